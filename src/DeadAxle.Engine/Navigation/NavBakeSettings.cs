using System.Numerics;

namespace DeadAxle.Engine.Navigation;

/// <summary>
/// What a walkable grid is baked over and for whom: the area (x, z), the cell size, and the agent's
/// size and climbing rules. Checked when made, so a bad bake never starts.
/// </summary>
public sealed record NavBakeSettings
{
    public Vector2 Min { get; init; } = new(-50f, -50f);
    public Vector2 Max { get; init; } = new(50f, 50f);
    public float CellSize { get; init; } = 0.5f;
    /// <summary>Cells closer than this to anything solid are not walkable, so agents never clip a wall.</summary>
    public float AgentRadius { get; init; } = 0.4f;
    /// <summary>Headroom an agent needs; a solid lower than this above a surface stands on it.</summary>
    public float AgentHeight { get; init; } = 1.8f;
    /// <summary>Highest kerb an agent steps up without a slope.</summary>
    public float StepHeight { get; init; } = 0.35f;
    public float MaxSlopeDegrees { get; init; } = 40f;
    /// <summary>Keeps only the largest connected walkable region: roofs and closed yards drop out.</summary>
    public bool KeepLargestRegionOnly { get; init; } = true;

    /// <summary>The largest height difference between neighbouring cells an agent walks: a kerb, or the slope over one cell.</summary>
    public float Climb => MathF.Max(StepHeight, CellSize * MathF.Tan(MaxSlopeDegrees * MathF.PI / 180f));

    public void Validate()
    {
        if (!(CellSize > 0f) || !float.IsFinite(CellSize)) throw new ArgumentOutOfRangeException(nameof(CellSize), CellSize, "Cell size must be a positive number of metres.");
        if (!(Max.X > Min.X) || !(Max.Y > Min.Y) || !float.IsFinite(Min.X + Min.Y + Max.X + Max.Y))
            throw new ArgumentException($"The bake area {Min}..{Max} is empty or not finite.", nameof(Max));
        if (!(AgentRadius >= 0f)) throw new ArgumentOutOfRangeException(nameof(AgentRadius), AgentRadius, "Agent radius must be zero or more.");
        if (!(AgentHeight > 0f)) throw new ArgumentOutOfRangeException(nameof(AgentHeight), AgentHeight, "Agent height must be positive.");
        if (!(StepHeight >= 0f)) throw new ArgumentOutOfRangeException(nameof(StepHeight), StepHeight, "Step height must be zero or more.");
        if (!(MaxSlopeDegrees >= 0f && MaxSlopeDegrees < 90f)) throw new ArgumentOutOfRangeException(nameof(MaxSlopeDegrees), MaxSlopeDegrees, "Slope must be in [0, 90) degrees.");
        long cells = (long)MathF.Ceiling((Max.X - Min.X) / CellSize) * (long)MathF.Ceiling((Max.Y - Min.Y) / CellSize);
        if (cells > 4_000_000) throw new ArgumentException($"The bake area needs {cells} cells; the limit is 4,000,000 (use larger cells).", nameof(CellSize));
    }
}
