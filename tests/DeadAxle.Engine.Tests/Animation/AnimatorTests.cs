/*
 * Exercises the animator on a small bone hierarchy and checks poses, state changes and event times
 * against numbers that can be worked out by hand. Each test builds an ArmFixture from a
 * controller, then moves time in one of two ways: Evaluate steps the animator directly, while
 * World.Frame or RunSeconds goes through the whole frame, with game time and reduced-rate
 * stepping. Poses are read back from the Upper bone, and events through behaviours on the arm's
 * root that note the game time of each call. The arm is also used by the two-bone limb tests, so
 * changing its lengths or names changes their expected values.
 */
using System.Numerics;
using DeadAxle.Engine.Animation;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.UI;

namespace DeadAxle.Engine.Tests.Animation;

/// <summary>A three-bone arm hanging from a root: Upper at 2 m, Lower 1 m below it, End 1 m below that.</summary>
sealed class ArmFixture
{
    /// <summary>
    /// Clip events are sent by method name, so Hit must keep a name that the clips refer to through
    /// nameof. It notes game time, not real time, which is what lets tests see the effect of
    /// TimeScale.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<double> Hits = new();
        public void Hit() => Hits.Add(World.Time.GameTime);
    }

    public readonly World World;
    public readonly GameObject Root;
    public readonly Transform Upper, Lower, End;
    public readonly Animator Animator;
    public readonly Receiver Events;

    public static readonly string[] Bones = { "Upper", "Lower", "End" };

    public ArmFixture(AnimatorController controller)
    {
        // Assigned inside the builder callback and read after it, hence the nullable local and the
        // null-forgiving use below.
        GameObject? root = null;
        World = TestWorld.With((w, _) =>
        {
            root = w.CreateObject("Arm");
            // Offsets are local, so with the root at the origin the bones stand at heights 2, 1
            // and 0. Both segments are 1 m long, which gives the limb a reach of 2 m.
            var upper = w.CreateObject("Upper", root.Transform); upper.Transform.LocalPosition = new Vector3(0, 2, 0);
            var lower = w.CreateObject("Lower", upper.Transform); lower.Transform.LocalPosition = new Vector3(0, -1, 0);
            var end = w.CreateObject("End", lower.Transform); end.Transform.LocalPosition = new Vector3(0, -1, 0);
            root.AddComponent<Receiver>();
            var a = root.AddComponent<Animator>();
            // The rig looks bones up by name beneath the root, so it is made after all three
            // exist. The right hand is the one limb it knows.
            a.Rig = new AnimationRig(root.Transform, Bones, new[] { new IKLimb(AvatarIKGoal.RightHand, "Upper", "Lower", "End") });
            a.Controller = controller;
        });
        Root = root!;
        // Each bone is looked up from its own parent, down the chain.
        Upper = Root.Transform.Find("Upper")!; Lower = Upper.Find("Lower")!; End = Lower.Find("End")!;
        Animator = Root.GetComponent<Animator>()!;
        Events = Root.GetComponent<Receiver>()!;
    }

    /// <summary>The upper bone's forward swing in degrees (pitch about X).</summary>
    public float UpperPitch => 2f * MathF.Atan2(Upper.LocalRotation.X, Upper.LocalRotation.W) * 180f / MathF.PI;

    /// <summary>
    /// Equal keys at both ends keep the pose constant at whatever time it is sampled, so a blended
    /// angle depends on the fade weights alone.
    /// </summary>
    public static AnimationClip Hold(string name, float pitch) => new AnimationClip(name, 1f, loop: true)
        .Rotate("Upper", (0, new Vector3(pitch, 0, 0)), (1f, new Vector3(pitch, 0, 0)));
}

public class AnimatorTests
{
    /// <summary>
    /// Zero, Ninety and Back hold 0, 90 and -60 degrees, so a measured pitch tells how much of each
    /// is in the blend. Ninety's rate is multiplied by Pace. The transition with a null source can
    /// leave whichever state is playing, and "Once" leaves for Zero after one full pass.
    /// </summary>
    static AnimatorController ThreePoses() => new AnimatorController("poses")
        .Trigger("Go").Bool("Up").Float("Pace", 1f)
        .State("Zero", ArmFixture.Hold("Zero", 0))
        .State("Ninety", ArmFixture.Hold("Ninety", 90), 1f, "Pace")
        .State("Back", ArmFixture.Hold("Back", -60))
        .State("Once", new AnimationClip("Once", 0.5f, loop: false).Rotate("Upper", (0, Vector3.Zero), (0.5f, new Vector3(30, 0, 0))))
        .Transition("Zero", "Ninety", 0.2f, conditions: new AnimatorCondition("Go", ConditionMode.Trigger))
        .Transition(null, "Back", 0f, conditions: new AnimatorCondition("Up", ConditionMode.If))
        .Transition("Once", "Zero", 0f, exitTime: 1f);

