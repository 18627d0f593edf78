using System.Collections;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;

namespace Stuntway.Game.Qa;

/// <summary>
/// The "ghosts" tour: the autopilot drives level 1:1 to the finish, which keeps its run as the par
/// ghost; then it drives the level again against that ghost, from the other start place, and saves
/// the two side by side. Short of the first checkpoint the car is set over a lane (at speed), so the
/// picture of the gap banner has the ghost beside the car, not hidden behind it.
/// </summary>
public static class GhostTour
{
    public const string Name = "ghosts";

    /// <summary>Game seconds the car is held at the line on the second attempt.</summary>
    public const float HoldSeconds = 0.05f;

    /// <summary>Metres the car is set over short of the first checkpoint (the road is 12 m wide, its line in the middle).</summary>
    public const float LaneMetres = 3.6f;

    /// <summary>Metres short of the first checkpoint where the car is set over a lane.</summary>
    public const float LaneChangeMetres = 8f;

    public static IEnumerator Create(string dir)
    {
        var host = EngineHost.Current;
        var settings = Settings.Current;
        var choice = settings.Ghosts;
        GameSetup.StartLevel(host, 1, 1, autopilot: true, TextWriter.Null, quitWhenDone: false, loadNow: false);
        yield return null;
        yield return Wait.Until(() => AutopilotRunner.Result != null);

        // Only for the tour: the player's own choice is put back (and was never saved).
        settings.Ghosts = GhostChoice.Par;
        GameSetup.StartLevel(host, 1, 1, autopilot: true, TextWriter.Null, quitWhenDone: false, loadNow: false);
        yield return null;
        yield return null;
        yield return Wait.Until(() => GhostRun.Current is { RunStep: >= 0 });
        // Over to the other start place, so the two cars set off side by side.
        var data = LevelCatalog.Current.Level(1, 1)!;
        var car = CarSelection.Current?.myCar;
        var body = car?.Body;
        if (car != null)
        {
            var at = car.Transform.Position;
            var (a, b) = (data.StartPoint1.Position, data.StartPoint2.Position);
            var other = Vector3.DistanceSquared(at, a) > Vector3.DistanceSquared(at, b) ? a : b;
            car.Teleport(new Vector3(other.X, at.Y, other.Z), car.Transform.Rotation);
        }
        if (body != null) body.IsKinematic = true;
        yield return Wait.Seconds(HoldSeconds);
        if (body != null) body.IsKinematic = false;
        yield return Wait.Seconds(1.6f);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "ghost-start");

        float checkpointZ = data.Checkpoints[0].Position.Z;
        yield return Wait.Until(() => CarSelection.Current?.myCar is not { IsLive: true } live || live.Transform.Position.Z >= checkpointZ - LaneChangeMetres || AutopilotRunner.Result != null);
        // The car of now: a lost life may have put a new one on the course meanwhile.
        if (AutopilotRunner.Result == null && CarSelection.Current?.myCar is { IsLive: true, Body: { } moving } now)
        {
            var (v, w) = (moving.Velocity, moving.AngularVelocity);
            now.Teleport(now.Transform.Position + now.Transform.Right * LaneMetres, now.Transform.Rotation);
            moving.Velocity = v;
            moving.AngularVelocity = w;
        }
        yield return Wait.Until(() => GhostRun.Current?.LastGap != null || AutopilotRunner.Result != null);
        yield return Wait.Seconds(0.1f);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "ghost-checkpoint-gap");
        settings.Ghosts = choice;
    }
}
