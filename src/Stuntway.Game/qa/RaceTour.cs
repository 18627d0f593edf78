using System.Collections;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Race;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Qa;

/// <summary>
/// Screen tour of the races and start lights: the intro camera, the three lights, the race map with
/// both rivals, a rival seen through while the player overtakes it, a boost pad, and the complete
/// and failed panels of a race.
/// </summary>
public static class RaceTour
{
    public const string Name = "races";

    public static void Install() => Tours.Add(Name, Create);

    static double Since(double start) => EngineHost.Current.Clock.Time - start;

    static IEnumerator Shot(string dir, string name)
    {
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, name);
    }

    static IEnumerator Open(int mode, int level, bool autopilot)
    {
        GameSetup.StartLevel(EngineHost.Current, mode, level, autopilot, TextWriter.Null, quitWhenDone: false, loadNow: false);
        yield return null;
        yield return null;
    }

    static VehicleController Rival(int n) => SceneObject.Find(n == 1 ? RaceScene.Rival1Name : RaceScene.Rival2Name)!.GetComponent<VehicleController>()!;

    public static IEnumerator Create(string dir)
    {
        // The intro camera along the course, then over the grid.
        yield return Open(3, 3, autopilot: false);
        double start = EngineHost.Current.Clock.Time;
        yield return Wait.Until(() => Since(start) >= 4.0);
        yield return Shot(dir, "intro-camera-course");
        yield return Wait.Until(() => Since(start) >= 11.5);
        yield return Shot(dir, "intro-camera-grid");

        // The start lights of a stunt level.
        yield return Open(1, 13, autopilot: false);
        start = EngineHost.Current.Clock.Time;
        foreach (var (at, name) in new[] { (7.0, "lights-red"), (9.2, "lights-yellow"), (11.0, "lights-green") })
        {
            yield return Wait.Until(() => Since(start) >= at);
            yield return Shot(dir, name);
        }

        // Racing against two rivals: the map halfway through.
        yield return Open(3, 4, autopilot: true);
        SceneObject.Find("SkipButton")?.GetComponent<UiButton>()?.Click();
        start = EngineHost.Current.Clock.Time;
        yield return Wait.Until(() => Since(start) >= 42.0);
        yield return Shot(dir, "race-map");

        // Overtaking: the player waits at the start until the rivals are past, rival 1 is slowed to a
        // crawl, and the autopilot drives up the left lane past it.
        yield return Open(3, 5, autopilot: false);
        SceneObject.Find("SkipButton")?.GetComponent<UiButton>()?.Click();
        start = EngineHost.Current.Clock.Time;
        yield return Wait.Until(() => Since(start) >= 10.0);
        var r1 = Rival(1);
        if (r1.Owner.GetComponent<RivalPace>() is { } pace) pace.Enabled = false;
        if (r1.Owner.GetComponent<AIDriver>() is { } slow) slow.TargetSpeedKmh = 12f;
        var runner = new SceneObject("Autopilot");
        runner.AddComponent(new AutopilotRunner { Mode = 3, Level = 5, Output = TextWriter.Null, QuitWhenDone = false });
        var car = CarSelection.Current!.myCar!;
        yield return Wait.Until(() => car.Transform.Position.Z > r1.Transform.Position.Z - 4f || Since(start) > 40.0);
        yield return Shot(dir, "rival-see-through");

        // A boost pad with its effect, and the won race's panel.
        yield return Open(2, 1, autopilot: true);
        SceneObject.Find("SkipButton")?.GetComponent<UiButton>()?.Click();
        yield return Wait.Until(() => CarSelection.Current?.ParticalEffect is { ActiveSelf: true } || AutopilotRunner.Result != null);
        yield return Shot(dir, "boost-pad");
        yield return Wait.Until(() => AutopilotRunner.Result != null);
        yield return Wait.RealSeconds(0.5f);
        yield return Shot(dir, "race-complete");

        // A lost race: the rival is let loose near the line while the player stands at the start.
        yield return Open(2, 2, autopilot: false);
        SceneObject.Find("SkipButton")?.GetComponent<UiButton>()?.Click();
        start = EngineHost.Current.Clock.Time;
        yield return Wait.Until(() => Since(start) >= 7.0);
        var finish = LevelRoot.Active!.Data.Finish.Position;
        var rival = Rival(1);
        rival.Teleport(new Vector3(finish.X + 2.6f, finish.Y + CarPlacement.Lift, finish.Z - 60f), Quaternion.Identity);
        yield return Wait.Until(() => GamePlay.Instance?.levelFailPanel is { ActiveSelf: true } || Since(start) > 40.0);
        yield return Wait.RealSeconds(0.5f);
        yield return Shot(dir, "race-failed");
    }
}
