using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace DeadAxle.Engine.Devices;

/// <summary>
/// The saved key-value store as one JSON file in a folder. Writes are seen at once; <see cref="Flush"/>
/// writes a temporary file and renames it over the store, so a killed process leaves the old file or
/// the new one, never a torn one. The file before the last flush is kept beside it as ".bak", written
/// the same way. A file that cannot be read (damaged, too big, not a regular file) is moved aside
/// (with a log line) and the last good one is used instead. When the folder cannot be written the
/// values live in memory and saving is tried again after growing waits of real time.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    const int FormatVersion = 1;
    /// <summary>A store is a few kilobytes; a file bigger than this is not one of ours.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    static readonly TimeSpan FirstRetryWait = TimeSpan.FromSeconds(1);
    static readonly TimeSpan LongestRetryWait = TimeSpan.FromSeconds(60);

    readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    readonly object _gate = new();
    readonly Action<string> _log;
    readonly TimeProvider _clock;
    readonly string _directory;
    readonly DurableFile _temp, _backupTemp;
    readonly List<string> _notices = new();
    // Kept in order so a flush writes the keys sorted without sorting a copy.
    readonly List<string> _sortedKeys = new();
    bool _dirty;
    // What the file on disk holds when it was read or written by us; it becomes the backup at the next flush.
    // The two buffers swap at each flush and the JSON writer is reused, so a save allocates nothing of its own.
    ArrayBufferWriter<byte> _onDisk = new(), _next = new();
    bool _hasOnDisk;
    Utf8JsonWriter? _json;
    bool _writeFailing, _backupFailing;
    TimeSpan _retryWait;
    long _nextTry;

    public FileKeyValueStore(string directory, string fileName = "prefs.json", Action<string>? log = null, TimeProvider? clock = null)
    {
        if (string.IsNullOrWhiteSpace(directory)) throw new ArgumentException("The store needs a folder.", nameof(directory));
        _log = log ?? (_ => { });
        _clock = clock ?? TimeProvider.System;
        _directory = directory;
        FilePath = Path.Combine(directory, fileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        BackupTempPath = BackupPath + ".tmp";
        _temp = new DurableFile(TempPath);
        _backupTemp = new DurableFile(BackupTempPath);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailed($"cannot create the folder {directory}: {e.Message}");
            return;
        }
        Load();
    }

    public string FilePath { get; }
    public string BackupPath { get; }
    string TempPath { get; }
    string BackupTempPath { get; }
    /// <summary>Where the last unreadable file was moved, if one was found at start.</summary>
    public string? MovedAside { get; private set; }
    /// <summary>Which file the values came from at start: the store, its backup, or none.</summary>
    public string? LoadedFrom { get; private set; }
    /// <summary>False while the values cannot be put on disk and live in memory only.</summary>
    public bool Saving { get { lock (_gate) return !_writeFailing; } }

    /// <summary>What the player should be told about the saved progress this run (lost, or not being saved).</summary>
    public IReadOnlyList<string> Notices { get { lock (_gate) return _notices.ToArray(); } }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public int GetInt(string key, int fallback = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.IsInt(out var i) ? i : fallback;
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.IsFloat(out var f) ? f : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.IsText(out var s) ? s : fallback;
    }

    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, StoredValue.Of(value));
    public void SetString(string key, string value) => Set(key, StoredValue.Of(value ?? ""));

    void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old))
            {
                if (old.SameAs(value)) return;
            }
            else AddSortedKey(key);
            _values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>True while some write has not reached the disk.</summary>
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (_gate) return new SortedDictionary<string, object>(StoredValue.ToObjects(_values), StringComparer.Ordinal);
    }

    /// <summary>
    /// Writes pending changes durably. After a failed write nothing is tried again until the wait has
    /// passed (1 s, doubling up to a minute, in real time), so a folder that cannot be written costs
    /// nothing per frame; the log says when saving stops and when it works again.
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (!_dirty) return;
            if (_writeFailing && _clock.GetTimestamp() < _nextTry) return;
            Serialize(_next);
            var bytes = _next.WrittenSpan;
            if (bytes.Length > MaxFileBytes)
            {
                // Written, it would be refused at the next start; the last good file stays instead.
                WriteFailed($"the store would be {bytes.Length} bytes, over the limit of {MaxFileBytes}");
                return;
            }
            try
            {
                try { WriteThroughRename(_temp, FilePath, bytes); }
                catch (DirectoryNotFoundException)
                {
                    // Removed while the game ran: made again (not before every save, which costs a path and a folder object each time).
                    Directory.CreateDirectory(_directory);
                    WriteThroughRename(_temp, FilePath, bytes);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WriteFailed($"could not write {FilePath}: {e.Message}");
                try { File.Delete(TempPath); }
                catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { } // the folder is unwritable; nothing was left
                return;
            }
            (_onDisk, _next) = (_next, _onDisk);
            bool hadPrevious = _hasOnDisk;
            _hasOnDisk = true;
            _dirty = false;
            if (_writeFailing)
            {
                _writeFailing = false;
                _notices.RemoveAll(n => n.StartsWith(NotSavedNotice, StringComparison.Ordinal));
                _log($"saved store: {FilePath} is written again");
            }
            // The file just replaced was good, so it becomes the backup; an unreadable one never does.
            if (hadPrevious) WriteBackup(_next.WrittenSpan);
        }
    }

    /// <summary>Flushes without waiting out a retry wait: the last chance, at exit.</summary>
    public void FlushNow()
    {
        lock (_gate)
        {
            _nextTry = long.MinValue;
            Flush();
        }
    }

    const string NotSavedNotice = "Progress is not being saved";

    void WriteFailed(string reason)
    {
        if (!_writeFailing)
        {
            _writeFailing = true;
            _retryWait = FirstRetryWait;
            _notices.Add($"{NotSavedNotice}: {reason}. It is kept while the game runs and saving is tried again.");
            _log($"saved store: {reason}; progress is not being saved but kept in memory, and saving is tried again in a while");
        }
        else
        {
            _retryWait = _retryWait * 2 > LongestRetryWait ? LongestRetryWait : _retryWait * 2;
        }
        _nextTry = _clock.GetTimestamp() + (long)(_retryWait.TotalSeconds * _clock.TimestampFrequency);
    }

    void WriteBackup(ReadOnlySpan<byte> previous)
    {
        try
        {
            WriteThroughRename(_backupTemp, BackupPath, previous);
            if (_backupFailing) _log($"saved store: {BackupPath} is written again");
            _backupFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store itself is saved; only the spare copy is behind.
            if (!_backupFailing) _log($"saved store: could not write the backup {BackupPath}: {e.Message}; the store itself is saved");
            _backupFailing = true;
            TryDelete(BackupTempPath);
        }
    }

    static void WriteThroughRename(DurableFile temp, string target, ReadOnlySpan<byte> bytes)
    {
        temp.Write(bytes);
        File.Move(temp.Path, target, overwrite: true);
    }

    void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log($"saved store: cannot remove {path}: {e.Message}"); }
    }

    void Load()
    {
        // Left by a process killed mid-write; the store and its backup are intact.
        TryDelete(TempPath);
        TryDelete(BackupTempPath);
        if (TryRead(FilePath, out var values, out var bytes, out var error))
        {
            _onDisk.ResetWrittenCount();
            _onDisk.Write(bytes);
            _hasOnDisk = true;
            Use(values, FilePath);
            return;
        }
        if (error != null)
        {
            MovedAside = MoveAside(FilePath);
            _log($"saved store: {FilePath} cannot be read ({error}); moved to {MovedAside}, trying the last good copy");
        }
        if (TryRead(BackupPath, out values, out _, out var backupError))
        {
            Use(values, BackupPath);
            _dirty = true; // put the good copy back in place at the next flush
            _log(error == null ? $"saved store: {FilePath} is missing; using {BackupPath}" : $"saved store: using {BackupPath}");
            return;
        }
        if (backupError != null)
        {
            var aside = MoveAside(BackupPath);
            _log($"saved store: {BackupPath} cannot be read ({backupError}); moved to {aside}, starting empty");
        }
        if (error != null || backupError != null)
            _notices.Add($"Saved progress could not be read and no good copy was left; the game starts afresh (the old file is kept as {MovedAside ?? BackupPath}).");
    }

    void Use(Dictionary<string, StoredValue> values, string from)
    {
        foreach (var kv in values)
        {
            if (!_values.ContainsKey(kv.Key)) AddSortedKey(kv.Key);
            _values[kv.Key] = kv.Value;
        }
        LoadedFrom = from;
    }

    string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.unreadable-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.unreadable-{stamp}-{n}";
        try { File.Move(path, target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where it is; the next flush writes a good file over it.
            _log($"saved store: cannot move {path} aside: {e.Message}");
            return path;
        }
        return target;
    }

    /// <summary>False with no error when the file does not exist; false with the reason when it is unreadable.</summary>
    static bool TryRead(string path, out Dictionary<string, StoredValue> values, out byte[] bytes, out string? error)
    {
        values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        bytes = Array.Empty<byte>();
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists && info.LinkTarget == null) return false;
            if (!ReadRegularFile(info, out bytes, out error)) return false;
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out var v) || v != FormatVersion)
            { error = "unknown format version"; return false; }
            if (!ReadSection(root, "ints", values, ReadInt, out error)) return false;
            if (!ReadSection(root, "floats", values, ReadFloat, out error)) return false;
            if (!ReadSection(root, "strings", values, ReadString, out error)) return false;
            return true;
        }
        catch (JsonException e) { error = $"not valid JSON: {e.Message}"; }
        // Text that is not UTF-8, lone surrogates, a file that vanished or cannot be opened: all just unreadable.
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        { error = e.Message; }
        values.Clear();
        return false;
    }

    /// <summary>A regular file of at most <see cref="MaxFileBytes"/>; FIFOs and devices (also behind a link) are never opened.</summary>
    static bool ReadRegularFile(FileInfo link, out byte[] bytes, out string? error)
    {
        bytes = RegularFile.ReadBytes(link.FullName, MaxFileBytes, out error) ?? Array.Empty<byte>();
        if (error == null && bytes.Length == 0) error = "empty file";
        return error == null;
    }

    static bool ReadSection(JsonElement root, string name, Dictionary<string, StoredValue> into, Func<JsonElement, StoredValue?> read, out string? error)
    {
        error = null;
        if (!root.TryGetProperty(name, out var section)) return true;
        if (section.ValueKind != JsonValueKind.Object) { error = $"\"{name}\" is not an object"; return false; }
        foreach (var p in section.EnumerateObject())
        {
            var value = read(p.Value);
            if (value == null) { error = $"\"{name}\".\"{p.Name}\" has the wrong type"; into.Clear(); return false; }
            if (into.ContainsKey(p.Name)) { error = $"\"{p.Name}\" appears twice"; into.Clear(); return false; }
            into[p.Name] = value.Value;
        }
        return true;
    }

    static StoredValue? ReadInt(JsonElement e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? StoredValue.Of(i) : null;

    static StoredValue? ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && Math.Abs(d) <= float.MaxValue) return StoredValue.Of((float)d);
        // Values JSON numbers cannot carry are written as text.
        if (e.ValueKind == JsonValueKind.String)
            return e.GetString() switch
            {
                "NaN" => StoredValue.Of(float.NaN),
                "Infinity" => StoredValue.Of(float.PositiveInfinity),
                "-Infinity" => StoredValue.Of(float.NegativeInfinity),
                _ => null,
            };
        return null;
    }

    static StoredValue? ReadString(JsonElement e) => e.ValueKind == JsonValueKind.String && e.GetString() is string s ? StoredValue.Of(s) : null;

    void AddSortedKey(string key)
    {
        int at = _sortedKeys.BinarySearch(key, StringComparer.Ordinal);
        _sortedKeys.Insert(~at, key);
    }

    static readonly JsonWriterOptions Indented = new() { Indented = true };

    void Serialize(ArrayBufferWriter<byte> into)
    {
        into.ResetWrittenCount();
        var w = _json ??= new Utf8JsonWriter(into, Indented);
        w.Reset(into);
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("ints");
        foreach (var k in _sortedKeys) if (_values[k].IsInt(out var i)) w.WriteNumber(k, i);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var k in _sortedKeys)
        {
            if (!_values[k].IsFloat(out var f)) continue;
            if (float.IsFinite(f)) w.WriteNumber(k, f);
            else w.WriteString(k, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
        }
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var k in _sortedKeys) if (_values[k].IsText(out var s)) w.WriteString(k, s);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    public override string ToString() => $"FileKeyValueStore({FilePath})";
}
