/*
 * Drives simulated cars over static ground and checks parking, top speed, acceleration, braking,
 * jumping, cornering, sliding, run-time limits and rejected input. The driving tests start from
 * FlatRoad, which builds a fresh world and lets the car settle, so no state is shared between
 * them. A test then sets the car's controls and advances time through Drive, which steps the car
 * and the world together. Controls are set once and expected to stay in force over later steps.
 * Theories repeat their test for the setup indices in Setups, and the measured figures go to the
 * test output.
 */
using System.Numerics;
using Stuntway.Physics.Vehicles;
using Xunit.Abstractions;

namespace Stuntway.Physics.Tests;

public class CarTests(ITestOutputHelper output)
{
    /// <summary>
    /// Seconds per step, handed to both the car and the world so that they cover the same time; 1 s
    /// is 50 steps.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>A long flat road and a car settled on it facing +Z.</summary>
    private static (PhysicsTestContext ctx, RaycastCar car) FlatRoad(int setup, float length = 6000f, float halfWidth = 30f)
    {
        var ctx = new PhysicsTestContext();
        // The centre at y = -0.5 with half height 0.5 puts the surface at y = 0. Along Z the road
        // runs from -50 to length - 50, so the default ends at 5950.
        var road = ctx.World.CreateBody(BodyDef.Default with { Name = "road", Type = BodyType.Static, Position = new Vector3(0, -0.5f, length / 2 - 50) });
        ctx.World.AddShape(road, ShapeDef.Box(new Vector3(halfWidth, 0.5f, length / 2)) with { Friction = 0.9f });
        var car = new RaycastCar(ctx.World, CarSetups.All[setup], new Vector3(0, 0.9f, 0), Quaternion.Identity);
        // Two seconds without controls (100 steps) let the car drop from its spawn height onto its
        // suspension, so tests measure from rest.
        Drive(ctx, car, 2f);
        return (ctx, car);
    }

