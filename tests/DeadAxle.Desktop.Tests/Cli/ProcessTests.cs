/*
 * Starts the built program as a child process and judges it from outside: by its exit code, its
 * two output streams and the files it leaves behind. RunProgram does the launching for all the
 * tests here. GameProcessTests adds RunScript, which writes a play script, runs it headless
 * against a data folder of its own and returns the parsed JSON report. UnwritableFolderTests
 * instead spoils the data folder first, then checks which messages reach standard error. Each test
 * class keeps its files in a temporary folder that Dispose removes.
 */
using System.Diagnostics;
using System.Text.Json;

namespace DeadAxle.Desktop.Tests.Cli;

/// <summary>The built program run as a process, the way tools and CI run it.</summary>
public class ProcessTests
{
    /// <summary>
    /// Returns only when the program has ended and both streams are read to their end. A program
    /// that hangs or was not built fails the calling test here, so callers need no check of their
    /// own.
    /// </summary>
    internal static (int code, string stdout, string stderr) RunProgram(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "DeadAxle.dll");
        Assert.True(File.Exists(dll), $"the program is not built beside the tests: {dll}");
        // DOTNET_HOST_PATH, when set, names the dotnet host to use; otherwise "dotnet" is looked
        // up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The host takes the dll as its first argument and hands the rest to the program.
        // ArgumentList quotes each entry itself, so a path with spaces stays one argument.
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills a pipe nobody empties would block
        // on its next write and never exit, and the wait below would run out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kill(true) ends the child's own children too, so a hung run leaves nothing behind.
        // Assert.Fail throws, so the exit code is never read from a killed run.
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the program did not end within 2 minutes"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Help_and_bad_arguments_give_their_exit_codes()
    {
        var help = RunProgram("--help");
        Assert.Equal(0, help.code);
        Assert.Contains("--max-seconds", help.stdout);

        // "soon" is not a number, so the run must be refused with code 2, with the option named on
        // stderr and nothing on stdout for a tool to mistake for a result.
        var bad = RunProgram("--headless", "--max-seconds", "soon");
        Assert.Equal(2, bad.code);
        Assert.Contains("--max-seconds", bad.stderr);
        Assert.Equal("", bad.stdout);
    }
}

