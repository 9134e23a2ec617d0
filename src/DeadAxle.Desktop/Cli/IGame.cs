using DeadAxle.Engine.Core;
using DeadAxle.Engine.Scenes;
using DeadAxle.Game;

namespace DeadAxle.Desktop.Cli;

/// <summary>What the program needs from a game; the real one is <see cref="DeadAxleGame"/>, tests bring their own.</summary>
public interface IGame
{
    SceneCatalog BuildCatalog();
    void Install(World world, GameAppOptions options);
    /// <summary>"gameManager", "prefs", "analytics", "ads", "car" and "levels" for the report.</summary>
    IReadOnlyDictionary<string, object?> ReportSections(World world);
    void Shutdown(World world);
}

/// <summary>DeadAxle itself, through its entry <see cref="GameApp"/>; test worlds give their own level numbers.</summary>
public sealed class DeadAxleGame : IGame
{
    readonly DeadAxle.Game.Gameplay.LevelRules _rules;
    public DeadAxleGame(DeadAxle.Game.Gameplay.LevelRules? rules = null) { _rules = rules ?? DeadAxle.Game.Gameplay.LevelRules.Standard; }
    public SceneCatalog BuildCatalog() => GameApp.BuildCatalog(_rules);
    public void Install(World world, GameAppOptions options) => GameApp.Install(world, options);
    public IReadOnlyDictionary<string, object?> ReportSections(World world) => GameApp.ReportSections(world);
    public void Shutdown(World world) => GameApp.Shutdown(world);
}
