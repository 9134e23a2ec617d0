namespace DeadAxle.Desktop.Hosting;

public sealed record WindowOptions(int Width = 1280, int Height = 720, bool Fullscreen = false, bool Vsync = true)
{
    /// <summary>The smallest window the interface is laid out for; the window cannot be made smaller.</summary>
    public const int MinWidth = 320, MinHeight = 180;
}
