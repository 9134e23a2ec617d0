using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    /// <summary>A cheaper look for far away, drawn past <see cref="FarDistance"/>; null draws <see cref="Mesh"/> everywhere.</summary>
    public Mesh? FarMesh { get; set; }
    /// <summary>Beyond this distance from the camera to the mesh's centre the host draws <see cref="FarMesh"/> instead.</summary>
    public float FarDistance { get; set; } = 40f;
    public Material? Material { get; set; }
    public bool Enabled { get; set; } = true;
    /// <summary>Gets a soft round shadow on the ground beneath it.</summary>
    public bool BlobShadow { get; set; }
    /// <summary>Diameter of the blob shadow in world units; 0 takes it from the mesh's footprint.</summary>
    public float BlobShadowSize { get; set; }
}
