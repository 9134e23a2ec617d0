/*
 * Checks rendering from outside the process: Capture starts the probe with a scene, then returns
 * the decoded screenshot together with the JSON the probe printed. Tests compare pixels by
 * tolerance and by share of an area, and compare the renderer's counters with limits. For menu
 * elements RectOf lays the same scene out again in this process, so the expected place comes from
 * the layout code and must use the screenshot's size. LostDisplayTests stands apart: it starts the
 * game itself on a private X server and takes that server away.
 */
using System.Numerics;
using DeadAxle.Desktop.Rendering;
using DeadAxle.TestSupport.Scenes;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Scenes;
using DeadAxle.Engine.UI;
using StbImageSharp;

namespace DeadAxle.Desktop.Tests;

/// <summary>The real window host under a display, looked at through its screenshots.</summary>
[Collection("display")]
public sealed class WindowTests
{
    /// <summary>
    /// Supplied by the "display" collection, so its tests share one display and must not shut it
    /// down.
    /// </summary>
    readonly Display _display;
    public WindowTests(Display display) { _display = display; }

    /// <summary>
    /// Rgba holds four bytes a pixel, row after row from the top left.
    /// </summary>
    sealed record Shot(int Width, int Height, byte[] Rgba)
    {
        /// <summary>
        /// With a width of 1280, pixel (2, 1) starts at byte (1280 + 2) * 4 = 5128. Alpha is left
        /// out.
        /// </summary>
        public (byte r, byte g, byte b) At(int x, int y) { int i = (y * Width + x) * 4; return (Rgba[i], Rgba[i + 1], Rgba[i + 2]); }

        /// <summary>
        /// Share of the pixels in r that pass the test. Edges are cut to whole pixels, with right
        /// and bottom excluded, and the rectangle must lie inside the image because nothing clamps
        /// it. An empty one gives 0, which fails the "more than" checks instead of passing them.
        /// </summary>
        public float Fraction(RectF r, Func<(byte r, byte g, byte b), bool> test)
        {
            int hit = 0, all = 0;
            for (int y = (int)r.Y; y < (int)r.Bottom; y++)
                for (int x = (int)r.X; x < (int)r.Right; x++) { all++; if (test(At(x, y))) hit++; }
            return all == 0 ? 0 : hit / (float)all;
        }

        public int DistinctColours()
        {
            var set = new HashSet<int>();
            // Keeps the top five bits of each channel, so shades within the same step of 8 count
            // once: 200 and 207 both become 25. The three parts pack into a 15-bit key.
            for (int i = 0; i < Rgba.Length; i += 4) set.Add((Rgba[i] >> 3) << 10 | (Rgba[i + 1] >> 3) << 5 | Rgba[i + 2] >> 3);
            return set.Count;
        }
    }

    (Shot shot, Child.Result run) Capture(string scene, int frames, string size = "1280x720")
    {
        // A missing display fails the test here with its reason, before a child is started.
        Assert.True(_display.Name != null, _display.Problem);
        var png = Path.Combine(Path.GetTempPath(), $"deadaxle-{scene}-{Guid.NewGuid():N}.png");
        try
        {
            var run = Child.RunProbe(_display.Env(), "window", scene, png, frames.ToString(), size);
            // Checked before the JSON is touched, since a failed probe may have printed none; its
            // stderr goes into the message.
            Assert.True(run.ExitCode == 0, $"probe exit {run.ExitCode}: {run.Stderr}");
            Assert.True(run.Json.GetProperty("saved").GetBoolean(), "screenshot not saved");
            // Asking for four channels makes the data fit Shot's indexing whatever the PNG stores.
            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            return (new Shot(img.Width, img.Height, img.Data), run);
        }
        finally { File.Delete(png); }
    }

    /// <summary>
    /// Where a named menu element should be, in screenshot pixels. A windowless world of the given
    /// size loads the menu and runs one frame before the rectangle is read, and Ui.Scale converts
    /// layout units to pixels. The name must exist in the menu.
    /// </summary>
    static RectF RectOf(string name, float width = 1280, float height = 720)
    {
        var w = new World();
        w.Ui.ScreenSize = new Vector2(width, height);
        w.Scenes.Catalog = new SceneCatalog().Add("menu", (world, _) => Showcase.BuildMenu(world, DeadAxle.Game.Scenes.IconNames.All));
        w.Scenes.LoadNow("menu");
        w.Frame(1f / 60f);
        return w.Find(name)!.GetComponent<UiRect>()!.ScreenRect.Scaled(w.Ui.Scale);
    }

