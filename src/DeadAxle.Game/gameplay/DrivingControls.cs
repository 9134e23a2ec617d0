using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.Mathematics;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Gameplay;

/// <summary>A HUD control held down with the pointer (pedals and steering buttons).</summary>
public sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public static readonly Color Idle = new(0.13f, 0.14f, 0.17f, 0.93f), IdleRim = new(1f, 1f, 1f, 0.45f);
    public static readonly Color Pressed = new(0.95f, 0.62f, 0.12f, 0.97f), PressedRim = new(1f, 0.95f, 0.8f, 1f);

    /// <summary>The button's face, lit while held so a press shows.</summary>
    public Image? face;
    public bool Held { get; private set; }
    public UiEvent onPress { get; } = new();
    public UiEvent onRelease { get; } = new();
    public void OnPointerDown(PointerEvent e) { Set(true); onPress.Invoke(); }
    public void OnPointerUp(PointerEvent e) { Set(false); onRelease.Invoke(); }
    protected override void OnDisable() { if (Held) { Set(false); onRelease.Invoke(); } }

    void Set(bool held)
    {
        Held = held;
        if (face == null) return;
        face.Color = held ? Pressed : Idle;
        face.OutlineColor = held ? PressedRim : IdleRim;
        Transform.LocalScale = new Vector3(held ? 0.94f : 1f);
    }
}

/// <summary>An on-screen steering wheel turned by dragging sideways; it springs back when let go.</summary>
public sealed class SteeringWheel : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float maxAngle = 120f;
    public float pixelsToFullLock = 110f;
    /// <summary>The wheel's spoke, turned with it (a drawn rectangle turns on its own, not with its parent).</summary>
    public Transform? spoke;
    public float Value { get; private set; }
    bool _held;

    public void OnPointerDown(PointerEvent e) { _held = true; }
    public void OnDrag(PointerEvent e) { Value = Mathf.Clamp((e.Position.X - e.PressPosition.X) / pixelsToFullLock, -1f, 1f); }
    public void OnPointerUp(PointerEvent e) { _held = false; }

    protected override void Update()
    {
        if (!_held) Value = Mathf.MoveTowards(Value, 0f, 4f * Time.UnscaledDeltaTime);
        // Steering right turns the wheel clockwise; a drawn angle turns anticlockwise.
        Transform.LocalEulerAngles = new Vector3(0, 0, -Value * maxAngle);
        if (spoke != null) spoke.LocalEulerAngles = new Vector3(0, 0, -Value * maxAngle);
    }
}

/// <summary>
/// Feeds the on-screen controls of the chosen input mode into the car: touch buttons (mode 0) or the
/// steering wheel (mode 2), and the pedals in both. Shows only the controls of the mode in use.
/// </summary>
public sealed class DrivingControls : Behaviour
{
    public GameObject? touchGroup, wheelGroup;
    public HoldButton? left, right, gas, brake, handbrake;
    public SteeringWheel? wheel;

    protected override void Update()
    {
        bool wheelMode = VehicleController.InputMode == 2;
        if (touchGroup != null && touchGroup.ActiveSelf == wheelMode) touchGroup.SetActive(!wheelMode);
        if (wheelGroup != null && wheelGroup.ActiveSelf != wheelMode) wheelGroup.SetActive(wheelMode);
        var car = Game_Controller.Static?.player?.GetComponent<VehicleController>();
        if (car == null) return;
        car.touchThrottle = (gas?.Held == true ? 1f : 0f) - (brake?.Held == true ? 1f : 0f);
        car.touchSteer = (right?.Held == true ? 1f : 0f) - (left?.Held == true ? 1f : 0f);
        car.wheelSteer = wheel?.Value ?? 0f;
        car.touchHandbrake = handbrake?.Held == true;
    }
}

/// <summary>Writes the ammunition of the car's launchers on the fire buttons, and its speed.</summary>
public sealed class WeaponHud : Behaviour
{
    public Text? gunText, mortarText, speedText;
    WeaponSet? _set;
    VehicleController? _car;
    int _shownGuns = int.MinValue, _shownMortars = int.MinValue, _shownSpeed = int.MinValue;
    // Made once, so a car speeding up makes no strings.
    static readonly string[] SpeedTexts = Enumerable.Range(0, 400).Select(v => v + " km/h").ToArray();

    protected override void Start()
    {
        _set = Game_Controller.Static?.player?.GetComponentInChildren<WeaponSet>();
        _car = Game_Controller.Static?.player?.GetComponent<VehicleController>();
    }

    static int Sum(List<Launcher?> list)
    {
        int n = 0;
        foreach (var l in list) if (l != null && l.GameObject.ActiveInHierarchy) n += l.ammo;
        return n;
    }

