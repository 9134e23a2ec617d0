using DeadAxle.Engine.Core;
using DeadAxle.Game.Scenes;

namespace DeadAxle.Game.Autoplay;

/// <summary>
/// The game's own player (<c>--autoplay</c>): called once a frame before the frame runs, it taps
/// through the menus and pop-ups and drives the car, through the input state alone, so what it does
/// a player with a keyboard, a pad and a mouse could do. It plays on from wherever it is started:
/// the main menu, a menu a script left open, or the middle of a level.
/// </summary>
public sealed class AutoPilot
{
    /// <summary>Seconds of unscaled clock between looks for a pop-up while driving.</summary>
    const double PopupLookSeconds = 0.5;
    /// <summary>Seconds after a scene opens while its panels come in and nothing is driven.</summary>
    const double SettleSeconds = 1.5;

    readonly World _world;
    readonly MenuTapper _tapper;
    readonly MenuRoute _route;
    readonly DriverInputs _inputs;
    readonly CarDriver _driver;
    int _loads = -1;
    double _nextPopupLook;
    bool _driving, _panelUp = true;
    double _lookUntil;

    public AutoPilot(World world, int seed)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _tapper = new MenuTapper(world);
        _route = new MenuRoute(world, _tapper);
        _inputs = new DriverInputs(world.Input);
        _driver = new CarDriver(world, seed);
    }

    public CarDriver Driver => _driver;
    public MenuTapper Tapper => _tapper;

    public void Tick()
    {
        // Called between frames: the game's shared state must be this world's.
        _world.MakeRunning();
        if (_world.Scenes.LoadCount != _loads)
        {
            _loads = _world.Scenes.LoadCount;
            _driver.Clear();
            _tapper.Reset();
            // A new scene opens with its panels sliding in: look before driving.
            _panelUp = true;
            _lookUntil = _world.Time.RealTime + SettleSeconds;
        }
        if (_tapper.Continue()) return;

        var scene = _world.Scenes.ActiveName;
        bool gameplay = scene is SceneNames.LevelsGameplay or SceneNames.FreeGameplay;
        bool running = _world.Time.TimeScale > 0f;
        // A panel waiting for a tap (the mission at the start, a notice) is read first, as a player
        // would, before the car moves on; while driving, the look for one comes now and then.
        if (gameplay && running && !_panelUp && _driver.FindCar())
        {
            _driving = true;
            float dt = (float)_world.Time.UnscaledDeltaTime * _world.Time.TimeScale;
            var controls = _driver.Drive(dt);
            _inputs.Write(controls);
            if (_world.Time.RealTime < _nextPopupLook) return;
            _nextPopupLook = _world.Time.RealTime + PopupLookSeconds;
        }
        else if (_driving)
        {
            _driving = false;
            _inputs.Release();
        }

        if (!_tapper.Ready) return;
        var next = _route.Next(scene);
        _panelUp = next != null || _world.Time.RealTime < _lookUntil;
        if (next != null)
        {
            _tapper.TryTap(next);
            _world.Log.Info($"autoplay: tap {next} in {scene}");
        }
    }
}
