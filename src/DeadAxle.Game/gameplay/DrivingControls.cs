using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.Mathematics;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Gameplay;

/// <summary>A HUD control held down with the pointer (pedals and steering buttons).</summary>
public sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool Held { get; private set; }
    public UiEvent onPress { get; } = new();
    public UiEvent onRelease { get; } = new();
    public void OnPointerDown(PointerEvent e) { Held = true; onPress.Invoke(); }
    public void OnPointerUp(PointerEvent e) { Held = false; onRelease.Invoke(); }
    protected override void OnDisable() { if (Held) { Held = false; onRelease.Invoke(); } }
}

/// <summary>An on-screen steering wheel turned by dragging sideways; it springs back when let go.</summary>
public sealed class SteeringWheel : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float maxAngle = 120f;
    public float pixelsToFullLock = 110f;
    public float Value { get; private set; }
    bool _held;

    public void OnPointerDown(PointerEvent e) { _held = true; }
    public void OnDrag(PointerEvent e) { Value = Mathf.Clamp((e.Position.X - e.PressPosition.X) / pixelsToFullLock, -1f, 1f); }
    public void OnPointerUp(PointerEvent e) { _held = false; }

    protected override void Update()
    {
        if (!_held) Value = Mathf.MoveTowards(Value, 0f, 4f * Time.UnscaledDeltaTime);
        Transform.LocalEulerAngles = new Vector3(0, 0, Value * maxAngle);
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
            int s = (int)MathF.Round(_car.speed);
            if (s != _shownSpeed) { _shownSpeed = s; speedText.Value = s >= 0 && s < SpeedTexts.Length ? SpeedTexts[s] : s + " km/h"; }
        }
    }
}

/// <summary>Follows the car from behind and above, swinging round smoothly as it turns.</summary>
public sealed class ChaseCamera : Behaviour
{
    public Transform? target;
    public float distance = 7.5f, height = 3.2f, lookHeight = 1.1f, followRate = 6f, turnRate = 3.5f;
    float _yaw = float.NaN;

    protected override void LateUpdate()
    {
        var t = target ?? Game_Controller.Static?.player?.Transform;
        if (t == null) return;
        float dt = Time.DeltaTime;
        var fwd = t.Forward; fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-4f) fwd = -Vector3.UnitZ;
        float yaw = MathF.Atan2(-fwd.X, -fwd.Z);
        if (float.IsNaN(_yaw) || dt <= 0f) _yaw = yaw;
        else _yaw += Mathf.DeltaAngle(_yaw * Mathf.Rad2Deg, yaw * Mathf.Rad2Deg) * Mathf.Deg2Rad * Mathf.Clamp01(turnRate * dt);
        var behind = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
        var want = t.Position + behind * distance + new Vector3(0, height, 0);
        var pos = dt <= 0f || float.IsNaN(Transform.Position.X) ? want : Vector3.Lerp(Transform.Position, want, Mathf.Clamp01(followRate * dt));
        if (Vector3.DistanceSquared(pos, want) > 400f) pos = want; // after a teleport
        // A wall or building between the car and the camera pulls the camera in front of it.
        var pivot = t.Position + new Vector3(0, lookHeight, 0);
        var ray = pos - pivot;
        float len = ray.Length();
        if (len > 0.5f && PhysicsSystem.Of(World).Raycast(pivot, ray / len, out var hit, len, Layers.AllLayers, false, t.GameObject.GetComponent<RigidBody>()))
            pos = pivot + ray / len * MathF.Max(0.8f, hit.Distance - 0.3f);
        Transform.Position = pos;
        Transform.LookAt(t.Position + new Vector3(0, lookHeight, 0));
    }
}

/// <summary>
/// The mini-map: a top view of the map in a corner of the HUD with a marker that follows the car
/// and turns with it.
/// </summary>
public sealed class MiniMap : Behaviour
{
    public Transform? target;
    public UiRect? marker;
    public UiRect? panel;
    /// <summary>The world square shown: centre and half size in metres.</summary>
    public Vector2 worldCenter;
    public float worldHalfSize = 120f;

    protected override void LateUpdate()
    {
        if (target == null || marker == null || panel == null) return;
        var p = target.Position;
        var size = panel.Size;
        float u = Mathf.Clamp01((p.X - worldCenter.X + worldHalfSize) / (2f * worldHalfSize));
        float v = Mathf.Clamp01((p.Z - worldCenter.Y + worldHalfSize) / (2f * worldHalfSize));
        marker.AnchorMin = marker.AnchorMax = new Vector2(u, v);
        marker.Position = Vector2.Zero;
        var f = target.Forward;
        float heading = MathF.Atan2(f.X, -f.Z) * Mathf.Rad2Deg;
        marker.Transform.LocalEulerAngles = new Vector3(0, 0, heading);
        _ = size;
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
