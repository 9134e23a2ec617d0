using DeadAxle.Game.Frontend;
using System.Numerics;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Content;
using DeadAxle.Game.Platform;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Scenes;

/// <summary>The two gameplay scenes: "4_Gameplay" (levels mode) and "5_Gameplay" (free mode).</summary>
public static class GameplayScenes
{
    public const int FreeMarkers = 8;

    public const float ShieldSeconds = 8f;

    public static void BuildLevels(World world, Scene scene) => Build(world, freeMode: false, LevelRules.Standard);
    public static void BuildFree(World world, Scene scene) => Build(world, freeMode: true, LevelRules.Standard);

    /// <summary>A gameplay scene built with other numbers (test worlds: lower targets, a shorter clock, a small tank).</summary>
    public static Action<World, Scene> WithRules(LevelRules rules, bool freeMode) => (world, _) => Build(world, freeMode, rules);

    static void Build(World w, bool freeMode, LevelRules rules)
    {
        // The level's shared state is cleared first, then the controller's set-up runs before every other behaviour wakes.
        w.CreateObject("ResetVariables").AddComponent(new ResetVariables { startSeconds = rules.StartSeconds });
        var controllerObj = w.CreateObject("GameController");
        var gc = controllerObj.AddComponent<Game_Controller>();

        // The sun and the camera exist before the map sections, whose look sets them when switched on.
        var sun = w.CreateObject("Sun");
        sun.AddComponent(new Light { Intensity = 1.05f });
        var camera = w.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 5, 80);
        camera.AddComponent(new Camera { FieldOfView = 62f, NearClip = 0.3f, FarClip = 400f });
        camera.AddComponent<ChaseCamera>();

        var sounds = BuildSounds(w);

        var dead = new Template("TargetWreck", go =>
        {
            var lying = w.CreateObject("Dummy", go.Transform);
            lying.Transform.LocalPosition = new Vector3(0, 0.25f, 0.6f);
            lying.Transform.LocalEulerAngles = new Vector3(-85f, 0, 0);
            lying.AddComponent(new MeshRenderer { Mesh = WeaponMeshes.TargetDummy, Material = ContentMaterials.Standard });
            go.AddComponent<TargetWreck>();
        });
        var barMaterial = new Material("healthBar", Color.White) { Unlit = true };

        var areasRoot = w.CreateObject("Areas");
        var areas = new GameObject[3];
        var pickupTemplates = LevelFlowBuilder.PickupTemplates();
        if (!freeMode)
        {
            areas[0] = MapBuilder.Town(w, areasRoot.Transform);
            areas[1] = MapBuilder.Industrial(w, areasRoot.Transform);
            areas[2] = MapBuilder.Wasteland(w, areasRoot.Transform);
            foreach (var area in areas)
            {
                MapBuilder.BakeNavigation(area);
                LevelFlowBuilder.PickupSpawner(w, area.Transform, pickupTemplates);
            }
        }
        else
        {
            for (int i = 0; i < 3; i++) areas[i] = w.CreateObject("Area" + (i + 1), areasRoot.Transform);
            var free = MapBuilder.FreeMode(w, null);
            MapBuilder.BakeNavigation(free);
            LevelFlowBuilder.PickupSpawner(w, free.Transform, pickupTemplates);
        }
        for (int i = 0; i < 3; i++)
        {
            areas[i].AddComponent<AreaHandler>().num = i + 1;
            areas[i].SetActive(false);
        }

        var levelsRoot = w.CreateObject("Levels");
        var markersRoot = w.CreateObject("LevelPositions");
        var lPlay = new GameObject[15];
        GameObject[] markers;
        if (!freeMode)
        {
            markers = new GameObject[15];
            for (int i = 0; i < 15; i++)
            {
                var m = w.CreateObject("LevelPosition" + (i + 1), markersRoot.Transform);
                m.Transform.LocalPosition = MapBuilder.LevelMarker(i);
                markers[i] = m;
                lPlay[i] = MapBuilder.LevelGroup(w, levelsRoot.Transform, i + 1, m.Transform.LocalPosition, dead, barMaterial);
            }
        }
        else
        {
            markers = new GameObject[FreeMarkers];
            for (int i = 0; i < FreeMarkers; i++)
            {
                var m = w.CreateObject("FreePosition" + (i + 1), markersRoot.Transform);
                m.Transform.LocalPosition = MapBuilder.FreeMarker(i);
                markers[i] = m;
            }
            for (int i = 0; i < 15; i++) { lPlay[i] = w.CreateObject("Level" + (i + 1), levelsRoot.Transform); lPlay[i].SetActive(false); }
        }

