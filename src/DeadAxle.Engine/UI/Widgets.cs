using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Engine.UI;

/// <summary>The root of a tree of interface objects, drawn over the 3D view in <see cref="SortOrder"/>.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
    internal override void OnAttached() => World.Ui.Register(this);
    internal override void OnRemoved() => World.Ui.Unregister(this);
}

/// <summary>Fades a subtree and decides whether it takes the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Something drawn on a canvas. With <see cref="RaycastTarget"/> it takes the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    bool _enabled = true;
    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; if (!IsDestroyed && IsAttached) World.Ui.Invalidate(); }
    }
    public UiRect Rect => GameObject.GetComponent<UiRect>() ?? throw new InvalidOperationException($"'{Name}' has no UiRect.");
}

public enum ImageShape { Rectangle, Rounded, Circle, Icon }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A filled shape, texture or drawn icon, optionally only partly filled.</summary>
public sealed class Image : Graphic
{
    float _fill = 1f;

    public Texture? Texture { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius in canvas units for <see cref="ImageShape.Rounded"/>.</summary>
    public float CornerRadius { get; set; } = 12f;
    /// <summary>Name of a shape-drawn icon for <see cref="ImageShape.Icon"/> ("lock", "coin", "gear"...).</summary>
    public string? Icon { get; set; }
    public bool Filled { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Radial: 0 starts at the top.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>0 to 1; values outside are kept within it, as the image does.</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Outline drawn around the shape; zero width for none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line or block of text.</summary>
public sealed class Text : Graphic
{
    public Text() { RaycastTarget = false; }
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Shrinks the font so the text fits its rectangle.</summary>
    public bool BestFit { get; set; } = true;
}

public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition);

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }

/// <summary>A list of parameterless listeners.</summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int Count => _listeners.Count;
    public void Invoke() { foreach (var a in _listeners.ToArray()) a(); }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T v) { foreach (var a in _listeners.ToArray()) a(v); }
}

/// <summary>Common base of widgets that can be switched off (greyed, deaf to the pointer).</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;
    public bool Enabled { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);
    /// <summary>True between pointer down and up on this widget.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Interactable, enabled, and not inside a group that switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !Enabled || IsDestroyed || !GameObject.ActiveInHierarchy) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.Interactable) return false;
        }
        return true;
    }

    /// <summary>The tint the target graphic is drawn with now.</summary>
    public Color CurrentTint => !IsInteractable() ? DisabledTint : IsPressed ? PressedTint : NormalTint;
}

/// <summary>A tappable button: its click runs the listeners once per press and release on it.</summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();
    public void OnPointerDown(PointerEvent e) => IsPressed = true;
    public void OnPointerUp(PointerEvent e) => IsPressed = false;
    public void OnPointerClick(PointerEvent e) { if (IsInteractable()) OnClick.Invoke(); }
}

/// <summary>A value between two ends set by dragging along its rectangle.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    /// <summary>Stretched from the left edge to the value (its fill).</summary>
    public UiRect? FillRect { get; set; }
    /// <summary>Placed at the value (its knob).</summary>
    public UiRect? HandleRect { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value { get => _value; set => Set(value, notify: true); }
    public float NormalizedValue => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);

    /// <summary>Sets the value without telling listeners (scene set-up).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        v = Math.Clamp(float.IsNaN(v) ? MinValue : v, MinValue, MaxValue);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        Layout();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    void Layout()
    {
        float t = NormalizedValue;
        if (FillRect != null) { FillRect.AnchorMin = new Vector2(0, 0); FillRect.AnchorMax = new Vector2(t, 1); FillRect.Size = Vector2.Zero; FillRect.Position = Vector2.Zero; }
        if (HandleRect != null) { HandleRect.AnchorMin = new Vector2(t, 0.5f); HandleRect.AnchorMax = new Vector2(t, 0.5f); HandleRect.Position = Vector2.Zero; }
    }

    void SetFromPointer(Vector2 p)
    {
        var r = GameObject.GetComponent<UiRect>()!.ScreenRect;
        if (r.Width <= 0) return;
        Value = MinValue + Math.Clamp((p.X - r.X) / r.Width, 0f, 1f) * (MaxValue - MinValue);
    }

    public void OnPointerDown(PointerEvent e) { IsPressed = true; if (IsInteractable()) SetFromPointer(e.Position); }
    public void OnDrag(PointerEvent e) { if (IsInteractable()) SetFromPointer(e.Position); }
    public void OnPointerUp(PointerEvent e) => IsPressed = false;
}

/// <summary>A bar whose handle shows and sets a position in 0..1 (a scroll position).</summary>
public sealed class Scrollbar : Selectable, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    float _value;
    public bool Vertical { get; set; }
    /// <summary>Fraction of the bar the handle covers, 0 to 1.</summary>
    public float HandleSize { get; set; } = 0.2f;
    public UiRect? HandleRect { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            bool changed = v != _value;
            _value = v;
            Layout();
            if (changed) OnValueChanged.Invoke(v);
        }
    }

    void Layout()
    {
        if (HandleRect == null) return;
        float start = _value * (1f - HandleSize), end = start + HandleSize;
        HandleRect.AnchorMin = Vertical ? new Vector2(0, start) : new Vector2(start, 0);
        HandleRect.AnchorMax = Vertical ? new Vector2(1, end) : new Vector2(end, 1);
        HandleRect.Size = Vector2.Zero; HandleRect.Position = Vector2.Zero;
    }

    void SetFromPointer(Vector2 p)
    {
        var r = GameObject.GetComponent<UiRect>()!.ScreenRect;
        float span = (Vertical ? r.Height : r.Width) * (1f - HandleSize);
        if (span <= 0) return;
        float along = Vertical ? p.Y - r.Y : p.X - r.X;
        float handle = (Vertical ? r.Height : r.Width) * HandleSize;
        Value = (along - handle / 2f) / span;
    }

    public void OnPointerDown(PointerEvent e) { IsPressed = true; if (IsInteractable()) SetFromPointer(e.Position); }
    public void OnDrag(PointerEvent e) { if (IsInteractable()) SetFromPointer(e.Position); }
    public void OnPointerUp(PointerEvent e) => IsPressed = false;
}
