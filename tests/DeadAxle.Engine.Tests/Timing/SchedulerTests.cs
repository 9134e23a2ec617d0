/*
 * Tests routines, delayed calls and GameTimer by running frames and looking at what was recorded
 * and when. Waiter holds the routines and the target for calls by name; Ticking owns one timer and
 * notes the game time of each call. Make and MakeTicking run a frame before returning, so a test
 * starts its waits on components that have already been through one. Waits are checked just before
 * and just after they fall due.
 */
using System.Collections;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Timing;

namespace DeadAxle.Engine.Tests.Timing;

[Collection(nameof(AllocationCollection))]
public class SchedulerTests
{
    sealed class Waiter : Behaviour
    {
        public readonly List<(string what, double game, double real)> Marks = new();
        public bool Flag;
        public int LevelLoads;
        void Mark(string what) => Marks.Add((what, World.Time.GameTime, World.Time.RealTime));

        public IEnumerator GameSeconds(float s) { yield return new WaitForSeconds(s); Mark("game"); }
        public IEnumerator RealSeconds(float s) { yield return new WaitForSecondsRealtime(s); Mark("real"); }
        public IEnumerator Condition() { yield return new WaitUntil(() => Flag); Mark("condition"); }
        /// <summary>
        /// Yielding another routine waits for it to finish, so "game" is marked before
        /// "after-nested".
        /// </summary>
        public IEnumerator Nested() { yield return GameSeconds(0.5f); Mark("after-nested"); }
        /// <summary>
        /// Reached by name through Invoke, which is why the tests pass nameof of this method.
        /// </summary>
        public void LevelLoad() => LevelLoads++;
    }

