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
        CarReport.Current = player.GetComponent<VehicleController>();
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
        var t = player!.Transform;
        t.LocalPosition += new Vector3(0, 2f, 0);
        // Back on its wheels: keep the heading, drop the tilt and the tumble.
        t.EulerAngles = new Vector3(0, t.EulerAngles.Y, 0);
        var rb = player.GetComponent<RigidBody>();
        if (rb != null) rb.AngularVelocity = Vector3.Zero;
        StartRoutine(ResetButton());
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
