/*
 * Checks the command line from single arguments up to whole CommandLine.Run calls. The parsing
 * tests call OptionsParser directly and compare its result or the option values. The others pass a
 * FakeGame and string writers to CommandLine.Run, then check the exit code, the printed text and
 * that Installs is still 0, which shows that the game was not started. Two tests go straight to
 * RunReport.CheckWritable and DataFolder.Resolve.
 */
using DeadAxle.Desktop.Cli;

namespace DeadAxle.Desktop.Tests.Cli;

public class OptionsTests
{
    /// <summary>Exit code the command line gives: 0 for help, 2 for a bad argument, -1 when it would run.</summary>
    static int Outcome(ParseResult p) => p.Help ? 0 : p.Error != null ? 2 : -1;

    /// <summary>
    /// Pairs a command line with the number Outcome must give. Rows next to a limit pin it down:
    /// width 319 and height 179 are refused, 320 by 180 is accepted. Where help and a bad option
    /// meet, the earlier one decides.
    /// </summary>
    public static TheoryData<string, int> CommandLines => new()
    {
        { "", -1 },
        { "--headless", -1 },
        { "--headless --data-dir /tmp/x --seed 7 --offline --max-seconds 2.5", -1 },
        { "--seed -3", -1 },
        { "--seed=12 --max-seconds=0.25", -1 },
        { "--width 1920 --height 1080 --fullscreen", -1 },
        { "--headless --autoplay", -1 },
        { "--autoplay=1", 2 },                        // a switch takes no value
        { "--report out.json --screenshot shot.png", -1 },
        { "--pref Coins=500 --pref Volume=0.5 --pref levelConditions=3", -1 },
        { "--help", 0 },
        { "--headless --nonsense --help", 2 },        // read in order: the bad one first
        { "--headless --help --nonsense", 0 },
        { "-h", 0 },
        { "--nonsense", 2 },
        { "stray", 2 },
        { "--data-dir", 2 },
        { "--data-dir --headless", 2 },               // the next option is not a value
        { "--report", 2 },
        { "--script", 2 },
        { "--seed", 2 },
        { "--seed abc", 2 },
        { "--seed 1.5", 2 },
        { "--max-seconds ten", 2 },
        { "--max-seconds -1", 2 },
        { "--max-seconds 0", 2 },
        { "--max-seconds NaN", 2 },
        { "--max-seconds Infinity", 2 },
        { "--width -640", 2 },
        { "--width 0", 2 },
        { "--width 319", 2 },                         // below the window's minimum
        { "--height 179", 2 },
        { "--width 320 --height 180", -1 },
        { "--height 12.5", 2 },
        { "--height", 2 },
        { "--headless=yes", 2 },
        { "--pref Coins", 2 },
        { "--pref =5", 2 },
        { "--pref Coins=many", 2 },
        { "--pref Coins=1.5", 2 },                    // an integer key
        { "--pref Volume=loud", 2 },
        { "--script /nonexistent/dir/script.txt", 2 },
    };

    [Theory, MemberData(nameof(CommandLines))]
    public void Command_lines_parse_or_fail_as_expected(string line, int expected)
    {
        // Dropping empty entries turns the empty line into no arguments at all, not one empty
        // argument. Values in the table therefore cannot contain spaces.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var p = OptionsParser.Parse(args);
        Assert.Equal(expected, Outcome(p));
        // A refusal must also carry a message for the user.
        if (expected == 2) Assert.False(string.IsNullOrWhiteSpace(p.Error));
    }

