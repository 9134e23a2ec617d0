/*
 * Checks the screens between the main menu and gameplay: area, level and mode selection, plus the
 * whole click path through them. Most tests open one scene directly with seeded prefs, tap buttons
 * by name and compare the screen's lock and outline objects with the stored progress. Areas and
 * levels are numbered from 1 in button names and in the store, but from 0 in the arrays, so entry
 * n is at index n - 1. Highlighting an entry and being allowed to start it are separate: a locked
 * entry can be outlined, and BtnStart then refuses it.
 */
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Scenes;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Frontend;
using DeadAxle.Game.Services;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.Frontend;

public class SelectionTests
{
    [Fact]
    public void Fresh_mode_screen_unlocks_and_highlights_area_one_only()
    {
        using var game = new TestGame(scene: "2_ModeSelection");
        game.Frame();
        var a = game.Find<AreaSelection>();
        // The store was empty, so the screen has written both keys itself: Area holds how far the
        // player has unlocked, AreaConditions which entry is highlighted.
        Assert.Equal(1, game.World.Devices.Store.GetInt("Area"));
        Assert.Equal(1, game.World.Devices.Store.GetInt("AreaConditions"));
        Assert.False(a.locks[0].ActiveSelf);
        Assert.True(a.locks[1].ActiveSelf);
        Assert.True(a.outlines[0].ActiveSelf && !a.outlines[1].ActiveSelf);
    }

    [Fact]
    public void A_locked_area_is_highlighted_but_start_is_refused_silently_then_levels_mode_leads_on()
    {
        using var game = new TestGame(scene: "2_ModeSelection");
        var a = game.Find<AreaSelection>();
        game.Tap("BtnArea2");
        Assert.True(a.outlines[1].ActiveSelf && !a.outlines[0].ActiveSelf);
        Assert.Equal(2, GameManager.Instance.Mode);
        // Counted after BtnArea2 has been tapped, so that only a sound made by the refused
        // BtnStart could change the number.
        int clicks = a.click!.PlayCount;
        game.Tap("BtnStart");
        Assert.Equal(clicks, a.click.PlayCount);
        // Five seconds outlasts both the wait of the levels mode and the four seconds of the free
        // mode, so a load started by mistake would have shown by now.
        game.Run(5f);
        Assert.Equal("2_ModeSelection", game.Scene);
        Assert.False(a.loading!.ActiveSelf);

        game.Tap("BtnArea1");
        game.Tap("BtnStart");
        // The load is delayed: at 2.8 s the old scene must still be there, and ExpectScene then
        // waits for the new one.
        game.Run(2.8f);
        Assert.Equal("2_ModeSelection", game.Scene);
        game.ExpectScene("3_LevelSelection");
        Assert.Contains(new AnalyticsEvent("ModeSelection", "ModeSelected", "Levels Mode"), game.Events);
    }

    [Fact]
    public void Free_mode_once_unlocked_reports_and_loads_only_at_four_seconds()
    {
        using var game = new TestGame(scene: "2_ModeSelection", prefs: s => s.SetInt("Area", 2));
        var a = game.Find<AreaSelection>();
        game.Tap("BtnArea2");
        Assert.False(a.locks[1].ActiveSelf);
        game.Tap("BtnStart");
        Assert.True(a.loadingAd!.ActiveSelf);
        // The runs of 3.8 s and 0.3 s bracket the four-second mark. The event, isOk and the load
        // belong to the end of the wait, while the loadingAd panel is up from the tap.
        game.Run(3.8f);
        Assert.DoesNotContain(game.Events, e => e.Value == "Free Mode");
        Assert.False(a.isOk);
        game.Run(0.3f);
        Assert.Contains(new AnalyticsEvent("ModeSelection", "ModeSelected", "Free Mode"), game.Events);
        Assert.True(a.isOk);
        game.ExpectScene("5_Gameplay");
    }

