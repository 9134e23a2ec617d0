/*
 * Checks how a zombie thinks, patrols, animates, attacks and dies, using the real templates in a
 * HordeWorld. Zombies are placed by hand, given a few frames, and then driven through
 * DetectTarget, LostTarget or their DamageHandler. Results are read from the handler, its agent
 * and animator, and from shared counters for kills, coins and sounds. The first decision falls on
 * the fifth frame, so the small step counts matter, and several tests set the range to 1 to keep a
 * zombie from chasing.
 */
using System.Numerics;
using DeadAxle.Engine.Navigation;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Content;
using DeadAxle.Game.State;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Tests.Zombies;

public class ZombieHandlerTests
{
    [Theory]
    [InlineData(9.99f, BehaveType.Attack)]
    [InlineData(10f, BehaveType.Attack)]   // exactly at range: chase
    [InlineData(10.01f, BehaveType.Idle)]  // beyond: its patrol (stand or run)
    public void The_fifth_frame_chases_at_or_within_range_and_patrols_beyond(float distance, BehaveType expected)
    {
        using var h = HordeWorld.Make();
        // Kinematic and exactly at the origin, so gravity or a contact cannot shift the car; the
        // cases differ by only a centimetre.
        h.Car.GetComponent<Engine.Physics.RigidBody>()!.IsKinematic = true;
        h.Car.Transform.Position = Vector3.Zero;
        var z = h.Zombie(new Vector3(distance, 0, 0));
        h.Steps(5);
        Assert.Equal(distance, z.Distance, 3);
        if (expected == BehaveType.Attack)
        {
            Assert.Equal(BehaveType.Attack, z.behaviour);
            // Running at the car: to the side it faces, just clear of its body.
            var goal = z.GetComponent<NavigationAgent>()!.Destination;
            // The car's hull is 2 wide, so its side lies at X = 1, and the goal is 0.6 beyond it
            // on the zombie's side.
            Assert.Equal(1.6f, goal.X, 2);
            Assert.Equal(0f, goal.Z, 2);
        }
        else Assert.Contains(z.behaviour, new[] { BehaveType.Idle, BehaveType.RunPatrol });
    }

    /// <summary>
    /// No camera exists here, so the distance that counts is the one to the car at the origin. At
    /// 70 the zombie stands at about 49.5 on each axis, inside the yard's 60.
    /// </summary>
    [Theory]
    [InlineData(5f, 1, true)]
    [InlineData(25f, 1, true)]
    [InlineData(40f, 2, false)]  // every other frame, feet as the clip has them
    [InlineData(70f, 4, false)]
    public void Far_zombies_animate_less_often_and_leave_their_feet_to_the_clip_until_they_come_near(float distance, int every, bool grounded)
    {
        using var h = HordeWorld.Make();
        h.Car.GetComponent<Engine.Physics.RigidBody>()!.IsKinematic = true;
        // Across the yard's diagonal, so even the farthest stands on its ground.
        var z = h.Zombie(new Vector3(distance, 0, distance) * MathF.Sqrt(0.5f), range: 1f);
        var anim = z.GetComponent<Engine.Animation.Animator>()!;
        var feet = z.GetComponent<Engine.Animation.FootGrounding>()!;
        h.Steps(10);
        Assert.Equal(every, anim.EvaluateEvery);
        Assert.Equal(grounded, feet.Enabled);
        // Goals set while it was grounded go with it: nothing pins a far foot to an old spot.
        Assert.Equal(grounded ? 1f : 0f, anim.GetIKPositionWeight(Engine.Animation.AvatarIKGoal.LeftFoot));
        Assert.Equal(grounded ? 1f : 0f, anim.GetIKPositionWeight(Engine.Animation.AvatarIKGoal.RightFoot));
        // The ground's top is at height 0, so the lowest vertex may sink 5 cm or float 12 cm,
        // whether the feet are grounded or left to the clip.
        Assert.InRange(LowestPoint(z), -0.05f, 0.12f);

        // Brings the zombie to 6 m from the car, and full-rate animation and grounding must both
        // return within ten frames.
        z.GetComponent<NavigationAgent>()!.Warp(new Vector3(0, 0, 6f));
        h.Steps(10);
        Assert.Equal(1, anim.EvaluateEvery);
        Assert.True(feet.Enabled);
        Assert.Equal(1f, anim.GetIKPositionWeight(Engine.Animation.AvatarIKGoal.LeftFoot));
        Assert.InRange(LowestPoint(z), -0.05f, 0.12f);
    }

