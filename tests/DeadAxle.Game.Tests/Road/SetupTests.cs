/*
 * Checks how a gameplay scene is set up from the chosen car, level, mode and upgrades, and how the
 * reset button and gas pedal act on the car. Most of the state is read through
 * Game_Controller.Static, which has to be fetched after RoadWorld.Load has built the scene. Car
 * and level numbers start at 1 while the controller's arrays start at 0, so the checks keep
 * shifting by one.
 */
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;
using DeadAxle.Game.Gameplay;

namespace DeadAxle.Game.Tests.Road;

[Collection("Road")]
public class SetupTests
{
    // Tappable now, not after a wait.
    static void Tap(World w, string name) => w.Tap(name, timeout: 0);

    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(15, 2)]
    public void Each_level_opens_its_section_its_content_group_and_starts_on_its_marker(int level, int section)
    {
        var w = RoadWorld.Load(car: 2, level: level);
        var gc = Game_Controller.Static!;
        // Exactly one section and one content group may be open: level 6 opens areas[1] and
        // lPlay[5] and starts on levelPositions[5].
        for (int i = 0; i < 3; i++) Assert.Equal(i == section, gc.areas[i].ActiveSelf);
        for (int i = 0; i < 15; i++) Assert.Equal(i == level - 1, gc.lPlay[i].ActiveSelf);
        Assert.Same(gc.players[1], gc.player);
        for (int i = 0; i < 4; i++) Assert.Equal(i == 1, gc.players[i].ActiveSelf);
        var marker = gc.levelPositions[level - 1].Transform.LocalPosition;
        var at = gc.player!.Transform.Position;
        // Only X and Z are compared, as the car's height comes from its wheels and not from the
        // marker.
        Assert.True(MathF.Abs(at.X - marker.X) < 0.3f && MathF.Abs(at.Z - marker.Z) < 0.3f, $"car at {at}, marker {marker}");
        Assert.Same(gc.player.Transform, gc.map!.GetComponentInChildren<MiniMap>()!.target);
    }

    [Theory]
    [InlineData(3, true, false)]
    [InlineData(3, false, true)]
    [InlineData(1, true, true)]
    [InlineData(4, false, false)]
    public void Only_the_bought_weapons_of_the_chosen_car_and_their_buttons_are_shown(int car, bool missiles, bool mortar)
    {
        var w = RoadWorld.Load(car: car, missiles: missiles, mortar: mortar);
        var gc = Game_Controller.Static!;
        // Guns lie in pairs by car, so car 3 owns indices 4 and 5, while mortars lie one to a car,
        // at index 2 for car 3. ActiveInHierarchy also rules out weapons on the cars that are
        // switched off.
        for (int i = 0; i < 8; i++) Assert.Equal(missiles && (i == 2 * car - 2 || i == 2 * car - 1), gc.guns[i].ActiveInHierarchy);
        for (int i = 0; i < 4; i++) Assert.Equal(mortar && i == car - 1, gc.mortals[i].ActiveInHierarchy);
        var tappable = w.Ui.TappableNames();
        Assert.Equal(missiles, tappable.Contains("ShootBullets"));
        Assert.Equal(mortar, tappable.Contains("ShootMortals"));
        Assert.Contains("ResetPosition", tappable);
    }

    /// <summary>
    /// The start marker depends on the world's seed, so up to 40 seeds are tried, stopping early
    /// once every marker has turned up. Level 7 is passed in to show that a saved level opens
    /// nothing in free mode. The first and last markers are asked for by name because a random
    /// range that is one short would lose an end.
    /// </summary>
    [Fact]
    public void Free_mode_opens_no_section_or_level_and_can_start_on_any_marker_the_last_included()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 40 && seen.Count < DeadAxle.Game.Scenes.GameplayScenes.FreeMarkers; seed++)
        {
            var w = RoadWorld.Load(car: 1, mode: 2, level: 7, seed: seed);
            var gc = Game_Controller.Static!;
            Assert.All(gc.areas, a => Assert.False(a.ActiveSelf));
            Assert.All(gc.lPlay, g => Assert.False(g.ActiveSelf));
            seen.Add(gc.StartMarker);
            var m = gc.levelPositions[gc.StartMarker].Transform.LocalPosition;
            Assert.True(MathF.Abs(gc.player!.Transform.Position.X - m.X) < 0.3f);
        }
        Assert.Contains(DeadAxle.Game.Scenes.GameplayScenes.FreeMarkers - 1, seen);
        Assert.Contains(0, seen);
    }

    [Fact]
    public void Reset_stands_the_car_still_on_the_road_and_waits_three_seconds_of_play_longer_when_paused()
    {
        var w = RoadWorld.Load(car: 1);
        w.RunSeconds(1f);
        var gc = Game_Controller.Static!;
        var v = w.Car();
        // Off the street on the grass, rolling and tilted.
        v.Transform.Position += new System.Numerics.Vector3(7f, 0.5f, 0f);
        v.Transform.EulerAngles = new System.Numerics.Vector3(0, 50, 25);
        v.Body!.Velocity = new System.Numerics.Vector3(3f, 0f, -4f);
        w.RunSeconds(0.1f);
        Tap(w, "ResetPosition");
        Assert.False(gc.reset!.Interactable);
        var p = gc.player!.Transform.Position;
        // The last argument is a float, so it is a tolerance of 1 m and not a number of decimals.
        Assert.Equal(MapBuilder.LevelMarker(0).X, p.X, 1f);
        Assert.True(MathF.Abs(p.Y - v.RestHeight) < 0.05f && v.speed < 1f, $"at {p}, {v.speed:0.0} km/h");
        Assert.True(UnityLikeUp(gc.player) > 0.99f);
        w.RunSeconds(1f);
        w.Time.TimeScale = 0f;           // paused for two seconds
        w.RunSeconds(2f);
        w.Time.TimeScale = 1f;
        w.RunSeconds(1.5f);
        // The wait counts scaled time: 1 s before the pause and 1.5 s after make 2.5 s, although
        // 4.5 s have been run. The next 0.7 s bring it to 3.2 and free the button.
        Assert.False(gc.reset.Interactable, "only 2.5 s of play have passed");
        w.RunSeconds(0.7f);
        Assert.True(gc.reset.Interactable);
        Assert.True(UnityLikeUp(gc.player) > 0.95f);
    }

    [Fact]
    public void A_car_on_its_roof_is_put_back_on_its_wheels_by_the_reset()
    {
        var w = RoadWorld.Load(car: 3);
        w.RunSeconds(0.5f);
        var gc = Game_Controller.Static!;
        gc.player!.Transform.EulerAngles = new System.Numerics.Vector3(0, 30, 180);
        // Time to come to rest on the roof, so the reset starts from a settled car and not one
        // still rolling.
        w.RunSeconds(2f);
        gc.ResetPosition();
        w.RunSeconds(3f);
        Assert.True(UnityLikeUp(gc.player) > 0.95f);
        var start = gc.player.Transform.Position;
        w.Hold(Key.W, 2f);
        Assert.True(System.Numerics.Vector3.Distance(start, gc.player.Transform.Position) > 8f, "drives again");
    }

    /// <summary>
    /// Cosine of the car's tilt: 1 upright, 0 on its side, -1 on its roof. A limit of 0.99 allows
    /// about 8 degrees, 0.95 about 18.
    /// </summary>
    static float UnityLikeUp(GameObject car) => System.Numerics.Vector3.Dot(car.Transform.Up, System.Numerics.Vector3.UnitY);

    [Fact]
    public void The_gas_pedal_sets_the_drag_while_held_and_drives_the_car()
    {
        var w = RoadWorld.Load(car: 1);
        w.RunSeconds(0.5f);
        var gc = Game_Controller.Static!;
        var rb = gc.player!.GetComponent<Engine.Physics.RigidBody>()!;
        // The centre is in canvas units and the pointer works in screen units, so it goes through
        // CanvasToScreen at each use.
        var gas = w.Find("Gas")!.GetComponent<Engine.UI.UiRect>()!.ScreenRect.Center;
        var start = gc.player.Transform.Position;
        w.Input.SetPointer(w.Ui.CanvasToScreen(gas), true);
        w.RunSeconds(2f);
        Assert.Equal(0.01f, rb.Drag);
        w.Input.SetPointer(w.Ui.CanvasToScreen(gas), false);
        w.Frame(Frames.Dt);
        // One frame is run after the release, since the pedal has to see the pointer go up before
        // the drag returns.
        Assert.Equal(0.2f, rb.Drag);
        Assert.True(System.Numerics.Vector3.Distance(start, gc.player.Transform.Position) > 8f);
    }
}
