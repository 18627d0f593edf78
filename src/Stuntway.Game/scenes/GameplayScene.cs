using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Scenes;

/// <summary>
/// The gameplay scenes of modes 1, 2, 3, 5, 6 and 7: every level of the mode side by side as
/// inactive level roots, the level set-up and the level controller, the five player cars, the
/// chase camera "DynCamera", the HUD with its panels and the on-screen driving controls. Built from
/// the level data (<see cref="LevelCatalog"/>); the track geometry is GameplayScene.Track.cs, the
/// screens GameplayScene.Hud.cs.
/// </summary>
public static partial class GameplayScene
{
    /// <summary>Modes whose scenes this builder makes.</summary>
    public static readonly int[] Modes = LevelCatalog.Modes;

    /// <summary>Height of the water that catches a car leaving the course (a hazard: it costs a life), m.</summary>
    public const float WaterLevel = -16f;

    /// <summary>Physics layer of the water hazard: the player's wheels find no footing on it (<see cref="SeaWheels"/>).</summary>
    public const int SeaLayer = 24;

    /// <summary>Metres under the water surface of the plain floor that holds a car once the water hazard is gone.</summary>
    const float SeabedDepth = 4f;

    /// <summary>Metres the drawn sea reaches past the water hazard's box on each axis.</summary>
    const float HorizonSea = 600f;

    public static void Register(SceneDirector director)
    {
        SetPieceScene.Install();
        SceneryThemes.Install();
        foreach (var mode in Modes)
        {
            var entry = ModeCatalogue.ForMode(mode)!;
            int m = mode;
            director.Register(entry.Scene, entry.SceneName, scene => Build(scene, m));
        }
    }

    /// <summary>What a gameplay scene is made of, for subsystems that add their own objects to it.</summary>
    public sealed record Parts(
        Scene Scene, int Mode, IReadOnlyList<LevelData> Levels, IReadOnlyList<SceneObject> LevelRoots,
        GamePlay Controller, LevelSeletion Setup, CarSelection Selection, IReadOnlyList<VehicleController> Cars,
        ChaseCamera Camera, MobileControls Controls);

    /// <summary>
    /// Run at the end of every gameplay scene build (race intros, computer cars, set pieces add
    /// themselves here instead of editing the builder). Objects they create join the scene.
    /// </summary>
    public static readonly List<Action<Parts>> Extensions = new();

    /// <summary>Game seconds a hit shakes the view: a jolt, not a quake.</summary>
    const float HitShakeSeconds = 0.45f;

    /// <summary>Object names the game looks up at run time.</summary>
    public const string CameraName = "DynCamera";

