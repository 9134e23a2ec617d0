using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Content;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Gameplay;

/// <summary>
/// Where each level's zombies come from: a spawner (or, on a few levels, waves) with its templates,
/// numbers and pools, spawn positions in the lanes ahead of the start and on the cross street, and a
/// patrol that brings them back towards the start. Checked as the table is made.
/// </summary>
public static class HordeLayout
{
    /// <summary>One level's horde: how many zombies at once, the pool size, how many looks, the chase range; waves when set.</summary>
    public sealed record Horde(int EnemyCount, int Pool, int Looks, float Range, int[]? Waves = null)
    {
        public bool IsWaves => Waves != null;
        public int WaveTotal => Waves?.Sum() ?? 0;
    }

    /// <summary>Levels 1 to 15. Kill targets rise from 5 to 33; every level keeps enough zombies about to meet them well inside 180 s.</summary>
    public static readonly IReadOnlyList<Horde> Levels = Checked(new Horde[]
    {
        new(8, 10, 4, 12f), new(9, 11, 4, 12f), new(10, 12, 5, 12f), new(0, 12, 5, 13f, new[] { 2, 3, 4 }), new(11, 13, 6, 13f),
        new(12, 14, 6, 13f), new(12, 14, 6, 14f), new(0, 16, 6, 14f, new[] { 4, 6, 6 }), new(13, 15, 6, 14f), new(14, 16, 6, 14f),
        new(14, 16, 6, 15f), new(0, 18, 6, 15f, new[] { 6, 8, 10 }), new(15, 18, 6, 15f), new(16, 19, 6, 16f), new(18, 22, 6, 16f),
    });

    /// <summary>The free-mode map's horde.</summary>
    public static readonly Horde Free = new(16, 20, 6, 14f);

    public const float SpawnEvery = 2f;
    public const float WavePause = 5f;
    public const float WaveRate = 1f;

    static IReadOnlyList<Horde> Checked(Horde[] levels)
    {
        if (levels.Length != 15) throw new ArgumentException($"need a horde for each of the 15 levels, got {levels.Length}");
        for (int i = 0; i < levels.Length; i++)
        {
            var h = levels[i];
            if (h.Looks < 1 || h.Pool < 1 || !(h.Range > 0f)) throw new ArgumentException($"level {i + 1}: a horde needs looks, a pool and a range");
            if (!h.IsWaves && (h.EnemyCount < 1 || h.Pool < h.EnemyCount)) throw new ArgumentException($"level {i + 1}: the pool ({h.Pool}) must hold the {h.EnemyCount} zombies about at once");
            if (h.IsWaves && (h.Waves!.Length == 0 || h.Waves.Any(c => c < 0))) throw new ArgumentException($"level {i + 1}: waves need counts of 0 or more");
        }
        return levels;
    }

    /// <summary>Spawn positions for a start on a north-south street: the lanes ahead and the cross street ahead, inside the map.</summary>
    public static Vector3[] SpawnPositions(Vector3 start)
    {
        var list = new List<Vector3>();
        float x = start.X, z = start.Z;
        for (int i = 0; i < 5; i++) list.Add(new Vector3(x + (i % 2 == 0 ? 1.5f : -1.5f), 0f, z - 16f - i * 11f));
        float cross = NearestStreet(z - 25f);
        foreach (float dx in new[] { -26f, -14f, 14f, 26f })
            if (MathF.Abs(x + dx) < MapBuilder.Half - 8f) list.Add(new Vector3(x + dx, 0f, cross + (dx > 0 ? 2f : -2f)));
        return list.ToArray();
    }

    /// <summary>The patrol: down the street towards the start, back to the crossing and along it.</summary>
    public static Vector3[] PatrolPoints(Vector3 start)
    {
        float x = start.X, z = start.Z;
        float cross = NearestStreet(z - 25f);
        float side = x + 18f < MapBuilder.Half - 8f ? 18f : -18f;
        return new[]
        {
            new Vector3(x - 1.5f, 0f, z - 6f), new Vector3(x + 1.5f, 0f, cross), new Vector3(x + side, 0f, cross + 1.5f),
            new Vector3(x - 1.5f, 0f, cross - 1.5f), new Vector3(x + 1.5f, 0f, z - 14f),
        };
    }

