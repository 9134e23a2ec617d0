using System.Collections;
using System.Runtime.CompilerServices;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.Timing;
using DeadAxle.Engine.UI;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Services.Promotion;

/// <summary>
/// Fetches the list of advertised apps once per run, downloads their icons, reveals the icon
/// placements and opens or closes the more-games panel. Lives on its own root object that survives
/// scene loads; a second one (the main menu built again) hands its panel to the live one and goes.
/// </summary>
public sealed class ServerIconAD : Behaviour
{
    // One live fetcher per running game; tests run several games side by side in one process.
    static readonly ConditionalWeakTable<World, ServerIconAD> Live = new();

    /// <summary>The live fetcher of the game started last; <see cref="For"/> names the game.</summary>
    public static ServerIconAD? serverAdInstance { get => GameContext.Running.PromoFetcher; private set => GameContext.Running.PromoFetcher = value; }

    public static ServerIconAD? For(World world)
        => Live.TryGetValue(world, out var f) && !f.IsDestroyed ? f : null;

    public List<IconAd> fetchedAds = new();
    public bool adsFetched;
    /// <summary>Seconds of real time between looks while the list cannot be had; the placements poll at this interval too.</summary>
    public int waitTime = 1;
    public string fetchURL = PromoSettings.FetchUrl();
    public GameObject? AdsPanel;
    public GameObject[] iconsPlacements = Array.Empty<GameObject>();
    public List<GameObject> attachedObjects = new();
    public GameObject? moreGamesButton;

    /// <summary>The ad service's banner, hidden while the panel is open; wired by the scene.</summary>
    public Action? HideBanner;
    public Action? ShowBanner;

    /// <summary>True while the list request is on the wire.</summary>
    public bool ListRequestPending { get; private set; }
    /// <summary>Icon downloads sent whose answer has not been taken in yet.</summary>
    public int PendingDownloads { get; private set; }
    /// <summary>List requests sent this run.</summary>
    public int ListRequests { get; private set; }

    protected override void Awake()
    {
        var live = For(World);
        if (live != null && live != this)
        {
            live.TakeOver(this);
            World.Destroy(GameObject);
            return;
        }
        Live.AddOrUpdate(World, this);
        serverAdInstance = this;
        DontDestroyOnLoad(GameObject);
        foreach (var p in iconsPlacements) Show(p, false);
        StartRoutine(GetRequest(fetchURL));
    }

    protected override void OnDestroy()
    {
        if (For(World) == this) Live.Remove(World);
        if (serverAdInstance == this) serverAdInstance = null;
    }

    /// <summary>
    /// A newer scene's fetcher brings its own panel, placements and button; the live one drives them
    /// from now on, so the panel of a menu entered again shows the icons already fetched.
    /// </summary>
    void TakeOver(ServerIconAD newcomer)
    {
        if (newcomer.AdsPanel != null) AdsPanel = newcomer.AdsPanel;
        if (newcomer.moreGamesButton != null) moreGamesButton = newcomer.moreGamesButton;
        if (newcomer.HideBanner != null) HideBanner = newcomer.HideBanner;
        if (newcomer.ShowBanner != null) ShowBanner = newcomer.ShowBanner;
        if (newcomer.iconsPlacements.Length > 0)
        {
            iconsPlacements = newcomer.iconsPlacements;
            foreach (var p in iconsPlacements) Show(p, false);
        }
        if (adsFetched) RevealPlacements();
    }

    IEnumerator GetRequest(string uri)
    {
        if (!SystemUrlOpener.IsWebAddress(uri))
        {
            World.Log.Error($"promo: list address '{uri}' is not an http or https address; no apps are fetched");
            yield break;
        }
        var world = World;
        while (true)
        {
            if (!world.Devices.Network.IsOnline)
            {
                yield return BackOff();
                continue;
            }

            WebResponse? answer = null;
            ListRequestPending = true;
            ListRequests++;
            Request(world, uri, PromoSettings.MaxListBytes).ContinueWith(
                t => world.Post(() => answer = Result(t)), TaskScheduler.Default);
            yield return new WaitUntil(() => answer != null);
            ListRequestPending = false;
            if (IsDestroyed) yield break;

            if (!answer!.Ok || answer.Status != 200)
            {
                world.Log.Warn($"webRequest.isNetworkError {answer.Error ?? $"HTTP {answer.Status}"} ({uri})");
                // Waiting as when offline: a server that keeps failing is asked less and less often.
                yield return BackOff();
                continue;
            }

            var list = new List<IconAd>();
            if (!IconAdList.TryParse(answer.Body, list, out var error, world.Log.Warn))
            {
                world.Log.Warn($"promo: list from {uri} refused: {error}");
                yield return BackOff();
                continue;
            }

            fetchedAds.AddRange(list);
            IconAdList.Filter(fetchedAds, world.Devices.ApplicationId, world.Log.Warn);
            foreach (var ad in fetchedAds) StartRoutine(GetTextureForAds(ad));
            adsFetched = true;
            RevealPlacements();
            yield break;
        }
    }

