/*
 * Plays a small two-scene game through GameRunner inside the test process, so that tests can count
 * what reached it. Run.Go puts the arguments through OptionsParser and the script through
 * ScriptParser, runs a GameRunner over the chosen IGame and keeps its exit code. World, Report and
 * Exit read from that runner, so Go has to come first. While the menu is built, FakeGame stores
 * the probes in its public fields, and tests read their counts after the run. ClosingHost can take
 * the window's place through Go's host argument.
 */
using System.Numerics;
using System.Text.Json;
using DeadAxle.Desktop.Cli;
using DeadAxle.Desktop.Hosting;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.Scenes;
using DeadAxle.Engine.UI;
using DeadAxle.Game;

namespace DeadAxle.Desktop.Tests.Cli;

/// <summary>
/// A small game for the program's tests. "menu": BtnGo loads "second"; BtnCovered lies under an
/// opaque Panel; BtnHidden is inactive; BtnLocked is not interactable; Hold and Pad record presses
/// and drags; a probe counts frames with W held. "second" is empty but for its name.
/// </summary>
sealed class FakeGame : IGame
{
    public int Installs, Shutdowns, Clicks;
    public Action<World>? OnInstall;
    public Action<World>? OnMenuStart;
    /// <summary>
    /// Null until the menu scene is built, and replaced by a new probe with fresh counts if it is
    /// built again.
    /// </summary>
    public KeyProbe? Probe;
    public PointerProbe? Hold, Pad;

    public SceneCatalog BuildCatalog() => new SceneCatalog()
        .Add("menu", BuildMenu)
        .Add("second", (w, s) => w.CreateObject("Nothing"));

    void BuildMenu(World w, Scene s)
    {
        var canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = Button(w, canvas, "BtnGo", new Vector2(200, 200));
        // The click is counted before the load is requested, so Clicks shows the tap even if the
        // scene change goes wrong.
        go.OnClick.AddListener(() => { Clicks++; w.Scenes.LoadScene("second"); });
        Button(w, canvas, "BtnCovered", new Vector2(600, 200));
        Button(w, canvas, "BtnHidden", new Vector2(900, 200)).GameObject.SetActive(false);
        Button(w, canvas, "BtnLocked", new Vector2(1100, 200)).Interactable = false;

        // Drawn after BtnCovered, so on top of it.
        var panel = w.CreateObject("Panel", canvas.Transform);
        // The panel spans x 500 to 700 and y 100 to 300. BtnCovered starts at (600, 200) and is
        // 160 by 80, so its centre (680, 240) lies under the panel while its right 60 units stay
        // bare.
        panel.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(500, 100), new Vector2(200, 200));
        panel.AddComponent<Image>();

        Hold = Widget<PointerProbe>(w, canvas, "Hold", new Vector2(200, 500));
        Pad = Widget<PointerProbe>(w, canvas, "Pad", new Vector2(600, 500));

        Probe = w.CreateObject("Probe").AddComponent<KeyProbe>();
        // Set after the component is added, which is early enough because the probe calls it from
        // its first Update. OnMenuStart itself must be set before this scene is built.
        Probe.OnFirstFrame = OnMenuStart;
    }

    static Button Button(World w, GameObject canvas, string name, Vector2 topLeft)
    {
        var b = w.CreateObject(name, canvas.Transform);
        b.AddComponent<UiRect>().At(Vector2.Zero, topLeft, new Vector2(160, 80));
        b.AddComponent<Image>();
        return b.AddComponent<Button>();
    }

    static T Widget<T>(World w, GameObject canvas, string name, Vector2 topLeft) where T : Component, new()
    {
        var o = w.CreateObject(name, canvas.Transform);
        o.AddComponent<UiRect>().At(Vector2.Zero, topLeft, new Vector2(200, 200));
        o.AddComponent<Image>();
        return o.AddComponent<T>();
    }

    public void Install(World world, GameAppOptions options)
    {
        Installs++;
        OnInstall?.Invoke(world);
    }

    /// <summary>
    /// Only prefs follows the run, read from the world's store at the time of the call; the other
    /// sections are fixed values.
    /// </summary>
    public IReadOnlyDictionary<string, object?> ReportSections(World world) => new Dictionary<string, object?>
    {
        ["gameManager"] = new Dictionary<string, object?> { ["Mode"] = 1, ["isSound"] = true },
        ["prefs"] = world.Devices.Store.Snapshot(),
        ["analytics"] = new List<object> { new Dictionary<string, object?> { ["event"] = "start", ["key"] = "k", ["value"] = "v" } },
        ["ads"] = new List<object>(),
        ["car"] = null,
        ["notices"] = new List<string>(),
    };

    public void Shutdown(World world) => Shutdowns++;
}

