using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;

namespace DeadAxle.Game.Services.Promotion;

/// <summary>
/// The more-games button, the panel of app icons and the fetcher behind them, as a scene builder lays
/// them out. Buttons are named after their handlers: "MoreGamesClicked", "CancelMoreGames" and one
/// "onclick{index}" per placement.
/// </summary>
public sealed record MoreGamesPanel(
    ServerIconAD Fetcher,
    Button MoreGamesButton,
    Text MoreGamesLabel,
    GameObject AdsPanel,
    Button CloseButton,
    IReadOnlyList<TSIconAds> Placements)
{
    public const int IconSize = 150;
    const int Gap = 28;
    const int Columns = 4;

    static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    static readonly Color WindowColor = Color.Hex("#1E2633");
    static readonly Color Edge = Color.Hex("#F2B134");
    static readonly Color ButtonColor = Color.Hex("#F2B134");
    static readonly Color ButtonText = Color.Hex("#1E2633");
    static readonly Color CloseColor = Color.Hex("#D9433B");

    /// <summary>
    /// Builds the button and the (hidden) panel under <paramref name="uiParent"/>, and the fetcher on its
    /// own root object. Build this after the parent's other children, or move <see cref="AdsPanel"/>
    /// last, so the open panel covers the menu. The banner actions are the ad service's.
    /// </summary>
    public static MoreGamesPanel Build(World world, Transform uiParent, int placements = 4,
        string? fetchUrl = null, Action? hideBanner = null, Action? showBanner = null)
    {
        if (placements < 1) throw new ArgumentOutOfRangeException(nameof(placements), placements, "The panel needs at least one placement.");

        // The button that opens the panel; bottom left by default, the menu may move it.
        var more = world.CreateObject("MoreGamesClicked", uiParent);
        more.AddComponent<UiRect>().At(new Vector2(0, 1), new Vector2(28, -28), new Vector2(230, 70));
        var moreImage = more.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 18, Color = ButtonColor, OutlineWidth = 3, OutlineColor = ButtonText });
        var moreButton = more.AddComponent(new Button { TargetGraphic = moreImage });
        var moreLabel = Label(world, more.Transform, "MORE GAMES", 30, ButtonText);

        // The panel: a dimmed cover that takes every tap, with the window on it.
        var panel = world.CreateObject("AdsPanel", uiParent);
        panel.AddComponent<UiRect>().Stretch();
        panel.AddComponent(new Image { Color = Dim });
        panel.SetActive(false);

        int cols = Math.Min(placements, Columns);
        int rows = (placements + Columns - 1) / Columns;
        float gridW = cols * IconSize + (cols - 1) * Gap;
        float gridH = rows * IconSize + (rows - 1) * Gap;
        var window = world.CreateObject("AdsWindow", panel.Transform);
        window.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MathF.Max(gridW + 120, 560), gridH + 190));
        window.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 26, Color = WindowColor, OutlineWidth = 4, OutlineColor = Edge });

        var title = world.CreateObject("AdsTitle", window.Transform);
        title.AddComponent<UiRect>().At(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(460, 60));
        title.AddComponent(new Text { Value = "MORE GAMES", FontSize = 42, Bold = true, Color = Edge });

        var close = world.CreateObject("CancelMoreGames", window.Transform);
        close.AddComponent<UiRect>().At(new Vector2(1f, 0f), new Vector2(22, -22), new Vector2(68, 68));
        var closeImage = close.AddComponent(new Image { Shape = ImageShape.Circle, Color = CloseColor, OutlineWidth = 3, OutlineColor = Color.White });
        var closeButton = close.AddComponent(new Button { TargetGraphic = closeImage });
        Label(world, close.Transform, "X", 36, Color.White);

        var grid = world.CreateObject("AdsIcons", window.Transform);
        grid.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(gridW, gridH));

        var fetcherObject = world.CreateObject("ServerIconAD");
        var fetcher = fetcherObject.AddComponent(new ServerIconAD
        {
            AdsPanel = panel,
            moreGamesButton = more,
            HideBanner = hideBanner,
            ShowBanner = showBanner,
        });
        if (fetchUrl != null) fetcher.fetchURL = fetchUrl;

        var slots = new GameObject[placements];
        var behaviours = new TSIconAds[placements];
        for (int i = 0; i < placements; i++)
        {
            int row = i / Columns, col = i % Columns;
            int inRow = Math.Min(Columns, placements - row * Columns);
            float rowW = inRow * IconSize + (inRow - 1) * Gap;
            var slot = world.CreateObject($"onclick{i}", grid.Transform);
            slot.AddComponent<UiRect>().At(new Vector2(0, 0),
                new Vector2((gridW - rowW) / 2 + col * (IconSize + Gap), row * (IconSize + Gap)), new Vector2(IconSize, IconSize));
            var img = slot.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 22 });
            var btn = slot.AddComponent(new Button { TargetGraphic = img });
            behaviours[i] = slot.AddComponent(new TSIconAds { indexOfAd = i, image = img, button = btn });
            // Hidden until the list says how many there are to show.
            slot.SetActive(false);
            slots[i] = slot;
        }
        fetcher.iconsPlacements = slots;

        // Handlers reach the live fetcher: on a second visit to the menu this one has handed over and gone.
        moreButton.OnClick.AddListener(() => ServerIconAD.For(world)?.MoreGamesClicked());
        closeButton.OnClick.AddListener(() => ServerIconAD.For(world)?.CancelMoreGames());

        return new MoreGamesPanel(fetcher, moreButton, moreLabel, panel, closeButton, behaviours);
    }

    static Text Label(World world, Transform parent, string value, float size, Color color)
    {
        var go = world.CreateObject("Label", parent);
        go.AddComponent<UiRect>().Stretch(8);
        return go.AddComponent(new Text { Value = value, FontSize = size, Bold = true, Color = color });
    }
}
