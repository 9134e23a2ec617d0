/*
 * Plays the part of an ad network on the device: it loads, shows and logs three kinds of ad
 * without contacting one. Awake claims the single instance and builds the hidden cards, and
 * Initialize, once online, requests one ad of each kind. Request moves a kind from None to
 * Loading, and Load ends the wait in Loaded or back in None. Showing an interstitial or rewarded
 * ad uses it up, and closing its card requests the next; a banner stays loaded and is only shown
 * or hidden. Waits run in real time, so pausing the game does not stretch them.
 */
using System.Collections;
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.Timing;
using DeadAxle.Engine.UI;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Services;

/// <summary>One ad asked of the provider: its kind, the keyword, and whether ads must not be personalised.</summary>
public sealed record AdRequest(string Kind, string Keyword, bool NonPersonalised);

/// <summary>
/// The ad service: one instance that survives scene loads (a second one removes itself), reached
/// through <see cref="Instance"/>. Its provider is local: ads "load" a moment after they are asked
/// for, only while the device is online and the service initialised, and are shown as interface
/// cards over everything else (an interstitial closable after 3 s, a bottom banner, a 5-second
/// rewarded card). Every call the game makes is recorded for the run's report.
/// </summary>
public class AdService : Behaviour
{
    public const string Keyword = "game";
    /// <summary>
    /// Only a stored value of 1 counts as consent. An absent key and any other value both lead to
    /// non-personalised requests.
    /// </summary>
    public const string ConsentKey = SaveKeys.ConsentSet;
    /// <summary>Real seconds an ad takes to load.</summary>
    public const float LoadSeconds = 1f;
    public const float InterstitialClosableAfter = 3f;
    public const float RewardedSeconds = 5f;
    public const float InitialiseRetrySeconds = 5f;
    /// <summary>
    /// Above UiKit.LoadingSortOrder, which is 100, so an ad card also covers a loading panel.
    /// </summary>
    public const int CardSortOrder = 1000;

    /// <summary>
    /// None means nothing is held and nothing is on its way, and is the only state from which
    /// Request starts a load. Loaded lasts until an interstitial or rewarded ad is shown.
    /// </summary>
    enum AdState { None, Loading, Loaded }

    /// <summary>
    /// Kept in the running GameContext and not in a static field, so the instance belongs to that
    /// context.
    /// </summary>
    private static AdService? instance { get => GameContext.Running.Ads; set => GameContext.Running.Ads = value; }

    /// <summary>
    /// Entries are added first and filled in afterwards by the operation that made them.
    /// </summary>
    readonly List<Dictionary<string, object?>> _calls = new();
    readonly List<AdRequest> _requests = new();
    AdState _interstitial, _banner, _rewarded;
    /// <summary>
    /// The game's last wish for the banner. It is kept while no banner is loaded, and Load applies
    /// it when one arrives.
    /// </summary>
    bool _bannerWanted;
    Routine? _retry;
    /// <summary>
    /// Handle of the running countdown, which CloseRewardedEarly needs to stop it before the
    /// reward.
    /// </summary>
    Routine? _rewardedRun;
    /// <summary>
    /// Actions of the latest ShowRewardedAd call; each call replaces both.
    /// </summary>
    Action? _onReward, _onFailure;

    GameObject? _interstitialCard, _rewardedCard, _bannerStrip;
    Button? _interstitialClose;
    Text? _countdown;

    /// <summary>
    /// A destroyed service counts as absent, since the stored reference can outlast the object.
    /// </summary>
    public static AdService? Instance => instance != null && !instance.IsDestroyed ? instance : null;

    public bool IsInitialised { get; private set; }
    /// <summary>Consent passed to the partner networks at initialisation: null when "ConsentSet" was absent.</summary>
    public bool? PartnerConsent { get; private set; }
    public bool InterstitialShowing => _interstitialCard?.ActiveSelf == true;
    public bool RewardedShowing => _rewardedCard?.ActiveSelf == true;
    public bool BannerShowing => _bannerStrip?.ActiveSelf == true;
    public bool InterstitialReady => _interstitial == AdState.Loaded;
    public bool RewardedReady => _rewarded == AdState.Loaded;
    /// <summary>
    /// True from the first offline attempt until the wait is over. TryInitialise uses it to avoid
    /// stacking retries.
    /// </summary>
    public bool RetryPending => _retry != null && !_retry.IsDone;
    /// <summary>
    /// A live view of the log, not a copy: later calls show up in a list obtained earlier.
    /// </summary>
    public IReadOnlyList<Dictionary<string, object?>> Calls => _calls;
    public IReadOnlyList<AdRequest> Requests => _requests;

