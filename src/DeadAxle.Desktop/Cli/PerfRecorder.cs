namespace DeadAxle.Desktop.Cli;

public sealed record PerfSummary(double MedianMs, double P99Ms, double MaxMs, double? BytesPerFrame, int SteadyFrames, double MeanMs = 0)
{
    public LoadFrames Loads { get; init; } = new(0, 0, 0);
}

/// <summary>The frames in which a scene was built: how many, the longest, and what they allocated.</summary>
public sealed record LoadFrames(int Count, double LongestMs, long Bytes);

/// <summary>
/// Frame times and bytes allocated of steady frames: not a frame that builds a scene, nor the first
/// second after one (a scene's build and warm-up are expected to be slow and to allocate; a steady
/// frame should be neither). The frames that build scenes are counted apart. A run too short to have a
/// steady frame reports the times of all its frames.
/// Times go into fixed histograms of 1% steps, so a run of any length (a headless run makes hundreds
/// of thousands of frames a second) costs the same memory and nothing per frame; the maximum is exact.
/// </summary>
public sealed class PerfRecorder
{
    public const double SteadyAfterSeconds = 1.0;

    readonly Histogram _all = new(), _steady = new();
    long _steadyBytes;
    int _steadyFrames;
    double _lastLoadClock; // the first scene is built before the first frame
    int _loadFrames;
    double _longestLoadMs;
    long _loadBytes;

    public long Count => _all.Count;

    /// <param name="ms">the frame's wall time</param>
    /// <param name="allocatedBytes">bytes the frame allocated on the main thread</param>
    /// <param name="clockAtStart">unscaled game clock when the frame began</param>
    /// <param name="sceneLoaded">a scene was built in this frame</param>
    public void Add(double ms, long allocatedBytes, double clockAtStart, bool sceneLoaded = false)
    {
        if (!(ms >= 0)) ms = 0;
        _all.Add(ms);
        if (sceneLoaded)
        {
            _loadFrames++;
            _loadBytes += allocatedBytes;
            if (ms > _longestLoadMs) _longestLoadMs = ms;
            _lastLoadClock = clockAtStart;
        }
        else if (clockAtStart + 1e-6 >= _lastLoadClock + SteadyAfterSeconds)
        {
            _steadyBytes += allocatedBytes;
            _steadyFrames++;
            _steady.Add(ms);
        }
    }

    public PerfSummary Summary()
    {
        var loads = new LoadFrames(_loadFrames, _longestLoadMs, _loadBytes);
        var times = _steady.Count > 0 ? _steady : _all;
        if (times.Count == 0) return new PerfSummary(0, 0, 0, null, 0) { Loads = loads };
        double? perFrame = _steadyFrames == 0 ? null : (double)_steadyBytes / _steadyFrames;
        return new PerfSummary(times.Quantile(0.5), times.Quantile(0.99), times.Max, perFrame, _steadyFrames, times.Mean) { Loads = loads };
    }
}

/// <summary>Frame times in buckets of 1%: any number of frames in the same memory, nothing allocated per frame.</summary>
sealed class Histogram
{
    const double MinMs = 1e-4;          // 0.1 microseconds
    const double Ratio = 1.01;
    const int Buckets = 2200;           // MinMs * 1.01^2200 is far beyond any frame
    static readonly double LogRatio = Math.Log(Ratio);

    readonly long[] _counts = new long[Buckets];
    double _sum;

    public long Count { get; private set; }
    public double Max { get; private set; }
    public double Mean => Count == 0 ? 0 : _sum / Count;

    public void Add(double ms)
    {
        _counts[Bucket(ms)]++;
        Count++;
        _sum += ms;
        if (ms > Max) Max = ms;
    }

    static int Bucket(double ms)
        => ms <= MinMs ? 0 : Math.Min(Buckets - 1, 1 + (int)(Math.Log(ms / MinMs) / LogRatio));

    /// <summary>The middle of a bucket (geometric), within half a percent of every time in it.</summary>
    static double Mid(int b) => b == 0 ? MinMs : MinMs * Math.Pow(Ratio, b - 0.5);

    /// <summary>The smallest time that at least this fraction of frames does not exceed (nearest rank).</summary>
    public double Quantile(double q)
    {
        long rank = Math.Max(1, (long)Math.Ceiling(q * Count));
        long seen = 0;
        for (int b = 0; b < Buckets; b++)
        {
            seen += _counts[b];
            if (seen >= rank) return Math.Min(Mid(b), Max);
        }
        return Max;
    }
}
