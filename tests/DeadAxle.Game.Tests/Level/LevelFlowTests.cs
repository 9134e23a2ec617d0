/*
 * Plays headless levels through LevelGame and checks what the flow shows, saves and reports around
 * a win, a pause and the start of play. Each test builds its own game, disposes it through using,
 * and seeds earlier progress through the prefs hook. It then calls the flow's methods directly
 * when only their outcome matters, or taps buttons by name when they must also be reachable. Tests
 * of play itself call ReadMission first, because a level opens with its mission panel up.
 */
using DeadAxle.Game.Scenes;
using DeadAxle.Engine.Input;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.Level;

public class LevelFlowTests
{
    [Theory]
    [InlineData(0, "Coins: 00")]
    [InlineData(50, "Coins: 50")]
    [InlineData(1230, "Coins: 1,230")]
    [InlineData(1234567, "Coins: 1,234,567")]
    public void The_coin_text_has_at_least_two_digits_and_groups_thousands(int amount, string text)
    {
        Assert.Equal(text, CoinCounter.Text(amount, false));
        // The gain form is the same number with a plus in place of the label, so 1230 gives
        // "+1,230" and 0 gives "+00".
        Assert.Equal("+" + text["Coins: ".Length..], CoinCounter.Text(amount, true));
    }

