namespace DeadAxle.Desktop.Tests;

/// <summary>
/// Sound through the real device: ALSA is pointed at a file for the child only (CI's own config
/// when DEADAXLE_ALSA_CONFIG names one), and what reached it is read back.
/// </summary>
public sealed class SoundTests
{
    const string Config = """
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
