/*
 * Holds triangle data and the box around it. The constructor checks the arrays, keeps the given
 * references without copying, then takes an Id and computes Bounds through BoundingBox.Of.
 * MarkChanged only raises Version, so Bounds stays as built.
 */
using System.Numerics;

namespace DeadAxle.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex normals, colours and texture coordinates. Built once in code and
/// uploaded once; <see cref="Version"/> changes when the data is replaced.
/// </summary>
public sealed class Mesh
{
    static int _nextId;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors, int[] indices, Vector2[]? uvs = null)
    {
        if (normals.Length != positions.Length || colors.Length != positions.Length || (uvs != null && uvs.Length != positions.Length))
            throw new ArgumentException($"Mesh '{name}': vertex arrays differ in length.");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': index count is not a multiple of 3.");
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends.
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Mesh '{name}': index {i} is out of range.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        Uvs = uvs ?? new Vector2[positions.Length];
        // The atomic increment gives meshes built on different threads different ids; the first
        // gets 1.
        Id = Interlocked.Increment(ref _nextId);
        Bounds = BoundingBox.Of(positions);
    }

    public int Id { get; }
    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Color[] Colors { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public BoundingBox Bounds { get; }
    public int Version { get; private set; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged() => Version++;
}

public readonly record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public static BoundingBox Of(ReadOnlySpan<Vector3> points)
    {
        // An empty span gives a zero box, since reading points[0] below would throw.
        if (points.Length == 0) return new BoundingBox(Vector3.Zero, Vector3.Zero);
        // Starting from the first point keeps the origin out: x values 2 and 5 give 2..5, not
        // 0..5.
        var min = points[0]; var max = points[0];
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return new BoundingBox(min, max);
    }
}
