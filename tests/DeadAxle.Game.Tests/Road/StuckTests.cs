/*
 * Covers a car that ends up against something. One test drives blindly for a minute and relies on
 * the car to free itself; the other turns that help off, crashes on purpose and uses the reset.
 * Both start from RoadWorld.Load and judge by the car's own report or by its position against the
 * MapPlan's roads. Put-backs are counted through the Wedged event for the log only.
 */
using System.Numerics;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;
using DeadAxle.TestSupport;
using Xunit.Abstractions;

namespace DeadAxle.Game.Tests.Road;

/// <summary>A careless player: the throttle held down, turning every few seconds, never backing up.</summary>
[Collection("Road")]
public class StuckTests
{
    readonly ITestOutputHelper _out;
    public StuckTests(ITestOutputHelper o) { _out = o; }

    [Theory]
    [InlineData(1, 1, 1, 1)]   // town
    [InlineData(3, 1, 2, 2)]
    [InlineData(6, 1, 3, 3)]   // industrial yard
    [InlineData(9, 1, 4, 4)]
    [InlineData(11, 1, 1, 5)]  // wasteland base
    [InlineData(14, 1, 2, 6)]
    [InlineData(1, 2, 3, 7)]   // free mode
    [InlineData(1, 2, 4, 8)]
    [InlineData(1, 2, 1, 9)]
    public void A_minute_of_full_throttle_turning_every_few_seconds_never_sits_stuck_for_3_seconds(int level, int mode, int car, int seed)
    {
        var w = RoadWorld.Load(car: car, mode: mode, level: level, seed: seed);
        var v = w.Car();
        int putBack = 0;
        v.Wedged += () => putBack++;
        // Seeded from the case, so each row repeats the same weave. The order of the draws
        // matters: adding one would change every turn after it.
        var r = new Random(seed);
        w.Input.SetScriptKey(Key.W, true);
        // Advances by whole legs, each 1.5 to 4 s straight and 0.6 to 2 s of turning, so a run can
        // overshoot the minute by up to 6 s. W stays down throughout, as Hold presses and releases
        // only the steering key.
        for (float t = 0f; t < 60f;)
        {
            float straight = 1.5f + (float)r.NextDouble() * 2.5f;
            w.RunSeconds(straight);
            float turn = 0.6f + (float)r.NextDouble() * 1.4f;
            w.Hold(r.Next(2) == 0 ? Key.A : Key.D, turn);
            t += straight + turn;
        }
        var report = (ICarReport)v;
        _out.WriteLine($"level {level} mode {mode} car {car} seed {seed}: {report.Odometer:0} m driven, longest stuck {report.StuckSeconds:0.0} s, put back on the road {putBack} times");
        // StuckSeconds is the longest spell and not the sum, so several short stops may still
        // pass.
        Assert.True(report.StuckSeconds <= 3f, $"stuck {report.StuckSeconds:0.0} s");
        Assert.True(report.Odometer > 300f, $"drove only {report.Odometer:0} m");
        Assert.True(Vector3.Dot(v.Transform.Up, Vector3.UnitY) > 0.5f);
    }

    [Theory]
    [InlineData(3, 1, 3)]   // town
    [InlineData(8, 1, 4)]   // industrial yard
    [InlineData(12, 1, 1)]  // wasteland
    [InlineData(1, 2, 2)]   // free mode
    public void Nose_first_into_the_end_of_the_street_then_reset_puts_the_car_on_a_road_upright_and_still_and_it_drives_off(int level, int mode, int car)
    {
        var w = RoadWorld.Load(car: car, mode: mode, level: level);
        var v = w.Car();
        // Without this the car could raise Wedged and be put back by itself, and the reset would
        // not be what moved it.
        v.giveUpSeconds = float.MaxValue; // the player presses reset here, not the car
        // Up the middle street, 25 m short of the north wall, and on into it.
        v.PlaceStill(new Vector3(0f, 0f, -MapBuilder.Half + 25f), 0f);
        float hit = 0f;
        v.GetComponent<CrashResponse>()!.Crashed += (_, kmh) => hit = MathF.Max(hit, kmh);
        w.RunSeconds(0.5f);
        w.Hold(Key.W, 3.5f);
        var pinned = v.Transform.Position;
        // Proves the setup: a real impact, and a car still within 18 m of the wall. Otherwise the
        // reset might be tested on a car that was never pinned.
        Assert.True(hit > 30f && pinned.Z < -MapBuilder.Half + 18f, $"did not crash into the end of the street: {hit:0} km/h at {pinned}");
        Game_Controller.Static!.ResetPosition();
        w.RunSeconds(0.1f);
        var plan = Game_Controller.Static.GetComponentInChildren<MapPlan>() ?? FindPlan(w);
        var at = v.Transform.Position;
        // North-south roads are listed by their X and east-west roads by their Z, so being within
        // 3 m of one line is enough. At x = 2 beside a road at 0 the car is on it, whatever its Z.
        bool onRoad = plan.northSouth.Any(x => MathF.Abs(at.X - x) < 3f) || plan.eastWest.Any(z => MathF.Abs(at.Z - z) < 3f);
        _out.WriteLine($"pinned at {pinned}, put back at {at} facing {v.Transform.Forward}");
        Assert.True(onRoad, $"not on a road at {at}");
        Assert.True(Vector3.Dot(v.Transform.Up, Vector3.UnitY) > 0.99f, "upright");
        Assert.True(v.speed < 3f, $"moving at {v.speed} km/h");
        w.RunSeconds(0.5f);
        var speedText = w.Find("Speed")!.GetComponent<Text>()!;
        Assert.Equal("0 km/h", speedText.Value);
        var start = v.Transform.Position;
        w.Hold(Key.W, 2f);
        Assert.True(Vector3.Distance(start, v.Transform.Position) > 10f, $"drove {Vector3.Distance(start, v.Transform.Position):0.0} m off the reset");
    }

    /// <summary>
    /// Searches the whole world when the plan is not below the controller. Single throws unless
    /// exactly one plan exists, so the road check cannot use the wrong map.
    /// </summary>
    static MapPlan FindPlan(DeadAxle.Engine.Core.World w)
    {
        var plans = new List<MapPlan>();
        w.FindAll(plans);
        return plans.Single();
    }
}
