/*
 * Checks how keys, mouse buttons and pad axes turn into action values, and how changed bindings
 * are saved and loaded. Each test gets a fresh InputState with an ActionMap built over it from the
 * shared Table, so what a test sets on _input shows through _map. The file tests go through
 * File(), which points at a JSON file in the test's own temporary folder, and _log collects what
 * loading complains about. A failed load leaves the map on its defaults, the bindings given in
 * Table.
 */
using System.Text;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;

namespace DeadAxle.Engine.Tests.Input;

public sealed class ActionMapTests : IDisposable
{
    public enum Act { Go, Stop, Left, Right, Fire }

    /// <summary>
    /// The rows follow the order of Act, and tests pick them by position: Table[2] is Left,
    /// Table[4] is Fire, and Table[..4] leaves Fire out. Moving a row breaks those tests.
    /// </summary>
    static readonly (Act, Binding[])[] Table =
    {
        (Act.Go, new[] { Binding.Of(Key.W), Binding.Trigger(PadAxis.RightTrigger) }),
        (Act.Stop, new[] { Binding.Of(Key.S), Binding.Trigger(PadAxis.LeftTrigger) }),
        (Act.Left, new[] { Binding.Of(Key.A), Binding.Of(Key.Left), Binding.Stick(PadAxis.LeftX, plus: false) }),
        (Act.Right, new[] { Binding.Of(Key.D), Binding.Stick(PadAxis.LeftX, plus: true) }),
        (Act.Fire, new[] { Binding.Of(Key.F), Binding.Of(MouseButton.Right), Binding.Of(PadButton.West) }),
    };