sealed class KeyProbe : Behaviour
{
    public int FramesWHeld, WDowns, WUps, Updates;
    public Action<World>? OnFirstFrame;

    protected override void Update()
    {
        // The post-increment makes this true once per probe, and the callback runs before the key
        // checks of the same frame.
        if (Updates++ == 0) OnFirstFrame?.Invoke(World);
        if (World.Input.GetKey(Key.W)) FramesWHeld++;
        if (World.Input.GetKeyDown(Key.W)) WDowns++;
        if (World.Input.GetKeyUp(Key.W)) WUps++;
    }
}

/// <summary>Records presses, releases and drag movement in canvas units.</summary>
sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public int Downs, Ups;
    public Vector2 Dragged;
    public void OnPointerDown(PointerEvent e) => Downs++;
    public void OnPointerUp(PointerEvent e) => Ups++;
    /// <summary>
    /// Sums signed movement, so a drag out and back along the same path cancels itself.
    /// </summary>
    public void OnDrag(PointerEvent e) => Dragged += e.Delta;
}

/// <summary>A window stand-in whose user closes it after some frames.</summary>
sealed class ClosingHost : IGameHost
{
    int _frames;
    readonly int _closeAfter;
    public ClosingHost(int closeAfter) { _closeAfter = closeAfter; }
    /// <summary>
    /// BeginFrame does the counting, so with closeAfter 3 this turns true once the third frame has
    /// begun, and with 0 it is true from the start.
    /// </summary>
    public bool CloseRequested => _frames >= _closeAfter;
    /// <summary>
    /// A fixed step of a sixtieth of a second keeps game time independent of how fast the test
    /// machine is.
    /// </summary>
    public float BeginFrame(World world) { _frames++; return 1f / 60f; }
    public void Draw(World world) { }
    public void DrawGui(World world) { }
    public List<(string path, int frame)> Shots { get; } = new();
    /// <summary>
    /// Writes no file: it notes the path with the frame count and reports success.
    /// </summary>
    public bool SaveScreenshot(World world, string path) { Shots.Add((path, world.Time.FrameCount)); return true; }
    public void Dispose() { }
}

/// <summary>Runs the fake game headless in a fresh data folder.</summary>
sealed class Run : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "deadaxle-cli-" + Guid.NewGuid().ToString("N"));
    public readonly FakeGame Game = new();
    public readonly StringWriter Err = new();
    public GameRunner? Runner;
    public int Code;
    readonly IGame _game;

    public Run() { _game = Game; Directory.CreateDirectory(Dir); }
    /// <summary>A run of another game (the real one in a test world, say).</summary>
    public Run(IGame game) { _game = game; Directory.CreateDirectory(Dir); }

    public string Path_(string name) => Path.Combine(Dir, name);

    /// <summary>Runs with these arguments (always headless, in this folder) and an optional script text.</summary>
    public Run Go(string? script = null, Func<World, IGameHost>? host = null, params string[] args)
    {
        var all = new List<string> { "--headless", "--data-dir", Dir };
        all.AddRange(args);
        // The headless switch must stay first in the list, because Skip(1) drops it when a host is
        // given.
        var parsed = OptionsParser.Parse(host == null ? all : all.Skip(1).ToList());
        // A bad argument fails the test here, so this helper suits only command lines that parse.
        Assert.Null(parsed.Error);
        var o = parsed.Options!;
        if (script != null)
        {
            var s = ScriptParser.Parse(script);
            Assert.Null(s.Error);
            o.Script = s.Script;
        }
        Runner = new GameRunner(_game, o, Dir, Err) { HostFactory = host };
        Code = Runner.Run();
        return this;
    }

    public World World => Runner!.World!;
    public JsonElement Report => JsonDocument.Parse(Runner!.ReportJson!).RootElement;
    public string Exit => Report.GetProperty("exit").GetString()!;

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has otherwise passed.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
