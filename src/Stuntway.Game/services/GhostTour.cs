using System.Collections;
using Stuntway.Engine;

namespace Stuntway.Game;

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

    /// <summary>Metres the car is moved sideways at the line (the width between the level's two start places).</summary>
    public const float SideMetres = 5.2f;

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
        var car = CarSelection.Current?.myCar;
        var body = car?.Body;
        if (car != null) car.Teleport(car.Transform.Position + car.Transform.Right * SideMetres, car.Transform.Rotation);
        if (body != null) body.IsKinematic = true;
        yield return Wait.Seconds(HoldSeconds);
        if (body != null) body.IsKinematic = false;
        yield return Wait.Seconds(1.6f);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "ghost-start");

        float checkpointZ = LevelCatalog.Current.Level(1, 1)!.Checkpoints[0].Position.Z;
        yield return Wait.Until(() => car == null || car.Transform.Position.Z >= checkpointZ - LaneChangeMetres || AutopilotRunner.Result != null);
        if (car != null && body != null)
        {
            var (v, w) = (body.Velocity, body.AngularVelocity);
            car.Teleport(car.Transform.Position + car.Transform.Right * SideMetres * 0.7f, car.Transform.Rotation);
            body.Velocity = v;
            body.AngularVelocity = w;
        }
        yield return Wait.Until(() => GhostRun.Current?.LastGap != null || AutopilotRunner.Result != null);
        yield return Wait.Seconds(0.1f);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "ghost-checkpoint-gap");
        settings.Ghosts = choice;
    }
}
