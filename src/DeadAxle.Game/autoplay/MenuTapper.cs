using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.UI;

namespace DeadAxle.Game.Autoplay;

/// <summary>
/// Taps interface buttons by name as a player's finger would: the pointer goes down at the
/// button's centre on one frame and up on the next, and only while the button is active,
/// interactable and not covered. A pause between taps lets panels slide in and scenes settle.
/// </summary>
public sealed class MenuTapper
{
    /// <summary>Seconds of unscaled clock between taps; a player reads before tapping.</summary>
    public const double Pause = 0.35;

    readonly World _world;
    readonly List<Button> _buttons = new();
    Vector2 _at;
    bool _pressed;
    double _nextTap;

    public MenuTapper(World world) { _world = world; }

    /// <summary>The name of the last button tapped (for the log and tests).</summary>
    public string? LastTapped { get; private set; }
    public bool Busy => _pressed;
    public bool Ready => !_pressed && _world.Time.RealTime >= _nextTap;

    /// <summary>Finishes a tap begun last frame; true while one was in progress.</summary>
    public bool Continue()
    {
        if (!_pressed) return false;
        _world.Input.SetPointer(_at, false);
        _pressed = false;
        _nextTap = _world.Time.RealTime + Pause;
        return true;
    }

    /// <summary>Looks at the buttons on screen now; <see cref="CanTap"/> asks of this look (no allocation).</summary>
    public void Look()
    {
        _buttons.Clear();
        _world.FindAll(_buttons);
    }

    /// <summary>A button of this name among the last look's that a tap would reach now, or none.</summary>
    Button? Find(string name)
    {
        var ui = _world.Ui;
        for (int i = 0; i < _buttons.Count; i++)
            if (_buttons[i].Name == name && !_buttons[i].IsDestroyed && ui.IsTappable(_buttons[i])) return _buttons[i];
        return null;
    }

    public bool CanTap(string name) => Find(name) != null;

    /// <summary>Presses the named button if it can be tapped now; it is released on the next frame.</summary>
    public bool TryTap(string name)
    {
        if (!Ready) return false;
        // The cached draw order may predate this frame's activations; hit-test what is there now.
        _world.Ui.Invalidate();
        Look();
        var b = Find(name);
        var rect = b?.GameObject.GetComponent<UiRect>();
        if (rect == null) return false;
        _at = _world.Ui.CanvasToScreen(rect.ScreenRect.Center);
        _world.Input.SetPointer(_at, true);
        _pressed = true;
        LastTapped = name;
        return true;
    }

    public void Reset() { if (_pressed) Continue(); _nextTap = 0; }
}
