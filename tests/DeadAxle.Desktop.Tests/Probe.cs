using System.Diagnostics;
using System.Text.Json;
using DeadAxle.Desktop.AudioOut;
using DeadAxle.Desktop.Hosting;
using DeadAxle.Desktop.Rendering;
using DeadAxle.Desktop.Window;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Scenes;

namespace DeadAxle.Desktop.Tests;

/// <summary>
/// The test assembly doubles as a small program, so window and sound tests run the real host in a
/// child process with its own display and sound configuration:
///   dotnet DeadAxle.Desktop.Tests.dll window SCENE OUT.png FRAMES
///   dotnet DeadAxle.Desktop.Tests.dll audio normal|paused|exempt SECONDS
/// It prints one JSON line of what it saw. Exit 0 done, 1 no display, 4 no sound device.
/// </summary>
public static class Probe
{
    public static int Main(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: window SCENE OUT FRAMES | audio MODE SECONDS"); return 2; }
        return args[0] switch
        {
            "window" => Window(args[1], args.Length > 2 ? args[2] : "probe.png", args.Length > 3 ? int.Parse(args[3]) : 30, args.Length > 4 ? args[4] : "1280x720"),
            "audio" => Audio(args[1], args.Length > 2 ? float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1f),
            _ => 2,
        };
    }

    static World SceneWorld(string scene)
    {
        if (scene.StartsWith("level:", StringComparison.Ordinal)) return LevelStage.World(scene);
        var w = new World();
        w.Scenes.Catalog = new SceneCatalog()
            .Add("menu", (world, _) => Showcase.BuildMenu(world))
            .Add("busy", (world, _) => Showcase.BuildBusy(world))
            .Add("road", DeadAxle.Game.Scenes.GameplayScenes.BuildLevels);
        w.Scenes.LoadNow(scene);
        return w;
    }

    static int Window(string scene, string output, int frames, string size)
    {
        var world = SceneWorld(scene);
        var wh = size.Split('x');
        if (!WindowHost.TryCreate(new WindowOptions(int.Parse(wh[0]), int.Parse(wh[1])), world, out var host, out var error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        using (host)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames && !host!.CloseRequested; i++)
            {
                float dt = host.BeginFrame(world);
                LevelStage.Frame(world, i);
                world.BeginFrame(dt);
                host.Draw(world);
                world.RunGui();
                host.DrawGui(world);
                world.EndFrame();
            }
            bool saved = host!.SaveScreenshot(world, output);
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                saved,
                font = host.Ui.Bold.Source,
                viewWidth = host.ViewSize.Width,
                viewHeight = host.ViewSize.Height,
                drawCalls = host.Scene.DrawCalls,
                meshes = host.Scene.MeshesDrawn,
                uiDrawn = host.Ui.Drawn,
                screen = new[] { world.Ui.ScreenSize.X, world.Ui.ScreenSize.Y },
                audio = host.AudioAttached,
                ms = sw.Elapsed.TotalMilliseconds / Math.Max(1, frames),
            }));
        }
        return 0;
    }

    /// <summary>A tone through the real sound device, with the listener paused or not.</summary>
    static int Audio(string mode, float seconds)
    {
        var world = new World();
        world.Scenes.Catalog = new SceneCatalog().Add("tone", (w, _) =>
        {
            var go = w.CreateObject("Tone");
            var src = go.AddComponent<AudioSource>();
            var samples = new float[44100];
            for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(i * 2f * MathF.PI * 440f / 44100f);
            src.Clip = new AudioClip("tone", samples, 44100);
            src.Loop = true;
            src.IgnoreListenerPause = mode == "exempt";
            src.PlayOnAwake = true;
        });
        world.Scenes.LoadNow("tone");
        world.Audio.ListenerPaused = mode is "paused" or "exempt";
        using var output = AudioOutput.Open(world);
        if (output == null) { Console.Error.WriteLine("no sound device"); return 4; }
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            world.Frame(1f / 60f);
            output.Pump();
            Thread.Sleep(10);
        }
        Console.WriteLine(JsonSerializer.Serialize(new { frames = output.FramesWritten, attached = world.Audio.DeviceAttached }));
        return 0;
    }
}
