using Stuntway.Engine;
using Stuntway.Game.Frontend;

namespace Stuntway.Game.Catalogue;

/// <summary>Which level controller runs a mode's gameplay scene.</summary>
public enum ModeController
{
    /// <summary><see cref="GamePlay"/>: lives, checkpoints, continues and the progression of modes 1, 2, 3, 5, 6 and 7.</summary>
    GamePlay,
    /// <summary>The traffic-mission controller of mode 4: no lives, no continue.</summary>
    TrafficMissions,
}

/// <summary>
/// One game mode: how the menu selects it, which scene plays it, where its level number and
/// progress live, how its level buttons are grouped, and the rules its scene plays by. Counter
/// access goes through <see cref="GetCounter"/>/<see cref="SetCounter"/> so callers never switch on
/// the mode; the rules are read from the row of the running scene (<see cref="ModeCatalogue.ForScene"/>).
/// </summary>
/// <param name="Controller">Which level controller runs the scene.</param>
/// <param name="ContinuesInPlace">A lost life puts the car back at once instead of reloading the scene.</param>
/// <param name="ResumesAtCheckpoint">After a reload for a continue the car goes back to the stored place; false leaves it where the level set-up put it.</param>
/// <param name="RandomCar">The scene drives a random car 1 to 4 instead of the showroom's choice.</param>
/// <param name="LastLevelMarker">The completion marker (index into the scene's list) that the last level's finish activates.</param>
/// <param name="Rivals">Computer cars every level of the mode races against (0: not a race).</param>
/// <param name="HasTimer">The scene has a level timer on its HUD, and its levels may set a time limit.</param>
public sealed record ModeEntry(
    int Mode,
    string Command,
    int Scene,
    string SceneName,
    string? LogLine,
    string CounterName,
    Func<int> GetCounter,
    Action<int> SetCounter,
    string Handler,
    string ProgressKey,
    string? ReachedKey,
    string LockGroup,
    string PanelGroup,
    int LastLevel,
    int ButtonCount,
    int UnlockAllCount,
    string Title,
    string Tagline,
    UiIcon Icon,
    ModeController Controller,
    bool ContinuesInPlace,
    bool ResumesAtCheckpoint,
    bool RandomCar,
    int LastLevelMarker,
    int Rivals = 0,
    bool HasTimer = false);

/// <summary>The seven modes, in mode order. Every front-end and gameplay class reads modes from here.</summary>
public static class ModeCatalogue
{
    public const int FirstMode = 1;
    public const int LastMode = 7;

