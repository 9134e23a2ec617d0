using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.UI;

/// <summary>
/// Lays canvases out at 1280 x 720 reference pixels scaled to the screen, hit-tests the pointer
/// (whatever is drawn on top takes it; an input-blocking group or panel covers what is below) and
/// sends pointer events, so a scripted tap and a mouse click take the same road.
/// </summary>
public sealed class UiSystem
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    readonly World _world;
    readonly List<Canvas> _canvases = new();
    readonly List<Graphic> _drawOrder = new();
    readonly List<Graphic> _scratch = new();
    Component? _pressed;
    Component? _dragging;
    Vector2 _pressPosition;
    Vector2 _lastPointer;
    int _orderFrame = -1;

    internal UiSystem(World world)
    {
        _world = world;
        Gui = new ImmediateGui();
    }

    public ImmediateGui Gui { get; }

    /// <summary>The window's size in pixels; the host keeps it current.</summary>
    public Vector2 ScreenSize { get; set; } = ReferenceSize;

    /// <summary>Screen pixels per canvas unit: halfway (in log terms) between matching width and height.</summary>
    public float Scale
    {
        get
        {
            float w = MathF.Log2(ScreenSize.X / ReferenceSize.X), h = MathF.Log2(ScreenSize.Y / ReferenceSize.Y);
            return MathF.Pow(2f, (w + h) * 0.5f);
        }
    }

    /// <summary>The canvas in its own units; equals the reference size when the window has its aspect.</summary>
    public Vector2 CanvasSize => ScreenSize / Scale;

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale;

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); _orderFrame = -1; }
    internal void Unregister(Canvas c) { _canvases.Remove(c); _orderFrame = -1; }

    /// <summary>Every visible graphic, back to front: canvases by sort order, then hierarchy order.</summary>
    public IReadOnlyList<Graphic> DrawOrder
    {
        get
        {
            if (_orderFrame != _world.Time.FrameCount) RebuildOrder();
            return _drawOrder;
        }
    }

    /// <summary>Forces the draw order to be rebuilt (after a change within the frame).</summary>
    public void Invalidate() => _orderFrame = -1;

    void RebuildOrder()
    {
        _orderFrame = _world.Time.FrameCount;
        _drawOrder.Clear();
        // Stable insertion sort by sort order; the list is short and this allocates nothing.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i]; int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var c in _canvases)
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) Collect(c.GameObject);
    }

    void Collect(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        // Index loop: an interface enumerator would be boxed on every object, every frame.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed) _drawOrder.Add(g);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject);
    }

    /// <summary>Alpha of a graphic through its groups.</summary>
    public static float GroupAlpha(Component c)
    {
        float a = 1f;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null) a *= g.Alpha;
        }
        return a;
    }

    static bool BlocksRaycasts(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.BlocksRaycasts) return false;
        }
        return true;
    }

    /// <summary>The topmost graphic under a canvas point that takes the pointer, or none.</summary>
    public Graphic? HitTest(Vector2 canvasPoint)
    {
        var order = DrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var g = order[i];
            if (!g.RaycastTarget || g.IsDestroyed || !g.GameObject.ActiveInHierarchy) continue;
            var rect = g.GameObject.GetComponent<UiRect>();
            if (rect == null || !rect.ScreenRect.Contains(canvasPoint)) continue;
            if (!BlocksRaycasts(g)) continue;
            return g;
        }
        return null;
    }

    /// <summary>The component that would take a press at this canvas point: the first handler up from the hit.</summary>
    public Component? HandlerAt(Vector2 canvasPoint)
    {
        var hit = HitTest(canvasPoint);
        if (hit == null) return null;
        for (var t = hit.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (!c.IsDestroyed && c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IDragHandler)
                    return c;
        return null;
    }

    /// <summary>True when a tap at the centre of this button would reach it and it would react.</summary>
    public bool IsTappable(Button b)
    {
        if (!b.IsInteractable()) return false;
        var rect = b.GameObject.GetComponent<UiRect>();
        if (rect == null) return false;
        return HandlerAt(rect.ScreenRect.Center) == b;
    }

    /// <summary>Names of every button a tap would reach now.</summary>
    public List<string> TappableNames()
    {
        var buttons = new List<Button>();
        _world.FindAll(buttons);
        var names = new List<string>();
        foreach (var b in buttons) if (IsTappable(b)) names.Add(b.Name);
        return names;
    }

    /// <summary>A tappable button of this name, or none.</summary>
    public Button? FindTappable(string name)
    {
        var buttons = new List<Button>();
        _world.FindAll(buttons);
        foreach (var b in buttons) if (b.Name == name && IsTappable(b)) return b;
        return null;
    }

    /// <summary>Canvas centre of the named interface object (active only), or null.</summary>
    public Vector2? CentreOf(string name)
    {
        var go = _world.Find(name);
        var rect = go?.GetComponent<UiRect>();
        return rect?.ScreenRect.Center;
    }

    internal void ProcessPointer()
    {
        var input = _world.Input;
        var p = ScreenToCanvas(input.PointerPosition);
        var delta = p - _lastPointer;
        _lastPointer = p;
        // Idle pointer: nothing to send. (The event lambdas below capture locals, so the work lives
        // in its own method and an idle frame allocates nothing.)
        if (!input.PointerPressed && !input.PointerReleased && _pressed == null) return;
        SendPointerEvents(input, p, delta);
    }

    void SendPointerEvents(DeadAxle.Engine.Input.InputState input, Vector2 p, Vector2 delta)
    {
        if (input.PointerPressed)
        {
            _pressPosition = p;
            _pressed = HandlerAt(p);
            _dragging = null;
            if (_pressed is IPointerDownHandler down && Accepts(_pressed)) Send(_pressed, () => down.OnPointerDown(new PointerEvent(p, Vector2.Zero, p)));
        }
        else if (input.PointerHeld && _pressed != null && delta != Vector2.Zero)
        {
            if (_dragging == null)
            {
                _dragging = _pressed;
                if (_pressed is IBeginDragHandler begin) Send(_pressed, () => begin.OnBeginDrag(new PointerEvent(p, delta, _pressPosition)));
            }
            if (_pressed is IDragHandler drag) Send(_pressed, () => drag.OnDrag(new PointerEvent(p, delta, _pressPosition)));
        }

        if (input.PointerReleased && _pressed != null)
        {
            var target = _pressed;
            _pressed = null;
            var e = new PointerEvent(p, delta, _pressPosition);
            if (_dragging is IEndDragHandler end) Send(target, () => end.OnEndDrag(e));
            _dragging = null;
            if (target is IPointerUpHandler up) Send(target, () => up.OnPointerUp(e));
            if (target is IPointerClickHandler click && HandlerAt(p) == target && Accepts(target)) Send(target, () => click.OnPointerClick(e));
        }
    }

    static bool Accepts(Component c) => c is not Selectable s || s.IsInteractable();

    void Send(Component target, Action call)
    {
        try { call(); }
        catch (Exception e) { _world.Exceptions.Report(e, $"{target.GetType().Name} pointer event on '{target.Name}'"); }
    }
}
