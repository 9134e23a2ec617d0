using System.Collections;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Timing;

/// <summary>A running timed routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    readonly IEnumerator _body;
    internal Wait? Waiting;
    internal Routine? WaitingFor;
    internal int ResumeFrame;
    internal bool AtEndOfFrame;
    internal bool AtFixedStep;
    /// <summary>In the scheduler's list (a finished routine stays there until the end of the frame).</summary>
    internal bool Listed;

    internal Routine(Behaviour owner, IEnumerator body) { Owner = owner; _body = body; Stack.Push(body); }

    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }

    /// <summary>Back to the top of its body, which has been rewound, to run again.</summary>
    internal void Rewind()
    {
        Stack.Clear();
        Stack.Push(_body);
        Waiting = null;
        WaitingFor = null;
        AtEndOfFrame = AtFixedStep = false;
        IsDone = false;
    }
}
