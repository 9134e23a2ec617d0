using System.Diagnostics;
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Tests.Devices;
using DeadAxle.Engine.Scenes;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Services.Promotion;

namespace DeadAxle.Game.Tests.Promotion;

/// <summary>Web requests as the game sends them, stamped with the game time they were sent at.</summary>
sealed class StampedWebClient : IWebClient
{
    readonly Func<string, IWebClient> _route;
    public StampedWebClient(Func<string, IWebClient> route) { _route = route; }
    public World? World { get; set; }
    public List<(double time, string url)> Sent { get; } = new();

    public Task<WebResponse> GetAsync(string url, long maxBytes, CancellationToken cancel = default)
    {
        lock (Sent) Sent.Add((World?.Time.GameTime ?? 0, url));
        return _route(url).GetAsync(url, maxBytes, cancel);
    }

    public List<double> TimesOf(string url)
    {
        lock (Sent) return Sent.Where(s => s.url == url).Select(s => s.time).ToList();
    }
}

/// <summary>Reachability that remembers when it was asked.</summary>
sealed class WatchedNetwork : INetworkStatus
{
    public World? World { get; set; }
    public bool Online { get; set; } = true;
    public List<double> Asked { get; } = new();
    public bool IsOnline { get { Asked.Add(World?.Time.GameTime ?? 0); return Online; } }
}

/// <summary>
/// A headless game whose scene 0 is a menu holding the more-games panel, talking to a real HTTP
/// server on the loopback. Game time stands still while a request is on the wire, so waits
/// measured in game time do not depend on how fast the machine answers.
/// </summary>
sealed class PromoRig : IDisposable
{
    public const float Dt = Frames.Dt;
    public const string ListPath = "/list.json";

    public TestServer Server { get; } = new();
    public World World { get; }
    public StampedWebClient Web { get; }
    public WatchedNetwork Network { get; } = new();
    public RecordingUrlOpener Opener { get; } = new();
    /// <summary>The wall clock; moves with game time unless <see cref="WallClockFollowsGame"/> is off.</summary>
    public ManualClock Clock { get; } = new();
    /// <summary>Off, game time runs while the wall clock stands, as in a headless run on a fast machine.</summary>
    public bool WallClockFollowsGame { get; set; } = true;
    public MoreGamesPanel? Menu { get; private set; }
    public int MenuBuilds { get; private set; }
    public List<string> Banner { get; } = new();
    readonly HttpWebClient _listHttp, _iconHttp;

    /// <param name="listTimeout">the client's time limit on the list request (icons have their own)</param>
    public PromoRig(int placements = 4, double listTimeout = 5, double iconTimeout = 5, Action<MoreGamesPanel>? setUp = null, string? fetchUrl = null)
    {
        _listHttp = new HttpWebClient(TimeSpan.FromSeconds(listTimeout));
        _iconHttp = new HttpWebClient(TimeSpan.FromSeconds(iconTimeout));
        Web = new StampedWebClient(url => url.EndsWith(ListPath) ? _listHttp : _iconHttp);
        var devices = DeviceServices.Headless();
        devices.Web = Web;
        devices.Network = Network;
        devices.Opener = Opener;
        devices.ApplicationId = "com.deadaxle.game";
        devices.Clock = Clock;
        World = new World(devices);
        Web.World = World;
        Network.World = World;
        var url = fetchUrl ?? Server.Url(ListPath);
        World.Scenes.Catalog = new SceneCatalog()
            .Add("0_MainMenu", (w, _) =>
            {
                var canvas = w.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<UiRect>().Stretch();
                Menu = MoreGamesPanel.Build(w, canvas.Transform, placements, url,
                    hideBanner: () => Banner.Add("hide"), showBanner: () => Banner.Add("show"));
                setUp?.Invoke(Menu);
                MenuBuilds++;
            })
            .Add("1_CarSelection", (w, _) => w.CreateObject("Garage"))
            .Add("2_ModeSelection", (w, _) => w.CreateObject("Modes"));
    }

