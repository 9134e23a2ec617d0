/*
 * Gathers, uploads and draws animated bodies for the scene renderer. LoadSkinning runs once from
 * the constructor. In each frame CollectSkinned sorts visible bodies into batches by mesh,
 * material and mirroring, then writes their bone palettes into one shared texture; DrawSkinned
 * then issues one instanced call per batch. SkinnedShadowQuads adds the ground shadows later in
 * the same frame, from a list that CollectSkinned also fills. The frustum and the frame number
 * must be up to date before collecting, because culling and batch reuse depend on them.
 */
using System.Numerics;
using Raylib_cs;
using DeadAxle.Engine.Rendering;
using Material = Raylib_cs.Material;
using EMaterial = DeadAxle.Engine.Rendering.Material;
using EColor = DeadAxle.Engine.Rendering.Color;

namespace DeadAxle.Desktop.Rendering;

/// <summary>
/// Skinned meshes: every visible copy of one look with one material is one instanced draw; the
/// engine's bone palettes go up once a frame into a float texture (a row of bone matrices per
/// copy), which the skinned lighting shader reads.
/// </summary>
sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Kept from frame to frame so its arrays are reused. Roots and Items run in parallel, and only
    /// the first Count entries belong to the frame in LastFrame; later entries are leftovers.
    /// </summary>
    sealed class SkinBatch
    {
        public SkinnedMesh Mesh = null!;
        public EMaterial Material = null!;
        public bool Mirrored;
        public Matrix4x4[] Roots = new Matrix4x4[8];
        public SkinnedMeshRenderer[] Items = new SkinnedMeshRenderer[8];
        public int Count;
        /// <summary>
        /// Row of the bone texture holding the palette of copy 0; copy k is at FirstRow + k.
        /// </summary>
        public int FirstRow;
        public int LastFrame = -1;
    }

    Shader _skinShader;
    Locs _locSkin;
    int _boneBaseLoc;
    Material _skinMaterial;
    uint _boneTexture;
    int _boneTexWidth, _boneTexRows;
    /// <summary>
    /// Working copy of the bone texture on the CPU, four floats per texel; it is always replaced
    /// together with the texture.
    /// </summary>
    float[] _boneData = Array.Empty<float>();
    readonly Dictionary<(int, EMaterial, bool), SkinBatch> _skinBatches = new();
    readonly List<SkinBatch> _skinActive = new();
    readonly List<SkinnedMeshRenderer> _skinShadows = new();

    /// <summary>The skinning shader compiled (raylib falls back to its default shader otherwise, which draws bind poses).</summary>
    public bool SkinningReady => _skinShader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Skinned copies drawn in the last frame.</summary>
    public int SkinnedDrawn { get; private set; }

    void LoadSkinning()
    {
        _skinShader = Raylib.LoadShaderFromMemory(Shaders.SkinnedVertex(), Shaders.Fragment);
        // DrawMeshInstanced feeds the per-copy matrices to whatever attribute is stored in this
        // slot, so it must point at the instance attribute instead of a uniform.
        _skinShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_skinShader, "instanceTransform");
        _skinShader.Locs[(int)ShaderLocationIndex.VertexTangent] = Raylib.GetShaderLocationAttrib(_skinShader, "vertexTangent");
        // The bone texture travels in the metalness map; this ties that map to the sampler, and
        // DrawSkinned fills the same map.
        _skinShader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_skinShader, "texture1");
        _boneBaseLoc = Raylib.GetShaderLocation(_skinShader, "boneBase");
        _locSkin = Find(_skinShader);
        _skinMaterial = Raylib.LoadMaterialDefault();
    }

    /// <summary>The look a skinned body is drawn in at <paramref name="distance"/> from the eye: the far one past its far distance.</summary>
    internal static SkinnedMesh LookFor(SkinnedMeshRenderer r, float distance)
        => r.FarMesh != null && distance > r.FarDistance ? r.FarMesh : r.Mesh!;

    SkinBatch NewSkinBatch(SkinnedMesh mesh, EMaterial material, bool mirrored)
    {
        var b = new SkinBatch { Mesh = mesh, Material = material, Mirrored = mirrored };
        _skinBatches[(mesh.Id, material, mirrored)] = b;
        // The result is dropped: the call is made to get the mesh ready before it is drawn, and
        // its textured flag must match the one DrawSkinned passes.
        _gpu.Get(mesh, textured: material.Texture != null);
        return b;
    }

    void CollectSkinned(RenderingSystem sys, Vector3 camPos)
    {
        _skinActive.Clear(); _skinShadows.Clear();
        SkinnedDrawn = 0;
        var list = sys.SkinnedRenderers;
        int rows = 0, width = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Enabled || r.Mesh == null || r.Material == null || r.IsDestroyed || !r.GameObject.ActiveInHierarchy) continue;
            var world = r.Transform.LocalToWorld;
            // Listed before the visibility test, because a body outside the view can still have
            // its shadow inside it; the shadow gets its own test later.
            if (r.BlobShadow) _skinShadows.Add(r);
            var s = r.Transform.LossyScale;
            float radius = r.BoundingRadius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if (!Visible(Vector3.Transform(new Vector3(0, radius * 0.6f, 0), world), radius)) continue;
            var mesh = LookFor(r, Vector3.Distance(world.Translation, camPos));
            bool mirrored = IsMirrored(world);
            if (!_skinBatches.TryGetValue((mesh.Id, r.Material, mirrored), out var b))
            {
                // Both looks are made ready at first sight, so walking into the near distance uploads nothing in play.
                b = NewSkinBatch(mesh, r.Material, mirrored);
                var other = mesh == r.Mesh ? r.FarMesh : r.Mesh;
                if (other != null && !_skinBatches.ContainsKey((other.Id, r.Material, mirrored))) NewSkinBatch(other, r.Material, mirrored);
            }
            // The first copy in a frame empties the batch and lists it, so a batch is listed once
            // however many copies follow.
            if (b.LastFrame != _frame) { b.LastFrame = _frame; b.Count = 0; _skinActive.Add(b); }
            if (b.Count == b.Roots.Length) { Array.Resize(ref b.Roots, b.Count * 2); Array.Resize(ref b.Items, b.Count * 2); }
            // The engine keeps translation in the fourth row, for row vectors, while raylib
            // expects it in the fourth column.
            b.Roots[b.Count] = Matrix4x4.Transpose(world);
            b.Items[b.Count++] = r;
            rows++;
            // Three texels per bone, so 20 bones need 60. The width follows the near mesh even
            // when the far one is drawn, and a palette longer than that would run into the next
            // copy's row.
            width = Math.Max(width, r.Mesh.BoneCount * 3);
        }
        if (rows == 0) return;
        // Must come before the palettes are written, since it can replace the array and change the
        // row width used for the offsets.
        EnsureBoneTexture(width, rows);
        int row = 0;
        foreach (var b in _skinActive)
        {
            // Rows are handed out only now that the counts are final, so a batch's copies are
            // consecutive: batches of 3 and 2 copies start at rows 0 and 3.
            b.FirstRow = row;
            for (int k = 0; k < b.Count; k++, row++)
            {
                var palette = b.Items[k].Palette;
                int o = row * _boneTexWidth * 4;
                for (int j = 0; j < palette.Length; j++)
                {
                    // Writes 12 floats per bone and leaves out the fourth column, which is (0, 0,
                    // 0, 1) for an affine matrix.
                    ref readonly var m = ref palette[j];
                    // Row vectors: x' = dot((M11, M21, M31, M41), (x, y, z, 1)), and so on.
                    _boneData[o++] = m.M11; _boneData[o++] = m.M21; _boneData[o++] = m.M31; _boneData[o++] = m.M41;
                    _boneData[o++] = m.M12; _boneData[o++] = m.M22; _boneData[o++] = m.M32; _boneData[o++] = m.M42;
                    _boneData[o++] = m.M13; _boneData[o++] = m.M23; _boneData[o++] = m.M33; _boneData[o++] = m.M43;
                }
            }
        }
        // Sends only the rows in use, at full width; texels past a short palette keep older
        // values.
        fixed (float* p = _boneData) Rlgl.UpdateTexture(_boneTexture, 0, 0, _boneTexWidth, rows, PixelFormat.UncompressedR32G32B32A32, p);
    }

    void EnsureBoneTexture(int width, int rows)
    {
        if (_boneTexture != 0 && width <= _boneTexWidth && rows <= _boneTexRows) return;
        if (_boneTexture != 0) Rlgl.UnloadTexture(_boneTexture);
        _boneTexWidth = Math.Max(width, _boneTexWidth);
        // Grows and never shrinks, at least doubling so that a rising crowd seldom reallocates: 10
        // copies get 64 rows, and a 65th copy brings 128.
        _boneTexRows = Math.Max(64, Math.Max(rows, _boneTexRows * 2));
        _boneData = new float[_boneTexWidth * _boneTexRows * 4];
        // A null source only reserves storage; the contents arrive with the next update.
        _boneTexture = Rlgl.LoadTexture(null, _boneTexWidth, _boneTexRows, PixelFormat.UncompressedR32G32B32A32, 1);
    }

    void DrawSkinned()
    {
        if (_skinActive.Count == 0) return;
        _skinMaterial.Shader = _skinShader;
        _skinMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D
        {
            Id = _boneTexture, Width = _boneTexWidth, Height = _boneTexRows, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32,
        };
        foreach (var b in _skinActive)
        {
            Cull(b.Mirrored);
            var mesh = _gpu.Get(b.Mesh, textured: b.Material.Texture != null);
            var m = b.Material;
            ApplyMaterial(ref _skinMaterial, _skinShader, in _locSkin, m);
            // Set before each draw, because the instance number restarts at 0 in every batch.
            Raylib.SetShaderValue(_skinShader, _boneBaseLoc, b.FirstRow, ShaderUniformDataType.Int);
            fixed (Matrix4x4* t = b.Roots) Raylib.DrawMeshInstanced(mesh, _skinMaterial, t, b.Count);
            DrawCalls++;
            MeshesDrawn += b.Count;
            SkinnedDrawn += b.Count;
            TrianglesDrawn += b.Mesh.Mesh.TriangleCount * b.Count;
        }
    }

    /// <summary>The soft shadows of skinned bodies, under their hips; inside the shadow pass's quads.</summary>
    void SkinnedShadowQuads(RenderSettings s)
    {
        foreach (var r in _skinShadows)
        {
            // Bone 0 is taken as the hips, so the shadow follows the animated pose; a body without
            // bones uses its own position.
            var hips = r.Bones.Count > 0 ? r.Bones[0].Position : r.Transform.Position;
            float size = r.BlobShadowSize, ground = s.ShadowPlaneHeight;
            // Full strength at or below the ground, fading with height: size 1 gives a range of 2,
            // so a body 1 unit up has half strength.
            float fade = Math.Clamp(1f - (r.Transform.Position.Y - ground) / MathF.Max(0.5f, size * 2f), 0f, 1f);
            if (fade <= 0f || !Visible(new Vector3(hips.X, ground, hips.Z), size)) continue;
            BlobQuad(hips.X, hips.Z, ground, size, (byte)(255 * s.ShadowStrength * fade));
        }
    }

    void UnloadSkinning()
    {
        Raylib.UnloadShader(_skinShader);
        // The texture is made only once a skinned body has been visible, so it may not exist.
        if (_boneTexture != 0) Rlgl.UnloadTexture(_boneTexture);
    }
}
