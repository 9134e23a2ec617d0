/*
 * Turns the program's argument list into a RunOptions, a request for help, or one sentence saying
 * what is wrong. OptionsParser.Parse walks the arguments once from left to right, and the first
 * error or help request ends the walk. A script is read and parsed during that walk, so a returned
 * RunOptions already holds the parsed steps. Paths for the data folder, report and screenshot are
 * only stored here, not tried. Problems come back as text in ParseResult.Error, so a caller looks
 * at Help and Error before using Options.
 */
using System.Globalization;
using DeadAxle.Desktop.Hosting;
using DeadAxle.Engine.Devices;

namespace DeadAxle.Desktop.Cli;

/// <summary>A saved value given on the command line, already of the key's own type (int or float).</summary>
public readonly record struct PrefSetting(string Key, object Value);

/// <summary>Everything the command line asks for. Defaults are a normal windowed game.</summary>
public sealed class RunOptions
{
    /// <summary>
    /// Null means the option was not given; the parser fills in no default folder.
    /// </summary>
    public string? DataDir { get; set; }
    public bool Headless { get; set; }
    public string? ScriptPath { get; set; }
    /// <summary>
    /// Set by LoadScript after ScriptPath. A script that fails to load ends the parse, so Parse
    /// does not return a path without its script.
    /// </summary>
    public Script? Script { get; set; }
    public string? ReportPath { get; set; }
    /// <summary>
    /// Nullable so that a given seed of 0 differs from no seed.
    /// </summary>
    public int? Seed { get; set; }
    public bool Offline { get; set; }
    /// <summary>
    /// Entries keep command-line order, and a repeated key is kept twice: "--pref A=1 --pref A=2"
    /// gives two entries.
    /// </summary>
    public List<PrefSetting> Prefs { get; } = new();
    /// <summary>
    /// When Parse sets it, a finite number above 0; null means no limit was given.
    /// </summary>
    public double? MaxSeconds { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>
    /// Width and Height are set independently, so one may be null while the other has a value.
    /// </summary>
    public int? Width { get; set; }
    public int? Height { get; set; }
    public bool Fullscreen { get; set; }
    /// <summary>The game's own driver plays on after the script (or from the start without one).</summary>
    public bool Autoplay { get; set; }
}

/// <summary>The outcome of reading the command line: options, a request for help, or the reason it is wrong.</summary>
public sealed record ParseResult(RunOptions? Options, bool Help, string? Error)
{
    /// <summary>
    /// Ok, Bad and ShowHelp each fill exactly one of the three outcomes; build results through them
    /// to keep that so.
    /// </summary>
    public static ParseResult Ok(RunOptions o) => new(o, false, null);
    public static ParseResult Bad(string reason) => new(null, false, reason);
    public static readonly ParseResult ShowHelp = new(null, true, null);
}

/// <summary>
/// Reads the command line. This is a contract that tests and tools rely on: change it only together
/// with <see cref="Usage"/> and the README.
/// </summary>
public static class OptionsParser
{
    /// <summary>The one saved key stored as a float; every other key is an integer.</summary>
    public const string FloatPrefKey = "Volume";
    /// <summary>
    /// Largest accepted width or height, inclusive: 16384 passes and 16385 is refused.
    /// </summary>
    public const int MaxPixels = 16384;
    /// <summary>Scripts are a few hundred lines; anything near this is not a script.</summary>
    public const long MaxScriptBytes = 4 << 20;

