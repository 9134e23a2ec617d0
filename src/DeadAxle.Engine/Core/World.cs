using System.Collections.Concurrent;
using System.Numerics;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.Scenes;
using DeadAxle.Engine.Timing;
using DeadAxle.Engine.UI;

namespace DeadAxle.Engine.Core;

/// <summary>
/// The running game: clocks, scheduler, scenes, input, audio, interface and device services, and
/// the frame that ties them together. One thread; work from others is posted to <see cref="Post"/>.
/// A frame is BeginFrame (starts, fixed steps, interface events, Update, routines, LateUpdate),
/// then the host draws, then RunGui, then EndFrame (end-of-frame waits, scene swaps).
/// </summary>
public sealed class World
{
    readonly List<IFrameSystem> _systems = new();
    readonly ConcurrentQueue<Action> _posted = new();
    readonly List<(GameObject obj, double due)> _delayedDestroys = new();
    readonly Dictionary<Type, object> _services = new();
    Scene? _building;
    /// <summary>Stacks that switching objects on and off copy their components and children onto (nested switches push on top).</summary>
    internal readonly List<Component> ComponentScratch = new();
    internal readonly List<Transform> TransformScratch = new();

    // Per flow of control, so worlds side by side on different threads (tests) each see their own.
    static readonly AsyncLocal<World?> _running = new();

    public World(DeviceServices? devices = null, int seed = 0)
    {
        MakeRunning();
        Log = new Log();
        Exceptions = new ExceptionLog(Log);
        Time = new GameClock();
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Messages = new Messages(this);
        Devices = devices ?? DeviceServices.Headless();
        Random = new GameRandom(seed);
        Input = new InputState();
        Audio = new AudioSystem(this);
        Ui = new UiSystem(this);
        Scenes = new SceneManager(this);
        Persistent = new Scene("DontDestroyOnLoad", -1) { IsLive = true };
        ActiveScene = new Scene("(empty)", -1) { IsLive = true };
        AddSystem(Audio);
    }

