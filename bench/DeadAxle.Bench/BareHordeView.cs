/*
 * Freezes one view of a World into arrays in the constructor and replays them in Render through
 * direct Raylib and Rlgl calls. The constructor culls the renderers, groups the visible ones by
 * mesh and material, and copies out transforms, bone matrices, shadows and particle quads. Render
 * draws sky, opaque meshes, skinned copies, shadows, transparent meshes and particles in that
 * order, passing one shared Raylib material through Apply before each mesh draw. Material values
 * are read again at each draw, while positions and poses stay as captured. Construction, Render
 * and Dispose all need a live graphics context, and the soft texture passed in is not unloaded
 * here.
 */
using System.Numerics;
using Raylib_cs;
using DeadAxle.Desktop.Rendering;
using DeadAxle.Desktop.Window;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using Color = Raylib_cs.Color;
using EColor = DeadAxle.Engine.Rendering.Color;
using EMaterial = DeadAxle.Engine.Rendering.Material;
using EMesh = DeadAxle.Engine.Rendering.Mesh;

namespace DeadAxle.Bench;

/// <summary>
/// A gameplay view as it stands, captured once into plain draws with our own shaders, meshes,
/// materials and instance data (bone palettes included, uploaded every frame as ours does), and
/// replayed straight through Raylib-cs and Rlgl: no scene walk, no batching decisions.
/// </summary>
sealed unsafe class BareHordeView : IDisposable
{
    /// <summary>
    /// Transforms are already transposed for Raylib. FirstRow is the group's first row in the bone
    /// texture and is 0 and unused for plain meshes.
    /// </summary>
    readonly record struct Draw(Raylib_cs.Mesh Mesh, EMaterial Material, Matrix4x4[] Transforms, int FirstRow);
    /// <summary>
    /// Uniform locations are looked up once per shader, so Apply does no search by name while the
    /// replay is being drawn.
    /// </summary>
    readonly struct Locs
    {
        public readonly int Emission, Unlit, UvOffset, UvScale;
        public Locs(Shader s)
        {
            Emission = Raylib.GetShaderLocation(s, "emission"); Unlit = Raylib.GetShaderLocation(s, "unlit");
            UvOffset = Raylib.GetShaderLocation(s, "uvOffset"); UvScale = Raylib.GetShaderLocation(s, "uvScale");
        }
    }

    readonly GpuCache _gpu = new();
    readonly Shader _single, _instanced, _skinned;
    readonly Locs _lSingle, _lInst, _lSkin;
    readonly int _boneBase;
    /// <summary>
    /// Scratch material that Apply rewrites before each draw. Its metalness map is set in Render
    /// alone, to carry the bone texture.
    /// </summary>
    Raylib_cs.Material _mat;
    readonly Texture2D _white, _soft;
    readonly Draw[] _opaque, _transparent, _skins;
    readonly float[] _bones;
    readonly uint _boneTex;
    /// <summary>
    /// Width in texels, three for each bone of the largest skeleton, and height in rows, one for
    /// each skinned copy.
    /// </summary>
    readonly int _boneW, _boneRows;
    readonly (float x, float z, float size, byte alpha)[] _shadows;
    readonly (Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col, bool additive)[] _particles;
    readonly Matrix4x4 _proj, _view;
    readonly Vector3 _camPos, _camFwd, _camUp;
    readonly float _fov;
    readonly Color _clear, _skyTop, _skyHorizon;
    readonly int _horizon;
    readonly float _ground;

