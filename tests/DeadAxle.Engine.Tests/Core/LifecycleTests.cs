/*
 * Pins down the order in which a world calls its behaviours, from creation through frames,
 * deactivation, failure and scene change. Recorder writes a word to its log in each callback, and
 * the tests compare whole logs, so an extra or missing call fails as surely as a misplaced one.
 * Worlds are built through a one-scene catalog by WorldWith, and logs are often cleared between
 * steps so that each comparison covers one stretch only.
 */
using System.Collections;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Scenes;
using DeadAxle.Engine.Timing;

namespace DeadAxle.Engine.Tests.Core;

public class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
        public List<string> Log = new();
        public string Id = "";
        /// <summary>
        /// Id is read at the moment of the call, which lets a test see whether a field was set
        /// before a callback ran.
        /// </summary>
        void Add(string s) => Log.Add(Id + s);
        protected internal override void Awake() => Add("awake");
        protected internal override void OnEnable() => Add("enable");
        protected internal override void Start() => Add("start");
        protected internal override void FixedUpdate() => Add("fixed");
        /// <summary>
        /// The flag is cleared before the routine starts, so setting it once starts exactly one
        /// routine.
        /// </summary>
        protected internal override void Update() { Add("update"); if (Routine) { Routine = false; StartRoutine(Body()); } }
        protected internal override void LateUpdate() => Add("late");
        protected internal override void OnGUI() => Add("gui");
        protected internal override void OnDisable() => Add("disable");
        protected internal override void OnDestroy() => Add("destroy");
        public bool Routine;
        /// <summary>
        /// One yield of each kind, with a mark on either side, shows where in the frame each wait
        /// resumes.
        /// </summary>
        IEnumerator Body()
        {
            Add("routine-begin");
            yield return null;
            Add("routine-frame");
            yield return WaitForEndOfFrame.Instance;
            Add("routine-eof");
        }
    }

    static World WorldWith(Action<World, Scene> build)
    {
        var w = new World();
        w.Scenes.Catalog = new SceneCatalog().Add("s", build);
        // Loads at once, so the callback has run when this returns and its captured variables can
        // be used.
        w.Scenes.LoadNow("s");
        return w;
    }

    [Fact]
    public void One_documented_order_from_creation_through_a_frame()
    {
        Recorder? r = null;
        var w = WorldWith((world, _) => r = world.CreateObject("a").AddComponent<Recorder>());
        // Waking and enabling belong to loading. Start does not: it waits for the first frame, as
        // the next comparison shows.
        Assert.Equal(new[] { "awake", "enable" }, r!.Log);
        r.Log.Clear();
        r.Routine = true;
        w.Frame(0.02f);
        // The new routine reaches its first yield within the same frame, after Update and before
        // LateUpdate.
        Assert.Equal(new[] { "start", "fixed", "update", "routine-begin", "late", "gui" }, r.Log);
        r.Log.Clear();
        w.Frame(0.02f);
        // The null wait resumes after the next Update, and the end-of-frame wait after OnGUI in
        // that same frame, so both marks appear in one log.
        Assert.Equal(new[] { "fixed", "update", "routine-frame", "late", "gui", "routine-eof" }, r.Log);
    }

    [Fact]
    public void Fields_set_by_the_builder_are_seen_in_awake()
    {
        string? seen = null;
        var w = WorldWith((world, _) =>
        {
            var b = world.CreateObject("a").AddComponent<Recorder>();
            // Set after AddComponent has returned, yet the first log entry already carries it.
            // Awake is therefore held back until the builder is done, and builders may fill in
            // fields freely.
            b.Id = "x:";
        });
        var rec = w.Find("a")!.GetComponent<Recorder>()!;
        seen = rec.Log[0];
        Assert.Equal("x:awake", seen);
    }

    [Fact]
    public void Deactivation_ends_routines_and_reactivation_does_not_awake_or_start_again()
    {
        Recorder? r = null;
        var w = WorldWith((world, _) => r = world.CreateObject("a").AddComponent<Recorder>());
        // Gets Start out of the way, so that a second one would show up later.
        w.Frame(0.02f);
        r!.Routine = true;
        w.Frame(0.02f);
        // The routine is now waiting at its first yield, which makes it a live one to end.
        Assert.Equal(1, w.Scheduler.RunningCount);
        r.Log.Clear();
        r.GameObject.SetActive(false);
        w.Frame(0.02f);
        Assert.Equal(new[] { "disable" }, r.Log);
        Assert.Equal(0, w.Scheduler.RunningCount);
        r.GameObject.SetActive(true);
        w.Frame(0.02f);
        // The log was not cleared after deactivation, so this is everything since: one enable,
        // with no second awake or start, and no further mark from the ended routine.
        Assert.Equal(new[] { "disable", "enable", "fixed", "update", "late", "gui" }, r.Log);
    }

    [Fact]
    public void Inactive_object_wakes_when_first_activated()
    {
        Recorder? r = null;
        var w = WorldWith((world, _) =>
        {
            var go = world.CreateObject("a");
            // Switched off before the component is added, so the behaviour has never been active
            // and none of its callbacks may run yet.
            go.SetActive(false);
            r = go.AddComponent<Recorder>();
        });
        w.Frame(0.02f);
        Assert.Empty(r!.Log);
        r.GameObject.SetActive(true);
        w.Frame(0.02f);
        Assert.Equal(new[] { "awake", "enable", "start", "fixed", "update", "late", "gui" }, r.Log);
    }

    sealed class Thrower : Behaviour
    {
        public int Updates;
        /// <summary>
        /// Counts before throwing, so the count shows the calls made even though none of them
        /// completes.
        /// </summary>
        protected internal override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_counted_and_the_frame_goes_on()
    {
        Recorder? r = null; Thrower? t = null;
        var w = WorldWith((world, _) =>
        {
            t = world.CreateObject("t").AddComponent<Thrower>();
            r = world.CreateObject("a").AddComponent<Recorder>();
        });
        w.Frame(0.02f);
        w.Frame(0.02f);
        // Called again in the second frame: throwing does not switch a behaviour off.
        Assert.Equal(2, t!.Updates);
        Assert.Equal(2, w.Exceptions.Count);
        Assert.Equal("InvalidOperationException", w.Exceptions.Items[0].Type);
        Assert.Contains("Thrower.Update", w.Exceptions.Items[0].Where);
        // The other object's updates ran in both frames, so the exception stayed with its own
        // behaviour.
        Assert.Equal(2, r!.Log.Count(x => x == "update"));
    }

    [Fact]
    public void Scene_load_destroys_the_old_scene_but_not_survivors()
    {
        var w = new World();
        w.Scenes.Catalog = new SceneCatalog()
            .Add("one", (world, _) =>
            {
                world.CreateObject("local").AddComponent<Recorder>();
                var keep = world.CreateObject("keeper").AddComponent<Recorder>();
                // Marks the object as a survivor while the first scene is still being built.
                world.DontDestroyOnLoad(keep.GameObject);
            })
            .Add("two", (world, _) => world.CreateObject("other"));
        w.Scenes.LoadNow("one");
        // Both references are taken before the change, because Find no longer returns a destroyed
        // object.
        var local = w.Find("local")!.GetComponent<Recorder>()!;
        var keeper = w.Find("keeper")!.GetComponent<Recorder>()!;
        w.Frame(0.02f);
        // Indexes follow the order of adding and start at 0, so 1 is "two". The results are
        // checked only after a further frame.
        w.Scenes.LoadScene(1);
        w.Frame(0.02f);
        Assert.Equal("two", w.Scenes.ActiveName);
        Assert.Equal(1, w.Scenes.ActiveIndex);
        Assert.True(local.IsDestroyed);
        // Only the last two entries matter here: disabling comes before destruction, as in an
        // ordinary switch-off.
        Assert.Equal(new[] { "disable", "destroy" }, local.Log.TakeLast(2));
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(w.Find("keeper"));
        Assert.NotNull(w.Find("other"));
        Assert.Null(w.Find("local"));
    }
}
