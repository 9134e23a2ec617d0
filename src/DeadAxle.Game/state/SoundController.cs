using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;

namespace DeadAxle.Game.State;

/// <summary>The gameplay scene's shared sound sources, reached through <see cref="Static"/>.</summary>
public class SoundController : Behaviour
{
    /// <summary>The registry of the gameplay scene loaded last; never cleared when a scene is left.</summary>
    public static SoundController? Static { get => GameContext.Running.Sounds; set => GameContext.Running.Sounds = value; }

    public AudioSource? GameplaySound;
    public AudioSource? levelWin;
    public AudioSource? levelFail;
    public AudioSource? healthPickup;
    public AudioSource? fuelPickup;
    public AudioSource? timerPickup;
    public AudioSource? shieldPickup;
    public AudioSource? carHit;
    public AudioSource? maleHit;
    public AudioSource? femaleHit;
    public AudioSource? maleAttack;
    public AudioSource? femaleAttack;
    public AudioSource? fuelLow;
    public AudioSource? maleDying;
    public AudioSource? femaleDying;

    protected override void Awake() => Static = this;
}
