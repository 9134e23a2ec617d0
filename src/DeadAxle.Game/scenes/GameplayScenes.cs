/*
 * Assembles a whole gameplay world in one pass: shared state, controller, light and camera,
 * sounds, maps, levels, cars, rules, HUD and finally the flow. BuildLevels, BuildFree and
 * WithRules all end in Build, which takes the mode and the numbers to play by. The order of
 * creation matters, because later steps take objects made by earlier ones and the controller's
 * fields are filled only when levels, cars and HUD exist. Data about cars is kept in parallel
 * arrays with the same index for the same car. TargetWreck is the behaviour put on the wreck
 * template that the levels receive.
 */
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
    /// <summary>
    /// Length of levelPositions in free mode, where levels mode has fifteen; MapBuilder.FreeMarker
    /// is asked for indexes 0 to 7.
    /// </summary>
    public const int FreeMarkers = 8;

    /// <summary>
    /// Goes through LevelFlowBuilder.Car into the DisableObject on each car's shield.
    /// </summary>
    public const float ShieldSeconds = 8f;

    public static void BuildLevels(World world, Scene scene) => Build(world, freeMode: false, LevelRules.Standard);
    public static void BuildFree(World world, Scene scene) => Build(world, freeMode: true, LevelRules.Standard);

    /// <summary>A gameplay scene built with other numbers (test worlds: lower targets, a shorter clock, a small tank).</summary>
    public static Action<World, Scene> WithRules(LevelRules rules, bool freeMode) => (world, _) => Build(world, freeMode, rules);

    /// <summary>
    /// Both modes give the controller three areas and fifteen level groups, so those arrays keep
    /// their length. In free mode these are empty objects, and the map is built apart from them.
    /// </summary>
    static void Build(World w, bool freeMode, LevelRules rules)
    {
        // The level's shared state is cleared first, then the controller's set-up runs before every other behaviour wakes.
        w.CreateObject("ResetVariables").AddComponent(new ResetVariables { startSeconds = rules.StartSeconds });
        // Kept in a variable because PlayerKeys joins the same object later, once the HUD is
        // built.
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

        BuildSounds(w);

        var dead = new Template("TargetWreck", go =>
        {
            var lying = w.CreateObject("Dummy", go.Transform);
            lying.Transform.LocalPosition = new Vector3(0, 0.25f, 0.6f);
            lying.Transform.LocalEulerAngles = new Vector3(-85f, 0, 0);
            lying.AddComponent(new MeshRenderer { Mesh = WeaponMeshes.TargetDummy, Material = ContentMaterials.Standard });
            go.AddComponent<TargetWreck>();
        });
        // Made once and handed to all fifteen levels; being unlit, the bars keep their colour
        // whatever the sun does. Free mode does not use it.
        var barMaterial = new Material("healthBar", Color.White) { Unlit = true };

        var areasRoot = w.CreateObject("Areas");
        var areas = new GameObject[3];
        var plans = new List<MapPlan>();
        var pickupTemplates = LevelFlowBuilder.PickupTemplates();
        if (!freeMode)
        {
            areas[0] = MapBuilder.Town(w, areasRoot.Transform);
            areas[1] = MapBuilder.Industrial(w, areasRoot.Transform);
            areas[2] = MapBuilder.Wasteland(w, areasRoot.Transform);
            foreach (var area in areas)
            {
                // The areas are switched off only in a later loop, so the bake runs while their
                // objects are still active.
                MapBuilder.BakeNavigation(area);
                // Each map has to carry a MapPlan: HudBuilder reads its half size and streets to
                // draw the mini-map, and a null entry would fail there.
                plans.Add(area.GetComponent<MapPlan>()!);
                LevelFlowBuilder.PickupSpawner(w, area.Transform, pickupTemplates);
            }
        }
        else
        {
            // These only fill the areas array. The free map stays out of it, so the loop below
            // does not switch it off.
            for (int i = 0; i < 3; i++) areas[i] = w.CreateObject("Area" + (i + 1), areasRoot.Transform);
            var free = MapBuilder.FreeMode(w, null);
            MapBuilder.BakeNavigation(free);
            plans.Add(free.GetComponent<MapPlan>()!);
            LevelFlowBuilder.PickupSpawner(w, free.Transform, pickupTemplates);
            // Beside the map, not in it: the bake takes the map's colliders.
            HordeLayout.Build(w, w.CreateObject("FreeHorde").Transform, HordeLayout.Free, HordeLayout.FreeSpawnPositions(), HordeLayout.FreePatrol(), firstLook: 40);
        }
        for (int i = 0; i < 3; i++)
        {
            // The number counts from one: areas[0] gets 1 and areas[2] gets 3. All three start
            // switched off.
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
            // Level numbers count from one and array indexes from zero, so levels[0] is level 1.
            // The two Select calls below keep that order, which pairs lPlay[i] with the marker at
            // the same index.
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
        var glows = new Effects.EmissionM?[4];
        var fires = new GameObject?[4];
        var burners = new List<GameObject>();
        // CarFactory takes the car's number from 1 to 4, while each array is filled at n - 1.
        for (int n = 1; n <= 4; n++)
        {
            var car = cars[n - 1] = CarFactory.Build(w, n, null);
            // Without a Tank rule the car keeps the values CarFactory gave it. With one, capacity
            // and level are set together so the car starts full: a tank of 20 gives 20 out of 20.
            if (rules.Tank is { } tank) car.Vehicle.tankCapacity = car.Vehicle.fuelLevel = tank;
            var parts = LevelFlowBuilder.Car(w, car, ShieldSeconds);
            glows[n - 1] = parts.glow;
            fires[n - 1] = parts.fire;
            // Flattened to two entries per car, so car 3 owns burners 4 and 5, whereas glows and
            // fires have one entry per car.
            burners.AddRange(parts.burners);
        }

        var effects = w.CreateObject("Effects");
        effects.AddComponent(new EffectPool { explosionClip = SoundLibrary.Get("explosion") });

        // The objective and the countdown wake before the flow, so the mission text has its target.
        w.CreateObject("LevelCompletion").AddComponent(new LevelCompletion
        {
            levelsTarget = rules.Targets.ToArray(), freeMode = freeMode, pointsEffect = PointsTemplate,
        });
        // The countdown is enabled in levels mode only, in step with the clock panel, which
        // LevelReadouts hides in free mode.
        var time = w.CreateObject("TimeHandler").AddComponent(new TimeHandler { startTime = !freeMode });
        time.timerSound = UiKit.Sound(w, "timerWarning", time.Transform, loop: true);
        var fuel = w.CreateObject("FuelController").AddComponent(new FuelController { burner = burners.ToArray(), emission = glows });
        var health = w.CreateObject("HealthController").AddComponent(new HealthController { burner = burners.ToArray(), emission = glows, fires = fires });

        // Needs the controller for its button handlers and a complete list of plans for the
        // mini-map. The three out values go into the controller's fields below.
        var hud = HudBuilder.Build(w, gc, plans, out var shooting, out var reset, out var mapObj);
        var flow = w.CreateObject("GamePlayScript").AddComponent<GamePlayScript>();
        // Writes the timer text, the gauge fills and the readout texts into these objects, so all
        // four must exist by now.
        HudBuilder.LevelReadouts(w, hud.Transform, flow, time, fuel, health, freeMode);
        controllerObj.AddComponent<PlayerKeys>();

        gc.lPlay = lPlay;
        gc.levelPositions = markers;
        gc.areas = areas;
        // The controller's fields list the cars' parts car by car (two guns each).
        gc.players = cars.Select(c => c.Root).ToArray();
        // Car index c owns guns 2c and 2c + 1, so the third car has guns 4 and 5. Players, mortals
        // and shields use c itself.
        gc.guns = cars.SelectMany(c => c.Guns).ToArray();
        gc.mortals = cars.Select(c => c.Mortar).ToArray();
        gc.shootingControls = shooting;
        gc.shields = cars.Select(c => c.Shield).ToArray();
        gc.map = mapObj;
        gc.reset = reset;
        // Has to be set before the next call, which takes the effect from this field.
        gc.effect = BloodBuilder.KillEffect();
        BloodBuilder.Build(w, gc.effect);
        SoundCheckerOnTheCar(w);

        // Must come before the tutorial: flow.zeroAlpha is set in LevelFlowBuilder.Flow, which
        // this call reaches.
        BuildFlow(w, flow, hud, cars, freeMode);
        // The first level's hints, over the HUD; they show once per installation.
        if (!freeMode) Tutorial.Build(w, hud.Transform, flow.zeroAlpha);
    }

    /// <summary>The living zombies near the car, in a volume that goes where the car goes.</summary>
    static void SoundCheckerOnTheCar(World w)
    {
        // Created without a car as parent, so it does not inherit its place from one; both
        // components share this object.
        var ears = w.CreateObject(nameof(Zombies.ZombieSoundChecker));
        ears.AddComponent<Zombies.ZombieSoundChecker>();
        ears.AddComponent<Zombies.CarEarshot>();
    }

    /// <summary>The floating "+10" of a kill.</summary>
    static readonly Template PointsTemplate = new("PointsEffect", go =>
        go.AddComponent(new Effects.PointsEffect { Point = LevelCompletion.CoinsPerKill }));

    /// <summary>The shared sound sources of the level, each with its synthesised clip.</summary>
    static SoundController BuildSounds(World w)
    {
        var soundsObj = w.CreateObject("SoundController");
        var sounds = soundsObj.AddComponent<SoundController>();
        // Parents each source to the SoundController object. The click and the timer warning are
        // made elsewhere, under their own owners.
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

    /// <summary>
    /// The level's flow: the mission panel, the overlay, the pop-ups (the only place the buttons that
    /// leave the level live) and the loading panels.
    /// </summary>
    static void BuildFlow(World w, GamePlayScript flow, GameObject hud, BuiltCar[] cars, bool freeMode)
    {
        flow.click = UiKit.Sound(w, "click", flow.Transform);
        flow.canvas = hud;
        // Only the first of a car's two guns supplies a launcher, so this array has one entry per
        // car where gc.guns has two.
        flow.bullets = cars.Select(c => c.Guns[0].GetComponent<Launcher>()).ToArray();
        flow.mortals = cars.Select(c => c.Mortar.GetComponent<Launcher>()).ToArray();
        w.CreateObject("Replay").AddComponent<Replay>();
        LevelFlowBuilder.Flow(w, flow, freeMode);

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

    /// <summary>
    /// The blast sits 0.8 above the wreck and is also given the wreck's own height: at Y = 2 it
    /// gets a centre at 2.8 and the value 2. With no current EffectPool the blast is skipped, but
    /// the object is still destroyed after the set seconds.
    /// </summary>
    protected override void Start()
    {
        EffectPool.Current?.Blast(Transform.Position + new Vector3(0, 0.8f, 0), size, Transform.Position.Y);
        Destroy(GameObject, seconds);
    }
}
