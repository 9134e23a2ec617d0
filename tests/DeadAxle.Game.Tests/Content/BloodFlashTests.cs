/*
 * Steps a World at 60 frames a second to check that the blood flash starts invisible, flares when
 * played and hides itself again.
 */
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Content;

namespace DeadAxle.Game.Tests.Content;

public class BloodFlashTests
{
    [Fact]
    public void Playing_the_flash_flares_the_image_then_hides_it_again_and_a_second_hit_replays_it()
    {
        var w = new World();
        var image = w.CreateObject("Blood").AddComponent<Image>();
        image.Color = Color.Rgb(160, 0, 0);
        var anim = BloodFlash.Attach(image);
        // The frame count is truncated: 0.1 s gives 6 frames and 0.8 s gives 48.
        void Run(float s) { for (int i = 0; i < (int)(s * 60); i++) w.Frame(1f / 60f); }

        Run(0.2f);
        Assert.Equal(0f, image.Color.A);
        // The second pass shows that a finished flash can be played again from its hidden state.
        for (int hit = 0; hit < 2; hit++)
        {
            anim.Play(BloodFlash.BloodEffect);
            Run(0.1f);
            Assert.InRange(image.Color.A, 0.5f, BloodFlash.Peak);
            Assert.Equal(160 / 255f, image.Color.R, 3);
            Run(0.8f);
            Assert.Equal(BloodFlash.Hidden, anim.CurrentState);
            Assert.Equal(0f, image.Color.A);
        }
        Assert.Equal(0, w.Exceptions.Count);
    }
}
