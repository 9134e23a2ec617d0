/*
 * Run builds the devices, the world, the log and the host, installs the game, loads the first
 * scene and hands over to Loop. Loop goes frame by frame until a stop request, the window, the
 * game, the time limit or the script ends it, and leaves the reason in Exit. Finish then collects
 * the report sections, shuts the game down and writes the report, on failure paths too. Exit and
 * Error are shared by all of these steps, and Finish can still change them. A lost display
 * connection takes a shorter path, a callback that calls Finish itself.
 */
using System.Diagnostics;
using System.Globalization;
using DeadAxle.Desktop.Hosting;
using DeadAxle.Desktop.Window;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Game;
using DeadAxle.Game.Autoplay;

namespace DeadAxle.Desktop.Cli;

/// <summary>
/// One run of a game: the world, its host, the script, the frame loop, and at the end, however the
/// run ends, the game's shutdown and the report.
/// </summary>
public sealed class GameRunner
{
    readonly IGame _game;
    readonly RunOptions _options;
    readonly string _dataDir;
    readonly TextWriter _stderr;
    /// <summary>
    /// Volatile because a signal handler sets it from another thread while the loop reads it each
    /// frame.
    /// </summary>
    volatile bool _stopRequested;

    public GameRunner(IGame game, RunOptions options, string dataDir, TextWriter stderr)
    {
        _game = game;
        _options = options;
        _dataDir = dataDir;
        _stderr = stderr;
    }

    /// <summary>Replaces the host the options would choose (tests).</summary>
    internal Func<World, IGameHost>? HostFactory { get; set; }

    public World? World { get; private set; }
    /// <summary>
    /// Starts as Error, so a run that breaks before the loop has set a reason is not reported as a
    /// success.
    /// </summary>
    public RunExit Exit { get; private set; } = RunExit.Error;
    public string? Error { get; private set; }
    /// <summary>The report as written (also kept when no report file was asked for).</summary>
    public string? ReportJson { get; private set; }
    public PerfSummary? Perf { get; private set; }

    /// <summary>Ends the run after the current frame, as a quit (Ctrl+C, a termination signal).</summary>
    public void RequestStop() => _stopRequested = true;
    public bool StopRequested => _stopRequested;

    /// <summary>
    /// The order at the end matters: the game shuts down while the host and the web client still
    /// exist, and the log closes last so that it can record the exit code.
    /// </summary>
    public int Run()
    {
        var perf = new PerfRecorder();
        IGameHost? host = null;
        FileLogSink? sink = null;
        HttpWebClient? web = null;
        // Set just before Install and not after it, so an Install that throws halfway is still
        // followed by the game's Shutdown.
        bool installing = false;
        World? world = null;
        // Chosen once and used for the world, the game and the autopilot, and logged, so a run
        // with a random seed can be repeated.
        int seed = _options.Seed ?? Random.Shared.Next();
        try
        {
            var devices = DeviceServices.Headless(online: !_options.Offline);
            if (!_options.Offline) devices.Web = web = new HttpWebClient();
            // Reads the world variable when called, not when created: the openers are needed to
            // build the devices, which come before the world. Messages before then are dropped.
            void Log(string m) => world?.Log.Info(m);
            devices.Opener = _options.Headless ? new LoggingUrlOpener(Log) : new SystemUrlOpener(Log);
            World = world = new World(devices, seed);
            sink = FileLogSink.Open(_dataDir, _stderr);
            world.Log.AddSink(sink);
            if (sink.Problem != null) _stderr.WriteLine($"DeadAxle: cannot write the log ({sink.Problem}); logging to standard error");
            world.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"DeadAxle starting: data folder {_dataDir}, seed {seed}, {(_options.Headless ? "headless" : "window")}{(_options.Offline ? ", offline" : "")}"));

            if (_options.Headless && _options.ScreenshotPath != null)
                _stderr.WriteLine("DeadAxle: --screenshot needs a window; none is taken with --headless");

