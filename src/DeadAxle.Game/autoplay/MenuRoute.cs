using DeadAxle.Engine.Core;
using DeadAxle.Game.Frontend;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Scenes;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Autoplay;

/// <summary>
/// Which button a player who only wants to keep playing taps next, by what the screen shows:
/// pop-ups first (an ad's close, the policy, notices, the rate prompt, the mission panel), then the
/// scene's way forward: play, the best car owned, start, the highest unlocked level's tile, and in a
/// level the next level after a win or a replay after a loss.
/// </summary>
public sealed class MenuRoute
{
    /// <summary>Anything that stands over a screen and is dismissed the same way wherever it is.</summary>
    static readonly string[] Dismiss =
    {
        AdClose, nameof(MainMenu.BtnAccept), nameof(MainMenu.BtnCross), nameof(CarSelection.BtnNoAdOk),
        nameof(CarSelection.NoAd), nameof(GamePlayScript.BtnOk), nameof(GamePlayScript.BtnNo), nameof(GamePlayScript.BtnResume),
        nameof(GamePlayScript.BtnStoryOk),
    };

    /// <summary>The ad card's close button, as the ad service builds it.</summary>
    const string AdClose = "AdClose";

    static readonly string[] LevelTiles = Enumerable.Range(1, LevelRules.LevelCount).Select(n => nameof(LevelSelection.BtnLevel) + n).ToArray();

    readonly World _world;
    readonly MenuTapper _tapper;

    public MenuRoute(World world, MenuTapper tapper) { _world = world; _tapper = tapper; }

    /// <summary>The best car the player owns: the garage's last car with its saved flag.</summary>
    public static int BestOwnedCar()
    {
        if (_PlayerPrefs.GetCar4() == 1) return 4;
        if (_PlayerPrefs.GetCar3() == 1) return 3;
        if (_PlayerPrefs.GetCar2() == 1) return 2;
        return 1;
    }

    /// <summary>The level a player carrying on would pick: the highest unlocked one.</summary>
    public static int LevelToPlay() => Math.Clamp(_PlayerPrefs.GetLevelNumber(), 1, LevelRules.LevelCount);

    /// <summary>The button to tap now in this scene, or null when there is nothing to tap.</summary>
    public string? Next(string scene)
    {
        _tapper.Look();
        foreach (var name in Dismiss) if (_tapper.CanTap(name)) return name;
        switch (scene)
        {
            case SceneNames.MainMenu:
                return Tappable(nameof(MainMenu.BtnPlay));
            case SceneNames.CarSelection:
            {
                int shown = GameManager.Instance.Car, best = BestOwnedCar();
                if (shown < best) return Tappable(nameof(CarSelection.BtnRight));
                if (shown > best) return Tappable(nameof(CarSelection.BtnLeft));
                return Tappable(nameof(CarSelection.BtnStart));
            }
            case SceneNames.ModeSelection:
                return Tappable(nameof(AreaSelection.BtnStart));
            case SceneNames.LevelSelection:
            {
                // The outlined tile is the level that start would play.
                int level = LevelToPlay();
                int shown = _world.FindFirst<LevelSelection>()?.levelNum ?? level;
                if (shown != level && Tappable(LevelTiles[level - 1]) is { } tile) return tile;
                return Tappable(nameof(LevelSelection.BtnStart));
            }
            case SceneNames.LevelsGameplay:
            case SceneNames.FreeGameplay:
                return Tappable(nameof(GamePlayScript.BtnNextLevel)) ?? Tappable(nameof(GamePlayScript.BtnReplay));
        }
        return null;
    }

    string? Tappable(string name) => _tapper.CanTap(name) ? name : null;
}
