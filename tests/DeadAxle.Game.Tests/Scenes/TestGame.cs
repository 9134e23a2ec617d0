using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Game.Services;

namespace DeadAxle.Game.Tests;

/// <summary>A headless game in a temporary data folder, driven by frames and taps like a player.</summary>
sealed class TestGame : IDisposable
{
    public const float Dt = Frames.Dt;
    readonly bool _ownsDir;

    public TestGame(bool online = true, string? dataDir = null, Action<IKeyValueStore>? prefs = null, string? scene = "0_MainMenu")
    {
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "deadaxle-test-" + Guid.NewGuid().ToString("N"));
        Devices = DeviceServices.Headless(online);
        World = new World(Devices);
        World.Scenes.Catalog = GameApp.BuildCatalog();
        GameApp.Install(World, new GameAppOptions { DataDirectory = DataDir });
        prefs?.Invoke(World.Devices.Store);
        if (scene != null) World.Scenes.LoadNow(scene);
    }

    public World World { get; }
    public DeviceServices Devices { get; }
    public string DataDir { get; }
    public FixedNetworkStatus Network => (FixedNetworkStatus)World.Devices.Network;
    public AdService Ads => AdService.Instance!;
    public double GameTime => World.Time.GameTime;
    public string Scene => World.Scenes.ActiveName;
    public IReadOnlyList<AnalyticsEvent> Events => AnalyticsKorvo.Service.Sent;

    public void Frame() => World.Frame(Dt);

    public void Run(float seconds) => World.RunSeconds(seconds, Dt);

    /// <summary>Runs frames until the condition holds; false when the unscaled time limit passes first.</summary>
    public bool RunUntil(Func<bool> condition, float timeout = 15f) => World.RunUntil(condition, timeout);

    public bool IsTappable(string name) => World.IsTappable(name);

    /// <summary>Waits until the button can be reached, then presses and releases at its centre.</summary>
    public void Tap(string name, float timeout = 10f) => World.Tap(name, timeout);

    /// <summary>A fresh player's clicks from the main menu into level 1.</summary>
    public void ClickToFirstLevel() => World.ClickToFirstLevel();

    public void ExpectScene(string name, float timeout = 15f) => World.ExpectScene(name, timeout);

    public T Find<T>() where T : class => World.FindFirst<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in {Scene}");

    public void Dispose()
    {
        GameApp.Shutdown(World);
        if (_ownsDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }
}
