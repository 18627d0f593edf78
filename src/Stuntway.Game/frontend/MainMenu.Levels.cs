using System.Collections;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;

namespace Stuntway.Game.Frontend;

// Level buttons and the launch routine that covers the menu and opens the gameplay scene.
public sealed partial class MainMenu
{
    /// <summary>Game seconds the loading screen stays up before the gameplay scene is asked for.</summary>
    public const float LaunchDelay = 3f;

    public void select_level(int level)
    {
        if (Saved.Get(SavedKeys.SoundWork) == 0) LevelSelectSound?.Play();
        levelNo = level;
        StartRoutine(nameof(load_Loading));
    }

    public void MultiLevelSelection(int level) => LevelButton(2, level);

    public void MultiRaceLevelSelection(int level) => LevelButton(3, level);

    public void RacingLevelSelection(int levelRace) => LevelButton(4, levelRace);

    public void S_HLevelSelection(int level) => LevelButton(5, level);

    public void MasterLevelSelection(int level) => LevelButton(6, level);

    public void NewMasterLevelSelection(int level) => LevelButton(7, level);

    /// <summary>Modes 2 to 7: counter, then "Currentlvl", then the launch.</summary>
    void LevelButton(int mode, int level)
    {
        ModeCatalogue.ForMode(mode)!.SetCounter(level);
        Saved.Set(SavedKeys.Currentlvl, level);
        StartRoutine(nameof(load_Loading));
    }

    /// <summary>The handler of a mode's level buttons, found by the name the catalogue gives.</summary>
    public Action<int> LevelHandler(ModeEntry mode)
    {
        var m = typeof(MainMenu).GetMethod(mode.Handler, [typeof(int)])
            ?? throw new InvalidOperationException($"MainMenu has no level handler {mode.Handler}(int)");
        return m.CreateDelegate<Action<int>>(this);
    }

    /// <summary>Covers the menu with the loading screen: its camera and canvas on, the menu's canvas off.</summary>
    public void Loading()
    {
        Show(LoadingCam);
        Show(LoadingCanvas);
        if (Owner.GetComponent<Canvas>() is { } canvas) canvas.Enabled = false;
    }

    IEnumerator load_Loading()
    {
        Hide(Child(LevelPanel));
        Loading();
        yield return Wait.Seconds(LaunchDelay);
        int mode = Saved.Get(SavedKeys.Mode);
        Log.Debug(" Value of Mode is : " + mode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (ModeCatalogue.ForMode(mode) is { } entry)
        {
            if (entry.LogLine != null) Log.Debug(entry.LogLine);
            EngineHost.Current.Scenes.Load(entry.Scene);
            yield break;
        }
        CancelLaunch(mode);
    }

    /// <summary>
    /// A launch without a mode has no scene to open; rather than leave the loading screen up for
    /// ever, the player is taken back to the mode panel to pick one.
    /// </summary>
    void CancelLaunch(int mode)
    {
        Log.Warn($"launch cancelled: the saved Mode is {mode}, not 1 to 7, so there is no level scene to open; back to the mode panel");
        Hide(LoadingCam);
        if (LoadingCanvas?.GetComponent<Loading2>() is { } bar) bar.Rewind();
        Hide(LoadingCanvas);
        if (Owner.GetComponent<Canvas>() is { } canvas) canvas.Enabled = true;
        Hide(Child(HomePanel));
        Hide(Child(ExitPanel));
        Hide(Child(ShowroomPanel));
        Hide(Child(LevelPanel));
        Show(Child(ModePanel));
        if (noModeMsg != null) StartRoutine(nameof(noModeLoad));
    }

    IEnumerator noModeLoad()
    {
        Show(noModeMsg);
        yield return Wait.Seconds(3f);
        Hide(noModeMsg);
    }
}