    // The last level's finish reports marker 15 in mode 1 and marker 9 in every other mode, mode 6
    // included (whose last level is 20): that is the required report, not a slip for 19.
    public static readonly IReadOnlyList<ModeEntry> All =
    [
        new(Mode: 1, Command: "freemode", Scene: 2, SceneName: "FreeMode_GamePlay", LogLine: null,
            CounterName: nameof(MainMenu.levelNo), GetCounter: () => MainMenu.levelNo, SetCounter: v => MainMenu.levelNo = v,
            Handler: nameof(MainMenu.select_level), ProgressKey: SavedKeys.LevelComplete, ReachedKey: null,
            LockGroup: "levels", PanelGroup: "NormalLevel", LastLevel: 16, ButtonCount: 16, UnlockAllCount: 15,
            Title: "STUNT RUN", Tagline: "Ramps, loops and fire: reach the finish", Icon: UiIcon.Flag,
            Controller: ModeController.GamePlay, ContinuesInPlace: false, ResumesAtCheckpoint: true, RandomCar: false,
            LastLevelMarker: 15, HasTimer: true),
        new(Mode: 2, Command: "challangemode", Scene: 3, SceneName: "Multiplayer", LogLine: "Scene Swithced  3",
            CounterName: nameof(MainMenu.levelNoM), GetCounter: () => MainMenu.levelNoM, SetCounter: v => MainMenu.levelNoM = v,
            Handler: nameof(MainMenu.MultiLevelSelection), ProgressKey: SavedKeys.LevelCompleteTwo, ReachedKey: SavedKeys.MulLevel,
            LockGroup: "MultiplayerLevels", PanelGroup: "MultiLevel", LastLevel: 10, ButtonCount: 10, UnlockAllCount: 9,
            Title: "HEAD TO HEAD", Tagline: "Race one rival to the line", Icon: UiIcon.Trophy,
            Controller: ModeController.GamePlay, ContinuesInPlace: true, ResumesAtCheckpoint: false, RandomCar: false,
            LastLevelMarker: 9, Rivals: 1),
        new(Mode: 3, Command: "multirace", Scene: 4, SceneName: "MultiRace_GamePlay", LogLine: "Scene Swithced  4",
            CounterName: nameof(MainMenu.levelNoMR), GetCounter: () => MainMenu.levelNoMR, SetCounter: v => MainMenu.levelNoMR = v,
            Handler: nameof(MainMenu.MultiRaceLevelSelection), ProgressKey: SavedKeys.LevelCompleteRace, ReachedKey: SavedKeys.MulraceLevel,
            LockGroup: "MultiplayerLevelsrace", PanelGroup: "MultiRace", LastLevel: 10, ButtonCount: 10, UnlockAllCount: 9,
            Title: "GRAND RACE", Tagline: "Beat two rivals on long tracks", Icon: UiIcon.Steering,
            Controller: ModeController.GamePlay, ContinuesInPlace: false, ResumesAtCheckpoint: true, RandomCar: false,
            LastLevelMarker: 9, Rivals: 2),
        new(Mode: 4, Command: "racingmode", Scene: 5, SceneName: "TrafficRush_GamePlay", LogLine: "Scene Swithced  5",
            CounterName: nameof(MainMenu.levelNoRace), GetCounter: () => MainMenu.levelNoRace, SetCounter: v => MainMenu.levelNoRace = v,
            Handler: nameof(MainMenu.RacingLevelSelection), ProgressKey: SavedKeys.LevelCompRacing, ReachedKey: SavedKeys.MulraceLevel,
            LockGroup: "NewRacingLevels", PanelGroup: "RacingMode", LastLevel: 10, ButtonCount: 10, UnlockAllCount: 9,
            Title: "TRAFFIC RUSH", Tagline: "Weave through traffic, score near misses", Icon: UiIcon.Clock,
            Controller: ModeController.TrafficMissions, ContinuesInPlace: false, ResumesAtCheckpoint: false, RandomCar: false,
            LastLevelMarker: 9),
        new(Mode: 5, Command: "superhero", Scene: 6, SceneName: "Superhero_GamePlay", LogLine: "Scene Swithced  6",
            CounterName: nameof(MainMenu.levelNoS_H), GetCounter: () => MainMenu.levelNoS_H, SetCounter: v => MainMenu.levelNoS_H = v,
            Handler: nameof(MainMenu.S_HLevelSelection), ProgressKey: SavedKeys.LevelCompleteS_H, ReachedKey: SavedKeys.S_HLevel,
            LockGroup: "S_HLevels", PanelGroup: "S_HMode", LastLevel: 10, ButtonCount: 10, UnlockAllCount: 9,
            Title: "SUPERHERO", Tagline: "Grab the hero tokens on sky-high tracks", Icon: UiIcon.Star,
            Controller: ModeController.GamePlay, ContinuesInPlace: false, ResumesAtCheckpoint: true, RandomCar: false,
            LastLevelMarker: 9),
        new(Mode: 6, Command: "mastermode", Scene: 7, SceneName: "MasterMode_GamePlay", LogLine: "Scene Swithced  7",
            CounterName: nameof(MainMenu.levelNoMM), GetCounter: () => MainMenu.levelNoMM, SetCounter: v => MainMenu.levelNoMM = v,
            Handler: nameof(MainMenu.MasterLevelSelection), ProgressKey: SavedKeys.LevelCompleteMM, ReachedKey: SavedKeys.MMLevel,
            LockGroup: "MasterLevels", PanelGroup: "MasterMode", LastLevel: 20, ButtonCount: 20, UnlockAllCount: 9,
            Title: "MASTER STUNTS", Tagline: "Twenty hard courses for experts", Icon: UiIcon.Nitro,
            Controller: ModeController.GamePlay, ContinuesInPlace: false, ResumesAtCheckpoint: true, RandomCar: false,
            LastLevelMarker: 9),
        new(Mode: 7, Command: "newmastermode", Scene: 8, SceneName: "NewMasterModeOrvask_GamePlay", LogLine: "Scene Swithced   8",
            CounterName: nameof(MainMenu.levelNoNewMM), GetCounter: () => MainMenu.levelNoNewMM, SetCounter: v => MainMenu.levelNoNewMM = v,
            Handler: nameof(MainMenu.NewMasterLevelSelection), ProgressKey: SavedKeys.LevelCompleteNewMM, ReachedKey: SavedKeys.MMNewLevel,
            LockGroup: "NewMasterLevels", PanelGroup: "NewMasterMode", LastLevel: 10, ButtonCount: 10, UnlockAllCount: 0,
            Title: "MYSTERY GARAGE", Tagline: "A surprise car on every run", Icon: UiIcon.Gift,
            Controller: ModeController.GamePlay, ContinuesInPlace: true, ResumesAtCheckpoint: true, RandomCar: true,
            LastLevelMarker: 9),
    ];

