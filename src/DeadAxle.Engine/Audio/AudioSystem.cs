using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Audio;

/// <summary>
/// The audio model: every source, one-shots and the listener pause. A host with a sound device
/// pulls mixed samples with <see cref="Mix"/>; without one, time moves the sources on just the same.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    readonly World _world;
    readonly List<AudioSource> _sources = new();
    readonly List<OneShot> _oneShots = new();
    readonly object _gate = new();

    struct OneShot { public AudioSource Source; public AudioClip Clip; public float Volume; public double Position; }

    internal AudioSystem(World world) { _world = world; }

    /// <summary>The listener's pause: silences every source that does not ignore it.</summary>
    public bool ListenerPaused { get; set; }
    /// <summary>Master volume of the listener, 0 to 1.</summary>
    public float ListenerVolume { get; set; } = 1f;
    /// <summary>True once a host mixes for a device; then <see cref="Mix"/> moves the play positions.</summary>
    public bool DeviceAttached { get; set; }

    public IReadOnlyList<AudioSource> Sources => _sources;
    public int OneShotCount { get { lock (_gate) return _oneShots.Count; } }

    internal void Register(AudioSource s) { lock (_gate) _sources.Add(s); }
    internal void Unregister(AudioSource s)
    {
        lock (_gate)
        {
            _sources.Remove(s);
            _oneShots.RemoveAll(o => o.Source == s);
        }
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        lock (_gate) _oneShots.Add(new OneShot { Source = source, Clip = clip, Volume = volume });
    }

    /// <summary>True while any one-shot fired through this source is still sounding and not silenced.</summary>
    public bool IsOneShotAudible(AudioSource s)
    {
        lock (_gate)
            foreach (var o in _oneShots)
                if (o.Source == s && !s.Mute && (!ListenerPaused || s.IgnoreListenerPause)) return true;
        return false;
    }

    void IFrameSystem.EndOfFrame()
    {
        if (DeviceAttached) return;
        Advance(_world.Time.UnscaledDeltaTime);
    }

    void Advance(double seconds)
    {
        lock (_gate)
        {
            foreach (var s in _sources)
            {
                if (!s.Playing || s.Paused || s.Clip == null) continue;
                s.Position += seconds * s.Pitch;
                if (s.Position >= s.Clip.Length)
                {
                    if (s.Loop && s.Clip.Length > 0) s.Position %= s.Clip.Length;
                    else { s.Playing = false; s.Position = 0; }
                }
            }
            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                var o = _oneShots[i];
                o.Position += seconds;
                if (o.Position >= o.Clip.Length) _oneShots.RemoveAt(i); else _oneShots[i] = o;
            }
        }
    }

    /// <summary>
    /// Mixes <paramref name="frames"/> stereo frames at <paramref name="sampleRate"/> into
    /// <paramref name="interleaved"/> and moves every play position on by that much time.
    /// </summary>
    public void Mix(float[] interleaved, int frames, int sampleRate)
    {
        Array.Clear(interleaved, 0, frames * 2);
        lock (_gate)
        {
            foreach (var s in _sources)
            {
                if (!s.Playing || s.Paused || s.Clip == null) continue;
                bool audible = !s.Mute && (!ListenerPaused || s.IgnoreListenerPause) && !s.IsDestroyed;
                float gain = audible ? s.Volume * ListenerVolume : 0f;
                s.Position = MixClip(interleaved, frames, sampleRate, s.Clip, s.Position, s.Pitch, gain, s.Loop, out bool ended);
                if (ended) { s.Playing = false; s.Position = 0; }
            }
            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                var o = _oneShots[i];
                var s = o.Source;
                bool audible = !s.Mute && (!ListenerPaused || s.IgnoreListenerPause);
                float gain = audible ? o.Volume * s.Volume * ListenerVolume : 0f;
                o.Position = MixClip(interleaved, frames, sampleRate, o.Clip, o.Position, 1f, gain, false, out bool ended);
                if (ended) _oneShots.RemoveAt(i); else _oneShots[i] = o;
            }
        }
        for (int i = 0; i < frames * 2; i++) interleaved[i] = MathF.Max(-1f, MathF.Min(1f, interleaved[i]));
    }

    static double MixClip(float[] output, int frames, int rate, AudioClip clip, double position, float pitch, float gain,
        bool loop, out bool ended)
    {
        ended = false;
        var data = clip.Samples;
        if (data.Length == 0) { ended = !loop; return 0; }
        double step = clip.SampleRate / (double)rate * pitch;
        double p = position * clip.SampleRate;
        for (int f = 0; f < frames; f++)
        {
            if (p >= data.Length)
            {
                if (!loop) { ended = true; break; }
                p %= data.Length;
            }
            if (gain > 0f)
            {
                int i = (int)p;
                float frac = (float)(p - i);
                float a = data[i], b = data[i + 1 < data.Length ? i + 1 : (loop ? 0 : i)];
                float v = (a + (b - a) * frac) * gain;
                output[2 * f] += v;
                output[2 * f + 1] += v;
            }
            p += step;
        }
        return p / clip.SampleRate;
    }
}
