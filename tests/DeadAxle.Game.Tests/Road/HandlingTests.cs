/*
 * Drives each car with scripted keys on a flat pad and measures the path it takes. OnPad builds
 * the pad and car and lets the car settle. HoldSpeed then brings it to speed, and its per-frame
 * callback gathers samples where a test needs them. Each run makes its own World with a fixed
 * seed, but VehicleController.InputMode is static and so is set before the car is built. Speeds in
 * v.speed are km/h, while body velocities are metres per second.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.Mathematics;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.Content;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;
using DeadAxle.TestSupport;
using Xunit.Abstractions;

namespace DeadAxle.Game.Tests.Road;

/// <summary>Each car alone on a wide flat pad, so nothing but its own handling shapes its path.</summary>
[Collection("Road")]
public class HandlingTests
{
    readonly ITestOutputHelper _out;
    public HandlingTests(ITestOutputHelper o) { _out = o; }

    /// <summary>
    /// The box is 1 m thick and centred at -0.5, so its top lies at height 0 and reaches 1000 m
    /// each way. The car gets its position and yaw before it is activated, then 0.8 s to settle on
    /// its wheels, so callers measure from rest.
    /// </summary>
    static VehicleController OnPad(World w, int car, float yaw = 0f)
    {
        var ground = w.CreateObject("Pad");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        var built = CarFactory.Build(w, car, null);
        built.Root.Transform.Position = new Vector3(0, MapBuilder.MarkerHeight, 0);
        built.Root.Transform.EulerAngles = new Vector3(0, yaw, 0);
        built.Root.SetActive(true);
        w.RunSeconds(0.8f);
        return built.Vehicle;
    }

    /// <summary>Holds the throttle on and off round a target speed, steering as asked, for some seconds.</summary>
    static void HoldSpeed(World w, VehicleController v, float kmh, Key steer, float seconds, Action? each = null)
    {
        if (steer != Key.None) w.Input.SetScriptKey(steer, true);
        int frames = (int)(seconds / Frames.Dt);
        for (int i = 0; i < frames; i++)
        {
            // The throttle is decided anew each frame from the speed the last frame left, so the
            // car hovers about the target. It does not brake, so a car above the target only
            // coasts down.
            w.Input.SetScriptKey(Key.W, v.speed < kmh);
            w.Frame(Frames.Dt);
            // Runs after the step, so the callback reads the pose and velocity this frame
            // produced.
            each?.Invoke();
        }
        if (steer != Key.None) w.Input.SetScriptKey(steer, false);
        w.Input.SetScriptKey(Key.W, false);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Full_lock_at_70_kmh_turns_a_circle_of_25_m_or_less_and_no_input_drives_straight(int car)
    {
        var w = new World(seed: 1);
        VehicleController.InputMode = 0;
        // Each car faces a different way: a pull that came from the world's axes would show.
        var v = OnPad(w, car, yaw: car * 77f);
        HoldSpeed(w, v, 70f, Key.None, 6f);
        // The line to hold is fixed only after six seconds of run-up, so pulling away does not
        // count as drift.
        var a = v.Transform.Position; var dir = v.Transform.Forward;
        float travelled = 0f, worst = 0f; var last = a;
        HoldSpeed(w, v, 70f, Key.None, 6f, () =>
        {
            var p = v.Transform.Position;
            travelled += Vector3.Distance(p, last); last = p;
            var off = p - a;
            var side = off - dir * Vector3.Dot(off, dir);
            // Taking out the part of the offset along the starting direction leaves the sideways
            // part, here scaled to 100 m of travel: 0.2 m off after 50 m counts as 0.4. The floor
            // of 1 m keeps the first few frames from dividing by almost nothing.
            worst = MathF.Max(worst, new Vector2(side.X, side.Z).Length() / MathF.Max(travelled, 1f) * 100f);
        });
        float yawRate = 0f, speed = 0f; int n = 0;
        HoldSpeed(w, v, 70f, Key.D, 4f, () =>
        {
            // n rises on skipped frames too, which is why 120 is taken off again to get the sample
            // count.
            if (n++ < 120) return; // past the turn-in
            yawRate += MathF.Abs(v.Body!.AngularVelocity.Y); speed += v.Body.Velocity.Length();
        });
        int samples = n - 120;
        // Radius is speed over yaw rate, in m/s and rad/s: 70 km/h is 19.4 m/s, and at 0.8 rad/s
        // that gives a circle of about 24.3 m.
        float radius = speed / samples / (yawRate / samples);
        _out.WriteLine($"car {car}: straight {worst:0.00} m per 100 m over {travelled:0} m; circle at {speed / samples * 3.6f:0} km/h radius {radius:0.0} m");
        Assert.True(worst < 0.5f, $"pulled {worst:0.00} m sideways per 100 m");
        Assert.True(radius <= 25f, $"radius {radius:0.0} m");
    }

    /// <summary>
    /// Degrees from -180 to 180: 0 when the nose points along -Z, 90 along -X. The value jumps at
    /// the half turn, so compare two headings with DeltaAngle and not by subtraction.
    /// </summary>
    static float Heading(VehicleController v) => MathF.Atan2(-v.Transform.Forward.X, -v.Transform.Forward.Z) * 180f / MathF.PI;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_hand_brake_in_a_turn_swings_the_tail_keeps_most_of_the_speed_and_the_car_straightens_after(int car)
    {
        // Runs the same manoeuvre in a fresh world, so the grip and hand-brake runs differ only in
        // the Space key. The throttle stays down through the turn and the 2.5 s after it.
        float Turn(bool handbrake, out float kept, out float slipAfter)
        {
            var w = new World(seed: 1);
            VehicleController.InputMode = 0;
            var v = OnPad(w, car);
            HoldSpeed(w, v, 90f, Key.None, 7f);
            float before = v.speed, h0 = Heading(v);
            w.Input.SetScriptKey(Key.W, true);
            w.Input.SetScriptKey(Key.D, true);
            if (handbrake) w.Input.SetScriptKey(Key.Space, true);
            w.RunSeconds(1f);
            w.Input.SetScriptKey(Key.Space, false);
            w.Input.SetScriptKey(Key.D, false);
            float turned = MathF.Abs(Mathf.DeltaAngle(h0, Heading(v)));
            kept = v.speed / before;
            w.RunSeconds(2.5f);
            var vel = Vector3.Normalize(v.Body!.Velocity);
            // Slip is the angle between where the car moves and where its nose points. Rounding
            // can carry the dot product just past 1, where Acos returns NaN, hence the clamp.
            slipAfter = MathF.Acos(Math.Clamp(Vector3.Dot(vel, v.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
            w.Input.SetScriptKey(Key.W, false);
            return turned;
        }
        float grip = Turn(false, out _, out _);
        float drift = Turn(true, out float kept, out float slip);
        _out.WriteLine($"car {car}: a second of full lock at 90 km/h turns {grip:0} deg, with the hand-brake {drift:0} deg keeping {kept:P0} of the speed; {slip:0.0} deg of slip 2.5 s after");
        // The grip run is the yardstick, so the limit follows each car's own steering: one that
        // turns 60 degrees without the hand-brake must turn over 70 with it.
        Assert.True(drift > grip + 10f, $"the tail swings: {drift:0} against {grip:0} deg");
        Assert.True(kept > 0.7f, $"kept {kept:P0} of the speed");
        Assert.True(slip < 5f, $"still sliding {slip:0.0} deg");
    }

    [Theory]
    [InlineData(1, 25f)]
    [InlineData(4, 25f)]
    [InlineData(3, 60f)]
    public void A_kerb_met_at_speed_is_a_bump_the_car_drives_over(int car, float angle)
    {
        var w = new World(seed: 1);
        VehicleController.InputMode = 0;
        // A pavement slab 40 m ahead, lying across the car's way at an angle.
        for (int i = -2; i <= 2; i++)
        {
            // The row runs square to the car's way at 0 degrees and swings away as the angle
            // grows; at 25 it points along (0.91, 0, -0.42). Five tiles centred on z = -40 make it
            // wide enough to be met off-centre.
            var along = new Vector3(MathF.Cos(angle * MathF.PI / 180f), 0, -MathF.Sin(angle * MathF.PI / 180f));
            var slab = Props.Place(w, PropKind.Pavement, new Vector3(0, 0, -40f) + along * (i * Props.RoadTile), 90f - angle);
            slab.AddComponent<MeshCollider>().Mesh = Props.PavementBump.Value;
        }
        var v = OnPad(w, car);
        float hit = 0f;
        v.GetComponent<CrashResponse>()!.Crashed += (_, kmh) => hit = MathF.Max(hit, kmh);
        HoldSpeed(w, v, 80f, Key.None, 1.6f);
        float before = v.speed, minUp = 1f, lowest = v.Transform.Position.Y, highest = lowest;
        w.Input.SetScriptKey(Key.W, true);
        // Stops once the car is 8 m past the slab's centre, or after 90 frames if it never gets
        // there, so a blocked car fails the position check below instead of looping on.
        for (int i = 0; i < 90 && v.Transform.Position.Z > -48f; i++)
        {
            w.Frame(Frames.Dt);
            minUp = MathF.Min(minUp, Vector3.Dot(v.Transform.Up, Vector3.UnitY));
            highest = MathF.Max(highest, v.Transform.Position.Y);
        }
        w.Input.SetScriptKey(Key.W, false);
        _out.WriteLine($"car {car} over a kerb at {angle} deg: {before:0} -> {v.speed:0} km/h, hit {hit:0} km/h, least up {minUp:0.00}, rode {highest - lowest:0.00} m up, at {v.Transform.Position}");
        // Casts down from 1 m up, beside the centre of the row. Without this check a missing or
        // sunken slab would let the remaining assertions pass on bare ground.
        Assert.True(PhysicsSystem.Of(w).Raycast(new Vector3(0.3f, 1f, -39.7f), -Vector3.UnitY, out var top, 2f) && top.GameObject.Name == nameof(PropKind.Pavement) && top.Point.Y > 0.14f,
            "the slab lies across the car's way");
        Assert.True(v.Transform.Position.Z < -44f, $"stopped at {v.Transform.Position}");
        Assert.True(v.speed > before * 0.8f, $"{before:0} -> {v.speed:0} km/h");
        Assert.True(minUp > 0.85f, $"tipped to {minUp}");
    }
}
