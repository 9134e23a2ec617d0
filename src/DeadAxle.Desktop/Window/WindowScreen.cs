using Raylib_cs;
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Desktop.Window;

/// <summary>
/// Screen settings on the desktop. A requested resolution limits the 3D view's height (the window
/// keeps its size and mode, which the player chose); a target frame rate caps the loop.
/// </summary>
sealed class WindowScreen : IScreenSettings
{
    readonly RenderingSystem _rendering;
    int _targetFps = -1;

    public WindowScreen(RenderingSystem rendering) { _rendering = rendering; }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        _rendering.RenderHeightLimit = height;
    }

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public int TargetFrameRate
    {
        get => _targetFps;
        set { _targetFps = value; Raylib.SetTargetFPS(value > 0 ? value : 0); }
    }

    public bool NeverSleep { get; set; }
}
