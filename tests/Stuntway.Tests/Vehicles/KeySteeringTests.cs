/*
 * Measures how far a car turns, and how much speed it keeps, for steer input of a given length on
 * a flat slab. Steer builds a fresh scene, brings the car to speed, applies the Left key or the
 * stick, and sums the turn frame by frame into a Drive that the tests judge. A turn to the left is
 * a negative heading, so tests that want an amount negate it. The steering sensitivity is static
 * and shared by the drives, so the test that changes it must put it back.
 */
using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Tests.Engine;
using Stuntway.Vehicles;
using Xunit.Abstractions;

namespace Stuntway.Tests.Vehicles;

/// <summary>Taps and holds of the steer keys on a flat road, through the controls, the car and the real physics.</summary>
public class KeySteeringTests(ITestOutputHelper output)
{
    /// <summary>
    /// HeadingDeg is a signed running sum and may pass 180, while PeakYawDegPerS is a magnitude.
    /// StartKmh is the speed measured just before steering, not the one asked for, so speed ratios
    /// compare like with like.
    /// </summary>
    sealed record Drive(float HeadingDeg, float PeakYawDegPerS, float SpeedAfterKmh, float StartKmh, bool Upright);

    /// <summary>The car at speed, throttle held to keep it there, Left pressed for <paramref name="keySeconds"/>, watched for <paramref name="watchSeconds"/>.</summary>
    static Drive Steer(int carNumber, float kmh, float keySeconds, float watchSeconds = 2f, bool handbrake = false, float stick = 0f)
    {
        VehicleController? car = null;
        using var host = EngineTestKit.HostWith(s =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.LocalPosition = new Vector3(0, -0.5f, 500f);
            ground.Transform.LocalScale = new Vector3(1200, 1, 1400);
            ground.AddComponent(new BoxCollider { Friction = 0.9f });
            new SceneObject("DrivingControls").AddComponent<MobileControls>();
            car = VehicleFactory.Create(carNumber, "Car", new Vector3(0, 0.8f, 0), Quaternion.Identity, isPlayer: true);
        });
        host.RunFrames(2);
        // Three km/h of headroom lets the held throttle keep the speed without running away: a 110
        // km/h drive is capped at 113.
        car!.maxspeed = kmh + 3f;
        host.Press(Key.Up);
        // Setting the velocity skips the run-up: 110 km/h becomes 30.6 m/s along +Z, the way the
        // car faces. The 1.5 s after it let the car settle before its speed and yaw are taken as
        // the baseline.
        car.Body!.Velocity = new Vector3(0, 0, kmh / 3.6f);
        host.RunSeconds(1.5f);
        float start = car.speed;
        float yaw0 = Yaw(car);
        float peak = 0f;
        float heading = 0f, last = yaw0;
        // A non-zero stick replaces the key. The axis is negated so that a positive argument
        // steers left, as the key does.
        if (stick != 0f) host.Backend.SetAxis(PadAxis.LeftX, -stick);
        else host.Press(Key.Left);
        if (handbrake) host.Press(Key.Space);
        int frames = (int)MathF.Ceiling(watchSeconds / HeadlessHost.FrameDelta);
        int keyFrames = (int)MathF.Round(keySeconds / HeadlessHost.FrameDelta);
        for (int f = 0; f < frames; f++)
        {
            // The release comes before frame number keyFrames is run, so the input lasts exactly
            // keyFrames frames. All three inputs are let go whichever was used.
            if (f == keyFrames) { host.Release(Key.Left); host.Release(Key.Space); host.Backend.SetAxis(PadAxis.LeftX, 0f); }
            host.RunFrames(1);
            peak = MathF.Max(peak, MathF.Abs(car.Body.AngularVelocity.Y) * 180f / MathF.PI);
            float y = Yaw(car);
            // Adding small wrapped differences lets the total pass half a turn. From 179 to -179
            // the raw difference is -358, which counts as +2.
            heading += Wrap(y - last);
            last = y;
        }
        // An up vector with Y above 0.8 means a tilt under about 37 degrees, judged on the last
        // frame.
        return new Drive(heading, peak, car.speed, start, car.Transform.Up.Y > 0.8f);
    }

    /// <summary>
    /// Zero along +Z and 90 along +X, in the range -180 to 180; only the ground-plane part of the
    /// forward vector counts.
    /// </summary>
    static float Yaw(VehicleController car)
    {
        var f = car.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// One correction is enough because two yaws differ by at most 360 degrees.
    /// </summary>
    static float Wrap(float d) => d > 180f ? d - 360f : d < -180f ? d + 360f : d;

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void A_key_tap_at_speed_is_a_lane_change_not_a_spin(int carNumber)
    {
        output.WriteLine($"car {carNumber}: km/h, tap s -> heading change deg, peak yaw deg/s, speed after 2 s km/h (of start)");
        foreach (float kmh in new[] { 60f, 110f, 150f })
            foreach (float tap in new[] { 0.1f, 0.3f, 0.5f })
            {
                var d = Steer(carNumber, kmh, tap);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {carNumber} | {kmh:0} | {tap:0.0} | {d.HeadingDeg:0.0} | {d.PeakYawDegPerS:0.0} | {d.SpeedAfterKmh:0.0} ({d.SpeedAfterKmh / d.StartKmh:P0}) |"));
                Assert.True(d.Upright, $"{kmh} km/h, {tap} s tap: the car rolled over");
                Assert.True(d.HeadingDeg < -0.5f, $"{kmh} km/h, {tap} s tap of Left: the car did not turn left ({d.HeadingDeg:0.0} deg)");
                // A spin scrubs off speed, so this is a second sign of one beside the heading: 110
                // km/h may fall to 93.5.
                Assert.True(d.SpeedAfterKmh >= 0.85f * d.StartKmh, $"{kmh} km/h, {tap} s tap: speed fell to {d.SpeedAfterKmh:0} km/h from {d.StartKmh:0}");
                // A lane change at 110 km/h; nothing near a spin anywhere.
                float most = kmh == 110f && tap == 0.3f ? 25f : 35f;
                // The exact float comparison that picks the limit works because both values come
                // straight from the literals in the loops.
                Assert.True(MathF.Abs(d.HeadingDeg) <= most, $"{kmh} km/h, {tap} s tap: the car turned {d.HeadingDeg:0} degrees");
            }
    }

    /// <summary>Held, the key still takes a bend: the car turns a good way at speed and tightly when slow.</summary>
    [Theory]
    [InlineData(1, 40f, 90f)]
    [InlineData(1, 110f, 30f)]
    [InlineData(5, 40f, 90f)]
    [InlineData(5, 110f, 30f)]
    public void A_held_key_takes_a_bend(int carNumber, float kmh, float atLeastDeg)
    {
        var d = Steer(carNumber, kmh, keySeconds: 3f, watchSeconds: 3f);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"car {carNumber} at {kmh} km/h, Left held 3 s: {d.HeadingDeg:0} deg, peak {d.PeakYawDegPerS:0} deg/s, {d.SpeedAfterKmh:0} km/h"));
        Assert.True(d.Upright);
        Assert.True(-d.HeadingDeg >= atLeastDeg, $"turned only {-d.HeadingDeg:0} degrees in 3 s");
        Assert.True(d.SpeedAfterKmh >= 0.7f * d.StartKmh, $"speed fell to {d.SpeedAfterKmh:0} km/h");
    }

    [Fact]
    public void The_sensitivity_setting_scales_how_far_a_key_turns_the_car_at_speed()
    {
        float[] heading = new float[3];
        float[] settings = [0.5f, 1f, 1.5f];
        // Steer reads no setting of its own, so the static one is set before each drive; the
        // finally keeps a failed drive from changing the steering of later tests.
        try
        {
            for (int i = 0; i < 3; i++)
            {
                SteeringFeel.Sensitivity = settings[i];
                heading[i] = -Steer(1, 110f, keySeconds: 0.3f).HeadingDeg;
            }
        }
        finally { SteeringFeel.Sensitivity = 1f; }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"110 km/h, 0.3 s tap at 50/100/150 %: {heading[0]:0.0} / {heading[1]:0.0} / {heading[2]:0.0} deg"));
        // The bounds ask for a clear effect, not a proportional one: if 100 % turns 10 degrees, 50
        // % must stay under 8 and 150 % must pass 11.
        Assert.True(heading[0] < heading[1] * 0.8f && heading[2] > heading[1] * 1.1f, "the setting hardly changes the turn");
    }

    /// <summary>A flick of the stick at speed does not spin the car either, and half the stick turns it less than a full one.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void A_stick_flick_at_speed_is_not_a_spin(int carNumber)
    {
        var full = Steer(carNumber, 110f, keySeconds: 0.3f, stick: 1f);
        var half = Steer(carNumber, 110f, keySeconds: 0.3f, stick: 0.5f);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"car {carNumber}, 110 km/h, stick 0.3 s: full {full.HeadingDeg:0.0} deg ({full.SpeedAfterKmh:0} km/h), half {half.HeadingDeg:0.0} deg"));
        Assert.True(full.Upright && full.SpeedAfterKmh >= 0.85f * full.StartKmh, $"speed fell to {full.SpeedAfterKmh:0} km/h");
        Assert.InRange(-full.HeadingDeg, 2f, 30f);
        // The upper bound hangs on the full flick: if that turns 20 degrees, half the stick may
        // turn at most 15.
        Assert.InRange(-half.HeadingDeg, 0.3f, -full.HeadingDeg * 0.75f);
    }

    /// <summary>The handbrake still slides the car round: the stability lets it.</summary>
    [Fact]
    public void The_handbrake_still_slides_the_car_round()
    {
        var steady = Steer(1, 80f, keySeconds: 0.8f);
        var slide = Steer(1, 80f, keySeconds: 0.8f, handbrake: true);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"80 km/h, Left 0.8 s: {steady.HeadingDeg:0} deg; with the handbrake {slide.HeadingDeg:0} deg, peak {slide.PeakYawDegPerS:0} deg/s"));
        // Both drives differ only in the handbrake, so the 20 degrees are its own share: 30 plain
        // needs more than 50 here.
        Assert.True(-slide.HeadingDeg > -steady.HeadingDeg + 20f, "the handbrake turn is no sharper than the plain one");
    }
}
