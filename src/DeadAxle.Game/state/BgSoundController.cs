using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;

namespace DeadAxle.Game.State;

/// <summary>Keeps one music object alive across scene loads; a copy in a later scene removes itself.</summary>
public class BgSoundController : Behaviour
{
    private static BgSoundController? instance { get => GameContext.Running.BgSound; set => GameContext.Running.BgSound = value; }

    /// <summary>Clips and a source kept for a playlist routine that nothing starts.</summary>
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public AudioSource? source;

    public static BgSoundController? Instance => instance != null && !instance.IsDestroyed ? instance : null;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>Forgets the living instance; only for a new run in the same process.</summary>
    internal static void DropInstanceForNewRun() => instance = null;
}
