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

    public static void BuildLevels(World world, Scene scene) => Build(world, freeMode: false);
    public static void BuildFree(World world, Scene scene) => Build(world, freeMode: true);

    static void Build(World w, bool freeMode)
    {
        // The controller comes first so its set-up runs before every other behaviour wakes.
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
        var plans = new List<MapPlan>();
        if (!freeMode)
        {
            areas[0] = MapBuilder.Town(w, areasRoot.Transform);
            areas[1] = MapBuilder.Industrial(w, areasRoot.Transform);
            areas[2] = MapBuilder.Wasteland(w, areasRoot.Transform);
            foreach (var area in areas)
            {
                MapBuilder.BakeNavigation(area);
                plans.Add(area.GetComponent<MapPlan>()!);
            }
        }
        else
        {
            for (int i = 0; i < 3; i++) areas[i] = w.CreateObject("Area" + (i + 1), areasRoot.Transform);
            var free = MapBuilder.FreeMode(w, null);
            MapBuilder.BakeNavigation(free);
            plans.Add(free.GetComponent<MapPlan>()!);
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
        for (int n = 1; n <= 4; n++)
        {
            var car = CarFactory.Build(w, n, null);
            players[n - 1] = car.Root;
            guns[2 * n - 2] = car.Guns[0];
            guns[2 * n - 1] = car.Guns[1];
            mortals[n - 1] = car.Mortar;
            shields[n - 1] = car.Shield;
        }

        var effects = w.CreateObject("Effects");
        effects.AddComponent(new EffectPool { explosionClip = SoundLibrary.Get("explosion") });

        BuildHud(w, gc, plans, out var shooting, out var reset, out var mapObj);
        // The first level's hints, over the HUD; they show once per installation.
        if (!freeMode) Tutorial.Build(w, w.FindIncludingInactive("HUD")!.Transform);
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

        BuildFlow(w, sounds);
    }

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

    /// <summary>The level's flow with its loading panels, and the buttons that leave or restart the level.</summary>
    static void BuildFlow(World w, SoundController sounds)
    {
        _ = sounds;
        var flow = w.CreateObject("GamePlayScript").AddComponent<GamePlayScript>();
        flow.click = SceneKit.Sound(w, "click", flow.Transform);
        w.CreateObject("Replay").AddComponent<Replay>();

        var canvas = w.CreateObject("FlowCanvas");
        canvas.AddComponent<UiRect>().Stretch();
        canvas.AddComponent(new Canvas { SortOrder = 20 });
        var tr = new Vector2(1, 0);
        var size = new Vector2(120, 52);
        SmallButton(w, canvas.Transform, "BtnMenu", tr, new Vector2(-20, 20), size, "MENU", flow.BtnMenu);
        SmallButton(w, canvas.Transform, "BtnReplay", tr, new Vector2(-150, 20), size, "REPLAY", flow.BtnReplay);
        SmallButton(w, canvas.Transform, "BtnNextLevel", tr, new Vector2(-280, 20), size, "NEXT", flow.BtnNextLevel);

        var loadingCanvas = SceneKit.LoadingCanvas(w);
        (flow.loading, flow.filling) = SceneKit.LoadingPanel(w, "loading", loadingCanvas.Transform, "Loading...");
        (flow.loadingAd, flow.fillingAd) = SceneKit.LoadingPanel(w, "loadingAd", loadingCanvas.Transform, "Loading... an ad may follow");
    }

    static void SmallButton(World w, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, Action onClick)
    {
        var go = w.CreateObject(name, parent);
        go.AddComponent<UiRect>().At(anchor, pos, size);
        var img = go.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 14f, Color = new Color(0.08f, 0.09f, 0.11f, 0.7f), OutlineWidth = 2f, OutlineColor = new Color(1f, 1f, 1f, 0.5f) });
        var b = go.AddComponent(new Button { TargetGraphic = img });
        b.OnClick.AddListener(onClick);
        Label(w, go.Transform, "Label", label, 22f);
    }

    static Button MakeButton(World w, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color color, Action onClick,
        string? icon = null)
    {
        var go = w.CreateObject(name, parent);
        go.AddComponent<UiRect>().At(anchor, pos, size);
        var img = go.AddComponent(new Image { Shape = ImageShape.Circle, Color = color, OutlineWidth = 3f, OutlineColor = new Color(1f, 1f, 1f, 0.55f) });
        // Pressed, the button darkens clearly under the finger.
        var b = go.AddComponent(new Button { TargetGraphic = img, PressedTint = new Color(0.55f, 0.55f, 0.55f) });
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
        // Solid enough that the road does not show through; lit up while held.
        var face = go.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 18f, Color = HoldButton.Idle, OutlineWidth = 3f, OutlineColor = HoldButton.IdleRim });
        if (icon != null) Icon(w, go.Transform, name + "Icon", icon, Vector2.Zero, MathF.Min(size.X, size.Y) * 0.5f);
        else Label(w, go.Transform, "Label", label, 30f);
        var hold = go.AddComponent<HoldButton>();
        hold.face = face;
        return hold;
    }

    static void BuildHud(World w, Game_Controller gc, List<MapPlan> plans, out GameObject[] shooting, out Button reset, out GameObject mapObj)
    {
        var hud = w.CreateObject("HUD");
        hud.AddComponent<UiRect>().Stretch();
        hud.AddComponent(new Canvas { SortOrder = 10 });

        var br = new Vector2(1, 1);
        var gun = MakeButton(w, hud.Transform, "ShootBullets", br, new Vector2(-250, -190), new Vector2(120, 120), WeaponNames.Missiles, new Color(0.85f, 0.3f, 0.2f, 0.97f), gc.ShootBullets, "missile");
        var mortar = MakeButton(w, hud.Transform, "ShootMortals", br, new Vector2(-120, -300), new Vector2(110, 110), WeaponNames.Mortar, new Color(0.9f, 0.6f, 0.15f, 0.97f), gc.ShootMortals, "mortar");
        var gunCount = Label(w, gun.Transform, "Ammo", "", 20f);
        gunCount.GameObject.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(0, 18), new Vector2(100, 30));
        var mortarCount = Label(w, mortar.Transform, "Ammo", "", 20f);
        mortarCount.GameObject.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(0, 18), new Vector2(100, 30));
        gun.GameObject.SetActive(false);
        mortar.GameObject.SetActive(false);
        shooting = new[] { gun.GameObject, mortar.GameObject };

        reset = MakeButton(w, hud.Transform, "ResetPosition", new Vector2(1, 0), new Vector2(-20, 90), new Vector2(90, 90), "RESET", new Color(0.25f, 0.5f, 0.8f, 0.97f), gc.ResetPosition, "replay");

        var speed = Label(w, hud.Transform, "Speed", "0 km/h", 34f);
        speed.GameObject.GetComponent<UiRect>()!.At(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(240, 48));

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
        wheel.AddComponent(new Image { Shape = ImageShape.Circle, Color = new Color(0.1f, 0.1f, 0.12f, 0.92f), OutlineWidth = 10f, OutlineColor = new Color(0.8f, 0.8f, 0.8f, 0.8f) });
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

        // Mini-map, top left: each map's own streets and solid blocks, and an arrow for the car.
        const float mapSize = 170f;
        mapObj = w.CreateObject("Map", hud.Transform);
        mapObj.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(20, 20), new Vector2(mapSize, mapSize));
        mapObj.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 10f, Color = new Color(0.16f, 0.2f, 0.15f, 0.92f), RaycastTarget = false, OutlineWidth = 3f, OutlineColor = new Color(0.9f, 0.9f, 0.9f, 0.7f) });
        var mm = mapObj.AddComponent<MiniMap>();
        mm.panel = mapObj.GetComponent<UiRect>();
        mm.worldHalfSize = MapBuilder.Half;
        foreach (var plan in plans) mm.Add(plan, MiniMapLayer(w, mapObj.Transform, plan, mapSize));
        var marker = w.CreateObject("MapCar", mapObj.Transform);
        mm.marker = marker.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18, 18));
        marker.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        marker.AddComponent(new Image { Shape = ImageShape.Icon, Icon = "heading", Color = new Color(1f, 0.85f, 0.1f), RaycastTarget = false });
    }

    /// <summary>One map's drawing for the mini-map: its paved streets and what stands solid, to scale.</summary>
    static GameObject MiniMapLayer(World w, Transform parent, MapPlan plan, float mapSize)
    {
        var layer = w.CreateObject("MapLayer", parent);
        layer.AddComponent<UiRect>().Stretch();
        float perMetre = mapSize / (2f * plan.half);
        var road = new Color(0.62f, 0.62f, 0.6f, 1f);
        var solid = new Color(0.42f, 0.36f, 0.32f, 1f);
        void Rect(string name, float x, float z, float sx, float sz, float yaw, Color c)
        {
            var go = w.CreateObject(name, layer.Transform);
            var r = go.AddComponent<UiRect>();
            r.AnchorMin = r.AnchorMax = new Vector2((x + plan.half) / (2f * plan.half), (z + plan.half) / (2f * plan.half));
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.Size = new Vector2(MathF.Max(2f, sx * perMetre), MathF.Max(2f, sz * perMetre));
            // A quarter turn swaps the sides; any other turn the rectangle takes as it stands.
            float q = ((yaw % 180f) + 180f) % 180f;
            if (MathF.Abs(q - 90f) < 1f) r.Size = new Vector2(r.Size.Y, r.Size.X);
            else if (q > 1f && q < 179f) go.Transform.LocalEulerAngles = new Vector3(0, 0, -yaw);
            go.AddComponent(new Image { Color = c, RaycastTarget = false });
        }
        float length = 2f * plan.roadEnd;
        foreach (var x in plan.northSouth) Rect("MapRoad", x, 0f, Props.RoadTile, length, 0f, road);
        foreach (var z in plan.eastWest) Rect("MapRoad", 0f, z, length, Props.RoadTile, 0f, road);
        foreach (var f in plan.solids)
            if (MathF.Max(f.Size.X, f.Size.Y) >= 3f) Rect("MapBlock", f.Center.X, f.Center.Y, f.Size.X, f.Size.Y, f.Yaw, solid);
        layer.SetActive(false);
        return layer;
    }
}

/// <summary>What is left where something was wrecked: a blast and smoke, then it clears away.</summary>
public sealed class TargetWreck : Behaviour
{
    public float size = 1.6f;
    public float seconds = 8f;

    protected override void Start()
    {
        EffectPool.Current?.Blast(Transform.Position + new Vector3(0, 0.8f, 0), size, Transform.Position.Y);
        Destroy(GameObject, seconds);
    }
}
