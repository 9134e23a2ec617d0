/*
 * Defines the zombie's motion as static keyframe clips and gathers them into one controller. Each
 * clip addresses body segments by the ZombieRig name constants, so a renamed segment has to match
 * there and in the rig. Static initializers run from top to bottom, so the clips must stay above
 * Controller, which would otherwise capture null. ZombieModels.Build hands the same Controller and
 * Limbs to each zombie's Animator, then starts Idle at a random phase and a speed between 0.85 and
 * 1.15; a change to a clip here therefore reaches all zombies built that way.
 */
using System.Numerics;
using DeadAxle.Engine.Animation;

namespace DeadAxle.Game.Content;

/// <summary>
/// The zombie's clips, made in code for <see cref="ZombieRig"/>, and the controller that plays them.
/// Angles in degrees: +X pitch swings a limb forward (the zombie faces -Z) and leans the trunk back;
/// +Z roll swings a right limb outwards, -Z a left one.
/// </summary>
public static class ZombieAnimations
{
    /// <summary>
    /// Each name serves twice, as the clip's name and as the controller state's name, and Build
    /// passes Idle to Animator.Play, so the strings link clips, states and callers. The controller
    /// declares a single transition, the trigger-driven one into ZombieDeath; Idle, Walk, Run and
    /// Attack have none between them, so code has to select those states by name. Attack's clip
    /// loops, which means a swing does not lead back to Idle by itself. Being const, the names are
    /// compiled into the code that uses them, so assemblies referencing this one need a rebuild
    /// when a value changes.
    /// </summary>
    public const string Idle = "Idle", Walk = "Walk", Run = "Run", Attack = "Attack", ZombieDeath = "ZombieDeath";
    /// <summary>Walk and run speed, times the state's own (a faster walker steps faster).</summary>
    public const string SpeedParameter = "Speed";
    /// <summary>Any state to <see cref="ZombieDeath"/>.</summary>
    public const string DieTrigger = "Die";

    /// <summary>Operations the clips' events call on the zombie.</summary>
    public const string EnableAttackSound = "EnableAttackSound", ActiveDamage = "ActiveDamage", DeActiveDamage = "DeActiveDamage";

    /// <summary>
    /// Builds a rotation key in degrees as (X, Y, Z) = (pitch, yaw, roll), so P(-8, 0, 3) is (-8,
    /// 0, 3) and leans the spine 8 degrees forward. An omitted angle is a real zero, not "keep the
    /// last value": the attack's neck goes from roll 8 at 0 s to roll 0 at 0.35 s because that key
    /// is just P(10). To mirror a pose between sides, keep the pitch and negate yaw and roll, as
    /// the raised arms do with P(150, 0, -20) left and P(150, 0, 20) right. In looping clips each
    /// track's last key sits at the clip's length and repeats the first, otherwise the limb would
    /// jump at the wrap.
    /// </summary>
    static Vector3 P(float pitch, float yaw = 0, float roll = 0) => new(pitch, yaw, roll);
    /// <summary>
    /// Builds a position key for the hips tracks, with x fixed at 0 so the body never shifts
    /// sideways. The first argument is height and the second is z, where positive is backwards
    /// because the zombie faces -Z: the run's -0.03 pushes the hips forward, while death's Y(-0.8f,
    /// 0.3f) drops them 0.8 and carries them 0.3 back. The values are offsets from the standing
    /// pose, not heights. Build leaves the male hips about 0.94 above the root, so that drop ends
    /// near 0.14; the female hips stand near 0.89 and end near 0.09, which limits how much deeper
    /// the shared clip can go before the hips reach the ground.
    /// </summary>
    static Vector3 Y(float y, float z = 0) => new(0, y, z);

