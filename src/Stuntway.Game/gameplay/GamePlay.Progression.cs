using System.Collections;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Courses;

namespace Stuntway.Game.Gameplay;

/// <summary>The next button of the complete panel: record a first completion and move on.</summary>
public partial class GamePlay
{
    /// <summary>Seconds of game time between the next button and the scene change.</summary>
    public const float MoveDelay = 3f;

    public void Next()
    {
        Time.Scale = 1f;
        ClickSound();
        int mode = Saved.Get(SavedKeys.Mode);
        var entry = ModeCatalogue.ForMode(mode);
        // A player's course records no progress of the level it stands in for.
        if (entry is not { Controller: ModeController.GamePlay } || CoursePlay.Is(mode, entry.GetCounter()))
        {
            StartRoutine(nameof(MoveToMain));
            return;
        }
        int n = entry.GetCounter();
        int last = entry.LastLevel;
        int p = Saved.Get(entry.ProgressKey);
        if (n > p && n < last) Advance(entry, n);
        else if (n >= last) LastLevelFinish(entry);
        else StartRoutine(nameof(MoveToMode));
    }

    void Advance(ModeEntry entry, int n)
    {
        Saved.Set(entry.ProgressKey, n);
        entry.SetCounter(n + 1);
        ShowLoadingOverlay();
        if (entry.ReachedKey != null) Saved.Set(entry.ReachedKey, n + 1);
        // The key now holds n, so level 1 activates marker 0.
        ActivateMarker(Saved.Get(entry.ProgressKey) - 1);
        if (entry.Mode is 3 or 5 or 6 or 7) Log.Info($"mode {entry.Mode}: level {n} completed for the first time");
        StartRoutine(nameof(MoveTonext));
    }

    /// <summary>
    /// Saves no progress, so replaying the last level comes here again.
    /// </summary>
    void LastLevelFinish(ModeEntry entry)
    {
        ShowLoadingOverlay();
        ActivateMarker(entry.LastLevelMarker);
        modecomp = true;
        StartRoutine(nameof(MoveToMain));
    }

    void ShowLoadingOverlay()
    {
        if (_DynCanvas != null) _DynCanvas.Enabled = false;
        levelCompletePanel?.SetActive(false);
        Loadingcam?.SetActive(true);
        LoadingCanvas?.SetActive(true);
    }

    /// <summary>Reports a level's completion by activating its analytics object; a short list skips it.</summary>
    void ActivateMarker(int index)
    {
        if (index >= 0 && index < completeanalysis.Count) completeanalysis[index]?.SetActive(true);
        else Log.Warn($"no level-completion marker number {index + 1} in this scene");
    }

    IEnumerator MoveTonext()
    {
        yield return Wait.Seconds(MoveDelay);
        Time.Scale = 1f;
        ReloadScene();
    }

    IEnumerator MoveToMode()
    {
        yield return Wait.Seconds(MoveDelay);
        Time.Scale = 1f;
        EngineHost.Current.Scenes.Load(ModeCatalogue.MenuScene);
        modenext = true;
    }

    IEnumerator MoveToMain()
    {
        yield return Wait.Seconds(MoveDelay);
        Time.Scale = 1f;
        EngineHost.Current.Scenes.Load(ModeCatalogue.MenuScene);
    }
}
