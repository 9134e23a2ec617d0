namespace DeadAxle.Engine.Core;

/// <summary>
/// Keeps every behaviour's lifecycle state and runs the per-frame calls in registration order.
/// Removal during iteration leaves a hole that is compacted after the frame, so no frame allocates.
/// </summary>
internal sealed class Lifecycle
{
    readonly World _world;
    readonly List<Behaviour?> _all = new();
    readonly List<Behaviour> _pendingStart = new();
    readonly List<Behaviour> _startBatch = new();
    int _holes;

    public Lifecycle(World world) { _world = world; }

    public int Count => _all.Count - _holes;

    public void Refresh(Behaviour b)
    {
        if (b.IsDestroyed) return;
        bool active = b.GameObject.ActiveInHierarchy;
        if (active && !b.Awoken)
        {
            b.Awoken = true;
            if (b.RegistryIndex < 0) { b.RegistryIndex = _all.Count; _all.Add(b); }
            _world.Call(b, "Awake", static x => x.Awake());
            if (b.IsDestroyed) return;
            active = b.GameObject.ActiveInHierarchy;
        }
        bool shouldBeEnabled = active && b.Enabled && b.Awoken;
        if (shouldBeEnabled && !b.EnabledState)
        {
            b.EnabledState = true;
            _world.Call(b, "OnEnable", static x => x.OnEnable());
            if (!b.Started && b.EnabledState) _pendingStart.Add(b);
        }
        else if (!shouldBeEnabled && b.EnabledState)
        {
            b.EnabledState = false;
            _world.Call(b, "OnDisable", static x => x.OnDisable());
            if (!b.GameObject.ActiveInHierarchy) _world.Scheduler.StopAll(b);
        }
    }

    public void Remove(Behaviour b)
    {
        if (b.EnabledState)
        {
            b.EnabledState = false;
            _world.Call(b, "OnDisable", static x => x.OnDisable());
        }
        _world.Scheduler.StopAll(b);
        _world.Scheduler.CancelInvoke(b, null);
        if (b.Awoken) _world.Call(b, "OnDestroy", static x => x.OnDestroy());
        if (b.RegistryIndex >= 0)
        {
            _all[b.RegistryIndex] = null;
            b.RegistryIndex = -1;
            _holes++;
        }
    }

    /// <summary>Start runs once for every enabled behaviour that has not started, before its first frame call.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startBatch)
            {
                // A behaviour disabled before its start is queued again when it is next enabled.
                if (b.Started || b.IsDestroyed || !b.EnabledState) continue;
                b.Started = true;
                _world.Call(b, "Start", static x => x.Start());
            }
        }
    }

    public void ForEachRunning(string where, Action<Behaviour> call)
    {
        // Count is read each pass so behaviours added this frame are seen once started.
        for (int i = 0; i < _all.Count; i++)
        {
            var b = _all[i];
            if (b == null || !b.EnabledState || !b.Started) continue;
            _world.Call(b, where, call);
        }
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _all.Count; r++)
        {
            var b = _all[r];
            if (b == null) continue;
            b.RegistryIndex = w;
            _all[w++] = b;
        }
        _all.RemoveRange(w, _all.Count - w);
        _holes = 0;
    }
}
