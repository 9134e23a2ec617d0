/*
 * Renders one frame of a world through its main camera. Render advances the frame number, paints
 * the sky, takes the view frustum, then has Collect and CollectSkinned sort visible objects into
 * batches. Opaque and skinned batches are drawn first with depth writes on; shadows, transparent
 * batches and particles follow with depth writes and face culling off. Batches are kept between
 * frames and recognised as stale by their frame number. Meshes and material textures come from the
 * GpuCache handed in, while the shaders and the soft disc are owned here.
 */
using System.Numerics;
using Raylib_cs;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;
using Camera3D = Raylib_cs.Camera3D;
using CameraProjection = Raylib_cs.CameraProjection;
using ECamera = DeadAxle.Engine.Rendering.Camera;
using EColor = DeadAxle.Engine.Rendering.Color;
using EMaterial = DeadAxle.Engine.Rendering.Material;
using EMesh = DeadAxle.Engine.Rendering.Mesh;
using Color = Raylib_cs.Color;

namespace DeadAxle.Desktop.Rendering;

/// <summary>
/// Draws the 3D view of a world from its main camera: sky, meshes (copies of one mesh with one
/// material drawn as one instanced call), blob shadows and particles, into the current target.
/// Opaque meshes are drawn with their back faces culled (our meshes wind counter-clockwise seen
/// from outside, and anything meant to be seen from both sides has faces both ways): a software
/// rasteriser then sets up and fills half the triangles.
/// </summary>
sealed unsafe partial class SceneRenderer : IDisposable
{
    sealed class Batch
    {
        public EMesh Mesh = null!;
        public EMaterial Material = null!;
        /// <summary>Copies turned inside out by a negative scale: their front faces wind the other way.</summary>
        public bool Mirrored;
        /// <summary>
        /// Already transposed for raylib; only the first Count entries are current.
        /// </summary>
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public int Count;
        /// <summary>
        /// Starts at a number _frame doesn't have during rendering, so a new batch is reset and
        /// listed on first use.
        /// </summary>
        public int LastFrame = -1;
    }

    readonly GpuCache _gpu;
    readonly Shader _single, _instanced;
    /// <summary>
    /// One draw material shared by all mesh batches; its shader and maps are overwritten before
    /// each draw.
    /// </summary>
    Material _material;
    readonly Texture2D _white;
    readonly Texture2D _soft;
    /// <summary>
    /// Mirroring is part of the key because one draw call can use only one cull face.
    /// </summary>
    readonly Dictionary<(int, EMaterial, bool), Batch> _batches = new();
    readonly List<Batch> _opaque = new(), _transparent = new();
    readonly List<MeshRenderer> _shadowCasters = new();
    /// <summary>
    /// Planes face inwards and are normalised, so a plane's dot product with a point is a distance,
    /// negative outside.
    /// </summary>
    readonly Plane[] _frustum = new Plane[6];
    int _frame;

    readonly Locs _locSingle, _locInst;

    struct Locs { public int SunDir, SunColor, Ambient, SkyFill, GroundFill, Emission, Unlit, ViewPos, FogColor, FogRange, UvOffset, UvScale; }

    /// <summary>The soft disc particles and shadows are drawn with.</summary>
    internal Texture2D SoftDisc => _soft;

