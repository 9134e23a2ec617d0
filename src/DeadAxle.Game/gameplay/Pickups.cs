using System.Collections;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Timing;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Gameplay;

public enum PickupType { HealthBox = 0, FuelCan = 1, Time = 2, Shield = 3 }

/// <summary>A collectible: the car drives through it and gets health, fuel, time or a shield, once.</summary>
public sealed class Pickups : Behaviour, ITriggerEnterHandler
{
    public const float TimeBonus = 15f;

    public PickupType Pickup;
    bool once;

    // Pooled copies are switched on again for their next placement, so each placement arms afresh.
    protected override void OnEnable() { once = false; }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Player) || once) return;
        once = true;
        var gm = GameManager.Instance;
        var sounds = SoundController.Static;
        var player = Game_Controller.Static?.player;
        switch (Pickup)
        {
            case PickupType.HealthBox:
                sounds?.healthPickup?.Play();
                if (player?.GetComponent<DamageHandler>() is { } dmg) dmg.hitPoints = HealedHitPoints(dmg.hitPoints, dmg.maxHitPoints);
                break;
            case PickupType.FuelCan:
                sounds?.fuelPickup?.Play();
                FuelController.Static?.ResetFuel();
                if (player?.GetComponent<VehicleController>() is { } car) car.fuelLevel = car.tankCapacity;
                break;
            case PickupType.Time:
                sounds?.timerPickup?.Play();
                gm.timeCounter += TimeBonus;
                TimeHandler.Static?.TimerSoundReset();
                break;
            case PickupType.Shield:
                sounds?.shieldPickup?.Play();
                gm.Shielded = true;
                if (Game_Controller.Static is { } gc) PerCar.Of(gc.shields)?.SetActive(true);
                break;
        }
        var notices = GamePlayScript.Static?.pickups;
        if (notices != null && (int)Pickup < notices.Length) notices[(int)Pickup]?.SetActive(true);
        if (gm.isVibrate) World.Devices.Haptics.Pulse(HapticPulse.Medium);
        var pooled = GetComponent<PooledObject>();
        if (pooled?.Pool != null) pooled.Pool.Release(GameObject);
        else Destroy(GameObject);
    }

    /// <summary>Half the maximum (whole points) on top, never above the maximum.</summary>
    public static int HealedHitPoints(int hitPoints, int max) => Math.Min(max, hitPoints + max / 2);
}

/// <summary>
/// Keeps one collectible in the area: every few seconds, if none lies about, a random one at a random
/// place. Each kind is made once when the level starts and then only switched on and off.
/// </summary>
public sealed class PickupsGeneration : Behaviour
{
    // Switched off through the behaviour's own Enabled, as the spawner is.
    public Template[] pickups = Array.Empty<Template>();
    public GameObject[] spawnPositions = Array.Empty<GameObject>();
    public string Tag = Tags.Pickup;
    public float time = 5f;
    int indexSpawn;
    int randPosition;
    ObjectPool[] _pools = Array.Empty<ObjectPool>();

    public int LastTemplate => indexSpawn;
    public int LastPosition => randPosition;

    protected override void Start()
    {
        if (!Enabled || pickups.Length == 0 || spawnPositions.Length == 0) return;
        _pools = new ObjectPool[pickups.Length];
        for (int i = 0; i < pickups.Length; i++) _pools[i] = new ObjectPool(World, pickups[i], 1, Transform);
        StartRoutine(Spawn());
    }

    IEnumerator Spawn()
    {
        var wait = new WaitForSeconds(time);
        while (true)
        {
            yield return wait;
            if (World.FindWithTag(Tags.Pickup) != null) continue;
            indexSpawn = World.Random.Range(0, pickups.Length);
            randPosition = World.Random.Range(0, spawnPositions.Length);
            var at = spawnPositions[randPosition].Transform;
            _pools[indexSpawn].Get(at.Position, at.Rotation);
        }
    }
}