    // Real time: a headless run's frames fly by, and a failing server must not be asked at that pace.
    IEnumerator BackOff()
    {
        yield return new WaitForWallSeconds(World.Devices.Clock, waitTime);
        if (waitTime <= 9) waitTime++;
    }

    static Task<WebResponse> Request(World world, string url, long maxBytes)
    {
        try { return world.Devices.Web.GetAsync(url, maxBytes); }
        catch (Exception e) { return Task.FromResult(new WebResponse(false, 0, Array.Empty<byte>(), e.Message)); }
    }

    static WebResponse Result(Task<WebResponse> t)
        => t.IsCompletedSuccessfully ? t.Result
         : new WebResponse(false, 0, Array.Empty<byte>(), t.Exception?.GetBaseException().Message ?? "request cancelled");

    sealed class IconAnswer
    {
        public WebResponse? Response;
        public Texture? Texture;
        public string? DecodeError;
    }

    IEnumerator GetTextureForAds(IconAd ad)
    {
        var world = World;
        IconAnswer? answer = null;
        if (!SystemUrlOpener.IsWebAddress(ad.image_link))
        {
            world.Log.Warn($"www.isNetworkError || www.isHttpError not an http or https address: '{ad.image_link}' (app {ad.bundle_id})");
            yield break;
        }
        string name = $"promo icon {ad.bundle_id}";
        PendingDownloads++;
        Request(world, ad.image_link, PromoSettings.MaxIconBytes).ContinueWith(t =>
        {
            // Decoded here, off the main thread; only the finished texture crosses over.
            var a = new IconAnswer { Response = Result(t) };
            if (a.Response.Ok && !ImageDecoder.TryDecode(a.Response.Body, name, PromoSettings.MaxIconPixels, PromoSettings.MaxIconPixels, out a.Texture, out a.DecodeError, PromoSettings.ShownIconPixels))
                a.Texture = null;
            world.Post(() => answer = a);
        }, TaskScheduler.Default);
        yield return new WaitUntil(() => answer != null);
        PendingDownloads--;

        var r = answer!.Response!;
        if (!r.Ok)
        {
            world.Log.Warn($"www.isNetworkError || www.isHttpError {r.Error ?? $"HTTP {r.Status}"} ({ad.image_link})");
            yield break;
        }
        if (answer.Texture == null)
        {
            world.Log.Warn($"promo: icon of {ad.bundle_id} refused: {answer.DecodeError} ({ad.image_link})");
            yield break;
        }
        answer.Texture.Apply();
        ad.myTexture = answer.Texture;
        ad.spriteRunTime = IconSprite.Whole(answer.Texture);
        ad.ready = true;
    }

    /// <summary>Shows as many placements as there are records; with none, the panel stays shut.</summary>
    void RevealPlacements()
    {
        int n = Math.Min(fetchedAds.Count, iconsPlacements.Length);
        for (int i = 0; i < n; i++) Show(iconsPlacements[i], true);
        if (fetchedAds.Count == 0) Show(AdsPanel, false);
    }

    static void Show(GameObject? obj, bool on)
    {
        if (obj != null && !obj.IsDestroyed) obj.SetActive(on);
    }

    // ---- button handlers ----

    public void MoreGamesClicked()
    {
        HideBanner?.Invoke();
        if (fetchedAds.Count >= 1)
        {
            Show(AdsPanel, true);
            Show(moreGamesButton, false);
        }
        else Show(AdsPanel, false);
    }

    public void CancelMoreGames()
    {
        ShowBanner?.Invoke();
        Show(AdsPanel, false);
        Show(moreGamesButton, true);
    }

    public void ShowAdsPanel() => Show(AdsPanel, true);
    public void HideAdsPanel() => Show(AdsPanel, false);

    /// <summary>From the main menu to the garage, from anywhere else back to the main menu, at once.</summary>
    public void SwitchScene() => World.Scenes.LoadScene(World.Scenes.ActiveIndex == 0 ? 1 : 0);

    /// <summary>
    /// For a fetcher that draws one icon itself: puts the record's icon on its own image, the image's
    /// rectangle (its hit area) fitted to the icon. Does nothing until the record is ready.
    /// </summary>
    public void ShowAdIcon(int index)
    {
        if (index < 0 || index >= fetchedAds.Count) return;
        var ad = fetchedAds[index];
        if (!ad.ready || ad.spriteRunTime == null) return;
        var image = GetComponent<Image>();
        if (image == null) return;
        image.Texture = ad.spriteRunTime.Texture;
        var rect = GetComponent<UiRect>();
        if (rect != null) rect.Size = ad.spriteRunTime.Rect.Size;
    }
}
