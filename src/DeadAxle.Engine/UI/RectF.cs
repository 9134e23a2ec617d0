/*
 * Stores a corner and a size, from which edges, centre and hit tests are computed on demand.
 */
using System.Numerics;

namespace DeadAxle.Engine.UI;

/// <summary>An axis-aligned rectangle; y grows downwards (screen and canvas space).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);
    /// <summary>
    /// Edges are inclusive, so touching rectangles both contain a shared border point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
    /// <summary>
    /// Scales the position too, about the origin rather than the centre.
    /// </summary>
    public RectF Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);
}
