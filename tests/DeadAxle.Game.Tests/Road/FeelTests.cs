/*
 * Checks the feedback a player gets from blasts, crashes, the chase camera, the on-screen controls
 * and the mini map, and that map solids are drawn and walled in. Each test loads its own road
 * world, sets up a scene, usually steps frames, then reads the state of the game objects. Crate
 * supplies the obstacles and targets, and PushProbe records shoves. The static Game_Controller and
 * EffectPool instances are read after loading, and the shared collection keeps road tests from
 * running in parallel over them.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.Mathematics;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Content;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;
using DeadAxle.TestSupport;
using Xunit.Abstractions;

namespace DeadAxle.Game.Tests.Road;

/// <summary>What gives crashes and guns their weight, the camera its manners and the HUD its answers.</summary>
[Collection("Road")]
public class FeelTests
{
    readonly ITestOutputHelper _out;
    public FeelTests(ITestOutputHelper o) { _out = o; }

    /// <summary>
    /// Adds up the velocity changes it is handed, so a shove can be checked on an object that has
    /// no rigid body to move.
    /// </summary>
    sealed class PushProbe : Behaviour, IBlastPushable
    {
        public Vector3 Pushed;
        public void Push(Vector3 velocityChange, Vector3 blastCentre) => Pushed += velocityChange;
    }

    /// <summary>
    /// Builds a one-metre box with a collider and a mesh, so a caller's LocalScale reads directly
    /// as its size. Only a loose crate gets a rigid body, with a mass of 30; the others stay put as
    /// walls, posts or probes.
    /// </summary>
    static GameObject Crate(World w, Vector3 at, bool loose)
    {
        var go = w.CreateObject("TestCrate");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        go.AddComponent(new MeshRenderer { Mesh = MeshKit.Box(Vector3.One, Color.White), Material = new Material("crate", Color.White) });
        if (loose) go.AddComponent<RigidBody>().Mass = 30f;
        return go;
    }

    [Fact]
    public void A_mortar_shell_shows_where_it_will_land_then_flashes_scorches_and_shoves_what_is_near()
    {
        var w = RoadWorld.Load(car: 1, mortar: true);
        w.RunSeconds(0.5f);
        var gc = Game_Controller.Static!;
        var effects = EffectPool.Current!;
        var blasts = new List<Vector3>();
        // Subscribed before the shot, so that no blast can be missed; the list also shows if there
        // was more than one.
        effects.Blasted += (at, _) => blasts.Add(at);
        gc.ShootMortals();
        w.Frame(Frames.Dt);
        var marker = w.FindIncludingInactive("LandingMarker")!;
        Assert.True(marker.ActiveSelf, "the landing marker is up while the shell flies");
        // Copied now, while the shell is in the air, as the aim point for the crates and for the
        // landing check further down.
        var predicted = marker.Transform.Position;
        // Something loose and something that takes a push, where it will come down.
        var crate = Crate(w, predicted + new Vector3(2f, 0.5f, 0f), loose: true);
        // The two targets stand 2 m to either side of the predicted point, so a landing near the
        // marker has both close by.
        var probe = Crate(w, predicted + new Vector3(-2f, 0.5f, 0f), loose: false).AddComponent<PushProbe>();
        float flight = 0f;
        // Ends at the first blast or after 4 s of game time, so a shell that never lands fails the
        // next assertion instead of hanging the test.
        while (blasts.Count == 0 && flight < 4f) { w.Frame(Frames.Dt); flight += Frames.Dt; }
        _out.WriteLine($"landed after {flight:0.00} s at {(blasts.Count > 0 ? blasts[0] : default)}, marker at {predicted}");
        Assert.Single(blasts);
        Assert.InRange(flight, 1.5f, 2.6f);
        // Only X and Z are compared, so a difference in height between the marker and the blast
        // does not count.
        Assert.True(Vector2.Distance(new Vector2(blasts[0].X, blasts[0].Z), new Vector2(predicted.X, predicted.Z)) < 1.5f, "it lands on its marker");
        Assert.False(marker.ActiveSelf, "the marker goes when the shell lands");
        w.Frame(Frames.Dt);
        Assert.True(crate.GetComponent<RigidBody>()!.Velocity.Length() > 1f, "the loose crate is thrown");
        Assert.True(probe.Pushed.Length() > 1f, "a pushable thing is told of its shove");
        var kinds = effects.GameObject.GetComponentsInChildren<EffectLife>().Where(e => e.GameObject.ActiveSelf).Select(e => e.kind).ToHashSet();
        // The first set must be contained in the second: these four kinds have to be active, and
        // further kinds are allowed.
        Assert.Superset(new HashSet<EffectKind> { EffectKind.Flash, EffectKind.Explosion, EffectKind.Scorch, EffectKind.Smoke }, kinds);
        Assert.True(effects.GameObject.GetComponentsInChildren<ParticleSystem>().Any(p => p.GameObject.Name == "Sparks" && p.ParticleCount > 10), "sparks fly");
    }

    [Fact]
    public void Missiles_into_a_wall_burst_on_it_and_burn_no_mark_in_the_air()
    {
        var w = RoadWorld.Load(car: 2, missiles: true);
        w.RunSeconds(0.5f);
        var car = w.Car().Transform;
        // The wall's centre is 25 m ahead of the car. Scaled to 12 by 5 by 1 and turned with the
        // car, it stands square across the line of fire.
        var wall = Crate(w, car.Position + car.Forward * 25f + new Vector3(0, 2f, 0), loose: false);
        wall.Transform.LocalScale = new Vector3(12f, 5f, 1f);
        wall.Transform.Rotation = car.Rotation;
        var blasts = new List<Vector3>();
        EffectPool.Current!.Blasted += (at, _) => blasts.Add(at);
        Game_Controller.Static!.ShootBullets();
        w.RunSeconds(0.8f);
        // One call to ShootBullets has to give exactly two blasts within the 0.8 s.
        Assert.Equal(2, blasts.Count);
        var scorches = EffectPool.Current.GameObject.GetComponentsInChildren<EffectLife>().Where(e => e.kind == EffectKind.Scorch && e.GameObject.ActiveSelf).ToList();
        // Passes with no scorch marks at all; any that exist must lie within 0.1 m of ground
        // height.
        Assert.All(scorches, s => Assert.True(s.Transform.Position.Y < 0.1f, $"a scorch mark hangs at {s.Transform.Position}"));
    }

    [Fact]
    public void A_crash_shakes_the_camera_and_kicks_its_view_wider_then_it_settles()
    {
        var w = RoadWorld.Load(car: 2, level: 2);
        var v = w.Car();
        var cam = w.FindWithTag("MainCamera")!;
        var chase = cam.GetComponent<ChaseCamera>()!;
        float baseFov = cam.GetComponent<Camera>()!.FieldOfView;
        float peak = 0f, widest = 0f;
        v.giveUpSeconds = float.MaxValue;
        // Yaw 0 faces -Z, so the car starts 30 m short of that edge of the map and drives straight
        // at it.
        v.PlaceStill(new Vector3(-40f, 0f, -MapBuilder.Half + 30f), 0f);
        w.Input.SetScriptKey(Key.W, true);
        for (int i = 0; i < 300; i++)
        {
            w.Frame(Frames.Dt);
            // Both values fade after the hit, so the highest is kept frame by frame; a single
            // reading after the loop could miss the crash.
            peak = MathF.Max(peak, chase.Shake.Trauma);
            widest = MathF.Max(widest, cam.GetComponent<Camera>()!.FieldOfView);
        }
        w.Input.SetScriptKey(Key.W, false);
        w.RunSeconds(3f);
        _out.WriteLine($"trauma peak {peak:0.00}, field of view up to {widest:0.0} from {baseFov:0.0}");
        Assert.True(peak > 0.3f, $"trauma {peak}");
        Assert.True(widest > baseFov + 1f, $"field of view {widest}");
        // Compared to two decimals, and the field of view below to one, since both only need to
        // have settled back after the 3 s.
        Assert.Equal(0f, chase.Shake.Trauma, 2);
        Assert.Equal(baseFov, cam.GetComponent<Camera>()!.FieldOfView, 1);
    }

    [Fact]
    public void Backed_against_a_wall_the_camera_rises_over_the_car_and_what_stands_between_fades_then_comes_back()
    {
        var w = RoadWorld.Load(car: 2, level: 1);
        var v = w.Car();
        w.RunSeconds(1f);
        var cam = w.FindWithTag("MainCamera")!;
        var chase = cam.GetComponent<ChaseCamera>()!;
        // The camera's height over the car after a second of settling, the baseline for how far it
        // rises against the wall.
        float usual = cam.Transform.Position.Y - v.Transform.Position.Y;
        // A wall right behind the car, taller than the camera's usual height.
        var behind = -v.Transform.Forward;
        var wall = w.CreateObject("TestWall");
        // With a size of 20 by 5 by 1, the wall reaches from the car's own height to 5 m above it,
        // and its near face is 4 m behind the car's position.
        wall.Transform.Position = v.Transform.Position + behind * 4.5f + new Vector3(0, 2.5f, 0);
        wall.Transform.Rotation = v.Transform.Rotation;
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 5f, 1f);
        w.RunSeconds(1.5f);
        var eye = cam.Transform.Position;
        var car = v.Transform.Position;
        _out.WriteLine($"usual height {usual:0.0} m; against the wall the camera is at {eye - car}");
        Assert.True(eye.Y - car.Y > usual + 1f, "it rose");
        var look = car + new Vector3(0, 1.1f, 0) - eye;
        // The ray ends at a point 1.1 m above the car's position and ignores the car's own body,
        // so a hit means that something else blocks the view.
        Assert.False(PhysicsSystem.Of(w).Raycast(eye, Vector3.Normalize(look), out _, look.Length(), Layers.AllLayers, false, v.Body), "it sees the car over the wall");
        // Needed besides the ray, which ignores the car and so could not tell if the camera were
        // inside it.
        Assert.False(physicsHitsCar(w, eye, car), "it is not inside the car");

        // A lamp post between camera and car does not lift the camera: it fades, and gets its look
        // back when it is out of the way.
        wall.SetActive(false);
        // Lets the camera come back down before the post is placed, because the post's position is
        // worked out from the camera's.
        w.RunSeconds(1.5f);
        // Halfway along the line from the camera to the point above the car, so the post stands
        // squarely in the view.
        var post = Crate(w, Vector3.Lerp(cam.Transform.Position, car + new Vector3(0, 1.1f, 0), 0.5f), loose: false);
        post.Transform.LocalScale = new Vector3(0.3f, 6f, 0.3f);
        float low = cam.Transform.Position.Y;
        var renderer = post.GetComponent<MeshRenderer>()!;
        // The material object itself is kept, so that Assert.Same can later prove that this very
        // instance was put back and not a lookalike.
        var own = renderer.Material!;
        w.Frame(Frames.Dt);
        Assert.True(renderer.Material!.Transparent && renderer.Material.Color.A < 0.5f, "faded");
        Assert.True(chase.Fade.FadedCount > 0);
        w.RunSeconds(0.5f);
        Assert.True(cam.Transform.Position.Y < low + 0.3f, "the camera stays down behind a post");
        post.Transform.Position += new Vector3(30f, 0, 0);
        w.Frame(Frames.Dt);
        w.Frame(Frames.Dt);
        Assert.Same(own, renderer.Material);
    }

    /// <summary>
    /// Looks for a collider of the player's car within 0.3 m of the eye. A collider with no rigid
    /// body yields null, which compares as not true and so does not count as the car.
    /// </summary>
    static bool physicsHitsCar(World w, Vector3 eye, Vector3 car)
    {
        var near = new List<Collider>();
        PhysicsSystem.Of(w).OverlapSphere(eye, 0.3f, near);
        return near.Any(c => c.AttachedRigidBody?.GameObject.CompareTag("Player") == true);
    }

    [Fact]
    public void A_held_pedal_lights_up_and_goes_back_when_let_go_and_the_guns_wear_the_garage_name()
    {
        var w = RoadWorld.Load(car: 1, missiles: true);
        w.RunSeconds(0.2f);
        var gas = w.Find("Gas")!;
        var face = gas.GetComponent<Image>()!;
        var idle = face.Color;
        Assert.True(idle.A > 0.9f, "solid, the road does not show through");
        // The button's centre is in canvas units while the pointer takes screen positions, so it
        // has to be converted before the press.
        var c = w.Ui.CanvasToScreen(gas.GetComponent<UiRect>()!.ScreenRect.Center);
        w.Input.SetPointer(c, true); w.Frame(Frames.Dt);
        Assert.Equal(HoldButton.Pressed, face.Color);
        Assert.True(w.Car().touchThrottle > 0f);
        w.Input.SetPointer(c, false); w.Frame(Frames.Dt);
        // Compared with the colour read before the press, so the test holds whatever the idle
        // colour is.
        Assert.Equal(idle, face.Color);
        var label = w.Find("ShootBullets")!.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        Assert.Equal(WeaponNames.Missiles, label.Value);
    }

    /// <summary>
    /// Rows give the level first and the mode second, the reverse of the solids test below. The two
    /// counts are the roads expected each way: 5 and 5 must draw 10 roads, 1 and 1 must draw 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Area1_Town", 5, 5)]
    [InlineData(7, 1, "Area2_Industrial", 5, 5)]
    [InlineData(12, 1, "Area3_Wasteland", 1, 1)]
    [InlineData(1, 2, "FreeModeMap", 5, 5)]
    public void The_mini_map_draws_the_map_in_play_and_its_arrow_points_the_cars_way_inside_the_frame(int level, int mode, string map, int northSouth, int eastWest)
    {
        var w = RoadWorld.Load(mode: mode, level: level);
        var mini = w.Find("Map")!.GetComponent<MiniMap>()!;
        w.Frame(Frames.Dt);
        var layer = mini.ShownLayer;
        Assert.NotNull(layer);
        // The expected counts are checked against the map's own plan first, so a wrong road total
        // further down points to the drawing and not to the plan.
        var plan = w.FindIncludingInactive(map)!.GetComponent<MapPlan>()!;
        Assert.Equal((northSouth, eastWest), (plan.northSouth.Count, plan.eastWest.Count));
        int roads = layer!.Transform.Children.Count(t => t.GameObject.Name == "MapRoad");
        int blocks = layer.Transform.Children.Count(t => t.GameObject.Name == "MapBlock");
        _out.WriteLine($"{map}: {roads} roads and {blocks} blocks drawn");
        Assert.Equal(northSouth + eastWest, roads);
        Assert.True(blocks > 10, $"{blocks} blocks");

        // Facing east in the map's north-east corner: the arrow turns a quarter clockwise and stays in the frame.
        var v = w.Car();
        v.Body!.IsKinematic = true; // the corner is built over in town: the car is only set there, not driven
        // North is -Z and east is +X, so this spot is 3.5 m inside both edges, and a yaw of -90
        // turns the car from -Z to +X.
        v.PlaceStill(new Vector3(MapBuilder.Half - 3.5f, 0, -MapBuilder.Half + 3.5f), -90f);
        w.RunSeconds(0.1f);
        var marker = mini.marker!;
        var frame = mini.panel!.ScreenRect;
        var dot = marker.ScreenRect;
        Assert.True(dot.X >= frame.X && dot.Right <= frame.Right && dot.Y >= frame.Y && dot.Bottom <= frame.Bottom, $"arrow {dot} outside {frame}");
        // DeltaAngle brings the angle into a signed range, so a reading of 270 counts as -90; the
        // last argument allows 2 degrees either way.
        Assert.Equal(-90f, Mathf.DeltaAngle(0f, marker.Transform.LocalEulerAngles.Z), 2f); // a drawn angle turns anticlockwise
    }

    [Theory]
    [InlineData(1, 1, "Area1_Town")]
    [InlineData(1, 6, "Area2_Industrial")]
    [InlineData(1, 11, "Area3_Wasteland")]
    [InlineData(2, 1, "FreeModeMap")]
    public void Every_solid_on_a_map_is_drawn_and_a_wall_runs_all_round_it(int mode, int level, string map)
    {
        var w = RoadWorld.Load(mode: mode, level: level);
        var root = w.FindIncludingInactive(map)!;
        var renderers = new List<MeshRenderer>();
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (c.IsTrigger || c.GameObject.Name == "GroundCollider") continue; // the slab under the drawn ground
            // One list serves every collider, so it must be emptied each time, or renderers found
            // earlier would vouch for a solid with nothing drawn.
            renderers.Clear();
            // Searches the collider's own object and its children, inactive ones included; a mesh
            // that sits only on a parent does not count.
            c.GameObject.CollectInChildren(renderers, includeInactive: true);
            Assert.True(renderers.Count > 0, $"{map}: {c.GameObject.Name} at {c.Transform.Position} is solid with nothing drawn");
        }
        // Out at the edge, every way and all along it, a car meets the drawn wall (or a building standing into it).
        var physics = PhysicsSystem.Of(w);
        // Samples every 7 m along all four sides, starting 2 m in from the corner.
        for (float t = -MapBuilder.Half + 2f; t < MapBuilder.Half; t += 7f)
            foreach (var (from, dir) in new[] { (new Vector3(t, 0.6f, 0), Vector3.UnitZ), (new Vector3(t, 0.6f, 0), -Vector3.UnitZ), (new Vector3(0, 0.6f, t), Vector3.UnitX), (new Vector3(0, 0.6f, t), -Vector3.UnitX) })
            {
                // Starts 1 m inside the edge at a height of 0.6 m. The 6 m ray therefore reaches 5
                // m past the edge, and something solid must stand within that stretch.
                var start = from + dir * (MapBuilder.Half - 1f);
                Assert.True(physics.Raycast(start, dir, out _, 6f), $"{map}: open at {start}");
            }
    }
}
