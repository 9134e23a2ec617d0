/*
 * Compares the window host's frame time with that of the same picture drawn straight through
 * Raylib. Run secures a display, opens the window, and for each of two scenes alternates Measure,
 * which runs the real frame, with MeasureBare; Combine pools the rounds and Report prints them.
 * The bare side takes a snapshot of the loaded scene through BareUi and BareView, each returning a
 * delegate that replays fixed draws. Snapshots and replays need the host's window to be open and
 * the scene to be loaded, so the order in Run matters.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using DeadAxle.Desktop.Hosting;
using DeadAxle.Desktop.Rendering;
using DeadAxle.TestSupport.Scenes;
using DeadAxle.Desktop.Window;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.Scenes;
using DeadAxle.Engine.UI;
using Color = Raylib_cs.Color;
using EColor = DeadAxle.Engine.Rendering.Color;
using Image = DeadAxle.Engine.UI.Image;

namespace DeadAxle.Bench;

/// <summary>
/// Frame times of the real window host at 1280 x 720 (starting its own Xvfb when there is no
/// display): an interface-heavy menu and a busy 3D view, each also replayed as the same draw calls
/// issued bare through Raylib-cs; the ratio is ours over bare.
///   DeadAxle.Bench render [--frames N]
/// </summary>
public static unsafe class RenderBench
{
    public static int Run(string[] args)
    {
        int frames = 600;
        // Other arguments are skipped, the last --frames wins, and one without a value after it is
        // ignored because the loop stops one short.
        for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
        // Has to come before the window is created, which needs the display; from here on the
        // finally block stops a server started here.
        var xvfb = EnsureDisplay();
        if (xvfb.failed) return 1;
        try
        {
            var world = new World();
            world.Scenes.Catalog = new SceneCatalog()
                .Add("menu", (w, _) => Showcase.BuildMenu(w, DeadAxle.Game.Scenes.IconNames.All, extraButtons: 30))
                .Add("busy", (w, _) => Showcase.BuildBusy(w, props: 400, plumes: 8));
            world.Scenes.LoadNow("menu");
            if (!WindowHost.TryCreate(new WindowOptions(1280, 720, Vsync: false), world, out var host, out var error))
            {
                Console.Error.WriteLine($"render bench: {error}");
                return 1;
            }
            using (host)
            {
                // Zero lifts Raylib's frame cap; together with Vsync off, the times show work and
                // not waiting.
                Raylib.SetTargetFPS(0);
                Console.WriteLine($"render bench, 1280x720, {frames} frames each (4 alternating rounds), renderer: {Marshal(Rlgl.GetVersion())}");
                // Ours and bare alternate in rounds, so a change in the machine's load hits both alike.
                const int rounds = 4;
                // 600 frames give 150 per round. The floor of 30 means a small request is
                // exceeded: --frames 60 still runs 4 x 30 per side.
                int per = Math.Max(30, frames / rounds);
                var menu = new List<Stats>(); var menuBare = new List<Stats>();
                for (int r = 0; r < rounds; r++) { menu.Add(Measure(world, host!, per)); menuBare.Add(MeasureBare(world, host!, per, withUi: true)); }
                // Both sides of the menu must be finished by now, since each measures whatever
                // scene the world holds.
                world.Scenes.LoadNow("busy");
                var busy = new List<Stats>(); var busyBare = new List<Stats>();
                for (int r = 0; r < rounds; r++) { busy.Add(Measure(world, host!, per)); busyBare.Add(MeasureBare(world, host!, per, withUi: false)); }
                Report("menu (interface)", Combine(menu), Combine(menuBare));
                Report("busy 3D view", Combine(busy), Combine(busyBare));
                Console.WriteLine($"busy view: {host!.Scene.MeshesDrawn} meshes in {host.Scene.DrawCalls} draw calls, " +
                                  $"{CountParticles(world)} particles, 3D at {host.ViewSize.Width}x{host.ViewSize.Height}");
            }
            return 0;
        }
        finally { xvfb.Stop(); }
    }

    /// <summary>An Xvfb of our own when there is no display; stop it when done.</summary>
    internal readonly record struct OwnDisplay(Process? Server, bool failed)
    {
        public void Stop()
        {
            // A null Server means the display was already there and is left alone. The wait is
            // bounded at 2 s, and the exception is swallowed so that clean-up does not replace the
            // bench's own result.
            if (Server != null) { try { Server.Kill(); Server.WaitForExit(2000); } catch (InvalidOperationException) { } }
        }
    }

    /// <summary>
    /// Gives one of three results: a display already set (no server, not failed), a server started
    /// here with DISPLAY pointing at it, or failed. Callers check failed first and call Stop when
    /// done.
    /// </summary>
    internal static OwnDisplay EnsureDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new OwnDisplay(null, false);
        var xvfb = StartXvfb(out var display);
        if (xvfb == null) { Console.Error.WriteLine("bench: no display and Xvfb would not start"); return new OwnDisplay(null, true); }
        Environment.SetEnvironmentVariable("DISPLAY", display);
        // On Unix, .NET changes only its own copy of the environment, which native code calling
        // getenv does not see, so the variable is set through libc as well.
        Setenv("DISPLAY", display);
        return new OwnDisplay(xvfb, false);
    }

    /// <summary>
    /// Plain text of a value, with null turned into an empty string; no interop marshalling takes
    /// place.
    /// </summary>
    static string Marshal(object v) => v.ToString() ?? "";

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int SetenvNative(string name, string value, int overwrite);
    /// <summary>
    /// The 1 asks setenv to overwrite, which matters when DISPLAY exists but is empty, a case
    /// EnsureDisplay treats as no display.
    /// </summary>
    static void Setenv(string n, string v) { if (OperatingSystem.IsLinux()) SetenvNative(n, v, 1); }

    /// <summary>
    /// Tries display numbers 120 to 299 and returns the first server that stays up, with its number
    /// in display. Returns null, with display empty, when the program cannot be launched or no
    /// number works.
    /// </summary>
    internal static Process? StartXvfb(out string display)
    {
        display = "";
        for (int n = 120; n < 300; n++)
        {
            // A lock file or socket marks a number as used by another X server.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            Process p;
            // A launch failure, such as Xvfb not being installed, would recur for every number, so
            // the search ends here.
            try { p = Process.Start(psi)!; } catch (Exception) { return null; }
            // Both redirected streams are drained, otherwise the server could block once a pipe
            // filled up.
            p.BeginErrorReadLine(); p.BeginOutputReadLine();
            // The server creates its socket when it can take connections, so that file is polled
            // every 50 ms for up to 5 s, stopping early if the process exits.
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 5000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            // A process that has exited, for instance because another server took the number after
            // the check, leads on to the next number.
            if (!p.HasExited) { display = $":{n}"; return p; }
        }
        return null;
    }

    static int CountParticles(World w)
    {
        int n = 0;
        foreach (var p in RenderingSystem.For(w).ParticleSystems) n += p.ParticleCount;
        return n;
    }

    /// <summary>
    /// Samples keeps the raw times so that rounds can be pooled later; BytesPerFrame stays 0 where
    /// allocation is not measured, as on the bare side.
    /// </summary>
    internal readonly record struct Stats(double Median, double P99, double BytesPerFrame = 0, double[]? Samples = null);

    /// <summary>
    /// Percentiles are taken again over all samples, because averaging the p99 of each round would
    /// not give the p99 of the whole. The bytes can be averaged, as the rounds have equal length.
    /// Needs at least one round, each with its Samples.
    /// </summary>
    internal static Stats Combine(List<Stats> rounds)
    {
        var all = rounds.SelectMany(r => r.Samples!).ToArray();
        return Summarise(all) with { BytesPerFrame = rounds.Average(r => r.BytesPerFrame) };
    }

    internal static Stats Summarise(double[] ms)
    {
        // Sorting a copy leaves the caller's array, which is kept as Samples, in frame order.
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        return new Stats(sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], 0, ms);
    }

    /// <summary>
    /// The rate comes from the median, so 4 ms reads as 250 fps; a ratio above 1 means the host
    /// takes longer than the bare draws.
    /// </summary>
    static void Report(string name, Stats ours, Stats bare) =>
        Console.WriteLine($"{name,-18} ours: median {ours.Median:F2} ms, p99 {ours.P99:F2} ms ({1000 / ours.Median:F0} fps) | " +
                          $"bare raylib: median {bare.Median:F2} ms, p99 {bare.P99:F2} ms | ratio {ours.Median / bare.Median:F2} | ours allocates {ours.BytesPerFrame:F0} B/frame");

    /// <summary>The whole frame as the program runs it: input, the world's frame, drawing, present.</summary>
    /// <summary>Frames timed after <paramref name="warmup"/> untimed ones (a staged view wants none: it is shot at the frame it names).</summary>
    internal static Stats Measure(World world, WindowHost host, int frames, int warmup = 60)
    {
        var ms = new double[frames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = -warmup; i < frames; i++)
        {
            // The count starts again at the first timed frame, which keeps warm-up allocations out
            // of the average.
            if (i == 0) alloc0 = GC.GetAllocatedBytesForCurrentThread();
            // The clock starts before input is read and stops after EndFrame, so the sample covers
            // input, simulation and drawing together.
            long t0 = Stopwatch.GetTimestamp();
            host.BeginFrame(world);
            // Fixed steps of simulation, so every run animates the same amount per frame.
            world.BeginFrame(1f / 60f);
            host.Draw(world);
            world.RunGui();
            host.DrawGui(world);
            world.EndFrame();
            if (i >= 0) ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)frames;
        return Summarise(ms) with { BytesPerFrame = perFrame };
    }

    // ---- the same draws, bare ----

    enum Kind { Rect, Rounded, Circle, Icon, Text, Radial }
    /// <summary>
    /// Size has two meanings: the font size in pixels for Text, the filled fraction for images. Str
    /// likewise holds either the text or the icon's name.
    /// </summary>
    record struct Cmd(Kind Kind, Rectangle Rect, Color Color, float Radius, string? Str, float Size, float Outline, Color OutlineColor);

    /// <summary>
    /// The view, and with <paramref name="withUi"/> the interface, drawn bare (the interface's draws
    /// captured once as plain commands) and put on the window as ours are, every frame.
    /// </summary>
    static Stats MeasureBare(World world, WindowHost host, int frames, bool withUi)
    {
        var (vw, vh) = host.ViewSize;
        var view = Raylib.LoadRenderTexture(vw, vh);
        var frame = Raylib.LoadRenderTexture(1280, 720);
        var gpu = new GpuCache();
        // Both snapshots are taken before the loop, so the cost of capturing them is in no sample.
        var drawView = BareView(world, host, view, gpu);
        var drawUi = withUi ? BareUi(world, host) : null;
        var ms = new double[frames];
        for (int i = -60; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.PollInputEvents();
            drawView();
            // The view, whose size may differ from the window's, is stretched into a 1280 x 720
            // texture and the interface is drawn over it. Interface sharpness therefore does not
            // depend on the view size.
            Raylib.BeginTextureMode(frame);
            BlitOpaque(view.Texture, vw, vh);
            drawUi?.Invoke();
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            BlitOpaque(frame.Texture, 1280, 720);
            Raylib.EndDrawing();
            if (i >= 0) ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Raylib.UnloadRenderTexture(view);
        Raylib.UnloadRenderTexture(frame);
        gpu.Dispose();
        // No allocation figure is given here, so BytesPerFrame remains 0.
        return Summarise(ms);
    }

    /// <summary>The interface's draws as they stand, captured once as plain commands; returns what replays them through raylib.</summary>
    internal static Action BareUi(World world, WindowHost host)
    {
        var cmds = new List<Cmd>();
        float scale = world.Ui.Scale;
        // Commands keep the draw order, since later ones cover earlier ones.
        foreach (var g in world.Ui.DrawOrder)
        {
            var rc = g.GameObject.GetComponent<UiRect>();
            // Graphics without a rectangle, or faded by their groups to almost nothing, give no
            // command.
            if (rc == null || UiSystem.GroupAlpha(g) <= 0.002f) continue;
            var r = rc.ScreenRect.Scaled(scale);
            var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
            var c = g.Color * UiSystem.GroupAlpha(g);
            // Alpha is the graphic's own times its groups': 0.8 x 0.5 x 255 = 102.
            var col = new Color(c.R8, c.G8, c.B8, (byte)(g.Color.A * UiSystem.GroupAlpha(g) * 255));
            if (g is Image img)
            {
                // A radial fill takes precedence over the image's shape.
                var kind = img.Filled && img.FillMethod == FillMethod.Radial360 ? Kind.Radial
                    : img.Shape switch { ImageShape.Rounded => Kind.Rounded, ImageShape.Circle => Kind.Circle, ImageShape.Icon => Kind.Icon, _ => Kind.Rect };
                // Every other fill is shown by narrowing the rectangle from the right: 200 wide at
                // 0.25 becomes 50, with the left edge in place.
                if (img.Filled && kind != Kind.Radial) rec.Width *= img.FillAmount;
                cmds.Add(new Cmd(kind, rec, col, img.CornerRadius, img.Icon, img.FillAmount, img.OutlineWidth, new Color(255, 255, 255, 200)));
            }
            else if (g is Text t)
                cmds.Add(new Cmd(Kind.Text, rec, col, 0, t.Value, t.FontSize * scale, t.OutlineWidth, Color.Black));
        }
        var font = host.Ui.Bold.Font;
        return () =>
        {
            foreach (var c in cmds)
            {
                switch (c.Kind)
                {
                    case Kind.Rect: Raylib.DrawRectangleRec(c.Rect, c.Color); break;
                    case Kind.Rounded:
                        // Raylib wants roundness as a share of half the shorter side: a radius of
                        // 12 on a 200 x 48 box gives 24 / 48 = 0.5. Clamping caps larger radii at
                        // fully round ends.
                        float rn = Math.Clamp(c.Radius * 2 / MathF.Min(c.Rect.Width, c.Rect.Height), 0, 1);
                        Raylib.DrawRectangleRounded(c.Rect, rn, 8, c.Color);
                        if (c.Outline > 0) Raylib.DrawRectangleRoundedLinesEx(c.Rect, rn, 8, c.Outline, c.OutlineColor);
                        break;
                    case Kind.Circle: Raylib.DrawEllipse((int)(c.Rect.X + c.Rect.Width / 2), (int)(c.Rect.Y + c.Rect.Height / 2), c.Rect.Width / 2, c.Rect.Height / 2, c.Color); break;
                    // The sector starts at the top (-90 degrees) and runs clockwise; a Size of
                    // 0.25 ends at 0 degrees, pointing right.
                    case Kind.Radial: Raylib.DrawCircleSector(new Vector2(c.Rect.X + c.Rect.Width / 2, c.Rect.Y + c.Rect.Height / 2), c.Rect.Width / 2, -90, -90 + 360 * c.Size, 48, c.Color); break;
                    case Kind.Icon: Icons.Draw(c.Str ?? "", new Vector2(c.Rect.X + c.Rect.Width / 2, c.Rect.Y + c.Rect.Height / 2), MathF.Min(c.Rect.Width, c.Rect.Height), c.Color); break;
                    case Kind.Text:
                        var size = Raylib.MeasureTextEx(font, c.Str!, c.Size, 0);
                        // Text is centred in its rectangle both ways, from the size measured on
                        // each replay.
                        var p = new Vector2(c.Rect.X + (c.Rect.Width - size.X) / 2, c.Rect.Y + (c.Rect.Height - size.Y) / 2);
                        // The outline is eight copies of the text shifted in 45 degree steps,
                        // drawn first so that the fill lies on top; outlined text thus costs nine
                        // text draws.
                        if (c.Outline > 0)
                            for (int k = 0; k < 8; k++)
                                Raylib.DrawTextEx(font, c.Str!, p + new Vector2(MathF.Cos(k * MathF.PI / 4), MathF.Sin(k * MathF.PI / 4)) * c.Outline, c.Size, 0, c.OutlineColor);
                        Raylib.DrawTextEx(font, c.Str!, p, c.Size, 0, c.Color);
                        break;
                }
            }
        };
    }

    /// <summary>
    /// The scene's 3D view as fixed draws: meshes grouped as instanced calls with the same shader,
    /// the same shadow and particle quads, captured once. Returns what draws it into <paramref name="view"/>.
    /// </summary>
    static Action BareView(World world, WindowHost host, RenderTexture2D view, GpuCache gpu)
    {
        var shader = Raylib.LoadShaderFromMemory(Shaders.Vertex(true), Shaders.Fragment);
        // DrawMeshInstanced takes the attribute for the per-instance matrices from the MatrixModel
        // slot, so the slot must point at instanceTransform for the instances to be placed.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var single = Raylib.LoadShaderFromMemory(Shaders.Vertex(false), Shaders.Fragment);
        var mat = Raylib.LoadMaterialDefault();
        // Renderers sharing both mesh and material fall into one group, which becomes one draw
        // call.
        var groups = new Dictionary<(DeadAxle.Engine.Rendering.Mesh, DeadAxle.Engine.Rendering.Material), List<Matrix4x4>>();
        foreach (var r in RenderingSystem.For(world).Renderers)
        {
            if (!r.GameObject.ActiveInHierarchy || r.Mesh == null || r.Material == null) continue;
            var key = (r.Mesh, r.Material);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
            // System.Numerics keeps translation in the last row while Raylib expects it in the
            // last column, hence the transpose here and on the camera matrices below.
            list.Add(Matrix4x4.Transpose(r.Transform.LocalToWorld));
        }
        // ToArray runs the query now, so the replay works on fixed data and does not regroup each
        // frame.
        var draws = groups.Select(g => (mesh: gpu.Get(g.Key.Item1), color: g.Key.Item2.Color, transforms: g.Value.ToArray())).ToArray();
        var cam = DeadAxle.Engine.Rendering.Camera.Main(world)!;
        var (vw, vh) = host.ViewSize;
        var proj = Matrix4x4.Transpose(cam.ProjectionMatrix(vw / (float)vh));
        var vm = Matrix4x4.Transpose(cam.ViewMatrix);
        var pos = cam.Transform.Position;
        // Each shadow keeps its centre and half its side: a mesh 2 wide at scale 1 gives 1.2, a
        // square 2.4 across. A renderer with BlobShadow must have a mesh.
        var shadows = RenderingSystem.For(world).Renderers.Where(r => r.BlobShadow && r.GameObject.ActiveInHierarchy)
            .Select(r => (c: Vector3.Transform(r.Mesh!.Bounds.Center, r.Transform.LocalToWorld), h: r.Mesh.Bounds.Size.X * r.Transform.LossyScale.X * 0.6f)).ToArray();
        var soft = host.Scene.SoftDisc;
        // Each particle is paired with its system because the replay asks that system for the
        // size.
        var particles = RenderingSystem.For(world).ParticleSystems.SelectMany(p => p.Particles.ToArray().Select(x => (x, p))).ToArray();
        // Uniform values belong to one shader program, so both get the full set. Once is enough,
        // as the captured camera position does not change.
        foreach (var s in new[] { shader, single })
        {
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "sunDir"), Vector3.Normalize(new Vector3(-0.5f, -0.8f, -0.35f)), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "sunColor"), new Vector3(1, 0.95f, 0.85f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "ambient"), new Vector3(0.42f, 0.45f, 0.52f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "viewPos"), pos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "fogRange"), new Vector2(40, 160), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "uvScale"), Vector2.One, ShaderUniformDataType.Vec2);
        }
        return () =>
        {
        Raylib.BeginTextureMode(view);
            Raylib.ClearBackground(Color.Beige);
            Raylib.DrawRectangleGradientV(0, 0, vw, vh / 3, Color.Blue, Color.Beige);
            Raylib.BeginMode3D(new Camera3D(pos, pos + cam.Transform.Forward, Vector3.UnitY, 55, Raylib_cs.CameraProjection.Perspective));
            // BeginMode3D has just loaded matrices for its own 55 degree camera; these replace
            // them with the scene camera's, while the depth testing it switched on stays.
            Rlgl.SetMatrixProjection(proj);
            Rlgl.SetMatrixModelView(vm);
            Rlgl.DisableBackfaceCulling();
            foreach (var (mesh, color, transforms) in draws)
            {
                mat.Maps[0].Color = new Color(color.R8, color.G8, color.B8, color.A8);
                // A lone transform goes through DrawMesh and needs the shader without instancing;
                // the array is pinned for the instanced call because that takes a pointer.
                if (transforms.Length == 1) { mat.Shader = single; Raylib.DrawMesh(mesh, mat, transforms[0]); }
                else { mat.Shader = shader; fixed (Matrix4x4* t = transforms) Raylib.DrawMeshInstanced(mesh, mat, t, transforms.Length); }
            }
            Rlgl.DrawRenderBatchActive();
            // Shadows and particles are still tested against depth but do not write it, so
            // overlapping transparent quads do not cut holes in each other.
            Rlgl.DisableDepthMask();
            Rlgl.SetTexture(soft.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var (c, h) in shadows)
            {
                Rlgl.Color4ub(0, 0, 0, 110);
                // Shadows lie flat at a fixed height of 0.02, whatever the height of the object
                // casting them.
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - h, 0.02f, c.Z - h);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - h, 0.02f, c.Z + h);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + h, 0.02f, c.Z + h);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + h, 0.02f, c.Z - h);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.Begin(DrawMode.Quads);
            var right = cam.Transform.Right; var up = cam.Transform.Up;
            foreach (var (p, ps) in particles)
            {
                float h = ps.SizeAt(p) * 0.5f; var rr = right * h; var uu = up * h;
                // Corners are offset along the camera's right and up axes, so the quad always
                // faces the viewer; a size of 1 reaches 0.5 each way from the particle.
                var a = p.Position - rr - uu; var b = p.Position - rr + uu; var c = p.Position + rr + uu; var d = p.Position + rr - uu;
                Rlgl.Color4ub(255, 150, 60, 200);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X, c.Y, c.Z); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Queued quads are drawn with the state in force at the flush, so this must come
            // before depth writing is switched back on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        };
    }

    /// <summary>Copies a render texture over the whole 1280 x 720 target without blending, as the host does.</summary>
    internal static void BlitOpaque(Texture2D texture, int width, int height)
    {
        // With blending on, alpha stored in the texture would mix the picture with what the target
        // already holds.
        Rlgl.DisableColorBlend();
        // The negative source height flips the picture, since render textures are stored bottom
        // row first.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, 1280, 720), Vector2.Zero, 0, Color.White);
        // Without this flush the queued quad would be drawn later, with blending on again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }
}
