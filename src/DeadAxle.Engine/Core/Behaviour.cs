using System.Collections;
using System.Numerics;
using DeadAxle.Engine.Timing;

namespace DeadAxle.Engine.Core;

/// <summary>
/// Game logic attached to a scene object. Lifecycle, in order: Awake, OnEnable (when the object is
/// first active), Start (once, before its first frame), then every frame FixedUpdate (per fixed step),
/// Update, LateUpdate, OnGUI. Deactivation calls OnDisable and ends the behaviour's timed routines;
/// reactivation calls OnEnable again, never a second Awake or Start.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledState; // OnEnable has run and OnDisable has not
    internal int RegistryIndex = -1;

    /// <summary>Own enabled flag. Disabled behaviours get no frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            World.Lifecycle.Refresh(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    // Lifecycle hooks.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    internal override void OnAttached() => World.Lifecycle.Refresh(this);
    internal override void OnActiveChanged(bool active) => World.Lifecycle.Refresh(this);
    internal override void OnRemoved() => World.Lifecycle.Remove(this);

    // Shortcuts that make behaviours read like the rules they implement.
    protected GameClock Time => World.Time;

    public Routine StartRoutine(IEnumerator routine) => World.Scheduler.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) World.Scheduler.Stop(routine); }
    public void StopAllRoutines() => World.Scheduler.StopAll(this);

    /// <summary>Calls the parameterless operation named <paramref name="operation"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string operation, float seconds) => World.Scheduler.Invoke(this, operation, seconds);
    public void CancelInvoke(string? operation = null) => World.Scheduler.CancelInvoke(this, operation);
    public bool IsInvoking(string operation) => World.Scheduler.IsInvoking(this, operation);

    public GameObject? Find(string name) => World.Find(name);
    public GameObject? FindWithTag(string tag) => World.FindWithTag(tag);
    public GameObject Instantiate(Template template) => World.Instantiate(template);
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation) => World.Instantiate(template, position, rotation);
    public void Destroy(GameObject obj, float delay = 0f) => World.Destroy(obj, delay);
    public void DontDestroyOnLoad(GameObject obj) => World.DontDestroyOnLoad(obj);
}
