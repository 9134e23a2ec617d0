/*
 * Checks that the steering hints show just on the first visit to level 1, by reading the X scale
 * of HintSteer after two simulated seconds: above 0.9 when shown, exactly 0 when not.
 */
using DeadAxle.Game.Frontend;

namespace DeadAxle.Game.Tests.Road;

public class TutorialPlacementTests
{
    static float HintScale(Engine.Core.World w) => w.Find("HintSteer")!.Transform.LocalScale.X;

    [Fact]
    public void Level_one_shows_its_hints_once_and_later_visits_and_levels_do_not()
    {
        var w = RoadWorld.Load(level: 1, hintsSeen: false);
        Assert.NotNull(w.FindFirst<Tutorial>());
        w.RunSeconds(2f);
        Assert.True(HintScale(w) > 0.9f, "the hints grow in over the HUD");
        Assert.Equal(1, w.Devices.Store.GetInt("Tutorial"));

        // Reloads the scene in the same world, so the stored Tutorial value of 1 is still there.
        w.Scenes.LoadScene(w.Scenes.ActiveIndex);
        w.RunSeconds(2f);
        Assert.Equal(0f, HintScale(w));

        var other = RoadWorld.Load(level: 2, hintsSeen: false);
        other.RunSeconds(2f);
        Assert.Equal(0f, HintScale(other));
        Assert.Null(RoadWorld.Load(mode: 2, hintsSeen: false).FindFirst<Tutorial>());
    }
}
