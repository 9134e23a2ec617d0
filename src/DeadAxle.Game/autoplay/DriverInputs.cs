using DeadAxle.Engine.Input;

namespace DeadAxle.Game.Autoplay;

/// <summary>What the driver asks of the car this frame: the same controls a player has on a pad.</summary>
public struct DriverControls
{
    /// <summary>-1 full left to 1 full right.</summary>
    public float Steer;
    /// <summary>0 to 1: the drive pedal.</summary>
    public float Drive;
    /// <summary>0 to 1: the brake pedal (reverse once stopped).</summary>
    public float Brake;
    public bool HandBrake, FireGuns, FireMortar, Reset;

    public static DriverControls Idle => default;
}

/// <summary>
/// Writes the driver's controls into the input state as the first gamepad: the left stick steers,
/// the triggers drive and brake, south is the hand-brake, west fires the guns, north the mortar and
/// d-pad up resets. The pad is the road every binding table keeps (keys can be rebound), and its
/// stick and triggers give the smooth inputs a good driver uses.
/// </summary>
public sealed class DriverInputs
{
    readonly InputState _input;
    bool _marked;

    public DriverInputs(InputState input) { _input = input; }

    public void Write(in DriverControls c)
    {
        // Triggers rest at -1 and count once a pad is known to be read.
        if (!_marked) { _input.MarkPadRead(); _marked = true; }
        _input.SetPadAxis(PadAxis.LeftX, Math.Clamp(c.Steer, -1f, 1f));
        _input.SetPadAxis(PadAxis.RightTrigger, Math.Clamp(c.Drive, 0f, 1f) * 2f - 1f);
        _input.SetPadAxis(PadAxis.LeftTrigger, Math.Clamp(c.Brake, 0f, 1f) * 2f - 1f);
        _input.SetPadButton(PadButton.South, c.HandBrake);
        _input.SetPadButton(PadButton.West, c.FireGuns);
        _input.SetPadButton(PadButton.North, c.FireMortar);
        _input.SetPadButton(PadButton.DPadUp, c.Reset);
    }

    /// <summary>Lets go of everything (menus, pauses, the end of a level).</summary>
    public void Release() => Write(DriverControls.Idle);
}
