/*
 * Drives the main menu through TestGame, a running game with recording devices, and checks what
 * the menu shows against what it writes to the key-value store. Each test starts a game,
 * optionally with seeded prefs, taps buttons by object name, then reads the MainMenu component,
 * the store and the fakes for ads, haptics and links. A setting is stored as 1 for off and 2 for
 * on, and its tick object sits at index value minus one. Tests that are not about the policy start
 * with it accepted, since its pop-up covers the other buttons.
 */
using System.Numerics;
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Frontend;
using DeadAxle.Game.Services;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.Frontend;

public class MainMenuTests
{
    /// <summary>
    /// Passed as the prefs argument, this seeds the flag that BtnAccept would write, so the menu
    /// opens with its buttons reachable and the volume is not reset to full.
    /// </summary>
    static void Accepted(IKeyValueStore s) => s.SetInt("Policy", 1);

    static void PressBack(TestGame game) => game.World.PressKey(Key.Escape);

    [Fact]
    public void First_start_turns_both_settings_on_fills_the_slider_and_holds_everything_behind_the_policy()
    {
        using var game = new TestGame();
        game.Run(1f);
        var menu = game.Find<MainMenu>();
        // With an empty store the menu itself has to write the defaults, so the values read below
        // are its own output and not fallbacks: GetInt gives 0 for an unset key, as the Policy
        // check in the next test shows.
        var store = game.World.Devices.Store;
        Assert.Equal(2, store.GetInt("Sound"));
        Assert.Equal(2, store.GetInt("Vibration"));
        Assert.Equal(1f, store.GetFloat("Volume"));
        Assert.Equal(1, store.GetInt("ConsentSet"));
        Assert.True(GameManager.Instance.isSound && GameManager.Instance.isVibrate);
        Assert.True(menu.soundsTicks[1].ActiveSelf && !menu.soundsTicks[0].ActiveSelf);
        Assert.True(menu.vibrationTicks[1].ActiveSelf && !menu.vibrationTicks[0].ActiveSelf);
        Assert.Equal(1f, menu.musicSlider!.Value);
        Assert.Equal(1f, menu.musicFilling!.FillAmount);
        Assert.True(menu.policy!.ActiveSelf);
        Assert.False(game.IsTappable("BtnPlay"));

        // With the policy up, the back key must not open the exit dialog over it, and ads must
        // stay uninitialised until the player has accepted.
        PressBack(game);
        Assert.False(menu.Dailog!.ActiveSelf);
        Assert.False(game.Ads.IsInitialised);
    }

