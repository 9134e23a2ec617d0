using System.Runtime.InteropServices;
using Raylib_cs;
using EMesh = DeadAxle.Engine.Rendering.Mesh;
using ESkinnedMesh = DeadAxle.Engine.Rendering.SkinnedMesh;
using ETexture = DeadAxle.Engine.Rendering.Texture;

namespace DeadAxle.Desktop.Rendering;

/// <summary>
/// Engine meshes and textures on the GPU: uploaded the first time they are drawn and again only
/// when their version changes; kept by id. A mesh drawn without a texture goes up without its
/// texture coordinates, so more of its corners are one vertex (<see cref="VertexWeld"/>).
/// </summary>
sealed unsafe class GpuCache : IDisposable
{
    readonly Dictionary<(int id, bool textured), (Mesh mesh, int version)> _meshes = new();
    readonly Dictionary<int, (Texture2D tex, int version)> _textures = new();

    public int MeshCount => _meshes.Count;
    public int Uploads { get; private set; }

    public Mesh Get(EMesh m, bool textured = true)
    {
        if (_meshes.TryGetValue((m.Id, textured), out var e))
        {
            if (e.version == m.Version) return e.mesh;
            Raylib.UnloadMesh(e.mesh);
        }
        var mesh = Upload(m, null, textured);
        _meshes[(m.Id, textured)] = (mesh, m.Version);
        return mesh;
    }

    public Texture2D Get(ETexture t)
    {
        if (_textures.TryGetValue(t.Id, out var e))
        {
            if (e.version == t.Version) return e.tex;
            if (e.tex.Width == t.Width && e.tex.Height == t.Height)
            {
                var updated = e.tex;
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(updated, p);
                if (!t.Point) Raylib.GenTextureMipmaps(ref updated);
                _textures[t.Id] = (updated, t.Version);
                return updated;
            }
            Raylib.UnloadTexture(e.tex);
        }
        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        // Mipmapped and filtered across levels, so far walls and ground do not shimmer into moire.
        if (!t.Point) Raylib.GenTextureMipmaps(ref tex);
        if (t.Point) Raylib.SetTextureFilter(tex, TextureFilter.Point);
        else
        {
            // Trilinear sets the filters across levels; the anisotropy on top keeps ground seen edge-on sharp.
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureFilter(tex, TextureFilter.Anisotropic4X);
        }
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[t.Id] = (tex, t.Version);
        Uploads++;
        return tex;
    }

    /// <summary>A skinned mesh: its geometry with the bone ids and weights in the tangent attribute.</summary>
    public Mesh Get(ESkinnedMesh s, bool textured = true)
    {
        var m = s.Mesh;
        if (_meshes.TryGetValue((m.Id, textured), out var e))
        {
            if (e.version == m.Version) return e.mesh;
            Raylib.UnloadMesh(e.mesh);
        }
        var mesh = Upload(m, s, textured);
        _meshes[(m.Id, textured)] = (mesh, m.Version);
        return mesh;
    }

    Mesh Upload(EMesh m, ESkinnedMesh? skin, bool textured)
    {
        Uploads++;
        var weld = VertexWeld.Of(m, skin, keepUvs: textured);
        // 16-bit indices: a larger mesh goes up unindexed.
        bool indexed = weld.Sources.Length <= ushort.MaxValue;
        int n = indexed ? weld.Sources.Length : m.Indices.Length;
        var mesh = new Mesh { VertexCount = n, TriangleCount = m.TriangleCount };
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        mesh.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        mesh.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        if (skin != null) mesh.Tangents = (float*)NativeMemory.Alloc((nuint)(n * 4 * sizeof(float)));
        for (int k = 0; k < n; k++)
        {
            int i = indexed ? weld.Sources[k] : m.Indices[k];
            var p = m.Positions[i]; var nn = m.Normals[i]; var uv = m.Uvs[i]; var c = m.Colors[i];
            mesh.Vertices[k * 3] = p.X; mesh.Vertices[k * 3 + 1] = p.Y; mesh.Vertices[k * 3 + 2] = p.Z;
            mesh.Normals[k * 3] = nn.X; mesh.Normals[k * 3 + 1] = nn.Y; mesh.Normals[k * 3 + 2] = nn.Z;
            mesh.TexCoords[k * 2] = uv.X; mesh.TexCoords[k * 2 + 1] = uv.Y;
            mesh.Colors[k * 4] = c.R8; mesh.Colors[k * 4 + 1] = c.G8; mesh.Colors[k * 4 + 2] = c.B8; mesh.Colors[k * 4 + 3] = c.A8;
            if (skin != null)
            {
                mesh.Tangents[k * 4] = skin.BoneA[i]; mesh.Tangents[k * 4 + 1] = skin.BoneB[i];
                mesh.Tangents[k * 4 + 2] = skin.WeightB[i]; mesh.Tangents[k * 4 + 3] = 0f;
            }
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)NativeMemory.Alloc((nuint)(weld.Indices.Length * sizeof(ushort)));
            for (int k = 0; k < weld.Indices.Length; k++) mesh.Indices[k] = (ushort)weld.Indices[k];
        }
        Raylib.UploadMesh(ref mesh, false);
        // The GPU has it; the CPU copy goes (the unload frees null pointers harmlessly). The indices
        // stay: raylib decides by them whether to draw indexed, and frees them on unload.
        NativeMemory.Free(mesh.Vertices); mesh.Vertices = null;
        NativeMemory.Free(mesh.TexCoords); mesh.TexCoords = null;
        NativeMemory.Free(mesh.Normals); mesh.Normals = null;
        NativeMemory.Free(mesh.Colors); mesh.Colors = null;
        if (mesh.Tangents != null) { NativeMemory.Free(mesh.Tangents); mesh.Tangents = null; }
        return mesh;
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Raylib.UnloadMesh(e.mesh);
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.tex);
        _meshes.Clear(); _textures.Clear();
    }
}