    /// <summary>Standing, swaying, head lolling, arms half raised.</summary>
    public static readonly AnimationClip IdleClip = new AnimationClip(Idle, 2.4f, loop: true)
        .Rotate(ZombieRig.Spine, (0, P(-8, 0, 3)), (1.2f, P(-10, 0, -3)), (2.4f, P(-8, 0, 3)))
        .Rotate(ZombieRig.Neck, (0, P(-12, 0, 14)), (1.2f, P(-18, 5, 10)), (2.4f, P(-12, 0, 14)))
        .Rotate(ZombieRig.UpperArmL, (0, P(28, 0, -6)), (1.2f, P(34, 0, -8)), (2.4f, P(28, 0, -6)))
        .Rotate(ZombieRig.UpperArmR, (0, P(36, 0, 6)), (1.2f, P(30, 0, 8)), (2.4f, P(36, 0, 6)))
        .Rotate(ZombieRig.LowerArmL, (0, P(20)), (2.4f, P(20)))
        .Rotate(ZombieRig.LowerArmR, (0, P(15)), (2.4f, P(15)))
        .Rotate(ZombieRig.UpperLegL, (0, P(4)), (2.4f, P(4)))
        .Rotate(ZombieRig.LowerLegL, (0, P(-6)), (2.4f, P(-6)))
        .Move(ZombieRig.Hips, (0, Y(-0.01f)), (1.2f, Y(-0.02f)), (2.4f, Y(-0.01f)));

    /// <summary>The shamble: arms out in front, trunk bent, the right leg dragging.</summary>
    public static readonly AnimationClip WalkClip = new AnimationClip(Walk, 1.6f, loop: true)
        .Rotate(ZombieRig.Hips, (0, P(0, 6, 3)), (0.8f, P(0, -6, -3)), (1.6f, P(0, 6, 3)))
        .Rotate(ZombieRig.Spine, (0, P(-14, -4, -4)), (0.8f, P(-12, 4, 4)), (1.6f, P(-14, -4, -4)))
        .Rotate(ZombieRig.Chest, (0, P(-6)), (1.6f, P(-6)))
        .Rotate(ZombieRig.Neck, (0, P(-20, 0, 16)), (0.8f, P(-14, 0, 10)), (1.6f, P(-20, 0, 16)))
        .Rotate(ZombieRig.UpperArmL, (0, P(78, 0, 6)), (0.8f, P(88, 0, 3)), (1.6f, P(78, 0, 6)))
        .Rotate(ZombieRig.UpperArmR, (0, P(90, 0, -3)), (0.8f, P(80, 0, -6)), (1.6f, P(90, 0, -3)))
        .Rotate(ZombieRig.LowerArmL, (0, P(12)), (0.8f, P(20)), (1.6f, P(12)))
        .Rotate(ZombieRig.LowerArmR, (0, P(18)), (0.8f, P(10)), (1.6f, P(18)))
        .Rotate(ZombieRig.HandL, (0, P(-25)), (1.6f, P(-25)))
        .Rotate(ZombieRig.HandR, (0, P(-30)), (1.6f, P(-30)))
        .Rotate(ZombieRig.UpperLegL, (0, P(24)), (0.4f, P(6)), (0.8f, P(-18)), (1.2f, P(4)), (1.6f, P(24)))
        .Rotate(ZombieRig.LowerLegL, (0, P(-4)), (0.4f, P(-8)), (0.8f, P(-12)), (1.2f, P(-48)), (1.6f, P(-4)))
        .Rotate(ZombieRig.FootL, (0, P(-8)), (0.8f, P(10)), (1.2f, P(18)), (1.6f, P(-8)))
        .Rotate(ZombieRig.UpperLegR, (0, P(-12)), (0.4f, P(2)), (0.8f, P(14)), (1.2f, P(2)), (1.6f, P(-12)))
        .Rotate(ZombieRig.LowerLegR, (0, P(-10)), (0.4f, P(-22)), (0.8f, P(-4)), (1.2f, P(-6)), (1.6f, P(-10)))
        .Rotate(ZombieRig.FootR, (0, P(12)), (0.4f, P(8)), (0.8f, P(-6)), (1.6f, P(12)))
        .Move(ZombieRig.Hips, (0, Y(-0.035f)), (0.4f, Y(-0.005f)), (0.8f, Y(-0.03f)), (1.2f, Y(0f)), (1.6f, Y(-0.035f)));

