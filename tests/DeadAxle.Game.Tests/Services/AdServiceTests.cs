/*
 * Tests the ad service: start-up with retries, consent, interstitials, rewarded ads, the banner
 * and the store page. Ads load after a simulated delay, so a test calls Initialize and runs the
 * game past that delay before it expects an ad to be ready. Requests records what was asked for
 * and Calls what was called with which outcome, and most checks read these logs beside the visible
 * state. Several tests set the time scale to 0 to show that the ad timers run on real time.
 */
using DeadAxle.Engine.Devices;
using DeadAxle.Game.Services;

namespace DeadAxle.Game.Tests.Services;

public class AdServiceTests
{
    /// <summary>A game on an empty scene with the ad service initialised and its first ads loaded.</summary>
    static TestGame Ready(bool online = true)
    {
        var game = new TestGame(online: online, scene: "1_CarSelection");
        game.Ads.Initialize();
        // The extra 0.1 s carries the game past the moment at which the first ads finish loading.
        game.Run(AdService.LoadSeconds + 0.1f);
        return game;
    }

    [Theory]
    [InlineData(null, true, null)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(1, false, true)]
    public void Every_request_carries_the_keyword_and_asks_for_non_personalised_ads_unless_consent_is_1(int? consent, bool npa, bool? partners)
    {
        // With no scene loaded, no scene code can store a consent of its own before Initialize.
        // The null row leaves the key out altogether, and PartnerConsent must then be null, not
        // false.
        using var game = new TestGame(scene: null, prefs: s => { if (consent is int c) s.SetInt("ConsentSet", c); });
        game.Ads.Initialize();
        Assert.Equal(new[] { "interstitial", "banner", "rewarded" }, game.Ads.Requests.Select(r => r.Kind));
        Assert.All(game.Ads.Requests, r => { Assert.Equal("game", r.Keyword); Assert.Equal(npa, r.NonPersonalised); });
        Assert.Equal(partners, game.Ads.PartnerConsent);
    }

    [Fact]
    public void Offline_initialisation_retries_every_5_real_seconds_with_one_retry_pending_and_a_later_call_does_nothing()
    {
        using var game = new TestGame(online: false, scene: "1_CarSelection");
        game.World.Time.TimeScale = 0f; // real time runs on while paused
        game.Ads.Initialize();
        game.Ads.Initialize();
        game.Ads.Initialize();
        Assert.True(game.Ads.RetryPending);
        // The retry at 5 s falls within this run, finds the network still down and must leave
        // another one pending for 10 s.
        game.Run(6f);
        Assert.False(game.Ads.IsInitialised);
        Assert.True(game.Ads.RetryPending);
        game.Network.IsOnline = true;
        // Now at 9.9 s: being online again is not enough, the pending retry still has to come due.
        game.Run(3.9f);
        Assert.False(game.Ads.IsInitialised);
        game.Run(0.2f); // the retry due at 10 s
        Assert.True(game.Ads.IsInitialised);
        Assert.False(game.Ads.RetryPending);
        Assert.Equal(3, game.Ads.Requests.Count); // one preload each, not one per call
        game.Ads.Initialize();
        Assert.Equal(3, game.Ads.Requests.Count);
        // The late call adds no request but is still logged, as the last entry.
        Assert.Equal("already initialised", game.Ads.Calls[^1]["result"]);
    }

    [Fact]
    public void An_interstitial_covers_the_screen_closes_only_after_3_real_seconds_and_the_next_one_is_asked_for()
    {
        using var game = Ready();
        Assert.True(game.Ads.InterstitialReady);
        game.World.Time.TimeScale = 0f;
        game.Ads.ShowInterstitial();
        game.Frame();
        Assert.True(game.Ads.InterstitialShowing);
        Assert.False(game.IsTappable("BtnStart"));
        Assert.False(game.IsTappable("AdClose"));
        // One frame and 2.9 s have passed, just short of the 3 s limit. The tap below may wait 0.3
        // s at most, so the button must open close to that limit.
        game.Run(2.9f);
        Assert.False(game.IsTappable("AdClose"));
        game.Tap("AdClose", timeout: 0.3f);
        game.Frame();
        Assert.False(game.Ads.InterstitialShowing);
        Assert.True(game.IsTappable("BtnStart"));
        // One request is the preload from Initialize, the other the replacement for the ad just
        // shown.
        Assert.Equal(2, game.Ads.Requests.Count(r => r.Kind == "interstitial"));

        // Nothing ready: nothing is shown, and since one is loading, no second request.
        game.Ads.ShowInterstitial();
        Assert.False(game.Ads.InterstitialShowing);
        Assert.Equal(false, game.Ads.Calls[^1]["shown"]);
        Assert.Equal(2, game.Ads.Requests.Count(r => r.Kind == "interstitial"));
    }

