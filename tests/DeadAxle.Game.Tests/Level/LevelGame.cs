using DeadAxle.Game.Scenes;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.Level;

/// <summary>
/// A level of the real game headless, built with chosen numbers (a lower target, a shorter clock, a
/// small tank), its mission read and the first level's hints already seen, driven by frames and taps.
/// </summary>
sealed class LevelGame : IDisposable
{
    public readonly TestGame Game;

    public LevelGame(int level = 1, LevelRules? rules = null, bool freeMode = false, int car = 1, Action<IKeyValueStore>? prefs = null)
    {
        Game = new TestGame(scene: null, prefs: store =>
        {
            store.SetInt("levelConditions", level);
            store.SetInt("Tutorial", 1);
            prefs?.Invoke(store);
        });
        Game.World.Scenes.Catalog = GameApp.BuildCatalog(rules ?? LevelRules.Standard);
        GameManager.Instance.Car = car;
        GameManager.Instance.Mode = freeMode ? 2 : 1;
        Game.World.Scenes.LoadNow(freeMode ? SceneNames.FreeGameplay : SceneNames.LevelsGameplay);
        Game.Frame();
    }

    public World World => Game.World;
    public GameManager Gm => GameManager.Instance;
    public GamePlayScript Flow => GamePlayScript.Static!;
    public VehicleController Car => Game_Controller.Static!.player!.GetComponent<VehicleController>()!;
    public DamageHandler Damage => Game_Controller.Static!.player!.GetComponent<DamageHandler>()!;
    public bool Shown(LevelPopup p) => Flow.IsShown(p);
    public int Count(string ev) => Game.Events.Count(e => e.Key == ev);
    public int Interstitials => Game.Ads.Calls.Count(c => (string?)c["op"] == "showInterstitial");

    public void ReadMission() => Game.Tap(nameof(GamePlayScript.BtnStoryOk));

    public void Kills(int n)
    {
        for (int i = 0; i < n; i++) LevelCompletion.Static!.CountKill(Car.Transform.Position);
    }

    /// <summary>Runs until the pop-up shows; false when it does not within the time.</summary>
    public bool RunUntilShown(LevelPopup p, float seconds = 10f) => Game.RunUntil(() => Shown(p), seconds);

    public void Dispose() => Game.Dispose();
}
