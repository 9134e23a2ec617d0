namespace DeadAxle.Game.Gameplay;

/// <summary>
/// The numbers a gameplay scene is built with: the kill target of each level, the countdown at the
/// start of a level and, for test worlds, a smaller tank. Checked when made, so a bad table never
/// reaches a level.
/// </summary>
public sealed class LevelRules
{
    public const int LevelCount = 15;
    public const float StandardSeconds = 180f;

    /// <summary>About five kills at level 1 rising to over thirty at level 15.</summary>
    public static readonly LevelRules Standard = new(new[] { 5, 6, 8, 9, 11, 12, 14, 16, 18, 20, 22, 24, 27, 30, 33 });

    public LevelRules(int[] targets, float startSeconds = StandardSeconds, float? tank = null)
    {
        ArgumentNullException.ThrowIfNull(targets);
        if (targets.Length != LevelCount) throw new ArgumentException($"need a kill target for each of the {LevelCount} levels, got {targets.Length}", nameof(targets));
        foreach (var t in targets)
            if (t < 0) throw new ArgumentException($"a kill target cannot be negative ({t})", nameof(targets));
        if (!(startSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(startSeconds), startSeconds, "the countdown must start above 0 s");
        if (tank is { } v && !(v > 0f)) throw new ArgumentOutOfRangeException(nameof(tank), v, "a tank must hold some fuel");
        Targets = (int[])targets.Clone();
        StartSeconds = startSeconds;
        Tank = tank;
    }

    public IReadOnlyList<int> Targets { get; }
    public float StartSeconds { get; }
    /// <summary>When set, every car's tank (test worlds that run dry quickly).</summary>
    public float? Tank { get; }

    /// <summary>Every level with the same target (test worlds).</summary>
    public static LevelRules Uniform(int target, float startSeconds = StandardSeconds, float? tank = null)
        => new(Enumerable.Repeat(target, LevelCount).ToArray(), startSeconds, tank);
}