        var players = new GameObject[4];
        var guns = new GameObject[8];
        var mortals = new GameObject[4];
        var shields = new GameObject[4];
        var glows = new Effects.EmissionM?[4];
        var fires = new GameObject?[4];
        var burners = new List<GameObject>();
        var gunLaunchers = new Launcher?[4];
        var mortarLaunchers = new Launcher?[4];
        for (int n = 1; n <= 4; n++)
        {
            var car = CarFactory.Build(w, n, null);
            players[n - 1] = car.Root;
            guns[2 * n - 2] = car.Guns[0];
            guns[2 * n - 1] = car.Guns[1];
            mortals[n - 1] = car.Mortar;
            shields[n - 1] = car.Shield;
            if (rules.Tank is { } tank) car.Vehicle.tankCapacity = car.Vehicle.fuelLevel = tank;
            var parts = LevelFlowBuilder.Car(w, car, ShieldSeconds);
            glows[n - 1] = parts.glow;
            fires[n - 1] = parts.fire;
            burners.AddRange(parts.burners);
            gunLaunchers[n - 1] = car.Guns[0].GetComponent<Launcher>();
            mortarLaunchers[n - 1] = car.Mortar.GetComponent<Launcher>();
        }

        var effects = w.CreateObject("Effects");
        effects.AddComponent(new EffectPool { explosionClip = SoundLibrary.Get("explosion") });

        // The objective and the countdown wake before the flow, so the mission text has its target.
        var objective = w.CreateObject("LevelCompletion").AddComponent(new LevelCompletion
        {
            levelsTarget = rules.Targets.ToArray(), freeMode = freeMode, pointsEffect = PointsTemplate,
        });
        _ = objective;
        var time = w.CreateObject("TimeHandler").AddComponent(new TimeHandler { startTime = !freeMode });
        time.timerSound = SceneKit.Sound(w, "timerWarning", time.Transform, loop: true);
        var fuel = w.CreateObject("FuelController").AddComponent(new FuelController { burner = burners.ToArray(), emission = glows });
        var health = w.CreateObject("HealthController").AddComponent(new HealthController { burner = burners.ToArray(), emission = glows, fires = fires });

        var hud = BuildHud(w, gc, out var shooting, out var reset, out var mapObj);
        var flow = w.CreateObject("GamePlayScript").AddComponent<GamePlayScript>();
        LevelFlowBuilder.Hud(w, hud.Transform, flow, time, fuel, health, freeMode);
        controllerObj.AddComponent<PlayerKeys>();

        gc.lPlay = lPlay;
        gc.levelPositions = markers;
        gc.areas = areas;
        gc.players = players;
        gc.guns = guns;
        gc.mortals = mortals;
        gc.shootingControls = shooting;
        gc.shields = shields;
        gc.map = mapObj;
        gc.reset = reset;
        gc.effect = new Template("KillEffect", go =>
        {
            go.AddComponent<TargetWreck>().size = 0.8f;
        });

