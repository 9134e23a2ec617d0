/*
 * Checks the baked navigation grid of each map against the geometry it came from. RoadWorld loads
 * the mode's scene, and each named map root supplies its NavigationArea and Grid. Streets must be
 * walkable and share one region, ramps must join that region at mid-height, and tall fixed boxes
 * must be closed. The region found at the first street point is the reference for the rest of that
 * map.
 */
using System.Numerics;
using DeadAxle.Engine.Navigation;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.Content;
using DeadAxle.Game.Gameplay;
using Xunit.Abstractions;

namespace DeadAxle.Game.Tests.Road;

[Collection("Road")]
public class MapNavigationTests
{
    readonly ITestOutputHelper _out;
    public MapNavigationTests(ITestOutputHelper o) { _out = o; }

    [Theory]
    [InlineData(1, new[] { "Area1_Town", "Area2_Industrial", "Area3_Wasteland" })]
    [InlineData(2, new[] { "FreeModeMap" })]
    public void Every_map_is_baked_with_its_streets_joined_and_its_solids_closed(int mode, string[] maps)
    {
        var w = RoadWorld.Load(mode: mode);
        foreach (var name in maps)
        {
            // Levels mode opens one section at a time, so the other roots are inactive and an
            // ordinary search could miss them.
            var root = w.FindIncludingInactive(name);
            Assert.NotNull(root);
            var area = root!.GetComponent<NavigationArea>();
            Assert.NotNull(area);
            var g = area!.Grid!;
            _out.WriteLine($"{name}: {g.WalkableCount} of {g.CellCount} cells walkable, baked in {area.BakeSeconds * 1000:0} ms");

            // Every crossing and every street between crossings is open, and all in one region.
            int region = -1;
            // Each pair gives a crossing at (a, b) and two points 20 m on from a crossing, one on
            // a street along Z and one on a street along X.
            foreach (var a in MapBuilder.Streets)
                foreach (var b in MapBuilder.Streets)
                    foreach (var p in new[] { new Vector3(a, 0, b), new Vector3(a, 0, b + 20f), new Vector3(b + 20f, 0, a) })
                    {
                        // The 20 m step can run past the outermost crossings, so points beyond 90
                        // m from the middle are left out.
                        if (MathF.Abs(p.X) > 90f || MathF.Abs(p.Z) > 90f) continue;
                        int c = g.CellOf(p);
                        Assert.True(g.IsWalkable(c), $"{name}: the street at {p} is blocked");
                        if (region < 0) region = g.RegionOf(c);
                        Assert.Equal(region, g.RegionOf(c));
                    }

            // Ramps are walked up: their middle is open, half-way up, and joined to the streets.
            var ramps = root.GetComponentsInChildren<MeshCollider>(includeInactive: true).Where(m => m.GameObject.Name == nameof(PropKind.Ramp)).ToList();
            if (name is "FreeModeMap" or "Area2_Industrial") Assert.NotEmpty(ramps);
            foreach (var ramp in ramps)
            {
                var mid = ramp.Transform.Position;
                int c = g.CellOf(mid);
                Assert.True(g.IsWalkable(c), $"{name}: the ramp at {mid} is blocked");
                // Height at the ramp's middle shows that the bake followed the slope: ground level
                // or the top edge would fall outside this range.
                Assert.InRange(g.HeightOf(c), 0.4f, 0.8f);
                Assert.Equal(region, g.RegionOf(c));
            }

            // Buildings, containers, walls, posts and other tall fixed solids are closed at their middle.
            int solids = 0;
            foreach (var box in root.GetComponentsInChildren<BoxCollider>(includeInactive: true))
            {
                // Triggers block nothing, and a box under a RigidBody can be pushed away, so
                // neither has to be closed in the grid.
                if (box.IsTrigger || box.GetComponentInParent<RigidBody>() != null) continue;
                var size = box.Size * box.Transform.LossyScale;
                // Low boxes and very wide ones, such as ground slabs, are not obstacles to check.
                // Size is scaled first, so a unit box scaled to 3 m high counts as 3 m.
                if (size.Y < 1.5f || size.X > 250f) continue;
                var mid = box.Transform.TransformPoint(box.Center);
                // One standing clear above the ground (a container left on nothing) is walked under.
                if (!g.Contains(mid) || mid.Y - size.Y / 2f > MapBuilder.Navigation.AgentHeight) continue;
                Assert.False(g.IsWalkable(mid), $"{name}: '{box.Name}' at {mid} is walkable");
                solids++;
            }
            // Guards the filters above: if they skipped nearly everything, the loop would pass
            // without having tested anything.
            Assert.True(solids > 20, $"{name}: only {solids} solids checked");
        }
    }
}