    /// <summary>
    /// Every channel must differ by less than tol: at the default 40, a wanted 46 accepts 6 &lt;
    /// value &lt; 86. The bytes widen to int, so the subtraction can go negative without wrapping.
    /// </summary>
    static bool Near((byte r, byte g, byte b) p, int r, int g, int b, int tol = 40) =>
        Math.Abs(p.r - r) < tol && Math.Abs(p.g - g) < tol && Math.Abs(p.b - b) < tol;

    [DisplayFact]
    public void Menu_screenshot_shows_its_buttons_text_and_icons()
    {
        var (shot, run) = Capture("menu", 12);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 200, $"only {shot.DistinctColours()} colours: a blank or flat frame");
        Assert.EndsWith(".ttf", run.Json.GetProperty("font").GetString());
        // The menu shows every icon name the game may use: each must have a drawing, not the fallback disc.
        Assert.Equal(0, run.Json.GetProperty("unknownIcons").GetInt32());

        // The play button: mostly its green, with the white label and icon on it.
        var play = RectOf("BtnPlay");
        float green = shot.Fraction(play, p => Near(p, 46, 160, 67));
        // The test below has an upper limit as well, so a button painted all white fails just as
        // one without a label does.
        float white = shot.Fraction(play, p => p.r > 230 && p.g > 230 && p.b > 230);
        Assert.True(green > 0.5f, $"play button green covers {green:P0}");
        Assert.True(white is > 0.04f and < 0.4f, $"white label and icon cover {white:P0} of the play button");

        // The outlined yellow title, and dark outline pixels around its letters.
        var title = RectOf("Title");
        Assert.True(shot.Fraction(title, p => Near(p, 255, 214, 64)) > 0.08f, "title text is missing");
        Assert.True(shot.Fraction(title, p => p.r < 40 && p.g < 40 && p.b < 40) > 0.01f, "title outline is missing");

        // The immediate-mode label in the top right corner.
        Assert.True(shot.Fraction(new RectF(980, 8, 300, 30), p => p.r > 200 && p.g > 200 && p.b > 200) > 0.02f, "the GUI label is missing");

