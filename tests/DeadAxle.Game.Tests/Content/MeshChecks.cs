using System.Numerics;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Game.Tests.Content;

/// <summary>What every mesh we make must satisfy before the renderer sees it.</summary>
static class MeshChecks
{
    /// <summary>Indices in range, unit normals, and each triangle wound the way its normal faces.</summary>
    public static void WellFormed(Mesh m)
    {
        Assert.True(m.TriangleCount > 0, $"{m.Name}: no triangles");
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        for (int v = 0; v < m.VertexCount; v++)
        {
            Assert.True(float.IsFinite(m.Positions[v].X + m.Positions[v].Y + m.Positions[v].Z), $"{m.Name}: vertex {v} not finite");
            Assert.InRange(m.Normals[v].Length(), 0.999f, 1.001f);
        }
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]]; var b = m.Positions[m.Indices[t + 1]]; var c = m.Positions[m.Indices[t + 2]];
            var geometric = Vector3.Cross(b - a, c - a);
            if (geometric.LengthSquared() < 1e-12f) continue;
            var n = m.Normals[m.Indices[t]];
            Assert.True(Vector3.Dot(Vector3.Normalize(geometric), n) > 0.99f,
                $"{m.Name}: triangle {t / 3} is wound against its normal or is not flat-shaded");
        }
    }

    /// <summary>For a convex solid: every face looks away from the centre.</summary>
    public static void PointsOutwards(Mesh m, Vector3 center)
    {
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]]; var b = m.Positions[m.Indices[t + 1]]; var c = m.Positions[m.Indices[t + 2]];
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(m.Normals[m.Indices[t]], centroid - center) > 0, $"{m.Name}: triangle {t / 3} faces inwards");
        }
    }

    /// <summary>Closed: every edge is shared by exactly two triangles, in opposite directions.</summary>
    public static void Closed(Mesh m)
    {
        var edges = new Dictionary<(Vector3, Vector3), int>();
        static Vector3 Q(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
        for (int t = 0; t < m.Indices.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var e = (Q(m.Positions[m.Indices[t + k]]), Q(m.Positions[m.Indices[t + (k + 1) % 3]]));
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        foreach (var ((p, q), count) in edges)
            Assert.True(edges.GetValueOrDefault((q, p)) == count, $"{m.Name}: edge {p}->{q} has no matching opposite edge");
    }
}
