/*
 * Pins the starting values of the shared game state and how long it lives: one instance within a
 * run, kept over scene loads, new for the next game.
 */
using System.Reflection;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.State;

public class GameManagerTests
{
    [Fact]
    public void Instance_is_created_once_with_the_initial_values_and_fields_in_their_order()
    {
        // Drops whatever an earlier test left, so the values read below are the initial ones.
        GameManager.DropInstanceForNewRun();
        var a = GameManager.Instance;
        Assert.Same(a, GameManager.Instance);

        // GetFields promises no order, so the metadata token supplies the declaration order. A
        // field added, renamed or moved fails the comparison, and so does a changed type, since a
        // boxed 180 is not equal to 180f.
        var fields = typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken)
            .Select(f => (f.Name, f.GetValue(a))).ToArray();
        Assert.Equal(new (string, object?)[]
        {
            ("gameover", false), ("timeover", false), ("win", false), ("timeCounter", 180f), ("CountForRateUs", 0),
            ("isVibrate", true), ("isSound", true), ("isMusic", true), ("Car", 1), ("Mode", 1), ("Enemy", 0),
            ("TotalTargets", 0), ("Shielded", false), ("Steering", true),
        }, fields);
        Assert.Empty(typeof(GameManager).GetConstructors(BindingFlags.Public | BindingFlags.Instance));
    }

    [Fact]
    public void The_state_crosses_scene_loads_and_a_new_run_starts_afresh()
    {
        // The block ends the first game before the next one starts, which is the boundary the
        // reset is checked across.
        using (var game = new TestGame())
        {
            GameManager.Instance.Steering = false;
            GameManager.Instance.Car = 3;
            game.World.Scenes.LoadNow("4_Gameplay");
            game.World.Scenes.LoadNow("0_MainMenu");
            game.Frame();
            Assert.False(GameManager.Instance.Steering);
            Assert.Equal(3, GameManager.Instance.Car);
        }
        using var next = new TestGame();
        Assert.True(GameManager.Instance.Steering);
        Assert.Equal(1, GameManager.Instance.Car);
    }
}
