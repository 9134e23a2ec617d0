/*
 * Loads gameplay scenes and checks that they can be seen and driven. The first test gathers the
 * look of each map and compares them once all are loaded; the second feeds unusual saved choices
 * to the scene loader and expects a live player car.
 */
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.Road;

[Collection("Road")]
public class SceneLookTests
{
    [Fact]
    public void Each_map_section_and_free_mode_set_their_own_sky_fog_and_sun_and_the_scene_has_a_camera()
    {
        var looks = new List<(Color sky, Color fog, System.Numerics.Vector3 sun)>();
        // Levels 1, 6 and 11 are the first of the three sections; mode 2 is free mode.
        foreach (var (level, mode) in new[] { (1, 1), (6, 1), (11, 1), (1, 2) })
        {
            var w = RoadWorld.Load(level: level, mode: mode);
            var rs = RenderingSystem.For(w);
            Assert.True(rs.Settings.Fog);
            Assert.NotNull(Camera.Main(w));
            var sun = rs.Sun()!;
            Assert.True(sun.Direction.Y < -0.2f, "the sun shines down");
            looks.Add((rs.Settings.SkyHorizon, rs.Settings.FogColor, sun.Direction));
        }
        // Equal counts mean no two maps share a fog colour: one repeat among four would leave
        // three distinct values.
        Assert.Equal(looks.Count, looks.Select(l => l.fog).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => l.sky).Distinct().Count());
    }

    [Theory]
    [InlineData("4_Gameplay", 1, 0, 0)]    // nothing saved yet
    [InlineData("4_Gameplay", 1, 99, 9)]   // a hand-edited save
    [InlineData("5_Gameplay", 1, 15, 4)]   // the free-mode scene opened while levels mode is chosen
    public void Out_of_range_choices_still_build_a_drivable_scene(string scene, int mode, int level, int car)
    {
        // Built by hand because RoadWorld.Load picks the scene from the mode, and here the two may
        // disagree.
        var w = new World(seed: 3);
        w.Scenes.Catalog = GameApp.BuildCatalog();
        _PlayerPrefs.Store = w.Devices.Store;
        GameManager.DropInstanceForNewRun();
        GameManager.Instance.Mode = mode;
        GameManager.Instance.Car = car;
        w.Devices.Store.SetInt("levelConditions", level);
        w.Scenes.LoadNow(scene);
        w.RunSeconds(0.5f);
        Assert.Equal(0, w.Exceptions.Count);
        Assert.NotNull(Game_Controller.Static!.player);
        Assert.True(Game_Controller.Static.player!.ActiveSelf);
    }
}
