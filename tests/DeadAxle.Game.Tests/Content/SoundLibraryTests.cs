/*
 * Checks the clips SoundLibrary makes: that the required names exist, that samples are finite, in
 * range and audible, and that ends or loop seams don't click. Most theories run over
 * SoundLibrary.Names, so a new sound is covered once it is listed there. Get returns one shared
 * clip per name, while Generate is called directly to compare a new run with it. SeamIsSmooth
 * judges loops and has its own test with a bad loop.
 */
using DeadAxle.Engine.Audio;
using DeadAxle.Game.Content;

namespace DeadAxle.Game.Tests.Content;

public class SoundLibraryTests
{
    static readonly string[] Required =
    {
        "click", "battle", "menuMusic", "gameplayMusic", "levelWin", "levelFail", "carHit", "maleHit", "femaleHit",
        "maleAttack", "femaleAttack", "maleDying", "femaleDying", "healthPickup", "fuelPickup", "timerPickup",
        "shieldPickup", "fuelLow", "engine", "missile", "mortar", "explosion", "coin",
    };

    public static TheoryData<string> AllNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in SoundLibrary.Names) d.Add(n);
        return d;
    }

    [Fact]
    public void Every_sound_the_game_asks_for_exists()
    {
        // Only missing names fail; the library may hold more than this list.
        Assert.Empty(Required.Except(SoundLibrary.Names));
        Assert.Equal(SoundLibrary.Names.Count, SoundLibrary.Names.Distinct().Count());
    }

    [Theory, MemberData(nameof(AllNames))]
    public void Clip_is_in_range_and_audible(string name)
    {
        var clip = SoundLibrary.Get(name);
        Assert.Equal(name, clip.Name);
        Assert.True(clip.SampleRate is 22050 or 44100);
        Assert.InRange(clip.Length, 0.03f, 30f);
        // Peak finds a clip that is quiet throughout, and the root mean square finds one that is
        // silent but for a spike: a single full sample among 22,050 gives about 0.007, under the
        // 0.02 limit.
        float peak = 0; double energy = 0;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s) && s >= -1f && s <= 1f, $"{name}: sample {s} out of range");
            peak = MathF.Max(peak, MathF.Abs(s)); energy += s * s;
        }
        Assert.True(peak > 0.2f, $"{name}: too quiet (peak {peak})");
        Assert.True(Math.Sqrt(energy / clip.Samples.Length) > 0.02, $"{name}: nearly silent");
        Assert.Same(clip, SoundLibrary.Get(name)); // made once
    }

    [Theory, MemberData(nameof(AllNames))]
    public void One_shots_end_quietly_and_loops_close_without_a_click(string name)
    {
        var s = SoundLibrary.Get(name).Samples;
        if (SoundLibrary.Loops.Contains(name))
            Assert.True(SeamIsSmooth(s, out var jump, out var p99), $"{name}: seam jump {jump} > p99 step {p99}");
        else
        {
            Assert.True(MathF.Abs(s[^1]) < 0.02f, $"{name}: ends on {s[^1]}, a click");
        }
    }

    /// <summary>The jump across the seam must look like any step inside the loop, not a spike.</summary>
    static bool SeamIsSmooth(float[] s, out float jump, out float p99)
    {
        // Needs at least two samples, since a single one leaves no step to index.
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The 99th percentile is used instead of the largest step, so one spike inside the loop
        // can't excuse a bad seam.
        p99 = steps[(int)(steps.Length * 0.99)];
        jump = MathF.Abs(s[0] - s[^1]);
        return jump <= p99;
    }

    [Fact]
    public void Seam_check_catches_a_loop_cut_mid_cycle()
    {
        // 100.5 cycles of a low note: the loop restarts half a period out, a click.
        var bad = new float[22050];
        // The 1.3 offset matters: without it both ends would lie near zero and hide the cut. With
        // it the clip runs from about 0.48 to -0.48, a jump near 0.96 against steps of at most
        // 0.015.
        for (int i = 0; i < bad.Length; i++) bad[i] = 0.5f * MathF.Sin(2 * MathF.PI * 100.5f * i / bad.Length + 1.3f);
        Assert.False(SeamIsSmooth(bad, out _, out _));
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        foreach (var name in new[] { "explosion", "maleAttack", "gameplayMusic" })
        {
            var a = SoundLibrary.Get(name).Samples;
            // Get would hand back the same cached samples and prove nothing, so this makes them
            // anew.
            var b = Regenerate(name);
            Assert.Equal(a.Length, b.Length);
            Assert.True(a.AsSpan().SequenceEqual(b), $"{name} differs between runs");
        }
    }

    [Fact]
    public void Unknown_names_say_what_exists()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => SoundLibrary.Get("moo"));
        Assert.Contains("'moo'", e.Message);
        Assert.Contains("explosion", e.Message);
    }

    [Fact]
    public void Clips_are_made_once_under_concurrent_first_use()
    {
        var clips = new AudioClip[16];
        // Each call writes only its own slot, so the array needs no lock.
        Parallel.For(0, clips.Length, i => clips[i] = SoundLibrary.Get("levelFail"));
        Assert.All(clips, c => Assert.Same(clips[0], c));
    }

    static float[] Regenerate(string name) => SoundLibrary.Generate(name);
}
