/*
 * Checks the static props, road tiles, weapon and effect meshes by their geometry, and places each
 * prop in a World to see that its parts arrive. Kinds and EffectNames feed the theories: the first
 * lists the whole PropKind enum, the second holds property names that are looked up on
 * WeaponMeshes by reflection. MeshChecks does the common mesh validation.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Content;

namespace DeadAxle.Game.Tests.Content;

public class PropAndEffectTests
{
    /// <summary>
    /// Reading the enum brings a new PropKind under test without an edit here.
    /// </summary>
    public static TheoryData<PropKind> Kinds()
    {
        var d = new TheoryData<PropKind>();
        foreach (var k in Enum.GetValues<PropKind>()) d.Add(k);
        return d;
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Prop_is_well_formed_stands_on_the_ground_and_places_every_part(PropKind kind)
    {
        foreach (var part in Props.Parts(kind))
        {
            Assert.NotNull(part.Material);
            MeshChecks.WellFormed(part.Mesh);
        }
        var bounds = Props.Bounds(kind);
        Assert.InRange(bounds.Min.Y, -0.01f, 0.05f);
        // The centre may be off by a fifth of the size plus a fixed slack that is larger in X: a
        // prop 2 m by 2 m may be off by 1.2 m in X but 0.5 m in Z.
        Assert.True(MathF.Abs(bounds.Center.X) < bounds.Size.X * 0.2f + 0.8f && MathF.Abs(bounds.Center.Z) < bounds.Size.Z * 0.2f + 0.1f,
            $"{kind} is not centred on its origin: {bounds.Center}");

        var go = Props.Place(new World(), kind, new Vector3(5, 0, -5), 90f);
        var renderers = go.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(Props.Parts(kind).Count, renderers.Count);
        // The placed object itself carries the mesh that Props.Mesh returns.
        Assert.Same(Props.Mesh(kind), go.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void Road_tiles_are_road_sized_and_carry_markings_drawn_apart_from_the_asphalt()
    {
        // The order matters: part 0 is the asphalt and part 1 the markings. At equal height the
        // two would fight for the same depth.
        var parts = Props.Parts(PropKind.RoadStraight);
        Assert.Equal(Props.RoadTile, parts[0].Mesh.Bounds.Size.X, 3);
        Assert.Equal(Props.RoadTile, parts[0].Mesh.Bounds.Size.Z, 3);
        Assert.Same(ContentMaterials.Asphalt, parts[0].Material);
        Assert.True(parts[1].Mesh.Bounds.Min.Y > parts[0].Mesh.Bounds.Max.Y, "markings float above the asphalt");
        Assert.True(parts[0].Mesh.Uvs.Max(u => u.X) > 1f, "asphalt repeats across the tile");
    }

    [Fact]
    public void Buildings_grow_with_their_size()
    {
        var heights = new[] { PropKind.BuildingSmall, PropKind.BuildingMedium, PropKind.BuildingLarge }.Select(k => Props.Bounds(k).Size.Y).ToArray();
        Assert.True(heights[0] < heights[1] && heights[1] < heights[2], string.Join(", ", heights));
    }

    public static TheoryData<string> EffectNames => new()
    {
        "MissilePod", "Mortar", "Missile", "MortarShell", "MuzzleFlash", "ExplosionPuff",
        "HealthPickup", "FuelPickup", "TimerPickup", "ShieldPickup", "TargetDummy",
    };

    [Theory, MemberData(nameof(EffectNames))]
    public void Weapon_and_effect_meshes_are_well_formed(string name)
    {
        // The name must match a public static property exactly; otherwise the lookup gives null
        // and the test throws.
        var mesh = (Mesh)typeof(WeaponMeshes).GetProperty(name)!.GetValue(null)!;
        MeshChecks.WellFormed(mesh);
        Assert.InRange(mesh.Bounds.Size.Length(), 0.1f, 4f); // hand-held to car-sized
    }

    [Fact]
    public void Projectiles_point_forward_and_the_mortar_mouth_is_at_the_barrel_end()
    {
        // The nose is the end that narrows: its furthest point lies on -Z.
        Assert.True(-WeaponMeshes.Missile.Bounds.Min.Z > WeaponMeshes.Missile.Bounds.Max.Z);
        var mouth = WeaponMeshes.MortarMouth;
        // Turns the forward axis by the aim. For a unit direction the limits put the barrel
        // between about 44 and 60 degrees above level.
        var aim = Vector3.Transform(-Vector3.UnitZ, WeaponMeshes.MortarAim);
        Assert.True(aim.Y > 0.7f && aim.Z < -0.5f);
        Assert.InRange(mouth.Y, WeaponMeshes.Mortar.Bounds.Max.Y - 0.2f, WeaponMeshes.Mortar.Bounds.Max.Y + 0.1f);
    }
}
