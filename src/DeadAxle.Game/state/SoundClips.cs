using DeadAxle.Engine.Audio;

namespace DeadAxle.Game.State;

/// <summary>
/// The one place scenes get their clips from, by name. For now each name gets a short placeholder
/// tone; the synthesised sounds replace them here without touching any scene.
/// </summary>
public static class SoundClips
{
    const int Rate = 22050;
    static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);

    /// <summary>Replaces how clips are made (the real sound set installs itself here).</summary>
    public static Func<string, AudioClip?>? Provider { get; set; }

    public static AudioClip Get(string name)
    {
        lock (Made)
        {
            if (Made.TryGetValue(name, out var clip)) return clip;
            clip = Provider?.Invoke(name) ?? Placeholder(name);
            Made[name] = clip;
            return clip;
        }
    }

    /// <summary>A soft beep whose pitch and length follow the name, so different sounds differ.</summary>
    static AudioClip Placeholder(string name)
    {
        int hash = 17;
        foreach (var c in name) hash = hash * 31 + c;
        bool music = name.Contains("music", StringComparison.OrdinalIgnoreCase) || name == "GameplaySound";
        float seconds = music ? 2f : 0.25f;
        float freq = 220f + (hash & 0x1ff);
        var samples = new float[(int)(Rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            float env = music ? 0.25f : 0.4f * (1f - t / seconds);
            samples[i] = env * MathF.Sin(2f * MathF.PI * freq * t);
        }
        return new AudioClip(name, samples, Rate);
    }
}
