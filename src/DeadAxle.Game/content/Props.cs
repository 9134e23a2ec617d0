using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Game.Content;

public enum PropKind
{
    RoadStraight, RoadCrossing, Pavement, GroundGrass, GroundDirt, GroundConcrete,
    BuildingSmall, BuildingMedium, BuildingLarge,
    Fence, TreePine, TreeRound, WreckedCar, Barrel, Crate, StreetLamp, ConcreteBlock, Tank, Container, Ramp, BoundaryWall,
}

/// <summary>
/// The static scenery of the map sections and free mode. Every prop stands on y = 0, centred on
/// its origin in X and Z; roads run along Z. Meshes are built once and shared by all copies.
/// </summary>
public static class Props
{
    /// <summary>Road and crossing pieces are this many metres square.</summary>
    public const float RoadTile = 10f;
    /// <summary>Ground planes are this many metres square.</summary>
    public const float GroundTile = 50f;

    /// <summary>Past this distance from the camera a prop with a far look is drawn in it.</summary>
    public const float FarDistance = 40f;

    /// <summary>A mesh with its material, and the cheaper look it is drawn in from afar (null: the same everywhere).</summary>
    public readonly record struct Part(Mesh Mesh, Material Material, Mesh? Far = null);

    static readonly Dictionary<PropKind, Lazy<Part[]>> _parts = new();

    static Props()
    {
        void Add(PropKind k, Func<Part[]> make) => _parts[k] = new Lazy<Part[]>(make);
        Add(PropKind.RoadStraight, () => Road(false));
        Add(PropKind.RoadCrossing, () => Road(true));
        Add(PropKind.Pavement, Pavement);
        Add(PropKind.GroundGrass, () => Ground("GroundGrass", ContentMaterials.Grass, 4f));
        Add(PropKind.GroundDirt, () => Ground("GroundDirt", ContentMaterials.Dirt, 5f));
        Add(PropKind.GroundConcrete, () => Ground("GroundConcrete", ContentMaterials.Concrete, 4f));
        Add(PropKind.BuildingSmall, () => Building("BuildingSmall", new Vector3(6, 3.2f, 6), 1, Color.Hex("#c9b79c"), true));
        Add(PropKind.BuildingMedium, () => Building("BuildingMedium", new Vector3(10, 9.6f, 8), 3, Color.Hex("#9a6b5a"), false));
        Add(PropKind.BuildingLarge, () => Building("BuildingLarge", new Vector3(14, 19.2f, 12), 6, Color.Hex("#8b9199"), false));
        Add(PropKind.Fence, () => One(Fence()));
        Add(PropKind.TreePine, () => One(Pine()));
        Add(PropKind.TreeRound, () => One(RoundTree()));
        Add(PropKind.WreckedCar, () => One(Wreck()));
        Add(PropKind.Barrel, () => One(Barrel()));
        Add(PropKind.Crate, () => One(Crate()));
        Add(PropKind.StreetLamp, Lamp);
        Add(PropKind.ConcreteBlock, () => One(Barrier()));
        Add(PropKind.Tank, () => One(Tank()));
        Add(PropKind.Container, () => One(Container()));
        Add(PropKind.Ramp, () => One(Ramp()));
        Add(PropKind.BoundaryWall, BoundaryWall);
    }

    /// <summary>The meshes of a prop, each with the material it is drawn with (the first is the main one).</summary>
    public static IReadOnlyList<Part> Parts(PropKind kind) => _parts[kind].Value;

    /// <summary>The prop's main mesh (its bounds suit a box collider).</summary>
    public static Mesh Mesh(PropKind kind) => Parts(kind)[0].Mesh;

    /// <summary>The space the whole prop takes, for colliders and layout.</summary>
    public static BoundingBox Bounds(PropKind kind)
    {
        var parts = Parts(kind);
        var b = parts[0].Mesh.Bounds;
        foreach (var p in parts) b = new BoundingBox(Vector3.Min(b.Min, p.Mesh.Bounds.Min), Vector3.Max(b.Max, p.Mesh.Bounds.Max));
        return b;
    }

