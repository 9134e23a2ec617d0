using DeadAxle.Engine.Audio;
using DeadAxle.Game.Content;

namespace DeadAxle.Game.State;

/// <summary>
/// The one place scenes get their clips from, by the name of the source that plays them.
/// Clips come from the synthesised sound set; a few sources carry a name of their own.
/// </summary>
public static class SoundClips
{
    static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal)
    {
        ["GameplaySound"] = "gameplayMusic",
        ["AudioSource"] = "menuMusic",
    };

    public static AudioClip Get(string name)
        => SoundLibrary.Get(Aliases.TryGetValue(name, out var real) ? real : name);
}
