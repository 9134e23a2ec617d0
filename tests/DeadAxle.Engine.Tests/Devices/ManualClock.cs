/*
 * Timestamps and UTC time both come from one tick counter that Advance moves, read and changed
 * through Interlocked so that threads see whole values.
 */
namespace DeadAxle.Engine.Tests.Devices;

/// <summary>A wall clock that moves only when a test moves it.</summary>
public sealed class ManualClock : TimeProvider
{
    long _ticks;
    /// <summary>
    /// One timestamp unit is one TimeSpan tick, so the counter needs no scaling.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Interlocked.Read(ref _ticks);
    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(GetTimestamp());
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}