    /// <summary>Places a prop: one object with a renderer per part (extra parts as children).</summary>
    public static GameObject Place(World world, PropKind kind, Vector3 position, float yawDegrees = 0f, Transform? parent = null)
    {
        var parts = Parts(kind);
        var go = world.CreateObject(kind.ToString(), parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        for (int i = 0; i < parts.Count; i++)
        {
            var holder = i == 0 ? go : world.CreateObject(parts[i].Mesh.Name, go.Transform);
            var r = holder.AddComponent<MeshRenderer>();
            r.Mesh = parts[i].Mesh;
            r.FarMesh = parts[i].Far;
            r.FarDistance = FarDistance;
            r.Material = parts[i].Material;
        }
        return go;
    }

    static Part[] One(Mesh m) => new[] { new Part(m, ContentMaterials.Standard) };

    static readonly Color Paint = Color.Hex("#ecebe4");
    static readonly Color Yellow = Color.Hex("#e8b923");
    static readonly Color Kerb = Color.Hex("#9a9892");
    static readonly Color Wood = Color.Hex("#8a6642");
    static readonly Color DarkWood = Color.Hex("#5e4329");
    static readonly Color Metal = Color.Hex("#6e7378");
    static readonly Color Glass = Color.Hex("#2a3b4d");
    static readonly Color LitWindow = Color.Hex("#ffd98a");

    // ---- ground ----

    static Part[] Road(bool crossing)
    {
        var surface = new MeshBuilder();
        surface.Plane(new Vector3(0, 0.01f, 0), RoadTile, RoadTile, Color.White, tile: 5f);
        var name = crossing ? "RoadCrossing" : "RoadStraight";
        return new[]
        {
            new Part(surface.ToMesh(name), ContentMaterials.Asphalt),
            new Part(Markings(crossing, far: false).ToMesh(name + "Markings"), ContentMaterials.Standard, Markings(crossing, far: true).ToMesh(name + "MarkingsFar")),
        };
    }

    /// <summary>A road tile's paint: thin boxes, or from afar only their tops (the 4 mm sides are never seen there).</summary>
    static MeshBuilder Markings(bool crossing, bool far)
    {
        float h = RoadTile * 0.5f;
        var marks = new MeshBuilder();
        const float y = 0.02f, t = 0.004f;
        void Mark(MeshBuilder m, Vector3 centre, Vector3 size)
        {
            if (far) m.Plane(centre + new Vector3(0, size.Y / 2, 0), size.X, size.Z, Paint);
            else m.Box(centre, size, Paint);
        }
        if (!crossing)
        {
            for (int i = 0; i < 3; i++) // a dashed centre line, three dashes per tile so tiles join up
                Mark(marks, new Vector3(0, y, -h + 1.67f + i * 3.33f), new Vector3(0.15f, t, 1.6f));
            for (int s = -1; s <= 1; s += 2)
                Mark(marks, new Vector3(s * (h - 0.6f), y, 0), new Vector3(0.12f, t, RoadTile));
        }
        else
        {
            // Zebra stripes across all four mouths of the junction.
            for (int side = 0; side < 4; side++)
                marks.With(Matrix4x4.CreateRotationY(side * MathF.PI / 2f), m =>
                {
                    for (int i = 0; i < 7; i++)
                        Mark(m, new Vector3(-h + 1.2f + i * 1.27f, y, -h + 0.9f), new Vector3(0.55f, t, 1.3f));
                });
        }
        return marks;
    }

    static Part[] Pavement()
    {
        // A kerbed slab along Z, 2.5 m wide, 0.15 m high.
        var kerb = new MeshBuilder();
        kerb.Box(new Vector3(0, 0.07f, 0), new Vector3(2.5f, 0.14f, RoadTile), Kerb);
        kerb.Box(new Vector3(-1.2f, 0.075f, 0), new Vector3(0.12f, 0.15f, RoadTile), Color.Hex("#b3b1aa"));
        var top = new MeshBuilder();
        top.Plane(new Vector3(0.06f, 0.15f, 0), 2.38f, RoadTile, Color.White, tile: 2.5f);
        return new[] { new Part(kerb.ToMesh("Pavement"), ContentMaterials.Standard), new Part(top.ToMesh("PavementTop"), ContentMaterials.Concrete) };
    }

    static Part[] Ground(string name, Material material, float tile)
    {
        // Broad patches of lighter and darker ground, plain at the edges so tiles join whichever way
        // each is turned; the map turns them at random, so no two neighbours repeat.
        var b = new MeshBuilder();
        const float h = GroundTile / 2f;
        b.Terrain(Vector3.Zero, GroundTile, 10, tile, (x, z) =>
        {
            float edge = MathF.Min(1f, MathF.Min(h - MathF.Abs(x), h - MathF.Abs(z)) / 8f);
            float patch = 0.55f * MathF.Sin(x * 0.21f + 0.7f) * MathF.Cos(z * 0.17f - 0.4f) + 0.45f * MathF.Sin((x + 2f * z) * 0.11f + 1.9f);
            float shade = 0.91f + 0.09f * patch * edge;
            return new Color(shade, MathF.Min(1f, shade * (1f + 0.03f * patch * edge)), shade, 1f);
        });
        return new[] { new Part(b.ToMesh(name), material) };
    }

    // ---- buildings ----

    static Part[] Building(string name, Vector3 size, int floors, Color wall, bool pitchedRoof)
    {
        var lit = new MeshBuilder();
        var near = BuildingShell(size, floors, wall, pitchedRoof, lit, far: false);
        var far = BuildingShell(size, floors, wall, pitchedRoof, null, far: true);
        return new[] { new Part(near.ToMesh(name), ContentMaterials.Standard, far.ToMesh(name + "Far")), new Part(lit.ToMesh(name + "LitWindows"), ContentMaterials.Lights) };
    }

    /// <summary>
    /// A building's walls, windows, sills and roof; the glowing windows go to <paramref name="lit"/> when given.
    /// The far look keeps every window and only the front of each sill: from afar its sides and top are
    /// under a pixel, and the sill boxes are most of a tall building's triangles.
    /// </summary>
    static MeshBuilder BuildingShell(Vector3 size, int floors, Color wall, bool pitchedRoof, MeshBuilder? lit, bool far)
    {
        var b = new MeshBuilder();
        float hx = size.X / 2, hz = size.Z / 2, floorH = size.Y / floors;
        b.Box(new Vector3(0, size.Y / 2, 0), size, wall, wall * 0.8f, wall * 0.6f);
        b.Box(new Vector3(0, 0.25f, 0), new Vector3(size.X + 0.1f, 0.5f, size.Z + 0.1f), wall * 0.7f); // plinth
        // Window grid on all four walls; a scattered few glow.
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side % 2 == 0;
            float width = alongX ? size.X : size.Z, half = alongX ? hz : hx;
            int cols = Math.Max(1, (int)(width / 2.6f));
            var rot = Matrix4x4.CreateRotationY(side * MathF.PI / 2f);
            for (int f = 0; f < floors; f++)
            for (int c = 0; c < cols; c++)
            {
                float u = -width / 2 + (c + 0.5f) * width / cols, y0 = f * floorH + floorH * 0.35f, y1 = f * floorH + floorH * 0.85f;
                if (f == 0 && side == 0 && c == cols / 2)
                {
                    // The door, on the front (-Z) face.
                    b.With(rot, m => m.Quad(new Vector3(u - 0.6f, 0.5f, -half - 0.01f), new Vector3(u - 0.6f, 2.4f, -half - 0.01f), new Vector3(u + 0.6f, 2.4f, -half - 0.01f), new Vector3(u + 0.6f, 0.5f, -half - 0.01f), DarkWood));
                    continue;
                }
                bool glows = ((uint)(side * 73856093 ^ f * 19349663 ^ c * 83492791) * 2654435761u >> 28) < 3; // about one in five, scattered
                float w = Math.Min(0.7f, width / cols * 0.3f);
                if (!glows) b.With(rot, m => m.Quad(new Vector3(u - w, y0, -half - 0.02f), new Vector3(u - w, y1, -half - 0.02f), new Vector3(u + w, y1, -half - 0.02f), new Vector3(u + w, y0, -half - 0.02f), Glass));
                else lit?.With(rot, m => m.Quad(new Vector3(u - w, y0, -half - 0.02f), new Vector3(u - w, y1, -half - 0.02f), new Vector3(u + w, y1, -half - 0.02f), new Vector3(u + w, y0, -half - 0.02f), LitWindow));
                float sw = w + 0.1f;
                if (far) b.With(rot, m => m.Quad(new Vector3(u - sw, y0 - 0.1f, -half - 0.12f), new Vector3(u - sw, y0, -half - 0.12f), new Vector3(u + sw, y0, -half - 0.12f), new Vector3(u + sw, y0 - 0.1f, -half - 0.12f), wall * 1.15f)); // sill
                else b.With(rot, m => m.Box(new Vector3(u, y0 - 0.05f, -half - 0.06f), new Vector3(w * 2 + 0.2f, 0.1f, 0.12f), wall * 1.15f)); // sill
            }
        }
        if (pitchedRoof)
        {
            var roof = Color.Hex("#7d3b2c");
            // Two slopes meeting in a ridge along X over the middle, overhanging the walls a little.
            b.Wedge(new Vector3(0, size.Y + 0.8f, hz / 2 + 0.15f), new Vector3(size.X + 0.4f, 1.6f, hz + 0.3f), roof, roof);
            b.With(Matrix4x4.CreateRotationY(MathF.PI), m => m.Wedge(new Vector3(0, size.Y + 0.8f, hz / 2 + 0.15f), new Vector3(size.X + 0.4f, 1.6f, hz + 0.3f), roof, roof));
        }
        else
        {
            b.Box(new Vector3(0, size.Y + 0.2f, 0), new Vector3(size.X + 0.3f, 0.4f, size.Z + 0.3f), wall * 0.75f); // parapet
            b.Box(new Vector3(hx * 0.4f, size.Y + 0.9f, hz * 0.3f), new Vector3(2f, 1.4f, 1.6f), Metal);        // plant room
        }
        return b;
    }

