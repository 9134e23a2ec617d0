using System.Globalization;
using System.Text.Json;

namespace DeadAxle.Engine.Devices;

/// <summary>
/// The saved key-value store as one JSON file in a folder. Writes are seen at once; <see cref="Flush"/>
/// writes a temporary file and renames it over the store, so a killed process leaves the old file or
/// the new one, never a torn one. The file before the last flush is kept beside it as ".bak". A file
/// that cannot be read is moved aside (with a log line) and the last good one is used instead.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    const int FormatVersion = 1;

    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    readonly object _gate = new();
    readonly Action<string> _log;
    bool _dirty;
    bool _mainIsGood; // the file on disk was read or written by us, so it may become the backup

    public FileKeyValueStore(string directory, string fileName = "prefs.json", Action<string>? log = null)
    {
        if (string.IsNullOrWhiteSpace(directory)) throw new ArgumentException("The store needs a folder.", nameof(directory));
        _log = log ?? (_ => { });
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(directory, fileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        Load();
    }

    public string FilePath { get; }
    public string BackupPath { get; }
    string TempPath { get; }
    /// <summary>Where the last unreadable file was moved, if one was found at start.</summary>
    public string? MovedAside { get; private set; }
    /// <summary>Which file the values came from at start: the store, its backup, or none.</summary>
    public string? LoadedFrom { get; private set; }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public int GetInt(string key, int fallback = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is float f ? f : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>True while some write has not reached the disk.</summary>
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (_gate) return new SortedDictionary<string, object>(_values, StringComparer.Ordinal);
    }

    public void Flush()
    {
        lock (_gate)
        {
            if (!_dirty) return;
            try
            {
                var bytes = Serialize(_values);
                using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                // The file about to be replaced was good, so it becomes the backup; an unreadable one never does.
                if (_mainIsGood && File.Exists(FilePath)) File.Copy(FilePath, BackupPath, overwrite: true);
                File.Move(TempPath, FilePath, overwrite: true);
                _mainIsGood = true;
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept in memory and tried again at the next flush.
                _log($"saved store: could not write {FilePath}: {e.Message}");
            }
        }
    }

    void Load()
    {
        // Left by a process killed mid-write; the store itself is intact.
        try { File.Delete(TempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log($"saved store: cannot remove {TempPath}: {e.Message}"); }
        if (TryRead(FilePath, out var values, out var error))
        {
            _mainIsGood = true;
            Use(values, FilePath);
            return;
        }
        if (error != null)
        {
            MovedAside = MoveAside(FilePath);
            _log($"saved store: {FilePath} cannot be read ({error}); moved to {MovedAside}, using the last good copy");
        }
        if (TryRead(BackupPath, out values, out var backupError))
        {
            Use(values, BackupPath);
            _dirty = true; // put the good copy back in place at the next flush
            if (error == null) _log($"saved store: {FilePath} is missing; using {BackupPath}");
            return;
        }
        if (backupError != null)
        {
            var aside = MoveAside(BackupPath);
            _log($"saved store: {BackupPath} cannot be read ({backupError}); moved to {aside}, starting empty");
        }
    }

    void Use(Dictionary<string, object> values, string from)
    {
        foreach (var kv in values) _values[kv.Key] = kv.Value;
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
    static bool TryRead(string path, out Dictionary<string, object> values, out string? error)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        error = null;
        if (!File.Exists(path)) return false;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == 0) { error = "empty file"; return false; }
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
        catch (JsonException e) { error = $"not valid JSON: {e.Message}"; values.Clear(); return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; values.Clear(); return false; }
    }

    static bool ReadSection(JsonElement root, string name, Dictionary<string, object> into, Func<JsonElement, object?> read, out string? error)
    {
        error = null;
        if (!root.TryGetProperty(name, out var section)) return true;
        if (section.ValueKind != JsonValueKind.Object) { error = $"\"{name}\" is not an object"; return false; }
        foreach (var p in section.EnumerateObject())
        {
            var value = read(p.Value);
            if (value == null) { error = $"\"{name}\".\"{p.Name}\" has the wrong type"; into.Clear(); return false; }
            if (into.ContainsKey(p.Name)) { error = $"\"{p.Name}\" appears twice"; into.Clear(); return false; }
            into[p.Name] = value;
        }
        return true;
    }

    static object? ReadInt(JsonElement e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : null;

    static object? ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && Math.Abs(d) <= float.MaxValue) return (float)d;
        // Values JSON numbers cannot carry are written as text.
        if (e.ValueKind == JsonValueKind.String)
            return e.GetString() switch { "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, _ => null };
        return null;
    }

    static object? ReadString(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() : null;

    static byte[] Serialize(Dictionary<string, object> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            var keys = values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            w.WriteStartObject("ints");
            foreach (var k in keys) if (values[k] is int i) w.WriteNumber(k, i);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var k in keys)
            {
                if (values[k] is not float f) continue;
                if (float.IsFinite(f)) w.WriteNumber(k, f);
                else w.WriteString(k, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var k in keys) if (values[k] is string s) w.WriteString(k, s);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public override string ToString() => $"FileKeyValueStore({FilePath})";
}
