using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Courses;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Qa;
using Stuntway.Game.Race;
using Stuntway.Game.Scenes;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;

namespace Stuntway.Game;

/// <summary>How the executable asked the game to start.</summary>
public sealed record GameLaunch
{
    public string? Scene { get; init; }
    public int? Mode { get; init; }
    public int? Level { get; init; }
    public bool Autopilot { get; init; }
    /// <summary>With the autopilot: drive past this checkpoint, be put back there by the game's continue, and finish from it.</summary>
    public int? Checkpoint { get; init; }
    /// <summary>With the autopilot: drive like a careful new player (<see cref="DriverProfile.Casual"/>).</summary>
    public bool Casual { get; init; }
    /// <summary>With the autopilot: a person at a keyboard drives (<see cref="DriverProfile.ForKeys"/>).</summary>
    public bool Keyboard { get; init; }
    /// <summary>The keyboard driver's pace; the average when none is given.</summary>
    public KeyboardPace? Pace { get; init; }
    /// <summary>Without the autopilot: print the level's outcome once decided and quit (headless runs with no input).</summary>
    public bool ReportOutcome { get; init; }
    public string? Replay { get; init; }
    public string? Record { get; init; }
    public string? Tour { get; init; }
    public string? ScreenshotDir { get; init; }
    /// <summary>A player's course to play in level 1:1's place (<see cref="CoursePlay"/>); Mode and Level name that place.</summary>
    public CourseFile? Course { get; init; }
}

/// <summary>
/// Wires the game into a host: registers every scene by build index and name, and picks the
/// first scene. Tests, benches and the executable all start the game through here.
/// </summary>
public static partial class GameSetup
{
    /// <summary>Build indices of scenes outside the game's own 0-8.</summary>
    public const int ShowcaseIndex = 100;
    public const int TrackIndex = 101;

    /// <summary>Scene registrations contributed by each subsystem, run in order by <see cref="Install"/>.</summary>
    static readonly List<Action<SceneDirector>> Registrations = new()
    {
        d => d.Register(ShowcaseIndex, "showcase", ShowcaseScene.Build),
        d =>
        {
            d.Register(ModeCatalogue.SplashScene, ModeCatalogue.SplashSceneName, SplashScene.Build);
            d.Register(ModeCatalogue.MenuScene, ModeCatalogue.MenuSceneName, MenuScene.Build);
        },
        d => d.Register(TrackIndex, "track", TrackScene.Build),
        CourseEditorScene.Register,
        // The gameplay scenes: modes 1, 2, 3, 5, 6 and 7, then the traffic missions of mode 4.
        GameplayScene.Register,
        TrafficScene.Register,
    };

    /// <summary>What the process returns when the game ends by itself (an autopilot run that failed sets 1).</summary>
    public static int ExitCode { get; set; }

    /// <summary>Registers every scene of the game with the host's director.</summary>
    public static void Install(EngineHost host)
    {
        // A new host is a new game: nothing carries over from a game that ran before in this process.
        GameStatics.ResetAll();
        // The menu's "steer" and "touch" commands set the driving panel's control type.
        MainMenu.SetMobileControlType = wheel => Stuntway.Vehicles.MobileControls.CurrentType =
            wheel ? Stuntway.Vehicles.ControlType.SteeringWheel : Stuntway.Vehicles.ControlType.TouchScreen;
        Tours.Install();
        foreach (var r in Registrations) r(host.Scenes);
        RaceScene.Install();
        PlatformServices.Install(host);
        AssistSetup.Install(host);
        PauseSettings.Install(host);
        Ghosts.Install(host);
        CoursePlay.Install(host);
        CourseEditor.Install(host);
    }

    /// <summary>Resolves a --scene argument (a build index or a scene name) to a registered build index.</summary>
    public static int? ResolveScene(SceneDirector d, string scene)
    {
        if (int.TryParse(scene, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i))
            return d.Has(i) ? i : null;
        return d.IndexOf(scene);
    }

