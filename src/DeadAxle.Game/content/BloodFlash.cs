using DeadAxle.Engine.Animation;
using DeadAxle.Engine.UI;

namespace DeadAxle.Game.Content;

/// <summary>
/// The heads-up display's red flash as a state machine on its image: "Hidden" until "BloodEffect"
/// is played, which flares the image's alpha and fades it, then returns to "Hidden".
/// </summary>
public static class BloodFlash
{
    public const string Hidden = "Hidden", BloodEffect = "BloodEffect";
    const string Alpha = "Alpha";

    /// <summary>The image's alpha at the height of the flash.</summary>
    public const float Peak = 0.65f;

    public static readonly AnimatorController Controller = new AnimatorController("BloodFlash")
        .State(Hidden, new AnimationClip(Hidden, 1f, loop: true).Curve(Alpha, (0, 0f)))
        .State(BloodEffect, new AnimationClip(BloodEffect, 0.7f, loop: false).Curve(Alpha, (0, 0f), (0.08f, Peak), (0.7f, 0f)))
        .Transition(BloodEffect, Hidden, 0f, exitTime: 1f);

    /// <summary>An animator on the image's object that drives its alpha; play "BloodEffect" on it.</summary>
    public static Animator Attach(Image image)
    {
        var animator = image.GameObject.AddComponent<Animator>();
        animator.Controller = Controller;
        animator.BindProperty(Alpha, a => image.Color = image.Color with { A = a });
        return animator;
    }
}
