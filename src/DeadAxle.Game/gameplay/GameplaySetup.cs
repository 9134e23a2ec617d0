using DeadAxle.Engine.Core;

namespace DeadAxle.Game.Gameplay;

/// <summary>
/// What the level set-up reads from the shared game state and the saved store, in one place.
/// </summary>
public static class GameplaySetup
{
    /// <summary>The selected car, 1 to 4.</summary>
    public static Func<int> Car = () => 1;
    /// <summary>1 = levels mode, 2 = free mode.</summary>
    public static Func<int> Mode = () => 1;

    public static int Level(World w) => w.Devices.Store.GetInt("levelConditions");
    public static bool MissileBought(World w, int car) => w.Devices.Store.GetInt("MissileC" + car) == 1;
    public static bool MortarBought(World w, int car) => w.Devices.Store.GetInt("MortalC" + car) == 1;
    public static void SetLevel(World w, int level) => w.Devices.Store.SetInt("levelConditions", level);
}