    /// <summary>
    /// The world must have a main camera. Its matrices, position and axes are copied here, so
    /// moving it later does not change the replay.
    /// </summary>
    public BareHordeView(World world, int width, int height, Texture2D soft)
    {
        var sys = RenderingSystem.For(world);
        var cam = sys.MainCamera()!;
        var s = sys.Settings;
        _soft = soft;
        float aspect = width / (float)height;
        var view = cam.ViewMatrix; var proj = cam.ProjectionMatrix(aspect);
        // System.Numerics keeps the translation in the fourth row, while Raylib's matrix struct
        // expects it in the fourth column. Culling and the horizon below go on using the
        // untransposed matrices, because Numerics multiplies row vectors.
        _proj = Matrix4x4.Transpose(proj); _view = Matrix4x4.Transpose(view);
        _camPos = cam.Transform.Position; _camFwd = cam.Transform.Forward; _camUp = cam.Transform.Up; _fov = cam.FieldOfView;
        var planes = Frustum(view * proj);
        // A sphere is rejected once its centre lies more than r behind one plane. Near a corner of
        // the view it can let through a sphere that is outside, but it does not drop one that
        // reaches in.
        bool Visible(Vector3 c, float r) { foreach (var p in planes) if (Plane.DotCoordinate(p, c) < -r) return false; return true; }

        _single = Raylib.LoadShaderFromMemory(Shaders.Vertex(false), Shaders.Fragment);
        _instanced = Raylib.LoadShaderFromMemory(Shaders.Vertex(true), Shaders.Fragment);
        // DrawMeshInstanced feeds the per-copy matrices to the attribute found in the MatrixModel
        // slot, so the attribute's location has to be put there by hand.
        _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instanced, "instanceTransform");
        _skinned = Raylib.LoadShaderFromMemory(Shaders.SkinnedVertex(), Shaders.Fragment);
        _skinned.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_skinned, "instanceTransform");
        _skinned.Locs[(int)ShaderLocationIndex.VertexTangent] = Raylib.GetShaderLocationAttrib(_skinned, "vertexTangent");
        // Raylib binds each material map to the sampler stored in its slot. Pointing the metalness
        // slot at texture1 lets Render hand over the bone texture as if it were a metalness map.
        _skinned.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_skinned, "texture1");
        _boneBase = Raylib.GetShaderLocation(_skinned, "boneBase");
        _lSingle = new Locs(_single); _lInst = new Locs(_instanced); _lSkin = new Locs(_skinned);
        _mat = Raylib.LoadMaterialDefault();
        // Taken before Apply first overwrites the map, so that materials without a texture can be
        // given the default one again.
        _white = _mat.Maps[0].Texture;
        var sun = sys.Sun();
        // Light, fog and camera are fixed for a captured view, so these uniforms are sent once,
        // not in each Render. This must come after _camPos is set, since FrameUniforms sends it.
        foreach (var sh in new[] { _single, _instanced, _skinned }) FrameUniforms(sh, sun, s);

        // The sky: where the horizon crosses the view, as ours finds it.
        _clear = Rl(s.Fog ? s.FogColor : s.Ground); _skyTop = Rl(s.SkyTop); _skyHorizon = Rl(s.SkyHorizon);
        // Projects a point 10000 units ahead at camera height and turns its clip position into a
        // pixel row counted from the top. At height 720, a value of 0.5 for Y / W gives (0.5 -
        // 0.25) * 720 = 180. The clamp keeps the row at most one pixel outside the view.
        var flat = Vector3.Normalize(new Vector3(_camFwd.X, 0, _camFwd.Z));
        var clip = Vector4.Transform(new Vector4(_camPos + flat * 10000f, 1), view * proj);
        _horizon = (int)Math.Clamp((0.5f - clip.Y / clip.W * 0.5f) * height, -1, height + 1);
        _ground = s.ShadowPlaneHeight;

        // Renderers that share look, material and transparency end up in one list, and so in one
        // draw call.
        var groups = new Dictionary<(int, EMaterial, bool), (EMesh mesh, List<Matrix4x4> list)>();
        var shadows = new List<(float, float, float, byte)>();
        foreach (var r in sys.Renderers)
        {
            if (!r.Enabled || r.Mesh == null || r.Material == null || !r.GameObject.ActiveInHierarchy) continue;
            var w = r.Transform.LocalToWorld;
            var b = r.Mesh.Bounds; var sc = r.Transform.LossyScale;
            // The shadow has its own visibility test, ahead of the mesh's, because it can be in
            // view on the ground while the object above it is not.
            if (r.BlobShadow && s.ShadowStrength > 0)
            {
                var c0 = Vector3.Transform(b.Center, w);
                // Without a set size, the wider horizontal side of the scaled bounds is enlarged
                // by a fifth: a 2 by 4 footprint at scale 1 gives 4.8.
                float size = r.BlobShadowSize > 0 ? r.BlobShadowSize : MathF.Max(b.Size.X * MathF.Abs(sc.X), b.Size.Z * MathF.Abs(sc.Z)) * 1.2f;
                if (Visible(new Vector3(c0.X, _ground, c0.Z), size)) shadows.Add((c0.X, c0.Z, size, (byte)(255 * s.ShadowStrength)));
            }
            // Half the diagonal of the bounds times the largest axis scale, so the sphere still
            // encloses a mesh that is stretched unevenly. Abs is needed for mirrored objects with
            // negative scale.
            float radius = b.Size.Length() * 0.5f * MathF.Max(MathF.Abs(sc.X), MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z)));
            var centre = Vector3.Transform(b.Center, w);
            if (!Visible(centre, radius)) continue;
            // The look ours draws at this distance, so both send the same triangles.
            var look = SceneRenderer.LookFor(r, Vector3.Distance(centre, _camPos));
            var key = (look.Id, r.Material, r.Material.Transparent);
            if (!groups.TryGetValue(key, out var g)) groups[key] = g = (look, new List<Matrix4x4>());
            g.list.Add(Matrix4x4.Transpose(w));
        }
        // Transparent groups are kept apart because Render draws them later, with depth writes
        // off.
        _opaque = groups.Where(g => !g.Key.Item3).Select(g => new Draw(_gpu.Get(g.Value.mesh, g.Key.Item2.Texture != null), g.Key.Item2, g.Value.list.ToArray(), 0)).ToArray();
        _transparent = groups.Where(g => g.Key.Item3).Select(g => new Draw(_gpu.Get(g.Value.mesh, g.Key.Item2.Texture != null), g.Key.Item2, g.Value.list.ToArray(), 0)).ToArray();

        // Skinned copies: the look each distance calls for, one row of bone matrices per copy.
        var skinGroups = new Dictionary<(SkinnedMesh, EMaterial), List<SkinnedMeshRenderer>>();
        foreach (var r in sys.SkinnedRenderers)
        {
            if (!r.Enabled || r.Mesh == null || r.Material == null || !r.GameObject.ActiveInHierarchy) continue;
            var w = r.Transform.LocalToWorld;
            if (r.BlobShadow && s.ShadowStrength > 0)
            {
                // The shadow follows the first bone where there is one, and the object's own
                // position otherwise.
                var hips = r.Bones.Count > 0 ? r.Bones[0].Position : r.Transform.Position;
                if (Visible(new Vector3(hips.X, _ground, hips.Z), r.BlobShadowSize)) shadows.Add((hips.X, hips.Z, r.BlobShadowSize, (byte)(255 * s.ShadowStrength)));
            }
            // The sphere's centre sits 0.6 radii above the object's origin: at scale 1, a radius
            // of 1 covers heights from -0.4 to 1.6.
            if (!Visible(Vector3.Transform(new Vector3(0, r.BoundingRadius * 0.6f, 0), w), r.BoundingRadius)) continue;
            var mesh = SceneRenderer.LookFor(r, Vector3.Distance(w.Translation, _camPos));
            var key = (mesh, r.Material);
            if (!skinGroups.TryGetValue(key, out var list)) skinGroups[key] = list = new();
            list.Add(r);
        }
        // All copies share one row width, set by the largest skeleton; smaller ones leave the rest
        // of their row at zero. With 20 bones at most and 30 copies the texture is 60 by 30
        // texels, or 7200 floats. With no skinned copies it is still 3 by 1, so there is always a
        // texture to create and update.
        _boneW = 3 * skinGroups.Keys.Select(k => k.Item1.BoneCount).DefaultIfEmpty(1).Max();
        _boneRows = Math.Max(1, skinGroups.Values.Sum(l => l.Count));
        _bones = new float[_boneW * _boneRows * 4];
        var skins = new List<Draw>();
        int row = 0;
        foreach (var ((mesh, material), list) in skinGroups)
        {
            // The row is read before the inner loop advances it. Groups of 5 and 3 copies
            // therefore start at rows 0 and 5, and transforms and rows follow the same list order,
            // which ties each copy to its own pose.
            skins.Add(new Draw(_gpu.Get(mesh, material.Texture != null), material, list.Select(r => Matrix4x4.Transpose(r.Transform.LocalToWorld)).ToArray(), row));
            foreach (var r in list)
            {
                int o = row++ * _boneW * 4;
                // Writes three of the matrix's four columns, one RGBA texel each, with the
                // translation in the fourth component. The last column of an affine matrix is 0,
                // 0, 0, 1 and is left out. A palette with more than _boneW / 3 matrices would run
                // on into the next copy's row.
                foreach (var m in r.Palette)
                {
                    _bones[o++] = m.M11; _bones[o++] = m.M21; _bones[o++] = m.M31; _bones[o++] = m.M41;
                    _bones[o++] = m.M12; _bones[o++] = m.M22; _bones[o++] = m.M32; _bones[o++] = m.M42;
                    _bones[o++] = m.M13; _bones[o++] = m.M23; _bones[o++] = m.M33; _bones[o++] = m.M43;
                }
            }
        }
        _skins = skins.ToArray();
        // A null pointer only reserves the storage; Render fills it before the first skinned draw.
        _boneTex = Rlgl.LoadTexture(null, _boneW, _boneRows, PixelFormat.UncompressedR32G32B32A32, 1);
        _shadows = shadows.ToArray();

        var right = cam.Transform.Right; var up = cam.Transform.Up;
        var parts = new List<(Vector3, Vector3, Vector3, Vector3, Color, bool)>();
        foreach (var ps in sys.ParticleSystems)
        {
            if (ps.ParticleCount == 0 || !ps.GameObject.ActiveInHierarchy) continue;
            foreach (var p in ps.Particles)
            {
                // Each particle becomes a quad facing the captured camera, with corners stored as
                // lower left, lower right, upper right and upper left. Render relies on that order
                // for its texture coordinates.
                float h = ps.SizeAt(p) * 0.5f; var rr = right * h; var uu = up * h; var c = ps.ColorAt(p);
                parts.Add((p.Position - rr - uu, p.Position + rr - uu, p.Position + rr + uu, p.Position - rr + uu, Rl(c), ps.Additive));
            }
        }
        _particles = parts.ToArray();
    }

    /// <summary>How many skinned copies and draws the view holds.</summary>
    public (int copies, int draws) Skinned => (_skins.Sum(d => d.Transforms.Length), _skins.Length);

    static Color Rl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// For row vectors each clip coordinate is the dot product with one column, so -w &lt;= x
    /// becomes column 4 plus column 1 and x &lt;= w becomes column 4 minus column 1. The fifth
    /// plane uses column 3 alone, which tests z &gt;= 0. Normals point inwards, and normalising
    /// makes the plane distance comparable with a sphere's radius.
    /// </summary>
    static Plane[] Frustum(Matrix4x4 m) => new[]
    {
        Plane.Normalize(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41)),
        Plane.Normalize(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41)),
        Plane.Normalize(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42)),
        Plane.Normalize(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42)),
        Plane.Normalize(new Plane(m.M13, m.M23, m.M33, m.M43)),
        Plane.Normalize(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43)),
    };

    /// <summary>
    /// Without a sun, fixed light values and a fixed direction are used, so the shaders do not run
    /// with unset light uniforms. With fog off the range is sent as zero.
    /// </summary>
    void FrameUniforms(Shader sh, Light? sun, RenderSettings s)
    {
        void V3(string n, Vector3 v) => Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, n), v, ShaderUniformDataType.Vec3);
        var sc = sun != null ? sun.Color * sun.Intensity : new EColor(0.9f, 0.88f, 0.8f);
        var amb = sun?.AmbientColor ?? new EColor(0.45f, 0.47f, 0.52f);
        var sky = EColor.Lerp(s.SkyTop, EColor.White, 0.3f) * 0.3f; var ground = s.Ground * 0.2f; var fc = s.FogColor;
        V3("sunDir", sun != null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)));
        V3("sunColor", new Vector3(sc.R, sc.G, sc.B)); V3("ambient", new Vector3(amb.R, amb.G, amb.B));
        V3("skyFill", new Vector3(sky.R, sky.G, sky.B)); V3("groundFill", new Vector3(ground.R, ground.G, ground.B));
        V3("viewPos", _camPos); V3("fogColor", new Vector3(fc.R, fc.G, fc.B));
        Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "fogRange"), s.Fog ? new Vector2(s.FogStart, s.FogEnd) : Vector2.Zero, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Colour and texture travel in the shared material, the rest goes straight to the shader as
    /// uniforms. The draw must follow before the next Apply, which overwrites both.
    /// </summary>
    void Apply(Shader sh, in Locs l, EMaterial m)
    {
        _mat.Shader = sh;
        _mat.Maps[0].Color = Rl(m.Color);
        _mat.Maps[0].Texture = m.Texture != null ? _gpu.Get(m.Texture) : _white;
        var e = m.EmissionEnabled ? m.EmissionColor : EColor.Black;
        Raylib.SetShaderValue(sh, l.Emission, new Vector3(e.R, e.G, e.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, l.Unlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, l.UvOffset, m.TextureOffset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sh, l.UvScale, m.TextureScale, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// A single copy goes through the plain shader and needs no instance buffer; several copies
    /// share one instanced call. The array is pinned because Raylib reads it through a raw pointer.
    /// </summary>
    void Plain(Draw d)
    {
        if (d.Transforms.Length == 1) { Apply(_single, _lSingle, d.Material); Raylib.DrawMesh(d.Mesh, _mat, d.Transforms[0]); }
        else { Apply(_instanced, _lInst, d.Material); fixed (Matrix4x4* t = d.Transforms) Raylib.DrawMeshInstanced(d.Mesh, _mat, t, d.Transforms.Length); }
    }

    /// <summary>Draws the captured view into the bound target.</summary>
    public void Render()
    {
        Raylib.ClearBackground(_clear);
        // A horizon at or above the top edge leaves only the clear colour. The rectangle has a
        // fixed width, which covers targets up to 4096 pixels wide.
        if (_horizon > 0) Raylib.DrawRectangleGradientV(0, 0, 4096, _horizon, _skyTop, _skyHorizon);
        // The rectangle waits in Rlgl's batch until flushed, while meshes are drawn at once, so it
        // has to go out first to stay behind them.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginMode3D(new Raylib_cs.Camera3D(_camPos, _camPos + _camFwd, _camUp, _fov, Raylib_cs.CameraProjection.Perspective));
        // BeginMode3D builds its own projection and view from the camera; the captured ones
        // replace them so that the replay matches the matrices used for culling.
        Rlgl.SetMatrixProjection(_proj);
        Rlgl.SetMatrixModelView(_view);
        Rlgl.EnableBackfaceCulling();
        foreach (var d in _opaque) Plain(d);
        fixed (float* p = _bones) Rlgl.UpdateTexture(_boneTex, 0, 0, _boneW, _boneRows, PixelFormat.UncompressedR32G32B32A32, p);
        _mat.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D { Id = _boneTex, Width = _boneW, Height = _boneRows, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
        foreach (var d in _skins)
        {
            Apply(_skinned, _lSkin, d.Material);
            // Tells the shader at which row this group's poses begin, since all groups share one
            // bone texture.
            Raylib.SetShaderValue(_skinned, _boneBase, d.FirstRow, ShaderUniformDataType.Int);
            fixed (Matrix4x4* t = d.Transforms) Raylib.DrawMeshInstanced(d.Mesh, _mat, t, d.Transforms.Length);
        }
        // Plain uses the same material for the transparent meshes below, so the bone texture is
        // taken out again.
        _mat.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Shadows, transparent meshes and particles are still hidden by solid geometry but write
        // no depth, so they do not cut holes in one another. Culling is off so that the quads show
        // whichever way they are wound.
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (x, z, size, alpha) in _shadows)
        {
            // Raised 0.02 above the ground plane, as quads at the same depth as the ground would
            // flicker against it.
            float h = size * 0.5f, y = _ground + 0.02f;
            Rlgl.Color4ub(0, 0, 0, alpha);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x - h, y, z - h);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x - h, y, z + h);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x + h, y, z + h);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x + h, y, z - h);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Sends the shadows out before the transparent meshes, which are drawn at once and would
        // otherwise end up underneath them.
        Rlgl.DrawRenderBatchActive();
        foreach (var d in _transparent) Plain(d);
        if (_particles.Length > 0)
        {
            Rlgl.SetTexture(_soft.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var (a, b, c, d, col, _) in _particles)
            {
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X, c.Y, c.Z); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        // Puts back the depth writes and culling switched off above, so that whatever is drawn
        // next does not inherit them.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_single); Raylib.UnloadShader(_instanced); Raylib.UnloadShader(_skinned);
        Rlgl.UnloadTexture(_boneTex);
        _gpu.Dispose();
    }
}