    static float NearestStreet(float z)
    {
        float best = MapBuilder.Streets[0];
        foreach (var s in MapBuilder.Streets) if (MathF.Abs(s - z) < MathF.Abs(best - z)) best = s;
        return best;
    }

    /// <summary>Free mode: zombies spread over the whole grid, each patrolling the block it starts by.</summary>
    public static Vector3[] FreeSpawnPositions()
    {
        var list = new List<Vector3>();
        for (int i = 0; i < MapBuilder.Streets.Length; i++)
            for (int j = 0; j < MapBuilder.Streets.Length; j++)
                if ((i + j) % 2 == 0)
                {
                    float z = MapBuilder.Streets[j] + 14f;
                    if (z > MapBuilder.Half - 12f) z -= 28f; // the edge's props stand by the wall
                    list.Add(new Vector3(MapBuilder.Streets[i] + 2f, 0f, z));
                }
        return list.ToArray();
    }

    public static Vector3[] FreePatrol() => new[]
    {
        new Vector3(-38f, 0f, 40f), new Vector3(-38f, 0f, -2f), new Vector3(2f, 0f, -2f), new Vector3(2f, 0f, 42f), new Vector3(42f, 0f, 40f),
        new Vector3(42f, 0f, 2f), new Vector3(-2f, 0f, 0f),
    };

    /// <summary>Builds a horde under <paramref name="parent"/>: its markers and a spawner (and a wave spawner on wave levels).</summary>
    public static GameObject Build(World w, Transform parent, Horde horde, Vector3[] spawnAt, Vector3[] patrol, int firstLook)
    {
        var root = w.CreateObject("Horde", parent);
        var markers = new GameObject[spawnAt.Length];
        for (int i = 0; i < spawnAt.Length; i++)
        {
            var m = w.CreateObject("SpawnPosition" + (i + 1), root.Transform);
            m.Transform.Position = spawnAt[i];
            m.Transform.EulerAngles = new Vector3(0, 180f, 0); // facing the way the car comes
            m.AddComponent<ObjectSpawner>();
            markers[i] = m;
        }
        // The patrol's markers: a post each while laying out, hidden in play.
        var waypoints = w.CreateObject(WaypointRider.WaypointsName, root.Transform);
        waypoints.AddComponent<WaypointManager>();
        foreach (var p in patrol)
        {
            var marker = w.CreateObject("Waypoint", waypoints.Transform);
            marker.Transform.Position = p;
            marker.AddComponent(new MeshRenderer { Mesh = MeshKit.Box(new Vector3(0.2f, 1.2f, 0.2f), new Color(1f, 0.8f, 0.1f)), Material = ContentMaterials.Standard });
            marker.AddComponent<Waypoint>();
        }
        var looks = ZombieTemplates.Looks(horde.Looks, firstLook);
        var zombies = looks.Select(l => ZombieTemplates.Zombie(l, patrol, horde.Range)).ToArray();
        var bodies = looks.Select(ZombieTemplates.Body).ToArray();

        var spawnerObj = w.CreateObject("Spawner", root.Transform);
        var spawner = spawnerObj.AddComponent<Spawner>();
        spawner.zombies = horde.IsWaves ? Array.Empty<Template>() : zombies;
        spawner.deadZombies = bodies;
        spawner.spawnPositions = markers;
        spawner.timeSpawn = SpawnEvery;
        spawner.enemyCount = horde.EnemyCount;
        spawner.totalInsObject = horde.Pool;
        if (horde.IsWaves)
        {
            var waves = root.AddComponent<WaveSpawner>();
            waves.spawnPoints = markers;
            waves.timeBetweenWaves = WavePause;
            waves.winAfterLastWave = true;
            waves.waves = horde.Waves!.Select(c => new WaveSpawner.Wave { enemy = zombies, count = c, rate = WaveRate }).ToArray();
        }
        return root;
    }
}
