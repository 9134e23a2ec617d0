/*
 * Builds cars with CarModels.Build in fresh Worlds and checks the geometry and scene links of the
 * returned model: wheels, body box, weapon mounts, shared meshes and parent. Forward is -Z, up is
 * +Y and the ground is at y = 0. The per-car tests take their numbers from Cars, while the last
 * two tests cover sharing between cars and rejected numbers.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Content;

namespace DeadAxle.Game.Tests.Content;

public class CarModelTests
{
    /// <summary>
    /// Car numbers start at 1. A fifth car needs an entry here and a new limit in the test that
    /// expects 5 to be rejected.
    /// </summary>
    public static TheoryData<int> Cars => new() { 1, 2, 3, 4 };

    [Theory, MemberData(nameof(Cars))]
    public void Car_has_four_wheels_at_the_corners_inside_its_footprint(int car)
    {
        var model = CarModels.Build(new World(), car);
        Assert.Equal(4, model.Wheels.Length);
        Assert.Equal(4, model.WheelPositions.Length);
        var lo = model.BodyCenter - model.BodySize / 2; var hi = model.BodyCenter + model.BodySize / 2;
        // FL, FR, RL, RR: front is -Z, left is -X.
        int[] sx = { -1, 1, -1, 1 }, sz = { -1, -1, 1, 1 };
        // One index runs through the sign tables, Wheels and WheelPositions, so all must keep the
        // same order. For i = 1, front right, X must be positive and Z negative.
        for (int i = 0; i < 4; i++)
        {
            var p = model.WheelPositions[i];
            Assert.Equal(p, model.Wheels[i].LocalPosition);
            Assert.Same(model.Root.Transform, model.Wheels[i].Parent);
            Assert.Equal(sx[i], MathF.Sign(p.X)); Assert.Equal(sz[i], MathF.Sign(p.Z));
            // Only X and Z are held to the body box; the height is settled by the wheel radius
            // below.
            Assert.InRange(p.X, lo.X, hi.X); Assert.InRange(p.Z, lo.Z, hi.Z);
            Assert.Equal(model.WheelRadius, p.Y, 4); // tyres touch the ground at y = 0
        }
        Assert.True(model.BodySize.X > 1.5f && model.BodySize.Z > 3.5f && model.BodySize.Y > 0.5f, $"body {model.BodySize}");
        Assert.True(lo.Y > 0.05f, "the body hangs clear of the ground");
    }

    [Theory, MemberData(nameof(Cars))]
    public void Car_meshes_are_well_formed_and_the_weapons_start_hidden(int car)
    {
        var model = CarModels.Build(new World(), car);
        // The weapons start inactive, so a search limited to active objects could pass over their
        // meshes.
        foreach (var r in model.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            Assert.NotNull(r.Material);
            MeshChecks.WellFormed(r.Mesh!);
        }
        Assert.False(model.MissilePods.ActiveSelf);
        Assert.False(model.Mortar.ActiveSelf);
        Assert.Equal(2, model.MissileMounts.Length);
        Assert.True(model.MissileMounts[0].Position.X < 0 && model.MissileMounts[1].Position.X > 0, "left then right");
        // For a unit direction, -0.99 allows about 8 degrees off straight ahead.
        foreach (var m in model.MissileMounts) Assert.True(m.Forward.Z < -0.99f, "missiles fly forward");
        Assert.True(model.MortarMount.Forward.Y > 0.5f && model.MortarMount.Forward.Z < 0, "the mortar lobs up and ahead");
        Assert.True(model.MortarMount.Position.Y > model.BodyCenter.Y, "the mortar sits on top");
    }

    [Fact]
    public void Cars_share_their_meshes_and_differ_from_each_other()
    {
        var w = new World();
        var a = CarModels.Build(w, 2);
        var b = CarModels.Build(w, 2);
        Assert.Same(a.Body.GameObject.GetComponent<MeshRenderer>()!.Mesh, b.Body.GameObject.GetComponent<MeshRenderer>()!.Mesh);
        // Comparing front left on one car with rear right on the other requires one mesh to serve
        // different corners as well as different cars.
        Assert.Same(a.Wheels[0].GameObject.GetComponent<MeshRenderer>()!.Mesh, b.Wheels[3].GameObject.GetComponent<MeshRenderer>()!.Mesh);
        var sizes = Enumerable.Range(1, CarModels.Count).Select(n => CarModels.Build(w, n).BodySize).ToList();
        Assert.Equal(CarModels.Count, sizes.Distinct().Count());
        Assert.True(CarModels.Build(w, 4).WheelRadius > 1.5f * CarModels.Build(w, 1).WheelRadius, "the monster truck stands on big wheels");
    }

    [Fact]
    public void Car_goes_under_the_given_parent_and_bad_numbers_say_why()
    {
        var w = new World();
        var garage = w.CreateObject("Garage");
        var model = CarModels.Build(w, 1, garage.Transform);
        Assert.Same(garage.Transform, model.Root.Transform.Parent);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => CarModels.Build(w, 5));
        Assert.Contains("1 to 4", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => CarModels.Build(w, 0));
    }
}
