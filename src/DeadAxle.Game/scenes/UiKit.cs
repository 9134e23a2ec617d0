using System.Numerics;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Scenes;

/// <summary>
/// The one interface kit of the menus and the HUD. Here the plain pieces every scene builder lays out:
/// canvases, panels, labels, buttons, loading panels, sounds; the menus' look is in UiKit.Menus.
/// </summary>
public static partial class UiKit
{
    public static readonly Color PanelColor = Color.Rgb(20, 22, 28, 235);
    public static readonly Color ButtonColor = Color.Rgb(214, 64, 52);
    /// <summary>Loading panels sit over every scene canvas (dialogs included) and under the ad cards.</summary>
    public const int LoadingSortOrder = 100;
    /// <summary>Bottom buttons keep clear of the ad banner strip (90 high), which stays up in the menus once shown.</summary>
    public const float BannerClearance = 120f;

    public static GameObject Canvas(World world, string name, int sortOrder = 0)
    {
        var go = world.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        go.AddComponent<UiRect>().Stretch();
        return go;
    }

    /// <summary>A full-screen panel that takes every tap beneath it.</summary>
    public static GameObject Panel(World world, string name, Transform parent, bool active, Color? color = null)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<UiRect>().Stretch();
        var image = go.AddComponent<Image>();
        image.Color = color ?? PanelColor;
        image.RaycastTarget = true;
        go.SetActive(active);
        return go;
    }

    public static Text Label(World world, string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 36)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<UiRect>().At(anchor, position, size);
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        return t;
    }

    /// <summary>A button named after its handler, with a caption.</summary>
    public static Button Button(World world, string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Action onClick, Vector2? size = null)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<UiRect>().At(anchor, position, size ?? new Vector2(260, 90));
        var image = go.AddComponent<Image>();
        image.Shape = ImageShape.Rounded;
        image.Color = ButtonColor;
        image.RaycastTarget = true;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        var label = world.CreateObject(name + "Caption", go.Transform);
        label.AddComponent<UiRect>().Stretch(8);
        var text = label.AddComponent<Text>();
        text.Value = caption;
        text.FontSize = 34;
        text.Bold = true;
        return button;
    }

    /// <summary>A hidden full-screen loading panel with a caption and a fill bar; returns the panel and the bar.</summary>
    public static (GameObject panel, GameObject filling) LoadingPanel(World world, string name, Transform parent, string caption)
    {
        // The menus' own look: the title, a bold caption, a rounded track with a rounded amber fill.
        var panel = Panel(world, name, parent, active: true, Color.Hex("#141821"));
        var title = Label(world, name + "Title", panel.Transform, "DEAD AXLE", new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(800, 120), 96);
        title.Bold = true; title.Color = UiKit.Amber; title.OutlineWidth = 4; title.OutlineColor = Color.Black;
        Label(world, name + "Caption", panel.Transform, caption, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(800, 70), 40).Bold = true;
        var back = world.CreateObject(name + "BarBack", panel.Transform);
        back.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(720, 40));
        back.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 20, Color = UiKit.NavyLight, OutlineWidth = 3, OutlineColor = UiKit.Steel });
        var fill = world.CreateObject(name == "loading" ? "filling" : "fillingAd", back.Transform);
        fill.AddComponent<UiRect>().Stretch(6);
        var image = fill.AddComponent<Image>();
        image.Shape = ImageShape.Rounded;
        image.CornerRadius = 14;
        image.Color = UiKit.Amber;
        image.Filled = true;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0f;
        panel.SetActive(false);
        return (panel, fill);
    }

    /// <summary>The canvas over the scene's own that holds its loading panels.</summary>
    public static GameObject LoadingCanvas(World world) => Canvas(world, "LoadingCanvas", LoadingSortOrder);

    /// <summary>An audio source on its own object, with its clip from the shared clip lookup.</summary>
    public static AudioSource Sound(World world, string name, Transform? parent, bool loop = false)
    {
        var go = world.CreateObject(name, parent);
        var source = go.AddComponent<AudioSource>();
        source.Clip = SoundClips.Get(name);
        source.Loop = loop;
        return source;
    }

    /// <summary>
    /// The menu music object "AudioSource" that survives scene loads; every menu scene has a copy so
    /// any of them can open first, and a later copy removes itself. Built first, so it wakes first.
    /// </summary>
    public static GameObject MenuMusicObject(World world)
    {
        var go = world.CreateObject(MenuMusic.ObjectName);
        var source = go.AddComponent<AudioSource>();
        source.Clip = SoundClips.Get("menuMusic");
        source.Loop = true;
        source.IgnoreListenerPause = true;
        var bg = go.AddComponent<BgSoundController>();
        bg.source = source;
        return go;
    }

    public static Vector2 Centre => new(0.5f, 0.5f);
    public static Vector2 TopLeft => new(0f, 0f);
    public static Vector2 BottomLeft => new(0f, 1f);
    public static Vector2 BottomRight => new(1f, 1f);
}
