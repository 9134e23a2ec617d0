using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Frontend;

/// <summary>
/// The controls page of the settings: every action with its two keys and its pad input. Clicking a
/// key waits for the next key (or right or middle mouse button) to take its place; Escape cancels.
/// Changes are saved to the bindings file at once.
/// </summary>
public sealed class ControlsSettings : Behaviour
{
    /// <summary>Shown as the slot's caption while it waits for a key.</summary>
    public const string WaitingCaption = "PRESS A KEY";
    public const string EmptyCaption = "-";

    public GameObject? page;
    public AudioSource? click;
    /// <summary>Per action, its two key slots.</summary>
    public Button[][] keySlots = Array.Empty<Button[]>();
    /// <summary>Per action, the text listing its pad inputs.</summary>
    public Text?[] padTexts = Array.Empty<Text?>();
    public Text? hint;
    public Color slotColor, waitingColor, slotTextColor, waitingTextColor;

    public const string IdleHint = "CLICK A KEY TO CHANGE IT";
    public const string WaitingHint = "PRESS THE NEW KEY  -  ESC CANCELS";

    PlayerBindings? _bindings;
    (PlayerAction action, int slot)? _waiting;
    int _shownVersion = -1;

    /// <summary>The slot waiting for a key, if any.</summary>
    public (PlayerAction action, int slot)? Waiting => _waiting;

    PlayerBindings Bindings => _bindings ??= PlayerBindings.Of(World);

    public void BtnControls()
    {
        click?.Play();
        _waiting = null;
        page?.SetActive(true);
        Show();
    }

    public void BtnCloseControls()
    {
        click?.Play();
        _waiting = null;
        page?.SetActive(false);
    }

    public void BtnBindKey(PlayerAction action) => Wait(action, 0);
    public void BtnBindAltKey(PlayerAction action) => Wait(action, 1);

    public void BtnResetBindings()
    {
        click?.Play();
        _waiting = null;
        Bindings.ResetToDefaults();
        Show();
    }

    void Wait(PlayerAction action, int slot)
    {
        click?.Play();
        _waiting = (action, slot);
        Show();
    }

    protected override void Update()
    {
        if (page == null || !page.ActiveInHierarchy) return;
        var input = World.Input;
        if (_waiting is { } w)
        {
            Binding? pressed = null;
            if (input.GetKeyDown(Key.Escape)) _waiting = null;
            else if (input.TryGetKeyDown(out var key)) pressed = Binding.Of(key);
            else if (input.GetMouseButtonDown(MouseButton.Right)) pressed = Binding.Of(MouseButton.Right);
            else if (input.GetMouseButtonDown(MouseButton.Middle)) pressed = Binding.Of(MouseButton.Middle);
            if (pressed is { } b) { _waiting = null; Bindings.SetKey(w.action, w.slot, b); }
            if (_waiting == null) Show();
        }
        else if (Bindings.Map.Pressed(PlayerAction.Back)) BtnCloseControls();
        if (Bindings.Map.Version != _shownVersion) Show();
    }

    void Show()
    {
        var map = Bindings.Map;
        _shownVersion = map.Version;
        for (int i = 0; i < keySlots.Length && i < map.Actions.Count; i++)
        {
            var action = map.Actions[i];
            for (int slot = 0; slot < keySlots[i].Length; slot++)
            {
                bool waiting = _waiting is { } w && w.action == action && w.slot == slot;
                var button = keySlots[i][slot];
                var caption = button.GameObject.GetComponentInChildren<Text>();
                if (caption != null)
                {
                    caption.Value = waiting ? WaitingCaption : map.KeyBinding(action, slot)?.Label ?? EmptyCaption;
                    caption.Color = waiting ? waitingTextColor : slotTextColor;
                }
                if (button.TargetGraphic is Image image) image.Color = waiting ? waitingColor : slotColor;
            }
            if (i < padTexts.Length && padTexts[i] is { } pad)
                pad.Value = string.Join(" / ", map.Bindings(action).Where(b => !b.IsKeyboardOrMouse).Select(b => b.Label));
        }
        if (hint != null) hint.Value = _waiting == null ? IdleHint : WaitingHint;
    }
}
