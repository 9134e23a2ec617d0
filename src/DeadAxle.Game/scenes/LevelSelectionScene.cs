/*
 * Builds the level-picking screen in one pass. Build creates the LevelSelection component first,
 * because the back, tile and start buttons are wired to its methods. A loop then makes the tiles
 * and hands each tile, lock and outline to the component through three arrays that share an index.
 * The loop does not consult progress: every tile gets a lock.
 */
using System.Globalization;
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Effects;
using DeadAxle.Game.Frontend;
using static DeadAxle.Game.Scenes.UiKit;

namespace DeadAxle.Game.Scenes;

/// <summary>"3_LevelSelection": fifteen level tiles with their locks and highlight, start and back.</summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// Sizes the arrays and the loop, but the layout is fixed at 5 columns by 3 rows. A sixteenth
    /// level would land in row 3 at y 360, below the 340-high grid.
    /// </summary>
    public const int LevelCount = 15;
    // Rows low enough that the bottom one keeps clear of START.
    const float RowStep = 120;

    public static void Build(World world, Scene scene)
    {
        MenuMusicObject(world);
        var levels = world.CreateObject("LevelSelection").AddComponent<LevelSelection>();
        levels.click = Sound(world, "click", levels.Transform);

        var c = SelectionScreen(world, "SELECT LEVEL", levels.BtnBack);

        var grid = world.CreateObject("Levels", c);
        // Five steps of 190 less the last gap of 30 make 920 wide; three steps of 120 less the
        // last gap of 20 make 340 high.
        grid.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(5 * 190 - 30, 3 * RowStep - 20));

        levels.levels = new GameObject[LevelCount];
        levels.locks = new GameObject[LevelCount];
        levels.outlines = new GameObject[LevelCount];
        for (int i = 0; i < LevelCount; i++)
        {
            // Declared inside the loop so that each click listener keeps its own number; a
            // captured i would read 15 for every tile once the loop had ended.
            int level = i + 1;
            string n = level.ToString(CultureInfo.InvariantCulture);
            // Fills row by row: level 8 has i = 7, so column 2, row 1 and offset (380, 120).
            int col = i % 5, row = i / 5;
            var tile = world.CreateObject("BtnLevel" + n, grid.Transform);
            tile.AddComponent<UiRect>().At(TopLeft, new Vector2(col * 190, row * RowStep), new Vector2(160, RowStep - 20));
            // The three sections of the map: suburbs, industry, downtown.
            var colour = row switch { 0 => Color.Hex("#2F6B4F"), 1 => Color.Hex("#7A5A2E"), _ => Color.Hex("#6B2F3A") };
            var image = tile.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 22, Color = colour, OutlineWidth = 4, OutlineColor = Darker(colour) });
            tile.AddComponent(new Button { TargetGraphic = image }).OnClick.AddListener(() => levels.BtnLevel(level));
            Text(world, "Number", tile.Transform, n, new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(140, 80), 60, bold: true, outline: 2);
            Text(world, "LevelWord", tile.Transform, "LEVEL", BottomCentre, new Vector2(0, -6), new Vector2(140, 28), 20, new Color(1, 1, 1, 0.75f), bold: true);

            var outline = world.CreateObject("outline" + n, tile.Transform);
            outline.AddComponent<UiRect>().Stretch(-8);
            // The clear fill leaves only the amber border, and with RaycastTarget off the ring
            // does not catch taps meant for the tile.
            outline.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 28, Color = Color.Clear, OutlineWidth = 7, OutlineColor = Amber, RaycastTarget = false });
            outline.SetActive(false);

            // Locked: the tile darkens and a lock badge sits on its corner; the number stays readable.
            var lockGo = Box(world, "lock" + n, tile.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, RowStep - 20), new Color(0.03f, 0.03f, 0.05f, 0.6f), 22);
            var badge = Box(world, "LockBadge", lockGo.Transform, TopRight, new Vector2(10, -10), new Vector2(50, 50), Navy, 25, 3, Red);
            Icon(world, "LockIcon", badge.Transform, IconNames.Lock, new Vector2(0.5f, 0.5f), Vector2.Zero, 34, Red);

            levels.levels[i] = tile;
            levels.outlines[i] = outline;
            levels.locks[i] = lockGo;
        }

        var start = Pill(world, "BtnStart", c, "START", IconNames.Play, BottomRight, new Vector2(-36, -BannerClearance), new Vector2(260, 96), Red, White, levels.BtnStart, 46);
        start.GameObject.AddComponent<ScaleBtnEffect>();

        Fade(world, c);
        // Both loading panels share this canvas, apart from the menu's own; each call returns a
        // panel and its filling, stored as a pair.
        var loadingCanvas = LoadingCanvas(world);
        (levels.loading, levels.filling) = LoadingPanel(world, "loading", loadingCanvas.Transform, "Loading...");
        (levels.loadingAd, levels.fillingAd) = LoadingPanel(world, "loadingAd", loadingCanvas.Transform, "Loading... an ad may follow");
    }
}
