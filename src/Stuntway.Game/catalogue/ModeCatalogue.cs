using Stuntway.Engine;

namespace Stuntway.Game;

/// <summary>
/// One game mode: how the menu selects it, which scene plays it, where its level number and
/// progress live, and how its level buttons are grouped. Counter access goes through
/// <see cref="GetCounter"/>/<see cref="SetCounter"/> so callers never switch on the mode.
/// </summary>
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
    UiIcon Icon);

/// <summary>The seven modes, in mode order. Every front-end and gameplay class reads modes from here.</summary>
public static class ModeCatalogue
{
    public const int FirstMode = 1;
    public const int LastMode = 7;

    public static readonly IReadOnlyList<ModeEntry> All =
    [
        new(1, "freemode", 2, "FreeMode_GamePlay", null,
            nameof(MainMenu.levelNo), () => MainMenu.levelNo, v => MainMenu.levelNo = v, nameof(MainMenu.select_level),
            SavedKeys.LevelComplete, null, "levels", "NormalLevel", 16, 16, 15,
            "STUNT RUN", "Ramps, loops and fire: reach the finish", UiIcon.Flag),
        new(2, "challangemode", 3, "Multiplayer", "Scene Swithced  3",
            nameof(MainMenu.levelNoM), () => MainMenu.levelNoM, v => MainMenu.levelNoM = v, nameof(MainMenu.MultiLevelSelection),
            SavedKeys.LevelCompleteTwo, SavedKeys.MulLevel, "MultiplayerLevels", "MultiLevel", 10, 10, 9,
            "HEAD TO HEAD", "Race one rival to the line", UiIcon.Trophy),
        new(3, "multirace", 4, "MultiRace_GamePlay", "Scene Swithced  4",
            nameof(MainMenu.levelNoMR), () => MainMenu.levelNoMR, v => MainMenu.levelNoMR = v, nameof(MainMenu.MultiRaceLevelSelection),
            SavedKeys.LevelCompleteRace, SavedKeys.MulraceLevel, "MultiplayerLevelsrace", "MultiRace", 10, 10, 9,
            "GRAND RACE", "Beat two rivals on long tracks", UiIcon.Steering),
        new(4, "racingmode", 5, "TrafficRush_GamePlay", "Scene Swithced  5",
            nameof(MainMenu.levelNoRace), () => MainMenu.levelNoRace, v => MainMenu.levelNoRace = v, nameof(MainMenu.RacingLevelSelection),
            SavedKeys.LevelCompRacing, SavedKeys.MulraceLevel, "NewRacingLevels", "RacingMode", 10, 10, 9,
            "TRAFFIC RUSH", "Weave through traffic, score near misses", UiIcon.Clock),
        new(5, "superhero", 6, "Superhero_GamePlay", "Scene Swithced  6",
            nameof(MainMenu.levelNoS_H), () => MainMenu.levelNoS_H, v => MainMenu.levelNoS_H = v, nameof(MainMenu.S_HLevelSelection),
            SavedKeys.LevelCompleteS_H, SavedKeys.S_HLevel, "S_HLevels", "S_HMode", 10, 10, 9,
            "SUPERHERO", "Grab the hero tokens on sky-high tracks", UiIcon.Star),
        new(6, "mastermode", 7, "MasterMode_GamePlay", "Scene Swithced  7",
            nameof(MainMenu.levelNoMM), () => MainMenu.levelNoMM, v => MainMenu.levelNoMM = v, nameof(MainMenu.MasterLevelSelection),
            SavedKeys.LevelCompleteMM, SavedKeys.MMLevel, "MasterLevels", "MasterMode", 20, 20, 9,
            "MASTER STUNTS", "Twenty hard courses for experts", UiIcon.Nitro),
        new(7, "newmastermode", 8, "NewMasterModeOrvask_GamePlay", "Scene Swithced   8",
            nameof(MainMenu.levelNoNewMM), () => MainMenu.levelNoNewMM, v => MainMenu.levelNoNewMM = v, nameof(MainMenu.NewMasterLevelSelection),
            SavedKeys.LevelCompleteNewMM, SavedKeys.MMNewLevel, "NewMasterLevels", "NewMasterMode", 10, 10, 0,
            "MYSTERY GARAGE", "A surprise car on every run", UiIcon.Gift),
    ];

    /// <summary>The entry for a "Mode" value, or null outside 1 to 7.</summary>
    public static ModeEntry? ForMode(int mode) => mode >= FirstMode && mode <= LastMode ? All[mode - 1] : null;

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
        new(2, "VORTEX GT", "Low sports coupe with a rear wing", 5000, "5000$", SavedKeys.Car1, 0.72f, 0.75f, 0.80f),
        new(3, "THUNDER V8", "Muscle car with a roaring V8", 8000, "8000$", SavedKeys.Car2, 0.85f, 0.85f, 0.60f),
        new(4, "DUNE RAIDER", "Rally SUV that shrugs off big jumps", 12000, "12000$", SavedKeys.Car3, 0.78f, 0.80f, 0.85f),
        new(5, "TITAN X", "Heavy monster truck, unstoppable", 15000, "15000$", SavedKeys.Car4, 0.95f, 0.90f, 0.70f),
    ];

    /// <summary>The entry for car 1 to 5, or null.</summary>
    public static CarEntry? For(int number) => number >= 1 && number <= Count ? All[number - 1] : null;

    /// <summary>Car 1 always; others once their ownership key holds 1.</summary>
    public static bool IsOwned(int number) =>
        For(number) is { } c && (c.OwnershipKey == null || Saved.Get(c.OwnershipKey) == 1);
}
