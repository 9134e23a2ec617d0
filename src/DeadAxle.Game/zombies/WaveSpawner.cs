/*
 * Runs a level's zombie waves as a state machine stepped by Update. Start checks the waves, fills
 * one pool per template and sets the first countdown. When it runs out, Update starts the
 * SpawnWave routine, which shows pooled zombies one by one and then sets WAITING. From there
 * Update polls for tagged enemies until WaveCompleted sets the next countdown or stops the run.
 */
using System.Collections;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Timing;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Zombies;

/// <summary>
/// COUNTING covers the pause before a wave and is also the state left after the last one, when
/// stopWave is what tells the two apart.
/// </summary>
public enum SpawnState { SPAWNING = 0, WAITING = 1, COUNTING = 2 }

/// <summary>
/// Zombies in waves: after a pause each wave brings <see cref="Wave.count"/> zombies at
/// <see cref="Wave.rate"/> a second, waits until none is left, pauses and starts the next; after the
/// last it stops (and, where the level says so, the level is won). The zombies of the waves are made
/// once at start, enough of each template for the biggest wave, and only switched on.
/// </summary>
public sealed class WaveSpawner : Behaviour
{
    public sealed class Wave
    {
        public Template[] enemy = Array.Empty<Template>();
        public int count;
        public float rate = 1f;
    }

    bool stopWave;
    /// <summary>
    /// The last point used. With up to 20 points no index equals 20, so the first pick is
    /// unrestricted.
    /// </summary>
    int temp = 20;
    int rand;
    public Wave[] waves = Array.Empty<Wave>();
    int nextWave;
    public GameObject[] spawnPoints = Array.Empty<GameObject>();
    public float timeBetweenWaves = 5f;
    float waveCountdown;
    float searchCountdown = 1f;
    SpawnState state = SpawnState.COUNTING;
    /// <summary>Declare the level won once the last wave is cleared.</summary>
    public bool winAfterLastWave;

    readonly Dictionary<Template, Pool<ZombieHandler>> _pools = new();
    /// <summary>
    /// Parallel to waves by index and filled once in MakePools, so waves must keep its order and
    /// length afterwards.
    /// </summary>
    readonly List<WaitForSeconds> _gaps = new();

    /// <summary>
    /// Counted from 1 for display; it reads 1 again after the last wave, because nextWave is reset.
    /// </summary>
    public int NextWave => nextWave + 1;
    public float WaveCountdown => waveCountdown;
    public SpawnState State => state;
    public bool Stopped => stopWave;
    public int LastPoint => temp;
    /// <summary>How often <see cref="GameWin"/> was called.</summary>
    public int Wins { get; private set; }

    protected override void Start()
    {
        stopWave = false;
        if (spawnPoints.Length == 0) World.Log.Error("No spawn points referenced.");
        waveCountdown = timeBetweenWaves;
        Spawner.BakeWalkableAreas(World);
        MakePools();
    }

    void MakePools()
    {
        foreach (var w in waves)
        {
            if (w == null) throw new InvalidOperationException($"WaveSpawner '{Name}': a wave is missing.");
            // Written as a negation so that NaN is refused too; the rate is a divisor below.
            if (!(w.rate > 0f)) throw new InvalidOperationException($"WaveSpawner '{Name}': a wave's rate must be above 0 (got {w.rate}).");
            if (w.count < 0) throw new InvalidOperationException($"WaveSpawner '{Name}': a wave's count cannot be negative.");
            if (w.count > 0 && w.enemy.Length == 0) throw new InvalidOperationException($"WaveSpawner '{Name}': a wave of {w.count} has no templates.");
            _gaps.Add(new WaitForSeconds(1f / w.rate));
        }
        var need = new Dictionary<Template, int>();
        // Each pick is random, so a whole wave may land on one template. Waves of 6 and 10 sharing
        // a template need 10 of it, not 16, since the later wave waits for the earlier to be gone.
        foreach (var w in waves)
            foreach (var t in w.enemy.Distinct())
                need[t] = Math.Max(need.GetValueOrDefault(t), w.count);
        foreach (var (template, n) in need)
        {
            var pool = new Pool<ZombieHandler>(WhenPoolFull.Refuse);
            for (int i = 0; i < n; i++)
            {
                var go = World.Instantiate(template);
                go.SetActive(false);
                pool.Add(go.GetComponent<ZombieHandler>()
                    ?? throw new InvalidOperationException($"WaveSpawner '{Name}': the template '{template.Name}' has no {nameof(ZombieHandler)}."));
            }
            _pools[template] = pool;
        }
    }

