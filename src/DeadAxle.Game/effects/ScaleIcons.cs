using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Game.Effects;

/// <summary>Fits a row of icons to the orthographic main camera: size from its view, left edge on the screen's.</summary>
public class ScaleIcons : Behaviour
{
    protected override void OnEnable()
    {
        var cam = Camera.Main(World);
        if (cam == null) return;
        float s = cam.OrthographicSize;
        Transform.LocalScale = new Vector3(180f * s, 180f * s, 1f);
        var corner = BottomLeftCorner(cam, World.Ui.ScreenSize);
        var p = Transform.Position;
        Transform.Position = new Vector3(corner.X, p.Y, p.Z);
    }

    /// <summary>The world point under the bottom-left screen corner at depth 0 (orthographic view).</summary>
    public static Vector3 BottomLeftCorner(Camera cam, Vector2 screenSize)
    {
        float h = cam.OrthographicSize, w = h * screenSize.X / MathF.Max(1f, screenSize.Y);
        var t = cam.Transform;
        return t.Position - t.Right * w - t.Up * h;
    }
}
