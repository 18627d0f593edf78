/*
 * Steps through a fixed list of autopiloted courses, then two more level starts for the panels, as
 * one iterator that hands control back at every wait. Course pictures are timed on the game clock,
 * the pauses before panel pictures in real seconds. Each capture follows an end-of-frame wait.
 */
using System.Collections;
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;

namespace Stuntway.Game.Qa;

/// <summary>
/// The "gameplay" tour: the autopilot drives a few courses while the tour saves pictures along the
/// way, then the pause, failed and complete panels.
/// </summary>
public static class GameplayTour
{
    public const string Name = "gameplay";

    /// <summary>
    /// Shots are game seconds from the course's start and must ascend: a time already passed is
    /// pictured at once.
    /// </summary>
    static readonly (int Mode, int Level, float[] Shots)[] Stops =
    [
        (1, 1, [1.5f, 6.4f, 12f]),
        (1, 7, [20f, 30f]),
        (5, 2, [8f, 18f]),
        (6, 1, [14f, 24f]),
        (2, 1, [10f, 22f]),
        (3, 1, [30f]),
    ];

    public static IEnumerator Create(string dir)
    {
        var host = EngineHost.Current;
        foreach (var (mode, level, shots) in Stops)
        {
            GameSetup.StartLevel(host, mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false, loadNow: false);
            yield return null;
            yield return null;
            double start = host.Clock.Time;
            foreach (var at in shots)
            {
                // A result ends the wait too, so a run over at 10 s still yields its 12 s picture,
                // taken early.
                yield return Wait.Until(() => host.Clock.Time - start >= at || AutopilotRunner.Result != null);
                yield return Wait.EndOfFrame;
                // The time is rounded to whole seconds, 6.4 giving "06s", so times in one course
                // must round differently to keep names distinct.
                Tours.Capture(dir, $"mode{mode}-level{level}-{at:00}s");
            }
        }

        // The panels, on a fresh level 1.
        GameSetup.StartLevel(host, 1, 1, autopilot: false, loadNow: false);
        yield return null;
        yield return null;
        yield return Wait.RealSeconds(1f);
        GamePlay.Instance?.Pause();
        yield return Wait.RealSeconds(0.3f);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "panel-pause");
        // A missing button only skips the click; the picture is still taken.
        SceneObject.Find(ControlsScreen.PauseButtonName)?.GetComponent<UiButton>()?.Click();
        yield return Wait.RealSeconds(0.3f);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "panel-pause-controls");
        SceneObject.Find("ControlsDoneButton")?.GetComponent<UiButton>()?.Click();
        yield return Wait.RealSeconds(0.2f);
        GamePlay.Instance?.Resume();
        GamePlay.Instance?.LevelFail(FailReasons.Fire);
        yield return Wait.RealSeconds(0.3f);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "panel-failed");

        GameSetup.StartLevel(host, 1, 2, autopilot: true, TextWriter.Null, quitWhenDone: false, loadNow: false);
        yield return null;
        // Waits for any result, with no time limit.
        yield return Wait.Until(() => AutopilotRunner.Result != null);
        yield return Wait.RealSeconds(0.5f);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "panel-complete");
    }
}