    protected override void Update()
    {
        if (state == SpawnState.WAITING)
        {
            if (EnemyIsAlive()) return;
            WaveCompleted();
        }
        if (waveCountdown > 0f)
        {
            waveCountdown -= Time.DeltaTime;
            return;
        }
        // The countdown stays at or below zero while a wave spawns, so the state test is what
        // prevents a second routine for it.
        if (state != SpawnState.SPAWNING && nextWave != waves.Length && !stopWave)
        {
            state = SpawnState.SPAWNING;
            StartRoutine(SpawnWave(nextWave));
        }
    }

    /// <summary>
    /// Searches once a second and answers true in between, so a cleared wave can be noticed up to a
    /// second late. Anything in the world with the enemy tag holds the wave open.
    /// </summary>
    bool EnemyIsAlive()
    {
        searchCountdown -= Time.DeltaTime;
        if (searchCountdown > 0f) return true;
        searchCountdown = 1f;
        return World.FindWithTag(Tags.Enemy) != null;
    }

    void WaveCompleted()
    {
        state = SpawnState.COUNTING;
        waveCountdown = timeBetweenWaves;
        // With 3 waves, index 1 gives 2 > 2, false, and moves on; index 2 gives 3 > 2 and stops.
        if (nextWave + 1 > waves.Length - 1)
        {
            stopWave = true;
            nextWave = 0;
            if (winAfterLastWave) GameWin();
        }
        else nextWave++;
    }

    IEnumerator SpawnWave(int index)
    {
        var wave = waves[index];
        state = SpawnState.SPAWNING;
        for (int i = 0; i < wave.count; i++)
        {
            SpawnEnemy(wave);
            // A rate of 2 waits 0.5 s. The gap also follows the last zombie, so WAITING begins one
            // gap after it.
            yield return _gaps[index];
        }
        state = SpawnState.WAITING;
    }

    void SpawnEnemy(Wave wave)
    {
        int at = genRandomPos();
        var template = wave.enemy[World.Random.Range(0, wave.enemy.Length)];
        float dx = World.Random.Range(-0.3f, 0.3f);
        float dz = World.Random.Range(-0.3f, 0.3f);
        if (at < 0) return;
        var zombie = _pools[template].Take();
        if (zombie == null) return;
        var point = spawnPoints[at].Transform;
        var p = point.Position;
        // Placed before it is switched on, so its enabling code already sees the spawn pose.
        zombie.Transform.SetPositionAndRotation(new System.Numerics.Vector3(p.X + dx, p.Y, p.Z + dz), point.Rotation);
        zombie.GameObject.SetActive(true);
    }

    /// <summary>A spawn point other than the last one used; with a single point that one, with none -1.</summary>
    public int genRandomPos()
    {
        int n = spawnPoints.Length;
        if (n == 0) return -1;
        if (n == 1) return temp = rand = 0;
        // At least two points exist here, so the redraw below can end.
        rand = World.Random.Range(0, n);
        while (rand == temp) rand = World.Random.Range(0, n);
        temp = rand;
        return rand;
    }

    /// <summary>The level is won, unless another ending came first.</summary>
    public void GameWin()
    {
        // Counted ahead of the check, so a call that comes after another ending still adds one.
        Wins++;
        var gm = GameManager.Instance;
        if (gm.win || gm.gameover || gm.timeover) return;
        World.Log.Info("The last wave is cleared: the level is won.");
        GamePlayScript.Static?.LevelWin();
    }
}
