/*
 * Plays single levels through LevelGame, which wraps a TestGame and exposes the game state as Gm,
 * the pop-up flow as Flow, and the car and its damage. A test picks level rules, usually dismisses
 * the mission text with ReadMission, then forces a cause by adding kills or by setting hit points,
 * fuel or time, and runs frames. The cause sets a flag on Gm or a controller first; the pop-up,
 * the event and the played-level record follow after a wait. Many checks therefore come in two
 * steps, one frame after the cause and again after the delay.
 */
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.Level;

/// <summary>The three endings: the kill target, the countdown, fuel and health; and endings that meet.</summary>
public class EndingTests
{
    [Fact]
    public void Level_rules_are_checked_when_made()
    {
        // There must be one target for each of the 15 levels, so 14 are refused, as are a negative
        // target and a clock or tank of zero. A target of 0 is valid and is used below for an
        // instant win.
        Assert.Throws<ArgumentException>(() => new LevelRules(new int[14]));
        Assert.Throws<ArgumentException>(() => LevelRules.Uniform(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelRules.Uniform(1, startSeconds: 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelRules.Uniform(1, tank: 0f));
        var t = LevelRules.Standard.Targets;
        Assert.Equal(5, t[0]);
        Assert.True(t[14] >= 30);
        for (int i = 1; i < t.Count; i++) Assert.True(t[i] > t[i - 1], "targets rise with the level");
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(8, false)]
    [InlineData(15, false)]
    [InlineData(7, true)]
    public void Every_level_starts_with_180_seconds_no_kills_no_shield_and_its_target(int level, bool freeMode)
    {
        using var g = new LevelGame(level: level, freeMode: freeMode);
        Assert.Equal(0, g.Gm.Enemy);
        Assert.False(g.Gm.Shielded || g.Gm.win || g.Gm.gameover || g.Gm.timeover);
        // In free mode the level number has no effect on the target, which is 0. Otherwise level n
        // reads Targets[n - 1].
        Assert.Equal(freeMode ? 0 : LevelRules.Standard.Targets[level - 1], g.Gm.TotalTargets);
        // The clock is already running when the game is handed over, so up to two frames may be
        // gone. The display drops the fraction, so 179.98 s reads 02 : 59.
        Assert.InRange(g.Gm.timeCounter, 180f - 2 * TestGame.Dt, 180f);
        if (!freeMode) Assert.Equal("02 : 59", TimeHandler.Static!.timer!.Value);
    }

    [Fact]
    public void A_target_of_zero_is_won_on_the_first_frame_and_the_result_follows_four_seconds_later()
    {
        using var g = new LevelGame(rules: LevelRules.Uniform(0));
        // No frame is run here because LevelGame has already run the first one, and 0 kills
        // satisfy a target of 0.
        Assert.True(g.Gm.win);
        Assert.True(g.Flow.zeroAlpha!.ActiveSelf);
        g.Game.Run(3.9f);
        Assert.False(g.Shown(LevelPopup.Complete));
        // With the 3.9 s above, this allows the result until 4.2 s, which brackets the four-second
        // wait.
        Assert.True(g.RunUntilShown(LevelPopup.Complete, 0.3f));
        Assert.Equal(1, g.Count("LevelCompleted"));
    }

    [Fact]
    public void Kills_through_the_kill_entry_count_pay_ten_each_and_win_at_the_target()
    {
        // The unlocked level is seeded as 2, the level being played, so that winning it moves the
        // stored number on to 3.
        using var g = new LevelGame(level: 2, rules: LevelRules.Uniform(3), prefs: s => s.SetInt("Level", 2));
        g.ReadMission();
        g.Kills(2);
        g.Game.Frame();
        Assert.Equal("2 / 3", g.Flow.enemyText!.Value);
        Assert.Equal("20", g.Flow.coinsText!.Value);
        Assert.False(g.Gm.win);
        // The third kill reaches the target; the flag is checked one frame later because the win
        // is decided during a frame, not in the kill itself.
        g.Kills(1);
        g.Game.Frame();
        Assert.True(g.Gm.win);
        Assert.True(g.RunUntilShown(LevelPopup.Complete, 5f));
        Assert.Equal(30, _PlayerPrefs.GetCoins()); // the result pays nothing more
        Assert.Equal(3, _PlayerPrefs.GetLevelNumber());
        Assert.Equal(1, g.Interstitials);
    }

    [Fact]
    public void The_target_reached_while_wrecked_declares_nothing_until_a_continue_clears_the_wreck()
    {
        using var g = new LevelGame(rules: LevelRules.Uniform(2));
        g.ReadMission();
        g.Damage.hitPoints = 1;
        // One hit point already counts as wrecked, so gameover is set before the kills come in and
        // takes priority over the target.
        g.Game.Frame();
        Assert.True(g.Gm.gameover);
        g.Kills(2);
        g.Game.Frame();
        Assert.False(g.Gm.win);
        Assert.True(g.RunUntilShown(LevelPopup.Failed, 3f));
        g.Flow.BtnContniue();
        // The two kills are kept through the failure. Once the continue clears gameover, the next
        // frame finds 2 of 2 and declares the win.
        g.Game.Frame();
        Assert.True(g.Gm.win);
    }

    [Fact]
    public void The_countdown_warns_below_eleven_seconds_shows_00_00_and_times_out_a_second_later()
    {
        // Starting at 13 s leaves about two seconds of silence before the warning threshold, which
        // keeps the test short.
        using var g = new LevelGame(rules: LevelRules.Uniform(50, startSeconds: 13f));
        g.ReadMission();
        var time = TimeHandler.Static!;
        Assert.True(g.Game.RunUntil(() => g.Gm.timeCounter < 11f, 3f));
        g.Game.Frame();
        Assert.True(time.timerSound!.IsPlaying);
        Assert.Equal("00 : 10", time.timer!.Value);

        // A clock pickup at 10 s: 25 s, the warning stops, and sounds again below 11 s.
        g.Gm.timeCounter += Pickups.TimeBonus;
        // The reset goes with the added time: it stops the sound and lets the warning start a
        // second time when the clock falls below 11 s again.
        time.TimerSoundReset();
        g.Game.Frame();
        Assert.False(time.timerSound.IsPlaying);
        Assert.True(g.Game.RunUntil(() => time.timerSound.IsPlaying, 20f));
        Assert.InRange(g.Gm.timeCounter, 10.9f, 11f);

        Assert.True(g.Game.RunUntil(() => time.timer.Value == "00 : 00", 15f));
        // The wait is measured from the moment the display reads zero. The timeover flag follows
        // on the next frame, the pop-up one second after zero, with three frames of slack.
        double zeroAt = g.Game.GameTime;
        g.Game.Frame();
        Assert.True(g.Gm.timeover);
        Assert.False(time.timerSound.IsPlaying);
        Assert.True(g.RunUntilShown(LevelPopup.TimeOver, 2f));
        Assert.InRange(g.Game.GameTime - zeroAt, 1f, 1f + 3 * TestGame.Dt);
        Assert.Equal("00 : 00", time.timer.Value);
        Assert.Equal(1, g.Game.Events.Count(e => e.Key == "LevelFailed" && e.Value == "1 Timeover"));
        // Game time is stopped once the pop-up is up, so nothing goes on moving behind it.
        Assert.Equal(0f, g.World.Time.TimeScale);
    }

    [Fact]
    public void Pausing_freezes_the_clock()
    {
        using var g = new LevelGame();
        g.ReadMission();
        g.Flow.BtnPause();
        // Both the exact value and the displayed text are taken after the pause, so any difference
        // after three seconds means that the clock still ran.
        float t = g.Gm.timeCounter;
        var shown = TimeHandler.Static!.timer!.Value;
        g.Game.Run(3f);
        Assert.Equal(t, g.Gm.timeCounter);
        Assert.Equal(shown, TimeHandler.Static.timer.Value);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(0, true)]
    public void A_car_with_two_hit_points_is_intact_and_with_one_it_is_wrecked(int hitPoints, bool wrecked)
    {
        using var g = new LevelGame();
        g.ReadMission();
        g.Damage.hitPoints = hitPoints;
        g.Game.Frame();
        // Every sign of a wreck has to change together on the same frame: the two flags, the car's
        // control, the fire and the overlay. The Failed pop-up comes two seconds later.
        Assert.Equal(wrecked, g.Gm.gameover);
        Assert.Equal(wrecked, HealthController.Instance!.Destroyed);
        Assert.Equal(wrecked, !g.Car.controlEnabled);
        Assert.Equal(wrecked, Game_Controller.Static!.player!.Transform.Find("Fire")!.GameObject.ActiveSelf);
        Assert.Equal(wrecked, g.Flow.zeroAlpha!.ActiveSelf);
        g.Game.Run(2.1f);
        Assert.Equal(wrecked, g.Shown(LevelPopup.Failed));
    }

    [Fact]
    public void A_wrecked_car_in_a_won_level_triggers_nothing()
    {
        using var g = new LevelGame(rules: LevelRules.Uniform(0));
        // The level is won before the car is damaged, so the win must keep the health check from
        // starting a second ending.
        Assert.True(g.Gm.win);
        g.Damage.hitPoints = 0;
        g.Game.Run(1f);
        Assert.False(g.Gm.gameover);
        Assert.True(g.RunUntilShown(LevelPopup.Complete, 4f));
    }

    [Fact]
    public void Fuel_and_health_out_on_one_frame_fail_the_level_once()
    {
        using var g = new LevelGame();
        g.ReadMission();
        // The fuel gauge needs one frame to reach 0, so the tank is emptied a frame before the hit
        // points. That makes both fail sequences start on the same frame.
        g.Car.fuelLevel = 0f;
        g.Game.Frame(); // the gauge reaches 0
        g.Damage.hitPoints = 0;
        g.Game.Frame(); // both sequences on this frame
        Assert.True(FuelController.Static!.once);
        Assert.True(HealthController.Instance!.Destroyed);
        Assert.True(g.RunUntilShown(LevelPopup.Failed, 3f));
        // The extra second gives the second sequence time to finish; it must add no event, no
        // interstitial and no played-level record.
        g.Game.Run(1f);
        Assert.Equal(1, g.Count("LevelFailed"));
        Assert.Equal(1, g.Interstitials);
        Assert.Single(g.World.GetSystem<PlayedLevels>()!.All);
    }

    [Fact]
    public void Two_endings_within_the_first_ones_wait_show_the_first_ones_pop_up_not_none()
    {
        // A two-second clock runs out while the wreck is still waiting for its own two-second fail
        // step, so the two endings overlap.
        using var g = new LevelGame(rules: LevelRules.Uniform(50, startSeconds: 2f));
        g.ReadMission();
        g.Damage.hitPoints = 0; // wrecked; the fail step comes 2 s later
        g.Game.Frame();
        Assert.True(g.Game.RunUntil(() => g.Gm.timeover, 3f)); // the clock runs out meanwhile
        // A time scale of 0 marks the first pop-up. The two seconds after it let the other ending
        // try to show its own.
        Assert.True(g.Game.RunUntil(() => g.World.Time.TimeScale == 0f, 3f));
        g.Game.Run(2f);
        int shown = Enumerable.Range(0, GamePlayScript.PopupCount).Count(i => g.Flow.popups[i].ActiveSelf);
        Assert.Equal(1, shown);
        // Either ending may come first, so both pop-ups are accepted. What matters is that exactly
        // one is up and that it offers a button to go on.
        Assert.True(g.Shown(LevelPopup.TimeOver) || g.Shown(LevelPopup.Failed));
        Assert.NotEmpty(g.World.Ui.TappableNames().Intersect(new[] { "BtnReplay", "AdConfirmationPopup" }));
    }

    [Fact]
    public void Out_of_fuel_the_car_stays_without_control_until_the_rewarded_continue_brings_it_back_full()
    {
        using var g = new LevelGame(rules: LevelRules.Uniform(50, tank: 1f));
        // A rewarded ad is ready only after this call. The test starts with the policy not
        // accepted, so nothing else has made it.
        g.Game.Ads.Initialize();
        g.ReadMission();
        g.World.Input.SetScriptKey(Engine.Input.Key.W, true);
        Assert.True(g.Game.RunUntil(() => FuelController.Static!.once, 60f), "the tank runs dry");
        Assert.True(FuelController.Static!.WarningStarted);
        Assert.False(g.Gm.gameover); // fuel leaves it to the fail step
        // Control is handed back on purpose: with the tank empty it must be taken away again on
        // the next frame, not just once.
        g.Car.controlEnabled = true;
        g.Game.Frame();
        Assert.False(g.Car.controlEnabled);
        Assert.True(g.RunUntilShown(LevelPopup.Failed, 3f));
        Assert.True(g.Gm.gameover);
        g.World.Input.SetScriptKey(Engine.Input.Key.W, false);
        if (g.Game.Ads.InterstitialShowing) g.Game.Tap("AdClose");

        // The buttons carry the names of the methods they call, so nameof keeps the taps in step
        // if a method is renamed.
        g.Game.Tap(nameof(GamePlayScript.AdConfirmationPopup));
        Assert.True(g.Shown(LevelPopup.AdConfirmation));
        g.Game.Tap(nameof(GamePlayScript.ShowRewardedAd));
        Assert.True(g.Game.RunUntil(() => !g.Shown(LevelPopup.Failed), 8f));
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.False(g.Gm.gameover);
        Assert.False(g.Flow.zeroAlpha!.ActiveSelf);
        // Closing the pop-up restores the time scale and flags, but the refill is checked only
        // after a further frame. Fuel is compared loosely because the running engine uses some at
        // once.
        g.Game.Frame();
        Assert.Equal(g.Car.tankCapacity, g.Car.fuelLevel, 2);
        Assert.True(g.Car.controlEnabled && g.Car.engineRunning);
        Assert.Equal(g.Damage.maxHitPoints, g.Damage.hitPoints);
        Assert.False(FuelController.Static.once);
        Assert.Equal(1, g.Count("RewardGiven"));
    }

    [Fact]
    public void A_rewarded_ad_that_is_not_ready_leads_to_the_no_ad_pop_up_over_the_failed_one()
    {
        using var g = new LevelGame();
        g.Flow.LevelFail();
        g.Flow.AdConfirmationPopup();
        // The flow methods are called directly, without taps. The failed pop-up stays open
        // underneath, so closing the notice with BtnOk leads back to it.
        g.Flow.ShowRewardedAd(); // never initialised: not ready
        Assert.True(g.Shown(LevelPopup.AdNotAvailable));
        Assert.False(g.Shown(LevelPopup.AdConfirmation));
        Assert.True(g.Shown(LevelPopup.Failed));
        g.Flow.BtnOk();
        Assert.False(g.Shown(LevelPopup.AdNotAvailable));
        Assert.Equal(1, g.Count("RewardFail"));
    }

    [Fact]
    public void Free_mode_counts_kills_up_has_no_clock_or_target_and_ends_only_by_fuel_or_health()
    {
        using var g = new LevelGame(level: 4, freeMode: true);
        g.ReadMission();
        Assert.Equal("SURVIVE & KILL AS MANY ZOMBIES AS YOU CAN", g.Flow.storyText!.Value);
        g.Kills(40);
        // Six seconds is longer than the four-second wait before a result, so a win declared by
        // mistake would have shown.
        g.Game.Run(6f);
        Assert.False(g.Gm.win);
        Assert.Equal("40", g.Flow.enemyText!.Value);
        Assert.InRange(g.Gm.timeCounter, 179.9f, 180f); // the clock never runs
        g.Damage.hitPoints = 0;
        Assert.True(g.RunUntilShown(LevelPopup.Failed, 3f));
        Assert.Equal(LevelEnding.Failed, g.World.GetSystem<PlayedLevels>()!.All[^1].Ending);
        // Free mode pays the same ten coins a kill: 40 kills make 400, and the record of the
        // failed run must include them.
        Assert.Equal(400, g.World.GetSystem<PlayedLevels>()!.All[^1].Coins);
    }
}
