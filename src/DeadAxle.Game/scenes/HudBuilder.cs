using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Effects;
using DeadAxle.Game.Content;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;
using static DeadAxle.Game.Scenes.UiKit;

namespace DeadAxle.Game.Scenes;

/// <summary>The gameplay HUD: weapon and reset buttons, speed, the on-screen driving controls and the mini-map.</summary>
public static class HudBuilder
{
    /// <summary>Builds the HUD and returns it; gives the weapon buttons, the reset button and the mini-map for the controller's fields.</summary>
    public static GameObject Build(World w, Game_Controller gc, IReadOnlyList<MapPlan> plans, out GameObject[] shooting, out Button reset, out GameObject mapObj)
    {
        var hud = w.CreateObject("HUD");
        hud.AddComponent<UiRect>().Stretch();
        hud.AddComponent(new Canvas { SortOrder = 10 });

        var br = new Vector2(1, 1);
        var gun = HudButton(w, hud.Transform, "ShootBullets", br, new Vector2(-250, -190), new Vector2(120, 120), WeaponNames.Missiles, new Color(0.85f, 0.3f, 0.2f, 0.97f), gc.ShootBullets, IconNames.Missile);
        var mortar = HudButton(w, hud.Transform, "ShootMortals", br, new Vector2(-120, -300), new Vector2(110, 110), WeaponNames.Mortar, new Color(0.9f, 0.6f, 0.15f, 0.97f), gc.ShootMortals, IconNames.Mortar);
        var gunCount = HudLabel(w, gun.Transform, "Ammo", "", 20f);
        gunCount.GameObject.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(0, 18), new Vector2(100, 30));
        var mortarCount = HudLabel(w, mortar.Transform, "Ammo", "", 20f);
        mortarCount.GameObject.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(0, 18), new Vector2(100, 30));
        gun.GameObject.SetActive(false);
        mortar.GameObject.SetActive(false);
        shooting = new[] { gun.GameObject, mortar.GameObject };

        reset = HudButton(w, hud.Transform, "ResetPosition", new Vector2(1, 0), new Vector2(-20, 90), new Vector2(90, 90), "RESET", new Color(0.25f, 0.5f, 0.8f, 0.97f), gc.ResetPosition, IconNames.Replay);

        var speed = HudLabel(w, hud.Transform, "Speed", "0 km/h", 34f);
        // Low in the middle, over the pedals' row; the level's readouts take the top.
        speed.GameObject.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(240, 48));

        // On-screen driving: buttons (mode 0) or a wheel (mode 2), pedals in both.
        var controls = w.CreateObject("DrivingControls", hud.Transform);
        controls.AddComponent<UiRect>().Stretch();
        var dc = controls.AddComponent<DrivingControls>();
        var touch = w.CreateObject("TouchControls", controls.Transform);
        touch.AddComponent<UiRect>().Stretch();
        var bl = new Vector2(0, 1);
        dc.left = HoldButton(w, touch.Transform, "SteerLeft", bl, new Vector2(40, -40), new Vector2(120, 120), "<", IconNames.ArrowLeft);
        dc.right = HoldButton(w, touch.Transform, "SteerRight", bl, new Vector2(190, -40), new Vector2(120, 120), ">", IconNames.ArrowRight);
        var wheelGroup = w.CreateObject("WheelControls", controls.Transform);
        wheelGroup.AddComponent<UiRect>().Stretch();
        var wheel = w.CreateObject("SteeringWheel", wheelGroup.Transform);
        wheel.AddComponent<UiRect>().At(bl, new Vector2(40, -30), new Vector2(220, 220));
        wheel.AddComponent(new Image { Shape = ImageShape.Circle, Color = new Color(0.1f, 0.1f, 0.12f, 0.92f), OutlineWidth = 10f, OutlineColor = new Color(0.8f, 0.8f, 0.8f, 0.8f) });
        // It turns about its own centre, its spoke with it.
        var wheelRect = wheel.GetComponent<UiRect>()!;
        wheelRect.Position += new Vector2(wheelRect.Size.X * 0.5f, -wheelRect.Size.Y * 0.5f);
        wheelRect.Pivot = new Vector2(0.5f, 0.5f);
        var spoke = HudLabel(w, wheel.Transform, "Label", "|", 60f);
        dc.wheel = wheel.AddComponent<SteeringWheel>();
        dc.wheel.spoke = spoke.Transform;
        wheelGroup.SetActive(false);
        dc.touchGroup = touch; dc.wheelGroup = wheelGroup;
        dc.gas = HoldButton(w, controls.Transform, "Gas", br, new Vector2(-40, -40), new Vector2(110, 150), "GAS");
        dc.brake = HoldButton(w, controls.Transform, "Brake", br, new Vector2(-400, -40), new Vector2(110, 110), "BRAKE");
        dc.handbrake = HoldButton(w, controls.Transform, "Handbrake", br, new Vector2(-520, -40), new Vector2(100, 100), "HB");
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
        marker.AddComponent(new Image { Shape = ImageShape.Icon, Icon = IconNames.Heading, Color = new Color(1f, 0.85f, 0.1f), RaycastTarget = false });
        return hud;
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
            // A quarter turn swaps the sides; any other turn the rectangle takes as it stands (a yaw
            // turns anticlockwise seen from above, as a drawn angle does).
            float q = ((yaw % 180f) + 180f) % 180f;
            if (MathF.Abs(q - 90f) < 1f) r.Size = new Vector2(r.Size.Y, r.Size.X);
            else if (q > 1f && q < 179f) go.Transform.LocalEulerAngles = new Vector3(0, 0, yaw);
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

    /// <summary>Gauges turn red below this share.</summary>
    public const float GaugeLowShare = 0.25f;
    public const float NoticeSeconds = 2f;

    static readonly Color ReadoutPanel = new(0.08f, 0.1f, 0.14f, 0.78f);

    /// <summary>The level's readouts on the HUD: kills, clock, coins, the two gauges, the pause and control-scheme buttons, the pickup notices.</summary>
    public static void LevelReadouts(World w, Transform hud, GamePlayScript flow, TimeHandler time, FuelController fuel, HealthController health, bool freeMode)
    {
        var top = TopCentre;
        // Kills, clock and coins in one row across the top, clear of the mini-map and the right-hand buttons.
        // Free mode has no clock: kills and coins close up round the middle.
        float side = freeMode ? 110f : 232f;
        var kills = Box(w, "KillsPanel", hud, top, new Vector2(-side, 16), new Vector2(200, 62), ReadoutPanel, 18, 2, new Color(1, 1, 1, 0.35f));
        Icon(w, "KillsIcon", kills.Transform, IconNames.Star, MiddleLeft, new Vector2(12, 0), 40, Amber);
        flow.enemyText = Text(w, "enemyText", kills.Transform, "0 / 0", MiddleLeft, new Vector2(58, 0), new Vector2(134, 52), 34, White, bold: true, TextAnchor.MiddleLeft, outline: 2);

        var clock = Box(w, "TimerPanel", hud, top, new Vector2(0, 12), new Vector2(228, 70), ReadoutPanel, 20, 3, Amber);
        Icon(w, "TimerIcon", clock.Transform, IconNames.Clock, MiddleLeft, new Vector2(12, 0), 42, Amber);
        clock.SetActive(!freeMode);
        time.timer = Text(w, "timer", clock.Transform, "", MiddleLeft, new Vector2(60, 0), new Vector2(160, 60), 40, White, bold: true, TextAnchor.MiddleLeft, outline: 2);

        var coins = Box(w, "CoinsPanel", hud, top, new Vector2(side, 16), new Vector2(200, 62), ReadoutPanel, 18, 2, new Color(1, 1, 1, 0.35f));
        Icon(w, "CoinsIcon", coins.Transform, IconNames.Coin, MiddleLeft, new Vector2(12, 0), 40, Amber);
        flow.coinsText = Text(w, "coinsText", coins.Transform, "0", MiddleLeft, new Vector2(58, 0), new Vector2(134, 52), 34, White, bold: true, TextAnchor.MiddleLeft, outline: 2);

        // The gauges under the mini-map: an icon and a bar each, green to red as they run down.
        fuel.filling = Gauge(w, hud, "Fuel", IconNames.Fuel, new Vector2(20, 204), Amber);
        health.filling = Gauge(w, hud, "Health", IconNames.Heart, new Vector2(20, 252), Green);

        // Pause top right, the reset button under it (placed by the HUD), the control scheme under that.
        Round(w, nameof(GamePlayScript.BtnPause), hud, IconNames.Pause, TopRight, new Vector2(-24, 14), 66, Navy, Amber, flow.BtnPause);
        // The scheme not in use is offered: "WHEEL" while steering with buttons, "BUTTONS" while on the wheel.
        flow.steering = Pill(w, nameof(GamePlayScript.BtnSteering), hud, "WHEEL", null, TopRight, new Vector2(-20, 196), new Vector2(150, 56), NavyLight, White, flow.BtnSteering, 24).GameObject;
        flow.touchScreen = Pill(w, nameof(GamePlayScript.BtnTouchScreen), hud, "BUTTONS", null, TopRight, new Vector2(-20, 196), new Vector2(150, 56), NavyLight, White, flow.BtnTouchScreen, 24).GameObject;

        // One notice per pickup kind, in PickupType order, each gone after two seconds.
        (string name, string text, string icon, Color color)[] notices =
        {
            ("HealthNotice", "+ HEALTH", IconNames.Heart, Green), ("FuelNotice", "FUEL REFILLED", IconNames.Fuel, Amber),
            ("TimeNotice", "+15 SECONDS", IconNames.Clock, Color.Hex("#2f7fd6")), ("ShieldNotice", "SHIELD UP", IconNames.Shield, Color.Hex("#35b8e8")),
        };
        flow.pickups = new GameObject[notices.Length];
        for (int i = 0; i < notices.Length; i++)
        {
            var n = notices[i];
            var box = Box(w, n.name, hud, top, new Vector2(0, 92), new Vector2(320, 50), n.color, 25, 3, Darker(n.color));
            Icon(w, n.name + "Icon", box.Transform, n.icon, MiddleLeft, new Vector2(14, 0), 34, White);
            Text(w, n.name + "Text", box.Transform, n.text, MiddleLeft, new Vector2(56, 0), new Vector2(250, 44), 28, White, bold: true, TextAnchor.MiddleLeft, outline: 2);
            box.AddComponent(new DisableShield { time = NoticeSeconds });
            box.SetActive(false);
            flow.pickups[i] = box;
        }
    }

    static Image Gauge(World w, Transform hud, string name, string icon, Vector2 at, Color full)
    {
        var back = Box(w, name + "Gauge", hud, TopLeft, at, new Vector2(250, 40), ReadoutPanel, 20, 2, new Color(1, 1, 1, 0.35f));
        Icon(w, name + "Icon", back.Transform, icon, MiddleLeft, new Vector2(8, 0), 30, full);
        var track = Box(w, name + "Track", back.Transform, MiddleLeft, new Vector2(46, 0), new Vector2(194, 20), new Color(0, 0, 0, 0.55f), 10);
        var fill = w.CreateObject(name + "Filling", track.Transform);
        fill.AddComponent<UiRect>().Stretch(3);
        var image = fill.AddComponent(new Image
        {
            Shape = ImageShape.Rounded, CornerRadius = 7, Color = full, Filled = true, FillMethod = FillMethod.Horizontal, FillAmount = 1f, RaycastTarget = false,
        });
        var low = back.AddComponent<GaugeColour>();
        low.gauge = image; low.icon = back.GetComponentInChildren<Image>(); low.full = full; low.lowBelow = GaugeLowShare;
        return image;
    }
}

/// <summary>Turns a gauge and its icon red when it runs low.</summary>
public sealed class GaugeColour : Behaviour
{
    public Image? gauge, icon;
    public Color full = Color.White, low = Color.Hex("#E53935");
    public float lowBelow = 0.25f;
    bool _low, _set;

    protected override void Update()
    {
        if (gauge == null) return;
        bool isLow = gauge.FillAmount < lowBelow;
        if (_set && isLow == _low) return;
        _set = true; _low = isLow;
        gauge.Color = isLow ? low : full;
        if (icon != null) icon.Color = isLow ? low : full;
    }
}

