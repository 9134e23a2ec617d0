using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;

namespace DeadAxle.Engine.Tests.Physics;

// Which pairs of colliders meet at all: only where a push, a touch or a trigger can come of it.
public partial class PhysicsTests
{
    public enum Motion { Static, Kinematic, Dynamic }

    /// <summary>A box of the given kind at <paramref name="at"/>; a dynamic one floats, a kinematic one creeps along X.</summary>
    static GameObject Piece(World w, string name, Motion motion, bool trigger, Vector3 at)
    {
        var go = w.CreateObject(name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 1);
        box.IsTrigger = trigger;
        if (motion != Motion.Static)
        {
            var rb = go.AddComponent<RigidBody>();
            rb.IsKinematic = motion == Motion.Kinematic;
            rb.UseGravity = false;
        }
        go.AddComponent<TouchCounter>();
        return go;
    }

    [Theory]
    // Nothing can be pushed, and nothing listens: the crowd against the road and against itself.
    [InlineData(Motion.Static, false, Motion.Kinematic, false, false)]
    [InlineData(Motion.Static, false, Motion.Kinematic, true, false)]
    [InlineData(Motion.Kinematic, false, Motion.Kinematic, false, false)]
    [InlineData(Motion.Kinematic, false, Motion.Kinematic, true, false)]
    [InlineData(Motion.Kinematic, true, Motion.Kinematic, true, false)]
    // A fixed volume senses what walks through it.
    [InlineData(Motion.Static, true, Motion.Kinematic, false, true)]
    [InlineData(Motion.Static, true, Motion.Kinematic, true, true)]
    // Anything meets a dynamic body: the car, a falling body.
    [InlineData(Motion.Static, false, Motion.Dynamic, false, true)]
    [InlineData(Motion.Static, true, Motion.Dynamic, false, true)]
    [InlineData(Motion.Kinematic, false, Motion.Dynamic, false, true)]
    [InlineData(Motion.Kinematic, true, Motion.Dynamic, false, true)]
    [InlineData(Motion.Kinematic, false, Motion.Dynamic, true, true)]
    // A trigger senses what moves: the road never enters the car's sensor.
    [InlineData(Motion.Static, false, Motion.Dynamic, true, false)]
    [InlineData(Motion.Static, true, Motion.Dynamic, true, true)]
    [InlineData(Motion.Dynamic, false, Motion.Dynamic, false, true)]
    public void Two_overlapping_colliders_meet_only_where_a_push_or_a_sensing_can_come_of_it(Motion a, bool aTrigger, Motion b, bool bTrigger, bool meet)
    {
        GameObject one = null!, two = null!;
        var w = TestWorld.With((w, _) =>
        {
            one = Piece(w, "one", a, aTrigger, new Vector3(0, 2, 0));
            two = Piece(w, "two", b, bTrigger, new Vector3(0.5f, 2.2f, 0));
        });
        for (int i = 0; i < 20; i++)
        {
            foreach (var go in new[] { one, two })
                if (go.GetComponent<RigidBody>() is { IsKinematic: true }) go.Transform.Position += new Vector3(0.005f, 0, 0);
            w.Frame(Frames.Dt);
        }
        int seen(GameObject go) { var c = go.GetComponent<TouchCounter>()!; return c.Hits + c.Triggers; }
        Assert.Equal(meet, seen(one) > 0);
        Assert.Equal(meet, seen(two) > 0);
    }

    [Fact]
    public void A_kinematic_body_resting_on_the_ground_turned_dynamic_stays_on_it()
    {
        // While kinematic it and the ground are no pair; once dynamic they must be one at once.
        var w = TestWorld.With((w, _) =>
        {
            Ground(w);
            var crate = w.CreateObject("crate");
            crate.Transform.Position = new Vector3(0, 0.5f, 0);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<RigidBody>().IsKinematic = true;
        });
        var crate = w.Find("crate")!;
        w.RunSeconds(0.5f);
        crate.GetComponent<RigidBody>()!.IsKinematic = false;
        w.RunSeconds(2f);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_kinematic_body_turned_a_little_each_step_ends_on_its_transform_and_sweeps_a_ball_aside()
    {
        var w = TestWorld.With((w, _) =>
        {
            Ground(w);
            var bar = w.CreateObject("bar");
            bar.Transform.Position = new Vector3(0, 0.5f, 0);
            bar.AddComponent<BoxCollider>().Size = new Vector3(4, 0.4f, 0.2f);
            bar.AddComponent<RigidBody>().IsKinematic = true;
            Ball(w, "ball", new Vector3(1.5f, 0.5f, -0.8f), radius: 0.3f);
        });
        var bar = w.Find("bar")!;
        var rb = bar.GetComponent<RigidBody>()!;
        var ball = w.Find("ball")!;
        w.RunSeconds(0.3f);
        // A quarter turn about Y over 30 steps, sweeping through the ball's place.
        for (int i = 1; i <= 30; i++)
        {
            bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2 * i / 30f);
            w.Frame(0.02f);
        }
        w.RunSeconds(0.5f);
        float off = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(rb.Rotation, bar.Transform.Rotation))));
        Assert.True(off < 0.01f, $"{off} rad off its transform");
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.True(PhysicsSystem.Of(w).Raycast(new Vector3(0.3f, 0.5f, 1.5f), -Vector3.UnitX, out var hit, 2f));
        Assert.Same(bar, hit.GameObject);
        var p = ball.Transform.Position;
        Assert.True(new Vector2(p.X, p.Z).Length() > 1.5f && p.Z < -0.9f, $"the ball was swept aside, not passed through: at {p}");
    }

    [Fact]
    public void A_kinematic_body_walked_through_a_fixed_trigger_volume_enters_once_and_leaves_once()
    {
        Recorder? zone = null;
        var w = TestWorld.With((w, _) =>
        {
            Ground(w);
            var volume = w.CreateObject("zone");
            volume.Transform.Position = new Vector3(0, 1, 0);
            var c = volume.AddComponent<BoxCollider>(); c.Size = new Vector3(2, 2, 2); c.IsTrigger = true;
            zone = volume.AddComponent<Recorder>();
            var walker = w.CreateObject("walker");
            walker.Transform.Position = new Vector3(-4, 0.9f, 0);
            walker.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
            walker.AddComponent<RigidBody>().IsKinematic = true;
        });
        var walker = w.Find("walker")!;
        // Across at a walk, then standing still well past it.
        for (int i = 0; i < 160; i++) { walker.Transform.Position += new Vector3(0.05f, 0, 0); w.Frame(Frames.Dt); }
        w.RunSeconds(1f);
        Assert.Equal(2, zone!.Log.Count);
        Assert.StartsWith("enter walker", zone.Log[0]);
        Assert.Equal("exit walker", zone.Log[1]);
    }

    [Fact]
    public void A_trigger_made_solid_where_it_lies_on_the_ground_rests_on_it()
    {
        // As a trigger it and the road are no pair; made solid, they must be one at once.
        GameObject crate = null!;
        var w = TestWorld.With((w, _) =>
        {
            Ground(w);
            crate = Piece(w, "crate", Motion.Dynamic, trigger: true, new Vector3(0, 0.5f, 0));
        });
        w.Frame(Frames.Dt);
        crate.GetComponent<BoxCollider>()!.IsTrigger = false;
        crate.GetComponent<RigidBody>()!.UseGravity = true;
        w.RunSeconds(2f);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(crate.GetComponent<TouchCounter>()!.Hits > 0);
    }
}
