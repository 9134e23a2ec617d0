/*
 * Plays a real level with the real car to check how zombies die and what follows: kills counted,
 * coins paid, the body thrown, blood on the screen, dying voices. A shared setup stops the spawner
 * and places a zombie at a known distance ahead; the tests then fire, drive or move the zombie and
 * step the world. The game's state is reached through statics, so each test ends its world through
 * a disposable wrapper, even when an assertion fails.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.State;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.Zombies;
using DeadAxle.TestSupport;

namespace DeadAxle.Game.Tests.Zombies;

/// <summary>The level's real horde, met with the real car and its weapons.</summary>
[Collection("Road")]
public class HordeRoadTests
{
    /// <summary>Level 1 with its spawner stopped and one zombie of its own standing in the lane ahead.</summary>
    static (World w, ZombieHandler z) AheadOfTheCar(float metres, bool missiles = false, bool mortar = false)
    {
        var w = RoadWorld.Load(car: 1, level: 1, missiles: missiles, mortar: mortar);
        // Stopped first, so the spawner adds no zombies of its own and the counts below concern
        // the placed one.
        Spawner.Instance!.Enabled = false;
        var car = Game_Controller.Static!.player!.Transform;
        var z = Spawner.Instance.Zombies[0];
        z.range = 0.1f; // stands and waits
        // The car's height is replaced by 0 to set the zombie on the road. Place and patrol point
        // are given before it is activated, and as the point is its own position it has nowhere to
        // walk.
        z.Transform.Position = new Vector3(car.Position.X, 0, car.Position.Z) + car.Forward * metres;
        z.patrolPoints = new[] { z.Transform.Position };
        z.GameObject.SetActive(true);
        w.RunSeconds(0.5f);
        return (w, z);
    }

    [Theory]
    [InlineData(Key.F, 20f)]
    [InlineData(Key.G, 58f)]
    public void A_missile_and_a_mortar_shell_kill_a_zombie_ahead_and_pay_for_it(Key fire, float metres)
    {
        // Only the weapon under test is fitted, so the kill cannot come from the other one.
        var (w, z) = AheadOfTheCar(metres, missiles: fire == Key.F, mortar: fire == Key.G);
        using var _ = new Ending(w);
        // The balance is compared with this starting value, since it need not be zero.
        int coins = _PlayerPrefs.GetCoins();
        w.Hold(fire, 0.1f);
        Assert.True(w.RunUntil(() => !z.GameObject.ActiveSelf, 4f), $"the zombie {Vector3.Distance(z.Transform.Position, Game_Controller.Static!.player!.Transform.Position):F1} m ahead survived");
        Assert.Equal(1, GameManager.Instance.Enemy);
        Assert.Equal(coins + 10, _PlayerPrefs.GetCoins());
        // Single also fails if one death put two bodies on the road.
        var body = Assert.Single(Spawner.Instance!.Bodies, b => b.GameObject.ActiveSelf);
        // The blast's shove reaches the body the zombie left.
        w.RunSeconds(0.1f);
        Assert.True(body.Segments[0].Velocity.Length() > 1f, $"the body moves at {body.Segments[0].Velocity.Length():F2} m/s");
        Assert.Equal(0, w.Exceptions.Count);
    }

    [Fact]
    public void Driving_through_a_zombie_runs_it_over_the_body_flies_on_and_blood_runs_down_the_screen()
    {
        var (w, z) = AheadOfTheCar(25f);
        using var _ = new Ending(w);
        w.Input.SetScriptKey(Key.W, true);
        Assert.True(w.RunUntil(() => !z.GameObject.ActiveSelf, 6f), "run over");
        Assert.Equal(1, GameManager.Instance.Enemy);
        Assert.True(BloodHandler.Instance!.Played >= 1);
        Assert.True(BloodHandler.Instance.overlays[0].IsPlaying);
        var body = Assert.Single(Spawner.Instance!.Bodies, b => b.GameObject.ActiveSelf);
        var section = (Dictionary<string, object?>)GameApp.ReportSections(w)["zombies"]!;
        // In order: no zombie active, chasing or attacking, and one body lying about.
        Assert.Equal(new object?[] { 0, 0, 0, 1 }, new[] { section["active"], section["chasing"], section["attacking"], section["bodies"] });
        // Read after the hit, so the body is measured against the speed the car kept. At 20 m/s
        // the body must do more than 8 m/s.
        var carSpeed = Game_Controller.Static!.player!.GetComponent<Engine.Physics.RigidBody>()!.Velocity.Length();
        w.RunSeconds(0.1f);
        Assert.True(body.Segments[0].Velocity.Length() > 0.4f * carSpeed, $"body {body.Segments[0].Velocity.Length():F1} m/s, car {carSpeed:F1} m/s");
        Assert.Equal(0, w.Exceptions.Count);
    }

    [Fact]
    public void The_sound_checker_round_the_car_lists_a_living_zombie_while_it_is_near_and_drops_it_when_it_leaves()
    {
        var (w, z) = AheadOfTheCar(6f);
        using var _ = new Ending(w);
        var checker = w.FindFirst<ZombieSoundChecker>()!;
        Assert.Equal(new[] { z.GameObject }, checker.zombieList);
        var car = Game_Controller.Static!.player!.Transform;
        // Lies 8 m beyond the checker's reach. The patrol point is moved there as well, so the
        // zombie does not walk back into range.
        var far = new Vector3(car.Position.X, 0, car.Position.Z) + car.Forward * (ZombieSoundChecker.Reach + 8f);
        z.GetComponent<Engine.Navigation.NavigationAgent>()!.Warp(far);
        z.patrolPoints = new[] { far };
        w.RunSeconds(0.2f);
        Assert.Empty(checker.zombieList);
        z.isDead = true; // flagged dead: not listed however near
        // Reach + 8 - 14 puts the zombie 6 m inside the reach, so its dead flag alone keeps it off
        // the list.
        z.GetComponent<Engine.Navigation.NavigationAgent>()!.Warp(far - car.Forward * 14f);
        w.RunSeconds(0.2f);
        Assert.Empty(checker.zombieList);
        Assert.Equal(0, w.Exceptions.Count);
    }

    [Theory]
    [InlineData(false, false, 1, 0)] // two men: one dying voice
    [InlineData(true, true, 0, 1)]   // two women: one
    [InlineData(false, true, 1, 1)]  // one of each: both voices
    public void Two_zombies_dying_in_one_frame_are_heard_once_per_gender(bool firstFemale, bool secondFemale, int maleVoices, int femaleVoices)
    {
        var w = RoadWorld.Load(car: 1, level: 1);
        using var _ = new Ending(w);
        Spawner.Instance!.Enabled = false;
        var car = Game_Controller.Static!.player!.Transform;
        // The array is needed: the selection changes the zombies it picks, so running it again
        // would choose others. Each pick also relies on the one before being active already, which
        // keeps two of the same gender from being the same zombie. They stand 1 m left and right
        // of the line ahead.
        var pair = new[] { firstFemale, secondFemale }.Select((female, i) =>
        {
            var z = Spawner.Instance.Zombies.First(x => !x.GameObject.ActiveSelf && (x.gender == ZombieHandler.Female) == female);
            z.range = 0.1f; // they stand and wait
            z.Transform.Position = new Vector3(car.Position.X, 0, car.Position.Z) + car.Forward * 6f + car.Right * (i * 2f - 1f);
            z.patrolPoints = new[] { z.Transform.Position };
            z.GameObject.SetActive(true);
            return z;
        }).ToArray();
        w.RunSeconds(0.5f);
        // The scene's checker round the car has them both.
        var checker = w.FindFirst<ZombieSoundChecker>()!;
        // The order of the list does not matter, so both sides are sorted by the same hash code
        // before they are compared.
        Assert.Equal(pair.Select(z => z.GameObject).OrderBy(g => g.GetHashCode()), checker.zombieList.OrderBy(g => g.GetHashCode()));
        var sounds = SoundController.Static!;
        // Play counts are taken first, so only voices started by these two deaths are measured.
        int male = sounds.maleDying!.PlayCount, female = sounds.femaleDying!.PlayCount;

        // Both die before the next frame runs, so the choice of voices has to deal with them
        // together.
        foreach (var z in pair) z.GetComponent<DamageHandler>()!.Die();
        w.Frame(Frames.Dt);

        Assert.Equal(maleVoices, sounds.maleDying.PlayCount - male);
        Assert.Equal(femaleVoices, sounds.femaleDying.PlayCount - female);
        Assert.Equal(2, GameManager.Instance.Enemy); // each death counted all the same
        Assert.Empty(checker.zombieList);
        Assert.Equal(0, w.Exceptions.Count);
    }

    sealed class Ending(World w) : IDisposable { public void Dispose() => w.End(); }
}
