/*
 * Builds a small gameplay scene out of sounds, flow buttons and loading panels, with no map, cars
 * or objective. BuildLevels and BuildFree both go through Build and differ only in the title on
 * the canvas; neither reads its Scene argument. Build makes the SoundController and its sources
 * first, then the GamePlayScript whose methods the three buttons call, and last the two loading
 * panels, whose parts are written back into the flow's fields.
 */
using System.Numerics;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.State;
using static DeadAxle.Game.Scenes.SceneKit;

namespace DeadAxle.Game.Scenes;

/// <summary>
/// "4_Gameplay" and "5_Gameplay" (stand-in): the flow controller with its loading panels, the shared
/// sound registry, and the buttons that leave or restart the scene.
/// </summary>
public static class GameplayScene
{
    public static void BuildLevels(World world, Scene scene) => Build(world, "LEVELS MODE");
    public static void BuildFree(World world, Scene scene) => Build(world, "FREE MODE");

    static void Build(World world, string title)
    {
        var soundsObj = world.CreateObject("SoundController");
        var sounds = soundsObj.AddComponent<SoundController>();
        // Creates a named source as a child of the SoundController object. It does not loop unless
        // asked to, which only GameplaySound does.
        AudioSource S(string name, bool loop = false) => Sound(world, name, soundsObj.Transform, loop);
        sounds.GameplaySound = S("GameplaySound", loop: true);
        sounds.levelWin = S("levelWin");
        sounds.levelFail = S("levelFail");
        sounds.healthPickup = S("healthPickup");
        sounds.fuelPickup = S("fuelPickup");
        sounds.timerPickup = S("timerPickup");
        sounds.shieldPickup = S("shieldPickup");
        sounds.carHit = S("carHit");
        sounds.maleHit = S("maleHit");
        sounds.femaleHit = S("femaleHit");
        sounds.maleAttack = S("maleAttack");
        sounds.femaleAttack = S("femaleAttack");
        sounds.fuelLow = S("fuelLow");
        sounds.maleDying = S("maleDying");
        sounds.femaleDying = S("femaleDying");

        var flow = world.CreateObject("GamePlayScript").AddComponent<GamePlayScript>();
        flow.click = Sound(world, "click", flow.Transform);
        world.CreateObject("Replay").AddComponent<Replay>();

        var canvas = Canvas(world, "Canvas");
        Label(world, "Title", canvas.Transform, title, Centre, new Vector2(0, -220), new Vector2(900, 100), 64);
        // The buttons bind to methods of the flow made above, so the flow has to exist before this
        // point.
        Button(world, "BtnNextLevel", canvas.Transform, "NEXT", Centre, new Vector2(-300, 40), flow.BtnNextLevel);
        Button(world, "BtnReplay", canvas.Transform, "REPLAY", Centre, new Vector2(0, 40), flow.BtnReplay);
        Button(world, "BtnMenu", canvas.Transform, "MENU", Centre, new Vector2(300, 40), flow.BtnMenu);

        var loadingCanvas = LoadingCanvas(world);
        (flow.loading, flow.filling) = LoadingPanel(world, "loading", loadingCanvas.Transform, "Loading...");
        (flow.loadingAd, flow.fillingAd) = LoadingPanel(world, "loadingAd", loadingCanvas.Transform, "Loading... an ad may follow");
    }
}
