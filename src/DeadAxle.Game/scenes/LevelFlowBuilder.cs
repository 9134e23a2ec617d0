/*
 * Builds the parts of a level that follow its course and hangs them on objects made by the caller.
 * Flow creates the dialogs, binds their buttons to GamePlayScript methods and stores the results
 * in that script's fields, which is how the script reaches them. PickupTemplates gives the
 * collectibles, and PickupSpawner lays out their places on one map and hands both to a
 * PickupsGeneration. Car adds beacon, flames, fire, smoke and sensors to a finished car and
 * returns those that other controllers need. ResultMirror keeps the last level's result equal to
 * the ordinary one.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Content;
using DeadAxle.Game.Effects;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;
using static DeadAxle.Game.Scenes.UiKit;

namespace DeadAxle.Game.Scenes;

/// <summary>
/// The course of a level as scene data: the mission panel, the overlay and the nine pop-ups of
/// <see cref="GamePlayScript"/> in the menus' look, the collectibles and their spawn spots, and each
/// car's parts for a level.
/// </summary>
public static class LevelFlowBuilder
{
    /// <summary>
    /// The HUD canvas sorts at 10, so the tap-catching overlay lies above it and the dialogs above
    /// both. If FlowSort fell below HudOverlaySort, the overlay would take the taps meant for the
    /// pop-ups.
    /// </summary>
    public const int HudOverlaySort = 15, FlowSort = 20;

    /// <summary>The overlay, the mission panel and the pop-ups, over the HUD; returns the flow's canvas.</summary>
    public static void Flow(World w, GamePlayScript flow, bool freeMode)
    {
        var overlay = UiKit.Canvas(w, "OverlayCanvas", HudOverlaySort);
        // Transparent, but it takes every tap: nothing under it reacts while a level is ending.
        var zero = w.CreateObject("zeroAlpha", overlay.Transform);
        zero.AddComponent<UiRect>().Stretch();
        zero.AddComponent(new Image { Color = new Color(0, 0, 0, 0), RaycastTarget = true });
        // Starts off, since it would otherwise block the HUD from the first frame; whoever holds
        // flow.zeroAlpha switches it on.
        zero.SetActive(false);
        flow.zeroAlpha = zero;

        var c = UiKit.Canvas(w, "FlowCanvas", FlowSort).Transform;

        // Dialog gives two things: the outer object, which is what gets shown and hidden, and the
        // window's transform, which is the parent for the content.
        var (story, sw) = Dialog(w, "story", c, freeMode ? "FREE MODE" : "YOUR MISSION", new Vector2(640, 330), Effects.UISlideIn.SlideType.FromTop);
        Icon(w, "storyIcon", sw, IconNames.Star, TopLeft, new Vector2(44, 110), 70, Amber);
        flow.storyText = Text(w, "storyText", sw, "", TopLeft, new Vector2(134, 92), new Vector2(470, 110), 34, White, bold: true, TextAnchor.MiddleLeft);
        // Tells the flow first and then hides the panel itself. The pop-up buttons below pass a
        // flow method directly and leave the hiding to it.
        Pill(w, nameof(GamePlayScript.BtnStoryOk), sw, "LET'S GO", IconNames.Play, BottomCentre, new Vector2(0, -28), new Vector2(260, 84), Green, White,
            () => { flow.BtnStoryOk(); story.SetActive(false); });
        flow.story = story;

        // Indexed by the LevelPopup value, not by the order of the blocks below. PopupCount must
        // be larger than the highest value used, and a new pop-up needs both a value and a block,
        // or its slot stays null.
        var popups = new GameObject[GamePlayScript.PopupCount];
        var size = new Vector2(700, 430);
        // Pause.
        {
            var (p, win) = Dialog(w, "pausePopup", c, "PAUSED", new Vector2(640, 380));
            Text(w, "pauseText", win, "Take a breath. The zombies will wait.", TopCentre, new Vector2(0, 96), new Vector2(560, 60), 30, White);
            Pill(w, nameof(GamePlayScript.BtnResume), win, "RESUME", IconNames.Play, TopCentre, new Vector2(0, 170), new Vector2(300, 84), Green, White, flow.BtnResume);
            LeaveButtons(w, win, flow, replay: true);
            popups[(int)LevelPopup.Pause] = p;
        }
        // Failed.
        {
            var (p, win) = Dialog(w, "failedPopup", c, "LEVEL FAILED", size, accent: Red);
            Icon(w, "failedIcon", win, IconNames.Close, TopLeft, new Vector2(56, 104), 70, Red);
            Text(w, "failedText", win, "Your ride is done for. Watch an ad to keep going with a full tank and full health?", TopLeft, new Vector2(146, 92), new Vector2(510, 110), 28, White, align: TextAnchor.MiddleLeft);
            // Leads to the confirmation dialog rather than to the ad: ShowRewardedAd is bound to
            // the WATCH button there.
            Pill(w, nameof(GamePlayScript.AdConfirmationPopup), win, "CONTINUE", IconNames.Play, TopCentre, new Vector2(0, 220), new Vector2(320, 84), Green, White, flow.AdConfirmationPopup);
            LeaveButtons(w, win, flow, replay: true);
            popups[(int)LevelPopup.Failed] = p;
        }
        // Time over, with the coins of the kills.
        {
            var (p, win) = Dialog(w, "timeOverPopup", c, "TIME OVER", size, accent: Red);
            // Time over has its own text and button fields, separate from finalCoinsText2 and x22
            // of the completed level, so the flow has to update the pair that belongs to the
            // pop-up it shows.
            flow.finalCoinsText1 = CoinsResult(w, win, "finalCoinsText1");
            flow.x21 = DoubleCoins(w, win, flow);
            LeaveButtons(w, win, flow, replay: true);
            popups[(int)LevelPopup.TimeOver] = p;
        }
        // Level complete, and the last level complete.
        {
            var (p, win) = Dialog(w, "completePopup", c, "LEVEL COMPLETE!", size, accent: Green);
            flow.finalCoinsText2 = CoinsResult(w, win, "finalCoinsText2");
            flow.x22 = DoubleCoins(w, win, flow);
            ResultButtons(w, win, flow, "NEXT LEVEL");
            popups[(int)LevelPopup.Complete] = p;

            var (last, lw) = Dialog(w, "lastCompletePopup", c, "ALL LEVELS CLEARED!", size, accent: Green);
            // This text and the button below are not stored in the flow, which therefore never
            // updates them directly; the mirror does.
            var lastCoins = CoinsResult(w, lw, "finalCoinsText3");
            var lastDouble = DoubleCoins(w, lw, flow);
            ResultButtons(w, lw, flow, "AGAIN");
            // The last level's result shows what the level-complete one counts.
            var mirror = last.AddComponent<ResultMirror>();
            // Reads fields that the level-complete dialog has just set, so that dialog must be
            // built first, or the mirror would get null sources and copy nothing.
            mirror.sourceText = flow.finalCoinsText2; mirror.text = lastCoins;
            mirror.sourceButton = flow.x22; mirror.button = lastDouble;
            popups[(int)LevelPopup.LastComplete] = last;
        }
        // Continue for an ad?
        {
            var (p, win) = Dialog(w, "adConfirmationPopup", c, "CONTINUE?", new Vector2(640, 360), Effects.UISlideIn.SlideType.FromBottom, Green);
            Icon(w, "adIcon", win, IconNames.Play, TopLeft, new Vector2(50, 104), 76, Green);
            Text(w, "adText", win, "Watch a short ad to get back on the road?", TopLeft, new Vector2(146, 98), new Vector2(450, 90), 30, White, align: TextAnchor.MiddleLeft);
            Pill(w, nameof(GamePlayScript.ShowRewardedAd), win, "WATCH", IconNames.Play, BottomCentre, new Vector2(-140, -32), new Vector2(250, 88), Green, White, flow.ShowRewardedAd);
            Pill(w, nameof(GamePlayScript.NoAd), win, "NO THANKS", null, BottomCentre, new Vector2(140, -32), new Vector2(250, 88), Steel, White, flow.NoAd, 28);
            popups[(int)LevelPopup.AdConfirmation] = p;
        }
        // No ad.
        {
            var (p, win) = Dialog(w, "adNotAvailablePopup", c, "NO AD AVAILABLE", new Vector2(600, 330), accent: Red);
            Text(w, "noAdText", win, "No ad could be shown. Check your internet connection and try again later.", TopCentre, new Vector2(0, 96), new Vector2(520, 100), 28, White);
            Pill(w, nameof(GamePlayScript.BtnOk), win, "OK", null, BottomCentre, new Vector2(0, -30), new Vector2(220, 84), Red, White, flow.BtnOk);
            popups[(int)LevelPopup.AdNotAvailable] = p;
        }
        // Rate prompt, over a result.
        {
            var (p, win) = Dialog(w, "rateUsPopup", c, "ENJOYING DEAD AXLE?", new Vector2(640, 360), accent: Amber);
            Icon(w, "rateIcon", win, IconNames.Star, TopLeft, new Vector2(50, 104), 76, Amber);
            Text(w, "rateText", win, "Rate the game and help other drivers find it.", TopLeft, new Vector2(146, 98), new Vector2(450, 90), 30, White, align: TextAnchor.MiddleLeft);
            Pill(w, nameof(GamePlayScript.BtnRateUs), win, "RATE US", IconNames.Star, BottomCentre, new Vector2(-140, -32), new Vector2(250, 88), Amber, Navy, flow.BtnRateUs);
            Pill(w, nameof(GamePlayScript.BtnNo), win, "NO THANKS", null, BottomCentre, new Vector2(140, -32), new Vector2(250, 88), Steel, White, flow.BtnNo, 28);
            popups[(int)LevelPopup.RateUs] = p;
        }
        // Free mode unlocked, over the result.
        {
            var (p, win) = Dialog(w, "freeModePopup", c, "FREE MODE UNLOCKED!", new Vector2(640, 340), accent: Green);
            Icon(w, "freeIcon", win, IconNames.Lock, TopLeft, new Vector2(50, 100), 76, Green);
            Text(w, "freeText", win, "Drive the open map with no clock and no target.", TopLeft, new Vector2(146, 94), new Vector2(450, 90), 30, White, align: TextAnchor.MiddleLeft);
            // The same handler as the OK of the no-ad dialog, so a change to BtnOk affects both
            // pop-ups.
            Pill(w, nameof(GamePlayScript.BtnOk), win, "OK", null, BottomCentre, new Vector2(0, -30), new Vector2(220, 84), Green, White, flow.BtnOk);
            popups[(int)LevelPopup.FreeModeUnlocked] = p;
        }
        // Handed over only when all nine slots are filled.
        flow.popups = popups;
    }

    /// <summary>
    /// Builds the framed coin line and returns only its text, the one part that changes later. The
    /// start value goes through CoinCounter.Text, so it follows that formatter instead of a
    /// literal.
    /// </summary>
    static Text CoinsResult(World w, Transform win, string name)
    {
        var box = Box(w, name + "Box", win, TopCentre, new Vector2(0, 96), new Vector2(420, 84), NavyLight, 20, 3, Amber);
        Icon(w, name + "Icon", box.Transform, IconNames.Coin, MiddleLeft, new Vector2(20, 0), 52, Amber);
        return Text(w, name, box.Transform, CoinCounter.Text(0, false), MiddleLeft, new Vector2(84, 0), new Vector2(320, 70), 40, White, bold: true, TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// Returns the object, not the button component, because ResultMirror compares and switches its
    /// active state.
    /// </summary>
    static GameObject DoubleCoins(World w, Transform win, GamePlayScript flow)
        => Pill(w, nameof(GamePlayScript.ShowDoubleCoinsRewardedAd), win, "DOUBLE COINS", IconNames.Play, TopCentre, new Vector2(0, 200), new Vector2(340, 80), Amber, Navy, flow.ShowDoubleCoinsRewardedAd, 30).GameObject;

    /// <summary>
    /// With replay the two 240-wide buttons sit at -130 and 130, which leaves a gap of 20 between
    /// them; without it, the menu button moves to the centre.
    /// </summary>
    static void LeaveButtons(World w, Transform win, GamePlayScript flow, bool replay)
    {
        if (replay) Pill(w, nameof(GamePlayScript.BtnReplay), win, "REPLAY", IconNames.Replay, BottomCentre, new Vector2(-130, -30), new Vector2(240, 80), Steel, White, flow.BtnReplay, 30);
        Pill(w, nameof(GamePlayScript.BtnMenu), win, "MENU", IconNames.Home, BottomCentre, new Vector2(replay ? 130 : 0, -30), new Vector2(240, 80), Steel, White, flow.BtnMenu, 30);
    }

    /// <summary>
    /// Three buttons fit a 700-wide window only with uneven places: they cover -328 to -128, -115
    /// to 95 and 103 to 333 of the 350 on either side. A wider button or a longer caption needs all
    /// three checked again.
    /// </summary>
    static void ResultButtons(World w, Transform win, GamePlayScript flow, string nextCaption)
    {
        Pill(w, nameof(GamePlayScript.BtnMenu), win, "MENU", IconNames.Home, BottomCentre, new Vector2(-228, -30), new Vector2(200, 80), Steel, White, flow.BtnMenu, 28);
        Pill(w, nameof(GamePlayScript.BtnReplay), win, "REPLAY", IconNames.Replay, BottomCentre, new Vector2(-10, -30), new Vector2(210, 80), Steel, White, flow.BtnReplay, 28);
        Pill(w, nameof(GamePlayScript.BtnNextLevel), win, nextCaption, IconNames.Play, BottomCentre, new Vector2(218, -30), new Vector2(230, 80), Green, White, flow.BtnNextLevel, 26);
    }

    // ---- pickups ----

    public const float PickupHeight = 1.3f;
    /// <summary>
    /// For a pickup centred at PickupHeight the sphere spans -0.3 to 2.9 in height. At height zero
    /// it still reaches about 0.93 sideways, so low parts of a car touch it too.
    /// </summary>
    public const float PickupRadius = 1.6f;
    /// <summary>
    /// Distances from the middle of the map, 40 apart. None may equal a value in
    /// MapBuilder.Streets, or the spot would lie on a crossing, and one pair would fall on the same
    /// point.
    /// </summary>
    static readonly float[] AlongStreet = { -60f, -20f, 20f, 60f };

    /// <summary>The four collectible templates, in <see cref="PickupType"/> order.</summary>
    public static Template[] PickupTemplates()
    {
        (PickupType type, Mesh mesh)[] kinds =
        {
            (PickupType.HealthBox, PickupMeshes.HealthBox), (PickupType.FuelCan, PickupMeshes.FuelCan),
            (PickupType.Time, PickupMeshes.Clock), (PickupType.Shield, PickupMeshes.Shield),
        };
        var templates = new Template[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            // Copied into locals of the loop body because the lambda runs later. A for loop has
            // one shared i, so reading kinds[i] inside the lambda would use its final value, 4,
            // which is past the end.
            var (type, mesh) = kinds[i];
            templates[i] = new Template("Pickup" + type, go =>
            {
                go.Tag = Tags.Pickup;
                var trigger = go.AddComponent<SphereCollider>();
                trigger.Radius = PickupRadius;
                // As a trigger it reports the overlap without stopping the car.
                trigger.IsTrigger = true;
                go.AddComponent(new Pickups { Pickup = type });
                // The visible prop is a child, so its scale and spin leave the trigger on the
                // parent alone: the radius stays 1.6 although the mesh is drawn at 1.5 times its
                // size.
                var look = go.World.CreateObject("Prop", go.Transform);
                look.Transform.LocalScale = new Vector3(1.5f); // big enough to tell apart down the street
                look.AddComponent(new MeshRenderer { Mesh = mesh, Material = ContentMaterials.Standard, BlobShadow = true });
                look.AddComponent(new LoopRotate { movement = LoopRotate.rotateType.yRotate, speed = 120f });
            });
        }
        return templates;
    }

    /// <summary>Spawn places down the middle of every street of the grid, between the crossings.</summary>
    public static void PickupSpawner(World w, Transform area, Template[] templates)
    {
        var root = w.CreateObject("PickupsGeneration", area);
        var spots = new List<GameObject>();
        foreach (var s in MapBuilder.Streets)
            foreach (var t in AlongStreet)
            {
                // Each pair of street and distance gives two spots, one on the street running
                // along Z and one on the street running along X. A street at 40 with distance -60
                // gives (40, -60) and (-60, 40), so every street value adds eight spots in all.
                spots.Add(Spot(w, root.Transform, new Vector3(s, PickupHeight, t)));
                spots.Add(Spot(w, root.Transform, new Vector3(t, PickupHeight, s)));
            }
        var gen = root.AddComponent<PickupsGeneration>();
        gen.pickups = templates;
        gen.spawnPositions = spots.ToArray();
    }

    static GameObject Spot(World w, Transform parent, Vector3 at)
    {
        var go = w.CreateObject("PickupSpot", parent);
        // Sets the world position, not the local one, so the spot stands at the street's map
        // coordinates whatever offset its parents have.
        go.Transform.Position = at;
        return go;
    }

    // ---- the car's level parts ----

    static readonly Lazy<Mesh> Beacon = new(() =>
    {
        // Runs once, at the first use of Beacon.Value; all cars then draw the same mesh.
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(0.5f, 0.12f, 0.18f), Color.Hex("#ffb020"));
        return b.ToMesh("CarBeacon");
    });

    /// <summary>
    /// Built on first use and shared by all burners. The flame extends along +Z, which is towards
    /// the rear of a car here: exhausts and trail sit at the +Z end, the ray caster at the -Z end.
    /// </summary>
    static readonly Lazy<Mesh> Flame = new(() =>
    {
        var b = new MeshBuilder();
        b.Cone(Vector3.Zero, new Vector3(0, 0, 0.3f), 0.06f, 8, Color.Hex("#ff8a1a"));
        return b.ToMesh("ExhaustFlame");
    });

    /// <summary>What a car needs for a level: its blinking beacon, exhaust flames, fire for when it is wrecked, trails, sensor, ray and the shield's end.</summary>
    public static (EmissionM glow, GameObject[] burners, GameObject fire) Car(World w, BuiltCar car, float shieldSeconds)
    {
        var root = car.Root.Transform;
        var size = car.Model.BodySize;
        // Moves the body's centre from the model's space into the car root's, which is the space
        // of each position below. It adds an offset only, so it holds while the model root is
        // neither turned nor scaled.
        var centre = car.Model.BodyCenter + car.Model.Root.Transform.LocalPosition;

        var beacon = w.CreateObject("Beacon", root);
        // Just above the roof and a little behind the middle: on a body 4 long, 0.48 behind the
        // centre.
        beacon.Transform.LocalPosition = new Vector3(centre.X, centre.Y + size.Y / 2f + 0.05f, centre.Z + size.Z * 0.12f);
        // A new material for each car, so that one car's glow can change without the others.
        var glowMaterial = new Material("beacon", Color.White) { EmissionColor = new Color(1f, 0.55f, 0.05f) };
        beacon.AddComponent(new MeshRenderer { Mesh = Beacon.Value, Material = glowMaterial });
        var glow = beacon.AddComponent<EmissionM>();

        var burners = new GameObject[2];
        for (int i = 0; i < 2; i++)
        {
            // Placed by shares of the body size so that it fits each car: on a body 2 wide the
            // flames sit 0.44 to either side, and they start 0.05 inside the rear face.
            var f = w.CreateObject("Burner", root);
            // Twin exhausts low under the rear bumper.
            f.Transform.LocalPosition = new Vector3(centre.X + (i == 0 ? -0.22f : 0.22f) * size.X, centre.Y - size.Y * 0.42f, centre.Z + size.Z / 2f - 0.05f);
            f.AddComponent(new MeshRenderer { Mesh = Flame.Value, Material = ContentMaterials.Effect });
            // Spins about the flame's own length, so the flame keeps pointing backwards.
            f.AddComponent(new AxisRotator { Axis = new Vector3(0, 0, 720f) });
            burners[i] = f;
        }

        var fire = w.CreateObject("Fire", root);
        // Over the front half of the body: 30 percent of the length ahead of the centre and 30
        // percent of the height above it.
        fire.Transform.LocalPosition = new Vector3(centre.X, centre.Y + size.Y * 0.3f, centre.Z - size.Z * 0.3f);
        fire.Transform.LocalEulerAngles = new Vector3(-90f, 0, 0);
        fire.AddComponent(new ParticleSystem
        {
            MaxParticles = 90, EmissionRate = 45f, StartLifetime = 0.9f, StartSpeed = 2.4f, ConeAngle = 14f, ShapeRadius = 0.35f,
            StartSize = 0.9f, EndSize = 0.2f, StartColor = new Color(1f, 0.55f, 0.1f, 0.95f), EndColor = new Color(0.25f, 0.2f, 0.2f, 0f), Additive = true,
        });
        // Off from the start; it is returned so that the caller can give it to the
        // HealthController.
        fire.SetActive(false);

        var trail = w.CreateObject("Trail", root);
        trail.Transform.LocalPosition = new Vector3(centre.X, centre.Y - size.Y * 0.3f, centre.Z + size.Z / 2f + 0.2f);
        var smoke = trail.AddComponent(new ParticleSystem
        {
            MaxParticles = 40, EmissionRate = 18f, StartLifetime = 0.2f, StartSpeed = 1.2f, ConeAngle = 20f, StartSize = 0.3f, EndSize = 0.8f,
            StartColor = new Color(0.6f, 0.6f, 0.6f, 0.45f), EndColor = new Color(0.6f, 0.6f, 0.6f, 0f),
        });
        // The smoke goes to this component instead of being returned, so the caller has no part in
        // it.
        car.Root.AddComponent(new SpeedChecker { particles = new[] { smoke } });
        car.Root.AddComponent<PlayerChecker>();
        var ray = w.CreateObject("RayCaster", root);
        // Starts 0.1 ahead of the body's front face, outside the body: with a length of 4 and the
        // centre at zero, that is Z = -2.1.
        ray.Transform.LocalPosition = new Vector3(centre.X, centre.Y, centre.Z - size.Z / 2f - 0.1f);
        ray.AddComponent<CarRayCaster>();

        // The shield itself comes with the BuiltCar; only its time limit is added here.
        car.Shield.AddComponent(new DisableObject { time = shieldSeconds });
        return (glow, burners, fire);
    }
}

/// <summary>Shows on one result what another counts: the coin text and whether double coins is still offered.</summary>
public sealed class ResultMirror : Behaviour
{
    /// <summary>
    /// Each source is paired with its target. If either one of a pair is null, that pair is skipped
    /// and the other still works.
    /// </summary>
    public Text? sourceText, text;
    public GameObject? sourceButton, button;

    protected override void Update()
    {
        // Compares references, not characters, which is cheap to do each frame. An equal text in a
        // new string is merely assigned again, with the same result on screen.
        if (sourceText != null && text != null && !ReferenceEquals(text.Value, sourceText.Value)) text.Value = sourceText.Value;
        // ActiveSelf is the button's own switch, so it can be read properly even while the pop-up
        // that contains the source is hidden. The target is switched only when the two differ.
        if (sourceButton != null && button != null && button.ActiveSelf != sourceButton.ActiveSelf) button.SetActive(sourceButton.ActiveSelf);
    }
}
