using DeadAxle.Engine.Core;
using DeadAxle.Game.Scenes;

namespace DeadAxle.TestSupport;

/// <summary>Reaching scenes the way a player does.</summary>
public static class SceneSteps
{
    public static void ExpectScene(this World w, string name, float timeout = 15f)
    {
        if (!w.RunUntil(() => w.Scenes.ActiveName == name, timeout))
            throw new TestStepFailed($"expected scene {name}, still in {w.Scenes.ActiveName}");
    }

    /// <summary>A fresh player's taps from the main menu into level 1.</summary>
    public static void ClickToFirstLevel(this World w)
    {
        w.Tap("BtnAccept");
        w.Tap("BtnPlay");
        w.ExpectScene(SceneNames.CarSelection);
        w.Tap("BtnStart");
        w.ExpectScene(SceneNames.ModeSelection);
        w.Tap("BtnStart");
        w.ExpectScene(SceneNames.LevelSelection);
        w.Tap("BtnStart");
        w.ExpectScene(SceneNames.LevelsGameplay);
    }
}

/// <summary>A step a test asked for could not be done.</summary>
public sealed class TestStepFailed(string message) : Exception(message);
