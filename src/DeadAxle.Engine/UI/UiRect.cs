using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.UI;

/// <summary>
/// The rectangle of an interface object inside its parent's, in canvas units (1280 x 720 reference
/// pixels at the reference window size), origin top-left, y down. Anchors are fractions of the
/// parent; <see cref="Position"/> moves the pivot from the anchor point; <see cref="Size"/> adds to
/// the anchored span (so with equal anchors it is the plain size).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Laid-out rectangle before scale, in canvas units.</summary>
    public RectF Rect
    {
        get
        {
            var parent = ParentRect();
            var aMin = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
            var aMax = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
            var size = aMax - aMin + Size;
            var pivotPoint = aMin + (aMax - aMin) * Pivot + Position;
            return new RectF(pivotPoint.X - size.X * Pivot.X, pivotPoint.Y - size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle as drawn: scaled about the pivot by the object's and its parents' scale.</summary>
    public RectF ScreenRect
    {
        get
        {
            var r = Rect;
            var s = Transform.LossyScale;
            if (s.X == 1f && s.Y == 1f) return r;
            // Scale about the own pivot; parents' scale grows the whole subtree about their pivots.
            var pivot = new Vector2(r.X + r.Width * Pivot.X, r.Y + r.Height * Pivot.Y);
            var own = Transform.LocalScale;
            var rr = new RectF(pivot.X - r.Width * Pivot.X * own.X, pivot.Y - r.Height * Pivot.Y * own.Y, r.Width * own.X, r.Height * own.Y);
            for (var p = Transform.Parent; p != null; p = p.Parent)
            {
                var pr = p.GameObject.GetComponent<UiRect>();
                var ps = p.LocalScale;
                if (pr == null || (ps.X == 1f && ps.Y == 1f)) continue;
                var prr = pr.Rect;
                var pp = new Vector2(prr.X + prr.Width * pr.Pivot.X, prr.Y + prr.Height * pr.Pivot.Y);
                rr = new RectF(pp.X + (rr.X - pp.X) * ps.X, pp.Y + (rr.Y - pp.Y) * ps.Y, rr.Width * ps.X, rr.Height * ps.Y);
            }
            return rr;
        }
    }

    /// <summary>Rotation in degrees about the pivot (from the transform's Z angle).</summary>
    public float Angle => Transform.LocalEulerAngles.Z;

    RectF ParentRect()
    {
        var p = Transform.Parent?.GameObject.GetComponent<UiRect>();
        if (p != null) return p.Rect;
        var size = World.Ui.CanvasSize;
        return new RectF(0, 0, size.X, size.Y);
    }

    // Convenience set-ups used by scene builders.

    /// <summary>A fixed-size box whose pivot sits <paramref name="position"/> from the anchor.</summary>
    public UiRect At(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = anchor; Position = position; Size = size;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        Position = Vector2.Zero; Size = new Vector2(-2 * inset, -2 * inset);
        return this;
    }
}
