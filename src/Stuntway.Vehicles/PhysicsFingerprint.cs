using System.Numerics;
using Stuntway.Engine;
using Stuntway.Physics;
using Stuntway.Physics.Vehicles;

namespace Stuntway.Vehicles;

/// <summary>
/// A number that moves whenever the physics would drive a recorded input differently: each of the five
/// cars, with its driving setup, drives a short fixed course (throttle, a bend, a ramp, the brake and
/// the handbrake, a crate in the way) at the game's physics step, and the state hashes of those runs
/// are combined. A change to the physics step, the contacts, the car model or a car's tuning changes
/// it, so a replay recorded under other physics is refused instead of played wrong.
/// </summary>
public static class PhysicsFingerprint
{
    const int Steps = 200;

    static readonly Lazy<ulong> Value = new(Compute);

    public static ulong Current => Value.Value;

    static ulong Compute()
    {
        ulong h = 14695981039346656037UL;
        for (int n = 1; n <= 5; n++)
        {
            h = (h ^ Drive(VehicleFactory.SetupFor(n))) * 1099511628211UL;
        }
        return h;
    }

    static ulong Drive(CarSetup setup)
    {
        var w = new PhysicsWorld();
        void Static(Vector3 at, Vector3 half, Quaternion rot)
        {
            var b = w.CreateBody(BodyDef.Default with { Name = "course", Type = BodyType.Static, Position = at, Rotation = rot });
            w.AddShape(b, ShapeDef.Box(half) with { Friction = 0.9f });
        }
        Static(new Vector3(0f, -0.5f, 40f), new Vector3(30f, 0.5f, 60f), Quaternion.Identity);
        Static(new Vector3(0f, 0.25f, 20f), new Vector3(2.5f, 0.2f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f));
        var crate = w.CreateBody(BodyDef.Default with { Name = "crate", Position = new Vector3(3f, 0.4f, 45f), Mass = 20f });
        w.AddShape(crate, ShapeDef.Box(new Vector3(0.4f)));
        var car = new RaycastCar(w, setup, new Vector3(0f, 0.9f, 0f), Quaternion.Identity, "fingerprint car") { YawStability = 1f };
        float dt = Clock.FixedDelta;
        for (int i = 0; i < Steps; i++)
        {
            car.Throttle = i < 140 ? 1f : -0.5f;
            car.Steer = i is > 60 and < 110 ? 0.35f : 0f;
            car.Brake = i >= 160 ? 1f : 0f;
            car.Handbrake = i is > 120 and < 135;
            car.Step(dt);
            w.Step(dt);
        }
        return w.ComputeStateHash();
    }
}