    /// <summary>Game time also stands still while icons download (off for a download held back on purpose).</summary>
    public bool FreezeWhileDownloading { get; set; } = true;

    public ServerIconAD? Fetcher => ServerIconAD.For(World);

    public void Start(int scene = 0) => World.Scenes.LoadNow(scene);

    /// <summary>The state worth seeing when a test fails.</summary>
    public string Describe()
    {
        var f = Fetcher;
        return $"t={World.Time.GameTime:0.00} fetched={f?.adsFetched} ads=[{string.Join(", ", f?.fetchedAds ?? new())}] " +
               $"shown=[{string.Join(",", ShownIcons())}] panel={Menu?.AdsPanel.ActiveInHierarchy} requests=[{string.Join(" ", Server.Requests)}] " +
               $"pending={f?.PendingDownloads}\n{Log}";
    }

    public string Log => string.Join("\n", World.Log.Recent);

    /// <summary>Lets game time run for a while; stands it still while the list is being fetched.</summary>
    public void Run(float seconds) => RunUntil(() => false, seconds);

    /// <summary>Runs frames until the condition holds or the game time has passed; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 20f)
    {
        var until = World.Time.GameTime + maxSeconds;
        var real = Stopwatch.StartNew();
        while (true)
        {
            if (condition()) return true;
            if (World.Time.GameTime >= until - 1e-6) return false;
            if (real.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the game made no progress in 20 s of real time");
            if (Fetcher?.ListRequestPending == true) { World.Frame(0f); Thread.Sleep(1); continue; }
            if (Fetcher?.PendingDownloads > 0)
            {
                Thread.Sleep(1);
                if (FreezeWhileDownloading) { World.Frame(0f); continue; }
            }
            World.Frame(Dt);
            if (WallClockFollowsGame) Clock.Advance(Dt);
        }
    }

    /// <summary>A press and release at the centre of the named object, as a finger would.</summary>
    public void Tap(string name) => World.TapObject(name);

    public bool Tappable(string name)
    {
        World.Ui.Invalidate(); // the draw order is kept per frame; a tap this frame may have changed it
        return World.Ui.FindTappable(name) != null;
    }

    /// <summary>Placements whose icon is on screen.</summary>
    public List<int> ShownIcons()
    {
        var shown = new List<int>();
        foreach (var p in Menu!.Placements)
            if (!p.IsDestroyed && p.GameObject.ActiveInHierarchy && p.showingAd && p.image!.Enabled && p.image.Texture != null)
                shown.Add(p.indexOfAd);
        return shown;
    }

    public void Dispose()
    {
        Server.Dispose();
        _listHttp.Dispose();
        _iconHttp.Dispose();
    }

    // ---- list bodies ----

    public static string Record(int id, string bundle, string imageLink, bool active = true)
        => $"{{\"id\":{id},\"bundle_id\":\"{bundle}\",\"image_url\":\"\",\"active\":{(active ? "true" : "false")},\"image_link\":\"{imageLink}\",\"hit_link\":\"\"}}";

    /// <summary>Written the way the list server writes it: no whitespace between records.</summary>
    public static string List(params string[] records) => "[" + string.Join(",", records) + "]";

    /// <summary>Serves n good apps, each with a distinct solid icon of its own size; returns the list body.</summary>
    public string ServeApps(int n, string prefix = "com.maker.app")
    {
        var recs = new string[n];
        for (int i = 0; i < n; i++)
        {
            var icon = $"/icon{i}.png";
            Server.Serve(icon, Reply.Png(Png.Solid(8 + i, 8 + i, (byte)(40 * i), 200, 90)));
            recs[i] = Record(100 + i, $"{prefix}{i}", Server.Url(icon));
        }
        var body = List(recs);
        Server.Serve(ListPath, Reply.Json(body));
        return body;
    }
}
