using System.Collections;
using System.Globalization;
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Mathematics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.Timing;
using DeadAxle.Engine.Tweens;
using DeadAxle.Engine.UI;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Effects;

/// <summary>The glow loop of a renderer's material: on for the first delay, off for the second, again.</summary>
static class GlowLoop
{
    public static IEnumerator Run(Func<Material?> material, float firstDelay, float secondDelay)
    {
        var on = new WaitForSeconds(firstDelay);
        var off = new WaitForSeconds(secondDelay);
        while (true)
        {
            Set(material(), true);
            yield return on;
            Set(material(), false);
            yield return off;
        }
    }

    public static void Set(Material? material, bool on) { if (material != null) material.EmissionEnabled = on; }
}

/// <summary>A glow that blinks on a car's body; the fuel and health sequences stop and restart it.</summary>
public class EmissionM : Behaviour
{
    public float firstDelay = 1f, secondDelay = 1f;
    public MeshRenderer? skin;

    public bool Glowing => skin?.Material?.EmissionEnabled == true;

    protected override void OnEnable()
    {
        skin = GetComponent<MeshRenderer>();
        StartEmission();
    }

    public void StartEmission() => StartRoutine(GlowLoop.Run(() => skin?.Material, firstDelay, secondDelay));

    public void StopEmission()
    {
        StopAllRoutines();
        GlowLoop.Set(skin?.Material, false);
    }
}

/// <summary>The same blink on a skinned body, started once.</summary>
public class EmissionSM : Behaviour
{
    public float firstDelay = 1f, secondDelay = 1f;
    public SkinnedMeshRenderer? skin;

    protected override void Start()
    {
        skin = GetComponent<SkinnedMeshRenderer>();
        StartRoutine(GlowLoop.Run(() => skin?.Material, firstDelay, secondDelay));
    }
}

/// <summary>An endless spin about one of the object's own axes.</summary>
public class LoopRotate : Behaviour
{
    public enum rotateType { xRotate = 0, yRotate = 1, zRotate = 2, xRotateOpposite = 3, yRotateOpposite = 4, zRotateOpposite = 5 }

    public const float TargetAngle = 150000f;

    public rotateType movement;
    /// <summary>Degrees per second.</summary>
    public float speed = 90f;

    protected override void Start() => StartRotation();

    public void StartRotation()
    {
        int m = (int)movement;
        if (m < 0 || m > 5) return;
        var axis = (m % 3) switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        float angle = m < 3 ? -TargetAngle : TargetAngle;
        World.Tweens().RotateAtRate(GameObject, axis, angle, speed).SetEase(Ease.Linear).SetLoop(TweenLoop.Restart);
    }
}

/// <summary>Three turns a little over a second, tilted 5 degrees, forever.</summary>
public class Rotation : Behaviour
{
    protected override void Start()
    {
        Transform.Rotate(Vector3.UnitZ, 5f);
        World.Tweens().Rotate(GameObject, Vector3.UnitY, -1080f, 0.8f, worldSpace: true).SetEase(Ease.Linear).SetLoop(TweenLoop.Restart);
    }
}

/// <summary>Circles a target: a step sideways each frame, then a look at it.</summary>
public class RotateAroundTarget : Behaviour
{
    public Transform? target;
    public float speed = 3f;

    protected override void Update()
    {
        if (target == null) return;
        Transform.Position += -Transform.Right * (speed * Time.DeltaTime);
        Transform.LookAt(target.Position);
    }
}

/// <summary>Turns about its own axes at so many degrees a second.</summary>
public class AxisRotator : Behaviour
{
    public Vector3 Axis;
    public float smooth = 1f;

    protected override void Update()
    {
        var d = Axis * (Time.DeltaTime * smooth);
        if (d.X != 0f) Transform.Rotate(Vector3.UnitX, d.X);
        if (d.Y != 0f) Transform.Rotate(Vector3.UnitY, d.Y);
        if (d.Z != 0f) Transform.Rotate(Vector3.UnitZ, d.Z);
    }
}

/// <summary>A slow slide to a fixed local place each time it is switched on.</summary>
public class Mover : Behaviour
{
    public Vector3 destination;
    public float time = 5f;
    /// <summary>Switched off a frame after the slide ends (the object's animation, when it has one).</summary>
    public Behaviour? animator;

    protected override void OnEnable() => Move();

    public void Move() => World.Tweens().MoveLocal(GameObject, destination, time).SetEase(Ease.Linear).OnComplete(() => StartRoutine(StopAnimator()));

