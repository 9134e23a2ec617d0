using System.Collections;
using System.Numerics;
using DeadAxle.Engine.Animation;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Content;
using DeadAxle.Game.State;
using DeadAxle.Game.Vehicle;

namespace DeadAxle.Game.Zombies;

/// <summary>The red flash over the HUD when a zombie's claws reach the car.</summary>
public sealed class BloodEffect : Behaviour
{
    public static BloodEffect? Instance { get => GameContext.Running.BloodEffect; set => GameContext.Running.BloodEffect = value; }

    /// <summary>The animator of the HUD's blood image (<see cref="BloodFlash"/>).</summary>
    public Animator? anim;

    public int Shown { get; private set; }

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void ShowEffect()
    {
        Shown++;
        anim?.Play(BloodFlash.BloodEffect, 0f);
    }
}

/// <summary>
/// Blood running down the screen when the car runs a zombie over. Sets the screen up for play
/// (the 3D view at most 512 pixels high, landscape, 60 frames a second) when it is created.
/// </summary>
public sealed class BloodHandler : Behaviour
{
    public const int ResolutionLimit = 512;
    public static BloodHandler? Instance { get => GameContext.Running.BloodHandler; set => GameContext.Running.BloodHandler = value; }

    public List<ScreenDrops> overlays = new();

    public int Played { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        var screen = World.Devices.Screen;
        var (w, h) = LimitedResolution(screen.Width, screen.Height, ResolutionLimit);
        if (w != screen.Width || h != screen.Height) screen.SetResolution(w, h, fullScreen: true);
        screen.Orientation = ScreenOrientation.LandscapeLeft;
        screen.TargetFrameRate = 60;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <summary>A screen taller than <paramref name="limit"/> scaled down to it, keeping its aspect (integer pixels); a lower one as it is.</summary>
    public static (int Width, int Height) LimitedResolution(int width, int height, int limit)
    {
        if (height <= 0) return (width, height);
        float factor = MathF.Min(1f, limit / (float)height);
        return ((int)(factor * width), (int)(factor * height));
    }

    protected override void Start() => StartRoutine(StopAtFirst());

    IEnumerator StopAtFirst()
    {
        yield return null;
        if (overlays.Count > 0) overlays[0].StopAll();
    }

    public void PlayBlood()
    {
        Played++;
        if (overlays.Count > 0) overlays[0].Play();
    }
}

/// <summary>
/// Blood where a zombie died: a burst of drops and a splat on the road under it. Both made once
/// and reused, the oldest first when all are out.
/// </summary>
public sealed class BloodDecals : Behaviour
{
    public static BloodDecals? Instance { get => GameContext.Running.BloodDecals; set => GameContext.Running.BloodDecals = value; }

    public int decalCount = 32, dropCount = 64;
    public int dropsPerSplash = 10;
    /// <summary>A splat lies on the road this long.</summary>
    public float decalSeconds = 40f;

    readonly Pool<BloodSplat> _decals = new(WhenPoolFull.ReuseOldest, static d => d.Age);
    readonly Pool<BloodDrop> _drops = new(WhenPoolFull.ReuseOldest, static d => d.Age);

    public int Splashes { get; private set; }
    public IReadOnlyList<BloodSplat> Decals => _decals.Items;

