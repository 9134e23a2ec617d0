/*
 * Formats each message with its level's prefix, keeps the newest 500 lines in a queue and hands
 * the line to each sink in the order added.
 */
namespace DeadAxle.Engine.Core;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>The platform's log: keeps recent lines and passes each to the sinks the host adds.</summary>
public sealed class Log
{
    const int Keep = 500;
    readonly Queue<string> _recent = new();
    readonly List<ILogSink> _sinks = new();

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public IEnumerable<string> Recent => _recent;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        // Info lines get no prefix: "ready" stays "ready", while as a warning it becomes "warning:
        // ready".
        var line = level switch { LogLevel.Error => "error: ", LogLevel.Warning => "warning: ", _ => "" } + message;
        lock (_recent)
        {
            _recent.Enqueue(line);
            while (_recent.Count > Keep) _recent.Dequeue();
        }
        // Runs outside the lock, so a slow sink does not hold up other threads queuing lines.
        foreach (var s in _sinks) s.Write(level, line);
    }
}
