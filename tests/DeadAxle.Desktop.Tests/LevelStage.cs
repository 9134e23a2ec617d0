/*
 * Brings the real game to a chosen screen without playing up to it. World reads the scene string,
 * installs the game with an empty data folder, fills in the saved values and loads the level.
 * Frame is then to be called with each frame's number, and on frame 3 it calls the game's own flow
 * methods or changes the car to reach the state. The state's name passes between them in a static
 * field, and the game's objects are reached through statics too, so only one stage can be in use
 * at a time.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Game;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Scenes;
using DeadAxle.Game.State;

namespace DeadAxle.Desktop.Tests;

/// <summary>
/// A level staged for the window probe: "level:STATE:LEVEL[:CAR]" opens that level of the real game
/// and, a few frames in, puts it in STATE: play (the HUD), story (the mission panel), pause, failed,
/// timeover, complete, last, rate, ad, noad, free (the free-mode notice over a result), pickup (a
/// fuel can in front of the car), props (the four collectibles in a row), low (fuel and health nearly gone).
/// </summary>
static class LevelStage
{
    /// <summary>
    /// Written by World and read by Frame, so a second World call changes what Frame does for the
    /// first.
    /// </summary>
    static string _state = "play";

    public static World World(string scene)
    {
        // "level:pause:3:2" gives state pause, level 3 and car 2; level and car default to 1. The
        // state is required, and a level or car that is not a number throws.
        var parts = scene.Split(':');
        _state = parts[1];
        int level = parts.Length > 2 ? int.Parse(parts[2]) : 1;
        var w = new World(seed: 1);
        w.Scenes.Catalog = GameApp.BuildCatalog();
        // The GUID makes the folder new each time, so progress saved by an earlier stage cannot
        // change this one.
        GameApp.Install(w, new GameAppOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "deadaxle-stage-" + Guid.NewGuid().ToString("N")), Offline = true });
        GameManager.Instance.Car = parts.Length > 3 ? int.Parse(parts[3]) : 1;
        // Level 0 stands for free mode: mode 2 and the free gameplay scene. The stored level is
        // still kept at 1 or more below.
        GameManager.Instance.Mode = level == 0 ? 2 : 1;
        w.Devices.Store.SetInt("levelConditions", Math.Max(1, level));
        w.Devices.Store.SetInt("Level", Math.Max(1, level));
        w.Devices.Store.SetInt("Tutorial", 1);
        w.Devices.Store.SetInt("Coins", 1230);
        w.Devices.Store.SetInt("MissileC" + GameManager.Instance.Car, 1);
        w.Devices.Store.SetInt("MortalC" + GameManager.Instance.Car, 1);
        // Comes last, so the car, mode and stored values are in place when the level is built.
        w.Scenes.LoadNow(level == 0 ? SceneNames.FreeGameplay : SceneNames.LevelsGameplay);
        return w;
    }

    public static void Frame(World w, int frame)
    {
        var flow = GamePlayScript.Static;
        // Acts on frame 3 alone, so each state is entered once. A state with no case, such as
        // play, just gets the lines before the switch.
        if (flow == null || frame != 3) return;
        var gm = GameManager.Instance;
        if (_state != "story") flow.story?.SetActive(false);
        // The common value; timeover and complete replace it before calling the flow, so the order
        // matters.
        gm.Enemy = 3;
        switch (_state)
        {
            case "pause": flow.BtnPause(); break;
            case "failed": flow.LevelFail(); break;
            case "timeover": gm.Enemy = 123; flow.TimeOver(); break;
            case "complete": gm.Enemy = 12; flow.LevelWin(); break;
            case "last": flow.LevelWin(); break;
            // The counter has to be set before LevelWin is called, as with the stored level in the
            // free case.
            case "rate": gm.CountForRateUs = 2; flow.LevelWin(); break;
            // The failed result is opened first, so that the popup comes up over it.
            case "ad": flow.LevelFail(); flow.AdConfirmationPopup(); break;
            case "noad": flow.LevelFail(); flow.RewardFailed(); break;
            case "free": w.Devices.Store.SetInt("Level", 7); w.Devices.Store.SetInt("levelConditions", 7); flow.LevelWin(); break;
            case "free8": flow.popups[8].SetActive(true); break;
            case "pickup":
            {
                var car = Game_Controller.Static!.player!.Transform;
                // The distance ahead follows the car's heading, but the sideways offset is along
                // the world's X axis.
                w.Instantiate(LevelFlowBuilder.PickupTemplates()[1], car.Position + car.Forward * 9f + new Vector3(-1.5f, 0.3f, 0), Quaternion.Identity);
                w.Instantiate(LevelFlowBuilder.PickupTemplates()[0], car.Position + car.Forward * 12f + new Vector3(1.8f, 0.3f, 0), Quaternion.Identity);
                flow.pickups[1].SetActive(true);
                break;
            }
            case "props":
            {
                var car = Game_Controller.Static!.player!.Transform;
                var all = LevelFlowBuilder.PickupTemplates();
                // With four templates the X offsets are -4.5, -1.5, 1.5 and 4.5, a row centred on
                // the car's line.
                for (int k = 0; k < all.Length; k++)
                    w.Instantiate(all[k], car.Position + car.Forward * 10f + new Vector3(-4.5f + 3f * k, 0.3f, 0), Quaternion.Identity);
                break;
            }
            case "low":
            {
                var car = Game_Controller.Static!.player!;
                var v = car.GetComponent<DeadAxle.Game.Vehicle.VehicleController>()!;
                v.fuelLevel = v.tankCapacity * 0.12f;
                var d = car.GetComponent<DeadAxle.Game.Vehicle.DamageHandler>()!;
                // A fifth of the maximum: 100 points would leave 20.
                d.hitPoints = d.maxHitPoints / 5;
                break;
            }
        }
    }
}
