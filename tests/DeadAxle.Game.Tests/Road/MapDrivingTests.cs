using System.Numerics;
using DeadAxle.Engine.Input;
using DeadAxle.Game.Gameplay;
using Xunit.Abstractions;

namespace DeadAxle.Game.Tests.Road;

[Collection("Road")]
public class MapDrivingTests
{
    readonly ITestOutputHelper _out;
    public MapDrivingTests(ITestOutputHelper o) { _out = o; }

    [Theory]
    [InlineData(1, 1, 1)]   // town
    [InlineData(6, 1, 3)]   // industrial yard
    [InlineData(13, 1, 4)]  // wasteland base
    [InlineData(1, 2, 2)]   // free mode
    public void A_minute_of_full_throttle_with_steering_keeps_the_car_upright_and_on_the_map(int level, int mode, int car)
    {
        var w = RoadWorld.Load(car: car, mode: mode, level: level);
        var v = w.Car();
        w.Input.SetScriptKey(Key.W, true);
        float minUp = 1f, maxSpeed = 0f, travelled = 0f;
        var last = v.Transform.Position;
        for (int s = 0; s < 60; s++)
        {
            // Weave: a second of left, straight, a second of right, straight; hand-brake now and then.
            var steer = (s % 4) switch { 0 => Key.A, 2 => Key.D, _ => Key.None };
            if (steer != Key.None) w.Input.SetScriptKey(steer, true);
            if (s % 10 == 5) w.Input.SetScriptKey(Key.Space, true);
            for (int f = 0; f < 60; f++)
            {
                w.Frame(Frames.Dt);
                minUp = MathF.Min(minUp, Vector3.Dot(v.Transform.Up, Vector3.UnitY));
                var p = v.Transform.Position;
                Assert.True(p.Y > -0.5f && MathF.Abs(p.X) < MapBuilder.Half && MathF.Abs(p.Z) < MapBuilder.Half, $"left the map at {p} (second {s})");
            }
            if (steer != Key.None) w.Input.SetScriptKey(steer, false);
            w.Input.SetScriptKey(Key.Space, false);
            maxSpeed = MathF.Max(maxSpeed, v.speed);
            travelled += Vector3.Distance(last, v.Transform.Position);
            last = v.Transform.Position;
        }
        _out.WriteLine($"level {level} mode {mode}: min up {minUp:0.00}, top {maxSpeed:0} km/h, travelled {travelled:0} m, fuel {v.fuelLevel:0.0}");
        Assert.True(minUp > 0.5f, $"tipped to {minUp}");
        // A blind weave ends up against something; it must get free by backing out, or, where it is
        // wedged between a wall and what it pushed there, by the reset button a player would press.
        Assert.True(travelled > 15f, $"travelled only {travelled} m");
        w.Input.SetScriptKey(Key.W, false);
        var end = v.Transform.Position;
        w.Hold(Key.S, 2.5f);
        if (Vector3.Distance(end, v.Transform.Position) > 2f) return;
        Game_Controller.Static!.ResetPosition();
        w.RunSeconds(1.5f);
        var after = v.Transform.Position;
        _out.WriteLine($"wedged at {end}; after the reset at {after}");
        Assert.True(Vector3.Dot(v.Transform.Up, Vector3.UnitY) > 0.9f && v.GroundedWheels >= 3, $"not back on its wheels at {after}");
        Assert.True(MathF.Abs(after.X) < MapBuilder.Half - 1f && MathF.Abs(after.Z) < MapBuilder.Half - 1f, $"in the wall at {after}");
    }

    [Fact]
    public void Full_speed_into_the_boundary_wall_neither_passes_it_nor_sticks_in_it()
    {
        var w = RoadWorld.Load(car: 3, level: 2);
        var v = w.Car();
        w.Hold(Key.W, 12f); // 170 m of straight road, then the wall
        var p = v.Transform.Position;
        Assert.True(p.Z > -MapBuilder.Half, $"through the wall at {p}");
        Assert.True(p.Y > -0.5f);
        var atWall = p;
        // Held against the wall, the car swings itself round; it gets away backing up or, turned, going forward.
        w.Hold(Key.S, 3f);
        if (Vector3.Distance(atWall, v.Transform.Position) < 4f) w.Hold(Key.W, 3f);
        Assert.True(Vector3.Distance(atWall, v.Transform.Position) > 4f, "gets away from the wall");
    }
}
