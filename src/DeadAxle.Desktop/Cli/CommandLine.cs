using System.Runtime.InteropServices;

namespace DeadAxle.Desktop.Cli;

/// <summary>The program from its arguments to its exit code.</summary>
public static class CommandLine
{
    public const int BadArguments = 2;

    public static int Run(IReadOnlyList<string> args, IGame game, TextWriter stdout, TextWriter stderr, bool handleSignals = false)
    {
        var parsed = OptionsParser.Parse(args);
        if (parsed.Help) { stdout.Write(OptionsParser.Usage); stdout.WriteLine(); return 0; }
        if (parsed.Error != null)
        {
            stderr.WriteLine($"DeadAxle: {parsed.Error}");
            return BadArguments;
        }
        var options = parsed.Options!;
        if (options.ReportPath != null && RunReport.CheckWritable(options.ReportPath) is string reportProblem)
        {
            stderr.WriteLine($"DeadAxle: cannot write the report '{options.ReportPath}': {reportProblem}");
            return BadArguments;
        }

        string dataDir;
        try { dataDir = DataFolder.Resolve(options.DataDir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            stderr.WriteLine($"DeadAxle: cannot use the data folder '{options.DataDir}': {e.Message}");
            return BadArguments;
        }
        // A folder that cannot be made does not stop the game: it runs without saving, and says so.
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"DeadAxle: cannot make the data folder '{dataDir}': {e.Message}");
        }

        var runner = new GameRunner(game, options, dataDir, stderr);
        if (!handleSignals) return runner.Run();

        // Ctrl+C or a termination request ends the run like a quit, so the game saves and the
        // report is written; a second Ctrl+C ends the process at once.
        void Stop(PosixSignalContext c)
        {
            if (runner.StopRequested) return;
            c.Cancel = true;
            runner.RequestStop();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        return runner.Run();
    }
}
