using DeadAxle.Engine.Rendering;

namespace DeadAxle.Game.Content;

/// <summary>
/// The few materials the made-in-code meshes share. Colour lives in the vertices, so one white lit
/// material draws nearly everything and copies of a mesh batch together. Clone before changing one.
/// </summary>
public static class ContentMaterials
{
    static readonly Lazy<Material> _standard = new(() => new Material("VertexColor", Color.White));
    static readonly Lazy<Material> _lights = new(() => new Material("Lights", Color.White)
        { Unlit = true, EmissionColor = Color.White, EmissionEnabled = true });
    static readonly Lazy<Material> _effect = new(() => new Material("Effect", Color.White) { Unlit = true, Transparent = true });
    static readonly Lazy<Material> _asphalt = new(() => new Material("Asphalt", Color.White) { Texture = Textures.Asphalt });
    static readonly Lazy<Material> _dirt = new(() => new Material("Dirt", Color.White) { Texture = Textures.Dirt });
    static readonly Lazy<Material> _grass = new(() => new Material("Grass", Color.White) { Texture = Textures.Grass });
    static readonly Lazy<Material> _concrete = new(() => new Material("Concrete", Color.White) { Texture = Textures.Concrete });
    static readonly Lazy<Material> _sky = new(() => new Material("Sky", Color.White) { Texture = Textures.SkyGradient, Unlit = true });
    static readonly Lazy<Material> _shadow = new(() => new Material("BlobShadow", Color.White)
        { Texture = Textures.BlobShadow, Unlit = true, Transparent = true });

    /// <summary>Lit, vertex-coloured: bodies, props, zombies.</summary>
    public static Material Standard => _standard.Value;
    /// <summary>Head and tail lights, lamp bulbs: full brightness whatever the sun does.</summary>
    public static Material Lights => _lights.Value;
    /// <summary>Unlit and blended: muzzle flashes, explosion puffs.</summary>
    public static Material Effect => _effect.Value;
    public static Material Asphalt => _asphalt.Value;
    public static Material Dirt => _dirt.Value;
    public static Material Grass => _grass.Value;
    public static Material Concrete => _concrete.Value;
    public static Material Sky => _sky.Value;
    public static Material BlobShadow => _shadow.Value;
}
