using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// A traffic mission on the headless host, with helpers that move traffic cars through the real
/// physics: ram the player's car, or sweep past it at a chosen sideways distance.
/// </summary>
internal sealed class TrafficHost : IDisposable
{
    public GameplayHost G { get; } = new();
    public HeadlessHost Host => G.Host;

    public GameManagerRace Start(int level, int frames = 3)
    {
        Assert.Null(GameSetup.StartLevel(Host.Engine, 4, level, autopilot: false));
        Host.RunFrames(frames);
        return Gm;
    }

    public GameManagerRace Gm => GameManagerRace.Instance ?? throw new InvalidOperationException("no traffic mission is running");
    public VehicleController Car => Gm.Car!.GetComponent<VehicleController>()!;
    public PlayerTrigers Triggers => Car.Owner.GetComponent<PlayerTrigers>()!;
    public TrafficLevel Level => TrafficLevel.Active ?? throw new InvalidOperationException("no level root is shown");
    public TrafficSystem Traffic => Level.Traffic!;
    public double Now => Host.Clock.Time;

    int _next;

    /// <summary>Stops the traffic system and clears every car out of the way, far ahead, standing.</summary>
    public void HoldTraffic()
    {
        Traffic.Enabled = false;
        var cars = Traffic.Cars;
        for (int i = 0; i < cars.Length; i++) Park(cars[i], i);
        Host.RunFrames(2);
    }

    void Park(TrafficCar c, int i)
    {
        if (!c.Owner.ActiveSelf) c.Owner.SetActive(true);
        c.Body.Teleport(new Vector3(Traffic.LaneX(i % Traffic.Lanes), 0, Car.Transform.Position.Z + 400f + 15f * i), Quaternion.Identity);
        c.Body.Velocity = Vector3.Zero;
        c.Body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>A fresh saloon of the pool (each car is used once).</summary>
    public TrafficCar NextCar()
    {
        var cars = Traffic.Cars;
        while (_next < cars.Length && cars[_next].Kind != TrafficKind.Saloon) _next++;
        if (_next >= cars.Length) throw new InvalidOperationException("no unused saloon left in the pool");
        return cars[_next++];
    }

    /// <summary>
    /// Sends a traffic car from 14 m behind the player's car past it (or into it), 15 m/s faster (or as given), at
    /// <paramref name="sideways"/> metres between the two centre lines, and runs until it is by.
    /// </summary>
    public TrafficCar SweepPast(float sideways, float seconds = 2f, float behind = 14f, float faster = 15f)
    {
        var c = NextCar();
        var p = Car.Transform.Position;
        c.Body.Teleport(new Vector3(p.X + sideways, 0, p.Z - behind), Quaternion.Identity);
        c.Body.Velocity = new Vector3(0, 0, Car.Body!.Velocity.Z + faster);
        Host.RunSeconds(seconds);
        // Out of the way again, so the next sweep starts clean.
        Park(c, _next);
        Host.RunFrames(2);
        return c;
    }

    /// <summary>
    /// Stands a fresh saloon <paramref name="ahead"/> metres in front of the player's car, which is
    /// set straight and still, then drives into it on the throttle (through the physics) until the
    /// car reports the hit; the wreck is cleared away afterwards. False if no hit came.
    /// </summary>
    public bool RamAhead(float ahead = 14f)
    {
        var c = NextCar();
        var p = Car.Transform.Position;
        Car.Teleport(new Vector3(p.X, p.Y, p.Z), Quaternion.Identity);
        Car.Body!.Velocity = Vector3.Zero;
        Car.Body.AngularVelocity = Vector3.Zero;
        c.Body.Teleport(new Vector3(p.X, 0, p.Z + ahead), Quaternion.Identity);
        c.Body.Velocity = Vector3.Zero;
        int hits = _hits;
        PlayerTrigers.Hit += CountHit;
        Host.Press(Key.Up);
        bool hit = Host.RunUntil(() => _hits > hits, 6f);
        Host.Release(Key.Up);
        PlayerTrigers.Hit -= CountHit;
        Host.RunFrames(10);
        Park(c, _next);
        Host.RunFrames(2);
        return hit;
    }

    int _hits;
    void CountHit(SceneObject _) => _hits++;

    public void Dispose() => G.Dispose();
}
