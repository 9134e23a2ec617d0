/*
 * Plays the game through its buttons across whole chains of scenes, from the main menu into
 * gameplay and back. Both classes drive a TestGame, which starts in the main menu on a temporary
 * data folder; a tap waits for its button to be reachable, so the taps must follow the order a
 * player would meet the screens and ads. The first class compares the analytics events and stored
 * values of a first start with exact lists, in memory and on disk. The second walks the longer
 * round of free mode, levels mode, a win, the next level and a replay.
 */
using DeadAxle.Game.Gameplay;
using DeadAxle.Engine.Devices;
using DeadAxle.Game.Services;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.Scenes;

public class SceneChainTests
{
    [Fact]
    public void First_start_from_the_menu_to_a_level_reports_every_event_in_order_and_saves_first_start_values()
    {
        using var game = new TestGame();
        game.ClickToFirstLevel();
        game.Frame();

        // Order counts here: the menu scenes report first, then the gameplay scene adds the level
        // and the mode.
        Assert.Equal(new[]
        {
            new AnalyticsEvent("MainMenu", "PlayButtonClicked", "None"),
            new AnalyticsEvent("CarSelection", "CarSelected", "None"),
            new AnalyticsEvent("ModeSelection", "ModeSelected", "Levels Mode"),
            new AnalyticsEvent("LevelsSelection", "LevelsSelected", "None"),
            new AnalyticsEvent("GamePlay", "GamePlayStartWithLevel", "1"),
            new AnalyticsEvent("GamePlay", "ModeSelected", "Levels Mode"),
        }, game.Events);

        // The whole store is compared, so a new key saved on first start must be added here too.
        var expected = new Dictionary<string, object>
        {
            ["Area"] = 1, ["AreaConditions"] = 1, ["Car1"] = 1, ["ConsentSet"] = 1, ["Level"] = 1, ["Policy"] = 1,
            ["Sound"] = 2, ["Vibration"] = 2, ["Volume"] = 1f, ["levelConditions"] = 1,
            ["Tutorial"] = 1, // level 1's hints have been shown
        };
        Assert.Equal(expected, game.World.Devices.Store.Snapshot());
        Assert.Equal(0, game.World.Exceptions.Count);

        // What the report shows is what is on disk, and what the analytics file holds.
        var sections = GameApp.ReportSections(game.World);
        Assert.Equal(expected.Count, ((Dictionary<string, object?>)sections["prefs"]!).Count);
        // A second store opened on the same folder reads the values from the file, not from the
        // running game's memory.
        var reread = new FileKeyValueStore(game.DataDir, GameApp.StoreFileName);
        Assert.Equal(expected, reread.Snapshot());
        Assert.Equal(6, File.ReadAllLines(Path.Combine(game.DataDir, GameApp.AnalyticsFileName)).Length);
    }
}

/// <summary>
/// Keeps one game alive over many scene loads, so state left behind by one scene would show up in a
/// later one.
/// </summary>
public class SceneChainRoundTests
{
    [Fact]
    public void The_whole_chain_runs_back_and_forth_free_mode_next_level_replay_and_menu()
    {
        // A first start saves Area as 1; here 2 is stored before the menu loads, ahead of the tap
        // on BtnArea2.
        using var game = new TestGame(prefs: s => s.SetInt("Area", 2));
        game.Tap("BtnAccept");
        game.Tap("BtnPlay");
        game.ExpectScene("1_CarSelection");
        game.Tap("BtnBack");
        game.ExpectScene("0_MainMenu");
        game.Tap("BtnPlay");
        game.ExpectScene("1_CarSelection");
        game.Tap("BtnStart");
        game.ExpectScene("2_ModeSelection");
        game.Tap("BtnArea2");
        game.Tap("BtnStart");
        game.ExpectScene("5_Gameplay");
        game.Tap("AdClose"); // the free-mode interstitial
        game.Tap("BtnStoryOk");
        game.Tap("BtnPause");
        game.Tap("BtnMenu");
        game.ExpectScene("0_MainMenu");
        // An interstitial is up over the menu as well, and has to go before BtnPlay can be
        // reached.
        game.Tap("AdClose");
        game.Tap("BtnPlay");
        game.ExpectScene("1_CarSelection");
        game.Tap("BtnStart");
        game.ExpectScene("2_ModeSelection");
        game.Tap("BtnArea1");
        game.Tap("BtnStart");
        game.ExpectScene("3_LevelSelection");
        game.Tap("BtnBack");
        game.ExpectScene("2_ModeSelection");
        // No area is tapped this time: the earlier choice of BtnArea1 must still hold after going
        // back.
        game.Tap("BtnStart");
        game.ExpectScene("3_LevelSelection");
        game.Tap("BtnStart");
        game.ExpectScene("4_Gameplay");
        game.Tap("AdClose");
        game.Tap("BtnStoryOk");
        // Until zombies roam the level, its kills come in through the kill entry.
        for (int i = 0; i < GameManager.Instance.TotalTargets; i++) LevelCompletion.Static!.CountKill(System.Numerics.Vector3.Zero);
        Assert.True(game.RunUntil(() => game.Ads.InterstitialShowing, 6f)); // the win's interstitial
        game.Tap("AdClose");
        // Next level and replay load a gameplay scene from a gameplay scene, so the load count
        // shows the change where the scene name could not. It is read before the tap, or the load
        // might be missed.
        int loads = game.World.Scenes.LoadCount;
        game.Tap("BtnNextLevel");
        Assert.True(game.RunUntil(() => game.World.Scenes.LoadCount > loads, 3f));
        Assert.Equal(2, _PlayerPrefs.GetCurrentLevelNumber());
        loads = game.World.Scenes.LoadCount;
        game.Tap("BtnStoryOk");
        game.Tap("BtnPause");
        game.Tap("BtnReplay");
        Assert.True(game.RunUntil(() => game.World.Scenes.LoadCount > loads, 3f));
        game.Frame(); // the reloaded scene starts
        Assert.Equal("4_Gameplay", game.Scene);
        Assert.Equal(2, _PlayerPrefs.GetCurrentLevelNumber());
        Assert.Equal(0, game.World.Exceptions.Count);
        // One start of level 2 comes from the next-level button and one from the replay.
        Assert.Equal(2, game.Events.Count(e => e.Event == "GamePlay" && e.Key == "GamePlayStartWithLevel" && e.Value == "2"));
    }
}
