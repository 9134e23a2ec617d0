/*
 * Plays scripts against a small test game and checks what the game saw and how the run ended.
 * Run.Go takes the script, an optional host factory and command-line arguments; afterwards the
 * tests read the exit code, the report and the counters kept by the game's objects. Game time
 * moves 60 frames to the second, so durations turn into exact frame counts. Hooks such as
 * OnMenuStart must be set before Go.
 */
using DeadAxle.Engine.Input;

namespace DeadAxle.Desktop.Tests.Cli;

public class ScriptRunTests
{
    [Theory]
    [InlineData("1280", "720")]
    [InlineData("1920", "1080")]   // screen pixels differ from canvas units
    [InlineData("1000", "800")]    // another aspect
    public void Tap_reaches_the_button_and_the_scene_changes(string w, string h)
    {
        // The button has to be hit at each window size, so its place must be turned into the
        // pixels of that window and not taken from a fixed layout.
        using var r = new Run().Go("tap BtnGo\nexpect-scene second 2\n", null, "--width", w, "--height", h);
        Assert.Equal(0, r.Code);
        Assert.Equal("script-end", r.Exit);
        Assert.Equal(1, r.Game.Clicks);
        Assert.Equal("second", r.World.Scenes.ActiveName);
    }

    [Theory]
    [InlineData("BtnCovered", "covered by 'Panel'")]
    [InlineData("BtnHidden", "inactive")]
    [InlineData("BtnLocked", "not interactable")]
    [InlineData("BtnNowhere", "no object")]
    public void Tap_on_a_button_that_cannot_be_reached_times_out_and_fails(string name, string why)
    {
        using var r = new Run().Go($"# first line\nwait 0.5\ntap {name} 1\ntap BtnGo\n");
        Assert.Equal(3, r.Code);
        Assert.Equal("script-failed", r.Exit);
        var error = r.Report.GetProperty("error").GetString()!;
        Assert.StartsWith($"line 3: tap {name} 1:", error);
        // The reason must name what stood in the way, so an author can tell a covered button from
        // a missing one.
        Assert.Contains(why, error);
        Assert.Equal(0, r.Game.Clicks);                           // the step after never ran
        Assert.InRange(r.World.Time.RealTime, 1.49, 1.52);        // half a second, then the timeout
        Assert.Equal(1, r.Game.Shutdowns);
        Assert.Contains("script failed", r.Err.ToString());
    }

    [Fact]
    public void A_button_that_becomes_tappable_is_tapped_once_it_is()
    {
        using var r = new Run();
        r.Game.OnMenuStart = w =>
        {
            var hidden = w.FindIncludingInactive("BtnHidden")!;
            w.Find("Probe")!.AddComponent<Reveal>().Target = hidden;
        };
        // The limit of 2 seconds outlasts the 1 second Reveal waits, so the tap must keep trying
        // and not give up at its first look.
        r.Go("tap BtnHidden 2\n");
        Assert.Equal("script-end", r.Exit);
        Assert.InRange(r.World.Time.RealTime, 0.99, 1.1);         // Reveal shows it after 1 s
    }

    sealed class Reveal : DeadAxle.Engine.Core.Behaviour
    {
        public DeadAxle.Engine.Core.GameObject? Target;
        /// <summary>
        /// Runs on each frame after the first second; setting an active object active again is
        /// harmless to the count of time checked above.
        /// </summary>
        protected override void Update() { if (World.Time.RealTime >= 1.0) Target!.SetActive(true); }
    }

    [Fact]
    public void Expect_scene_times_out_naming_the_scene_it_found()
    {
        // The first step is met at once, since the menu is already open, so the half second
        // measured below belongs to the second step alone.
        using var r = new Run().Go("expect-scene menu\nexpect-scene second 0.5\n");
        Assert.Equal(3, r.Code);
        var error = r.Report.GetProperty("error").GetString()!;
        Assert.StartsWith("line 2: expect-scene second 0.5:", error);
        Assert.Contains("'menu'", error);
        Assert.InRange(r.World.Time.RealTime, 0.49, 0.52);
    }

