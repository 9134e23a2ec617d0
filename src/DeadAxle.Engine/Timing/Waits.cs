namespace DeadAxle.Engine.Timing;

/// <summary>What a timed routine yields to be suspended. A yielded null waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Called once when the routine yields this; lets a reused wait restart.</summary>
    internal virtual void Begin(GameClock clock) { }
    internal abstract bool IsOver(GameClock clock);
}

/// <summary>Seconds of game time; stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds : Wait
{
    readonly float _seconds;
    double _until;
    public WaitForSeconds(float seconds) { _seconds = seconds; }
    internal override void Begin(GameClock clock) => _until = clock.GameTime + _seconds;
    internal override bool IsOver(GameClock clock) => clock.GameTime + 1e-6 >= _until;
}

/// <summary>Seconds of unscaled time; runs on while the game is paused.</summary>
public sealed class WaitForSecondsRealtime : Wait
{
    readonly float _seconds;
    double _until;
    public WaitForSecondsRealtime(float seconds) { _seconds = seconds; }
    internal override void Begin(GameClock clock) => _until = clock.RealTime + _seconds;
    internal override bool IsOver(GameClock clock) => clock.RealTime + 1e-6 >= _until;
}

/// <summary>
/// Seconds of the wall clock: a headless run's fast frames and the time scale leave it alone, so
/// waits between network retries stay as long as they say.
/// </summary>
public sealed class WaitForWallSeconds : Wait
{
    readonly TimeProvider _clock;
    readonly double _seconds;
    long _start;
    public WaitForWallSeconds(TimeProvider clock, double seconds) { _clock = clock; _seconds = seconds; }
    internal override void Begin(GameClock clock) => _start = _clock.GetTimestamp();
    internal override bool IsOver(GameClock clock) => _clock.GetElapsedTime(_start).TotalSeconds + 1e-6 >= _seconds;
}

/// <summary>Until the condition holds, tested once a frame.</summary>
public sealed class WaitUntil : Wait
{
    readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    internal override bool IsOver(GameClock clock) => _condition();
}

/// <summary>While the condition holds, tested once a frame.</summary>
public sealed class WaitWhile : Wait
{
    readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    internal override bool IsOver(GameClock clock) => !_condition();
}

/// <summary>Resumes after the frame has been drawn and the interface laid out.</summary>
public sealed class WaitForEndOfFrame : Wait
{
    public static readonly WaitForEndOfFrame Instance = new();
    internal override bool IsOver(GameClock clock) => true;
}

/// <summary>Resumes in the next fixed step.</summary>
public sealed class WaitForFixedUpdate : Wait
{
    public static readonly WaitForFixedUpdate Instance = new();
    internal override bool IsOver(GameClock clock) => true;
}
