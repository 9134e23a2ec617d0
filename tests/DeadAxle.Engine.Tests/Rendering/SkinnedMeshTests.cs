/*
 * Skins a three-vertex mesh to the three-bone arm fixture and compares the renderer's palette and
 * skinned positions with results worked out directly from the bone transforms. Skinned builds the
 * mesh in the rest pose, so the tests must pose the bones afterwards. A palette shows a new pose
 * only after RefreshPalette or a world frame.
 */
using System.Numerics;
using DeadAxle.Engine.Animation;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.Tests.Animation;

namespace DeadAxle.Engine.Tests.Rendering;

public class SkinnedMeshTests
{
    /// <summary>Three vertices on the arm fixture: one on each bone's end, one at the elbow shared half and half.</summary>
    static (ArmFixture f, SkinnedMeshRenderer skin) Skinned(bool childFirst = false)
    {
        var f = new ArmFixture(new AnimatorController("still").State("S", ArmFixture.Hold("S", 0)));
        // The vertices' bone numbers don't change with this order, so child first they name other
        // bones. The test that uses it compares only palette matrices, which go by the list's
        // order.
        var bones = childFirst ? new[] { f.End, f.Lower, f.Upper } : new[] { f.Upper, f.Lower, f.End };
        // Vectors are rows here, so products read left to right: bone to world, then world to
        // root. The bind poses are therefore relative to the root, like the vertex positions.
        Matrix4x4.Invert(f.Root.Transform.LocalToWorld, out var toRoot);
        var bind = bones.Select(b => b.LocalToWorld * toRoot).ToArray();
        var positions = new[] { new Vector3(0, 1.5f, 0), new Vector3(0, 1, 0), new Vector3(0, 0.2f, 0) };
        var mesh = new Mesh("arm", positions, new Vector3[3], new[] { Color.White, Color.White, Color.White }, new[] { 0, 1, 2 });
        // Each vertex has a first bone, a second bone and the second one's weight. Vertex 1 takes
        // half from bone 1 and half from bone 0; a weight of 0 leaves the others wholly to their
        // first bone.
        var skinned = new SkinnedMesh(mesh, new byte[] { 0, 1, 2 }, new byte[] { 0, 0, 1 }, new[] { 0f, 0.5f, 0f }, bind);
        var r = f.Root.AddComponent<SkinnedMeshRenderer>();
        r.SetMesh(skinned, bones);
        return (f, r);
    }

    [Fact]
    public void Skinned_vertices_follow_their_bones_and_blend_at_joints()
    {
        var (f, skin) = Skinned();
        // The root is moved and turned as well, so a result left in the root's space would not
        // match the world positions.
        f.Root.Transform.Position = new Vector3(3, 0, -2);
        f.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        f.Upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f);
        f.Lower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
        // No frame runs in this test, so the palette has to be refreshed by hand after posing.
        skin.RefreshPalette();

