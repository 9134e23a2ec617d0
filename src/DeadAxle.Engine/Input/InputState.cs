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
    readonly bool[] _mouse = new bool[Enum.GetValues<MouseButton>().Length];
    readonly bool[] _mouseDown = new bool[Enum.GetValues<MouseButton>().Length];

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

    /// <summary>A trigger's pull from 0 (at rest) to 1; 0 until the host says a pad is read (triggers rest at -1).</summary>
    public float GetPadTrigger(PadAxis axis) => _axesTouched ? (GetPadAxis(axis) + 1f) * 0.5f : 0f;

    public bool GetMouseButton(MouseButton b) => b == MouseButton.Left ? PointerHeld : _mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => b == MouseButton.Left ? PointerPressed : _mouseDown[(int)b];

    /// <summary>The host reports the right or middle mouse button (the left one is the pointer).</summary>
    public void SetMouseButton(MouseButton b, bool held)
    {
        if (b == MouseButton.Left) throw new ArgumentException("The left button is the pointer: use SetPointer.", nameof(b));
        if (held && !_mouse[(int)b]) _mouseDown[(int)b] = true;
        _mouse[(int)b] = held;
    }

    /// <summary>The first key that went down this frame, if any (for rebinding).</summary>
    public bool TryGetKeyDown(out Key key)
    {
        for (int i = 1; i < _down.Length; i++) if (_down[i]) { key = (Key)i; return true; }
        key = Key.None;
        return false;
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
        Array.Clear(_mouseDown);
        PointerPressed = false;
        PointerReleased = false;
    }
}
