/*
 * Builds small solids with MeshBuilder and MeshKit and passes them to MeshChecks, then checks
 * sizes, counts, UVs, merging and caching on top. Solid makes each builder shape around the point
 * C, while Make returns the shared MeshKit primitives, which sit around the origin. Most shapes
 * must be closed and face outwards, and the tests pick an inside point for that check.
 */
using System.Numerics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Content;

namespace DeadAxle.Game.Tests.Content;

public class MeshBuilderTests
{
    /// <summary>
    /// Three different coordinates away from the origin make a dropped centre or swapped axes show
    /// up in the bounds.
    /// </summary>
    static readonly Vector3 C = new(1, 2, -3);

    public static TheoryData<string> Solids => new() { "box", "bevel", "tapered", "cylinder", "cone", "wedge", "sphere" };

    static Mesh Solid(string kind)
    {
        var b = new MeshBuilder();
        var size = new Vector3(2, 1, 3);
        // A kind without a case adds nothing to the builder, so a new name in Solids needs one
        // here.
        switch (kind)
        {
            case "box": b.Box(C, size, Color.Red); break;
            case "bevel": b.BevelBox(C, size, 0.2f, Color.Red); break;
            case "tapered": b.TaperedBox(C, size, 0.2f, 0.5f, 0.1f, Color.Red); break;
            case "cylinder": b.Cylinder(C - new Vector3(1, 0, 0), C + new Vector3(1, 0, 0), 0.5f, 10, Color.Red); break;
            case "cone": b.Cone(C - Vector3.UnitY * 0.5f, C + Vector3.UnitY * 0.5f, 0.5f, 9, Color.Red); break;
            case "wedge": b.Wedge(C, size, Color.Red); break;
            case "sphere": b.Sphere(C, new Vector3(1, 0.5f, 1.5f), 5, 8, Color.Red); break;
        }
        return b.ToMesh(kind);
    }

    /// <summary>
    /// The wedge needs its own inside point: the centre of its bounds lies on the slope, where the
    /// outward test would get 0 and fail. Moving 0.3 down and 0.5 towards the tall end lands
    /// inside.
    /// </summary>
    [Theory, MemberData(nameof(Solids))]
    public void Solids_are_closed_flat_and_face_outwards(string kind)
    {
        var m = Solid(kind);
        MeshChecks.WellFormed(m);
        MeshChecks.Closed(m);
        // The centroid of the bounds is inside every one of these convex shapes.
        MeshChecks.PointsOutwards(m, kind == "wedge" ? C + new Vector3(0, -0.3f, -0.5f) : m.Bounds.Center);
    }

    /// <summary>
    /// Bevel and taper must cut into the given size, not add to it, so all four shapes share the
    /// same bounds.
    /// </summary>
    [Theory]
    [InlineData("box", 2f, 1f, 3f)]
    [InlineData("bevel", 2f, 1f, 3f)]
    [InlineData("tapered", 2f, 1f, 3f)]
    [InlineData("wedge", 2f, 1f, 3f)]
    public void Boxes_fill_exactly_their_size(string kind, float x, float y, float z)
    {
        var bounds = Solid(kind).Bounds;
        Assert.Equal(C.X, bounds.Center.X, 4); Assert.Equal(C.Z, bounds.Center.Z, 4);
        Assert.Equal(x, bounds.Size.X, 4); Assert.Equal(y, bounds.Size.Y, 4); Assert.Equal(z, bounds.Size.Z, 4);
    }

    [Fact]
    public void Wedge_climbs_towards_minus_z()
    {
        var m = Solid("wedge");
        // The limits leave out upright sides (Y = 0) and the flat bottom. A rise of 1 over a run
        // of 3 gives the slope a normal with Y of about 0.95.
        var slope = Enumerable.Range(0, m.VertexCount).Select(i => m.Normals[i]).First(n => n.Y > 0.1f && n.Y < 0.99f);
        Assert.True(slope.Z > 0, "a car driving forward (-Z) should meet the slope's face");
    }

