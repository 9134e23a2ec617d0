using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Game.Frontend;
using static DeadAxle.Game.Scenes.SceneKit;

namespace DeadAxle.Game.Scenes;

/// <summary>"2_ModeSelection" (stand-in): area 1 levels mode, area 2 free mode; start and back.</summary>
public static class ModeSelectionScene
{
    public static void Build(World world, Scene scene)
    {
        MenuMusicObject(world);
        var areas = world.CreateObject("AreaSelection").AddComponent<AreaSelection>();
        areas.click = Sound(world, "click", areas.Transform);

        var canvas = Canvas(world, "Canvas");
        Label(world, "Title", canvas.Transform, "SELECT MODE", Centre, new Vector2(0, -220), new Vector2(900, 120), 72);
        Button(world, "BtnArea1", canvas.Transform, "LEVELS MODE", Centre, new Vector2(-220, 0), () => areas.BtnArea(1), new Vector2(380, 160));
        Button(world, "BtnArea2", canvas.Transform, "FREE MODE", Centre, new Vector2(220, 0), () => areas.BtnArea(2), new Vector2(380, 160));
        Button(world, "BtnStart", canvas.Transform, "START", BottomRight, new Vector2(-40, -BannerClearance), areas.BtnStart);
        Button(world, "BtnBack", canvas.Transform, "BACK", BottomLeft, new Vector2(40, -BannerClearance), areas.BtnBack);

        var loadingCanvas = LoadingCanvas(world);
        (areas.loading, areas.filling) = LoadingPanel(world, "loading", loadingCanvas.Transform, "Loading...");
        (areas.loadingAd, _) = LoadingPanel(world, "loadingAd", loadingCanvas.Transform, "Loading... an ad may follow");
    }
}
