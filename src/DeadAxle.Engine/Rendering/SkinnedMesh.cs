using System.Numerics;

namespace DeadAxle.Engine.Rendering;

/// <summary>
/// A mesh in its bind pose (root space) whose vertices follow up to two bones each: bone A with
/// weight 1 - <see cref="WeightB"/>, bone B with <see cref="WeightB"/>. <see cref="BindPoses"/>
/// are the bones' root-space matrices in that pose. Checked at construction.
/// </summary>
public sealed class SkinnedMesh
{
    public SkinnedMesh(Mesh mesh, byte[] boneA, byte[] boneB, float[] weightB, Matrix4x4[] bindPoses)
    {
        int n = mesh.VertexCount;
        if (boneA.Length != n || boneB.Length != n || weightB.Length != n)
            throw new ArgumentException($"Skinned mesh '{mesh.Name}': bone arrays do not match its {n} vertices.");
        if (bindPoses.Length == 0) throw new ArgumentException($"Skinned mesh '{mesh.Name}' has no bones.");
        for (int i = 0; i < n; i++)
        {
            if (boneA[i] >= bindPoses.Length || boneB[i] >= bindPoses.Length)
                throw new ArgumentException($"Skinned mesh '{mesh.Name}': vertex {i} names bone {Math.Max(boneA[i], boneB[i])} of {bindPoses.Length}.");
            if (!(weightB[i] >= 0f && weightB[i] <= 1f))
                throw new ArgumentException($"Skinned mesh '{mesh.Name}': vertex {i} has weight {weightB[i]}, outside 0..1.");
        }
        Mesh = mesh; BoneA = boneA; BoneB = boneB; WeightB = weightB; BindPoses = bindPoses;
        InverseBindPoses = new Matrix4x4[bindPoses.Length];
        for (int b = 0; b < bindPoses.Length; b++)
            if (!Matrix4x4.Invert(bindPoses[b], out InverseBindPoses[b]))
                throw new ArgumentException($"Skinned mesh '{mesh.Name}': bind pose of bone {b} cannot be inverted.");
    }

    public Mesh Mesh { get; }
    public byte[] BoneA { get; }
    public byte[] BoneB { get; }
    public float[] WeightB { get; }
    public Matrix4x4[] BindPoses { get; }
    public Matrix4x4[] InverseBindPoses { get; }
    public int BoneCount => BindPoses.Length;
    public int Id => Mesh.Id;
}
