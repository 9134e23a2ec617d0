using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using DeadAxle.Desktop.AudioOut;
using DeadAxle.Desktop.Hosting;
using DeadAxle.Desktop.InputDevices;
using DeadAxle.Desktop.Rendering;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using Color = Raylib_cs.Color;

namespace DeadAxle.Desktop.Window;

/// <summary>
/// The real window: polls the devices into the world, draws the 3D view at the limited render
/// height into a texture scaled up to the window, draws the interface over it at the window's own
/// resolution, presents, and feeds the sound device from the engine's mixer.
/// </summary>
public sealed class WindowHost : IGameHost
{
    static bool _open;

    readonly World _world;
    readonly GpuCache _gpu = new();
    readonly SceneRenderer _scene;
    readonly UiRenderer _ui;
    readonly DeviceInput _input = new();
    readonly AudioOutput? _audio;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    RenderTexture2D _view, _frame;
    int _viewW, _viewH, _frameW, _frameH;
    double _last = -1;
    bool _drawing;
    bool _presented;

    WindowHost(World world)
    {
        _world = world;
        _scene = new SceneRenderer(_gpu);
        _ui = new UiRenderer(_gpu);
        _audio = AudioOutput.Open(world);
        var rendering = RenderingSystem.For(world);
        world.Devices.Screen = new WindowScreen(rendering);
        world.Log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, font: {_ui.Bold.Source}.");
    }

    /// <summary>Opens the window; false with a one-line reason when no display can be had.</summary>
    public static bool TryCreate(WindowOptions options, World world, out WindowHost? host, out string? error)
    {
        host = null;
        if (_open) { error = "a window is already open"; return false; }
        if (options.Width < WindowOptions.MinWidth || options.Height < WindowOptions.MinHeight) { error = $"window size {options.Width}x{options.Height} is too small"; return false; }
        XDisplayCheck? display = null;
        if (OperatingSystem.IsLinux() && (display = XDisplayCheck.Open(out error)) == null) return false;
        using (display)
        {
            // A display that cannot be opened is reported in our one line, not in GLFW's several.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var flags = ConfigFlags.ResizableWindow;
            if (options.Vsync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, "DeadAxle");
        }
        if (!Raylib.IsWindowReady())
        {
            error = "no display (the window could not be opened)";
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowOptions.MinWidth, WindowOptions.MinHeight);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        host = new WindowHost(world);
        world.Ui.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        error = null;
        return true;
    }

    /// <summary>
    /// Called when the X connection is lost, inside the window library's call, which cannot go on:
    /// end the run without touching the window, and give the exit code; the process then exits.
    /// </summary>
    public void OnConnectionLost(Func<int> endRun) => XConnectionLoss.Watch(endRun);

    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool AudioAttached => _audio != null;
    internal long AudioFramesWritten => _audio?.FramesWritten ?? 0;
    internal SceneRenderer Scene => _scene;
    internal UiRenderer Ui => _ui;
    internal (int Width, int Height) ViewSize => (_viewW, _viewH);

    public float BeginFrame(World world)
    {
        double now = _clock.Elapsed.TotalSeconds;
        float dt = _last < 0 ? 1f / 60f : (float)(now - _last);
        _last = now;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        _input.Poll(world.Input);
        world.Ui.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _audio?.Pump();
        return dt;
    }

    void EnsureTargets(World world)
    {
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        if (w != _frameW || h != _frameH)
        {
            if (_frameW > 0) Raylib.UnloadRenderTexture(_frame);
            _frame = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_frame.Texture, TextureFilter.Point);
            _frameW = w; _frameH = h;
        }
        var (vw, vh) = RenderingSystem.For(world).RenderSize(w, h);
        if (vw != _viewW || vh != _viewH)
        {
            if (_viewW > 0) Raylib.UnloadRenderTexture(_view);
            _view = Raylib.LoadRenderTexture(vw, vh);
            Raylib.SetTextureFilter(_view.Texture, TextureFilter.Bilinear);
            _viewW = vw; _viewH = vh;
        }
    }

    public void Draw(World world)
    {
        EnsureTargets(world);
        Raylib.BeginTextureMode(_view);
        _scene.Render(world, _viewW, _viewH);
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(_frame);
        // The view covers the frame; copied without blending, so no clear is needed and
        // translucent pixels of the view do not mix with the last frame. Render textures are
        // stored upside down: a negative source height flips them back.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_view.Texture, new Rectangle(0, 0, _viewW, -_viewH), new Rectangle(0, 0, _frameW, _frameH), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        UiRenderer.DrawDrops(world, _frameW, _frameH);
        _ui.Draw(world);
        _drawing = true;
    }

    public void DrawGui(World world)
    {
        if (!_drawing) { EnsureTargets(world); Raylib.BeginTextureMode(_frame); Raylib.ClearBackground(Color.Black); }
        _ui.DrawGui(world);
        Raylib.EndTextureMode();
        _drawing = false;
        Raylib.BeginDrawing();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_frame.Texture, new Rectangle(0, 0, _frameW, -_frameH), new Rectangle(0, 0, _frameW, _frameH), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
        _presented = true;
    }

    public bool SaveScreenshot(World world, string path)
    {
        if (!_presented) { world.Log.Warn($"No frame drawn yet; screenshot '{path}' not saved."); return false; }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromTexture(_frame.Texture);
            Raylib.ImageFlipVertical(ref img);
            // The frame's alpha is what blending left behind, not transparency: the picture is opaque.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (!ok) world.Log.Warn($"Screenshot '{path}' could not be written.");
            return ok;
        }
        catch (Exception e)
        {
            world.Log.Warn($"Screenshot '{path}' could not be written: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        XConnectionLoss.Stop();
        _audio?.Dispose();
        _scene.Dispose();
        _ui.Dispose();
        _gpu.Dispose();
        if (_viewW > 0) Raylib.UnloadRenderTexture(_view);
        if (_frameW > 0) Raylib.UnloadRenderTexture(_frame);
        Raylib.CloseWindow();
        _open = false;
    }
}
