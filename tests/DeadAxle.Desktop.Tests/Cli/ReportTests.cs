/*
 * Checks what a run leaves for others to read: the JSON report, the frame-time summary and the log
 * file. ReportTests mostly plays short scripts through the Run helper, whose game hooks let a test
 * plant a failure before Go starts the run. The recorder tests skip the game and feed PerfRecorder
 * made-up frames, so the expected figures can be worked out by hand. LogFileTests writes straight
 * to a FileLogSink with a small cap.
 */
using System.Text.Json;
using DeadAxle.Desktop.Cli;
using DeadAxle.Engine.Core;

namespace DeadAxle.Desktop.Tests.Cli;

public class ReportTests
{
    [Fact]
    public void The_report_file_has_exactly_the_contract_fields_in_order()
    {
        using var r = new Run();
        r.Go("wait 2\ntap BtnGo\n", null, "--report", r.Path_("out/report.json"), "--pref", "Coins=5", "--pref", "Volume=0.5");
        var doc = JsonDocument.Parse(File.ReadAllText(r.Path_("out/report.json"))).RootElement;
        Assert.Equal(RunReport.Fields, doc.EnumerateObject().Select(p => p.Name));
        Assert.Equal("script-end", doc.GetProperty("exit").GetString());
        Assert.Equal(JsonValueKind.Null, doc.GetProperty("error").ValueKind);
        Assert.Equal("second", doc.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(1, doc.GetProperty("scene").GetProperty("index").GetInt32());
        // Two seconds at 60 frames a second are 120 frames, and the tap takes two more. 122 / 60
        // is 2.033 seconds, which gives the range below.
        Assert.Equal(122, doc.GetProperty("frames").GetInt32());
        Assert.InRange(doc.GetProperty("realSeconds").GetDouble(), 2.03, 2.04);
        Assert.Equal(1.0, doc.GetProperty("timeScale").GetDouble());
        Assert.Equal(5, doc.GetProperty("prefs").GetProperty("Coins").GetInt32());
        Assert.Equal(0.5, doc.GetProperty("prefs").GetProperty("Volume").GetDouble());
        Assert.Equal("start", doc.GetProperty("analytics")[0].GetProperty("event").GetString());
        Assert.Equal(JsonValueKind.Null, doc.GetProperty("car").ValueKind);
        Assert.Equal(JsonValueKind.Array, doc.GetProperty("tappable").ValueKind);
        var perf = doc.GetProperty("perf");
        foreach (var f in new[] { "frameMsMedian", "frameMsP99", "frameMsMax", "bytesPerFrame" })
            Assert.Equal(JsonValueKind.Number, perf.GetProperty(f).ValueKind);
        // Holds for any timing, so the test does not depend on how fast the machine is.
        Assert.True(perf.GetProperty("frameMsMax").GetDouble() >= perf.GetProperty("frameMsP99").GetDouble());
        Assert.True(perf.GetProperty("frameMsP99").GetDouble() >= perf.GetProperty("frameMsMedian").GetDouble());
    }

    [Fact]
    public void Tappable_lists_only_buttons_a_tap_would_reach()
    {
        using var r = new Run().Go("wait 0.1\n");
        var names = r.Report.GetProperty("tappable").EnumerateArray().Select(e => e.GetString()).ToList();
        // The exact list matters: ScriptRunTests shows that BtnCovered, BtnHidden and BtnLocked
        // exist but refuse a tap, so none of them may appear.
        Assert.Equal(new[] { "BtnGo" }, names);
    }

    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Behaviour_exceptions_are_listed_and_the_run_goes_on()
    {
        using var r = new Run();
        // The hook must be set before Go, as it is called while the run starts the menu.
        r.Game.OnMenuStart = w => w.CreateObject("Bad").AddComponent<Thrower>();
        r.Go(null, null, "--max-seconds", "0.1");
        Assert.Equal(0, r.Code);
        var ex = r.Report.GetProperty("exceptions");
        // 0.1 seconds is 6 frames and Thrower fails in each Update, so at least 5 entries show
        // that one exception neither ends the run nor silences the object.
        Assert.True(ex.GetArrayLength() >= 5);
        Assert.Equal("InvalidOperationException", ex[0].GetProperty("type").GetString());
        Assert.Equal("boom", ex[0].GetProperty("message").GetString());
        Assert.Contains("Thrower.Update", ex[0].GetProperty("where").GetString());
    }

    [Fact]
    public void An_unexpected_failure_still_shuts_down_and_writes_the_report()
    {
        using var r = new Run();
        // Fails during installation, before any step of the script can run. Shutdown, report and
        // stderr message must still follow, with exit code 1.
        r.Game.OnInstall = _ => throw new IOException("disk gone");
        r.Go("wait 1\n", null, "--report", r.Path_("report.json"));
        Assert.Equal(1, r.Code);
        Assert.Equal(1, r.Game.Shutdowns);
        var doc = JsonDocument.Parse(File.ReadAllText(r.Path_("report.json"))).RootElement;
        Assert.Equal("error", doc.GetProperty("exit").GetString());
        Assert.Contains("disk gone", doc.GetProperty("error").GetString());
        Assert.Equal(RunReport.Fields, doc.EnumerateObject().Select(p => p.Name));
        Assert.Contains("disk gone", r.Err.ToString());
    }

    [Fact]
    public void The_log_file_lives_in_the_data_folder_and_keeps_the_previous_run()
    {
        using var r = new Run();
        r.Go(null, null, "--max-seconds", "0.1", "--seed", "42");
        // The second run uses the same folder, so it must move the log of seed 42 aside before
        // starting its own.
        r.Go(null, null, "--max-seconds", "0.1", "--seed", "43");
        Assert.Contains("seed 43", File.ReadAllText(r.Path_(FileLogSink.FileName)));
        Assert.Contains("seed 42", File.ReadAllText(r.Path_(FileLogSink.PreviousFileName)));
    }

    [Fact]
    public void Perf_median_p99_and_max_within_one_percent()
    {
        var p = new PerfRecorder();
        // With the stall there are 1001 samples. The middle one is number 501, or 5.01 ms, and the
        // 99th percentile is number 991, or 9.91 ms. The stall shows only in the maximum.
        for (int i = 1; i <= 1000; i++) p.Add(i * 0.01, 0, 0);    // 0.01 to 10 ms
        p.Add(250, 0, 0);                                          // one long stall
        var s = p.Summary();
        Assert.InRange(s.MedianMs, 5.01 * 0.99, 5.01 * 1.01);
        Assert.InRange(s.P99Ms, 9.91 * 0.99, 9.91 * 1.01);
        Assert.Equal(250, s.MaxMs);
        Assert.Null(s.BytesPerFrame);   // nothing after the first second

        var one = new PerfRecorder();
        one.Add(5, 0, 0);
        Assert.Equal(5, one.Summary().MaxMs);
        // With a single sample the percentile may be up to one percent low but must not exceed the
        // real maximum of 5.
        Assert.InRange(one.Summary().P99Ms, 4.95, 5.0);
    }
}

public class PerfTests
{
    [Fact]
    public void Bytes_per_frame_leave_out_scene_builds_and_the_second_after_each()
    {
        var p = new PerfRecorder();
        const double dt = 1 / 60.0;
        for (int i = 0; i < 240; i++)   // 4 s; a scene is built at 2 s, and warms up for half a second
        {
            double clock = i * dt;
            bool load = i == 120;
            // Frame 120 is the build, at clock 2.0. Frames 121 to 149 allocate 50,000 bytes as
            // warm-up and the others 40, so any build or warm-up frame let into the steady set
            // could push the result off 40.
            long bytes = load ? 28_000_000 : clock is > 2 and < 2.5 ? 50_000 : 40;
            p.Add(load ? 180 : 2, bytes, clock, load);
        }
        var s = p.Summary();
        Assert.Equal(40, s.BytesPerFrame);
        Assert.Equal(60 + 60, s.SteadyFrames);   // 1 to 2 s, and 3 to 4 s
        Assert.Equal(new LoadFrames(1, 180, 28_000_000), s.Loads);
        Assert.Equal(2, s.MaxMs);                // the build's 180 ms is a load frame, not a steady one
    }
}

public class LogFileTests
{
    [Fact]
    public void A_run_writes_at_most_the_cap_and_says_where_it_stopped()
    {
        var dir = Directory.CreateTempSubdirectory("deadaxle-log-").FullName;
        try
        {
            // The using block closes the sink before the file is read back. A thousand lines of
            // about 40 characters come to some 40,000, far over the cap of 4096.
            using (var sink = FileLogSink.Open(dir, TextWriter.Null, maxBytes: 4096))
                for (int i = 0; i < 1000; i++) sink.Write(DeadAxle.Engine.Core.LogLevel.Warning, $"warning: the same failure again, frame {i}");
            var text = File.ReadAllText(Path.Combine(dir, FileLogSink.FileName));
            // The 200 characters over the cap leave room for the closing notice.
            Assert.InRange(text.Length, 3000, 4096 + 200);
            // TrimEnd drops the final line break; without it the last piece of the split would be
            // an empty string.
            Assert.Contains("later lines of this run are dropped", text.TrimEnd().Split('\n')[^1]);
        }
        finally { Directory.Delete(dir, true); }
    }
}
