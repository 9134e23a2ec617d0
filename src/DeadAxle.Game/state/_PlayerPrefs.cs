using DeadAxle.Engine.Devices;

namespace DeadAxle.Game.State;

/// <summary>
/// Everything the game remembers between launches, one typed getter and setter per saved key.
/// A key never written reads 0. Writes are seen at once and reach the disk by the end of the frame.
/// </summary>
public static class _PlayerPrefs
{
    static IKeyValueStore _store => GameContext.Running.Store;

    /// <summary>The saved store itself, for the one key read and written directly ("ConsentSet").</summary>
    public static IKeyValueStore Store
    {
        get => _store;
        internal set => GameContext.Running.Store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Every saved key of the game, in the order of its table ("ConsentSet" has no accessor).</summary>
    public static readonly string[] Keys = SaveKeys.All.ToArray();

    /// <summary>"Coins": Coin balance.</summary>
    public static int GetCoins() => _store.GetInt(SaveKeys.Coins, 0);
    public static void SetCoins(int x) => _store.SetInt(SaveKeys.Coins, x);
    /// <summary>Adds to the balance, stopping at the largest one an int holds instead of wrapping negative.</summary>
    public static void AddCoins(int x) => SetCoins((int)Math.Clamp((long)GetCoins() + x, int.MinValue, int.MaxValue));

    public const int LevelCount = 15;

    /// <summary>The highest unlocked level, brought into 1 to 15 whatever the store holds.</summary>
    public static int UnlockedLevel() => Math.Clamp(GetLevelNumber(), 1, LevelCount);

    /// <summary>The current level, brought into 1 to the highest unlocked one whatever the store holds.</summary>
    public static int CurrentLevel() => Math.Clamp(GetCurrentLevelNumber(), 1, UnlockedLevel());

    /// <summary>"Level": Highest unlocked level, 1 to 15.</summary>
    public static int GetLevelNumber() => _store.GetInt(SaveKeys.Level, 0);
    public static void SetLevelNumber(int x) => _store.SetInt(SaveKeys.Level, x);

    /// <summary>"levelConditions": The current level, 1 to 15.</summary>
    public static int GetCurrentLevelNumber() => _store.GetInt(SaveKeys.LevelConditions, 0);
    public static void SetCurrentLevelNumber(int x) => _store.SetInt(SaveKeys.LevelConditions, x);

    /// <summary>"Area": Highest unlocked mode: 1 levels mode, 2 free mode as well.</summary>
    public static int GetAreaNumber() => _store.GetInt(SaveKeys.Area, 0);
    public static void SetAreaNumber(int x) => _store.SetInt(SaveKeys.Area, x);

    /// <summary>"AreaConditions": The mode highlighted when the mode screen opens.</summary>
    public static int GetCurrentAreaNumber() => _store.GetInt(SaveKeys.AreaConditions, 0);
    public static void SetCurrentAreaNumber(int x) => _store.SetInt(SaveKeys.AreaConditions, x);

    /// <summary>"Car1": 1 when car 1 is owned.</summary>
    public static int GetCar1() => _store.GetInt(SaveKeys.Car1, 0);
    public static void SetCar1(int x) => _store.SetInt(SaveKeys.Car1, x);

    /// <summary>"Car2": 1 when car 2 is owned.</summary>
    public static int GetCar2() => _store.GetInt(SaveKeys.Car2, 0);
    public static void SetCar2(int x) => _store.SetInt(SaveKeys.Car2, x);

    /// <summary>"Car3": 1 when car 3 is owned.</summary>
    public static int GetCar3() => _store.GetInt(SaveKeys.Car3, 0);
    public static void SetCar3(int x) => _store.SetInt(SaveKeys.Car3, x);

    /// <summary>"Car4": 1 when car 4 is owned.</summary>
    public static int GetCar4() => _store.GetInt(SaveKeys.Car4, 0);
    public static void SetCar4(int x) => _store.SetInt(SaveKeys.Car4, x);

    /// <summary>"MissileC1": 1 when car 1's missile upgrade is bought.</summary>
    public static int GetMissile1() => _store.GetInt(SaveKeys.MissileC1, 0);
    public static void SetMissile1(int x) => _store.SetInt(SaveKeys.MissileC1, x);

    /// <summary>"MissileC2": 1 when car 2's missile upgrade is bought.</summary>
    public static int GetMissile2() => _store.GetInt(SaveKeys.MissileC2, 0);
    public static void SetMissile2(int x) => _store.SetInt(SaveKeys.MissileC2, x);

    /// <summary>"MissileC3": 1 when car 3's missile upgrade is bought.</summary>
    public static int GetMissile3() => _store.GetInt(SaveKeys.MissileC3, 0);
    public static void SetMissile3(int x) => _store.SetInt(SaveKeys.MissileC3, x);

    /// <summary>"MissileC4": 1 when car 4's missile upgrade is bought.</summary>
    public static int GetMissile4() => _store.GetInt(SaveKeys.MissileC4, 0);
    public static void SetMissile4(int x) => _store.SetInt(SaveKeys.MissileC4, x);

    /// <summary>"MortalC1": 1 when car 1's mortar upgrade is bought.</summary>
    public static int GetMortal1() => _store.GetInt(SaveKeys.MortalC1, 0);
    public static void SetMortal1(int x) => _store.SetInt(SaveKeys.MortalC1, x);

    /// <summary>"MortalC2": 1 when car 2's mortar upgrade is bought.</summary>
    public static int GetMortal2() => _store.GetInt(SaveKeys.MortalC2, 0);
    public static void SetMortal2(int x) => _store.SetInt(SaveKeys.MortalC2, x);

    /// <summary>"MortalC3": 1 when car 3's mortar upgrade is bought.</summary>
    public static int GetMortal3() => _store.GetInt(SaveKeys.MortalC3, 0);
    public static void SetMortal3(int x) => _store.SetInt(SaveKeys.MortalC3, x);

    /// <summary>"MortalC4": 1 when car 4's mortar upgrade is bought.</summary>
    public static int GetMortal4() => _store.GetInt(SaveKeys.MortalC4, 0);
    public static void SetMortal4(int x) => _store.SetInt(SaveKeys.MortalC4, x);

    /// <summary>"Tutorial": 1 once the first level's tutorial has been shown.</summary>
    public static int GetTutorial() => _store.GetInt(SaveKeys.Tutorial, 0);
    public static void SetTutorial(int x) => _store.SetInt(SaveKeys.Tutorial, x);

    /// <summary>"Vibration": 0 never set, 1 off, 2 on.</summary>
    public static int GetVibration() => _store.GetInt(SaveKeys.Vibration, 0);
    public static void SetVibration(int x) => _store.SetInt(SaveKeys.Vibration, x);

    /// <summary>"Sound": 0 never set, 1 off, 2 on.</summary>
    public static int GetSound() => _store.GetInt(SaveKeys.Sound, 0);
    public static void SetSound(int x) => _store.SetInt(SaveKeys.Sound, x);

    /// <summary>"Policy": 1 once the privacy policy was accepted.</summary>
    public static int GetPolicy() => _store.GetInt(SaveKeys.Policy, 0);
    public static void SetPolicy(int x) => _store.SetInt(SaveKeys.Policy, x);

    /// <summary>"Rate": 1 once the player chose to rate the game.</summary>
    public static int GetRateUs() => _store.GetInt(SaveKeys.Rate, 0);
    public static void SetRateUs(int x) => _store.SetInt(SaveKeys.Rate, x);

    /// <summary>"Volume": music volume, 0.0 to 1.0.</summary>
    public static float GetMusicVolume() => _store.GetFloat(SaveKeys.Volume, 0f);
    public static void SetMusicVolume(float x) => _store.SetFloat(SaveKeys.Volume, x);
}
