using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Mathematics;
using DeadAxle.Engine.Navigation;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Content;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Gameplay;

/// <summary>
/// The maps, laid out from the content props on one street grid: town streets (levels 1-5), an
/// industrial yard (6-10), a wasteland base (11-15) and the free-mode outskirts. Each has a flat
/// ground, walls round its edge and solid props; every start marker sits on open road facing north.
/// </summary>
public static class MapBuilder
{
    public const float Half = 100f;
    /// <summary>Height of a start marker: the car's centre drops the last few centimetres onto its wheels.</summary>
    public const float MarkerHeight = 1.0f;
    /// <summary>Metres from a level's start marker to its first target.</summary>
    public const float FirstTargetDistance = 80f;

    /// <summary>North-south and east-west street centres; roads are one 10 m tile wide.</summary>
    public static readonly float[] Streets = { -80f, -40f, 0f, 40f, 80f };
    const float RoadHalf = Props.RoadTile / 2f;
    const float PavementWidth = 2.5f;
    /// <summary>Wooden fences give way to a car instead of pinning it in a corner.</summary>
    const float FenceMass = 120f;

    sealed class Kit
    {
        public required World W;
        public required Transform Parent;
        public required Random R;
        public required MapPlan Plan;

        public GameObject Place(PropKind kind, float x, float z, float yaw = 0f, float y = 0f)
            => Props.Place(W, kind, new Vector3(x, y, z), yaw, Parent);

        /// <summary>A prop with a box collider round all of it.</summary>
        public GameObject Solid(PropKind kind, float x, float z, float yaw = 0f, float y = 0f) => Box(kind, x, z, yaw, y, onPlan: true);

        GameObject Box(PropKind kind, float x, float z, float yaw, float y, bool onPlan)
        {
            var go = Place(kind, x, z, yaw, y);
            var b = Props.Bounds(kind);
            var c = go.AddComponent<BoxCollider>();
            c.Size = b.Size;
            c.Center = b.Center;
            if (onPlan && y == 0f) Plan.solids.Add(new Footprint(new Vector2(x, z), new Vector2(b.Size.X, b.Size.Z), yaw));
            return go;
        }

        /// <summary>A round prop standing on the ground, solid to its round wall and no further.</summary>
        public GameObject Round(PropKind kind, float x, float z, float radius, float height)
        {
            var go = Place(kind, x, z);
            var c = go.AddComponent<CapsuleCollider>();
            c.Radius = radius;
            // The lower cap sinks into the ground so the wall runs straight up from it.
            c.Height = height + 2f * radius;
            c.Center = new Vector3(0, height / 2f, 0);
            Plan.solids.Add(new Footprint(new Vector2(x, z), new Vector2(radius * 2f, radius * 2f), 0f));
            return go;
        }

        /// <summary>A prop the car can push about.</summary>
        public GameObject Loose(PropKind kind, float x, float z, float mass, float yaw = 0f)
        {
            var go = Box(kind, x, z, yaw, 0f, onPlan: false);
            var rb = go.AddComponent<RigidBody>();
            rb.Mass = mass;
            rb.AngularDrag = 0.5f;
            return go;
        }

        /// <summary>A collider with nothing drawn: only the slab under the drawn ground.</summary>
        public void Invisible(string name, Vector3 center, Vector3 size)
        {
            var go = W.CreateObject(name, Parent);
            go.Transform.LocalPosition = center;
            go.AddComponent<BoxCollider>().Size = size;
        }

        public GameObject Tank(float x, float z) => Round(PropKind.Tank, x, z, Props.TankRadius, Props.TankHeight);

        public float Range(float a, float b) => a + (float)R.NextDouble() * (b - a);
        public T Pick<T>(params T[] items) => items[R.Next(items.Length)];
    }

    static Kit Start(World w, Transform parent, int seed)
        => new() { W = w, Parent = parent, R = new Random(seed), Plan = parent.GameObject.AddComponent<MapPlan>() };