    readonly InputState _input = new();
    readonly ActionMap<Act> _map;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "deadaxle-bindings-" + Guid.NewGuid().ToString("N"));
    readonly Log _log = new();

    public ActionMapTests() { _map = new ActionMap<Act>(_input, Table); }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Keys_sticks_triggers_and_mouse_buttons_read_as_actions()
    {
        Assert.Equal(0f, _map.Axis(Act.Left, Act.Right));
        _input.SetHostKey(Key.Left, true);
        // Axis is the second action's value minus the first's: 0 for Right less 1 for Left gives
        // -1.
        Assert.Equal(-1f, _map.Axis(Act.Left, Act.Right));
        _input.SetPadAxis(PadAxis.LeftX, 0.6f); // the stick against the key
        // Right reads 0.6 from the stick and Left 1 from the key, so the result is -0.4, compared
        // to four places because of float rounding.
        Assert.Equal(-0.4f, _map.Axis(Act.Left, Act.Right), 4);
        _input.SetHostKey(Key.Left, false);
        _input.SetPadAxis(PadAxis.LeftX, 0.1f); // inside the dead zone
        Assert.Equal(0f, _map.Axis(Act.Left, Act.Right));

        // Triggers rest at -1; they count only once the host has read a pad.
        _input.SetPadAxis(PadAxis.RightTrigger, -1f);
        // A trigger's range of -1 to 1 maps to 0 to 1, so a raw 0 is half pressed, (0 + 1) / 2 =
        // 0.5. That is why it must read 0 until MarkPadRead: an axis still at 0 would otherwise
        // look half pulled.
        _input.SetPadAxis(PadAxis.LeftTrigger, 0f);
        Assert.Equal(0f, _map.Value(Act.Stop));
        _input.MarkPadRead();
        Assert.Equal(0f, _map.Value(Act.Go));
        Assert.Equal(0.5f, _map.Value(Act.Stop));
        Assert.True(_map.Held(Act.Stop));

        _input.SetMouseButton(MouseButton.Right, true);
        Assert.True(_map.Held(Act.Fire) && _map.Pressed(Act.Fire));
        // EndFrame ends Pressed, which holds only in the frame of the change, while Held lasts as
        // long as the button is down.
        _input.EndFrame();
        Assert.True(_map.Held(Act.Fire) && !_map.Pressed(Act.Fire));
    }

    [Fact]
    public void The_table_must_name_every_action_once()
    {
        Assert.Contains("Fire", Assert.Throws<ArgumentException>(() => new ActionMap<Act>(_input, Table[..4])).Message);
        Assert.Contains("twice", Assert.Throws<ArgumentException>(() => new ActionMap<Act>(_input, Table.Append(Table[0]).ToArray())).Message);
    }

    [Fact]
    public void A_key_put_in_a_slot_leaves_the_action_that_had_it_and_the_defaults_come_back()
    {
        _map.SetKeyBinding(Act.Go, 1, Binding.Of(Key.Left)); // Go had one key: the second slot is added
        // The new key goes after W but before the trigger, so the keyboard slots stay ahead of the
        // pad binding.
        Assert.Equal(new[] { Binding.Of(Key.W), Binding.Of(Key.Left), Binding.Trigger(PadAxis.RightTrigger) }, _map.Bindings(Act.Go));
        Assert.DoesNotContain(Binding.Of(Key.Left), _map.Bindings(Act.Left));
        // Left had the keys A and Left and lost the second to Go. Q replaces A in slot 0, which
        // leaves slot 1 with nothing.
        _map.SetKeyBinding(Act.Left, 0, Binding.Of(Key.Q));
        Assert.Equal(Binding.Of(Key.Q), _map.KeyBinding(Act.Left, 0));
        Assert.Null(_map.KeyBinding(Act.Left, 1));
        _input.SetHostKey(Key.Left, true);
        Assert.True(_map.Held(Act.Go));
        Assert.False(_map.Held(Act.Left));
        // Key slots refuse a pad button.
        Assert.Throws<ArgumentException>(() => _map.SetKeyBinding(Act.Go, 0, Binding.Of(PadButton.East)));

        _map.ResetToDefaults();
        Assert.Equal(Table[2].Item2, _map.Bindings(Act.Left));
        // The Left key is still down from before the reset, so the action is held again without
        // new input.
        Assert.True(_map.Held(Act.Left));
    }

    [Theory]
    [InlineData("W"), InlineData("Alpha3"), InlineData("F11"), InlineData("Mouse:Right"), InlineData("Pad:DPadUp")]
    [InlineData("Axis:LeftX+"), InlineData("Axis:RightY-"), InlineData("Trigger:LeftTrigger")]
    public void Bindings_read_back_what_they_write(string text)
    {
        Assert.True(Binding.TryParse(text, out var b));
        Assert.Equal(text, b.Value.ToString());
    }

    /// <summary>
    /// Names are case-sensitive, keys take no prefix, a stick needs its sign, and sticks and
    /// triggers do not stand in for each other. "7" and "Pad:3" matter because Enum.TryParse
    /// accepts numbers, so parsing has to turn them away itself.
    /// </summary>
    [Theory]
    [InlineData(""), InlineData("None"), InlineData("w"), InlineData("7"), InlineData("Mouse:Fourth"), InlineData("Pad:"), InlineData("Axis:LeftX")]
    [InlineData("Axis:LeftTrigger+"), InlineData("Trigger:LeftX"), InlineData("Key:W"), InlineData("Pad:3")]
    public void Unknown_bindings_are_refused(string text) => Assert.False(Binding.TryParse(text, out _));

    /// <summary>
    /// Each call makes a new object over the same path, so a load cannot lean on anything the
    /// saving object remembers. The method's name hides System.IO.File in this class, which is why
    /// that type is written out in full.
    /// </summary>
    BindingsFile<Act> File() => new(Path.Combine(_dir, "bindings.json"), _log);

    [Fact]
    public void Saved_bindings_load_again_and_actions_left_out_keep_their_defaults()
    {
        _map.SetKeyBinding(Act.Fire, 0, Binding.Of(Key.Enter));
        Assert.True(File().Save(_map));
        // A new map over its own input starts from the defaults, so the changed Fire key can only
        // have come from the file.
        var again = new ActionMap<Act>(new InputState(), Table);
        Assert.True(File().Load(again));
        foreach (var a in Enum.GetValues<Act>()) Assert.Equal(_map.Bindings(a), again.Bindings(a));

        // This file names only Go. Fire, loaded as Enter a moment ago, must return to its default,
        // so a load replaces the earlier bindings and does not merge with them.
        System.IO.File.WriteAllText(File().Path, """{"version": 1, "actions": {"Go": ["Up", "Pad:South"]}}""");
        Assert.True(File().Load(again));
        Assert.Equal(new[] { Binding.Of(Key.Up), Binding.Of(PadButton.South) }, again.Bindings(Act.Go));
        Assert.Equal(Table[4].Item2, again.Bindings(Act.Fire));
        Assert.Empty(_log.Recent);
    }

    /// <summary>
    /// Each row pairs a piece of the expected log line with the file's bytes. "3" is refused
    /// although it is the number of Right, and the "Key:Q" row shows that one bad entry rejects the
    /// file even beside a good "W". The last row has 70,000 characters of padding against a limit
    /// of 65,536 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "cannot be read", Encoding.UTF8.GetBytes("{\"version\": 1, \"actions\": {") },
        { "cannot be read", new byte[] { (byte)'{', (byte)'"', 0xff, (byte)'"', (byte)':', (byte)'1', (byte)'}' } },
        { "is not a JSON object", Encoding.UTF8.GetBytes("[1, 2]") },
        { "has no \"version\": 1", Encoding.UTF8.GetBytes("{\"version\": 2, \"actions\": {}}") },
        { "has no \"actions\" object", Encoding.UTF8.GetBytes("{\"version\": 1, \"actions\": []}") },
        { "unknown action \"Jump\"", Encoding.UTF8.GetBytes("{\"version\": 1, \"actions\": {\"Jump\": [\"W\"]}}") },
        { "unknown action \"3\"", Encoding.UTF8.GetBytes("{\"version\": 1, \"actions\": {\"3\": [\"W\"]}}") },
        { "no list of bindings", Encoding.UTF8.GetBytes("{\"version\": 1, \"actions\": {\"Go\": \"W\"}}") },
        { "unknown binding \"Key:Q\"", Encoding.UTF8.GetBytes("{\"version\": 1, \"actions\": {\"Go\": [\"W\", \"Key:Q\"]}}") },
        { "unknown binding 5", Encoding.UTF8.GetBytes("{\"version\": 1, \"actions\": {\"Go\": [5]}}") },
        { "over 65536 bytes", Encoding.UTF8.GetBytes("{\"version\": 1, \"pad\": \"" + new string('x', 70_000) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_gives_one_log_line_and_the_defaults(string reason, byte[] content)
    {
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllBytes(File().Path, content);
        // Go is changed first so that the comparison proves the failed load put the defaults back;
        // an untouched map would pass either way.
        _map.SetKeyBinding(Act.Go, 0, Binding.Of(Key.Q));
        Assert.False(File().Load(_map));
        foreach (var a in Enum.GetValues<Act>()) Assert.Equal(_map.Defaults(a), _map.Bindings(a));
        var line = Assert.Single(_log.Recent);
        Assert.Contains(reason, line);
        Assert.Contains("using the default bindings", line);
    }

    [Fact]
    public void A_missing_file_is_no_error()
    {
        // Load returns false here just as for a broken file; only the empty log tells the two
        // apart.
        Assert.False(File().Load(_map));
        Assert.Empty(_log.Recent);
    }
}
