using System.Numerics;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Vehicle;

/// <summary>What the run report tells of the player's car.</summary>
public interface ICarReport
{
    Vector3 Position { get; }
    float SpeedKmh { get; }
    float HitPoints { get; }
    float MaxHitPoints { get; }
    float Fuel { get; }
    float Tank { get; }
    /// <summary>Metres driven since the level started.</summary>
    float Odometer { get; }
    /// <summary>The longest stretch so far under 5 km/h with the throttle held, in seconds.</summary>
    float StuckSeconds { get; }
}

/// <summary>The car of the gameplay scene loaded last, or none outside gameplay.</summary>
public static class CarReport
{
    public static ICarReport? Current { get => GameContext.Running.CarReport; set => GameContext.Running.CarReport = value; }
}