    /// <summary>
    /// The launch's arguments checked against what the game has (scenes, levels of the mode, tours,
    /// the replay file), before anything starts. Returns one line naming the bad argument, or null.
    /// </summary>
    public static string? CheckArguments(EngineHost host, GameLaunch launch)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // In its place before the checks, so a checkpoint number is checked against the course's own.
        if (launch.Course != null && CoursePlay.Begin(launch.Course) is { } courseError) return $"--course: {courseError}";
        if (launch.Mode is int mode)
        {
            if (ModeCatalogue.ForMode(mode) is not { } entry) return $"--mode {mode.ToString(inv)}: there is no mode {mode.ToString(inv)}; modes are 1 to 7";
            if (launch.Level is int level && (level < 1 || level > entry.LastLevel))
                return $"--level {level.ToString(inv)}: mode {mode.ToString(inv)} has levels 1 to {entry.LastLevel.ToString(inv)}";
            if (launch.Autopilot && !HasAutopilot(mode))
                return $"--autopilot: mode {mode.ToString(inv)} has no autopilot path; the autopilot drives modes {string.Join(", ", LevelCatalog.Modes)}";
            if (launch.Checkpoint is int k && launch.Level is int l)
            {
                if (mode == LevelCatalog.TrafficMode) return "--checkpoint: the traffic missions have no checkpoints";
                if (LevelCatalog.Current.Level(mode, l) is { } data && RespawnPoints.Of(data).Count is var count && k > count)
                    return $"--checkpoint {k.ToString(inv)}: level {mode.ToString(inv)}:{l.ToString(inv)} has {count.ToString(inv)} checkpoint{(count == 1 ? "" : "s")}";
            }
        }
        if (launch.Scene != null && ResolveScene(host.Scenes, launch.Scene) == null)
            return $"--scene {launch.Scene}: no such scene; known scenes: {string.Join(", ", KnownScenes(host.Scenes))}";
        if (launch.Tour != null && !Tours.Names.Contains(launch.Tour))
            return $"--tour {launch.Tour}: no such tour; known tours: {string.Join(", ", Tours.Names)}";
        if (launch.Replay is { } replay)
        {
            if (Directory.Exists(replay)) return $"--replay {replay}: is a directory, not a replay file";
            if (!File.Exists(replay)) return $"--replay {replay}: no such file";
        }
        // Only the track and a level have a car to record (a replay brings its own scene); found now, not once the data directory is in use.
        else if (launch.Record != null && (launch.Mode == null || launch.Level == null))
        {
            int first = launch.Scene != null ? ResolveScene(host.Scenes, launch.Scene)!.Value : host.Scenes.Has(0) ? 0 : ShowcaseIndex;
            if (first != TrackIndex) return $"--record {launch.Record}: scene '{host.Scenes.NameOf(first)}' has no player car to record";
        }
        return null;
    }

    /// <summary>Loads the first scene for this launch. Returns an error text when the launch cannot start.</summary>
    public static string? Start(EngineHost host, GameLaunch launch) => Start(host, launch, out _);

    /// <summary>As <see cref="Start(EngineHost, GameLaunch)"/>; <paramref name="badArgument"/> tells a bad argument (exit 2) from a game that cannot start.</summary>
    public static string? Start(EngineHost host, GameLaunch launch, out bool badArgument)
    {
        badArgument = true;
        if (CheckArguments(host, launch) is { } argumentError) return argumentError;
        badArgument = false;
        if (launch.Mode is int mode && launch.Level is int level)
        {
            var profile = launch.Keyboard ? DriverProfile.ForKeys(launch.Pace ?? KeyboardPace.Average) : launch.Casual ? DriverProfile.Casual : DriverProfile.Autopilot;
            if (StartLevel(host, mode, level, launch.Autopilot, reportOutcome: launch.ReportOutcome, profile: profile, fromCheckpoint: launch.Checkpoint) is { } levelError) return levelError;
            return StartTour(host, launch);
        }
        int index = 0;
        if (Replays.Prepare(host, launch, out var replayScene) is { } replayError) return replayError;
        if (Replays.LevelStarted) return StartTour(host, launch);
        if (replayScene is int r) index = r;
        else if (launch.Scene != null) index = ResolveScene(host.Scenes, launch.Scene)!.Value;
        // --editor alone opens the course editor.
        else if (host.Platform.IsEditor && launch.Tour == null && host.Scenes.Has(CourseEditorScene.Index)) index = CourseEditorScene.Index;
        else if (!host.Scenes.Has(0)) index = ShowcaseIndex;
        host.Scenes.LoadNow(index);
        if (Replays.Begin(host, launch, out badArgument) is { } hookError) return hookError;
        return StartTour(host, launch);
    }

    static string? StartTour(EngineHost host, GameLaunch launch)
    {
        if (launch.Tour == null) return null;
        var dir = launch.ScreenshotDir ?? Path.Combine(host.Platform.DataDirectory, "tour");
        if (Tours.CheckFolder(dir) is { } folderError) return folderError;
        if (!Tours.Start(launch.Tour, dir))
            return $"--tour {launch.Tour}: no such tour; known tours: {string.Join(", ", Tours.Names)}";
        return null;
    }

    /// <summary>When the game loop has ended: finishes what the launch started (a recording is saved, the analytics written). Returns one line when an output could not go where asked.</summary>
    public static string? Stop(EngineHost host)
    {
        var error = Replays.End(host.Platform.DataDirectory) ?? Tours.Failure;
        Analytics.Shutdown();
        return error;
    }

    static IEnumerable<string> KnownScenes(SceneDirector d)
    {
        for (int i = 0; i <= CourseEditorScene.Index; i++)
            if (d.NameOf(i) is { } n) yield return i < ShowcaseIndex ? $"{i} ({n})" : n;
    }
}
