/*
 * Checks what a zombie's death leaves behind: a pooled body that switches from animation to
 * physics and back, blood on the screen, and splats on the road. The tests build a small world
 * with HordeWorld, ask its spawner for a body or kill zombies directly, and step time to watch the
 * result. A second class checks the horde tables against navigation grids baked from the maps and
 * against the kill targets of the levels.
 */
using System.Numerics;
using DeadAxle.Engine.Animation;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Navigation;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Content;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.Zombies;
using DeadAxle.TestSupport;

namespace DeadAxle.Game.Tests.Zombies;

public class BodyAndBloodTests
{
    [Fact]
    public void A_body_shows_animated_collapses_after_two_hundredths_falls_to_the_ground_sleeps_and_sinks_back_into_its_pool()
    {
        // With no living enemies and a pool of one, the body under test is the only one about.
        using var h = HordeWorld.Make((w, hw) => hw.AddSpawner(w, new[] { new Vector3(20, 0, 20) }, enemyCount: 0, pool: 1));
        var body = h.Spawner!.ActiveDeadZombie(new Vector3(4, 0, 6), new Vector3(0, 30, 0))!;
        var saver = body.GetComponent<RagdollStateSaver>()!;
        var hips = body.Segments[0];
        Assert.Equal(ZombieTemplates.SegmentCount, body.Segments.Count);
        // Every segment but one hangs on a joint; the hips, the first segment, are the root of the
        // chain.
        Assert.Equal(ZombieTemplates.SegmentCount - 1, body.GameObject.GetComponentsInChildren<Joint>().Count);
        Assert.All(body.Segments, rb => Assert.True(rb.IsKinematic));
        Assert.True(body.GetComponent<Animator>()!.Enabled);
        h.W.Frame(0.01f);
        Assert.False(saver.IsPhysical);
        // The frames add up to 0.025 s: at 0.01 s the body is still animated, and here it has
        // passed the 0.02 s limit.
        h.W.Frame(0.015f);
        Assert.True(saver.IsPhysical);
        Assert.False(body.GetComponent<Animator>()!.Enabled);
        Assert.All(body.Segments, rb => Assert.False(rb.IsKinematic));
        // Taken at the moment physics takes over, so the drop measured later is due to the fall
        // alone.
        float standing = hips.Transform.Position.Y;
        h.Run(3f);
        Assert.True(hips.Transform.Position.Y < standing - 0.5f, $"hips from {standing:F2} to {hips.Transform.Position.Y:F2}: it fell");
        Assert.All(body.Segments, rb => Assert.True(rb.Transform.Position.Y > -0.15f, $"{rb.Name} at {rb.Transform.Position.Y:F2}: under the ground"));
        Assert.All(body.GameObject.GetComponentsInChildren<Joint>(), j => Assert.True(j.IsConnected));
        Assert.True(h.W.RunUntil(() => body.AtRest, 8f), "it came to rest");
        Assert.True(h.W.RunUntil(() => !body.GameObject.ActiveSelf, 4f), "it sank and went back to the pool");
        // Back in the pool, the body must be kinematic and animated again, or its next use would
        // not start as this one did.
        Assert.All(body.Segments, rb => Assert.True(rb.IsKinematic));
        Assert.True(body.GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void A_body_run_over_flies_on_with_the_car_and_triggers_are_left_as_they_are_by_both_switches()
    {
        using var h = HordeWorld.Make((w, hw) => hw.AddSpawner(w, new[] { new Vector3(20, 0, 20) }, enemyCount: 0, pool: 1));
        var body = h.Spawner!.Bodies[0];
        // An extra trigger on a segment stands among the body's own colliders. The switches must
        // neither turn it off while it is on nor turn it on while it is off.
        var trigger = body.Segments[2].GameObject.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        var saver = body.GetComponent<RagdollStateSaver>()!;
        saver.DisableRagdoll(true);
        Assert.True(trigger.Enabled);
        saver.DisableRagdoll(false);
        Assert.True(trigger.Enabled);
        trigger.Enabled = false;
        saver.DisableRagdoll(true);
        Assert.False(trigger.Enabled);
        saver.DisableRagdoll(false);

        // The last vector is the velocity handed over by the car. At 12 m/s along Z, 0.3 s would
        // carry the body 3.6 m if nothing slowed it, so 1.5 m leaves room for losses and the short
        // animated start.
        h.Spawner.ActiveDeadZombie(new Vector3(0, 0, 10), Vector3.Zero, -1, new Vector3(0, 2, -12f));
        var start = body.Segments[0].Transform.Position;
        h.Run(0.3f);
        Assert.True(start.Z - body.Segments[0].Transform.Position.Z > 1.5f, $"carried {start.Z - body.Segments[0].Transform.Position.Z:F2} m");
    }

    [Fact]
    public void The_hud_flash_and_the_screen_drops_play_when_asked_and_the_drops_stop_at_the_start()
    {
        using var h = HordeWorld.Make();
        var drops = BloodHandler.Instance!.overlays[0];
        Assert.False(drops.IsPlaying);
        BloodHandler.Instance.PlayBlood();
        Assert.True(drops.IsPlaying);
        var flash = BloodEffect.Instance!.anim!;
        BloodEffect.Instance.ShowEffect();
        h.Run(0.1f);
        Assert.Equal(BloodFlash.BloodEffect, flash.CurrentState);
        Assert.True(flash.GameObject.GetComponent<Engine.UI.Image>()!.Color.A > 0.3f);
    }

    /// <summary>
    /// 1920 by 1080 shrinks by 512/1080, and the width of 910.2 becomes 910. A screen already 512
    /// high or lower keeps its size and is not scaled up.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 910, 512)]
    [InlineData(1280, 720, 910, 512)]
    [InlineData(800, 512, 800, 512)]
    [InlineData(640, 360, 640, 360)]
    public void The_screen_is_limited_to_512_high_keeping_its_aspect(int w, int hgt, int ew, int eh)
        => Assert.Equal((ew, eh), BloodHandler.LimitedResolution(w, hgt, BloodHandler.ResolutionLimit));

    [Fact]
    public void A_kill_leaves_a_splat_on_the_road_and_drops_from_pools_made_once()
    {
        using var h = HordeWorld.Make();
        var decals = BloodDecals.Instance!;
        int made = decals.Decals.Count;
        // Five more kills than there are decals, so the last ones can only be served by reusing
        // decals already placed.
        for (int i = 0; i < made + 5; i++) h.Zombie(new Vector3(-30 + i * 1.5f, 0, 30)).GetComponent<DamageHandler>()!.Die();
        Assert.Equal(made, decals.Decals.Count);
        Assert.All(decals.Decals, d => Assert.True(d.GameObject.ActiveSelf));
        // The splats lie slightly above the road at height 0, between 1 and 6 cm.
        Assert.All(decals.Decals, d => Assert.InRange(d.Transform.Position.Y, 0.01f, 0.06f));
    }
}

/// <summary>Every level's and the free map's horde is laid out on walkable street.</summary>
public class HordeLayoutTests
{
    /// <summary>
    /// Builds a map in a world of its own and bakes its navigation. The root is caught in a local
    /// because With returns the world, not the map.
    /// </summary>
    static NavGrid Grid(Func<World, GameObject> map)
    {
        GameObject? root = null;
        var w = TestWorld.With((world, _) => root = map(world));
        return MapBuilder.BakeNavigation(root!).Grid!;
    }

    [Fact]
    public void Spawn_positions_and_patrol_points_of_every_level_and_of_free_mode_stand_on_walkable_street()
    {
        var sections = new Func<World, GameObject>[] { w => MapBuilder.Town(w, null), w => MapBuilder.Industrial(w, null), w => MapBuilder.Wasteland(w, null) };
        var grids = sections.Select(Grid).ToArray();
        // Bad points are collected rather than asserted one by one, so a single failure lists them
        // all.
        var blocked = new List<string>();
        for (int level = 1; level <= 15; level++)
        {
            // Integer division gives five levels to a map: 1 to 5 the town, 6 to 10 the industrial
            // area, 11 to 15 the wasteland. Level 7 gives 6 / 5 = 1.
            var grid = grids[(level - 1) / 5];
            var start = MapBuilder.LevelMarker(level - 1);
            foreach (var p in HordeLayout.SpawnPositions(start).Concat(HordeLayout.PatrolPoints(start)))
                if (!grid.IsWalkable(p)) blocked.Add($"level {level}: {p}");
            Assert.True(HordeLayout.SpawnPositions(start).Length >= 2, $"level {level}: fewer than two positions");
        }
        var free = Grid(w => MapBuilder.FreeMode(w, null));
        foreach (var p in HordeLayout.FreeSpawnPositions().Concat(HordeLayout.FreePatrol()))
            if (!free.IsWalkable(p)) blocked.Add($"free mode: {p}");
        Assert.True(blocked.Count == 0, "not walkable: " + string.Join("; ", blocked));
    }

    [Fact]
    public void Each_level_keeps_enough_zombies_about_and_the_wave_levels_bring_them_all()
    {
        for (int i = 0; i < 15; i++)
        {
            var horde = HordeLayout.Levels[i];
            // For the spawner rule below, a target of 20 needs at least 9 zombies about, since 9 *
            // 2 + 2 = 20, and a pool no smaller than that crowd.
            int target = LevelRules.Standard.Targets[i];
            // A wave level brings at least its target; a spawner keeps a crowd of about half the target or more.
            if (horde.IsWaves) Assert.True(horde.WaveTotal >= target, $"level {i + 1}: waves of {horde.WaveTotal} for {target} kills");
            else Assert.True(horde.Pool >= horde.EnemyCount && horde.EnemyCount * 2 + 2 >= target, $"level {i + 1}: {horde.EnemyCount} about for {target} kills");
        }
        // Makes sure the wave rule above was applied to at least one level.
        Assert.Contains(HordeLayout.Levels, l => l.IsWaves);
    }
}

