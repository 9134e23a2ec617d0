/*
 * Checks how the game moves between scenes: a button press shows a loading panel, a wait in game
 * time passes, an event may be reported, and an asynchronous load starts whose progress drives the
 * fill bars. The tests tap buttons by name in a simulated game and step its frames, then read the
 * controller's bar and isOk fields, the event list and the load count. Further tests cover the ad
 * call before a level, replay and next level, and the back key.
 */
using System.Reflection;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.Scenes;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Frontend;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Services;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.State;

public class SceneLoadingTests
{
    const double Frame = TestGame.Dt;

    /// <summary>
    /// Turns text such as "Policy=1;Area=2" into an action that writes those integers to a store.
    /// An empty string writes nothing, and a value that is not an integer throws.
    /// </summary>
    static Action<Engine.Devices.IKeyValueStore> Prefs(string pairs) => store =>
    {
        foreach (var pair in pairs.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            store.SetInt(kv[0], int.Parse(kv[1]));
        }
    };

    /// <summary>The scene's controller: the behaviour that carries the loading fields.</summary>
    static Behaviour Controller(TestGame game)
    {
        // The controllers are told by a public field named bar, found by reflection, so one test
        // serves different scenes. Single throws when no behaviour or more than one has it, so a
        // scene must contain exactly one.
        var all = new List<Behaviour>();
        game.World.FindAll(all);
        return all.Single(b => b.GetType().GetField("bar") != null);
    }

    /// <summary>
    /// Null until the load has started, which is how the tests tell waiting from loading.
    /// </summary>
    static AsyncLoad? Bar(Behaviour c) => (AsyncLoad?)c.GetType().GetField("bar")!.GetValue(c);
    static bool IsOk(Behaviour c) => (bool)c.GetType().GetField("isOk")!.GetValue(c)!;