    /// <summary>The lurching run: bent far over, long strides, arms reaching and flailing.</summary>
    public static readonly AnimationClip RunClip = new AnimationClip(Run, 0.8f, loop: true)
        .Rotate(ZombieRig.Hips, (0, P(0, 8, 4)), (0.4f, P(0, -8, -4)), (0.8f, P(0, 8, 4)))
        .Rotate(ZombieRig.Spine, (0, P(-24, -6, -3)), (0.4f, P(-20, 6, 3)), (0.8f, P(-24, -6, -3)))
        .Rotate(ZombieRig.Chest, (0, P(-8)), (0.2f, P(-12)), (0.4f, P(-8)), (0.6f, P(-12)), (0.8f, P(-8)))
        .Rotate(ZombieRig.Neck, (0, P(6, 0, 10)), (0.4f, P(12, 0, 4)), (0.8f, P(6, 0, 10)))
        .Rotate(ZombieRig.UpperArmL, (0, P(60, 0, 10)), (0.4f, P(100, 0, 4)), (0.8f, P(60, 0, 10)))
        .Rotate(ZombieRig.UpperArmR, (0, P(104, 0, -4)), (0.4f, P(64, 0, -10)), (0.8f, P(104, 0, -4)))
        .Rotate(ZombieRig.LowerArmL, (0, P(30)), (0.4f, P(12)), (0.8f, P(30)))
        .Rotate(ZombieRig.LowerArmR, (0, P(10)), (0.4f, P(32)), (0.8f, P(10)))
        .Rotate(ZombieRig.UpperLegL, (0, P(42)), (0.2f, P(10)), (0.4f, P(-28)), (0.6f, P(12)), (0.8f, P(42)))
        .Rotate(ZombieRig.LowerLegL, (0, P(-12)), (0.2f, P(-18)), (0.4f, P(-30)), (0.6f, P(-85)), (0.8f, P(-12)))
        .Rotate(ZombieRig.FootL, (0, P(-10)), (0.4f, P(20)), (0.8f, P(-10)))
        .Rotate(ZombieRig.UpperLegR, (0, P(-28)), (0.2f, P(12)), (0.4f, P(42)), (0.6f, P(10)), (0.8f, P(-28)))
        .Rotate(ZombieRig.LowerLegR, (0, P(-30)), (0.2f, P(-85)), (0.4f, P(-12)), (0.6f, P(-18)), (0.8f, P(-30)))
        .Rotate(ZombieRig.FootR, (0, P(20)), (0.4f, P(-10)), (0.8f, P(20)))
        .Move(ZombieRig.Hips, (0, Y(-0.08f, -0.03f)), (0.2f, Y(-0.02f, -0.03f)), (0.4f, Y(-0.08f, -0.03f)), (0.6f, Y(-0.02f, -0.03f)), (0.8f, Y(-0.08f, -0.03f)));

    /// <summary>Both arms raised and brought down together, the trunk following; hurts between the damage events.</summary>
    public static readonly AnimationClip AttackClip = new AnimationClip(Attack, 1.2f, loop: true)
        .Rotate(ZombieRig.Spine, (0, P(-12)), (0.35f, P(6)), (0.6f, P(-30)), (1.2f, P(-12)))
        .Rotate(ZombieRig.Chest, (0, P(-4)), (0.35f, P(6)), (0.6f, P(-14)), (1.2f, P(-4)))
        .Rotate(ZombieRig.Neck, (0, P(-10, 0, 8)), (0.35f, P(10)), (0.6f, P(-20)), (1.2f, P(-10, 0, 8)))
        .Rotate(ZombieRig.UpperArmL, (0, P(80, 0, -10)), (0.35f, P(150, 0, -20)), (0.6f, P(45, 0, 14)), (1.2f, P(80, 0, -10)))
        .Rotate(ZombieRig.UpperArmR, (0, P(80, 0, 10)), (0.35f, P(150, 0, 20)), (0.6f, P(45, 0, -14)), (1.2f, P(80, 0, 10)))
        .Rotate(ZombieRig.LowerArmL, (0, P(20)), (0.35f, P(35)), (0.6f, P(5)), (1.2f, P(20)))
        .Rotate(ZombieRig.LowerArmR, (0, P(20)), (0.35f, P(35)), (0.6f, P(5)), (1.2f, P(20)))
        .Rotate(ZombieRig.HandL, (0, P(-20)), (0.35f, P(10)), (0.6f, P(-40)), (1.2f, P(-20)))
        .Rotate(ZombieRig.HandR, (0, P(-20)), (0.35f, P(10)), (0.6f, P(-40)), (1.2f, P(-20)))
        .Rotate(ZombieRig.UpperLegL, (0, P(14)), (1.2f, P(14)))
        .Rotate(ZombieRig.LowerLegL, (0, P(-16)), (1.2f, P(-16)))
        .Rotate(ZombieRig.UpperLegR, (0, P(-10)), (1.2f, P(-10)))
        .Rotate(ZombieRig.LowerLegR, (0, P(-8)), (1.2f, P(-8)))
        .Move(ZombieRig.Hips, (0, Y(-0.03f)), (0.35f, Y(0f)), (0.6f, Y(-0.06f)), (1.2f, Y(-0.03f)))
        .Event(0.3f, EnableAttackSound)
        .Event(0.45f, ActiveDamage)
        .Event(0.7f, DeActiveDamage);

