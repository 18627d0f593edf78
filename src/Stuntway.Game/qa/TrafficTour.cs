using System.Collections;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Game.Vehicle;

namespace Stuntway.Game.Qa;

/// <summary>
/// The "traffic" tour: the objective card, a close call and the complete panel of an overtaking
/// mission driven by the autopilot, a look at each kind of scenery, and a staged crash (the sixth
/// hit) with the failed panel after it.
/// </summary>
public static class TrafficTour
{
    public const string Name = "traffic";

    public static IEnumerator Create(string dir)
    {
        var host = EngineHost.Current;
        GameSetup.StartLevel(host, 4, 4, autopilot: true, TextWriter.Null, quitWhenDone: false, loadNow: false);
        yield return null;
        yield return null;
        yield return Wait.RealSeconds(1.5f);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "traffic-objective");
        yield return Wait.Until(() => TrafficAutopilotRunner.Result != null || Triggers()?.Closecall is { ActiveSelf: true });
        yield return Wait.RealSeconds(0.15f);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "traffic-close-call");
        yield return Wait.Until(() => TrafficAutopilotRunner.Result != null);
        yield return Wait.RealSeconds(0.6f);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "traffic-complete-overtaking");

        foreach (var (level, at) in new[] { (2, 25f), (3, 25f), (7, 30f), (1, 20f) })
        {
            GameSetup.StartLevel(host, 4, level, autopilot: true, TextWriter.Null, quitWhenDone: false, loadNow: false);
            yield return null;
            yield return null;
            double start = host.Clock.Time;
            yield return Wait.Until(() => host.Clock.Time - start >= at || TrafficAutopilotRunner.Result != null);
            yield return Wait.EndOfFrame;
            Tours.Capture(dir, $"traffic-level{level}");
        }

        // The crash, staged: the last hit left, and a traffic car sent into the back of the player's car.
        GameSetup.StartLevel(host, 4, 1, autopilot: false, loadNow: false);
        yield return null;
        yield return null;
        // After the objective card has gone.
        yield return Wait.RealSeconds(5.5f);
        if (TrafficLevel.Active?.Traffic is { } traffic && GameManagerRace.Instance?.Car is { } carObj)
        {
            traffic.Enabled = false;
            PlayerTrigers.collided = 0;
            var p = carObj.Transform.Position;
            var rammer = traffic.Cars[0];
            rammer.Body.Teleport(new Vector3(p.X + 0.6f, 0, p.Z - 12f), Quaternion.Identity);
            rammer.Body.Velocity = new Vector3(0, 0, 22f);
        }
        yield return Wait.Until(() => Triggers() is not { Decided: false });
        yield return Wait.RealSeconds(0.7f);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "traffic-crash");
        yield return Wait.RealSeconds(1.2f);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "traffic-failed");
    }

    static PlayerTrigers? Triggers() => GameManagerRace.Instance?.Car?.GetComponent<PlayerTrigers>();
}
