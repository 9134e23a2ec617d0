namespace DeadAxle.Engine.Animation;

/// <summary>
/// A behaviour on an animator's object that sets inverse-kinematics goals: called every evaluated
/// frame after the clips are posed and before the goals are solved.
/// </summary>
public interface IAnimatorIK
{
    void OnAnimatorIK(Animator animator);
}