        // The radial timer: its blue covers about 70% of the dial's inner disc.
        var dial = RectOf("TimerFill");
        // A disc touching its box covers π/4, about 79% of it, so 70% of such a disc is about 55%
        // of the box. A full disc would pass the 75% limit and fail the test.
        float blue = shot.Fraction(dial, p => Near(p, 80, 200, 255));
        Assert.True(blue is > 0.3f and < 0.75f, $"radial fill covers {blue:P0} of its box");
    }

    [DisplayFact]
    public void Busy_view_renders_at_the_height_limit_and_batches_copies()
    {
        var (shot, run) = Capture("busy", 20);
        var json = run.Json;
        // The view is capped at 512 rows and keeps the window's shape: 1280 * 512 / 720 is 910.2,
        // hence 910 columns.
        Assert.Equal(512, json.GetProperty("viewHeight").GetInt32());
        Assert.Equal(910, json.GetProperty("viewWidth").GetInt32());
        Assert.True(json.GetProperty("meshes").GetInt32() > 300, "most props should be in view");
        // Over 300 meshes in under 30 calls means more than ten meshes a call on average, which
        // drawing copies one by one cannot reach.
        Assert.True(json.GetProperty("drawCalls").GetInt32() < 30, $"{json.GetProperty("drawCalls")} draw calls: copies are not batched");
        Assert.True(shot.DistinctColours() > 300, "the 3D view looks flat");
        // The blood overlay splashed at start: its dark red drops are on screen.
        Assert.True(shot.Fraction(new RectF(0, 0, 1280, 720), p => p.r > 90 && p.r < 170 && p.g < 30 && p.b < 30) > 0.005f, "no blood drops on screen");
        // Sky at the top, ground at the bottom: different colours.
        var sky = shot.At(640, 10); var ground = shot.At(640, 700);
        // Passes when at least one channel differs by 20 or more.
        Assert.False(Near(sky, ground.r, ground.g, ground.b, 20), "sky and ground are the same colour");
    }

    [DisplayFact]
    public void A_level_draws_low_gauges_red_and_a_won_level_its_result_over_the_dimmed_hud()
    {
        var (low, _) = Capture("level:low:1", 20);
        // Fixed pixels inside the gauges, valid for the default 1280x720 layout; moving the HUD
        // means moving these.
        var fuel = low.At(76, 224); var health = low.At(76, 272);
        Assert.True(fuel.r > 180 && fuel.g < 100, $"the low fuel gauge is {fuel}, not red");
        Assert.True(health.r > 180 && health.g < 100, $"the low health gauge is {health}, not red");
        var clockEdge = low.At(640, 10); // the countdown's amber frame, drawn just outside its box
        Assert.True(clockEdge.r > 180 && clockEdge.g > 120 && clockEdge.b < 110, $"the clock's frame is {clockEdge}");

        var (won, _) = Capture("level:complete:1", 40);
        Assert.True(Near(won.At(930, 480), 63, 179, 107), $"NEXT LEVEL is {won.At(930, 480)}, not green");
        // The same pixel as clockEdge, now under the result. The red there was above 180, so a
        // drop of more than 60 is a clear dimming and not noise.
        var dimmedClock = won.At(640, 10);
        Assert.True(dimmedClock.r < clockEdge.r - 60, "the HUD under the result is not dimmed");
    }

    [DisplayFact]
    public void Skinned_zombies_are_drawn_one_instanced_call_per_look_bent_by_their_bones()
    {
        var (shot, run) = Capture("zombies", 20);
        var json = run.Json;
        Assert.Equal(6, json.GetProperty("skinned").GetInt32());
        Assert.True(json.GetProperty("skinningReady").GetBoolean(), "the skinning shader did not compile");
        Assert.Equal(0, json.GetProperty("exceptions").GetInt32());
        // Two looks need two instanced calls, which leaves three for the rest of the frame. One
        // call per body would already be six and fail.
        Assert.True(json.GetProperty("drawCalls").GetInt32() <= 5, $"{json.GetProperty("drawCalls")} draw calls for two looks");
        // Bodies stand in the middle band of the view: far more colours there than in the empty top corners.
        int Colours(RectF r) { var set = new HashSet<(byte, byte, byte)>(); for (float y = r.Y; y < r.Y + r.Height; y += 3) for (float x = r.X; x < r.X + r.Width; x += 3) set.Add(shot.At((int)x, (int)y)); return set.Count; }
        // Colours samples every third pixel both ways and counts exact values. The corner limit
        // depends on the probe's scene switching the sky off.
        Assert.True(Colours(new RectF(100, 200, 1080, 400)) > 40, "no bodies in the middle of the view");
        Assert.True(Colours(new RectF(0, 0, 150, 80)) < 10, "the corner should be background only");
    }

    [DisplayFact]
    public void A_mirrored_copy_is_drawn_outside_out_with_back_faces_culled()
    {
        var (shot, run) = Capture("mirrored", 3);
        // Both boxes must be counted as drawn, or the colour check below could blame the wrong
        // cause.
        Assert.Equal(2, run.Json.GetProperty("meshes").GetInt32());
        // The boxes' tops face the camera left and right of the centre: red, not the inside of a blue bottom.
        foreach (var (side, x) in new[] { ("plain", 515), ("mirrored", 762) })
        {
            // An 80 by 60 patch around each top, for instance x 475 to 555 for the plain box.
            // Comparing red with twice the blue still works when lighting darkens the face: the
            // top's 255 against 32 passes, the bottom's 32 against 255 does not.
            float red = shot.Fraction(new RectF(x - 40, 310, 80, 60), p => p.r > 100 && p.r > p.b * 2);
            Assert.True(red > 0.9f, $"{side} box: only {red:P0} of its top is red");
        }
    }

    [DisplayFact]
    public void The_game_road_scene_is_drawn_through_its_camera()
    {
        var (shot, run) = Capture("road", 30);
        Assert.True(run.Json.GetProperty("meshes").GetInt32() > 50, "the road's meshes are not drawn");
        Assert.True(shot.DistinctColours() > 150, $"only {shot.DistinctColours()} colours");
        // Sky above, road below: the camera looks along the street.
        var sky = shot.At(640, 5); var road = shot.At(640, 560);
        Assert.True(sky.b > sky.r, "no sky at the top");
        // A stricter demand than the busy view's: some channel must differ by 30 or more.
        Assert.False(Near(sky, road.r, road.g, road.b, 30), "the top and bottom of the view are alike");
    }

    [DisplayFact]
    public void A_small_window_draws_the_interface_at_its_own_size_and_the_view_unscaled()
    {
        var (shot, run) = Capture("menu", 8, "640x360");
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        // 360 rows is below the 512 cap, so the view keeps the window's height and is not
        // enlarged.
        Assert.Equal(360, run.Json.GetProperty("viewHeight").GetInt32());
        // The size must match the capture, or the expected rectangle would be for another scale.
        var play = RectOf("BtnPlay", 640, 360);
        // Precision 0 compares after rounding to whole pixels.
        Assert.Equal(180f, play.Width, 0);
        Assert.True(shot.Fraction(play, p => Near(p, 46, 160, 67)) > 0.5f, "the play button is not where the scaled layout puts it");
    }

    /// <summary>
    /// Window starts side by side, each a fresh process: a start that checked the display by opening
    /// and closing a connection just before the window library connected was now and then refused by
    /// the server, and the window library then died in its GL set-up (about 1 start in 40 here).
    /// bench/ window-stress runs 200 of these.
    /// </summary>
    [DisplayFact]
    public void Window_starts_side_by_side_never_crash()
    {
        Assert.True(_display.Name != null, _display.Problem);
        var outcomes = new int[24];
        // Eight children run at a time until 24 have started. Each pass writes its own slot of
        // outcomes, so no lock is needed, and the codes are judged together after the loop.
        Parallel.For(0, outcomes.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var png = Path.Combine(Path.GetTempPath(), $"deadaxle-start-{Guid.NewGuid():N}.png");
            try { outcomes[i] = Child.RunProbe(_display.Env(), "window", "menu", png, "1", "320x180").ExitCode; }
            finally { File.Delete(png); }
        });
        Assert.All(outcomes, code => Assert.Equal(0, code));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4077")]
    public void Without_a_display_the_window_says_so_in_one_line(string? display)
    {
        // WAYLAND_DISPLAY is null in both cases, so another display system cannot stand in for the
        // X display under test.
        var run = Child.RunProbe(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "window", "menu", "x.png", "1");
        Assert.Equal(1, run.ExitCode);
        // Both streams are joined, so a stray JSON line or a stack trace breaks the single-line
        // check too.
        var lines = (run.Stderr + run.Stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
    }
}