    /// <summary>
    /// The columns are the scene, its preferences, the buttons to tap first (joined by "+"), the
    /// button under test, the wait in seconds, the target scene, and the event as name/key/value,
    /// or null where none may be reported.
    /// </summary>
    public static TheoryData<string, string, string, string, float, string, string?> Transitions => new()
    {
        { "0_MainMenu", "Policy=1", "", "BtnPlay", 3f, "1_CarSelection", "MainMenu/PlayButtonClicked/None" },
        { "1_CarSelection", "", "", "BtnStart", 4f, "2_ModeSelection", "CarSelection/CarSelected/None" },
        { "1_CarSelection", "", "", "BtnBack", 2f, "0_MainMenu", null },
        { "2_ModeSelection", "", "", "BtnStart", 3f, "3_LevelSelection", "ModeSelection/ModeSelected/Levels Mode" },
        { "2_ModeSelection", "Area=2", "BtnArea2", "BtnStart", 4f, "5_Gameplay", "ModeSelection/ModeSelected/Free Mode" },
        { "2_ModeSelection", "", "", "BtnBack", 2f, "1_CarSelection", null },
        { "3_LevelSelection", "", "", "BtnStart", 4f, "4_Gameplay", "LevelsSelection/LevelsSelected/None" },
        { "3_LevelSelection", "", "", "BtnBack", 2f, "2_ModeSelection", null },
        { "4_Gameplay", "levelConditions=1", "BtnStoryOk+BtnPause", "BtnMenu", 4f, "0_MainMenu", "GamePlay/MovedToMainMenuFromGameplay/None" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Every_transition_starts_its_load_and_reports_its_event_after_its_wait_in_game_time_and_not_before(
        string scene, string prefs, string first, string button, float wait, string target, string? ev)
    {
        using var game = new TestGame(prefs: Prefs(prefs), scene: scene);
        game.Frame(); // the scene starts (the gameplay scene reports its own events then)
        // (On a first visit to level 1 its hints hold the HUD for some 11 s.)
        foreach (var step in first.Split('+', StringSplitOptions.RemoveEmptyEntries)) game.Tap(step, 15f);
        var controller = Controller(game);
        // Counted after the scene's start and the first taps, so only events of the transition
        // itself are measured.
        int events = game.Events.Count;
        game.Tap(button);
        double tapped = game.GameTime;

        // Paused, nothing moves: waits in game time stand still at time scale 0.
        game.World.Time.TimeScale = 0f;
        // Runs longer than the whole wait, so a wait in real time would have ended here and
        // started the load.
        game.Run(wait + 5f);
        Assert.Null(Bar(controller));
        Assert.Equal(events, game.Events.Count);
        game.World.Time.TimeScale = 1f;

        Assert.True(game.RunUntil(() => Bar(controller) != null, wait + 1f));
        double waited = game.GameTime - tapped;
        // The load begins on the first frame at or after the end of the wait. For a wait of 3 s
        // that allows 2.9999 s up to 3.0001 s plus one frame.
        Assert.InRange(waited, wait - 1e-4, wait + Frame + 1e-4);
        Assert.True(IsOk(controller));
        Assert.Equal(target, Bar(controller)!.SceneName);
        if (ev == null) Assert.Equal(events, game.Events.Count);
        else
        {
            Assert.Equal(events + 1, game.Events.Count);
            var e = game.Events[^1];
            Assert.Equal(ev, $"{e.Event}/{e.Key}/{e.Value}");
        }
        game.ExpectScene(target, 3f);
        Assert.Equal(0, game.World.Exceptions.Count);
    }

    [Fact]
    public void The_fill_bar_is_untouched_before_a_load_then_shows_progress_plus_a_tenth_and_full_when_done_on_both_bars()
    {
        using var game = new TestGame(scene: "3_LevelSelection");
        var levels = game.Find<LevelSelection>();
        var fill = levels.filling!.GetComponent<Image>()!;
        var fillAd = levels.fillingAd!.GetComponent<Image>()!;
        // A quarter is neither empty nor full, so any write to the bars before the load starts
        // would show.
        fill.FillAmount = 0.25f;
        fillAd.FillAmount = 0.25f;
        game.Tap("BtnStart");
        // Stops just short of this button's 4 s wait.
        game.Run(3.9f);
        Assert.False(levels.isOk);
        Assert.Equal(0.25f, fill.FillAmount);

        // The fill update runs in the frame update, so it shows what the load reported at the end of the frame before.
        var seen = new List<float>();
        bool sawDone = false;
        float? expected = null;
        // Each pass first checks the bars against the value worked out in the pass before, then
        // works out the next one from the load's present state. The first pass with a load has
        // nothing to compare yet.
        while (game.Scene == "3_LevelSelection")
        {
            game.Frame();
            // The scene has changed under the loop, so the old bars are no longer the ones being
            // updated.
            if (game.Scene != "3_LevelSelection") break;
            if (expected is float e)
            {
                Assert.Equal(e, fill.FillAmount, 5);
                Assert.Equal(e, fillAd.FillAmount, 5);
                seen.Add(fill.FillAmount);
            }
            if (levels.bar == null) continue;
            // Progress 0.3 is shown as 0.4, and anything from 0.9 up is capped at 1. A finished
            // load shows 1 whatever its progress says.
            expected = levels.bar.IsDone ? 1f : Math.Min(1f, levels.bar.Progress + 0.1f);
            sawDone |= levels.bar.IsDone;
        }
        // The finished state has to be visible for at least one frame before the scene switches;
        // otherwise a full bar would never be drawn.
        Assert.True(sawDone);
        Assert.Equal(1f, seen[^1]);
        Assert.Contains(seen, v => v > 0.25f && v < 1f);
    }

    [Theory]
    [InlineData(true, "loadingAd")]
    [InlineData(false, "loading")]
    public void Before_an_interstitial_the_panel_follows_the_connection_and_the_ad_call_and_load_still_come_at_2_and_4_seconds(bool online, string panel)
    {
        using var game = new TestGame(online: online, prefs: Prefs("Policy=1"), scene: "0_MainMenu");
        game.Frame();
        game.World.Scenes.LoadNow("3_LevelSelection");
        game.Run(1.5f); // ads have loaded, when online
        var levels = game.Find<LevelSelection>();
        game.Tap("BtnStart");
        Assert.True(game.World.Find(panel) != null);
        // Online, the panel found must be the controller's own loadingAd; offline, a search for
        // that name must find nothing.
        Assert.Equal(panel == "loading" ? null : levels.loadingAd, game.World.Find("loadingAd"));
        int Interstitials() => game.Ads.Calls.Count(c => (string)c["op"]! == "showInterstitial");
        // The steps straddle the two deadlines: 1.95 s is before the ad call, 2.05 s is after it,
        // and 4.05 s is after the start of the load.
        game.Run(1.95f);
        Assert.Equal(0, Interstitials());
        game.Run(0.1f);
        Assert.Equal(1, Interstitials());
        // The call goes out offline as well; only whether an ad appears depends on the connection.
        Assert.Equal(online, game.Ads.InterstitialShowing);
        Assert.Null(levels.bar);
        game.Run(2f);
        Assert.NotNull(levels.bar);
        game.ExpectScene("4_Gameplay", 3f);
    }

    /// <summary>
    /// Next level adds one, 14 to 15, and stays at 15, the last level. Replay leaves the number
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("BtnNextLevel", 5, 6)]
    [InlineData("BtnNextLevel", 14, 15)]
    [InlineData("BtnNextLevel", 15, 15)]
    [InlineData("BtnReplay", 7, 7)]
    public void Next_level_and_replay_reload_the_gameplay_scene_at_once_by_index_2_seconds_later(string button, int level, int after)
    {
        using var game = new TestGame(prefs: Prefs($"levelConditions={level}"), scene: "4_Gameplay");
        game.Frame();
        var flow = game.Find<GamePlayScript>();
        flow.LevelWin(); // the buttons come from the paused result screens
        Assert.Equal(0f, game.World.Time.TimeScale);
        // An ad shown with the result screen has to be closed before the button is tapped.
        if (game.Ads.InterstitialShowing) game.Tap("AdClose");
        // The reload leads to a scene of the same name, so the count of loads is what shows that
        // it happened.
        int loads = game.World.Scenes.LoadCount;
        game.Tap(button);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(after, _PlayerPrefs.GetCurrentLevelNumber());
        Assert.True(flow.loading!.ActiveSelf);
        game.Frame();
        Assert.False(game.IsTappable("BtnMenu")); // the panel covers the buttons
        // With the frame above, this ends a little before 2 s, so no load may have happened yet;
        // the next step allows 0.3 s for it.
        game.Run(1.88f);
        Assert.Equal(loads, game.World.Scenes.LoadCount);
        // Fetched before the reload, because the old scene's controller is replaced by it.
        var fill = flow.filling!.GetComponent<Image>()!;
        Assert.True(game.RunUntil(() => game.World.Scenes.LoadCount > loads, 0.3f));
        Assert.Equal(1f, fill.FillAmount);
        Assert.Equal("4_Gameplay", game.Scene);
        // A different instance proves that the scene was built anew, which its unchanged name
        // cannot.
        Assert.NotSame(flow, GamePlayScript.Static);
    }

    [Fact]
    public void Replay_restores_time_and_reloads_the_active_scene()
    {
        using var game = new TestGame(scene: "5_Gameplay");
        game.Frame();
        game.World.Time.TimeScale = 0f;
        int loads = game.World.Scenes.LoadCount;
        game.Find<Replay>().BtnReplay();
        // Time is restored within the call itself, while the load is counted only after the next
        // frame.
        Assert.Equal(1f, game.World.Time.TimeScale);
        game.Frame();
        Assert.Equal(loads + 1, game.World.Scenes.LoadCount);
        Assert.Equal("5_Gameplay", game.Scene);
    }

    [Theory]
    [InlineData("1_CarSelection")]
    [InlineData("2_ModeSelection")]
    [InlineData("3_LevelSelection")]
    public void The_back_key_does_nothing_outside_the_main_menu(string scene)
    {
        using var game = new TestGame(scene: scene);
        game.Frame();
        // Compared again at the end, so a dialog or panel that covered or added a button would be
        // noticed even if the scene stayed the same.
        var before = game.World.Ui.TappableNames();
        game.World.Input.SetScriptKey(Key.Escape, true);
        game.Run(1f);
        game.World.Input.SetScriptKey(Key.Escape, false);
        // Waits 3 s after the release, longer than the 2 s the back buttons take, so a delayed
        // scene change would be caught.
        game.Run(3f);
        Assert.Equal(scene, game.Scene);
        Assert.Equal(before, game.World.Ui.TappableNames());
    }

    [Fact]
    public void In_the_main_menu_the_back_key_opens_the_exit_dialog_only_while_nothing_else_is_up()
    {
        using var game = new TestGame(); // first start: the policy dialog is up
        game.Frame();
        var menu = game.Find<MainMenu>();
        game.World.Input.SetScriptKey(Key.Escape, true);
        game.Frame();
        Assert.False(menu.Dailog!.ActiveSelf);
        // Released so that the press after the policy is accepted counts as a new one.
        game.World.Input.SetScriptKey(Key.Escape, false);

        game.Tap("BtnAccept");
        game.World.Input.SetScriptKey(Key.Escape, true);
        // Held for half a second, over many frames, to show that a held key does not close the
        // dialog again.
        game.Run(0.5f);
        game.World.Input.SetScriptKey(Key.Escape, false);
        Assert.True(menu.Dailog.ActiveSelf);
        Assert.False(game.IsTappable("BtnPlay"));
        game.Tap("BtnNo");
        Assert.False(menu.Dailog.ActiveSelf);
        game.World.Input.SetScriptKey(Key.Escape, true);
        game.Frame();
        game.World.Input.SetScriptKey(Key.Escape, false);
        game.Tap("BtnYes");
        Assert.True(game.World.QuitRequested);
    }

    [Fact]
    public void The_loading_panel_covers_every_button_beneath_it()
    {
        using var game = new TestGame(scene: "1_CarSelection");
        game.Frame();
        // Without this check, the empty list at the end could also mean that nothing was tappable
        // in the first place.
        Assert.Contains("BtnStart", game.World.Ui.TappableNames());
        game.Tap("BtnBack");
        // One frame is far less than the 2 s wait of this button, so the old scene and its buttons
        // are still there under the panel.
        game.Frame();
        Assert.Empty(game.World.Ui.TappableNames());
    }
}
