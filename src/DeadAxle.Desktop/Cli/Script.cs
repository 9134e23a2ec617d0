/*
 * Turns script text into a list of typed steps, or into one message about the first bad line.
 * Parse strips comments and blanks and hands what is left to ParseLine, which picks a case by the
 * verb, checks the argument count before touching any argument, and returns either a step or an
 * error. Key names go through a table built once, numbers through OptionsParser. Only the wording
 * is checked here: whether a named object or scene exists comes out when ScriptRunner plays the
 * step.
 */
using System.Globalization;
using DeadAxle.Engine.Input;

namespace DeadAxle.Desktop.Cli;

public enum StepKind { Wait, Tap, Press, Release, Drag, Key, KeyDown, KeyUp, ExpectScene, Screenshot, Quit }

/// <summary>One script step with its line number (from 1) and the line as written, for error messages.</summary>
public sealed record ScriptStep(int Line, string Text, StepKind Kind)
{
    /// <summary>
    /// The object, scene or file the step is about; for key steps, the key as typed.
    /// </summary>
    public string Name { get; init; } = "";
    public Key Key { get; init; }
    /// <summary>Seconds: the wait, the hold, the drag's duration or the timeout.</summary>
    public double Seconds { get; init; }
    /// <summary>
    /// Drag offset in canvas units, which ScriptRunner converts to screen units; may be negative.
    /// </summary>
    public float Dx { get; init; }
    public float Dy { get; init; }
}

public sealed record Script(IReadOnlyList<ScriptStep> Steps);

/// <summary>
/// Exactly one of the two is set: a bad line discards the steps read before it.
/// </summary>
public sealed record ScriptParseResult(Script? Script, string? Error);

/// <summary>Reads a script: one step a line, '#' starts a comment, blank lines ignored.</summary>
public static class ScriptParser
{
    /// <summary>
    /// ScriptRunner also uses this for press and drag, which take no timeout of their own.
    /// </summary>
    public const double DefaultTapTimeout = 10;
    public const double DefaultSceneTimeout = 15;

    static readonly Dictionary<string, Key> Keys = BuildKeys();

