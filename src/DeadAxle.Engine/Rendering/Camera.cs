using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Rendering;

public enum CameraProjection { Perspective, Orthographic }

/// <summary>A view into the scene from its object's transform, looking down its forward (-Z).</summary>
public sealed class Camera : Component
{
    public CameraProjection Projection { get; set; } = CameraProjection.Perspective;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Cameras draw in increasing depth; the lowest enabled one is the main camera.</summary>
    public float Depth { get; set; }
    public bool Enabled { get; set; } = true;
    /// <summary>Clears to the sky gradient (true) or to <see cref="BackgroundColor"/>.</summary>
    public bool DrawSky { get; set; } = true;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public bool IsUsable => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The enabled camera of lowest depth on an active object tagged "MainCamera", else of any tag.</summary>
    public static Camera? Main(World world) => RenderingSystem.For(world).MainCamera();

    /// <summary>View matrix (world to camera), System.Numerics row-vector convention.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>Projection in the OpenGL convention (depth -1..1 in clip space), row-vector layout.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float n = MathF.Max(1e-4f, NearClip), f = MathF.Max(n + 1e-3f, FarClip);
        if (Projection == CameraProjection.Perspective)
        {
            float t = 1f / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
            return new Matrix4x4(t / aspect, 0, 0, 0, 0, t, 0, 0, 0, 0, (f + n) / (n - f), -1, 0, 0, 2 * f * n / (n - f), 0);
        }
        float h = MathF.Max(1e-4f, OrthographicSize), w = h * aspect;
        return new Matrix4x4(1 / w, 0, 0, 0, 0, 1 / h, 0, 0, 0, 0, -2 / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
    }

    /// <summary>A world point on the screen in pixels (origin top-left) for a view of that size; Z is the depth in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(screenSize.X / MathF.Max(1f, screenSize.Y)));
        if (MathF.Abs(clip.W) < 1e-6f) clip.W = 1e-6f;
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3((ndc.X * 0.5f + 0.5f) * screenSize.X, (0.5f - ndc.Y * 0.5f) * screenSize.Y, depth);
    }

    internal override void OnAttached() => RenderingSystem.For(World).Add(this);
    internal override void OnRemoved() => RenderingSystem.For(World).Remove(this);
}
