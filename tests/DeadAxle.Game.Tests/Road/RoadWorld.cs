using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Platform;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.Road;

/// <summary>Serialises the tests that set the shared car and mode choice.</summary>
[CollectionDefinition("Road", DisableParallelization = true)]
public sealed class RoadCollection { }

/// <summary>A headless world with the gameplay scenes, loaded with a chosen car, mode, level and upgrades.</summary>
static class RoadWorld
{
    public const float Frame = 1f / 60f;

    public static World Load(int car = 1, int mode = 1, int level = 1, bool missiles = false, bool mortar = false, int seed = 1, bool hintsSeen = true)
    {
        var w = new World(seed: seed);
        w.Scenes.Catalog = GameApp.BuildCatalog();
        _PlayerPrefs.Store = w.Devices.Store;
        GameManager.DropInstanceForNewRun();
        GameManager.Instance.Car = car;
        GameManager.Instance.Mode = mode;
        VehicleController.InputMode = 0;
        w.Devices.Store.SetInt("levelConditions", level);
        if (hintsSeen) w.Devices.Store.SetInt("Tutorial", 1); // the first level's hints hold the HUD
        if (missiles) w.Devices.Store.SetInt("MissileC" + car, 1);
        if (mortar) w.Devices.Store.SetInt("MortalC" + car, 1);
        w.Scenes.LoadNow(mode == 1 ? "4_Gameplay" : "5_Gameplay");
        w.Frame(Frame);
        GamePlayScript.Static!.story!.SetActive(false); // the mission read
        return w;
    }

    public static void Run(this World w, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) w.Frame(Frame);
    }

    public static void Hold(this World w, Key key, float seconds)
    {
        w.Input.SetScriptKey(key, true);
        w.Run(seconds);
        w.Input.SetScriptKey(key, false);
    }

    public static VehicleController Car(this World w) => Game_Controller.Static!.player!.GetComponent<VehicleController>()!;
}
