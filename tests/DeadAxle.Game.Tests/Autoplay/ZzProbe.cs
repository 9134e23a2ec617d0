/*
 * Lets the autopilot roam for 7200 frames per case and appends a log of its motion and decisions
 * to a text file. It asserts nothing, so a case fails only when something throws.
 */
using System.Numerics;
using DeadAxle.Game.Autoplay;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Tests.Level;

namespace DeadAxle.Game.Tests.Autoplay;

public class ZzProbe
{
    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(6, false, 1)]
    [InlineData(11, false, 1)]
    [InlineData(1, true, 1)]
    [InlineData(11, false, 4)]
    public void Roam(int level, bool free, int car)
    {
        using var g = new LevelGame(level: level, freeMode: free, car: car, rules: LevelRules.Uniform(50));
        var pilot = new AutoPilot(g.World, 1);
        var lines = new List<string>();
        float sumSpeed = 0; int n = 0; var last = g.Car.Transform.Position; float path = 0;
        // The log divides the frame number by 60 to label seconds, so each case yields 120 sample
        // lines.
        for (int i = 0; i < 60 * 120; i++)
        {
            pilot.Tick(); g.Game.Frame();
            var p = g.Car.Transform.Position; path += Vector3.Distance(p, last); last = p;
            sumSpeed += g.Car.speed; n++;
            // The factors 57.3 and 3.6 turn radians into degrees and m/s into km/h. The index
            // check prints "-" once the route is used up, where indexing would throw.
            if (i % 60 == 0) lines.Add($"{i/60,4}s pos {p.X,6:F1} {p.Z,6:F1} v {g.Car.speed,5:F1} tgt {pilot.Driver.Target.Kind} {pilot.Driver.Target.Position.X:F0},{pilot.Driver.Target.Position.Z:F0} rev {pilot.Driver.Recovery.Reversals} res {pilot.Driver.Recovery.Resets} fuel {g.Car.fuelLevel:F0} yaw {g.Car.Transform.EulerAngles.Y:F0} a {pilot.Driver.LastAlpha*57.3f:F0} want {pilot.Driver.LastWant*3.6f:F0} route {pilot.Driver.Route.Count}/{pilot.Driver.RouteIndex} next {(pilot.Driver.Route.Count > pilot.Driver.RouteIndex ? pilot.Driver.Route[pilot.Driver.RouteIndex].ToString("F0", null) : "-")}");
        }
        // The summary needs the final totals, so it is put in front after the loop.
        lines.Insert(0, $"level {level} free {free} car {car}: mean {sumSpeed / n:F1} km/h path {path:F0} m reversals {pilot.Driver.Recovery.Reversals} resets {pilot.Driver.Recovery.Resets} switches {pilot.Driver.TargetSwitches} gameover {g.Gm.gameover}");
        File.AppendAllLines("/tmp/ap_probe.txt", lines);
    }
}
