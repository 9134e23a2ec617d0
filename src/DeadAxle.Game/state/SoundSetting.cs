using DeadAxle.Engine.Core;

namespace DeadAxle.Game.State;

/// <summary>The sound setting is applied by pausing the audio listener as a whole.</summary>
public static class SoundSetting
{
    public static void Apply(World world, bool soundOn) => world.Audio.ListenerPaused = !soundOn;
}