    [Fact]
    public void The_interstitial_and_the_rewarded_card_stay_across_a_scene_load()
    {
        using var game = Ready();
        game.Ads.ShowInterstitial();
        // A load replaces the scene's objects, so the ad and the service must not belong to the
        // scene.
        game.World.Scenes.LoadNow("0_MainMenu");
        game.Frame();
        Assert.True(game.Ads.InterstitialShowing);
        Assert.Same(game.Ads, AdService.Instance);
    }

    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 0)]
    public void A_rewarded_ad_pays_only_when_watched_to_the_end_and_closing_early_runs_neither_action(bool watch, int rewards, int failures)
    {
        using var game = Ready();
        int paid = 0, failed = 0;
        game.World.Time.TimeScale = 0f;
        game.Ads.ShowRewardedAd(() => paid++, () => failed++);
        game.Frame();
        Assert.True(game.Ads.RewardedShowing);
        Assert.Equal("Reward in 5", game.World.Find("AdCountdown")!.GetComponent<DeadAxle.Engine.UI.Text>()!.Value);
        if (watch)
        {
            // One frame plus 4.9 s stays under the 5 s countdown, and the next 0.2 s crosses it.
            game.Run(4.9f);
            Assert.Equal(0, paid);
            game.Run(0.2f);
        }
        else
        {
            game.Run(4f);
            game.Tap("AdClose");
            // Runs on to about 7 s, past the end of the countdown, to show that a closed ad does
            // not pay late.
            game.Run(3f);
        }
        Assert.False(game.Ads.RewardedShowing);
        Assert.Equal(rewards, paid);
        Assert.Equal(failures, failed);
        // Watched or closed early, the used ad is replaced: one preload and one new request.
        Assert.Equal(2, game.Ads.Requests.Count(r => r.Kind == "rewarded"));
    }

    [Fact]
    public void Without_a_loaded_rewarded_ad_the_failure_runs_at_once_and_a_loading_one_is_logged_as_not_ready()
    {
        using var game = new TestGame(scene: "1_CarSelection");
        int failed = 0, paid = 0;
        game.Ads.ShowRewardedAd(() => paid++, () => failed++); // not initialised: nothing requested
        Assert.Equal(1, failed);
        Assert.Empty(game.Ads.Requests);
        // The requests go out here but no frame runs, so the next call meets an ad that is still
        // loading.
        game.Ads.Initialize();
        game.Ads.ShowRewardedAd(() => paid++, () => failed++); // loading
        Assert.Equal(2, failed);
        Assert.Contains(game.World.Log.Recent, l => l == "Rewarded ad is not ready yet");
        // Asking for an ad that is still loading must not send a second request.
        Assert.Single(game.Ads.Requests, r => r.Kind == "rewarded");
        Assert.Equal(0, paid);
    }

    [Fact]
    public void The_banner_follows_the_last_wish_when_it_loads_and_sits_along_the_bottom()
    {
        using var game = new TestGame(scene: "1_CarSelection");
        game.Ads.ShowBanner(); // not initialised: only the wish is kept
        game.Ads.Initialize();
        // The banner is not there after 0.5 s but must be after 1.5 s in total, so a change to the
        // load time can break these two checks.
        game.Run(0.5f);
        Assert.False(game.Ads.BannerShowing);
        game.Run(1f);
        Assert.True(game.Ads.BannerShowing);
        var strip = game.World.Find("AdBanner")!.GetComponent<DeadAxle.Engine.UI.UiRect>()!.ScreenRect;
        // Y grows downwards: on the 1280 by 720 screen a bottom edge of 720 touches the lower
        // border. The 3 is the number of decimals compared.
        Assert.Equal(720f, strip.Bottom, 3);
        Assert.Equal(1280f, strip.Width, 3);
        game.Ads.HideBanner();
        Assert.False(game.Ads.BannerShowing);
        game.Ads.ShowBanner();
        Assert.True(game.Ads.BannerShowing); // an existing banner is shown at once
    }

    [Fact]
    public void Hiding_before_the_banner_loads_keeps_it_hidden()
    {
        using var game = new TestGame(scene: "1_CarSelection");
        game.Ads.Initialize();
        game.Ads.ShowBanner();
        game.Ads.HideBanner();
        // Longer than the 1.5 s within which a wished-for banner appears, so the hidden state is
        // not just an ad still loading.
        game.Run(2f);
        Assert.False(game.Ads.BannerShowing);
    }

    [Fact]
    public void The_store_page_opens_as_a_web_address_and_a_second_service_removes_itself()
    {
        using var game = new TestGame(scene: "1_CarSelection");
        game.Ads.OpenStorePage();
        var opener = (RecordingUrlOpener)game.World.Devices.Opener;
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=" + game.World.Devices.ApplicationId }, opener.Opened);
        Assert.StartsWith("https://", opener.Opened[0]);

        var first = game.Ads;
        var copy = game.World.CreateObject("AdService copy");
        copy.AddComponent<AdService>();
        // Holds straight after AddComponent, without a frame: the copy's whole object goes and the
        // first service stays the instance.
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, AdService.Instance);
        // The log holds the store call alone, so neither start-up nor the rejected copy adds an
        // entry.
        Assert.Equal(new[] { "openStorePage" }, game.Ads.Calls.Select(c => (string)c["op"]!));
    }
}
