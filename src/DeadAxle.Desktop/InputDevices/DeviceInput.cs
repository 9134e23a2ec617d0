/*
 * Copies the state of the raylib devices into the engine's InputState at each Poll. Keys, the
 * right and middle buttons and a connected pad are written every time, while the left button and
 * pointer go in only on a change from the previous poll. The three remembered fields exist for
 * such comparisons, so one instance has to be kept across frames.
 */
using System.Numerics;
using Raylib_cs;
using DeadAxle.Engine.Input;

namespace DeadAxle.Desktop.InputDevices;

/// <summary>
/// Reads the mouse, keyboard and first gamepad into the engine's input state. The pointer is fed
/// only when the mouse does something, so a script's held press is not undone by an idle mouse.
/// </summary>
sealed class DeviceInput
{
    static readonly (Key key, KeyboardKey rl)[] Keys = BuildKeys();
    /// <summary>
    /// LeftTrigger1 and RightTrigger1 are raylib's names for the shoulder buttons; the analogue
    /// triggers are in Axes.
    /// </summary>
    static readonly (PadButton b, GamepadButton rl)[] Buttons =
    {
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    };
    static readonly (PadAxis a, GamepadAxis rl)[] Axes =
    {
        (PadAxis.LeftX, GamepadAxis.LeftX), (PadAxis.LeftY, GamepadAxis.LeftY), (PadAxis.RightX, GamepadAxis.RightX),
        (PadAxis.RightY, GamepadAxis.RightY), (PadAxis.LeftTrigger, GamepadAxis.LeftTrigger), (PadAxis.RightTrigger, GamepadAxis.RightTrigger),
    };

    /// <summary>
    /// NaN means no position has been read yet.
    /// </summary>
    Vector2 _lastMouse = new(float.NaN);
    bool _mouseHeld;
    bool _padWasConnected;

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Pairs by offset, so C, two after A, gets KeyboardKey.A + 2. Both enums must keep each of
        // these ranges consecutive and in the same order.
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.Add((Key.Up, KeyboardKey.Up)); list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.Left, KeyboardKey.Left)); list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Space, KeyboardKey.Space)); list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Enter, KeyboardKey.Enter)); list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift)); list.Add((Key.RightShift, KeyboardKey.RightShift));
        list.Add((Key.LeftControl, KeyboardKey.LeftControl)); list.Add((Key.RightControl, KeyboardKey.RightControl));
        return list.ToArray();
    }

    /// <summary>Every engine key has a device key.</summary>
    public static int MappedKeyCount => Keys.Length;

    public void Poll(InputState input)
    {
        var mouse = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        // Compares with the mouse's own last state, not with the input's, which a script may have
        // changed. A press or release carries its position; plain movement leaves the held state
        // alone. NaN differs from everything, so without the IsNaN test the first poll would count
        // as movement and shift the pointer.
        if (held != _mouseHeld) input.SetPointer(mouse, held);
        else if (mouse != _lastMouse && !float.IsNaN(_lastMouse.X)) input.MovePointer(mouse);
        _mouseHeld = held;
        _lastMouse = mouse;
        input.SetMouseButton(Engine.Input.MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(Engine.Input.MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));

        // Goes in by SetHostKey, while scripts use SetScriptKey.
        foreach (var (key, rl) in Keys) input.SetHostKey(key, Raylib.IsKeyDown(rl));

        bool pad = Raylib.IsGamepadAvailable(0);
        if (pad)
        {
            input.GamepadConnected = true;
            input.MarkPadRead();
            foreach (var (a, rl) in Axes) input.SetPadAxis(a, Raylib.GetGamepadAxisMovement(0, rl));
            foreach (var (b, rl) in Buttons) input.SetPadButton(b, Raylib.IsGamepadButtonDown(0, rl));
        }
        else if (_padWasConnected)
        {
            // Runs once, on the first poll after the pad has gone, so a stick or button held at
            // that moment does not stay stuck.
            input.GamepadConnected = false;
            // A released trigger reads -1 in raylib, a centred stick 0; 0 on a trigger would mean
            // half pressed.
            foreach (var (a, _) in Axes) input.SetPadAxis(a, a is PadAxis.LeftTrigger or PadAxis.RightTrigger ? -1f : 0f);
            foreach (var (b, _) in Buttons) input.SetPadButton(b, false);
        }
        _padWasConnected = pad;
    }
}
