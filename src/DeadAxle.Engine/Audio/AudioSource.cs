using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Audio;

/// <summary>
/// Plays a clip on a scene object. Sources advance in real time (pausing the game does not stop
/// them); the global listener pause silences every source except those that ignore it.
/// </summary>
public sealed class AudioSource : Component
{
    float _volume = 1f;
    internal double Position;   // seconds into the clip
    internal bool Playing;
    internal bool Paused;

    public AudioClip? Clip { get; set; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }
    /// <summary>Keeps playing aloud while the listener is paused (menu music, win and fail sounds).</summary>
    public bool IgnoreListenerPause { get; set; }
    /// <summary>Counts how often Play started this source; tests and tools read it.</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => Playing && !Paused && !IsDestroyed;
    public float Time => (float)Position;

    /// <summary>Heard right now: playing, not muted, and not silenced by the listener's pause.</summary>
    public bool IsAudible => IsPlaying && !Mute && _volume > 0f && GameObject.ActiveInHierarchy
                             && (!World.Audio.ListenerPaused || IgnoreListenerPause);

    public void Play()
    {
        if (Clip == null) return;
        Position = 0;
        Playing = true;
        Paused = false;
        PlayCount++;
    }

    public void Stop() { Playing = false; Paused = false; Position = 0; }
    public void Pause() { if (Playing) Paused = true; }
    public void UnPause() { Paused = false; }

    /// <summary>Fires a clip once over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => World.Audio.PlayOneShot(this, clip, volumeScale);

    internal override void OnAttached() => World.Audio.Register(this);
    internal override void OnActiveChanged(bool active)
    {
        if (active && PlayOnAwake && !Playing) Play();
        if (!active) Stop();
    }
    internal override void OnRemoved() { Stop(); World.Audio.Unregister(this); }
}