    protected override void Update()
    {
        if (_set != null)
        {
            int g = Sum(_set.guns), m = Sum(_set.mortars);
            // Texts change only when the numbers do, so a steady frame makes no strings.
            if (gunText != null && g != _shownGuns) { _shownGuns = g; gunText.Value = g.ToString(); }
            if (mortarText != null && m != _shownMortars) { _shownMortars = m; mortarText.Value = m.ToString(); }
        }
        if (_car != null && speedText != null)
        {
            // Road speed, as a speedometer reads it: a car dropping onto its wheels shows none.
            int s = (int)MathF.Round(MathF.Abs(_car.ForwardSpeedKmh));
            if (s != _shownSpeed) { _shownSpeed = s; speedText.Value = s >= 0 && s < SpeedTexts.Length ? SpeedTexts[s] : s + " km/h"; }
        }
    }
}

/// <summary>
/// Follows the car from behind and above, swinging round smoothly as it turns. Where a wall or a
/// building would come between, it rises over the car instead of diving into it; what still stands
/// in the way fades. Crashes and blasts shake it and kick its field of view.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    public Transform? target;
    public float distance = 7.5f, height = 3.2f, lookHeight = 1.1f, followRate = 6f, turnRate = 3.5f;
    /// <summary>Heights tried above the usual one, in turn, when the view behind is blocked.</summary>
    static readonly float[] Lifts = { 0f, 1.5f, 3f, 4.5f, 6f, 8f };
    float _yaw = float.NaN, _lift, _baseFov = float.NaN;
    readonly CameraShake _shake = new();
    readonly OccluderFade _fade = new();
    CrashResponse? _crashes;
    EffectPool? _effects;

    public CameraShake Shake => _shake;
    public OccluderFade Fade => _fade;

    protected override void OnDisable()
    {
        if (_crashes != null) _crashes.Crashed -= OnCrash;
        if (_effects != null) _effects.Blasted -= OnBlast;
        _crashes = null; _effects = null;
    }

    void OnCrash(Vector3 at, float kmh) => _shake.Add(Mathf.Clamp01((kmh - 8f) / 70f) * 0.8f);

    void OnBlast(Vector3 at, float radius)
    {
        float d = Vector3.Distance(at, Transform.Position);
        _shake.Add(Mathf.Clamp01(radius * 3f / MathF.Max(d, 1f)) * (radius > 2f ? 0.85f : 0.45f));
    }

    protected override void LateUpdate()
    {
        var t = target ?? Game_Controller.Static?.player?.Transform;
        if (t == null) return;
        if (_crashes == null && (_crashes = t.GameObject.GetComponent<CrashResponse>()) != null) _crashes.Crashed += OnCrash;
        if (_effects == null && (_effects = EffectPool.Current) != null) _effects.Blasted += OnBlast;
        float dt = Time.DeltaTime;
        var physics = PhysicsSystem.Of(World);
        var carBody = t.GameObject.GetComponent<RigidBody>();
        var fwd = t.Forward; fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-4f) fwd = -Vector3.UnitZ;
        float yaw = MathF.Atan2(-fwd.X, -fwd.Z);
        if (float.IsNaN(_yaw) || dt <= 0f) _yaw = yaw;
        else _yaw += Mathf.DeltaAngle(_yaw * Mathf.Rad2Deg, yaw * Mathf.Rad2Deg) * Mathf.Deg2Rad * Mathf.Clamp01(turnRate * dt);
        var behind = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
        var pivot = t.Position + new Vector3(0, lookHeight, 0);

        // The lowest height from which the car can be seen over whatever is behind it.
        float wantLift = Lifts[^1];
        foreach (var lift in Lifts)
        {
            if (!Walled(physics, pivot, Spot(t.Position, behind, lift), carBody)) { wantLift = lift; break; }
        }
        _lift = dt <= 0f ? wantLift : Mathf.MoveTowards(_lift, wantLift, (wantLift > _lift ? 10f : 3f) * dt);
        var want = Spot(t.Position, behind, _lift);
        var pos = dt <= 0f || float.IsNaN(Transform.Position.X) ? want : Vector3.Lerp(Transform.Position, want, Mathf.Clamp01(followRate * dt));
        if (Vector3.DistanceSquared(pos, want) > 400f) pos = want; // after a teleport
        // Still walled off on the way up: come in, but stay above the roof, never inside the car.
        if (Walled(physics, pivot, pos, carBody, out float wallAt))
        {
            var r = Vector3.Normalize(pos - pivot);
            pos = pivot + r * MathF.Max(2.5f, wallAt - 0.3f);
            pos.Y = MathF.Max(pos.Y, t.Position.Y + height);
        }

        _shake.Step(dt, out var jolt, out float fovKick);
        Transform.Position = pos;
        Transform.LookAt(pivot);
        if (jolt != Vector2.Zero) Transform.Position = pos + Transform.Right * jolt.X + Transform.Up * jolt.Y;
        var cam = GetComponent<Camera>();
        if (cam != null)
        {
            if (float.IsNaN(_baseFov)) _baseFov = cam.FieldOfView;
            cam.FieldOfView = _baseFov + fovKick;
        }
        _fade.Update(physics, Transform.Position, pivot, carBody);
    }

    /// <summary>No wider than this either way (a post, a trunk), a thing in the way is faded rather than flown round.</summary>
    const float Thin = 1.2f;

    bool Walled(PhysicsSystem physics, Vector3 from, Vector3 to, RigidBody? car) => Walled(physics, from, to, car, out _);

    /// <summary>Whether a wall, a building or anything bulky stands between two points (posts and trees do not count).</summary>
    static bool Walled(PhysicsSystem physics, Vector3 from, Vector3 to, RigidBody? car, out float distance)
    {
        var d = to - from;
        float len = d.Length();
        distance = len;
        if (len < 1e-3f) return false;
        d /= len;
        float gone = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (!physics.Raycast(from + d * gone, d, out var hit, len - gone, Layers.AllLayers, false, car)) return false;
            var size = hit.Collider.Bounds.Size;
            if (MathF.Max(size.X, size.Z) >= Thin) { distance = gone + hit.Distance; return true; }
            gone += hit.Distance + 0.05f;
        }
        return false;
    }

    /// <summary>The camera's place behind the car at a lift: higher also comes a little closer, looking down.</summary>
    Vector3 Spot(Vector3 car, Vector3 behind, float lift)
        => car + behind * (distance * (1f - lift / 20f)) + new Vector3(0, height + lift, 0);
}