            host = CreateHost(world, out var hostError);
            if (host == null)
            {
                _stderr.WriteLine($"DeadAxle: cannot open the window: {hostError}");
                world.Log.Error($"cannot open the window: {hostError}");
                Error = $"cannot open the window: {hostError}";
                Exit = RunExit.Error;
            }
            else
            {
                // Does here what the end of Run would do, except for disposing the host and the
                // web client. The captured variable installing is read when the connection is
                // lost, so a loss before Install skips the game's shutdown.
                if (host is WindowHost window)
                    window.OnConnectionLost(() =>
                    {
                        // Mid-frame inside the window library: no window call from here on, only the game's end.
                        Exit = RunExit.WindowClosed;
                        _stderr.WriteLine("DeadAxle: the connection to the display was lost; ending as for a closed window");
                        world.Log.Warn("the connection to the display was lost: ending as for a closed window");
                        int lostCode = Finish(world, installing, perf);
                        world.Log.Info($"DeadAxle ended: {RunReport.ExitName(Exit)}, exit code {lostCode}");
                        sink?.Dispose();
                        _stderr.Flush();
                        return lostCode;
                    });
                world.Scenes.Catalog = _game.BuildCatalog();
                installing = true;
                _game.Install(world, new GameAppOptions { DataDirectory = _dataDir, Seed = seed, Offline = _options.Offline });
                if (!DataFolder.CanWrite(_dataDir, out var why))
                {
                    _stderr.WriteLine($"DeadAxle: the data folder {_dataDir} cannot be written ({why}): progress will not be saved");
                    // Without a log file the log already goes to standard error, where the same
                    // warning has just been printed.
                    if (sink.Path != null) world.Log.Warn($"the data folder cannot be written ({why}): progress will not be saved");
                }
                // Comes before the first scene is loaded, so that scene already finds the values
                // given on the command line.
                ApplyPrefs(world);
                world.Scenes.LoadNow(0);
                Loop(world, host, perf, seed);
                if (Exit == RunExit.ScriptFailed) _stderr.WriteLine($"DeadAxle: script failed: {Error}");
                // Taken after the loop for whichever reason it ended, a failed script included,
                // while the host is still open.
                if (_options.ScreenshotPath != null && !_options.Headless && !host.SaveScreenshot(world, Path.GetFullPath(_options.ScreenshotPath)))
                    _stderr.WriteLine($"DeadAxle: could not save the screenshot {_options.ScreenshotPath}");
            }
        }
        catch (Exception e)
        {
            Exit = RunExit.Error;
            Error = $"unexpected {e.GetType().Name}: {e.Message}";
            _stderr.WriteLine($"DeadAxle: {Error}");
            world?.Log.Error(e.ToString());
        }

        int code = Finish(world, installing, perf);
        try { host?.Dispose(); } catch (Exception e) { world?.Log.Error($"closing the host: {e.Message}"); }
        web?.Dispose();
        world?.Log.Info($"DeadAxle ended: {RunReport.ExitName(Exit)}, exit code {code}");
        sink?.Dispose();
        return code;
    }

    /// <summary>
    /// A null result means the window could not be opened, and error then says why. The factory
    /// goes before the options, even before headless.
    /// </summary>
    IGameHost? CreateHost(World world, out string? error)
    {
        error = null;
        if (HostFactory != null) return HostFactory(world);
        if (_options.Headless) return new HeadlessHost(world, _options.Width ?? 1280, _options.Height ?? 720);
        var wo = new WindowOptions(_options.Width ?? 1280, _options.Height ?? 720, _options.Fullscreen);
        return WindowHost.TryCreate(wo, world, out var window, out error) ? window : null;
    }

    void ApplyPrefs(World world)
    {
        var store = world.Devices.Store;
        foreach (var p in _options.Prefs)
        {
            // A value that is not a float must be an int, as the cast below does not convert other
            // types.
            if (p.Value is float f) store.SetFloat(p.Key, f);
            else store.SetInt(p.Key, (int)p.Value);
            world.Log.Info(string.Create(CultureInfo.InvariantCulture, $"pref from the command line: {p.Key} = {p.Value}"));
        }
    }

    /// <summary>The frame loop of <see cref="IGameHost"/>, until something ends the run.</summary>
    void Loop(World world, IGameHost host, PerfRecorder perf, int seed)
    {
        var script = _options.Script == null ? null : new ScriptRunner(_options.Script, world);
        var autoplay = _options.Autoplay ? new AutoPilot(world, seed) : null;
        // Without a script the autopilot, if there is one, drives from the first frame; with one
        // it waits until the script has ended.
        bool scriptDone = script == null;
        double? max = _options.MaxSeconds;
        double toMs = 1000.0 / Stopwatch.Frequency;
        while (true)
        {
            // When several reasons hold at once the first in this order wins, so a stop request on
            // a closed window is reported as a quit.
            if (_stopRequested) { Exit = RunExit.Quit; return; }
            if (host.CloseRequested) { Exit = RunExit.WindowClosed; return; }
            if (world.QuitRequested) { Exit = RunExit.Quit; return; }
            // The margin absorbs rounding in the summed clock: with a limit of 0.3, a clock at
            // 0.2999995 ends the run instead of adding one more frame.
            if (max is double m && world.Time.RealTime + 1e-6 >= m) { Exit = RunExit.MaxSeconds; return; }

            double clock = world.Time.RealTime;
            // Compared after the frame, so that a frame in which a scene was loaded is marked as
            // such in the timings.
            int loads = world.Scenes.LoadCount;
            long t0 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            float dt = host.BeginFrame(world);
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            RunExit? endAfterFrame = null;
            if (!scriptDone)
            {
                switch (script!.Tick())
                {
                    // Returns in the middle of the frame: nothing is drawn and the frame is not
                    // added to the timings.
                    case ScriptStatus.Failed: Exit = RunExit.ScriptFailed; Error = script.Error; return;
                    // Like a quit from the game itself, the frame in progress still runs, so a scene
                    // that has just opened gets its start.
                    case ScriptStatus.Quit: endAfterFrame = RunExit.Quit; break;
                    case ScriptStatus.Ended:
                        // With no autopilot to take over, the run ends at once, without stepping
                        // the world for this frame.
                        if (autoplay == null) { Exit = RunExit.ScriptEnd; return; }
                        // The driver takes over from the script's last step, in this same frame.
                        scriptDone = true;
                        break;
                }
            }
            // The script is the test bench, not the game: what it allocates is left out.
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            if (scriptDone) autoplay?.Tick();
            world.BeginFrame(dt);
            host.Draw(world);
            world.RunGui();
            host.DrawGui(world);
            // Handled after the interface is drawn and before the frame ends, so the picture can
            // include both.
            if (script?.ScreenshotRequest is string shot)
            {
                // Cleared before saving, so a failed save is warned about once and not tried again
                // each frame.
                script.ScreenshotRequest = null;
                if (!host.SaveScreenshot(world, shot)) world.Log.Warn($"script: no screenshot saved to {shot}");
            }
            world.EndFrame();
            long a3 = GC.GetAllocatedBytesForCurrentThread();
            // The script's allocations lie between a1 and a2 and are skipped: readings of 100,
            // 150, 900 and 1000 give 50 + 100 = 150 bytes. Its time is not skipped, as the clock
            // runs from t0 to here.
            perf.Add((Stopwatch.GetTimestamp() - t0) * toMs, (a1 - a0) + (a3 - a2), clock, world.Scenes.LoadCount != loads);
            if (endAfterFrame is RunExit end) { Exit = end; return; }
        }
    }

    /// <summary>Report sections, the game's shutdown and the report, whatever happened before.</summary>
    int Finish(World? world, bool installed, PerfRecorder perf)
    {
        // Done before the check for a world, so Perf is filled in even when the run failed before
        // making one.
        Perf = perf.Summary();
        if (world == null) return RunReport.ExitCode(Exit);

        IReadOnlyDictionary<string, object?>? sections = null;
        if (installed)
        {
            // A failure here is only logged: the report goes without sections, and the shutdown
            // must still run.
            try { sections = _game.ReportSections(world); }
            catch (Exception e) { world.Log.Error($"report sections: {e}"); }
            try { _game.Shutdown(world); }
            catch (Exception e)
            {
                world.Log.Error($"shutdown: {e}");
                _stderr.WriteLine($"DeadAxle: shutdown failed: {e.GetType().Name}: {e.Message}");
                // A script failure stays the reported reason, as it came first; any other ending
                // becomes an error when the shutdown fails.
                if (Exit != RunExit.ScriptFailed) Exit = RunExit.Error;
                // An earlier error is kept in front, as in "step 3 failed; shutdown: IOException:
                // disk full".
                Error = Error == null ? $"shutdown: {e.GetType().Name}: {e.Message}" : $"{Error}; shutdown: {e.GetType().Name}: {e.Message}";
            }
        }

        // Worked out after the shutdown, which may have changed Exit.
        int code = RunReport.ExitCode(Exit);
        try
        {
            // Kept in the property before the file is written, so the report can still be read
            // from there if writing fails.
            ReportJson = RunReport.ToJson(RunReport.Build(world, Exit, Error, sections, Perf));
            if (_options.ReportPath != null) RunReport.Write(_options.ReportPath, ReportJson);
        }
        catch (Exception e)
        {
            world.Log.Error($"report: {e}");
            _stderr.WriteLine($"DeadAxle: could not write the report {_options.ReportPath}: {e.Message}");
            // A lost report turns a success into 1, but a code that already tells of a failure is
            // kept.
            if (code == 0) code = 1;
        }
        return code;
    }
}