public class GameProcessTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each test its own folder and no
    /// saved progress passes from one to the next.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "deadaxle-e2e-" + Guid.NewGuid().ToString("N"));

    public GameProcessTests() { Directory.CreateDirectory(_dir); }
    /// <summary>
    /// A file still held open makes the delete throw IOException; that must not turn a passed test
    /// into a failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>A fresh player's clicks from the main menu to level 1.</summary>
    internal const string ChainToLevelOne = """
        tap BtnAccept
        tap BtnPlay
        expect-scene 1_CarSelection
        tap BtnStart
        expect-scene 2_ModeSelection
        tap BtnStart
        expect-scene 3_LevelSelection
        tap BtnStart
        expect-scene 4_Gameplay

        """;

    /// <summary>
    /// Runs the script offline with seed 1 and returns the report's root element. The extra
    /// arguments go after the fixed ones.
    /// </summary>
    JsonElement RunScript(string script, int expectedCode, params string[] extra)
    {
        var scriptFile = Path.Combine(_dir, "play.txt");
        var report = Path.Combine(_dir, "report.json");
        File.WriteAllText(scriptFile, script);
        var args = new List<string> { "--headless", "--offline", "--seed", "1", "--data-dir", Path.Combine(_dir, "data"),
                                      "--script", scriptFile, "--report", report };
        args.AddRange(extra);
        var (code, _, stderr) = ProcessTests.RunProgram(args.ToArray());
        // Checked before the report is opened, so a run that died early shows its stderr and not
        // just a missing file.
        Assert.True(code == expectedCode, $"exit code {code}, expected {expectedCode}; stderr: {stderr}");
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    [Fact]
    public void A_fresh_start_reaches_gameplay_and_quits_with_a_full_report()
    {
        // ChainToLevelOne ends with a line break, because of the blank line before its closing
        // quotes, so "quit" lands on a line of its own and is not joined to the last expect-scene.
        var r = RunScript(ChainToLevelOne + "quit\n", 0, "--pref", "Coins=777", "--pref", "Volume=0.5");
        // Compares two sequences, so a missing, extra or reordered field fails alike.
        Assert.Equal(DeadAxle.Desktop.Cli.RunReport.Fields, r.EnumerateObject().Select(p => p.Name));
        Assert.Equal("quit", r.GetProperty("exit").GetString());
        Assert.Equal("4_Gameplay", r.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(0, r.GetProperty("exceptions").GetArrayLength());
        Assert.True(r.GetProperty("analytics").GetArrayLength() > 0);
        // Car, mode, level and gameplay screens were built in frames of their own, counted apart.
        var loads = r.GetProperty("perf").GetProperty("loadFrames");
        Assert.Equal(4, loads.GetProperty("count").GetInt32());
        Assert.True(loads.GetProperty("bytes").GetInt64() > 0);
        var prefs = r.GetProperty("prefs");
        Assert.Equal(777, prefs.GetProperty("Coins").GetInt32());
        Assert.Equal(0.5, prefs.GetProperty("Volume").GetDouble());
        // The game saved on the way out.
        Assert.Contains("777", File.ReadAllText(Path.Combine(_dir, "data", DeadAxle.Game.GameApp.StoreFileName)));
        Assert.True(File.Exists(Path.Combine(_dir, "data", DeadAxle.Desktop.Cli.FileLogSink.FileName)));
    }

    [Fact]
    public void A_fresh_start_reports_the_chain_events_in_order_and_the_first_start_keys()
    {
        var r = RunScript(ChainToLevelOne + "quit\n", 0);
        var events = r.GetProperty("analytics").EnumerateArray()
            .Select(e => $"{e.GetProperty("event").GetString()}/{e.GetProperty("key").GetString()}={e.GetProperty("value").GetString()}");
        // The whole list is compared, so an extra event or a swapped pair fails as well as a
        // missing one.
        Assert.Equal(new[]
        {
            "MainMenu/PlayButtonClicked=None",
            "CarSelection/CarSelected=None",
            "ModeSelection/ModeSelected=Levels Mode",
            "LevelsSelection/LevelsSelected=None",
            "GamePlay/GamePlayStartWithLevel=1",
            "GamePlay/ModeSelected=Levels Mode",
        }, events);
        var prefs = r.GetProperty("prefs");
        foreach (var (key, value) in new[] { ("Sound", 2), ("Vibration", 2), ("ConsentSet", 1), ("Policy", 1), ("Car1", 1), ("Area", 1),
                     ("AreaConditions", 1), ("Level", 1), ("levelConditions", 1) })
            Assert.True(prefs.GetProperty(key).GetInt32() == value, $"{key} should be {value}");
        Assert.Equal(1.0, prefs.GetProperty("Volume").GetDouble());
        Assert.Equal(0, r.GetProperty("exceptions").GetArrayLength());
    }

    [Fact]
    public void A_failed_step_ends_with_exit_3_and_says_which_line()
    {
        var r = RunScript("# nothing here is called that\nwait 0.2\ntap BtnNoSuchThing 0.5\n", 3);
        Assert.Equal("script-failed", r.GetProperty("exit").GetString());
        Assert.StartsWith("line 3: tap BtnNoSuchThing 0.5:", r.GetProperty("error").GetString());
        Assert.Equal("0_MainMenu", r.GetProperty("scene").GetProperty("name").GetString());
    }
}

/// <summary>A data folder the program cannot write in: the game starts anyway, logging to standard error.</summary>
public class UnwritableFolderTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("deadaxle-ro-").FullName;
    /// <summary>
    /// Set once the immutable attribute is on, so that Dispose knows which of the two locks to
    /// undo.
    /// </summary>
    bool _immutable;

    /// <summary>
    /// The folder must be unlocked before the delete, since entries cannot be removed from a folder
    /// without write access.
    /// </summary>
    public void Dispose()
    {
        if (_immutable) Chattr("-i");
        else File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// True only if chattr ran and exited with 0. Win32Exception means it could not be started, for
    /// example where it is not installed, and counts as a plain no.
    /// </summary>
    bool Chattr(string flag)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", $"{flag} {_dir}") { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// Tries a real write, because the mode bits do not tell the truth for root.
    /// </summary>
    bool Writable()
    {
        try { File.WriteAllText(Path.Combine(_dir, "probe"), ""); File.Delete(Path.Combine(_dir, "probe")); return true; }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException) { return false; }
    }

    /// <summary>Read-only by its mode bits; root ignores those, so then by the immutable attribute.</summary>
    bool MakeReadOnly()
    {
        // Execute stays on so that files inside can still be opened by path; only creating and
        // deleting entries is blocked.
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (!Writable()) return true;
        _immutable = Chattr("+i");
        // Probes again after chattr, so the answer rests on a write that failed and not on the
        // tool's exit code alone.
        return _immutable && !Writable();
    }

    (int code, string stderr) Run(string? dataDir = null)
    {
        // There is no script, so the one-second limit is what ends the run. With no argument the
        // test's own folder is the data folder.
        var (code, _, stderr) = ProcessTests.RunProgram("--headless", "--offline", "--seed", "1", "--data-dir", dataDir ?? _dir, "--max-seconds", "1");
        return (code, stderr);
    }

    [Fact]
    public void A_folder_named_like_the_log_leaves_the_log_on_stderr_and_progress_saved()
    {
        // A directory already holding the log's name stops a file being opened there, while the
        // rest of the folder stays writable. Only the log must fall back; the store must still be
        // saved.
        Directory.CreateDirectory(Path.Combine(_dir, DeadAxle.Desktop.Cli.FileLogSink.FileName));
        var (code, stderr) = Run();
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Contains("logging to standard error", stderr);
        Assert.Contains("DeadAxle starting", stderr);
        Assert.DoesNotContain("will not be saved", stderr);
        Assert.True(File.Exists(Path.Combine(_dir, DeadAxle.Game.GameApp.StoreFileName)));
    }

    [Fact]
    public void A_read_only_folder_starts_the_game_and_says_once_that_progress_will_not_be_saved()
    {
        // The store has to be written before the folder is locked.
        File.WriteAllText(Path.Combine(_dir, DeadAxle.Game.GameApp.StoreFileName), """{"version":1,"ints":{"Coins":4321}}""");
        Assert.True(MakeReadOnly(), "neither the mode bits nor chattr make the folder read-only here");
        var (code, stderr) = Run();
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Contains("logging to standard error", stderr);
        // Assert.Single over the lines demands exactly one match, so a warning repeated at each
        // failed save would fail here.
        Assert.Single(stderr.Split('\n'), l => l.Contains("progress will not be saved"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_starts_the_game_without_saving()
    {
        // A plain file stands where a parent folder is needed, so making "file/data" fails even
        // for root, with no permissions to change.
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        var (code, stderr) = Run(Path.Combine(_dir, "file", "data"));
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Contains("cannot make the data folder", stderr);
        Assert.Single(stderr.Split('\n'), l => l.Contains("progress will not be saved"));
    }
}
