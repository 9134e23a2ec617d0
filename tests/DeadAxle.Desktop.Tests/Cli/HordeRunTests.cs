/*
 * Plays level 1 in-process with DeadAxleGame and judges the zombies by the run's JSON report, with
 * a fixed seed and a separate Run for each way of playing: a short wait, a long wait and a drive.
 */
using System.Text.Json;
using DeadAxle.Desktop.Cli;

namespace DeadAxle.Desktop.Tests.Cli;

/// <summary>The real program, headless, driven from the menus into level 1 and its own zombies.</summary>
[Collection("display")]
public class HordeRunTests
{
    static Run Play(string script)
    {
        var r = new Run(new DeadAxleGame()).Go(GameProcessTests.ChainToLevelOne + "tap BtnStoryOk\n" + script, null, "--offline", "--seed", "4");
        // The exit code is checked first so that a failed run shows the report's own error text.
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Report.GetProperty("error")}");
        Assert.Equal(0, r.Report.GetProperty("exceptions").GetArrayLength());
        return r;
    }

    static int Zombies(JsonElement report, string field) => report.GetProperty("zombies").GetProperty(field).GetInt32();

    [Fact]
    public void Zombies_appear_within_seconds_claw_at_the_parked_car_and_driving_through_them_kills_and_pays()
    {
        using (var parked = Play("wait 4\n"))
            Assert.True(Zombies(parked.Report, "active") >= 1, "no zombie within the first seconds");

        using (var attacked = Play("wait 26\n"))
        {
            var car = attacked.Report.GetProperty("car");
            Assert.True(car.GetProperty("hitPoints").GetInt32() < car.GetProperty("maxHitPoints").GetInt32(), "the parked car was not hurt");
            // Being clawed at must not count as a kill while the car stands still.
            Assert.Equal(0, attacked.Report.GetProperty("gameManager").GetProperty("Enemy").GetInt32());
        }

        // The wait gives zombies time to gather before W is held for five seconds.
        using var driven = Play("wait 14\nkey W 5\n");
        var report = driven.Report;
        int kills = report.GetProperty("gameManager").GetProperty("Enemy").GetInt32();
        Assert.True(kills >= 2, $"{kills} kills driving through the crowd");
        // Each kill pays ten coins into a new data folder, so 3 kills must leave exactly 30.
        Assert.Equal(10 * kills, report.GetProperty("prefs").GetProperty("Coins").GetInt32());
        Assert.True(Zombies(report, "bodies") >= 1);
        // Without the taps into the level, the section is still in the report but null.
        Assert.Equal(JsonValueKind.Null, new Run(new DeadAxleGame()).Go("wait 1\n", null, "--offline").Report.GetProperty("zombies").ValueKind);
    }
}
