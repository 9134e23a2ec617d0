using DeadAxle.Game.Gameplay;

namespace DeadAxle.Game.Autoplay;

/// <summary>What the gauges and the clock say the car needs, as it bears on a trip to a pickup.</summary>
public readonly record struct CarNeeds(float FuelShare, int HitPoints, int MaxHitPoints, bool Shielded, int KillsLeft, int DamagePerKill, float ClockLeft, bool FreeMode);

/// <summary>
/// How much a pickup is worth a detour: a factor on the trip's cost, lower for what is needed more.
/// Health is wanted before the hits the next few kills will cost could wreck the car, not only when
/// the gauge is nearly empty. The map offers one pickup at a time and the next only once it is taken,
/// so one not needed is still worth taking when close (<see cref="Spare"/>), and soon when health is
/// short and this is not health: the next one may be.
/// </summary>
public static class PickupNeeds
{
    /// <summary>Hit points a player keeps in hand beyond what the next kills will cost.</summary>
    public const int Margin = 15;
    public const int LookAheadKills = 8;
    public const float Urgent = 0.12f, Wanted = 0.9f, Spare = 1.6f, MakeWay = 0.5f;

    public static float Factor(PickupType type, in CarNeeds n)
    {
        float own = type switch
        {
            PickupType.FuelCan => n.FuelShare < 0.3f ? Urgent : n.FuelShare < 0.55f ? Wanted : Spare,
            PickupType.HealthBox => Health(n),
            PickupType.Time => n.FreeMode ? Spare : n.ClockLeft < 45f ? 0.5f : Spare,
            PickupType.Shield => n.Shielded ? Spare : n.KillsLeft >= 3 ? 0.8f : Spare,
            _ => Spare,
        };
        // Short of health for the kills still to make: a shield makes them free, anything else makes
        // way for the next draw; with health merely wanted, it is still worth clearing.
        float health = Health(n);
        if (type != PickupType.HealthBox && health <= Urgent) own = MathF.Min(own, type == PickupType.Shield && !n.Shielded ? Urgent : MakeWay);
        else if (type != PickupType.HealthBox && health <= Wanted) own = MathF.Min(own, Wanted);
        return own;
    }

    static float Health(in CarNeeds n)
    {
        if (n.MaxHitPoints <= 0 || n.HitPoints >= n.MaxHitPoints) return Spare;
        float share = (float)n.HitPoints / n.MaxHitPoints;
        // The next few kills' hits: further ahead, pickups will have come and gone.
        int cost = n.Shielded ? 0 : Math.Min(n.KillsLeft, LookAheadKills) * n.DamagePerKill;
        if (share < 0.3f || n.HitPoints <= cost + Margin) return Urgent;
        return share < 0.8f ? Wanted : Spare;
    }
}
