namespace DeadAxle.Game.Scenes;

/// <summary>The game's scenes by name, in catalogue order (the number is the scene's index).</summary>
public static class SceneNames
{
    public const string MainMenu = "0_MainMenu";
    public const string CarSelection = "1_CarSelection";
    public const string ModeSelection = "2_ModeSelection";
    public const string LevelSelection = "3_LevelSelection";
    public const string LevelsGameplay = "4_Gameplay";
    public const string FreeGameplay = "5_Gameplay";
}
