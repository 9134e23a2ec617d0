using DeadAxle.Desktop.Hosting;
using DeadAxle.Engine.Core;

namespace DeadAxle.Desktop.Window;

/// <summary>The real window. (Placeholder until the renderer lands.)</summary>
public sealed class WindowHost : IGameHost
{
    /// <summary>Opens the window; false with a one-line reason when no display can be had.</summary>
    public static bool TryCreate(WindowOptions options, World world, out WindowHost? host, out string? error)
    {
        host = null;
        error = "the window is not built yet";
        return false;
    }

    public bool CloseRequested => true;
    public float BeginFrame(World world) => 1f / 60f;
    public void Draw(World world) { }
    public void DrawGui(World world) { }
    public bool SaveScreenshot(World world, string path) => false;
    public void Dispose() { }
}
