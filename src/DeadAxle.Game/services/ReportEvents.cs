/*
 * Turns button and gameplay callbacks into analytics events through AnalyticsKorvo. The level
 * number comes either from this instance's levelNo, which LevelClicked sets, or from _PlayerPrefs,
 * read at the moment of the call. The two can differ, so the handler a scene binds decides which
 * number is reported.
 */
using System.Globalization;
using DeadAxle.Engine.Core;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Services;

/// <summary>Fixed reports that scenes bind to buttons and events; nothing in code calls them.</summary>
public class ReportEvents : Behaviour
{
    /// <summary>
    /// Stays 0, and is reported as "0", until LevelClicked or a scene sets it.
    /// </summary>
    public int levelNo = 0;

    static string Level() => _PlayerPrefs.GetCurrentLevelNumber().ToString(CultureInfo.InvariantCulture);
    string LevelNo() => levelNo.ToString(CultureInfo.InvariantCulture);

    public void PlayClicked() => AnalyticsKorvo.EventReport(analyticsScenes.MainMenu, analyticsGameEvents.PlayButtonClicked);

    public void LevelClicked(int levelNoSelected)
    {
        // Stored before the report, because LevelNo() reads the field; later pause, resume and end
        // reports reuse it.
        levelNo = levelNoSelected;
        AnalyticsKorvo.EventReport(analyticsScenes.LevelsSelection, analyticsGameEvents.LevelsSelected, LevelNo());
    }

    public void PauseClicked() => AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.PauseClicked, LevelNo());
    public void ResumeClicked() => AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.ResumedFromPause, LevelNo());
    /// <summary>
    /// Differs from LevelFailed by one letter's case and by source: levelNo here, the stored level
    /// there.
    /// </summary>
    public void Levelfailed() => AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.LevelFailed, LevelNo());
    public void LevelCleared() => AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.LevelCompleted, LevelNo());
    public void GameplayStarted() => AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.GamePlayStartWithLevel, LevelNo());
    public void GameQuited() => AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.QuitedGame, LevelNo());
    public void LevelComleted() => AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.LevelCompleted, Level());
    public void LevelFailed() => AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.LevelFailed, Level());
    /// <summary>
    /// Shares its key with LevelFailed, so only the value tells a timeout apart: level 7 gives "7
    /// Timeover".
    /// </summary>
    public void LevelFailedTimeover() => AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.LevelFailed, Level() + " Timeover");
}
