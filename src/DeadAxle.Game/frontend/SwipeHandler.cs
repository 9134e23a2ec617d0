using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.UI;

namespace DeadAxle.Game.Frontend;

/// <summary>
/// Makes a scroll bar snap to its evenly spaced items (the children of this object) once the pointer
/// lets go, and enlarges the item in the centre.
/// </summary>
public class SwipeHandler : Behaviour
{
    public GameObject? scrollbar;
    public float scroll_pos;
    public float[] pos = Array.Empty<float>();

    protected override void Update()
    {
        var bar = scrollbar?.GetComponent<Scrollbar>();
        int n = Transform.ChildCount;
        // Rebuilt every frame from the children, but only reallocated when their number changes.
        if (pos.Length != n) pos = new float[n];
        float step = 1f / (n - 1);
        for (int i = 0; i < n; i++) pos[i] = step * i;
        float half = step / 2f;

        bool held = World.Input.PointerHeld;
        if (held && bar != null) scroll_pos = bar.Value;

        int centred = -1;
        for (int i = 0; i < n; i++)
            if (pos[i] - half < scroll_pos && scroll_pos < pos[i] + half) { centred = i; break; }

        if (!held && centred >= 0 && bar != null) bar.Value += (pos[centred] - bar.Value) * 0.1f;

        if (centred < 0) return;
        for (int i = 0; i < n; i++)
        {
            var t = Transform.GetChild(i);
            var s = t.LocalScale;
            float target = i == centred ? 1f : 0.8f;
            // Flat items: z stays 1 so the transform never collapses.
            t.LocalScale = new Vector3(s.X + (target - s.X) * 0.1f, s.Y + (target - s.Y) * 0.1f, 1f);
        }
    }
}
