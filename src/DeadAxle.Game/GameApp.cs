using System.Reflection;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Scenes;
using DeadAxle.Game.Content;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.Scenes;
using DeadAxle.Game.Services;
using DeadAxle.Game.State;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game;

/// <summary>Start-up options the program hands the game.</summary>
public sealed class GameAppOptions
{
    /// <summary>Where saves, logs and queued analytics live.</summary>
    public required string DataDirectory { get; init; }
    public int Seed { get; init; }
    public bool Offline { get; init; }
}

/// <summary>
/// The game's entry: installs its services into a world and gives the scene catalogue.
/// The program calls <see cref="Install"/> once, then loads scene 0.
/// </summary>
public static class GameApp
{
    public const string StoreFileName = "prefs.json";
    public const string AnalyticsFileName = "analytics.jsonl";

    /// <summary>The six scenes in catalogue order (and any reachable by name only).</summary>
    public static SceneCatalog BuildCatalog() => BuildCatalog(LevelRules.Standard);

    /// <summary>The same scenes with the gameplay scenes built to other numbers (test worlds).</summary>
    public static SceneCatalog BuildCatalog(LevelRules rules) => new SceneCatalog()
        .Add(SceneNames.MainMenu, MainMenuScene.Build)
        .Add(SceneNames.CarSelection, CarSelectionScene.Build)
        .Add(SceneNames.ModeSelection, ModeSelectionScene.Build)
        .Add(SceneNames.LevelSelection, LevelSelectionScene.Build)
        .Add(SceneNames.LevelsGameplay, GameplayScenes.WithRules(rules, freeMode: false))
        .Add(SceneNames.FreeGameplay, GameplayScenes.WithRules(rules, freeMode: true));

    /// <summary>
    /// Wires the saved store, analytics, ads and the game's static state to this world. Afterwards
    /// <c>world.Devices.Store</c> is the saved store in the data folder. Starts a new run: the shared
    /// game state and every single instance of the previous run in this process are forgotten.
    /// </summary>
    public static void Install(World world, GameAppOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        world.MakeRunning();
        var dir = Path.GetFullPath(options.DataDirectory);

        if (world.Scenes.Catalog.Entries.Count == 0) world.Scenes.Catalog = BuildCatalog();
        if (options.Offline) world.Devices.Network = new FixedNetworkStatus(false);
        world.Random.Reseed(options.Seed);
        SoundLibrary.PrepareInBackground();

        var store = new FileKeyValueStore(dir, StoreFileName, line => world.Log.Warn(line), world.Devices.Clock);
        world.Devices.Store = store;
        _PlayerPrefs.Store = store;
        world.AddSystem(new StoreFlusher(store));
        foreach (var notice in store.Notices) world.Log.Warn(notice);
        PlayerBindings.Install(world, dir);

        AnalyticsKorvo.Service = new LocalAnalyticsService(Path.Combine(dir, AnalyticsFileName), world.Log, initializeOnStartup: true);

        // A new run: the world's own context starts empty, whatever ran before in this process.
        _ = GameManager.Instance;

        if (world.GetSystem<PlayedLevels>() == null) world.AddSystem(new PlayedLevels());

        var ads = world.CreateObject("AdService");
        ads.AddComponent<AdService>();
        world.DontDestroyOnLoad(ads);
    }

    /// <summary>
    /// The game's sections of the run report, ready for JSON: "gameManager" (every field of the shared
    /// game state by name), "prefs" (every saved key present with its value), "analytics" (events sent
    /// this run, in order, each {event, key, value}), "ads" (calls to the ad service, each {op, ...})
    /// , "car" ({position, speedKmh, hitPoints, maxHitPoints, fuel, tank, odometer, stuckSeconds} in a gameplay scene, else null),
    /// "zombies" ({active, chasing, attacking, bodies} in a gameplay scene, else null)
    /// "levels" (every ending of a level this run, in order: {level, car, ending, kills, seconds, coins})
    /// and "notices" (what the player must know about the saved progress: lost, or not being saved).
    /// </summary>
    public static IReadOnlyDictionary<string, object?> ReportSections(World world)
    {
        var gm = GameManager.Instance;
        var fields = new Dictionary<string, object?>();
        foreach (var f in typeof(GameManager).GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken))
            fields[f.Name] = f.GetValue(gm);

        var prefs = new Dictionary<string, object?>();
        foreach (var kv in world.Devices.Store.Snapshot()) prefs[kv.Key] = kv.Value;

        var analytics = AnalyticsKorvo.Service.Sent
            .Select(e => (object?)new Dictionary<string, object?> { ["event"] = e.Event, ["key"] = e.Key, ["value"] = e.Value })
            .ToList();

        var levels = world.GetSystem<PlayedLevels>()?.All
            .Select(l => (object?)new Dictionary<string, object?>
            {
                ["level"] = l.Level, ["car"] = l.Car, ["ending"] = l.Ending.ToString(), ["kills"] = l.Kills, ["seconds"] = l.Seconds, ["coins"] = l.Coins,
            })
            .ToList() ?? new List<object?>();

        var ads = AdService.Instance?.Calls.Select(c => (object?)new Dictionary<string, object?>(c)).ToList() ?? new List<object?>();

        object? car = null;
        if (CarReport.Current is { } c)
        {
            car = new Dictionary<string, object?>
            {
                ["position"] = new[] { c.Position.X, c.Position.Y, c.Position.Z },
                ["speedKmh"] = c.SpeedKmh,
                ["hitPoints"] = c.HitPoints,
                ["maxHitPoints"] = c.MaxHitPoints,
                ["fuel"] = c.Fuel,
                ["tank"] = c.Tank,
                ["odometer"] = c.Odometer,
                ["stuckSeconds"] = c.StuckSeconds,
            };
        }

        return new Dictionary<string, object?>
        {
            ["gameManager"] = fields,
            ["prefs"] = prefs,
            ["analytics"] = analytics,
            ["ads"] = ads,
            ["car"] = car,
            ["zombies"] = car == null ? null : ZombieReport.Take(world).ToSection(),
            ["levels"] = levels,
            ["notices"] = (world.Devices.Store as FileKeyValueStore)?.Notices ?? Array.Empty<string>(),
        };
    }

    /// <summary>Writes whatever must outlive the process (saved store, queued analytics); called at every exit.</summary>
    public static void Shutdown(World world)
    {
        try
        {
            if (world.Devices.Store is FileKeyValueStore file) file.FlushNow(); // a retry wait ends at exit
            else world.Devices.Store.Flush();
        }
        catch (Exception e) { world.Log.Error($"saving the store at exit: {e.Message}"); }
        try { AnalyticsKorvo.Service.Flush(); }
        catch (Exception e) { world.Log.Error($"writing analytics at exit: {e.Message}"); }
        world.End();
    }
}