        BuildFlow(w, flow, hud, freeMode, gunLaunchers, mortarLaunchers);
        // The first level's hints, over the HUD; they show once per installation.
        if (!freeMode) Tutorial.Build(w, hud.Transform, flow.zeroAlpha);
    }

    /// <summary>The floating "+10" of a kill.</summary>
    static readonly Template PointsTemplate = new("PointsEffect", go =>
    {
        go.AddComponent(new Effects.PointsEffect { Point = LevelCompletion.CoinsPerKill });
        go.AddComponent(new Effects.DestroyObject { time = 2f });
    });

    /// <summary>The shared sound sources of the level, each with its synthesised clip.</summary>
    static SoundController BuildSounds(World w)
    {
        var soundsObj = w.CreateObject("SoundController");
        var sounds = soundsObj.AddComponent<SoundController>();
        AudioSource S(string name, bool loop = false) => SceneKit.Sound(w, name, soundsObj.Transform, loop);
        sounds.GameplaySound = S("GameplaySound", loop: true);
        sounds.levelWin = S("levelWin");
        sounds.levelFail = S("levelFail");
        sounds.healthPickup = S("healthPickup");
        sounds.fuelPickup = S("fuelPickup");
        sounds.timerPickup = S("timerPickup");
        sounds.shieldPickup = S("shieldPickup");
        sounds.carHit = S("carHit");
        sounds.maleHit = S("maleHit");
        sounds.femaleHit = S("femaleHit");
        sounds.maleAttack = S("maleAttack");
        sounds.femaleAttack = S("femaleAttack");
        sounds.fuelLow = S("fuelLow");
        sounds.maleDying = S("maleDying");
        sounds.femaleDying = S("femaleDying");
        return sounds;
    }

    /// <summary>
    /// The level's flow: the mission panel, the overlay, the pop-ups (the only place the buttons that
    /// leave the level live) and the loading panels.
    /// </summary>
    static void BuildFlow(World w, GamePlayScript flow, GameObject hud, bool freeMode, Launcher?[] guns, Launcher?[] mortars)
    {
        flow.click = SceneKit.Sound(w, "click", flow.Transform);
        flow.canvas = hud;
        flow.bullets = guns;
        flow.mortals = mortars;
        w.CreateObject("Replay").AddComponent<Replay>();
        LevelFlowBuilder.Flow(w, flow, freeMode);

        var loadingCanvas = SceneKit.LoadingCanvas(w);
        (flow.loading, flow.filling) = SceneKit.LoadingPanel(w, "loading", loadingCanvas.Transform, "Loading...");
        (flow.loadingAd, flow.fillingAd) = SceneKit.LoadingPanel(w, "loadingAd", loadingCanvas.Transform, "Loading... an ad may follow");
    }

    static Button MakeButton(World w, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color color, Action onClick,
        string? icon = null)
    {
        var go = w.CreateObject(name, parent);
        go.AddComponent<UiRect>().At(anchor, pos, size);
        var img = go.AddComponent(new Image { Shape = ImageShape.Circle, Color = color, OutlineWidth = 3f, OutlineColor = new Color(1f, 1f, 1f, 0.55f) });
        var b = go.AddComponent(new Button { TargetGraphic = img });
        b.OnClick.AddListener(onClick);
        var text = Label(w, go.Transform, "Label", label, icon == null ? 22f : size.X * 0.16f);
        if (icon != null)
        {
            // The icon says what it does at a glance; the word sits under it.
            Icon(w, go.Transform, name + "Icon", icon, new Vector2(0, -size.Y * 0.1f), size.X * 0.44f);
            text.GameObject.GetComponent<UiRect>()!.At(new Vector2(0.5f, 0.5f), new Vector2(0, size.Y * 0.24f), new Vector2(size.X, size.Y * 0.26f));
        }
        return b;
    }

    static void Icon(World w, Transform parent, string name, string icon, Vector2 offset, float size)
    {
        var go = w.CreateObject(name, parent);
        go.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), offset, new Vector2(size, size));
        go.AddComponent(new Image { Shape = ImageShape.Icon, Icon = icon, Color = Color.White, RaycastTarget = false });
    }

    static Text Label(World w, Transform parent, string name, string text, float size)
    {
        var t = w.CreateObject(name, parent);
        t.AddComponent<UiRect>().Stretch();
        return t.AddComponent(new Text { Value = text, FontSize = size, Bold = true, OutlineWidth = 2f });
    }

    static HoldButton Hold(World w, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, string? icon = null)
    {
        var go = w.CreateObject(name, parent);
        go.AddComponent<UiRect>().At(anchor, pos, size);
        go.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 18f, Color = new Color(0.1f, 0.1f, 0.12f, 0.55f), OutlineWidth = 2f, OutlineColor = new Color(1f, 1f, 1f, 0.35f) });
        if (icon != null) Icon(w, go.Transform, name + "Icon", icon, Vector2.Zero, MathF.Min(size.X, size.Y) * 0.5f);
        else Label(w, go.Transform, "Label", label, 30f);
        return go.AddComponent<HoldButton>();
    }

    static GameObject BuildHud(World w, Game_Controller gc, out GameObject[] shooting, out Button reset, out GameObject mapObj)
    {
        var hud = w.CreateObject("HUD");
        hud.AddComponent<UiRect>().Stretch();
        hud.AddComponent(new Canvas { SortOrder = 10 });

        var br = new Vector2(1, 1);
        var gun = MakeButton(w, hud.Transform, "ShootBullets", br, new Vector2(-250, -190), new Vector2(120, 120), "GUN", new Color(0.85f, 0.3f, 0.2f, 0.85f), gc.ShootBullets, "missile");
        var mortar = MakeButton(w, hud.Transform, "ShootMortals", br, new Vector2(-120, -300), new Vector2(110, 110), "MORTAR", new Color(0.9f, 0.6f, 0.15f, 0.85f), gc.ShootMortals, "mortar");
        var gunCount = Label(w, gun.Transform, "Ammo", "", 20f);
        gunCount.GameObject.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(0, 18), new Vector2(100, 30));
        var mortarCount = Label(w, mortar.Transform, "Ammo", "", 20f);
        mortarCount.GameObject.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(0, 18), new Vector2(100, 30));
        gun.GameObject.SetActive(false);
        mortar.GameObject.SetActive(false);
        shooting = new[] { gun.GameObject, mortar.GameObject };

        reset = MakeButton(w, hud.Transform, "ResetPosition", new Vector2(1, 0), new Vector2(-20, 90), new Vector2(90, 90), "RESET", new Color(0.25f, 0.5f, 0.8f, 0.85f), gc.ResetPosition, "replay");

        var speed = Label(w, hud.Transform, "Speed", "0 km/h", 34f);
        // Low in the middle, over the pedals' row; the level's readouts take the top.
        speed.GameObject.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(240, 48));

        // On-screen driving: buttons (mode 0) or a wheel (mode 2), pedals in both.
        var controls = w.CreateObject("DrivingControls", hud.Transform);
        controls.AddComponent<UiRect>().Stretch();
        var dc = controls.AddComponent<DrivingControls>();
        var touch = w.CreateObject("TouchControls", controls.Transform);
        touch.AddComponent<UiRect>().Stretch();
        var bl = new Vector2(0, 1);
        dc.left = Hold(w, touch.Transform, "SteerLeft", bl, new Vector2(40, -40), new Vector2(120, 120), "<", "arrow-left");
        dc.right = Hold(w, touch.Transform, "SteerRight", bl, new Vector2(190, -40), new Vector2(120, 120), ">", "arrow-right");
        var wheelGroup = w.CreateObject("WheelControls", controls.Transform);
        wheelGroup.AddComponent<UiRect>().Stretch();
        var wheel = w.CreateObject("SteeringWheel", wheelGroup.Transform);
        wheel.AddComponent<UiRect>().At(bl, new Vector2(40, -30), new Vector2(220, 220));
        wheel.AddComponent(new Image { Shape = ImageShape.Circle, Color = new Color(0.1f, 0.1f, 0.12f, 0.6f), OutlineWidth = 10f, OutlineColor = new Color(0.8f, 0.8f, 0.8f, 0.8f) });
        Label(w, wheel.Transform, "Label", "|", 60f);
        dc.wheel = wheel.AddComponent<SteeringWheel>();
        wheelGroup.SetActive(false);
        dc.touchGroup = touch; dc.wheelGroup = wheelGroup;
        dc.gas = Hold(w, controls.Transform, "Gas", br, new Vector2(-40, -40), new Vector2(110, 150), "GAS");
        dc.brake = Hold(w, controls.Transform, "Brake", br, new Vector2(-400, -40), new Vector2(110, 110), "BRAKE");
        dc.handbrake = Hold(w, controls.Transform, "Handbrake", br, new Vector2(-520, -40), new Vector2(100, 100), "HB");
        dc.gas.onPress.AddListener(gc.PointerDown);
        dc.gas.onRelease.AddListener(gc.PointerUp);

        var hudLogic = hud.AddComponent<WeaponHud>();
        hudLogic.gunText = gunCount; hudLogic.mortarText = mortarCount; hudLogic.speedText = speed;

        // Mini-map, top left: the map square with a marker for the car.
        mapObj = w.CreateObject("Map", hud.Transform);
        mapObj.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(20, 20), new Vector2(170, 170));
        mapObj.AddComponent(new Image { Shape = ImageShape.Rounded, Color = new Color(0.12f, 0.14f, 0.12f, 0.7f), RaycastTarget = false, OutlineWidth = 3f, OutlineColor = new Color(0.9f, 0.9f, 0.9f, 0.6f) });
        var mm = mapObj.AddComponent<MiniMap>();
        mm.panel = mapObj.GetComponent<UiRect>();
        foreach (var street in MapBuilder.Streets)
        {
            float f = (street + MapBuilder.Half) / (2f * MapBuilder.Half);
            foreach (var vertical in new[] { true, false })
            {
                var road = w.CreateObject("MapRoad", mapObj.Transform);
                var rr = road.AddComponent<UiRect>();
                rr.AnchorMin = vertical ? new Vector2(f, 0) : new Vector2(0, f);
                rr.AnchorMax = vertical ? new Vector2(f, 1) : new Vector2(1, f);
                rr.Size = vertical ? new Vector2(6, -10) : new Vector2(-10, 6);
                road.AddComponent(new Image { Color = new Color(0.5f, 0.5f, 0.5f, 0.8f), RaycastTarget = false });
            }
        }
        var marker = w.CreateObject("MapCar", mapObj.Transform);
        mm.marker = marker.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 14));
        marker.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        marker.AddComponent(new Image { Shape = ImageShape.Circle, Color = new Color(1f, 0.85f, 0.1f), RaycastTarget = false });
        mm.worldHalfSize = MapBuilder.Half;
        return hud;
    }
}

/// <summary>What is left where something was wrecked: a blast and smoke, then it clears away.</summary>
public sealed class TargetWreck : Behaviour
{
    public float size = 1.6f;
    public float seconds = 8f;

    protected override void Start()
    {
        EffectPool.Current?.Spawn(EffectKind.Explosion, Transform.Position + new Vector3(0, 0.8f, 0), size);
        EffectPool.Current?.Spawn(EffectKind.Smoke, Transform.Position + new Vector3(0, 1.2f, 0), size);
        Destroy(GameObject, seconds);
    }
}
