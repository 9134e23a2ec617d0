using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Game.Frontend;
using static DeadAxle.Game.Scenes.SceneKit;

namespace DeadAxle.Game.Scenes;

/// <summary>"0_MainMenu" (stand-in): Play, the exit dialog, the privacy-policy dialog and the loading panel.</summary>
public static class MainMenuScene
{
    public static void Build(World world, Scene scene)
    {
        MenuMusicObject(world);
        var sounds = world.CreateObject("Sounds");
        var menu = world.CreateObject("MainMenu").AddComponent<MainMenu>();
        menu.click = Sound(world, "click", sounds.Transform);
        menu.battle = Sound(world, "battle", sounds.Transform);

        var canvas = Canvas(world, "Canvas");
        Label(world, "Title", canvas.Transform, "DEAD AXLE", Centre, new Vector2(0, -200), new Vector2(900, 140), 96);
        Button(world, "BtnPlay", canvas.Transform, "PLAY", Centre, new Vector2(0, 40), menu.BtnPlay, new Vector2(320, 110));

        // Dialogs come after the buttons, so they are drawn over them and take their taps.
        menu.Dailog = Panel(world, "Dailog", canvas.Transform, active: false);
        Label(world, "DailogText", menu.Dailog.Transform, "Do you want to quit?", Centre, new Vector2(0, -80), new Vector2(800, 80));
        Button(world, "BtnYes", menu.Dailog.Transform, "YES", Centre, new Vector2(-160, 60), menu.BtnYes);
        Button(world, "BtnNo", menu.Dailog.Transform, "NO", Centre, new Vector2(160, 60), menu.BtnNo);

        menu.policy = Panel(world, "policy", canvas.Transform, active: false);
        Label(world, "policyText", menu.policy.Transform, "Please read and accept our privacy policy.", Centre, new Vector2(0, -80), new Vector2(1000, 80));
        Button(world, "BtnAccept", menu.policy.Transform, "ACCEPT", Centre, new Vector2(-160, 60), menu.BtnAccept);
        Button(world, "BtnDecline", menu.policy.Transform, "DECLINE", Centre, new Vector2(160, 60), menu.BtnDecline);

        var loadingCanvas = LoadingCanvas(world);
        (menu.loading, menu.filling) = LoadingPanel(world, "loading", loadingCanvas.Transform, "Loading...");
    }
}
