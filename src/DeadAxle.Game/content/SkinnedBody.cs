using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Game.Content;

/// <summary>
/// Joins a segmented rig's meshes into one skinned mesh: each segment's vertices go to root space
/// in the rest pose and follow their own bone, those close to the joint they hang from partly
/// follow the parent, so a bent knee or elbow stays closed.
/// </summary>
public static class SkinnedBody
{
    /// <summary>Vertices within this distance of their joint share it with the parent bone.</summary>
    public const float JointBlend = 0.07f;

    /// <summary>
    /// The far look: each segment but the ones named in <paramref name="keep"/> becomes one plain
    /// box over its bounds in its most used colour; a fraction of the triangles, same bones.
    /// </summary>
    public static SkinnedMesh CombineFar(string name, Transform root, IReadOnlyList<Transform> bones, IReadOnlyDictionary<string, Mesh> parts, IReadOnlySet<string> keep)
    {
        var boxes = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        foreach (var (segment, mesh) in parts)
        {
            if (keep.Contains(segment)) { boxes[segment] = mesh; continue; }
            var counts = new Dictionary<Color, int>();
            foreach (var c in mesh.Colors) counts[c] = counts.GetValueOrDefault(c) + 1;
            var colour = counts.MaxBy(kv => kv.Value).Key;
            var b = new MeshBuilder();
            b.Box(mesh.Bounds.Center, mesh.Bounds.Size, colour);
            boxes[segment] = b.ToMesh(name + segment);
        }
        return Combine(name, root, bones, boxes);
    }

    public static SkinnedMesh Combine(string name, Transform root, IReadOnlyList<Transform> bones, IReadOnlyDictionary<string, Mesh> parts)
    {
        Matrix4x4.Invert(root.LocalToWorld, out var toRoot);
        var bind = new Matrix4x4[bones.Count];
        for (int b = 0; b < bones.Count; b++) bind[b] = bones[b].LocalToWorld * toRoot;

        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var col = new List<Color>(); var uv = new List<Vector2>();
        var idx = new List<int>(); var boneA = new List<byte>(); var boneB = new List<byte>(); var weightB = new List<float>();
        for (int b = 0; b < bones.Count; b++)
        {
            if (!parts.TryGetValue(bones[b].GameObject.Name, out var mesh)) continue;
            int parent = -1;
            for (int p = 0; p < bones.Count; p++) if (bones[p] == bones[b].Parent) parent = p;
            int first = pos.Count;
            // Only a segment lying to one side of its joint (a limb hanging, a neck rising) blends there.
            bool oneSided = mesh.Bounds.Max.Y <= 0.02f || mesh.Bounds.Min.Y >= -0.02f;
            var normalM = bind[b];
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                var local = mesh.Positions[v];
                pos.Add(Vector3.Transform(local, bind[b]));
                nrm.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[v], normalM)));
                col.Add(mesh.Colors[v]); uv.Add(mesh.Uvs[v]);
                // Near the joint (the segment's origin) the parent takes up to half the weight.
                float near = parent < 0 || !oneSided ? 0f : Math.Clamp(1f - MathF.Abs(local.Y) / JointBlend, 0f, 1f);
                boneA.Add((byte)b);
                boneB.Add((byte)(parent < 0 ? b : parent));
                weightB.Add(0.5f * near);
            }
            foreach (var i in mesh.Indices) idx.Add(first + i);
        }
        var combined = new Mesh(name, pos.ToArray(), nrm.ToArray(), col.ToArray(), idx.ToArray(), uv.ToArray());
        return new SkinnedMesh(combined, boneA.ToArray(), boneB.ToArray(), weightB.ToArray(), bind);
    }
}
