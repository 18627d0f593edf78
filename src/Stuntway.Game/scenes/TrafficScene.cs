using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Race;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Scenes;

/// <summary>
/// The traffic-mission scene (mode 4): the controller <see cref="GameManagerRace"/>, the ten level
/// roots under "Levels" (each builds its road, scenery and traffic when first shown), the player's
/// car "body" with <see cref="PlayerTrigers"/>, the racing camera "HoodCamera", the HUD, the
/// objective card and the three panels. Roads and scenery are TrafficScene.Road.cs, the traffic
/// cars TrafficScene.Cars.cs.
/// </summary>
public static partial class TrafficScene
{
    public const string CarName = PlayermapRacing.TrackedName;
    public const string CameraName = "HoodCamera";

    /// <summary>Metres from the camera where the haze starts and where it hides everything (cars reappear beyond it).</summary>
    public const float FogStart = 260f, FogEnd = 700f;

    /// <summary>Game seconds the view shakes on a hit of traffic.</summary>
    const float HitShakeSeconds = 0.45f;

    public static void Register(SceneDirector director)
    {
        var entry = ModeCatalogue.ForMode(LevelCatalog.TrafficMode)!;
        director.Register(entry.Scene, entry.SceneName, Build);
    }

    public static void Build(Scene scene)
    {
        var levels = LevelCatalog.Current.Traffic;
        MissionStats.BeginRun();
        scene.Environment.FogStart = FogStart;
        scene.Environment.FogEnd = FogEnd;

        var managerObj = new SceneObject("GameManagerRace");
        var gm = managerObj.AddComponent<GameManagerRace>();
        managerObj.AddComponent(new AudioSource { Clip = ClipSynth.Click });
        gm.BtnSound = managerObj.CreateChild("BtnSound").AddComponent(new AudioSource { Clip = ClipSynth.Click });
        gm.Gameplaysound = managerObj.CreateChild("Music").AddComponent(new AudioSource { Clip = ClipSynth.MusicLoop, Loop = true, PlayOnEnable = true, Volume = 0.6f });

        // The player's car, at the start of the middle lane; the controller shows it at its first frame.
        int carNumber = Math.Clamp(MainMenu.carNumber, 1, 5);
        var car = VehicleFactory.Create(carNumber, CarName, StartPosition(levels, MainMenu.levelNoRace), Quaternion.Identity, isPlayer: true, tag: "Anim");
        car.Owner.SetActive(false);
        gm.Car = car.Owner;

        var camObj = new SceneObject(CameraName);
        camObj.AddComponent(new Camera { FieldOfView = 58f, FarClip = FogEnd + 60f });
        camObj.AddComponent(new RaceCamera { Target = car });
        // After the racing camera, so the shake lies over wherever it has put the view.
        camObj.AddComponent(new CaeraShake { duration = HitShakeSeconds });
        camObj.Transform.Position = car.Transform.Position + new Vector3(0, 2.5f, -7f);

        var hud = BuildHud(gm);
        var triggers = car.Owner.AddComponent<PlayerTrigers>();
        triggers.HoodCamera = camObj;
        triggers.CompleteText = hud.CompleteText;
        triggers.brakebtnL = hud.Controls.TouchBrake;
        triggers.brakebtnR = hud.Controls.BrakeButton;
        triggers.Closecall = hud.CloseCallBanner;
        triggers.collsiontext = hud.HitsText;
        triggers.closecallsound = car.Owner.AddComponent(new AudioSource { Clip = ClipSynth.Whoosh });
        triggers.CrashSound = car.Owner.AddComponent(new AudioSource { Clip = ClipSynth.Crash });
        triggers.HitSound = car.Owner.AddComponent(new AudioSource { Clip = ClipSynth.Crash, Volume = 0.45f });
        car.Owner.AddComponent(new EngineSound { Car = car });

        var levelsObj = new SceneObject("Levels");
        foreach (var level in levels)
        {
            var root = levelsObj.CreateChild($"Level {level.Number}");
            root.AddComponent(new TrafficLevel { Data = level, Player = car, DistanceBar = hud.DistanceBar, DistanceBox = hud.DistanceBox });
            root.SetActive(false);
            gm.Levels.Add(root);
        }

        var back = managerObj.AddComponent<TrafficBackKey>();
        back.Controller = gm;
        PhotoMode.Attach(() => gm.Car, () => back.Driving);
    }

    /// <summary>Where the car starts: the middle lane (the left of the two middle ones), 0 m.</summary>
    static Vector3 StartPosition(IReadOnlyList<TrafficLevelData> levels, int levelNo)
    {
        var data = levelNo >= 1 && levelNo <= levels.Count ? levels[levelNo - 1] : levels[0];
        return new Vector3(LaneX(data.Lanes, StartLane(data.Lanes)), CarPlacement.Lift, 0f);
    }

    public static int StartLane(int lanes) => (lanes - 1) / 2;

    public static float LaneX(int lanes, int lane) => (lane - (lanes - 1) * 0.5f) * LevelCatalog.LaneWidth;
}

/// <summary>
/// The desktop's back key (Escape) in a traffic mission: pauses while driving, resumes while
/// paused; nothing while the complete or failed panel is up.
/// </summary>
public sealed class TrafficBackKey : Behaviour
{
    public GameManagerRace? Controller;

    /// <summary>The mission is being driven: no panel up and time running.</summary>
    public bool Driving => Controller != null && Controller.pausePanel is not { ActiveSelf: true }
        && Controller.levelFailPanel is { ActiveSelf: false } && Controller.levelCompletePanel is { ActiveSelf: false } && Time.Scale > 0f;

    protected override void OnFrame()
    {
        if (!Input.BackPressed || Controller == null || PhotoMode.HoldsBackKey || PauseSettings.HoldsBackKey) return;
        if (Controller.pausePanel is { ActiveSelf: true }) Controller.Resume();
        else if (Driving && Input.PausePressed) Controller.Pause();
    }
}

/// <summary>Hides the objective card a few seconds after it was shown; it lets clicks through to the controls meanwhile.</summary>
public sealed class ObjectiveCard : Behaviour
{
    /// <summary>Game seconds the mission stays on screen.</summary>
    public float ShowSeconds = 5f;
    float _shown;

    protected override void OnEnabled() => _shown = 0f;

    protected override void OnFrame()
    {
        _shown += Time.Delta;
        if (_shown >= ShowSeconds) Owner.SetActive(false);
    }
}
