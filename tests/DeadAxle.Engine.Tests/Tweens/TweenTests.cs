/*
 * Checks the tween system by starting tweens on objects in a test world, running it for a set time
 * and reading back transforms, callback counts and the number of live tweens. Setup supplies a
 * world with one object carrying a Receiver, whose counter shows whether a completion ran and how
 * often. Time moves on only through RunSeconds or Frame, so the seconds passed there decide how
 * far a tween has got. Values in mid-flight are compared loosely where frames may miss the exact
 * time, while finished moves are compared with the exact target.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Tweens;

namespace DeadAxle.Engine.Tests.Tweens;

public sealed class TweenTests
{
    sealed class Receiver : Behaviour
    {
        /// <summary>
        /// A count rather than a flag, so that a completion called twice shows up as well as a
        /// missing one.
        /// </summary>
        public int Arrived;
        public void OnArrived() => Arrived++;
    }

    static (World w, GameObject go) Setup()
    {
        // Filled inside the callback, which must have run by the time With returns, or the
        // null-forgiving return would hand out null.
        GameObject? go = null;
        var w = TestWorld.With((world, _) => { go = world.CreateObject("Thing"); go.AddComponent<Receiver>(); });
        return (w, go!);
    }

    /// <summary>
    /// Sine ease-out at half time is the sine of 45 degrees, 0.7071. The elastic curve is pinned at
    /// both ends because a tween must start and finish exactly on its values.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.OutSine, 1f, 1f)]
    [InlineData(Ease.OutElastic, 0f, 0f)]
    [InlineData(Ease.OutElastic, 1f, 1f)]
    public void Easing_curves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Apply(ease, t), 4);

    [Fact]
    public void Elastic_overshoots_then_settles()
    {
        float max = 0f;
        // The overshoot lies between the ends, so the curve is sampled in steps of 0.01 and the
        // highest value kept.
        for (int i = 0; i <= 100; i++) max = MathF.Max(max, Easing.Apply(Ease.OutElastic, i / 100f));
        Assert.True(max > 1.05f);
    }

    [Fact]
    public void A_completion_by_an_unknown_name_fails_when_it_is_set_with_the_behaviour_and_the_name()
    {
        var (w, go) = Setup();
        var r = go.GetComponent<Receiver>()!;
        // The name is misspelt on purpose. The world is not run here, so the exception has to come
        // from OnComplete itself and not from the end of the tween.
        var e = Assert.Throws<MissingMethodException>(() => w.Tweens().MoveLocal(go, Vector3.One, 1f).OnComplete(r, "OnArived"));
        Assert.Contains(nameof(Receiver), e.Message);
        Assert.Contains("OnArived", e.Message);
    }

    [Fact]
    public void Move_over_a_duration_completes_once_and_calls_back_by_name()
    {
        var (w, go) = Setup();
        var r = go.GetComponent<Receiver>()!;
        w.Tweens().MoveLocal(go, new Vector3(10, 0, 0), 1f).OnComplete(r, nameof(Receiver.OnArrived));
        w.RunSeconds(0.5f);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 1);
        // This takes the total to 1.5 s for a 1 s tween, so the extra time must neither carry the
        // object past its target nor repeat the callback.
        w.RunSeconds(1f);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.LocalPosition);
        Assert.Equal(1, r.Arrived);
        Assert.Equal(0, w.Tweens().Count);
    }

    [Fact]
    public void Game_time_tweens_stand_still_at_time_scale_zero_and_real_time_ones_run()
    {
        var (w, go) = Setup();
        var other = w.CreateObject("Other");
        w.Tweens().MoveLocal(go, new Vector3(10, 0, 0), 1f);
        w.Tweens().MoveLocal(other, new Vector3(10, 0, 0), 1f).SetRealTime();
        w.RunSeconds(0.25f);
        // The game-time tween is a quarter done here. The next two seconds must leave it there,
        // while the real-time one has more than enough time to finish.
        w.Time.TimeScale = 0f;
        float x = go.Transform.LocalPosition.X;
        w.RunSeconds(2f);
        Assert.Equal(x, go.Transform.LocalPosition.X);
        Assert.Equal(10f, other.Transform.LocalPosition.X);
        w.Time.TimeScale = 1f;
        w.RunSeconds(1f);
        Assert.Equal(10f, go.Transform.LocalPosition.X);
    }

    [Fact]
    public void Ping_pong_goes_to_the_target_and_back_forever()
    {
        var (w, go) = Setup();
        var r = go.GetComponent<Receiver>()!;
        w.Tweens().Scale(go, new Vector3(2, 2, 1), 0.5f).SetLoop(TweenLoop.PingPong).OnComplete(r, nameof(Receiver.OnArrived));
        w.RunSeconds(0.5f);
        Assert.Equal(2f, go.Transform.LocalScale.X, 2);
        w.RunSeconds(0.5f);
        Assert.Equal(1f, go.Transform.LocalScale.X, 2);
        // The total is now 11.25 s. There and back takes 1 s, so this is 0.25 s into an outward
        // leg of 0.5 s: halfway from 1 to 2, or 1.5. A looping tween never completes, hence no
        // callback.
        w.RunSeconds(10.25f);
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 1);
        Assert.Equal(0, r.Arrived);
    }

    [Fact]
    public void A_rate_sets_the_duration_from_the_distance_and_restart_loops_jump_back()
    {
        var (w, go) = Setup();
        // 90 degrees at 90 degrees a second makes a loop of 1 s. After 1.25 s in all, the second
        // round is a quarter done, at 22.5 degrees.
        var t = w.Tweens().RotateAtRate(go, Vector3.UnitY, 90f, 90f).SetLoop(TweenLoop.Restart);
        w.RunSeconds(0.5f);
        Assert.Equal(1f, t.Duration, 3);
        Assert.Equal(45f, go.Transform.LocalEulerAngles.Y, 1);
        w.RunSeconds(0.75f);
        Assert.Equal(22.5f, go.Transform.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void Scale_at_a_rate_on_one_axis()
    {
        var (w, go) = Setup();
        // Only x differs from the starting scale of 1, by 0.02, and at 0.1 a second that takes 0.2
        // s.
        var t = w.Tweens().ScaleAtRate(go, new Vector3(0.98f, 1, 1), 0.1f);
        w.Frame(Frames.Dt);
        Assert.Equal(0.2f, t.Duration, 3);
        w.RunSeconds(0.3f);
        Assert.Equal(new Vector3(0.98f, 1, 1), go.Transform.LocalScale);
    }

    [Fact]
    public void Rotation_past_a_full_turn_about_the_world_axis()
    {
        var (w, go) = Setup();
        go.Transform.Rotate(Vector3.UnitZ, 5f);
        // Three whole turns end in the starting orientation, so blending between start and end
        // rotations would show no movement; the angle itself has to advance. The tilt set before
        // makes the world's y axis differ from the object's own.
        w.Tweens().Rotate(go, Vector3.UnitY, -1080f, 0.8f, worldSpace: true).SetLoop(TweenLoop.Restart);
        w.RunSeconds(0.1f);
        // 1/8 of -1080 degrees is -135 about world y, with the 5-degree tilt kept.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -135f * MathF.PI / 180f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 5f * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. The limit allows an error of about 3.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.Transform.Rotation)) > 0.9995f);
    }

    [Fact]
    public void A_ping_pong_rotation_swings_between_its_start_and_target()
    {
        var (w, go) = Setup();
        go.Transform.Rotate(Vector3.UnitZ, 5f);
        // The -5 is the angle to reach, not an amount to turn by: from 5 degrees the swing covers
        // 10, about 0.22 s each way at 45 degrees a second.
        w.Tweens().RotateAtRate(go, Vector3.UnitZ, -5f, 45f).SetLoop(TweenLoop.PingPong);
        float min = 999, max = -999;
        for (int i = 0; i < 120; i++)
        {
            w.Frame(Frames.Dt);
            // Angles above 180 are brought to their negative form, so 355 counts as -5 and the
            // minimum and maximum make sense on both sides of zero.
            float z = go.Transform.LocalEulerAngles.Z; if (z > 180) z -= 360;
            min = MathF.Min(min, z); max = MathF.Max(max, z);
        }
        Assert.Equal(-5f, min, 0);
        Assert.Equal(5f, max, 0);
    }

    [Fact]
    public void Destroyed_objects_end_their_tweens_and_inactive_ones_wait()
    {
        var (w, go) = Setup();
        var r = go.GetComponent<Receiver>()!;
        var sleeper = w.CreateObject("Sleeper");
        w.Tweens().MoveLocal(go, Vector3.One, 0.5f).OnComplete(r, nameof(Receiver.OnArrived));
        w.Tweens().MoveLocal(sleeper, new Vector3(4, 0, 0), 1f);
        w.RunSeconds(0.25f);
        sleeper.SetActive(false);
        // Both tweens are unfinished at this point. The second that follows would have completed
        // the destroyed object's tween, so a zero count proves it was dropped, and the one tween
        // left is the sleeper's.
        w.Destroy(go);
        w.RunSeconds(1f);
        Assert.Equal(0, r.Arrived);
        Assert.Equal(1, w.Tweens().Count);
        float x = sleeper.Transform.LocalPosition.X;
        sleeper.SetActive(true);
        w.RunSeconds(0.25f);
        Assert.True(sleeper.Transform.LocalPosition.X > x);
    }

    [Fact]
    public void Callbacks_that_start_a_new_tween_chain_it()
    {
        var (w, go) = Setup();
        var tweens = w.Tweens();
        // The callback starts a tween in the system that is calling it, on the same object. The
        // two legs take 0.4 s together, within the 0.5 s run.
        tweens.MoveLocal(go, new Vector3(1, 0, 0), 0.2f).OnComplete(() => tweens.MoveLocal(go, new Vector3(1, 1, 0), 0.2f));
        w.RunSeconds(0.5f);
        Assert.Equal(new Vector3(1, 1, 0), go.Transform.LocalPosition);
    }

    [Fact]
    public void Interface_tweens_move_the_anchored_position_and_scale_the_drawn_rectangle()
    {
        var (w, go) = Setup();
        var rect = go.AddComponent<DeadAxle.Engine.UI.UiRect>();
        rect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50));
        w.Tweens().MoveAnchored(go, new Vector2(40, -20), 0.5f).SetEase(Ease.OutSine);
        // The elastic curve swings past 1.1 on the way but ends on it, so the width is read at the
        // end of a leg: 100 times 1.1 is 110, then back to 100.
        w.Tweens().Scale(go, new Vector3(1.1f, 1.1f, 1f), 0.5f).SetEase(Ease.OutElastic).SetLoop(TweenLoop.PingPong);
        w.RunSeconds(0.5f);
        Assert.Equal(new Vector2(40, -20), rect.Position);
        Assert.Equal(110f, rect.ScreenRect.Width, 1);
        w.RunSeconds(0.5f);
        Assert.Equal(100f, rect.ScreenRect.Width, 1);
    }
}
