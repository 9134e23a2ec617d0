/*
 * Exercises navigation on one small yard: baking colliders into a walkable grid, searching it for
 * paths, filling it with distances to a target, and walking agents over it alone and in crowds.
 * Yard builds the solids and YardWorld bakes them in a fresh world for each test, so what tests
 * share is the read-only YardSettings. Grid, path finder and distance field are called directly,
 * while agents get a destination and then move as the world is stepped frame by frame. The
 * expected numbers come from the yard's measurements, so moving or resizing a box there changes
 * what the tests must expect.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Navigation;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>
    /// A 30 x 30 m yard: ground, a wall across the middle with a gap at its east end, a closed pen in
    /// the south-west, a kerb, a tall block (its roof must not count), an awning high over the ground,
    /// a ramp rising 1.2 m over 6 m towards -Z.
    /// </summary>
    static GameObject Yard(World w)
    {
        var root = w.CreateObject("Yard");
        Box(w, root, "Ground", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        Box(w, root, "Wall", new Vector3(-3, 1, 0), new Vector3(24, 2, 1));             // x -15..9 at z 0
        Box(w, root, "PenN", new Vector3(-10, 1, -6), new Vector3(6, 2, 0.5f));
        Box(w, root, "PenS", new Vector3(-10, 1, -12), new Vector3(6, 2, 0.5f));
        Box(w, root, "PenW", new Vector3(-13, 1, -9), new Vector3(0.5f, 2, 6));
        Box(w, root, "PenE", new Vector3(-7, 1, -9), new Vector3(0.5f, 2, 6));
        Box(w, root, "Kerb", new Vector3(8, 0.1f, 8), new Vector3(4, 0.2f, 4));
        Box(w, root, "Block", new Vector3(-8, 3, 8), new Vector3(6, 6, 6));
        // The underside is at 3 - 0.1 = 2.9 m. The bake must take the ground below as the surface
        // here, not the awning's top at 3.1 m.
        Box(w, root, "Awning", new Vector3(4, 3, -8), new Vector3(4, 0.2f, 4));
        var ramp = w.CreateObject("Ramp", root.Transform);
        // The corner order 0, 1, 2 and 0, 2, 3 gives both triangles an upward normal by the
        // right-hand rule. The slope is 1.2 / 6 = 0.2, so the surface at z -8 is 0.6 m high and at
        // z -9 it is 0.8 m; the agent test relies on the latter. Normals and colours stay zero
        // because the mesh only feeds a collider.
        var slope = new[] { new Vector3(9, 0, -5), new Vector3(13, 0, -5), new Vector3(13, 1.2f, -11), new Vector3(9, 1.2f, -11) };
        ramp.AddComponent<MeshCollider>().Mesh = new Mesh("slope", slope, new Vector3[4], new Color[4], new[] { 0, 1, 2, 0, 2, 3 });
        var trigger = Box(w, root, "Zone", new Vector3(2, 1, 8), new Vector3(2, 2, 2));
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        return root;
    }

    /// <summary>
    /// The position is local to the parent. The yard's root is left where it was created, and the
    /// tests read these numbers as world coordinates, so the root must stay unmoved.
    /// </summary>
    static GameObject Box(World w, GameObject parent, string name, Vector3 at, Vector3 size)
    {
        var go = w.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// 30 m at 0.5 m a cell makes 60 x 60 cells, with centres at the quarter metres: 0.25, 0.75,
    /// 1.25 and so on. Several expected positions depend on that spacing. Tests that need other
    /// values copy this with a "with" expression, which leaves the shared one as it is.
    /// </summary>
    static readonly NavBakeSettings YardSettings = new() { Min = new Vector2(-15, -15), Max = new Vector2(15, 15), CellSize = 0.5f, AgentRadius = 0.4f };

    static (World w, NavigationArea area) YardWorld()
    {
        // The bake happens inside the set-up callback and the result is carried out through this
        // captured variable, so it is null until the callback has run.
        NavigationArea? area = null;
        var w = TestWorld.With((w, _) => area = NavigationArea.Bake(Yard(w), YardSettings));
        return (w, area!);
    }

    [Theory]
    [InlineData(5, 5, true)]      // open ground
    [InlineData(8, 8, true)]      // on the kerb: a 0.2 m step
    [InlineData(4, -8, true)]     // under the awning, 2.9 m of headroom
    [InlineData(2, 8, true)]      // a trigger volume is not solid
    [InlineData(-3, 0, false)]    // in the wall
    [InlineData(-3, 0.8f, false)] // against the wall, closer than the agent's radius
    [InlineData(-8, 8, false)]    // on the block's roof: cut off
    [InlineData(-10, -9, false)]  // inside the closed pen
    [InlineData(14.9f, 5, false)] // the grid's own edge
    [InlineData(11, -8, true)]    // half-way up the ramp
    [InlineData(11, -10.9f, false)] // the ramp's top lip, a 1.2 m drop
    public void The_bake_opens_the_ground_and_closes_solids_roofs_and_closed_pens(float x, float z, bool walkable)
    {
        // The height passed is 0 even on the kerb and the ramp, whose surfaces lie above it, so
        // these cases also require the lookup to accept a point below the surface.
        var (_, area) = YardWorld();
        Assert.Equal(walkable, area.Grid!.IsWalkable(new Vector3(x, 0, z)));
    }

    [Fact]
    public void The_kerb_top_is_the_surface_and_bad_settings_are_refused_with_the_reason()
    {
        var (w, area) = YardWorld();
        var g = area.Grid!;
        Assert.Equal(0.2f, g.HeightOf(g.CellOf(new Vector3(8, 0, 8))), 3);
        Assert.Equal(0f, g.HeightOf(g.CellOf(new Vector3(4, 0, -8))), 3);
        var root = w.Find("Yard")!;
        // Assert.Throws wants the exact type, not a derived one: a zero cell size must give
        // ArgumentOutOfRangeException, and a Max.X of -20 below the Min.X of -15 must give a plain
        // ArgumentException.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => NavigationArea.Bake(root, YardSettings with { CellSize = 0 }));
        Assert.Contains("Cell size", e.Message);
        Assert.Throws<ArgumentException>(() => NavigationArea.Bake(root, YardSettings with { Max = new Vector2(-20, 15) }));
        Assert.Same(g, area.Grid); // a refused bake keeps the old grid
        // Baking the same root again returns the area it already has and swaps in a new grid, so
        // code that holds on to Grid across a bake keeps the old one.
        Assert.Same(area, NavigationArea.Bake(root, YardSettings with { AgentRadius = 1.2f }));
        Assert.NotSame(g, area.Grid);
        // The wall's face is at z 0.5 and the cell holding z 1.4 has its centre at 1.25, which is
        // 0.75 m away: enough for a radius of 0.4 but not for 1.2.
        Assert.False(area.Grid!.IsWalkable(new Vector3(-3, 0, 1.4f))); // a bigger agent keeps farther from the wall
    }

    [Fact]
    public void A_path_goes_round_the_wall_through_the_gap_in_straight_clear_legs()
    {
        var (_, area) = YardWorld();
        var finder = new PathFinder(area.Grid!);
        var corners = new List<Vector3>();
        var from = new Vector3(-10, 0, 3);
        var to = new Vector3(-10, 0, -3);
        Assert.Equal(PathStatus.Complete, finder.FindPath(from, to, corners));
        Assert.Equal(from, corners[0]);
        // Y is left out for the goal, so the path may put its last corner at the surface height.
        Assert.Equal(to.X, corners[^1].X); Assert.Equal(to.Z, corners[^1].Z);
        for (int i = 1; i < corners.Count; i++) Assert.True(area.Grid!.LineOfSight(corners[i - 1], corners[i]), $"leg {i} is blocked");
        Assert.Contains(corners, c => c.X > 9f);  // through the gap east of the wall
        Assert.InRange(corners.Count, 3, 6);      // a few corners at the wall's end, not a staircase of cells
        // Start and goal are 6 m apart, but the wall ends at x 9, so the way there from x -10 is
        // at least 19 m, and as much back.
        Assert.True(finder.LastCost > 2 * 19f, $"cost {finder.LastCost}");
    }

    [Fact]
    public void An_unreachable_goal_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        var (_, area) = YardWorld();
        var finder = new PathFinder(area.Grid!);
        var corners = new List<Vector3>();
        // The goal is the middle of the pen, which no route enters. The search must still fill the
        // corners with a usable path and report Partial rather than Complete.
        Assert.Equal(PathStatus.Partial, finder.FindPath(new Vector3(5, 0, -5), new Vector3(-10, 0, -9), corners));
        var end = corners[^1];
        Assert.True(area.Grid!.IsWalkable(end));
        // Just outside the pen's east wall (x -7), the side nearest the goal.
        Assert.InRange(end.X, -6.6f, -5.5f);
        Assert.InRange(end.Z, -10f, -8f);
    }

    [Fact]
    public void The_distance_field_matches_a_star_costs()
    {
        var (_, area) = YardWorld();
        var g = area.Grid!;
        var finder = new PathFinder(g);
        var field = new DistanceField(g);
        var target = new Vector3(-10.25f, 0, -3.25f);
        // Begin sets the target and Continue does a limited share of the work, returning true once
        // the field is finished; distances are read only after that. The counter rises on
        // unfinished calls alone, so more than 2 means at least four calls in all.
        field.Begin(target);
        int rounds = 0;
        while (!field.Continue(200)) rounds++;
        Assert.True(rounds > 2, "the build was not spread over budgets");
        var corners = new List<Vector3>();
        // The points lie north of the wall, on the kerb and on the target's own side, so costs are
        // compared both round the gap and without it. Both methods must agree to three decimals,
        // since agents may be steered by either.
        foreach (var p in new[] { new Vector3(-10.25f, 0, 3.25f), new Vector3(12.25f, 0, 12.25f), new Vector3(5.25f, 0, -12.25f), new Vector3(-14f, 0, 13f), new Vector3(8.25f, 0, 8.25f) })
        {
            finder.FindPath(p, target, corners);
            Assert.Equal(finder.LastCost, field.DistanceOf(g.CellOf(p)), 3);
        }
        // A place the field cannot reach reads as positive infinity, not as zero or a large
        // number.
        Assert.True(float.IsPositiveInfinity(field.DistanceOf(g.CellOf(new Vector3(-10, 0, -9)))));
    }

    static NavigationAgent Agent(World w, Vector3 at, float speed = 3f)
    {
        var go = w.CreateObject("Agent");
        go.Transform.Position = at;
        var a = go.AddComponent<NavigationAgent>();
        a.Speed = speed;
        a.StoppingDistance = 0.2f;
        return a;
    }

    [Fact]
    public void An_agent_walks_round_the_wall_arrives_and_never_stands_in_a_blocked_cell()
    {
        var (w, area) = YardWorld();
        var a = Agent(w, new Vector3(-10, 0, 3));
        var goal = new Vector3(-10, 0, -3);
        a.SetDestination(goal);
        // The way round is a little over 38 m, about 13 s at 3 m/s, so 1200 frames leave room for
        // slowing at corners. The loop ends on arrival, and the check after it tells arriving from
        // running out of time.
        for (int f = 0; f < 60 * 20 && !a.HasArrived; f++)
        {
            w.Frame(Frames.Dt);
            Assert.True(area.Grid!.IsWalkable(a.Transform.Position), $"in a blocked cell at {a.Transform.Position}");
        }
        Assert.True(a.HasArrived, $"stuck at {a.Transform.Position}, {a.RemainingDistance} m to go");
        // The margin is wider than the 0.2 m stopping distance because the agent may halt anywhere
        // within that distance and still settle a little.
        Assert.InRange(Vector3.Distance(a.Transform.Position, goal), 0f, 0.35f);
        w.RunSeconds(0.5f);
        Assert.True(a.Velocity.Length() < 0.05f, "kept moving after arriving");
    }

    [Fact]
    public void An_agent_walks_up_the_ramp_on_its_surface_without_steps()
    {
        var (w, _) = YardWorld();
        var a = Agent(w, new Vector3(11, 0, -3), speed: 2f);
        // The goal's height is 0 while the ramp there is at 0.8 m, so arrival must not depend on
        // the caller knowing the surface height.
        a.SetDestination(new Vector3(11, 0, -9));
        float last = 0f, biggest = 0f;
        for (int f = 0; f < 60 * 6; f++)
        {
            w.Frame(Frames.Dt);
            float y = a.Transform.Position.Y;
            // At 2 m/s and 60 frames a second the agent covers 0.033 m a frame, which on this
            // slope is a rise of under 0.007 m. A jump from one cell's height to the next would be
            // 0.5 * 0.2 = 0.1 m and would fail the 0.05 limit.
            biggest = MathF.Max(biggest, MathF.Abs(y - last));
            last = y;
        }
        Assert.True(a.HasArrived);
        Assert.Equal(0.8f, a.Transform.Position.Y, 1);
        Assert.True(biggest < 0.05f, $"a step of {biggest} m in one frame");
    }

    [Fact]
    public void An_agent_sent_into_the_closed_pen_stops_at_the_nearest_point_outside_it()
    {
        var (w, area) = YardWorld();
        var a = Agent(w, new Vector3(5, 0, -3));
        a.SetDestination(new Vector3(-10, 0, -9));
        w.RunSeconds(8f);
        // HasArrived turns true at the end of a partial path as well, so PathStatus is what tells
        // a caller that the real goal was not reached.
        Assert.True(a.HasArrived, $"at {a.Transform.Position}, {a.RemainingDistance} m to go");
        Assert.Equal(PathStatus.Partial, a.PathStatus);
        Assert.InRange(a.Transform.Position.X, -6.6f, -5.5f);
        Assert.True(area.Grid!.IsWalkable(a.Transform.Position));
    }

    [Fact]
    public void A_prop_on_a_rigid_body_stays_out_of_the_grid_and_is_stepped_round_where_it_is_now()
    {
        GameObject? crate = null;
        NavigationArea? area = null;
        var w = TestWorld.With((w, _) =>
        {
            var yard = Yard(w);
            // The crate must exist before the bake, or its cells would be open merely because it
            // was not there yet.
            crate = Box(w, yard, "Crate", new Vector3(6, 0.5f, 4), new Vector3(1.2f, 1, 1.2f));
            crate.AddComponent<RigidBody>().IsKinematic = true;
            area = NavigationArea.Bake(yard, YardSettings);
        });
        Assert.True(area!.Grid!.IsWalkable(new Vector3(6, 0, 4)));
        var a = Agent(w, new Vector3(2, 0, 4), speed: 2f);
        // The second leg moves the crate into the way back without baking again, so the agent has
        // to find it from its present position.
        foreach (var (goal, crateAt) in new[] { (new Vector3(10, 0, 4), new Vector3(6, 0.5f, 4)), (new Vector3(2, 0, 4), new Vector3(8, 0.5f, 4)) })
        {
            crate!.Transform.Position = crateAt;
            a.SetDestination(goal);
            for (int f = 0; f < 60 * 6 && !a.HasArrived; f++)
            {
                w.Frame(Frames.Dt);
                var p = a.Transform.Position;
                // The crate is 0.6 m from centre to side, so the agent's centre must stay out of a
                // square larger by its radius, with 0.01 m allowed for contact. Being close on one
                // axis alone is fine: that is the agent passing beside it.
                Assert.False(MathF.Abs(p.X - crateAt.X) < 0.6f + a.Radius - 0.01f && MathF.Abs(p.Z - crateAt.Z) < 0.6f + a.Radius - 0.01f, $"walked into the crate at {p}");
            }
            Assert.True(a.HasArrived, $"stuck at {a.Transform.Position} going to {goal}");
        }
    }

    [Fact]
    public void A_stopped_agent_halts_and_keeps_its_destination_for_resume()
    {
        var (w, _) = YardWorld();
        var a = Agent(w, new Vector3(2, 0, 4), speed: 2f);
        a.SetDestination(new Vector3(12, 0, 4));
        w.RunSeconds(1f);
        a.Stop();
        // This second lets the agent brake. Only then is the position taken, because the
        // comparison after it is exact.
        w.RunSeconds(1f);
        var held = a.Transform.Position;
        w.RunSeconds(1f);
        Assert.Equal(held, a.Transform.Position);
        Assert.False(a.HasArrived);
        a.Resume();
        // About 8 of the 10 m are left, some 4 s at 2 m/s. The goal is not set again, so arriving
        // proves that Stop kept it.
        w.RunSeconds(6f);
        Assert.True(a.HasArrived);
        Assert.Equal(12f, a.Transform.Position.X, 0);
    }

    [Fact]
    public void An_agent_made_inside_a_solid_is_put_on_the_nearest_open_ground()
    {
        var (w, area) = YardWorld();
        var a = Agent(w, new Vector3(-3, 0, 0.1f));
        w.Frame(Frames.Dt);
        Assert.True(area.Grid!.IsWalkable(a.Transform.Position));
        // The cell centre at 0.75 is only 0.25 m from the wall's face, less than the 0.4 m radius,
        // so the first open centre is at 1.25. Either side of the wall will do, hence the absolute
        // value.
        Assert.Equal(1.25f, MathF.Abs(a.Transform.Position.Z), 3);
    }

    static List<Vector3> Crowd(int count, int frames, out World world, out NavigationArea area, bool prepared = false)
    {
        var (w, ar) = YardWorld();
        if (prepared) ar.Prepare();
        var agents = new List<NavigationAgent>();
        // Agents stand in rows of ten. Some start inside the block: number 11 is at x -9.5, z 6.5,
        // within its x -11..-5 and z 5..11, and has to be moved to open ground in the first frame
        // to pass the check below.
        for (int i = 0; i < count; i++) agents.Add(Agent(w, new Vector3(-12 + (i % 10) * 2.5f, 0, 4 + (i / 10) * 2.5f), speed: 3f + (i % 3) * 0.2f));
        for (int f = 0; f < frames; f++)
        {
            // The target circles slowly south of the wall; everyone gives chase.
            float t = f / 60f;
            // Time comes from the frame number, not a clock, so every run gets the same targets.
            // They stay within x -1..7 and z -12..-6, south of the wall.
            var target = new Vector3(3 + 4 * MathF.Cos(t * 0.5f), 0, -9 + 3 * MathF.Sin(t * 0.5f));
            if (f % 5 == 0) foreach (var a in agents) a.SetDestination(target);
            w.Frame(Frames.Dt);
            foreach (var a in agents) Assert.True(ar.Grid!.IsWalkable(a.Transform.Position), $"agent in a blocked cell at {a.Transform.Position}");
        }
        world = w; area = ar;
        // Positions come back in the order the agents were made, so two runs can be compared agent
        // by agent.
        return agents.ConvertAll(a => a.Transform.Position);
    }

    [Fact]
    public void A_crowd_shares_one_field_keeps_apart_gets_there_and_moves_the_same_every_run()
    {
        var first = Crowd(30, 60 * 12, out var w, out _);
        var nav = NavigationSystem.Of(w);
        Assert.True(nav.FieldBuilds >= 1);
        // Each agent is given a new target every fifth frame, 144 times over 720 frames, or 4320
        // in all. Fewer than 30 searches means less than one per agent.
        Assert.True(nav.PathSearches < 30, $"{nav.PathSearches} searches: the crowd did not share the field");
        // All came through the gap to the target's side of the wall.
        Assert.All(first, p => Assert.True(p.Z < 0f, $"still north of the wall at {p}"));
        float closest = float.MaxValue;
        for (int i = 0; i < first.Count; i++)
            for (int j = i + 1; j < first.Count; j++) closest = MathF.Min(closest, Vector3.Distance(first[i], first[j]));
        Assert.True(closest > 0.6f, $"two agents stand {closest} m apart"); // radii 0.4 each
        // Vectors are compared exactly, so any dependence on timing or unordered iteration in the
        // steering shows up here.
        Assert.Equal(first, Crowd(30, 60 * 12, out _, out _));
        // With the fields made ahead as a level starts, the same crowd walks the same way.
        Assert.Equal(first, Crowd(30, 60 * 12, out var prepared, out _, prepared: true));
        Assert.True(NavigationSystem.Of(prepared).FieldBuilds >= 1);
    }

    [Theory]
    [InlineData(1)] // alone, it may borrow the crowd's field
    [InlineData(8)] // a crowd of its own, its patch beside the other's
    public void Agents_heading_just_beyond_a_wall_from_a_crowds_target_get_there_and_do_not_wait_at_it(int count)
    {
        var (w, area) = YardWorld();
        // The crowd's target south of the wall, the walkers' four metres north of it: no sight between them.
        var crowdGoal = new Vector3(-5.25f, 0, -2.25f);
        var walkerGoal = new Vector3(-5.25f, 0, 2.25f);
        var crowd = Enumerable.Range(0, 10).Select(i => Agent(w, new Vector3(-12 + i * 1.5f, 0, -5))).ToList();
        var walkers = Enumerable.Range(0, count).Select(i => Agent(w, new Vector3(-3 + (i % 4) * 1.2f, 0, -8 - (i / 4) * 1.2f))).ToList();
        // The loop may end on HasArrived alone, even for a walker that stopped on the wrong side.
        // The final check therefore asks for a place beyond the wall's north face at z 0.5 and
        // within 2 m of the goal, as eight walkers cannot all stand on one point.
        for (int f = 0; f < 60 * 25 && !walkers.All(a => a.HasArrived || Vector3.Distance(a.Transform.Position, walkerGoal) < 2f); f++)
        {
            if (f % 5 == 0) { foreach (var a in crowd) a.SetDestination(crowdGoal); foreach (var a in walkers) a.SetDestination(walkerGoal); }
            w.Frame(Frames.Dt);
            foreach (var a in walkers) Assert.True(area.Grid!.IsWalkable(a.Transform.Position), $"in a blocked cell at {a.Transform.Position}");
        }
        Assert.All(walkers, a => Assert.True(a.Transform.Position.Z > 0.5f && Vector3.Distance(a.Transform.Position, walkerGoal) < 2f,
            $"a walker waits at {a.Transform.Position}, {a.RemainingDistance} m from its goal"));
    }

    [Fact]
    public void Agents_of_an_inactive_area_stand_still_and_a_few_alone_take_routes()
    {
        var (w, area) = YardWorld();
        var a = Agent(w, new Vector3(5, 0, 5));
        a.SetDestination(new Vector3(5, 0, 10));
        area.GameObject.SetActive(false);
        w.RunSeconds(1f);
        // The destination was set before the area went inactive and is not set again, so the agent
        // must hold still and yet remember it.
        Assert.Equal(new Vector3(5, 0, 5), a.Transform.Position);
        area.GameObject.SetActive(true);
        w.RunSeconds(3f);
        Assert.True(a.HasArrived);
        // Exactly one search: none is spent while the area is off, and an agent by itself takes a
        // route of its own.
        Assert.Equal(1, NavigationSystem.Of(w).PathSearches);
    }
}
