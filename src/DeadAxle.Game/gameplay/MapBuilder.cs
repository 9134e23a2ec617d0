using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Platform;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Gameplay;

/// <summary>
/// The maps, laid out in boxes: town streets (levels 1-5), an industrial yard (6-10), a wasteland
/// base (11-15) and the larger free-mode outskirts. Each is a flat ground with kerbs, ramps, walls
/// round its edge and solid props; every start marker sits on open road facing open road.
/// </summary>
public static class MapBuilder
{
    public const float Half = 100f;

    sealed class Kit
    {
        public required World W;
        public required Transform Parent;
        public required Random R;
        readonly Dictionary<Color, Material> _mats = new();
        public Material Mat(Color c) { if (!_mats.TryGetValue(c, out var m)) _mats[c] = m = new Material("map", Color.White); return m; }

        /// <summary>A solid box, bottom at <paramref name="y"/>.</summary>
        public GameObject Box(string name, Vector3 at, Vector3 size, Color color, float yaw = 0f, float pitch = 0f, bool solid = true, Color? top = null)
        {
            var go = W.CreateObject(name, Parent);
            go.Transform.LocalPosition = at + new Vector3(0, size.Y / 2f, 0);
            if (yaw != 0f || pitch != 0f) go.Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0);
            var b = new MeshKit.Builder();
            b.AddBox(size, Vector3.Zero, color, top);
            go.AddComponent(new MeshRenderer { Mesh = b.Build(name), Material = Mat(Color.White) });
            if (solid) go.AddComponent<BoxCollider>().Size = size;
            return go;
        }
    }

    static Kit Start(World w, Transform parent, int seed) => new() { W = w, Parent = parent, R = new Random(seed) };

    static void GroundAndWalls(Kit k, float half, Color ground, Color wall)
    {
        var g = k.Box("Ground", new Vector3(0, -1f, 0), new Vector3(half * 2f + 20f, 1f, half * 2f + 20f), ground);
        g.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < 4; i++)
        {
            bool x = i < 2;
            float s = i % 2 == 0 ? -1f : 1f;
            var at = x ? new Vector3(s * (half + 1.5f), 0, 0) : new Vector3(0, 0, s * (half + 1.5f));
            var size = x ? new Vector3(3f, 4f, half * 2f + 6f) : new Vector3(half * 2f + 6f, 4f, 3f);
            k.Box("Wall", at, size, wall);
        }
    }

    static readonly float[] Streets = { -80f, -40f, 0f, 40f, 80f };

    static void Roads(Kit k, Color road, Color line)
    {
        foreach (var s in Streets)
        {
            k.Box("Road", new Vector3(s, -0.02f, 0), new Vector3(12f, 0.03f, Half * 2f), road, solid: false);
            k.Box("Road", new Vector3(0, -0.015f, s), new Vector3(Half * 2f, 0.03f, 12f), road, solid: false);
            for (float t = -Half + 5f; t < Half; t += 10f)
            {
                k.Box("Line", new Vector3(s, 0.0f, t), new Vector3(0.25f, 0.02f, 4f), line, solid: false);
                k.Box("Line", new Vector3(t, 0.0f, s), new Vector3(4f, 0.02f, 0.25f), line, solid: false);
            }
        }
    }

    /// <summary>Block centres between the streets.</summary>
    static IEnumerable<Vector2> Blocks()
    {
        for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) yield return new Vector2(-60f + i * 40f, -60f + j * 40f);
    }

    public static GameObject Town(World w, Transform? parent)
    {
        var root = w.CreateObject("Area1_Town", parent);
        var k = Start(w, root.Transform, 11);
        GroundAndWalls(k, Half, new Color(0.36f, 0.42f, 0.3f), new Color(0.5f, 0.45f, 0.4f));
        Roads(k, new Color(0.2f, 0.2f, 0.22f), new Color(0.9f, 0.85f, 0.5f));
        var palette = new[] { Color.Rgb(170, 120, 90), Color.Rgb(140, 140, 150), Color.Rgb(190, 170, 130), Color.Rgb(120, 90, 80), Color.Rgb(160, 160, 120) };
        foreach (var c in Blocks())
        {
            // Pavement: a kerb 15 cm high all round the block.
            k.Box("Pavement", new Vector3(c.X, 0, c.Y), new Vector3(27f, 0.15f, 27f), new Color(0.55f, 0.55f, 0.52f));
            int n = 1 + k.R.Next(3);
            for (int b = 0; b < n; b++)
            {
                float bw = 8f + k.R.Next(6), bd = 8f + k.R.Next(6), bh = 6f + k.R.Next(14);
                float ox = (b - (n - 1) / 2f) * 9f;
                k.Box("Building", new Vector3(c.X + ox, 0.15f, c.Y + (k.R.Next(2) == 0 ? -4f : 4f)), new Vector3(bw, bh, bd), palette[k.R.Next(palette.Length)], top: new Color(0.3f, 0.3f, 0.32f));
            }
            // Street furniture on the corners.
            k.Box("Lamp", new Vector3(c.X + 12.5f, 0.15f, c.Y + 12.5f), new Vector3(0.25f, 5f, 0.25f), new Color(0.25f, 0.25f, 0.25f));
            Tree(k, new Vector3(c.X - 12f, 0.15f, c.Y + 12f));
        }
        for (int i = 0; i < 10; i++) Wreck(k, new Vector3(Streets[k.R.Next(5)] + (k.R.Next(2) == 0 ? -4.3f : 4.3f), 0, -90f + i * 18f + 7f));
        for (int i = 0; i < 8; i++) Barrel(k, new Vector3(-84f + i * 24f, 0.5f, Streets[i % 5] + 4.5f));
        return root;
    }

    public static GameObject Industrial(World w, Transform? parent)
    {
        var root = w.CreateObject("Area2_Industrial", parent);
        var k = Start(w, root.Transform, 22);
        GroundAndWalls(k, Half, new Color(0.45f, 0.44f, 0.42f), new Color(0.35f, 0.38f, 0.4f));
        Roads(k, new Color(0.3f, 0.3f, 0.3f), new Color(0.95f, 0.75f, 0.1f));
        var containers = new[] { Color.Rgb(180, 60, 40), Color.Rgb(40, 100, 160), Color.Rgb(60, 140, 70), Color.Rgb(200, 150, 40) };
        foreach (var c in Blocks())
        {
            int kind = k.R.Next(3);
            if (kind == 0) k.Box("Warehouse", new Vector3(c.X, 0, c.Y), new Vector3(22f, 9f, 16f), new Color(0.55f, 0.58f, 0.6f), top: new Color(0.4f, 0.42f, 0.45f));
            else if (kind == 1)
                for (int r = 0; r < 3; r++) for (int h = 0; h < 1 + k.R.Next(2); h++)
                    k.Box("Container", new Vector3(c.X - 8f + r * 8f, h * 2.6f, c.Y), new Vector3(2.5f, 2.6f, 12f), containers[k.R.Next(4)]);
            else
            {
                k.Box("Tank", new Vector3(c.X - 6f, 0, c.Y - 4f), new Vector3(7f, 7f, 7f), new Color(0.75f, 0.75f, 0.7f));
                k.Box("Pipe", new Vector3(c.X + 4f, 3f, c.Y), new Vector3(14f, 0.8f, 0.8f), new Color(0.6f, 0.4f, 0.2f), solid: false);
                k.Box("PipeLeg", new Vector3(c.X + 10f, 0, c.Y), new Vector3(0.6f, 3f, 0.6f), new Color(0.4f, 0.4f, 0.4f));
            }
        }
        // Loading ramps on the long roads: drive up and jump.
        foreach (var z in new[] { -60f, 20f })
        {
            k.Box("Ramp", new Vector3(-40f, -0.6f, z), new Vector3(7f, 1.2f, 10f), new Color(0.6f, 0.55f, 0.2f), pitch: -8f);
            k.Box("Ramp", new Vector3(40f, -0.6f, z + 20f), new Vector3(7f, 1.2f, 10f), new Color(0.6f, 0.55f, 0.2f), pitch: 8f);
        }
        for (int i = 0; i < 12; i++) Barrel(k, new Vector3(-88f + i * 16f, 0.5f, Streets[(i + 2) % 5] - 4f));
        return root;
    }

    public static GameObject Wasteland(World w, Transform? parent)
    {
        var root = w.CreateObject("Area3_Wasteland", parent);
        var k = Start(w, root.Transform, 33);
        GroundAndWalls(k, Half, new Color(0.66f, 0.56f, 0.38f), new Color(0.45f, 0.42f, 0.3f));
        Roads(k, new Color(0.5f, 0.42f, 0.3f), new Color(0.55f, 0.47f, 0.33f));
        foreach (var c in Blocks())
        {
            int kind = k.R.Next(3);
            if (kind == 0)
            {
                // A walled compound of sandbags with a watchtower.
                k.Box("Sandbags", new Vector3(c.X, 0, c.Y - 11f), new Vector3(22f, 1.1f, 1.4f), new Color(0.6f, 0.55f, 0.4f));
                k.Box("Sandbags", new Vector3(c.X - 11f, 0, c.Y), new Vector3(1.4f, 1.1f, 20f), new Color(0.6f, 0.55f, 0.4f));
                for (int l = 0; l < 4; l++) k.Box("TowerLeg", new Vector3(c.X + 4f + (l % 2) * 3f, 0, c.Y + 4f + (l / 2) * 3f), new Vector3(0.3f, 6f, 0.3f), new Color(0.35f, 0.25f, 0.15f));
                k.Box("TowerDeck", new Vector3(c.X + 5.5f, 6f, c.Y + 5.5f), new Vector3(4f, 0.4f, 4f), new Color(0.4f, 0.3f, 0.2f));
            }
            else if (kind == 1)
            {
                k.Box("Bunker", new Vector3(c.X, 0, c.Y), new Vector3(14f, 3.5f, 10f), new Color(0.45f, 0.47f, 0.4f));
                for (int t = 0; t < 4; t++) k.Box("TankTrap", new Vector3(c.X - 9f + t * 6f, 0, c.Y + 9f), new Vector3(0.5f, 1.2f, 2.2f), new Color(0.3f, 0.3f, 0.3f), yaw: 45f);
            }
            else
            {
                // Dunes: gentle humps to drive over.
                k.Box("Dune", new Vector3(c.X, -0.9f, c.Y - 4f), new Vector3(18f, 1.4f, 9f), new Color(0.7f, 0.6f, 0.42f), pitch: 6f);
                k.Box("Dune", new Vector3(c.X, -0.9f, c.Y + 5f), new Vector3(18f, 1.4f, 9f), new Color(0.7f, 0.6f, 0.42f), pitch: -6f);
                Rock(k, new Vector3(c.X + 8f, 0, c.Y + 10f));
            }
        }
        for (int i = 0; i < 12; i++) Wreck(k, new Vector3(Streets[k.R.Next(5)] + (k.R.Next(2) == 0 ? -4.5f : 4.5f), 0, -92f + i * 16f));
        return root;
    }

    public static GameObject FreeMode(World w, Transform? parent)
    {
        // The outskirts: town streets in the north half, the yard's ramps and barrels in the south.
        var root = w.CreateObject("FreeModeMap", parent);
        var k = Start(w, root.Transform, 44);
        GroundAndWalls(k, Half, new Color(0.4f, 0.45f, 0.32f), new Color(0.45f, 0.45f, 0.45f));
        Roads(k, new Color(0.22f, 0.22f, 0.24f), new Color(0.9f, 0.9f, 0.9f));
        foreach (var c in Blocks())
        {
            if (c.Y < 0)
            {
                k.Box("Pavement", new Vector3(c.X, 0, c.Y), new Vector3(27f, 0.15f, 27f), new Color(0.55f, 0.55f, 0.52f));
                k.Box("Building", new Vector3(c.X, 0.15f, c.Y), new Vector3(14f, 8f + k.R.Next(10), 14f), Color.Rgb(150 + k.R.Next(60), 120, 100), top: new Color(0.3f, 0.3f, 0.3f));
                Tree(k, new Vector3(c.X + 11f, 0.15f, c.Y - 11f));
            }
            else
            {
                k.Box("Container", new Vector3(c.X - 5f, 0, c.Y), new Vector3(2.5f, 2.6f, 12f), Color.Rgb(40, 100, 160));
                k.Box("Container", new Vector3(c.X + 5f, 0, c.Y), new Vector3(2.5f, 2.6f, 12f), Color.Rgb(180, 60, 40));
            }
        }
        k.Box("Ramp", new Vector3(0f, -0.6f, 60f), new Vector3(7f, 1.2f, 10f), new Color(0.6f, 0.55f, 0.2f), pitch: -8f);
        for (int i = 0; i < 10; i++) Barrel(k, new Vector3(-80f + i * 18f, 0.5f, 44.5f));
        return root;
    }

    static void Tree(Kit k, Vector3 at)
    {
        k.Box("Trunk", at, new Vector3(0.5f, 3f, 0.5f), new Color(0.4f, 0.28f, 0.16f));
        var crown = k.W.CreateObject("Crown", k.Parent);
        crown.Transform.LocalPosition = at + new Vector3(0, 4f, 0);
        crown.AddComponent(new MeshRenderer { Mesh = MeshKit.Sphere(1.8f, new Color(0.25f, 0.45f, 0.2f), 1), Material = k.Mat(Color.White) });
    }

    static void Rock(Kit k, Vector3 at) => k.Box("Rock", at, new Vector3(3f, 1.6f, 2.4f), new Color(0.5f, 0.47f, 0.42f), yaw: 30f);

    static void Wreck(Kit k, Vector3 at)
    {
        // Parked along the kerb, so the middle of the street stays open.
        var yaw = (float)k.R.NextDouble() * 30f - 15f;
        k.Box("Wreck", at, new Vector3(1.9f, 1.1f, 4f), new Color(0.35f, 0.25f, 0.2f), yaw: yaw, top: new Color(0.25f, 0.2f, 0.18f));
    }

    static void Barrel(Kit k, Vector3 at)
    {
        var go = k.W.CreateObject("Barrel", k.Parent);
        go.Transform.LocalPosition = at;
        go.AddComponent(new MeshRenderer { Mesh = MeshKit.BoxAt(new Vector3(0.7f, 1f, 0.7f), Vector3.Zero, new Color(0.7f, 0.15f, 0.1f)), Material = k.Mat(Color.White) });
        go.AddComponent<BoxCollider>().Size = new Vector3(0.7f, 1f, 0.7f);
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = 40f;
        rb.AngularDrag = 0.5f;
    }

    /// <summary>Start markers for levels: the j-th of a section stands on the j-th north-south street, facing north.</summary>
    public static Vector3 LevelMarker(int levelIndex) => new(Streets[levelIndex % 5], 0.6f, 70f - (levelIndex % 5) * 6f);

    /// <summary>Free-mode markers spread over the grid, all facing north along a street.</summary>
    public static Vector3 FreeMarker(int i) => new(Streets[i % 5], 0.6f, i < 5 ? 70f : -20f);

    /// <summary>One level's targets and props: a line of destructible barricades down the road ahead.</summary>
    public static GameObject LevelGroup(World w, Transform? parent, int level, Vector3 start, Template wreck)
    {
        var group = w.CreateObject("Level" + level, parent);
        var k = Start(w, group.Transform, 100 + level);
        int count = 2 + (level - 1) % 5;
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(start.X + (i % 2 == 0 ? -3f : 3f), 0f, start.Z - 25f - i * 12f);
            if (at.Z < -Half + 5f) at.Z += 150f;
            var t = k.Box("EnemyTarget", at, new Vector3(2.2f, 1.6f, 1.2f), new Color(0.45f, 0.15f, 0.12f), top: new Color(0.8f, 0.7f, 0.1f));
            var target = t.AddComponent<EnemyTarget>();
            target.health = 60f + level * 8f;
            target.dead = wreck;
            var bar = k.W.CreateObject("HealthBar", t.Transform);
            bar.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
            bar.AddComponent(new MeshRenderer { Mesh = MeshKit.Box(new Vector3(1.6f, 0.15f, 0.1f), new Color(0.9f, 0.1f, 0.1f)), Material = k.Mat(Color.White) });
            bar.SetActive(false);
            target.healthBar = bar;
        }
        group.SetActive(false);
        return group;
    }
}
