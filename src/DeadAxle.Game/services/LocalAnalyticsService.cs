using System.Text;
using System.Text.Json;
using DeadAxle.Engine.Core;

namespace DeadAxle.Game.Services;

/// <summary>One event as it was sent: its name and its single key and value.</summary>
public sealed record AnalyticsEvent(string Event, string Key, string Value);

/// <summary>
/// The analytics service: takes named events with text key/value pairs, queues them and, at each
/// flush, appends every queued event as one JSON line to its file. Everything sent in this run is
/// also kept in memory for the run's report. A failed write keeps the events queued for the next flush.
/// </summary>
public sealed class LocalAnalyticsService
{
    readonly List<AnalyticsEvent> _sent = new();
    readonly List<(AnalyticsEvent ev, DateTime at)> _queued = new();
    readonly Log? _log;

    /// <param name="filePath">The file events are appended to; none keeps them in memory only.</param>
    public LocalAnalyticsService(string? filePath, Log? log, bool initializeOnStartup = true)
    {
        FilePath = filePath;
        _log = log;
        InitializeOnStartup = initializeOnStartup;
    }

    public string? FilePath { get; }
    /// <summary>The service starts on its own with the application (the start-up setting).</summary>
    public bool InitializeOnStartup { get; set; }
    public Log? Log => _log;
    /// <summary>Every event sent in this run, in order.</summary>
    public IReadOnlyList<AnalyticsEvent> Sent => _sent;
    public int QueuedCount => _queued.Count;

    /// <summary>Queues one custom event; the result tells only that it was accepted.</summary>
    public bool CustomEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        foreach (var kv in parameters)
        {
            var ev = new AnalyticsEvent(name, kv.Key, Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
            _sent.Add(ev);
            _queued.Add((ev, DateTime.UtcNow));
        }
        return true;
    }

    /// <summary>Appends the queued events to the file, one JSON line each.</summary>
    public void Flush()
    {
        if (_queued.Count == 0) return;
        if (FilePath == null) { _queued.Clear(); return; }
        var text = new StringBuilder();
        foreach (var (ev, at) in _queued) text.Append(ToJsonLine(ev, at)).Append('\n');
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(FilePath, text.ToString(), Encoding.UTF8);
            _queued.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warn($"analytics: could not write {FilePath}: {e.Message}; {_queued.Count} events kept for later");
        }
    }

    static string ToJsonLine(AnalyticsEvent ev, DateTime at)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", at.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", ev.Event);
            w.WriteString("key", ev.Key);
            w.WriteString("value", ev.Value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
