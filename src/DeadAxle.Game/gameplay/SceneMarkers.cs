using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Gameplay;

/// <summary>Clears the level's part of the shared game state as the gameplay scene is made.</summary>
public sealed class ResetVariables : Behaviour
{
    /// <summary>The countdown every level starts with.</summary>
    public float startSeconds = LevelRules.StandardSeconds;

    protected override void Awake() => Reset(GameManager.Instance, startSeconds);

    public static void Reset(GameManager gm, float seconds)
    {
        gm.gameover = false;
        gm.win = false;
        gm.timeover = false;
        gm.Shielded = false;
        gm.Enemy = 0;
        gm.TotalTargets = 0;
        gm.timeCounter = seconds;
    }
}

/// <summary>Puts its object back at a fixed place under its parent when it is switched on or off.</summary>
public sealed class ResetPosition : Behaviour
{
    public float xValue, yValue, zValue;
    public bool resetOnEnable, resetOnDisable;

    protected override void OnEnable() { if (resetOnEnable) Put(); }
    protected override void OnDisable() { if (resetOnDisable) Put(); }
    void Put() => Transform.LocalPosition = new Vector3(xValue, yValue, zValue);
}

/// <summary>Remembers whether the car has driven into its volume.</summary>
public sealed class GroundChecker : Behaviour, ITriggerEnterHandler
{
    bool inside;
    public bool Inside => inside;
    protected override void Start() { inside = false; }
    public void OnTriggerEnter(Collider other) { if (other.GameObject.CompareTag(Tags.Player)) inside = true; }
}

/// <summary>A marker volume that only notices the car; nothing follows from it.</summary>
public sealed class CollisionScript : Behaviour, ITriggerEnterHandler
{
    public GameObject? next;
    public bool CarSeen { get; private set; }
    public void OnTriggerEnter(Collider other) { if (other.GameObject.CompareTag(Tags.Player)) CarSeen = true; }
}

/// <summary>The tags the game's contacts and searches use.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string Zombie = "Zombie";
    public const string Pickup = "Pickup";
}
