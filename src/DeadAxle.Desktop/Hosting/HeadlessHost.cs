using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Desktop.Hosting;

/// <summary>
/// No window, no sound device, no GPU: every frame is 1/60 s of unscaled time and the loop runs as
/// fast as the CPU allows, so a run is deterministic. The interface is laid out for the given size.
/// </summary>
public sealed class HeadlessHost : IGameHost
{
    public const float FrameSeconds = 1f / 60f;

    public HeadlessHost(World world, int width = 1280, int height = 720)
    {
        world.Ui.ScreenSize = new Vector2(width, height);
        world.Devices.Screen.SetResolution(width, height, false);
    }

    public bool CloseRequested => false;
    public float BeginFrame(World world) => FrameSeconds;
    public void Draw(World world) { }
    public void DrawGui(World world) { }

    public bool SaveScreenshot(World world, string path)
    {
        world.Log.Warn($"headless: no screenshot for {path}");
        return false;
    }

    public void Dispose() { }
}