    public Log Log { get; }
    public ExceptionLog Exceptions { get; }
    public GameClock Time { get; }
    public Scheduler Scheduler { get; }
    public Messages Messages { get; }
    public DeviceServices Devices { get; }
    public GameRandom Random { get; }
    public InputState Input { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public SceneManager Scenes { get; }
    internal Lifecycle Lifecycle { get; }

    public Scene ActiveScene { get; internal set; }
    public Scene Persistent { get; }
    public bool QuitRequested { get; private set; }
    public int BehaviourCount => Lifecycle.Count;

    public void Quit() => QuitRequested = true;

    /// <summary>The world last made, framed or loading a scene on this flow of control; null once it has ended.</summary>
    public static World? Running => _running.Value;

    /// <summary>Makes this the running world of this flow of control (the frame and scene loads do it themselves).</summary>
    public void MakeRunning()
    {
        if (!ReferenceEquals(_running.Value, this)) _running.Value = this;
    }

    /// <summary>The one <typeparamref name="T"/> registered with this world, made on first use; it ends with the world.</summary>
    public T Service<T>() where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var s)) _services[typeof(T)] = s = new T();
        return (T)s;
    }

    public bool HasEnded { get; private set; }

    /// <summary>Ends the world: its services are dropped and it is no longer the running world.</summary>
    public void End()
    {
        HasEnded = true;
        _services.Clear();
        if (ReferenceEquals(_running.Value, this)) _running.Value = null;
    }

    public void AddSystem(IFrameSystem system) { _systems.Add(system); _systemBytes.Add(0); }

    readonly List<long> _systemBytes = new();

    /// <summary>
    /// Bytes <paramref name="system"/> has allocated on this thread in its fixed steps and after-update
    /// and end-of-frame calls, so a measure of a frame's garbage can name what a library's step makes.
    /// </summary>
    public long BytesAllocatedBy(IFrameSystem system)
    {
        int i = _systems.IndexOf(system);
        return i < 0 ? 0 : _systemBytes[i];
    }
    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Queues work from another thread to run on the main thread at the next frame.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    // ---- objects ----

    /// <summary>A new object: under <paramref name="parent"/>, else in the scene being built, else the active one.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent?.GameObject.Scene ?? _building ?? ActiveScene;
        var go = new GameObject(this, scene, name);
        if (parent != null) go.Transform.SetParent(parent, keepWorld: false);
        else { scene.Roots.Add(go); go.RefreshActive(); }
        return go;
    }

    public GameObject Instantiate(Template template, Transform? parent = null) => Spawn(template, null, null, parent);
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Spawn(template, position, rotation, parent);

    GameObject Spawn(Template template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var scene = parent?.GameObject.Scene ?? _building ?? ActiveScene;
        var go = new GameObject(this, scene, template.Name) { Suspended = true };
        if (parent != null) go.Transform.SetParent(parent, keepWorld: false); else scene.Roots.Add(go);
        template.Build(go);
        if (position.HasValue) go.Transform.Position = position.Value;
        if (rotation.HasValue) go.Transform.Rotation = rotation.Value;
        go.Suspended = false;
        go.RefreshActive();
        return go;
    }

    public void Destroy(GameObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed) return;
        if (delay > 0f) { _delayedDestroys.Add((obj, Time.GameTime + delay)); return; }
        obj.MarkDestroyed();
        if (obj.Transform.Parent == null) obj.Scene.Roots.Remove(obj);
        obj.Transform.DetachFromParent();
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed) return;
        component.GameObject.DestroyComponent(component);
        component.GameObject.DropDestroyedComponents();
    }

    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj;
        while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        if (root.Scene == Persistent) return;
        root.Scene.Roots.Remove(root);
        Persistent.Roots.Add(root);
        MoveToScene(root, Persistent);
        // Made during a scene build, it wakes with the rest of that scene.
        if (_building == null) root.RefreshActive();
    }

    static void MoveToScene(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.Children) MoveToScene(c.GameObject, scene);
    }

    /// <summary>The first active object with this name, in the active scene or among the survivors.</summary>
    public GameObject? Find(string name) => FindIn(ActiveScene, name) ?? FindIn(Persistent, name);

    public GameObject? FindWithTag(string tag) => FindTagIn(ActiveScene, tag) ?? FindTagIn(Persistent, tag);

    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        foreach (var r in ActiveScene.Roots) CollectTag(r, tag, into);
        foreach (var r in Persistent.Roots) CollectTag(r, tag, into);
    }

    /// <summary>Every component of a type on active objects, in hierarchy order.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var r in ActiveScene.Roots) r.CollectInChildren(into, includeInactive);
        foreach (var r in Persistent.Roots) r.CollectInChildren(into, includeInactive);
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var r in ActiveScene.Roots) { var c = r.GetComponentInChildren<T>(); if (c != null) return c; }
        foreach (var r in Persistent.Roots) { var c = r.GetComponentInChildren<T>(); if (c != null) return c; }
        return null;
    }

    /// <summary>Finds by name whether active or not (scene set-up and tools, not game rules).</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var r in ActiveScene.Roots) { var f = FindAny(r, name); if (f != null) return f; }
        foreach (var r in Persistent.Roots) { var f = FindAny(r, name); if (f != null) return f; }
        return null;
    }

    static GameObject? FindIn(Scene scene, string name)
    {
        foreach (var r in scene.Roots) { var f = FindActive(r, name); if (f != null) return f; }
        return null;
    }

    static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) { var c = children[i]; var f = FindActive(c.GameObject, name); if (f != null) return f; }
        return null;
    }

    static GameObject? FindAny(GameObject go, string name)
    {
        if (go.Name == name) return go;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) { var c = children[i]; var f = FindAny(c.GameObject, name); if (f != null) return f; }
        return null;
    }

    // The searches walk by index: a foreach over the children's interface would box an enumerator at
    // every node, and a search of a whole level made kilobytes.
    static GameObject? FindTagIn(Scene scene, string tag)
    {
        foreach (var r in scene.Roots) { var f = FindTag(r, tag); if (f != null) return f; }
        return null;
    }

    static GameObject? FindTag(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Tag == tag) return go;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) { var c = children[i]; var f = FindTag(c.GameObject, tag); if (f != null) return f; }
        return null;
    }

    static void CollectTag(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.Tag == tag) into.Add(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectTag(children[i].GameObject, tag, into);
    }

    /// <summary>Raised for every component attached anywhere (subsystems index what they draw or simulate).</summary>
    public event Action<Component>? ComponentAdded;
    public event Action<Component>? ComponentRemoved;

    internal void OnComponentAdded(Component c)
    {
        if (c is UI.Graphic or UI.Canvas) Ui.Invalidate();
        ComponentAdded?.Invoke(c);
    }

    internal void OnComponentRemoved(Component c)
    {
        if (c is UI.Graphic or UI.Canvas) Ui.Invalidate();
        ComponentRemoved?.Invoke(c);
    }

    // ---- scenes (used by SceneManager) ----

    internal void ReplaceActiveScene(string name, int index, Action<World, Scene> build)
    {
        var old = ActiveScene;
        foreach (var s in _systems) s.SceneUnloading(old);
        foreach (var root in old.Roots.ToArray()) Destroy(root);
        old.Roots.Clear();
        _delayedDestroys.RemoveAll(d => d.obj.IsDestroyed);
        var scene = new Scene(name, index);
        ActiveScene = scene;
        _building = scene;
        try { build(this, scene); }
        catch (Exception e) { Exceptions.Report(e, $"building scene '{name}'"); }
        finally { _building = null; }
        scene.IsLive = true;
        foreach (var root in scene.Roots.ToArray()) root.RefreshActive();
        foreach (var root in Persistent.Roots.ToArray()) root.RefreshActive();
    }

    // ---- the frame ----

    /// <summary>Runs a behaviour callback; an exception is logged and counted and the frame goes on.</summary>
    internal void Call(Behaviour b, string where, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Exceptions.Report(e, $"{b.GetType().Name}.{where} on '{b.GameObject.Name}'"); }
    }

    /// <summary>Runs <paramref name="call"/> on <paramref name="receiver"/> (the behaviour <paramref name="b"/> seen as a <typeparamref name="T"/>) in the same guard, with no closure made.</summary>
    internal void Call<T>(Behaviour b, string where, Action<T> call, T receiver)
    {
        try { call(receiver); }
        catch (Exception e) { Exceptions.Report(e, $"{b.GetType().Name}.{where} on '{b.GameObject.Name}'"); }
    }

    static readonly Action<Behaviour> FixedUpdateCall = static b => b.FixedUpdate();
    static readonly Action<Behaviour> UpdateCall = static b => b.Update();
    static readonly Action<Behaviour> LateUpdateCall = static b => b.LateUpdate();
    static readonly Action<Behaviour> GuiCall = static b => b.OnGUI();

    public void BeginFrame(float unscaledDt)
    {
        MakeRunning();
        Time.BeginFrame(unscaledDt);
        while (_posted.TryDequeue(out var work))
        {
            try { work(); } catch (Exception e) { Exceptions.Report(e, "posted work"); }
        }
        Lifecycle.RunPendingStarts();
        while (Time.TryBeginFixedStep())
        {
            Lifecycle.ForEachRunning("FixedUpdate", FixedUpdateCall);
            Scheduler.ResumeFixedStep();
            for (int i = 0; i < _systems.Count; i++) { long before = GC.GetAllocatedBytesForCurrentThread(); _systems[i].FixedStep(Time.FixedDeltaTime); _systemBytes[i] += GC.GetAllocatedBytesForCurrentThread() - before; }
            Time.EndFixedStep();
            Lifecycle.RunPendingStarts();
        }
        Ui.ProcessPointer();
        Lifecycle.RunPendingStarts();
        Lifecycle.ForEachRunning("Update", UpdateCall);
        Scheduler.ResumeAfterUpdate();
        for (int i = 0; i < _systems.Count; i++) { long before = GC.GetAllocatedBytesForCurrentThread(); _systems[i].AfterUpdate(); _systemBytes[i] += GC.GetAllocatedBytesForCurrentThread() - before; }
        Scenes.AdvanceLoads();
        Lifecycle.ForEachRunning("LateUpdate", LateUpdateCall);
    }

    public void RunGui()
    {
        Ui.Gui.BeginFrame();
        Lifecycle.ForEachRunning("OnGUI", GuiCall);
    }

    public void EndFrame()
    {
        Scheduler.ResumeEndOfFrame();
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedDestroys[i];
            if (due > Time.GameTime + 1e-6) continue;
            _delayedDestroys.RemoveAt(i);
            Destroy(obj);
        }
        for (int i = 0; i < _systems.Count; i++) { long before = GC.GetAllocatedBytesForCurrentThread(); _systems[i].EndOfFrame(); _systemBytes[i] += GC.GetAllocatedBytesForCurrentThread() - before; }
        Scenes.ApplyPending();
        Lifecycle.Compact();
        Input.EndFrame();
    }

    /// <summary>One whole frame, as a headless host runs it.</summary>
    public void Frame(float unscaledDt)
    {
        BeginFrame(unscaledDt);
        RunGui();
        EndFrame();
    }
}
