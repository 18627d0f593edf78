/*
 * Runs as one routine that loads levels under the autopilot one after another and captures
 * pictures into the folder it is given. The local helpers share the host and folder: Drive starts
 * a level, then ShotWhen polls for its set piece and captures. Each wait looks its objects up
 * again by name, since a level load replaces the scene.
 */
using System.Collections;
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Race;
using Stuntway.Game.Vehicle;

namespace Stuntway.Game.Qa;

/// <summary>
/// The "setpieces" tour: the autopilot drives the set-piece levels and the tour saves a picture of
/// each set piece at work, the three extra views and a complete panel with its stars.
/// </summary>
public static class SetPieceTour
{
    public const string Name = "setpieces";

    public static IEnumerator Create(string dir)
    {
        var host = EngineHost.Current;

        IEnumerator Drive(int mode, int level)
        {
            // The load is only requested here (loadNow is false), so the two yielded frames let it
            // happen before a caller looks for the level's objects.
            GameSetup.StartLevel(host, mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false, loadNow: false);
            yield return null;
            yield return null;
        }

        IEnumerator ShotWhen(Func<bool> ready, float afterSeconds, string name)
        {
            // A finished run also ends the wait, so a set piece that never starts costs a wrong
            // picture, not a stalled tour.
            yield return Wait.Until(() => ready() || AutopilotRunner.Result != null);
            yield return Wait.Seconds(afterSeconds);
            yield return Wait.EndOfFrame;
            Tours.Capture(dir, name);
        }

        // Null until a car is selected, which the conditions below read as not ready.
        SceneObject? Car() => CarSelection.Current?.myCar?.Owner;

        yield return Drive(5, 4);
        yield return ShotWhen(() => Car()?.FindChild("Superhero")?.ActiveSelf == true, 1.2f, "superhero-dance");

        yield return Drive(6, 4);
        yield return ShotWhen(() => SceneObject.Find($"MagnetCube{MainMenu.carNumber}")?.GetComponent<SC_RigidbodyMagnet>()?.Enabled == true, 0.35f, "magnet-pulling");

        yield return Drive(5, 5);
        yield return ShotWhen(() => SceneObject.Find("WaterFall")?.ActiveSelf == true, 1.2f, "waterfall");

        yield return Drive(5, 6);
        yield return ShotWhen(() => SceneObject.Find("Firework 1")?.ActiveSelf == true, 1.4f, "fireworks");

        yield return Drive(5, 7);
        yield return ShotWhen(() => SceneObject.Find("Plane")?.ActiveSelf == true, 2.5f, "plane-camera");

        // The views are the car's: the start sequence holds its own camera until the car may go.
        yield return Drive(5, 2);
        yield return Wait.Until(() => DrivingGate.Open);
        yield return Wait.Seconds(1.5f);
        for (int v = 0; v < 3; v++)
        {
            // The change comes before the picture, so ViewNames[0] labels the view reached by the
            // first change, not the starting one.
            CarSelection.Current?.CamChange();
            yield return Wait.Seconds(0.4f);
            yield return Wait.EndOfFrame;
            Tours.Capture(dir, $"view-{CameraChange.ViewNames[v]}");
        }
        CarSelection.Current?.CamChange();

        yield return Drive(5, 4);
        yield return Wait.Until(() => AutopilotRunner.Result != null);
        // A result means only that the run has ended; the stars and the breakdown finish later,
        // and the picture needs both.
        yield return Wait.Until(() => starFxController.myStarFxController is { isEnd: true } && SceneObject.Find("Breakdown")?.GetComponent<TextShowing>()?.Paid == true);
        yield return Wait.RealSeconds(0.3f);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "panel-complete-stars");
    }
}