    /// <summary>
    /// The limits in this text are typed by hand: 320 and 180 must follow WindowOptions, 4 MB must
    /// follow MaxScriptBytes, and the exit codes must follow RunReport.ExitCode. The closing quotes
    /// set the indentation stripped from each line, so no line of text may start left of them.
    /// </summary>
    public const string Usage = """
        Usage: DeadAxle [options]

        Starts the game on the main menu.

        Options:
          --data-dir DIR       saved progress, logs and queued analytics live here
                               (default: $XDG_DATA_HOME/DeadAxle or ~/.local/share/DeadAxle;
                               %APPDATA%\DeadAxle on Windows)
          --headless           no window, no sound device, no GPU: frames of 1/60 s of unscaled
                               time, run as fast as the CPU allows
          --script FILE        drive the game from a script (steps below; a regular file of at
                               most 4 MB)
          --report FILE        write a JSON report when the game ends, however it ends (checked
                               at start: a place that cannot be written is a bad argument)
          --seed N             seed every random draw
          --offline            the device reports no internet connection
          --pref KEY=VALUE     store a saved value before the first scene starts (repeatable;
                               the key's own type: a float for Volume, an integer otherwise)
          --max-seconds S      end after S seconds of unscaled game clock
          --screenshot FILE    windowed: save the last frame as PNG at the end
          --width W            window width in pixels, 320 or more (headless: the interface's
                               layout size)
          --height H           window height in pixels, 180 or more (headless: the interface's
                               layout size)
          --fullscreen         full-screen window
          --autoplay           the game's own driver plays on from wherever the script leaves
                               it (or from the main menu): menus, levels, the next level after
                               a win, a replay after a loss; it ends only by --max-seconds, a
                               quit or the window closing
          --help               this list

        Script steps (one a line, '#' starts a comment, times in seconds of unscaled game clock):
          wait S                       let S seconds pass
          tap NAME [TIMEOUT]           wait up to TIMEOUT (default 10) until the button NAME can be
                                       tapped, then press and release at its centre; else fail
          press NAME / release NAME    pointer down / up at the centre of NAME
          drag NAME DX DY S            press on NAME, move DX, DY reference pixels over S s, release
          key KEY S                    hold a key for S seconds (W, A, S, D, Up, Down, Left, Right,
                                       Space, Escape, Enter, F, G, R, 0-9, F1-F12, Tab, ...)
          keydown KEY / keyup KEY      press / release a key
          expect-scene NAME [TIMEOUT]  wait up to TIMEOUT (default 15) until the active scene is
                                       NAME; else fail
          screenshot FILE              windowed: save this frame as PNG
          quit                         end the game

        Exit codes: 0 the game ended normally (quit, script end, --max-seconds, window closed);
        2 bad arguments (a script that cannot be read, an unwritable report); 3 a script step
        failed; 1 anything else.
        """;

    /// <summary>
    /// Order matters only for repeats and for the first failure: a single-valued option given twice
    /// keeps its last value, and "--help" wins over a mistake after it but not over one before it.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new RunOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = arg.IndexOf('=');
                // Splits at the first '=' only, so "--pref=Volume=0.5" gives the name "--pref" and
                // the value "Volume=0.5". Requiring eq > 2 leaves "--=x" whole, to be reported as
                // unknown.
                if (eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            }

            // Reads the option's value: after '=' or the next argument.
            bool Value(out string value, out string? error)
            {
                error = null;
                if (inline != null) { value = inline; return true; }
                // Taking the next argument moves the loop's own i, so it is not read again as an
                // option. One starting with "--" is refused, which catches "--report --offline"; a
                // single dash passes, so "--seed -5" works. A value that does begin with "--" has
                // to be given after '='.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) { value = args[++i]; return true; }
                value = "";
                error = $"{name} needs a value";
                return false;
            }

