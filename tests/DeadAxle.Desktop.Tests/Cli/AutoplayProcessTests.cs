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
        var r = Run(30, 1, null); // the menus (with their loading panels, some 18 s), then some of level 1
        Assert.Equal("4_Gameplay", r.GetProperty("scene").GetProperty("name").GetString());
        Assert.Contains("GamePlay GamePlayStartWithLevel 1", Analytics(r));
        Assert.Equal(1, r.GetProperty("prefs").GetProperty("Policy").GetInt32()); // it accepted the policy as a player does
        double driven = r.GetProperty("car").GetProperty("odometer").GetDouble();
        Assert.True(driven > 60, $"only {driven:F0} m driven");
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

    /// <summary>
    /// The level from the level screen with car 1 bare or car 4 fully armed; the first level played
    /// must be won. <paramref name="seconds"/> leaves room for the menus and the slowest win seen.
    /// </summary>
    internal void WinsTheLevel(int level, bool armedCar4, int seed, double seconds)
    {
        var prefs = new List<string> { "--pref", $"Level={level}", "--pref", $"levelConditions={level}", "--pref", "Tutorial=1" };
        if (armedCar4) prefs.AddRange(new[] { "--pref", "Car4=1", "--pref", "MissileC4=1", "--pref", "MortalC4=1" });
        var r = Run(seconds, seed, null, prefs.ToArray());
        var played = r.GetProperty("levels").EnumerateArray().ToList();
        Assert.True(played.Count > 0, $"level {level} still being played after {seconds} s");
        var first = played[0];
        Assert.Equal(level, first.GetProperty("level").GetInt32());
        Assert.Equal(armedCar4 ? 4 : 1, first.GetProperty("car").GetInt32());
        Assert.True(first.GetProperty("ending").GetString() == "Won",
            $"level {level}, car {(armedCar4 ? "4 armed" : "1")}, seed {seed}: {first}");
    }
}

// One class a level, so the three run side by side (each run is a few seconds of the headless program).

public class AutoplayWinsLevel1 : IDisposable
{
    readonly AutoplayProcessTests _runs = new();
    public void Dispose() => _runs.Dispose();

    [ZombiesTheory]
    [InlineData(false, 1)] [InlineData(false, 2)] [InlineData(false, 3)]
    [InlineData(true, 1)] [InlineData(true, 2)] [InlineData(true, 3)]
    public void The_driver_wins_level_1(bool armedCar4, int seed) => _runs.WinsTheLevel(1, armedCar4, seed, 120);
}

public class AutoplayWinsLevel6 : IDisposable
{
    readonly AutoplayProcessTests _runs = new();
    public void Dispose() => _runs.Dispose();

    [ZombiesTheory]
    [InlineData(false, 1)] [InlineData(false, 2)] [InlineData(false, 3)]
    [InlineData(true, 1)] [InlineData(true, 2)] [InlineData(true, 3)]
    public void The_driver_wins_level_6(bool armedCar4, int seed) => _runs.WinsTheLevel(6, armedCar4, seed, 150);
}

public class AutoplayWinsLevel11 : IDisposable
{
    readonly AutoplayProcessTests _runs = new();
    public void Dispose() => _runs.Dispose();

    // The countdown is 180 s (and a clock pickup adds to it); the menus take a few.
    [ZombiesTheory]
    [InlineData(false, 1)] [InlineData(false, 2)] [InlineData(false, 3)]
    [InlineData(true, 1)] [InlineData(true, 2)] [InlineData(true, 3)]
    public void The_driver_wins_level_11(bool armedCar4, int seed) => _runs.WinsTheLevel(11, armedCar4, seed, 215);
}

/// <summary>How a run with --autoplay ends, with and without a script (the fake game: the driver finds nothing to do).</summary>
public class AutoplayRunTests
{
    [Theory]
    [InlineData("wait 0.5\n", 0, "max-seconds")]    // the script's end hands over to the driver; the clock ends the run
    [InlineData(null, 0, "max-seconds")]
    [InlineData("wait 0.2\nquit\n", 0, "quit")]     // a script's quit still quits
    [InlineData("tap Nowhere 0.2\n", 3, "script-failed")]
    public void The_driver_plays_on_after_the_script_until_something_ends_the_run(string? script, int code, string exit)
    {
        using var r = new Run().Go(script, null, "--autoplay", "--max-seconds", "1.5");
        Assert.Equal(code, r.Code);
        Assert.Equal(exit, r.Exit);
        if (exit == "max-seconds") Assert.InRange(r.World.Time.RealTime, 1.49, 1.52);
    }
}
