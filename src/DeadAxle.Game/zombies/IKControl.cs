using DeadAxle.Engine.Animation;
using DeadAxle.Engine.Core;

namespace DeadAxle.Game.Zombies;

/// <summary>
/// Pins a humanoid's hands and feet to target objects (a zombie's claws onto the car) while
/// <see cref="ikActive"/> is set, through the inverse-kinematics goals of <see cref="player"/>'s animator.
/// </summary>
public sealed class IKControl : Behaviour, IAnimatorIK
{
    /// <summary>The four target points; any may be missing.</summary>
    public sealed class IKPointsClass
    {
        public GameObject? rightHand;
        public GameObject? leftHand;
        public GameObject? rightFoot;
        public GameObject? leftFoot;
    }

    Animator? animator;
    public bool ikActive;
    public IKPointsClass IKPoints = new();
    public GameObject? player;

    protected override void Awake() => animator = player?.GetComponent<Animator>();

    public void OnAnimatorIK(Animator caller)
    {
        if (animator == null || !animator.Enabled) return;
        if (!ikActive)
        {
            animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
            animator.SetIKRotationWeight(AvatarIKGoal.RightHand, 0f);
            return;
        }
        foreach (var goal in AllGoals)
        {
            animator.SetIKPositionWeight(goal, 1f);
            animator.SetIKRotationWeight(goal, 1f);
        }
        Pin(AvatarIKGoal.LeftHand, IKPoints.leftHand);
        Pin(AvatarIKGoal.RightHand, IKPoints.rightHand);
        Pin(AvatarIKGoal.RightFoot, IKPoints.rightFoot);
        Pin(AvatarIKGoal.LeftFoot, IKPoints.leftFoot);
    }

    static readonly AvatarIKGoal[] AllGoals = { AvatarIKGoal.RightHand, AvatarIKGoal.LeftHand, AvatarIKGoal.RightFoot, AvatarIKGoal.LeftFoot };

    void Pin(AvatarIKGoal goal, GameObject? target)
    {
        if (target == null) return;
        animator!.SetIKPosition(goal, target.Transform.Position);
        animator.SetIKRotation(goal, target.Transform.Rotation);
    }
}
