/*
 * Paints the engine's sorted graphics with raylib into whichever render target is active. Draw
 * scales each rectangle to window pixels, works out tint and group alpha, and hands the graphic to
 * DrawImage or DrawText. DrawGui does the same job for immediate-mode labels, which come in screen
 * pixels already, and DrawDrops paints camera drops without using any instance state. Text layouts
 * are kept between frames, by Text object for the interface and by list position for labels, so
 * unchanged text is not wrapped again.
 */
using System.Numerics;
using Raylib_cs;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using Color = Raylib_cs.Color;
using EColor = DeadAxle.Engine.Rendering.Color;
using Image = DeadAxle.Engine.UI.Image;

namespace DeadAxle.Desktop.Rendering;

/// <summary>
/// Draws the engine's interface at the window's own resolution, back to front: images (rectangles,
/// rounded panels, circles, icons, textures, with fill amounts and outlines), texts, button tints and
/// canvas-group alpha; then the immediate-mode labels.
/// </summary>
sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Shared with the scene renderer and disposed by the window host, so Dispose here leaves it
    /// alone.
    /// </summary>
    readonly GpuCache _gpu;
    readonly Dictionary<Text, TextLayout> _layouts = new();
    readonly List<TextLayout> _guiLayouts = new();
    readonly Vector2[] _fan = new Vector2[80];

    public FontFace Regular { get; }
    public FontFace Bold { get; }
    FontFace RegularSmall { get; }
    FontFace BoldSmall { get; }

    /// <summary>Text under this many pixels is drawn from the small rasterisation.</summary>
    const float SmallBelow = 34f;

    /// <summary>
    /// Callers pass the size asked for, before best fit shrinks it, so shrinking does not switch
    /// the face.
    /// </summary>
    FontFace Face(bool bold, float px) => px < SmallBelow ? (bold ? BoldSmall : RegularSmall) : (bold ? Bold : Regular);
    public int Drawn { get; private set; }

    /// <summary>Icons drawn this frame under a name the icon set does not know (each drawn as a disc).</summary>
    public int UnknownIcons { get; private set; }

    public UiRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        Bold = FontFace.Load("DejaVu Sans:bold");
        Regular = FontFace.Load("DejaVu Sans");
        BoldSmall = FontFace.Load("DejaVu Sans:bold", 32);
        RegularSmall = FontFace.Load("DejaVu Sans", 32);
    }

    /// <summary>
    /// Alpha multiplies the colour's own: 0.5 at group alpha 0.5 gives 63.75, rounded to 64. The
    /// clamp stops values above 1 from wrapping round in the byte.
    /// </summary>
    static Color Rl(EColor c, float alpha) => new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));

    public void Draw(World world)
    {
        Drawn = 0;
        UnknownIcons = 0;
        var ui = world.Ui;
        float scale = ui.Scale;
        var order = ui.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var g = order[i];
            var rect = g.GameObject.GetComponent<UiRect>();
            if (rect == null) continue;
            float alpha = UiSystem.GroupAlpha(g);
            // 0.002 is about half of one 8-bit alpha step, so nothing visible is lost.
            if (alpha <= 0.002f) continue;
            var r = rect.ScreenRect.Scaled(scale);
            // Scaled away (a pop-in waiting at scale 0): nothing to draw, and text would wrap word by word.
            if (r.Width < 0.5f || r.Height < 0.5f) continue;
            var tint = TintOf(g);
            var color = g.Color * tint;
            float angle = rect.Angle;
            bool turned = angle > 0.01f && angle < 359.99f;
            if (turned)
            {
                // Rotation is about the origin, so the pivot is moved there and back. The last
                // call acts on the points first, which is why the steps read in reverse. The push
                // must be matched by the pop below, or later graphics would turn too.
                var pivot = new Vector2(r.X + r.Width * rect.Pivot.X, r.Y + r.Height * rect.Pivot.Y);
                Rlgl.PushMatrix();
                Rlgl.Translatef(pivot.X, pivot.Y, 0);
                // Positive angles turn counter-clockwise on screen, as they do in the scene.
                Rlgl.Rotatef(-angle, 0, 0, 1);
                Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
            }
            // Text also takes the object's own vertical scale, since its font size, unlike the
            // rectangle, does not carry it. The absolute value keeps the size positive when the
            // object is mirrored.
            if (g is Image img) DrawImage(img, r, color, alpha, scale);
            else if (g is Text txt) DrawText(txt, r, color, alpha, scale * MathF.Abs(g.Transform.LossyScale.Y));
            if (turned) Rlgl.PopMatrix();
            Drawn++;
        }
    }

    /// <summary>
    /// Finds the first live Selectable on the graphic's own object that targets it; one without a
    /// target tints an Image but not a Text. White leaves the colour as it is.
    /// </summary>
    static EColor TintOf(Graphic g)
    {
        var comps = g.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && !s.IsDestroyed && (s.TargetGraphic == g || (s.TargetGraphic == null && g is Image)))
                return s.CurrentTint;
        return EColor.White;
    }

    void DrawImage(Image img, RectF r, EColor color, float alpha, float scale)
    {
        var col = Rl(color, alpha);
        // A fully clear image may still have an outline to draw.
        if (col.A == 0 && img.OutlineWidth <= 0) return;
        float fill = img.Filled ? img.FillAmount : 1f;
        // An empty fill returns before the outline, so an empty bar loses its frame as well.
        if (fill <= 0f) return;
        var part = r;
        bool radial = img.Filled && img.FillMethod == FillMethod.Radial360 && fill < 1f;
        if (img.Filled && !radial && fill < 1f)
        {
            // Origin 1 keeps the right end of a horizontal fill and the top of a vertical one;
            // other values keep the left and the bottom. A bar 200 wide at x = 0, filled 0.25 from
            // origin 1, becomes x = 150, width 50.
            if (img.FillMethod == FillMethod.Horizontal)
                part = img.FillOrigin == 1 ? new RectF(r.Right - r.Width * fill, r.Y, r.Width * fill, r.Height) : new RectF(r.X, r.Y, r.Width * fill, r.Height);
            else
                part = img.FillOrigin == 1 ? new RectF(r.X, r.Y, r.Width, r.Height * fill) : new RectF(r.X, r.Bottom - r.Height * fill, r.Width, r.Height * fill);
        }
        var rec = new Rectangle(part.X, part.Y, part.Width, part.Height);

        if (img.Texture != null)
        {
            var tex = _gpu.Get(img.Texture);
            // The filled part of the picture: its source follows the cut.
            float u0 = (part.X - r.X) / r.Width, v0 = (part.Y - r.Y) / r.Height;
            // For that same bar u0 is 150 / 200 = 0.75, so the last quarter of the texture is
            // drawn unstretched. The divisions rely on Draw having skipped rectangles under half a
            // pixel.
            var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, part.Width / r.Width * tex.Width, part.Height / r.Height * tex.Height);
            Raylib.DrawTexturePro(tex, src, rec, Vector2.Zero, 0, col);
        }
        else if (radial)
        {
            DrawRadial(img, r, fill, col);
        }
        else switch (img.Shape)
        {
            case ImageShape.Rounded:
                Raylib.DrawRectangleRounded(rec, Roundness(img.CornerRadius * scale, part), 8, col);
                break;
            case ImageShape.Circle:
                Raylib.DrawEllipse((int)(part.X + part.Width / 2), (int)(part.Y + part.Height / 2), part.Width / 2, part.Height / 2, col);
                break;
            case ImageShape.Icon:
                if (!Icons.Draw(img.Icon ?? "", r.Center, MathF.Min(r.Width, r.Height), col)) UnknownIcons++;
                break;
            default:
                Raylib.DrawRectangleRec(rec, col);
                break;
        }

        if (img.OutlineWidth > 0f)
        {
            // The outline follows the full rectangle, not the filled part, so a half-full bar
            // keeps its whole frame. It is at least one pixel wide, however small the scale.
            var oc = Rl(img.OutlineColor, alpha);
            float w = MathF.Max(1f, img.OutlineWidth * scale);
            var full = new Rectangle(r.X, r.Y, r.Width, r.Height);
            switch (img.Shape)
            {
                case ImageShape.Rounded: Raylib.DrawRectangleRoundedLinesEx(full, Roundness(img.CornerRadius * scale, r), 8, w, oc); break;
                case ImageShape.Circle:
                    float rad = MathF.Min(r.Width, r.Height) / 2f;
                    // The ring grows inward from the edge, so the outline stays inside the
                    // rectangle.
                    Raylib.DrawRing(r.Center, rad - w, rad, 0, 360, 48, oc);
                    break;
                case ImageShape.Icon: break;
                default: Raylib.DrawRectangleLinesEx(full, w, oc); break;
            }
        }
    }

    /// <summary>
    /// Converts a corner radius in pixels to raylib's roundness, a share of half the shorter side:
    /// radius 8 on a 200 by 40 panel gives 16 / 40 = 0.4. Larger radii stop at 1, fully rounded
    /// ends.
    /// </summary>
    static float Roundness(float radius, RectF r)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    /// <summary>A pie cut from the top (or the origin's side), clockwise unless told otherwise.</summary>
    void DrawRadial(Image img, RectF r, float fill, Color col)
    {
        // Screen y runs down, so growing angles turn clockwise: 0 is right, 90 bottom, 180 left
        // and -90 top.
        float start = img.FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
        float sweep = 360f * fill * (img.FillClockwise ? 1f : -1f);
        var c = r.Center;
        if (img.Shape == ImageShape.Circle)
        {
            // A counter-clockwise sweep ends below its start, so the angles are put in rising
            // order: a quarter from the top runs from -180 to -90.
            float a0 = MathF.Min(start, start + sweep), a1 = MathF.Max(start, start + sweep);
            Raylib.DrawCircleSector(c, MathF.Min(r.Width, r.Height) / 2f, a0, a1, 48, col);
            return;
        }
        // About one point per 6 degrees: a quarter turn gives 90 / 6 + 2 = 17 and a full turn 62,
        // within the 80 of _fan. At least two points keep n - 1 from being zero.
        int n = Math.Clamp((int)(MathF.Abs(sweep) / 6f) + 2, 2, _fan.Length);
        float hw = r.Width / 2f, hh = r.Height / 2f;
        for (int i = 0; i < n; i++)
        {
            float a = (start + sweep * i / (n - 1)) * MathF.PI / 180f;
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            // Distance along the ray to the nearer pair of edges. In a 100 by 40 box at 45 degrees
            // it is the lesser of 70.7 and 28.3, so the point lies on the bottom edge, 20 right of
            // the centre. A ray almost parallel to a pair of edges skips that division.
            float t = MathF.Min(MathF.Abs(dx) > 1e-5f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-5f ? hh / MathF.Abs(dy) : float.MaxValue);
            _fan[i] = new Vector2(c.X + dx * t, c.Y + dy * t);
        }
        for (int i = 0; i < n - 1; i++) Icons.Tri(c, _fan[i], _fan[i + 1], col);
    }

    void DrawText(Text t, RectF r, EColor color, float alpha, float scale)
    {
        if (string.IsNullOrEmpty(t.Value)) return;
        var col = Rl(color, alpha);
        if (col.A == 0) return;
        // Made on first use and kept, so Update can tell when nothing changed.
        if (!_layouts.TryGetValue(t, out var layout)) { layout = new TextLayout(); _layouts[t] = layout; }
        var font = Face(t.Bold, t.FontSize * scale);
        layout.Update(font, t.Value, t.FontSize * scale, r.Width, r.Height, t.BestFit);
        layout.Draw(font, t.Value, r, t.Alignment, col, t.OutlineWidth * scale, Rl(t.OutlineColor, alpha));
    }

    /// <summary>The immediate-mode labels of this frame, in screen pixels.</summary>
    public void DrawGui(World world)
    {
        var labels = world.Ui.Gui.Labels;
        while (_guiLayouts.Count < labels.Count) _guiLayouts.Add(new TextLayout());
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (string.IsNullOrEmpty(l.Text)) continue;
            var font = Face(l.Style.Bold, l.Style.FontSize);
            // Labels are matched to layouts by position, so one that keeps its place and text
            // between frames is not wrapped again.
            var layout = _guiLayouts[i];
            // Wrapping sees a box of at least one pixel, while Draw still aligns to the label's
            // own rectangle.
            layout.Update(font, l.Text, l.Style.FontSize, MathF.Max(l.ScreenRect.Width, 1f), MathF.Max(l.ScreenRect.Height, 1f), false);
            layout.Draw(font, l.Text, l.ScreenRect, l.Style.Alignment, Rl(l.Style.Color, 1f), l.Style.OutlineWidth, Rl(l.Style.OutlineColor, 1f));
        }
    }

    /// <summary>Drops running over the camera image, drawn over the whole view.</summary>
    public static void DrawDrops(World world, int width, int height)
    {
        var overlays = RenderingSystem.For(world).Overlays;
        for (int i = 0; i < overlays.Count; i++)
        {
            var o = overlays[i];
            if (o.Count == 0 || o.IsDestroyed || !o.GameObject.ActiveInHierarchy) continue;
            foreach (ref readonly var d in o.Drops)
            {
                var col = Rl(o.Tint, d.Alpha);
                if (col.A == 0) continue;
                // Positions are fractions of the view, but the radius is a fraction of its height
                // alone, so drops stay round at any aspect: 0.01 in a 720-high view is 7.2 pixels.
                float x = d.X * width, y = d.Y * height, rad = d.Radius * height;
                if (d.Trail > 0.002f)
                {
                    // The trail reaches up from the drop. Its width of 1.1 radii is twice the 0.55
                    // of the circle that rounds off its top.
                    float top = (d.Y - d.Trail) * height;
                    var trail = Rl(o.Tint, d.Alpha * 0.75f);
                    Raylib.DrawRectangleRec(new Rectangle(x - rad * 0.55f, top, rad * 1.1f, y - top), trail);
                    Raylib.DrawCircleV(new Vector2(x, top), rad * 0.55f, trail);
                }
                Raylib.DrawCircleV(new Vector2(x, y), rad, col);
                // A highlight sells it as wet.
                Raylib.DrawCircleV(new Vector2(x - rad * 0.35f, y - rad * 0.35f), rad * 0.22f, new Color(255, 255, 255, (int)(60 * d.Alpha)));
            }
        }
    }

    /// <summary>
    /// The window host calls this before closing the window, while the graphics context still
    /// exists.
    /// </summary>
    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
        RegularSmall.Dispose();
        BoldSmall.Dispose();
    }
}