    static GameObject Root(World w, Transform? parent, string name, AreaLook look)
    {
        var root = w.CreateObject(name, parent);
        var l = root.AddComponent<AreaLook>();
        l.skyTop = look.skyTop; l.skyHorizon = look.skyHorizon; l.fogColor = look.fogColor;
        l.fogStart = look.fogStart; l.fogEnd = look.fogEnd; l.sunColor = look.sunColor; l.ambient = look.ambient;
        l.sunPitch = look.sunPitch; l.sunYaw = look.sunYaw; l.shadowStrength = look.shadowStrength;
        return root;
    }

    // ---- shared pieces ----

    static void Ground(Kit k, PropKind kind)
    {
        // Tiles reach past the boundary so the fog, not an edge, ends the view.
        for (float x = -125f; x <= 125f; x += Props.GroundTile)
            for (float z = -125f; z <= 125f; z += Props.GroundTile)
                k.Place(kind, x, z, 90f * (((int)(x * 7f + z * 13f) / 10 & 0x7fffffff) % 4)); // turned without drawing from the layout's dice
        // The ground's own slab under the drawn ground tiles.
        k.Invisible("GroundCollider", new Vector3(0, -0.5f, 0), new Vector3(300f, 1f, 300f));
        BoundaryWalls(k);
    }