/// <summary>The display going away under a running game: it ends like a closed window.</summary>
public sealed class LostDisplayTests
{
    [Fact]
    public void A_lost_X_connection_saves_and_writes_the_report_like_a_closed_window()
    {
        // Without Xvfb the test passes without checking anything, unless a display is required, in
        // which case it fails.
        if (Display.XvfbPath == null) { Assert.False(Display.Required, "this test needs Xvfb"); return; }
        var dir = Directory.CreateTempSubdirectory("deadaxle-lost-").FullName;
        // A server of its own, because the test kills it; the shared one would take other tests'
        // windows with it.
        var display = Display.OwnServer();
        try
        {
            Assert.True(display.Name != null, display.Problem);
            // The scripted wait keeps the game running, so the lost display ends it and not the
            // end of the script.
            File.WriteAllText(Path.Combine(dir, "s.txt"), "wait 60\n");
            var report = Path.Combine(dir, "report.json");
            var psi = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            // Coins=4242 is a marker: finding it in the store file at the end shows that the game
            // saved on its way out.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "DeadAxle.dll"), "--offline", "--data-dir", Path.Combine(dir, "data"),
                         "--script", Path.Combine(dir, "s.txt"), "--report", report, "--pref", "Coins=4242" })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display.Name;
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both pipes are drained in the background, since a child blocks once a pipe it writes
            // to is full. Stderr is kept for the failure messages.
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();

            // Frames are being drawn once the first scene is up; then the server goes.
            var log = Path.Combine(dir, "data", DeadAxle.Desktop.Cli.FileLogSink.FileName);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // Reading can collide with the game writing the log; an IOException counts as "not
            // yet" and the loop tries again after 50 ms.
            bool Running() { try { return File.Exists(log) && File.ReadAllText(log).Contains("scene: "); } catch (IOException) { return false; } }
            while (!Running() && !p.HasExited && sw.Elapsed.TotalSeconds < 60) Thread.Sleep(50);
            // The log is read once more, so a scene line written just before the loop ended still
            // counts. stderr.Result is read only after an exit, because on a live process it would
            // block until the stream closes.
            Assert.True(Running(), $"the game did not start: {(p.HasExited ? stderr.Result : "timed out")}");
            Thread.Sleep(300);
            // Takes the X server away while the game is still drawing, which is the event under
            // test.
            display.Dispose();

            Assert.True(p.WaitForExit(60_000), "the game did not end after the display went");
            // Exit 0 separates an orderly end from a crash in the window library; the report and
            // the store are read after it, once the process has finished writing.
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
            var r = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report)).RootElement;
            Assert.Equal("window-closed", r.GetProperty("exit").GetString());
            Assert.Contains("4242", File.ReadAllText(Path.Combine(dir, "data", DeadAxle.Game.GameApp.StoreFileName)));
        }
        finally
        {
            // Runs a second time after a successful test, so Dispose has to accept repeated calls;
            // it is here for failures before the first one.
            display.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
