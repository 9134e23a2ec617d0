/*
 * Turns the driven car's fuel and hit points into two gauges and ends the run when either is
 * spent. Each frame FuelController and HealthController write the share left into their bar, and
 * on running out they call CarShutdown.Common, which leads to GamePlayScript.LevelFail after a
 * delay. A `once` flag in each holds the sequence to one run until HealthController.ResetHealth
 * clears both flags and refills both resources. The gauges look the car up in Start, so the player
 * must be set by then. SpeedChecker is separate and only sets trail lifetimes from speed.
 */
using System.Collections;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.Timing;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Effects;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Gameplay;

/// <summary>What the fuel and health sequences do to the car and the scene when either runs out.</summary>
static class CarShutdown
{
    public const float FailDelay = 2f;
    public const int VibrateMs = 100;

    /// <summary>
    /// The steps fuel and health share. The failure is delayed through a routine started on the
    /// gauge that ran out, while everything else happens at once.
    /// </summary>
    public static void Common(Behaviour owner, GameObject[] burner, EmissionM?[] emission)
    {
        foreach (var b in burner) b?.SetActive(false);
        if (GameManager.Instance.isVibrate) owner.World.Devices.Haptics.Vibrate(VibrateMs);
        PerCar.Of(emission)?.StopEmission();
        GamePlayScript.Static?.zeroAlpha?.SetActive(true);
        owner.StartRoutine(FailLater());
    }

    static IEnumerator FailLater()
    {
        yield return new WaitForSeconds(FailDelay);
        GamePlayScript.Static?.LevelFail();
    }

}

/// <summary>The entry of a per-car table (index car - 1) for the car being driven.</summary>
static class PerCar
{
    /// <summary>
    /// Car 3 reads index 2, and a table too short for the car gives null, which callers skip with
    /// `?.`. The car number must be at least 1, since only the upper end is checked.
    /// </summary>
    public static T? Of<T>(T?[] perCar) where T : class
    {
        int i = GameplaySetup.Car() - 1;
        return i < perCar.Length ? perCar[i] : null;
    }
}

/// <summary>The fuel gauge: follows the tank, warns when low, and shuts the car down when it is dry.</summary>
public sealed class FuelController : Behaviour
{
    public const float LowShare = 0.15f;

    public static FuelController? Static { get => GameContext.Running.Fuel; set => GameContext.Running.Fuel = value; }

    public Image? filling;
    public GameObject[] burner = Array.Empty<GameObject>();
    public EmissionM?[] emission = Array.Empty<EmissionM?>();
    VehicleController? car;
    public bool once;
    bool soundOnce;

    public bool WarningStarted => soundOnce;

    protected override void Start()
    {
        Static = this;
        once = false;
        soundOnce = false;
        car = Game_Controller.Static?.player?.GetComponent<VehicleController>();
    }

    /// <summary>
    /// Clears the shared reference only while it still points here, so a gauge that registered
    /// later is not wiped out.
    /// </summary>
    protected override void OnDestroy() { if (Static == this) Static = null; }

    public void ResetFuel()
    {
        soundOnce = false;
        SoundController.Static?.fuelLow?.Stop();
    }

    protected override void Update()
    {
        if (car == null || filling == null) return;
        // The bar follows the tank only while it is above zero. The frame that writes 0 therefore
        // does not shut the car down; the next one does, through the branch below.
        if (filling.FillAmount > 0f) filling.FillAmount = car.tankCapacity > 0f ? car.fuelLevel / car.tankCapacity : 0f;
        else if (!once)
        {
            once = true;
            filling.FillAmount = 0f;
            car.KillEngine();
            SoundController.Static?.fuelLow?.Stop();
            CarShutdown.Common(this, burner, emission);
        }
        // With a tank of 100, a level of 14 gives 0.14 and starts the warning. The flag keeps it
        // from restarting each frame until ResetFuel.
        if (filling.FillAmount < LowShare && !soundOnce)
        {
            soundOnce = true;
            SoundController.Static?.fuelLow?.Play();
        }
        // Repeated every frame, so control switched on elsewhere does not last while the tank
        // counts as dry.
        if (once) car.controlEnabled = false;
    }
}

