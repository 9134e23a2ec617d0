using System.Text;
using System.Text.Json;
using DeadAxle.Engine.Core;

namespace DeadAxle.Game.Services;

/// <summary>One event as it was sent: its name and its single key and value.</summary>
public sealed record AnalyticsEvent(string Event, string Key, string Value);

/// <summary>
/// The analytics service: takes named events with text key/value pairs, queues them and, at each
/// flush, appends every queued event as one JSON line to its file (UTF-8 without a byte-order mark).
/// The file stays under its size limit: when it would pass it, the oldest lines are dropped. Everything
/// sent in this run is also kept in memory for the run's report. A failed write keeps the events queued
/// for the next flush.
/// </summary>
public sealed class LocalAnalyticsService
{
    public const long DefaultMaxFileBytes = 512 * 1024;
    static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    readonly List<AnalyticsEvent> _sent = new();
    readonly List<(AnalyticsEvent ev, DateTime at)> _queued = new();
    readonly Log? _log;

    /// <param name="filePath">The file events are appended to; none keeps them in memory only.</param>
    /// <param name="maxFileBytes">the file's size limit; a trim keeps about three quarters of it, newest lines first</param>
    public LocalAnalyticsService(string? filePath, Log? log, bool initializeOnStartup = true, long maxFileBytes = DefaultMaxFileBytes)
    {
        if (maxFileBytes < 1024) throw new ArgumentOutOfRangeException(nameof(maxFileBytes), maxFileBytes, "The analytics file needs at least 1 KB.");
        MaxFileBytes = maxFileBytes;
        FilePath = filePath;
        _log = log;
        InitializeOnStartup = initializeOnStartup;
    }

    public string? FilePath { get; }
    public long MaxFileBytes { get; }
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
            var bytes = Utf8NoMark.GetBytes(text.ToString());
            long length = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
            if (length + bytes.Length > MaxFileBytes) Rewrite(bytes);
            else
            {
                using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
                fs.Write(bytes);
            }
            _queued.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warn($"analytics: could not write {FilePath}: {e.Message}; {_queued.Count} events kept for later");
        }
    }

    /// <summary>
    /// Keeps the newest whole lines that fit in three quarters of the limit, then the new ones, through a
    /// temporary file and a rename; the slack means a trim happens once in a while, not at every flush.
    /// </summary>
    void Rewrite(byte[] appended)
    {
        var path = FilePath!;
        long room = MaxFileBytes * 3 / 4 - appended.Length;
        byte[] old = File.Exists(path) ? ReadTail(path, Math.Max(0, room)) : Array.Empty<byte>();
        // Start after the first line break: a line cut in half is dropped with the older ones.
        int from = 0;
        if (old.Length > 0 && old.Length >= room)
        {
            int nl = Array.IndexOf(old, (byte)'\n');
            from = nl < 0 ? old.Length : nl + 1;
        }
        var tail = appended.Length > MaxFileBytes ? appended[^(int)MaxFileBytes..] : appended;
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(old, from, old.Length - from);
            fs.Write(tail);
        }
        File.Move(temp, path, overwrite: true);
    }

    static byte[] ReadTail(string path, long count)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        long start = Math.Max(0, fs.Length - count);
        fs.Position = start;
        var buffer = new byte[fs.Length - start];
        fs.ReadExactly(buffer);
        // A byte-order mark left by an older version goes too.
        if (start == 0 && buffer.Length >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF) return buffer[3..];
        return buffer;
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
