/*
 * Checks what the car's contacts do in a running level: pickups placed on it, zombies it runs
 * over, and enemies its forward ray meets. Most tests build a LevelGame, read the mission, put an
 * object in place and run frames so that physics reports the contact; the speed test calls the
 * trigger handler itself to keep the speed exact. PlaceOnCar and StandIn make those objects.
 * Outcomes are read from the shared GameManager, the HUD and the saved coins. A second class
 * checks that pickup spots on the maps are free of obstacles.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.Scenes;
using DeadAxle.Game.State;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Tests.Level;

public class PickupAndSensorTests
{
    /// <summary>
    /// Half is taken in whole numbers and the sum is capped: 80 + 50 would be 130 and gives 100,
    /// while 101 / 2 is 50, so 0 becomes 50.
    /// </summary>
    [Theory]
    [InlineData(10, 100, 60)]
    [InlineData(100, 100, 100)]
    [InlineData(80, 100, 100)]
    [InlineData(10, 101, 60)]   // half of 101 is 50
    [InlineData(0, 101, 50)]
    public void A_health_box_adds_half_the_maximum_in_whole_points_never_above_it(int hp, int max, int after)
        => Assert.Equal(after, Pickups.HealedHitPoints(hp, max));

    static GameObject PlaceOnCar(LevelGame g, PickupType type)
    {
        // The enum value is the index, so PickupTemplates must list its templates in the order of
        // PickupType. The copy appears at the car's position, and the pickup takes effect once
        // frames run.
        var template = LevelFlowBuilder.PickupTemplates()[(int)type];
        return g.World.Instantiate(template, g.Car.Transform.Position, Quaternion.Identity);
    }

    [Fact]
    public void The_car_takes_a_health_box_once_though_its_body_and_sensor_both_touch_it()
    {
        using var g = new LevelGame();
        g.ReadMission();
        // Low enough that a second healing would show; nearer the maximum, the cap would hide it.
        g.Damage.hitPoints = 10;
        var box = PlaceOnCar(g, PickupType.HealthBox);
        g.Game.Run(0.2f);
        Assert.Equal(60, g.Damage.hitPoints); // twice would be 100
        Assert.True(box.IsDestroyed || !box.ActiveInHierarchy);
        Assert.True(g.Flow.pickups[(int)PickupType.HealthBox].ActiveSelf);
        Assert.True(SoundController.Static!.healthPickup!.IsPlaying);
        g.Game.Run(HudBuilder.NoticeSeconds + 0.1f);
        Assert.False(g.Flow.pickups[(int)PickupType.HealthBox].ActiveSelf); // the notice goes by itself
    }

    [Fact]
    public void A_fuel_can_fills_the_tank_whatever_its_level_and_rearms_the_low_fuel_warning()
    {
        using var g = new LevelGame();
        g.ReadMission();
        g.Car.fuelLevel = g.Car.tankCapacity * 0.1f;
        g.Game.Frame();
        g.Game.Frame();
        Assert.True(FuelController.Static!.WarningStarted);
        PlaceOnCar(g, PickupType.FuelCan);
        g.Game.Run(0.2f);
        // The small margin below full allows for fuel burnt while the frames run.
        Assert.InRange(g.Car.fuelLevel, g.Car.tankCapacity * 0.99f, g.Car.tankCapacity);
        Assert.False(FuelController.Static.WarningStarted);
        // Draining the tank a second time shows that the warning can start again, and was not
        // merely switched off by the can.
        g.Car.fuelLevel = g.Car.tankCapacity * 0.1f;
        g.Game.Run(0.1f);
        Assert.True(FuelController.Static.WarningStarted);
    }

    [Fact]
    public void A_clock_adds_fifteen_seconds_and_a_shield_guards_the_car_until_its_object_ends_it()
    {
        using var g = new LevelGame();
        g.ReadMission();
        float t = g.Gm.timeCounter;
        PlaceOnCar(g, PickupType.Time);
        g.Game.Frame(); g.Game.Frame();
        // The clock keeps running down during the two frames, so slightly less than fifteen
        // seconds may remain of the gain.
        Assert.InRange(g.Gm.timeCounter, t + 15f - 0.1f, t + 15f);

        PlaceOnCar(g, PickupType.Shield);
        g.Game.Frame(); g.Game.Frame();
        var shield = Game_Controller.Static!.shields[0];
        Assert.True(g.Gm.Shielded);
        Assert.True(shield.ActiveSelf);
        // The two runs bracket the end: the shield still holds 0.2 s before its time is up and is
        // gone about 0.1 s after it.
        g.Game.Run(GameplayScenes.ShieldSeconds - 0.2f);
        Assert.True(g.Gm.Shielded);
        g.Game.Run(0.3f);
        Assert.False(g.Gm.Shielded);
        Assert.False(shield.ActiveSelf);
    }

    [Fact]
    public void The_spawner_keeps_one_collectible_along_the_streets_and_none_while_one_lies_about()
    {
        using var g = new LevelGame(level: 6); // the industrial section
        g.ReadMission();
        var gen = g.World.FindFirst<PickupsGeneration>()!;
        Assert.True(gen.spawnPositions.Length >= 20);
        foreach (var spot in gen.spawnPositions)
        {
            var p = spot.Transform.Position;
            // Contains compares floats exactly, so a spot must have an X or Z equal to a street's
            // coordinate, not merely close to it.
            Assert.True(MapBuilder.Streets.Contains(p.X) || MapBuilder.Streets.Contains(p.Z), $"{p} is on no street");
        }
        var byHand = PlaceOnCar(g, PickupType.Time);
        byHand.Transform.Position += new Vector3(0, 0, -30f); // out of the car's reach
        // More than two spawn periods pass, so a spawner that ignored the item lying about would
        // have added at least one more.
        g.Game.Run(gen.time * 2 + 0.5f);
        var found = new List<GameObject>();
        g.World.FindAllWithTag(Tags.Pickup, found);
        Assert.Single(found);

        g.World.Destroy(byHand);
        g.Game.Run(gen.time + 0.1f);
        // The list still holds the item found earlier, which has been destroyed since.
        found.Clear();
        g.World.FindAllWithTag(Tags.Pickup, found);
        var placed = Assert.Single(found);
        // The spawner's own record of its last choice is compared with what lies in the scene, so
        // the test holds whichever spot and template it took.
        Assert.Equal(gen.spawnPositions[gen.LastPosition].Transform.Position, placed.Transform.Position);
        Assert.Equal(((PickupType)gen.LastTemplate), placed.GetComponent<Pickups>()!.Pickup);
    }

    /// <summary>A zombie stand-in beside the car: a root tagged "Enemy" with hit points and a body tagged "Zombie".</summary>
    static (ZombieStandIn zombie, Collider body) StandIn(LevelGame g, int damageToCar = 10, string voice = "Female")
    {
        var root = g.World.CreateObject("StandIn");
        root.Tag = Tags.Enemy;
        // Well to the side of the car, so nothing touches before the test moves the body or passes
        // its collider on.
        root.Transform.Position = g.Car.Transform.Position + new Vector3(20f, 0, 0);
        var dmg = root.AddComponent<DamageHandler>();
        dmg.damageToCar = damageToCar;
        var zombie = root.AddComponent(new ZombieStandIn { voice = voice });
        var body = g.World.CreateObject("Body", root.Transform);
        body.Tag = Tags.Zombie;
        var c = body.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        return (zombie, c);
    }

    [Theory]
    [InlineData(5f, false, false)]
    [InlineData(5.5f, false, true)]
    [InlineData(30f, true, true)]
    public void The_car_runs_a_zombie_over_only_above_five_kmh_and_a_shield_saves_only_the_car(float kmh, bool shielded, bool runOver)
    {
        using var g = new LevelGame();
        g.ReadMission();
        var (zombie, body) = StandIn(g, damageToCar: 7);
        g.Gm.Shielded = shielded;
        int hp = g.Damage.hitPoints;
        var rb = g.Car.Body!;
        // Along one axis, so the speed reads exactly what is asked (5 must be 5, not 5 and a rounding).
        float ms = kmh / 3.6f;
        while (ms * 3.6f > kmh) ms = MathF.BitDecrement(ms);
        rb.Velocity = new Vector3(0, 0, -ms);
        Assert.InRange(g.Car.speed, kmh - 1e-4f, kmh);
        // Called directly with no frame in between, so the speed is still the one just set. At 5
        // km/h nothing happens; at 5.5 the zombie dies.
        Game_Controller.Static!.player!.GetComponent<PlayerChecker>()!.OnTriggerEnter(body);
        Assert.Equal(runOver, zombie.isDead);
        Assert.Equal(runOver ? 1 : 0, g.Gm.Enemy);
        Assert.Equal(runOver ? 10 : 0, _PlayerPrefs.GetCoins());
        // The damage of 7 differs from the helper's default of 10, so the loss must come from this
        // zombie's own setting. With a shield the kill and its coins still count, but the hit
        // points stay.
        Assert.Equal(runOver && !shielded ? hp - 7 : hp, g.Damage.hitPoints);
        Assert.Equal(runOver, SoundController.Static!.femaleHit!.IsPlaying);

        // A zombie already dead is ignored.
        Game_Controller.Static.player.GetComponent<PlayerChecker>()!.OnTriggerEnter(body);
        Assert.Equal(runOver ? 1 : 0, g.Gm.Enemy);
    }

    [Fact]
    public void Driving_into_a_zombie_stand_in_runs_it_over_and_a_floating_plus_ten_shows_where()
    {
        using var g = new LevelGame();
        g.ReadMission();
        var (zombie, body) = StandIn(g);
        // Only the body moves ahead of the car; its root stays at the side. Raised by 0.8, the 1.8
        // high box reaches from 0.1 below the car's origin to 1.7 above it.
        body.Transform.Position = g.Car.Transform.Position + g.Car.Transform.Forward * 25f + new Vector3(0, 0.8f, 0);
        ((BoxCollider)body).Size = new Vector3(1.5f, 1.8f, 1.5f);
        g.World.Input.SetScriptKey(Engine.Input.Key.W, true);
        Assert.True(g.Game.RunUntil(() => zombie.isDead, 8f), "the car reaches it");
        g.World.Input.SetScriptKey(Engine.Input.Key.W, false);
        Assert.Equal(1, g.Gm.Enemy);
        var points = g.World.FindFirst<DeadAxle.Game.Effects.PointsEffect>();
        Assert.NotNull(points);
        // The effect exists already, but its label is only in the GUI's list after a frame has
        // drawn it.
        g.Game.Frame();
        Assert.Contains(g.World.Ui.Gui.Labels, l => l.Text == "+10");
    }

    [Fact]
    public void The_forward_ray_knocks_down_an_enemy_it_points_at_without_counting_it()
    {
        using var g = new LevelGame();
        g.ReadMission();
        var ray = Game_Controller.Static!.player!.GetComponentInChildren<CarRayCaster>()!;
        var target = g.World.CreateObject("Target");
        target.Tag = Tags.Enemy;
        target.Transform.Position = ray.Transform.Position + ray.Transform.Forward * 1.2f;
        var box = target.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 0.3f);
        var down = target.AddComponent<KnockDownProbe>();
        g.Game.Run(0.1f);
        Assert.True(down.KnockedDown);
        // The probe does nothing but set its flag, so the collider was switched off by the code
        // that called it.
        Assert.False(box.Enabled);
        Assert.Equal(0, g.Gm.Enemy);
    }

    /// <summary>
    /// Stands in for an enemy that can be knocked down, and only records that the call came through
    /// the interface.
    /// </summary>
    sealed class KnockDownProbe : Behaviour, IKnockDown
    {
        public bool KnockedDown;
        public void KnockDown() => KnockedDown = true;
    }

    /// <summary>
    /// The results are compared exactly. The longest trail needs a speed strictly above 50: 50.1
    /// gives 0.4, while 50 itself gives 0.2, less than the 0.3 at 30.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.2f)]
    [InlineData(50.1f, 0.4f)]
    [InlineData(30f, 0.3f)]
    [InlineData(15f, 0.2f)]
    [InlineData(0f, 0.2f)]
    public void Trails_lengthen_with_speed_and_exactly_50_is_short(float kmh, float lifetime)
        => Assert.Equal(lifetime, SpeedChecker.LifetimeFor(kmh));
}

/// <summary>
/// Searches a sphere around each pickup spot for colliders, on three levels and in free mode, then
/// proves that the same search can find something, since an empty result would otherwise pass for a
/// clear map.
/// </summary>
public class PickupSpotTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(6, false)]
    [InlineData(11, false)]
    [InlineData(1, true)]
    public void Every_spawn_spot_of_every_map_lies_clear_of_buildings_and_props(int level, bool freeMode)
    {
        using var g = new LevelGame(level: level, freeMode: freeMode);
        var gen = g.World.FindFirst<PickupsGeneration>()!;
        var physics = PhysicsSystem.Of(g.World);
        var hits = new List<Collider>();
        var blocked = new List<string>();
        foreach (var spot in gen.spawnPositions)
        {
            hits.Clear();
            physics.OverlapSphere(spot.Transform.Position, 1f, hits);
            // The player's own colliders are left out, because a car standing at a spot does not
            // block it. Every obstacle is collected first, so that one failure names them all.
            foreach (var c in hits)
                if (!c.GameObject.CompareTag(Tags.Player)) blocked.Add($"{spot.Transform.Position} in {c.GameObject.Name}");
        }
        Assert.True(blocked.Count == 0, string.Join("; ", blocked));
        // The search does see what stands in the blocks between the streets.
        int solid = 0;
        // Sixteen wide spheres, four by four, cover the blocks. Without this check, a physics
        // world with no colliders in it would pass the test above.
        foreach (var x in new[] { -60f, -20f, 20f, 60f })
            foreach (var z in new[] { -60f, -20f, 20f, 60f })
            {
                hits.Clear();
                physics.OverlapSphere(new System.Numerics.Vector3(x, 1.3f, z), 12f, hits);
                solid += hits.Count;
            }
        Assert.True(solid > 0, "nothing solid found in any block");
    }
}