    protected override void Awake()
    {
        Instance = this;
        var decalMat = new Material("BloodSplat", new Color(0.55f, 0.03f, 0.03f, 0.92f)) { Texture = Textures.BloodSplash, Transparent = true };
        var dropMat = new Material("BloodDrop", new Color(0.5f, 0.02f, 0.02f));
        var splat = SplatMesh();
        var drop = MeshKit.Sphere(0.5f, new Color(0.62f, 0.04f, 0.04f), 0);
        for (int i = 0; i < decalCount; i++)
        {
            var go = World.CreateObject("BloodSplat", Transform);
            go.AddComponent(new MeshRenderer { Mesh = splat, Material = decalMat });
            var d = go.AddComponent<BloodSplat>();
            d.seconds = decalSeconds;
            go.SetActive(false);
            _decals.Add(d);
        }
        for (int i = 0; i < dropCount; i++)
        {
            var go = World.CreateObject("BloodDrop", Transform);
            go.AddComponent(new MeshRenderer { Mesh = drop, Material = dropMat });
            go.SetActive(false);
            _drops.Add(go.AddComponent<BloodDrop>());
        }
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    static Mesh SplatMesh()
    {
        var b = new MeshBuilder();
        b.Quad(new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, -1), new Vector3(-1, 0, -1), Color.White,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
        return b.ToMesh("BloodSplat");
    }

    /// <summary>Drops burst from the body and a splat lands on the ground beneath.</summary>
    public void Splash(Vector3 at)
    {
        Splashes++;
        var ground = at;
        if (PhysicsSystem.Of(World).Raycast(at + new Vector3(0, 1.2f, 0), -Vector3.UnitY, out var hit, 4f, Layers.AllLayers & ~(1 << ZombieTemplates.ZombieLayer))) ground = hit.Point;
        var decal = _decals.Take();
        if (decal != null)
        {
            float size = World.Random.Range(0.9f, 1.5f);
            decal.Transform.SetPositionAndRotation(ground + new Vector3(0, 0.025f + 0.002f * (Splashes % 8), 0),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, World.Random.Range(0f, MathF.Tau)));
            decal.Transform.LocalScale = new Vector3(size, 1f, size);
            decal.Begin();
        }
        for (int i = 0; i < dropsPerSplash; i++)
        {
            var d = _drops.Take();
            if (d == null) break;
            float a = World.Random.Range(0f, MathF.Tau);
            var v = new Vector3(MathF.Cos(a) * World.Random.Range(0.8f, 2.6f), World.Random.Range(2f, 4.5f), MathF.Sin(a) * World.Random.Range(0.8f, 2.6f));
            d.Begin(at + new Vector3(0, 1.1f, 0), v, ground.Y, World.Random.Range(0.07f, 0.15f));
        }
    }
}

/// <summary>A splat on the road that lies a while, then goes.</summary>
public sealed class BloodSplat : Behaviour
{
    public float seconds = 40f;
    public float Age { get; private set; }

    public void Begin() { Age = 0f; GameObject.SetActive(true); }

    protected override void Update()
    {
        Age += Time.DeltaTime;
        if (Age >= seconds) GameObject.SetActive(false);
    }
}

/// <summary>One drop flying from a kill until it lands.</summary>
public sealed class BloodDrop : Behaviour
{
    Vector3 _velocity;
    float _floor;
    public float Age { get; private set; }

    public void Begin(Vector3 at, Vector3 velocity, float floor, float size)
    {
        _velocity = velocity; _floor = floor; Age = 0f;
        Transform.Position = at;
        Transform.LocalScale = new Vector3(size);
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Age += dt;
        _velocity += new Vector3(0, -9.81f, 0) * dt;
        var p = Transform.Position + _velocity * dt;
        if (p.Y <= _floor || Age > 2f) { GameObject.SetActive(false); return; }
        Transform.Position = p;
    }
}

/// <summary>Copies of the kill effect, made once; the oldest is reused when all are showing.</summary>
public sealed class KillEffects : Behaviour
{
    public static KillEffects? Instance { get => GameContext.Running.KillEffects; set => GameContext.Running.KillEffects = value; }

    public Template? template;
    public int count = 8;
    readonly Pool<KillBurst> _pool = new(WhenPoolFull.ReuseOldest, static k => k.Age);

    public int Placed { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        if (template == null) return;
        for (int i = 0; i < count; i++)
        {
            var go = World.Instantiate(template, Transform);
            var burst = go.GetComponent<KillBurst>()
                ?? throw new InvalidOperationException($"The kill effect '{template.Name}' needs a {nameof(KillBurst)} to be reused.");
            go.SetActive(false);
            _pool.Add(burst);
        }
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <summary>The kill effect at a point, upright.</summary>
    public void Place(Vector3 at)
    {
        var k = _pool.Take();
        if (k == null) return;
        Placed++;
        k.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        k.GameObject.SetActive(true);
    }
}

/// <summary>The kill effect: a spray of blood where the zombie fell, gone after a moment.</summary>
public sealed class KillBurst : Behaviour
{
    public float seconds = 1.2f;
    public float Age { get; private set; }

    protected override void OnEnable()
    {
        Age = 0f;
        // Chest high, where the blow landed; a grey puff there read as smoke hanging in the air.
        EffectPool.Current?.BloodSpray(Transform.Position + new Vector3(0, 0.9f, 0));
    }

    protected override void Update()
    {
        Age += Time.DeltaTime;
        if (Age >= seconds) GameObject.SetActive(false);
    }
}
