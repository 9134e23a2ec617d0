using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.Tweens;
using DeadAxle.Engine.UI;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Frontend;

/// <summary>
/// The hints over the HUD at the start of level 1, once per installation: they grow in after a
/// second, stay ten seconds and shrink away, then the overlay goes.
/// </summary>
public class Tutorial : Behaviour
{
    public const float GrowDelay = 1f, GrowSeconds = 0.5f, StayDelay = 10f, ShrinkSeconds = 0.5f;

    public GameObject[] tags = Array.Empty<GameObject>();
    /// <summary>The gameplay scene's transparent overlay, shown while the hints are up.</summary>
    public GameObject? zeroAlpha;

    bool _shrinking, _ready;

    protected override void Update()
    {
        if (_PlayerPrefs.GetCurrentLevelNumber() != 1 || _PlayerPrefs.GetTutorial() != 0) return;
        zeroAlpha?.SetActive(true);
        var tweens = World.Tweens();
        foreach (var tag in tags)
        {
            var s = tag.Transform.LocalScale;
            tweens.Scale(tag, new Vector3(1f, 1f, s.Z), GrowSeconds).SetDelay(GrowDelay).OnComplete(this, nameof(ScaleZero));
        }
        _PlayerPrefs.SetTutorial(1);
    }

    /// <summary>Called as each grow tween completes; the hints shrink together, once.</summary>
    public void ScaleZero()
    {
        if (_shrinking) return;
        _shrinking = true;
        var tweens = World.Tweens();
        foreach (var tag in tags)
        {
            var s = tag.Transform.LocalScale;
            tweens.Scale(tag, new Vector3(0f, 0f, s.Z), ShrinkSeconds).SetDelay(StayDelay).OnComplete(this, nameof(Ready));
        }
    }

    public void Ready()
    {
        if (_ready) return;
        _ready = true;
        zeroAlpha?.SetActive(false);
    }

    static readonly Color HintColor = Color.Hex("#F2B134");
    static readonly Color HintText = Color.Hex("#1E2633");

    /// <summary>
    /// The tutorial and its hint labels for a gameplay scene, under <paramref name="canvasParent"/>
    /// (build it after the HUD so the hints are drawn over it). The hints start at scale 0 and take no
    /// taps. <paramref name="zeroAlpha"/> is the flow's transparent overlay.
    /// </summary>
    public static Tutorial Build(World world, Transform canvasParent, GameObject? zeroAlpha = null)
    {
        var root = world.CreateObject("Tutorial", canvasParent);
        root.AddComponent<UiRect>().Stretch();
        var tutorial = root.AddComponent<Tutorial>();
        tutorial.zeroAlpha = zeroAlpha;
        // The two low hints stop short of the fire buttons (the gun's left edge is 370 px from the right).
        (string name, string text, Vector2 anchor, Vector2 pos, float width, string icon)[] hints =
        {
            ("HintSteer", "STEER LEFT AND RIGHT", new(0f, 1f), new(40, -190), 410, "arrow-left"),
            ("HintDrive", "HOLD TO DRIVE OR BRAKE", new(1f, 1f), new(-385, -190), 410, "arrow-right"),
            ("HintKill", "RUN OVER ZOMBIES TO KILL THEM", new(0.5f, 0f), new(0, 150), 540, "star"),
            ("HintFuel", "WATCH YOUR FUEL AND HEALTH", new(0.5f, 0f), new(0, 240), 540, "fuel"),
        };
        var tags = new GameObject[hints.Length];
        for (int i = 0; i < hints.Length; i++)
        {
            var h = hints[i];
            var tag = world.CreateObject(h.name, root.Transform);
            tag.AddComponent<UiRect>().At(h.anchor, h.pos, new Vector2(h.width, 70));
            tag.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 20, Color = HintColor, OutlineWidth = 3, OutlineColor = HintText, RaycastTarget = false });
            var icon = world.CreateObject(h.name + "Icon", tag.Transform);
            icon.AddComponent<UiRect>().At(new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(44, 44));
            icon.AddComponent(new Image { Shape = ImageShape.Icon, Icon = h.icon, Color = HintText, RaycastTarget = false });
            var label = world.CreateObject(h.name + "Text", tag.Transform);
            label.AddComponent<UiRect>().At(new Vector2(0f, 0.5f), new Vector2(66, 0), new Vector2(h.width - 80, 56));
            label.AddComponent(new Text { Value = h.text, FontSize = 26, Bold = true, Color = HintText, Alignment = TextAnchor.MiddleLeft });
            tag.Transform.LocalScale = new Vector3(0f, 0f, 1f);
            tags[i] = tag;
        }
        tutorial.tags = tags;
        return tutorial;
    }
}
