using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;

namespace DeadAxle.Game.State;

/// <summary>What a player can do with keys, mouse and pad. The game reads these, never keys.</summary>
public enum PlayerAction { Drive, Brake, SteerLeft, SteerRight, HandBrake, FireGuns, FireMortar, Reset, Pause, Back }

/// <summary>
/// The world's action map for <see cref="PlayerAction"/>, the one table of default bindings, and the
/// bindings file in the data folder that keeps a player's changes.
/// </summary>
public sealed class PlayerBindings : IFrameSystem
{
    public const string FileName = "bindings.json";

    /// <summary>The defaults: every action once, keys first (the settings page shows the first two).</summary>
    public static readonly IReadOnlyList<(PlayerAction action, Binding[] bindings)> Defaults = new (PlayerAction, Binding[])[]
    {
        (PlayerAction.Drive, new[] { Binding.Of(Key.W), Binding.Of(Key.Up), Binding.Trigger(PadAxis.RightTrigger) }),
        (PlayerAction.Brake, new[] { Binding.Of(Key.S), Binding.Of(Key.Down), Binding.Trigger(PadAxis.LeftTrigger) }),
        (PlayerAction.SteerLeft, new[] { Binding.Of(Key.A), Binding.Of(Key.Left), Binding.Stick(PadAxis.LeftX, plus: false) }),
        (PlayerAction.SteerRight, new[] { Binding.Of(Key.D), Binding.Of(Key.Right), Binding.Stick(PadAxis.LeftX, plus: true) }),
        (PlayerAction.HandBrake, new[] { Binding.Of(Key.Space), Binding.Of(PadButton.South) }),
        (PlayerAction.FireGuns, new[] { Binding.Of(Key.F), Binding.Of(PadButton.West), Binding.Of(PadButton.RightBumper) }),
        (PlayerAction.FireMortar, new[] { Binding.Of(Key.G), Binding.Of(PadButton.North), Binding.Of(PadButton.LeftBumper) }),
        (PlayerAction.Reset, new[] { Binding.Of(Key.R), Binding.Of(PadButton.DPadUp) }),
        (PlayerAction.Pause, new[] { Binding.Of(Key.P), Binding.Of(Key.Escape), Binding.Of(PadButton.Start) }),
        (PlayerAction.Back, new[] { Binding.Of(Key.Escape), Binding.Of(PadButton.Select) }),
    };

    /// <summary>The words the settings page shows for each action.</summary>
    public static string Caption(PlayerAction action) => action switch
    {
        PlayerAction.Drive => "DRIVE",
        PlayerAction.Brake => "BRAKE / REVERSE",
        PlayerAction.SteerLeft => "STEER LEFT",
        PlayerAction.SteerRight => "STEER RIGHT",
        PlayerAction.HandBrake => "HAND-BRAKE",
        PlayerAction.FireGuns => "FIRE GUNS",
        PlayerAction.FireMortar => "FIRE MORTAR",
        PlayerAction.Reset => "RESET CAR",
        PlayerAction.Pause => "PAUSE",
        PlayerAction.Back => "BACK",
        _ => action.ToString().ToUpperInvariant(),
    };

    BindingsFile<PlayerAction>? _file;

    PlayerBindings(InputState input) { Map = new ActionMap<PlayerAction>(input, Defaults); }

    public ActionMap<PlayerAction> Map { get; }

    /// <summary>
    /// Gives the world its bindings, read from <see cref="FileName"/> in <paramref name="dataDirectory"/>
    /// (the defaults when it is missing or broken; a broken one is logged).
    /// </summary>
    public static PlayerBindings Install(World world, string dataDirectory)
    {
        var b = Of(world);
        b._file = new BindingsFile<PlayerAction>(Path.Combine(dataDirectory, FileName), world.Log);
        b._file.Load(b.Map);
        return b;
    }

    /// <summary>The world's bindings; a world the game was not installed in gets the defaults, kept nowhere.</summary>
    public static PlayerBindings Of(World world)
    {
        var b = world.GetSystem<PlayerBindings>();
        if (b == null) { b = new PlayerBindings(world.Input); world.AddSystem(b); }
        return b;
    }

    /// <summary>The world's action map (see <see cref="Of"/>).</summary>
    public static ActionMap<PlayerAction> Actions(World world) => Of(world).Map;

    /// <summary>Puts a key or mouse button in the action's keyboard slot and saves the bindings.</summary>
    public void SetKey(PlayerAction action, int slot, Binding binding)
    {
        Map.SetKeyBinding(action, slot, binding);
        _file?.Save(Map);
    }

    public void ResetToDefaults()
    {
        Map.ResetToDefaults();
        _file?.Save(Map);
    }
}
