/*
 * Holds the driving, endurance and ammunition figures of the four cars. For clamps the car number
 * to 1 to 4 before indexing, so 3 gives Screamer and 9 gives Bulwark.
 */
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Game.Gameplay;

/// <summary>How each of the four cars drives and what it can take.</summary>
public sealed record CarSpec(
    string Name, float MaxSpeedKmh, float Acceleration, float Grip, int HitPoints, float Tank, float Consumption,
    float Mass, int MissileAmmo, int MortarAmmo, Color Paint)
{
    /// <summary>
    /// Row order is the car number less one, so moving a row changes which car a number selects.
    /// </summary>
    public static readonly CarSpec[] All =
    {
        new("Rustbucket", 115f, 0.72f, 1.20f, 100, 100f, 1.10f, 1100f, 30, 6, Color.Rgb(196, 74, 44)),
        new("Hauler", 125f, 0.76f, 1.26f, 150, 120f, 1.30f, 1500f, 36, 8, Color.Rgb(70, 120, 170)),
        new("Screamer", 150f, 0.92f, 1.16f, 120, 110f, 1.70f, 1250f, 40, 8, Color.Rgb(230, 190, 40)),
        new("Bulwark", 130f, 0.82f, 1.34f, 220, 150f, 1.50f, 2000f, 50, 12, Color.Rgb(80, 100, 70)),
    };

    /// <summary>Car number 1 to 4.</summary>
    public static CarSpec For(int car) => All[Math.Clamp(car, 1, 4) - 1];
}
