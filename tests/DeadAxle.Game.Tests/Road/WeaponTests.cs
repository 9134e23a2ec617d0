/*
 * Exercises weapons and damage in a loaded road world: missiles, mortar shells, empty launchers,
 * hit points, target health and a trigger volume that hurts. Each test loads its world first,
 * because the player car and its WeaponSet are reached through the static Game_Controller, then
 * acts and runs simulated time before checking. Shots are judged by their effects, such as ammo
 * spent and health lost, so the tests cover the path from the controller through the launcher to
 * the target. That shared static state is why the class belongs to the Road collection, whose
 * tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Tests.Road;

[Collection("Road")]
public class WeaponTests
{
    /// <summary>
    /// Needs a loaded world, since it measures from the player's car. The bar starts inactive so
    /// that a test can see a hit switch it on, and any hit shows as health below 1000.
    /// </summary>
    static EnemyTarget TargetAhead(World w, float distance, Vector3 size)
    {
        var car = Game_Controller.Static!.player!.Transform;
        var go = w.CreateObject("TestTarget");
        // The height follows from the box: at size.Y 3 the centre goes 1.5 - 0.38 = 1.12 above the
        // car's position, so the underside ends 0.38 below it.
        go.Transform.Position = car.Position + car.Forward * distance + new Vector3(0, size.Y / 2f - 0.38f, 0);
        go.AddComponent<BoxCollider>().Size = size;
        var bar = w.CreateObject("Bar", go.Transform);
        bar.SetActive(false);
        var t = go.AddComponent<EnemyTarget>();
        t.healthBar = bar;
        t.health = 1000f;
        return t;
    }

    [Fact]
    public void Missiles_fly_straight_hit_a_target_ahead_and_cost_one_round_each()
    {
        var w = RoadWorld.Load(car: 2, missiles: true);
        w.RunSeconds(0.5f);
        var target = TargetAhead(w, 30f, new Vector3(6f, 3f, 1f));
        var set = Game_Controller.Static!.player!.GetComponent<WeaponSet>()!;
        int before = set.guns[0]!.ammo;
        Game_Controller.Static.ShootBullets();
        Game_Controller.Static.ShootBullets(); // within the fire interval: no second shot
        Assert.Equal(before - 1, set.guns[0]!.ammo);
        // The expected count comes from gun 0, so this also relies on both launchers starting with
        // equal ammo.
        Assert.Equal(before - 1, set.guns[1]!.ammo);
        w.RunSeconds(1f);
        Assert.True(target.health < 1000f, "hit");
        Assert.True(target.healthBar!.ActiveSelf);
        // Together with the second above, 1.5 s have passed since the first shot, enough for the
        // fire interval to be over.
        w.RunSeconds(0.5f);
        Game_Controller.Static.ShootBullets();
        Assert.Equal(before - 2, set.guns[0]!.ammo);
    }

    [Fact]
    public void A_mortar_shell_lobbed_onto_a_target_damages_it_by_its_blast()
    {
        var w = RoadWorld.Load(car: 1, mortar: true);
        w.RunSeconds(0.5f);
        // The 8 by 8 footprint centred 58 ahead covers roughly 54 to 62, which leaves the lobbed
        // shell some room in where it lands.
        var target = TargetAhead(w, 58f, new Vector3(8f, 2f, 8f));
        var set = Game_Controller.Static!.player!.GetComponent<WeaponSet>()!;
        int before = set.mortars[0]!.ammo;
        Game_Controller.Static.ShootMortals();
        Assert.Equal(before - 1, set.mortars[0]!.ammo);
        Game_Controller.Static.ShootBullets(); // no missiles bought: nothing happens
        w.RunSeconds(4f);
        Assert.True(target.health < 1000f, $"health {target.health}");
        Assert.True(EffectPool.Current!.Spawned > 1, "smoke and an explosion");
    }

    [Fact]
    public void An_empty_launcher_does_not_fire()
    {
        var w = RoadWorld.Load(car: 4, missiles: true);
        var set = Game_Controller.Static!.player!.GetComponent<WeaponSet>()!;
        // Uneven ammo shows that each launcher checks its own: gun 0 stays at 0 with no shot
        // counted, while gun 1 goes from 1 to 0 and counts one.
        set.guns[0]!.ammo = 0;
        set.guns[1]!.ammo = 1;
        set.FireGuns();
        Assert.Equal(0, set.guns[0]!.ammo);
        Assert.Equal(0, set.guns[1]!.ammo);
        Assert.Equal(0, set.guns[0]!.Shots);
        Assert.Equal(1, set.guns[1]!.Shots);
    }

    /// <summary>
    /// Writes both death callbacks into one list, so the joined text shows which were called and in
    /// what order.
    /// </summary>
    sealed class Listener : Behaviour, IEnemyDeathHandler, IDeathHandler
    {
        public readonly List<string> Heard = new();
        public void Dead() => Heard.Add("Dead");
        public void OnDead() => Heard.Add("OnDead");
    }

    [Theory]
    [InlineData("Enemy", false, "Dead,OnDead")]
    [InlineData("Untagged", false, "OnDead")]
    [InlineData("Enemy", true, "OnDead")] // a pooled object goes back to its pool instead
    public void Damage_kills_at_zero_in_order_and_negative_hit_points_ignore_more(string tag, bool pooled, string heard)
    {
        var w = RoadWorld.Load();
        var effect = new Template("Fx", _ => { });
        var go = w.CreateObject("Victim");
        go.Tag = tag;
        var d = go.AddComponent<DamageHandler>();
        d.hitPoints = 30; d.deathEffect = effect;
        var l = go.AddComponent<Listener>();
        if (pooled) go.AddComponent<PooledObject>().Pool = new ObjectPool(w, new Template("x", _ => { }), 0);
        // Hit points go 30, 10, -10: the first hit must stay silent and the second one kills.
        d.ApplyDamage(20);
        Assert.Empty(l.Heard);
        d.ApplyDamage(20);
        Assert.Equal(heard, string.Join(",", l.Heard));
        // A pooled victim is deactivated by its death; one without a pool must still be active
        // here.
        Assert.Equal(pooled, !go.ActiveSelf);
        Assert.NotNull(w.FindIncludingInactive("Fx"));
        // Hit points are already negative, so this hit must leave them at -10 instead of taking
        // them to -15.
        d.ApplyDamage(5);
        Assert.Equal(-10, d.hitPoints);
    }

    [Fact]
    public void A_target_shows_its_bar_on_the_first_hit_even_a_killing_one_and_leaves_a_wreck_per_hit_when_down()
    {
        var w = RoadWorld.Load();
        var go = w.CreateObject("T");
        var bar = w.CreateObject("Bar", go.Transform);
        bar.SetActive(false);
        var t = go.AddComponent<EnemyTarget>();
        t.healthBar = bar; t.health = 10f; t.dead = new Template("Wreck", _ => { });
        w.Frame(Frames.Dt);
        t.TakeDamage(15f);
        Assert.True(bar.ActiveSelf);
        // The first hit took health from 10 to -5 and left one wreck; this one lands on a target
        // already down and must add the second.
        t.TakeDamage(1f);
        var wrecks = new List<GameObject>();
        // Looks through root objects, so a wreck spawned under a parent would not be counted.
        foreach (var r in w.ActiveScene.RootObjects) if (r.Name == "Wreck") wrecks.Add(r);
        Assert.Equal(2, wrecks.Count);
    }

    [Fact]
    public void The_attack_volume_hurts_only_player_tagged_targets_entering_it()
    {
        var w = RoadWorld.Load();
        var trap = w.CreateObject("Trap");
        trap.Transform.Position = new Vector3(200, 3, 200);
        var c = trap.AddComponent<BoxCollider>(); c.IsTrigger = true; c.Size = new Vector3(4, 2, 4);
        trap.AddComponent<EnemyAttack>().damage = 25f;
        EnemyTarget Drop(string name, string tag, float x)
        {
            var go = w.CreateObject(name);
            go.Tag = tag;
            go.Transform.Position = new Vector3(x, 6, 200);
            go.AddComponent<BoxCollider>();
            go.AddComponent<RigidBody>();
            return go.AddComponent<EnemyTarget>();
        }
        // The trap spans x 198 to 202, so both bodies fall into it from y 6 and differ in what
        // matters by their tag. The player's 100 - 25 = 75 also shows that one entry costs one
        // hit.
        var player = Drop("P", "Player", 199f);
        var other = Drop("O", "Untagged", 201f);
        w.RunSeconds(1.5f);
        Assert.Equal(75f, player.health);
        Assert.Equal(100f, other.health);
    }
}
