/*
 * Ties a transform and a list of components into one scene entity and tracks whether it is active.
 * The cached in-hierarchy flag is worked out from the object's own flag, its parent's cached flag
 * (for a root, the scene's IsLive), suspension and destruction. SetActive and re-parenting lead to
 * RefreshActive, which tells the components of a change and then walks down the tree. Destroyed
 * components stay listed until DropDestroyedComponents runs, so lookups skip them.
 */
namespace DeadAxle.Engine.Core;

/// <summary>An entity of a scene: name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    /// <summary>
    /// Starts false and stays so until RefreshActive runs, whatever the own flag says.
    /// </summary>
    bool _activeInHierarchy;

    internal GameObject(World world, Scene scene, string name)
    {
        World = world;
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public Scene Scene { get; internal set; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;
    /// <summary>Held asleep while a template is being built into it.</summary>
    internal bool Suspended;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Under an inactive parent only this flag changes; components hear nothing until the
        // parent is switched on.
        _activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        // Attach comes first because OnAttached reaches the world and the active flag through the
        // owner.
        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(component);
        // On an active object a behaviour's Awake and OnEnable run in here, before the caller can
        // set anything on the returned component; on an inactive one they wait for activation.
        component.OnAttached();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        // Appends without clearing, which Messages.Notify relies on to stack nested notices in one
        // list.
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, since nothing below it can be active in the
        // hierarchy.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        // By index: a foreach over the children's interface boxes an enumerator at every node.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object itself and takes inactive objects too.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the operation of that name on every behaviour of this object; no receiver needed.</summary>
    public void SendMessage(string operation, object? argument = null) => World.Messages.Send(this, operation, argument);

    /// <summary>Sends to this object and every descendant.</summary>
    public void BroadcastMessage(string operation, object? argument = null)
    {
        SendMessage(operation, argument);
        // Iterates over a copy, so a receiver may re-parent or add children during the broadcast.
        foreach (var child in Transform.Children.ToArray()) child.GameObject.BroadcastMessage(operation, argument);
    }

    internal void OnParentChanged() => RefreshActive();

    /// <summary>Recomputes the in-hierarchy flag here and below, telling components of every change.</summary>
    internal void RefreshActive()
    {
        bool parentActive = Transform.Parent == null ? Scene.IsLive : Transform.Parent.GameObject._activeInHierarchy;
        bool now = _activeSelf && parentActive && !Suspended && !IsDestroyed;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            World.Ui.Invalidate();
            // Copy: a callback may add or remove components. Onto the world's scratch stack, which
            // nested switches share: pooled objects switch on and off all game long.
            var components = World.ComponentScratch;
            // With 3 entries already pushed by an outer switch and 2 components here, this call
            // owns indexes 3 and 4; a nested switch pushes from 5 and trims back to 5.
            int from = components.Count, to = from + _components.Count;
            components.AddRange(_components);
            try { for (int i = from; i < to; i++) if (!components[i].IsDestroyed) components[i].OnActiveChanged(now); }
            finally { components.RemoveRange(from, components.Count - from); }
        }
        // Reached even when this object's flag did not change, and counted after the callbacks, so
        // children they added are included.
        int count = Transform.ChildCount;
        if (count == 0) return;
        var children = World.TransformScratch;
        int first = children.Count;
        for (int i = 0; i < count; i++) children.Add(Transform.GetChild(i));
        try { for (int i = first; i < first + count; i++) children[i].GameObject.RefreshActive(); }
        finally { children.RemoveRange(first, children.Count - first); }
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        // Children go first, so their components are torn down while this object is not yet marked
        // destroyed.
        foreach (var child in Transform.Children.ToArray()) child.GameObject.MarkDestroyed();
        if (_activeInHierarchy)
        {
            // Cleared before the callbacks because Lifecycle.Refresh reads it to decide on
            // OnDisable and on stopping routines.
            _activeInHierarchy = false;
            foreach (var c in _components.ToArray()) if (!c.IsDestroyed) c.OnActiveChanged(false);
        }
        // Set only after the deactivation callbacks; from here on AddComponent throws and
        // SetActive does nothing.
        IsDestroyed = true;
        foreach (var c in _components.ToArray()) DestroyComponent(c);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        // Must precede the destroyed mark, so that OnDestroy still runs on a component that does
        // not report itself destroyed.
        c.OnRemoved();
        c.IsDestroyed = true;
        World.OnComponentRemoved(c);
    }

    internal void DropDestroyedComponents() => _components.RemoveAll(c => c.IsDestroyed);

    public override string ToString() => Name;
}