    [Fact]
    public void Values_land_in_their_options_with_the_keys_own_types()
    {
        var p = OptionsParser.Parse(new[]
        {
            "--headless", "--data-dir", "d", "--seed", "-3", "--offline", "--max-seconds", "2.5", "--report", "r.json",
            "--width", "1920", "--height", "1080", "--fullscreen", "--pref", "Coins=500", "--pref", "Volume=0.25",
            "--screenshot", "s.png", "--autoplay",
        });
        var o = p.Options!;
        Assert.True(o.Headless && o.Offline && o.Fullscreen && o.Autoplay);
        // Autoplay has to be asked for; a parser that set it regardless would pass the check
        // above.
        Assert.False(OptionsParser.Parse(new[] { "--headless" }).Options!.Autoplay);
        Assert.Equal(("d", -3, 2.5, "r.json", "s.png"), (o.DataDir, o.Seed, o.MaxSeconds, o.ReportPath, o.ScreenshotPath));
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        // Settings keep the order in which they were given, and 0.25 is exact as a float, so plain
        // equality works.
        Assert.Equal(new[] { new PrefSetting("Coins", 500), new PrefSetting("Volume", 0.25f) }, o.Prefs);
        Assert.IsType<int>(o.Prefs[0].Value);
        Assert.IsType<float>(o.Prefs[1].Value);
    }

