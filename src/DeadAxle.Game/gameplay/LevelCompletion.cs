using System.Collections;
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Timing;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Gameplay;

/// <summary>
/// The level's kill target and its win test: once enough zombies have died (and the car is not
/// wrecked) the win is declared, the overlay goes up, and four seconds later the flow shows the result.
/// Every kill of the level comes in through <see cref="CountKill"/>.
/// </summary>
public sealed class LevelCompletion : Behaviour
{
    public const float WinDelay = 4f;
    public const int CoinsPerKill = 10;

    public static LevelCompletion? Static { get => GameContext.Running.Objective; set => GameContext.Running.Objective = value; }

    public int[] levelsTarget = Array.Empty<int>();
    /// <summary>Free mode has no target: nothing is declared, the kills only count up.</summary>
    public bool freeMode;
    /// <summary>The floating "+10" placed where a kill happened (optional).</summary>
    public Template? pointsEffect;
    bool once;

    public bool Declared => once;

    protected override void Awake() => Static = this;
    protected override void OnDestroy() { if (Static == this) Static = null; }

    protected override void Start()
    {
        once = false;
        SetTargetCounter();
    }

    void SetTargetCounter()
    {
        if (freeMode) { GameManager.Instance.TotalTargets = 0; return; }
        int level = GameplaySetup.Level();
        GameManager.Instance.TotalTargets = levelsTarget[level - 1];
    }

    protected override void Update() => ConditionChecker();

    void ConditionChecker()
    {
        if (freeMode) return;
        var gm = GameManager.Instance;
        int level = _PlayerPrefs.GetCurrentLevelNumber();
        if (level >= 1 && level <= 15 && gm.Enemy >= gm.TotalTargets && !gm.gameover && !once)
        {
            once = true;
            StartRoutine(LevelWin());
        }
    }

    IEnumerator LevelWin()
    {
        GameManager.Instance.win = true;
        GamePlayScript.Static?.zeroAlpha?.SetActive(true);
        yield return new WaitForSeconds(WinDelay);
        GamePlayScript.Static?.LevelWin();
    }

    /// <summary>
    /// One zombie died at <paramref name="where"/>: one more kill, ten coins saved at once and a
    /// floating "+10" there. What a zombie's death step calls.
    /// </summary>
    public void CountKill(Vector3 where)
    {
        GameManager.Instance.Enemy += 1;
        _PlayerPrefs.SetCoins(_PlayerPrefs.GetCoins() + CoinsPerKill);
        if (pointsEffect != null) World.Instantiate(pointsEffect, where, Quaternion.Identity);
    }
}
