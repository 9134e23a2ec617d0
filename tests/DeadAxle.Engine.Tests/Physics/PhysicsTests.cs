/*
 * Builds small worlds through TestWorld.With, steps them by frames, and reads the outcome from
 * transforms, bodies, physics queries and notices collected by components. Ground and Ball place
 * the usual static floor and falling sphere. Recorder keeps notices as text where names and order
 * matter, while ContactCopier keeps the contact values themselves. With returns only the world, so
 * tests either capture components in outer variables during the build or look objects up by name
 * afterwards.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;

namespace DeadAxle.Engine.Tests.Physics;

public partial class PhysicsTests
{
    sealed class Recorder : Behaviour, ITriggerEnterHandler, ITriggerExitHandler, ICollisionEnterHandler
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Holds the reference and not a copy. Notices are reused, so a later collision may change
        /// what is read through it.
        /// </summary>
        public Collision? LastCollision;
        public void OnTriggerEnter(Collider other) => Log.Add($"enter {other.Name} @{World.Time.FixedTime:0.00}");
        public void OnTriggerExit(Collider other) => Log.Add($"exit {other.Name}");
        public void OnCollisionEnter(Collision c) { Log.Add($"hit {c.GameObject.Name}"); LastCollision = c; }
    }

    /// <summary>
    /// y is the height of the top face, not of the centre: with y = 0 the 1 m thick box is centred
    /// at -0.5 and fills -1 to 0. It has no RigidBody, so it stays static, and it reaches 20 m from
    /// the origin along X and Z.
    /// </summary>
    static GameObject Ground(World w, float y = 0f)
    {
        var g = w.CreateObject("ground");
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return g;
    }

    /// <summary>
    /// The position is the sphere's centre, so a ball at rest on ground at height 0 sits at Y =
    /// radius. The mass of 2 enters the impulse arithmetic of the last test.
    /// </summary>
    static GameObject Ball(World w, string name, Vector3 at, float radius = 0.5f)
    {
        var b = w.CreateObject(name);
        b.Transform.Position = at;
        b.AddComponent<SphereCollider>().Radius = radius;
        b.AddComponent<RigidBody>().Mass = 2f;
        return b;
    }

    [Fact]
    public void A_falling_body_lands_on_static_ground_and_both_sides_hear_the_collision_once()
    {
        Recorder? ballRec = null, groundRec = null;
        var w = TestWorld.With((w, _) =>
        {
            groundRec = Ground(w).AddComponent<Recorder>();
            ballRec = Ball(w, "ball", new Vector3(0, 3, 0)).AddComponent<Recorder>();
        });
        w.RunSeconds(3f);
        var ball = w.Find("ball")!;
        // The centre of a resting ball of radius 0.5 is 0.5 above the ground; 0.1 is left for
        // solver slack.
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
        // Comparing the whole log also proves the count: a repeated enter for the same landing
        // would add an entry and fail.
        Assert.Equal(new[] { "hit ground" }, ballRec!.Log);
        Assert.Equal(new[] { "hit ball" }, groundRec!.Log);
        // The velocity is the other side's minus the receiver's: still ground minus a falling ball
        // gives a positive Y.
        Assert.True(ballRec.LastCollision!.RelativeVelocity.Y > 3f, "the ground rises towards the ball at the touch");
        // On the ball's side the normal points from the ground towards the ball.
        Assert.True(ballRec.LastCollision.Contact.Normal.Y > 0.9f);
    }

    [Fact]
    public void A_trigger_volume_reports_enter_then_exit_and_stops_nothing()
    {
        Recorder? zoneRec = null, ballRec = null;
        var w = TestWorld.With((w, _) =>
        {
            var zone = w.CreateObject("zone");
            // The zone fills Y 4.5 to 5.5 and the ball's lowest point starts at 7.5, so the ball
            // begins outside and a real entry has to happen.
            zone.Transform.Position = new Vector3(0, 5, 0);
            var c = zone.AddComponent<BoxCollider>(); c.Size = new Vector3(4, 1, 4); c.IsTrigger = true;
            zoneRec = zone.AddComponent<Recorder>();
            ballRec = Ball(w, "ball", new Vector3(0, 8, 0)).AddComponent<Recorder>();
        });
        w.RunSeconds(2f);
        // There is no ground in this scene, so only the trigger could have held the ball above
        // zero.
        Assert.True(w.Find("ball")!.Transform.Position.Y < 0f, "the ball falls through the trigger");
        Assert.Equal(2, zoneRec!.Log.Count);
        Assert.StartsWith("enter ball", zoneRec.Log[0]);
        Assert.Equal("exit ball", zoneRec.Log[1]);
        Assert.StartsWith("enter zone", ballRec!.Log[0]);
    }

    [Fact]
    public void Contacts_of_a_child_collider_reach_the_body_object_as_well()
    {
        Recorder? rootRec = null, childRec = null;
        var w = TestWorld.With((w, _) =>
        {
            Ground(w);
            var car = w.CreateObject("car");
            car.Transform.Position = new Vector3(0, 2, 0);
            // The body's own object has no collider; its only shape comes from the child, which
            // has no body of its own.
            car.AddComponent<RigidBody>().Mass = 100f;
            rootRec = car.AddComponent<Recorder>();
            var hull = w.CreateObject("hull", car.Transform);
            hull.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            hull.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
            childRec = hull.AddComponent<Recorder>();
        });
        w.RunSeconds(2f);
        // One touch must give one notice on the body's object and one on the collider's object,
        // with neither doubled.
        Assert.Equal(new[] { "hit ground" }, rootRec!.Log);
        Assert.Equal(new[] { "hit ground" }, childRec!.Log);
        // The hull's bottom rests on the ground: the root sits at the ground's height.
        Assert.InRange(w.Find("car")!.Transform.Position.Y, -0.05f, 0.05f);
    }

    /// <summary>
    /// Each case sends the same ray down -Z at a near wall with a second box behind it. When the
    /// wall is skipped the ray must go on to "back", so a skipped collider neither stops the ray
    /// nor ends the search.
    /// </summary>
    [Theory]
    [InlineData(0, Layers.AllLayers, false, "wall")]   // plain hit
    [InlineData(Layers.IgnoreRaycast, Layers.AllLayers, false, "back")] // layer 2 is skipped even when asked for
    [InlineData(8, ~(1 << 8), false, "back")]          // a layer left out of the mask
    [InlineData(-1, Layers.AllLayers, false, "back")]  // a trigger is skipped by default...
    [InlineData(-1, Layers.AllLayers, true, "wall")]   // ...and hit when asked for
    public void Rays_skip_layer_two_masked_layers_and_triggers(int wallLayer, int mask, bool hitTriggers, string expected)
    {
        var w = TestWorld.With((w, _) =>
        {
            var wall = w.CreateObject("wall");
            wall.Transform.Position = new Vector3(0, 0, -5);
            var c = wall.AddComponent<BoxCollider>(); c.Size = new Vector3(2, 2, 0.5f);
            // A negative layer is a switch of this test, not a layer: the wall keeps its default
            // layer and becomes a trigger instead.
            if (wallLayer < 0) c.IsTrigger = true; else wall.Layer = wallLayer;
            var back = w.CreateObject("back");
            back.Transform.Position = new Vector3(0, 0, -10);
            back.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.5f);
        });
        var physics = PhysicsSystem.Of(w);
        Assert.True(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit, 50f, mask, hitTriggers));
        Assert.Equal(expected, hit.GameObject.Name);
        // Distance runs to the near face: 5 - 0.25 = 4.75 for the wall and 10 - 0.25 = 9.75 for
        // the back box.
        Assert.Equal(expected == "wall" ? 4.75f : 9.75f, hit.Distance, 2);
        // A range of 4 ends before the nearer face at 4.75, so no case may report a hit, whatever
        // its mask.
        Assert.False(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 4f, mask, hitTriggers), "out of range");
    }

    [Fact]
    public void A_ray_can_leave_out_one_body_and_sees_moved_static_colliders()
    {
        var w = TestWorld.With((w, _) => { Ground(w); Ball(w, "ball", new Vector3(0, 3, 0)); });
        var physics = PhysicsSystem.Of(w);
        var ball = w.Find("ball")!.GetComponent<RigidBody>()!;
        // No frame has run since the load, so the ball still hangs at Y = 3 between the ray's
        // start and the ground.
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("ball", hit.GameObject.Name);
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, ignore: ball));
        Assert.Equal("ground", hit.GameObject.Name);
        // Moving the centre to -3.5 puts the top face at -3, so a ray from Y = 10 must measure 10
        // + 3 = 13.
        w.Find("ground")!.Transform.Position = new Vector3(0, -3.5f, 0);
        // The collider was moved through its transform alone, with no body to tell; frames are run
        // before the query looks for it at the new height.
        w.Frame(Frames.Dt); w.Frame(Frames.Dt);
        // Cast at X = Z = 5 to pass well clear of the ball, which falls straight down at the
        // origin.
        Assert.True(physics.Raycast(new Vector3(5, 10, 5), -Vector3.UnitY, out hit));
        Assert.Equal(13f, hit.Distance, 2);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_pushes_others_and_falls_once_dynamic()
    {
        var w = TestWorld.With((w, _) =>
        {
            Ground(w);
            var pusher = w.CreateObject("pusher");
            pusher.Transform.Position = new Vector3(-4, 1, 0);
            pusher.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 2);
            var rb = pusher.AddComponent<RigidBody>(); rb.IsKinematic = true; rb.Mass = 50f;
            var box = w.CreateObject("box");
            box.Transform.Position = new Vector3(0, 0.5f, 0);
            box.AddComponent<BoxCollider>();
            box.AddComponent<RigidBody>();
        });
        var pusher = w.Find("pusher")!;
        w.RunSeconds(0.5f);
        Assert.Equal(1f, pusher.Transform.Position.Y, 3); // no gravity while kinematic
        // Ninety moves of 0.1 carry the pusher 9 m, from X = -4 to 5, through the place where the
        // box stood. A frame after each move lets the body follow in small steps; a single jump
        // would set it down beyond the box.
        for (int i = 0; i < 90; i++)
        {
            pusher.Transform.Position += new Vector3(0.1f, 0, 0);
            w.Frame(Frames.Dt);
        }
        Assert.True(w.Find("box")!.Transform.Position.X > 4f, $"pushed along, at {w.Find("box")!.Transform.Position}");
        // The new spot is clear of the box but still over the ground, which reaches to X = -20.
        pusher.Transform.Position = new Vector3(-10, 6, 0);
        pusher.GetComponent<RigidBody>()!.IsKinematic = false;
        w.RunSeconds(2f);
        // The pusher is 2 m high, so it rests with its centre at 1.
        Assert.InRange(pusher.Transform.Position.Y, 0.9f, 1.1f);
        // An unchanged X shows that neither the pushing nor the 15 m jump was turned into sideways
        // speed when the body became dynamic.
        Assert.Equal(-10f, pusher.Transform.Position.X, 1);
    }

    [Fact]
    public void Deactivated_colliders_leave_the_world_and_come_back()
    {
        var w = TestWorld.With((w, _) => Ground(w));
        var physics = PhysicsSystem.Of(w);
        var ground = w.Find("ground")!;
        // No frame runs between switching and casting, so leaving and rejoining the physics world
        // must take effect within the SetActive call.
        ground.SetActive(false);
        Assert.False(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        ground.SetActive(true);
        Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        var found = new List<Collider>();
        // The sphere reaches down to 1 - 1.2 = -0.2, just into the ground's top at 0. From Y = 3
        // it reaches only 1.8, and the count must be 0 although the same list is passed again.
        Assert.Equal(1, physics.OverlapSphere(new Vector3(0, 1, 0), 1.2f, found));
        Assert.Equal(0, physics.OverlapSphere(new Vector3(0, 3, 0), 1.2f, found));
    }
    /// <summary>Copies each collision notice during the call, as a receiver must (the notice is reused).</summary>
    sealed class ContactCopier : Behaviour, ICollisionEnterHandler, ICollisionExitHandler
    {
        public readonly List<(string kind, string own, string other, Vector3 normal, float speed)> Seen = new();
        public void OnCollisionEnter(Collision c) => Seen.Add(("enter", c.OwnCollider.Name, c.GameObject.Name, c.Contact.Normal, c.RelativeVelocity.Length()));
        /// <summary>
        /// An exit is stored with speed 0 without reading a velocity, so only enter entries carry a
        /// measured speed.
        /// </summary>
        public void OnCollisionExit(Collision c) => Seen.Add(("exit", c.OwnCollider.Name, c.GameObject.Name, c.Contact.Normal, 0f));
    }

    [Fact]
    public void Touches_landing_in_the_same_step_each_reach_both_sides_with_their_own_data()
    {
        ContactCopier? ground = null, slow = null, fast = null;
        var w = TestWorld.With((w, _) =>
        {
            ground = Ground(w).AddComponent<ContactCopier>();
            // Both fall from 2 m and land in one step; one bounces off and leaves again.
            slow = Ball(w, "slow", new Vector3(-3, 2, 0)).AddComponent<ContactCopier>();
            var b = Ball(w, "bouncy", new Vector3(3, 2, 0));
            b.GetComponent<RigidBody>()!.Restitution = 0.9f;
            fast = b.AddComponent<ContactCopier>();
        });
        w.RunSeconds(2f);

        // The first two landings are taken so that later bounces don't count, then sorted because
        // the order of two touches in one step is not part of the rule.
        var landings = ground!.Seen.Where(s => s.kind == "enter").Select(s => s.other).Take(2).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "bouncy", "slow" }, landings);
        Assert.All(ground.Seen, s => Assert.Equal("ground", s.own));
        // The same contact is seen with opposite normals: down in the ground's notices, up in the
        // ball's.
        Assert.All(ground.Seen, s => Assert.True(s.normal.Y < -0.9f, "the ground's normal points at the ground, down"));
        Assert.Equal(("enter", "slow", "ground"), (slow!.Seen[0].kind, slow.Seen[0].own, slow.Seen[0].other));
        Assert.True(slow.Seen[0].normal.Y > 0.9f && slow.Seen[0].speed > 3f);
        // Without the raised restitution the slow ball must stay down: one enter, no exit and no
        // second landing.
        Assert.Single(slow.Seen);
        // The bouncing ball leaves the ground and lands again: enter, exit, enter, ...
        Assert.True(fast!.Seen.Count >= 3, string.Join(", ", fast.Seen));
        // Even entries are enters and odd ones exits, so a lost or doubled notice breaks the
        // pattern at that index.
        for (int i = 0; i < fast.Seen.Count; i++) Assert.Equal(i % 2 == 0 ? "enter" : "exit", fast.Seen[i].kind);
        Assert.All(fast.Seen, s => Assert.Equal(("bouncy", "ground"), (s.own, s.other)));
    }

    [Fact]
    public void A_kinematic_body_stops_where_its_transform_stops_and_turns_when_turned()
    {
        var w = TestWorld.With((w, _) =>
        {
            var k = w.CreateObject("k");
            k.Transform.Position = new Vector3(0, 3, 0);
            k.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 0.2f);
            k.AddComponent<RigidBody>().IsKinematic = true;
        });
        var k = w.Find("k")!;
        var rb = k.GetComponent<RigidBody>()!;
        var physics = PhysicsSystem.Of(w);
        // Ten moves of 0.05 add up to 0.5, at 0.05 / 0.02 = 2.5 m/s while the bar is moving.
        for (int i = 0; i < 10; i++) { k.Transform.Position += new Vector3(0.05f, 0, 0); w.Frame(0.02f); }
        // If the body kept its following speed of 2.5 m/s, this second of rest would carry it far
        // past 0.5.
        w.RunSeconds(1f);
        Assert.Equal(0.5f, rb.Position.X, 2);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        // The bar is 4 long and 0.2 thick. After the quarter turn it covers Z from -2 to 2, so the
        // point at Z = 1.5 used below, formerly clear of it, now lies on it.
        k.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        w.RunSeconds(0.1f);
        // Turned a quarter about Y, the long bar now lies along Z.
        Assert.True(physics.Raycast(new Vector3(0.5f, 3, 1.5f), -Vector3.UnitX, out var hit, 2f));
        Assert.Same(k, hit.GameObject);
        Assert.False(physics.Raycast(new Vector3(2f, 3, 5f), -Vector3.UnitZ, out _, 2f), "nothing left along X");
    }

    [Fact]
    public void A_body_set_somewhere_takes_forces_about_its_new_spot_in_the_same_step()
    {
        var w = TestWorld.With((w, _) => Ground(w));
        // The ball is added after the scene was loaded, then given half a second to settle.
        var ball = Ball(w, "ball", new Vector3(0, 0.5f, 0));
        w.RunSeconds(0.5f);
        var rb = ball.GetComponent<RigidBody>()!;
        var to = new Vector3(10f, 0.5f, 6f);
        ball.Transform.Position = to;
        // The body must report the new place at once: no frame runs between the move and the
        // impulse checks below.
        Assert.Equal(to, rb.Position);
        // Straight up through the new centre: a lift, and no spin (about the old spot it would be a lever 12 m long).
        rb.AddForceAtPosition(new Vector3(0, 20f, 0), to, ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        // An impulse of 20 on a mass of 2 gives 20 / 2 = 10 m/s, already visible before the next
        // step.
        Assert.Equal(10f, rb.Velocity.Y, 3);
        // With no spin, each point of the body moves at the body's own velocity.
        Assert.Equal(rb.Velocity, rb.GetPointVelocity(to));
        w.RunSeconds(0.1f);
        var p = ball.Transform.Position;
        // A tenth of a second at about 10 m/s lifts the ball nearly 1 m from 0.5, so 1.2 leaves
        // room for gravity.
        Assert.True(MathF.Abs(p.X - to.X) < 0.01f && MathF.Abs(p.Z - to.Z) < 0.01f && p.Y > 1.2f, $"rises from the new spot: at {p}");
    }
}
