using System.Globalization;
using System.Text.Json;
using DeadAxle.Game;

namespace DeadAxle.Desktop.Tests.Cli;

/// <summary>
/// A level's win needs zombies to run over; the levels hold only practice dummies until the zombies'
/// game side (ZombieHandler and its spawners) is in the game. Then these run.
/// </summary>
public sealed class ZombiesTheoryAttribute : TheoryAttribute
{
    public static readonly bool ZombiesInGame = typeof(GameApp).Assembly.GetTypes().Any(t => t.Name == "ZombieHandler");

    public ZombiesTheoryAttribute()
    {
        if (!ZombiesInGame) Skip = "Waits for the zombies (ZombieHandler, spawners and the level groups): a level is won only by killing them.";
    }
}

/// <summary>The built program headless with --autoplay and a fixed seed, read through its report.</summary>
public class AutoplayProcessTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "deadaxle-autoplay-" + Guid.NewGuid().ToString("N"));

    public AutoplayProcessTests() { Directory.CreateDirectory(_dir); }
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    JsonElement Run(double seconds, int seed, string? script, params string[] more)
    {
        var report = Path.Combine(_dir, "report.json");
        var args = new List<string>
        {
            "--headless", "--offline", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(_dir, "data"), "--report", report,
            "--max-seconds", seconds.ToString(CultureInfo.InvariantCulture),
        };
        if (script != null)
        {
            var path = Path.Combine(_dir, "script.txt");
            File.WriteAllText(path, script);
            args.Add("--script");
            args.Add(path);
        }
        args.AddRange(more);
        var (code, _, stderr) = ProcessTests.RunProgram(args.ToArray());
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var r = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        Assert.Equal("max-seconds", r.GetProperty("exit").GetString());
        Assert.Equal(0, r.GetProperty("exceptions").GetArrayLength());
        return r;
    }

    static string Analytics(JsonElement r) => string.Join("\n", r.GetProperty("analytics").EnumerateArray()
        .Select(e => $"{e.GetProperty("event").GetString()} {e.GetProperty("key").GetString()} {e.GetProperty("value").GetString()}"));

    [Fact]
    public void Help_names_it_and_from_a_fresh_start_it_taps_its_way_into_level_one_and_drives()
    {
        Assert.Contains("--autoplay", ProcessTests.RunProgram("--help").stdout);
        var r = Run(25, 1, null);
        Assert.Equal("4_Gameplay", r.GetProperty("scene").GetProperty("name").GetString());
        Assert.Contains("GamePlay GamePlayStartWithLevel 1", Analytics(r));
        Assert.Equal(1, r.GetProperty("prefs").GetProperty("Policy").GetInt32()); // it accepted the policy as a player does
        var car = r.GetProperty("car");
        var p = car.GetProperty("position").EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
        float moved = MathF.Sqrt((p[0] + 80f) * (p[0] + 80f) + (p[2] - 70f) * (p[2] - 70f)); // from level 1's marker
        Assert.True(moved > 50f, $"only {moved:F0} m from the start");
        Assert.Equal(0, r.GetProperty("levels").GetArrayLength());
    }

    [Fact]
    public void After_a_script_has_picked_free_mode_the_driver_plays_on_and_survives_two_minutes()
    {
        var r = Run(130, 2, """
            tap BtnAccept
            tap BtnPlay
            expect-scene 1_CarSelection
            tap BtnStart
            expect-scene 2_ModeSelection
            tap BtnArea2
            tap BtnStart
            expect-scene 5_Gameplay
            """, "--pref", "Area=2");
        Assert.Equal("5_Gameplay", r.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(0, r.GetProperty("levels").GetArrayLength()); // no ending in two minutes
        var gm = r.GetProperty("gameManager");
        Assert.False(gm.GetProperty("gameover").GetBoolean());
        var car = r.GetProperty("car");
        Assert.True(car.GetProperty("hitPoints").GetDouble() > 0);
        Assert.True(car.GetProperty("fuel").GetDouble() > 0);
    }

    public static IEnumerable<object[]> Wins()
    {
        foreach (int level in new[] { 1, 6, 11 })
            foreach (bool armedCar4 in new[] { false, true })
                foreach (int seed in new[] { 1, 2, 3 })
                    yield return new object[] { level, armedCar4, seed };
    }

    [ZombiesTheory]
    [MemberData(nameof(Wins))]
    public void It_wins_the_level_within_the_countdown(int level, bool armedCar4, int seed)
    {
        var prefs = new List<string> { "--pref", $"Level={level}", "--pref", $"levelConditions={level}", "--pref", "Tutorial=1" };
        if (armedCar4) prefs.AddRange(new[] { "--pref", "Car4=1", "--pref", "MissileC4=1", "--pref", "MortalC4=1" });
        // The menus take a few seconds; the countdown is 180 s, and a clock pickup adds to it.
        var r = Run(230, seed, null, prefs.ToArray());
        var played = r.GetProperty("levels").EnumerateArray().ToList();
        Assert.NotEmpty(played);
        var first = played[0];
        Assert.Equal(level, first.GetProperty("level").GetInt32());
        Assert.Equal(armedCar4 ? 4 : 1, first.GetProperty("car").GetInt32());
        Assert.True(first.GetProperty("ending").GetString() == "Won",
            $"level {level}, car {(armedCar4 ? "4 armed" : "1")}, seed {seed}: {first}");
    }
}
