using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Game.Frontend;
using static DeadAxle.Game.Scenes.SceneKit;

namespace DeadAxle.Game.Scenes;

/// <summary>"1_CarSelection" (stand-in): start with the shown car, or back to the menu.</summary>
public static class CarSelectionScene
{
    public static void Build(World world, Scene scene)
    {
        MenuMusicObject(world);
        var garage = world.CreateObject("CarSelection").AddComponent<CarSelection>();
        garage.click = Sound(world, "click", garage.Transform);

        var canvas = Canvas(world, "Canvas");
        Label(world, "Title", canvas.Transform, "GARAGE", Centre, new Vector2(0, -220), new Vector2(900, 120), 80);
        Button(world, "BtnStart", canvas.Transform, "START", BottomRight, new Vector2(-40, -BannerClearance), garage.BtnStart);
        Button(world, "BtnBack", canvas.Transform, "BACK", BottomLeft, new Vector2(40, -BannerClearance), garage.BtnBack);

        var loadingCanvas = LoadingCanvas(world);
        (garage.loading, garage.filling) = LoadingPanel(world, "loading", loadingCanvas.Transform, "Loading...");
    }
}