    protected override void Awake()
    {
        // A duplicate destroys its whole object and returns before it claims the instance or
        // builds cards, so the first service keeps its state and its loaded ads.
        if (Instance != null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
        BuildCards();
    }

    /// <summary>Forgets the living instance; only for a new run in the same process.</summary>
    internal static void DropInstanceForNewRun() => instance = null;

    bool Online => World.Devices.Network.IsOnline;

    // ---- the operations the game calls ----

    public void Initialize()
    {
        // Logged before the check, so repeated calls appear in the report as well. The entry is
        // handed on for TryInitialise to write the outcome.
        var call = Record("initialize");
        if (IsInitialised) { call["result"] = "already initialised"; return; }
        TryInitialise(call);
    }

    /// <summary>
    /// The entry is null when a retry calls this, so retries leave no trace in the call log.
    /// </summary>
    void TryInitialise(Dictionary<string, object?>? call)
    {
        // Needed for the retry: the game may have called Initialize again, online, while the retry
        // was still waiting.
        if (IsInitialised) return;
        if (!Online)
        {
            if (call != null) call["result"] = "offline, retrying";
            // One retry pending at most, in real time so a paused game does not hold it.
            if (!RetryPending) _retry = StartRoutine(RetryInitialise());
            return;
        }
        var store = _PlayerPrefs.Store;
        // Three outcomes: no key gives null, a stored 1 gives true, anything else false. The value
        // is fixed here, whereas Request reads the store anew for each ad.
        PartnerConsent = store.HasKey(ConsentKey) ? store.GetInt(ConsentKey) == 1 : null;
        IsInitialised = true;
        if (call != null) { call["result"] = "initialised"; call["consent"] = PartnerConsent; }
        World.Log.Info("ads: initialised");
        Request(ref _interstitial, "interstitial");
        Request(ref _banner, "banner");
        Request(ref _rewarded, "rewarded");
    }

    IEnumerator RetryInitialise()
    {
        yield return new WaitForSecondsRealtime(InitialiseRetrySeconds);
        // Cleared before the new attempt. This routine is still running, so RetryPending would
        // otherwise be true and a second offline result would schedule no further retry.
        _retry = null;
        TryInitialise(null);
    }

    public void ShowInterstitial()
    {
        var call = Record("showInterstitial");
        if (_interstitial == AdState.Loaded)
        {
            // Used up before the card opens, so one loaded ad is shown once. CloseInterstitial
            // asks for its successor.
            _interstitial = AdState.None;
            call["shown"] = true;
            ShowInterstitialCard();
            return;
        }
        call["shown"] = false;
        // A miss only starts a load if none is running. The ad does not pop up when it arrives;
        // the game has to ask again.
        if (Online && IsInitialised && _interstitial == AdState.None) Request(ref _interstitial, "interstitial");
    }

    public void ShowBanner()
    {
        var call = Record("showBanner");
        // Stored even before initialisation, so an early request takes effect once the first
        // banner has loaded.
        _bannerWanted = true;
        if (!IsInitialised) { call["shown"] = false; return; }
        if (_banner == AdState.Loaded) SetBannerVisible(true);
        else if (_banner == AdState.None && Online) Request(ref _banner, "banner");
        // Reads the real state of the strip. A request started just above still gives false,
        // because loading takes a second.
        call["shown"] = BannerShowing;
    }

    public void HideBanner()
    {
        Record("hideBanner");
        _bannerWanted = false;
        // The banner stays loaded while hidden, so the next ShowBanner can display it at once.
        if (IsInitialised) SetBannerVisible(false);
    }

    public void ShowRewardedAd(Action success, Action failure)
    {
        var call = Record("showRewardedAd");
        _onReward = success;
        _onFailure = failure;
        if (_rewarded == AdState.Loaded)
        {
            _rewarded = AdState.None;
            call["result"] = "shown";
            _rewardedRun = StartRoutine(RunRewarded());
            return;
        }
        if (_rewarded == AdState.Loading) World.Log.Info("Rewarded ad is not ready yet");
        call["result"] = "not ready";
        // Failure runs inside this call, before a replacement is requested. It is not held back
        // until an ad becomes ready.
        _onFailure?.Invoke();
        if (Online && IsInitialised && _rewarded == AdState.None) Request(ref _rewarded, "rewarded");
    }

    public void OpenStorePage()
    {
        // The game's store page on the web; the market scheme has no handler on a desktop.
        var url = Promotion.IconAd.StoreAddress(World.Devices.ApplicationId);
        var call = Record("openStorePage");
        call["url"] = url;
        // Records what the opener reports.
        call["opened"] = World.Devices.Opener.Open(url);
    }

    /// <summary>
    /// Returns the same dictionary that was put in the log, so whatever the caller adds later
    /// appears there.
    /// </summary>
    Dictionary<string, object?> Record(string op)
    {
        var call = new Dictionary<string, object?> { ["op"] = op, ["online"] = Online };
        _calls.Add(call);
        return call;
    }

    // ---- the local provider ----

    void Request(ref AdState state, string kind)
    {
        // Keeps each kind to one load at a time and prevents a loaded ad from being replaced.
        if (state != AdState.None) return;
        var store = _PlayerPrefs.Store;
        // True unless consent is stored as 1, so a player who has not been asked gets
        // non-personalised ads.
        bool npa = !(store.HasKey(ConsentKey) && store.GetInt(ConsentKey) == 1);
        _requests.Add(new AdRequest(kind, Keyword, npa));
        state = AdState.Loading;
        // An iterator cannot take a ref parameter, so Load gets the kind's name and finds the
        // field itself.
        StartRoutine(Load(kind));
    }

    IEnumerator Load(string kind)
    {
        yield return new WaitForSecondsRealtime(LoadSeconds);
        // The connection is checked when the wait ends, so going offline during that second makes
        // the load fail. Failure returns the state to None without a retry; a later show or close
        // asks again.
        bool ok = Online;
        var state = ok ? AdState.Loaded : AdState.None;
        if (!ok) World.Log.Info($"ads: the {kind} ad failed to load (offline)");
        // The names must match those given to Request. One missing here would leave its field in
        // Loading, and Request would then refuse that kind for good.
        switch (kind)
        {
            case "interstitial": _interstitial = state; break;
            case "rewarded": _rewarded = state; break;
            case "banner":
                // Stored first, because SetBannerVisible shows the strip only when this field says
                // Loaded.
                _banner = state;
                // A banner that loads later follows the last wish.
                if (ok) SetBannerVisible(_bannerWanted);
                break;
        }
    }

    void ShowInterstitialCard()
    {
        _interstitialCard!.SetActive(true);
        // Locked each time the card opens, since the previous showing left the button enabled.
        _interstitialClose!.Interactable = false;
        StartRoutine(EnableInterstitialClose());
    }

    IEnumerator EnableInterstitialClose()
    {
        yield return new WaitForSecondsRealtime(InterstitialClosableAfter);
        if (_interstitialClose != null) _interstitialClose.Interactable = true;
    }

    void CloseInterstitial()
    {
        _interstitialCard!.SetActive(false);
        // The state has been None since the ad was shown, so this starts a new load. Offline
        // nothing is requested, and the next ShowInterstitial tries instead.
        if (Online && IsInitialised) Request(ref _interstitial, "interstitial");
    }

    IEnumerator RunRewarded()
    {
        _rewardedCard!.SetActive(true);
        // A fixed end time, so slow frames do not lengthen the countdown.
        double end = World.Time.RealTime + RewardedSeconds;
        int shown = -1;
        // The tiny allowance stops a rounding error from costing an extra frame at the end.
        while (World.Time.RealTime + 1e-6 < end)
        {
            // Rounds up, so 4.2 seconds left reads 5, and the text never reaches 0 while the loop
            // runs. It is rewritten only when the number changes; the start value of -1 forces the
            // first write.
            int left = (int)Math.Ceiling(end - World.Time.RealTime);
            if (left != shown) { shown = left; _countdown!.Value = $"Reward in {left}"; }
            yield return null;
        }
        _rewardedCard.SetActive(false);
        _rewardedRun = null;
        // Closed only through the watched end: the reward is earned.
        _calls.Add(new Dictionary<string, object?> { ["op"] = "rewardEarned" });
        var reward = _onReward;
        AfterAd();
        // Runs last, with the card hidden and the next ad already requested if online, so the
        // action may call back into this service.
        reward?.Invoke();
    }

    /// <summary>
    /// Handler of the rewarded card's close button, which is not locked at the start as the
    /// interstitial's is.
    /// </summary>
    void CloseRewardedEarly()
    {
        // Closing before the end earns nothing and runs neither action.
        if (_rewardedRun != null) StopRoutine(_rewardedRun);
        _rewardedRun = null;
        _rewardedCard!.SetActive(false);
        _calls.Add(new Dictionary<string, object?> { ["op"] = "rewardedClosedEarly" });
        AfterAd();
    }

    /// <summary>
    /// Shared by both ways a rewarded ad can end. Showing the ad set its state to None, so the
    /// request goes through if the device is online.
    /// </summary>
    void AfterAd()
    {
        if (Online && IsInitialised) Request(ref _rewarded, "rewarded");
    }

    /// <summary>
    /// Showing needs a loaded banner as well as the wish; hiding works in any state.
    /// </summary>
    void SetBannerVisible(bool visible) => _bannerStrip?.SetActive(visible && _banner == AdState.Loaded);

    // ---- the cards ----

    void BuildCards()
    {
        // A child of the service's own object, so the cards survive scene loads along with it.
        var canvas = World.CreateObject("AdCanvas", Transform);
        canvas.AddComponent<Canvas>().SortOrder = CardSortOrder;
        canvas.AddComponent<UiRect>().Stretch();

        _bannerStrip = World.CreateObject("AdBanner", canvas.Transform);
        var strip = _bannerStrip.AddComponent<UiRect>();
        // Stretched along the bottom edge: the width follows the canvas with nothing added, and
        // the height is a fixed 90 growing upwards from the pivot.
        strip.AnchorMin = new Vector2(0, 1); strip.AnchorMax = new Vector2(1, 1); strip.Pivot = new Vector2(0.5f, 1);
        strip.Position = Vector2.Zero; strip.Size = new Vector2(0, 90);
        _bannerStrip.AddComponent<Image>().Color = Color.Rgb(30, 30, 40);
        Label(_bannerStrip, "Ad banner", 30);
        _bannerStrip.SetActive(false);

        // The strip has to exist before this call, because Card finds the canvas as the strip's
        // parent.
        _interstitialCard = Card("AdInterstitial", "Advertisement", out _interstitialClose);
        _interstitialClose.OnClick.AddListener(CloseInterstitial);

        _rewardedCard = Card("AdRewarded", "Rewarded advertisement", out var rewardedClose);
        rewardedClose.OnClick.AddListener(CloseRewardedEarly);
        var countdown = World.CreateObject("AdCountdown", _rewardedCard.Transform);
        countdown.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(600, 80));
        _countdown = countdown.AddComponent<Text>();
        _countdown.FontSize = 40;
    }

    /// <summary>
    /// Builds a hidden full-screen card. The close button is handed back without an action, and the
    /// caller connects its own.
    /// </summary>
    GameObject Card(string name, string title, out Button close)
    {
        var card = World.CreateObject(name, _bannerStrip!.Transform.Parent);
        card.AddComponent<UiRect>().Stretch();
        card.AddComponent<Image>().Color = Color.Rgb(12, 12, 18, 245); // takes every tap beneath it
        Label(card, title, 56);
        var closeObj = World.CreateObject("AdClose", card.Transform);
        closeObj.AddComponent<UiRect>().At(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(96, 96));
        var img = closeObj.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = Color.Rgb(230, 230, 230);
        close = closeObj.AddComponent<Button>();
        close.TargetGraphic = img;
        Label(closeObj, "X", 44).Color = Color.Black;
        card.SetActive(false);
        return card;
    }

    /// <summary>
    /// Fills its parent with text and returns it, so a caller can restyle it, as the black X on the
    /// close button does.
    /// </summary>
    Text Label(GameObject parent, string text, float size)
    {
        var go = World.CreateObject(parent.Name + "Label", parent.Transform);
        go.AddComponent<UiRect>().Stretch();
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        return t;
    }
}
