using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;

namespace Stuntway.Game;

/// <summary>Level data at start-up, and starting a level directly (--mode M --level L [--autopilot]).</summary>
public static partial class GameSetup
{
    /// <summary>
    /// Reads and checks every level file (from <paramref name="levelsDir"/>, default levels/ next to
    /// the game). Call before opening a window: a non-null result is the message to print, and the
    /// game must not start (exit code 1).
    /// </summary>
    public static string? LoadLevelData(string? levelsDir = null)
    {
        try
        {
            LevelCatalog.LoadAll(levelsDir ?? LevelCatalog.DefaultDirectory);
            return null;
        }
        catch (LevelDataException e)
        {
            return $"bad level data: {e.Message}";
        }
    }

    /// <summary>Modes the autopilot can drive: the course modes by their paths, the traffic missions by their own driver.</summary>
    public static bool HasAutopilot(int mode) => mode == LevelCatalog.TrafficMode || Array.IndexOf(LevelCatalog.Modes, mode) >= 0;

    /// <summary>
    /// Starts level <paramref name="level"/> of <paramref name="mode"/> the way the menu would: writes
    /// "Mode" and the mode's level counter, picks the car last chosen in the showroom (car 1 when none is), resets the attempt's saved state and loads
    /// the mode's scene. With <paramref name="autopilot"/> the computer drives the player's car and the
    /// run ends with one result line on stdout (exit code 0 only on completion).
    /// Returns an error text when the level cannot be started.
    /// </summary>
    /// <param name="loadNow">False from inside a running frame (tours): the scene loads after the frame.</param>
    /// <param name="reportOutcome">Without the autopilot: nobody drives, and the outcome is printed once decided.</param>
    /// <param name="profile">How the autopilot drives (its own way by default).</param>
    /// <param name="fromCheckpoint">A respawn run: put back at this checkpoint by the game's continue, timed from there.</param>
    public static string? StartLevel(EngineHost host, int mode, int level, bool autopilot, TextWriter? output = null, bool quitWhenDone = true, bool loadNow = true, bool reportOutcome = false,
        DriverProfile? profile = null, int? fromCheckpoint = null)
    {
        var entry = ModeCatalogue.ForMode(mode);
        if (entry == null) return $"there is no mode {mode}; modes are 1 to 7";
        if (level < 1 || level > entry.LastLevel) return $"mode {mode} has levels 1 to {entry.LastLevel}; there is no level {level}";
        if (!host.Scenes.Has(entry.Scene)) return $"the scene of mode {mode} is not installed";
        if (autopilot && !HasAutopilot(mode))
            return $"the autopilot drives the levels of modes {string.Join(", ", LevelCatalog.Modes)}; mode {mode} has no autopilot path";

        host.Store.Set(SavedKeys.Mode, mode);
        entry.SetCounter(level);
        // The car the player last chose in the showroom, as long as it is still theirs.
        int chosen = host.Store.Get(SavedKeys.ChosenCar);
        MainMenu.carNumber = CarCatalogue.IsOwned(chosen) ? chosen : 1;
        MainMenu.soundNo = 1;
        // What the start-up screen would have reset: a fresh attempt with three lives.
        host.Store.Set(SavedKeys.AutoStart, 0);
        host.Store.Set(SavedKeys.CameraChecking, 0);
        GamePlay.Continuing = false;
        LevelSeletion.EndVisit();
        if (AutopilotRunner.Current is { } previous) SceneObject.Destroy(previous.Owner);
        if (TrafficAutopilotRunner.Current is { } previousTraffic) SceneObject.Destroy(previousTraffic.Owner);
        profile ??= DriverProfile.Autopilot;
        // The casual driver's wobble repeats level by level.
        int driverSeed = mode * 100 + level;
        // A player comes from the menu, which leaves coins enough for a continue at a checkpoint.
        if (profile != DriverProfile.Autopilot || fromCheckpoint != null) host.Store.Set(SavedKeys.Coins, MainMenu.MenuCoinBalance);
        if (autopilot && mode == LevelCatalog.TrafficMode)
        {
            var runnerObj = new SceneObject("Autopilot");
            SceneObject.KeepAlive(runnerObj);
            runnerObj.AddComponent(new TrafficAutopilotRunner { Level = level, Output = output ?? Console.Out, QuitWhenDone = quitWhenDone, Profile = profile, DriverSeed = driverSeed });
        }
        else if (autopilot || reportOutcome)
        {
            var runnerObj = new SceneObject("Autopilot");
            SceneObject.KeepAlive(runnerObj);
            runnerObj.AddComponent(new AutopilotRunner
            {
                Mode = mode, Level = level, Output = output ?? Console.Out, QuitWhenDone = quitWhenDone, Drive = autopilot,
                Profile = profile, DriverSeed = driverSeed, FromCheckpoint = fromCheckpoint,
            });
        }
        if (loadNow) host.Scenes.LoadNow(entry.Scene);
        else host.Scenes.Load(entry.Scene);
        return null;
    }
}
