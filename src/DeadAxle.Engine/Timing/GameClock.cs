namespace DeadAxle.Engine.Timing;

/// <summary>
/// Game time (scaled), real time (unscaled) and the frame count. Real time here is the host's
/// unscaled clock, so a headless run is deterministic.
/// </summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;
    /// <summary>A frame longer than this is treated as this long, so a stall does not explode physics.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or more.");
            _timeScale = value;
        }
    }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Scaled seconds of this frame; during a fixed step, the fixed delta.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Seconds of game time since start.</summary>
    public double GameTime { get; private set; }
    /// <summary>Seconds of unscaled time since start.</summary>
    public double RealTime { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; private set; }

    /// <summary>Seconds of game time at the current fixed step; lags <see cref="GameTime"/> by under one step.</summary>
    public double FixedTime { get; private set; }

    float _frameDelta;
    double _fixedOwed;

    internal void BeginFrame(float unscaledDt)
    {
        if (unscaledDt < 0f || float.IsNaN(unscaledDt)) unscaledDt = 0f;
        UnscaledDeltaTime = unscaledDt;
        RealTime += unscaledDt;
        _frameDelta = MathF.Min(unscaledDt, MaximumDeltaTime) * _timeScale;
        DeltaTime = _frameDelta;
        GameTime += _frameDelta;
        _fixedOwed += _frameDelta;
        FrameCount++;
    }

    /// <summary>True while another fixed step is owed; enters it.</summary>
    internal bool TryBeginFixedStep()
    {
        if (_fixedOwed + 1e-9 < FixedDeltaTime) return false;
        _fixedOwed -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
        return true;
    }

    internal void EndFixedStep()
    {
        InFixedStep = false;
        DeltaTime = _frameDelta;
    }
}
