using System.Globalization;
using System.Numerics;
using Stuntway.Physics.Vehicles;

namespace Stuntway.Physics.Tests;

/// <summary>
/// A short fixed-input run whose final state hash is committed. Determinism tests compare two runs of one build; this one
/// notices when a change alters the results at all.
/// </summary>
public class GoldenRunTests
{
    // A deliberate physics or car change updates this value in the same commit, with a line in the commit message saying
    // what changed and why. Any other change that moves it is a fault; the failure message prints the new value.
    // The same on every x86_64 machine, with or without fused multiply-add: CI runs this class again with
    // DOTNET_EnableAVX2=0, and DOTNET_EnableHWIntrinsic=0 gives it too. A hash that moves only there means some call
    // rounds by instruction set (as Vector3.Lerp does, hence MathUtil.Lerp).
    private const ulong GoldenHash = 0x0C1FA9A6A0138D53UL;

    private const int Steps = 300;
    private const float Dt = 0.02f;

    private sealed record Outcome(ulong Hash, Vector3 CarStart, Vector3 CarEnd, float CarTopSpeedKmh, int CratesPushed, int Asleep);

    /// <summary>
    /// A car on a floor tiled from static slabs drives up a ramp, steers, brakes and flicks the handbrake, then ploughs through
    /// a row of pieces; beside it a stack settles to sleep, a ball and a capsule fall onto it, a continuous box is thrown at a
    /// thin wall and a kinematic paddle sweeps a crate.
    /// </summary>
    private static Outcome Run(CarSetup setup)
    {
        var w = new PhysicsWorld();
        BodyHandle Static(Vector3 at, Vector3 half, Quaternion rot)
        {
            var b = w.CreateBody(BodyDef.Default with { Name = "course", Type = BodyType.Static, Position = at, Rotation = rot });
            w.AddShape(b, ShapeDef.Box(half) with { Friction = 0.9f });
            return b;
        }
        // a tiled floor (hidden faces between the tiles), a ramp in the car's path and a thin wall
        for (int x = -2; x <= 2; x++)
            for (int z = -1; z <= 8; z++)
                Static(new Vector3(x * 8f, -0.5f, z * 8f), new Vector3(4f, 0.5f, 4f), Quaternion.Identity);
        float ramp = 7f * MathF.PI / 180f;
        Static(new Vector3(0f, 0.25f, 14f), new Vector3(2.5f, 0.2f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -ramp));
        Static(new Vector3(-12f, 1.5f, 10f), new Vector3(0.1f, 1.5f, 4f), Quaternion.Identity);

        var car = new RaycastCar(w, setup, new Vector3(0f, 0.9f, 0f), Quaternion.Identity, "golden car") { YawStability = 1f };

        var pieces = new List<BodyHandle>();
        BodyHandle Dynamic(string name, Vector3 at, ShapeDef shape, float mass, bool continuous = false, Vector3 v = default)
        {
            var b = w.CreateBody(BodyDef.Default with
            {
                Name = name,
                Position = at,
                Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.1f * pieces.Count),
                Mass = mass,
                Continuous = continuous,
                LinearVelocity = v,
            });
            w.AddShape(b, shape);
            pieces.Add(b);
            return b;
        }
        for (int i = 0; i < 5; i++)
            Dynamic($"crate {i}", new Vector3(6.6f + 0.25f * i, 0.4f, 42f + 1.1f * i), ShapeDef.Box(new Vector3(0.4f)), 20f);
        for (int i = 0; i < 3; i++)
            Dynamic($"stack {i}", new Vector3(8f, 0.5f + 1.02f * i, 4f), ShapeDef.Box(new Vector3(0.5f)), 10f);
        Dynamic("ball", new Vector3(12f, 4f, 4f), ShapeDef.Sphere(0.3f) with { Restitution = 0.4f }, 5f);
        Dynamic("capsule", new Vector3(7.9f, 22f, 4.1f), ShapeDef.Capsule(0.2f, 0.4f), 4f);
        Dynamic("bullet", new Vector3(-4f, 1f, 10f), ShapeDef.Box(new Vector3(0.15f)), 2f, continuous: true, v: new Vector3(-80f, 2f, 0f));
        Dynamic("swept", new Vector3(10f, 0.3f, 14f), ShapeDef.Box(new Vector3(0.3f)), 3f);
        var paddle = w.CreateBody(BodyDef.Default with { Name = "paddle", Type = BodyType.Kinematic, Position = new Vector3(14f, 0.5f, 14f) });
        w.AddShape(paddle, ShapeDef.Box(new Vector3(0.2f, 0.5f, 1.5f)));

