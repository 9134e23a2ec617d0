using System.Globalization;
using DeadAxle.Engine.Core;

namespace DeadAxle.Desktop.Cli;

/// <summary>
/// The log file in the data folder. Each run starts a new file; the previous run's is kept beside it.
/// Lines are flushed as written, so a crash leaves everything up to it.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "DeadAxle.log";
    public const string PreviousFileName = "DeadAxle.previous.log";

    readonly StreamWriter _writer;
    readonly object _gate = new();

    public FileLogSink(string folder)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        var previous = System.IO.Path.Combine(folder, PreviousFileName);
        try { if (File.Exists(Path)) File.Move(Path, previous, overwrite: true); }
        catch (IOException) { } // another instance holds it; we append to it instead
        catch (UnauthorizedAccessException) { }
        _writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogLevel level, string line)
    {
        lock (_gate)
        {
            try
            {
                _writer.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture));
                _writer.WriteLine(line);
            }
            catch (IOException) { } // a full disk must not stop the game
            catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
