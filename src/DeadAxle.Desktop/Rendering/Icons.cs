/*
 * Draws interface icons as a few raylib 2D shapes chosen by name, without loading any image.
 * Positions are fractions of the side s measured from the centre, x to the right and y down, which
 * P or inline arithmetic turns into pixels. Filled triangles go through Tri, which settles the
 * corner order. Details that look cut out are painted in Dark over the finished body, so they must
 * be drawn after it. Nothing is kept between calls.
 */
using System.Numerics;
using Raylib_cs;

namespace DeadAxle.Desktop.Rendering;

/// <summary>Interface icons drawn from shapes, each in a square of side <c>s</c> centred on <c>c</c>.</summary>
static unsafe class Icons
{
    /// <summary>
    /// Maps a fraction of the icon to a pixel: with c at (100, 50) and s = 40, the pair (0.3, -0.1)
    /// lands on (112, 46).
    /// </summary>
    static Vector2 P(Vector2 c, float s, float x, float y) => new(c.X + x * s, c.Y + y * s);

    /// <summary>Draws the icon; false when the name is unknown (a plain disc is drawn instead).</summary>
    public static bool Draw(string name, Vector2 c, float s, Color col)
    {
        // Stroke width in pixels: 9% of the side, but at least 1.5 so that small icons keep
        // visible lines. A side of 40 gives 3.6; a side of 10 gives 1.5 instead of 0.9, so t is
        // not a fixed fraction of s.
        float t = MathF.Max(1.5f, s * 0.09f);
        // The match is exact and case-sensitive; a null name also ends at the default disc.
        switch (name)
        {
            case "lock":
                // Angles grow clockwise from the right because y points down, so 180 to 360 is the
                // upper half of the ring.
                Raylib.DrawRing(P(c, s, 0, -0.12f), s * 0.17f, s * 0.17f + t, 180, 360, 24, col);
                // The legs end 0.01s above the centre and the body starts 0.04s above it, so they
                // run into the body and leave no gap.
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.17f - t, c.Y - s * 0.13f, t, s * 0.12f), col);
                Raylib.DrawRectangleRec(new Rectangle(c.X + s * 0.17f, c.Y - s * 0.13f, t, s * 0.12f), col);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.3f, c.Y - s * 0.04f, s * 0.6f, s * 0.44f), 0.25f, 6, col);
                Raylib.DrawCircleV(P(c, s, 0, 0.15f), s * 0.06f, Dark(col));
                return true;
            case "coin":
                Raylib.DrawCircleV(c, s * 0.42f, col);
                Raylib.DrawRing(c, s * 0.3f, s * 0.34f, 0, 360, 32, Dark(col));
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.05f, c.Y - s * 0.18f, s * 0.1f, s * 0.36f), Dark(col));
                return true;
            case "gear":
                for (int i = 0; i < 8; i++)
                {
                    float a = i * 45f;
                    // The origin passed to DrawRectanglePro is half the width and half the height,
                    // which keeps the bar centred on c as it turns. A bar sticks out on both sides
                    // of the centre and so gives two opposite teeth.
                    var rec = new Rectangle(c.X, c.Y, s * 0.18f, s * 0.86f);
                    Raylib.DrawRectanglePro(rec, new Vector2(s * 0.09f, s * 0.43f), a, col);
                }
                // The bars reach 0.43s from the centre and this disc 0.32s, which leaves teeth
                // about 0.11s long.
                Raylib.DrawCircleV(c, s * 0.32f, col);
                Raylib.DrawCircleV(c, s * 0.13f, Dark(col));
                return true;
            case "music":
                // Two quavers joined by a beam.
                Raylib.DrawEllipse((int)(c.X - s * 0.22f), (int)(c.Y + s * 0.24f), s * 0.13f, s * 0.1f, col);
                Raylib.DrawEllipse((int)(c.X + s * 0.2f), (int)(c.Y + s * 0.16f), s * 0.13f, s * 0.1f, col);
                // Each stem ends level with the middle of its note head: -0.3 + 0.54 = 0.24 here
                // and -0.38 + 0.54 = 0.16 for the other.
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.12f, c.Y - s * 0.3f, t, s * 0.54f), col);
                Raylib.DrawRectangleRec(new Rectangle(c.X + s * 0.3f, c.Y - s * 0.38f, t, s * 0.54f), col);
                // P expects fractions while t is in pixels, hence t / s: it carries the beam to
                // the outer edge of the right stem. The two triangles share a diagonal and make a
                // slanted bar 0.14s thick.
                Tri(P(c, s, -0.12f, -0.3f), P(c, s, 0.3f + t / s, -0.38f), P(c, s, 0.3f + t / s, -0.24f), col);
                Tri(P(c, s, -0.12f, -0.3f), P(c, s, 0.3f + t / s, -0.24f), P(c, s, -0.12f, -0.16f), col);
                return true;
            case "heading":
                // An arrowhead pointing up, notched at the tail: which way the car faces.
                Tri(P(c, s, 0, -0.45f), P(c, s, 0.34f, 0.38f), P(c, s, 0, 0.2f), col);
                // The notch makes the outline concave, so it is split down the middle; one
                // triangle over the outer corners would fill the notch.
                Tri(P(c, s, 0, -0.45f), P(c, s, 0, 0.2f), P(c, s, -0.34f, 0.38f), col);
                return true;
            case "arrow-left": Arrow(c, s, -1, col, t); return true;
            case "arrow-right": Arrow(c, s, 1, col, t); return true;
            case "play":
                Tri(P(c, s, -0.28f, -0.38f), P(c, s, -0.28f, 0.38f), P(c, s, 0.4f, 0), col);
                return true;
            case "pause":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.3f, c.Y - s * 0.36f, s * 0.2f, s * 0.72f), 0.3f, 4, col);
                Raylib.DrawRectangleRounded(new Rectangle(c.X + s * 0.1f, c.Y - s * 0.36f, s * 0.2f, s * 0.72f), 0.3f, 4, col);
                return true;
            case "sound":
            case "sound-off":
                Speaker(c, s, col);
                // Both names share the speaker. The waves span 50 degrees either side of straight
                // right; the muted form puts a cross in the same place.
                if (name == "sound")
                {
                    Raylib.DrawRing(P(c, s, 0.02f, 0), s * 0.18f, s * 0.18f + t, -50, 50, 12, col);
                    Raylib.DrawRing(P(c, s, 0.02f, 0), s * 0.32f, s * 0.32f + t, -50, 50, 16, col);
                }
                else
                {
                    Raylib.DrawLineEx(P(c, s, 0.12f, -0.15f), P(c, s, 0.42f, 0.15f), t, col);
                    Raylib.DrawLineEx(P(c, s, 0.12f, 0.15f), P(c, s, 0.42f, -0.15f), t, col);
                }
                return true;
            case "vibration":
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(c.X - s * 0.16f, c.Y - s * 0.34f, s * 0.32f, s * 0.68f), 0.3f, 6, t, col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.05f, c.Y + s * 0.2f, s * 0.1f, t), col);
                // Runs for -1 and 1 only; multiplying the x offsets by side mirrors the zigzag,
                // whose three strokes each drop 0.13s.
                for (int side = -1; side <= 1; side += 2)
                {
                    float x = side * 0.3f;
                    Raylib.DrawLineEx(P(c, s, x, -0.2f), P(c, s, x + side * 0.08f, -0.07f), t, col);
                    Raylib.DrawLineEx(P(c, s, x + side * 0.08f, -0.07f), P(c, s, x, 0.06f), t, col);
                    Raylib.DrawLineEx(P(c, s, x, 0.06f), P(c, s, x + side * 0.08f, 0.19f), t, col);
                }
                return true;
            case "star": Star(c, s * 0.45f, col); return true;
            case "fuel":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.3f, c.Y - s * 0.32f, s * 0.44f, s * 0.7f), 0.2f, 6, col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.22f, c.Y - s * 0.24f, s * 0.28f, s * 0.18f), Dark(col));
                Raylib.DrawLineEx(P(c, s, 0.14f, -0.1f), P(c, s, 0.3f, -0.1f), t, col);
                Raylib.DrawLineEx(P(c, s, 0.3f, -0.1f), P(c, s, 0.3f, 0.22f), t, col);
                Raylib.DrawLineEx(P(c, s, 0.3f, -0.1f), P(c, s, 0.22f, -0.32f), t, col);
                return true;
            case "heart":
                Raylib.DrawCircleV(P(c, s, -0.17f, -0.1f), s * 0.21f, col);
                Raylib.DrawCircleV(P(c, s, 0.17f, -0.1f), s * 0.21f, col);
                Tri(P(c, s, -0.37f, -0.02f), P(c, s, 0, 0.4f), P(c, s, 0.37f, -0.02f), col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.2f, c.Y - s * 0.12f, s * 0.4f, s * 0.14f), col);
                return true;
            case "clock":
                // The thickness is taken off the inside, so the outer edge stays at 0.38s even
                // when t is held at its minimum.
                Raylib.DrawRing(c, s * 0.38f - t, s * 0.38f, 0, 360, 36, col);
                Raylib.DrawLineEx(c, P(c, s, 0, -0.26f), t, col);
                Raylib.DrawLineEx(c, P(c, s, 0.18f, 0.05f), t, col);
                return true;
            case "shield":
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.32f, c.Y - s * 0.36f, s * 0.64f, s * 0.34f), col);
                // The triangle starts 0.01s above the lower edge of the rectangle; the overlap
                // keeps a seam from showing between them.
                Tri(P(c, s, -0.32f, -0.03f), P(c, s, 0, 0.42f), P(c, s, 0.32f, -0.03f), col);
                Raylib.DrawLineEx(P(c, s, 0, -0.28f), P(c, s, 0, 0.28f), t, Dark(col));
                return true;
            case "missile":
                // A negative angle turns counter-clockwise on screen, so the right end rises; the
                // nose and fin corners below are placed by hand for this angle and must move with
                // it.
                Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, s * 0.6f, s * 0.16f), new Vector2(s * 0.3f, s * 0.08f), -35, col);
                Tri(P(c, s, 0.22f, -0.3f), P(c, s, 0.3f, -0.04f), P(c, s, 0.4f, -0.38f), col);
                Tri(P(c, s, -0.32f, 0.1f), P(c, s, -0.16f, 0.28f), P(c, s, -0.3f, 0.32f), col);
                Tri(P(c, s, -0.2f, 0.02f), P(c, s, -0.06f, 0.16f), P(c, s, -0.34f, 0.2f), col);
                return true;
            case "mortar":
                // The pivot lies two thirds of the way down the tube, so the turn swings the long
                // upper part to the right while the foot stays over the base plate.
                Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, s * 0.22f, s * 0.6f), new Vector2(s * 0.11f, s * 0.4f), 35, col);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.36f, c.Y + s * 0.2f, s * 0.72f, s * 0.14f), 0.5f, 6, col);
                Raylib.DrawCircleV(P(c, s, 0.3f, -0.32f), s * 0.08f, col);
                return true;
            case "home":
                Tri(P(c, s, -0.4f, -0.02f), P(c, s, 0.4f, -0.02f), P(c, s, 0, -0.4f), col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.28f, c.Y - s * 0.04f, s * 0.56f, s * 0.4f), col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.07f, c.Y + s * 0.12f, s * 0.14f, s * 0.24f), Dark(col));
                return true;
            case "replay":
                // The arc covers 280 degrees and leaves its gap at the top, between 220 and 300.
                Raylib.DrawRing(c, s * 0.3f - t, s * 0.3f, -60, 220, 28, col);
                {
                    // This is the arc's start on its outer edge: at -60 degrees and radius 0.3, x
                    // = 0.3 * 0.5 = 0.15 and y = -0.3 * 0.87 = -0.26. Changing the arc means
                    // moving the arrowhead too.
                    var tip = P(c, s, 0.15f, -0.26f);
                    Tri(tip + new Vector2(-s * 0.02f, -s * 0.13f), tip + new Vector2(-s * 0.04f, s * 0.13f), tip + new Vector2(s * 0.16f, 0), col);
                }
                return true;
            case "close":
                Raylib.DrawLineEx(P(c, s, -0.3f, -0.3f), P(c, s, 0.3f, 0.3f), t * 1.6f, col);
                Raylib.DrawLineEx(P(c, s, -0.3f, 0.3f), P(c, s, 0.3f, -0.3f), t * 1.6f, col);
                return true;
            case "check":
                Raylib.DrawLineEx(P(c, s, -0.32f, 0.02f), P(c, s, -0.08f, 0.28f), t * 1.6f, col);
                Raylib.DrawLineEx(P(c, s, -0.08f, 0.28f), P(c, s, 0.34f, -0.26f), t * 1.6f, col);
                return true;
            case "cart":
                Raylib.DrawLineEx(P(c, s, -0.42f, -0.3f), P(c, s, -0.28f, -0.3f), t, col);
                Tri(P(c, s, -0.28f, -0.22f), P(c, s, -0.2f, 0.12f), P(c, s, 0.38f, -0.22f), col);
                Tri(P(c, s, -0.2f, 0.12f), P(c, s, 0.3f, 0.12f), P(c, s, 0.38f, -0.22f), col);
                Raylib.DrawCircleV(P(c, s, -0.14f, 0.3f), s * 0.07f, col);
                Raylib.DrawCircleV(P(c, s, 0.24f, 0.3f), s * 0.07f, col);
                return true;
            default:
                Raylib.DrawCircleV(c, s * 0.35f, col);
                return false;
        }
    }

    /// <summary>A filled triangle whichever way its corners are given (raylib culls one winding).</summary>
    public static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // Twice the signed area. With y down, a positive value means clockwise on screen, the
        // winding raylib drops, so b and c are swapped. For example (0,0), (10,0), (0,10) gives
        // 100 and is drawn as a, c, b.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, col); else Raylib.DrawTriangle(a, b, c, col);
    }

    /// <summary>
    /// Scales the colour to 35% and keeps its alpha, so a channel of 255 becomes 89 and details
    /// fade together with the icon.
    /// </summary>
    static Color Dark(Color c) => new((byte)(c.R * 0.35f), (byte)(c.G * 0.35f), (byte)(c.B * 0.35f), c.A);

    static void Arrow(Vector2 c, float s, int dir, Color col, float t)
    {
        float d = dir;
        Tri(P(c, s, 0.4f * d, 0), P(c, s, 0.02f * d, dir > 0 ? -0.36f : 0.36f), P(c, s, 0.02f * d, dir > 0 ? 0.36f : -0.36f), col);
        // A rectangle is given by its left edge and a positive width, so the shaft can't be
        // mirrored by a sign as the head is. It spans -0.38s to 0.04s or the reverse, overlapping
        // the head by 0.02s.
        var rec = new Rectangle(dir > 0 ? c.X - s * 0.38f : c.X - s * 0.04f, c.Y - s * 0.12f, s * 0.42f, s * 0.24f);
        Raylib.DrawRectangleRec(rec, col);
    }

    static void Speaker(Vector2 c, float s, Color col)
    {
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.38f, c.Y - s * 0.12f, s * 0.18f, s * 0.24f), col);
        // The tip lies 0.06s inside the box, so only the widening part of the cone shows.
        Tri(P(c, s, -0.26f, 0), P(c, s, -0.02f, 0.34f), P(c, s, -0.02f, -0.34f), col);
    }

    static void Star(Vector2 c, float r, Color col)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up (-90 degrees) and advances 36 degrees a step. Even points lie on
            // the outer radius and odd ones at 45% of it, which gives five spikes.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = new Vector2(c.X + MathF.Cos(a) * rr, c.Y + MathF.Sin(a) * rr);
        }
        // Fan from the centre, wound the way raylib fills (counter-clockwise on screen).
        for (int i = 0; i < 10; i++) Tri(c, pts[(i + 1) % 10], pts[i], col);
    }
}
