using DeadAxle.Game.State;
namespace DeadAxle.Game.Services;

/// <summary>Event names: the member's name is what is sent.</summary>
public enum analyticsScenes
{
    MainMenu = 0,
    LevelsSelection = 1,
    GamePlay = 2,
    MiniGame = 3,
    Loading = 4,
    CarSelection = 5,
    ModeSelection = 6,
}

/// <summary>Keys of game events: the member's name is what is sent.</summary>
public enum analyticsGameEvents
{
    PlayButtonClicked = 0,
    LevelsSelected = 1,
    CarSelected = 2,
    ModeSelected = 3,
    LevelFailed = 4,
    LevelCompleted = 5,
    PauseClicked = 6,
    ResumedFromPause = 7,
    LevelRestarted = 8,
    NextLevelClicked = 9,
    MovedToMainMenuFromGameplay = 10,
    QuitedGame = 11,
    GamePlayStartWithLevel = 12,
    LevelSelectionStart = 13,
    Rateus = 14,
}

/// <summary>Keys of ad events: the member's name is what is sent.</summary>
public enum analyticsAdsEvents
{
    Banner = 0,
    Interstitial = 1,
    RewardedAdShown = 2,
    RewardGiven = 3,
    RewardFail = 4,
}

/// <summary>Every analytics report of the game: one named event with one key/value pair, sent at once.</summary>
public static class AnalyticsKorvo
{
    /// <summary>The analytics service reports go to; the game's start-up sets it.</summary>
    public static LocalAnalyticsService Service
    {
        get => GameContext.Running.Analytics;
        internal set => GameContext.Running.Analytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void EventReport(analyticsScenes scene, analyticsGameEvents eventType)
        => Send(scene.ToString(), eventType.ToString(), "None");

    public static void EventReport(analyticsScenes scene, analyticsGameEvents eventType, string parametersRequired)
    {
        LogStartupSetting();
        Send(scene.ToString(), eventType.ToString(), parametersRequired);
    }

    public static void EventReportAds(analyticsScenes scene, analyticsAdsEvents eventType)
    {
        LogStartupSetting();
        Send(scene.ToString(), eventType.ToString(), "None");
    }

    static void LogStartupSetting()
        => Service.Log?.Info(Service.InitializeOnStartup ? "Initialize on Startup" : "Not Initialize on Startup");

    static void Send(string name, string key, string value)
    {
        var parameters = new Dictionary<string, object> { [key] = value };
        Service.CustomEvent(name, parameters);
        Service.Flush();
    }
}
