using System.Numerics;
using DeadAxle.Engine.Animation;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Navigation;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.Content;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;

namespace DeadAxle.Game.Zombies;

/// <summary>
/// How a zombie and the body it leaves are put together: the look of <see cref="ZombieModels"/> with
/// the behaviours, agent, colliders, claws and sensor of a live zombie, or a rigid body per segment
/// tied by limited joints for a dead one. A look is a variant and a sex; zombie and body of one look match.
/// </summary>
public static class ZombieTemplates
{
    /// <summary>The layer of a zombie's own solid body, which its feet's ground rays look past.</summary>
    public const int ZombieLayer = 8;
    public const int HitPoints = 40;
    public const int DamageToCar = 4;
    /// <summary>Hit points one claw takes off the car per swing.</summary>
    public const int ClawDamage = 3;
    public const float Radius = 0.42f, Height = 1.8f;
    /// <summary>The line of sight from the chest's front: the zombie stops this far from the car, its claws on it.</summary>
    public const float SightRange = 0.6f;

    static ZombieTemplates() => Layers.Define(ZombieLayer, "Zombie");

    public readonly record struct Look(int Variant, bool Female)
    {
        /// <summary>One number per look, shared by the zombie and its body.</summary>
        public int Key => Variant * 2 + (Female ? 1 : 0);
    }

    /// <summary>A few looks, half of them women: a level's crowd.</summary>
    public static Look[] Looks(int count, int first = 0)
    {
        var looks = new Look[count];
        for (int i = 0; i < count; i++) looks[i] = new Look(first + i, i % 2 == 1);
        return looks;
    }

    /// <summary>A live zombie of that look, patrolling <paramref name="patrol"/>, chasing the car within <paramref name="range"/>.</summary>
    public static Template Zombie(Look look, Vector3[]? patrol = null, float range = 10f)
        => new(look.Female ? "ZombieFemale" : "ZombieMale", go => BuildZombie(go, look, patrol ?? Array.Empty<Vector3>(), range));
    public static Template Body(Look look) => new(look.Female ? "DeadZombieFemale" : "DeadZombieMale", go => BuildBody(go, look));