    [Fact]
    public void Key_holds_reach_the_input_state_for_their_time()
    {
        // The key is held for 0.5 seconds, 30 frames, and then between keydown and keyup for 0.25
        // seconds, 15 frames. The wait between them keeps the holds apart, so two downs and two
        // ups are seen.
        using var r = new Run().Go("key W 0.5\nwait 0.25\nkeydown W\nwait 0.25\nkeyup W\nwait 0.1\n");
        var p = r.Game.Probe!;
        Assert.Equal(0, r.Code);
        Assert.Equal(30 + 15, p.FramesWHeld);
        Assert.Equal(2, p.WDowns);
        Assert.Equal(2, p.WUps);
        Assert.False(r.World.Input.GetKey(Key.W));
    }

    [Fact]
    public void Press_and_release_hold_the_pointer_down_between_them()
    {
        using var r = new Run().Go("press Hold\nwait 0.5\nrelease Hold\n");
        Assert.Equal(0, r.Code);
        // One down and one up in half a second show that the pointer stays held and is not pressed
        // anew each frame.
        Assert.Equal(1, r.Game.Hold!.Downs);
        Assert.Equal(1, r.Game.Hold.Ups);
    }

    [Theory]
    [InlineData("1280", "720")]
    [InlineData("1920", "1080")]
    public void Drag_moves_by_reference_pixels(string w, string h)
    {
        // The pad must report 120 and -40 at both window sizes, though the larger window has more
        // pixels for the same distance. Half a unit is allowed for rounding over the drag's many
        // small moves.
        using var r = new Run().Go("drag Pad 120 -40 0.5\n", null, "--width", w, "--height", h);
        Assert.Equal(0, r.Code);
        var pad = r.Game.Pad!;
        Assert.Equal(1, pad.Downs);
        Assert.Equal(1, pad.Ups);
        Assert.InRange(pad.Dragged.X, 119.5f, 120.5f);
        Assert.InRange(pad.Dragged.Y, -40.5f, -39.5f);
    }

    /// <summary>
    /// Frames are seconds times 60: a 2 second limit cuts "wait 5" off at 120. Quit after 0.5
    /// seconds gives 30 + 1. A null script means none was given, so only the time limit ends the
    /// run, while an empty script is finished before its first frame.
    /// </summary>
    [Theory]
    [InlineData("wait 1\n", new string[0], "script-end", 60)]
    [InlineData("wait 5\n", new[] { "--max-seconds", "2" }, "max-seconds", 120)]
    [InlineData(null, new[] { "--max-seconds", "0.5" }, "max-seconds", 30)]
    [InlineData("wait 0.5\nquit\nwait 5\n", new string[0], "quit", 31)] // quit lets its frame finish
    [InlineData("", new string[0], "script-end", 0)]
    public void Runs_end_with_the_right_exit_after_the_right_frames(string? script, string[] args, string exit, int frames)
    {
        using var r = new Run().Go(script, null, args);
        Assert.Equal(0, r.Code);
        Assert.Equal(exit, r.Exit);
        Assert.Equal(frames, r.Report.GetProperty("frames").GetInt32());
        Assert.Equal(1, r.Game.Shutdowns);
    }

    [Fact]
    public void The_game_quitting_and_the_window_closing_end_normally()
    {
        using var quit = new Run();
        quit.Game.OnMenuStart = w => w.Quit();
        // The 5 second limit is only a backstop; if Quit were ignored, the exit would read
        // "max-seconds" and fail the check.
        quit.Go(null, null, "--max-seconds", "5");
        Assert.Equal((0, "quit"), (quit.Code, quit.Exit));

        using var closed = new Run().Go(null, _ => new ClosingHost(10));
        Assert.Equal((0, "window-closed"), (closed.Code, closed.Exit));
        Assert.Equal(10, closed.World.Time.FrameCount);
        Assert.Equal(1, closed.Game.Shutdowns);
    }

    [Fact]
    public void Screenshot_steps_save_the_frame_they_are_in_and_the_end_one()
    {
        // Closing after 1000 frames is far beyond this run, so the host serves only to record each
        // shot with its frame.
        var window = new ClosingHost(1000);
        using var r = new Run();
        var end = r.Path_("end.png");
        r.Go("wait 0.5\nscreenshot a.png\nscreenshot b b.png\nwait 0.1\n", _ => window, "--screenshot", end);
        Assert.Equal(0, r.Code);
        // 0.5 seconds are 30 frames, and each screenshot step takes a frame of its own: 31 and 32.
        // The last wait adds 6, so the closing shot is at 38. Relative names resolve against the
        // current directory.
        Assert.Equal(new[] { (Path.GetFullPath("a.png"), 31), (Path.GetFullPath("b b.png"), 32), (end, 38) }, window.Shots);
    }
}
