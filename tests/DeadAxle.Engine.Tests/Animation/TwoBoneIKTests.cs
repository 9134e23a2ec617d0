/*
 * Checks the two-bone limb solver on the arm of ArmFixture, whose shoulder stands at (0, 2, 0)
 * with two 1 m bones, so goals within 2 m can be reached and others cannot. Most tests call
 * TwoBoneIK.Solve directly on a slightly bent arm; the last one also goes through the animator's
 * goals and weights.
 */
using System.Numerics;
using DeadAxle.Engine.Animation;

namespace DeadAxle.Engine.Tests.Animation;

public class TwoBoneIKTests
{
    static ArmFixture Bent()
    {
        var f = new ArmFixture(new AnimatorController("still").State("S", ArmFixture.Hold("S", 0)));
        f.Animator.Evaluate(0f);
        // A slight elbow bend forward gives the limb its plane.
        f.Lower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        return f;
    }

    /// <summary>
    /// Distances from the shoulder run from 1.3 m for the second goal to about 1.84 m for the last,
    /// all inside the 2 m reach.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.0f, -0.8f)]
    [InlineData(0f, 2.5f, -1.2f)]
    [InlineData(1.2f, 0.8f, 0.3f)]
    [InlineData(0f, 0.2f, -0.4f)]
    public void Reachable_goals_are_reached_with_the_bones_kept(float x, float y, float z)
    {
        var f = Bent();
        var target = new Vector3(x, y, z);
        TwoBoneIK.Solve(f.Upper, f.Lower, f.End, target, 1f);
        Assert.True(Vector3.Distance(f.End.Position, target) < 1e-3f, $"end at {f.End.Position}, target {target}");
        Assert.Equal(1f, Vector3.Distance(f.Upper.Position, f.Lower.Position), 4);
        Assert.Equal(1f, Vector3.Distance(f.Lower.Position, f.End.Position), 4);
    }

    [Theory]
    [InlineData(0f, 2f, -5f)]
    [InlineData(4f, 4f, 0f)]
    [InlineData(0f, -3f, 0.01f)]
    public void Unreachable_goals_straighten_the_limb_towards_them(float x, float y, float z)
    {
        var f = Bent();
        var target = new Vector3(x, y, z);
        // Read before solving, as the anchor for the expected line.
        var shoulder = f.Upper.Position;
        TwoBoneIK.Solve(f.Upper, f.Lower, f.End, target, 1f);
        var dir = Vector3.Normalize(target - shoulder);
        Assert.True(Vector3.Distance(f.End.Position, shoulder + dir * 2f) < 2e-3f, $"end at {f.End.Position}");
        // The elbow gets a wider tolerance because a nearly straight limb shows its bend there
        // first: 2 cm sideways shortens the reach by only about 0.4 mm.
        Assert.True(Vector3.Distance(f.Lower.Position, shoulder + dir * 1f) < 2e-2f, $"elbow at {f.Lower.Position}");
        Assert.Equal(1f, Vector3.Distance(f.Upper.Position, f.Lower.Position), 4);
        Assert.Equal(1f, Vector3.Distance(f.Lower.Position, f.End.Position), 4);
    }

    [Fact]
    public void Goal_weights_blend_and_the_animator_solves_its_limbs_after_the_clips()
    {
        var f = Bent();
        var start = f.End.Position;
        var target = new Vector3(0.8f, 1.2f, -0.6f);
        TwoBoneIK.Solve(f.Upper, f.Lower, f.End, target, 0.5f);
        // Half weight puts the end half way along the straight line from where it was to the goal.
        Assert.True(Vector3.Distance(f.End.Position, Vector3.Lerp(start, target, 0.5f)) < 1e-3f);

        f.Animator.SetIKPosition(AvatarIKGoal.RightHand, target);
        f.Animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        f.Animator.SetIKRotation(AvatarIKGoal.RightHand, turn);
        f.Animator.SetIKRotationWeight(AvatarIKGoal.RightHand, 1f);
        f.Animator.Evaluate(0.1f);
        Assert.True(Vector3.Distance(f.End.Position, target) < 1e-3f);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(f.End.Rotation, turn)) > 0.9999f);
        // The fixture's rig has only a right hand, and asking for another limb throws.
        Assert.Throws<InvalidOperationException>(() => f.Animator.Rig!.Limb(AvatarIKGoal.LeftFoot));
    }
}
