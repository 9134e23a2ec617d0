/*
 * Builds the main menu as a 3D backdrop with a canvas over it, and wires both to one MainMenu
 * component. Build makes that component and its sounds first, since the widgets take its methods
 * as callbacks and BuildSettings passes its click sound on. Widgets are then created from back to
 * front, as later siblings cover earlier ones: band, texts and buttons, more-games panel,
 * settings, quit and policy dialogs, fade. Along the way the objects the component has to work
 * with are stored in its fields. BuildSettings fills the settings window and uses ToggleRow for
 * its two switches.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Content;
using DeadAxle.Game.Effects;
using DeadAxle.Game.Frontend;
using DeadAxle.Game.Services;
using DeadAxle.Game.Services.Promotion;
using static DeadAxle.Game.Scenes.UiKit;

namespace DeadAxle.Game.Scenes;

/// <summary>
/// "0_MainMenu": a car racing down a dusk road behind the title, Play, the settings panel, the
/// privacy-policy and exit dialogs, rate-us, the links and the more-games panel.
/// </summary>
public static class MainMenuScene
{
    public static void Build(World world, Scene scene)
    {
        MenuMusicObject(world);
        var sounds = world.CreateObject("Sounds");
        var menu = world.CreateObject("MainMenu").AddComponent<MainMenu>();
        menu.click = Sound(world, "click", sounds.Transform);
        menu.battle = Sound(world, "battle", sounds.Transform);

        // The backdrop: the first car on a road that scrolls beneath it.
        UiKit.Camera(world, new Vector3(-3.6f, 1.5f, -6.4f), new Vector3(-1.2f, 0.9f, 0f), 46f);
        Sun(world, new Vector3(-28f, 130f, 0f), Color.Hex("#ffd9b0"), 1.15f, Color.Hex("#6a6f86"));
        ScrollingRoad(world, 0.9f);
        var car = CarModels.Build(world, 1);
        car.Root.Transform.Position = new Vector3(-2.4f, 0f, 1.5f);

        var canvas = Canvas(world, "Canvas");
        var c = canvas.Transform;
        // A dark band behind the left column keeps the text readable over the picture.
        var band = world.CreateObject("Band", c);
        var bandRect = band.AddComponent<UiRect>();
        // Both anchors sit at x 0 and span y from 0 to 1, which ties the band to the left edge at
        // full height. The pivot on its left side makes the 600 width extend rightwards, and the 0
        // in Size adds nothing to the stretched height.
        bandRect.AnchorMin = new Vector2(0, 0); bandRect.AnchorMax = new Vector2(0, 1); bandRect.Pivot = new Vector2(0, 0.5f);
        bandRect.Size = new Vector2(600, 0);
        band.AddComponent(new Image { Color = new Color(0.07f, 0.08f, 0.11f, 0.72f), RaycastTarget = false });

        // Offsets from a top anchor grow downwards. The left column must stay inside the 600-wide
        // band: the title ends at 60 + 500 = 560, the subtitle at 564.
        Text(world, "Title", c, "DEAD AXLE", TopLeft, new Vector2(60, 70), new Vector2(500, 120), 104, Amber, bold: true, outline: 4);
        Text(world, "Subtitle", c, "DRIVE.  SHOOT.  SURVIVE.", TopLeft, new Vector2(64, 190), new Vector2(500, 44), 30, White, bold: true);

        var play = Pill(world, "BtnPlay", c, "PLAY", IconNames.Play, TopLeft, new Vector2(110, 300), new Vector2(380, 120), Red, White, menu.BtnPlay, 56);
        play.GameObject.AddComponent<ScaleBtnEffect>();

        // Round buttons across the top right.
        Round(world, "BtnSetting", c, IconNames.Gear, TopRight, new Vector2(-36, 30), 88, Navy, Amber, menu.BtnSetting);
        // Each round button sits 104 further left than the one before, its 88 width plus a gap of
        // 16, so a fifth would go at -452.
        Round(world, "RateUs", c, IconNames.Star, TopRight, new Vector2(-140, 30), 88, Navy, Amber, menu.RateUs);
        Round(world, "BtnPrivacyPolicy", c, IconNames.Shield, TopRight, new Vector2(-244, 30), 88, Navy, Amber, menu.BtnPrivacyPolicy);
        Round(world, "BtnMoreGames", c, IconNames.Cart, TopRight, new Vector2(-348, 30), 88, Navy, Amber, menu.BtnMoreGames);
        // Shows a key hint, whatever the object's name says. From a bottom anchor a negative y
        // moves up, so BannerClearance lifts the text off the lower edge.
        Text(world, "Version", c, "ESC  QUIT", BottomRight, new Vector2(-30, -BannerClearance), new Vector2(220, 36), 22, new Color(1, 1, 1, 0.6f), align: TextAnchor.MiddleRight);

        // The more-games button and its panel; the panel comes before the dialogs, which cover it.
        var promo = MoreGamesPanel.Build(world, c, 4, null,
            hideBanner: () => AdService.Instance?.HideBanner(), showBanner: () => AdService.Instance?.ShowBanner());
        // Moves the panel's button into the left column, with the same x and width as PLAY. The
        // "!" asserts that the button has a UiRect; without one the build would throw here. The
        // two banner callbacks look up AdService.Instance when they are called, not now, and do
        // nothing while it is null.
        promo.MoreGamesButton.GameObject.GetComponent<UiRect>()!.At(BottomLeft, new Vector2(110, -BannerClearance), new Vector2(380, 76));

        BuildSettings(world, c, menu);

        // Dialog returns two things: the outer object, which goes to the component, and the
        // window's transform, which parents the contents.
        var (dialog, dw) = Dialog(world, "Dailog", c, "QUIT THE GAME?", new Vector2(620, 340), UISlideIn.SlideType.FromTop, Red);
        Text(world, "DailogText", dw, "The zombies will still be here.", TopCentre, new Vector2(0, 110), new Vector2(540, 60), 30);
        // YES and NO mirror each other about the centre: 280 apart and 230 wide, they leave a gap
        // of 50.
        Pill(world, "BtnYes", dw, "YES", IconNames.Check, BottomCentre, new Vector2(-140, -40), new Vector2(230, 90), Red, White, menu.BtnYes);
        Pill(world, "BtnNo", dw, "NO", IconNames.Close, BottomCentre, new Vector2(140, -40), new Vector2(230, 90), Green, White, menu.BtnNo);
        menu.Dailog = dialog;

        var (policy, pw) = Dialog(world, "policy", c, "PRIVACY POLICY", new Vector2(760, 460), UISlideIn.SlideType.FromBottom);
        Text(world, "policyText", pw,
            "We use your device's identifier to show ads and count how the game is played. Please read and accept our privacy policy.",
            TopCentre, new Vector2(0, 96), new Vector2(660, 130), 28);
        // The text above ends at 96 + 130 = 226, so y 240 leaves 14 free; a longer text box needs
        // this button moved down.
        Pill(world, "BtnSiteLink", pw, "READ THE POLICY", IconNames.ArrowRight, TopCentre, new Vector2(0, 240), new Vector2(360, 66), Steel, White, menu.BtnSiteLink, 26);
        Pill(world, "BtnAccept", pw, "ACCEPT", IconNames.Check, BottomCentre, new Vector2(-150, -36), new Vector2(260, 90), Green, White, menu.BtnAccept);
        Pill(world, "BtnDecline", pw, "DECLINE", IconNames.Close, BottomCentre, new Vector2(150, -36), new Vector2(260, 90), Red, White, menu.BtnDecline);
        menu.policy = policy;

        Fade(world, c);

        var loadingCanvas = LoadingCanvas(world);
        (menu.loading, menu.filling) = LoadingPanel(world, "loading", loadingCanvas.Transform, "Loading...");
    }

    /// <summary>
    /// Needs menu.click to be set already, because ControlsPage.Build receives its value at the end
    /// of this method.
    /// </summary>
    static void BuildSettings(World world, Transform c, MainMenu menu)
    {
        var (setting, sw) = Dialog(world, "setting", c, "SETTINGS", new Vector2(700, 520), UISlideIn.SlideType.FromRight);
        Round(world, "BtnCross", sw, IconNames.Close, TopRight, new Vector2(-18, 18), 72, Red, White, menu.BtnCross);

        menu.soundsTicks = ToggleRow(world, sw, "HandleSound", "SOUND", IconNames.Sound, 110, menu.HandleSound);
        menu.vibrationTicks = ToggleRow(world, sw, "HandleVibration", "VIBRATION", IconNames.Vibration, 215, menu.HandleVibration);

        // Music volume: a track whose fill follows the slider, with a knob.
        Icon(world, "MusicIcon", sw, IconNames.Music, TopLeft, new Vector2(50, 330), 56, Amber);
        Text(world, "MusicLabel", sw, "MUSIC", TopLeft, new Vector2(120, 330), new Vector2(180, 56), 32, bold: true, align: TextAnchor.MiddleLeft);
        var sliderGo = world.CreateObject("MusicSliderHandler", sw);
        // Starts at x 300, just where the label's box ends (120 + 180), and stops at 640 in the
        // 700-wide window.
        sliderGo.AddComponent<UiRect>().At(TopLeft, new Vector2(300, 340), new Vector2(340, 36));
        sliderGo.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 18, Color = NavyLight, OutlineWidth = 2, OutlineColor = Steel });
        var fillGo = world.CreateObject("musicFilling", sliderGo.Transform);
        // The inset of 4 goes with the smaller corner radius, 18 - 4 = 14, so the fill's corners
        // follow the track's.
        fillGo.AddComponent<UiRect>().Stretch(4);
        var fill = fillGo.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 14, Color = Amber, Filled = true, FillMethod = FillMethod.Horizontal, RaycastTarget = false });
        // Spans the whole track and serves as the knob's parent, giving the handle the track's
        // full length to be placed in.
        var knobArea = world.CreateObject("KnobArea", sliderGo.Transform);
        knobArea.AddComponent<UiRect>().Stretch();
        var knob = world.CreateObject("Knob", knobArea.Transform);
        var knobRect = knob.AddComponent<UiRect>();
        knobRect.Size = new Vector2(48, 48);
        // Knob and fill both ignore raycasts, so a press on them reaches the track's image, which
        // is on the same object as the Slider.
        knob.AddComponent(new Image { Shape = ImageShape.Circle, Color = White, OutlineWidth = 3, OutlineColor = Amber, RaycastTarget = false });
        // The slider is handed only the knob's rectangle. The fill goes to the component as
        // musicFilling instead.
        var slider = sliderGo.AddComponent(new Slider { HandleRect = knobRect });
        // The new value is dropped because MusicSliderHandler takes no argument; the component
        // holds musicSlider to read it from. Keep any change of the slider's value after the
        // assignments below, or the handler could run without them.
        slider.OnValueChanged.AddListener(_ => menu.MusicSliderHandler());
        menu.musicSlider = slider;
        menu.musicFilling = fill;
        menu.setting = setting;

        // Parented to the canvas rather than the settings window, and created after it, so the
        // controls page can lie over the settings.
        var controls = ControlsPage.Build(world, c, menu.click);
        Pill(world, nameof(ControlsSettings.BtnControls), sw, "CONTROLS", IconNames.Gear, TopCentre, new Vector2(0, 420), new Vector2(340, 74), Steel, White, controls.BtnControls, 32);
    }

    /// <summary>A settings row: icon, name, and a switch whose two marks are "off" (0) and "on" (1).</summary>
    static GameObject[] ToggleRow(World world, Transform window, string name, string label, string icon, float y, Action onClick)
    {
        Icon(world, name + "RowIcon", window, icon, TopLeft, new Vector2(50, y), 56, Amber);
        Text(world, name + "Label", window, label, TopLeft, new Vector2(120, y), new Vector2(260, 56), 32, bold: true, align: TextAnchor.MiddleLeft);
        var toggle = world.CreateObject(name, window);
        // The switch is 64 high and the icon 56, so raising it by 4, half the difference, lines up
        // their centres.
        toggle.AddComponent<UiRect>().At(TopRight, new Vector2(-60, y - 4), new Vector2(190, 64));
        var image = toggle.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 32, Color = NavyLight, OutlineWidth = 3, OutlineColor = Steel });
        toggle.AddComponent(new Button { TargetGraphic = image }).OnClick.AddListener(onClick);

        // The two faces fill the same area and neither is hidden here, so "on" covers "off" until
        // one of them is deactivated. Their images ignore raycasts, leaving the tap to the
        // toggle's single button.
        var off = world.CreateObject(name + "Off", toggle.Transform);
        off.AddComponent<UiRect>().Stretch(5);
        off.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 27, Color = Red, RaycastTarget = false });
        Text(world, name + "OffText", off.Transform, "OFF", MiddleRight, new Vector2(-22, 0), new Vector2(90, 50), 28, bold: true);
        Box(world, name + "OffKnob", off.Transform, MiddleLeft, new Vector2(6, 0), new Vector2(46, 46), White, 23);

        var on = world.CreateObject(name + "On", toggle.Transform);
        on.AddComponent<UiRect>().Stretch(5);
        on.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 27, Color = Green, RaycastTarget = false });
        Text(world, name + "OnText", on.Transform, "ON", MiddleLeft, new Vector2(26, 0), new Vector2(80, 50), 28, bold: true);
        Box(world, name + "OnKnob", on.Transform, MiddleRight, new Vector2(-6, 0), new Vector2(46, 46), White, 23);
        // The order is a contract with the component, which receives this array as soundsTicks or
        // vibrationTicks.
        return new[] { off, on };
    }
}
