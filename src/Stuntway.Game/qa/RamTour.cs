using System.Collections;
using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Qa;

/// <summary>
/// The "rams" tour, a check rather than a show: on the traffic mission being played (4:1 when none
/// is), the player's car is driven on the throttle into six standing traffic cars, one after the
/// other, and one line on the standard output says what the mission counted. Rams are hits: the
/// close-call counter must not move and no close-call coins are paid.
/// </summary>
public static class RamTour
{
    public const string Name = "rams";

    const int Rams = 6;

    public static IEnumerator Create(string dir)
    {
        var host = EngineHost.Current;
        if (GameManagerRace.Instance == null)
        {
            GameSetup.StartLevel(host, LevelCatalog.TrafficMode, 1, autopilot: false, loadNow: false);
            yield return null;
        }
        yield return null;
        yield return null;
        var car = GameManagerRace.Instance?.Car?.GetComponent<VehicleController>();
        var traffic = TrafficLevel.Active?.Traffic;
        if (car?.Body == null || traffic == null)
        {
            Console.Out.WriteLine("rams: no traffic mission is running");
            yield break;
        }

        traffic.Enabled = false;
        var cars = traffic.Cars;
        for (int i = 0; i < cars.Length; i++) Park(traffic, cars[i], i, car);
        yield return null;

        int counter = GameManagerRace.CloseCalles, coins = Saved.Get(SavedKeys.Coins), hits = 0, reached = 0;
        void OnHit(SceneObject _) => hits++;
        PlayerTrigers.Hit += OnHit;
        car.StepInput = () => new DriveInput(0f, 1f, 0f, false, false);
        int next = 0;
        for (int ram = 0; ram < Rams; ram++)
        {
            while (next < cars.Length && cars[next].Kind != TrafficKind.Saloon) next++;
            if (next >= cars.Length) break;
            var target = cars[next++];
            var p = car.Transform.Position;
            car.Teleport(p, Quaternion.Identity);
            car.Body.Velocity = Vector3.Zero;
            car.Body.AngularVelocity = Vector3.Zero;
            target.Body.Teleport(new Vector3(p.X, 0f, p.Z + 14f), Quaternion.Identity);
            target.Body.Velocity = Vector3.Zero;
            int before = hits;
            double giveUp = host.Clock.Time + 6.0;
            yield return Wait.Until(() => hits > before || host.Clock.Time > giveUp);
            if (hits > before) reached++;
            // The wreck out of the way before the next one.
            yield return Wait.RealSeconds(0.15f);
            Park(traffic, target, next, car);
            yield return null;
        }
        car.StepInput = null;
        PlayerTrigers.Hit -= OnHit;
        // Time for the failed panel after the sixth hit.
        yield return Wait.RealSeconds(1.5f);

        var gm = GameManagerRace.Instance;
        string outcome = gm?.levelFailPanel is { ActiveSelf: true } ? "failed" : gm?.levelCompletePanel is { ActiveSelf: true } ? "completed" : "running";
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rams {reached} of {Rams}: hits {MissionStats.Hits}, close calls {MissionStats.CloseCalls}, close-call counter {counter} -> {GameManagerRace.CloseCalles}, coins {Saved.Get(SavedKeys.Coins) - coins:+0;-0;+0}; mission {outcome}"));
    }

    static void Park(TrafficSystem traffic, TrafficCar c, int i, VehicleController player)
    {
        if (!c.Owner.ActiveSelf) c.Owner.SetActive(true);
        c.Body.Teleport(new Vector3(traffic.LaneX(i % traffic.Lanes), 0f, player.Transform.Position.Z + 400f + 15f * i), Quaternion.Identity);
        c.Body.Velocity = Vector3.Zero;
        c.Body.AngularVelocity = Vector3.Zero;
    }
}
