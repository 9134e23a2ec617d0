using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Game.Frontend;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Services;
using DeadAxle.Game.Services.Promotion;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.State;

/// <summary>
/// What one running game shares between its scenes and behaviours, registered with its world and
/// ending with it. The names the game's rules use (<c>Game_Controller.Static</c>,
/// <c>GameManager.Instance</c>, <c>_PlayerPrefs</c>, ...) forward to <see cref="Running"/>.
/// </summary>
public sealed class GameContext
{
    // Code with no world (unit tests of the saved keys or analytics) gets one context per flow of control.
    static readonly AsyncLocal<GameContext?> _detached = new();

    /// <summary>The context of the running world, or of this flow of control when no world runs.</summary>
    public static GameContext Running => World.Running is { } w ? w.Service<GameContext>() : _detached.Value ??= new GameContext();

    public static GameContext Of(World world) => world.Service<GameContext>();

    // The run's shared state and services.
    internal GameManager? GameManager;
    internal IKeyValueStore Store = new MemoryKeyValueStore();
    internal LocalAnalyticsService Analytics = new(null, null);
    internal AdService? Ads;
    internal BgSoundController? BgSound;
    internal ServerIconAD? PromoFetcher;

    // The scene's controllers.
    internal Game_Controller? GameController;
    internal GamePlayScript? GamePlay;
    internal SoundController? Sounds;
    internal FadeScript? Fade;
    internal EffectPool? Effects;
    internal Spawner? Spawner;
    internal BloodEffect? BloodEffect;
    internal BloodHandler? BloodHandler;
    internal KillEffects? KillEffects;
    internal BloodDecals? BloodDecals;
    internal LevelCompletion? Objective;
    internal TimeHandler? Countdown;
    internal FuelController? Fuel;
    internal HealthController? Health;
    internal ICarReport? CarReport;

    /// <summary>The vehicle's steering scheme (0 buttons, 2 wheel).</summary>
    internal int InputMode;
}
