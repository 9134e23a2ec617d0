/*
 * Tests the level hints and the small visual components: sliding windows, the scrolling
 * background, swipe pages, the snapping list, fades and icon scaling. The hint tests run a full
 * game with a tiny scene registered in its catalog, because they need the store; the others build
 * a bare headless World with only the objects one component needs. Time moves only when a test
 * runs frames, so each check holds at a known moment. Helpers return the world with the component
 * or object under test, and the test then advances it in steps of Dt or by seconds.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Effects;
using DeadAxle.Game.Frontend;

namespace DeadAxle.Game.Tests.Frontend;

public class TutorialAndEffectsTests
{
    /// <summary>
    /// The same fixed step the shared frame helper uses, so a single Frame(Dt) here is one frame of
    /// the longer runs.
    /// </summary>
    const float Dt = Frames.Dt;

    static void Run(World w, float seconds) => w.RunSeconds(seconds);

    /// <summary>A scene holding only the tutorial over a canvas, as the gameplay scene builds it.</summary>
    static (TestGame game, Func<Tutorial> tutorial) TutorialGame(string? dataDir, int level, int shown = 0)
    {
        // The Tutorial key is written only for a non-zero value. Otherwise it stays absent, or
        // keeps what an earlier game saved in the same dataDir, which the once-per-installation
        // test relies on.
        var game = new TestGame(scene: null, dataDir: dataDir, prefs: s => { s.SetInt("levelConditions", level); if (shown != 0) s.SetInt("Tutorial", shown); });
        var catalog = GameApp.BuildCatalog();
        Tutorial? t = null;
        catalog.Add("7_Hints", (world, _) =>
        {
            var canvas = world.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>().Stretch();
            var overlay = world.CreateObject("zeroAlpha", canvas.Transform);
            // The overlay starts hidden, so finding it active later proves that the tutorial
            // switched it on.
            overlay.SetActive(false);
            t = Tutorial.Build(world, canvas.Transform, overlay);
        });
        game.World.Scenes.Catalog = catalog;
        game.World.Scenes.LoadNow("7_Hints");
        // The tutorial comes back as a function because it is assigned inside the scene builder;
        // the call reads the variable at the time of use.
        return (game, () => t!);
    }

    [Fact]
    public void The_hints_of_level_one_grow_stay_and_go_once_per_installation()
    {
        var dir = Path.Combine(Path.GetTempPath(), "deadaxle-tutorial-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (game, tutorial) = TutorialGame(dir, level: 1);
            using (game)
            {
                game.Frame();
                var t = tutorial();
                // The flag is saved on the first frame, not when the hints end, so a player who
                // quits halfway does not see them again.
                Assert.Equal(1, game.World.Devices.Store.GetInt("Tutorial"));
                Assert.True(t.zeroAlpha!.ActiveSelf);
                // The steps add up to the timeline: still at scale 0 after 0.9 s, full size by 1.6
                // s, overlay still up at 11.6 s, everything gone by 12.2 s.
                game.Run(0.9f);
                Assert.All(t.tags, tag => Assert.Equal(0f, tag.Transform.LocalScale.X));
                game.Run(0.7f);
                Assert.All(t.tags, tag => Assert.Equal(1f, tag.Transform.LocalScale.X));
                game.Run(10f);
                Assert.True(t.zeroAlpha.ActiveSelf);
                game.Run(0.6f);
                Assert.All(t.tags, tag => Assert.Equal(0f, tag.Transform.LocalScale.X));
                Assert.False(t.zeroAlpha.ActiveSelf);
            }
            // The next run on the same installation shows nothing.
            var (again, tutorial2) = TutorialGame(dir, level: 1);
            using (again)
            {
                // Two seconds is past the 1.6 s by which the first game's hints had fully grown,
                // so a second showing would be visible here.
                again.Run(2f);
                Assert.False(tutorial2().zeroAlpha!.ActiveSelf);
                Assert.All(tutorial2().tags, tag => Assert.Equal(0f, tag.Transform.LocalScale.X));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void On_level_two_nothing_happens_and_the_flag_waits_for_level_one()
    {
        var (game, tutorial) = TutorialGame(null, level: 2);
        using (game)
        {
            game.Run(2f);
            // Level 2 must not use up the flag, or the player would miss the hints on a later
            // visit to level 1.
            Assert.Equal(0, game.World.Devices.Store.GetInt("Tutorial"));
            Assert.False(tutorial().zeroAlpha!.ActiveSelf);
        }
    }

    static (World world, GameObject window) Window(UISlideIn.SlideType type, float smooth, Vector2 screen)
    {
        var w = new World(DeviceServices.Headless());
        w.Ui.ScreenSize = screen;
        var canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        var go = w.CreateObject("Window", canvas.Transform);
        // The window is inactive while it is put together, so the slide begins at SetActive(true)
        // with the rest position, direction and smoothing already in place. The rest position is
        // (10, 20).
        go.SetActive(false);
        go.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(200, 100));
        go.AddComponent<CanvasGroup>();
        go.AddComponent(new UISlideIn { slideType = type, smooth = smooth });
        go.SetActive(true);
        return (w, go);
    }

    [Fact]
    public void A_window_slides_in_from_one_screen_away_and_takes_no_tap_until_it_arrives()
    {
        // 1920 pixels wide is 1280 canvas units at this scale.
        var (w, go) = Window(UISlideIn.SlideType.FromRight, 0.3f, new Vector2(1920, 1080));
        var rect = go.GetComponent<UiRect>()!;
        Assert.Equal(new Vector2(10 + 1280, 20), rect.Position);
        Assert.False(go.GetComponent<CanvasGroup>()!.Interactable);
        w.Frame(Dt);
        // One frame must move the window off its start at 1290 without reaching its rest at 10,
        // which shows that it eases and does not jump.
        Assert.InRange(rect.Position.X, 11f, 1289f);
        Run(w, 2f);
        Assert.Equal(new Vector2(10, 20), rect.Position);
        Assert.True(go.GetComponent<CanvasGroup>()!.Interactable);

        // The smooth value sets how far the window moves: with 0 it stays at its start, 20 + 720 =
        // 740 units up or down the Y axis, however long it runs.
        var (still, stillGo) = Window(UISlideIn.SlideType.FromBottom, 0f, new Vector2(1280, 720));
        Run(still, 1f);
        Assert.Equal(new Vector2(10, 20 + 720), stillGo.GetComponent<UiRect>()!.Position);

        // With 1 the whole distance is covered in the first frame.
        var (fast, fastGo) = Window(UISlideIn.SlideType.FromLeft, 1f, new Vector2(1280, 720));
        fast.Frame(Dt);
        Assert.Equal(new Vector2(10, 20), fastGo.GetComponent<UiRect>()!.Position);

        // A slide type outside the enum must still leave the window at its rest position and not
        // stranded off screen.
        var (odd, oddGo) = Window((UISlideIn.SlideType)7, 0.5f, new Vector2(1280, 720));
        Run(odd, 0.5f);
        Assert.Equal(new Vector2(10, 20), oddGo.GetComponent<UiRect>()!.Position);
    }

    [Theory]
    [InlineData(0.0, 0.0f)]
    [InlineData(1.0, 0.5f)]
    [InlineData(1.98, 0.99f)]
    [InlineData(2.0, 0.0f)]
    [InlineData(3.0, 0.5f)]
    public void The_background_offset_wraps_once_per_texture_width(double seconds, float expected)
        => Assert.Equal(expected, bgScrollling.Offset(seconds, 0.5f), 3);

    [Fact]
    public void The_background_puts_its_offset_back_when_switched_off()
    {
        var w = new World(DeviceServices.Headless());
        var go = w.CreateObject("Road");
        // The starting offset is not zero, so the last check can tell restoring the old value from
        // merely clearing it. The component changes the material itself, which would otherwise
        // keep the scrolled offset.
        var material = new Material("road", Color.White) { TextureOffset = new Vector2(0.3f, 0.1f) };
        go.AddComponent(new MeshRenderer { Material = material });
        go.AddComponent(new bgScrollling { speed = 0.5f });
        Run(w, 0.5f);
        Assert.NotEqual(new Vector2(0.3f, 0.1f), material.TextureOffset);
        go.SetActive(false);
        Assert.Equal(new Vector2(0.3f, 0.1f), material.TextureOffset);
    }

    static (World w, SwipeDetector s) Pages()
    {
        var w = new World(DeviceServices.Headless());
        var s = w.CreateObject("Swipe").AddComponent<SwipeDetector>();
        s.levels = new[] { w.CreateObject("p0"), w.CreateObject("p1"), w.CreateObject("p2") };
        // One frame passes before the object is handed over, so the detector is running when the
        // first swipe arrives.
        w.Frame(Dt);
        return (w, s);
    }

    static void Swipe(World w, Vector2 from, Vector2 to)
    {
        // Press and release fall on consecutive frames with a jump in between, so the swipe is
        // judged from its two end points.
        w.Input.SetPointer(from, true); w.Frame(Dt);
        w.Input.SetPointer(to, false); w.Frame(Dt);
    }

    [Fact]
    public void Swipes_turn_pages_within_three_and_vertical_or_diagonal_ones_do_not()
    {
        var (w, s) = Pages();
        // Moving left goes forward: two swipes take the counter from 0 to 2. The third must stop
        // there, since index 2 is the last of the three pages.
        Swipe(w, new(600, 300), new(300, 300));
        Swipe(w, new(600, 300), new(300, 300));
        Assert.Equal(2, s.counter);
        Swipe(w, new(600, 300), new(300, 300));
        Assert.Equal(2, s.counter);
        Swipe(w, new(300, 300), new(600, 300));
        Assert.Equal(1, s.counter);
        Assert.True(s.levels[1].ActiveSelf && !s.levels[0].ActiveSelf && !s.levels[2].ActiveSelf);
        // Here X changes by 100 and Y by 200; in the next swipe both change by 100. A page turns
        // only if the horizontal part is strictly larger, so neither counts.
        Swipe(w, new(300, 300), new(400, 500));  // mostly vertical
        Swipe(w, new(300, 300), new(400, 400));  // exactly diagonal
        Assert.Equal(1, s.counter);
    }

    [Fact]
    public void The_snapping_list_centres_the_nearest_item_and_single_or_halfway_positions_centre_none()
    {
        var w = new World(DeviceServices.Headless());
        var bar = w.CreateObject("Bar").AddComponent<Scrollbar>();
        var list = w.CreateObject("List");
        for (int i = 0; i < 5; i++) w.CreateObject("item" + i, list.Transform);
        var h = list.AddComponent(new SwipeHandler { scrollbar = bar.GameObject, scroll_pos = 0.3f });
        bar.Value = 0.3f;
        w.Frame(Dt);
        // Five items are spread evenly from 0 to 1, a step of 1 / (5 - 1) = 0.25. The nearest to
        // 0.3 is 0.25, and the bar covers a tenth of the gap per frame: 0.3 - 0.005 = 0.295.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, h.pos);
        Assert.Equal(0.3f + (0.25f - 0.3f) * 0.1f, bar.Value, 4);
        Assert.True(list.Transform.GetChild(1).LocalScale.X > list.Transform.GetChild(0).LocalScale.X);

        // The distance is 0.125 to both neighbours, so neither is nearest and the bar must stay
        // where it is.
        h.scroll_pos = 0.375f;  // halfway between 0.25 and 0.5
        var before = bar.Value;
        w.Frame(Dt);
        Assert.Equal(before, bar.Value);

        // A single item has no neighbour to measure a spacing from, so nothing is centred and its
        // scale stays at one.
        var single = w.CreateObject("Single");
        w.CreateObject("only", single.Transform);
        var one = single.AddComponent(new SwipeHandler { scrollbar = bar.GameObject, scroll_pos = 0f });
        w.Frame(Dt);
        Assert.Equal(Vector3.One, single.Transform.GetChild(0).LocalScale);
    }

    [Fact]
    public void A_fade_in_ends_at_full_opacity_and_lets_taps_through_again()
    {
        var w = new World(DeviceServices.Headless());
        var go = w.CreateObject("Fade");
        go.AddComponent<UiRect>();
        go.AddComponent<Image>();
        var group = go.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        var fade = go.AddComponent(new FadeScript { fadeImg = group });
        w.Frame(Dt);
        fade.FadeIn();
        // Taps are blocked by the call itself, before any frame has run, so none can slip through
        // at the start of the fade.
        Assert.True(group.BlocksRaycasts);
        // The fade is about half done after 0.25 s and complete by 0.65 s. At the end the opacity
        // must be exactly 1, not merely close to it.
        Run(w, 0.25f);
        Assert.InRange(group.Alpha, 0.3f, 0.7f);
        Run(w, 0.4f);
        Assert.Equal(1f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
        // Time scale 0 holds a fade where it is.
        fade.FadeOut();
        w.Time.TimeScale = 0f;
        Run(w, 1f);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Icons_fit_an_orthographic_camera_of_size_five()
    {
        var w = new World(DeviceServices.Headless());
        var cam = w.CreateObject("Cam");
        // The camera is tagged and sized before ScaleIcons is added, because the component works
        // from it at once: no frame runs before the checks.
        cam.Tag = "MainCamera";
        cam.AddComponent(new Camera { Projection = CameraProjection.Orthographic, OrthographicSize = 5f });
        var row = w.CreateObject("Row");
        row.Transform.Position = new Vector3(3, 2, 1);
        row.AddComponent<ScaleIcons>();
        Assert.Equal(new Vector3(900, 900, 1), row.Transform.LocalScale);
        // The row moves to the left edge of the view: half the height, 5, times the aspect 1280 /
        // 720 gives about -8.889. Its Y of 2 is kept.
        Assert.Equal(-5f * 1280f / 720f, row.Transform.Position.X, 3);
        Assert.Equal(2f, row.Transform.Position.Y);
    }
}
