using System.Globalization;
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.UI;

namespace DeadAxle.Desktop.Cli;

public enum ScriptStatus { Running, Ended, Quit, Failed }

/// <summary>
/// Plays a script into the world's input, one call per frame before the world's frame begins.
/// Steps that only set state (keydown, keyup, a finished wait) let the next step start in the same
/// frame; a pointer change or the end of a key hold takes the frame, so the game sees every edge.
/// Taps use the engine's pointer at the button's centre, keys the script's road into the input
/// state, so a scripted player and a real one reach the game the same way.
/// </summary>
public sealed class ScriptRunner
{
    const double Epsilon = 1e-6;

    enum Outcome { Continue, TakeFrame, Wait, Fail, Quit }

    readonly IReadOnlyList<ScriptStep> _steps;
    readonly World _world;
    int _index;
    bool _started;
    int _phase;
    double _t0;
    Vector2 _from, _to;

    public ScriptRunner(Script script, World world)
    {
        _steps = script.Steps;
        _world = world;
    }

    /// <summary>What failed: the script line and why.</summary>
    public string? Error { get; private set; }
    public ScriptStatus Status { get; private set; }

    /// <summary>A screenshot step's file, to be saved after this frame is drawn; the loop clears it.</summary>
    public string? ScreenshotRequest { get; set; }

    public ScriptStatus Tick()
    {
        if (Status != ScriptStatus.Running) return Status;
        double now = _world.Time.RealTime;
        while (_index < _steps.Count)
        {
            var step = _steps[_index];
            if (!_started) { _started = true; _phase = 0; _t0 = now; }
            switch (Run(step, now))
            {
                case Outcome.Wait: return ScriptStatus.Running;
                case Outcome.TakeFrame: Next(); return ScriptStatus.Running;
                case Outcome.Continue: Next(); continue;
                case Outcome.Quit: Next(); return Status = ScriptStatus.Quit;
                case Outcome.Fail: return Status = ScriptStatus.Failed;
            }
        }
        return Status = ScriptStatus.Ended;
    }

    void Next() { _index++; _started = false; }

    Outcome Run(ScriptStep s, double now)
    {
        var input = _world.Input;
        switch (s.Kind)
        {
            case StepKind.Wait:
                return Due(now, s.Seconds) ? Outcome.Continue : Outcome.Wait;

            case StepKind.Tap:
                if (_phase == 0)
                {
                    // The cached draw order may predate this frame's activations; hit-test what is there now.
                    _world.Ui.Invalidate();
                    var b = _world.Ui.FindTappable(s.Name);
                    if (b != null)
                    {
                        _from = ScreenCentre(b.GameObject.GetComponent<UiRect>()!);
                        input.SetPointer(_from, true);
                        _phase = 1;
                        return Outcome.Wait;
                    }
                    if (Due(now, s.Seconds)) return Fail(s, $"no tappable button '{s.Name}' within {Secs(s.Seconds)} s ({WhyNotTappable(s.Name)})");
                    return Outcome.Wait;
                }
                input.SetPointer(_from, false);
                return Outcome.TakeFrame;

            case StepKind.Press:
            {
                var c = Centre(s.Name);
                if (c != null) { input.SetPointer(c.Value, true); return Outcome.TakeFrame; }
                if (Due(now, ScriptParser.DefaultTapTimeout)) return Fail(s, $"no active interface object '{s.Name}' within {Secs(ScriptParser.DefaultTapTimeout)} s");
                return Outcome.Wait;
            }

            case StepKind.Release:
                // Release where the object is; if it has gone meanwhile, where the pointer is.
                input.SetPointer(Centre(s.Name) ?? input.PointerPosition, false);
                return Outcome.TakeFrame;

            case StepKind.Drag:
                switch (_phase)
                {
                    case 0:
                    {
                        var c = Centre(s.Name);
                        if (c == null)
                        {
                            if (Due(now, ScriptParser.DefaultTapTimeout)) return Fail(s, $"no active interface object '{s.Name}' within {Secs(ScriptParser.DefaultTapTimeout)} s");
                            return Outcome.Wait;
                        }
                        _from = c.Value;
                        _to = _from + _world.Ui.CanvasToScreen(new Vector2(s.Dx, s.Dy));
                        input.SetPointer(_from, true);
                        _t0 = now;
                        _phase = 1;
                        return Outcome.Wait;
                    }
                    case 1:
                    {
                        float t = s.Seconds <= 0 ? 1f : (float)Math.Min(1.0, (now - _t0) / s.Seconds + Epsilon);
                        input.SetPointer(Vector2.Lerp(_from, _to, t), true);
                        if (t >= 1f) _phase = 2;
                        return Outcome.Wait;
                    }
                    default:
                        input.SetPointer(_to, false);
                        return Outcome.TakeFrame;
                }

            case StepKind.Key:
                if (_phase == 0) { input.SetScriptKey(s.Key, true); _phase = 1; return Outcome.Wait; }
                if (!Due(now, s.Seconds)) return Outcome.Wait;
                input.SetScriptKey(s.Key, false);
                return Outcome.TakeFrame;

            case StepKind.KeyDown:
                input.SetScriptKey(s.Key, true);
                return Outcome.Continue;

            case StepKind.KeyUp:
                input.SetScriptKey(s.Key, false);
                return Outcome.Continue;

            case StepKind.ExpectScene:
                if (_world.Scenes.ActiveName == s.Name) return Outcome.Continue;
                if (Due(now, s.Seconds)) return Fail(s, $"the active scene is '{_world.Scenes.ActiveName}', not '{s.Name}', after {Secs(s.Seconds)} s");
                return Outcome.Wait;

            case StepKind.Screenshot:
                // Taken once this frame has been presented; one a frame.
                ScreenshotRequest = Path.GetFullPath(s.Name);
                return Outcome.TakeFrame;

            case StepKind.Quit:
                return Outcome.Quit;
        }
        return Outcome.Continue;
    }

    bool Due(double now, double seconds) => now - _t0 + Epsilon >= seconds;

    Outcome Fail(ScriptStep s, string why)
    {
        Error = $"line {s.Line}: {s.Text}: {why}";
        return Outcome.Fail;
    }

    Vector2 ScreenCentre(UiRect rect) => _world.Ui.CanvasToScreen(rect.ScreenRect.Center);

    Vector2? Centre(string name)
    {
        var rect = _world.Find(name)?.GetComponent<UiRect>();
        return rect == null ? null : ScreenCentre(rect);
    }

    /// <summary>A short reason for a failed tap, so a broken script says what it met.</summary>
    string WhyNotTappable(string name)
    {
        var go = _world.FindIncludingInactive(name);
        if (go == null) return "no object of that name";
        var button = go.GetComponent<Button>();
        if (button == null) return "the object is not a button";
        if (!go.ActiveInHierarchy) return "the button is inactive";
        if (!button.IsInteractable()) return "the button is not interactable";
        var rect = go.GetComponent<UiRect>();
        if (rect == null) return "the button has no rectangle";
        var over = _world.Ui.HitTest(rect.ScreenRect.Center);
        return over == null ? "nothing takes the pointer at its centre" : $"covered by '{over.Name}'";
    }

    static string Secs(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);
}
