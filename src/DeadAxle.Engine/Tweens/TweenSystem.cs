using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Tweens;

/// <summary>
/// Scale, rotate and move tweens of scene objects, run after the frame update on game time, so they
/// stand still at time scale 0 (unless set to real time). A tween of a destroyed object ends; one
/// of an inactive object waits until it is active again. One per world: <see cref="For"/>.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    readonly World _world;
    readonly List<Tween> _tweens = new();
    readonly List<Tween> _finished = new();

    TweenSystem(World world) { _world = world; }

    public static TweenSystem For(World world)
    {
        var s = world.GetSystem<TweenSystem>();
        if (s != null) return s;
        s = new TweenSystem(world);
        world.AddSystem(s);
        return s;
    }

    public int Count => _tweens.Count;

    /// <summary>Scales to <paramref name="target"/> (local scale) over <paramref name="seconds"/>.</summary>
    public Tween Scale(GameObject obj, Vector3 target, float seconds) => Add(new Tween(this, obj, TweenKind.Scale, seconds, false) { To = target });
    /// <summary>Scales at <paramref name="rate"/> scale units per second.</summary>
    public Tween ScaleAtRate(GameObject obj, Vector3 target, float rate) => Add(new Tween(this, obj, TweenKind.Scale, rate, true) { To = target });

    /// <summary>Turns about an axis (of its parent's space, or the world's) to <paramref name="angle"/> degrees.</summary>
    public Tween Rotate(GameObject obj, Vector3 axis, float angle, float seconds, bool worldSpace = false)
        => Add(new Tween(this, obj, TweenKind.Rotate, seconds, false) { Axis = Vector3.Normalize(axis), To = new Vector3(angle, 0, 0), WorldSpace = worldSpace });
    /// <summary>Turns at <paramref name="rate"/> degrees per second.</summary>
    public Tween RotateAtRate(GameObject obj, Vector3 axis, float angle, float rate, bool worldSpace = false)
        => Add(new Tween(this, obj, TweenKind.Rotate, rate, true) { Axis = Vector3.Normalize(axis), To = new Vector3(angle, 0, 0), WorldSpace = worldSpace });

    public Tween Move(GameObject obj, Vector3 worldTarget, float seconds) => Add(new Tween(this, obj, TweenKind.Move, seconds, false) { To = worldTarget });
    public Tween MoveAtRate(GameObject obj, Vector3 worldTarget, float rate) => Add(new Tween(this, obj, TweenKind.Move, rate, true) { To = worldTarget });
    public Tween MoveLocal(GameObject obj, Vector3 localTarget, float seconds) => Add(new Tween(this, obj, TweenKind.MoveLocal, seconds, false) { To = localTarget });
    public Tween MoveLocalAtRate(GameObject obj, Vector3 localTarget, float rate) => Add(new Tween(this, obj, TweenKind.MoveLocal, rate, true) { To = localTarget });
    /// <summary>Moves an interface rectangle's anchored position (canvas units).</summary>
    public Tween MoveAnchored(GameObject obj, Vector2 target, float seconds) => Add(new Tween(this, obj, TweenKind.MoveAnchored, seconds, false) { To = new Vector3(target, 0) });

    /// <summary>Ends every tween of this object (no completion calls).</summary>
    public void Cancel(GameObject obj)
    {
        foreach (var t in _tweens) if (t.Target == obj) t.IsDone = true;
    }

    public bool IsTweening(GameObject obj)
    {
        foreach (var t in _tweens) if (t.Target == obj && !t.IsDone) return true;
        return false;
    }

    Tween Add(Tween t) { _tweens.Add(t); return t; }

    void IFrameSystem.AfterUpdate() => Advance();

    void IFrameSystem.SceneUnloading(Scene scene)
    {
        foreach (var t in _tweens) if (t.Target.Scene == scene) t.IsDone = true;
    }

    /// <summary>Moves every tween on by this frame's time.</summary>
    internal void Advance()
    {
        float gameDt = _world.Time.DeltaTime, realDt = _world.Time.UnscaledDeltaTime;
        // Index loop: a completion callback may start new tweens, which run from the next frame.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.IsDone) continue;
            if (t.Target.IsDestroyed) { t.IsDone = true; continue; }
            if (!t.Target.ActiveInHierarchy) continue;
            float dt = t.UseRealTime ? realDt : gameDt;
            if (t.DelayLeft > 0f)
            {
                t.DelayLeft -= dt;
                if (t.DelayLeft > 0f) continue;
                dt = -t.DelayLeft;
                t.DelayLeft = 0f;
            }
            if (!t.Began) t.Begin();
            if (dt <= 0f && t.Duration > 0f) continue;
            Step(t, dt);
        }
        for (int i = _tweens.Count - 1; i >= 0; i--)
        {
            var t = _tweens[i];
            if (!t.IsDone) continue;
            _tweens.RemoveAt(i);
        }
        if (_finished.Count == 0) return;
        foreach (var t in _finished) Complete(t);
        _finished.Clear();
    }

    void Step(Tween t, float dt)
    {
        t.Elapsed += dt;
        // Whole runs that fit into this step (a very short tween may finish several).
        for (int guard = 0; guard < 64; guard++)
        {
            if (t.Duration > 0f && t.Elapsed < t.Duration)
            {
                float p = t.Elapsed / t.Duration;
                t.Apply(Easing.Apply(t.Ease, t.Forward ? p : 1f - p));
                return;
            }
            // End of a run.
            t.Apply(t.Forward ? 1f : 0f);
            t.Elapsed = t.Duration > 0f ? t.Elapsed - t.Duration : 0f;
            if (t.Loop == TweenLoop.None || t.LoopsLeft == 0 || (t.LoopsLeft > 0 && --t.LoopsLeft == 0))
            {
                t.IsDone = true;
                _finished.Add(t);
                return;
            }
            if (t.Loop == TweenLoop.PingPong) t.Forward = !t.Forward;
            else t.Apply(0f);
            if (t.Duration <= 0f) return;
        }
    }

    void Complete(Tween t)
    {
        try { t.CompleteAction?.Invoke(); }
        catch (Exception e) { _world.Exceptions.Report(e, $"tween completion on '{t.Target.Name}'"); }
        if (t.CompleteReceiver != null && t.CompleteOperation != null && !t.CompleteReceiver.IsDestroyed)
            t.CompleteReceiver.GameObject.SendMessage(t.CompleteOperation);
    }
}

/// <summary>Shortcuts so behaviours read <c>gameObject.ScaleTo(...)</c>.</summary>
public static class TweenExtensions
{
    public static TweenSystem Tweens(this World world) => TweenSystem.For(world);
}
