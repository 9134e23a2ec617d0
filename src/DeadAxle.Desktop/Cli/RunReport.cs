/*
 * Describes how a run ended, as an exit code and as a JSON report. Build gathers the world's
 * state, the game's own sections and the frame timings into one dictionary, ToJson turns it into
 * text, and Write puts that on disk. CheckWritable is meant to be called before the run and tries
 * the same temporary name that Write uses later. Numbers that are not finite and sections that are
 * missing still give a report, as named literals or nulls.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using DeadAxle.Engine.Core;

namespace DeadAxle.Desktop.Cli;

/// <summary>
/// A new member needs an arm in both ExitName and ExitCode: without one it would be named "error"
/// yet exit with 0.
/// </summary>
public enum RunExit { Quit, ScriptEnd, MaxSeconds, WindowClosed, ScriptFailed, Error }

/// <summary>The JSON report of a run: one object, the fields of the automation contract in order.</summary>
public static class RunReport
{
    /// <summary>The fields of the report, in the order written.</summary>
    public static readonly string[] Fields =
    {
        "exit", "error", "scene", "frames", "gameSeconds", "realSeconds", "timeScale",
        "gameManager", "prefs", "analytics", "ads", "car", "zombies", "levels", "notices", "tappable", "exceptions", "perf",
    };

    /// <summary>The game's own sections, filled from <see cref="IGame.ReportSections"/>.</summary>
    public static readonly string[] GameSections = { "gameManager", "prefs", "analytics", "ads", "car", "zombies", "levels", "notices" };

    /// <summary>
    /// These names go into the report's "exit" field, so a change here changes what its readers
    /// see.
    /// </summary>
    public static string ExitName(RunExit e) => e switch
    {
        RunExit.Quit => "quit",
        RunExit.ScriptEnd => "script-end",
        RunExit.MaxSeconds => "max-seconds",
        RunExit.WindowClosed => "window-closed",
        RunExit.ScriptFailed => "script-failed",
        // Not one of the normal endings: the program itself failed (exit code 1); "error" says what.
        _ => "error",
    };

    /// <summary>
    /// Code 2 does not appear because it stands for bad arguments, which are found before there is
    /// a run to report.
    /// </summary>
    public static int ExitCode(RunExit e) => e switch
    {
        RunExit.ScriptFailed => 3,
        RunExit.Error => 1,
        _ => 0,
    };

    /// <summary>
    /// Vectors need converters because X, Y and Z are fields, which the serializer skips by
    /// default. The number handling writes a NaN double as the string "NaN" where the default would
    /// throw.
    /// </summary>
    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new Vector3Converter(), new Vector2Converter(), new JsonStringEnumConverter() },
    };

    /// <summary>Builds the report. <paramref name="sections"/> may be null when the game could not give them.</summary>
    public static Dictionary<string, object?> Build(World world, RunExit exit, string? error,
        IReadOnlyDictionary<string, object?>? sections, PerfSummary perf)
    {
        // Keys are written in the order they are added, so the additions here must follow Fields.
        var r = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["exit"] = ExitName(exit),
            ["error"] = error,
            ["scene"] = new Dictionary<string, object?> { ["name"] = world.ActiveScene.Name, ["index"] = world.ActiveScene.Index },
            ["frames"] = world.Time.FrameCount,
            ["gameSeconds"] = world.Time.GameTime,
            ["realSeconds"] = world.Time.RealTime,
            ["timeScale"] = world.Time.TimeScale,
        };
        // Each listed name gets a key, null when the game gave no such section. A section the game
        // returns under a name not listed is left out.
        foreach (var name in GameSections)
            r[name] = sections != null && sections.TryGetValue(name, out var v) ? v : null;
        r["tappable"] = SafeTappable(world);
        r["exceptions"] = world.Exceptions.Items.Select(e => new Dictionary<string, object?>
        {
            ["type"] = e.Type, ["message"] = e.Message, ["where"] = e.Where,
        }).ToList();
        // With no steady frame, bytesPerFrame is null and steadyFrames is 0, while the times may
        // still come from the run's other frames.
        r["perf"] = new Dictionary<string, object?>
        {
            ["frameMsMedian"] = Math.Round(perf.MedianMs, 4),
            ["frameMsP99"] = Math.Round(perf.P99Ms, 4),
            ["frameMsMax"] = Math.Round(perf.MaxMs, 4),
            ["bytesPerFrame"] = perf.BytesPerFrame is double b ? Math.Round(b, 1) : null,
            ["steadyFrames"] = perf.SteadyFrames,
            ["loadFrames"] = new Dictionary<string, object?>
            {
                ["count"] = perf.Loads.Count, ["longestMs"] = Math.Round(perf.Loads.LongestMs, 4), ["bytes"] = perf.Loads.Bytes,
            },
        };
        return r;
    }

    /// <summary>
    /// Null means the lookup failed, an empty list that nothing was tappable. The broad catch keeps
    /// an interface failure from costing the whole report.
    /// </summary>
    static List<string>? SafeTappable(World world)
    {
        try { world.Ui.Invalidate(); return world.Ui.TappableNames(); }
        catch (Exception e) { world.Log.Error($"report: tappable buttons: {e.Message}"); return null; }
    }

    public static string ToJson(Dictionary<string, object?> report) => JsonSerializer.Serialize(report, Json);

    /// <summary>
    /// Null when a report can be written at this path (its folder made and a file created there,
    /// nothing left behind), else why not: found at start, not after a whole run.
    /// </summary>
    public static string? CheckWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            // Needed because the trial file below has another name and could be created even when
            // the path itself is a folder.
            if (Directory.Exists(full)) return "it is a folder";
            var dir = Path.GetDirectoryName(full);
            // A folder made here stays; only the trial file is removed.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // For "run.json" this creates "run.json.tmp" and deletes it on closing, so a report
            // already at the path is not touched.
            using (new FileStream(TempPathOf(full), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The temporary file sits beside its target, so the final move stays within one folder and can
    /// be a plain rename.
    /// </summary>
    static string TempPathOf(string full) => full + ".tmp";

    /// <summary>Writes through a temporary file and a rename, so a reader never sees half a report.</summary>
    public static void Write(string path, string json)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        // Repeated from CheckWritable, since the folder may have gone during the run or no check
        // been made.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = TempPathOf(full);
        File.WriteAllText(tmp, json + "\n");
        // Replaces an earlier report. Nothing is caught in Write, so a failure here or above
        // reaches the caller.
        File.Move(tmp, full, overwrite: true);
    }

    sealed class Vector3Converter : JsonConverter<Vector3>
    {
        /// <summary>
        /// Reports are only written, so reading a vector back is not supported.
        /// </summary>
        public override Vector3 Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o) => throw new NotSupportedException();
        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o)
        {
            // Writes an array of three: (1, NaN, 2) becomes [1, null, 2], so positions hold even
            // with a bad component.
            w.WriteStartArray();
            Number(w, v.X); Number(w, v.Y); Number(w, v.Z);
            w.WriteEndArray();
        }
    }

    sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o) => throw new NotSupportedException();
        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o)
        {
            w.WriteStartArray();
            Number(w, v.X); Number(w, v.Y);
            w.WriteEndArray();
        }
    }

    /// <summary>
    /// WriteNumberValue throws on NaN and infinity, and the serializer's number handling does not
    /// cover direct writer calls, hence the null.
    /// </summary>
    static void Number(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteNullValue();
    }
}
