using System.Text.Json;

namespace DeadAxle.Desktop.Tests.Cli;

/// <summary>The built program driving a level from a script, as a player with a keyboard would.</summary>
public class DrivingProcessTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "deadaxle-drive-" + Guid.NewGuid().ToString("N"));

    public DrivingProcessTests() { Directory.CreateDirectory(_dir); }
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static float[] Position(JsonElement car) => car.GetProperty("position").EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void W_for_four_seconds_after_reaching_a_level_by_taps_moves_the_car_and_the_report_shows_its_speed(bool brake)
    {
        var script = Path.Combine(_dir, "drive.txt");
        var report = Path.Combine(_dir, "report.json");
        File.WriteAllText(script, GameProcessTests.ChainToLevelOne + "wait 1\nkey W 4\n" + (brake ? "key S 1.5\n" : ""));
        var (code, _, stderr) = ProcessTests.RunProgram("--headless", "--offline", "--data-dir", Path.Combine(_dir, "data"),
            "--script", script, "--report", report);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var r = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        Assert.Equal(0, r.GetProperty("exceptions").GetArrayLength());
        var car = r.GetProperty("car");
        var p = Position(car);
        // Level 1 starts on its marker at (-80, 70) facing north (-Z).
        float moved = MathF.Sqrt((p[0] + 80f) * (p[0] + 80f) + (p[2] - 70f) * (p[2] - 70f));
        Assert.True(moved > 20f, $"moved {moved:F1} m to ({p[0]:F1}, {p[1]:F1}, {p[2]:F1})");
        float speed = (float)car.GetProperty("speedKmh").GetDouble();
        if (brake) Assert.True(speed < 30f, $"still {speed:F0} km/h after braking"); // from about 90
        else Assert.True(speed > 40f, $"only {speed:F0} km/h");
        Assert.InRange(p[1], 0f, 2f); // on the road, not under it
        // The odometer has driven at least the straight line; open road, so never stuck.
        Assert.InRange((float)car.GetProperty("odometer").GetDouble(), moved - 1.5f, moved * 1.3f + 5f);
        Assert.InRange((float)car.GetProperty("stuckSeconds").GetDouble(), 0f, 0.5f);
    }
}
