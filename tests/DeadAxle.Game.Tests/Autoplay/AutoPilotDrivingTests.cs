using System.Numerics;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.Autoplay;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.Scenes;
using DeadAxle.Game.Tests.Level;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Tests.Autoplay;

/// <summary>The driver in a real level headless, hunting stand-in zombies placed on the streets.</summary>
public class AutoPilotDrivingTests
{
    /// <summary>Level 1 starts at (-80, 70) facing north; these stand on streets ahead and round corners.</summary>
    static readonly Vector3[] Spread =
    {
        new(-80f, 0f, 30f), new(-60f, 0f, 40f), new(-40f, 0f, 10f), new(-20f, 0f, 0f), new(0f, 0f, -30f),
    };

    static ZombieStandIn StandIn(LevelGame g, Vector3 at)
    {
        var root = g.World.CreateObject("StandIn");
        root.Tag = Tags.Enemy;
        root.Transform.Position = at;
        root.AddComponent<DamageHandler>().damageToCar = 2;
        var zombie = root.AddComponent(new ZombieStandIn());
        var body = g.World.CreateObject("Body", root.Transform);
        body.Tag = Tags.Zombie;
        var box = body.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 1.8f, 0.8f);
        box.Center = new Vector3(0f, 0.9f, 0f);
        box.IsTrigger = true;
        return zombie;
    }

    /// <summary>The driver's turn before every frame, as the program gives it.</summary>
    static bool DriveUntil(LevelGame g, AutoPilot pilot, Func<bool> done, float seconds)
    {
        int frames = (int)(seconds / TestGame.Dt);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            pilot.Tick();
            g.Game.Frame();
        }
        return done();
    }

    [Fact]
    public void It_reads_the_mission_and_runs_over_every_zombie_on_the_streets_to_win_sticking_to_its_targets()
    {
        using var g = new LevelGame(rules: LevelRules.Uniform(Spread.Length));
        foreach (var p in Spread) StandIn(g, p);
        var pilot = new AutoPilot(g.World, seed: 1);
        var start = g.Car.Transform.Position;
        // The mission panel is read before the car moves.
        Assert.True(DriveUntil(g, pilot, () => pilot.Tapper.LastTapped == nameof(GamePlayScript.BtnStoryOk), 3f));
        var now = g.Car.Transform.Position; // it has dropped onto its wheels, and no further
        Assert.True(MathF.Abs(now.X - start.X) + MathF.Abs(now.Z - start.Z) < 0.3f, $"moved from {start} to {now}");
        Assert.True(DriveUntil(g, pilot, () => g.Gm.Enemy >= Spread.Length, 90f),
            $"{g.Gm.Enemy} of {Spread.Length} run over; car at {g.Car.Transform.Position}, target {pilot.Driver.Target.Kind} at {pilot.Driver.Target.Position}");
        Assert.True(DriveUntil(g, pilot, () => g.Shown(LevelPopup.Complete), 8f));
        Assert.Equal(0, g.World.Exceptions.Count);
        // A new target only as the old one dies, and now and then a better one: no dithering.
        Assert.True(pilot.Driver.TargetSwitches <= 2 * Spread.Length, $"{pilot.Driver.TargetSwitches} target switches");
    }

    [Fact]
    public void A_zombie_beside_the_speeding_car_is_come_back_for_not_circled_for_ever()
    {
        using var g = new LevelGame(rules: LevelRules.Uniform(5));
        var pilot = new AutoPilot(g.World, seed: 1);
        var t = g.Car.Transform;
        DriveUntil(g, pilot, () => g.Car.speed > 45f, 10f);
        // Just off the bonnet's corner, inside the circle the car can turn on at this speed.
        var side = Vector3.Normalize(new Vector3(t.Right.X, 0f, t.Right.Z));
        var ahead = Vector3.Normalize(new Vector3(t.Forward.X, 0f, t.Forward.Z));
        StandIn(g, new Vector3(t.Position.X, 0f, t.Position.Z) + side * 3.5f + ahead * 1.5f);
        Assert.True(DriveUntil(g, pilot, () => g.Gm.Enemy >= 1, 20f), $"car at {t.Position}, target {pilot.Driver.Target.Kind} at {pilot.Driver.Target.Position}");
    }

    [Fact]
    public void With_the_cars_controls_off_it_gets_nowhere_because_it_only_gives_inputs()
    {
        using var g = new LevelGame(rules: LevelRules.Uniform(Spread.Length));
        foreach (var p in Spread) StandIn(g, p);
        var pilot = new AutoPilot(g.World, seed: 1);
        g.Car.controlEnabled = false;
        g.Game.Run(1f); // settled on its wheels
        var start = g.Car.Transform.Position;
        DriveUntil(g, pilot, () => false, 10f);
        Assert.Equal(nameof(GamePlayScript.BtnStoryOk), pilot.Tapper.LastTapped);
        Assert.True(Vector3.Distance(start, g.Car.Transform.Position) < 2f, $"moved to {g.Car.Transform.Position}");
        Assert.Equal(0, g.Gm.Enemy);
        Assert.True(pilot.Driver.Recovery.Reversals > 0); // it tried, as a player would
    }

    [Fact]
    public void Low_on_fuel_it_fetches_a_fuel_can_before_hunting()
    {
        using var g = new LevelGame(rules: LevelRules.Uniform(5));
        StandIn(g, new Vector3(-80f, 0f, -60f));
        var can = g.World.Instantiate(LevelFlowBuilder.PickupTemplates()[(int)PickupType.FuelCan], new Vector3(-60f, 1f, 40f), Quaternion.Identity);
        g.Car.fuelLevel = g.Car.tankCapacity * 0.2f;
        var pilot = new AutoPilot(g.World, seed: 1);
        Assert.True(DriveUntil(g, pilot, () => !can.ActiveInHierarchy || can.IsDestroyed, 40f), $"car at {g.Car.Transform.Position}, target {pilot.Driver.Target.Kind}");
        Assert.True(g.Car.fuelLevel > g.Car.tankCapacity * 0.9f);
        Assert.Equal(0, g.Gm.Enemy);
    }

    [Fact]
    public void Nose_against_a_wall_it_backs_out_and_drives_on()
    {
        using var g = new LevelGame(rules: LevelRules.Uniform(5));
        StandIn(g, new Vector3(-80f, 0f, 0f));
        // Sideways across the street, the bonnet into the houses on its west side.
        var t = g.Car.Transform;
        t.Position = new Vector3(-83.5f, 1f, 60f);
        t.EulerAngles = new Vector3(0f, 90f, 0f);
        var pilot = new AutoPilot(g.World, seed: 1);
        Assert.True(DriveUntil(g, pilot, () => g.Gm.Enemy >= 1, 40f), $"car at {t.Position}, reversals {pilot.Driver.Recovery.Reversals}");
    }

    [Fact]
    public void On_its_roof_it_presses_reset_and_carries_on()
    {
        using var g = new LevelGame(rules: LevelRules.Uniform(5));
        StandIn(g, new Vector3(-80f, 0f, 20f));
        var pilot = new AutoPilot(g.World, seed: 1);
        DriveUntil(g, pilot, () => false, 1.5f);
        var t = g.Car.Transform;
        t.Position = new Vector3(-80f, 1.5f, 60f);
        t.EulerAngles = new Vector3(0f, 0f, 180f);
        Assert.True(DriveUntil(g, pilot, () => pilot.Driver.Recovery.Resets >= 1 && t.Up.Y > 0.9f, 6f), $"up {t.Up}, resets {pilot.Driver.Recovery.Resets}");
        Assert.True(DriveUntil(g, pilot, () => g.Gm.Enemy >= 1, 30f));
    }

    static LevelGame ArmedCar4()
    {
        var g = new LevelGame(car: 4, rules: LevelRules.Uniform(5), prefs: s => { s.SetInt("Car4", 1); s.SetInt("MissileC4", 1); s.SetInt("MortalC4", 1); });
        // The start street's practice dummies would knock the car off its line.
        var dummies = new List<EnemyTarget>();
        g.World.FindAll(dummies);
        foreach (var d in dummies) d.GameObject.SetActive(false);
        return g;
    }

    static int Shots(List<Launcher?> ls) => ls.Where(l => l != null && l.GameObject.ActiveInHierarchy).Sum(l => l!.Shots);

    [Fact]
    public void Armed_it_fires_the_mortar_where_the_shell_comes_down_among_a_group_and_the_guns_at_a_zombie_in_line()
    {
        using (var g = ArmedCar4())
        {
            var weapons = Game_Controller.Static!.player!.GetComponentInChildren<WeaponSet>()!;
            DriveUntil(g, new AutoPilot(g.World, seed: 1), () => false, 3f);
            Assert.Equal(0, Shots(weapons.guns) + Shots(weapons.mortars)); // nothing in sight, nothing fired
        }
        using (var g = ArmedCar4())
        {
            var weapons = Game_Controller.Static!.player!.GetComponentInChildren<WeaponSet>()!;
            var t = g.Car.Transform;
            var mortar = weapons.mortars.First(l => l != null && l.GameObject.ActiveInHierarchy)!;
            // Up the start street a little beyond where a shell from the standing car lands: as the
            // car gathers speed the landing runs out over them (a shell flies far at speed).
            var landing = Gunner.Landing(mortar, Vector3.Zero);
            var group = new List<ZombieStandIn>();
            for (int i = 0; i < 3; i++) group.Add(StandIn(g, new Vector3(-80f + (i - 1) * 1.5f, 0f, landing.Z - 10f - i)));
            var pilot = new AutoPilot(g.World, seed: 1);
            Assert.True(DriveUntil(g, pilot, () => Shots(weapons.mortars) > 0, 4f), $"car at {t.Position}, shell down at {Gunner.Landing(mortar, g.Car.Body!.Velocity)}");
            foreach (var z in group) z.GameObject.SetActive(false);

            // One 40 m up the street: the guns, and a lone zombie is not worth a shell.
            int shells = Shots(weapons.mortars), guns = Shots(weapons.guns);
            StandIn(g, new Vector3(-80f, 0f, t.Position.Z - 40f));
            Assert.True(DriveUntil(g, pilot, () => Shots(weapons.guns) > guns, 3f), $"car at {t.Position}");
            Assert.Equal(shells, Shots(weapons.mortars));
        }
    }
}
