using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Game.Autoplay;

public enum TargetKind { None, Zombie, Fuel, Health, Time, Shield, Roam }

/// <summary>One thing the driver could head for, with its cost: lower is better.</summary>
public readonly record struct TargetOption(GameObject? Object, Vector3 Position, TargetKind Kind, float Cost);

/// <summary>
/// Picks what to head for, and sticks with it: a new choice must be clearly better than the current
/// one (by <see cref="SwitchMargin"/>) and the current one is held for <see cref="MinHoldSeconds"/>
/// unless it goes away, so the car does not swing between two zombies at the same distance.
/// </summary>
public sealed class TargetChooser
{
    /// <summary>A rival must cost less than this share of the current target's cost.</summary>
    public const float SwitchMargin = 0.7f;
    public const float MinHoldSeconds = 1.5f;

    TargetOption _current;
    double _chosenAt = double.NegativeInfinity;

    public TargetOption Current => _current;
    public int Switches { get; private set; }

    public void Clear() { _current = default; _chosenAt = double.NegativeInfinity; }

    /// <summary>
    /// Chooses among <paramref name="options"/> at time <paramref name="now"/>. The current target's
    /// entry (same object, or the same roam point) carries its fresh cost; missing, it has gone.
    /// </summary>
    public TargetOption Choose(IReadOnlyList<TargetOption> options, double now)
    {
        int best = -1, same = -1;
        for (int i = 0; i < options.Count; i++)
        {
            if (best < 0 || options[i].Cost < options[best].Cost) best = i;
            if (_current.Kind != TargetKind.None && IsCurrent(options[i])) same = i;
        }
        if (best < 0) { Clear(); return _current; }
        if (same >= 0)
        {
            var kept = options[same];
            bool held = now - _chosenAt < MinHoldSeconds;
            if (held || best == same || options[best].Cost >= kept.Cost * SwitchMargin)
            {
                _current = kept;
                return _current;
            }
        }
        if (_current.Kind != TargetKind.None) Switches++;
        _current = options[best];
        _chosenAt = now;
        return _current;
    }

    bool IsCurrent(in TargetOption o)
        => o.Kind == _current.Kind && (o.Object != null ? o.Object == _current.Object : Vector3.DistanceSquared(o.Position, _current.Position) < 1f);
}
