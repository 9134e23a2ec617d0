/*
 * Drives the controls page by taps and key presses and follows a changed key along its whole way:
 * the page's caption, the PlayerBindings map, the bindings file and the car in a second game.
 * TestGame instances started on the same data directory share that file, which is how a restart is
 * played out. Each game has to be disposed before the test class deletes the directory, so tests
 * hold them in using blocks or declarations.
 */
using System.Numerics;
using DeadAxle.Engine.Input;
using DeadAxle.Game.Frontend;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.Frontend;

/// <summary>The controls page in the main menu's settings, and the bindings file it keeps.</summary>
[Collection("Road")]
public sealed class ControlsPageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not see each other's
    /// bindings file.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "deadaxle-controls-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A directory that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleaning up cannot fail the test for that.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Where the report puts the car.</summary>
    static Vector3 CarPosition(TestGame game)
    {
        var car = (Dictionary<string, object?>)GameApp.ReportSections(game.World)["car"]!;
        var p = (float[])car["position"]!;
        return new Vector3(p[0], p[1], p[2]);
    }

    TestGame OnControlsPage()
    {
        // Policy is stored as 1 so that the policy dialog does not stand in front of the menu. The
        // caller owns the returned game and disposes it.
        var game = new TestGame(dataDir: _dir, prefs: s => s.SetInt("Policy", 1));
        game.Tap("BtnSetting");
        game.Tap(nameof(ControlsSettings.BtnControls));
        return game;
    }

    [Fact]
    public void A_key_changed_on_the_page_is_saved_read_at_the_next_start_and_drives_the_car()
    {
        // A block and not a using declaration: this game has to end before its file is read and
        // the next game starts on the same directory.
        using (var game = OnControlsPage())
        {
            var controls = game.Find<ControlsSettings>();
            // Buttons are named by method and action, here "BtnBindKeyDrive". Waiting then holds
            // the action and the slot, 0 for the main key and 1 for the alternative.
            game.Tap(nameof(ControlsSettings.BtnBindKey) + PlayerAction.Drive);
            Assert.Equal((PlayerAction.Drive, 0), controls.Waiting);
            game.World.PressKey(Key.T);
            Assert.Null(controls.Waiting);
            var caption = controls.keySlots[(int)PlayerAction.Drive][0].GameObject.GetComponentInChildren<DeadAxle.Engine.UI.Text>()!;
            Assert.Equal("T", caption.Value);

            // Escape leaves a waiting slot as it was and the page open; Escape again closes the page.
            game.Tap(nameof(ControlsSettings.BtnBindAltKey) + PlayerAction.Drive);
            game.World.PressKey(Key.Escape);
            Assert.Null(controls.Waiting);
            // Up is the default alternative for Drive, so finding it unchanged shows that Escape
            // was taken as a cancel and not as the new key.
            Assert.Equal(Binding.Of(Key.Up), PlayerBindings.Actions(game.World).KeyBinding(PlayerAction.Drive, 1));
            Assert.True(controls.page!.ActiveSelf);
            game.World.PressKey(Key.Escape);
            Assert.False(controls.page.ActiveSelf);
            Assert.True(game.IsTappable("BtnCross"), "back on the settings, not the quit dialog");
        }
        Assert.Contains("\"T\"", File.ReadAllText(Path.Combine(_dir, PlayerBindings.FileName)));

        // The policy dialog once more, so the usual clicks lead to the level.
        using var next = new TestGame(online: false, dataDir: _dir, prefs: s => s.SetInt("Policy", 0));
        Assert.Equal(Binding.Of(Key.T), PlayerBindings.Actions(next.World).KeyBinding(PlayerAction.Drive, 0));
        next.ClickToFirstLevel();
        next.Run(0.5f);
        // The start point is taken after half a second of running and serves both checks: under 1
        // m with W held, over 5 m with T.
        var start = CarPosition(next);
        next.World.Input.SetScriptKey(Key.W, true); // no longer bound
        next.Run(1f);
        Assert.True(Vector3.Distance(start, CarPosition(next)) < 1f, "W does nothing now");
        next.World.Input.SetScriptKey(Key.W, false);
        next.World.Input.SetScriptKey(Key.T, true);
        next.Run(2f);
        Assert.True(Vector3.Distance(start, CarPosition(next)) > 5f, $"T drove {Vector3.Distance(start, CarPosition(next)):F1} m");
    }

    [Fact]
    public void A_key_taken_by_another_action_leaves_it_and_defaults_put_everything_back()
    {
        using var game = OnControlsPage();
        var map = PlayerBindings.Actions(game.World);
        // Space belongs to the hand brake by default. Giving it to FireGuns must empty the hand
        // brake's slot, so one key never serves both.
        game.Tap(nameof(ControlsSettings.BtnBindAltKey) + PlayerAction.FireGuns);
        game.World.PressKey(Key.Space);
        Assert.Equal(Binding.Of(Key.Space), map.KeyBinding(PlayerAction.FireGuns, 1));
        Assert.Null(map.KeyBinding(PlayerAction.HandBrake, 0));
        // The same Text object is read again after the reset, which shows that the open page
        // updates its captions in place.
        var emptied = game.Find<ControlsSettings>().keySlots[(int)PlayerAction.HandBrake][0].GameObject.GetComponentInChildren<DeadAxle.Engine.UI.Text>()!;
        Assert.Equal(ControlsSettings.EmptyCaption, emptied.Value);

        game.Tap(nameof(ControlsSettings.BtnResetBindings));
        foreach (var (action, bindings) in PlayerBindings.Defaults) Assert.Equal(bindings, map.Bindings(action));
        Assert.Equal("SPACE", emptied.Value);
    }

    [Fact]
    public void A_broken_bindings_file_is_logged_and_the_game_starts_with_the_defaults()
    {
        Directory.CreateDirectory(_dir);
        // The JSON itself is well formed and Drive is a real action; only the key name is unknown.
        // This reaches the check of the contents, not just the parser.
        File.WriteAllText(Path.Combine(_dir, PlayerBindings.FileName), "{\"version\": 1, \"actions\": {\"Drive\": [\"Warp\"]}}");
        using var game = new TestGame(dataDir: _dir);
        var map = PlayerBindings.Actions(game.World);
        // One bad name must leave no trace: Drive and the other actions are all compared with the
        // defaults.
        foreach (var (action, bindings) in PlayerBindings.Defaults) Assert.Equal(bindings, map.Bindings(action));
        Assert.Contains(game.World.Log.Recent, l => l.Contains("key bindings") && l.Contains("\"Warp\""));
    }
}