/// <summary>
/// The mini-map: the drawing of the map being played (chosen from its layers by which map is
/// switched on), and an arrow that follows the car, pointing its way, kept inside the frame.
/// </summary>
public sealed class MiniMap : Behaviour
{
    public Transform? target;
    public UiRect? marker;
    public UiRect? panel;
    /// <summary>The world square shown: centre and half size in metres.</summary>
    public Vector2 worldCenter;
    public float worldHalfSize = 120f;
    readonly List<(MapPlan plan, GameObject layer)> _layers = new();
    MapPlan? _shown;

    public void Add(MapPlan plan, GameObject layer) => _layers.Add((plan, layer));

    /// <summary>The layer on show, or none.</summary>
    public GameObject? ShownLayer { get { foreach (var l in _layers) if (l.layer.ActiveSelf) return l.layer; return null; } }

    protected override void LateUpdate()
    {
        foreach (var (plan, layer) in _layers)
        {
            bool on = plan.GameObject.ActiveInHierarchy;
            if (layer.ActiveSelf != on) layer.SetActive(on);
            if (on && _shown != plan) { _shown = plan; worldHalfSize = plan.half; }
        }
        if (target == null || marker == null || panel == null) return;
        var p = target.Position;
        // The arrow stays wholly inside the frame, at its edge when the car is at the map's.
        var size = panel.Size;
        float mu = size.X > 0f ? (marker.Size.X * 0.5f + 3f) / size.X : 0f, mv = size.Y > 0f ? (marker.Size.Y * 0.5f + 3f) / size.Y : 0f;
        float u = Mathf.Clamp((p.X - worldCenter.X + worldHalfSize) / (2f * worldHalfSize), mu, 1f - mu);
        float v = Mathf.Clamp((p.Z - worldCenter.Y + worldHalfSize) / (2f * worldHalfSize), mv, 1f - mv);
        marker.AnchorMin = marker.AnchorMax = new Vector2(u, v);
        marker.Position = Vector2.Zero;
        var f = target.Forward;
        // Degrees east of north, turning clockwise; a drawn angle turns anticlockwise.
        float heading = MathF.Atan2(f.X, -f.Z) * Mathf.Rad2Deg;
        marker.Transform.LocalEulerAngles = new Vector3(0, 0, -heading);
    }
}

/// <summary>
/// The fire-guns, fire-mortar and reset actions (keys and pad, see <see cref="PlayerBindings"/>)
/// beside the HUD buttons. Each works only while its HUD button is shown and usable, so keys never
/// do what the screen would not. The pause action pauses and resumes (in play Escape pauses rather
/// than going back).
/// </summary>
public sealed class PlayerKeys : Behaviour
{
    protected override void Update()
    {
        var actions = _actions ??= PlayerBindings.Actions(World);
        if (actions.Pressed(PlayerAction.Pause)) GamePlayScript.Static?.PauseKey();
        var gc = Game_Controller.Static;
        if (gc == null || gc.player == null || Time.TimeScale <= 0f) return;
        if (actions.Held(PlayerAction.FireGuns) && Shown(gc.shootingControls, 0)) gc.ShootBullets();
        if (actions.Held(PlayerAction.FireMortar) && Shown(gc.shootingControls, 1)) gc.ShootMortals();
        if (actions.Pressed(PlayerAction.Reset) && gc.reset != null && gc.reset.Interactable && gc.reset.GameObject.ActiveInHierarchy)
            gc.ResetPosition();
    }

    ActionMap<PlayerAction>? _actions;

    static bool Shown(GameObject[] controls, int i) => controls.Length > i && controls[i] != null && controls[i].ActiveInHierarchy;
}
