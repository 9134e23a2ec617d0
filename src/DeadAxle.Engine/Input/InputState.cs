using System.Numerics;

namespace DeadAxle.Engine.Input;

/// <summary>
/// One input state that the host's devices and scripts both feed, so a scripted key and a held
/// key take the same road. Pointer positions are in screen pixels, origin top-left.
/// </summary>
public sealed class InputState
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    readonly bool[] _held = new bool[KeyCount];
    readonly bool[] _down = new bool[KeyCount];
    readonly bool[] _up = new bool[KeyCount];
    readonly bool[] _hostHeld = new bool[KeyCount];
    readonly bool[] _scriptHeld = new bool[KeyCount];
    readonly float[] _axes = new float[Enum.GetValues<PadAxis>().Length];
    readonly bool[] _pad = new bool[Enum.GetValues<PadButton>().Length];
    readonly bool[] _padDown = new bool[Enum.GetValues<PadButton>().Length];

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public bool GamepadConnected { get; set; }

    // ---- feeding ----

    /// <summary>The host reports a physical key.</summary>
    public void SetHostKey(Key key, bool held) { _hostHeld[(int)key] = held; Apply(key); }
    /// <summary>A script holds or lets go of a key.</summary>
    public void SetScriptKey(Key key, bool held) { _scriptHeld[(int)key] = held; Apply(key); }

    void Apply(Key key)
    {
        int i = (int)key;
        bool now = _hostHeld[i] || _scriptHeld[i];
        if (now && !_held[i]) _down[i] = true;
        if (!now && _held[i]) _up[i] = true;
        _held[i] = now;
    }

    public void SetPointer(Vector2 screenPosition, bool held)
    {
        PointerPosition = screenPosition;
        if (held && !PointerHeld) PointerPressed = true;
        if (!held && PointerHeld) PointerReleased = true;
        PointerHeld = held;
    }

    public void MovePointer(Vector2 screenPosition) => PointerPosition = screenPosition;

    public void SetPadAxis(PadAxis axis, float value) => _axes[(int)axis] = Math.Clamp(value, -1f, 1f);
    public void SetPadButton(PadButton b, bool held)
    {
        if (held && !_pad[(int)b]) _padDown[(int)b] = true;
        _pad[(int)b] = held;
    }

    // ---- reading ----

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];
    public float GetPadAxis(PadAxis axis) => _axes[(int)axis];
    public bool GetPadButton(PadButton b) => _pad[(int)b];
    public bool GetPadButtonDown(PadButton b) => _padDown[(int)b];

    /// <summary>The device's back key: Escape, or the pad's select button.</summary>
    public bool BackHeld => GetKey(Key.Escape) || GetPadButton(PadButton.Select);

    /// <summary>Steering from -1 (left) to 1 (right): A/D, arrows, the left stick.</summary>
    public float Horizontal
    {
        get
        {
            float k = (GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f);
            float pad = GetPadAxis(PadAxis.LeftX);
            if (MathF.Abs(pad) < 0.15f) pad = 0f;
            return Math.Clamp(k + pad, -1f, 1f);
        }
    }

    /// <summary>Throttle from -1 (reverse) to 1 (forward): W/S, arrows, the triggers.</summary>
    public float Vertical
    {
        get
        {
            float k = (GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f);
            float pad = (GetPadAxis(PadAxis.RightTrigger) + 1f) * 0.5f * (_axesTouched ? 1f : 0f)
                        - (GetPadAxis(PadAxis.LeftTrigger) + 1f) * 0.5f * (_axesTouched ? 1f : 0f);
            return Math.Clamp(k + pad, -1f, 1f);
        }
    }

    bool _axesTouched;
    /// <summary>Triggers rest at -1 on most pads; they count only once the host says a pad is read.</summary>
    public void MarkPadRead() => _axesTouched = true;

    /// <summary>Clears the one-frame edges; the world calls it after each frame.</summary>
    public void EndFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_padDown);
        PointerPressed = false;
        PointerReleased = false;
    }
}
