/*
 * Tests the path of an analytics event from the static AnalyticsKorvo through a
 * LocalAnalyticsService into its list, queue and file, and the events that ReportEvents and a
 * gameplay start send. The service is a static that each test replaces, directly or by starting a
 * game, so it has to be set before the first report. Sent keeps the events in memory, while
 * QueuedCount tells how many still wait to be written. File tests use a folder of their own with a
 * random name and delete it at the end.
 */
using System.Text.Json;
using DeadAxle.Engine.Core;
using DeadAxle.Game.Services;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.Services;

public class AnalyticsTests
{
    /// <summary>
    /// Installs the new service as the static one, so reports made after this call go to it and a
    /// service from an earlier call gets no more.
    /// </summary>
    static (LocalAnalyticsService service, Log log) Fresh(bool onStartup = true, string? file = null)
    {
        var log = new Log();
        var service = new LocalAnalyticsService(file, log, onStartup);
        AnalyticsKorvo.Service = service;
        return (service, log);
    }

    static string Line(AnalyticsEvent e) => $"{e.Event}/{e.Key}/{e.Value}";

    [Fact]
    public void Members_travel_by_name_and_only_the_three_argument_and_ad_reports_log_the_start_up_setting()
    {
        var (service, log) = Fresh();
        AnalyticsKorvo.EventReport(analyticsScenes.MainMenu, analyticsGameEvents.Rateus);
        // The two-argument report must leave the log empty; the next two calls then add one line
        // each.
        Assert.Empty(log.Recent);
        AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.LevelFailed, "7 Timeover");
        AnalyticsKorvo.EventReportAds(analyticsScenes.CarSelection, analyticsAdsEvents.RewardFail);
        Assert.Equal(new[] { "Initialize on Startup", "Initialize on Startup" }, log.Recent);
        Assert.Equal(new[] { "MainMenu/Rateus/None", "GamePlay/LevelFailed/7 Timeover", "CarSelection/RewardFail/None" },
            service.Sent.Select(Line));
        Assert.Equal(0, service.QueuedCount); // every report is flushed at once

