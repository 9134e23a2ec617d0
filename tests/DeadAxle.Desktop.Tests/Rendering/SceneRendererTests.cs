using System.Numerics;
using DeadAxle.Desktop.Rendering;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Content;

namespace DeadAxle.Desktop.Tests.Rendering;

/// <summary>What goes up to the GPU for a mesh: shared corners once, every triangle where it was.</summary>
public sealed class VertexWeldTests
{
    /// <summary>Two quads meeting along x = 1, the second in <paramref name="second"/> colour and with uvs shifted by <paramref name="uvShift"/>.</summary>
    static Mesh TwoQuads(Color second, float uvShift)
    {
        var b = new MeshBuilder();
        b.Quad(new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), Color.Red);
        b.Quad(new(1, 0, 0), new(2, 0, 0), new(2, 1, 0), new(1, 1, 0), second,
            new(1 + uvShift, 1), new(2, 1), new(2, 0), new(1 + uvShift, 0));
        return b.ToMesh("two quads");
    }

    public static TheoryData<string, bool, int> Cases => new()
    {
        // A flat-shaded box has 24 corners (4 per face) at 8 points.
        { "box", false, 8 },
        { "quads sharing an edge", true, 6 },
        { "quads of two colours", false, 8 },
        { "quads whose uvs differ on the edge", true, 8 },
        { "quads whose uvs differ on the edge", false, 6 },
        { "quads skinned to two bones", false, 8 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Corners_that_agree_become_one_vertex_and_every_triangle_keeps_its_corners(string fixture, bool textured, int expected)
    {
        SkinnedMesh? skin = null;
        Mesh mesh;
        switch (fixture)
        {
            case "box":
                var box = new MeshBuilder();
                box.Box(Vector3.Zero, Vector3.One, Color.Red);
                mesh = box.ToMesh("box");
                break;
            case "quads sharing an edge": mesh = TwoQuads(Color.Red, 0f); break;
            case "quads of two colours": mesh = TwoQuads(Color.Hex("#2040ff"), 0f); break;
            case "quads whose uvs differ on the edge": mesh = TwoQuads(Color.Red, 0.5f); break;
            default:
                mesh = TwoQuads(Color.Red, 0f);
                var bone = Enumerable.Range(0, mesh.VertexCount).Select(v => (byte)(v < 4 ? 0 : 1)).ToArray();
                skin = new SkinnedMesh(mesh, bone, bone, new float[mesh.VertexCount], new[] { Matrix4x4.Identity, Matrix4x4.Identity });
                break;
        }
        var weld = VertexWeld.Of(mesh, skin, keepUvs: textured);
        Assert.Equal(expected, weld.Sources.Length);
        Assert.Equal(mesh.Indices.Length, weld.Indices.Length);
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            int was = mesh.Indices[i], now = weld.Sources[weld.Indices[i]];
            Assert.Equal(mesh.Positions[was], mesh.Positions[now]);
            Assert.Equal(mesh.Colors[was], mesh.Colors[now]);
            if (textured) Assert.Equal(mesh.Uvs[was], mesh.Uvs[now]);
            if (skin != null) Assert.Equal(skin.BoneA[was], skin.BoneA[now]);
        }
    }

    public static TheoryData<string, Matrix4x4, bool> Transforms => new()
    {
        { "identity", Matrix4x4.Identity, false },
        { "turned and moved", Matrix4x4.CreateRotationY(2.1f) * Matrix4x4.CreateTranslation(4, 0, -3), false },
        { "scaled evenly", Matrix4x4.CreateScale(3f), false },
        { "mirrored in x", Matrix4x4.CreateScale(-1f, 1f, 1f), true },
        { "mirrored and turned", Matrix4x4.CreateScale(1f, 1f, -2f) * Matrix4x4.CreateRotationX(0.7f), true },
        { "two mirrors (a half turn)", Matrix4x4.CreateScale(-1f, -1f, 1f), false },
    };

    [Theory, MemberData(nameof(Transforms))]
    public void A_copy_is_drawn_inside_out_only_under_an_odd_mirror(string name, Matrix4x4 m, bool mirrored)
        => Assert.True(SceneRenderer.IsMirrored(m) == mirrored, name);
}

/// <summary>Which of a skinned body's looks the renderer draws at a distance.</summary>
public sealed class SkinnedLookTests
{
    public static TheoryData<float, bool, bool> Distances => new()
    {
        // distance, has a far look, drawn in the far look
        { 0f, true, false },
        { 15.9f, true, false },
        { 16f, true, false },   // at exactly the far distance still the full look
        { 16.1f, true, true },
        { 400f, true, true },
        { 400f, false, false }, // no far look: the full one everywhere
    };

    [Theory, MemberData(nameof(Distances))]
    public void The_far_look_is_drawn_only_past_the_far_distance(float distance, bool hasFar, bool far)
    {
        var world = new DeadAxle.Engine.Core.World();
        var zombie = ZombieModels.Build(world, 3, female: true);
        var skin = zombie.Skin!;
        if (!hasFar) skin.SetMesh(skin.Mesh!, skin.Bones);
        Assert.Equal(16f, skin.FarDistance);
        var look = SceneRenderer.LookFor(skin, distance);
        Assert.Same(far ? skin.FarMesh : skin.Mesh, look);
        Assert.True(far || look.Mesh.TriangleCount > (skin.FarMesh?.Mesh.TriangleCount ?? 0), "the near look is the fuller one");
    }
}

/// <summary>Which of a plain mesh's looks the renderer draws at a distance.</summary>
public sealed class MeshLookTests
{
    public static TheoryData<float, bool, bool> Distances => new()
    {
        // distance of the mesh's centre, has a far look, drawn in the far look
        { 0f, true, false },
        { 39.9f, true, false },
        { 40f, true, false },   // at exactly the far distance still the full look
        { 40.1f, true, true },
        { 900f, true, true },
        { 900f, false, false }, // no far look: the full one everywhere
    };

    [Theory, MemberData(nameof(Distances))]
    public void The_far_look_is_drawn_only_past_the_far_distance(float distance, bool hasFar, bool far)
    {
        var go = Props.Place(new DeadAxle.Engine.Core.World(), PropKind.BuildingLarge, Vector3.Zero);
        var r = go.GetComponent<MeshRenderer>()!;
        Assert.NotNull(r.FarMesh);
        Assert.Equal(40f, r.FarDistance);
        if (!hasFar) r.FarMesh = null;
        var look = SceneRenderer.LookFor(r, distance);
        Assert.Same(far ? r.FarMesh : r.Mesh, look);
        Assert.True(far || look.TriangleCount > (r.FarMesh?.TriangleCount ?? 0), "the near look is the fuller one");
    }
}