            string? err = null;
            string v;
            switch (name)
            {
                case "--help":
                case "-h":
                    return ParseResult.ShowHelp;
                // The flag is set even when NoValue complains, but o is then dropped with the Bad
                // result.
                case "--headless": err = NoValue(name, inline); o.Headless = true; break;
                case "--offline": err = NoValue(name, inline); o.Offline = true; break;
                case "--fullscreen": err = NoValue(name, inline); o.Fullscreen = true; break;
                case "--autoplay": err = NoValue(name, inline); o.Autoplay = true; break;
                case "--data-dir":
                    // This break leaves the switch with err set; the check after the switch turns
                    // it into the result.
                    if (!Value(out v, out err)) break;
                    // "--data-dir=" reaches this point, because Value accepts an empty text after
                    // '='.
                    if (v.Length == 0) err = "--data-dir needs a folder";
                    else o.DataDir = v;
                    break;
                case "--report":
                    if (!Value(out v, out err)) break;
                    if (v.Length == 0) err = "--report needs a file name";
                    else o.ReportPath = v;
                    break;
                case "--screenshot":
                    if (!Value(out v, out err)) break;
                    if (v.Length == 0) err = "--screenshot needs a file name";
                    else o.ScreenshotPath = v;
                    break;
                case "--script":
                    if (!Value(out v, out err)) break;
                    o.ScriptPath = v;
                    // An empty path needs no check of its own: it comes back from LoadScript as
                    // "there is no such file".
                    err = LoadScript(o, v);
                    break;
                case "--seed":
                    if (!Value(out v, out err)) break;
                    // Digits with an optional sign: "-7" passes, while "1e3", " 7" and anything
                    // outside the int range are refused.
                    if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) o.Seed = seed;
                    else err = $"--seed needs a whole number, not '{v}'";
                    break;
                case "--max-seconds":
                    if (!Value(out v, out err)) break;
                    if (TryNumber(v, out double s) && s > 0) o.MaxSeconds = s;
                    else err = $"--max-seconds needs a number of seconds above 0, not '{v}'";
                    break;
                case "--width":
                case "--height":
                {
                    if (!Value(out v, out err)) break;
                    // The window cannot be smaller than its minimum, and the interface is not laid out for less.
                    int min = name == "--width" ? WindowOptions.MinWidth : WindowOptions.MinHeight;
                    // NumberStyles.None takes digits only, so "+800" and "-800" fail before the
                    // range is tested. Both ends of the range are allowed.
                    if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int px) && px >= min && px <= MaxPixels)
                    {
                        if (name == "--width") o.Width = px; else o.Height = px;
                    }
                    else err = $"{name} needs a size in pixels from {min} to {MaxPixels}, not '{v}'";
                    break;
                }
                case "--pref":
                    if (!Value(out v, out err)) break;
                    err = ParsePref(v, out var pref);
                    // Added only on success, since a failed ParsePref leaves pref at its default
                    // with a null Key.
                    if (err == null) o.Prefs.Add(pref);
                    break;
                default:
                    // Quotes the whole argument, not the split name, so the user sees "--sed=5" as
                    // typed.
                    err = arg.StartsWith('-') ? $"unknown option '{arg}' (see --help)" : $"unexpected argument '{arg}' (see --help)";
                    break;
            }
            // The common way out for errors: a case only has to leave its reason in err. Options
            // read so far are discarded.
            if (err != null) return ParseResult.Bad(err);
        }
        // Options are checked one at a time, so combinations such as --headless with --fullscreen
        // are accepted here.
        return ParseResult.Ok(o);
    }

    /// <summary>
    /// Compares with null rather than empty, so "--offline=" is refused just as "--offline=yes" is.
    /// </summary>
    static string? NoValue(string name, string? inline) => inline == null ? null : $"{name} takes no value";

    /// <summary>
    /// Returns null on success, with o.Script set, else the full message for the user.
    /// </summary>
    static string? LoadScript(RunOptions o, string path)
    {
        string? text;
        try
        {
            // Refusals for kind or size come back as null with a reason; a failure to open or read
            // throws and is caught below. Both become the same sort of message.
            text = RegularFile.ReadText(path, MaxScriptBytes, out var why);
            if (text == null) return $"cannot read script '{path}': {why}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot read script '{path}': {e.Message}";
        }
        var parsed = ScriptParser.Parse(text);
        // The parser's error is placed straight after the path, so its text has to read on from
        // "script 'x' ".
        if (parsed.Error != null) return $"script '{path}' {parsed.Error}";
        o.Script = parsed.Script;
        return null;
    }

    /// <summary>KEY=VALUE with the value in the key's own type.</summary>
    public static string? ParsePref(string text, out PrefSetting pref)
    {
        pref = default;
        int eq = text.IndexOf('=');
        // Refuses both "Volume", which has no '=', and "=3", which has no key.
        if (eq <= 0) return $"--pref needs KEY=VALUE, not '{text}'";
        // Spaces around both halves are dropped: "Volume = 0.5" gives "Volume" and "0.5".
        string key = text[..eq].Trim(), value = text[(eq + 1)..].Trim();
        // Catches a blank key such as " =3", where '=' is not first but trimming leaves nothing.
        if (key.Length == 0) return $"--pref needs a key in '{text}'";
        // The comparison is case-sensitive: "volume=0.5" takes the integer branch and is refused.
        if (key == FloatPrefKey)
        {
            // TryParse accepts "NaN" and "Infinity", so finiteness needs its own test.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                return $"--pref {key} needs a number, not '{value}'";
            // Boxed as a float, and below as an int. Unboxing needs the exact type, so keep f and
            // n from being widened.
            pref = new PrefSetting(key, f);
        }
        else
        {
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                return $"--pref {key} needs a whole number, not '{value}'";
            pref = new PrefSetting(key, n);
        }
        return null;
    }

    /// <summary>A finite decimal number in the invariant culture.</summary>
    public static bool TryNumber(string s, out double value)
        => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}