    /// <summary>
    /// A concrete wall all round the map, its face on the map's edge: every side is solid only
    /// where a wall is drawn. Each side is one collider under its row of wall lengths.
    /// </summary>
    static void BoundaryWalls(Kit k)
    {
        float centre = Half + Props.WallThickness / 2f;
        int count = (int)MathF.Ceiling((Half * 2f + 2f * Props.WallThickness) / Props.WallLength);
        for (int side = 0; side < 4; side++)
        {
            bool alongZ = side < 2;
            float s = side % 2 == 0 ? -1f : 1f;
            var wall = k.W.CreateObject("BoundaryWall", k.Parent);
            wall.Transform.LocalPosition = alongZ ? new Vector3(s * centre, 0, 0) : new Vector3(0, 0, s * centre);
            wall.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, alongZ ? MathF.PI / 2f : 0f);
            float length = count * Props.WallLength;
            for (int i = 0; i < count; i++)
                Props.Place(k.W, PropKind.BoundaryWall, new Vector3(-length / 2f + (i + 0.5f) * Props.WallLength, 0, 0), 0f, wall.Transform);
            var c = wall.AddComponent<BoxCollider>();
            c.Size = new Vector3(length, Props.WallHeight, Props.WallThickness);
            c.Center = new Vector3(0, Props.WallHeight / 2f, 0);
        }
    }

    static bool IsStreet(float v) => Array.IndexOf(Streets, v) >= 0;

    /// <summary>Road tiles on the chosen streets, crossings where two meet, pavements beside them if asked.</summary>
    static void Roads(Kit k, Func<float, bool> northSouth, Func<float, bool> eastWest, bool pavements)
    {
        foreach (var s in Streets)
        {
            if (northSouth(s)) k.Plan.northSouth.Add(s);
            if (eastWest(s)) k.Plan.eastWest.Add(s);
        }
        for (float t = -90f; t <= 90f; t += Props.RoadTile)
        {
            foreach (var s in Streets)
            {
                if (northSouth(s))
                {
                    if (IsStreet(t) && eastWest(t)) k.Place(PropKind.RoadCrossing, s, t);
                    else if (!IsStreet(t) || !eastWest(t))
                    {
                        k.Place(PropKind.RoadStraight, s, t);
                        if (pavements && !IsStreet(t)) Pavement(k, s + RoadHalf + PavementWidth / 2f, t, 0f);
                        if (pavements && !IsStreet(t)) Pavement(k, s - RoadHalf - PavementWidth / 2f, t, 180f);
                    }
                }
                if (eastWest(s) && !(IsStreet(t) && northSouth(t)))
                {
                    k.Place(PropKind.RoadStraight, t, s, 90f);
                    if (pavements && !IsStreet(t))
                    {
                        Pavement(k, t, s + RoadHalf + PavementWidth / 2f, -90f);
                        Pavement(k, t, s - RoadHalf - PavementWidth / 2f, 90f);
                    }
                }
            }
        }
    }

    static void Pavement(Kit k, float x, float z, float yaw)
    {
        var go = k.Place(PropKind.Pavement, x, z, yaw);
        go.AddComponent<MeshCollider>().Mesh = Props.PavementBump.Value;
    }

    /// <summary>Block centres between the streets.</summary>
    static IEnumerable<Vector2> Blocks()
    {
        for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) yield return new Vector2(-60f + i * 40f, -60f + j * 40f);
    }

    /// <summary>A yaw that turns a prop's front (-Z) towards the nearest street of its block.</summary>
    static float FaceOut(float dx, float dz) => MathF.Abs(dx) > MathF.Abs(dz) ? (dx > 0 ? -90f : 90f) : (dz > 0 ? 180f : 0f);

    static void TreeAt(Kit k, PropKind kind, float x, float z)
    {
        var go = k.Place(kind, x, z, k.Range(0f, 360f));
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.5f, 3f, 0.5f);
        c.Center = new Vector3(0, 1.5f, 0);
    }

    static void Lamp(Kit k, float x, float z, float yaw)
    {
        var go = k.Place(PropKind.StreetLamp, x, z, yaw);
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.3f, 5f, 0.3f);
        c.Center = new Vector3(0, 2.5f, 0);
    }

    /// <summary>A wreck parked along a kerb, so the middle of the street stays open.</summary>
    static void KerbWreck(Kit k, float street, float along, bool northSouth)
    {
        float side = k.R.Next(2) == 0 ? -3.4f : 3.4f;
        float yaw = k.Range(-12f, 12f) + (northSouth ? 0f : 90f) + (k.R.Next(2) == 0 ? 0f : 180f);
        if (northSouth) k.Solid(PropKind.WreckedCar, street + side, along, yaw);
        else k.Solid(PropKind.WreckedCar, along, street + side, yaw);
    }

    static float OffStreet(Kit k)
    {
        // A spot between crossings and clear of the start markers' first 30 m.
        float z;
        do z = -85f + 10f * k.R.Next(18) + 5f; while (IsStreet(MathF.Round(z / 10f) * 10f) || z > 35f && z < 75f);
        return z;
    }

    /// <summary>A ring of props just inside the boundary wall.</summary>
    static void Perimeter(Kit k, float spacing, Action<float, float, float> place)
    {
        const float edge = Half - 6f;
        for (float t = -Half + spacing / 2f; t < Half; t += spacing)
        {
            place(t, -edge, 0f);
            place(t, edge, 180f);
            place(-edge, t, 90f);
            place(edge, t, -90f);
        }
    }

    // ---- the sections ----

    public static GameObject Town(World w, Transform? parent)
    {
        var root = Root(w, parent, "Area1_Town", new AreaLook
        {
            skyTop = Color.Rgb(70, 130, 200), skyHorizon = Color.Rgb(214, 200, 178), fogColor = Color.Rgb(196, 190, 176),
            fogStart = 45f, fogEnd = 170f, sunColor = new Color(1f, 0.93f, 0.8f), ambient = new Color(0.45f, 0.47f, 0.52f),
            sunPitch = 38f, sunYaw = 130f,
        });
        var k = Start(w, root.Transform, 11);
        Ground(k, PropKind.GroundGrass);
        Roads(k, _ => true, _ => true, pavements: true);
        var buildings = new[] { PropKind.BuildingSmall, PropKind.BuildingMedium, PropKind.BuildingMedium };
        foreach (var c in Blocks())
        {
            if (k.R.NextDouble() < 0.3)
            {
                k.Solid(PropKind.BuildingLarge, c.X, c.Y, k.Pick(0f, 90f, 180f, -90f));
                TreeAt(k, PropKind.TreeRound, c.X - 10f, c.Y - 10f);
                TreeAt(k, PropKind.TreeRound, c.X + 10f, c.Y + 10f);
            }
            else
            {
                for (int q = 0; q < 4; q++)
                {
                    float dx = q % 2 == 0 ? -6f : 6f, dz = q < 2 ? -6f : 6f;
                    if (k.R.NextDouble() < 0.75)
                        k.Solid(k.Pick(buildings), c.X + dx, c.Y + dz, FaceOut(dx * (k.R.Next(2) + 0.5f), dz));
                    else
                    {
                        TreeAt(k, k.Pick(PropKind.TreeRound, PropKind.TreePine), c.X + dx, c.Y + dz);
                        k.Loose(PropKind.Fence, c.X + dx, c.Y + dz + (dz > 0 ? 4.5f : -4.5f), FenceMass, 0f);
                        k.Loose(PropKind.Fence, c.X + dx + (dx > 0 ? 4.5f : -4.5f), c.Y + dz, FenceMass, 90f);
                    }
                }
            }
            Lamp(k, c.X + 13.8f, c.Y, 180f);
            Lamp(k, c.X - 13.8f, c.Y + 6f, 0f);
            Lamp(k, c.X, c.Y + 13.8f, 90f);
        }
        Perimeter(k, 16f, (a, b, yaw) => k.Solid(k.Pick(PropKind.BuildingMedium, PropKind.BuildingLarge), a, b, yaw));
        for (int i = 0; i < 14; i++) KerbWreck(k, k.Pick(Streets), OffStreet(k), i % 2 == 0);
        for (int i = 0; i < 6; i++) k.Loose(PropKind.Barrel, k.Pick(Streets) + 3.8f, OffStreet(k), 40f);
        for (int i = 0; i < 4; i++) k.Loose(PropKind.Crate, OffStreet(k), k.Pick(Streets) - 3.8f, 30f);
        return root;
    }

    public static GameObject Industrial(World w, Transform? parent)
    {
        var root = Root(w, parent, "Area2_Industrial", new AreaLook
        {
            skyTop = Color.Rgb(96, 110, 128), skyHorizon = Color.Rgb(176, 172, 160), fogColor = Color.Rgb(150, 150, 146),
            fogStart = 35f, fogEnd = 140f, sunColor = new Color(0.95f, 0.9f, 0.82f), ambient = new Color(0.5f, 0.5f, 0.52f),
            sunPitch = 50f, sunYaw = 200f, shadowStrength = 0.35f,
        });
        var k = Start(w, root.Transform, 22);
        Ground(k, PropKind.GroundConcrete);
        Roads(k, _ => true, _ => true, pavements: false);
        foreach (var c in Blocks())
        {
            switch (k.R.Next(4))
            {
                case 0: // a warehouse with crates at its door
                    k.Solid(PropKind.BuildingLarge, c.X, c.Y, k.Pick(0f, 180f));
                    for (int i = 0; i < 3; i++) k.Solid(PropKind.Crate, c.X - 4f + i * 1.1f, c.Y - 8.5f, k.Range(-10f, 10f));
                    break;
                case 1: // container stacks
                    for (int r = 0; r < 4; r++)
                    {
                        float x = c.X - 8f + r * 5.3f;
                        int high = 1 + k.R.Next(2);
                        for (int h = 0; h < high; h++)
                        {
                            k.Solid(PropKind.Container, x, c.Y - 4f, 0f, h * 2.6f);
                            if (k.R.Next(2) == 0) k.Solid(PropKind.Container, x, c.Y + 4.5f, 0f, h * 2.6f);
                        }
                    }
                    break;
                case 2: // a tank farm behind concrete blocks
                    k.Tank(c.X - 5f, c.Y - 5f);
                    k.Tank(c.X + 5f, c.Y - 5f);
                    k.Tank(c.X, c.Y + 5f);
                    for (int i = 0; i < 5; i++) k.Solid(PropKind.ConcreteBlock, c.X - 8f + i * 4f, c.Y + 11.5f);
                    break;
                default: // a yard of crates and barrels
                    k.Solid(PropKind.BuildingMedium, c.X + 5f, c.Y + 4f, 90f);
                    for (int i = 0; i < 6; i++) k.Solid(PropKind.Crate, c.X - 8f + (i % 3) * 1.1f, c.Y - 6f + (i / 3) * 1.1f);
                    for (int i = 0; i < 4; i++) k.Solid(PropKind.Barrel, c.X - 8f + i * 0.7f, c.Y + 6f);
                    break;
            }
        }
        Perimeter(k, 6.5f, (a, b, yaw) => k.Solid(PropKind.Container, a, b, yaw + 90f));
        // Loading ramps along the roads: drive up and jump.
        foreach (var (x, z) in new[] { (-40f, -60f), (40f, 20f), (0f, -20f), (80f, -60f) })
            Ramp(k, x - 3.3f, z);
        for (int i = 0; i < 10; i++) k.Loose(PropKind.Barrel, k.Pick(Streets) - 3.8f, OffStreet(k), 40f);
        for (int i = 0; i < 6; i++) k.Loose(PropKind.Crate, OffStreet(k), k.Pick(Streets) + 3.8f, 30f);
        for (int i = 0; i < 6; i++) KerbWreck(k, k.Pick(Streets), OffStreet(k), i % 2 == 0);
        return root;
    }

    public static GameObject Wasteland(World w, Transform? parent)
    {
        var root = Root(w, parent, "Area3_Wasteland", new AreaLook
        {
            skyTop = Color.Rgb(120, 110, 150), skyHorizon = Color.Rgb(236, 170, 110), fogColor = Color.Rgb(200, 160, 120),
            fogStart = 30f, fogEnd = 130f, sunColor = new Color(1f, 0.78f, 0.55f), ambient = new Color(0.5f, 0.44f, 0.42f),
            sunPitch = 18f, sunYaw = 250f,
        });
        var k = Start(w, root.Transform, 33);
        Ground(k, PropKind.GroundDirt);
        // Only the base's two main roads are paved; the rest are dirt tracks.
        Roads(k, s => s == 0f, s => s == 0f, pavements: false);
        foreach (var c in Blocks())
        {
            switch (k.R.Next(3))
            {
                case 0: // a fenced compound with a bunker of containers
                    for (int i = 0; i < 5; i++)
                    {
                        k.Loose(PropKind.Fence, c.X - 8f + i * 4f, c.Y - 11f, FenceMass);
                        k.Loose(PropKind.Fence, c.X - 11f, c.Y - 8f + i * 4f, FenceMass, 90f);
                    }
                    k.Solid(PropKind.Container, c.X, c.Y, 90f);
                    k.Solid(PropKind.Container, c.X, c.Y, 90f, 2.6f);
                    k.Tank(c.X + 7f, c.Y + 6f);
                    break;
                case 1: // a checkpoint of barriers and wrecks
                    for (int i = 0; i < 4; i++) k.Solid(PropKind.ConcreteBlock, c.X - 6f + i * 4f, c.Y + (i % 2 == 0 ? -3f : 3f), 15f * (i - 1.5f));
                    k.Solid(PropKind.WreckedCar, c.X + 6f, c.Y + 8f, k.Range(0f, 360f));
                    k.Solid(PropKind.WreckedCar, c.X - 7f, c.Y - 8f, k.Range(0f, 360f));
                    k.Solid(PropKind.BuildingSmall, c.X - 6f, c.Y + 7f, 90f);
                    break;
                default: // scrub and a jump
                    for (int i = 0; i < 5; i++) TreeAt(k, PropKind.TreePine, c.X + k.Range(-11f, 11f), c.Y + k.Range(-11f, 11f));
                    Ramp(k, c.X, c.Y + 4f);
                    break;
            }
        }
        Perimeter(k, 9f, (a, b, yaw) =>
        {
            if (k.R.Next(3) == 0) TreeAt(k, PropKind.TreePine, a, b);
            else k.Solid(PropKind.ConcreteBlock, a, b, yaw + k.Range(-8f, 8f));
        });
        for (int i = 0; i < 16; i++) KerbWreck(k, k.Pick(Streets), OffStreet(k), i % 2 == 0);
        for (int i = 0; i < 8; i++) k.Loose(PropKind.Barrel, k.Pick(Streets) + 3.8f, OffStreet(k), 40f);
        return root;
    }

    public static GameObject FreeMode(World w, Transform? parent)
    {
        // The outskirts: town streets in the north half, the yard's containers, tanks and ramps in the south.
        var root = Root(w, parent, "FreeModeMap", new AreaLook
        {
            skyTop = Color.Rgb(80, 140, 210), skyHorizon = Color.Rgb(224, 196, 160), fogColor = Color.Rgb(200, 186, 166),
            fogStart = 50f, fogEnd = 180f, sunColor = new Color(1f, 0.9f, 0.75f), ambient = new Color(0.46f, 0.46f, 0.5f),
            sunPitch = 28f, sunYaw = 160f,
        });
        var k = Start(w, root.Transform, 44);
        Ground(k, PropKind.GroundGrass);
        Roads(k, _ => true, _ => true, pavements: false);
        foreach (var c in Blocks())
        {
            if (c.Y < 0)
            {
                k.Solid(k.Pick(PropKind.BuildingMedium, PropKind.BuildingLarge), c.X, c.Y - 3f, 180f);
                k.Solid(PropKind.BuildingSmall, c.X - 7f, c.Y + 8f, 0f);
                TreeAt(k, PropKind.TreeRound, c.X + 9f, c.Y + 9f);
                Lamp(k, c.X + 13.8f, c.Y, 180f);
            }
            else if (k.R.Next(2) == 0)
            {
                k.Solid(PropKind.Container, c.X - 5f, c.Y);
                k.Solid(PropKind.Container, c.X + 5f, c.Y);
                k.Solid(PropKind.Container, c.X + 5f, c.Y, 0f, 2.6f);
                for (int i = 0; i < 4; i++) k.Solid(PropKind.Crate, c.X + k.Range(-10f, 10f), c.Y + 9f + (i % 2));
            }
            else
            {
                k.Tank(c.X - 4f, c.Y);
                k.Tank(c.X + 5f, c.Y + 3f);
                TreeAt(k, PropKind.TreePine, c.X + 8f, c.Y - 9f);
            }
        }
        Perimeter(k, 11f, (a, b, yaw) =>
        {
            if (b < 0 || a < -90f && b < 0) TreeAt(k, k.Pick(PropKind.TreeRound, PropKind.TreePine), a, b);
            else k.Solid(PropKind.Container, a, b, yaw + 90f);
        });
        Ramp(k, -3.3f, 60f);
        Ramp(k, 36.7f, 20f);
        Ramp(k, -43.3f, -60f);
        for (int i = 0; i < 10; i++) k.Loose(PropKind.Barrel, -80f + i * 18f, 44.5f, 40f);
        for (int i = 0; i < 8; i++) KerbWreck(k, k.Pick(Streets), OffStreet(k), i % 2 == 0);
        return root;
    }

    /// <summary>How zombies walk a map: half-metre cells inside the boundary wall.</summary>
    public static readonly NavBakeSettings Navigation = new()
    {
        Min = new Vector2(-Half, -Half), Max = new Vector2(Half, Half),
        CellSize = 0.5f, AgentRadius = 0.4f, AgentHeight = 1.8f, StepHeight = 0.35f, MaxSlopeDegrees = 40f,
    };

    /// <summary>Asks for a built map's walkable grid, on its root (baked when first walked).</summary>
    public static NavigationArea BakeNavigation(GameObject map) => NavigationArea.Bake(map, Navigation);

    /// <summary>A ramp in the road rising towards the north, solid along its slope.</summary>
    static void Ramp(Kit k, float x, float z)
    {
        var go = k.Place(PropKind.Ramp, x, z);
        go.AddComponent<MeshCollider>().Mesh = Props.Mesh(PropKind.Ramp);
    }

    /// <summary>Start markers for levels: the j-th of a section stands on the j-th north-south street, facing north.</summary>
    public static Vector3 LevelMarker(int levelIndex) => new(Streets[levelIndex % 5], MarkerHeight, 70f - (levelIndex % 5) * 6f);

    /// <summary>Free-mode markers spread over the grid, all facing north along a street.</summary>
    public static Vector3 FreeMarker(int i) => new(Streets[i % 5], MarkerHeight, i < 5 ? 70f : -20f);

    /// <summary>A level of levels mode: its start marker (made first) and its group of targets.</summary>
    public static BuiltLevel Level(World w, Transform levelsParent, Transform markersParent, int level, Template dead, Material barMaterial)
    {
        var marker = w.CreateObject("LevelPosition" + level, markersParent);
        marker.Transform.LocalPosition = LevelMarker(level - 1);
        var group = LevelGroup(w, levelsParent, level, marker.Transform.LocalPosition, dead, barMaterial);
        return new BuiltLevel(level, marker, group);
    }

    /// <summary>One level's targets: practice dummies down the road ahead to shoot or ram, more of them as the levels rise.</summary>
    public static GameObject LevelGroup(World w, Transform? parent, int level, Vector3 start, Template dead, Material barMaterial)
    {
        var group = w.CreateObject("Level" + level, parent);
        var dummy = WeaponMeshes.TargetDummy;
        var bounds = dummy.Bounds;
        int count = 2 + (level - 1) % 5;
        for (int i = 0; i < count; i++)
        {
            // Far enough down the street to see them coming; the first square in the lane, the rest
            // stepping from side to side.
            float side = i == 0 ? 0f : (i % 2 == 0 ? 2f : -2f);
            var at = new Vector3(start.X + side, 0f, start.Z - FirstTargetDistance - i * 10f);
            var t = w.CreateObject("EnemyTarget", group.Transform);
            t.Transform.LocalPosition = at;
            t.Transform.LocalEulerAngles = new Vector3(0, 180f, 0); // facing the car as it comes up the street
            t.AddComponent(new MeshRenderer { Mesh = dummy, Material = ContentMaterials.Standard, BlobShadow = true });
            var box = t.AddComponent<BoxCollider>();
            box.Size = bounds.Size + new Vector3(0.4f, 0f, 0.1f); // the arms and the board round it
            box.Center = bounds.Center;
            // Light enough that a car knocks it flying rather than stopping dead.
            var rb = t.AddComponent<RigidBody>();
            rb.Mass = 70f;
            rb.AngularDrag = 0.4f;
            var target = t.AddComponent<EnemyTarget>();
            target.health = 60f + level * 8f;
            target.dead = dead;
            var bar = w.CreateObject("HealthBar", t.Transform);
            bar.Transform.LocalPosition = new Vector3(0, bounds.Max.Y + 0.35f, 0);
            bar.AddComponent(new MeshRenderer { Mesh = MeshKit.Box(new Vector3(1.2f, 0.14f, 0.06f), new Color(0.9f, 0.12f, 0.1f)), Material = barMaterial });
            bar.AddComponent<Effects.BillboardBar>(); // faces the camera however the dummy is knocked about
            bar.SetActive(false);
            target.healthBar = bar;
        }
        HordeLayout.Build(w, group.Transform, HordeLayout.Levels[level - 1], HordeLayout.SpawnPositions(start), HordeLayout.PatrolPoints(start), firstLook: level * 3);
        group.SetActive(false);
        return group;
    }
}

