using System.Collections;
using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Qa;

/// <summary>
/// The "mix" tour, for hearing the game: the autopilot drives the first level of every mode for a
/// few seconds each, then on level 1:1 a scripted driver pulls away at full throttle from a stand
/// (the engine climbing through the gears), swerves into the wall (an impact) and is dropped from
/// a height (a landing). Run it with the sound device's mix recorded (STUNTWAY_MIX_WAV in the
/// window, <see cref="MixRecorder"/> headless); the moments are written to DIR/mix-marks.txt as
/// "name seconds" lines on the real-time clock, so the recording can be checked against them.
/// </summary>
public static class MixTour
{
    public const string Name = "mix";

    /// <summary>Game seconds of autopilot on each mode's first level.</summary>
    public const float SecondsPerMode = 8f;

    /// <summary>Game seconds of the full-throttle pull-away.</summary>
    public const float PullAway = 6f;

    public static void Register() => Tours.Add(Name, Create);

    public static IEnumerator Create(string dir)
    {
        var host = EngineHost.Current;
        var marks = new List<string>();
        void Mark(string what) => marks.Add(string.Create(CultureInfo.InvariantCulture, $"{what} {host.Clock.RealTime:0.000}"));

        for (int mode = 1; mode <= 7; mode++)
        {
            if (GameSetup.StartLevel(host, mode, 1, autopilot: true, TextWriter.Null, quitWhenDone: false, loadNow: false) != null) continue;
            yield return null;
            yield return null;
            Mark($"mode{mode}");
            double start = host.Clock.Time;
            yield return Wait.Until(() => host.Clock.Time - start >= SecondsPerMode || AutopilotRunner.Result != null);
        }

        GameSetup.StartLevel(host, 1, 1, autopilot: false, loadNow: false);
        yield return null;
        yield return null;
        yield return Wait.Seconds(0.5f);
        var car = LookTour.PlayerCar();
        if (car == null)
        {
            Log.Warn("mix tour: no player car on level 1:1");
            yield break;
        }
        var sounds = car.Owner.GetComponent<CarSounds>();
        double t0 = host.Clock.Time;
        float T() => (float)(host.Clock.Time - t0);
        car.StepInput = () => T() < PullAway
            ? new DriveInput(0f, 1f, 0f, false, false)
            : new DriveInput(1f, 1f, 0f, false, false);
        Mark("pullaway");
        yield return Wait.Until(() => T() >= PullAway);
        Mark("swerve");
        float knockBefore = sounds?.LastKnockTime ?? 0f;
        yield return Wait.Until(() => (sounds?.LastKnockTime ?? 0f) != knockBefore || T() >= PullAway + 4f);
        if (sounds != null && sounds.LastKnockTime != knockBefore)
            marks.Add(string.Create(CultureInfo.InvariantCulture, $"impact {host.Clock.RealTime - (Time.Now - sounds.LastKnockTime):0.000}"));
        yield return Wait.Seconds(1f);

        car.StepInput = () => default;
        var pose = car.Transform;
        car.Teleport(pose.Position + new Vector3(0f, 7f, 0f), Transform.FromEuler(new Vector3(0f, pose.EulerAngles.Y, 0f)));
        var effects = car.Owner.GetComponent<CarEffects>();
        int landings = effects?.Landings ?? 0;
        yield return Wait.Until(() => (effects?.Landings ?? 0) != landings || T() >= PullAway + 10f);
        if ((effects?.Landings ?? 0) != landings) Mark("landing");
        yield return Wait.Seconds(1.5f);
        car.StepInput = null;

        Directory.CreateDirectory(dir);
        File.WriteAllLines(Path.Combine(dir, "mix-marks.txt"), marks);
        Log.Info($"mix tour marks written to {Path.Combine(dir, "mix-marks.txt")}");
    }
}
