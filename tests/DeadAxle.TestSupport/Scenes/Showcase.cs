/*
 * Builds two fixed scenes into a world the caller supplies: a street of boxes with particle
 * plumes, and a menu canvas over a small 3D backdrop. Both builders start with the shared camera
 * and sun, then place unit cubes as scaled props. The small behaviours add an immediate-mode label
 * to the menu and a one-time overlay splash to the street. Positions, sizes and colours come from
 * constants and loop indices, with no random numbers, so equal arguments lay out equal scenes.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using EColor = DeadAxle.Engine.Rendering.Color;
using Image = DeadAxle.Engine.UI.Image;

namespace DeadAxle.TestSupport.Scenes;

/// <summary>
/// Scenes that exercise every drawing path: an interface-heavy menu over a small 3D backdrop, and a
/// busy 3D view. The window tests and the render benchmark draw these.
/// </summary>
public static class Showcase
{
    /// <summary>Writes a frame counter with the immediate-mode labels.</summary>
    sealed class FrameLabel : Behaviour
    {
        /// <summary>
        /// Built once per component and reused by each OnGUI call, rather than allocated per draw.
        /// </summary>
        readonly GuiStyle _style = new() { FontSize = 22, Color = EColor.Rgb(255, 255, 255), Alignment = TextAnchor.UpperRight, OutlineWidth = 1.5f };
        /// <summary>
        /// The box is 300 wide and starts 310 from the right edge, which leaves a margin of 10: on
        /// a screen 1280 wide it covers x 970 to 1270. The text is constant.
        /// </summary>
        protected override void OnGUI() => World.Ui.Gui.Label(new RectF(World.Ui.ScreenSize.X - 310, 8, 300, 30), "GUI LABEL", _style);
    }

    /// <summary>Splashes the screen-drop overlay once, when the scene starts.</summary>
    sealed class Splash : Behaviour
    {
        /// <summary>
        /// Looks on its own object, so a ScreenDrops must sit beside this component by the time
        /// Start runs; BuildBusy adds it first.
        /// </summary>
        protected override void Start() => GetComponent<ScreenDrops>()!.Play();
    }

    public static readonly EColor ButtonGreen = EColor.Rgb(46, 160, 67);
    /// <summary>
    /// Alpha 230 of 255 lets a little of the backdrop show through the panels.
    /// </summary>
    public static readonly EColor PanelBlue = EColor.Rgb(24, 38, 64, 230);

    /// <summary>A cube of side 1 with flat faces, one colour per vertex.</summary>
    public static Mesh Box(string name, EColor color, EColor? top = null)
    {
        // The first three lists run in parallel, one normal and one colour per position. Faces
        // share no vertices, because a cube corner needs a different normal for each of its three
        // faces: six faces give 24 vertices and 36 indices.
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var col = new List<EColor>(); var idx = new List<int>();
        // Adds one square facing n, with u and v as its edge directions. The calls below keep u ×
        // v equal to n, which gives the six faces the same winding seen from outside; swapping u
        // and v in one call would turn that face inside out.
        void Face(Vector3 n, Vector3 u, Vector3 v, EColor c)
        {
            // Read before the corners are added, so the indices refer to this face's own four. For
            // the second face b is 4, and the triangles are 4, 5, 6 and 4, 6, 7.
            int b = pos.Count;
            var centre = n * 0.5f;
            pos.Add(centre - u * 0.5f - v * 0.5f); pos.Add(centre + u * 0.5f - v * 0.5f);
            pos.Add(centre + u * 0.5f + v * 0.5f); pos.Add(centre - u * 0.5f + v * 0.5f);
            for (int i = 0; i < 4; i++) { nrm.Add(n); col.Add(c); }
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, color);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, color);
        // Only the upward face takes the top colour; with none given it matches the sides.
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, top ?? color);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, color);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, color);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, color);
        return new Mesh(name, pos.ToArray(), nrm.ToArray(), col.ToArray(), idx.ToArray());
    }

    /// <summary>
    /// The cube has side 1 and is centred on its origin, so scale is the size in world units and at
    /// is the middle of the box, not its foot. To stand on y = 0, a box needs a y of half its
    /// height. Yaw is in degrees and is turned into radians here.
    /// </summary>
    static GameObject Prop(World w, string name, Mesh mesh, Material mat, Vector3 at, Vector3 scale, float yaw = 0, bool shadow = false)
    {
        var go = w.CreateObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = mat; r.BlobShadow = shadow;
        return go;
    }

    static void CameraAndSun(World w, Vector3 eye, Vector3 target)
    {
        var cam = w.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = eye;
        cam.Transform.LookAt(target);
        cam.AddComponent<Camera>().FieldOfView = 55f;
        var sun = w.CreateObject("Sun");
        // Only the sun's rotation is set; the point it faces is low and towards negative x and z.
        sun.Transform.LookAt(new Vector3(-0.5f, -0.8f, -0.35f));
        sun.AddComponent<Light>();
    }

    /// <summary>A busy street: <paramref name="props"/> boxes of a few kinds, particle plumes, shadows.</summary>
    public static void BuildBusy(World w, int props = 400, int plumes = 8)
    {
        CameraAndSun(w, new Vector3(0, 9, 22), new Vector3(0, 0, -10));
        var ground = Box("ground", EColor.Rgb(90, 96, 84), EColor.Rgb(104, 112, 92));
        // One unit thick and centred at -0.5, so its top lies at y = 0. It runs from z = -110 to
        // 30, which keeps the ground under the camera at z = 22.
        Prop(w, "Ground", ground, new Material("ground", EColor.White), new Vector3(0, -0.5f, -40), new Vector3(120, 1, 140));
        // Mesh and material are created once per kind and shared by the props of that kind, so
        // changing a material changes them all. Only the lamp's material has emission switched on.
        var kinds = new[]
        {
            (Box("crate", EColor.Rgb(150, 104, 60)), new Material("wood", EColor.White)),
            (Box("barrel", EColor.Rgb(170, 40, 36), EColor.Rgb(200, 60, 50)), new Material("red", EColor.White)),
            (Box("block", EColor.Rgb(120, 124, 140), EColor.Rgb(160, 160, 170)), new Material("stone", EColor.White)),
            (Box("lamp", EColor.Rgb(250, 220, 120)), new Material("glow", EColor.White) { EmissionEnabled = true, EmissionColor = new EColor(0.4f, 0.3f, 0.1f) }),
        };
        // The smallest grid width whose square holds all the props: 400 gives 20, 401 gives 21.
        // With 0 props it is 0, but the loop that divides by it then never runs.
        int side = (int)MathF.Ceiling(MathF.Sqrt(props));
        for (int i = 0; i < props; i++)
        {
            int gx = i % side, gz = i / side;
            var (mesh, mat) = kinds[i % kinds.Length];
            // Varies the height without randomness. The last digit of i * 37 takes each value from
            // 0 to 9 once in every ten props, so heights run from 0.6 to 2.1.
            float h = 0.6f + (i * 37 % 10) / 6f;
            // Columns spread around x = 0 and rows recede from z = 6. With 400 props, number 45 is
            // column 5 of row 2, at x = -13 and z = 0.8. Half the height as y rests the box on the
            // ground, and one prop in three gets a blob shadow.
            Prop(w, $"Prop{i}", mesh, mat, new Vector3((gx - side / 2f) * 2.6f, h / 2f, -gz * 2.6f + 6), new Vector3(1.2f, h, 1.2f), i * 23 % 90, shadow: i % 3 == 0);
        }
        var blood = w.CreateObject("BloodOverlay");
        blood.AddComponent<ScreenDrops>();
        blood.AddComponent<Splash>();
        for (int i = 0; i < plumes; i++)
        {
            var go = w.CreateObject($"Plume{i}");
            // Plumes sit 4 apart in x and cycle through three depths, z = -6, -11 and -16.
            go.Transform.Position = new Vector3((i - plumes / 2f) * 4f, 0.5f, -6f - i % 3 * 5f);
            // Aims the emitter straight up. The target is computed from the position, so the
            // position has to be set first.
            go.Transform.LookAt(go.Transform.Position + Vector3.UnitY);
            var ps = go.AddComponent<ParticleSystem>();
            // At 80 a second and 1.8 seconds of life, about 144 particles are alive at once, which
            // stays under the cap of 160.
            ps.MaxParticles = 160; ps.EmissionRate = 80; ps.StartLifetime = 1.8f; ps.StartSpeed = 2.5f; ps.ConeAngle = 18;
            ps.StartSize = 0.7f; ps.EndSize = 1.6f; ps.StartColor = new EColor(1f, 0.6f, 0.2f, 0.9f); ps.EndColor = new EColor(0.3f, 0.3f, 0.3f, 0f);
            ps.GravityModifier = -0.05f;
        }
    }

    /// <summary>A menu: panels, buttons with icons and labels, bars, a slider, a scroll bar, a faded group.</summary>
    public static void BuildMenu(World w, IReadOnlyList<string> iconNames, int extraButtons = 0)
    {
        CameraAndSun(w, new Vector3(0, 3, 9), new Vector3(0, 0.5f, 0));
        var crate = Box("crate", EColor.Rgb(150, 104, 60));
        Prop(w, "Ground", Box("ground", EColor.Rgb(80, 90, 70)), new Material("ground", EColor.White), new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        // Reuses the crate mesh; a height of 1.2 with its centre at 0.6 puts it on the ground.
        var car = Prop(w, "Car", crate, new Material("car", EColor.Rgb(220, 60, 40)), new Vector3(0, 0.6f, 0), new Vector3(3, 1.2f, 1.6f), 30, shadow: true);

        var canvasGo = w.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<FrameLabel>();
        var root = canvasGo.AddComponent<UiRect>().Stretch();

        GameObject Node(string name, Transform parent) => w.CreateObject(name, parent);
        Image Img(GameObject go, EColor c, ImageShape shape = ImageShape.Rectangle) { var i = go.AddComponent<Image>(); i.Color = c; i.Shape = shape; return i; }
        // The text rectangle fills its parent, so placement is decided by the parent's rectangle
        // and the alignment alone.
        Text Label(Transform parent, string name, string text, float size, EColor c, TextAnchor a = TextAnchor.MiddleCenter, float outline = 0)
        {
            var go = Node(name, parent);
            go.AddComponent<UiRect>().Stretch();
            var t = go.AddComponent<Text>();
            t.Value = text; t.FontSize = size; t.Color = c; t.Alignment = a; t.Bold = true; t.OutlineWidth = outline;
            return t;
        }

        var title = Node("Title", canvasGo.Transform);
        // Throughout this layout y offsets grow downwards: items anchored to the top use positive
        // values, and the icon row anchored to the bottom uses -20.
        title.AddComponent<UiRect>().At(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(900, 110));
        Label(title.Transform, "TitleText", "DEAD AXLE", 92, EColor.Rgb(255, 214, 64), outline: 4);

        var panel = Node("Panel", canvasGo.Transform);
        panel.AddComponent<UiRect>().At(new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(420, 460));
        Img(panel, PanelBlue, ImageShape.Rounded).CornerRadius = 24;

        string[] names = { "BtnPlay", "BtnGarage", "BtnSettings", "BtnQuit" };
        string[] texts = { "PLAY", "GARAGE", "SETTINGS", "QUIT" };
        string[] icons = { "play", "cart", "gear", "close" };
        // The three arrays are matched by index, so a new button needs an entry in each.
        for (int i = 0; i < names.Length; i++)
        {
            var b = Node(names[i], panel.Transform);
            // A step of 104 is the height of 86 plus a gap of 18. The fourth button starts at 342
            // and ends at 428, inside the panel's 460; a fifth would need a taller panel.
            b.AddComponent<UiRect>().At(new Vector2(0.5f, 0f), new Vector2(0, 30 + i * 104), new Vector2(360, 86));
            var img = Img(b, i == 0 ? ButtonGreen : EColor.Rgb(52, 96, 170), ImageShape.Rounded);
            img.CornerRadius = 20; img.OutlineWidth = 3; img.OutlineColor = EColor.Rgb(255, 255, 255, 200);
            var btn = b.AddComponent<Button>();
            btn.TargetGraphic = img;
            var icon = Node("Icon", b.Transform);
            icon.AddComponent<UiRect>().At(new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(54, 54));
            // Not a raycast target, so the icon does not take a tap meant for the button beneath
            // it.
            var ii = Img(icon, EColor.White, ImageShape.Icon); ii.Icon = icons[i]; ii.RaycastTarget = false;
            var lbl = Node("Label", b.Transform);
            // Covers the whole button, then shifts 30 to the right to make room for the icon on
            // the left.
            lbl.AddComponent<UiRect>().Stretch().Position = new Vector2(30, 0);
            var t = lbl.AddComponent<Text>(); t.Value = texts[i]; t.FontSize = 40; t.Bold = true; t.Color = EColor.White;
        }

        // Gauges: horizontal and radial fills, a slider, a scroll bar.
        var gauges = Node("Gauges", canvasGo.Transform);
        // Mirrors the left panel: same size and height, anchored to the right edge with a negative
        // x offset.
        gauges.AddComponent<UiRect>().At(new Vector2(1f, 0.5f), new Vector2(-40, 40), new Vector2(420, 460));
        Img(gauges, PanelBlue, ImageShape.Rounded).CornerRadius = 24;
        var barBack = Node("FuelBack", gauges.Transform);
        barBack.AddComponent<UiRect>().At(new Vector2(0.5f, 0f), new Vector2(20, 40), new Vector2(300, 34));
        Img(barBack, EColor.Rgb(20, 20, 20), ImageShape.Rounded).CornerRadius = 12;
        var bar = Node("FuelBar", barBack.Transform);
        // Slightly inset within its dark back, which shows as a frame and behind the unfilled
        // part.
        bar.AddComponent<UiRect>().Stretch(3);
        var fb = Img(bar, EColor.Rgb(250, 170, 30), ImageShape.Rounded); fb.Filled = true; fb.FillAmount = 0.62f; fb.CornerRadius = 10;
        var fuelIcon = Node("FuelIcon", gauges.Transform);
        fuelIcon.AddComponent<UiRect>().At(new Vector2(0f, 0f), new Vector2(20, 32), new Vector2(50, 50));
        Img(fuelIcon, EColor.Rgb(250, 170, 30), ImageShape.Icon).Icon = "fuel";

        var dial = Node("TimerDial", gauges.Transform);
        dial.AddComponent<UiRect>().At(new Vector2(0f, 0f), new Vector2(30, 110), new Vector2(130, 130));
        Img(dial, EColor.Rgb(20, 20, 20), ImageShape.Circle);
        var dialFill = Node("TimerFill", dial.Transform);
        dialFill.AddComponent<UiRect>().Stretch(8);
        // The radial counterpart of the fuel bar: 0.7 of a full circle is 252 degrees. The time
        // written over it is a separate constant and does not follow the fill.
        var df = Img(dialFill, EColor.Rgb(80, 200, 255), ImageShape.Circle); df.Filled = true; df.FillMethod = FillMethod.Radial360; df.FillAmount = 0.7f;
        var dialText = Node("TimerText", dial.Transform);
        dialText.AddComponent<UiRect>().Stretch();
        var dt = dialText.AddComponent<Text>(); dt.Value = "2:06"; dt.FontSize = 34; dt.Bold = true; dt.Color = EColor.White; dt.OutlineWidth = 2;

        var info = Node("Info", gauges.Transform);
        info.AddComponent<UiRect>().At(new Vector2(1f, 0f), new Vector2(-20, 110), new Vector2(220, 130));
        var it = info.AddComponent<Text>();
        it.Value = "SURVIVE & KILL 25 ZOMBIE\nCoins: 1,250"; it.FontSize = 26; it.Color = EColor.White; it.Alignment = TextAnchor.UpperLeft;

        var slider = Node("VolumeSlider", gauges.Transform);
        slider.AddComponent<UiRect>().At(new Vector2(0.5f, 0f), new Vector2(0, 280), new Vector2(340, 28));
        Img(slider, EColor.Rgb(20, 20, 20), ImageShape.Rounded).CornerRadius = 14;
        var s = slider.AddComponent<Slider>();
        // The fill gets no anchor or size here and the handle only a size; both rectangles are
        // handed to the slider below.
        var fill = Node("Fill", slider.Transform); var fr = fill.AddComponent<UiRect>();
        Img(fill, EColor.Rgb(46, 160, 67), ImageShape.Rounded).CornerRadius = 14;
        var knob = Node("Handle", slider.Transform); var kr = knob.AddComponent<UiRect>(); kr.Size = new Vector2(40, 40);
        Img(knob, EColor.White, ImageShape.Circle);
        // The rectangles are assigned before the value, so both are known to the slider when the
        // value arrives.
        s.FillRect = fr; s.HandleRect = kr; s.SetValueWithoutNotify(0.7f);

        var scroll = Node("Scroll", gauges.Transform);
        scroll.AddComponent<UiRect>().At(new Vector2(0.5f, 0f), new Vector2(0, 340), new Vector2(340, 20));
        Img(scroll, EColor.Rgb(20, 20, 20), ImageShape.Rounded).CornerRadius = 10;
        var sb = scroll.AddComponent<Scrollbar>();
        var h = Node("Handle", scroll.Transform); var hr = h.AddComponent<UiRect>();
        Img(h, EColor.Rgb(200, 200, 210), ImageShape.Rounded).CornerRadius = 10;
        sb.HandleRect = hr; sb.HandleSize = 0.3f; sb.Value = 0.4f;

        var stars = Node("Stars", gauges.Transform);
        stars.AddComponent<UiRect>().At(new Vector2(0.5f, 0f), new Vector2(0, 380), new Vector2(300, 60));
        // Stars start at 40, 130 and 220, so the last ends at 280 within the 300 wide row. The
        // first two are gold and the third is grey.
        for (int i = 0; i < 3; i++)
        {
            var st = Node($"Star{i}", stars.Transform);
            st.AddComponent<UiRect>().At(new Vector2(0f, 0.5f), new Vector2(40 + i * 90, 0), new Vector2(60, 60));
            Img(st, i < 2 ? EColor.Rgb(255, 214, 64) : EColor.Rgb(90, 90, 90), ImageShape.Icon).Icon = "star";
            // The last one tilted, as the menu's swinging effects tilt their widgets.
            if (i == 2) st.Transform.LocalEulerAngles = new Vector3(0, 0, 20);
        }

        // Every icon along the bottom, half of them in a faded group.
        var row = Node("Icons", canvasGo.Transform);
        row.AddComponent<UiRect>().At(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(1200, 64));
        // Fills the icon row exactly, so an icon's x offset means the same under either parent,
        // and the halves line up as one row.
        var faded = Node("Faded", row.Transform);
        faded.AddComponent<UiRect>().Stretch();
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
        for (int i = 0; i < iconNames.Count; i++)
        {
            // Integer division sends the odd icon to the faded half: of 11 icons, 5 stay in the
            // row and 6 fade.
            var parent = i < iconNames.Count / 2 ? row.Transform : faded.Transform;
            var ic = Node($"Icon_{iconNames[i]}", parent);
            // Each 48 wide icon takes 54.5. The 1200 wide row holds 22, ending at 1192.5; a 23rd
            // would run past its edge.
            ic.AddComponent<UiRect>().At(new Vector2(0f, 0.5f), new Vector2(i * 54.5f, 0), new Vector2(48, 48));
            Img(ic, EColor.White, ImageShape.Icon).Icon = iconNames[i];
        }

        // With the default of 0 no level buttons are made. Names and numbers count from 1.
        for (int i = 0; i < extraButtons; i++)
        {
            var b = Node($"BtnLevel{i + 1}", canvasGo.Transform);
            // Ten to a row, centred by the 4.5: x runs from -288 to 288, in steps of 64 for a 56
            // wide button. Integer division picks the row, and rows lie at y = -4, 60, 124 and so
            // on. Index 12 is BtnLevel13, at x = -160 and y = 60.
            b.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2((i % 10 - 4.5f) * 64, (i / 10 - 1) * 64 + 60), new Vector2(56, 56));
            var img = Img(b, EColor.Rgb(52, 96, 170), ImageShape.Rounded); img.CornerRadius = 10;
            b.AddComponent<Button>().TargetGraphic = img;
            var t = Node("Num", b.Transform); t.AddComponent<UiRect>().Stretch();
            var tx = t.AddComponent<Text>(); tx.Value = (i + 1).ToString(); tx.FontSize = 28; tx.Bold = true;
        }
    }
}
