using System.Numerics;

namespace DeadAxle.Engine.Rendering;

/// <summary>How a surface is shaded: base colour (times vertex colours), texture, emission.</summary>
public sealed class Material
{
    public Material(string name, Color color) { Name = name; Color = color; }

    public string Name { get; }
    public Color Color { get; set; }
    public Texture? Texture { get; set; }
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Color EmissionColor { get; set; } = Color.Black;
    /// <summary>The glow switch: emission is added only while on.</summary>
    public bool EmissionEnabled { get; set; }
    /// <summary>Ignores the sun and fog (sky, muzzle flashes, screen effects).</summary>
    public bool Unlit { get; set; }
    /// <summary>Blended by alpha and drawn after the solid surfaces.</summary>
    public bool Transparent { get; set; }

    /// <summary>A separate copy, so one object's glow or scroll does not change every other user.</summary>
    public Material Clone(string? name = null) => new(name ?? Name, Color)
    {
        Texture = Texture, TextureOffset = TextureOffset, TextureScale = TextureScale, EmissionColor = EmissionColor,
        EmissionEnabled = EmissionEnabled, Unlit = Unlit, Transparent = Transparent,
    };
}
