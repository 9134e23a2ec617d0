using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Game.Effects;

/// <summary>
/// Scrolls the texture of its renderer's material sideways, wrapping once per texture width, and puts
/// the offset back when switched off. The material is shared: everything that uses it scrolls along.
/// </summary>
public class bgScrollling : Behaviour
{
    /// <summary>Texture widths per second.</summary>
    public float speed = 0.1f;
    public Vector2 savedOffset;

    Material? _material;
    double _startTime;

    protected override void Start()
    {
        _material = GameObject.GetComponent<MeshRenderer>()?.Material;
        if (_material != null) savedOffset = _material.TextureOffset;
        _startTime = Time.GameTime;
        foreach (var name in new[] { "collision", "partical1" })
        {
            var particles = World.Find(name)?.GetComponent<ParticleSystem>();
            particles?.Play();
        }
    }

    protected override void Update()
    {
        if (_material == null) return;
        // No log line per frame: the offset is visible on screen, and the log would grow without end.
        _material.TextureOffset = new Vector2(Offset(Time.GameTime - _startTime, speed), 0f);
    }

    /// <summary>Seconds x speed wrapped into 0 &lt;= x &lt; 1.</summary>
    public static float Offset(double seconds, float speed)
    {
        double x = seconds * speed;
        x -= Math.Floor(x);
        return x >= 1.0 ? 0f : (float)x;
    }

    protected override void OnDisable()
    {
        if (_material != null) _material.TextureOffset = savedOffset;
    }
}
