using DeadAxle.Game.State;

namespace DeadAxle.Game.Gameplay;

/// <summary>
/// What the level set-up reads from the shared game state and the saved store, in one place.
/// Out-of-range values (a hand-edited save, a scene opened straight from the command line) are
/// brought into range so the scene always builds.
/// </summary>
public static class GameplaySetup
{
    /// <summary>The selected car, 1 to 4.</summary>
    public static int Car() => Math.Clamp(GameManager.Instance.Car, 1, 4);
    /// <summary>1 = levels mode, 2 = free mode.</summary>
    public static int Mode() => GameManager.Instance.Mode == 2 ? 2 : 1;

    /// <summary>The current level, 1 to 15 ("levelConditions").</summary>
    public static int Level() => Math.Clamp(_PlayerPrefs.GetCurrentLevelNumber(), 1, 15);
    public static bool MissileBought(int car) => Bought("MissileC", car);
    public static bool MortarBought(int car) => Bought("MortalC", car);
    public static void SetLevel(int level) => _PlayerPrefs.SetCurrentLevelNumber(level);

    static bool Bought(string key, int car) => car switch
    {
        1 => (key == "MissileC" ? _PlayerPrefs.GetMissile1() : _PlayerPrefs.GetMortal1()) == 1,
        2 => (key == "MissileC" ? _PlayerPrefs.GetMissile2() : _PlayerPrefs.GetMortal2()) == 1,
        3 => (key == "MissileC" ? _PlayerPrefs.GetMissile3() : _PlayerPrefs.GetMortal3()) == 1,
        _ => (key == "MissileC" ? _PlayerPrefs.GetMissile4() : _PlayerPrefs.GetMortal4()) == 1,
    };
}