    /// <summary>Knees buckle, then the body topples backwards onto the ground and stays there.</summary>
    public static readonly AnimationClip DeathClip = new AnimationClip(ZombieDeath, 1.4f, loop: false)
        .Rotate(ZombieRig.Hips, (0, P(0)), (0.35f, P(8)), (0.9f, P(82, 10, 0)), (1.1f, P(90, 10, 0)), (1.4f, P(88, 10, 0)))
        .Rotate(ZombieRig.Spine, (0, P(-10)), (0.35f, P(-25)), (0.9f, P(4)), (1.4f, P(0, 0, 4)))
        .Rotate(ZombieRig.Neck, (0, P(-10)), (0.35f, P(-30)), (0.9f, P(20, 0, 20)), (1.4f, P(10, 0, 30)))
        .Rotate(ZombieRig.UpperArmL, (0, P(40)), (0.35f, P(70, 0, -20)), (0.9f, P(120, 0, -60)), (1.4f, P(100, 0, -75)))
        .Rotate(ZombieRig.UpperArmR, (0, P(40)), (0.35f, P(60, 0, 20)), (0.9f, P(140, 0, 50)), (1.4f, P(110, 0, 70)))
        .Rotate(ZombieRig.LowerArmL, (0, P(20)), (1.4f, P(30)))
        .Rotate(ZombieRig.LowerArmR, (0, P(20)), (1.4f, P(15)))
        .Rotate(ZombieRig.UpperLegL, (0, P(0)), (0.35f, P(40)), (0.9f, P(-10)), (1.4f, P(-6, 0, -8)))
        .Rotate(ZombieRig.LowerLegL, (0, P(0)), (0.35f, P(-70)), (0.9f, P(-20)), (1.4f, P(-10)))
        .Rotate(ZombieRig.UpperLegR, (0, P(0)), (0.35f, P(30)), (0.9f, P(4)), (1.4f, P(10, 0, 10)))
        .Rotate(ZombieRig.LowerLegR, (0, P(0)), (0.35f, P(-60)), (0.9f, P(-30)), (1.4f, P(-40)))
        .Move(ZombieRig.Hips, (0, Y(0)), (0.35f, Y(-0.3f)), (0.9f, Y(-0.78f, 0.25f)), (1.4f, Y(-0.8f, 0.3f)));

    /// <summary>The zombie controller: "Idle" first, fading between the states the game plays.</summary>
    public static readonly AnimatorController Controller = new AnimatorController("Zombie")
        .Float(SpeedParameter, 1f)
        .Trigger(DieTrigger)
        .State(Idle, IdleClip, fadeIn: 0.3f)
        .State(Walk, WalkClip, 1f, SpeedParameter, fadeIn: 0.3f)
        .State(Run, RunClip, 1f, SpeedParameter, fadeIn: 0.25f)
        .State(Attack, AttackClip, fadeIn: 0.15f)
        .State(ZombieDeath, DeathClip, fadeIn: 0.1f)
        .Transition(null, ZombieDeath, 0.1f, conditions: new AnimatorCondition(DieTrigger, ConditionMode.Trigger));

    /// <summary>The limbs the feet and hands IK bends.</summary>
    public static readonly IReadOnlyList<IKLimb> Limbs = new[]
    {
        new IKLimb(AvatarIKGoal.LeftHand, ZombieRig.UpperArmL, ZombieRig.LowerArmL, ZombieRig.HandL),
        new IKLimb(AvatarIKGoal.RightHand, ZombieRig.UpperArmR, ZombieRig.LowerArmR, ZombieRig.HandR),
        new IKLimb(AvatarIKGoal.LeftFoot, ZombieRig.UpperLegL, ZombieRig.LowerLegL, ZombieRig.FootL),
        new IKLimb(AvatarIKGoal.RightFoot, ZombieRig.UpperLegR, ZombieRig.LowerLegR, ZombieRig.FootR),
    };
}
