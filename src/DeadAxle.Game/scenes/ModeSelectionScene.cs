/*
 * Builds the mode-picking screen around an AreaSelection component, which is created first because
 * the back, card and start buttons call its methods. The cards array supplies the title, text and
 * icon of each card, and the loop turns every entry into a button with an outline and a lock.
 * Outlines and locks go to the component by index, while clicks report the area number, one higher
 * than the index. The fade and the loading panels follow once the cards are in place.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Effects;
using DeadAxle.Game.Frontend;
using static DeadAxle.Game.Scenes.UiKit;

namespace DeadAxle.Game.Scenes;

/// <summary>"2_ModeSelection": two cards, levels mode and free mode (locked until level 8), start and back.</summary>
public static class ModeSelectionScene
{
    public static void Build(World world, Scene scene)
    {
        MenuMusicObject(world);
        var areas = world.CreateObject("AreaSelection").AddComponent<AreaSelection>();
        areas.click = Sound(world, "click", areas.Transform);

        var c = SelectionScreen(world, "SELECT MODE", areas.BtnBack);

        (string title, string line, string icon)[] cards =
        {
            ("LEVELS MODE", "15 levels. Kill the target before the clock runs out.", IconNames.Star),
            ("FREE MODE", "The open map. Roam, hunt and collect coins.", IconNames.Clock),
        };
        areas.locks = new GameObject[cards.Length];
        areas.outlines = new GameObject[cards.Length];
        for (int i = 0; i < cards.Length; i++)
        {
            // A fresh variable for each pass, so the listener below reports its own card: 1 for
            // levels mode, 2 for free mode.
            int area = i + 1;
            var card = world.CreateObject("BtnArea" + area, c);
            // The centres are 500 apart and the cards 440 wide, leaving a gap of 60. The choice
            // covers two cards only: a third would get x 250 as well and land on the second.
            card.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(i == 0 ? -250 : 250, -62), new Vector2(440, 340));
            var image = card.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 30, Color = Navy, OutlineWidth = 4, OutlineColor = Steel });
            card.AddComponent(new Button { TargetGraphic = image }).OnClick.AddListener(() => areas.BtnArea(area));
            var badge = Box(world, "Badge", card.Transform, TopCentre, new Vector2(0, 26), new Vector2(140, 140), NavyLight, 70, 4, Amber);
            Icon(world, "CardIcon", badge.Transform, cards[i].icon, new Vector2(0.5f, 0.5f), Vector2.Zero, 96, Amber);
            Text(world, "CardTitle", card.Transform, cards[i].title, TopCentre, new Vector2(0, 180), new Vector2(400, 60), 44, bold: true);
            Text(world, "CardText", card.Transform, cards[i].line, TopCentre, new Vector2(0, 240), new Vector2(380, 84), 26, new Color(1, 1, 1, 0.8f));

            var outline = world.CreateObject("outline" + area, card.Transform);
            // The negative inset pushes the ring 10 beyond the card on each side, and its radius
            // grows from 30 to 38 to suit.
            outline.AddComponent<UiRect>().Stretch(-10);
            outline.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 38, Color = Color.Clear, OutlineWidth = 8, OutlineColor = Amber, RaycastTarget = false });
            outline.SetActive(false);
            areas.outlines[i] = outline;

            // The lock hides the card (opaque: its texts would ghost through the lock's own) but lets the tap
            // through: a locked area can still be picked.
            var lockGo = Box(world, "lock" + area, card.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 340), new Color(0.07f, 0.08f, 0.11f, 1f), 30);
            // Offsets count from the card's centre with y growing downwards: the icon sits 50
            // above it, the two texts 60 and 106 below.
            Icon(world, "LockIcon", lockGo.Transform, IconNames.Lock, new Vector2(0.5f, 0.5f), new Vector2(0, -50), 120, Red);
            // Fixed wording, not taken from cards, so each lock reads the same. The level named
            // here is only text; a change to the unlocking rule must be repeated in it.
            Text(world, "LockText", lockGo.Transform, "REACH LEVEL 8", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(380, 56), 34, bold: true);
            Text(world, "LockSub", lockGo.Transform, "FREE MODE", new Vector2(0.5f, 0.5f), new Vector2(0, 106), new Vector2(380, 40), 26, new Color(1, 1, 1, 0.6f), bold: true);
            areas.locks[i] = lockGo;
        }

        var start = Pill(world, "BtnStart", c, "START", IconNames.Play, BottomRight, new Vector2(-36, -BannerClearance), new Vector2(280, 96), Red, White, areas.BtnStart, 46);
        start.GameObject.AddComponent<ScaleBtnEffect>();

        Fade(world, c);
        // One canvas holds both panels. The ad panel's filling is discarded, so the component gets
        // a filling only for the plain panel.
        var loadingCanvas = LoadingCanvas(world);
        (areas.loading, areas.filling) = LoadingPanel(world, "loading", loadingCanvas.Transform, "Loading...");
        (areas.loadingAd, _) = LoadingPanel(world, "loadingAd", loadingCanvas.Transform, "Loading... an ad may follow");
    }
}