    [Fact]
    public void Every_face_has_its_own_vertices()
    {
        var m = Solid("box");
        // Six faces with 4 corners and 2 triangles each. Corners shared between faces would make 8
        // vertices and could not hold a flat normal per face.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(12, m.TriangleCount);
    }

    [Fact]
    public void Plane_faces_up_and_tiles_its_uvs_per_metre()
    {
        var b = new MeshBuilder();
        b.Plane(Vector3.Zero, 10, 4, Color.White, tile: 2);
        var m = b.ToMesh("ground");
        MeshChecks.WellFormed(m);
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Y, 5));
        // One repeat covers 2 m, so 10 m by 4 m ends at 5 and 2.
        Assert.Equal(5f, m.Uvs.Max(u => u.X), 5);
        Assert.Equal(2f, m.Uvs.Max(u => u.Y), 5);
    }

    [Fact]
    public void Merging_places_each_part_and_keeps_normals_right_under_scale_and_mirror()
    {
        var box = Solid("box");
        // Uneven scale bends normals unless they are transformed by the inverse transpose, and a
        // mirror reverses the winding. WellFormed fails on either mistake.
        var merged = MeshBuilder.Merge("merged",
            (box, Matrix4x4.CreateTranslation(10, 0, 0)),
            (box, Matrix4x4.CreateScale(1, 3, 0.5f) * Matrix4x4.CreateRotationY(0.7f)),
            (box, Matrix4x4.CreateScale(-1, 1, 1)));
        Assert.Equal(box.VertexCount * 3, merged.VertexCount);
        MeshChecks.WellFormed(merged);
        // Parts are laid out in the order given, so the first 24 vertices are the moved box, and
        // the box's own 36 indices fit them unshifted.
        var first = new Mesh("first", merged.Positions[..24], merged.Normals[..24], merged.Colors[..24], Enumerable.Range(0, 36).Select(i => box.Indices[i]).ToArray());
        Assert.Equal(C + new Vector3(10, 0, 0), first.Bounds.Center);
    }
}

/// <summary>The shared primitives, made with the one builder: well formed, closed, outward, opaque, cached.</summary>
public class MeshKitTests
{
    public static TheoryData<string> Kinds => new() { "box", "sphere", "wheel" };

    static Mesh Make(string kind, Color color) => kind switch
    {
        "box" => MeshKit.Box(new Vector3(1.2f, 0.14f, 0.06f), color),
        "sphere" => MeshKit.Sphere(0.5f, color, 1),
        _ => MeshKit.Wheel(0.4f, 0.3f, color, Color.White),
    };

    [Theory, MemberData(nameof(Kinds))]
    public void Primitives_are_closed_point_outwards_are_opaque_and_shared(string kind)
    {
        // Half transparent on purpose, so that the check for alpha 1 proves the primitives drop
        // it.
        var half = new Color(0.9f, 0.12f, 0.1f, 0.5f);
        var m = Make(kind, half);
        MeshChecks.WellFormed(m);
        if (kind != "wheel") // the wheel's hub is a plate on its outer face
        {
            MeshChecks.Closed(m);
            MeshChecks.PointsOutwards(m, Vector3.Zero);
        }
        Assert.All(m.Colors, c => Assert.Equal(1f, c.A));
        Assert.Same(m, Make(kind, half));
    }

    [Fact]
    public void A_box_has_twelve_faces_and_a_sphere_of_detail_one_eighty_on_its_radius()
    {
        Assert.Equal(12, MeshKit.Box(Vector3.One, Color.Red).TriangleCount);
        var s = MeshKit.Sphere(0.5f, Color.Red, 1);
        // Eighty is 20 x 4, an icosahedron with each face split in four once.
        Assert.Equal(80, s.TriangleCount);
        Assert.All(s.Positions, p => Assert.Equal(0.5f, p.Length(), 4));
    }
}
