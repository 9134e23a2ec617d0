using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Rendering;

/// <summary>
/// What the host needs to draw a world: its cameras, lights, particle systems and screen overlays,
/// kept as they are attached and removed, the scene's <see cref="RenderSettings"/> and the limit on
/// the 3D view's resolution. One per world.
/// </summary>
public sealed class RenderingSystem : IFrameSystem
{
    /// <summary>The 3D view is drawn at most this many pixels high and scaled up to the window.</summary>
    public const int DefaultRenderHeightLimit = 512;

    readonly World _world;
    readonly List<Camera> _cameras = new();
    readonly List<Light> _lights = new();
    readonly List<ParticleSystem> _particles = new();
    readonly List<ScreenDrops> _drops = new();
    readonly List<MeshRenderer> _renderers = new();
    readonly List<SkinnedMeshRenderer> _skinned = new();
    int _heightLimit = DefaultRenderHeightLimit;

    RenderingSystem(World world)
    {
        _world = world;
        world.ComponentAdded += c => { if (c is MeshRenderer r) _renderers.Add(r); else if (c is SkinnedMeshRenderer s) _skinned.Add(s); };
        world.ComponentRemoved += c => { if (c is MeshRenderer r) _renderers.Remove(r); else if (c is SkinnedMeshRenderer s) _skinned.Remove(s); };
        // Renderers attached before the system existed.
        var existing = new List<MeshRenderer>();
        world.FindAll(existing, includeInactive: true);
        _renderers.AddRange(existing);
        var skinned = new List<SkinnedMeshRenderer>();
        world.FindAll(skinned, includeInactive: true);
        _skinned.AddRange(skinned);
    }

    public static RenderingSystem For(World world)
    {
        var s = world.GetSystem<RenderingSystem>();
        if (s != null) return s;
        s = new RenderingSystem(world);
        world.AddSystem(s);
        return s;
    }

    public RenderSettings Settings { get; } = new();

    /// <summary>Pixel height the 3D view renders at, at most; a smaller window keeps its own height.</summary>
    public int RenderHeightLimit
    {
        get => _heightLimit;
        set => _heightLimit = value < 16 ? 16 : value;
    }

    /// <summary>The 3D view's pixel size for a window: limited in height, aspect kept, integer parts.</summary>
    public (int Width, int Height) RenderSize(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return (1, 1);
        float factor = MathF.Min(1f, _heightLimit / (float)windowHeight);
        return (Math.Max(1, (int)(factor * windowWidth)), Math.Max(1, (int)(factor * windowHeight)));
    }

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    public IReadOnlyList<ScreenDrops> Overlays => _drops;
    /// <summary>Every mesh renderer in the world, active or not; the host skips the inactive ones.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    /// <summary>Every skinned mesh renderer in the world, active or not.</summary>
    public IReadOnlyList<SkinnedMeshRenderer> SkinnedRenderers => _skinned;

    public Camera? MainCamera()
    {
        Camera? best = null;
        bool bestTagged = false;
        foreach (var c in _cameras)
        {
            if (!c.IsUsable) continue;
            bool tagged = c.GameObject.Tag == "MainCamera";
            if (best == null || (tagged && !bestTagged) || (tagged == bestTagged && c.Depth < best.Depth)) { best = c; bestTagged = tagged; }
        }
        return best;
    }

    public Light? Sun()
    {
        foreach (var l in _lights) if (l.IsUsable) return l;
        return null;
    }

    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(ParticleSystem p) => _particles.Add(p);
    internal void Remove(ParticleSystem p) => _particles.Remove(p);
    internal void Add(ScreenDrops d) => _drops.Add(d);
    internal void Remove(ScreenDrops d) => _drops.Remove(d);

    void IFrameSystem.SceneUnloading(Scene scene) => Settings.Reset();
}
