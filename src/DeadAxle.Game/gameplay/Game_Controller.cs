using System.Collections;
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Timing;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Gameplay;

/// <summary>
/// Turns the player's choices into the gameplay scene: the map section of the level, the chosen car
/// with its bought weapons and their fire buttons, placed on its start marker. Serves the fire, reset
/// and pedal controls during play.
/// </summary>
public sealed class Game_Controller : Behaviour
{
    public static Game_Controller? Static { get => GameContext.Running.GameController; set => GameContext.Running.GameController = value; }

    public GameObject[] lPlay = Array.Empty<GameObject>();
    public GameObject[] levelPositions = Array.Empty<GameObject>();
    public GameObject[] areas = Array.Empty<GameObject>();
    public GameObject[] players = Array.Empty<GameObject>();
    public GameObject[] guns = Array.Empty<GameObject>();
    public GameObject[] mortals = Array.Empty<GameObject>();
    public GameObject[] shootingControls = Array.Empty<GameObject>();
    public GameObject[] shields = Array.Empty<GameObject>();
    public GameObject? player;
    public GameObject? map;
    public Template? effect;
    public Button? reset;

    /// <summary>The marker index the car was placed on (free mode draws it).</summary>
    public int StartMarker { get; private set; } = -1;

    protected override void Awake()
    {
        Static = this;
        int mode = GameplaySetup.Mode();
        int level = GameplaySetup.Level();
        if (mode == 1)
        {
            int section = level <= 5 ? 0 : level <= 10 ? 1 : 2;
            areas[section].SetActive(true);
        }

        int car = GameplaySetup.Car();
        player = players[car - 1];
        player.SetActive(true);
        var miniMap = map?.GetComponentInChildren<MiniMap>(includeInactive: true);
        if (miniMap != null) miniMap.target = player.Transform;

        if (GameplaySetup.MissileBought(car))
        {
            shootingControls[0].SetActive(true);
            guns[2 * car - 2].SetActive(true);
            guns[2 * car - 1].SetActive(true);
        }
        if (GameplaySetup.MortarBought(car))
        {
            shootingControls[1].SetActive(true);
            mortals[car - 1].SetActive(true);
        }
        SetInitial();
        var vehicle = player.GetComponent<VehicleController>()!;
        CarReport.Current = vehicle;
        vehicle.Wedged += PutBackOnRoad;
    }

    protected override void Start() { World.Devices.Screen.NeverSleep = true; }

    protected override void OnDestroy()
    {
        if (Static == this) Static = null;
        if (player != null && CarReport.Current == player.GetComponent<VehicleController>()) CarReport.Current = null;
    }

    public void SetInitial()
    {
        if (GameplaySetup.Mode() == 1)
        {
            int level = GameplaySetup.Level();
            lPlay[level - 1].SetActive(true);
            // The free-mode scene opened in levels mode has fewer markers than levels.
            StartMarker = Math.Min(level - 1, levelPositions.Length - 1);
        }
        else StartMarker = World.Random.Range(0, levelPositions.Length);
        var marker = levelPositions[StartMarker].Transform;
        PositonPlayer(player!, marker.LocalPosition, marker.LocalEulerAngles);
    }

    public void PositonPlayer(GameObject obj, Vector3 pos, Vector3 rot)
    {
        obj.Transform.LocalPosition = pos;
        obj.Transform.EulerAngles = rot;
    }

    public void ShootBullets() => player?.GetComponentInChildren<WeaponSet>()?.FireGuns();
    public void ShootMortals() => player?.GetComponentInChildren<WeaponSet>()?.FireMortars();

    public void ResetPosition()
    {
        if (reset != null) reset.Interactable = false;
        PutBackOnRoad();
        StartRoutine(ResetButton());
    }

    readonly RoadReset _roadReset = new();
    readonly List<MapPlan> _plans = new();

    /// <summary>
    /// The car back on its wheels on the nearest clear road, facing the longer open run along it, still.
    /// Off any map (a test scene) it is lifted upright where it is.
    /// </summary>
    public void PutBackOnRoad()
    {
        var car = player?.GetComponent<VehicleController>();
        if (car == null) return;
        var t = car.Transform;
        _plans.Clear();
        World.FindAll(_plans);
        if (_plans.Count > 0 && _roadReset.Find(_plans[0], PhysicsSystem.Of(World), t.Position, car.Body, out var at, out float yaw))
            car.PlaceStill(at, yaw);
        else
            car.PlaceStill(new Vector3(t.Position.X, 0f, t.Position.Z), t.EulerAngles.Y);
    }

    IEnumerator ResetButton()
    {
        yield return new WaitForSeconds(3f);
        if (reset != null) reset.Interactable = true;
    }

    public void PointerDown() { var rb = player?.GetComponent<RigidBody>(); if (rb != null) rb.Drag = 0.01f; }
    public void PointerUp() { var rb = player?.GetComponent<RigidBody>(); if (rb != null) rb.Drag = 0.2f; }

    public void ChangeLevel(int levelNumber)
    {
        GameplaySetup.SetLevel(levelNumber);
        World.Scenes.LoadNow(World.ActiveScene.Index);
    }
}

/// <summary>Numbers a map section in the scene; nothing reads it.</summary>
public sealed class AreaHandler : Behaviour
{
    public int num;
}
