/*
 * Checks the zombies that ZombieModels.Build makes in two body forms: segmented, with a
 * MeshRenderer on each named segment, and skinned, one mesh that follows the same joints and
 * carries a cheaper far mesh. Shape tests build into a bare World and read joints and vertices
 * straight away. Motion tests go through OnGround, which loads a scene with a ground box, an
 * Events counter and foot grounding, and then step World.Frame at 1/60 s. The world seed decides
 * each animator's speed and phase, so tests that compare two worlds give both the same seed.
 */
using System.Numerics;
using DeadAxle.Engine.Animation;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.Scenes;
using DeadAxle.Game.Content;

namespace DeadAxle.Game.Tests.Content;

public class ZombieModelTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(7, true)]
    [InlineData(-3, true)]
    public void Zombie_is_a_named_rig_standing_on_the_ground(int variant, bool female)
    {
        // Segmented is asked for by name because the loop below needs a MeshRenderer on each
        // joint. Without the body argument Build returns a rig with Skin set, which the far-look
        // test relies on.
        var rig = ZombieModels.Build(new World(), variant, female, body: ZombieBody.Segmented);
        // The count rules out extra segments and the loop rules out missing ones, so together they
        // pin the exact set.
        Assert.Equal(ZombieRig.SegmentNames.Count, rig.Segments.Count);
        foreach (var name in ZombieRig.SegmentNames)
        {
            var t = rig[name];
            Assert.Equal(name, t.GameObject.Name);
            MeshChecks.WellFormed(t.GameObject.GetComponent<MeshRenderer>()!.Mesh!);
        }
        // The joints chain the way an animator expects.
        Assert.Same(rig[ZombieRig.Hips], rig[ZombieRig.UpperLegL].Parent);
        Assert.Same(rig[ZombieRig.UpperLegL], rig[ZombieRig.LowerLegL].Parent);
        Assert.Same(rig[ZombieRig.Chest], rig[ZombieRig.UpperArmR].Parent);
        Assert.Same(rig[ZombieRig.LowerArmR], rig[ZombieRig.HandR].Parent);
        Assert.Same(rig[ZombieRig.Neck], rig[ZombieRig.Head].Parent);
        // The rig has not been moved or turned since Build, so the sign of X alone tells left from
        // right.
        Assert.True(rig[ZombieRig.UpperArmL].Position.X < 0 && rig[ZombieRig.UpperArmR].Position.X > 0, "left is -X");
        Assert.True(rig[ZombieRig.Head].Position.Y > rig[ZombieRig.Chest].Position.Y);
        Assert.InRange(rig.Height, 1.55f, 1.9f);

        // Soles on the ground: the lowest point of the posed body is y = 0.
        float lowest = float.MaxValue;
        // Mesh positions are local to their segment, so each goes through its renderer's transform
        // before heights are compared.
        foreach (var r in rig.Root.GetComponentsInChildren<MeshRenderer>())
            foreach (var p in r.Mesh!.Positions) lowest = MathF.Min(lowest, r.Transform.TransformPoint(p).Y);
        // The last argument is a number of decimals: the lowest vertex may be off zero by about
        // 0.0005.
        Assert.Equal(0f, lowest, 3);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(5, true)]
    [InlineData(12, false)]
    public void The_far_look_keeps_the_colours_that_make_a_zombie_read_and_its_bounds(int variant, bool female)
    {
        var rig = ZombieModels.Build(new World(), variant, female);
        // Skin holds both looks of one zombie; the comparisons below are between these two meshes
        // of the same rig.
        var near = rig.Skin!.Mesh!.Mesh; var far = rig.Skin.FarMesh!.Mesh;
        var look = ZombieModels.LookOf(variant, female);
        // The eye colour is not read from the look, so it is written out here and must match the
        // colour the model uses.
        var eyes = Color.Hex("#f2e36b");
        foreach (var c in new[] { look.Skin, look.Shirt, look.Hair, eyes })
            Assert.Contains(c, far.Colors);
        // Multiplying the far count avoids the rounding of an integer division: with 100 far
        // triangles the near mesh needs at least 301.
        Assert.True(far.TriangleCount * 3 < near.TriangleCount, $"far {far.TriangleCount} triangles against {near.TriangleCount}");
        // Same body, same size: swapping looks at the far distance does not make it jump.
        Assert.Equal(near.Bounds.Min.Y, far.Bounds.Min.Y, 2);
        Assert.Equal(near.Bounds.Max.Y, far.Bounds.Max.Y, 2);
    }

    [Fact]
    public void Rotating_a_joint_moves_what_hangs_from_it()
    {
        var rig = ZombieModels.Build(new World(), 1, false);
        // Vector3 is a value, so this keeps the hand's place from before the joint turns.
        var hand = rig[ZombieRig.HandL].Position;
        // A quarter turn about +X takes a hanging arm's direction (0, -1, 0) to (0, 0, -1). The
        // hand therefore has to gain height and move towards -Z, which is what the assertion
        // measures.
        rig[ZombieRig.UpperArmL].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // arm raised forward
        var raised = rig[ZombieRig.HandL].Position;
        Assert.True(raised.Y > hand.Y + 0.3f && raised.Z < hand.Z - 0.3f, $"hand went from {hand} to {raised}");
    }

    [Fact]
    public void Variants_vary_and_share_meshes_when_they_dress_alike()
    {
        var looks = Enumerable.Range(0, 40).Select(v => ZombieModels.LookOf(v, false)).ToList();
        Assert.True(looks.Select(l => l.Shirt).Distinct().Count() >= 5, "shirts vary");
        Assert.True(looks.Select(l => l.Skin).Distinct().Count() >= 3, "skins vary");
        // The look is worked out twice from the same inputs and must compare equal, so it may
        // depend on nothing but variant and sex.
        Assert.Equal(ZombieModels.LookOf(12, true), ZombieModels.LookOf(12, true));
        Assert.Contains(Enumerable.Range(0, 40), v => ZombieModels.LookOf(v, true).Skirt);

        var w = new World();
        // Both rigs have the same variant in the same world. The loop compares references, so two
        // meshes with equal contents would still fail.
        var a = ZombieModels.Build(w, 5, true, body: ZombieBody.Segmented); var b = ZombieModels.Build(w, 5, true, body: ZombieBody.Segmented);
        foreach (var name in ZombieRig.SegmentNames)
            Assert.Same(a[name].GameObject.GetComponent<MeshRenderer>()!.Mesh, b[name].GameObject.GetComponent<MeshRenderer>()!.Mesh);
        // An unknown segment name must throw, and the message has to name real segments such as
        // Hips to help whoever mistyped it.
        var e = Assert.Throws<KeyNotFoundException>(() => a["Tail"]);
        Assert.Contains("Hips", e.Message);
    }

    /// <summary>What the zombie's clips call; the game's zombie behaviour has the same operations.</summary>
    sealed class Events : Behaviour
    {
        /// <summary>
        /// Each operation has its own counter, so a swing that skips one or calls it twice shows up
        /// in that number.
        /// </summary>
        public int Sounds, On, Off;
        public void EnableAttackSound() => Sounds++;
        public void ActiveDamage() => On++;
        public void DeActiveDamage() => Off++;
    }

    /// <summary>A zombie (skinned or segmented) on a ground box, with foot grounding, in a live scene.</summary>
    static (World w, ZombieRig rig) OnGround(ZombieBody body, int variant = 3, bool female = false, int seed = 7)
    {
        // Filled in by the scene builder below, so it stays null until LoadNow has run that
        // builder.
        ZombieRig? rig = null;
        var w = new World(seed: seed);
        w.Scenes.Catalog = new SceneCatalog().Add("street", (world, _) =>
        {
            var ground = world.CreateObject("Ground");
            // The box is 1 high and centred at -0.5, which puts its top face at y = 0, the height
            // the foot checks measure from.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            rig = ZombieModels.Build(world, variant, female, body: body);
            rig.Root.AddComponent<Events>();
            rig.Root.AddComponent<FootGrounding>();
        });
        w.Scenes.LoadNow("street");
        return (w, rig!);
    }

    [Fact]
    public void A_skinned_zombie_is_one_mesh_that_matches_the_segments_and_follows_them()
    {
        // The two bodies live in separate worlds but share OnGround's default variant and seed, so
        // any difference in pose comes from the body form.
        var (ws, skinned) = OnGround(ZombieBody.Skinned);
        var (wg, segmented) = OnGround(ZombieBody.Segmented);
        Assert.Empty(skinned.Root.GetComponentsInChildren<MeshRenderer>());
        var skin = Assert.Single(skinned.Root.GetComponentsInChildren<SkinnedMeshRenderer>());
        Assert.Same(skin, skinned.Skin);
        MeshChecks.WellFormed(skin.Mesh!.Mesh);
        Assert.True(skin.FarMesh!.Mesh.TriangleCount * 2 < skin.Mesh.Mesh.TriangleCount, "the far look is cheaper");

        // The same seed plays the same clip at the same phase on both; walk a while.
        foreach (var r in new[] { skinned, segmented }) r.Animator.Play(ZombieAnimations.Walk, 0.3f);
        // Both worlds get the same number of equal steps, 50 frames or about 0.83 s. An extra
        // frame in one would put the poses out of step and fail the vertex match.
        for (int i = 0; i < 50; i++) { ws.Frame(1f / 60f); wg.Frame(1f / 60f); }

        // Every vertex that follows one bone only sits on a vertex of the segment drawn separately.
        var segmentPoints = new List<Vector3>();
        // Gathered after the walk, because these world positions hold only for the pose the
        // segments are in now.
        foreach (var r in segmented.Root.GetComponentsInChildren<MeshRenderer>())
            foreach (var p in r.Mesh!.Positions) segmentPoints.Add(r.Transform.TransformPoint(p));
        int rigid = 0;
        for (int v = 0; v < skin.Mesh.Mesh.VertexCount; v++)
        {
            // A second weight above zero means the vertex is blended between two bones, so it need
            // not coincide with a vertex of either segment.
            if (skin.Mesh.WeightB[v] > 0f) continue;
            rigid++;
            var p = skin.SkinnedPosition(v);
            // The distance is squared, so 1e-6 allows a gap of 0.001.
            Assert.Contains(segmentPoints, q => Vector3.DistanceSquared(p, q) < 1e-6f);
        }
        // Guards the loop above: a skin with nearly all its vertices blended would skip the
        // comparison and pass without proving anything.
        Assert.True(rigid > skin.Mesh.Mesh.VertexCount / 2);
        Assert.Equal(0, ws.Exceptions.Count);
    }

    /// <summary>
    /// The second value is how high the lowest vertex of the whole body may rise during that clip.
    /// The sinking limit is the same for all four.
    /// </summary>
    [Theory]
    [InlineData(ZombieAnimations.Idle, 0.03f)]
    [InlineData(ZombieAnimations.Walk, 0.06f)]
    [InlineData(ZombieAnimations.Run, 0.1f)] // a run has its moment in the air
    [InlineData(ZombieAnimations.Attack, 0.03f)]
    public void Feet_stay_on_the_ground_through_each_clip(string state, float flight)
    {
        var (w, rig) = OnGround(ZombieBody.Skinned);
        rig.Animator.Play(state, 0f);
        // Two extremes of the per-frame lowest point. If three frames give -0.01, 0.02 and 0.05,
        // lowestEver ends at -0.01 (how far it sinks) and highestSole at 0.05 (how far the whole
        // body leaves the ground).
        float lowestEver = float.MaxValue, highestSole = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            w.Frame(1f / 60f);
            float lowest = float.MaxValue;
            for (int v = 0; v < rig.Skin!.Mesh!.Mesh.VertexCount; v++) lowest = MathF.Min(lowest, rig.Skin.SkinnedPosition(v).Y);
            lowestEver = MathF.Min(lowestEver, lowest);
            highestSole = MathF.Max(highestSole, lowest);
        }
        Assert.True(lowestEver > -0.05f, $"{state}: sinks to {lowestEver:F3}");
        Assert.True(highestSole < flight, $"{state}: both feet off the ground, lowest point at {highestSole:F3}");
    }

    [Fact]
    public void The_zombie_controller_has_the_states_and_calls_the_attack_operations_once_a_swing()
    {
        foreach (var state in new[] { ZombieAnimations.Idle, ZombieAnimations.Walk, ZombieAnimations.Run, ZombieAnimations.Attack, ZombieAnimations.ZombieDeath })
            Assert.True(ZombieAnimations.Controller.HasState(state), state);
        var (w, rig) = OnGround(ZombieBody.Skinned);
        // Build gives each animator its own speed, between 0.85 and 1.15. The frame count below
        // treats clip time as world time, so the speed has to be exactly 1.
        rig.Animator.Speed = 1f;
        rig.Animator.Play(ZombieAnimations.Attack, 0f);
        // Runs three clip lengths less 6 frames, stopping 0.1 s early so that a fourth swing
        // cannot begin. A clip of 1 s would give 180 - 6 = 174 frames.
        for (int i = 0; i < (int)(ZombieAnimations.AttackClip.Length * 3 * 60) - 6; i++) w.Frame(1f / 60f);
        var e = rig.Root.GetComponent<Events>()!;
        Assert.Equal((3, 3, 3), (e.Sounds, e.On, e.Off));

        rig.Animator.SetTrigger(ZombieAnimations.DieTrigger);
        for (int i = 0; i < 120; i++) w.Frame(1f / 60f);
        Assert.Equal(ZombieAnimations.ZombieDeath, rig.Animator.CurrentState);
        // Checks the pose as well as the state name: the hips must have come down, not just the
        // controller moved on.
        Assert.True(rig[ZombieRig.Hips].Position.Y < 0.3f, "the dead zombie lies on the ground");
    }

    [Fact]
    public void Crowds_vary_in_speed_and_phase_and_the_same_seed_repeats_exactly()
    {
        // Plays a walking crowd of six for 1.5 s and returns the bone matrices of all rigs in one
        // array, in build order, so that two runs can be compared entry by entry.
        static Matrix4x4[] Run(int seed)
        {
            var w = new World(seed: seed);
            var rigs = Enumerable.Range(0, 6).Select(i => ZombieModels.Build(w, i, i % 2 == 0)).ToList();
            foreach (var r in rigs) r.Root.AddComponent<Events>();
            foreach (var r in rigs) r.Animator.Play(ZombieAnimations.Walk);
            for (int i = 0; i < 90; i++) w.Frame(1f / 60f);
            return rigs.SelectMany(r => r.Skin!.Palette).ToArray();
        }
        // No tolerance is given: the same seed must reproduce each matrix exactly, so any source
        // of chance outside the world's seed would break this.
        Assert.Equal(Run(11), Run(11));
        Assert.NotEqual(Run(11), Run(12));

        // All eight share variant 0 and the same sex, so their different speeds cannot come from
        // the look.
        var w2 = new World(seed: 3);
        var speeds = Enumerable.Range(0, 8).Select(i => ZombieModels.Build(w2, 0, false).Animator.Speed).ToList();
        Assert.True(speeds.Distinct().Count() == speeds.Count && speeds.All(s => s is >= 0.85f and <= 1.15f));
    }
}
