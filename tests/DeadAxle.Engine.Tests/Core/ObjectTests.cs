/*
 * Checks what game objects and transforms promise to the code built on them: lookup by name and
 * tag, notices sent by method name or by interface, world poses through a hierarchy, and
 * templates. Several tests start from an empty world and create objects afterwards, outside the
 * builder. The transform tests work mostly on chains of parent, child and grandchild, because a
 * world pose is cached and a change above must reach what hangs below.
 */
using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Tests.Core;

public class ObjectTests
{
    sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Called by its name as text, so renaming it breaks the test without a compile error.
        /// </summary>
        public void OnDead() => Got.Add("dead");
        public void TakeDamage(object amount) => Got.Add($"damage {amount}");
    }

    [Fact]
    public void Find_by_name_and_tag_sees_only_active_objects()
    {
        var w = TestWorld.With((world, _) =>
        {
            var parent = world.CreateObject("parent");
            var child = world.CreateObject("child", parent.Transform);
            child.Tag = "Enemy";
            var hidden = world.CreateObject("hidden");
            // Shares the tag with the active child, so the tag search below has to pass it over.
            hidden.Tag = "Enemy";
            hidden.SetActive(false);
        });
        Assert.Equal("child", w.FindWithTag("Enemy")!.Name);
        Assert.Null(w.Find("hidden"));
        Assert.NotNull(w.FindIncludingInactive("hidden"));
        // The child's own switch is untouched. It disappears from both searches because an object
        // counts as active only while its parents are.
        w.Find("parent")!.SetActive(false);
        Assert.Null(w.Find("child"));
        Assert.Null(w.FindWithTag("Enemy"));
    }

    [Fact]
    public void Notices_reach_every_behaviour_of_the_object_and_need_no_receiver()
    {
        Receiver? a = null, b = null;
        var w = TestWorld.With((world, _) =>
        {
            var go = world.CreateObject("z");
            a = go.AddComponent<Receiver>();
            b = go.AddComponent<Receiver>();
            world.CreateObject("none");
        });
        w.Find("z")!.SendMessage("OnDead");
        w.Find("z")!.SendMessage("TakeDamage", 5);
        // This object has no behaviours at all. Sending to it must pass quietly, which the
        // exception count confirms.
        w.Find("none")!.SendMessage("OnDead");
        Assert.Equal(new[] { "dead", "damage 5" }, a!.Got);
        Assert.Equal(a.Got, b!.Got);
        Assert.Equal(0, w.Exceptions.Count);
    }

    interface IPoked { void Poke(int n); }

    sealed class Poked : Behaviour, IPoked
    {
        public readonly List<int> Got = new();
        public bool Throws;
        /// <summary>
        /// Notes the number before throwing, so a failed call still counts as heard.
        /// </summary>
        public void Poke(int n) { Got.Add(n); if (Throws) throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void Typed_notices_reach_only_the_behaviours_that_implement_them_in_order_each_guarded()
    {
        Poked? a = null, b = null;
        var w = TestWorld.With((world, _) =>
        {
            var go = world.CreateObject("z");
            a = go.AddComponent<Poked>();
            // Sits between the two on the same object but does not implement the interface, so it
            // must be skipped without upsetting the order.
            go.AddComponent<Receiver>();
            b = go.AddComponent<Poked>();
            // The first in line throws, as the harder case: the second hears the notice only if
            // each call is guarded by itself.
            a.Throws = true;
        });
        var order = new List<Poked>();
        w.Messages.Notify<IPoked>(w.Find("z")!, nameof(IPoked.Poke), p => { order.Add((Poked)p); p.Poke(7); });
        Assert.Equal(new[] { a!, b! }, order);
        Assert.Equal(new[] { 7 }, b!.Got);
        // The first receiver's fault is logged and kept; the second still heard it.
        Assert.Equal(1, w.Exceptions.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the grandchild's world pose read (and cached) before the move
    public void Setting_position_and_rotation_together_places_like_one_after_the_other_and_the_hierarchy_follows(bool readFirst)
    {
        var w = TestWorld.With((world, _) => { });
        // Builds a parent that is both moved and turned, so that converting a world pose to a
        // local one is more than a copy. Two equal chains allow one to be placed in a single call
        // and the other in two.
        Transform Chain(string name)
        {
            var top = w.CreateObject(name + "Top");
            top.Transform.Position = new Vector3(1, 2, 3);
            top.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
            var mid = w.CreateObject(name + "Mid", top.Transform);
            var leaf = w.CreateObject(name + "Leaf", mid.Transform);
            leaf.Transform.LocalPosition = new Vector3(0, 0, -1);
            return mid.Transform;
        }
        var together = Chain("a"); var apart = Chain("b");
        var leafTogether = together.GetChild(0);
        var seen = leafTogether.Version;
        // Read only for its effect of filling the cache. If placing the parent failed to
        // invalidate it, the old position would come back below.
        if (readFirst) _ = leafTogether.Position;
        var to = new Vector3(4, 0, -2); var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        together.SetPositionAndRotation(to, turn);
        apart.Position = to; apart.Rotation = turn;
        Assert.Equal(apart.LocalPosition, together.LocalPosition);
        Assert.Equal(apart.LocalRotation, together.LocalRotation);
        Assert.Equal(apart.GetChild(0).Position, leafTogether.Position);
        // Code that watches the version must notice a move of the parent, even though the
        // grandchild's local values did not change.
        Assert.NotEqual(seen, leafTogether.Version);
    }

    [Theory]
    [InlineData("ancestor moved after a read")]
    [InlineData("moved under a parent changed less often")]
    [InlineData("moved to the top")]
    public void A_change_above_reaches_every_transform_below_and_a_version_never_comes_back(string change)
    {
        var w = TestWorld.With((world, _) => { });
        var busy = w.CreateObject("busy").Transform;
        // Twenty moves give this parent a far higher change count than "quiet" has. A version
        // taken from the parent's count alone could then fall back to an earlier number when the
        // child changes parent.
        for (int i = 0; i < 20; i++) busy.Position = new Vector3(i, 0, 0);
        var quiet = w.CreateObject("quiet").Transform;
        quiet.Position = new Vector3(0, 0, 7);
        var mid = w.CreateObject("mid", busy).Transform;
        mid.LocalPosition = new Vector3(0, 1, 0);
        var leaf = w.CreateObject("leaf", mid).Transform;
        leaf.LocalPosition = new Vector3(0, 0, -1);
        var seen = new HashSet<int>();
        // Checks the current version against those seen so far, then adds it. It must be called
        // once after each change, since a second call without one would fail.
        void Saw() { Assert.DoesNotContain(leaf.Version, seen); seen.Add(leaf.Version); }
        Saw();
        Assert.Equal(new Vector3(19, 1, -1), leaf.Position); // read, so the whole chain is cached
        Vector3 top;
        switch (change)
        {
            case "ancestor moved after a read": busy.Position = new Vector3(5, 0, 0); top = busy.Position; break;
            // Local values are kept, so the chain lands relative to its new parent: (0, 0, 7) plus
            // (0, 1, -1) gives (0, 1, 6) for the leaf.
            case "moved under a parent changed less often": mid.SetParent(quiet, keepWorld: false); top = quiet.Position; break;
            default: mid.SetParent(null, keepWorld: false); top = Vector3.Zero; break;
        }
        Saw();
        Assert.Equal(top + new Vector3(0, 1, -1), leaf.Position);
        // And on: every change above or of its own, whatever hangs where, is a version not seen before.
        for (int i = 0; i < 5; i++)
        {
            (mid.Parent ?? mid).Position += new Vector3(0, 0, 1); Saw();
            // The leaf's own change counts like one above it. The line before moves the parent, or
            // mid itself when it has none.
            leaf.LocalPosition += new Vector3(1, 0, 0); Saw();
            // Swaps between the two parents on each pass. World poses are kept here, yet the
            // version must still be new.
            mid.SetParent(mid.Parent == busy ? quiet : busy, keepWorld: true); Saw();
        }
    }

    [Fact]
    public void World_pose_follows_the_parent()
    {
        var w = TestWorld.With((world, _) => { });
        var parent = w.CreateObject("p");
        var child = w.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, -2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var p = child.Transform.Position;
        // The quarter turn takes the child's offset (0, 0, -2) to (-2, 0, 0), and the parent
        // stands at x = 10, so the child is at 8.
        Assert.Equal(8f, p.X, 3);
        Assert.Equal(0f, p.Z, 3);
        // Forward is -Z; a quarter turn left about Y points it at -X.
        Assert.Equal(-1f, parent.Transform.Forward.X, 3);
        // Setting a world position must undo the parent's move and turn to find the local one, and
        // reading it back shows that it did.
        child.Transform.Position = new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(0, 1, 0).Y, child.Transform.Position.Y, 3);
        Assert.Equal(0f, child.Transform.Position.X, 3);
    }

    [Fact]
    public void Templates_wake_once_built_and_placed()
    {
        var w = TestWorld.With((world, _) => { });
        var seen = new List<Vector3>();
        var template = new Template("zombie", go =>
        {
            go.Tag = "Enemy";
            // Set after AddComponent, so the probe writes to this list only if Awake waits for the
            // template's builder to finish.
            go.AddComponent<PositionProbe>().Seen = seen;
        });
        var made = w.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("Enemy", made.Tag);
        // One entry, already at the requested place: the object is placed before it wakes, and
        // wakes once.
        Assert.Equal(new[] { new Vector3(1, 2, 3) }, seen);
    }

    sealed class PositionProbe : Behaviour
    {
        public List<Vector3> Seen = new();
        protected internal override void Awake() => Seen.Add(Transform.Position);
    }
}