        var (_, log2) = Fresh(onStartup: false);
        // A second service started with the setting off shows the other wording of the same log
        // line.
        AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.QuitedGame, "0");
        Assert.Equal(new[] { "Not Initialize on Startup" }, log2.Recent);
    }

    [Fact]
    public void Each_event_is_appended_as_one_json_line_and_a_failed_write_keeps_it_for_the_next_flush()
    {
        var dir = Path.Combine(Path.GetTempPath(), "deadaxle-analytics-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "analytics.jsonl");
        try
        {
            Directory.CreateDirectory(file); // the file cannot be written: a folder stands in its place
            var (service, log) = Fresh(file: file);
            AnalyticsKorvo.EventReport(analyticsScenes.LevelsSelection, analyticsGameEvents.LevelsSelected, "12");
            // The failed write must leave the event in the queue, and must not throw out of
            // EventReport.
            Assert.Equal(1, service.QueuedCount);
            Assert.Contains(log.Recent, l => l.Contains("could not write"));
            // Frees the path, so the flush of the next report can create the file and write both
            // events.
            Directory.Delete(file);
            AnalyticsKorvo.EventReport(analyticsScenes.MainMenu, analyticsGameEvents.PlayButtonClicked);
            var lines = File.ReadAllLines(file);
            Assert.Equal(2, lines.Length);
            // The first line must be the event that failed earlier, as the queue is written oldest
            // first.
            using var doc = JsonDocument.Parse(lines[0]);
            Assert.Equal("LevelsSelection", doc.RootElement.GetProperty("event").GetString());
            Assert.Equal("LevelsSelected", doc.RootElement.GetProperty("key").GetString());
            Assert.Equal("12", doc.RootElement.GetProperty("value").GetString());
            // The retry must not record the first event twice.
            Assert.Equal(2, service.Sent.Count);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_file_has_no_byte_order_mark_and_stays_under_its_limit_dropping_the_oldest_lines()
    {
        var dir = Path.Combine(Path.GetTempPath(), "deadaxle-analytics-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "analytics.jsonl");
        try
        {
            var service = new LocalAnalyticsService(file, new Log(), maxFileBytes: 4096);
            AnalyticsKorvo.Service = service;
            // The two names alone take 15 + 14 = 29 bytes a line, so 500 events need over 14,500
            // bytes and the 4096 limit has to drop lines many times.
            for (int i = 0; i < 500; i++)
            {
                AnalyticsKorvo.EventReport(analyticsScenes.LevelsSelection, analyticsGameEvents.LevelsSelected, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                // Checked after each event, since a file that outgrew the limit for a while could
                // be back under it by the end.
                Assert.True(new FileInfo(file).Length <= 4096, $"{new FileInfo(file).Length} bytes after event {i}");
            }
            var bytes = File.ReadAllBytes(file);
            Assert.NotEqual((byte)0xEF, bytes[0]); // strict JSON-lines readers refuse a mark
            var lines = System.Text.Encoding.UTF8.GetString(bytes).Split('\n');
            // The file ends with a line break, so Split leaves an empty last piece, which the next
            // line cuts off before parsing.
            Assert.Equal("", lines[^1]);
            var values = lines[..^1].Select(l => { using var d = JsonDocument.Parse(l); return int.Parse(d.RootElement.GetProperty("value").GetString()!); }).ToList();
            Assert.Equal(499, values[^1]);
            // If the first value kept were 460, the list would have to be 460, 461 and so on up to
            // 499.
            Assert.Equal(Enumerable.Range(values[0], values.Count), values); // the newest run of lines, none cut or lost in between
            // Guards against trimming that meets the limit by throwing nearly everything away.
            Assert.True(values.Count > 10);
            // The limit applies to the file; the list in memory keeps all 500 events.
            Assert.Equal(500, service.Sent.Count);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void ReportEvents_report_their_fixed_events_with_the_stored_level_or_the_last_clicked_one()
    {
        var world = new World(); // first: the store and the service below are this world's
        var (service, _) = Fresh();
        var store = new Engine.Devices.MemoryKeyValueStore();
        _PlayerPrefs.Store = store;
        // The stored level, 15, differs from the clicked one, 12, and from the initial 0, so each
        // reported value shows its source.
        _PlayerPrefs.SetCurrentLevelNumber(15);
        var r = world.CreateObject("reports").AddComponent<ReportEvents>();

        // These six report the last clicked level. Levelfailed and LevelFailed are separate
        // methods that differ in one capital: this one uses the clicked level, the other the
        // stored one.
        r.PauseClicked(); r.ResumeClicked(); r.Levelfailed(); r.LevelCleared(); r.GameplayStarted(); r.GameQuited();
        Assert.All(service.Sent, e => Assert.Equal("0", e.Value)); // never clicked: level 0
        r.LevelClicked(12);
        r.PauseClicked();
        r.PlayClicked();
        // These three read the stored level, so they give 15 although 12 was clicked last.
        r.LevelComleted(); r.LevelFailed(); r.LevelFailedTimeover();
        Assert.Equal(new[]
        {
            "GamePlay/PauseClicked/0", "GamePlay/ResumedFromPause/0", "GamePlay/LevelFailed/0", "GamePlay/LevelCompleted/0",
            "GamePlay/GamePlayStartWithLevel/0", "GamePlay/QuitedGame/0",
            "LevelsSelection/LevelsSelected/12", "GamePlay/PauseClicked/12", "MainMenu/PlayButtonClicked/None",
            "GamePlay/LevelCompleted/15", "GamePlay/LevelFailed/15", "GamePlay/LevelFailed/15 Timeover",
        }, service.Sent.Select(Line));
        Assert.Equal(12, r.levelNo);
    }

    [Theory]
    [InlineData("4_Gameplay", 1, new[] { "GamePlay/GamePlayStartWithLevel/9", "GamePlay/ModeSelected/Levels Mode" })]
    [InlineData("5_Gameplay", 2, new[] { "GamePlay/ModeSelected/Free Mode" })]
    public void A_gameplay_start_reports_the_level_only_in_levels_mode_then_the_mode(string scene, int mode, string[] expected)
    {
        using var game = new TestGame(prefs: s => s.SetInt("levelConditions", 9), scene: null);
        // The mode has to be set before the scene loads, since the gameplay start reports by it.
        // Both rows store level 9, yet in mode 2 no level event may appear.
        GameManager.Instance.Mode = mode;
        game.World.Scenes.LoadNow(scene);
        game.Run(0.5f);
        Assert.Equal(expected, game.Events.Select(Line));
    }
}