/// <summary>
/// A map section's sky, fog and sun, applied when the section is switched on, so the level's
/// section sets the look of the scene.
/// </summary>
public sealed class AreaLook : Behaviour
{
    public Color skyTop, skyHorizon, fogColor, sunColor = Color.White, ambient = new(0.45f, 0.45f, 0.5f);
    public float fogStart = 40f, fogEnd = 160f, sunPitch = 35f, sunYaw = 140f, shadowStrength = 0.45f;

    protected override void OnEnable()
    {
        var rs = RenderingSystem.For(World);
        var s = rs.Settings;
        s.SkyTop = skyTop; s.SkyHorizon = skyHorizon; s.Ground = fogColor * 0.7f;
        s.Fog = true; s.FogColor = fogColor; s.FogStart = fogStart; s.FogEnd = fogEnd;
        s.ShadowStrength = shadowStrength; s.ShadowPlaneHeight = 0.02f;
        var sun = rs.Sun();
        if (sun != null)
        {
            sun.Color = sunColor;
            sun.AmbientColor = ambient;
            float p = sunPitch * MathF.PI / 180f, y = sunYaw * MathF.PI / 180f;
            var dir = new Vector3(MathF.Cos(p) * MathF.Sin(y), -MathF.Sin(p), MathF.Cos(p) * MathF.Cos(y));
            sun.Transform.Rotation = Rotation.LookRotation(dir, Vector3.UnitY);
        }
    }
}

/// <summary>One level of levels mode as built: its number, its start marker and its group of targets.</summary>
public sealed record BuiltLevel(int Number, GameObject Marker, GameObject Group);
