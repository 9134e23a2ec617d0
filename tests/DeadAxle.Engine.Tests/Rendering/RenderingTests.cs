/*
 * Checks the rendering side through values that can be read back: view size, camera projection,
 * scene settings, particle counts and positions, and screen drops. Tests that depend on time build
 * a world with TestWorld.With and advance it by frames, so the expected counts follow from rate,
 * lifetime and elapsed seconds.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Engine.Tests.Rendering;

public sealed class RenderingTests
{
    /// <summary>
    /// Above the limit the width shrinks by the same factor as the height: 1920 * 512 / 1080 =
    /// 910.2, giving 910. At 512 or below the size stays as it is.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 910, 512)]
    [InlineData(1280, 720, 910, 512)]
    [InlineData(800, 512, 800, 512)]
    [InlineData(640, 360, 640, 360)]
    public void The_3D_view_is_limited_to_512_pixels_high_keeping_its_aspect(int w, int h, int rw, int rh)
    {
        var sys = RenderingSystem.For(new World());
        Assert.Equal(512, sys.RenderHeightLimit);
        Assert.Equal((rw, rh), sys.RenderSize(w, h));
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_and_projects_straight_ahead_to_the_centre()
    {
        Camera? main = null;
        var w = TestWorld.With((world, _) =>
        {
            var other = world.CreateObject("Other");
            // The untagged camera is created first and has another depth, so the tag has to
            // decide.
            other.AddComponent<Camera>().Depth = -5;
            var go = world.CreateObject("Main Camera");
            go.Tag = "MainCamera";
            go.Transform.Position = new Vector3(0, 2, 10);
            main = go.AddComponent<Camera>();
        });
        Assert.Same(main, Camera.Main(w));
        // The point lies 10 straight ahead along -Z, so it lands on half of 1280 by 720, and the
        // third component is its distance from the camera.
        var p = main!.WorldToScreenPoint(new Vector3(0, 2, 0), new Vector2(1280, 720));
        Assert.Equal(640f, p.X, 2);
        Assert.Equal(360f, p.Y, 2);
        Assert.Equal(10f, p.Z, 3);
        var up = main.WorldToScreenPoint(new Vector3(0, 3, 0), new Vector2(1280, 720));
        Assert.True(up.Y < 360f, "higher in the world is higher on screen");
    }

    [Fact]
    public void Render_settings_go_back_to_defaults_with_a_new_scene()
    {
        var w = TestWorld.With((_, _) => { });
        // The settings object is fetched before the reload and read after it, so it must be reset
        // in place and not replaced.
        var s = RenderingSystem.For(w).Settings;
        s.FogEnd = 20; s.Fog = false;
        w.Scenes.LoadNow("test");
        Assert.True(s.Fog);
        Assert.Equal(new RenderSettings().FogEnd, s.FogEnd);
    }

    /// <summary>
    /// The set action runs while the scene is being built, so its values are in place before the
    /// first frame.
    /// </summary>
    static (World w, ParticleSystem ps) Particles(Action<ParticleSystem> set)
    {
        ParticleSystem? ps = null;
        var w = TestWorld.With((world, _) => { ps = world.CreateObject("Sparks").AddComponent<ParticleSystem>(); set(ps); });
        return (w, ps!);
    }

    [Fact]
    public void Particles_emit_at_their_rate_and_die_at_their_lifetime()
    {
        var (w, ps) = Particles(p => { p.EmissionRate = 60; p.StartLifetime = 0.5f; p.LifetimeVariation = 0; p.MaxParticles = 1000; });
        w.RunSeconds(0.25f);
        // 60 per second for 0.25 s is 15, give or take the frame edges.
        Assert.InRange(ps.ParticleCount, 13, 16);
        w.RunSeconds(1f);
        // Births and deaths now balance: only those born in the last 0.5 s are alive, 60 * 0.5 =
        // 30.
        Assert.InRange(ps.ParticleCount, 28, 31);
        ps.Stop();
        // A plain Stop ends emission only; the system counts as playing until its last particle
        // has died.
        Assert.True(ps.IsPlaying);
        w.RunSeconds(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Particles_fly_along_the_emitter_and_freeze_at_time_scale_zero()
    {
        var (w, ps) = Particles(p => { p.PlayOnAwake = false; p.ConeAngle = 0; p.StartSpeed = 10; p.StartLifetime = 5; });
        ps.Transform.LookAt(new Vector3(0, 1, 0));
        ps.Emit(1);
        w.RunSeconds(0.5f);
        var at = ps.Particles[0].Position;
        // With no cone the particle flies straight up, and 10 m/s for 0.5 s gives 5.
        Assert.Equal(5f, at.Y, 1);
        w.Time.TimeScale = 0;
        w.RunSeconds(1f);
        Assert.Equal(at, ps.Particles[0].Position);
    }

    [Fact]
    public void A_one_shot_burst_stops_by_itself_and_the_pool_bounds_the_count()
    {
        var (w, ps) = Particles(p => { p.PlayOnAwake = false; p.Looping = false; p.Duration = 0.2f; p.Burst = 50; p.MaxParticles = 40; p.EmissionRate = 100; });
        ps.Play();
        // The burst of 50 is cut to the pool's 40, and is there as soon as Play returns.
        Assert.Equal(40, ps.ParticleCount);
        w.RunSeconds(0.3f);
        Assert.False(ps.IsEmitting);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Screen_drops_splash_run_down_and_clear_at_once_on_stop_all()
    {
        ScreenDrops? d = null;
        var w = TestWorld.With((world, _) => d = world.CreateObject("Blood").AddComponent<ScreenDrops>());
        d!.Play();
        w.RunSeconds(0.3f);
        Assert.Equal(d.DropsPerPlay, d.Count);
        // The sum of Y stands for the height of all drops together; it grows as they run down.
        float y = 0; foreach (var drop in d.Drops) y += drop.Y;
        w.RunSeconds(0.5f);
        float y2 = 0; foreach (var drop in d.Drops) y2 += drop.Y;
        Assert.True(y2 > y, "drops run down the screen");
        d.StopAll();
        Assert.Equal(0, d.Count);
        Assert.False(d.IsPlaying);
        d.Play();
        // This time nothing stops the drops: they must end by themselves within 5 s.
        w.RunSeconds(5f);
        Assert.Equal(0, d.Count);
    }
}