    /// <summary>
    /// The offset is added to the camera's Z of 20, and the camera looks down -Z, so negative means
    /// ahead. At -45 the zombie is 25 m from the car, which without a camera still gave every
    /// frame, but 45 m from the camera, which gives every second one.
    /// </summary>
    [Theory]
    [InlineData(-10f, 1, true)]  // ahead, near
    [InlineData(10f, 2, false)]  // just behind the camera
    [InlineData(-45f, 2, false)] // ahead, far
    [InlineData(35f, 4, false)]  // behind and far
    [InlineData(-70f, 4, false)] // ahead, farther
    public void The_camera_decides_how_finely_a_zombie_animates_and_an_attack_is_always_fine(float along, int every, bool grounded)
    {
        using var h = HordeWorld.Make();
        h.Car.GetComponent<Engine.Physics.RigidBody>()!.IsKinematic = true;
        var cam = h.W.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0, 1.5f, 20f); // looking down -Z, over the car
        var z = h.Zombie(new Vector3(0, 0, 20f + along), range: 1f);
        var anim = z.GetComponent<Engine.Animation.Animator>()!;
        h.Steps(10);
        Assert.Equal(every, anim.EvaluateEvery);
        Assert.Equal(grounded, z.GetComponent<Engine.Animation.FootGrounding>()!.Enabled);

