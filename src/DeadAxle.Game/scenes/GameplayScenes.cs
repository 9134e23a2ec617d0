using DeadAxle.Game.Frontend;
using System.Numerics;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Content;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Scenes;

/// <summary>The two gameplay scenes: "4_Gameplay" (levels mode) and "5_Gameplay" (free mode).</summary>
public static class GameplayScenes
{
    public const int FreeMarkers = 8;

    public static void BuildLevels(World world, Scene scene) => Build(world, freeMode: false);
    public static void BuildFree(World world, Scene scene) => Build(world, freeMode: true);

    static void Build(World w, bool freeMode)
    {
        // The controller comes first so its set-up runs before every other behaviour wakes.
        var controllerObj = w.CreateObject("GameController");
        var gc = controllerObj.AddComponent<Game_Controller>();

        // The sun and the camera exist before the map sections, whose look sets them when switched on.
        var sun = w.CreateObject("Sun");
        sun.AddComponent(new Light { Intensity = 1.05f });
        var camera = w.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 5, 80);
        camera.AddComponent(new Camera { FieldOfView = 62f, NearClip = 0.3f, FarClip = 400f });
        camera.AddComponent<ChaseCamera>();

        var sounds = BuildSounds(w);

        var dead = new Template("TargetWreck", go =>
        {
            var lying = w.CreateObject("Dummy", go.Transform);
            lying.Transform.LocalPosition = new Vector3(0, 0.25f, 0.6f);
            lying.Transform.LocalEulerAngles = new Vector3(-85f, 0, 0);
            lying.AddComponent(new MeshRenderer { Mesh = WeaponMeshes.TargetDummy, Material = ContentMaterials.Standard });
            go.AddComponent<TargetWreck>();
        });
        var barMaterial = new Material("healthBar", Color.White) { Unlit = true };

        var areasRoot = w.CreateObject("Areas");
        var areas = new GameObject[3];
        if (!freeMode)
        {
            areas[0] = MapBuilder.Town(w, areasRoot.Transform);
            areas[1] = MapBuilder.Industrial(w, areasRoot.Transform);
            areas[2] = MapBuilder.Wasteland(w, areasRoot.Transform);
            foreach (var area in areas) MapBuilder.BakeNavigation(area);
        }
        else
        {
            for (int i = 0; i < 3; i++) areas[i] = w.CreateObject("Area" + (i + 1), areasRoot.Transform);
            MapBuilder.BakeNavigation(MapBuilder.FreeMode(w, null));
        }
        for (int i = 0; i < 3; i++)
        {
            areas[i].AddComponent<AreaHandler>().num = i + 1;
            areas[i].SetActive(false);
        }

        var levelsRoot = w.CreateObject("Levels");
        var markersRoot = w.CreateObject("LevelPositions");
        var lPlay = new GameObject[15];
        GameObject[] markers;
        if (!freeMode)
        {
            var levels = new BuiltLevel[15];
            for (int i = 0; i < 15; i++) levels[i] = MapBuilder.Level(w, levelsRoot.Transform, markersRoot.Transform, i + 1, dead, barMaterial);
            markers = levels.Select(l => l.Marker).ToArray();
            lPlay = levels.Select(l => l.Group).ToArray();
        }
        else
        {
            markers = new GameObject[FreeMarkers];
            for (int i = 0; i < FreeMarkers; i++)
            {
                var m = w.CreateObject("FreePosition" + (i + 1), markersRoot.Transform);
                m.Transform.LocalPosition = MapBuilder.FreeMarker(i);
                markers[i] = m;
            }
            for (int i = 0; i < 15; i++) { lPlay[i] = w.CreateObject("Level" + (i + 1), levelsRoot.Transform); lPlay[i].SetActive(false); }
        }

        var cars = new BuiltCar[4];
        for (int n = 1; n <= 4; n++) cars[n - 1] = CarFactory.Build(w, n, null);

        var effects = w.CreateObject("Effects");
        effects.AddComponent(new EffectPool { explosionClip = SoundLibrary.Get("explosion") });

