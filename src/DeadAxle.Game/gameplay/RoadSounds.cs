/*
 * Makes each clip from a formula on the first request and keeps it by name, so later calls to Get
 * return the same AudioClip. The lock covers lookup and synthesis together, so two threads cannot
 * build one name twice.
 */
using DeadAxle.Engine.Audio;

namespace DeadAxle.Game.Gameplay;

/// <summary>The driving and weapon sounds, synthesised once.</summary>
public static class RoadSounds
{
    const int Rate = 22050;
    static readonly Dictionary<string, AudioClip> Clips = new();

    public static AudioClip Get(string name)
    {
        lock (Clips)
        {
            if (Clips.TryGetValue(name, out var c)) return c;
            // A name without a case of its own gets the last formula and is cached under the name
            // asked for.
            c = name switch
            {
                "engine" => Make(name, 0.5f, (t, i) => 0.35f * (Saw(t * 55f) * 0.7f + Saw(t * 110f) * 0.3f)),
                "missile" => Make(name, 0.45f, (t, i) => Noise(i) * MathF.Exp(-t * 7f) * 0.6f + MathF.Sin(t * 900f * (1f - t)) * 0.2f * MathF.Exp(-t * 5f)),
                "mortar" => Make(name, 0.5f, (t, i) => MathF.Sin(MathF.Tau * 70f * t) * MathF.Exp(-t * 9f) * 0.9f + Noise(i) * MathF.Exp(-t * 20f) * 0.3f),
                _ => Make(name, 1.1f, (t, i) => (Noise(i) * 0.8f + MathF.Sin(MathF.Tau * 45f * t) * 0.5f) * MathF.Exp(-t * 4f)),
            };
            Clips[name] = c;
            return c;
        }
    }

    /// <summary>
    /// Runs from -1 to 1 once per whole phase: 0.25 gives 0.5, and at 0.5 it drops to -1.
    /// </summary>
    static float Saw(float phase) => 2f * (phase - MathF.Floor(phase + 0.5f));

    /// <summary>
    /// Hashes the sample index with wrapping uint arithmetic, so an index gives the same value
    /// between -1 and 1 on each run.
    /// </summary>
    static float Noise(int i)
    {
        uint x = (uint)i * 747796405u + 2891336453u;
        x = ((x >> (int)((x >> 28) + 4)) ^ x) * 277803737u;
        return ((x >> 22) ^ x) / (float)uint.MaxValue * 2f - 1f;
    }

    static AudioClip Make(string name, float seconds, Func<float, int, float> f)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(f(i / (float)Rate, i), -1f, 1f);
        return new AudioClip(name, s, Rate);
    }
}
