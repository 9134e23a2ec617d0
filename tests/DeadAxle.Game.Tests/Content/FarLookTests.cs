/*
 * Checks each far mesh against its near mesh twice: by bounds and colour set, then by counting the
 * pixels each colour covers in a drawn picture. Cases gives the prop, the index of the part and
 * the side it is seen from. Picture is a small software rasteriser, and both meshes are drawn over
 * the near mesh's frame so that their grids line up and the counts can be subtracted.
 */
using System.Numerics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Content;

namespace DeadAxle.Game.Tests.Content;

/// <summary>The cheaper looks props are drawn in from afar: the same size, colours and coloured areas as the full ones.</summary>
public class FarLookTests
{
    /// <summary>
    /// These point from the mesh towards the viewer, which is how Picture takes them.
    /// </summary>
    static readonly Vector3[] Sides = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
    static readonly Vector3[] Above = { Vector3.UnitY };

    public static TheoryData<PropKind, int, string> Cases => new()
    {
        // prop, part, seen from (far buildings and walls are seen from the side; far road paint from above)
        { PropKind.BuildingSmall, 0, "sides" },
        { PropKind.BuildingMedium, 0, "sides" },
        { PropKind.BuildingLarge, 0, "sides" },
        { PropKind.BoundaryWall, 0, "sides" },
        { PropKind.RoadStraight, 1, "above" },
        { PropKind.RoadCrossing, 1, "above" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_far_look_keeps_the_footprint_height_colours_and_what_each_colour_covers(PropKind kind, int part, string seenFrom)
    {
        var p = Props.Parts(kind)[part];
        var near = p.Mesh;
        var far = Assert.IsType<Mesh>(p.Far);
        MeshChecks.WellFormed(far);
        Assert.True(far.TriangleCount < near.TriangleCount, $"{far.Name}: {far.TriangleCount} triangles against {near.TriangleCount}");

        for (int axis = 0; axis < 3; axis++)
            Assert.Equal(near.Bounds.Max[axis], far.Bounds.Max[axis], 3);
        Assert.Equal(near.Bounds.Min.X, far.Bounds.Min.X, 3);
        Assert.Equal(near.Bounds.Min.Z, far.Bounds.Min.Z, 3);
        // The far mesh may start higher than the near one, but never lower; the other five bounds
        // must match.
        Assert.InRange(far.Bounds.Min.Y, near.Bounds.Min.Y, near.Bounds.Max.Y);
        Assert.True(near.Colors.ToHashSet().SetEquals(far.Colors), $"{far.Name} has other colours than {near.Name}");

        // Drawn small and straight on, each colour covers what it covered before, to a hair.
        foreach (var view in seenFrom == "sides" ? Sides : Above)
        {
            var a = Picture(near, near, view); var b = Picture(far, near, view);
            int covered = a.Values.Sum();
            // The union keeps a colour that only one picture shows; its count in the other is 0,
            // so all its pixels count as difference.
            foreach (var colour in a.Keys.Union(b.Keys))
            {
                int difference = Math.Abs(a.GetValueOrDefault(colour) - b.GetValueOrDefault(colour));
                // The allowance is one percent of the covered pixels in whole numbers: 25,000
                // covered allow 250, and fewer than 100 allow none.
                Assert.True(difference <= covered / 100, $"{far.Name} seen along {-view}: {colour} covers {b.GetValueOrDefault(colour)} of {covered} pixels against {a.GetValueOrDefault(colour)}");
            }
        }
    }

    /// <summary>
    /// The pixels of each colour in a picture of <paramref name="m"/> seen straight along -<paramref name="towards"/>
    /// (no perspective, nearest face wins, faces turned away left out as the renderer culls them), on a
    /// 5 cm grid laid over <paramref name="frame"/>.
    /// </summary>
    static Dictionary<Color, int> Picture(Mesh m, Mesh frame, Vector3 towards)
    {
        const float pixel = 0.05f;
        // Up must not be parallel to the view, or the cross product below would be zero.
        var up = MathF.Abs(towards.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Cross(up, towards);
        // The third component is the distance towards the viewer, so a larger value is nearer.
        Vector3 Project(Vector3 p) => new(Vector3.Dot(p, right), Vector3.Dot(p, up), Vector3.Dot(p, towards));
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var p in frame.Positions) { var q = Project(p); lo = Vector3.Min(lo, q); hi = Vector3.Max(hi, q); }
        // The extra cell takes in the remainder: 1.02 m at 5 cm is 20.4, giving 21 columns.
        int w = (int)((hi.X - lo.X) / pixel) + 1, h = (int)((hi.Y - lo.Y) / pixel) + 1;
        // MinValue marks a pixel nothing was drawn on, and the count at the end skips those.
        var depth = new float[w * h]; Array.Fill(depth, float.MinValue);
        var colour = new Color[w * h];
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = Project(m.Positions[m.Indices[t]]); var b = Project(m.Positions[m.Indices[t + 1]]); var c = Project(m.Positions[m.Indices[t + 2]]);
            if (Vector3.Dot(m.Normals[m.Indices[t]], towards) <= 1e-4f) continue;
            // This is twice the signed area. Dividing by it makes the weights positive inside the
            // triangle whichever way it winds on the grid.
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(area) < 1e-9f) continue;
            // The triangle's box is clamped to the grid, because a mesh reaching outside the frame
            // would index past the arrays.
            int x0 = Math.Max(0, (int)((MathF.Min(a.X, MathF.Min(b.X, c.X)) - lo.X) / pixel)), x1 = Math.Min(w - 1, (int)((MathF.Max(a.X, MathF.Max(b.X, c.X)) - lo.X) / pixel) + 1);
            int y0 = Math.Max(0, (int)((MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - lo.Y) / pixel)), y1 = Math.Min(h - 1, (int)((MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) - lo.Y) / pixel) + 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = lo.X + (x + 0.5f) * pixel, py = lo.Y + (y + 0.5f) * pixel;
                    // Each weight is the share of the area opposite its corner, and the three add
                    // up to 1. For corners (0,0), (1,0), (0,1) and the point (0.25,0.25) they are
                    // 0.5, 0.25 and 0.25; a negative one means the point lies outside.
                    float wa = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                    float wb = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                    float wc = 1f - wa - wb;
                    if (wa < 0 || wb < 0 || wc < 0) continue;
                    float d = wa * a.Z + wb * b.Z + wc * c.Z;
                    int i = y * w + x;
                    // At equal depth the triangle drawn first keeps the pixel.
                    if (d <= depth[i]) continue;
                    depth[i] = d;
                    colour[i] = m.Colors[m.Indices[t]];
                }
        }
        var counts = new Dictionary<Color, int>();
        for (int i = 0; i < depth.Length; i++)
            if (depth[i] > float.MinValue) counts[colour[i]] = counts.GetValueOrDefault(colour[i]) + 1;
        return counts;
    }
}