        HudBuilder.Build(w, gc, out var shooting, out var reset, out var mapObj);
        // The first level's hints, over the HUD; they show once per installation.
        if (!freeMode) Tutorial.Build(w, w.FindIncludingInactive("HUD")!.Transform);
        controllerObj.AddComponent<PlayerKeys>();

        gc.lPlay = lPlay;
        gc.levelPositions = markers;
        gc.areas = areas;
        // The controller's fields list the cars' parts car by car (two guns each).
        gc.players = cars.Select(c => c.Root).ToArray();
        gc.guns = cars.SelectMany(c => c.Guns).ToArray();
        gc.mortals = cars.Select(c => c.Mortar).ToArray();
        gc.shootingControls = shooting;
        gc.shields = cars.Select(c => c.Shield).ToArray();
        gc.map = mapObj;
        gc.reset = reset;
        gc.effect = new Template("KillEffect", go =>
        {
            go.AddComponent<TargetWreck>().size = 0.8f;
        });

        BuildFlow(w, sounds);
    }

    /// <summary>The shared sound sources of the level, each with its synthesised clip.</summary>
    static SoundController BuildSounds(World w)
    {
        var soundsObj = w.CreateObject("SoundController");
        var sounds = soundsObj.AddComponent<SoundController>();
        AudioSource S(string name, bool loop = false) => UiKit.Sound(w, name, soundsObj.Transform, loop);
        sounds.GameplaySound = S("GameplaySound", loop: true);
        sounds.levelWin = S("levelWin");
        sounds.levelFail = S("levelFail");
        sounds.healthPickup = S("healthPickup");
        sounds.fuelPickup = S("fuelPickup");
        sounds.timerPickup = S("timerPickup");
        sounds.shieldPickup = S("shieldPickup");
        sounds.carHit = S("carHit");
        sounds.maleHit = S("maleHit");
        sounds.femaleHit = S("femaleHit");
        sounds.maleAttack = S("maleAttack");
        sounds.femaleAttack = S("femaleAttack");
        sounds.fuelLow = S("fuelLow");
        sounds.maleDying = S("maleDying");
        sounds.femaleDying = S("femaleDying");
        return sounds;
    }

    /// <summary>The level's flow with its loading panels, and the buttons that leave or restart the level.</summary>
    static void BuildFlow(World w, SoundController sounds)
    {
        _ = sounds;
        var flow = w.CreateObject("GamePlayScript").AddComponent<GamePlayScript>();
        flow.click = UiKit.Sound(w, "click", flow.Transform);
        w.CreateObject("Replay").AddComponent<Replay>();

        var canvas = w.CreateObject("FlowCanvas");
        canvas.AddComponent<UiRect>().Stretch();
        canvas.AddComponent(new Canvas { SortOrder = 20 });
        var tr = new Vector2(1, 0);
        var size = new Vector2(120, 52);
        UiKit.SmallButton(w, canvas.Transform, "BtnMenu", tr, new Vector2(-20, 20), size, "MENU", flow.BtnMenu);
        UiKit.SmallButton(w, canvas.Transform, "BtnReplay", tr, new Vector2(-150, 20), size, "REPLAY", flow.BtnReplay);
        UiKit.SmallButton(w, canvas.Transform, "BtnNextLevel", tr, new Vector2(-280, 20), size, "NEXT", flow.BtnNextLevel);

        var loadingCanvas = UiKit.LoadingCanvas(w);
        (flow.loading, flow.filling) = UiKit.LoadingPanel(w, "loading", loadingCanvas.Transform, "Loading...");
        (flow.loadingAd, flow.fillingAd) = UiKit.LoadingPanel(w, "loadingAd", loadingCanvas.Transform, "Loading... an ad may follow");
    }
}

/// <summary>What is left where something was wrecked: a blast and smoke, then it clears away.</summary>
public sealed class TargetWreck : Behaviour
{
    public float size = 1.6f;
    public float seconds = 8f;

    protected override void Start()
    {
        EffectPool.Current?.Spawn(EffectKind.Explosion, Transform.Position + new Vector3(0, 0.8f, 0), size);
        EffectPool.Current?.Spawn(EffectKind.Smoke, Transform.Position + new Vector3(0, 1.2f, 0), size);
        Destroy(GameObject, seconds);
    }
}