    [Theory]
    [InlineData(0.05f, 0.25f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.15f, 0.75f)]
    public void Cross_fade_weights_grow_linearly_and_blend_the_pose(float elapsed, float weight)
    {
        var f = new ArmFixture(ThreePoses());
        // Lets Zero play first, so that the fade has a state to come from.
        f.Animator.Evaluate(0.1f);
        f.Animator.CrossFade("Ninety", 0.2f);
        f.Animator.Evaluate(elapsed);
        Assert.Equal("Ninety", f.Animator.CurrentState);
        Assert.Equal("Zero", f.Animator.PreviousState);
        Assert.Equal(weight, f.Animator.CurrentWeight, 4);
        // Zero adds nothing to the blend, so the pitch is 90 times the weight: 0.05 s into a 0.2 s
        // fade is a weight of 0.25 and 22.5 degrees.
        Assert.Equal(90f * weight, f.UpperPitch, 1);

        // Takes the elapsed time past 0.2 s in each case, which ends the fade: the weight stops at
        // exactly 1 and the previous state is dropped.
        f.Animator.Evaluate(0.2f);
        Assert.False(f.Animator.IsFading);
        Assert.Null(f.Animator.PreviousState);
        Assert.Equal(1f, f.Animator.CurrentWeight);
        Assert.Equal(90f, f.UpperPitch, 1);
    }

    [Fact]
    public void An_interrupted_fade_goes_on_from_the_pose_as_shown()
    {
        var f = new ArmFixture(ThreePoses());
        f.Animator.Evaluate(0.1f);
        f.Animator.CrossFade("Ninety", 0.2f);
        f.Animator.Evaluate(0.1f);
        Assert.Equal(45f, f.UpperPitch, 1);
        // Starts a second fade while the first is half done, with 45 degrees showing.
        f.Animator.CrossFade("Back", 0.2f);
        // A step of zero time poses the arm at weight 0 of the new fade. Starting from either
        // state's own pose instead of the mixture would show 0 or 90 here.
        f.Animator.Evaluate(0f);
        Assert.Equal(45f, f.UpperPitch, 1); // no jump
        f.Animator.Evaluate(0.1f);
        // Half way between the frozen 45 and Back's -60 is -7.5 degrees. Had the first fade kept
        // running beneath, its share would have risen above 45.
        Assert.Equal((45f - 60f) / 2f, f.UpperPitch, 1);
        f.Animator.Evaluate(0.1f);
        Assert.Equal(-60f, f.UpperPitch, 1);
    }

    [Fact]
    public void Play_of_the_state_playing_keeps_its_time_unless_a_time_is_given()
    {
        var f = new ArmFixture(ThreePoses());
        f.Animator.Play("Once");
        f.Animator.Evaluate(0.2f);
        // Without a time argument, playing the current state again changes nothing, so code may
        // call it repeatedly without holding the clip at its start. An explicit 0 restarts it.
        f.Animator.Play("Once");
        Assert.Equal(0.2f, f.Animator.StateTime, 4);
        f.Animator.Play("Once", 0f);
        Assert.Equal(0f, f.Animator.StateTime);
        var e = Assert.Throws<KeyNotFoundException>(() => f.Animator.Play("Dance"));
        // The message lists the known states in the order they were added, so a reordering in
        // ThreePoses has to be repeated here.
        Assert.Contains("Zero, Ninety, Back, Once", e.Message);
    }

