using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Content;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Scenes;

/// <summary>The gameplay scene's blood: the HUD flash, the drops over the screen, the splats and bursts, the kill effects.</summary>
public static class BloodBuilder
{
    public static void Build(World w, Template killEffect)
    {
        var canvas = w.CreateObject("BloodCanvas");
        canvas.AddComponent<UiRect>().Stretch();
        canvas.AddComponent(new Canvas { SortOrder = 15 });
        var flash = w.CreateObject("BloodFlash", canvas.Transform);
        flash.AddComponent<UiRect>().Stretch();
        var image = flash.AddComponent(new Image { Texture = Textures.Vignette, Color = new Color(0.75f, 0.02f, 0.02f, 0f), RaycastTarget = false });

        var blood = w.CreateObject("Blood");
        blood.AddComponent<BloodEffect>().anim = BloodFlash.Attach(image);
        var drops = w.CreateObject("BloodOverlay", blood.Transform).AddComponent<ScreenDrops>();
        blood.AddComponent<BloodHandler>().overlays.Add(drops);
        blood.AddComponent<BloodDecals>();
        blood.AddComponent<KillEffects>().template = killEffect;
    }

    /// <summary>The kill effect: a puff where the zombie fell, reused from a pool.</summary>
    public static Template KillEffect() => new("KillEffect", go => go.AddComponent<KillBurst>());
}
