/*
 * Checks IKControl on a zombie rig playing its attack clip in a bare world. Attacker builds the
 * scene, and the tests step frames so the control can act before bone positions and goal weights
 * are read. The second test runs two worlds built alike, one with the control disabled, and takes
 * the undisturbed pose as its reference.
 */
using System.Numerics;
using DeadAxle.Engine.Animation;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Scenes;
using DeadAxle.Game.Content;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Tests.Zombies;

public class IKControlTests
{
    sealed class Events : Behaviour
    {
        /// <summary>
        /// Empty bodies on the rig's root, so a clip event calling one of these names neither
        /// sounds nor arms anything.
        /// </summary>
        public void EnableAttackSound() { }
        public void ActiveDamage() { }
        public void DeActiveDamage() { }
    }

    static (World w, ZombieRig rig, IKControl ik, GameObject hold) Attacker()
    {
        // Filled in by the scene builder below, so they stay null until the scene has been loaded.
        ZombieRig? rig = null; IKControl? ik = null; GameObject? hold = null;
        var w = new World(seed: 1);
        w.Scenes.Catalog = new SceneCatalog().Add("s", (world, _) =>
        {
            rig = ZombieModels.Build(world, 2, false);
            rig.Root.Transform.Position = new Vector3(5, 0, 5);
            rig.Root.AddComponent<Events>();
            hold = world.CreateObject("Door handle");
            hold.Transform.Position = new Vector3(5.25f, 1.2f, 4.55f); // in front, at chest height, within reach
            ik = rig.Root.AddComponent<IKControl>();
            ik.player = rig.Root;
            ik.IKPoints.rightHand = hold;
        });
        // Runs the builder at once; the null-forgiving uses after it depend on that.
        w.Scenes.LoadNow("s");
        rig!.Animator.Play(ZombieAnimations.Attack, 0f);
        return (w, rig, ik!, hold!);
    }

    static void Frames(World w, int n) { for (int i = 0; i < n; i++) w.Frame(1f / 60f); }

    [Fact]
    public void Active_IK_puts_the_hand_on_its_target_and_clearing_it_releases_only_the_right_hand()
    {
        var (w, rig, ik, hold) = Attacker();
        ik.ikActive = true;
        Frames(w, 20);
        Assert.True(Vector3.Distance(rig[ZombieRig.HandR].Position, hold.Transform.Position) < 0.01f,
            $"hand at {rig[ZombieRig.HandR].Position}, target {hold.Transform.Position}");

        // One frame must be enough to drop both right-hand weights to 0. The left hand and foot
        // staying at 1 shows that the release is not a reset of every goal.
        ik.ikActive = false;
        Frames(w, 1);
        var a = rig.Animator;
        Assert.Equal(0f, a.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0f, a.GetIKRotationWeight(AvatarIKGoal.RightHand));
        Assert.Equal(1f, a.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(1f, a.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.Equal(0, w.Exceptions.Count);
    }

    [Fact]
    public void A_limb_without_a_target_stays_as_the_clip_has_it_at_full_weight()
    {
        var (w, rig, ik, _) = Attacker();
        var (plainWorld, plain, plainIk, _) = Attacker();
        ik.ikActive = true;
        plainIk.Enabled = false;
        Frames(w, 10); Frames(plainWorld, 10);
        // No left-hand target was ever given: the hand stays where the clip has it (not pulled to the origin).
        Assert.Equal(1f, rig.Animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.True(Vector3.Distance(rig[ZombieRig.HandL].Position, plain[ZombieRig.HandL].Position) < 1e-4f);
        // The right hands must differ by more than 5 cm; otherwise the left hands could match
        // merely because the control did nothing in either world.
        Assert.True(Vector3.Distance(rig[ZombieRig.HandR].Position, plain[ZombieRig.HandR].Position) > 0.05f);

        // Disabled animator: nothing is touched.
        rig.Animator.Enabled = false;
        // 0.5 is neither the 0 nor the 1 seen in the other checks, so a write by the control would
        // show.
        rig.Animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 0.5f);
        ik.OnAnimatorIK(rig.Animator);
        Assert.Equal(0.5f, rig.Animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
    }
}
