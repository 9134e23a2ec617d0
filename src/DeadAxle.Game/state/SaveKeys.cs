/*
 * Names the entries under which progress, purchases and settings are saved. _PlayerPrefs passes
 * these constants to the store, so their text is part of the save format: after a changed string,
 * its getter would miss the old value and read 0. Car, Missile and Mortar turn a car number into
 * its key, and _PlayerPrefs.Keys is copied from All.
 */
namespace DeadAxle.Game.State;

/// <summary>Every saved key of the game, in one place; <see cref="All"/> in the order of its table.</summary>
public static class SaveKeys
{
    public const string Coins = "Coins";
    public const string Level = "Level";
    /// <summary>
    /// Holds the current level, while Level holds the highest unlocked one; the lower-case first
    /// letter is part of the stored name.
    /// </summary>
    public const string LevelConditions = "levelConditions";
    public const string Area = "Area";
    public const string AreaConditions = "AreaConditions";
    public const string Car1 = "Car1";
    public const string Car2 = "Car2";
    public const string Car3 = "Car3";
    public const string Car4 = "Car4";
    public const string MissileC1 = "MissileC1";
    public const string MissileC2 = "MissileC2";
    public const string MissileC3 = "MissileC3";
    public const string MissileC4 = "MissileC4";
    /// <summary>
    /// The stored text says Mortal although Mortar(int) returns it: Mortar(2) gives "MortalC2".
    /// </summary>
    public const string MortalC1 = "MortalC1";
    public const string MortalC2 = "MortalC2";
    public const string MortalC3 = "MortalC3";
    public const string MortalC4 = "MortalC4";
    public const string Tutorial = "Tutorial";
    public const string Vibration = "Vibration";
    public const string Sound = "Sound";
    public const string Volume = "Volume";
    public const string Policy = "Policy";
    public const string Rate = "Rate";
    public const string ConsentSet = "ConsentSet";

    /// <summary>The car-numbered keys (1 to 4).</summary>
    public static string Car(int car) => car switch { 1 => Car1, 2 => Car2, 3 => Car3, 4 => Car4, _ => throw new ArgumentOutOfRangeException(nameof(car), car, "Cars run from 1 to 4.") };
    /// <summary>
    /// Numbers start at 1, so a zero-based index needs one added; 0 or 5 throws instead of
    /// producing an unlisted key.
    /// </summary>
    public static string Missile(int car) => car switch { 1 => MissileC1, 2 => MissileC2, 3 => MissileC3, 4 => MissileC4, _ => throw new ArgumentOutOfRangeException(nameof(car), car, "Cars run from 1 to 4.") };
    public static string Mortar(int car) => car switch { 1 => MortalC1, 2 => MortalC2, 3 => MortalC3, 4 => MortalC4, _ => throw new ArgumentOutOfRangeException(nameof(car), car, "Cars run from 1 to 4.") };

    /// <summary>
    /// Filled by hand, so a new constant must be added here too or _PlayerPrefs.Keys will lack it.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
    [
        Coins, Level, LevelConditions, Area, AreaConditions, Car1, Car2, Car3, Car4, MissileC1, MissileC2, MissileC3, MissileC4, MortalC1, MortalC2, MortalC3, MortalC4, Tutorial, Vibration, Sound, Volume, Policy, Rate, ConsentSet,
    ];
}