    // ---- street furniture ----

    static Mesh Fence()
    {
        // A 4 m wooden panel along X.
        var b = new MeshBuilder();
        for (int s = -1; s <= 1; s += 2) b.Box(new Vector3(s * 1.95f, 0.7f, 0), new Vector3(0.12f, 1.4f, 0.12f), DarkWood);
        foreach (float y in new[] { 0.35f, 1.05f }) b.Box(new Vector3(0, y, 0.05f), new Vector3(3.9f, 0.1f, 0.05f), DarkWood);
        for (int i = 0; i < 13; i++)
        {
            float x = -1.8f + i * 0.3f, top = 1.2f + 0.08f * ((i * 37) % 3);
            b.Box(new Vector3(x, top / 2, -0.0f), new Vector3(0.22f, top, 0.03f), i % 4 == 2 ? Wood * 0.85f : Wood);
        }
        return b.ToMesh("Fence");
    }

    static Mesh Pine()
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, new Vector3(0, 1.4f, 0), 0.18f, 6, Color.Hex("#5b3e26"));
        var greens = new[] { Color.Hex("#2f5d34"), Color.Hex("#3a6e3d"), Color.Hex("#46804a") };
        for (int i = 0; i < 3; i++)
            b.Cone(new Vector3(0, 1.1f + i * 1.3f, 0), new Vector3(0, 3.3f + i * 1.25f, 0), 1.7f - i * 0.45f, 7, greens[i], greens[0] * 0.8f);
        return b.ToMesh("TreePine");
    }

    static Mesh RoundTree()
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, new Vector3(0, 2.2f, 0), 0.2f, 6, Color.Hex("#614229"));
        b.Cylinder(new Vector3(0, 1.8f, 0), new Vector3(0.7f, 2.7f, 0), 0.09f, 5, Color.Hex("#614229"));
        b.Sphere(new Vector3(0, 3.2f, 0), new Vector3(1.6f, 1.4f, 1.6f), 3, 7, Color.Hex("#4f8a3c"));
        b.Sphere(new Vector3(0.8f, 3.0f, 0.3f), new Vector3(0.9f), 3, 6, Color.Hex("#5d9944"));
        return b.ToMesh("TreeRound");
    }

    static Mesh Wreck()
    {
        // A burnt-out saloon, sagging on one side, two wheels gone.
        var b = new MeshBuilder();
        var burnt = Color.Hex("#4a3a32"); var rust = Color.Hex("#7d4a2a"); var soot = Color.Hex("#262220");
        b.With(Matrix4x4.CreateRotationZ(0.06f) * Matrix4x4.CreateTranslation(0, -0.05f, 0), m =>
        {
            m.BevelBox(new Vector3(0, 0.62f, 0), new Vector3(1.8f, 0.55f, 4.2f), 0.08f, rust, burnt);
            m.TaperedBox(new Vector3(0.05f, 1.1f, 0.3f), new Vector3(1.6f, 0.42f, 2.0f), 0.15f, 0.5f, 0.4f, burnt, soot);
            m.InsetPanel(new Vector3(-0.8f, 0.9f, -0.7f), new Vector3(-0.65f, 1.31f, -0.2f), new Vector3(0.65f, 1.31f, -0.2f), new Vector3(0.8f, 0.9f, -0.7f), soot, 0.1f, 0.1f);
            m.Box(new Vector3(0.3f, 0.92f, -1.5f), new Vector3(0.9f, 0.06f, 1.0f), soot); // open bonnet
        });
        foreach (var (x, z) in new[] { (-0.8f, -1.35f), (0.8f, 1.35f) })
            b.Cylinder(new Vector3(x - 0.15f, 0.3f, z), new Vector3(x + 0.15f, 0.3f, z), 0.3f, 9, soot, Metal);
        b.Box(new Vector3(0.75f, 0.2f, -1.35f), new Vector3(0.1f, 0.4f, 0.4f), Metal); // bare hub
        b.Box(new Vector3(-0.75f, 0.2f, 1.35f), new Vector3(0.1f, 0.4f, 0.4f), Metal);
        return b.ToMesh("WreckedCar");
    }

    static Mesh Barrel()
    {
        var b = new MeshBuilder();
        var red = Color.Hex("#b8402c");
        b.Cylinder(Vector3.Zero, new Vector3(0, 0.9f, 0), 0.3f, 10, red, Color.Hex("#8c2f22"));
        foreach (float y in new[] { 0.22f, 0.68f })
            b.Cylinder(new Vector3(0, y - 0.025f, 0), new Vector3(0, y + 0.025f, 0), 0.315f, 0.315f, 10, Color.Hex("#7a2a1c"), null, null);
        b.Cylinder(new Vector3(0, 0.38f, 0), new Vector3(0, 0.52f, 0), 0.303f, 0.303f, 10, Yellow, null, null);
        b.Cylinder(new Vector3(0.12f, 0.9f, 0), new Vector3(0.12f, 0.93f, 0), 0.05f, 6, Metal);
        return b.ToMesh("Barrel");
    }

    static Mesh Crate()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(0.96f, 0.96f, 0.96f), Wood);
        // Frame planks along every edge.
        for (int sa = -1; sa <= 1; sa += 2)
        for (int sb = -1; sb <= 1; sb += 2)
        {
            b.Box(new Vector3(sa * 0.45f, 0.5f, sb * 0.45f), new Vector3(0.12f, 1f, 0.12f), DarkWood);
            b.Box(new Vector3(0, 0.5f + sa * 0.45f, sb * 0.45f), new Vector3(1f, 0.12f, 0.12f), DarkWood);
            b.Box(new Vector3(sa * 0.45f, 0.5f + sb * 0.45f, 0), new Vector3(0.12f, 0.12f, 1f), DarkWood);
        }
        return b.ToMesh("Crate");
    }

    static Part[] Lamp()
    {
        // A 5 m pole with an arm reaching over the road (towards -X).
        var b = new MeshBuilder(); var bulb = new MeshBuilder();
        var pole = Color.Hex("#3d4247");
        b.Cylinder(Vector3.Zero, new Vector3(0, 0.4f, 0), 0.14f, 8, pole);
        b.Cylinder(new Vector3(0, 0.4f, 0), new Vector3(0, 5f, 0), 0.08f, 8, pole);
        b.Cylinder(new Vector3(0, 4.9f, 0), new Vector3(-1.3f, 5.1f, 0), 0.05f, 6, pole);
        b.TaperedBox(new Vector3(-1.45f, 5.05f, 0), new Vector3(0.55f, 0.16f, 0.3f), 0.08f, 0.05f, 0.05f, pole);
        bulb.Box(new Vector3(-1.45f, 4.96f, 0), new Vector3(0.42f, 0.03f, 0.22f), Color.Hex("#fff1c4"));
        return new[] { new Part(b.ToMesh("StreetLamp"), ContentMaterials.Standard), new Part(bulb.ToMesh("StreetLampBulb"), ContentMaterials.Lights) };
    }

    static Mesh Barrier()
    {
        // A jersey barrier, 2 m along X.
        var b = new MeshBuilder();
        var concrete = Color.Hex("#a5a39c");
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(2f, 0.2f, 0.6f), concrete);
        b.TaperedBox(new Vector3(0, 0.5f, 0), new Vector3(2f, 0.6f, 0.6f), 0, 0.175f, 0.175f, concrete, concrete * 1.05f);
        for (int i = 0; i < 3; i++)
            b.Box(new Vector3(-0.6f + i * 0.6f, 0.55f, -0.22f), new Vector3(0.3f, 0.12f, 0.1f), i % 2 == 0 ? Yellow : Color.Hex("#222222"));
        return b.ToMesh("ConcreteBlock");
    }

    /// <summary>One length of the wall round a map: concrete, topped with mesh fencing, along X.</summary>
    public const float WallLength = 10f, WallHeight = 3.2f, WallThickness = 0.6f;

    static Part[] BoundaryWall() => new[] { new Part(BoundaryWallShell(far: false).ToMesh("BoundaryWall"), ContentMaterials.Standard, BoundaryWallShell(far: true).ToMesh("BoundaryWallFar")) };

    /// <summary>The wall; from afar its hazard stripes are only their two faces, not boxes standing a centimetre proud.</summary>
    static MeshBuilder BoundaryWallShell(bool far)
    {
        var b = new MeshBuilder();
        var concrete = Color.Hex("#8f8c84");
        b.Box(new Vector3(0, 0.9f, 0), new Vector3(WallLength, 1.8f, WallThickness), concrete, concrete * 1.1f, concrete);
        // Hazard stripes along the foot, where a car meets it.
        for (int i = 0; i < 10; i++)
        {
            var colour = i % 2 == 0 ? Yellow : Color.Hex("#222222");
            float x0 = -WallLength / 2 + 0.25f + i, x1 = x0 + 0.5f, z = WallThickness / 2 + 0.01f;
            if (!far) { b.Box(new Vector3((x0 + x1) / 2, 0.35f, 0), new Vector3(0.5f, 0.3f, WallThickness + 0.02f), colour); continue; }
            b.Quad(new Vector3(x0, 0.2f, -z), new Vector3(x0, 0.5f, -z), new Vector3(x1, 0.5f, -z), new Vector3(x1, 0.2f, -z), colour);
            b.Quad(new Vector3(x1, 0.2f, z), new Vector3(x1, 0.5f, z), new Vector3(x0, 0.5f, z), new Vector3(x0, 0.2f, z), colour);
        }
        // Posts and a dark mesh panel above the concrete, so the edge reads from far off.
        for (int i = 0; i <= 2; i++) b.Box(new Vector3(-WallLength / 2 + 0.1f + i * (WallLength - 0.2f) / 2, 2.5f, 0), new Vector3(0.12f, 1.4f, 0.12f), Metal);
        b.Box(new Vector3(0, 2.5f, 0), new Vector3(WallLength, 1.3f, 0.04f), Color.Hex("#3b4046"));
        b.Box(new Vector3(0, WallHeight - 0.03f, 0), new Vector3(WallLength, 0.06f, 0.1f), Metal);
        return b;
    }

    /// <summary>
    /// What a car's wheels meet at a pavement: its slab with every edge sloped down to the road over
    /// 0.35 m, so a kerb is a bump to drive over and never a step that stops a car dead.
    /// </summary>
    public static readonly Lazy<Mesh> PavementBump = new(() =>
    {
        var b = new MeshBuilder();
        const float slope = 0.35f, h = 0.15f;
        b.TaperedBox(new Vector3(0, h / 2f, 0), new Vector3(2.5f + 2f * slope, h, RoadTile + 2f * slope), slope + 0.06f, slope, slope, Color.White);
        return b.ToMesh("PavementBump");
    });

    public const float TankRadius = 2.65f, TankHeight = 6.2f;

    static Mesh Tank()
    {
        // A storage tank, 5 m across, with a domed roof, a walkway rail and a ladder.
        var b = new MeshBuilder();
        var shell = Color.Hex("#d4d6d2"); var band = Color.Hex("#6d8fa8");
        b.Cylinder(Vector3.Zero, new Vector3(0, 0.3f, 0), 2.65f, 16, Color.Hex("#8e8c86"));
        b.Cylinder(new Vector3(0, 0.3f, 0), new Vector3(0, 5.3f, 0), 2.5f, 16, shell);
        b.Cylinder(new Vector3(0, 3.0f, 0), new Vector3(0, 3.6f, 0), 2.52f, 2.52f, 16, band, null, null);
        b.Cone(new Vector3(0, 5.3f, 0), new Vector3(0, 6.2f, 0), 2.5f, 16, shell * 0.92f);
        for (int i = 0; i < 10; i++)
            b.Box(new Vector3(0, 0.6f + i * 0.5f, -2.62f), new Vector3(0.5f, 0.04f, 0.05f), Metal);
        for (int s = -1; s <= 1; s += 2) b.Box(new Vector3(s * 0.25f, 2.9f, -2.62f), new Vector3(0.05f, 5.2f, 0.05f), Metal);
        b.Cylinder(new Vector3(2.3f, 0.8f, 0), new Vector3(3.4f, 0.8f, 0), 0.2f, 8, Metal);
        return b.ToMesh("Tank");
    }

    static Mesh Container()
    {
        // A 20-foot shipping container along Z with ribbed sides.
        var b = new MeshBuilder();
        var blue = Color.Hex("#2f6f8f");
        var size = new Vector3(2.44f, 2.6f, 6.06f);
        b.Box(new Vector3(0, size.Y / 2, 0), size, blue, blue * 0.85f, blue * 0.6f);
        for (int i = 0; i < 14; i++)
        {
            float z = -2.8f + i * 0.43f;
            for (int s = -1; s <= 1; s += 2)
                b.Box(new Vector3(s * 1.235f, 1.3f, z), new Vector3(0.04f, 2.3f, 0.14f), blue * 0.8f);
        }
        // Doors at the back: two panels and four lock bars.
        b.Box(new Vector3(0, 1.3f, 3.045f), new Vector3(2.3f, 2.4f, 0.04f), blue * 0.9f);
        for (int k = 0; k < 4; k++) b.Box(new Vector3(-0.85f + k * 0.56f, 1.3f, 3.075f), new Vector3(0.05f, 2.3f, 0.03f), Metal);
        for (int sa = -1; sa <= 1; sa += 2)
        for (int sb = -1; sb <= 1; sb += 2)
            b.Box(new Vector3(sa * 1.17f, 1.3f, sb * 2.98f), new Vector3(0.12f, 2.62f, 0.12f), blue * 0.7f);
        return b.ToMesh("Container");
    }

    static Mesh Ramp()
    {
        // A stunt ramp 4 m wide, 6 m long, 1.2 m high at its far (-Z) end, hazard-striped at the lip.
        var b = new MeshBuilder();
        // Dark steel sides under a rust-orange deck, so it stands out from grey asphalt and concrete.
        b.Wedge(new Vector3(0, 0.6f, 0), new Vector3(4f, 1.2f, 6f), Color.Hex("#4f4b45"), Color.Hex("#b8692c"));
        var slope = Vector3.Normalize(new Vector3(0, 6f, 1.2f));
        for (int i = 0; i < 5; i++)
        {
            float x = -1.6f + i * 0.8f;
            var c = i % 2 == 0 ? Yellow : Color.Hex("#222222");
            // Stripes lie on the slope near the top.
            var p = new Vector3(x, 1.2f - 0.1f, -3f + 0.5f) + slope * 0.01f;
            var along = Vector3.Normalize(new Vector3(0, 1.2f, -6f)) * 0.4f;
            var across = new Vector3(0.35f, 0, 0);
            b.Quad(p - across - along, p + across - along, p + across + along, p - across + along, c);
        }
        return b.ToMesh("Ramp");
    }
}
