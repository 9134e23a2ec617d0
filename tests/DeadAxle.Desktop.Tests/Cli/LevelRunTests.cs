using DeadAxle.Game.Scenes;
using System.Numerics;
using System.Text.Json;
using DeadAxle.Desktop.Cli;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Scenes;
using DeadAxle.Game;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Desktop.Tests.Cli;

/// <summary>
/// The program driving a level from the main menu to a result by a script, in a test world: the real
/// game built with a lower target (and zombie stand-ins down the first street), a shorter clock or a
/// small tank. Until zombies roam the levels, this is how a level is won by driving.
/// </summary>
// With the window tests: their child windows have crashed (exit 139) under the load of a parallel level run.
[Collection("display")]
public class LevelRunTests
{
    /// <summary>The real game with other level numbers; SceneNames.LevelsGameplay also gets stand-ins ahead of the car.</summary>
    sealed class TestWorldGame(LevelRules rules, int standIns) : IGame
    {
        readonly DeadAxleGame _real = new(rules);

        public SceneCatalog BuildCatalog()
        {
            var real = _real.BuildCatalog();
            var catalog = new SceneCatalog();
            foreach (var e in real.Entries)
                catalog.Add(e.Name, e.Name == SceneNames.LevelsGameplay ? (w, s) => { e.Build(w, s); StandIns(w); } : e.Build);
            return catalog;
        }

        void StandIns(World w)
        {
            var start = MapBuilder.LevelMarker(GameplaySetup.Level() - 1);
            for (int i = 0; i < standIns; i++)
            {
                var root = w.CreateObject("ZombieStandIn");
                root.Tag = Tags.Enemy;
                root.Transform.Position = new Vector3(start.X, 0f, start.Z - 18f - 8f * i);
                root.AddComponent<DamageHandler>();
                root.AddComponent<ZombieStandIn>();
                var body = w.CreateObject("Body", root.Transform);
                body.Tag = Tags.Zombie;
                body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
                var box = body.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(2.5f, 1.8f, 1.2f);
            }
        }

        public void Install(World world, GameAppOptions options) => _real.Install(world, options);
        public IReadOnlyDictionary<string, object?> ReportSections(World world) => _real.ReportSections(world);
        public void Shutdown(World world) => _real.Shutdown(world);
    }

    static Run Play(LevelRules rules, int standIns, string script, params string[] args)
    {
        // Online, the interstitial on the way into the level is closed first.
        var into = args.Contains("--offline") ? "" : "tap AdClose 10\n";
        var r = new Run(new TestWorldGame(rules, standIns)).Go(GameProcessTests.ChainToLevelOne + into + "tap BtnStoryOk\n" + script, null, args);
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Report.GetProperty("error")}");
        Assert.Equal(0, r.Report.GetProperty("exceptions").GetArrayLength());
        return r;
    }

    static JsonElement Level(JsonElement report, int i) => report.GetProperty("levels")[i];
    static int Pref(JsonElement report, string key) => report.GetProperty("prefs").GetProperty(key).GetInt32();

    [Fact]
    public void Running_over_the_target_wins_pays_unlocks_the_next_level_and_next_loads_it()
    {
        using var r = Play(LevelRules.Uniform(2), standIns: 2, """
            key W 6
            tap BtnNextLevel 10
            expect-scene 4_Gameplay
            tap BtnStoryOk
            """, "--offline");
        var report = r.Report;
        var won = Level(report, 0);
        Assert.Equal("Won", won.GetProperty("ending").GetString());
        Assert.Equal(1, won.GetProperty("level").GetInt32());
        // The stand-ins, and any of the level's own zombies the car meets on the way: ten coins each.
        int kills = won.GetProperty("kills").GetInt32();
        Assert.True(kills >= 2, $"{kills} kills");
        Assert.Equal(10 * kills, won.GetProperty("coins").GetInt32());
        Assert.Equal(10 * kills, Pref(report, "Coins"));
        Assert.Equal(2, Pref(report, "Level"));
        Assert.Equal(2, Pref(report, "levelConditions"));
        Assert.Contains(report.GetProperty("analytics").EnumerateArray(), e => e.GetProperty("key").GetString() == "LevelCompleted" && e.GetProperty("value").GetString() == "1");
        Assert.Contains(report.GetProperty("analytics").EnumerateArray(), e => e.GetProperty("key").GetString() == "GamePlayStartWithLevel" && e.GetProperty("value").GetString() == "2");
        Assert.Equal(0, report.GetProperty("gameManager").GetProperty("Enemy").GetInt32()); // level 2 starts afresh
        Assert.Equal(1f, r.World.Time.TimeScale);
    }

    [Fact]
    public void A_level_left_to_run_out_shows_time_over_after_00_00()
    {
        using var r = Play(LevelRules.Uniform(50, startSeconds: 4f), standIns: 0, """
            tap BtnReplay 8
            """, "--offline");
        var over = Level(r.Report, 0);
        Assert.Equal("TimeOver", over.GetProperty("ending").GetString());
        // 00 : 00 shows once less than a second is left (3 s in), the pop-up a second later.
        Assert.InRange(over.GetProperty("seconds").GetDouble(), 3.9, 4.1);
        Assert.True(r.Report.GetProperty("gameManager").GetProperty("timeover").GetBoolean());
        Assert.Equal("00 : 00", r.World.FindFirst<TimeHandler>()!.timer!.Value);
        Assert.Contains(r.Report.GetProperty("analytics").EnumerateArray(), e => e.GetProperty("key").GetString() == "LevelFailed" && e.GetProperty("value").GetString() == "1 Timeover");
    }

    [Fact]
    public void A_car_that_runs_dry_fails_and_the_rewarded_continue_brings_it_back_with_a_full_tank()
    {
        using var r = Play(LevelRules.Uniform(50, tank: 3f), standIns: 0, """
            key W 14
            tap AdClose 10
            tap AdConfirmationPopup
            tap ShowRewardedAd
            wait 5.3
            """);
        var report = r.Report;
        Assert.Equal("Failed", Level(report, 0).GetProperty("ending").GetString());
        var car = report.GetProperty("car");
        // Full again, less what the engine has burnt idling since (a few hundredths of this small tank).
        Assert.InRange(car.GetProperty("fuel").GetDouble(), 0.95 * car.GetProperty("tank").GetDouble(), car.GetProperty("tank").GetDouble());
        Assert.False(report.GetProperty("gameManager").GetProperty("gameover").GetBoolean());
        Assert.Equal(1.0, report.GetProperty("timeScale").GetDouble());
        Assert.Contains(report.GetProperty("analytics").EnumerateArray(), e => e.GetProperty("key").GetString() == "RewardGiven");
        Assert.Contains("BtnPause", report.GetProperty("tappable").EnumerateArray().Select(e => e.GetString()));
        Assert.Single(report.GetProperty("levels").EnumerateArray());
    }
}