    [Theory]
    [InlineData("wait 1\nbounce 3\n", "line 2")]
    [InlineData("\n\n# c\nkey Q2 1\n", "line 4")]
    public void A_script_that_cannot_be_parsed_is_a_bad_argument_with_its_line(string text, string where)
    {
        var file = Path.Combine(Path.GetTempPath(), $"deadaxle-script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, text);
        try
        {
            var err = new StringWriter();
            // Goes through CommandLine.Run, not the parser alone, because the exit code and the
            // text on stderr are what is being tested.
            int code = CommandLine.Run(new[] { "--headless", "--script", file }, new FakeGame(), new StringWriter(), err);
            Assert.Equal(2, code);
            Assert.Contains(where, err.ToString());
            Assert.Contains(file, err.ToString());
        }
        finally { File.Delete(file); }
    }

    /// <summary>A script path that is not an ordinary small file: refused at once with the reason, never read to the end.</summary>
    [Theory]
    [InlineData("fifo", "FIFO")]
    [InlineData("device", "device")]
    [InlineData("huge", "over 4 MB")]
    [InlineData("folder", "folder")]
    public void A_script_that_is_not_a_small_regular_file_is_a_bad_argument(string kind, string reason)
    {
        // On other systems the test returns at once and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return; // FIFOs and /dev/zero as Linux has them
        var dir = Directory.CreateTempSubdirectory("deadaxle-script-").FullName;
        try
        {
            string path = Path.Combine(dir, "s.txt");
            switch (kind)
            {
                case "fifo":
                    // Waiting for mkfifo to exit makes sure the pipe exists before the program
                    // looks at it.
                    using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit();
                    break;
                case "device": path = "/dev/zero"; break;
                // Seven bytes times 700,000 is 4.9 million bytes, a little over the limit of 4 MB.
                case "huge": File.WriteAllText(path, string.Concat(Enumerable.Repeat("wait 1\n", 700_000))); break;
                case "folder": Directory.CreateDirectory(path); break;
            }
            var err = new StringWriter();
            var game = new FakeGame();
            // Runs on another thread because a mistake here would hang: opening a FIFO for reading
            // blocks until a writer comes, and /dev/zero never ends. The timed wait below turns
            // that into a failure.
            var run = Task.Run(() => CommandLine.Run(new[] { "--headless", "--script", path }, game, new StringWriter(), err));
            Assert.True(run.Wait(TimeSpan.FromSeconds(20)), "reading the script did not return");
            Assert.Equal(2, run.Result);
            Assert.Contains(reason, err.ToString());
            Assert.Equal(0, game.Installs);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("under-a-file")]
    public void An_unwritable_report_path_is_a_bad_argument_before_the_run(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("deadaxle-report-").FullName;
        try
        {
            string report = Path.Combine(dir, "report.json");
            // Either the report path is itself a folder, or its parent is an ordinary file, so
            // neither the report nor its folder can be created.
            if (kind == "folder") Directory.CreateDirectory(report);
            else { File.WriteAllText(Path.Combine(dir, "file"), ""); report = Path.Combine(dir, "file", "report.json"); }
            var err = new StringWriter();
            var game = new FakeGame();
            // The one-second limit is there to end the run if the path were wrongly accepted.
            Assert.Equal(2, CommandLine.Run(new[] { "--headless", "--max-seconds", "1", "--report", report }, game, new StringWriter(), err));
            Assert.Contains("cannot write the report", err.ToString());
            Assert.Equal(0, game.Installs);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_writable_report_path_is_checked_without_leaving_anything_behind()
    {
        var dir = Directory.CreateTempSubdirectory("deadaxle-report-").FullName;
        try
        {
            // Null means the path can be written, even though its folder does not exist yet.
            Assert.Null(RunReport.CheckWritable(Path.Combine(dir, "new", "report.json")));
            Assert.Empty(Directory.GetFiles(dir, "*", SearchOption.AllDirectories));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Bad_arguments_print_the_reason_on_stderr_and_start_nothing()
    {
        var game = new FakeGame();
        var (o, e) = (new StringWriter(), new StringWriter());
        Assert.Equal(2, CommandLine.Run(new[] { "--width", "-5" }, game, o, e));
        Assert.Contains("--width", e.ToString());
        // The reason belongs on stderr alone, so that output piped from stdout stays empty.
        Assert.Equal("", o.ToString());
        Assert.Equal(0, game.Installs);
    }

    [Fact]
    public void Help_lists_every_option_and_step_and_starts_nothing()
    {
        var game = new FakeGame();
        var o = new StringWriter();
        Assert.Equal(0, CommandLine.Run(new[] { "--help" }, game, o, new StringWriter()));
        var text = o.ToString();
        // The space after the name stops a longer option with the same beginning from matching.
        foreach (var option in new[] { "--data-dir", "--headless", "--script", "--report", "--seed", "--offline", "--pref",
                     "--max-seconds", "--screenshot", "--width", "--height", "--fullscreen", "--autoplay", "--help" })
            Assert.Contains(option + " ", text);
        Assert.Contains($"{DeadAxle.Desktop.Hosting.WindowOptions.MinWidth} or more", text);
        Assert.Contains($"{DeadAxle.Desktop.Hosting.WindowOptions.MinHeight} or more", text);
        // Steps sharing a help line are split by a slash, so "/ keyup " becomes "  keyup " and
        // matches like a step at the start of a line. The space after the name keeps "key" from
        // being found in "keydown".
        foreach (var step in new[] { "wait", "tap", "press", "release", "drag", "key", "keydown", "keyup", "expect-scene", "screenshot", "quit" })
            Assert.Contains("  " + step + " ", text.Replace("/ ", "  "));
        Assert.Equal(0, game.Installs);
    }

    /// <summary>
    /// A relative or empty XDG_DATA_HOME is ignored in favour of .local/share under the home
    /// folder. On Windows APPDATA decides, even when the XDG variable is set.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, "/home/u/.local/share/DeadAxle")]
    [InlineData("/xdg", null, false, "/xdg/DeadAxle")]
    [InlineData("relative/xdg", null, false, "/home/u/.local/share/DeadAxle")]
    [InlineData("", null, false, "/home/u/.local/share/DeadAxle")]
    [InlineData("/xdg", "/appdata", true, "/appdata/DeadAxle")]
    public void The_default_data_folder_follows_the_platform(string? xdg, string? appData, bool windows, string expected)
    {
        // Stands in for the real environment, so the result does not depend on the machine; other
        // variables read as unset.
        string? Env(string n) => n == "XDG_DATA_HOME" ? xdg : n == "APPDATA" ? appData : null;
        Assert.Equal(expected, DataFolder.Resolve(null, Env, windows, "/home/u"));
        // A folder given by the user wins over the environment and is made absolute against the
        // current directory.
        Assert.Equal(Path.GetFullPath("given"), DataFolder.Resolve("given", Env, windows, "/home/u"));
    }
}
