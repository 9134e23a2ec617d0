/*
 * Turns the first argument into one of three runs, all built on a fresh World. The window run
 * fills that world through SceneWorld, steps it and the host together for a number of frames, then
 * takes a screenshot and reads the host's counters. The audio run loads a looping tone and pumps
 * the output by wall clock, while the sounds run installs the game and polls a counter. Results
 * travel to the calling test by exit code and one JSON line on stdout, so anything else printed
 * there would break the reader.
 */
using System.Diagnostics;
using System.Text.Json;
using DeadAxle.Desktop.AudioOut;
using DeadAxle.Desktop.Hosting;
using DeadAxle.Desktop.Rendering;
using DeadAxle.TestSupport.Scenes;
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
///   dotnet DeadAxle.Desktop.Tests.dll sounds SECONDS   (the game installed; nothing asks for a sound)
/// It prints one JSON line of what it saw. Exit 0 done, 1 no display, 4 no sound device.
/// </summary>
public static class Probe
{
    public static int Main(string[] args)
    {
        // Every mode reads args[1], so fewer than two arguments ends here with code 2, the same
        // code an unknown mode gets below.
        if (args.Length < 2) { Console.Error.WriteLine("usage: window SCENE OUT FRAMES | audio MODE SECONDS"); return 2; }
        // Missing trailing arguments get defaults: "window menu" alone means probe.png, 30 frames
        // and 1280x720. Seconds are parsed with the invariant culture, so "0.3" means the same
        // under a locale that writes decimals with a comma.
        return args[0] switch
        {
            "window" => Window(args[1], args.Length > 2 ? args[2] : "probe.png", args.Length > 3 ? int.Parse(args[3]) : 30, args.Length > 4 ? args[4] : "1280x720"),
            "sounds" => Sounds(double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture)),
            "audio" => Audio(args[1], args.Length > 2 ? float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1f),
            _ => 2,
        };
    }

    static World SceneWorld(string scene)
    {
        // Names such as "level:low:1" go whole to LevelStage, which parses the rest; other names
        // must match a catalog entry below.
        if (scene.StartsWith("level:", StringComparison.Ordinal)) return LevelStage.World(scene);
        var w = new World();
        w.Scenes.Catalog = new SceneCatalog()
            .Add("menu", (world, _) => Showcase.BuildMenu(world, DeadAxle.Game.Scenes.IconNames.All))
            .Add("busy", (world, _) => Showcase.BuildBusy(world))
            .Add("road", DeadAxle.Game.Scenes.GameplayScenes.BuildLevels)
            .Add("zombies", (world, _) => ZombieLine(world))
            .Add("mirrored", (world, _) => MirroredBoxes(world));
        w.Scenes.LoadNow(scene);
        return w;
    }

    /// <summary>Receives the zombie clips' events.</summary>
    sealed class ZombieEvents : Behaviour
    {
        public void EnableAttackSound() { }
        public void ActiveDamage() { }
        public void DeActiveDamage() { }
    }

    /// <summary>Six skinned zombies of two looks walking in a row before the camera, over a dark ground.</summary>
    static void ZombieLine(World w)
    {
        var cam = w.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new System.Numerics.Vector3(0, 1.2f, 5f);
        cam.Transform.LookAt(new System.Numerics.Vector3(0, 0.9f, 0));
        cam.AddComponent<DeadAxle.Engine.Rendering.Camera>().DrawSky = false;
        w.CreateObject("Sun").AddComponent<DeadAxle.Engine.Rendering.Light>();
        // i % 2 alternates the two looks, three bodies of each, which lets the renderer's batching
        // per look be counted.
        for (int i = 0; i < 6; i++)
        {
            var rig = DeadAxle.Game.Content.ZombieModels.Build(w, i % 2, female: false);
            rig.Root.AddComponent<ZombieEvents>();
            // x runs from -2.5 to 2.5 in steps of 1, which centres the row on the camera's x of 0.
            rig.Root.Transform.Position = new System.Numerics.Vector3(-2.5f + i, 0, 0);
            rig.Root.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI);
            // The last argument goes 0, 1/6, up to 5/6, a different start for each body, so the
            // row does not share one pose.
            rig.Animator.Play(DeadAxle.Game.Content.ZombieAnimations.Walk, i / 6f);
        }
    }

    /// <summary>
    /// Two boxes with a red top and a blue bottom seen from above, the right one mirrored in x: drawn
    /// right, both show their tops; culled the wrong way, the mirrored one shows the inside of its bottom.
    /// </summary>
    static void MirroredBoxes(World w)
    {
        var cam = w.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new System.Numerics.Vector3(0, 4f, 3f);
        cam.Transform.LookAt(System.Numerics.Vector3.Zero);
        cam.AddComponent<DeadAxle.Engine.Rendering.Camera>().DrawSky = false;
        w.CreateObject("Sun").AddComponent<DeadAxle.Engine.Rendering.Light>();
        var b = new DeadAxle.Game.Content.MeshBuilder();
        // Grey sides keep red and blue for the top and bottom, so the colour of a pixel tells
        // which face was drawn.
        b.Box(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(1.2f, 0.6f, 1.2f), DeadAxle.Engine.Rendering.Color.Hex("#808080"),
            DeadAxle.Engine.Rendering.Color.Hex("#ff2020"), DeadAxle.Engine.Rendering.Color.Hex("#2040ff"));
        var mesh = b.ToMesh("TopRed");
        var material = new DeadAxle.Engine.Rendering.Material("Plain", DeadAxle.Engine.Rendering.Color.White);
        // Both boxes share one mesh and material and differ in position and the sign of the x
        // scale. A scale of -1 on one axis makes the determinant negative and reverses the
        // triangles' winding, which is the case the renderer has to allow for.
        foreach (var (name, x, sx) in new[] { ("Plain", -1f, 1f), ("Mirrored", 1f, -1f) })
        {
            var go = w.CreateObject(name);
            go.Transform.Position = new System.Numerics.Vector3(x, 0, 0);
            go.Transform.LocalScale = new System.Numerics.Vector3(sx, 1f, 1f);
            var r = go.AddComponent<DeadAxle.Engine.Rendering.MeshRenderer>();
            r.Mesh = mesh; r.Material = material;
        }
    }

    static int Window(string scene, string output, int frames, string size)
    {
        var world = SceneWorld(scene);
        // The size needs both numbers: "640x360" splits into 640 and 360.
        var wh = size.Split('x');
        // On failure the reason goes to stderr and no JSON is printed, so a caller must check the
        // exit code before reading results.
        if (!WindowHost.TryCreate(new WindowOptions(int.Parse(wh[0]), int.Parse(wh[1])), world, out var host, out var error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        using (host)
        {
            var sw = Stopwatch.StartNew();
            // A close request ends the loop early, and zero frames goes straight to the
            // screenshot.
            for (int i = 0; i < frames && !host!.CloseRequested; i++)
            {
                // The order matters: the host supplies the time step, the stage acts on frame i
                // before the world steps, the scene is drawn, and the GUI is run before it is
                // drawn on top of that scene.
                float dt = host.BeginFrame(world);
                LevelStage.Frame(world, i);
                world.BeginFrame(dt);
                host.Draw(world);
                world.RunGui();
                host.DrawGui(world);
                world.EndFrame();
            }
            // Taken inside the using block, while the host and its last frame still exist.
            bool saved = host!.SaveScreenshot(world, output);
            // ms is the total time, screenshot included, over the requested frame count, at least
            // 1 to avoid dividing by zero: 600 ms for 30 frames gives 20.
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                saved,
                font = host.Ui.Bold.Source,
                viewWidth = host.ViewSize.Width,
                viewHeight = host.ViewSize.Height,
                drawCalls = host.Scene.DrawCalls,
                meshes = host.Scene.MeshesDrawn,
                skinned = host.Scene.SkinnedDrawn,
                skinningReady = host.Scene.SkinningReady,
                exceptions = world.Exceptions.Count,
                uiDrawn = host.Ui.Drawn,
                unknownIcons = host.Ui.UnknownIcons,
                screen = new[] { world.Ui.ScreenSize.X, world.Ui.ScreenSize.Y },
                audio = host.AudioAttached,
                ms = sw.Elapsed.TotalMilliseconds / Math.Max(1, frames),
            }));
        }
        // The code is 0 even when the screenshot was not saved; the saved field carries that.
        return 0;
    }

    /// <summary>How many of the game's sounds get made after its install while nothing asks for one.</summary>
    static int Sounds(double seconds)
    {
        // A new data directory per run keeps saved state from an earlier run out of the install.
        var dir = Directory.CreateTempSubdirectory("deadaxle-sounds-").FullName;
        try
        {
            var world = new World();
            DeadAxle.Game.GameApp.Install(world, new DeadAxle.Game.GameAppOptions { DataDirectory = dir, Offline = true });
            var sw = Stopwatch.StartNew();
            // The loop only watches MadeCount, every 20 ms, and requests nothing itself. Running
            // out of time still exits 0 with made below total, so the caller has to compare the
            // two.
            int total = DeadAxle.Game.Content.SoundLibrary.Names.Count;
            while (DeadAxle.Game.Content.SoundLibrary.MadeCount < total && sw.Elapsed.TotalSeconds < seconds) Thread.Sleep(20);
            Console.WriteLine(JsonSerializer.Serialize(new { made = DeadAxle.Game.Content.SoundLibrary.MadeCount, total, ms = sw.Elapsed.TotalMilliseconds }));
            return 0;
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>A tone through the real sound device, with the listener paused or not.</summary>
    static int Audio(string mode, float seconds)
    {
        var world = new World();
        world.Scenes.Catalog = new SceneCatalog().Add("tone", (w, _) =>
        {
            var go = w.CreateObject("Tone");
            var src = go.AddComponent<AudioSource>();
            // One second at 44100 samples holds exactly 440 periods of the 440 Hz sine, so the
            // loop joins without a jump. The peak is 0.5.
            var samples = new float[44100];
            for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(i * 2f * MathF.PI * 440f / 44100f);
            src.Clip = new AudioClip("tone", samples, 44100);
            src.Loop = true;
            src.IgnoreListenerPause = mode == "exempt";
            src.PlayOnAwake = true;
        });
        world.Scenes.LoadNow("tone");
        // "paused" and "exempt" both pause the listener and differ in the source's
        // IgnoreListenerPause; another mode name behaves like "normal".
        world.Audio.ListenerPaused = mode is "paused" or "exempt";
        using var output = AudioOutput.Open(world);
        if (output == null) { Console.Error.WriteLine("no sound device"); return 4; }
        var sw = Stopwatch.StartNew();
        // Wall time decides when to stop, while the world advances a fixed 1/60 s per pass. Pump
        // follows the world's step in the same pass, and the sleep keeps the loop from spinning.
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
