using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;

namespace DeadAxle.Game.State;

/// <summary>The menu music: the audio source of the object named "AudioSource", found by name.</summary>
public static class MenuMusic
{
    public const string ObjectName = "AudioSource";

    public static AudioSource? Find(World world) => world.Find(ObjectName)?.GetComponent<AudioSource>();

    /// <summary>What every menu scene does at start: the music ignores the sound setting and plays at the saved volume.</summary>
    public static AudioSource? ApplySavedVolume(World world)
    {
        var music = Find(world);
        if (music == null) return null;
        music.IgnoreListenerPause = true;
        music.Volume = _PlayerPrefs.GetMusicVolume();
        return music;
    }
}
