using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.UI;

namespace DeadAxle.TestSupport;

/// <summary>Taps as a finger would: a press and a release at one point, a frame each.</summary>
public static class Taps
{
    public static void TapAt(this World w, Vector2 screen)
    {
        w.Input.SetPointer(screen, true);
        w.Frame(Frames.Dt);
        w.Input.SetPointer(screen, false);
        w.Frame(Frames.Dt);
    }

    public static bool IsTappable(this World w, string name) => w.Ui.FindTappable(name) != null;

    /// <summary>Waits up to <paramref name="timeout"/> seconds (0: not at all) until the button can be reached, then taps its centre.</summary>
    public static void Tap(this World w, string name, float timeout = 10f)
    {
        if (!w.RunUntil(() => w.IsTappable(name), timeout))
            throw new TestStepFailed($"'{name}' never became tappable in {w.Scenes.ActiveName}; tappable: {string.Join(", ", w.Ui.TappableNames())}");
        w.TapAt(CentreOf(w, w.Ui.FindTappable(name)!.GameObject));
    }

    /// <summary>Taps the centre of the named object whether or not anything covers it.</summary>
    public static void TapObject(this World w, string name)
    {
        var go = w.Find(name) ?? throw new TestStepFailed($"'{name}' is not on screen");
        w.TapAt(CentreOf(w, go));
    }

    public static Vector2 CentreOf(World w, GameObject go) => w.Ui.CanvasToScreen(go.GetComponent<UiRect>()!.ScreenRect.Center);
}
