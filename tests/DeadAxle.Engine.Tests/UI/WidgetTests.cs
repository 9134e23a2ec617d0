/*
 * Exercises buttons, sliders, scroll bars, images and canvas groups, partly through pointer input
 * and partly by setting their properties directly. Build lays out one canvas with a button, a
 * slider and a scroll bar, and above it a second canvas with a full-screen panel that starts
 * switched off. Listeners added there record clicks and slider values in the Menu, which the tests
 * read afterwards. Where a test sets the pointer itself, it must run a frame before checking,
 * since that is when the widgets respond to it.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.UI;

namespace DeadAxle.Engine.Tests.UI;

/// <summary>Widgets and hit tests driven through the pointer, as a mouse or a script drives them.</summary>
public sealed class WidgetTests
{
    sealed class Menu
    {
        public World W = null!;
        public Button Play = null!;
        public GameObject Loading = null!;
        public Slider Volume = null!;
        public Scrollbar Scroll = null!;
        public int Clicks;
        /// <summary>
        /// Keeps the reported values in order, so a test can spot a repeated notification as well
        /// as a wrong value.
        /// </summary>
        public readonly List<float> Values = new();
    }

    static Menu Build()
    {
        var m = new Menu();
        m.W = TestWorld.With((w, _) =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>().Stretch();
            var b = w.CreateObject("BtnPlay", canvas.Transform);
            // Spans x 100 to 300 and y 100 to 180, so its centre is (200, 140), the point the
            // tests tap. Moving or resizing it means changing those taps too.
            b.AddComponent<UiRect>().At(new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 80));
            var img = b.AddComponent<Image>();
            m.Play = b.AddComponent<Button>();
            m.Play.TargetGraphic = img;
            m.Play.OnClick.AddListener(() => m.Clicks++);

            var s = w.CreateObject("Volume", canvas.Transform);
            // The track runs from x 100 to 500, and the drag test works out its values from that
            // width of 400.
            s.AddComponent<UiRect>().At(new Vector2(0, 0), new Vector2(100, 400), new Vector2(400, 40));
            s.AddComponent<Image>();
            m.Volume = s.AddComponent<Slider>();
            m.Volume.OnValueChanged.AddListener(v => m.Values.Add(v));

            var sc = w.CreateObject("Scroll", canvas.Transform);
            sc.AddComponent<UiRect>().At(new Vector2(0, 0), new Vector2(600, 400), new Vector2(400, 40));
            sc.AddComponent<Image>();
            m.Scroll = sc.AddComponent<Scrollbar>();
            m.Scroll.HandleSize = 0.25f;

            // A loading panel over everything, switched off until needed.
            var top = w.CreateObject("TopCanvas");
            // The higher sort order puts this canvas in front, so the panel takes the pointer
            // before the button does.
            top.AddComponent<Canvas>().SortOrder = 10;
            top.AddComponent<UiRect>().Stretch();
            m.Loading = w.CreateObject("Loading", top.Transform);
            m.Loading.AddComponent<UiRect>().Stretch();
            m.Loading.AddComponent<Image>();
            // Left active, the panel would cover the button and the plain tap tests would get no
            // clicks.
            m.Loading.SetActive(false);
        });
        return m;
    }

    static void Tap(World w, Vector2 screen) => w.TapAt(screen);

    [Fact]
    public void A_tap_clicks_the_button_under_it_once()
    {
        var m = Build();
        Tap(m.W, new Vector2(200, 140));
        // This point lies outside the button, so the count must stay at the one click from the
        // first tap.
        Tap(m.W, new Vector2(20, 20));
        Assert.Equal(1, m.Clicks);
        Assert.Contains("BtnPlay", m.W.Ui.TappableNames());
    }

    [Fact]
    public void Press_tints_and_release_elsewhere_does_not_click()
    {
        var m = Build();
        m.W.Input.SetPointer(new Vector2(200, 140), true);
        m.W.Frame(Frames.Dt);
        Assert.True(m.Play.IsPressed);
        Assert.Equal(m.Play.PressedTint, m.Play.CurrentTint);
        // The release comes at a point off the button, which ends the press without making it a
        // click.
        m.W.Input.SetPointer(new Vector2(900, 600), false);
        m.W.Frame(Frames.Dt);
        Assert.False(m.Play.IsPressed);
        Assert.Equal(0, m.Clicks);
    }

    [Theory]
    [InlineData("panel")]
    [InlineData("group-off")]
    [InlineData("not-interactable")]
    public void Covered_or_switched_off_buttons_take_no_tap(string how)
    {
        var m = Build();
        switch (how)
        {
            // The panel stops the tap from above, while the other two cases switch off the button
            // itself, through its group or its own flag. In all three the button must also drop
            // out of the list of tappable names.
            case "panel": m.Loading.SetActive(true); break;
            case "group-off": m.Play.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case "not-interactable": m.Play.Interactable = false; break;
        }
        Tap(m.W, new Vector2(200, 140));
        Assert.Equal(0, m.Clicks);
        Assert.DoesNotContain("BtnPlay", m.W.Ui.TappableNames());
    }

    [Fact]
    public void A_group_that_lets_the_pointer_through_uncovers_what_is_below()
    {
        var m = Build();
        m.Loading.SetActive(true);
        // The panel stays active and still covers the button; only its hold on the pointer is
        // given up.
        m.Loading.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Tap(m.W, new Vector2(200, 140));
        Assert.Equal(1, m.Clicks);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_tells_listeners_of_changes_only()
    {
        var m = Build();
        // Pressing on the track sets the value at once, without a drag: (200 - 100) / 400 is 0.25.
        m.W.Input.SetPointer(new Vector2(200, 420), true);
        m.W.Frame(Frames.Dt);
        Assert.Equal(0.25f, m.Volume.Value, 3);
        m.W.Input.MovePointer(new Vector2(700, 420));
        m.W.Frame(Frames.Dt);
        // Both 700 and 800 lie beyond the track's right end at 500, so the value is held at 1. The
        // second move and the release change nothing and must add no entry to Values.
        m.W.Input.MovePointer(new Vector2(800, 420));
        m.W.Frame(Frames.Dt);
        m.W.Input.SetPointer(new Vector2(800, 420), false);
        m.W.Frame(Frames.Dt);
        Assert.Equal(1f, m.Volume.Value);
        Assert.Equal(new[] { 0.25f, 1f }, m.Values);
    }

    [Fact]
    public void Whole_number_sliders_round_and_scroll_bars_keep_within_ends()
    {
        var m = Build();
        // The range and rounding are set before the value, so that 3.6 is taken on a scale of 0 to
        // 10 and rounds to 4.
        m.Volume.MaxValue = 10; m.Volume.WholeNumbers = true;
        m.Volume.Value = 3.6f;
        Assert.Equal(4f, m.Volume.Value);
        m.Scroll.Value = 7f;
        Assert.Equal(1f, m.Scroll.Value);
        // NaN compares false with any bound, so ordinary clamping lets it through. The value was 1
        // just before, so 0 shows that NaN is replaced and not merely ignored.
        m.Scroll.Value = float.NaN;
        Assert.Equal(0f, m.Scroll.Value);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        var img = new Image { FillAmount = set };
        Assert.Equal(expected, img.FillAmount);
    }

    /// <summary>
    /// The sizes share one 16:9 shape, so width and height agree on the scale: 1920 / 1280 and 1080
    /// / 720 are both 1.5. At that scale the tap goes to (300, 210).
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    public void The_canvas_scales_with_the_window(int w, int h, float scale)
    {
        var m = Build();
        m.W.Ui.ScreenSize = new Vector2(w, h);
        Assert.Equal(scale, m.W.Ui.Scale, 4);
        // A tap at the button's scaled centre still lands on it.
        Tap(m.W, new Vector2(200, 140) * scale);
        Assert.Equal(1, m.Clicks);
    }

    [Fact]
    public void Groups_multiply_alpha_down_the_tree()
    {
        var m = Build();
        // One group sits on the button and one on its parent canvas, so the graphic's alpha is 0.5
        // times 0.5. These fractions are exact in binary, which allows a comparison without
        // tolerance.
        m.Play.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        m.Play.Transform.Parent!.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Assert.Equal(0.25f, UiSystem.GroupAlpha(m.Play.TargetGraphic!));
    }
}
