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

    /// <summary>Every field of the shared game state by its name, for the report.</summary>
    public static IReadOnlyDictionary<string, object?> GameStateForReport() => throw new NotImplementedException();
}
