using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Rendering;

/// <summary>
/// Draws a <see cref="SkinnedMesh"/> at its object (the rig's root) bent by its bones. The palette
/// (each bone's skin matrix in the root's space: inverse bind pose, bone to world, world to root)
/// is refreshed by the animation system every frame, so hosts only upload it.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    SkinnedMesh? _mesh;
    Transform[] _bones = Array.Empty<Transform>();
    Matrix4x4[] _palette = Array.Empty<Matrix4x4>();
    // The animator beside it, looked up once: a held animator leaves the palette as it is.
    internal Animation.Animator? AnimatorOnObject;
    internal bool AnimatorLooked;

    public SkinnedMesh? Mesh => _mesh;
    public Material? Material { get; set; }
    public bool Enabled { get; set; } = true;
    /// <summary>Gets a soft round shadow on the ground beneath the root.</summary>
    public bool BlobShadow { get; set; }
    public float BlobShadowSize { get; set; } = 0.7f;
    /// <summary>Beyond this distance from the camera the host draws <see cref="FarMesh"/> instead.</summary>
    public float FarDistance { get; set; } = 16f;
    /// <summary>A cheaper look on the same bones for far away; null draws the full one everywhere.</summary>
    public SkinnedMesh? FarMesh { get; private set; }
    public IReadOnlyList<Transform> Bones => _bones;
    public Matrix4x4[] Palette => _palette;
    /// <summary>Radius around the root that holds the posed body (culling).</summary>
    public float BoundingRadius { get; set; } = 1.8f;

    /// <summary>Sets the mesh and the transforms of its bones, in the mesh's bone order.</summary>
    public void SetMesh(SkinnedMesh mesh, IReadOnlyList<Transform> bones, SkinnedMesh? far = null)
    {
        if (bones.Count != mesh.BoneCount)
            throw new ArgumentException($"Skinned mesh '{mesh.Mesh.Name}' has {mesh.BoneCount} bones; {bones.Count} transforms were given.");
        if (far != null && far.BoneCount != mesh.BoneCount)
            throw new ArgumentException($"Far mesh '{far.Mesh.Name}' has {far.BoneCount} bones, not the {mesh.BoneCount} of '{mesh.Mesh.Name}'.");
        _mesh = mesh;
        FarMesh = far;
        _bones = bones.ToArray();
        _palette = new Matrix4x4[bones.Count];
        _inRoot = new Matrix4x4[bones.Count];
        _parentSlot = new int[bones.Count];
        _parentSeen = new Transform?[bones.Count];
        Chain();
        RefreshPalette();
    }

    public void RefreshPalette()
    {
        if (_mesh == null) return;
        var inv = _mesh.InverseBindPoses;
        if (RootSpaceChain())
        {
            // Straight from the bones' local poses: no world matrices to bring up to date and undo again.
            for (int i = 0; i < _bones.Length; i++)
            {
                var b = _bones[i];
                var local = Matrix4x4.CreateFromQuaternion(b.LocalRotation);
                var scale = b.LocalScale;
                if (scale != Vector3.One) local = Matrix4x4.CreateScale(scale) * local;
                local.Translation = b.LocalPosition;
                int p = _parentSlot[i];
                _inRoot[i] = p < 0 ? local : local * _inRoot[p];
                _palette[i] = inv[i] * _inRoot[i];
            }
            return;
        }
        Matrix4x4.Invert(Transform.LocalToWorld, out var toRoot);
        for (int i = 0; i < _bones.Length; i++) _palette[i] = inv[i] * _bones[i].LocalToWorld * toRoot;
    }

    // Each bone's parent among the bones listed before it (-1: the root itself), while every bone hangs so.
    int[] _parentSlot = Array.Empty<int>();
    Transform?[] _parentSeen = Array.Empty<Transform?>();
    Matrix4x4[] _inRoot = Array.Empty<Matrix4x4>();
    bool _chained;

    bool RootSpaceChain()
    {
        for (int i = 0; i < _bones.Length; i++)
            if (_bones[i].Parent != _parentSeen[i]) { Chain(); break; }
        return _chained;
    }

    void Chain()
    {
        _chained = true;
        for (int i = 0; i < _bones.Length; i++)
        {
            var parent = _bones[i].Parent;
            _parentSeen[i] = parent;
            _parentSlot[i] = -1;
            if (parent == Transform) continue;
            int slot = Array.IndexOf(_bones, parent, 0, i);
            if (slot < 0) _chained = false; else _parentSlot[i] = slot;
        }
    }

    /// <summary>Where vertex <paramref name="vertex"/> is in the world with the palette as it stands (tests, picking).</summary>
    public Vector3 SkinnedPosition(int vertex)
    {
        var m = _mesh ?? throw new InvalidOperationException($"Skinned renderer on '{Name}' has no mesh.");
        var p = m.Mesh.Positions[vertex];
        float w = m.WeightB[vertex];
        var local = Vector3.Transform(p, _palette[m.BoneA[vertex]]) * (1f - w) + Vector3.Transform(p, _palette[m.BoneB[vertex]]) * w;
        return Vector3.Transform(local, Transform.LocalToWorld);
    }

    internal override void OnAttached() => Animation.AnimationSystem.For(World);
}
