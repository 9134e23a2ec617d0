using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;

namespace DeadAxle.Engine.Tests.Physics;

// A pooled object is switched off and on for the whole of a level: each time it must come back as it
// was, and without making anything.
[Collection(nameof(AllocationCollection))]
public partial class PhysicsTests
{
    sealed class TouchCounter : Behaviour, ITriggerEnterHandler, ICollisionEnterHandler
    {
        public int Hits, Triggers;
        public void OnCollisionEnter(Collision c) => Hits++;
        public void OnTriggerEnter(Collider other) => Triggers++;
    }

    /// <summary>A ball carrying a solid box it switches on and off (as a body turns physical), and an arm jointed to it.</summary>
    static (GameObject bob, GameObject arm, BoxCollider box, TouchCounter ground, TouchCounter zone) Puppet(World w)
    {
        var ground = Ground(w).AddComponent<TouchCounter>();
        var zone = w.CreateObject("zone");
        zone.Transform.Position = new Vector3(0, 1.5f, 0);
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.IsTrigger = true;
        zoneBox.Size = new Vector3(4, 1, 4);
        var bob = Ball(w, "bob", new Vector3(0, 3, 0));
        var chest = w.CreateObject("chest", bob.Transform);
        chest.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        var box = chest.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 0.3f, 0.3f);
        var arm = w.CreateObject("arm", bob.Transform);
        arm.Transform.LocalPosition = new Vector3(1f, 0, 0);
        arm.AddComponent(new CapsuleCollider { Radius = 0.15f, Height = 0.8f, Direction = 0 });
        arm.AddComponent<RigidBody>();
        arm.AddComponent(new Joint { ConnectedBody = bob.GetComponent<RigidBody>(), Anchor = new Vector3(-0.5f, 0, 0), Axis = Vector3.UnitX, Cone = 60f, Twist = AngleRange.Symmetric(30) });
        bob.SetActive(false);
        return (bob, arm, box, ground, zone.AddComponent<TouchCounter>());
    }

    [Fact]
    public void A_body_switched_off_and_on_many_times_makes_nothing_after_the_first_time_and_lands_touches_and_holds_its_joint_each_time()
    {
        GameObject bob = null!, arm = null!;
        BoxCollider box = null!;
        TouchCounter ground = null!, zone = null!;
        var w = TestWorld.With((w, _) => (bob, arm, box, ground, zone) = Puppet(w));
        var physics = PhysicsSystem.Of(w);
        var bodies = new[] { bob.GetComponent<RigidBody>()!, arm.GetComponent<RigidBody>()! };
        const int cycles = 12;
        var landedY = new float[cycles];
        var armReach = new float[cycles];
        var hits = new int[cycles];
        var triggers = new int[cycles];
        var rayOn = new bool[cycles];
        var rayOff = new bool[cycles];
        var jointOn = new bool[cycles];
        long before = 0;
        for (int i = 0; i < cycles; i++)
        {
            if (i == 2) before = GC.GetAllocatedBytesForCurrentThread();
            int hitsBefore = ground.Hits, triggersBefore = zone.Triggers;
            bob.Transform.Position = new Vector3(0, 3, 0);
            arm.Transform.LocalPosition = new Vector3(1f, 0, 0);
            arm.Transform.LocalRotation = Quaternion.Identity;
            // The solid box sits a little elsewhere each time (a part on an animated bone): moved, not made again.
            box.Transform.LocalPosition = new Vector3(0, i % 2 == 0 ? 0.4f : 0.45f, 0);
            // Shown animated, then physical with its solid parts on, as a fallen body is.
            foreach (var rb in bodies) rb.IsKinematic = true;
            box.Enabled = false;
            bob.SetActive(true);
            w.Frame(Frames.Dt);
            foreach (var rb in bodies) rb.IsKinematic = false;
            box.Enabled = true;
            w.RunSeconds(1.5f);
            landedY[i] = bob.Transform.Position.Y;
            armReach[i] = Vector3.Distance(bob.Transform.Position, arm.Transform.Position);
            jointOn[i] = arm.GetComponent<Joint>()!.IsConnected;
            rayOn[i] = physics.Raycast(bob.Transform.Position + new Vector3(0, 3, 0), -Vector3.UnitY, out var on, 10f) && on.Collider.AttachedRigidBody == bodies[0];
            hits[i] = ground.Hits - hitsBefore;
            triggers[i] = zone.Triggers - triggersBefore;
            bob.SetActive(false);
            w.Frame(Frames.Dt);
            rayOff[i] = physics.Raycast(new Vector3(0, 4, 0), -Vector3.UnitY, out var off, 10f) && off.Collider.GameObject.Name == "ground";
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        for (int i = 0; i < cycles; i++)
        {
            Assert.InRange(landedY[i], 0.4f, 0.65f);
            Assert.InRange(armReach[i], 0.9f, 1.1f);
            Assert.True(jointOn[i] && rayOn[i] && rayOff[i], $"cycle {i}: joint {jointOn[i]}, ray on {rayOn[i]}, ray off {rayOff[i]}");
            // Each solid part passes through the zone and meets the ground, every time alike (the first
            // fall starts from the pose the puppet was made in, the others from the one it is put back in).
            Assert.True(hits[i] >= 1 && (i == 0 || hits[i] == hits[1]), $"cycle {i}: {hits[i]} hits on the ground, {hits[1]} the second time");
            Assert.True(triggers[i] >= 1 && (i == 0 || triggers[i] == triggers[1]), $"cycle {i}: {triggers[i]} zone entries, {triggers[1]} the second time");
        }
        Assert.Equal(2, physics.BodyCount); // the ground and the zone alone while the puppet is off
    }
}
