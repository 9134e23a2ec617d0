namespace DeadAxle.Desktop.Tests;

/// <summary>
/// Sound through the real device: ALSA is pointed at a file for the child only (CI's own config
/// when DEADAXLE_ALSA_CONFIG names one), and what reached it is read back.
/// </summary>
public sealed class SoundTests
{
    internal const string Config = """
        pcm.!default {
          type file
          slave.pcm { type null }
          file { @func getenv vars [ DEADAXLE_AUDIO_OUT ] default "/tmp/deadaxle-audio.raw" }
          format "raw"
        }
        """;

    /// <summary>Share of non-zero bytes in what the device was sent, and how much it was sent.</summary>
    static (double loud, long bytes) Play(string mode)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"deadaxle-sound-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var config = Environment.GetEnvironmentVariable("DEADAXLE_ALSA_CONFIG");
            if (string.IsNullOrEmpty(config)) { config = Path.Combine(dir, "asound.conf"); File.WriteAllText(config, Config); }
            var output = Path.Combine(dir, "out.raw");
            var run = Child.RunProbe(new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config, ["DEADAXLE_AUDIO_OUT"] = output }, "audio", mode, "0.3");
            Assert.True(run.ExitCode == 0, $"probe exit {run.ExitCode}: {run.Stderr}");
            Assert.True(run.Json.GetProperty("frames").GetInt64() > 0, "nothing was mixed for the device");
            Assert.True(File.Exists(output), "the device wrote no file");
            long nonZero = 0, total = 0;
            var buf = new byte[1 << 16];
            using (var f = File.OpenRead(output))
                for (int n; (n = f.Read(buf)) > 0;) { total += n; for (int i = 0; i < n; i++) if (buf[i] != 0) nonZero++; }
            return (total == 0 ? 0 : nonZero / (double)total, total);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [SoundTheory]
    [InlineData("normal", true)]
    [InlineData("paused", false)]
    [InlineData("exempt", true)]
    public void A_source_reaches_the_device_unless_the_paused_listener_silences_it(string mode, bool heard)
    {
        var (loud, bytes) = Play(mode);
        Assert.True(bytes > 0, "the device received nothing");
        if (heard) Assert.True(loud > 0.0005, $"{mode}: only {loud:P3} of the output is sound");
        else Assert.Equal(0, loud);
    }
}

/// <summary>
/// The real program on its main menu, heard through the device: the menu music plays with the sound
/// setting off, while the registry's click is silent then and heard with the setting on.
/// </summary>
[Collection("display")]
public sealed class MenuSoundTests
{
    readonly Display _display;
    public MenuSoundTests(Display display) { _display = display; }

    /// <summary>Loudest sample the device was sent (raylib opens it as 32-bit float).</summary>
    float PeakOfRun(string sound, string volume)
    {
        Assert.True(_display.Name != null, _display.Problem);
        var dir = Path.Combine(Path.GetTempPath(), $"deadaxle-menusound-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var config = Environment.GetEnvironmentVariable("DEADAXLE_ALSA_CONFIG");
            if (string.IsNullOrEmpty(config)) { config = Path.Combine(dir, "asound.conf"); File.WriteAllText(config, SoundTests.Config); }
            var output = Path.Combine(dir, "out.raw");
            var script = Path.Combine(dir, "click.txt");
            File.WriteAllText(script, "tap BtnAccept\nwait 0.5\n");
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "DeadAxle.dll"), "--data-dir", Path.Combine(dir, "data"), "--script", script, "--pref", $"Sound={sound}", "--pref", $"Volume={volume}" })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = _display.Name;
            psi.Environment["ALSA_CONFIG_PATH"] = config;
            psi.Environment["DEADAXLE_AUDIO_OUT"] = output;
            using var p = System.Diagnostics.Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "the program did not finish");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
            Assert.True(File.Exists(output), "the device wrote no file");
            float peak = 0f;
            var buf = new byte[1 << 20];
            using var f = File.OpenRead(output);
            for (int n; (n = f.Read(buf)) > 0;)
            {
                var floats = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(buf.AsSpan(0, n - n % 4));
                foreach (var v in floats) if (float.IsFinite(v)) peak = MathF.Max(peak, MathF.Abs(v));
            }
            return peak;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [DisplayFact]
    public void Menu_music_plays_with_sound_off_and_the_click_follows_the_setting()
    {
        Assert.True(PeakOfRun(sound: "1", volume: "1") > 0.05f, "the menu music did not reach the device with sound off");
        // The music turned almost silent, so the click alone decides.
        Assert.True(PeakOfRun(sound: "1", volume: "0.0001") < 0.01f, "a registry sound was heard with sound off");
        Assert.True(PeakOfRun(sound: "2", volume: "0.0001") > 0.05f, "the click was not heard with sound on");
    }
}

/// <summary>Needs ALSA's library; skipped without it, unless DEADAXLE_REQUIRE_DISPLAY=1 makes that a failure.</summary>
public sealed class SoundTheoryAttribute : TheoryAttribute
{
    static bool HaveAlsa => new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib" }
        .Any(d => File.Exists(Path.Combine(d, "libasound.so.2")));

    public SoundTheoryAttribute()
    {
        if (!HaveAlsa && !Display.Required) Skip = "No ALSA library (libasound.so.2) for the sound device.";
    }
}

public class SoundPreparationTests
{
    /// <summary>A fresh process, so no earlier test has made a sound: the install alone gets them all made.</summary>
    [Fact]
    public void Installing_the_game_makes_every_sound_off_the_main_thread_before_a_level_asks()
    {
        var run = Child.RunProbe(new Dictionary<string, string?>(), "sounds", "60");
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal(run.Json.GetProperty("total").GetInt32(), run.Json.GetProperty("made").GetInt32());
    }
}
