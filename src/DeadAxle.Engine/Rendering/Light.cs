using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Rendering;

/// <summary>The sun: light from its object's forward direction, plus the scene's ambient light.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.95f, 0.85f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Light that reaches every surface, whatever way it faces.</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);
    public bool Enabled { get; set; } = true;

    /// <summary>The way the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    public bool IsUsable => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal override void OnAttached() => RenderingSystem.For(World).Add(this);
    internal override void OnRemoved() => RenderingSystem.For(World).Remove(this);
}