    public static void Build(Scene scene, int mode)
    {
        var levels = LevelCatalog.Current.For(mode);

        // Tree order is first-frame order: the level set-up runs before anything reads the level.
        var setupObj = new SceneObject("LevelSetup");
        var setup = setupObj.AddComponent(new LevelSeletion { sceneMode = mode });
        var managerObj = new SceneObject("GameManager");
        var gameplay = managerObj.AddComponent<GamePlay>();
        managerObj.AddComponent(new AudioSource { Clip = ClipSynth.Click });
        gameplay.BtnSound = managerObj.CreateChild("BtnSound").AddComponent(new AudioSource { Clip = ClipSynth.Click });
        gameplay.Gameplaysound = managerObj.CreateChild("Music").AddComponent(new AudioSource { Clip = GameMusic.For(mode), Bus = AudioBus.Music, Loop = true, PlayOnEnable = true, Volume = 0.6f });

        setup.sky1 = Skies.Make("Sky day", Rgba.Hex(0x2F74D6), Rgba.Hex(0xCFE8F8));
        setup.sky2 = Skies.Make("Sky evening", Rgba.Hex(0x4A4FA8), Rgba.Hex(0xF7C59A));
        setup.sky3 = Skies.Make("Sky morning", Rgba.Hex(0x2E9BB8), Rgba.Hex(0xE4F4EE));
        setup.sky4 = Skies.Make("Sky dusk", Rgba.Hex(0x2B1E5C), Rgba.Hex(0xE9878C));
        Skies.Apply(scene.Environment, setup.sky1);
        scene.Environment.FogStart = 220f;
        scene.Environment.FogEnd = 900f;

        BuildWorld(levels);

        // The five player cars, parked at level 1's start until the level set-up moves them.
        var cars = new List<VehicleController>();
        var carObjects = new SceneObject[5];
        var start = levels[0].StartPoint1;
        for (int n = 1; n <= 5; n++)
        {
            // The chassis collider sits on the root, so the root carries the player's tag.
            var car = VehicleFactory.Create(n, $"car{n}", start.Position + new Vector3(0, CarPlacement.Lift, 0), Transform.FromEuler(start.Rotation), isPlayer: true, tag: "Anim");
            cars.Add(car);
            carObjects[n - 1] = car.Owner;
        }

        var levelsObj = new SceneObject("Levels");
        var hud = BuildHud(gameplay, mode);
        var roots = new List<SceneObject?>();
        foreach (var level in levels)
        {
            var root = BuildLevel(levelsObj, level, cars);
            var lr = root.AddComponent(new LevelRoot { Data = level, Cars = cars });
            if (ModeCatalogue.ForMode(mode)!.HasTimer)
            {
                lr.TimerObject = hud.TimerObject;
                lr.TimerText = hud.TimerText;
            }
            root.SetActive(false);
            roots.Add(root);
        }
        switch (mode)
        {
            case 1: setup.levels = roots; break;
            case 2: setup.Multilevels = roots; break;
            case 3: setup.MultilevelRace = roots; break;
            case 5: setup.S_Hlevels = roots; break;
            case 6: setup.MM_levels = roots; break;
            case 7: setup.NewMM_levels = roots; break;
        }
        setup.Levelno = hud.Caption;

        var chase = VehicleFactory.CreateChaseCamera(null, CameraName);
        var camObj = chase.Owner;
        camObj.Transform.Position = start.Position + new Vector3(0, 4, -9);
        if (camObj.GetComponent<Camera>() is { } cam) cam.FarClip = 900f;
        // After the chase camera on the same object, so the shake is laid over the view it has just placed.
        camObj.AddComponent(new CaeraShake { duration = HitShakeSeconds });
        camObj.AddComponent(new FinishFollow { Chase = chase, Controller = gameplay });

        var selectionObj = new SceneObject("CarSelection");
        var selection = selectionObj.AddComponent<CarSelection>();
        selection.car1 = carObjects[0];
        selection.car2 = carObjects[1];
        selection.car3 = carObjects[2];
        selection.car4 = carObjects[3];
        selection.car5 = carObjects[4];
        selection.myCam = chase;
        selection.gasbutton = hud.Controls.gasButton?.Owner;
        // On the selector, not the chase rig: the rig is hidden while a car's own view is on.
        selectionObj.AddComponent(new CameraViewKey { Controls = hud.Controls, Selection = selection });

        foreach (var car in cars)
        {
            car.Owner.AddComponent(new EngineSound { Car = car });
            car.Owner.AddComponent(new CarSounds { Car = car });
            if (car.Owner.GetComponent<CarEffects>() is { } effects) effects.WaterHeight = WaterLevel;
            car.Owner.AddComponent<SeaWheels>();
            var player = car.Owner.AddComponent<PlayerScript>();
            hud.WirePlayer(player, camObj);
            var memory = car.Owner.AddComponent<CheckpointController>();
            memory.msg = hud.CheckpointMessage;
            memory.checkpointSound = car.Owner.AddComponent(new AudioSource { Clip = ClipSynth.BeepHigh });
            car.Owner.SetActive(false);
        }

        var analytics = new SceneObject("LevelCompletion");
        for (int i = 0; i < levels.Count; i++)
        {
            var marker = analytics.CreateChild($"Level {i + 1} complete");
            marker.SetActive(false);
            gameplay.completeanalysis.Add(marker);
        }

        var back = managerObj.AddComponent<BackKeyPause>();
        back.Controller = gameplay;
        back.GamePlayButtons = hud.GamePlayButtons;
        PhotoMode.Attach(() => chase.Target?.Owner, () => back.Driving);

        var parts = new Parts(scene, mode, levels, roots.Select(r => r!).ToList(), gameplay, setup, selection, cars, chase, hud.Controls);
        foreach (var extend in Extensions) extend(parts);
        StuntFeedback.Attach(cars);
    }

    /// <summary>Water under every course; each level's scenery stands in it (<see cref="SceneryThemes"/>).</summary>
    static void BuildWorld(IReadOnlyList<LevelData> levels)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var l in levels)
            foreach (var p in l.Pieces)
            {
                min = Vector3.Min(min, p.Position);
                max = Vector3.Max(max, p.Position);
            }
        var centre = (min + max) * 0.5f;
        var extent = max - min + new Vector3(1200f, 0, 1200f);

        var world = new SceneObject("World");
        // The catch-all hazard and what draws the sea are separate objects: a race finish switches off
        // the first "fail" object (this one), and that must take away a hazard, never the scenery.
        var water = world.CreateChild("Water");
        water.Tag = "fail";
        water.Layer = SeaLayer;
        water.Transform.LocalPosition = new Vector3(centre.X, WaterLevel - 1f, centre.Z);
        water.Transform.LocalScale = new Vector3(extent.X, 2f, extent.Z);
        water.AddComponent(new BoxCollider { Friction = 0.9f });
        water.AddComponent(new LifeLossCause { Kind = LifeLoss.Sea });
        var sea = world.CreateChild("Sea");
        sea.Transform.LocalPosition = water.Transform.LocalPosition;
        // Wider than the hazard: the horizon ring stands 600-700 m from the player and needs water at its foot.
        sea.Transform.LocalScale = water.Transform.LocalScale + new Vector3(HorizonSea, 0f, HorizonSea);
        MeshRenderer.Add(sea, Primitives.Box, Mat.Water, isStatic: true);
        // With the hazard gone after a race finish, a car that slides off sinks onto this instead of falling for ever.
        var seabed = world.CreateChild("Seabed");
        seabed.Transform.LocalPosition = new Vector3(centre.X, WaterLevel - SeabedDepth - 1f, centre.Z);
        seabed.Transform.LocalScale = new Vector3(extent.X, 2f, extent.Z);
        seabed.AddComponent(new BoxCollider { Friction = 0.9f });
    }
}

/// <summary>
/// On the player's car: its wheels find no footing on the sea. A car that comes down on its wheels would
/// otherwise stand and drive on the water; this way its body meets the water, which costs a life.
/// </summary>
public sealed class SeaWheels : Behaviour
{
    protected override void OnStart()
    {
        if (GetComponent<VehicleController>()?.Model is { } model) model.WheelMask &= ~(1u << GameplayScene.SeaLayer);
    }
}
