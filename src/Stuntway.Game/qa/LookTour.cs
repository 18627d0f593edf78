using System.Collections;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Scenes;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Qa;

/// <summary>
/// The "look" tour: pictures of what driving shows rather than what it does. The autopilot jumps
/// (a car in the air with its shadow below, the dust of the landing); a scripted driver slides
/// under the handbrake, scrapes a wall and fires the nitro.
/// </summary>
public static class LookTour
{
    public const string Name = "look";

    /// <summary>Levels the autopilot jumps in, for the air and landing pictures.</summary>
    static readonly (int Mode, int Level)[] Jumps = [(1, 13), (1, 16)];

    public static void Register()
    {
        Tours.Add(Name, Create);
        Tours.Add(JumpsName, dir => Create(dir, jumpsOnly: true));
        Tours.Add(ShowroomName, Showroom);
        Tours.Add(DrivesName, dir => Drives(EngineHost.Current, dir));
    }

    /// <summary>The "showroom" tour: every car on the turntable, at two turns of it.</summary>
    public const string ShowroomName = "showroom";

    public static IEnumerator Showroom(string dir)
    {
        yield return Wait.Until(() => MainMenu.Instance != null);
        yield return Wait.RealSeconds(1f);
        SceneObject.Find("PlayButton")?.GetComponent<UiButton>()?.Click();
        yield return Wait.RealSeconds(1.5f);
        for (int n = 1; n <= CarCatalogue.Count; n++)
        {
            yield return Wait.EndOfFrame;
            Tours.Capture(dir, $"showroom-car{n}-a");
            yield return Wait.Seconds(6f);
            yield return Wait.EndOfFrame;
            Tours.Capture(dir, $"showroom-car{n}-b");
            SceneObject.Find("RightArrow")?.GetComponent<UiButton>()?.Click();
            yield return Wait.RealSeconds(1.4f);
        }
    }

    /// <summary>The player's car that is live in the running scene.</summary>
    public static VehicleController? PlayerCar() => CarSelection.Current?.myCar is { } car && car.Owner.ActiveInHierarchy ? car : null;

    /// <summary>Only the jumps of the "look" tour (air, landing, finish).</summary>
    public const string JumpsName = "look-jumps";

    public static IEnumerator Create(string dir) => Create(dir, jumpsOnly: false);

    static IEnumerator Create(string dir, bool jumpsOnly)
    {
        var host = EngineHost.Current;
        foreach (var (mode, level) in Jumps)
        {
            GameSetup.StartLevel(host, mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false, loadNow: false);
            yield return null;
            yield return null;
            double start = host.Clock.Time;
            bool air = false, land = false, bigAir = false;
            var chase = SceneObject.Find(GameplayScene.CameraName)?.GetComponent<ChaseCamera>();
            double finishShot = -1;
            int flights = -1;
            bool finished = false, stunt = false;
            int tricks = StuntRun.Meter.Tricks;
            void OnFinish(string _) => finished = true;
            PlayerScript.FinishEntered += OnFinish;
            while (host.Clock.Time - start < 120 && AutopilotRunner.Result == null)
            {
                yield return null;
                var car = PlayerCar();
                var shadow = car?.Owner.GetComponent<ShadowCaster>();
                var fx = car?.Owner.GetComponent<CarEffects>();
                if (car == null || shadow == null || fx == null) continue;
                if (flights < 0) flights = fx.Flights;
                // Across the gap and over the road again, still high: the shadow on the road well below the car.
                if (!air && !car.Grounded && shadow.HasShadow && shadow.LastDistance > 3f
                    && shadow.LastCollider?.Owner.Name.StartsWith("Straight", StringComparison.Ordinal) == true)
                {
                    yield return Wait.EndOfFrame;
                    Tours.Capture(dir, $"air-mode{mode}-level{level}");
                    air = true;
                }
                // The big ramp's flight, once the view hangs back: the car high over the gap, its shadow on the deck below.
                chase ??= SceneObject.Find(GameplayScene.CameraName)?.GetComponent<ChaseCamera>();
                if (!bigAir && chase != null && chase.Hang > 0.7f && !car.Grounded)
                {
                    yield return Wait.EndOfFrame;
                    Tours.Capture(dir, $"big-air-mode{mode}-level{level}");
                    bigAir = true;
                }
                if (air && !land && fx.Flights > flights)
                {
                    for (int i = 0; i < 8; i++) yield return null;
                    yield return Wait.EndOfFrame;
                    Tours.Capture(dir, $"landing-mode{mode}-level{level}");
                    land = true;
                }
                // The stunt banner of the first flight that scores.
                if (!stunt && StuntRun.Meter.Tricks != tricks && StuntRun.Meter.Last.Kind == StuntKind.Flight)
                {
                    for (int i = 0; i < 4; i++) yield return null;
                    yield return Wait.EndOfFrame;
                    Tours.Capture(dir, $"stunt-mode{mode}-level{level}");
                    stunt = true;
                }
                if (finished && finishShot < 0) finishShot = host.Clock.RealTime + 2.5;
                if (finishShot > 0 && host.Clock.RealTime >= finishShot)
                {
                    yield return Wait.EndOfFrame;
                    Tours.Capture(dir, $"finish-mode{mode}-level{level}");
                    finishShot = double.MaxValue;
                }
            }
            PlayerScript.FinishEntered -= OnFinish;
            yield return Wait.RealSeconds(0.6f);
            yield return Wait.EndOfFrame;
            Tours.Capture(dir, $"complete-mode{mode}-level{level}");
        }

        if (jumpsOnly) yield break;

        // A banked curve, pictured as the car is on it.
        GameSetup.StartLevel(host, 1, 2, autopilot: true, TextWriter.Null, quitWhenDone: false, loadNow: false);
        yield return null;
        yield return null;
        double bankStart = host.Clock.Time;
        int bankShots = 0;
        double nextBankShot = 0;
        while (host.Clock.Time - bankStart < 60 && AutopilotRunner.Result == null && bankShots < 3)
        {
            yield return null;
            var car = PlayerCar();
            if (car == null || host.Clock.Time < nextBankShot) continue;
            if (PhysicsQuery.Raycast(car.Transform.Position - new System.Numerics.Vector3(0, 0.5f, 0), new System.Numerics.Vector3(0, -1, 0), 3f, out var hit)
                && hit.Collider.Owner.Name.StartsWith("Bank", StringComparison.Ordinal))
            {
                yield return Wait.EndOfFrame;
                Tours.Capture(dir, $"bank-mode1-level2-{++bankShots}");
                nextBankShot = host.Clock.Time + 2.5;
            }
        }

        // Night on the eighth grand race: headlights on, the rivals' too.
        GameSetup.StartLevel(host, 3, 8, autopilot: true, TextWriter.Null, quitWhenDone: false, loadNow: false);
        yield return null;
        yield return null;
        yield return Wait.Seconds(9f);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "night-mode3-level8");

