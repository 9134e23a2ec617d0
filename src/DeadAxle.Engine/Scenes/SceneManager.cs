using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Scenes;

/// <summary>The handle of an asynchronous load: progress grows towards 1, then done.</summary>
public sealed class AsyncLoad
{
    internal AsyncLoad(SceneEntry target) { Target = target; }
    internal SceneEntry Target { get; }
    internal bool ReadyToSwap;
    internal int DoneFrame;
    public string SceneName => Target.Name;
    /// <summary>0 to 0.9 while loading; 1 once the new scene has replaced the old.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Loads scenes: at once (applied at the end of the current frame) or asynchronously (progress
/// over <see cref="AsyncLoadSeconds"/> of real time; the new scene replaces the old only when done).
/// </summary>
public sealed class SceneManager
{
    readonly World _world;
    readonly List<AsyncLoad> _loads = new();
    SceneEntry? _pendingImmediate;

    internal SceneManager(World world) { _world = world; }

    public SceneCatalog Catalog { get; set; } = new();
    /// <summary>How long an asynchronous load takes, in real seconds.</summary>
    public float AsyncLoadSeconds { get; set; } = 0.6f;
    public int ActiveIndex => _world.ActiveScene.Index;
    public string ActiveName => _world.ActiveScene.Name;
    /// <summary>Raised after a new scene is live.</summary>
    public event Action<Scene>? SceneLoaded;
    public int LoadCount { get; private set; }

    public void LoadScene(string name) => _pendingImmediate = Entry(Catalog.ByName(name), name);
    public void LoadScene(int index) => _pendingImmediate = Entry(Catalog.ByIndex(index), $"#{index}");

    public AsyncLoad LoadSceneAsync(string name)
    {
        var load = new AsyncLoad(Entry(Catalog.ByName(name), name));
        _loads.Add(load);
        return load;
    }

    public AsyncLoad LoadSceneAsync(int index)
    {
        var load = new AsyncLoad(Entry(Catalog.ByIndex(index), $"#{index}"));
        _loads.Add(load);
        return load;
    }

    static SceneEntry Entry(SceneEntry? e, string asked)
        => e ?? throw new ArgumentException($"Scene '{asked}' is not in the catalogue.");

    /// <summary>Loads right now, outside the frame (start-up, tests).</summary>
    public void LoadNow(string name) => Swap(Entry(Catalog.ByName(name), name));
    public void LoadNow(int index) => Swap(Entry(Catalog.ByIndex(index), $"#{index}"));

    internal void AdvanceLoads()
    {
        if (_loads.Count == 0) return;
        // Loads run one after the other, in the order asked.
        var load = _loads[0];
        if (load.IsDone) return;
        if (load.ReadyToSwap)
        {
            // Done is reported for one whole frame before the swap, so the caller sees its bar full.
            load.Progress = 1f;
            load.IsDone = true;
            load.DoneFrame = _world.Time.FrameCount;
            return;
        }
        float step = AsyncLoadSeconds <= 0 ? 1f : _world.Time.UnscaledDeltaTime / AsyncLoadSeconds * 0.9f;
        load.Progress = MathF.Min(0.9f, load.Progress + step);
        if (load.Progress >= 0.9f) load.ReadyToSwap = true;
    }

    internal void ApplyPending()
    {
        if (_pendingImmediate != null)
        {
            var e = _pendingImmediate;
            _pendingImmediate = null;
            Swap(e);
            return;
        }
        if (_loads.Count > 0 && _loads[0].IsDone && _loads[0].DoneFrame < _world.Time.FrameCount)
        {
            var load = _loads[0];
            _loads.RemoveAt(0);
            Swap(load.Target);
        }
    }

    void Swap(SceneEntry e)
    {
        _world.MakeRunning();
        LoadCount++;
        _world.Log.Info($"scene: {e.Name}");
        _world.ReplaceActiveScene(e.Name, e.Index, e.Build);
        SceneLoaded?.Invoke(_world.ActiveScene);
    }
}
