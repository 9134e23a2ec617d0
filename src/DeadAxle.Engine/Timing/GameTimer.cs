using System.Collections;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Timing;

/// <summary>
/// A timed step made once and started as often as needed: <see cref="Seconds"/> of game time after
/// <see cref="Start"/> it calls its operation, and again every <see cref="Seconds"/> when it repeats.
/// It runs as one of its owner's routines (deactivating the owner ends it, an exception in the
/// operation is reported and ends it), but starting it again makes nothing: a pooled object's
/// timers are started at every spawn all game long.
/// </summary>
public sealed class GameTimer
{
    readonly Behaviour _owner;
    readonly Action _elapsed;
    readonly Steps _steps;
    readonly Routine _routine;

    /// <param name="owner">whose routine it is</param>
    /// <param name="seconds">game time from the start to the call, and between calls when repeating</param>
    /// <param name="elapsed">the operation called</param>
    /// <param name="repeat">call it again every <paramref name="seconds"/> until stopped</param>
    public GameTimer(Behaviour owner, float seconds, Action elapsed, bool repeat = false)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a timer waits a finite, non-negative time");
        _owner = owner;
        _elapsed = elapsed;
        Seconds = seconds;
        Repeats = repeat;
        _steps = new Steps(this, new WaitForSeconds(seconds));
        // Made with its owner (a pooled object's timers when the pool is filled), finished until started.
        _routine = new Routine(owner, _steps) { IsDone = true };
    }

    public float Seconds { get; }
    public bool Repeats { get; }
    public bool IsRunning => !_routine.IsDone;

    /// <summary>Starts the wait from now; a timer already waiting starts its wait over.</summary>
    public void Start()
    {
        if (_steps.Calling)
        {
            // From its own operation: the step under way waits again once the call returns.
            _steps.Again = true;
            _routine.IsDone = false;
            return;
        }
        _steps.Reset();
        _owner.World.Scheduler.Restart(_routine);
    }

    public void Stop()
    {
        _steps.Again = false;
        _routine.IsDone = true;
    }

    /// <summary>The routine's body: the wait, then the call; rewound for every start.</summary>
    sealed class Steps : IEnumerator
    {
        readonly GameTimer _timer;
        readonly WaitForSeconds _wait;
        bool _waited;
        public bool Calling, Again;

        public Steps(GameTimer timer, WaitForSeconds wait) { _timer = timer; _wait = wait; }

        public object Current => _wait;

        public bool MoveNext()
        {
            if (!_waited) { _waited = true; return true; }
            Again = false;
            Calling = true;
            try { _timer._elapsed(); }
            finally { Calling = false; }
            // Stopped in the call: done, unless started again after that.
            return _timer.Repeats ? _timer.IsRunning || Again : Again;
        }

        public void Reset() { _waited = false; Again = false; }
    }
}