        yield return Drives(host, dir);
    }

    /// <summary>Only the scripted drives of the "look" tour (slide, nitro, scrape).</summary>
    public const string DrivesName = "look-drives";

    static IEnumerator Drives(EngineHost host, string dir)
    {
        yield return Scripted(host, dir, "handbrake-slide", 5.2f, (t, _) => t < 2.6f
            ? new DriveInput(0f, 1f, 0f, false, false)
            : new DriveInput(1f, 0.6f, 0f, true, false));
        yield return Scripted(host, dir, "nitro", 4.5f, (t, _) => new DriveInput(0f, 1f, 0f, false, t > 1.5f));
        // Held a few degrees into the right-hand wall, so the car rubs along it at speed
        // instead of steering on into it and stopping.
        Vector3? into = null;
        yield return Scripted(host, dir, "wall-scrape", 0f, (t, car) =>
        {
            var tr = car.Transform;
            // The course's heading at the start, turned 8 degrees to the right.
            into ??= Vector3.Normalize(Vector3.Normalize(tr.Forward with { Y = 0f }) + Vector3.Normalize(tr.Right with { Y = 0f }) * 0.14f);
            if (t < 1.2f) return new DriveInput(0f, 1f, 0f, false, false);
            float steer = Math.Clamp(Vector3.Dot(into.Value, tr.Right) * 4f, -1f, 1f);
            return new DriveInput(steer, 1f, 0f, false, false);
        }, until: c => c.Owner.GetComponent<CarEffects>()!.Scrapes > 12 && c.Body!.Velocity.Length() > 8f);
    }

    /// <summary>Level 1:1 driven by <paramref name="drive"/> (game seconds since the start in), pictured at <paramref name="at"/> s or when <paramref name="until"/> holds.</summary>
    static IEnumerator Scripted(EngineHost host, string dir, string name, float at, Func<float, VehicleController, DriveInput> drive, Func<VehicleController, bool>? until = null)
    {
        GameSetup.StartLevel(host, 1, 1, autopilot: false, loadNow: false);
        yield return null;
        yield return null;
        yield return Wait.RealSeconds(0.2f);
        var car = PlayerCar();
        if (car == null) { Log.Info($"look tour: no player car for {name}"); yield break; }
        double start = host.Clock.Time;
        car.StepInput = () => drive((float)(host.Clock.Time - start), car);
        while (host.Clock.Time - start < 20)
        {
            float t = (float)(host.Clock.Time - start);
            if (until != null ? until(car) : t >= at) break;
            yield return null;
        }
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, name);
        car.StepInput = null;
    }
}
