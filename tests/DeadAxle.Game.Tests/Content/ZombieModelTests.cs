using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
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
        var rig = ZombieModels.Build(new World(), variant, female);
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
        Assert.True(rig[ZombieRig.UpperArmL].Position.X < 0 && rig[ZombieRig.UpperArmR].Position.X > 0, "left is -X");
        Assert.True(rig[ZombieRig.Head].Position.Y > rig[ZombieRig.Chest].Position.Y);
        Assert.InRange(rig.Height, 1.55f, 1.9f);

        // Soles on the ground: the lowest point of the posed body is y = 0.
        float lowest = float.MaxValue;
        foreach (var r in rig.Root.GetComponentsInChildren<MeshRenderer>())
            foreach (var p in r.Mesh!.Positions) lowest = MathF.Min(lowest, r.Transform.TransformPoint(p).Y);
        Assert.Equal(0f, lowest, 3);
    }

    [Fact]
    public void Rotating_a_joint_moves_what_hangs_from_it()
    {
        var rig = ZombieModels.Build(new World(), 1, false);
        var hand = rig[ZombieRig.HandL].Position;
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
        Assert.Equal(ZombieModels.LookOf(12, true), ZombieModels.LookOf(12, true));
        Assert.Contains(Enumerable.Range(0, 40), v => ZombieModels.LookOf(v, true).Skirt);

        var w = new World();
        var a = ZombieModels.Build(w, 5, true); var b = ZombieModels.Build(w, 5, true);
        foreach (var name in ZombieRig.SegmentNames)
            Assert.Same(a[name].GameObject.GetComponent<MeshRenderer>()!.Mesh, b[name].GameObject.GetComponent<MeshRenderer>()!.Mesh);
        var e = Assert.Throws<KeyNotFoundException>(() => a["Tail"]);
        Assert.Contains("Hips", e.Message);
    }
}