    [Fact]
    public void Declining_closes_the_policy_for_this_visit_only_and_accepting_ends_it_for_good()
    {
        // The three games below share this folder, so each one sees what the one before it saved.
        // Every game is disposed before the next opens, and the random suffix keeps parallel or
        // repeated runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "deadaxle-policy-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new TestGame(dataDir: dir))
            {
                game.Tap("BtnDecline");
                Assert.False(game.Find<MainMenu>().policy!.ActiveSelf);
                // Declining writes nothing, which is why the second game below finds the policy
                // open again and can tap BtnAccept.
                Assert.Equal(0, game.World.Devices.Store.GetInt("Policy"));
                Assert.False(game.Ads.IsInitialised);
                Assert.True(game.IsTappable("BtnPlay"));
            }
            using (var game = new TestGame(dataDir: dir))
            {
                game.Tap("BtnAccept");
                Assert.Equal(1, game.World.Devices.Store.GetInt("Policy"));
                Assert.True(game.Ads.IsInitialised);
            }
            using (var game = new TestGame(dataDir: dir))
            {
                // No button is tapped before these checks: the saved flag alone has to keep the
                // policy closed and initialise the ads.
                game.Frame();
                Assert.False(game.Find<MainMenu>().policy!.ActiveSelf);
                Assert.True(game.Ads.IsInitialised);
                // The policy stays readable from the menu, and its link opens the page.
                game.Tap("BtnPrivacyPolicy");
                game.Tap("BtnSiteLink");
                Assert.Contains(MainMenu.PrivacyPolicyUrl, ((RecordingUrlOpener)game.World.Devices.Opener).Opened);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Sound_toggle_saves_pauses_the_listener_and_keeps_the_music_playing()
    {
        using var game = new TestGame(prefs: Accepted);
        var menu = game.Find<MainMenu>();
        game.Tap("BtnSetting");
        game.Tap("HandleSound");
        Assert.Equal(1, game.World.Devices.Store.GetInt("Sound"));
        Assert.False(GameManager.Instance.isSound);
        Assert.True(game.World.Audio.ListenerPaused);
        Assert.True(menu.soundsTicks[0].ActiveSelf && !menu.soundsTicks[1].ActiveSelf);
        var music = MenuMusic.Find(game.World)!;
        // The pause is global, so the music survives it through its own IgnoreListenerPause flag.
        // Losing that flag would silence the menu whenever sound is switched off.
        Assert.True(music.IsPlaying && music.IgnoreListenerPause);

        game.Tap("HandleSound");
        Assert.Equal(2, game.World.Devices.Store.GetInt("Sound"));
        Assert.False(game.World.Audio.ListenerPaused);
        Assert.True(menu.soundsTicks[1].ActiveSelf);
    }

    [Fact]
    public void Vibration_toggle_pulses_once_only_when_turned_on()
    {
        using var game = new TestGame(prefs: Accepted);
        var haptics = (RecordingHaptics)game.World.Devices.Haptics;
        game.Tap("BtnSetting");
        game.Tap("HandleVibration");
        Assert.Equal(1, game.World.Devices.Store.GetInt("Vibration"));
        Assert.False(GameManager.Instance.isVibrate);
        Assert.Empty(haptics.Played);
        game.Tap("HandleVibration");
        Assert.Equal(2, game.World.Devices.Store.GetInt("Vibration"));
        // The list covers both taps, so one entry proves that switching off added no pulse and
        // switching on added exactly one.
        Assert.Equal(new[] { "Medium" }, haptics.Played);
    }

    [Fact]
    public void A_saved_sound_off_starts_with_the_listener_paused_and_the_music_at_the_saved_volume()
    {
        using var game = new TestGame(prefs: s => { Accepted(s); s.SetInt("Sound", 1); s.SetFloat("Volume", 0.4f); });
        game.Frame();
        var music = MenuMusic.Find(game.World)!;
        Assert.True(game.World.Audio.ListenerPaused);
        Assert.True(music.IsPlaying);
        // The music must take its volume from the store even while the listener is paused, because
        // the sound switch and the music slider are separate settings.
        Assert.Equal(0.4f, music.Volume, 3);
        Assert.Equal(0.4f, game.Find<MainMenu>().musicFilling!.FillAmount, 3);
    }

    [Theory]
    [InlineData(1, 0f, 0f)]   // accepted: a silent choice stays silent
    [InlineData(0, 0f, 1f)]   // before acceptance the volume is reset to full
    public void A_saved_volume_of_zero_is_reset_only_before_the_policy_is_accepted(int policy, float saved, float expected)
    {
        // The same stored 0 has two outcomes: with Policy 1 it is the player's choice and stays 0,
        // with Policy 0 it becomes 1. The unset key of a first start takes the second path too.
        using var game = new TestGame(prefs: s => { s.SetInt("Policy", policy); s.SetFloat("Volume", saved); });
        game.Frame();
        Assert.Equal(expected, game.World.Devices.Store.GetFloat("Volume"));
        Assert.Equal(expected, MenuMusic.Find(game.World)!.Volume);
    }

    [Fact]
    public void Dragging_the_music_slider_saves_the_volume_and_moves_the_fill_and_the_music()
    {
        using var game = new TestGame(prefs: Accepted);
        var menu = game.Find<MainMenu>();
        game.Tap("BtnSetting");
        game.Run(1f);
        var rect = menu.musicSlider!.GameObject.GetComponent<UiRect>()!.ScreenRect;
        // ScreenRect is in canvas units while the pointer works in screen pixels, hence the
        // conversion. A point a quarter of the width from the left edge should give a value of
        // 0.25, compared to two decimals.
        var at = game.World.Ui.CanvasToScreen(new Vector2(rect.X + rect.Width * 0.25f, rect.Center.Y));
        // Press and release each get their own frame so that the UI sees both states. The pointer
        // does not move in between; pressing on the track is enough to set the value.
        game.World.Input.SetPointer(at, true);
        game.Frame();
        game.World.Input.SetPointer(at, false);
        game.Frame();
        float v = game.World.Devices.Store.GetFloat("Volume");
        Assert.Equal(0.25f, v, 2);
        // Compared exactly, not with a tolerance: the fill and the music must carry the same float
        // that was stored.
        Assert.Equal(v, menu.musicFilling!.FillAmount);
        Assert.Equal(v, MenuMusic.Find(game.World)!.Volume);
    }

    [Fact]
    public void The_back_key_opens_the_exit_dialog_only_when_nothing_else_is_up()
    {
        using var game = new TestGame(prefs: Accepted);
        var menu = game.Find<MainMenu>();
        game.Tap("BtnSetting");
        // The settings window is open here, so the key must leave the dialog closed. It does not
        // close the settings either, which is why BtnCross is still there to tap.
        PressBack(game);
        Assert.False(menu.Dailog!.ActiveSelf);
        game.Tap("BtnCross");
        Assert.False(menu.setting!.ActiveSelf);

        PressBack(game);
        Assert.True(menu.Dailog.ActiveSelf);
        // An open dialog has to block the buttons behind it, otherwise the settings could be
        // opened underneath.
        Assert.False(game.IsTappable("BtnSetting"));
        game.Tap("BtnNo");
        Assert.False(menu.Dailog.ActiveSelf);
        Assert.False(game.World.QuitRequested);

        PressBack(game);
        game.Tap("BtnYes");
        // Quitting only raises a flag on the world, so the test process goes on and can check it.
        Assert.True(game.World.QuitRequested);
    }

    [Fact]
    public void Rate_us_reports_saves_and_opens_the_store_page_and_more_games_opens_the_maker_listing()
    {
        using var game = new TestGame(prefs: Accepted);
        game.Tap("RateUs");
        Assert.Equal(1, game.World.Devices.Store.GetInt("Rate"));
        Assert.Contains(new AnalyticsEvent("MainMenu", "Rateus", "None"), game.Events);
        Assert.Contains(game.Ads.Calls, c => (string)c["op"]! == "openStorePage");
        game.Tap("BtnMoreGames");
        Assert.Contains(MainMenu.StoreDeveloperUrl, ((RecordingUrlOpener)game.World.Devices.Opener).Opened);
    }

    [Fact]
    public void Play_reports_its_event_only_when_the_load_starts_three_seconds_later()
    {
        using var game = new TestGame(prefs: Accepted);
        game.Tap("BtnPlay");
        // The two runs bracket the three-second wait: nothing at 2.8 s, reported by 3.2 s.
        // Reporting at the tap would also count loads that never began.
        game.Run(2.8f);
        Assert.DoesNotContain(game.Events, e => e.Key == "PlayButtonClicked");
        game.Run(0.4f);
        Assert.Contains(game.Events, e => e.Key == "PlayButtonClicked");
        game.ExpectScene("1_CarSelection");
    }
}
