/*
 * Puts the chosen car, mode and level into the game's static state and the new world's store, then
 * loads the matching gameplay scene and runs one frame, so the scene starts with them in place.
 */
using DeadAxle.Engine.Core;
using DeadAxle.Game;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Scenes;
using DeadAxle.Game.State;
using DeadAxle.Game.Vehicle;

namespace DeadAxle.TestSupport;

/// <summary>A headless world with the gameplay scenes, loaded with a chosen car, mode, level and upgrades.</summary>
public static class RoadWorld
{
    public static World Load(int car = 1, int mode = 1, int level = 1, bool missiles = false, bool mortar = false, int seed = 1, bool hintsSeen = true)
    {
        var w = new World(seed: seed);
        w.Scenes.Catalog = GameApp.BuildCatalog();
        // The preferences are static, so a later Load points them at the newer world's store.
        _PlayerPrefs.Store = w.Devices.Store;
        // Dropped before Car and Mode are set, so that both land on the new instance.
        GameManager.DropInstanceForNewRun();
        GameManager.Instance.Car = car;
        GameManager.Instance.Mode = mode;
        VehicleController.InputMode = 0;
        w.Devices.Store.SetInt(SaveKeys.LevelConditions, level);
        if (hintsSeen) w.Devices.Store.SetInt(SaveKeys.Tutorial, 1); // the first level's hints hold the HUD
        if (missiles) w.Devices.Store.SetInt(SaveKeys.Missile(car), 1);
        if (mortar) w.Devices.Store.SetInt(SaveKeys.Mortar(car), 1);
        w.Scenes.LoadNow(mode == 1 ? SceneNames.LevelsGameplay : SceneNames.FreeGameplay);
        w.Frame(Frames.Dt);
        GamePlayScript.Static!.story!.SetActive(false); // the mission read
        return w;
    }

    /// <summary>
    /// Found through the static controller; w itself is not read.
    /// </summary>
    public static VehicleController Car(this World w) => Game_Controller.Static!.player!.GetComponent<VehicleController>()!;
}