        var start = new Vector3[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
            start[i] = w.GetPosition(pieces[i]);
        Vector3 carStart = w.GetPosition(car.Body);
        float top = 0f;
        for (int n = 0; n < Steps; n++)
        {
            car.Throttle = n < 200 ? 1f : 0f;
            car.Steer = n is >= 60 and < 90 ? 0.4f : n is >= 90 and < 120 ? -0.4f : 0f;
            car.Brake = n is >= 200 and < 230 ? 0.8f : 0f;
            car.Handbrake = n is >= 230 and < 240;
            car.Step(Dt);
            w.MoveKinematic(paddle, new Vector3(14f - 0.05f * n, 0.5f, 14f), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.004f * n));
            w.Step(Dt);
            top = MathF.Max(top, car.SpeedKmh);
        }
        int pushed = 0, asleep = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            bool crate = w.GetName(pieces[i]).StartsWith("crate", StringComparison.Ordinal);
            if (crate && Vector3.Distance(w.GetPosition(pieces[i]), start[i]) > 0.5f)
                pushed++;
            if (!w.IsAwake(pieces[i]))
                asleep++;
        }
        return new Outcome(w.ComputeStateHash(), carStart, w.GetPosition(car.Body), top, pushed, asleep);
    }

    private static string Hex(ulong h) => "0x" + h.ToString("X16", CultureInfo.InvariantCulture);

    [Fact]
    public void FixedInputRun_MatchesTheCommittedHash()
    {
        var first = Run(CarSetups.Roadster);
        // the scene must still exercise what it is for: the car drove and hit the pieces, the stack went to sleep
        Assert.True(Vector3.Distance(first.CarEnd, first.CarStart) > 40f, $"car only got to {first.CarEnd}");
        Assert.True(first.CarTopSpeedKmh > 40f, $"car topped out at {first.CarTopSpeedKmh} km/h");
        Assert.True(first.CratesPushed >= 4, $"the car pushed only {first.CratesPushed} crates");
        Assert.True(first.Asleep >= 3, $"only {first.Asleep} bodies fell asleep");
        Assert.Equal(first.Hash, Run(CarSetups.Roadster).Hash);
        Assert.True(first.Hash == GoldenHash,
            $"golden run hash is {Hex(first.Hash)}, committed {Hex(GoldenHash)}: the physics results changed. If that was meant, "
            + "update GoldenHash in the same commit and say so in its message.");
    }

    public static TheoryData<string> SetupFields =>
        new() { "Mass", "SpringStiffness", "DamperRate", "PeakGrip", "PeakTorque", "FinalDrive", "WheelRadius", "SteerRate" };

    /// <summary>
    /// The golden hash is only worth having if the smallest change to a car's tuning moves it. (Not every field can: one ulp
    /// of the air drag is a force far below one ulp of the spring forces it is summed with, so the run stays bit-identical.)
    /// </summary>
    [Theory]
    [MemberData(nameof(SetupFields))]
    public void OneUlpOnACarSetupValue_ChangesTheHash(string field)
    {
        CarSetup s = CarSetups.Roadster;
        CarSetup nudged = field switch
        {
            "Mass" => s with { Mass = MathF.BitIncrement(s.Mass) },
            "SpringStiffness" => s with { SpringStiffness = MathF.BitIncrement(s.SpringStiffness) },
            "DamperRate" => s with { DamperRate = MathF.BitIncrement(s.DamperRate) },
            "PeakGrip" => s with { PeakGrip = MathF.BitIncrement(s.PeakGrip) },
            "PeakTorque" => s with { PeakTorque = MathF.BitIncrement(s.PeakTorque) },
            "FinalDrive" => s with { FinalDrive = MathF.BitIncrement(s.FinalDrive) },
            "WheelRadius" => s with { WheelRadius = MathF.BitIncrement(s.WheelRadius) },
            "SteerRate" => s with { SteerRate = MathF.BitIncrement(s.SteerRate) },
            _ => throw new ArgumentException($"unknown field {field}"),
        };
        Assert.NotEqual(s, nudged);
        Assert.NotEqual(Run(s).Hash, Run(nudged).Hash);
    }
}
