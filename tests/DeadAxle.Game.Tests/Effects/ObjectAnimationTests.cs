/*
 * Checks the small behaviours that blink, spin, move, label or time out an object. With loads a
 * one-scene world holding a camera and whatever the test adds, and steps it once; Run then
 * advances it in whole frames of Dt. Because of that first step, components are one frame further
 * on than the Run calls add up to, and the expected ranges allow for it. The shield test also uses
 * the static GameManager.Instance, which it drops first to start from a fresh one.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.Scenes;
using DeadAxle.Game.Effects;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.Effects;

public class ObjectAnimationTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Rounds before the cast because a float division may land just under a whole number, and
    /// cutting it off would lose a frame. 0.95 s has to give 57 frames.
    /// </summary>
    static void Run(World w, float seconds) { for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) w.Frame(Dt); }

    /// <summary>A world with a camera looking down -Z and whatever the test lays out.</summary>
    static World With(Action<World> build)
    {
        var w = new World();
        w.Scenes.Catalog = new SceneCatalog().Add("effects", (world, _) =>
        {
            var cam = world.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent(new Camera());
            build(world);
        });
        w.Scenes.LoadNow("effects");
        // The first frame runs before the test sees the world. A test that then runs 0.5 s has had
        // 31 frames, not 30, which is why the axis rotator below ends at 31 x 3 = 93 degrees.
        w.Frame(Dt);
        return w;
    }

    static EmissionM Glow(World w)
    {
        var go = w.CreateObject("Beacon");
        go.AddComponent(new MeshRenderer { Material = new Material("glow", Color.White) });
        return go.AddComponent<EmissionM>();
    }

    [Fact]
    public void A_glow_blinks_a_second_on_and_a_second_off_and_a_restart_after_a_stop_is_one_loop_starting_on()
    {
        EmissionM? glow = null;
        var w = With(world => glow = Glow(world));
        var states = new List<bool>();
        // Samples first and steps afterwards, so the readings fall just after 0, 1, 2 and 3
        // seconds, right behind each switch.
        for (int i = 0; i < 4; i++) { states.Add(glow!.Glowing); Run(w, 1f); }
        Assert.Equal(new[] { true, false, true, false }, states);

        // Stopping has to act at once, since no frame runs before the next check. The 3 s that
        // follow show that no leftover loop lights it again.
        glow!.StopEmission();
        Assert.False(glow.Glowing);
        Run(w, 3f);
        Assert.False(glow.Glowing);
        glow.StartEmission();
        Assert.True(glow.Glowing);
        states.Clear();
        // Steps first here, so the samples come at 0.5, 1.0, 1.5 seconds and so on after the
        // restart. The glow is lit at 0.5, dark at 1.0 and 1.5, and lit again at 2.0.
        for (int i = 0; i < 8; i++) { Run(w, 0.5f); states.Add(glow.Glowing); }
        // One loop: on for a second, off for a second; a second loop would keep it lit.
        Assert.Equal(new[] { true, false, false, true, true, false, false, true }, states);
    }

    [Fact]
    public void A_loop_spin_turns_about_its_local_axis_towards_its_angle_and_a_bad_value_starts_nothing()
    {
        GameObject? a = null, b = null;
        var w = With(world =>
        {
            a = world.CreateObject("Spinner");
            a.AddComponent(new LoopRotate { movement = LoopRotate.rotateType.yRotateOpposite, speed = 90f });
            b = world.CreateObject("Broken");
            // C# lets any number be cast to an enum, so 9 stands for a movement that is not
            // defined. The object must then keep its rotation untouched.
            b.AddComponent(new LoopRotate { movement = (LoopRotate.rotateType)9, speed = 90f });
        });
        Run(w, 0.5f);
        var e = a!.Transform.LocalEulerAngles;
        // About 31 frames of 1.5 degrees give 46.5. The range is also one-sided: a turn the other
        // way would not fall between 40 and 50.
        Assert.InRange(e.Y, 40f, 50f); // +90 degrees a second about y
        Assert.InRange(MathF.Abs(e.X) + MathF.Abs(e.Z), 0f, 0.01f);
        Assert.Equal(Quaternion.Identity, b!.Transform.LocalRotation);
    }

    [Fact]
    public void Points_show_plus_their_number_rise_from_mid_screen_stay_opaque_and_are_gone_by_two_seconds()
    {
        PointsEffect? p = null;
        var w = With(world =>
        {
            var go = world.CreateObject("Points");
            // Ten units straight ahead of the camera, so the object projects to the middle of the
            // screen, where the label starts.
            go.Transform.Position = new Vector3(0, 0, -10f);
            p = go.AddComponent(new PointsEffect { Point = 25 });
        });
        float startY = p!.targY;
        // The label has already risen for one frame, 500 / 60 or about 8.3 px, hence the 10 px
        // window. Smaller Y is higher on the screen.
        Assert.InRange(startY, w.Ui.ScreenSize.Y / 2f - 10f, w.Ui.ScreenSize.Y / 2f);
        Assert.Equal("+25", p.Label);
        Assert.Contains(w.Ui.Gui.Labels, l => l.Text == "+25" && l.Style.Color.A >= 0.99f);
        Run(w, 1f);
        Assert.True(p.targY < startY - 450f, "rises 500 px a second");
        Assert.Contains(w.Ui.Gui.Labels, l => l.Text == "+25" && l.Style.Color.A >= 0.99f);
        // With the first frame and the full second before, this makes 118 frames or about 1.97 s,
        // so the label has to be gone just short of two seconds.
        Run(w, 0.95f);
        Assert.DoesNotContain(w.Ui.Gui.Labels, l => l.Text == "+25");
    }

    [Fact]
    public void Circling_needs_a_target_and_the_axis_rotator_turns_at_its_rate()
    {
        GameObject? still = null, spinner = null;
        var w = With(world =>
        {
            still = world.CreateObject("Still");
            still.Transform.Position = new Vector3(3, 0, 0);
            // The target is left unset. The object must then stay exactly where it was put.
            still.AddComponent<RotateAroundTarget>();
            spinner = world.CreateObject("Spinner");
            spinner.AddComponent(new AxisRotator { Axis = new Vector3(0, 0, 90f), smooth = 2f });
        });
        Run(w, 0.5f);
        Assert.Equal(new Vector3(3, 0, 0), still!.Transform.Position);
        Assert.InRange(spinner!.Transform.LocalEulerAngles.Z, 92.9f, 93.1f); // 31 frames of 90 x 2 degrees a second
    }

    [Fact]
    public void The_shield_object_ends_the_shield_after_its_time_and_the_plain_one_leaves_the_flag()
    {
        // The manager is static and outlives a test, so a flag left by an earlier one could leak
        // in without this.
        GameManager.DropInstanceForNewRun();
        GameObject? shield = null, plain = null;
        var w = With(world =>
        {
            shield = world.CreateObject("Shield");
            // Despite its name, DisableObject is the component that clears Shielded when its time
            // is up. DisableShield below only switches its own object off, as the last assertion
            // proves.
            shield.AddComponent(new DisableObject { time = 1f });
            // Switched off while the scene is built, so that the one-second wait is counted from
            // SetActive(true) further down.
            shield.SetActive(false);
            plain = world.CreateObject("Notice");
            plain.AddComponent(new DisableShield { time = 1f });
            plain.SetActive(false);
        });
        GameManager.Instance.Shielded = true;
        shield!.SetActive(true);
        plain!.SetActive(true);
        Run(w, 0.9f);
        Assert.True(GameManager.Instance.Shielded);
        Assert.True(shield.ActiveSelf && plain.ActiveSelf);
        Run(w, 0.2f);
        Assert.False(GameManager.Instance.Shielded);
        Assert.False(shield.ActiveSelf || plain.ActiveSelf);

        // Repeats the wait with the plain object alone. In the first round both ended together, so
        // that round could not tell which of them cleared the flag.
        GameManager.Instance.Shielded = true;
        plain.SetActive(true);
        Run(w, 1.2f);
        Assert.True(GameManager.Instance.Shielded); // only the shield's own object clears it
    }

    [Fact]
    public void A_mover_slides_to_its_place_and_a_bar_faces_the_way_the_camera_looks()
    {
        GameObject? mover = null, bar = null;
        var w = With(world =>
        {
            mover = world.CreateObject("Mover");
            mover.AddComponent(new Mover { destination = new Vector3(0, 4, 0), time = 1f });
            bar = world.CreateObject("Bar");
            bar.Transform.Position = new Vector3(5, 0, -5);
            bar.AddComponent<BillboardBar>();
        });
        // Half the time should cover about half of the 4 units; the range of 0.2 either way takes
        // in the extra frame.
        Run(w, 0.5f);
        Assert.InRange(mover!.Transform.LocalPosition.Y, 1.8f, 2.2f);
        // Now 1.1 s in all, past the end of the slide. A mover that did not stop at its
        // destination would be at about 4.4.
        Run(w, 0.6f);
        Assert.Equal(4f, mover.Transform.LocalPosition.Y, 3);
        var cam = Camera.Main(w)!;
        // The bar stands off to the side on purpose. Turning towards the camera's position would
        // give a slanted direction there, while copying its view direction gives a dot product of
        // 1.
        Assert.True(Vector3.Dot(bar!.Transform.Forward, cam.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void A_destroy_object_removes_its_object_after_its_time()
    {
        GameObject? go = null;
        var w = With(world => { go = world.CreateObject("Smoke"); go.AddComponent(new DestroyObject { time = 0.5f }); });
        // Together with the first frame this is about 0.42 s, still short of 0.5; the next run
        // takes it to about 0.62.
        Run(w, 0.4f);
        Assert.False(go!.IsDestroyed);
        Run(w, 0.2f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void The_three_turn_spin_tilts_five_degrees_and_turns_about_the_world_up_and_a_pointer_look_faces_the_pointer_ray()
    {
        GameObject? spin = null, looker = null;
        var w = With(world =>
        {
            spin = world.CreateObject("Spin");
            spin.AddComponent<DeadAxle.Game.Effects.Rotation>();
            looker = world.CreateObject("Looker");
            looker.Transform.Position = new Vector3(0, 0, -10f);
            looker.AddComponent<MouseLookAt>();
        });
        var up = spin!.Transform.Up;
        // The angle between the object's up and the world's, in degrees. The clamp matters because
        // rounding can push the dot product slightly over 1, and Acos would then return NaN.
        Assert.InRange(MathF.Acos(Math.Clamp(Vector3.Dot(up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI, 4.9f, 5.1f);
        var f0 = spin.Transform.Forward;
        Run(w, 0.1f);
        // A dot product under 0.9 means a turn of more than about 26 degrees within 6 frames.
        Assert.True(Vector3.Dot(f0, spin.Transform.Forward) < 0.9f, "it turns");
        Assert.InRange(MathF.Acos(Math.Clamp(Vector3.Dot(spin.Transform.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI, 4.9f, 5.1f);

        // The pointer in the middle of the screen: the ray runs down the camera's view, through the object.
        w.Input.SetPointer(w.Ui.ScreenSize / 2f, false);
        Run(w, 0.05f);
        // The looker ends up facing +Z, back along the ray towards the camera, not down it.
        Assert.True(Vector3.Dot(looker!.Transform.Forward, new Vector3(0, 0, 1f)) > 0.99f, $"looks {looker.Transform.Forward}");
    }
}
