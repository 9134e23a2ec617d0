using DeadAxle.Game.Gameplay;

namespace DeadAxle.Game.Autoplay;

/// <summary>What the gauges and the clock say the car needs, as it bears on a trip to a pickup.</summary>
public readonly record struct CarNeeds(float FuelShare, int HitPoints, int MaxHitPoints, bool Shielded, int KillsLeft, int DamagePerKill, float ClockLeft, bool FreeMode);

/// <summary>
/// How much a pickup is worth a detour: a factor on the trip's cost, lower for what is needed more;
/// NaN for one not worth going for. Health is wanted before the hits the remaining kills will cost
/// could wreck the car, not only when the gauge is nearly empty.
/// </summary>
public static class PickupNeeds
{
    /// <summary>Hit points a player keeps in hand beyond what the remaining kills will cost.</summary>
    public const int Margin = 15;

    public static float Factor(PickupType type, in CarNeeds n) => type switch
    {
        PickupType.FuelCan => n.FuelShare < 0.3f ? 0.25f : n.FuelShare < 0.55f ? 0.9f : float.NaN,
        PickupType.HealthBox => Health(n),
        PickupType.Time => n.FreeMode ? float.NaN : n.ClockLeft < 45f ? 0.5f : 2.5f,
        PickupType.Shield => n.Shielded ? float.NaN : n.KillsLeft >= 3 ? 0.8f : 2f,
        _ => float.NaN,
    };

    static float Health(in CarNeeds n)
    {
        if (n.MaxHitPoints <= 0 || n.HitPoints >= n.MaxHitPoints) return float.NaN;
        float share = (float)n.HitPoints / n.MaxHitPoints;
        int cost = n.Shielded ? 0 : n.KillsLeft * n.DamagePerKill;
        if (share < 0.3f || n.HitPoints <= cost + Margin) return 0.2f;
        return share < 0.65f ? 0.9f : float.NaN;
    }
}
