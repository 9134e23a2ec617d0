namespace DeadAxle.Desktop.Cli;

public sealed record PerfSummary(double MedianMs, double P99Ms, double MaxMs, double? BytesPerFrame, int SteadyFrames, double MeanMs = 0);

/// <summary>
/// Frame times of the whole run and bytes allocated by the frames after the first second (start-up
/// and the first scene's warm-up are expected to allocate; a steady frame should not).
/// </summary>
public sealed class PerfRecorder
{
    public const double SteadyAfterSeconds = 1.0;

    float[] _ms = new float[16 * 1024];
    int _count;
    long _steadyBytes;
    int _steadyFrames;

    public int Count => _count;

    /// <param name="ms">the frame's wall time</param>
    /// <param name="allocatedBytes">bytes the frame allocated on the main thread</param>
    /// <param name="clockAtStart">unscaled game clock when the frame began</param>
    public void Add(double ms, long allocatedBytes, double clockAtStart)
    {
        if (_count == _ms.Length) Array.Resize(ref _ms, _ms.Length * 2);
        _ms[_count++] = (float)ms;
        if (clockAtStart + 1e-6 >= SteadyAfterSeconds)
        {
            _steadyBytes += allocatedBytes;
            _steadyFrames++;
        }
    }

    public PerfSummary Summary()
    {
        if (_count == 0) return new PerfSummary(0, 0, 0, null, 0);
        double sum = 0;
        for (int i = 0; i < _count; i++) sum += _ms[i];
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
        // Nearest rank: the smallest time that at least 99% of frames do not exceed.
        int rank = (int)Math.Ceiling(0.99 * n) - 1;
        double p99 = sorted[Math.Clamp(rank, 0, n - 1)];
        double? perFrame = _steadyFrames == 0 ? null : (double)_steadyBytes / _steadyFrames;
        return new PerfSummary(median, p99, sorted[n - 1], perFrame, _steadyFrames, sum / n);
    }
}
