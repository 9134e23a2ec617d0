using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;

namespace DeadAxle.Engine.Animation;

/// <summary>
/// Keeps a walker's feet on the ground under them: each foot's height above the root, as the clip
/// has it, is laid over the ground a ray finds below the foot, and a foot near or below its rest
/// height (standing on it) is planted at that height. Without physics or ground the clip stands, and
/// so it does while this is disabled (a walker too far off for a foot on a kerb to show).
/// </summary>
public sealed class FootGrounding : Behaviour, IAnimatorIK
{
    Animator? _grounded;

    /// <summary>How far above the root the rays start, and how far below it they reach.</summary>
    public float ProbeUp { get; set; } = 0.6f;
    public float ProbeDown { get; set; } = 0.6f;
    /// <summary>A foot less than this above its rest height counts as standing.</summary>
    public float PlantBand { get; set; } = 0.05f;
    public int LayerMask { get; set; } = Layers.AllLayers;

    /// <summary>The feet go back to the clip: the goals set last stay with the animator otherwise.</summary>
    protected internal override void OnDisable()
    {
        if (_grounded == null) return;
        LetGo(_grounded, AvatarIKGoal.LeftFoot);
        LetGo(_grounded, AvatarIKGoal.RightFoot);
        _grounded = null;
    }

    static void LetGo(Animator animator, AvatarIKGoal goal)
    {
        animator.SetIKPositionWeight(goal, 0f);
        animator.SetIKRotationWeight(goal, 0f);
    }

    public void OnAnimatorIK(Animator animator)
    {
        _grounded = animator;
        var rig = animator.Rig;
        var physics = World.GetSystem<PhysicsSystem>();
        if (rig == null || physics == null) return;
        var root = rig.Root;
        float rootY = root.Position.Y;
        var ignore = GetComponent<RigidBody>();
        Ground(animator, physics, rig, AvatarIKGoal.LeftFoot, rootY, ignore);
        Ground(animator, physics, rig, AvatarIKGoal.RightFoot, rootY, ignore);
    }

    void Ground(Animator animator, PhysicsSystem physics, AnimationRig rig, AvatarIKGoal goal, float rootY, RigidBody? ignore)
    {
        if (!rig.HasLimb(goal)) return;
        var (_, _, end) = rig.Limb(goal);
        var foot = rig.Bones[end];
        var p = foot.Position;
        float rest = rig.RestHeight(end);
        float lift = p.Y - rootY;
        bool planted = lift < rest + PlantBand;
        if (planted) lift = rest;
        if (physics.Raycast(new Vector3(p.X, rootY + ProbeUp, p.Z), -Vector3.UnitY, out var hit, ProbeUp + ProbeDown, LayerMask, ignore: ignore))
        {
            animator.SetIKPosition(goal, new Vector3(p.X, hit.Point.Y + lift, p.Z));
            animator.SetIKPositionWeight(goal, 1f);
            // Bending the leg turns the foot with it: keep the clip's foot, flat on the ground when standing.
            var rotation = foot.Rotation;
            if (planted)
            {
                var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
                forward.Y = 0f;
                if (forward.LengthSquared() > 1e-6f) rotation = Mathematics.Rotation.LookRotation(forward, Vector3.UnitY);
            }
            animator.SetIKRotation(goal, rotation);
            animator.SetIKRotationWeight(goal, 1f);
        }
        else { animator.SetIKPositionWeight(goal, 0f); animator.SetIKRotationWeight(goal, 0f); }
    }
}
