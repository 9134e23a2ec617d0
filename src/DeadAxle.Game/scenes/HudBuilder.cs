using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Gameplay;
using static DeadAxle.Game.Scenes.UiKit;

namespace DeadAxle.Game.Scenes;

/// <summary>The gameplay HUD: weapon and reset buttons, speed, the on-screen driving controls and the mini-map.</summary>
public static class HudBuilder
{
    /// <summary>Builds the HUD; gives the weapon buttons, the reset button and the mini-map for the controller's fields.</summary>
    public static void Build(World w, Game_Controller gc, out GameObject[] shooting, out Button reset, out GameObject mapObj)
    {
        var hud = w.CreateObject("HUD");
        hud.AddComponent<UiRect>().Stretch();
        hud.AddComponent(new Canvas { SortOrder = 10 });

        var br = new Vector2(1, 1);
        var gun = HudButton(w, hud.Transform, "ShootBullets", br, new Vector2(-250, -190), new Vector2(120, 120), "GUN", new Color(0.85f, 0.3f, 0.2f, 0.85f), gc.ShootBullets, IconNames.Missile);
        var mortar = HudButton(w, hud.Transform, "ShootMortals", br, new Vector2(-120, -300), new Vector2(110, 110), "MORTAR", new Color(0.9f, 0.6f, 0.15f, 0.85f), gc.ShootMortals, IconNames.Mortar);
        var gunCount = HudLabel(w, gun.Transform, "Ammo", "", 20f);
        gunCount.GameObject.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(0, 18), new Vector2(100, 30));
        var mortarCount = HudLabel(w, mortar.Transform, "Ammo", "", 20f);
        mortarCount.GameObject.GetComponent<UiRect>()!.At(new Vector2(0.5f, 1f), new Vector2(0, 18), new Vector2(100, 30));
        gun.GameObject.SetActive(false);
        mortar.GameObject.SetActive(false);
        shooting = new[] { gun.GameObject, mortar.GameObject };

        reset = HudButton(w, hud.Transform, "ResetPosition", new Vector2(1, 0), new Vector2(-20, 90), new Vector2(90, 90), "RESET", new Color(0.25f, 0.5f, 0.8f, 0.85f), gc.ResetPosition, IconNames.Replay);

        var speed = HudLabel(w, hud.Transform, "Speed", "0 km/h", 34f);
        speed.GameObject.GetComponent<UiRect>()!.At(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(240, 48));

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
        wheel.AddComponent(new Image { Shape = ImageShape.Circle, Color = new Color(0.1f, 0.1f, 0.12f, 0.6f), OutlineWidth = 10f, OutlineColor = new Color(0.8f, 0.8f, 0.8f, 0.8f) });
        HudLabel(w, wheel.Transform, "Label", "|", 60f);
        dc.wheel = wheel.AddComponent<SteeringWheel>();
        wheelGroup.SetActive(false);
        dc.touchGroup = touch; dc.wheelGroup = wheelGroup;
        dc.gas = HoldButton(w, controls.Transform, "Gas", br, new Vector2(-40, -40), new Vector2(110, 150), "GAS");
        dc.brake = HoldButton(w, controls.Transform, "Brake", br, new Vector2(-400, -40), new Vector2(110, 110), "BRAKE");
        dc.handbrake = HoldButton(w, controls.Transform, "Handbrake", br, new Vector2(-520, -40), new Vector2(100, 100), "HB");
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
    }
}