    [Fact]
    public void With_level_eight_open_level_nine_is_refused_and_level_five_is_saved_before_any_wait()
    {
        using var game = new TestGame(scene: "3_LevelSelection", prefs: s => s.SetInt("Level", 8));
        game.Frame();
        var l = game.Find<LevelSelection>();
        // Level 8 unlocks indices 0 to 7, so the locks from index 8, which is level 9, up to 14
        // must be showing.
        for (int i = 0; i < 15; i++) Assert.Equal(i >= 8, l.locks[i].ActiveSelf);
        var haptics = (RecordingHaptics)game.World.Devices.Haptics;

        game.Tap("BtnLevel9");
        Assert.True(l.outlines[8].ActiveSelf);
        game.Tap("BtnStart");
        game.Run(5f);
        Assert.Equal("3_LevelSelection", game.Scene);
        // The refused level 9 must not reach the store. Had it been saved on the highlight,
        // gameplay would later start a locked level.
        Assert.Equal(1, game.World.Devices.Store.GetInt("levelConditions"));
        Assert.Empty(haptics.Played);

        game.Tap("BtnLevel5");
        game.Tap("BtnStart");
        // Checked straight after the tap, with no run in between, because the choice must be saved
        // before the loading wait and not at its end.
        Assert.Equal(5, game.World.Devices.Store.GetInt("levelConditions"));
        Assert.Equal(new[] { "Medium" }, haptics.Played);
        game.ExpectScene("4_Gameplay");
    }

    [Theory]
    [InlineData(-1, 0, 1, 1)]
    [InlineData(0, 99999, 1, 1)]
    [InlineData(int.MaxValue, int.MinValue, 15, 1)]
    [InlineData(99, 40, 15, 15)]
    [InlineData(6, 9, 6, 6)]
    public void Hand_edited_levels_are_brought_into_range_so_START_plays_a_level(int level, int current, int unlocked, int played)
    {
        using var game = new TestGame(scene: "3_LevelSelection", prefs: s => { s.SetInt("Level", level); s.SetInt("levelConditions", current); });
        game.Frame();
        var l = game.Find<LevelSelection>();
        // The locks must follow the clamped value: for a stored -1 they are drawn as for level 1,
        // so index 0 is open and the other 14 are locked.
        for (int i = 0; i < 15; i++) Assert.Equal(i >= unlocked, l.locks[i].ActiveSelf);
        Assert.Equal(unlocked, game.World.Devices.Store.GetInt("Level"));
        game.Tap("BtnStart");
        Assert.Equal(played, game.World.Devices.Store.GetInt("levelConditions"));
        game.ExpectScene("4_Gameplay");
    }

    [Theory]
    [InlineData("3_LevelSelection", "levelConditions", 7)]
    [InlineData("2_ModeSelection", "AreaConditions", 2)]
    public void The_highlighted_entry_is_rebuilt_from_the_store_when_the_screen_opens(string scene, string key, int value)
    {
        // Level 15 and Area 2 unlock everything, so the outline depends only on the key under
        // test. A stored 7 must light index 6 and no other.
        using var game = new TestGame(scene: scene, prefs: s => { s.SetInt(key, value); s.SetInt("Level", 15); s.SetInt("Area", 2); });
        game.Frame();
        var outlines = scene == "3_LevelSelection" ? game.Find<LevelSelection>().outlines : game.Find<AreaSelection>().outlines;
        for (int i = 0; i < outlines.Length; i++) Assert.Equal(i == value - 1, outlines[i].ActiveSelf);
    }

    [Fact]
    public void The_back_key_changes_nothing_outside_the_main_menu()
    {
        foreach (var scene in new[] { "1_CarSelection", "2_ModeSelection", "3_LevelSelection" })
        {
            using var game = new TestGame(scene: scene);
            // The key is held down for three seconds instead of pressed once, so a screen that
            // polls it in any frame would react. The missing BtnYes and BtnNo show that no exit
            // dialog opened.
            game.World.Input.SetScriptKey(DeadAxle.Engine.Input.Key.Escape, true);
            game.Run(3f);
            game.World.Input.SetScriptKey(DeadAxle.Engine.Input.Key.Escape, false);
            Assert.Equal(scene, game.Scene);
            Assert.DoesNotContain(game.World.Ui.TappableNames(), n => n is "BtnYes" or "BtnNo");
        }
    }