    static Dictionary<string, Key> BuildKeys()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>())
        {
            // Left out so that "None" is reported as an unknown key.
            if (k == Key.None) continue;
            d[k.ToString()] = k;
        }
        // Lets a script write "7" for Alpha7; this needs Alpha0 to Alpha9 to be consecutive in the
        // enum.
        for (int i = 0; i <= 9; i++) d[i.ToString(CultureInfo.InvariantCulture)] = Key.Alpha0 + i;
        d["Esc"] = Key.Escape;
        d["Return"] = Key.Enter;
        d["Shift"] = Key.LeftShift;
        d["Ctrl"] = Key.LeftControl;
        return d;
    }

    public static bool TryKey(string name, out Key key) => Keys.TryGetValue(name, out key);

    public static ScriptParseResult Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        // Counts blank and comment lines too, so n + 1 is the line an editor shows.
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            // Cuts at the first '#' wherever it stands, so no name can hold one: "screenshot
            // a#1.png" becomes "screenshot a".
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            // Also removes the '\r' left by Windows line ends.
            line = line.Trim();
            if (line.Length == 0) continue;
            var (step, error) = ParseLine(n + 1, line);
            if (error != null) return new ScriptParseResult(null, $"line {n + 1}: {error}");
            steps.Add(step!);
        }
        return new ScriptParseResult(new Script(steps), null);
    }

    static (ScriptStep?, string?) ParseLine(int lineNo, string line)
    {
        // A null separator splits at any white space. The line is not empty here, so parts[0]
        // exists.
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string verb = parts[0];
        int argc = parts.Length - 1;
        string? Arity(int min, int max, string usage)
            => argc < min || argc > max ? $"'{line}': expected '{usage}'" : null;

        string? err;
        // Verbs match by exact case, unlike key names: "Tap" is an unknown step.
        switch (verb)
        {
            case "wait":
                if ((err = Arity(1, 1, "wait S")) != null) return (null, err);
                if (!Seconds(parts[1], out double w)) return (null, BadSeconds(parts[1], line));
                return (new ScriptStep(lineNo, line, StepKind.Wait) { Seconds = w }, null);

            case "tap":
            case "expect-scene":
            {
                bool tap = verb == "tap";
                if ((err = Arity(1, 2, tap ? "tap NAME [TIMEOUT]" : "expect-scene NAME [TIMEOUT]")) != null) return (null, err);
                double timeout = tap ? DefaultTapTimeout : DefaultSceneTimeout;
                // TryNumber overwrites the default only when a second argument is given: "tap
                // Play" waits up to 10 s, "tap Play 2.5" up to 2.5 s.
                if (argc == 2 && !Seconds(parts[2], out timeout)) return (null, BadSeconds(parts[2], line));
                return (new ScriptStep(lineNo, line, tap ? StepKind.Tap : StepKind.ExpectScene) { Name = parts[1], Seconds = timeout }, null);
            }

            case "press":
            case "release":
                if ((err = Arity(1, 1, verb + " NAME")) != null) return (null, err);
                return (new ScriptStep(lineNo, line, verb == "press" ? StepKind.Press : StepKind.Release) { Name = parts[1] }, null);

            case "drag":
                if ((err = Arity(4, 4, "drag NAME DX DY S")) != null) return (null, err);
                if (!OptionsParser.TryNumber(parts[2], out double dx)) return (null, $"'{line}': '{parts[2]}' is not a number");
                if (!OptionsParser.TryNumber(parts[3], out double dy)) return (null, $"'{line}': '{parts[3]}' is not a number");
                if (!Seconds(parts[4], out double ds)) return (null, BadSeconds(parts[4], line));
                return (new ScriptStep(lineNo, line, StepKind.Drag) { Name = parts[1], Dx = (float)dx, Dy = (float)dy, Seconds = ds }, null);

            case "key":
            {
                if ((err = Arity(2, 2, "key KEY S")) != null) return (null, err);
                if (!TryKey(parts[1], out var k)) return (null, UnknownKey(parts[1]));
                if (!Seconds(parts[2], out double hold)) return (null, BadSeconds(parts[2], line));
                return (new ScriptStep(lineNo, line, StepKind.Key) { Key = k, Name = parts[1], Seconds = hold }, null);
            }

            case "keydown":
            case "keyup":
            {
                if ((err = Arity(1, 1, verb + " KEY")) != null) return (null, err);
                if (!TryKey(parts[1], out var k)) return (null, UnknownKey(parts[1]));
                return (new ScriptStep(lineNo, line, verb == "keydown" ? StepKind.KeyDown : StepKind.KeyUp) { Key = k, Name = parts[1] }, null);
            }

            case "screenshot":
            {
                // The file name is the rest of the line, so it may hold spaces.
                string file = line["screenshot".Length..].Trim();
                // Arity would reject a file name with spaces, so only an empty rest is refused.
                if (file.Length == 0) return (null, $"'{line}': expected 'screenshot FILE'");
                return (new ScriptStep(lineNo, line, StepKind.Screenshot) { Name = file }, null);
            }

            case "quit":
                if ((err = Arity(0, 0, "quit")) != null) return (null, err);
                return (new ScriptStep(lineNo, line, StepKind.Quit), null);

            default:
                return (null, $"unknown step '{verb}' (steps: wait, tap, press, release, drag, key, keydown, keyup, expect-scene, screenshot, quit)");
        }
    }

    /// <summary>
    /// Zero passes; a negative number fails, and so does NaN, since it compares false.
    /// </summary>
    static bool Seconds(string s, out double v) => OptionsParser.TryNumber(s, out v) && v >= 0;
    static string BadSeconds(string s, string line) => $"'{line}': '{s}' is not a number of seconds (0 or more)";
    static string UnknownKey(string s) => $"unknown key '{s}'";
}
