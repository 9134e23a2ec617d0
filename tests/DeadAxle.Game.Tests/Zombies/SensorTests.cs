using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.State;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Tests.Zombies;

/// <summary>The zombie's line of sight and its claws.</summary>
public class SensorTests
{
    [Fact]
    public void The_ray_reacts_to_its_first_hit_on_the_car_only_and_a_wall_neither_detects_nor_releases()
    {
        using var h = HordeWorld.Make();
        // Facing -Z, the car's end half a metre ahead of its chest; it never chases (range 0.5).
        var z = h.Zombie(new Vector3(0, 0, 2.8f), range: 0.5f, patrol: new[] { new Vector3(0, 0, 2.8f) });
        var sight = z.GetComponentInChildren<RayCast>()!;
        h.Steps(6);
        Assert.True(sight.SeesCar);
        Assert.True(z.IsAttacking);

        z.LostTarget(); // let go while the ray still meets the car: no second detection
        z.GetComponent<Engine.Navigation.NavigationAgent>()!.Stop();
        h.Steps(30);
        Assert.False(z.IsAttacking);

        // The car moves aside and a wall stands where it was: still "seen", nothing released.
        var wall = h.W.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 1.6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(3, 2, 2);
        h.Car.Transform.Position = new Vector3(9, 0.1f, 2.8f);
        h.Run(2.5f);
        Assert.True(sight.SeesCar);

        z.DetectTarget();
        wall.SetActive(false); // now nothing: 1.5 s later the zombie gives chase
        h.Run(1.3f);
        Assert.True(z.IsAttacking);
        h.Run(0.4f);
        Assert.False(z.IsAttacking); // thinking again: the car is out of its range, so it patrols

    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_claw_on_the_car_hurts_flashes_and_knocks_but_the_shield_stops_all_of_it(bool shielded)
    {
        using var h = HordeWorld.Make();
        var z = h.Zombie(new Vector3(10, 0, 10));
        h.Steps(2);
        GameManager.Instance.Shielded = shielded;
        var claw = z.HitBoxes[0];
        Assert.Equal(Layers.IgnoreRaycast, claw.GameObject.Layer);
        Assert.True(claw.trigger!.IsTrigger);
        int before = h.CarDamage.hitPoints;
        claw.OnTriggerEnter(h.Car.GetComponent<Collider>()!);
        claw.OnTriggerEnter(h.W.Find("Ground")!.GetComponent<Collider>()!); // not the car: nothing
        Assert.Equal(shielded ? before : before - ZombieTemplates.ClawDamage, h.CarDamage.hitPoints);
        Assert.Equal(shielded ? 0 : 1, BloodEffect.Instance!.Shown);
        Assert.Equal(shielded ? 0 : 1, h.Sounds.carHit!.PlayCount);
    }

    [Fact]
    public void A_zombie_beside_a_stopped_car_claws_it_and_its_hit_points_fall()
    {
        using var h = HordeWorld.Make();
        var z = h.Zombie(new Vector3(6, 0, 0), range: 12f);
        int before = h.CarDamage.hitPoints;
        h.Run(8f);
        Assert.True(z.IsAttacking, $"attacking at {z.Transform.Position}");
        Assert.True(h.CarDamage.hitPoints < before, $"hit points {h.CarDamage.hitPoints} of {before}");
        Assert.True(BloodEffect.Instance!.Shown > 0);
    }

    [Fact]
    public void The_sound_checker_keeps_the_living_zombies_inside_it()
    {
        using var h = HordeWorld.Make();
        var checker = h.W.CreateObject("Checker").AddComponent<ZombieSoundChecker>();
        var z = h.Zombie(new Vector3(20, 0, 20));
        var root = z.GetComponent<Collider>()!;
        checker.OnTriggerEnter(root);
        checker.OnTriggerEnter(h.Car.GetComponent<Collider>()!);
        Assert.Equal(new[] { z.GameObject }, checker.zombieList);
        z.isDead = true;
        checker.OnTriggerExit(root); // flagged dead: not its business
        Assert.Single(checker.zombieList);
        z.isDead = false;
        z.GetComponent<DamageHandler>()!.Die();
        h.Steps(1);
        Assert.Empty(checker.zombieList);
    }
}