    static void BuildZombie(GameObject go, Look look, Vector3[] patrol, float range)
    {
        var w = go.World;
        Layers.Define(ZombieLayer, "Zombie");
        var rig = ZombieModels.Build(w, look.Variant, look.Female, into: go);
        go.Tag = Tags.Enemy;
        go.Layer = ZombieLayer;
        go.AddComponent(new FootGrounding { LayerMask = Layers.AllLayers & ~(1 << ZombieLayer) });

        var agent = go.AddComponent<NavigationAgent>();
        agent.Speed = ZombieHandler.RunSpeed;
        agent.Radius = 0.35f;
        agent.StoppingDistance = 0.3f;

        // One kinematic body carries the zombie's colliders: the physics moves one thing per zombie, not each collider.
        var carrier = go.AddComponent<RigidBody>();
        carrier.Mass = 70f;
        carrier.IsKinematic = true;
        carrier.UseGravity = false;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = Radius; capsule.Height = Height; capsule.Center = new Vector3(0, Height / 2f, 0);

        var damage = go.AddComponent<DamageHandler>();
        damage.hitPoints = damage.maxHitPoints = HitPoints;
        damage.damageToCar = DamageToCar;

        go.AddComponent(new AudioSource { Clip = SoundLibrary.Get(look.Female ? "femaleGroan" : "maleGroan"), Volume = 0.3f });
        var zombie = go.AddComponent<ZombieHandler>();
        zombie.gender = look.Female ? ZombieHandler.Female : ZombieHandler.Male;
        zombie.look = look.Key;
        zombie.groanVolume = 0.3f;
        zombie.patrolPoints = (Vector3[])patrol.Clone();
        zombie.range = range;

        // The line of sight, from the chest, just clear of its own body.
        var sight = w.CreateObject("Sight", go.Transform);
        sight.Transform.LocalPosition = new Vector3(0, 1.05f, -(Radius + 0.08f));
        // Short enough that it stops within arm's reach of the car.
        sight.AddComponent<RayCast>().Range = SightRange;

        // What the car's sensor runs over.
        var body = w.CreateObject("Body", go.Transform);
        body.Tag = Tags.Zombie;
        var trunk = body.AddComponent<CapsuleCollider>();
        trunk.IsTrigger = true;
        trunk.Radius = Radius + 0.1f; trunk.Height = Height; trunk.Center = new Vector3(0, Height / 2f, 0);

        foreach (var hand in new[] { ZombieRig.HandL, ZombieRig.HandR })
        {
            var claw = w.CreateObject("HitBox", rig[hand]);
            var box = claw.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.3f, 0.4f, 0.3f);
            box.Center = new Vector3(0, -0.08f, 0);
            box.IsTrigger = true;
            box.Enabled = false;
            claw.Layer = Layers.IgnoreRaycast;
            claw.AddComponent<HitBox>().damagePercentage = ClawDamage;
        }
    }

    /// <summary>A segment of the body: its box (centre and size in the segment's space), mass, and the joint to its parent.</summary>
    readonly record struct Segment(string Name, Vector3 Center, Vector3 Size, float Mass, string? Parent, float Cone, float Twist);

    static readonly Segment[] Segments =
    {
        new(ZombieRig.Hips, new(0, 0, 0), new(0.34f, 0.22f, 0.22f), 12f, null, 0, 0),
        new(ZombieRig.Spine, new(0, 0.1f, 0), new(0.34f, 0.2f, 0.2f), 8f, ZombieRig.Hips, 25f, 15f),
        new(ZombieRig.Chest, new(0, 0.15f, 0), new(0.42f, 0.3f, 0.24f), 12f, ZombieRig.Spine, 25f, 15f),
        new(ZombieRig.Head, new(0, 0.11f, 0), new(0.21f, 0.24f, 0.24f), 5f, ZombieRig.Chest, 40f, 45f),
        new(ZombieRig.UpperArmL, new(0, -0.15f, 0), new(0.11f, 0.3f, 0.11f), 2.5f, ZombieRig.Chest, 85f, 45f),
        new(ZombieRig.LowerArmL, new(0, -0.18f, 0), new(0.09f, 0.34f, 0.09f), 2f, ZombieRig.UpperArmL, 75f, 10f),
        new(ZombieRig.UpperArmR, new(0, -0.15f, 0), new(0.11f, 0.3f, 0.11f), 2.5f, ZombieRig.Chest, 85f, 45f),
        new(ZombieRig.LowerArmR, new(0, -0.18f, 0), new(0.09f, 0.34f, 0.09f), 2f, ZombieRig.UpperArmR, 75f, 10f),
        new(ZombieRig.UpperLegL, new(0, -0.22f, 0), new(0.15f, 0.42f, 0.16f), 7f, ZombieRig.Hips, 70f, 30f),
        new(ZombieRig.LowerLegL, new(0, -0.22f, -0.02f), new(0.12f, 0.44f, 0.14f), 4f, ZombieRig.UpperLegL, 75f, 10f),
        new(ZombieRig.UpperLegR, new(0, -0.22f, 0), new(0.15f, 0.42f, 0.16f), 7f, ZombieRig.Hips, 70f, 30f),
        new(ZombieRig.LowerLegR, new(0, -0.22f, -0.02f), new(0.12f, 0.44f, 0.14f), 4f, ZombieRig.UpperLegR, 75f, 10f),
    };

    /// <summary>How many rigid bodies a dead body has.</summary>
    public static int SegmentCount => Segments.Length;

    static void BuildBody(GameObject go, Look look)
    {
        var w = go.World;
        var rig = ZombieModels.Build(w, look.Variant, look.Female, into: go);
        rig.Animator.Play(ZombieAnimations.Run, w.Random.Value);
        var bodies = new Dictionary<string, RigidBody>(StringComparer.Ordinal);
        var boxes = new List<Collider>();
        // Parents first, so each segment's pose is written after the one it hangs from.
        foreach (var s in Segments)
        {
            var seg = rig[s.Name].GameObject;
            seg.Layer = ZombieLayer; // the car's wheels and the living's feet pass over bodies
            var box = seg.AddComponent<BoxCollider>();
            box.Size = s.Size; box.Center = s.Center;
            box.Enabled = false;
            boxes.Add(box);
            var rb = seg.AddComponent<RigidBody>();
            rb.Mass = s.Mass;
            rb.IsKinematic = true;
            rb.Drag = 0.05f;
            rb.AngularDrag = 0.8f;
            rb.Friction = 0.9f;
            bodies[s.Name] = rb;
            if (s.Parent == null) continue;
            var joint = seg.AddComponent<Joint>();
            joint.ConnectedBody = bodies[s.Parent];
            joint.Kind = JointKind.BallSocket;
            joint.Anchor = Vector3.Zero;
            joint.Axis = Vector3.UnitY;
            joint.Cone = s.Cone;
            joint.Twist = AngleRange.Symmetric(s.Twist);
        }
        // Limbs pass through the trunk rather than jam against it.
        var physics = PhysicsSystem.Of(w);
        for (int a = 0; a < boxes.Count; a++)
            for (int b = a + 1; b < boxes.Count; b++) physics.IgnoreCollision(boxes[a], boxes[b]);
        go.AddComponent<RagdollStateSaver>();
        go.AddComponent<DeadBody>().look = look.Key;
    }

    /// <summary>The cars drive through what this object's solid colliders are (its sensor still meets them); false when there are no cars yet.</summary>
    public static bool LetCarsThrough(GameObject go)
    {
        var gc = Game_Controller.Static;
        if (gc == null) return false;
        var mine = go.GetComponentsInChildren<Collider>(includeInactive: true);
        var physics = PhysicsSystem.Of(go.World);
        foreach (var car in gc.players)
        {
            if (car == null) continue;
            foreach (var c in car.GetComponentsInChildren<Collider>(includeInactive: true))
            {
                if (c.IsTrigger) continue;
                foreach (var m in mine) if (!m.IsTrigger) physics.IgnoreCollision(c, m);
            }
        }
        return true;
    }
}
