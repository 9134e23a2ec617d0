using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Gameplay;

namespace DeadAxle.Game.Scenes;

// The HUD's pieces of the interface kit: buttons over the road, hold buttons, captions and icons.
public static partial class UiKit
{
    /// <summary>A round HUD button, its caption under its icon when it has one.</summary>
    public static Button HudButton(World w, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color color, Action onClick,
        string? icon = null)
    {
        var go = w.CreateObject(name, parent);
        go.AddComponent<UiRect>().At(anchor, pos, size);
        var img = go.AddComponent(new Image { Shape = ImageShape.Circle, Color = color, OutlineWidth = 3f, OutlineColor = new Color(1f, 1f, 1f, 0.55f) });
        // Pressed, the button darkens clearly under the finger.
        var b = go.AddComponent(new Button { TargetGraphic = img, PressedTint = new Color(0.55f, 0.55f, 0.55f) });
        b.OnClick.AddListener(onClick);
        var text = HudLabel(w, go.Transform, "Label", label, icon == null ? 22f : size.X * 0.16f);
        if (icon != null)
        {
            // The icon says what it does at a glance; the word sits under it.
            HudIcon(w, go.Transform, name + "Icon", icon, new Vector2(0, -size.Y * 0.1f), size.X * 0.44f);
            text.GameObject.GetComponent<UiRect>()!.At(new Vector2(0.5f, 0.5f), new Vector2(0, size.Y * 0.24f), new Vector2(size.X, size.Y * 0.26f));
        }
        return b;
    }

    /// <summary>A white icon centred on its parent.</summary>
    public static void HudIcon(World w, Transform parent, string name, string icon, Vector2 offset, float size)
    {
        var go = w.CreateObject(name, parent);
        go.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), offset, new Vector2(size, size));
        go.AddComponent(new Image { Shape = ImageShape.Icon, Icon = icon, Color = Color.White, RaycastTarget = false });
    }

    /// <summary>A bold outlined caption filling its parent.</summary>
    public static Text HudLabel(World w, Transform parent, string name, string text, float size)
    {
        var t = w.CreateObject(name, parent);
        t.AddComponent<UiRect>().Stretch();
        return t.AddComponent(new Text { Value = text, FontSize = size, Bold = true, OutlineWidth = 2f });
    }

    /// <summary>A hold-to-act HUD button (pedals, steering): an icon or a caption.</summary>
    public static HoldButton HoldButton(World w, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, string? icon = null)
    {
        var go = w.CreateObject(name, parent);
        go.AddComponent<UiRect>().At(anchor, pos, size);
        // Solid enough that the road does not show through; lit up while held.
        var face = go.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = 18f, Color = Gameplay.HoldButton.Idle, OutlineWidth = 3f, OutlineColor = Gameplay.HoldButton.IdleRim });
        if (icon != null) HudIcon(w, go.Transform, name + "Icon", icon, Vector2.Zero, MathF.Min(size.X, size.Y) * 0.5f);
        else HudLabel(w, go.Transform, "Label", label, 30f);
        var hold = go.AddComponent<HoldButton>();
        hold.face = face;
        return hold;
    }
}
