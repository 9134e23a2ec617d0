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
        game.Tap("BtnAccept");
        game.Tap("BtnPlay");
        game.ExpectScene("1_CarSelection");
        game.Tap("BtnStart");
        game.ExpectScene("2_ModeSelection");
        game.Tap("BtnStart");
        game.ExpectScene("3_LevelSelection");
        game.Tap("BtnStart");
        game.ExpectScene("4_Gameplay");
        game.Frame();

        Assert.Equal(new[]
        {
            new AnalyticsEvent("MainMenu", "PlayButtonClicked", "None"),
            new AnalyticsEvent("CarSelection", "CarSelected", "None"),
            new AnalyticsEvent("ModeSelection", "ModeSelected", "Levels Mode"),
            new AnalyticsEvent("LevelsSelection", "LevelsSelected", "None"),
            new AnalyticsEvent("GamePlay", "GamePlayStartWithLevel", "1"),
            new AnalyticsEvent("GamePlay", "ModeSelected", "Levels Mode"),
        }, game.Events);

        var expected = new Dictionary<string, object>
        {
            ["Area"] = 1, ["AreaConditions"] = 1, ["Car1"] = 1, ["ConsentSet"] = 1, ["Level"] = 1, ["Policy"] = 1,
            ["Sound"] = 2, ["Vibration"] = 2, ["Volume"] = 1f, ["levelConditions"] = 1,
        };
        Assert.Equal(expected, game.World.Devices.Store.Snapshot());
        Assert.Equal(0, game.World.Exceptions.Count);

        // What the report shows is what is on disk, and what the analytics file holds.
        var sections = GameApp.ReportSections(game.World);
        Assert.Equal(expected.Count, ((Dictionary<string, object?>)sections["prefs"]!).Count);
        var reread = new FileKeyValueStore(game.DataDir, GameApp.StoreFileName);
        Assert.Equal(expected, reread.Snapshot());
        Assert.Equal(6, File.ReadAllLines(Path.Combine(game.DataDir, GameApp.AnalyticsFileName)).Length);
    }
}
