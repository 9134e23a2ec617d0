/*
 * Drives the game from its main menu with an AutoPilot and checks which car and level it ends up
 * playing. Saved progress is written through the prefs callback while the TestGame is built, so
 * the menus start from it. TickUntil then alternates pilot ticks and game frames; it returns
 * silently when time runs out, so the asserts after it decide the result.
 */
using DeadAxle.Game.Autoplay;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.Autoplay;

/// <summary>The driver's taps from the main menu, as a fresh or a returning player.</summary>
public class MenuRouteTests
{
    /// <summary>
    /// The condition is tested before each step, so one that already holds costs no frame, and
    /// seconds are counted in steps of Dt.
    /// </summary>
    static void TickUntil(TestGame game, AutoPilot pilot, Func<bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds / TestGame.Dt) && !done(); i++)
        {
            pilot.Tick();
            game.Frame();
        }
    }

    [Theory]
    [InlineData(0, 0, 1, 1)]  // a fresh player: car 1, level 1
    [InlineData(3, 6, 3, 6)]  // owns car 3, has reached level 6
    public void From_the_main_menu_it_takes_the_best_car_owned_to_the_highest_unlocked_level(int ownedCar, int reached, int car, int level)
    {
        using var game = new TestGame(prefs: s =>
        {
            // Car 1 and level 0 write no key, which leaves the preferences as a fresh player has
            // them.
            if (ownedCar > 1) s.SetInt("Car" + ownedCar, 1);
            if (reached > 0) { s.SetInt("Level", reached); s.SetInt("levelConditions", 1); }
        });
        var pilot = new AutoPilot(game.World, seed: 1);
        TickUntil(game, pilot, () => game.Scene == DeadAxle.Game.Scenes.SceneNames.LevelsGameplay && GameplayStarted(), 30f);
        Assert.Equal(DeadAxle.Game.Scenes.SceneNames.LevelsGameplay, game.Scene);
        Assert.Equal(car, GameManager.Instance.Car);
        Assert.Equal(level, _PlayerPrefs.GetCurrentLevelNumber());
        TickUntil(game, pilot, () => pilot.Tapper.LastTapped == "BtnStoryOk", 10f);
        Assert.Equal("BtnStoryOk", pilot.Tapper.LastTapped);
        Assert.Equal(0, game.World.Exceptions.Count);
    }

    static bool GameplayStarted() => DeadAxle.Game.Gameplay.GamePlayScript.Static != null;
}
