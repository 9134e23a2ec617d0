using System.Numerics;

namespace DeadAxle.Game.Vehicle;

/// <summary>
/// What a drive leaves behind for judging it afterwards: metres driven, and the longest stretch spent
/// under <see cref="StuckKmh"/> while the throttle was held (a car against a wall with the pedal down).
/// </summary>
public sealed class DriveRecord
{
    public const float StuckKmh = 5f;
    /// <summary>A jump longer than this in one step is a reset or a start marker, not driving.</summary>
    const float TeleportMetres = 5f;

    Vector3 _last;
    bool _started;
    float _stuckNow;

    public float Odometer { get; private set; }
    public float StuckSeconds { get; private set; }

    public void Step(Vector3 position, float speedKmh, bool throttleHeld, float dt)
    {
        if (_started)
        {
            var d = position - _last;
            float flat = new Vector2(d.X, d.Z).Length();
            if (flat < TeleportMetres) Odometer += flat;
        }
        _started = true;
        _last = position;
        _stuckNow = throttleHeld && speedKmh < StuckKmh ? _stuckNow + dt : 0f;
        if (_stuckNow > StuckSeconds) StuckSeconds = _stuckNow;
    }
}
