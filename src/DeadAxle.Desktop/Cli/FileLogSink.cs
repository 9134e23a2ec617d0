using System.Globalization;
using DeadAxle.Engine.Core;

namespace DeadAxle.Desktop.Cli;

/// <summary>
/// The log file in the data folder. Each run starts a new file; the previous run's is kept beside it.
/// Lines are flushed as written, so a crash leaves everything up to it. A run writes at most
/// <see cref="MaxBytes"/>: a behaviour failing every frame must not fill the disk. Where the file
/// cannot be opened (a read-only folder, a folder of that name) the lines go to standard error.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "DeadAxle.log";
    public const string PreviousFileName = "DeadAxle.previous.log";
    public const long MaxBytes = 16L << 20;
    const int StampLength = 24; // "yyyy-MM-dd HH:mm:ss.fff " and the line's end

    readonly TextWriter _writer;
    readonly bool _ownsWriter;
    readonly long _maxBytes;
    readonly object _gate = new();
    long _written;
    bool _capped;

    FileLogSink(string? path, string? problem, TextWriter writer, bool ownsWriter, long maxBytes)
    {
        Path = path;
        Problem = problem;
        _writer = writer;
        _ownsWriter = ownsWriter;
        _maxBytes = maxBytes;
    }

    /// <summary>The file, or <paramref name="fallback"/> when the file cannot be opened (<see cref="Problem"/> says why).</summary>
    public static FileLogSink Open(string folder, TextWriter fallback, long maxBytes = MaxBytes)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        var previous = System.IO.Path.Combine(folder, PreviousFileName);
        try { if (File.Exists(path)) File.Move(path, previous, overwrite: true); }
        catch (IOException) { } // another instance holds it; we append to it instead
        catch (UnauthorizedAccessException) { }
        try
        {
            var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            return new FileLogSink(path, null, writer, true, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FileLogSink(null, $"{path}: {e.Message.TrimEnd('.')}", fallback, false, maxBytes);
        }
    }

    /// <summary>The log file; null when lines go to standard error.</summary>
    public string? Path { get; }
    /// <summary>Why the file could not be opened, or null.</summary>
    public string? Problem { get; }

    public void Write(LogLevel level, string line)
    {
        lock (_gate)
        {
            if (_capped) return;
            try
            {
                _written += line.Length + StampLength;
                if (_written > _maxBytes)
                {
                    _capped = true;
                    line = $"the log reached {_maxBytes >> 20} MB: later lines of this run are dropped";
                }
                _writer.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture));
                _writer.WriteLine(line);
            }
            catch (IOException) { } // a full disk must not stop the game
            catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _capped = true;
            if (_ownsWriter) _writer.Dispose();
        }
    }
}
