using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;

namespace DeadAxle.Engine.Input;

/// <summary>
/// An action map's bindings in a small JSON file of their own:
/// <c>{"version": 1, "actions": {"Drive": ["W", "Up", "Trigger:RightTrigger"], ...}}</c>.
/// A file that is missing leaves the defaults; one that cannot be read, or names an unknown action
/// or binding, gets one log line and the defaults (it is rewritten at the next change).
/// Actions the file leaves out keep their defaults.
/// </summary>
public sealed class BindingsFile<TAction> where TAction : struct, Enum
{
    public const int Version = 1;
    /// <summary>Larger than any honest bindings file.</summary>
    public const long MaxBytes = 64 * 1024;

    readonly string _path;
    readonly Log _log;

    public BindingsFile(string path, Log log)
    {
        _path = path ?? throw new ArgumentNullException(nameof(path));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public string Path => _path;

    /// <summary>Loads the file into <paramref name="map"/>; false (and the defaults) when it was missing or broken.</summary>
    public bool Load(ActionMap<TAction> map)
    {
        map.ResetToDefaults();
        if (!File.Exists(_path)) return false;
        string? error = Read(out var table);
        if (error != null)
        {
            _log.Warn($"key bindings: {_path} {error}; using the default bindings");
            return false;
        }
        foreach (var (action, bindings) in table!) map.SetBindings(action, bindings);
        return true;
    }

    string? Read(out List<(TAction, List<Binding>)>? table)
    {
        table = null;
        JsonNode? root;
        try
        {
            var bytes = RegularFile.ReadBytes(_path, MaxBytes, out var why);
            if (bytes == null) return "cannot be used (" + why + ")";
            root = JsonNode.Parse(new UTF8Encoding(false, true).GetString(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or DecoderFallbackException or ArgumentException)
        {
            return "cannot be read (" + e.Message.Split('\n')[0].Trim() + ")";
        }
        if (root is not JsonObject obj) return "is not a JSON object";
        if (obj["version"] is not JsonValue v || !v.TryGetValue(out int version) || version != Version) return $"has no \"version\": {Version}";
        if (obj["actions"] is not JsonObject actions) return "has no \"actions\" object";
        table = new();
        foreach (var (name, value) in actions)
        {
            if (!Enum.TryParse(name, ignoreCase: false, out TAction action) || !Enum.IsDefined(action) || char.IsDigit(name[0]))
                return $"names an unknown action \"{name}\"";
            if (value is not JsonArray list) return $"gives \"{name}\" no list of bindings";
            var bindings = new List<Binding>();
            foreach (var item in list)
            {
                string? text = item is JsonValue s && s.TryGetValue(out string? t) ? t : null;
                if (!Binding.TryParse(text, out var b)) return $"gives \"{name}\" an unknown binding {item?.ToJsonString() ?? "null"}";
                bindings.Add(b.Value);
            }
            table.Add((action, bindings));
        }
        return null;
    }

    /// <summary>Writes every action's bindings (temporary file, then a rename); false with a log line when it cannot.</summary>
    public bool Save(ActionMap<TAction> map)
    {
        var actions = new JsonObject();
        foreach (var a in map.Actions)
            actions[a.ToString()] = new JsonArray(map.Bindings(a).Select(b => (JsonNode?)JsonValue.Create(b.ToString())).ToArray());
        var root = new JsonObject { ["version"] = Version, ["actions"] = actions };
        string temp = _path + ".tmp";
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path));
            if (dir != null) Directory.CreateDirectory(dir);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                f.Write(new UTF8Encoding(false).GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
                f.Flush(true);
            }
            File.Move(temp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"key bindings: cannot write {_path} ({e.Message}); the change holds for this run");
            return false;
        }
    }
}
