/*
 * Drives each of the four cars in a loaded road world with scripted keys, comparing position,
 * speed and fuel before and after, first on the throttle and then on the brake.
 */
using System.Numerics;
using DeadAxle.Engine.Input;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;
using Xunit.Abstractions;

namespace DeadAxle.Game.Tests.Road;

/// <summary>
/// Sharing a collection keeps xunit from running these tests alongside the other road tests, which
/// matters because CarReport.Current is static.
/// </summary>
[Collection("Road")]
public class DrivingTests
{
    readonly ITestOutputHelper _out;
    public DrivingTests(ITestOutputHelper o) { _out = o; }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Holding_W_for_four_seconds_drives_off_and_braking_slows_the_car(int car)
    {
        var w = RoadWorld.Load(car: car, level: 1);
        w.RunSeconds(1f); // settle on the springs
        var v = w.Car();
        var start = v.Transform.Position;
        w.Hold(Key.W, 4f);
        var moved = Vector3.Distance(start, v.Transform.Position);
        float fast = v.speed;
        _out.WriteLine($"car {car}: at {v.Transform.Position} moved {moved:0.0} m, {fast:0} km/h, rpm {v.Rpm:0}, fuel {v.fuelLevel:0.00}/{v.tankCapacity}");
        Assert.True(moved > 20f, $"moved {moved} m");
        Assert.True(fast > 40f, $"speed {fast}");
        Assert.Equal(fast, CarReport.Current!.SpeedKmh, 3);
        Assert.True(v.fuelLevel < v.tankCapacity, "the engine burns fuel");
        w.Hold(Key.S, 1f);
        // The limit scales with the speed reached: from 50 km/h, one second of braking must leave
        // less than 30.
        Assert.True(v.speed < fast * 0.6f, $"braked from {fast} to {v.speed}");
        Assert.True(Vector3.Dot(v.Transform.Up, Vector3.UnitY) > 0.95f);
    }
}