    [Fact]
    public void Parameters_drive_transitions_triggers_are_used_up_and_speed_scales_states()
    {
        var f = new ArmFixture(ThreePoses());
        f.Animator.Evaluate(0.1f);
        f.Animator.SetTrigger("Go");
        f.Animator.Evaluate(0.1f);
        Assert.Equal("Ninety", f.Animator.CurrentState);
        // The transition uses the trigger up. If it stayed set, it would fire again the next time
        // Zero played.
        Assert.False(f.Animator.GetTrigger("Go"));

        f.Animator.SetFloat("Pace", 2f);
        f.Animator.Speed = 0.5f;
        // Ninety has already been running for part of the previous step, so its time is compared
        // with a reading, not with zero.
        float before = f.Animator.StateTime;
        f.Animator.Evaluate(0.3f);
        Assert.Equal(before + 0.3f, f.Animator.StateTime, 4); // 2 x 0.5

        f.Animator.SetBool("Up", true);
        // This transition has no fade, so the smallest step is enough to change state.
        f.Animator.Evaluate(0.01f);
        Assert.Equal("Back", f.Animator.CurrentState);

        // Up has to be cleared before "Once" is played: its transition starts from any state and
        // would pull the animator back to Back.
        f.Animator.SetBool("Up", false);
        f.Animator.Speed = 1f;
        f.Animator.Play("Once");
        f.Animator.Evaluate(0.3f);
        Assert.Equal("Once", f.Animator.CurrentState);
        // 0.3 + 0.3 s passes the clip's 0.5 s length. The short step after it gives the exit-time
        // transition a chance to be taken, so the test does not depend on which of the two steps
        // changes the state.
        f.Animator.Evaluate(0.3f); // reaches its end
        f.Animator.Evaluate(0.01f);
        Assert.Equal("Zero", f.Animator.CurrentState);

        // Pace is a float, and setting it as a bool is refused rather than converted.
        Assert.Throws<InvalidOperationException>(() => f.Animator.SetBool("Pace", true));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Animator.Speed = -1f);
    }

    /// <summary>
    /// The single zero key leaves the arm still; the clip matters only for its one event.
    /// </summary>
    static AnimatorController WithEvent(float at, bool loop, float length = 1f) => new AnimatorController("events")
        .State("Swing", new AnimationClip("Swing", length, loop).Rotate("Upper", (0, Vector3.Zero)).Event(at, nameof(ArmFixture.Receiver.Hit)));

    /// <summary>
    /// Expected counts follow from the times passed. With the event at 0.5 and 3.2 s played, it
    /// falls at 0.5, 1.5 and 2.5. At 1.0 with 2.75 s played, it falls at 1 and 2. Two steps of 2.5
    /// s cover five passes and so must fire five times, several within one step.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f / 60f, 3.2f, 3)]  // small steps
    [InlineData(0.95f, 0.3f, 3f, 3)]       // steps that cross the wrap
    [InlineData(0.0f, 0.25f, 2.75f, 3)]    // at the start: on entry and after each wrap
    [InlineData(1.0f, 0.25f, 2.75f, 2)]    // at the very end: once per completed loop
    [InlineData(0.5f, 2.5f, 5f, 5)]        // steps longer than the clip: once per pass
    public void Events_fire_once_per_pass_at_their_time(float at, float dt, float total, int expected)
    {
        var f = new ArmFixture(WithEvent(at, loop: true));
        int calls = 0;
        // The small margin absorbs rounding in the running sum. Ten additions of 0.3 may land just
        // under 3, and an eleventh step could reach another event.
        for (float t = 0; t < total - 1e-4f; t += dt)
        {
            f.Animator.Evaluate(dt);
            calls = f.Events.Hits.Count;
        }
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void An_animator_evaluated_every_third_frame_keeps_time_with_one_evaluated_every_frame_and_fires_its_events_as_often()
    {
        var every = new ArmFixture(WithEvent(0.5f, loop: true));
        var third = new ArmFixture(WithEvent(0.5f, loop: true));
        third.Animator.EvaluateEvery = 3;
        // Whether the slower animator stepped is read from its state time changing across a frame.
        // A step of 3/60 s cannot bring a one-second loop back to the same time.
        var stepped = new List<bool>();
        for (int i = 0; i < 180; i++)
        {
            every.World.Frame(1f / 60f);
            var before = third.Animator.StateTime;
            third.World.Frame(1f / 60f);
            stepped.Add(third.Animator.StateTime != before);
        }
        // 180 frames at one step in three make 60 steps.
        Assert.Equal(60, stepped.Count(s => s));
        // The clip lasts one second, so normalized time equals seconds here. Between steps the
        // slower animator trails, and three frames' worth of time bounds the gap.
        Assert.InRange(MathF.Abs(every.Animator.NormalizedTime - third.Animator.NormalizedTime), 0f, 3f / 60f + 1e-4f);
        Assert.Equal(every.Events.Hits.Count, third.Events.Hits.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => third.Animator.EvaluateEvery = 0);
    }

    /// <summary>Three moments of a one-second loop, each its own operation.</summary>
    sealed class Moments : Behaviour
    {
        public readonly List<(string Name, double At)> Hits = new();
        public void Reach() => Hits.Add((nameof(Reach), World.Time.GameTime));
        public void Strike() => Hits.Add((nameof(Strike), World.Time.GameTime));
        public void Recover() => Hits.Add((nameof(Recover), World.Time.GameTime));
        /// <summary>
        /// Shared by the clip builder and the assertions, so the times expected are the times put
        /// into the clip. The names come from nameof because events find their receiver by method
        /// name.
        /// </summary>
        public static readonly (string Name, float Time)[] Schedule = { (nameof(Reach), 0.1f), (nameof(Strike), 0.5f), (nameof(Recover), 0.95f) };
    }

    static AnimatorController ThreeMoments()
    {
        var clip = new AnimationClip("Swipe", 1f, loop: true).Rotate("Upper", (0, Vector3.Zero), (0.5f, new Vector3(60, 0, 0)), (1f, Vector3.Zero));
        // The result of Event is dropped, so this relies on it adding to the clip in place.
        foreach (var (name, time) in Moments.Schedule) clip.Event(time, name);
        return new AnimatorController("swipe").State("Swipe", clip);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void At_a_reduced_rate_each_event_fires_once_a_cycle_no_later_than_the_frames_skipped(int every)
    {
        var f = new ArmFixture(ThreeMoments());
        // The fixture's own receiver has only Hit. This one must be there before the first frame,
        // because events without a receiver make binding fail.
        var m = f.Root.AddComponent<Moments>();
        f.Animator.EvaluateEvery = every;
        double start = f.World.Time.GameTime;
        const int cycles = 3;
        // The four extra frames let the last event arrive late. Recover is due at 2.95 s and may
        // slip by 4/60 s to about 3.02, while 184 frames end at about 3.07, still short of a
        // fourth Reach at 3.1.
        for (int i = 0; i < 60 * cycles + 4; i++) f.World.Frame(1f / 60f);
        foreach (var (name, time) in Moments.Schedule)
        {
            var at = m.Hits.Where(h => h.Name == name).Select(h => h.At - start).ToList();
            Assert.Equal(cycles, at.Count);
            // An event may come late by up to the frames between two steps but not early. At a
            // rate of 4, the second Strike must fall between 1.5 and about 1.567 s. The 1e-4
            // covers rounding.
            for (int c = 0; c < cycles; c++)
                Assert.InRange(at[c], c + time - 1e-4, c + time + every / 60.0 + 1e-4);
        }
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(4, 8)]
    public void Animators_at_a_reduced_rate_take_turns_so_a_crowd_does_not_move_in_step(int every, int crowd)
    {
        var f = new ArmFixture(ThreeMoments());
        var arms = new List<Animator> { f.Animator };
        // Starts at 1 because the fixture's arm is the first of the crowd. The others are built in
        // the same world, since taking turns is a matter between animators sharing one system.
        for (int i = 1; i < crowd; i++)
        {
            var root = f.World.CreateObject("Arm" + i);
            var upper = f.World.CreateObject("Upper", root.Transform); upper.Transform.LocalPosition = new Vector3(0, 2, 0);
            var lower = f.World.CreateObject("Lower", upper.Transform); lower.Transform.LocalPosition = new Vector3(0, -1, 0);
            f.World.CreateObject("End", lower.Transform).Transform.LocalPosition = new Vector3(0, -1, 0);
            root.AddComponent<Moments>();
            var a = root.AddComponent<Animator>();
            a.Rig = new AnimationRig(root.Transform, ArmFixture.Bones);
            a.Controller = ThreeMoments();
            arms.Add(a);
        }
        // The first arm needs a receiver for the three events too, and must have it before the
        // first frame.
        f.Root.AddComponent<Moments>();
        foreach (var a in arms) a.EvaluateEvery = every;
        var system = AnimationSystem.For(f.World);
        var stepped = new int[crowd];
        for (int frame = 0; frame < every * 10; frame++)
        {
            // Read before the frame, so that each arm's own steps can be counted as well as the
            // system's total.
            var before = arms.Select(a => a.StateTime).ToArray();
            f.World.Frame(1f / 60f);
            // The same share of the crowd each frame, never all of it at once.
            Assert.Equal(crowd / every, system.Evaluated);
            for (int i = 0; i < crowd; i++) if (arms[i].StateTime != before[i]) stepped[i]++;
        }
        // Equal totals per frame would not show that the turns are fair. Over every * 10 frames
        // each arm must step exactly ten times, so none is passed over.
        Assert.All(stepped, n => Assert.Equal(10, n));
    }

    [Fact]
    public void A_one_shot_clip_fires_its_events_once_and_time_scale_moves_them()
    {
        var f = new ArmFixture(WithEvent(0.5f, loop: false));
        // With the scale at zero a full second of frames adds no game time, so the event at 0.5
        // must not come.
        f.World.Time.TimeScale = 0f;
        f.World.RunSeconds(1f);
        Assert.Empty(f.Events.Hits); // game time stands still

        f.World.Time.TimeScale = 2f;
        // Hits carry world game time, so the clip's start is needed to turn them into clip time.
        double start = f.World.Time.GameTime;
        f.World.RunSeconds(0.2f); // 0.4 s of game time
        Assert.Empty(f.Events.Hits);
        f.World.RunSeconds(0.1f);
        Assert.Single(f.Events.Hits);
        // At scale 2 a 1/60 s frame covers 2/60 s of game time, which is the most the event can be
        // late.
        Assert.InRange(f.Events.Hits[0] - start, 0.5, 0.5 + 2.0 / 60 + 1e-6);
        f.World.Time.TimeScale = 1f;
        f.World.RunSeconds(2f);
        // Two more seconds pass the clip's length several times over. A clip that does not loop
        // must not send its event again.
        Assert.Single(f.Events.Hits);
    }

    [Fact]
    public void An_event_nothing_receives_is_named_when_the_controller_is_bound_and_the_animator_stops()
    {
        var c = new AnimatorController("bad").State("S", new AnimationClip("S", 1f, true).Event(0.5f, "Growl"));
        var f = new ArmFixture(c);
        var e = Assert.Throws<InvalidOperationException>(() => f.Animator.Bind());
        Assert.Contains("'Growl'", e.Message);
        f.World.RunSeconds(0.5f);
        // Half a second is many frames, yet one exception is kept: the animator disables itself at
        // the first failure instead of failing again each frame.
        Assert.Equal(1, f.World.Exceptions.Count);
        Assert.False(f.Animator.Enabled);
    }

    [Theory]
    [InlineData("clip key out of range")]
    [InlineData("clip keys out of order")]
    [InlineData("unknown state")]
    [InlineData("condition kind")]
    [InlineData("state twice")]
    [InlineData("bone missing")]
    public void Bad_data_is_refused_with_a_clear_message(string which)
    {
        // Each case is held as a delegate, so nothing is built until Record.Exception runs it. The
        // last arm is "bone missing": Tail is not among the rig's bones, and the call goes on to
        // Bind, where controller and rig are brought together.
        Action bad = which switch
        {
            "clip key out of range" => () => new AnimationClip("c", 1f, true).Rotate("Upper", (1.5f, Vector3.Zero)),
            "clip keys out of order" => () => new AnimationClip("c", 1f, true).Rotate("Upper", (0.5f, Vector3.Zero), (0.2f, Vector3.Zero)),
            "unknown state" => () => new AnimatorController("c").State("A", ArmFixture.Hold("A", 0)).Transition("A", "B", 0.1f, exitTime: 1f),
            "condition kind" => () => new AnimatorController("c").Bool("B").State("A", ArmFixture.Hold("A", 0))
                .Transition(null, "A", 0.1f, conditions: new AnimatorCondition("B", ConditionMode.Greater, 1f)),
            "state twice" => () => new AnimatorController("c").State("A", ArmFixture.Hold("A", 0)).State("A", ArmFixture.Hold("A", 0)),
            _ => () => new ArmFixture(new AnimatorController("c").State("A", new AnimationClip("A", 1f, true).Rotate("Tail", (0, Vector3.Zero)))).Animator.Bind(),
        };
        var e = Record.Exception(bad);
        Assert.NotNull(e);
        // ArgumentOutOfRangeException passes too, being an ArgumentException. Other types, such as
        // a null reference, would mean the data got past the checks.
        Assert.True(e is ArgumentException or KeyNotFoundException or InvalidOperationException, e.GetType().Name);
    }

    [Fact]
    public void Externally_driven_bones_are_left_to_their_driver()
    {
        var f = new ArmFixture(ThreePoses());
        f.Animator.Play("Ninety");
        f.Animator.SetExternallyDriven("Upper", true);
        // Turned about Z while the clip turns about X, so a write by the clip could not go
        // unnoticed.
        var held = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        f.Upper.LocalRotation = held;
        f.Animator.SetIKPosition(AvatarIKGoal.RightHand, new Vector3(1, 1, 0));
        // The limb goal is given full weight on purpose: the solver, like the clip, must leave the
        // driven bone alone.
        f.Animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
        f.Animator.Evaluate(0.1f);
        Assert.Equal(held, f.Upper.LocalRotation);
        f.Animator.SetExternallyDriven("Upper", false);
        // The goal is taken off again, otherwise the solver would bend the arm away from the
        // clip's 90 degrees.
        f.Animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
        f.Animator.Evaluate(0.1f);
        Assert.Equal(90f, f.UpperPitch, 1);

        f.Animator.SetAllExternallyDriven(true);
        f.Upper.LocalRotation = held;
        f.Animator.Evaluate(0.1f);
        Assert.Equal(held, f.Upper.LocalRotation);
        Assert.True(f.Animator.IsExternallyDriven("End"));
    }

    [Fact]
    public void A_state_machine_drives_an_interface_image_through_a_bound_curve()
    {
        // Alpha rises to 0.8 at 0.1 s and is back at 0 by 0.6 s, after which the exit-time
        // transition returns to Hidden.
        var flash = new AnimationClip("BloodEffect", 0.6f, loop: false).Curve("Alpha", (0, 0f), (0.1f, 0.8f), (0.6f, 0f));
        var hidden = new AnimationClip("Hidden", 1f, loop: true).Curve("Alpha", (0, 0f));
        var c = new AnimatorController("blood").State("Hidden", hidden).State("BloodEffect", flash).Transition("BloodEffect", "Hidden", 0f, exitTime: 1f);
        Image? img = null; Animator? anim = null;
        var w = TestWorld.With((world, _) =>
        {
            var go = world.CreateObject("Blood");
            img = go.AddComponent<Image>();
            anim = go.AddComponent<Animator>();
            anim.Controller = c;
            // The setter replaces the alpha only and keeps the image's other colour channels. No
            // rig is given, as these clips move no bones.
            anim.BindProperty("Alpha", a => img.Color = img.Color with { A = a });
        });
        w.RunSeconds(0.1f);
        Assert.Equal(0f, img!.Color.A);
        anim!.Play("BloodEffect");
        w.RunSeconds(0.1f);
        // The peak is due at 0.1 s, and the range leaves room for the exact moment of the last
        // frame.
        Assert.InRange(img.Color.A, 0.6f, 0.8f);
        // Brings the total to about 0.8 s, past the 0.6 s clip and its transition.
        w.RunSeconds(0.7f);
        Assert.Equal("Hidden", anim.CurrentState);
        Assert.Equal(0f, img.Color.A);
    }

    [Fact]
    public void The_same_inputs_pose_the_same_bones()
    {
        // Builds a new world each time, so nothing carries over from the first run to the second.
        Quaternion[] Run()
        {
            var f = new ArmFixture(ThreePoses());
            var poses = new List<Quaternion>();
            for (int i = 0; i < 90; i++)
            {
                // The trigger's 0.2 s fade is long finished by frame 40, where the second begins,
                // so the run covers two separate fades and the holds between them.
                if (i == 10) f.Animator.SetTrigger("Go");
                if (i == 40) f.Animator.CrossFade("Back", 0.3f);
                f.World.Frame(1f / 60f);
                poses.Add(f.Upper.LocalRotation);
            }
            return poses.ToArray();
        }
        // Compared without tolerance: a difference in the last bit of one rotation fails the test.
        Assert.Equal(Run(), Run());
    }
}