    [Fact]
    public void From_a_fresh_start_clicks_alone_reach_a_level_and_come_back_to_the_menu()
    {
        using var game = new TestGame();
        game.Tap("BtnAccept");
        game.Tap("BtnPlay");
        game.ExpectScene("1_CarSelection");
        game.Tap("BtnStart");
        game.ExpectScene("2_ModeSelection");
        game.Tap("BtnStart");
        game.ExpectScene("3_LevelSelection");
        game.Tap("BtnLevel1");
        game.Tap("BtnStart");
        game.ExpectScene("4_Gameplay");
        // The interstitial shown on the way is closed with a click as well.
        game.Tap("AdClose");
        game.Tap("BtnStoryOk");
        game.Tap("BtnPause", 15f); // the first level's hints hold the HUD for some 11 s
        game.Tap("BtnMenu", 30f);
        game.ExpectScene("0_MainMenu");
        // An interstitial may or may not be up on the return to the menu, and it would cover
        // BtnPlay, so it is closed only if showing.
        if (game.Ads.InterstitialShowing) game.Tap("AdClose");
        Assert.True(game.RunUntil(() => game.IsTappable("BtnPlay")), string.Join(", ", game.World.Ui.TappableNames()));
        // The world collects exceptions in a list, so an error on the way would go unnoticed
        // without this check at the end.
        Assert.Equal(0, game.World.Exceptions.Count);
    }

    [Fact]
    public void The_other_mode_screen_enlarges_the_picked_mode_and_loads_its_level_screen()
    {
        // The game starts without a scene because the test registers its own small one, with just
        // the objects ModeSelection needs. The builder fills screen when LoadNow runs it.
        using var game = new TestGame(scene: null);
        var catalog = GameApp.BuildCatalog();
        ModeSelection? screen = null;
        catalog.Add("6_Modes", (world, _) =>
        {
            screen = world.CreateObject("ModeSelection").AddComponent<ModeSelection>();
            screen.modes = new[] { world.CreateObject("mode1"), world.CreateObject("mode2") };
            var play = world.CreateObject("play");
            // Starts disabled so that the later check proves that picking a mode is what enables
            // it.
            screen.play = play.AddComponent(new Button { Interactable = false });
            screen.loading = world.CreateObject("loading");
            screen.loading.SetActive(false);
        });
        // The screen loads this scene at the end, so the catalog needs an entry for it; one bare
        // object will do.
        catalog.Add(ModeSelection.TargetScene, (world, _) => world.CreateObject("levels"));
        game.World.Scenes.Catalog = catalog;
        game.World.Scenes.LoadNow("6_Modes");
        game.Frame();

        // Modes count from 1, so 2 picks modes[1]. It stands at full scale while the other one
        // shrinks to 0.9 in X and Y.
        screen!.BtnMode(2);
        Assert.Equal(new System.Numerics.Vector3(0.9f, 0.9f, 1f), screen.modes[0].Transform.LocalScale);
        Assert.Equal(System.Numerics.Vector3.One, screen.modes[1].Transform.LocalScale);
        Assert.True(screen.play!.Interactable);
        screen.BtnStart();
        Assert.Equal(2, GameManager.Instance.Mode);
        Assert.True(screen.loading!.ActiveSelf);
        // The bar appears between 1.4 s and 1.6 s after BtnStart, although the loading panel is
        // already up at once.
        game.Run(1.4f);
        Assert.Null(screen.bar);
        game.Run(0.2f);
        Assert.NotNull(screen.bar);
        game.ExpectScene(ModeSelection.TargetScene);
    }
}