        // A rigid vertex rides its bone: its bind offset from the bone, in the bone's current frame.
        Assert.True(Vector3.Distance(f.Upper.TransformPoint(new Vector3(0, -0.5f, 0)), skin.SkinnedPosition(0)) < 1e-4f);
        Assert.True(Vector3.Distance(f.End.TransformPoint(new Vector3(0, 0.2f, 0)), skin.SkinnedPosition(2)) < 1e-4f);
        // The elbow vertex is halfway between where each bone would carry it.
        var byUpper = f.Upper.TransformPoint(new Vector3(0, -1, 0));
        // The elbow is the lower bone's origin, and lies 1 below the upper bone, hence the two
        // different offsets for one vertex.
        var byLower = f.Lower.TransformPoint(Vector3.Zero);
        Assert.True(Vector3.Distance((byUpper + byLower) * 0.5f, skin.SkinnedPosition(1)) < 1e-4f);
    }

    /// <summary>
    /// These texts also select the branches of the test by exact comparison, so change them in both
    /// places. "bent" has no branch and runs the common pose alone.
    /// </summary>
    public static TheoryData<string> Poses => new() { "bent", "scaled bone", "bone moved under another parent", "bones listed child first" };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_palette_is_each_bone_in_the_roots_space_however_the_bones_hang(string pose)
    {
        var (f, skin) = Skinned(childFirst: pose == "bones listed child first");
        f.Root.Transform.SetPositionAndRotation(new Vector3(3, 1, -2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        f.Root.Transform.LocalScale = new Vector3(1.2f);
        f.Upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f);
        f.Lower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
        if (pose == "scaled bone") f.Lower.LocalScale = new Vector3(1f, 1.5f, 1f);
        if (pose == "bone moved under another parent")
        {
            // Refreshing once under the old parent makes sure that anything remembered about the
            // hierarchy must be renewed after the move.
            skin.RefreshPalette();
            var holder = f.World.CreateObject("Holder", f.Root.Transform);
            holder.Transform.LocalPosition = new Vector3(0.5f, 0.2f, 0);
            // With keepWorld false the bone keeps its local values, so its world place jumps along
            // with the new parent.
            f.End.SetParent(holder.Transform, keepWorld: false);
        }
        skin.RefreshPalette();
        Matrix4x4.Invert(f.Root.Transform.LocalToWorld, out var toRoot);
        for (int i = 0; i < skin.Bones.Count; i++)
        {
            // Read left to right, this takes a vertex from its bind place into the bone's space,
            // out to the world by the current pose, and back into the root's space.
            var expected = skin.Mesh!.InverseBindPoses[i] * skin.Bones[i].LocalToWorld * toRoot;
            var got = skin.Palette[i];
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    Assert.True(MathF.Abs(expected[r, c] - got[r, c]) < 1e-4f, $"{pose}: bone {i} [{r},{c}] is {got[r, c]}, not {expected[r, c]}");
        }
    }

    [Fact]
    public void The_world_refreshes_palettes_each_frame_without_a_window()
    {
        var (f, skin) = Skinned();
        f.Animator.Controller = new AnimatorController("swing").State("S", ArmFixture.Hold("S", 80));
        // RefreshPalette is not called here; the frame has to apply the new animation first and
        // rebuild the palette after it.
        f.World.Frame(1f / 60f);
        Assert.True(Vector3.Distance(f.End.TransformPoint(new Vector3(0, 0.2f, 0)), skin.SkinnedPosition(2)) < 1e-4f);
        // The check before would also hold for an arm at rest. Vertex 0 hangs only 0.5 from its
        // joint, so moving more than 0.3 needs a wide swing.
        Assert.True(skin.SkinnedPosition(0).Z < -0.3f, "the upper arm swung forward");
    }

    [Fact]
    public void Mismatched_skin_data_is_refused()
    {
        var mesh = new Mesh("m", new Vector3[1], new Vector3[1], new[] { Color.White }, Array.Empty<int>());
        var bind = new[] { Matrix4x4.Identity };
        // Refused in turn: bone 1 where only bone 0 exists, a weight above 1, and empty arrays for
        // a mesh with one vertex.
        Assert.Throws<ArgumentException>(() => new SkinnedMesh(mesh, new byte[] { 1 }, new byte[] { 0 }, new[] { 0f }, bind));
        Assert.Throws<ArgumentException>(() => new SkinnedMesh(mesh, new byte[] { 0 }, new byte[] { 0 }, new[] { 1.5f }, bind));
        Assert.Throws<ArgumentException>(() => new SkinnedMesh(mesh, new byte[0], new byte[0], new float[0], bind));
        // This skin is valid, so the last refusal comes from SetMesh, which wants one transform
        // for the single bind pose and gets none.
        var ok = new SkinnedMesh(mesh, new byte[] { 0 }, new byte[] { 0 }, new[] { 0f }, bind);
        var w = new World();
        var r = w.CreateObject("x").AddComponent<SkinnedMeshRenderer>();
        Assert.Throws<ArgumentException>(() => r.SetMesh(ok, Array.Empty<Transform>()));
    }
}
