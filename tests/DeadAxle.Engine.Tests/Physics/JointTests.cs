/*
 * Steps physics worlds to check that joints hold bodies together, stop at their angle limits and
 * follow their bodies in and out of the simulation. Each test builds its bodies and joints in the
 * set-up callback, runs frames, then measures positions and rotations instead of asking the joint
 * for its angle. Pendulum supplies the two-bob chain for the swing and removal tests, and
 * Constraints counts what the simulation itself holds, so a joint left behind there is noticed
 * even if its component looks disconnected.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;

namespace DeadAxle.Engine.Tests.Physics;

public class JointTests
{
    static GameObject Bob(World w, string name, Vector3 at, float radius = 0.2f)
    {
        var b = w.CreateObject(name);
        b.Transform.Position = at;
        b.AddComponent<SphereCollider>().Radius = radius;
        b.AddComponent<RigidBody>().AngularDrag = 0f;
        return b;
    }

    /// <summary>Bob 1 hangs from the world at the origin, bob 2 from bob 1; both start level, to the side.</summary>
    static World Pendulum()
    {
        // An anchor is given in the space of the joint's own body: -2 from the bob at x 2 is the
        // world origin, and -2 from the bob at x 4 is the first bob's centre. A joint with no
        // ConnectedBody is tied to the world.
        return TestWorld.With((w, _) =>
        {
            var one = Bob(w, "one", new Vector3(2, 0, 0));
            one.AddComponent(new Joint { Anchor = new Vector3(-2, 0, 0) });
            var two = Bob(w, "two", new Vector3(4, 0, 0));
            // The joint may sit on either body: here on the lower one, tied to the upper.
            two.AddComponent(new Joint { ConnectedBody = one.GetComponent<RigidBody>(), Anchor = new Vector3(-2, 0, 0) });
        });
    }

    static int Constraints(World w)
    {
        // The simulation keeps constraints in two arrays, so both must be counted.
        var data = PhysicsSystem.Of(w).Simulation.RawData;
        return data.Constraints.Length + data.SmallConstraints.Length;
    }

    static (float upper, float lower) Lengths(World w)
    {
        // Both anchors fall on the origin or a bob's centre, so each of these plain distances
        // should stay at 2 m.
        var one = w.Find("one")!.Transform.Position;
        var two = w.Find("two")!.Transform.Position;
        return (one.Length(), Vector3.Distance(one, two));
    }

    [Fact]
    public void A_two_body_pendulum_swings_and_keeps_both_lengths()
    {
        var w = Pendulum();
        float lowest = 0f;
        for (int i = 0; i < 240; i++)
        {
            w.Frame(Frames.Dt);
            var (upper, lower) = Lengths(w);
            Assert.InRange(upper, 1.95f, 2.05f);
            Assert.InRange(lower, 1.95f, 2.05f);
            lowest = MathF.Min(lowest, w.Find("two")!.Transform.Position.Y);
        }
        // The upper bob can reach only about -2 and the whole chain -4, so passing -2.5 shows that
        // the lower bob really swung below it.
        Assert.True(lowest < -2.5f, $"the pendulum fell and swung (lowest {lowest})");
        Assert.True(w.Find("one")!.GetComponent<Joint>()!.IsConnected && w.Find("two")!.GetComponent<Joint>()!.IsConnected);
    }

    /// <summary>
    /// The columns are name, kind, cone, twist and hinge, with angles in degrees and null for no
    /// limit. Each row needs a hinge or a cone value, because the test takes its limit from the
    /// first of them that is set and throws if neither is.
    /// </summary>
    public static TheoryData<string, JointKind, float?, AngleRange?, AngleRange?> LimitCases => new()
    {
        // Level bar hinged about Z at its left end: gravity would swing it 90 degrees down.
        { "hinge", JointKind.Hinge, null, null, AngleRange.Symmetric(30) },
        // The same bar on a ball-socket whose axis runs along it: the cone stops the fall.
        { "cone", JointKind.BallSocket, 40f, null, null },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void A_limit_stops_a_falling_bar(string name, JointKind kind, float? cone, AngleRange? twist, AngleRange? hinge)
    {
        var w = TestWorld.With((w, _) =>
        {
            var bar = w.CreateObject(name);
            bar.Transform.Position = new Vector3(1, 0, 0);
            bar.AddComponent<BoxCollider>().Size = new Vector3(2, 0.1f, 0.1f);
            bar.AddComponent<RigidBody>();
            bar.AddComponent(new Joint
            {
                Kind = kind, Anchor = new Vector3(-1, 0, 0),
                Axis = kind == JointKind.Hinge ? Vector3.UnitZ : Vector3.UnitX,
                Cone = cone, Twist = twist, Hinge = hinge,
            });
        });
        var t = w.Find(name)!.Transform;
        float limit = (hinge?.Max ?? cone)!.Value;
        float most = 0f;
        for (int i = 0; i < 180; i++)
        {
            w.Frame(Frames.Dt);
            // The bar's centre is 1 m from the pivot, so its drop is the sine of the angle: y -0.5
            // means 30 degrees. The clamp keeps Asin from returning NaN when the joint stretches
            // slightly past 1 m.
            float down = MathF.Asin(Math.Clamp(-t.Position.Y, -1f, 1f)) * 180f / MathF.PI;
            most = MathF.Max(most, down);
        }
        // The lower bound matters too: a bar that never fell as far as its limit would otherwise
        // pass.
        Assert.InRange(most, limit - 5f, limit + 4f);
        Assert.InRange(t.Position.Length(), 0.95f, 1.05f);
        if (kind == JointKind.Hinge) Assert.True(MathF.Abs(t.Position.Z) < 0.05f, "a hinge keeps the bar in its plane");
    }

    [Fact]
    public void A_twist_limit_stops_a_spin_about_the_axis()
    {
        var w = TestWorld.With((w, _) =>
        {
            // Without gravity the spin set below is the only thing turning the rod. At 6 rad/s,
            // about 344 degrees a second, it would pass 20 degrees in some 0.06 s if nothing
            // stopped it.
            PhysicsSystem.Of(w).Gravity = Vector3.Zero;
            var rod = w.CreateObject("rod");
            rod.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 2f, 0.3f);
            rod.AddComponent<RigidBody>().AngularDrag = 0f;
            rod.AddComponent(new Joint { Anchor = new Vector3(0, 1, 0), Axis = Vector3.UnitY, Twist = AngleRange.Symmetric(20) });
        });
        var rod = w.Find("rod")!;
        var rb = rod.GetComponent<RigidBody>()!;
        w.RunSeconds(0.1f);
        rb.AngularVelocity = new Vector3(0, 6f, 0);
        float most = 0f;
        for (int i = 0; i < 120; i++)
        {
            w.Frame(Frames.Dt);
            var side = Vector3.Transform(Vector3.UnitX, rod.Transform.Rotation);
            // A turn by an angle about Y takes the X axis to (cos, 0, -sin), so Atan2(-Z, X) gives
            // the twist back with its sign.
            most = MathF.Max(most, MathF.Abs(MathF.Atan2(-side.Z, side.X)) * 180f / MathF.PI);
        }
        Assert.InRange(most, 15f, 24f);
    }

    public static TheoryData<string, string> Removals => new()
    {
        { "one", "deactivate" }, { "two", "deactivate" }, { "one", "destroy" }, { "two", "destroy" },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_either_body_takes_its_joints_out_and_reactivating_puts_them_back(string which, string how)
    {
        var w = Pendulum();
        w.RunSeconds(0.3f);
        Assert.Equal(2, Constraints(w)); // one socket per joint

        var go = w.Find(which)!;
        if (how == "destroy") w.Destroy(go); else go.SetActive(false);
        w.RunSeconds(0.5f); // steps with the body gone must not touch it
        var other = w.Find(which == "one" ? "two" : "one")!;
        // The upper bob carries both sockets (its own and the lower one's); the lower only its own.
        Assert.Equal(which == "one" ? 0 : 1, Constraints(w));
        // The lower bob's joint is still active here, but the body it was tied to has gone, so it
        // must report itself disconnected.
        if (which == "one") Assert.False(other.GetComponent<Joint>()!.IsConnected);

        if (how == "destroy") return;
        go.SetActive(true);
        w.RunSeconds(0.05f);
        Assert.Equal(2, Constraints(w));
        Assert.All(new[] { go, other }, o => Assert.True(o.GetComponent<Joint>()!.IsConnected));
    }

    [Fact]
    public void A_joint_with_no_body_of_its_own_says_so_once_and_ties_nothing()
    {
        var w = TestWorld.With((w, _) =>
        {
            var lone = w.CreateObject("lone");
            // The joint's own object has no RigidBody, only the connected one does.
            lone.AddComponent(new Joint { ConnectedBody = Bob(w, "one", new Vector3(2, 0, 0)).GetComponent<RigidBody>() });
        });
        w.RunSeconds(0.5f);
        Assert.False(w.Find("lone")!.GetComponent<Joint>()!.IsConnected);
        Assert.Equal(0, Constraints(w));
        // The joint stays active for half a second of steps, so a single matching line shows the
        // warning is not repeated each frame.
        Assert.Single(w.Log.Recent, l => l.Contains("joint on 'lone'") && l.Contains("no rigid body"));
        Assert.True(w.Find("one")!.Transform.Position.Y < -0.5f, "the body falls free");
    }
}
