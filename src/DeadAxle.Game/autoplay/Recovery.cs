namespace DeadAxle.Game.Autoplay;

public enum RecoveryAction { None, Reverse, Reset }

/// <summary>
/// Notices when the car is not getting anywhere and says what a player would do: back out with the
/// wheels turned the other way, and after a few failed tries, or on its roof, press reset.
/// </summary>
public sealed class Recovery
{
    public const float StuckSpeed = 1.0f;        // m/s
    public const float StuckSeconds = 1.0f;
    /// <summary>Backing out lasts at least the first and at most the second, until the way ahead is open.</summary>
    public const float ReverseSeconds = 1.0f, MaxReverseSeconds = 3.5f;
    public const float UpsideDownSeconds = 1.2f;
    public const int TriesBeforeReset = 2;
    public const float TriesWindow = 15f;
    public const float ResetCooldown = 3.5f;

    float _slow, _flipped, _reversing;
    int _tries;
    double _firstTry = double.NegativeInfinity, _lastReset = double.NegativeInfinity;
    bool _resetPressed;

    public int Resets { get; private set; }
    public int Reversals { get; private set; }
    public bool Reversing => _reversing > 0f;

    public void Clear() { _slow = _flipped = _reversing = 0f; _tries = 0; _firstTry = double.NegativeInfinity; _resetPressed = false; }

    /// <summary>
    /// One frame: <paramref name="wantsToMove"/> is whether the driver asked for the pedal,
    /// <paramref name="speed"/> the car's speed in m/s, <paramref name="upright"/> the car's up
    /// vector's height (1 on its wheels, below 0 on its roof), <paramref name="resetReady"/> whether the
    /// reset control can be used now, <paramref name="wayAhead"/> whether the target is ahead with room
    /// to drive to it (backing out stops then).
    /// </summary>
    public RecoveryAction Step(float dt, double now, bool wantsToMove, float speed, float upright, bool resetReady, bool wayAhead = false)
    {
        // A reset is a press: down one frame, up the next.
        if (_resetPressed) { _resetPressed = false; return RecoveryAction.None; }

        _flipped = upright < 0.35f ? _flipped + dt : 0f;
        if (_flipped >= UpsideDownSeconds && CanReset(now, resetReady)) return PressReset(now);

        if (_reversing > 0f)
        {
            _reversing += dt;
            if (_reversing < ReverseSeconds || (!wayAhead && _reversing < MaxReverseSeconds)) return RecoveryAction.Reverse;
            _reversing = 0f;
        }

        _slow = wantsToMove && speed < StuckSpeed ? _slow + dt : 0f;
        if (_slow < StuckSeconds) return RecoveryAction.None;
        _slow = 0f;
        if (now - _firstTry > TriesWindow) { _tries = 0; _firstTry = now; }
        _tries++;
        if (_tries > TriesBeforeReset && CanReset(now, resetReady)) return PressReset(now);
        _reversing = dt;
        Reversals++;
        return RecoveryAction.Reverse;
    }

    bool CanReset(double now, bool ready) => ready && now - _lastReset >= ResetCooldown;

    RecoveryAction PressReset(double now)
    {
        _lastReset = now;
        _resetPressed = true;
        _tries = 0;
        _flipped = 0f;
        _reversing = 0f;
        Resets++;
        return RecoveryAction.Reset;
    }
}
