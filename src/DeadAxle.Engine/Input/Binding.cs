using System.Diagnostics.CodeAnalysis;

namespace DeadAxle.Engine.Input;

public enum BindingSource
{
    Key,
    Mouse,
    PadButton,
    /// <summary>A stick axis pushed towards +1 (right, down).</summary>
    PadAxisPlus,
    /// <summary>A stick axis pushed towards -1 (left, up).</summary>
    PadAxisMinus,
    /// <summary>A trigger's pull.</summary>
    PadTrigger,
}

/// <summary>
/// One input an action listens to: a key, a mouse button, a pad button, half of a stick axis or a
/// trigger. Reads as a value from 0 to 1. Written in files as "W", "Mouse:Right", "Pad:South",
/// "Axis:LeftX+", "Axis:LeftX-", "Trigger:RightTrigger".
/// </summary>
public readonly record struct Binding(BindingSource Source, int Code)
{
    /// <summary>Below this a stick counts as centred.</summary>
    public const float StickDeadZone = 0.15f;
    /// <summary>A stick or trigger past this counts as held.</summary>
    public const float HeldThreshold = 0.5f;

    public static Binding Of(Key key) => new(BindingSource.Key, (int)key);
    public static Binding Of(MouseButton button) => new(BindingSource.Mouse, (int)button);
    public static Binding Of(PadButton button) => new(BindingSource.PadButton, (int)button);
    public static Binding Stick(PadAxis axis, bool plus) => new(plus ? BindingSource.PadAxisPlus : BindingSource.PadAxisMinus, (int)axis);
    public static Binding Trigger(PadAxis axis) => new(BindingSource.PadTrigger, (int)axis);

    public bool IsKeyboardOrMouse => Source is BindingSource.Key or BindingSource.Mouse;

    public float Value(InputState input)
    {
        switch (Source)
        {
            case BindingSource.Key: return input.GetKey((Key)Code) ? 1f : 0f;
            case BindingSource.Mouse: return input.GetMouseButton((MouseButton)Code) ? 1f : 0f;
            case BindingSource.PadButton: return input.GetPadButton((PadButton)Code) ? 1f : 0f;
            case BindingSource.PadTrigger: return input.GetPadTrigger((PadAxis)Code);
            default:
                float v = input.GetPadAxis((PadAxis)Code) * (Source == BindingSource.PadAxisPlus ? 1f : -1f);
                return v > StickDeadZone ? v : 0f;
        }
    }

    /// <summary>Went down this frame (keys and buttons; axes have no edge here).</summary>
    public bool Pressed(InputState input) => Source switch
    {
        BindingSource.Key => input.GetKeyDown((Key)Code),
        BindingSource.Mouse => input.GetMouseButtonDown((MouseButton)Code),
        BindingSource.PadButton => input.GetPadButtonDown((PadButton)Code),
        _ => false,
    };

    /// <summary>A short name for the screen: "W", "UP", "RIGHT MOUSE", "A" (the pad's south button), "L STICK LEFT"...</summary>
    public string Label => Source switch
    {
        BindingSource.Key => KeyLabel((Key)Code),
        BindingSource.Mouse => ((MouseButton)Code).ToString().ToUpperInvariant() + " MOUSE",
        BindingSource.PadButton => PadLabel((PadButton)Code),
        BindingSource.PadTrigger => (PadAxis)Code == PadAxis.LeftTrigger ? "LT" : "RT",
        _ => StickLabel((PadAxis)Code, Source == BindingSource.PadAxisPlus),
    };

    static string PadLabel(PadButton b) => b switch
    {
        PadButton.South => "A", PadButton.East => "B", PadButton.West => "X", PadButton.North => "Y",
        PadButton.LeftBumper => "LB", PadButton.RightBumper => "RB",
        PadButton.DPadUp => "D-PAD UP", PadButton.DPadDown => "D-PAD DOWN", PadButton.DPadLeft => "D-PAD LEFT", PadButton.DPadRight => "D-PAD RIGHT",
        _ => b.ToString().ToUpperInvariant(),
    };

    static string StickLabel(PadAxis axis, bool plus) => axis switch
    {
        PadAxis.LeftX => plus ? "L STICK RIGHT" : "L STICK LEFT",
        PadAxis.LeftY => plus ? "L STICK DOWN" : "L STICK UP",
        PadAxis.RightX => plus ? "R STICK RIGHT" : "R STICK LEFT",
        _ => plus ? "R STICK DOWN" : "R STICK UP",
    };

    static string KeyLabel(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift => "L SHIFT", Key.RightShift => "R SHIFT", Key.LeftControl => "L CTRL", Key.RightControl => "R CTRL",
        _ => k.ToString().ToUpperInvariant(),
    };

    public override string ToString() => Source switch
    {
        BindingSource.Key => ((Key)Code).ToString(),
        BindingSource.Mouse => "Mouse:" + (MouseButton)Code,
        BindingSource.PadButton => "Pad:" + (PadButton)Code,
        BindingSource.PadTrigger => "Trigger:" + (PadAxis)Code,
        BindingSource.PadAxisPlus => "Axis:" + (PadAxis)Code + "+",
        _ => "Axis:" + (PadAxis)Code + "-",
    };

    /// <summary>Reads the file form written by <see cref="ToString"/>; names are matched exactly.</summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out Binding? binding)
    {
        binding = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int colon = text.IndexOf(':');
        if (colon < 0)
        {
            if (Named(text, out Key key) && key != Key.None) binding = Of(key);
            return binding != null;
        }
        string kind = text[..colon], name = text[(colon + 1)..];
        switch (kind)
        {
            case "Mouse" when Named(name, out MouseButton m): binding = Of(m); break;
            case "Pad" when Named(name, out PadButton b): binding = Of(b); break;
            case "Trigger" when Named(name, out PadAxis t) && t is PadAxis.LeftTrigger or PadAxis.RightTrigger: binding = Trigger(t); break;
            case "Axis" when name.Length > 1 && name[^1] is '+' or '-' && Named(name[..^1], out PadAxis a)
                             && a is not (PadAxis.LeftTrigger or PadAxis.RightTrigger):
                binding = Stick(a, name[^1] == '+'); break;
        }
        return binding != null;
    }

    static bool Named<T>(string name, out T value) where T : struct, Enum
        => Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value) && !char.IsDigit(name[0]) && name[0] != '-';
}
