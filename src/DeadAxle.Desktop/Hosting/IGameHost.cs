using DeadAxle.Engine.Core;

namespace DeadAxle.Desktop.Hosting;

/// <summary>
/// What runs the frames: headless (as fast as the CPU allows, 1/60 s each) or a real window.
/// The program's loop, per frame:
///   dt = host.BeginFrame(world);   // poll devices into world.Input, measure time
///   world.BeginFrame(dt);
///   host.Draw(world);              // 3D view and the interface
///   world.RunGui();
///   host.DrawGui(world);           // immediate-mode labels, then present
///   world.EndFrame();
/// </summary>
public interface IGameHost : IDisposable
{
    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Polls input into the world and returns this frame's unscaled seconds.</summary>
    float BeginFrame(World world);

    void Draw(World world);

    void DrawGui(World world);

    /// <summary>Saves the last presented frame as PNG; false (with a log line) where there is no window.</summary>
    bool SaveScreenshot(World world, string path);
}
