namespace DeadAxle.Engine.Input;

/// <summary>Keys the game and scripts know. Names match the script step's key names.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Up, Down, Left, Right, Space, Escape, Enter, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Buttons of the first gamepad, by position (south = A on most pads).</summary>
public enum PadButton { South, East, West, North, LeftBumper, RightBumper, Start, Select, DPadUp, DPadDown, DPadLeft, DPadRight }

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Mouse buttons; the left one is the pointer that taps the interface.</summary>
public enum MouseButton { Left, Right, Middle }
