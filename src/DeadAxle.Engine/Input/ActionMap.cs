using System.Runtime.CompilerServices;

namespace DeadAxle.Engine.Input;

/// <summary>
/// Named actions over the input state: each action listens to a list of bindings (keys, mouse
/// buttons, pad buttons, sticks, triggers), given in one table of defaults and changeable at run time.
/// Gameplay reads actions, never keys.
/// </summary>
public sealed class ActionMap<TAction> where TAction : struct, Enum
{
    readonly InputState _input;
    readonly Binding[][] _defaults;
    readonly List<Binding>[] _bindings;
    readonly TAction[] _actions = Enum.GetValues<TAction>();

    /// <summary>Every action with its default bindings; each action of <typeparamref name="TAction"/> exactly once.</summary>
    public ActionMap(InputState input, IReadOnlyList<(TAction action, Binding[] bindings)> defaults)
    {
        _input = input ?? throw new ArgumentNullException(nameof(input));
        if (Unsafe.SizeOf<TAction>() != sizeof(int)) throw new ArgumentException($"{typeof(TAction).Name} must be an int enum.");
        for (int i = 0; i < _actions.Length; i++)
            if (Index(_actions[i]) != i) throw new ArgumentException($"{typeof(TAction).Name} must number its actions 0, 1, 2, ... in order.");
        _defaults = new Binding[_actions.Length][];
        foreach (var (action, bindings) in defaults)
        {
            if (!Enum.IsDefined(action)) throw new ArgumentException($"Unknown action {action} in the bindings table.");
            if (_defaults[Index(action)] != null) throw new ArgumentException($"Action {action} is in the bindings table twice.");
            _defaults[Index(action)] = bindings.ToArray();
        }
        for (int i = 0; i < _defaults.Length; i++)
            if (_defaults[i] == null) throw new ArgumentException($"Action {_actions[i]} has no row in the bindings table.");
        _bindings = new List<Binding>[_actions.Length];
        for (int i = 0; i < _bindings.Length; i++) _bindings[i] = new List<Binding>(_defaults[i]);
    }

    public IReadOnlyList<TAction> Actions => _actions;
    public InputState Input => _input;
    /// <summary>Goes up by one with every change of a binding (screens showing them redraw then).</summary>
    public int Version { get; private set; }

    static int Index(TAction a) => Unsafe.As<TAction, int>(ref a);

    // ---- reading ----

    /// <summary>From 0 (released) to 1 (fully held): the strongest of the action's bindings.</summary>
    public float Value(TAction action)
    {
        var list = _bindings[Index(action)];
        float best = 0f;
        for (int i = 0; i < list.Count; i++) best = MathF.Max(best, list[i].Value(_input));
        return best;
    }

    public bool Held(TAction action) => Value(action) >= Binding.HeldThreshold;

    /// <summary>A key or button of the action went down this frame.</summary>
    public bool Pressed(TAction action)
    {
        var list = _bindings[Index(action)];
        for (int i = 0; i < list.Count; i++) if (list[i].Pressed(_input)) return true;
        return false;
    }

    /// <summary>From -1 to 1: the positive action against the negative one.</summary>
    public float Axis(TAction negative, TAction positive) => Math.Clamp(Value(positive) - Value(negative), -1f, 1f);

    // ---- the table ----

    public IReadOnlyList<Binding> Bindings(TAction action) => _bindings[Index(action)];
    public IReadOnlyList<Binding> Defaults(TAction action) => _defaults[Index(action)];

    /// <summary>The action's n-th keyboard or mouse binding, if it has one.</summary>
    public Binding? KeyBinding(TAction action, int slot)
    {
        int n = 0;
        foreach (var b in _bindings[Index(action)]) if (b.IsKeyboardOrMouse && n++ == slot) return b;
        return null;
    }

    /// <summary>
    /// Puts <paramref name="binding"/> (a key or mouse button) in the action's keyboard slot
    /// <paramref name="slot"/> (0 or 1); another action's slot holding it is emptied, so one key does one thing.
    /// </summary>
    public void SetKeyBinding(TAction action, int slot, Binding binding)
    {
        if (!binding.IsKeyboardOrMouse) throw new ArgumentException("Only keys and mouse buttons go in a keyboard slot.", nameof(binding));
        if (slot is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(slot), slot, "A keyboard slot is 0 or 1.");
        foreach (var list in _bindings) list.Remove(binding);
        var own = _bindings[Index(action)];
        var keys = own.Where(b => b.IsKeyboardOrMouse).ToList();
        if (slot < keys.Count) own[own.IndexOf(keys[slot])] = binding;
        else own.Insert(keys.Count == 0 ? 0 : own.IndexOf(keys[^1]) + 1, binding);
        Version++;
    }

    /// <summary>Replaces all of the action's bindings.</summary>
    public void SetBindings(TAction action, IEnumerable<Binding> bindings)
    {
        var list = _bindings[Index(action)];
        list.Clear();
        foreach (var b in bindings) if (!list.Contains(b)) list.Add(b);
        Version++;
    }

    public void ResetToDefaults()
    {
        for (int i = 0; i < _bindings.Length; i++) { _bindings[i].Clear(); _bindings[i].AddRange(_defaults[i]); }
        Version++;
    }
}
