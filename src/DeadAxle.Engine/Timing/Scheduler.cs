/*
 * Steps enumerator-based routines and fires delayed calls to methods found by name, by polling two
 * lists. Start and Restart run a body to its first yield at once; Step turns the yielded value
 * into a flag, a wait or a frame number on the routine, and the three Resume passes read these to
 * decide when to step it again. Stopping and cancelling only mark an entry, because a pass may be
 * walking the list. Calls leave their list in ResumeAfterUpdate and routines leave theirs in
 * ResumeEndOfFrame.
 */
using System.Collections;
using System.Reflection;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Timing;

/// <summary>
/// Runs timed routines and delayed calls on the main thread. Routines resume after the frame
/// update (or in the fixed step / at the end of the frame, as their wait asks); delayed calls
/// fire in game time, so both stand still at time scale 0 unless they wait in real time.
/// </summary>
public sealed class Scheduler
{
    readonly World _world;
    readonly List<Routine> _routines = new();
    readonly List<DelayedCall> _calls = new();
    static readonly Dictionary<(Type, string), MethodInfo?> Operations = new();

    internal Scheduler(World world) { _world = world; }

    /// <summary>
    /// Counts list entries, so a routine that finished this frame is included until
    /// ResumeEndOfFrame prunes it.
    /// </summary>
    public int RunningCount => _routines.Count;

    sealed class DelayedCall
    {
        public required Behaviour Owner;
        public required string Operation;
        public double Due;
        /// <summary>
        /// Set by CancelInvoke and also when the call fires, so one sweep removes both.
        /// </summary>
        public bool Cancelled;
    }

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // Refused only when both are false: a disabled behaviour on an active object can still
        // start routines.
        if (!owner.IsActiveAndEnabled && !owner.GameObject.ActiveInHierarchy)
        {
            _world.Log.Warn($"Routine not started: '{owner.GameObject.Name}' is inactive.");
            r.IsDone = true;
            return r;
        }
        r.Listed = true;
        _routines.Add(r);
        Step(r); // runs to its first wait at once
        return r;
    }

    /// <summary>Runs a routine made once (made finished) again from the top of its body, rewound by the caller, whether it had finished or not.</summary>
    internal void Restart(Routine r)
    {
        if (!r.Owner.IsActiveAndEnabled && !r.Owner.GameObject.ActiveInHierarchy)
        {
            _world.Log.Warn($"Routine not started: '{r.Owner.GameObject.Name}' is inactive.");
            r.IsDone = true;
            return;
        }
        r.Rewind();
        // A routine that finished this frame may still be listed; a second entry would let one
        // pass step it twice.
        if (!r.Listed) { r.Listed = true; _routines.Add(r); }
        Step(r);
    }

    public void Stop(Routine r) { r.IsDone = true; }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsDone = true;
    }

    public void Invoke(Behaviour owner, string operation, float seconds)
    {
        // Looked up now so that a wrong name throws at the caller, and the lookup at firing time
        // cannot give null.
        if (Resolve(owner.GetType(), operation) == null)
            throw new MissingMethodException(owner.GetType().Name, operation);
        _calls.Add(new DelayedCall { Owner = owner, Operation = operation, Due = _world.Time.GameTime + Math.Max(0f, seconds) });
    }

    public void CancelInvoke(Behaviour owner, string? operation)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (operation == null || c.Operation == operation)) c.Cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string operation)
    {
        foreach (var c in _calls) if (!c.Cancelled && c.Owner == owner && c.Operation == operation) return true;
        return false;
    }

    /// <summary>After the frame update: due delayed calls, then routines whose wait is over.</summary>
    internal void ResumeAfterUpdate()
    {
        var now = _world.Time.GameTime;
        // Walks by index because an operation may add calls, which would break a foreach; one
        // added with zero delay is already due and fires in this same pass.
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.Due > now + 1e-6) continue;
            // Marked before the call, so IsInvoking no longer counts it while the operation runs.
            c.Cancelled = true;
            if (c.Owner.IsDestroyed) continue;
            var m = Resolve(c.Owner.GetType(), c.Operation)!;
            _world.Call(c.Owner, c.Operation, b => m.Invoke(b, null));
        }
        _calls.RemoveAll(static c => c.Cancelled);

        var clock = _world.Time;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            // A null yielded in frame 10 sets ResumeFrame to 11, so a routine started during this
            // pass is not stepped again until the next frame.
            if (r.IsDone || r.AtEndOfFrame || r.AtFixedStep || r.ResumeFrame > clock.FrameCount) continue;
            if (r.WaitingFor != null && !r.WaitingFor.IsDone) continue;
            if (r.Waiting != null && !r.Waiting.IsOver(clock)) continue;
            Step(r);
        }
    }

    internal void ResumeFixedStep()
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !r.AtFixedStep) continue;
            // Cleared before stepping, since the body may yield the same wait again and set the
            // flag anew.
            r.AtFixedStep = false;
            Step(r);
        }
    }

    internal void ResumeEndOfFrame()
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !r.AtEndOfFrame) continue;
            r.AtEndOfFrame = false;
            Step(r);
        }
        // Closes the gaps in place and keeps the order: from A, finished B, C, the C moves to slot
        // 1, kept ends at 2 and the last slot is cut. Clearing Listed lets Restart add the routine
        // again.
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) r.Listed = false;
            else _routines[kept++] = r;
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    void Step(Routine r)
    {
        r.Waiting = null;
        r.WaitingFor = null;
        while (!r.IsDone)
        {
            if (r.Owner.IsDestroyed) { r.IsDone = true; return; }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _world.Exceptions.Report(e, $"{r.Owner.GetType().Name} routine on '{r.Owner.GameObject.Name}'");
                r.IsDone = true;
                return;
            }
            if (!moved)
            {
                // A finished nested body hands control back to the one that yielded it, which goes
                // on in this same step.
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsDone = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.ResumeFrame = _world.Time.FrameCount + 1;
                    return;
                // This and the fixed-step case come before Wait, their base class: they resume by
                // flag in their own pass, not through IsOver.
                case WaitForEndOfFrame:
                    r.AtEndOfFrame = true;
                    return;
                case WaitForFixedUpdate:
                    r.AtFixedStep = true;
                    return;
                case Wait w:
                    w.Begin(_world.Time);
                    r.Waiting = w;
                    // A wait already over still yields the rest of this frame.
                    r.ResumeFrame = _world.Time.FrameCount + 1;
                    return;
                case Routine other:
                    r.WaitingFor = other;
                    // The current frame, not the next: if the other routine finishes before this
                    // one is reached in the pass, this one resumes in the same frame.
                    r.ResumeFrame = _world.Time.FrameCount;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.ResumeFrame = _world.Time.FrameCount + 1;
                    return;
            }
        }
    }

    static MethodInfo? Resolve(Type type, string operation)
    {
        lock (Operations)
        {
            if (Operations.TryGetValue((type, operation), out var m)) return m;
            // Finds parameterless instance methods, private ones included, but not those declared
            // private in a base class. A miss is cached as null too.
            m = type.GetMethod(operation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            Operations[(type, operation)] = m;
            return m;
        }
    }
}
