/*
 * Builds menu widgets and two 3D backdrops, the scrolling road and the garage stand. A widget
 * helper creates an object under the given parent, places it with a UiRect and adds its graphics,
 * and the larger ones nest the smaller: Pill and Round draw their symbol through Icon, and Dialog
 * writes its title through Text. SelectionScreen joins both sides, setting camera, sun and road
 * first and then laying canvas, shade, back button and title over them. The road and garage meshes
 * and the road texture are made on first use and shared by later calls. The backdrops also
 * overwrite the world's render settings, so they affect everything drawn in that world.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Content;
using DeadAxle.Game.Effects;
using DeadAxle.Game.Frontend;

namespace DeadAxle.Game.Scenes;

/// <summary>
/// The menus' look in one place: colours, rounded boxes, icon and pill buttons, sliding dialogs, the
/// fade, and the 3D backdrops (the scrolling road, the garage stand).
/// </summary>
public static partial class UiKit
{
    public static readonly Color Navy = Color.Hex("#1E2633");
    public static readonly Color NavyLight = Color.Hex("#2B3546");
    public static readonly Color Amber = Color.Hex("#F2B134");
    public static readonly Color Red = Color.Hex("#D9433B");
    public static readonly Color Green = Color.Hex("#3FB36B");
    public static readonly Color Steel = Color.Hex("#5B6678");
    public static readonly Color White = Color.White;
    /// <summary>
    /// Black at 60 percent, so the scene still shows faintly behind an open dialog.
    /// </summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);

    /// <summary>
    /// Anchors are fractions of the parent with Y growing downwards: 0 is the top edge and 1 the
    /// bottom. A positive Y offset therefore moves a widget down.
    /// </summary>
    public static Vector2 TopCentre => new(0.5f, 0f);
    public static Vector2 TopRight => new(1f, 0f);
    public static Vector2 BottomCentre => new(0.5f, 1f);
    public static Vector2 MiddleLeft => new(0f, 0.5f);
    public static Vector2 MiddleRight => new(1f, 0.5f);

    /// <summary>
    /// A radius of 0 gives a plain rectangle, and anything above it a rounded one. Boxes ignore
    /// taps unless takesTaps is set, so a decorative box does not catch touches meant for what lies
    /// under it. Without an outline colour the rim is Navy, which shows only when outline is above
    /// 0.
    /// </summary>
    public static GameObject Box(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, float radius = 18f, float outline = 0f, Color? outlineColor = null, bool takesTaps = false)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<UiRect>().At(anchor, position, size);
        go.AddComponent(new Image
        {
            Shape = radius > 0 ? ImageShape.Rounded : ImageShape.Rectangle, CornerRadius = radius, Color = color,
            OutlineWidth = outline, OutlineColor = outlineColor ?? Navy, RaycastTarget = takesTaps,
        });
        return go;
    }

    /// <summary>
    /// Never a tap target, so a touch on the symbol reaches the button it sits on, as in Pill and
    /// Round.
    /// </summary>
    public static Image Icon(World world, string name, Transform parent, string icon, Vector2 anchor, Vector2 position, float size, Color color)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<UiRect>().At(anchor, position, new Vector2(size, size));
        return go.AddComponent(new Image { Shape = ImageShape.Icon, Icon = icon, Color = color, RaycastTarget = false });
    }

    /// <summary>
    /// A null colour means White. The outline colour is fixed to black and matters only when
    /// outline is above 0.
    /// </summary>
    public static Text Text(World world, string name, Transform parent, string value, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, float outline = 0f)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<UiRect>().At(anchor, position, size);
        return go.AddComponent(new Text
        {
            Value = value, FontSize = fontSize, Color = color ?? White, Bold = bold, Alignment = align,
            OutlineWidth = outline, OutlineColor = Color.Black,
        });
    }

    /// <summary>A rounded button named after its handler: an optional icon, then the caption.</summary>
    public static Button Pill(World world, string name, Transform parent, string caption, string? icon, Vector2 anchor, Vector2 position,
        Vector2 size, Color color, Color textColor, Action onClick, float fontSize = 34f)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<UiRect>().At(anchor, position, size);
        // The corner radius stops at half the height, which gives fully round ends: a 40 high pill
        // gets 20, while one 52 or higher gets 26.
        var image = go.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = MathF.Min(26f, size.Y / 2f), Color = color, OutlineWidth = 3, OutlineColor = Darker(color) });
        var button = go.AddComponent(new Button { TargetGraphic = image });
        button.OnClick.AddListener(onClick);
        // The icon takes 55 percent of the height up to 48: a 60 high pill gets 33, a 100 high one
        // gets 48.
        float iconSize = MathF.Min(size.Y * 0.55f, 48f);
        // Left inset of the caption. It equals the right inset of 14 until an icon pushes it
        // further in.
        float textLeft = 14f;
        if (icon != null)
        {
            Icon(world, name + "Icon", go.Transform, icon, MiddleLeft, new Vector2(18, 0), iconSize, textColor);
            // The icon starts 18 from the left edge and is followed by a gap of 6. A pill 84 high
            // has a 46.2 icon, so its caption starts at 70.2.
            textLeft = 18f + iconSize + 6f;
        }
        var label = world.CreateObject(name + "Caption", go.Transform);
        var rect = label.AddComponent<UiRect>();
        // With the anchors on opposite corners, Size is added to the parent's size instead of
        // standing alone, so the caption follows the pill's width.
        rect.AnchorMin = Vector2.Zero; rect.AnchorMax = Vector2.One; rect.Pivot = new Vector2(0.5f, 0.5f);
        // Shrinking by both insets and shifting by half their difference puts the edges where they
        // belong. With textLeft at 70.2 the width drops by 84.2 and the centre moves right by
        // 28.1, leaving 70.2 free on the left and 14 on the right. The height loses 10, 5 at each
        // end.
        rect.Position = new Vector2((textLeft - 14f) / 2f, 0); rect.Size = new Vector2(-(textLeft + 14f), -10);
        label.AddComponent(new Text { Value = caption, FontSize = fontSize, Bold = true, Color = textColor });
        return button;
    }

    /// <summary>A round button with an icon, named after its handler.</summary>
    public static Button Round(World world, string name, Transform parent, string icon, Vector2 anchor, Vector2 position, float diameter,
        Color color, Color iconColor, Action onClick)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<UiRect>().At(anchor, position, new Vector2(diameter, diameter));
        var image = go.AddComponent(new Image { Shape = ImageShape.Circle, Color = color, OutlineWidth = 4, OutlineColor = Darker(color) });
        var button = go.AddComponent(new Button { TargetGraphic = image });
        button.OnClick.AddListener(onClick);
        // The icon spans 56 percent of the diameter, about 47 on the 84 wide back button, which
        // keeps it well inside the circle.
        Icon(world, name + "Icon", go.Transform, icon, new Vector2(0.5f, 0.5f), Vector2.Zero, diameter * 0.56f, iconColor);
        return button;
    }

    /// <summary>
    /// Scales the three colour channels to 62 percent and keeps alpha, so a translucent button gets
    /// an equally translucent rim. A channel at 0.5 becomes 0.31.
    /// </summary>
    public static Color Darker(Color c) => new(c.R * 0.62f, c.G * 0.62f, c.B * 0.62f, c.A);

    /// <summary>
    /// A hidden dialog: a dim cover that takes every tap beneath it, and a rounded window that slides
    /// in each time it is shown and takes no tap until it has arrived. Returns the cover and the window.
    /// </summary>
    public static (GameObject cover, Transform window) Dialog(World world, string name, Transform parent, string title, Vector2 size,
        UISlideIn.SlideType from = UISlideIn.SlideType.FromTop, Color? accent = null)
    {
        // The cover is the parent of the window, so switching the cover on or off shows or hides
        // the whole dialog. Callers activate the returned cover and lay their content on the
        // returned window.
        var cover = world.CreateObject(name, parent);
        cover.AddComponent<UiRect>().Stretch();
        cover.AddComponent(new Image { Color = Dim, RaycastTarget = true });
        var window = world.CreateObject(name + "Window", cover.Transform);
        window.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // The window is a tap target too, so a touch on its empty area lands on the window and not
        // on the cover behind it.
        window.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 28, Color = Navy, OutlineWidth = 5, OutlineColor = accent ?? Amber, RaycastTarget = true });
        window.AddComponent<CanvasGroup>();
        window.AddComponent(new UISlideIn { slideType = from, smooth = 0.3f });
        // The title is 140 narrower than the window and centred, which leaves 70 free at each
        // side.
        Text(world, name + "Title", window.Transform, title, TopCentre, new Vector2(0, 22), new Vector2(size.X - 140, 60), 44, accent ?? Amber, bold: true);
        // Hidden only after cover, window and title are in place; the dialog stays closed until a
        // caller activates the cover.
        cover.SetActive(false);
        return (cover, window.Transform);
    }


    /// <summary>Black over everything, fading away as the scene opens.</summary>
    public static FadeScript Fade(World world, Transform canvas)
    {
        var go = world.CreateObject("Fade", canvas);
        go.AddComponent<UiRect>().Stretch();
        go.AddComponent(new Image { Color = Color.Black, RaycastTarget = true });
        // Starts fully opaque, so the scene's first frames are black. BlocksRaycasts is off, so
        // the black sheet does not hold back taps although its image is a raycast target.
        var group = go.AddComponent(new CanvasGroup { Alpha = 1f, BlocksRaycasts = false });
        return go.AddComponent(new FadeScript { fadeImg = group, fadeOutAtStart = true });
    }

    /// <summary>
    /// The backdrop the mode and level screens share: the dusk road behind a shade, the back button and
    /// the title. Returns the canvas to lay the screen's own widgets on.
    /// </summary>
    public static Transform SelectionScreen(World world, string title, Action onBack)
    {
        Camera(world, new Vector3(0f, 2.2f, 6f), new Vector3(0f, 0.4f, -10f), 55f);
        Sun(world, new Vector3(-28f, 130f, 0f), Color.Hex("#ffd9b0"), 1.1f, Color.Hex("#6a6f86"));
        ScrollingRoad(world, 0.5f);

        var c = UiKit.Canvas(world, "Canvas").Transform;
        // Panel makes its image a tap target. This one only darkens the road, so that is switched
        // off again.
        UiKit.Panel(world, "Shade", c, active: true, new Color(0.05f, 0.06f, 0.09f, 0.55f)).GetComponent<Image>()!.RaycastTarget = false;
        Round(world, "BtnBack", c, IconNames.ArrowLeft, UiKit.TopLeft, new Vector2(30, 26), 84, Navy, Amber, onBack);
        Text(world, "Title", c, title, TopCentre, new Vector2(0, 24), new Vector2(640, 88), 64, Amber, bold: true, outline: 3);
        return c;
    }

    // ---- 3D ----

    public static Camera Camera(World world, Vector3 position, Vector3 lookAt, float fov = 50f)
    {
        var go = world.CreateObject("Main Camera");
        go.Tag = "MainCamera";
        // The position has to be set before LookAt, which turns the camera from wherever it stands
        // at that moment.
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return go.AddComponent(new Camera { FieldOfView = fov, NearClip = 0.1f, FarClip = 300f });
    }

    public static Light Sun(World world, Vector3 euler, Color color, float intensity = 1.1f, Color? ambient = null)
    {
        var go = world.CreateObject("Sun");
        go.Transform.EulerAngles = euler;
        var light = go.AddComponent(new Light { Color = color, Intensity = intensity });
        // Without an ambient colour the light keeps its own default.
        if (ambient is { } a) light.AmbientColor = a;
        return light;
    }

    /// <summary>
    /// The texture and meshes are built when first read and then kept for the life of the process.
    /// Every scene that uses them gets the same object, so altering one at run time would change it
    /// everywhere.
    /// </summary>
    static readonly Lazy<Texture> _roadTexture = new(PaintRoad);
    static readonly Lazy<Mesh> _roadMesh = new(() => StripMesh("MenuRoad", 9f, 260f, 8f, Color.White));
    static readonly Lazy<Mesh> _verge = new(() =>
    {
        var b = new MeshBuilder();
        // The ground lies 0.02 below the road, because two surfaces at the same height would
        // flicker through each other.
        b.Plane(new Vector3(0, -0.02f, 0f), 300f, 300f, Color.White, 6f);
        return b.ToMesh("MenuVerge");
    });

    /// <summary>
    /// A road that runs away from the viewer along -Z and scrolls under whatever stands on it, on dusty
    /// ground at dusk. The road has its own material, so its scrolling touches nothing else.
    /// </summary>
    public static GameObject ScrollingRoad(World world, float speed)
    {
        // These settings belong to the world, not to the road object, and stay as written until
        // other code changes them.
        var rs = RenderingSystem.For(world).Settings;
        rs.SkyTop = Color.Hex("#1d2742"); rs.SkyHorizon = Color.Hex("#c9754a"); rs.FogColor = Color.Hex("#7a5a4c");
        rs.FogStart = 25f; rs.FogEnd = 95f;

        var verge = world.CreateObject("Verge");
        verge.AddComponent(new MeshRenderer { Mesh = _verge.Value, Material = ContentMaterials.Dirt });

        var road = world.CreateObject("Road");
        // Each call makes a new material around the shared texture, so two roads can scroll
        // independently.
        var material = new Material("MenuRoad", Color.White) { Texture = _roadTexture.Value };
        road.AddComponent(new MeshRenderer { Mesh = _roadMesh.Value, Material = material });
        road.AddComponent(new bgScrollling { speed = speed });
        return road;
    }

    /// <summary>A flat strip along Z whose texture's U runs along its length, a tile every <paramref name="tile"/> metres.</summary>
    static Mesh StripMesh(string name, float width, float length, float tile, Color color)
    {
        // The strip runs from Z 60, behind a camera near the origin, to 60 - length. The menu
        // road, 260 long, ends at -200.
        var b = new MeshBuilder();
        float hw = width / 2f, near = 60f, far = near - length;
        // Number of texture repeats along the strip: 260 long with a tile of 8 gives 32.5.
        float u = length / tile;
        // The corners go counter-clockwise seen from above, so the face points up. The texture
        // coordinates follow the same corner order, with V crossing the road from left to right;
        // reorder one list and the other must follow.
        b.Quad(new Vector3(-hw, 0, near), new Vector3(hw, 0, near), new Vector3(hw, 0, far), new Vector3(-hw, 0, far), color,
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(u, 1), new Vector2(u, 0));
        return b.ToMesh(name);
    }

    /// <summary>Asphalt with white edge lines and a dashed amber centre line; U runs along the road.</summary>
    static Texture PaintRoad()
    {
        // One tile covers 8 metres along the road in x and the full 9 metre width in y, so a texel
        // is about 6 by 7 cm.
        const int w = 128, h = 128;
        var tex = new Texture("MenuRoad", w, h);
        // The fixed seed gives the same grain in every run.
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float n = (float)rng.NextDouble() * 0.06f;
                var c = new Color(0.2f + n, 0.2f + n, 0.22f + n);
                // Two lines of 4 texels, rows 6 to 9 and 118 to 121, each about 28 cm wide and set
                // in from the road's edge.
                bool edge = y is >= 6 and < 10 || y is >= h - 10 and < h - 6;
                // Rows 61 to 66, painted only in the first half of the tile. Repeated every 8
                // metres, this gives dashes of 4 metres with gaps of 4.
                bool centre = y >= h / 2 - 3 && y < h / 2 + 3 && x < w / 2;
                if (edge) c = new Color(0.86f, 0.86f, 0.82f);
                else if (centre) c = new Color(0.95f, 0.72f, 0.2f);
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Height of the stand's top face above its origin. The mesh and the shadow plane both use it,
    /// so they stay together when it changes.
    /// </summary>
    const float StandTop = 0.02f;

    /// <summary>
    /// A wide base disc topped by a thin, slightly narrower plate. The model's origin is at the top
    /// of the base, not at its bottom.
    /// </summary>
    static readonly Lazy<Mesh> _stand = new(() =>
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, -0.18f, 0), new Vector3(0, 0f, 0), 3.1f, 48, Color.Hex("#3a4150"), Color.Hex("#4a5366"));
        b.Cylinder(new Vector3(0, 0f, 0), new Vector3(0, StandTop, 0), 2.9f, 48, Color.Hex("#586178"), Color.Hex("#586178"));
        // Amber marks round the rim show the stand turning.
        for (int i = 0; i < 12; i++)
        {
            // Twelve marks at steps of 30 degrees. Each is the same box, placed halfway up the
            // base's rim and then rotated about the stand's axis.
            var rot = Matrix4x4.CreateRotationY(i * MathF.Tau / 12f);
            b.With(rot, m => m.Box(new Vector3(0, -0.09f, 3.08f), new Vector3(0.5f, 0.08f, 0.06f), Color.Hex("#F2B134")));
        }
        return b.ToMesh("GarageStand");
    });

    static readonly Lazy<Mesh> _garage = new(() =>
    {
        var b = new MeshBuilder();
        // The floor is 0.01 below the underside of the base, which ends at -0.18, so the two faces
        // do not coincide when the stand is at height 0.
        b.Plane(new Vector3(0, -0.19f, 0), 60f, 60f, Color.Hex("#2a2f3a"), 4f);
        // Back wall with light strips.
        b.Box(new Vector3(0, 4f, -9f), new Vector3(40f, 10f, 0.4f), Color.Hex("#252b36"));
        // Seven light strips, 4.2 apart, from X -12.6 to 12.6.
        for (int i = -3; i <= 3; i++)
            b.Box(new Vector3(i * 4.2f, 5.4f, -8.75f), new Vector3(2.6f, 0.18f, 0.1f), Color.Hex("#fff1c9"));
        // Upright posts with the same 4.2 spacing, shifted by half a step so that they fall
        // between the light strips.
        for (int i = -4; i <= 4; i++)
            b.Box(new Vector3(i * 4.2f + 2.1f, 2f, -8.78f), new Vector3(0.12f, 8f, 0.12f), Color.Hex("#1a1f28"));
        return b.ToMesh("GarageRoom");
    });

    /// <summary>The garage room and a turning stand; returns the stand, on which the cars go.</summary>
    public static Transform GarageStand(World world, Vector3 at)
    {
        var rs = RenderingSystem.For(world).Settings;
        rs.SkyTop = Color.Hex("#141821"); rs.SkyHorizon = Color.Hex("#2b3140"); rs.Fog = false; rs.ShadowStrength = 0.6f;
        // Shadows lie on the stand's top face (0.02 up), not in it.
        rs.ShadowPlaneHeight = at.Y + StandTop;
        // The room stays at the world's origin; only the stand moves to the requested place.
        var room = world.CreateObject("GarageRoom");
        room.AddComponent(new MeshRenderer { Mesh = _garage.Value, Material = ContentMaterials.Standard });
        var stand = world.CreateObject("Turntable");
        stand.Transform.Position = at;
        stand.AddComponent(new MeshRenderer { Mesh = _stand.Value, Material = ContentMaterials.Standard });
        // At 18 degrees a second a full turn takes 20 seconds.
        stand.AddComponent(new Turntable { degreesPerSecond = 18f });
        return stand.Transform;
    }
}