    private static void Drive(PhysicsTestContext ctx, RaycastCar car, float seconds, Action? each = null)
    {
        // Rounded, because 0.02 has no exact binary form and a quotient just under a whole number
        // would lose a step if truncated. Passing Dt gives exactly one step.
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            // The car steps before the world, and the callback runs after both, so it reads the
            // state at the end of the step.
            car.Step(Dt);
            ctx.World.Step(Dt);
            each?.Invoke();
        }
    }

    /// <summary>
    /// Indices into CarSetups.All. The list is written by hand, so a newly added setup needs its
    /// index here to be covered by the theories.
    /// </summary>
    public static TheoryData<int> Setups => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Setups))]
    public void ParkedCar_StaysPutWithoutCreeping(int setup)
    {
        var (ctx, car) = FlatRoad(setup);
        Vector3 start = ctx.World.GetPosition(car.Body);
        float maxSpeed = 0;
        // The peak over 500 steps is kept, since a short twitch would not show in the final speed.
        Drive(ctx, car, 10f, () => maxSpeed = MathF.Max(maxSpeed, car.SpeedKmh));
        Vector3 moved = ctx.World.GetPosition(car.Body) - start;
        // Only X and Z count; a change in ride height is not creeping.
        Assert.InRange(new Vector2(moved.X, moved.Z).Length(), 0f, 0.01f);
        Assert.InRange(maxSpeed, 0f, 0.1f);
        Assert.True(car.Grounded);
        Assert.Equal(4, car.WheelsInContact);
        for (int i = 0; i < 4; i++)
            Assert.InRange(car.GetWheel(i).CompressionRatio, 0.1f, 0.9f);
    }

    [Theory]
    [MemberData(nameof(Setups))]
    public void FullThrottle_OnTheFlat_NeverPassesTopSpeed(int setup)
    {
        var (ctx, car) = FlatRoad(setup);
        car.Throttle = 1;
        float max = 0;
        // The 5950 m ahead last 60 s at an average of up to about 99 m/s (357 km/h); a faster
        // setup would need a longer road.
        Drive(ctx, car, 60f, () => max = MathF.Max(max, car.SpeedKmh));
        float top = car.Setup.TopSpeedKmh;
        output.WriteLine($"{car.Setup.Name}: max {max:F1} km/h of {top}, gear {car.Gear}, rpm {car.EngineRpm:F0}");
        // The peak gets no tolerance above the top speed, so even one step of overshoot fails. The
        // next check wants it within 8 km/h of the top, so a car that is merely too weak fails as
        // well.
        Assert.True(max <= top, $"{car.Setup.Name} reached {max} km/h, top {top}");
        Assert.True(max > top - 8f, $"{car.Setup.Name} only reached {max} km/h, top {top}");
    }

    [Theory]
    [MemberData(nameof(Setups))]
    public void ZeroToHundred_IsPlausible(int setup)
    {
        var (ctx, car) = FlatRoad(setup);
        car.Throttle = 1;
        float t = 0;
        // The 30 s cap ends the loop for a car that cannot reach 100 km/h; t then lies outside the
        // accepted range and the test fails instead of hanging.
        while (car.SpeedKmh < 100f && t < 30f)
        {
            Drive(ctx, car, Dt);
            t += Dt;
        }
        output.WriteLine($"{car.Setup.Name}: 0-100 km/h in {t:F2} s");
        Assert.InRange(t, 3f, 12f);
        // drove straight
        Assert.InRange(MathF.Abs(ctx.World.GetPosition(car.Body).X), 0f, 0.5f);
    }

    [Theory]
    [MemberData(nameof(Setups))]
    public void BrakingFromHundred_StopsWithinAPlausibleDistance(int setup)
    {
        var (ctx, car) = FlatRoad(setup);
        car.Throttle = 1;
        while (car.SpeedKmh < 100f)
            Drive(ctx, car, Dt);
        car.Throttle = 0;
        car.Brake = 1;
        float startZ = ctx.World.GetPosition(car.Body).Z;
        float t = 0;
        // Below 0.5 km/h counts as stopped. If the brakes did nothing, 20 s at 27.8 m/s would
        // cover about 555 m and fail the distance check.
        while (car.SpeedKmh > 0.5f && t < 20f)
        {
            Drive(ctx, car, Dt);
            t += Dt;
        }
        float distance = ctx.World.GetPosition(car.Body).Z - startZ;
        output.WriteLine($"{car.Setup.Name}: 100-0 km/h in {distance:F1} m, {t:F2} s");
        // From 27.8 m/s, v² / 2d gives a mean deceleration of about 15.4 m/s² for 25 m and 6.4
        // m/s² for 60 m.
        Assert.InRange(distance, 25f, 60f);
        // and it stays stopped on the brake, without rolling back
        float z = ctx.World.GetPosition(car.Body).Z;
        Drive(ctx, car, 2f);
        Assert.InRange(MathF.Abs(ctx.World.GetPosition(car.Body).Z - z), 0f, 0.05f);
    }

    [Theory]
    [MemberData(nameof(Setups))]
    public void DrivingOffATwoMetreRamp_LandsUpright(int setup)
    {
        var (ctx, car) = FlatRoad(setup);
        // a 15° ramp whose top edge is 2 m above the road, 60 m ahead
        float angle = 15f * MathF.PI / 180f;
        // Slope length that rises 2 m: 2 / sin 15° is about 7.73 m.
        float len = 2f / MathF.Sin(angle);
        // A negative turn about X lifts the +Z end, so the ramp climbs in the driving direction.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        // The slab is 0.5 m thick, so its centre sits 0.25 m below the surface, measured along the
        // tilted normal. That puts the middle of the surface at y = 1 and its ends at 0 and 2 m;
        // the centre lands near y = 0.76, z = 63.7.
        Vector3 centre = new(0, 1f - 0.25f * MathF.Cos(angle), 60f + len / 2f * MathF.Cos(angle));
        var ramp = ctx.World.CreateBody(BodyDef.Default with { Name = "ramp", Type = BodyType.Static, Position = centre, Rotation = tilt });
        ctx.World.AddShape(ramp, ShapeDef.Box(new Vector3(4, 0.25f, len / 2)));

        car.Throttle = 1;
        float maxHeight = 0, airTime = 0;
        Drive(ctx, car, 8f, () =>
        {
            maxHeight = MathF.Max(maxHeight, ctx.World.GetPosition(car.Body).Y);
            if (!car.Grounded)
                airTime += Dt;
        });
        Vector3 up = Vector3.Transform(new Vector3(0, 1, 0), ctx.World.GetRotation(car.Body));
        output.WriteLine($"{car.Setup.Name}: peak {maxHeight:F2} m, {airTime:F2} s airborne, up {up}, z {ctx.World.GetPosition(car.Body).Z:F0}");
        Assert.True(maxHeight > 2.5f, "never got airborne off the ramp");
        Assert.True(airTime > 0.3f);
        // The ramp's top edge is near z = 67, so this rules out a car that got stuck on it.
        Assert.True(ctx.World.GetPosition(car.Body).Z > 80f);
        // An up.Y of 0.95 allows about 18° of tilt.
        Assert.True(up.Y > 0.95f, $"landed badly, up {up}");
        Assert.Equal(4, car.WheelsInContact);
    }

    [Theory]
    [MemberData(nameof(Setups))]
    public void SteadyCorner_PullsPlausibleLateralGWithoutRollingOver(int setup)
    {
        // A square pad of 800 m by 800 m, because the car leaves a normal road's width when it
        // circles.
        var (ctx, car) = FlatRoad(setup, 800f, 400f);
        car.Throttle = 1;
        while (car.SpeedKmh < 80f)
            Drive(ctx, car, Dt);
        car.Steer = 1;
        float minUp = 1, latG = 0;
        int samples = 0;
        Drive(ctx, car, 6f, () =>
        {
            // hold about 80 km/h round the circle
            car.Throttle = car.SpeedKmh < 80f ? 1f : 0f;
            minUp = MathF.Min(minUp, Vector3.Transform(new Vector3(0, 1, 0), ctx.World.GetRotation(car.Body)).Y);
            // One sample per ten steps, or 0.2 s, gives about 30 over the 6 s, with the turn-in
            // included in the average.
            if (ctx.World.StepCount % 10 == 0)
            {
                // On a steady circle the lateral acceleration is speed times yaw rate: 22.2 m/s at
                // 0.4 rad/s is 8.9 m/s², or about 0.9 g.
                latG += ctx.World.GetLinearVelocity(car.Body).Length() * MathF.Abs(ctx.World.GetAngularVelocity(car.Body).Y) / 9.81f;
                samples++;
            }
        });
        latG /= samples;
        output.WriteLine($"{car.Setup.Name}: {latG:F2} g at {car.SpeedKmh:F0} km/h, lowest up.y {minUp:F3}");
        Assert.InRange(latG, 0.5f, car.Setup.PeakGrip * 1.1f);
        Assert.True(minUp > 0.9f);
        Assert.Equal(4, car.WheelsInContact);
    }

    [Fact]
    public void Handbrake_LetsTheTailSlideOut()
    {
        // Builds a new world per call with the same setup and entry speed, so the two runs differ
        // only in the handbrake.
        float Yaw(bool handbrake, out float speed)
        {
            var (ctx, car) = FlatRoad(1, 800f, 400f);
            car.Throttle = 1;
            while (car.SpeedKmh < 80f)
                Drive(ctx, car, Dt);
            car.Throttle = 0;
            car.Steer = 0.4f;
            car.Handbrake = handbrake;
            Drive(ctx, car, 1.0f);
            speed = car.SpeedKmh;
            Vector3 fwd = Vector3.Transform(Vector3.UnitZ, ctx.World.GetRotation(car.Body));
            // Heading measured from +Z towards +X: zero when straight, positive for a positive
            // steer.
            return MathF.Atan2(fwd.X, fwd.Z);
        }
        float normal = Yaw(false, out float vNormal), drift = Yaw(true, out float vDrift);
        output.WriteLine($"yaw after 1 s: {normal:F2} rad plain, {drift:F2} rad with handbrake; {vNormal:F0} vs {vDrift:F0} km/h");
        Assert.True(drift > normal * 1.3f, "the tail should swing round further");
        Assert.True(vDrift < vNormal - 5f, "the locked rear wheels should slow the car");
    }

    [Fact]
    public void WritableLimits_CapSpeedAndScaleTheEngine()
    {
        var (ctx, car) = FlatRoad(4);
        car.MaxSpeedKmh = 90f;
        car.Throttle = 1;
        float max = 0;
        Drive(ctx, car, 20f, () => max = MathF.Max(max, car.SpeedKmh));
        // The lower bound shows that the car really drove up to the cap, not that it was too slow
        // to meet it.
        Assert.InRange(max, 84f, 90f);

        // Two cars of one setup in separate worlds run for the same 4 s, leaving the torque scale
        // as the only difference.
        var (ctx2, full) = FlatRoad(2);
        var (ctx3, half) = FlatRoad(2);
        half.EngineTorqueScale = 0.4f;
        full.Throttle = half.Throttle = 1;
        Drive(ctx2, full, 4f);
        Drive(ctx3, half, 4f);
        Assert.True(half.SpeedKmh < full.SpeedKmh * 0.8f, $"scaled {half.SpeedKmh} vs full {full.SpeedKmh}");
        Assert.True(half.SpeedKmh > 10f);
    }

    [Fact]
    public void Steering_TurnsTowardsPositiveX_AndReverseWorks()
    {
        var (ctx, car) = FlatRoad(1);
        car.Throttle = 0.5f;
        car.Steer = 1;
        Drive(ctx, car, 3f);
        Assert.True(ctx.World.GetPosition(car.Body).X > 1f);
        Assert.True(car.SteerAngleDeg > 5f);
        car.Steer = 0;
        // The car is still rolling forward here, so the 8 s cover slowing down as well as picking
        // up speed in reverse.
        car.Throttle = -1;
        Drive(ctx, car, 8f);
        Assert.Equal(-1, car.Gear);
        Assert.True(car.ForwardSpeedKmh < -5f);
        // Forward speed is negative when reversing; the limit is allowed 1 km/h of overshoot.
        Assert.True(car.ForwardSpeedKmh >= -car.Setup.ReverseTopSpeedKmh - 1f);
    }

    [Fact]
    public void BadSetups_AndInputs_AreRejected()
    {
        var world = new PhysicsWorld();
        // The constructor itself has to validate the setup; the checks below call Validate
        // directly.
        var ex = Assert.Throws<ArgumentException>(() => new RaycastCar(world, CarSetups.Sprint with { Mass = 0 }, Vector3.Zero, Quaternion.Identity));
        Assert.Equal("car setup 'Sprint': mass must be positive (got 0)", ex.Message);
        // NaN compares false with everything, so a plain "less than or equal to zero" test would
        // let it through.
        Assert.Contains("spring stiffness", Assert.Throws<ArgumentException>(() => (CarSetups.Brute with { SpringStiffness = float.NaN }).Validate()).Message);
        // The message counts gears from 1, so the bad second entry is gear ratio 2.
        Assert.Contains("gear ratio 2", Assert.Throws<ArgumentException>(() => (CarSetups.Rally with { GearRatios = new[] { 3f, -1f } }).Validate()).Message);
        Assert.Contains("front axle", Assert.Throws<ArgumentException>(() => (CarSetups.Coupe with { FrontAxleZ = -2f }).Validate()).Message);
        foreach (var s in CarSetups.All)
            s.Validate();
        var car = new RaycastCar(world, CarSetups.Coupe, Vector3.Zero, Quaternion.Identity, "Blue");
        Assert.Contains("car 'Blue': throttle", Assert.Throws<ArgumentException>(() => car.Throttle = float.NaN).Message);
        Assert.Throws<ArgumentException>(() => car.MaxSpeedKmh = 0);
        // A finite value out of range is clamped to 1, unlike NaN, which throws.
        car.Steer = 5;
        Assert.Equal(1f, car.Steer);
    }
}