    IEnumerator StopAnimator()
    {
        yield return new WaitForSeconds(0f);
        if (animator != null) animator.Enabled = false;
    }
}

/// <summary>Looks at the point halfway along the pointer's ray from the main camera.</summary>
public class MouseLookAt : Behaviour
{
    protected override void Update()
    {
        var cam = Camera.Main(World);
        if (cam == null) return;
        var screen = World.Ui.ScreenSize;
        var p = World.Input.PointerPosition;
        float aspect = screen.X / MathF.Max(1f, screen.Y);
        float t = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float nx = (p.X / MathF.Max(1f, screen.X) * 2f - 1f) * t * aspect;
        float ny = (1f - p.Y / MathF.Max(1f, screen.Y) * 2f) * t;
        var ct = cam.Transform;
        var dir = Vector3.Normalize(ct.Forward + ct.Right * nx + ct.Up * ny);
        float d = Vector3.Distance(ct.Position, Transform.Position);
        Transform.LookAt(ct.Position + dir * (0.5f * d));
    }
}

/// <summary>Removes its object a few seconds after it starts.</summary>
public class DestroyObject : Behaviour
{
    public float time = 3f;
    protected override void Start() => Destroy(GameObject, time);
}

/// <summary>The shield's end: a few seconds after it is switched on it clears the shield and goes.</summary>
public class DisableObject : Behaviour
{
    public float time = 1f;
    protected override void OnEnable() => StartRoutine(Later());

    IEnumerator Later()
    {
        yield return new WaitForSeconds(time);
        GameManager.Instance.Shielded = false;
        GameObject.SetActive(false);
    }
}

/// <summary>Switches its object off a few seconds after it is switched on; the shield flag is left alone.</summary>
public class DisableShield : Behaviour
{
    public float time = 1f;
    protected override void OnEnable() => StartRoutine(Later());

    IEnumerator Later()
    {
        yield return new WaitForSeconds(time);
        GameObject.SetActive(false);
    }
}

/// <summary>A world-space bar that always faces the way the camera looks.</summary>
public class BillboardBar : Behaviour
{
    public Camera? m_Camera;

    protected override void Update()
    {
        if (m_Camera != null && !m_Camera.IsDestroyed && m_Camera.GameObject.ActiveInHierarchy)
        {
            var ct = m_Camera.Transform;
            Transform.Rotation = Engine.Mathematics.Rotation.LookRotation(ct.Forward, ct.Up);
            return;
        }
        m_Camera = Camera.Main(World);
    }
}

/// <summary>A floating "+10" over the place of a kill: it rises from mid-screen and fades after 1.7 s.</summary>
public class PointsEffect : Behaviour
{
    public int Point = 10;
    public GuiStyle PointSkin = new() { FontSize = 44f, Bold = true, Color = MenuColours.Amber, OutlineWidth = 3f };
    public GuiStyle PointSkinShadow = new() { FontSize = 44f, Bold = true, Color = new Color(0f, 0f, 0f, 0.6f) };
    public float GetHitEffect;
    public float targY;
    public Vector3 PointPosition;
    string _text = "";

    public string Label => _text;
    /// <summary>The label's alpha now: above 1 (opaque) below 50, 0 at 57.</summary>
    public float Alpha => Math.Clamp((GetHitEffect - 50f) / -7f + 1f, 0f, 1f);

    protected override void Start()
    {
        PointPosition = Transform.Position + new Vector3(World.Random.Range(-1, 1), 0, World.Random.Range(-1, 1));
        targY = (int)World.Ui.ScreenSize.Y / 2;
        _text = "+" + Point.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update() => targY -= 500f * Time.DeltaTime;

    protected override void OnGUI()
    {
        var cam = Camera.Main(World);
        if (cam == null) return;
        float x = cam.WorldToScreenPoint(PointPosition, World.Ui.ScreenSize).X;
        GetHitEffect += 30f * Time.DeltaTime;
        float a = Alpha;
        if (a <= 0f) return;
        var shadow = PointSkinShadow.Color; PointSkinShadow.Color = new Color(shadow.R, shadow.G, shadow.B, 0.6f * a);
        var main = PointSkin.Color; PointSkin.Color = new Color(main.R, main.G, main.B, a);
        World.Ui.Gui.Label(new RectF(x + 8f, targY - 2f, 80f, 70f), _text, PointSkinShadow);
        World.Ui.Gui.Label(new RectF(x + 10f, targY, 120f, 120f), _text, PointSkin);
    }
}

/// <summary>The menus' accent colours, for effects that draw on their own.</summary>
static class MenuColours
{
    public static readonly Color Amber = Color.Hex("#F2B134");
}
