/*
 * Counts reported exceptions, keeps the first 200 as records and writes each one to the log with
 * its stack trace.
 */
namespace DeadAxle.Engine.Core;

public sealed record CaughtException(string Type, string Message, string Where);

/// <summary>Exceptions caught in behaviours: logged and kept; the frame goes on.</summary>
public sealed class ExceptionLog
{
    const int Keep = 200;
    readonly List<CaughtException> _items = new();
    readonly Log _log;

    internal ExceptionLog(Log log) { _log = log; }

    public int Count { get; private set; }
    public IReadOnlyList<CaughtException> Items => _items;

    public void Report(Exception e, string where)
    {
        // MethodInfo.Invoke, used by Messages.Send, wraps a receiver's exception; unwrapping it
        // records the real type and message.
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Count++;
        // From the 201st on, only Count grows, so it can exceed Items.Count.
        if (_items.Count < Keep) _items.Add(new CaughtException(e.GetType().Name, e.Message, where));
        _log.Error($"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
