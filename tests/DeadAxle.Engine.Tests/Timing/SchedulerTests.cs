using System.Collections;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Timing;

namespace DeadAxle.Engine.Tests.Timing;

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
        public IEnumerator Nested() { yield return GameSeconds(0.5f); Mark("after-nested"); }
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
        Assert.Equal(new[] { "real" }, w.Marks.Select(m => m.what));
        Assert.Equal(0, w.LevelLoads);

        world.Time.TimeScale = 1f;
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
        world.RunSeconds(2.95f);
        Assert.Equal(0, w.LevelLoads);
        Assert.True(w.IsInvoking(nameof(Waiter.LevelLoad)));
        world.RunSeconds(0.1f);
        Assert.Equal(1, w.LevelLoads);
        world.RunSeconds(3f);
        Assert.Equal(1, w.LevelLoads);
    }

    [Fact]
    public void Delayed_call_of_an_unknown_operation_is_refused_at_once()
        => Assert.Throws<MissingMethodException>(() => Make().Item2.Invoke("NoSuchThing", 1f));

    [Fact]
    public void Condition_and_nested_waits_resume_when_due()
    {
        var (world, w) = Make();
        w.StartRoutine(w.Condition());
        w.StartRoutine(w.Nested());
        world.RunSeconds(0.6f);
        Assert.Equal(new[] { "game", "after-nested" }, w.Marks.Select(m => m.what));
        w.Flag = true;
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
        Assert.Equal(0, world.Scheduler.RunningCount);
    }
}