    /// <summary>The entry for a "Mode" value, or null outside 1 to 7.</summary>
    public static ModeEntry? ForMode(int mode) => mode >= FirstMode && mode <= LastMode ? All[mode - 1] : null;

    /// <summary>The entry whose gameplay scene has this name (the rules of a running scene), or null.</summary>
    public static ModeEntry? ForScene(string? sceneName)
    {
        foreach (var m in All) if (m.SceneName == sceneName) return m;
        return null;
    }

    /// <summary>The row of the scene that is running now, or null outside the gameplay scenes.</summary>
    public static ModeEntry? ForActiveScene() => ForScene(EngineHost.CurrentOrNull?.Scenes.Active?.Name);

    public static ModeEntry? ForCommand(string command)
    {
        foreach (var m in All) if (m.Command == command) return m;
        return null;
    }

    /// <summary>Modes in the order the lock display visits its groups.</summary>
    public static readonly int[] LockOrder = [2, 5, 6, 7, 4, 1, 3];

    /// <summary>Modes in the order "unlock all" visits its groups (mode 7 is never unlocked that way).</summary>
    public static readonly int[] UnlockAllOrder = [1, 2, 5, 6, 3, 4];

    /// <summary>Build indices outside the gameplay scenes.</summary>
    public const int SplashScene = 0;
    public const int MenuScene = 1;
    public const string SplashSceneName = "Splash";
    public const string MenuSceneName = "MainMenu";
}

/// <summary>One showroom car: price, ownership key and the label shown under it.</summary>
public sealed record CarEntry(int Number, string Name, string Tagline, int Price, string PriceLabel, string? OwnershipKey,
    float Speed, float Acceleration, float Handling);

/// <summary>The five cars in showroom order. Car 1 is always owned and costs nothing.</summary>
public static class CarCatalogue
{
    public const int Count = 5;

    public static readonly IReadOnlyList<CarEntry> All =
    [
        new(1, "POCKET ROCKET", "Light hatch that turns on a coin", 0, "", null, 0.55f, 0.70f, 0.90f),
        new(2, "VORTEX GT", "Low sports coupe with a rear wing", 5000, "5000 coins", SavedKeys.Car1, 0.72f, 0.75f, 0.80f),
        new(3, "THUNDER V8", "Muscle car with a roaring V8", 8000, "8000 coins", SavedKeys.Car2, 0.85f, 0.85f, 0.60f),
        new(4, "DUNE RAIDER", "Rally SUV that shrugs off big jumps", 12000, "12000 coins", SavedKeys.Car3, 0.78f, 0.80f, 0.85f),
        new(5, "TITAN X", "Heavy monster truck, unstoppable", 15000, "15000 coins", SavedKeys.Car4, 0.95f, 0.90f, 0.70f),
    ];

    /// <summary>The entry for car 1 to 5, or null.</summary>
    public static CarEntry? For(int number) => number >= 1 && number <= Count ? All[number - 1] : null;

    /// <summary>Car 1 always; others once their ownership key holds 1.</summary>
    public static bool IsOwned(int number) =>
        For(number) is { } c && (c.OwnershipKey == null || Saved.Get(c.OwnershipKey) == 1);
}