    /// <summary>
    /// Counters restart in each Render. Sky or clear, a mesh batch, the whole shadow pass and a
    /// particle system count as one each.
    /// </summary>
    public int DrawCalls { get; private set; }
    public int MeshesDrawn { get; private set; }
    /// <summary>Triangles sent in the last frame (skinned copies included).</summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>
    /// Needs an open raylib window, since shaders and textures are created on the GPU here.
    /// </summary>
    public SceneRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        _single = Raylib.LoadShaderFromMemory(Shaders.Vertex(false), Shaders.Fragment);
        _instanced = Raylib.LoadShaderFromMemory(Shaders.Vertex(true), Shaders.Fragment);
        // Instanced drawing reads the model matrix from a per-copy attribute, so this slot must
        // hold the attribute's location.
        _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instanced, "instanceTransform");
        _locSingle = Find(_single);
        _locInst = Find(_instanced);
        _material = Raylib.LoadMaterialDefault();
        // Read now, while map 0 still holds raylib's default white texture; ApplyMaterial later
        // overwrites it. It lets untextured materials use the same shader.
        _white = _material.Maps[0].Texture;
        _soft = MakeSoftDisc(64);
        LoadSkinning();
    }

    /// <summary>
    /// Looks the locations up once. A uniform the shader lacks gives -1, and setting location -1
    /// does nothing in OpenGL.
    /// </summary>
    static Locs Find(Shader s) => new()
    {
        SunDir = Raylib.GetShaderLocation(s, "sunDir"), SunColor = Raylib.GetShaderLocation(s, "sunColor"),
        Ambient = Raylib.GetShaderLocation(s, "ambient"),
        SkyFill = Raylib.GetShaderLocation(s, "skyFill"), GroundFill = Raylib.GetShaderLocation(s, "groundFill"),
        Emission = Raylib.GetShaderLocation(s, "emission"),
        Unlit = Raylib.GetShaderLocation(s, "unlit"), ViewPos = Raylib.GetShaderLocation(s, "viewPos"),
        FogColor = Raylib.GetShaderLocation(s, "fogColor"), FogRange = Raylib.GetShaderLocation(s, "fogRange"),
        UvOffset = Raylib.GetShaderLocation(s, "uvOffset"), UvScale = Raylib.GetShaderLocation(s, "uvScale"),
    };

    /// <summary>A white disc fading to clear at its rim: particles and blob shadows.</summary>
    static Texture2D MakeSoftDisc(int size)
    {
        // Clear pixels are white too, so filtering at the rim blends alpha only and leaves no dark
        // fringe.
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples pixel centres on a scale of -1 to 1, which keeps the disc symmetrical:
                // at size 64, x = 0 gives -0.984 and x = 63 gives 0.984.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep flattens the fall-off at the centre and the rim. A quarter of the way
                // out, 0.75 becomes 0.84; halfway, 0.5 stays 0.5.
                a = a * a * (3 - 2 * a);
                Raylib.ImageDrawPixel(ref img, x, y, new Color(255, 255, 255, (int)(a * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        // Trilinear filtering blends between mipmaps, so they have to exist before the filter is
        // set.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    public static Color ToRl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Draws the view into the bound target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Render(World world, int width, int height)
    {
        // Advanced before collecting, so batches filled in the last frame count as stale.
        _frame++;
        DrawCalls = 0; MeshesDrawn = 0; TrianglesDrawn = 0;
        var sys = RenderingSystem.For(world);
        var settings = sys.Settings;
        var cam = sys.MainCamera();
        // Without a camera the target is cleared to black and the counters stay at zero.
        if (cam == null)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }
        // A height of zero is taken as 1 to avoid dividing by it.
        float aspect = width / (float)Math.Max(1, height);
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix(aspect);
        var camPos = cam.Transform.Position;

        if (cam.DrawSky) DrawSky(cam, settings, view * proj, width, height);
        else Raylib.ClearBackground(ToRl(cam.BackgroundColor));
        DrawCalls++;

        // Must precede both collectors and the shadow pass, which test against these planes.
        ExtractFrustum(view * proj);
        Collect(sys, camPos);
        CollectSkinned(sys, camPos);

        // A camera whose matrices are ours (raylib's fixed near plane would waste depth precision).
        var c3 = new Camera3D(camPos, camPos + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(c3);
        // Replaces the matrices BeginMode3D has just set, so it has to follow that call. Both are
        // transposed from the engine's row-vector form.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        // Brings the remembered state in line with the face just set; Cull skips its work when the
        // two seem to agree.
        _cullFront = false;

        var sun = sys.Sun();
        // Uniform values belong to a shader program, so the three programs each need their own
        // copy.
        SetFrameUniforms(_single, _locSingle, sun, settings, camPos);
        SetFrameUniforms(_instanced, _locInst, sun, settings, camPos);
        SetFrameUniforms(_skinShader, _locSkin, sun, settings, camPos);

        foreach (var b in _opaque) DrawBatch(b);
        DrawSkinned();
        // rlgl queues shapes and draws them with the state in force at the flush, so the queue is
        // emptied before the state changes.
        Rlgl.DrawRenderBatchActive();
        Cull(mirrored: false);
        // See-through meshes show their far side through the near one; quads face any way.
        Rlgl.DisableBackfaceCulling();
        // Depth is still tested, so opaque objects hide what lies behind them, but overlapping
        // soft quads don't cut holes in one another.
        Rlgl.DisableDepthMask();
        DrawShadows(settings);
        // Drawn in the order Collect first met them. Cull may still change the face here, which
        // has no effect while culling is off.
        foreach (var b in _transparent) DrawBatch(b);
        DrawParticles(sys, cam);
        // Flushed while depth writes are still off; otherwise queued quads would write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Cull(mirrored: false);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    void SetFrameUniforms(Shader s, in Locs l, Light? sun, RenderSettings settings, Vector3 camPos)
    {
        // Without a sun, a fixed slanting light and fixed colours are used, so the scene is never
        // left without light values.
        var dir = sun != null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var sc = sun != null ? sun.Color * sun.Intensity : new EColor(0.9f, 0.88f, 0.8f);
        var amb = sun?.AmbientColor ?? new EColor(0.45f, 0.47f, 0.52f);
        Raylib.SetShaderValue(s, l.SunDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.SunColor, new Vector3(sc.R, sc.G, sc.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Ambient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
        // The sky's own colour, paled, lights what the sun does not; the ground returns a little.
        var sky = EColor.Lerp(settings.SkyTop, EColor.White, 0.3f) * 0.3f;
        var ground = settings.Ground * 0.2f;
        Raylib.SetShaderValue(s, l.SkyFill, new Vector3(sky.R, sky.G, sky.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.GroundFill, new Vector3(ground.R, ground.G, ground.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.ViewPos, camPos, ShaderUniformDataType.Vec3);
        var fc = settings.FogColor;
        Raylib.SetShaderValue(s, l.FogColor, new Vector3(fc.R, fc.G, fc.B), ShaderUniformDataType.Vec3);
        // Fog switched off is sent as the range 0 to 0.
        var range = settings.Fog ? new Vector2(settings.FogStart, settings.FogEnd) : new Vector2(0, 0);
        Raylib.SetShaderValue(s, l.FogRange, range, ShaderUniformDataType.Vec2);
    }

    void DrawSky(ECamera cam, RenderSettings s, Matrix4x4 viewProj, int width, int height)
    {
        // Where the horizon crosses the screen: a far point straight ahead at eye height.
        var f = cam.Transform.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        float horizon;
        // Looking straight up or down leaves no heading to normalise. Here -1 puts the horizon
        // above the screen, so the ground colour fills it, and 2 puts it below, so the sky does.
        if (flat.LengthSquared() < 1e-6f) horizon = f.Y < 0 ? -1f : 2f;
        else
        {
            var p = cam.Transform.Position + Vector3.Normalize(flat) * 10000f;
            var clip = Vector4.Transform(new Vector4(p, 1), viewProj);
            // Clip y runs from 1 at the top to -1 at the bottom and is turned into 0 to 1
            // downwards. A level camera gives y = 0, so 0.5, or row 360 of 720. A point behind the
            // eye has no usable projection and takes the fallback.
            horizon = clip.W > 0 ? 0.5f - clip.Y / clip.W * 0.5f : (f.Y < 0 ? -1f : 2f);
        }
        // Limits the value to one pixel beyond the screen, which keeps a far-off horizon within
        // integer range and still out of sight.
        int hy = (int)Math.Clamp(horizon * height, -1, height + 1);
        Raylib.ClearBackground(ToRl(s.Fog ? s.FogColor : s.Ground));
        // The gradient covers only the part above the horizon; the clear colour stays below it.
        if (hy > 0) Raylib.DrawRectangleGradientV(0, 0, width, hy, ToRl(s.SkyTop), ToRl(s.SkyHorizon));
        Rlgl.DrawRenderBatchActive();
    }

    void ExtractFrustum(Matrix4x4 m)
    {
        // Row-vector convention: planes from the columns of the view-projection.
        _frustum[0] = Plane.Normalize(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        // For a row vector, clip x is the dot product with column 1 and w with column 4, so x <= w
        // becomes column 4 minus column 1. The other sides work alike.
        _frustum[1] = Plane.Normalize(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        _frustum[2] = Plane.Normalize(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        _frustum[3] = Plane.Normalize(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        // The near plane is column 3 alone because clip depth starts at 0 here, not at -w.
        _frustum[4] = Plane.Normalize(new Plane(m.M13, m.M23, m.M33, m.M43));
        _frustum[5] = Plane.Normalize(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    /// <summary>
    /// Rejects a sphere only when it lies wholly behind one plane: with radius 2, a distance of
    /// -1.5 passes and -3 fails. A sphere near a corner may pass while out of view, which costs a
    /// draw but loses nothing.
    /// </summary>
    bool Visible(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
            if (Plane.DotCoordinate(_frustum[i], centre) < -radius) return false;
        return true;
    }

    void Collect(RenderingSystem sys, Vector3 camPos)
    {
        _opaque.Clear(); _transparent.Clear(); _shadowCasters.Clear();
        var list = sys.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Enabled || r.Mesh == null || r.Material == null || r.IsDestroyed || !r.GameObject.ActiveInHierarchy) continue;
            var world = r.Transform.LocalToWorld;
            var b = r.Mesh.Bounds;
            var centre = Vector3.Transform(b.Center, world);
            var s = r.Transform.LossyScale;
            // Half the diagonal of the bounds times the largest scale, so the sphere holds the
            // mesh at any rotation: bounds of 2 x 1 x 2 have diagonal 3 and radius 1.5, and a
            // scale of (1, 3, 1) makes it 4.5.
            float radius = b.Size.Length() * 0.5f * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            // Added before the culling test because a shadow can be in view when its caster is
            // not.
            if (r.BlobShadow) _shadowCasters.Add(r);
            if (!Visible(centre, radius)) continue;
            // The sign of the determinant decides: scale (-1, 1, 1) gives -1 and is mirrored,
            // while (-1, -1, 1) gives 1 and is only a rotation.
            bool mirrored = IsMirrored(world);
            var mesh = LookFor(r, Vector3.Distance(centre, camPos));
            if (!_batches.TryGetValue((mesh.Id, r.Material, mirrored), out var batch))
            {
                // Both looks are made ready at first sight, so driving up to a building uploads nothing in play.
                batch = NewBatch(mesh, r.Material, mirrored);
                var other = mesh == r.Mesh ? r.FarMesh : r.Mesh;
                if (other != null && !_batches.ContainsKey((other.Id, r.Material, mirrored))) NewBatch(other, r.Material, mirrored);
            }
            // The first copy in a frame resets the batch and puts it in one of the two lists, so
            // it can't be drawn twice.
            if (batch.LastFrame != _frame)
            {
                batch.LastFrame = _frame;
                batch.Count = 0;
                (r.Material.Transparent ? _transparent : _opaque).Add(batch);
            }
            if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Count * 2);
            // The count goes up after the write, so it is both the next free slot and the number
            // of copies.
            batch.Transforms[batch.Count++] = Matrix4x4.Transpose(world);
        }
    }

    Batch NewBatch(EMesh mesh, EMaterial material, bool mirrored)
    {
        var b = new Batch { Mesh = mesh, Material = material, Mirrored = mirrored };
        _batches[(mesh.Id, material, mirrored)] = b;
        // Called to prepare the mesh ahead of drawing; the textured flag has to match the one in
        // DrawBatch.
        _gpu.Get(mesh, textured: material.Texture != null);
        return b;
    }

    /// <summary>The look a mesh is drawn in with its centre at <paramref name="distance"/> from the eye: the far one past its far distance.</summary>
    internal static EMesh LookFor(MeshRenderer r, float distance)
        => r.FarMesh != null && distance > r.FarDistance ? r.FarMesh : r.Mesh!;

    /// <summary>A transform that turns space inside out (an odd number of negative scales).</summary>
    internal static bool IsMirrored(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31) < 0f;

    // raylib's cull modes (rlCullMode)
    const int CullFront = 0, CullBack = 1;
    /// <summary>
    /// Remembers the cull face last sent to rlgl; change it only together with SetCullFace.
    /// </summary>
    bool _cullFront;

    /// <summary>Culls the faces turned away from the eye: the front-wound ones for mirrored copies.</summary>
    void Cull(bool mirrored)
    {
        if (mirrored == _cullFront) return;
        // Anything still queued must be drawn with the old face before it changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(mirrored ? CullFront : CullBack);
        _cullFront = mirrored;
    }

    void DrawBatch(Batch b)
    {
        Cull(b.Mirrored);
        var mesh = _gpu.Get(b.Mesh, textured: b.Material.Texture != null);
        var m = b.Material;
        // A lone copy takes the plain shader and a model matrix; two or more share one instanced
        // call.
        bool inst = b.Count > 1;
        var shader = inst ? _instanced : _single;
        // Must follow the same choice as the shader, since locations found in one program don't
        // apply to the other.
        ref readonly var l = ref (inst ? ref _locInst : ref _locSingle);
        _material.Shader = shader;
        ApplyMaterial(ref _material, shader, in l, m);
        if (inst)
        {
            fixed (Matrix4x4* t = b.Transforms) Raylib.DrawMeshInstanced(mesh, _material, t, b.Count);
        }
        else Raylib.DrawMesh(mesh, _material, b.Transforms[0]);
        DrawCalls++;
        MeshesDrawn += b.Count;
        TrianglesDrawn += b.Mesh.TriangleCount * b.Count;
    }

    void DrawShadows(RenderSettings s)
    {
        // Either kind of caster is enough to open the pass; at zero strength it is skipped.
        if ((_shadowCasters.Count == 0 && _skinShadows.Count == 0) || s.ShadowStrength <= 0f) return;
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var r in _shadowCasters)
        {
            var world = r.Transform.LocalToWorld;
            var b = r.Mesh!.Bounds;
            var c = Vector3.Transform(b.Center, world);
            var sc = r.Transform.LossyScale;
            // Without a set size, the wider ground side is enlarged by a fifth: a mesh 2 by 4 at
            // scale 1 gets 4.8.
            float size = r.BlobShadowSize > 0 ? r.BlobShadowSize : MathF.Max(b.Size.X * MathF.Abs(sc.X), b.Size.Z * MathF.Abs(sc.Z)) * 1.2f;
            float ground = s.ShadowPlaneHeight;
            // Height is measured at the middle of the underside, so a tall object standing on the
            // ground keeps its full shadow. At size 4.8 the fade range is 9.6, so 2.4 above the
            // ground leaves 0.75.
            float bottom = Vector3.Transform(new Vector3(b.Center.X, b.Min.Y, b.Center.Z), world).Y;
            // Fades as the object rises off the ground.
            float fade = Math.Clamp(1f - (bottom - ground) / MathF.Max(0.5f, size * 2f), 0f, 1f);
            // Tested where the shadow lies on the ground, not where its caster is.
            if (fade <= 0f || !Visible(new Vector3(c.X, ground, c.Z), size)) continue;
            BlobQuad(c.X, c.Z, ground, size, (byte)(255 * s.ShadowStrength * fade));
        }
        // Adds to the quads already begun, so it must stay between Begin and End with the disc
        // texture bound.
        SkinnedShadowQuads(s);
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawCalls++;
    }

    /// <summary>A material's colour, texture, glow and texture placement, set on the draw material and its shader.</summary>
    void ApplyMaterial(ref Material target, Shader shader, in Locs l, Engine.Rendering.Material m)
    {
        target.Maps[0].Color = ToRl(m.Color);
        target.Maps[0].Texture = m.Texture != null ? _gpu.Get(m.Texture) : _white;
        // Black is sent when glow is off, because a uniform otherwise keeps the value of the
        // previous material.
        var e = m.EmissionEnabled ? m.EmissionColor : EColor.Black;
        Raylib.SetShaderValue(shader, l.Emission, new Vector3(e.R, e.G, e.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, l.Unlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, l.UvOffset, m.TextureOffset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, l.UvScale, m.TextureScale, ShaderUniformDataType.Vec2);
    }

    /// <summary>One blob shadow: a square of the soft-disc texture lying just above the ground.</summary>
    static void BlobQuad(float x, float z, float ground, float size, byte alpha)
    {
        // size is the full side of the square. The lift of 0.02 keeps it from flickering against
        // ground at the same depth.
        float h = size * 0.5f, y = ground + 0.02f;
        Rlgl.Color4ub(0, 0, 0, alpha);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x - h, y, z - h);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x - h, y, z + h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x + h, y, z + h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x + h, y, z - h);
    }

    void DrawParticles(RenderingSystem sys, ECamera cam)
    {
        // Quads are spanned by the camera's own right and up, so they face the view from any
        // angle.
        var right = cam.Transform.Right; var up = cam.Transform.Up;
        var systems = sys.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || ps.IsDestroyed || !ps.GameObject.ActiveInHierarchy) continue;
            // Queued quads would otherwise be drawn with this system's blend mode.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_soft.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                float h = ps.SizeAt(p) * 0.5f;
                var col = ps.ColorAt(p);
                var rr = right * h; var uu = up * h;
                // Lower left, upper left, upper right and lower right as seen by the camera; they
                // are sent as a, d, c, b to go round the edge without crossing.
                var a = p.Position - rr - uu; var b = p.Position - rr + uu; var c = p.Position + rr + uu; var d = p.Position + rr - uu;
                Rlgl.Color4ub(col.R8, col.G8, col.B8, col.A8);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Flushed before the blend mode returns to alpha, or additive particles would be drawn
            // with the wrong one.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            DrawCalls++;
        }
    }

    /// <summary>
    /// Frees what this class created; the GpuCache came from the caller and is left alone. The
    /// raylib window must still be open.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(_single);
        Raylib.UnloadShader(_instanced);
        Raylib.UnloadTexture(_soft);
        UnloadSkinning();
    }
}
