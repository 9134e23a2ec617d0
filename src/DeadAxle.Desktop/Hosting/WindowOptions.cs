namespace DeadAxle.Desktop.Hosting;

public sealed record WindowOptions(int Width = 1280, int Height = 720, bool Fullscreen = false, bool Vsync = true);
