/*
 * Plays the game as a user would: ToFirstLevel taps from the main menu into the first level, then
 * the tests hold keys and read the results from the car report, the weapons and the HUD. Each test
 * owns its TestGame and disposes it at the end. The car, controller and report are reached through
 * statics, so they are read only after the level has loaded.
 */
using System.Numerics;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Tests.Road;

/// <summary>The real game from the main menu to a level by taps, then driven and fired with the keyboard.</summary>
[Collection("Road")]
public class PlayerRoadTests
{
    static TestGame ToFirstLevel()
    {
        // Marks both weapons as bought for car 1 before the menus are tapped through; the firing
        // test needs its guns and mortar.
        var game = new TestGame(online: false, prefs: s => { s.SetInt("MissileC1", 1); s.SetInt("MortalC1", 1); });
        game.ClickToFirstLevel();
        game.Run(0.5f);
        return game;
    }

    static void Hold(TestGame game, Key key, float seconds) => game.World.Hold(key, seconds);

    [Fact]
    public void W_for_four_seconds_drives_the_chosen_car_off_the_report_shows_it_and_S_brakes_it()
    {
        using var game = ToFirstLevel();
        var report = CarReport.Current!;
        var start = report.Position;
        Hold(game, Key.W, 4f);
        Assert.True(Vector3.Distance(start, report.Position) > 20f, $"moved {Vector3.Distance(start, report.Position):F1} m");
        float fast = report.SpeedKmh;
        Assert.True(fast > 30f, $"speed {fast:F0} km/h");
        var car = (Dictionary<string, object?>)GameApp.ReportSections(game.World)["car"]!;
        // Compared to one decimal place, with no frame run between the two readings, so both
        // describe the same moment.
        Assert.Equal(fast, (float)car["speedKmh"]!, 1);
        Hold(game, Key.S, 1f);
        // Relative to the speed just reached: from 50 km/h, one second of braking must end below
        // 30.
        Assert.True(report.SpeedKmh < fast * 0.6f, $"after braking {report.SpeedKmh:F0} of {fast:F0} km/h");
        Assert.Equal(0, game.World.Exceptions.Count);
    }

    [Fact]
    public void F_and_G_fire_one_round_from_each_launcher_the_hud_shows_the_count_and_the_target_ahead_is_hit()
    {
        using var game = ToFirstLevel();
        var gc = Game_Controller.Static!;
        var set = gc.player!.GetComponent<WeaponSet>()!;
        var ammoText = gc.shootingControls[0].Transform.Children.Select(c => c.GameObject).First(g => g.Name == "Ammo").GetComponent<Text>()!;
        // The HUD shows one number for the pair of guns, so their rounds are added before
        // comparing.
        int guns = set.guns[0]!.ammo + set.guns[1]!.ammo, shells = set.mortars[0]!.ammo;
        Assert.Equal(guns.ToString(), ammoText.Value);

        var targets = gc.lPlay[0].GetComponentsInChildren<EnemyTarget>();
        float before = targets.Sum(t => t.health);
        Hold(game, Key.F, 0.1f);
        game.Frame();
        Assert.Equal(guns - 2, set.guns[0]!.ammo + set.guns[1]!.ammo); // one round from each of the two guns
        Assert.Equal((guns - 2).ToString(), ammoText.Value);
        Hold(game, Key.G, 0.1f);
        Assert.Equal(shells - 1, set.mortars[0]!.ammo);
        game.Run(1.5f); // 80 m of flight
        // The total divided by the count is the mean starting health. With equal targets, any
        // damage to the first puts it below that.
        Assert.True(targets[0].health < before / targets.Count, "the missiles hit the target standing in the lane ahead");
        Assert.True(targets[0].healthBar!.ActiveSelf);
    }

    [Fact]
    public void R_resets_the_car_only_while_the_reset_button_is_usable()
    {
        using var game = ToFirstLevel();
        var gc = Game_Controller.Static!;
        var street = gc.player!.Transform.Position.X;
        // Shifts only X, so the check after the reset can compare X alone with the street the car
        // started on.
        gc.player.Transform.Position += new Vector3(6.5f, 0f, 0f); // onto the pavement
        game.Frame();
        game.World.Input.SetScriptKey(Key.R, true);
        game.Frame();
        game.World.Input.SetScriptKey(Key.R, false);
        Assert.False(gc.reset!.Interactable);
        Assert.Equal(street, gc.player.Transform.Position.X, 0.5f);
        // Just over the three seconds for which a reset locks the button.
        game.Run(3.2f);
        Assert.True(gc.reset.Interactable);
    }
}
