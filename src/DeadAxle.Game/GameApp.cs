using DeadAxle.Engine.Core;
using DeadAxle.Engine.Scenes;

namespace DeadAxle.Game;

/// <summary>Start-up options the program hands the game.</summary>
public sealed class GameAppOptions
{
    /// <summary>Where saves, logs and queued analytics live.</summary>
    public required string DataDirectory { get; init; }
    public int Seed { get; init; }
    public bool Offline { get; init; }
}

/// <summary>
/// The game's entry: installs its services into a world and gives the scene catalogue.
/// The program calls <see cref="Install"/> once, then loads scene 0.
/// </summary>
public static class GameApp
{
    /// <summary>The six scenes in catalogue order (and any reachable by name only).</summary>
    public static SceneCatalog BuildCatalog() => throw new NotImplementedException();

    /// <summary>Wires the saved store, analytics, ads and the game's static state to this world.</summary>
    public static void Install(World world, GameAppOptions options) => throw new NotImplementedException();

    /// <summary>
    /// The game's sections of the run report, ready for JSON: "gameManager" (every field of the shared
    /// game state by name), "prefs" (every saved key present with its value), "analytics" (events sent
    /// this run, in order, each {event, key, value}), "ads" (calls to the ad service, each {op, ...})
    /// and "car" ({position, speedKmh, hitPoints, maxHitPoints, fuel, tank} in a gameplay scene, else null).
    /// </summary>
    public static IReadOnlyDictionary<string, object?> ReportSections(World world) => throw new NotImplementedException();

    /// <summary>Writes whatever must outlive the process (saved store, queued analytics); called at every exit.</summary>
    public static void Shutdown(World world) => throw new NotImplementedException();
}
