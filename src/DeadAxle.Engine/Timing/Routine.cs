using System.Collections;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Timing;

/// <summary>A running timed routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Wait? Waiting;
    internal Routine? WaitingFor;
    internal int ResumeFrame;
    internal bool AtEndOfFrame;
    internal bool AtFixedStep;

    internal Routine(Behaviour owner, IEnumerator body) { Owner = owner; Stack.Push(body); }

    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }
}