        // Attacking must override both distance and facing, even for the cases that had dropped to
        // every fourth frame.
        z.DetectTarget();
        h.Steps(10);
        Assert.Equal(1, anim.EvaluateEvery);
        Assert.True(z.GetComponent<Engine.Animation.FootGrounding>()!.Enabled);
    }

    /// <summary>
    /// Goes through every vertex in its skinned position, so it measures the pose as shown and not
    /// the bind pose. A mesh with no vertices would return float.MaxValue and fail the range
    /// checks.
    /// </summary>
    static float LowestPoint(ZombieHandler z)
    {
        var skin = z.GetComponent<Engine.Rendering.SkinnedMeshRenderer>()!;
        float lowest = float.MaxValue;
        for (int v = 0; v < skin.Mesh!.Mesh.VertexCount; v++) lowest = MathF.Min(lowest, skin.SkinnedPosition(v).Y);
        return lowest;
    }

    [Fact]
    public void The_think_timer_never_draws_zero_state_is_always_stand_or_run()
    {
        using var h = HordeWorld.Make(seed: 5);
        // Twelve zombies in a row from X = -40 to -7, whose range of 1 leaves them patrolling, so
        // that many draws are seen in 1200 frames.
        var zombies = Enumerable.Range(0, 12).Select(i => h.Zombie(new Vector3(-40 + i * 3, 0, 30), range: 1f)).ToList();
        var seen = new HashSet<int>();
        for (int f = 0; f < 60 * 20; f++)
        {
            h.Steps(1);
            foreach (var z in zombies)
            {
                Assert.InRange(z.state, 1, 2);
                // The timer may pass zero by at most one frame before it is drawn again, hence the
                // lower bound of minus one step.
                Assert.InRange(z.ThinkTime, -TestSupport.Frames.Dt, ZombieHandler.ThinkMax); // it runs out, then draws again
                seen.Add(z.state);
            }
        }
        // Both values must have turned up; a draw stuck on one of them would pass the range check
        // above.
        Assert.Equal(new[] { 1, 2 }, seen.OrderBy(s => s));
    }

    [Fact]
    public void Attacking_freezes_the_think_timer_and_the_chase_until_the_target_is_lost()
    {
        using var h = HordeWorld.Make();
        var z = h.Zombie(new Vector3(30, 0, 0));
        h.Steps(3);
        z.DetectTarget();
        // Taken after the attack begins. The later comparison is exact, so even one frame's
        // countdown would fail it.
        float think = z.ThinkTime;
        var before = z.behaviour;
        // The car is now 2 m away, well within the default range of 10.
        h.Car.Transform.Position = new Vector3(28, 0, 0); // within range: a thinking zombie would chase
        h.Run(3f);
        Assert.True(z.IsAttacking);
        Assert.Equal(think, z.ThinkTime);
        Assert.Equal(before, z.behaviour);
        Assert.True(z.GetComponent<NavigationAgent>()!.IsStopped);
        z.LostTarget();
        Assert.False(z.IsAttacking);
        // No frame runs after LostTarget, so the call itself must make the new decision and set
        // the agent moving.
        Assert.Equal(BehaveType.Attack, z.behaviour);
        Assert.False(z.GetComponent<NavigationAgent>()!.IsStopped);
    }

    [Fact]
    public void An_empty_patrol_keeps_the_destination_it_had_and_points_are_followed_in_turn()
    {
        using var h = HordeWorld.Make();
        var lone = h.Zombie(new Vector3(40, 0, 40));
        var patrol = new[] { new Vector3(30, 0, -30), new Vector3(-30, 0, -30) };
        var walker = h.Zombie(new Vector3(-40, 0, -30), patrol: patrol);
        h.Steps(1);
        var agent = lone.GetComponent<NavigationAgent>()!;
        agent.SetDestination(new Vector3(35, 0, 35));
        // State 2 is the running patrol. It is forced after the first frame, and four more steps
        // reach the fifth, where the zombie acts on it.
        lone.state = 2; walker.state = 2;
        h.Steps(4);
        Assert.Equal(BehaveType.RunPatrol, lone.behaviour);
        // With no patrol points there is nowhere new to go, so the destination set by hand must
        // survive the decision.
        Assert.Equal(new Vector3(35, 0, 35), agent.Destination);
        Assert.Equal(patrol[0], walker.GetComponent<NavigationAgent>()!.Destination);
        Assert.Equal(0, walker.PatrolIndex);
    }

    /// <summary>
    /// The labels choose a branch of the switch in the test below; the last one falls to its
    /// default.
    /// </summary>
    public static TheoryData<string> Killers => new() { "missile", "mortar", "run over", "twice in one step" };

    [Theory]
    [MemberData(nameof(Killers))]
    public void Each_death_counts_one_kill_and_ten_coins_whatever_killed_and_leaves_a_body(string killer)
    {
        // A count of 0 keeps the spawner from adding zombies of its own, while its pool still
        // supplies the body that the death must show.
        using var h = HordeWorld.Make((w, hw) => hw.AddSpawner(w, new[] { new Vector3(20, 0, 20), new Vector3(-20, 0, 20) }, enemyCount: 0, pool: 4));
        var z = h.Zombie(new Vector3(8, 0, 12));
        h.Steps(2);
        // A known starting sum, so ten coins for the kill must give exactly 60. The kills are
        // compared with a count read beforehand.
        _PlayerPrefs.SetCoins(50);
        int kills = GameManager.Instance.Enemy;
        var damage = z.GetComponent<DamageHandler>()!;
        switch (killer)
        {
            case "missile": damage.ApplyDamage(ZombieTemplates.HitPoints); break;
            case "mortar": damage.ApplyDamage(100); break;
            case "run over": damage.Die(); break;
            // Dies, is hit and dies again with no frame between. The repeats must add nothing:
            // still one kill, ten coins and one body.
            default: damage.Die(); damage.ApplyDamage(500); damage.Die(); break;
        }
        Assert.Equal(kills + 1, GameManager.Instance.Enemy);
        Assert.Equal(60, _PlayerPrefs.GetCoins());
        Assert.False(z.GameObject.ActiveSelf);
        // Switching the object on again is what must refill its hit points. It is switched off
        // straight after, so no living zombie takes part in the steps below.
        z.GameObject.SetActive(true); // back from the pool, whatever hit it in there
        Assert.Equal(damage.maxHitPoints, damage.hitPoints);
        z.GameObject.SetActive(false);
        var body = Assert.Single(h.Spawner!.Bodies, b => b.GameObject.ActiveSelf);
        // The body must come from the template with the same look as the zombie that died.
        Assert.Equal(z.look, body.look);
        Assert.True(Vector3.Distance(new Vector3(8, 0, 12), body.Transform.Position) < 0.3f, $"body at {body.Transform.Position}");
        Assert.Equal(1, KillEffects.Instance!.Placed);
        // The kill effect throws blood up from the chest where it fell, and nothing grey hangs there.
        h.Steps(6);
        var gore = h.W.Find("Gore")!.GetComponent<ParticleSystem>()!;
        Assert.InRange(gore.ParticleCount, 1, gore.MaxParticles);
        foreach (var p in gore.Particles)
            Assert.True(Vector3.Distance(p.Position, new Vector3(8, 0.9f, 12)) < 1.5f, $"a drop at {p.Position}");
        var smoke = new List<EffectLife>();
        h.W.FindAll(smoke);
        Assert.DoesNotContain(smoke, e => e.kind == EffectKind.Smoke);
    }

    [Fact]
    public void Two_men_dying_at_once_make_one_dying_sound_and_a_woman_her_own()
    {
        using var h = HordeWorld.Make();
        var a = h.Zombie(new Vector3(10, 0, 10));
        var b = h.Zombie(new Vector3(-10, 0, 10));
        var c = h.Zombie(new Vector3(0, 0, 15), female: true);
        h.Steps(2);
        a.GetComponent<DamageHandler>()!.Die();
        b.GetComponent<DamageHandler>()!.Die();
        c.GetComponent<DamageHandler>()!.Die();
        // Both men die with no frame between them, so the second death must not start the sound
        // again, though all three kills still count.
        Assert.Equal(1, h.Sounds.maleDying!.PlayCount);
        Assert.Equal(1, h.Sounds.femaleDying!.PlayCount);
        Assert.Equal(3, GameManager.Instance.Enemy);
    }

    [Fact]
    public void The_attack_clip_arms_and_disarms_only_this_zombies_claws_and_speaks_once_per_swing()
    {
        using var h = HordeWorld.Make();
        var a = h.Zombie(new Vector3(10, 0, 10));
        var b = h.Zombie(new Vector3(-10, 0, 10));
        h.Steps(2);
        Assert.Equal(2, a.HitBoxes.Count);
        a.DetectTarget();
        // The claws are armed for just part of the swing, so the loop remembers whether both were
        // ever on together, while the other zombie's must be off on every frame.
        bool armed = false;
        for (int f = 0; f < 70; f++)
        {
            h.Steps(1);
            armed |= a.HitBoxes.All(x => x.trigger!.Enabled);
            Assert.All(b.HitBoxes, x => Assert.False(x.trigger!.Enabled));
        }
        Assert.True(armed, "the swing armed the claws");
        // By frame 70 the swing has disarmed the claws again, and one attack sound shows that no
        // second swing has spoken yet.
        Assert.All(a.HitBoxes, x => Assert.False(x.trigger!.Enabled));
        Assert.Equal(1, h.Sounds.maleAttack!.PlayCount);
    }
}
