using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Game.Frontend;
using static DeadAxle.Game.Scenes.SceneKit;

namespace DeadAxle.Game.Scenes;

/// <summary>"3_LevelSelection" (stand-in): fifteen level buttons, start and back.</summary>
public static class LevelSelectionScene
{
    public const int LevelCount = 15;

    public static void Build(World world, Scene scene)
    {
        MenuMusicObject(world);
        var levels = world.CreateObject("LevelSelection").AddComponent<LevelSelection>();
        levels.click = Sound(world, "click", levels.Transform);

        var canvas = Canvas(world, "Canvas");
        Label(world, "Title", canvas.Transform, "SELECT LEVEL", Centre, new Vector2(0, -270), new Vector2(900, 100), 64);
        for (int i = 1; i <= LevelCount; i++)
        {
            int level = i;
            int col = (i - 1) % 5, row = (i - 1) / 5;
            Button(world, $"BtnLevel{i}", canvas.Transform, i.ToString(System.Globalization.CultureInfo.InvariantCulture), Centre,
                new Vector2((col - 2) * 170, (row - 1) * 130 - 20), () => levels.BtnLevel(level), new Vector2(140, 110));
        }
        Button(world, "BtnStart", canvas.Transform, "START", BottomRight, new Vector2(-40, -BannerClearance), levels.BtnStart);
        Button(world, "BtnBack", canvas.Transform, "BACK", BottomLeft, new Vector2(40, -BannerClearance), levels.BtnBack);

        var loadingCanvas = LoadingCanvas(world);
        (levels.loading, levels.filling) = LoadingPanel(world, "loading", loadingCanvas.Transform, "Loading...");
        (levels.loadingAd, levels.fillingAd) = LoadingPanel(world, "loadingAd", loadingCanvas.Transform, "Loading... an ad may follow");
    }
}
