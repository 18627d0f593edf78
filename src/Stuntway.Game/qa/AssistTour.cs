using System.Collections;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Qa;

/// <summary>
/// The "assist" tour: level 1-1 with the light assist and a lightly held throttle, until the assist
/// brakes the car short of the first jump (the HUD badge says so) and, the throttle still held, backs
/// it up for a run-up; then the pause panel with its assist switch. Settings it changes are put back.
/// </summary>
public static class AssistTour
{
    public const string Name = "assist";

    public static IEnumerator Create(string dir)
    {
        var settings = Settings.Current;
        var before = settings.DriveAssist;
        settings.DriveAssist = DriveAssistLevel.Light;
        try
        {
            GameSetup.StartLevel(EngineHost.Current, 1, 1, autopilot: false, loadNow: false);
            yield return Wait.Until(() => GamePlay.Instance?.obj != null);
            GamePlay.Instance!.obj!.Override = () => new DriveInput(0f, 0.15f, 0f, false, false);
            float until = Time.RealNow + 60f;
            yield return Wait.Until(() => DrivingAssist.Current is { Stopping: true } || Time.RealNow > until);
            yield return Wait.RealSeconds(0.4f);
            yield return Wait.EndOfFrame;
            Tours.Capture(dir, "assist-auto-brake");
            yield return Wait.Until(() => DrivingAssist.Current is { BackingUp: true } || Time.RealNow > until);
            yield return Wait.RealSeconds(0.5f);
            yield return Wait.EndOfFrame;
            Tours.Capture(dir, "assist-backing-up");
            GamePlay.Instance?.Pause();
            yield return Wait.RealSeconds(0.5f);
            yield return Wait.EndOfFrame;
            Tours.Capture(dir, "assist-pause");
        }
        finally
        {
            settings.DriveAssist = before;
            AssistSetup.Apply();
        }
    }
}
