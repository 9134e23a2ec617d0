using System.Numerics;
using EColor = DeadAxle.Engine.Rendering.Color;
using EMesh = DeadAxle.Engine.Rendering.Mesh;
using ESkinnedMesh = DeadAxle.Engine.Rendering.SkinnedMesh;

namespace DeadAxle.Desktop.Rendering;

/// <summary>
/// The vertices a mesh needs on the GPU: our shader shades faces from screen-space derivatives and
/// never reads normals, so corners that agree in position, colour, bones and (when the mesh is
/// drawn with a texture) texture coordinate are one vertex, however many faces meet there. A
/// software rasteriser shades each vertex once per draw, so a flat-shaded box goes from 24 to 8.
/// </summary>
sealed class VertexWeld
{
    /// <summary>For each GPU vertex, the mesh vertex it stands for.</summary>
    public int[] Sources { get; }
    /// <summary>The mesh's triangles over the GPU vertices.</summary>
    public int[] Indices { get; }

    VertexWeld(int[] sources, int[] indices) { Sources = sources; Indices = indices; }

    readonly record struct Key(Vector3 Position, Vector2 Uv, EColor Color, byte BoneA, byte BoneB, float WeightB);

    public static VertexWeld Of(EMesh m, ESkinnedMesh? skin = null, bool keepUvs = true)
    {
        var first = new Dictionary<Key, int>(m.VertexCount);
        var remap = new int[m.VertexCount];
        var sources = new List<int>(m.VertexCount);
        for (int v = 0; v < m.VertexCount; v++)
        {
            var uv = keepUvs ? m.Uvs[v] : Vector2.Zero;
            var key = skin == null
                ? new Key(m.Positions[v], uv, m.Colors[v], 0, 0, 0f)
                : new Key(m.Positions[v], uv, m.Colors[v], skin.BoneA[v], skin.BoneB[v], skin.WeightB[v]);
            if (!first.TryGetValue(key, out int at))
            {
                at = sources.Count;
                first[key] = at;
                sources.Add(v);
            }
            remap[v] = at;
        }
        var indices = new int[m.Indices.Length];
        for (int i = 0; i < indices.Length; i++) indices[i] = remap[m.Indices[i]];
        return new VertexWeld(sources.ToArray(), indices);
    }
}
