namespace DeadAxle.Game.State;

/// <summary>
/// The one in-memory record every scene shares: menu choices, mirrored settings, the control scheme
/// and the live state of the level. Not saved; created on first use and kept for the whole run.
/// </summary>
public class GameManager
{
    private static GameManager? instance { get => GameContext.Running.GameManager; set => GameContext.Running.GameManager = value; }

    public bool gameover = false;
    public bool timeover = false;
    public bool win = false;
    public float timeCounter = 180.0f;
    public int CountForRateUs = 0;
    public bool isVibrate = true;
    public bool isSound = true;
    public bool isMusic = true;
    public int Car = 1;
    public int Mode = 1;
    public int Enemy = 0;
    public int TotalTargets = 0;
    public bool Shielded = false;
    public bool Steering = true;

    private GameManager() { }

    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>
    /// Forgets the instance so the next <see cref="Instance"/> starts a new run's state. Only for a new
    /// run in the same process (the program's start-up and tests); the game itself never calls it.
    /// </summary>
    internal static void DropInstanceForNewRun() => instance = null;
}