    static (World, Waiter) Make()
    {
        Waiter? w = null;
        var world = TestWorld.With((wd, _) => w = wd.CreateObject("w").AddComponent<Waiter>());
        world.Frame(Frames.Dt);
        return (world, w!);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Game_time_waits_follow_the_time_scale(float scale)
    {
        var (world, w) = Make();
        world.Time.TimeScale = scale;
        w.StartRoutine(w.GameSeconds(1f));
        // Dividing by the scale keeps the game time equal in both cases: at 0.5, 1.8 s of frames
        // are 0.9 game seconds, and 0.4 s more bring it to 1.1.
        world.RunSeconds(0.9f / scale);
        Assert.Empty(w.Marks);
        world.RunSeconds(0.2f / scale);
        Assert.Single(w.Marks);
    }

    [Fact]
    public void At_time_scale_zero_game_waits_and_delayed_calls_stand_still_while_real_waits_go_on()
    {
        var (world, w) = Make();
        world.Time.TimeScale = 0f;
        w.StartRoutine(w.GameSeconds(1f));
        w.StartRoutine(w.RealSeconds(1f));
        w.Invoke(nameof(Waiter.LevelLoad), 1f);
        double gameBefore = world.Time.GameTime;
        world.RunSeconds(5f);
        Assert.Equal(gameBefore, world.Time.GameTime);
        // Five real seconds finish the 1 s real wait, while the equally long game wait and delayed
        // call haven't advanced.
        Assert.Equal(new[] { "real" }, w.Marks.Select(m => m.what));
        Assert.Equal(0, w.LevelLoads);

        world.Time.TimeScale = 1f;
        // The held waits need their full second from here, so 1.1 s finishes both.
        world.RunSeconds(1.1f);
        Assert.Equal(new[] { "real", "game" }, w.Marks.Select(m => m.what));
        Assert.Equal(1, w.LevelLoads);
    }

    [Fact]
    public void No_fixed_steps_run_while_time_stands_still()
    {
        var (world, _) = Make();
        int steps = 0;
        var counter = world.CreateObject("c").AddComponent<FixedCounter>();
        world.Time.TimeScale = 0f;
        world.RunSeconds(1f);
        steps = counter.Steps;
        Assert.Equal(0, steps);
        world.Time.TimeScale = 1f;
        world.RunSeconds(1f);
        // One second holds 1 / 0.02 = 50 steps; one either way allows for the remainder at the
        // ends.
        Assert.InRange(counter.Steps, 49, 51); // 0.02 s steps
    }

    sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void Delayed_call_fires_once_at_its_time_in_game_seconds()
    {
        var (world, w) = Make();
        w.Invoke(nameof(Waiter.LevelLoad), 3f);
        // Stops 0.05 s short of the 3 s; the next run passes the due time, and the last shows that
        // the call doesn't repeat.
        world.RunSeconds(2.95f);
        Assert.Equal(0, w.LevelLoads);
        Assert.True(w.IsInvoking(nameof(Waiter.LevelLoad)));
        world.RunSeconds(0.1f);
        Assert.Equal(1, w.LevelLoads);
        world.RunSeconds(3f);
        Assert.Equal(1, w.LevelLoads);
    }

    /// <summary>
    /// The name is looked up when Invoke is called, so a wrong one fails there and not a second
    /// later.
    /// </summary>
    [Fact]
    public void Delayed_call_of_an_unknown_operation_is_refused_at_once()
        => Assert.Throws<MissingMethodException>(() => Make().Item2.Invoke("NoSuchThing", 1f));

    [Fact]
    public void Condition_and_nested_waits_resume_when_due()
    {
        var (world, w) = Make();
        w.StartRoutine(w.Condition());
        w.StartRoutine(w.Nested());
        // Long enough for the nested 0.5 s, while the condition still waits because Flag is false.
        world.RunSeconds(0.6f);
        Assert.Equal(new[] { "game", "after-nested" }, w.Marks.Select(m => m.what));
        w.Flag = true;
        // A single frame must be enough to notice the changed flag.
        world.Frame(Frames.Dt);
        Assert.Equal("condition", w.Marks.Last().what);
    }

    [Fact]
    public void Destroying_the_owner_ends_its_routines_and_calls()
    {
        var (world, w) = Make();
        w.StartRoutine(w.GameSeconds(0.5f));
        w.Invoke(nameof(Waiter.LevelLoad), 0.5f);
        world.Destroy(w.GameObject);
        world.RunSeconds(1f);
        Assert.Empty(w.Marks);
        Assert.Equal(0, w.LevelLoads);
        // Besides doing nothing visible, the ended routines must also be gone from the scheduler.
        Assert.Equal(0, world.Scheduler.RunningCount);
    }

    sealed class Ticking : Behaviour
    {
        public GameTimer? Timer;
        /// <summary>
        /// Room for 16 calls is reserved so that adding to the list doesn't allocate during the
        /// allocation test.
        /// </summary>
        public readonly List<double> Calls = new(16);
        public Action<Ticking>? OnCall;
        public void Make(float seconds, bool repeat) => Timer = new GameTimer(this, seconds, Tick, repeat);
        /// <summary>
        /// The time is recorded before the hook runs, so a call counts even when the hook throws.
        /// </summary>
        void Tick() { Calls.Add(World.Time.GameTime); OnCall?.Invoke(this); }
    }

    static (World, Ticking) MakeTicking(float seconds, bool repeat)
    {
        var (world, w) = Make();
        var t = w.GameObject.AddComponent<Ticking>();
        t.Make(seconds, repeat);
        world.Frame(Frames.Dt);
        return (world, t);
    }

    [Theory]
    [InlineData(1f, false, 0.95f, 0)]
    [InlineData(1f, false, 1.05f, 1)]
    [InlineData(1f, false, 5f, 1)]
    [InlineData(1f, true, 3.5f, 3)]
    [InlineData(0f, false, 0.1f, 1)] // a zero wait still yields the rest of its frame
    public void A_timer_calls_after_its_seconds_once_or_every_time_they_pass(float seconds, bool repeat, float run, int calls)
    {
        var (world, t) = MakeTicking(seconds, repeat);
        double start = world.Time.GameTime;
        t.Timer!.Start();
        // Start never calls back by itself, not even for a wait of zero.
        Assert.Empty(t.Calls);
        world.RunSeconds(run);
        Assert.Equal(calls, t.Calls.Count);
        // Call i is due at seconds * (i + 1) and may come at most one frame late. The bound
        // doesn't widen with i, so a repeating timer must not add up its lateness.
        for (int i = 0; i < calls; i++) Assert.InRange(t.Calls[i] - start, seconds * (i + 1) - 1e-4, seconds * (i + 1) + Frames.Dt + 1e-4);
        // Only a one-shot that has fired is at rest; a repeating timer or one still waiting is
        // running.
        Assert.Equal(repeat || calls == 0, t.Timer.IsRunning);
    }

    [Fact]
    public void Starting_a_waiting_timer_starts_its_wait_over()
    {
        var (world, t) = MakeTicking(1f, false);
        t.Timer!.Start();
        world.RunSeconds(0.7f);
        t.Timer.Start();
        // 1.4 s have passed since the first start but only 0.7 since the second. The next 0.4
        // bring that to 1.1, past the 1 s wait.
        world.RunSeconds(0.7f);
        Assert.Empty(t.Calls);
        world.RunSeconds(0.4f);
        Assert.Single(t.Calls);
    }

    [Theory]
    [InlineData("stop", 1)]        // a repeating timer stopped in its own call ends
    [InlineData("stop-start", 3)]  // stopped and started again in it, it goes on
    [InlineData("start", 3)]       // a one-shot started again in its own call waits again
    public void A_timer_can_be_stopped_or_started_from_its_own_call(string what, int calls)
    {
        // Only "start" uses a one-shot. Where the timer goes on, 1.6 s hold three calls, at about
        // 0.5, 1.0 and 1.5.
        var (world, t) = MakeTicking(0.5f, repeat: what != "start");
        t.OnCall = x =>
        {
            // "stop-start" matches both tests, so it stops first and then starts.
            if (what.StartsWith("stop")) x.Timer!.Stop();
            if (what.EndsWith("start")) x.Timer!.Start();
        };
        t.Timer!.Start();
        world.RunSeconds(1.6f);
        Assert.Equal(calls, t.Calls.Count);
    }

    [Fact]
    public void Deactivating_the_owner_ends_its_timer_and_starting_it_again_allocates_nothing()
    {
        var (world, t) = MakeTicking(0.2f, repeat: false);
        var go = t.GameObject;
        long before = 0;
        for (int i = 0; i < 6; i++)
        {
            // Two rounds run unmeasured, so that one-time costs such as compiling methods on first
            // use stay out of the count.
            if (i == 2) before = GC.GetAllocatedBytesForCurrentThread();
            t.Timer!.Start();
            world.RunSeconds(0.1f);
            go.SetActive(false); // mid-wait, as a pooled object goes back to its pool
            // Runs past the moment the interrupted wait would have ended; no call may come from
            // it.
            world.RunSeconds(0.3f);
            go.SetActive(true);
            // Reactivating doesn't resume the wait, so the timer is started again. This second
            // wait is the one that completes, giving one call for each of the 6 rounds.
            t.Timer.Start();
            world.RunSeconds(0.3f);
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(6, t.Calls.Count); // only the waits that ran to the end
        Assert.Equal(0, made);
        Assert.False(t.Timer!.IsRunning);
    }

    [Fact]
    public void An_exception_in_a_timers_call_is_reported_and_ends_it()
    {
        var (world, t) = MakeTicking(0.2f, repeat: true);
        t.OnCall = _ => throw new InvalidOperationException("boom");
        t.Timer!.Start();
        world.RunSeconds(1f);
        // A second would hold several 0.2 s waits, so a single call shows that the exception ended
        // the repetition.
        Assert.Single(t.Calls);
        Assert.Contains(world.Exceptions.Items, e => e.Message == "boom");
        Assert.False(t.Timer.IsRunning);
        t.OnCall = null;
        t.Timer.Start();
        world.RunSeconds(0.5f);
        // One call from before the exception plus two after the restart, at about 0.2 and 0.4 s.
        Assert.Equal(3, t.Calls.Count);
    }
}