    /// <summary>What both result texts show, frame by frame, from the win until the count stops.</summary>
    static List<string> CountAfterWin(LevelGame g, int kills)
    {
        // Setting the count directly skips the coins paid per kill, so the result text depends on
        // this number alone, at ten coins a kill.
        g.Gm.Enemy = kills;
        g.Flow.LevelWin();
        var seen = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            g.Game.Frame();
            Assert.Equal(g.Flow.finalCoinsText1!.Value, g.Flow.finalCoinsText2!.Value);
            var v = g.Flow.finalCoinsText2!.Value;
            // Only changes are kept, so a text that stands still for many frames is one entry. The
            // longest climb tested has 81 texts (0 to 80 by ones), well within the 200 frames.
            if (seen.Count == 0 || seen[^1] != v) seen.Add(v);
        }
        return seen;
    }

    [Theory]
    [InlineData(0, "Coins: 00")]
    [InlineData(5, "Coins: 50")]
    public void Up_to_fifty_coins_show_at_once_on_both_result_texts(int kills, string text)
    {
        using var g = new LevelGame();
        // With no kills both expected texts are "Coins: 00", and Distinct folds them into the
        // single entry that CountAfterWin records.
        Assert.Equal(new[] { "Coins: 00", text }.Distinct(), CountAfterWin(g, kills));
    }

    [Theory]
    [InlineData(8, 80, 1)]
    [InlineData(123, 1230, 24)]
    public void Above_fifty_the_counter_climbs_one_step_a_frame_in_real_time_while_the_game_stands_still(int kills, int reward, int step)
    {
        using var g = new LevelGame();
        var seen = CountAfterWin(g, kills);
        Assert.Equal(0f, g.World.Time.TimeScale);
        var expected = new List<string>();
        // The loop stops below the reward and the exact reward is added after it, so the last step
        // may be shorter: 1230 by 24 runs 0, 24, up to 1,224, then 1,230. An entry missing from
        // the list would mean a frame that climbed two steps.
        for (int i = 0; i < reward; i += step) expected.Add(CoinCounter.Text(i, false));
        expected.Add(CoinCounter.Text(reward, false));
        Assert.Equal(expected, seen);
        if (kills == 123)
        {
            Assert.Equal(new[] { "Coins: 00", "Coins: 24", "Coins: 48" }, seen.Take(3));
            Assert.Equal(new[] { "Coins: 1,224", "Coins: 1,230" }, seen.TakeLast(2));
        }
    }

    [Fact]
    public void Double_coins_after_twelve_kills_pays_120_more_shows_240_and_hides_its_buttons()
    {
        using var g = new LevelGame();
        g.Game.Ads.Initialize();
        g.ReadMission();
        // Twelve kills pass level 1's target of 5, so the win comes from play itself and the test
        // only waits for the pop-up. The 120 coins are already saved before it shows.
        g.Kills(12);
        int coins = _PlayerPrefs.GetCoins();
        Assert.Equal(120, coins);
        Assert.True(g.RunUntilShown(LevelPopup.Complete, 6f));
        // An interstitial may have come up with the result, and it has to be closed before the
        // button below is tapped.
        if (g.Game.Ads.InterstitialShowing) g.Game.Tap("AdClose");
        g.Game.Tap(nameof(GamePlayScript.ShowDoubleCoinsRewardedAd));
        // This object going inactive is the sign that the ad's reward has arrived, so the saved
        // coins are read only after it.
        Assert.True(g.Game.RunUntil(() => !g.Flow.x22!.ActiveSelf, 8f));
        Assert.Equal(coins + 120, _PlayerPrefs.GetCoins());
        g.Game.Run(1.5f);
        Assert.Equal("Coins: 240", g.Flow.finalCoinsText2!.Value);
        Assert.False(g.Flow.x21!.ActiveSelf);
        Assert.Equal(0f, g.World.Time.TimeScale);
        Assert.True(g.Shown(LevelPopup.Complete));
    }

    [Fact]
    public void Winning_the_highest_level_7_unlocks_8_and_free_mode_and_level_3_later_shows_the_notice_again()
    {
        // The saved "Level" equals the level played, which makes this a win of the highest level.
        // Each game sits in its own using block so that it is disposed before the next one sets up
        // the shared GameManager.
        using (var g = new LevelGame(level: 7, prefs: s => s.SetInt("Level", 7)))
        {
            g.Flow.LevelWin();
            Assert.Equal(8, _PlayerPrefs.GetLevelNumber());
            Assert.Equal(2, _PlayerPrefs.GetAreaNumber());
            Assert.True(g.Shown(LevelPopup.FreeModeUnlocked));
            Assert.True(g.Shown(LevelPopup.Complete));
        }
        // Level 8 and area 2 are already saved here, so the win changes no progress and only the
        // notice is repeated.
        using (var g = new LevelGame(level: 3, prefs: s => { s.SetInt("Level", 8); s.SetInt("Area", 2); }))
        {
            g.Flow.LevelWin();
            Assert.Equal(8, _PlayerPrefs.GetLevelNumber());
            Assert.True(g.Shown(LevelPopup.FreeModeUnlocked));
        }
        using (var g = new LevelGame(level: 4, prefs: s => s.SetInt("Level", 9)))
        {
            g.Flow.LevelWin();
            Assert.Equal(9, _PlayerPrefs.GetLevelNumber()); // not the highest: nothing unlocks
            Assert.False(g.Shown(LevelPopup.FreeModeUnlocked));
        }
    }

    [Fact]
    public void Winning_level_15_shows_the_last_result_and_its_next_button_replays_15()
    {
        using var g = new LevelGame(level: 15, prefs: s => s.SetInt("Level", 15));
        g.Flow.LevelWin();
        Assert.True(g.Shown(LevelPopup.LastComplete));
        Assert.False(g.Shown(LevelPopup.Complete));
        Assert.Equal(15, _PlayerPrefs.GetLevelNumber());
        if (g.Game.Ads.InterstitialShowing) g.Game.Tap("AdClose");
        // Taken before the tap, so that the wait below ends on a load the button caused and not on
        // an earlier one.
        int loads = g.World.Scenes.LoadCount;
        g.Game.Tap(nameof(GamePlayScript.BtnNextLevel));
        Assert.True(g.Game.RunUntil(() => g.World.Scenes.LoadCount > loads, 3f));
        g.Game.Frame();
        Assert.Equal(15, _PlayerPrefs.GetCurrentLevelNumber());
        // Targets counts from zero, so level 15 is at index 14.
        Assert.Equal(LevelRules.Standard.Targets[14], g.Gm.TotalTargets); // level 15 again, from its start
        Assert.Equal(0, g.Gm.Enemy);
    }

    [Theory]
    [InlineData(0, new[] { false, false, true, false, false, true })]
    [InlineData(1, new[] { false, false, false, false, false, false })]
    public void The_rate_prompt_comes_with_every_third_win_of_a_run_until_the_player_rates(int rated, bool[] prompts)
    {
        using var g = new LevelGame(prefs: s => s.SetInt("Rate", rated));
        for (int win = 0; win < prompts.Length; win++)
        {
            // Reloading the scene gives every win a fresh level while the game object stays the
            // same, so the count of wins carries on. The prompts fall on wins 3 and 6, at indexes
            // 2 and 5.
            g.World.Scenes.LoadNow(SceneNames.LevelsGameplay);
            g.Game.Frame();
            g.Flow.LevelWin();
            Assert.Equal(prompts[win], g.Shown(LevelPopup.RateUs));
        }
        // The sixth win has just left its prompt open, so the rate button can be tapped without
        // another win.
        if (rated == 0)
        {
            if (g.Game.Ads.InterstitialShowing) g.Game.Tap("AdClose");
            g.Game.Tap(nameof(GamePlayScript.BtnRateUs));
            Assert.Equal(1, _PlayerPrefs.GetRateUs());
            Assert.False(g.Shown(LevelPopup.RateUs));
            Assert.Contains(g.Game.Ads.Calls, c => (string?)c["op"] == "openStorePage");
        }
    }

    [Fact]
    public void While_playing_only_the_pause_button_leaves_and_the_leave_buttons_live_in_the_pause_pop_up()
    {
        using var g = new LevelGame(level: 3);
        g.ReadMission();
        var tappable = g.World.Ui.TappableNames();
        Assert.Contains(nameof(GamePlayScript.BtnPause), tappable);
        foreach (var leave in new[] { "BtnNextLevel", "BtnReplay", "BtnMenu" }) Assert.DoesNotContain(leave, tappable);
        g.Game.Tap(nameof(GamePlayScript.BtnPause));
        Assert.True(g.Shown(LevelPopup.Pause));
        Assert.Equal(0f, g.World.Time.TimeScale);
        // The pop-up slides in although the time scale is 0, and its buttons are looked up only
        // after it has had time to arrive.
        g.Game.Run(0.5f);
        tappable = g.World.Ui.TappableNames();
        Assert.Contains("BtnReplay", tappable);
        Assert.Contains("BtnMenu", tappable);
        Assert.DoesNotContain("BtnNextLevel", tappable);
        g.Game.Tap(nameof(GamePlayScript.BtnResume));
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.False(g.Shown(LevelPopup.Pause));
    }

    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.Escape)]
    public void A_key_pauses_in_play_resumes_from_the_pause_pop_up_and_does_nothing_over_a_result(Key key)
    {
        using var g = new LevelGame();
        g.ReadMission();
        // Down for one frame and up for the next, so that each call is a separate press and not
        // one key held on.
        void Press() { g.World.Input.SetScriptKey(key, true); g.Game.Frame(); g.World.Input.SetScriptKey(key, false); g.Game.Frame(); }
        Press();
        Assert.True(g.Shown(LevelPopup.Pause));
        g.Game.Run(0.5f); // the pop-up slides in
        Press();
        Assert.False(g.Shown(LevelPopup.Pause));
        Assert.Equal(1f, g.World.Time.TimeScale);
        // Still one after two presses: the press that resumed was not reported as a pause.
        Assert.Equal(1, g.Count("PauseClicked"));

        g.Flow.TimeOver();
        Press();
        Assert.False(g.Shown(LevelPopup.Pause));
        Assert.Equal(1, g.Count("PauseClicked"));
    }

    [Fact]
    public void Pausing_over_a_result_shows_no_pause_pop_up()
    {
        using var g = new LevelGame();
        g.Flow.LevelWin();
        // Called directly, since a tap might not reach the button under the result. This way the
        // refusal has to come from the handler itself.
        g.Flow.BtnPause();
        Assert.False(g.Shown(LevelPopup.Pause));
        Assert.True(g.Shown(LevelPopup.Complete));
        Assert.Equal(0f, g.World.Time.TimeScale);
    }

    [Fact]
    public void With_sound_off_resuming_reports_nothing()
    {
        using var g = new LevelGame();
        g.Gm.isSound = false;
        g.Flow.BtnPause();
        g.Flow.BtnResume();
        // The second round, with sound on, ends at exactly one event, which shows that the event
        // does get counted and that the silent round added none.
        Assert.Equal(0, g.Count("ResumedFromPause"));
        g.Gm.isSound = true;
        g.Flow.BtnPause();
        g.Flow.BtnResume();
        Assert.Equal(1, g.Count("ResumedFromPause"));
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void Start_of_play_restores_the_control_scheme_and_offers_the_other(bool steering, int inputMode)
    {
        // The hook is used for its timing only and leaves the store alone: it runs before the
        // level scene loads, so the scheme is in place when play starts.
        using var g = new LevelGame(prefs: _ => GameManager.Instance.Steering = steering); // the scheme of an earlier level
        Assert.Equal(inputMode, Vehicle.VehicleController.InputMode);
        Assert.Equal(!steering, g.Flow.steering!.ActiveSelf);
        Assert.Equal(steering, g.Flow.touchScreen!.ActiveSelf);
        g.ReadMission();
        g.Game.Tap(steering ? nameof(GamePlayScript.BtnTouchScreen) : nameof(GamePlayScript.BtnSteering));
        Assert.Equal(!steering, g.Gm.Steering);
        // Two minus the mode swaps the two schemes: 2 becomes 0 and 0 becomes 2.
        Assert.Equal(2 - inputMode, Vehicle.VehicleController.InputMode);
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(15, 33)]
    public void The_mission_panel_names_the_level_target(int level, int target)
    {
        using var g = new LevelGame(level: level);
        Assert.True(g.Flow.story!.ActiveSelf);
        Assert.Equal($"SURVIVE & KILL {target} ZOMBIE", g.Flow.storyText!.Value);
        g.ReadMission();
        Assert.False(g.Flow.story.ActiveSelf);
    }
}
