namespace DeadAxle.Engine.Core;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;
    public bool IsDestroyed { get; internal set; }
    public bool IsAttached => _gameObject != null;

    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Called by the owner when the component is attached and awake conditions are met.</summary>
    internal virtual void OnAttached() { }
    /// <summary>Called when the owner's active-in-hierarchy flag changes.</summary>
    internal virtual void OnActiveChanged(bool active) { }
    internal virtual void OnRemoved() { }

    public override string ToString() => $"{GetType().Name} on {_gameObject?.Name ?? "(none)"}";
}