/// <summary>The health gauge: follows the car's hit points, and wrecks the car when they are gone.</summary>
public sealed class HealthController : Behaviour
{
    public static HealthController? Instance { get => GameContext.Running.Health; set => GameContext.Running.Health = value; }

    public Image? filling;
    public GameObject[] burner = Array.Empty<GameObject>();
    public EmissionM?[] emission = Array.Empty<EmissionM?>();
    public GameObject?[] fires = Array.Empty<GameObject?>();
    VehicleController? car;
    DamageHandler? damage;
    bool once;
    float maxHealth;

    public bool Destroyed => once;

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Start()
    {
        once = false;
        var player = Game_Controller.Static?.player;
        damage = player?.GetComponent<DamageHandler>();
        car = player?.GetComponent<VehicleController>();
        // Held as a float so that hit points divide into a fraction: 75 of 150 fills half the bar.
        maxHealth = damage?.maxHitPoints ?? 1;
    }

    protected override void Update()
    {
        if (car == null || damage == null || filling == null) return;
        var gm = GameManager.Instance;
        int hp = damage.hitPoints;
        if (hp >= 2) filling.FillAmount = hp / maxHealth;
        // One hit point already counts as wrecked, and the bar drops from its last share straight
        // to 0. A level already won is not turned into a loss.
        if (hp < 2 && !once && !gm.win)
        {
            once = true;
            // Set now rather than left to LevelFail, so BtnPause shows no pause pop-up during the
            // delay.
            gm.gameover = true;
            filling.FillAmount = 0f;
            car.fuelInput = 0f;
            car.engineRunning = false;
            SoundController.Static?.GameplaySound?.Stop();
            CarShutdown.Common(this, burner, emission);
            PerCar.Of(fires)?.SetActive(true);
        }
        if (once) car.controlEnabled = false;
    }

    /// <summary>The continue: the car back as new, full hit points and a full tank, engine running.</summary>
    public void ResetHealth()
    {
        once = false;
        foreach (var b in burner) b?.SetActive(true);
        PerCar.Of(emission)?.StartEmission();
        PerCar.Of(fires)?.SetActive(false);
        // The flag, burners, emission and fire are already restored here; only the refill needs
        // the car and its damage handler.
        if (damage == null || car == null) return;
        maxHealth = damage.maxHitPoints;
        damage.hitPoints = damage.maxHitPoints;
        car.StartEngine();
        car.controlEnabled = true;
        car.fuelLevel = car.tankCapacity;
        var fuel = FuelController.Static;
        if (fuel != null)
        {
            // The bar must be lifted first, because FuelController stops reading the tank once its
            // bar is at zero and would shut the car down again.
            if (fuel.filling != null) fuel.filling.FillAmount = 1f;
            fuel.once = false;
            fuel.ResetFuel();
        }
    }
}

/// <summary>Lengthens the car's trails with speed.</summary>
public sealed class SpeedChecker : Behaviour
{
    public ParticleSystem[] particles = Array.Empty<ParticleSystem>();
    VehicleController? car;

    protected override void Start() => car = GetComponentInParent<VehicleController>();

    /// <summary>
    /// A speed of 60 gives 0.4, 30 gives 0.3 and 10 gives 0.2.
    /// </summary>
    public static float LifetimeFor(float speed) => speed > 50f ? 0.4f : speed > 15f && speed < 50f ? 0.3f : 0.2f;

    protected override void FixedUpdate()
    {
        if (car == null) return;
        float life = LifetimeFor(car.speed);
        foreach (var p in particles) p.StartLifetime = life;
    }
}
