using System.Numerics;

namespace Stuntway.Physics.Vehicles;

public enum DriveLayout { FrontWheels, RearWheels, AllWheels }

/// <summary>
/// Tuning of a <see cref="RaycastCar"/>. Chassis frame: +Z forward, +Y up, +X right, the side positive steer turns to
/// (axes: the physics README).
/// Wheels are 0 front-left (-X), 1 front-right (+X), 2 rear-left, 3 rear-right. Checked by <see cref="Validate"/>.
/// </summary>
public sealed record CarSetup
{
    public string Name { get; init; } = "car";

    /// <summary>Chassis mass, kg. Heavier = more planted, slower to turn and stop.</summary>
    public float Mass { get; init; } = 1200f;
    /// <summary>Half extents of the chassis collision box, m.</summary>
    public Vector3 ChassisHalfExtents { get; init; } = new(0.9f, 0.35f, 2.1f);
    /// <summary>Centre of mass relative to the chassis box centre, m; lowered towards the axle line so the car does not roll over.</summary>
    public Vector3 CenterOfMassOffset { get; init; } = new(0f, -0.3f, 0.05f);

    /// <summary>Wheel mounts (top of the suspension) relative to the chassis centre, m: front axle z, rear axle z, half track x, mount height y.</summary>
    public float FrontAxleZ { get; init; } = 1.35f;
    public float RearAxleZ { get; init; } = -1.3f;
    public float HalfTrack { get; init; } = 0.8f;
    public float MountHeight { get; init; } = -0.1f;
    /// <summary>Wheel radius, m.</summary>
    public float WheelRadius { get; init; } = 0.34f;

    /// <summary>Suspension travel from full extension to the mount, m; longer soaks up landings, shorter feels racy.</summary>
    public float SuspensionRestLength { get; init; } = 0.35f;
    /// <summary>Spring stiffness per wheel, N/m; stiffer holds the ride height but bounces on landings (aim for 1.5-2.5 Hz).</summary>
    public float SpringStiffness { get; init; } = 35000f;
    /// <summary>Damper rate per wheel, N·s/m; a damping ratio of 0.3-0.5 settles in one or two bounces.</summary>
    public float DamperRate { get; init; } = 2600f;

    /// <summary>Peak tyre friction coefficient of the slip curve, for cornering and traction.</summary>
    public float PeakGrip { get; init; } = 1.2f;
    /// <summary>Slip angle at peak lateral grip, degrees; smaller = sharper, twitchier turn-in.</summary>
    public float PeakSlipAngleDeg { get; init; } = 8f;
    /// <summary>Fraction of peak grip left when fully sliding (about three times the peak angle); lower = easier drifts.</summary>
    public float SlideGripFraction { get; init; } = 0.75f;
    /// <summary>Rolling resistance as a fraction of the wheel load.</summary>
    public float RollingResistance { get; init; } = 0.015f;

    /// <summary>Peak engine torque, N·m.</summary>
    public float PeakTorque { get; init; } = 330f;
    public float IdleRpm { get; init; } = 900f;
    public float PeakTorqueRpm { get; init; } = 4500f;
    /// <summary>The limiter cuts torque here, rpm.</summary>
    public float RedlineRpm { get; init; } = 7000f;
    /// <summary>Torque curve: fraction of peak torque at idle and at the redline (straight lines to and from the peak).</summary>
    public float IdleTorqueFraction { get; init; } = 0.55f;
    public float RedlineTorqueFraction { get; init; } = 0.7f;
    /// <summary>Forward gear ratios, first gear first.</summary>
    public IReadOnlyList<float> GearRatios { get; init; } = new[] { 3.2f, 2.1f, 1.5f, 1.15f, 0.92f, 0.76f };
    public float ReverseRatio { get; init; } = 3.0f;
    public float FinalDrive { get; init; } = 3.7f;
    /// <summary>Automatic gearbox: shift up above, down below these engine speeds, rpm.</summary>
    public float ShiftUpRpm { get; init; } = 6300f;
    public float ShiftDownRpm { get; init; } = 3000f;
    public DriveLayout Drive { get; init; } = DriveLayout.RearWheels;

    /// <summary>Total brake torque over the four wheels at full brake, N·m.</summary>
    public float BrakeTorque { get; init; } = 5000f;
    /// <summary>Share of the brake torque on the front axle, 0..1.</summary>
    public float BrakeBias { get; init; } = 0.6f;
    /// <summary>Handbrake torque over the two rear wheels, N·m; it also cuts rear lateral grip so the tail slides.</summary>
    public float HandbrakeTorque { get; init; } = 3000f;

    /// <summary>Front wheel steering lock at standstill and at <see cref="SteerFadeSpeedKmh"/>, degrees.</summary>
    public float SteerLockLowDeg { get; init; } = 35f;
    public float SteerLockHighDeg { get; init; } = 8f;
    public float SteerFadeSpeedKmh { get; init; } = 200f;
    /// <summary>How fast the steering follows the input, in full locks per second; a key press then feels like a stick.</summary>
    public float SteerRate { get; init; } = 4f;

    /// <summary>Anti-roll stiffness per axle, N per m of compression difference.</summary>
    public float AntiRollFront { get; init; } = 9000f;
    public float AntiRollRear { get; init; } = 6000f;
    /// <summary>Downforce, N per (m/s)²: at 200 km/h (55.6 m/s) 1.2 gives about 3.7 kN.</summary>
    public float DownforceCoefficient { get; init; } = 1.2f;
    /// <summary>Air drag, N per (m/s)².</summary>
    public float DragCoefficient { get; init; } = 0.42f;

    /// <summary>Top speed on the flat, km/h; the engine torque fades out over the last few km/h so the reading never passes it.</summary>
    public float TopSpeedKmh { get; init; } = 220f;
    public float ReverseTopSpeedKmh { get; init; } = 35f;

    /// <summary>While all wheels are off the ground: damping of pitch and roll rate, 1/s, and self-righting rate, 1/s².</summary>
    public float AirAngularDamping { get; init; } = 1.2f;
    public float AirRighting { get; init; } = 4f;

    /// <summary>Throws <see cref="ArgumentException"/> naming the setup and the first bad field.</summary>
    public void Validate()
    {
        void Positive(string field, float v)
        {
            if (!float.IsFinite(v) || v <= 0)
                throw Bad(field, "must be positive", v);
        }
        void NonNegative(string field, float v)
        {
            if (!float.IsFinite(v) || v < 0)
                throw Bad(field, "must be zero or positive", v);
        }
        void Finite(string field, float v)
        {
            if (!float.IsFinite(v))
                throw Bad(field, "must be finite", v);
        }
        if (Name is null)
            throw new ArgumentException("car setup: name must not be null");
        Positive("mass", Mass);
        Positive("chassis half extents x", ChassisHalfExtents.X);
        Positive("chassis half extents y", ChassisHalfExtents.Y);
        Positive("chassis half extents z", ChassisHalfExtents.Z);
        Finite("center of mass offset x", CenterOfMassOffset.X);
        Finite("center of mass offset y", CenterOfMassOffset.Y);
        Finite("center of mass offset z", CenterOfMassOffset.Z);
        Finite("front axle z", FrontAxleZ);
        Finite("rear axle z", RearAxleZ);
        if (FrontAxleZ <= RearAxleZ)
            throw Bad("front axle z", "must be ahead of the rear axle", FrontAxleZ);
        Positive("half track", HalfTrack);
        Finite("mount height", MountHeight);
        Positive("wheel radius", WheelRadius);
        Positive("suspension rest length", SuspensionRestLength);
        Positive("spring stiffness", SpringStiffness);
        NonNegative("damper rate", DamperRate);
        Positive("peak grip", PeakGrip);
        Positive("peak slip angle", PeakSlipAngleDeg);
        if (!float.IsFinite(SlideGripFraction) || SlideGripFraction <= 0 || SlideGripFraction > 1)
            throw Bad("slide grip fraction", "must be in (0, 1]", SlideGripFraction);
        NonNegative("rolling resistance", RollingResistance);
        Positive("peak torque", PeakTorque);
        Positive("idle rpm", IdleRpm);
        if (!(PeakTorqueRpm > IdleRpm))
            throw Bad("peak torque rpm", "must be above idle rpm", PeakTorqueRpm);
        if (!(RedlineRpm > PeakTorqueRpm))
            throw Bad("redline rpm", "must be above peak torque rpm", RedlineRpm);
        Positive("idle torque fraction", IdleTorqueFraction);
        NonNegative("redline torque fraction", RedlineTorqueFraction);
        if (GearRatios is null || GearRatios.Count == 0)
            throw new ArgumentException($"car setup '{Name}': gear ratios must list at least one gear");
        for (int i = 0; i < GearRatios.Count; i++)
            Positive($"gear ratio {i + 1}", GearRatios[i]);
        Positive("reverse ratio", ReverseRatio);
        Positive("final drive", FinalDrive);
        if (!(ShiftDownRpm > 0) || !(ShiftUpRpm > ShiftDownRpm) || !(ShiftUpRpm <= RedlineRpm))
            throw Bad("shift up rpm", "must lie between the shift down rpm and the redline", ShiftUpRpm);
        if (!Enum.IsDefined(Drive))
            throw Bad("drive", "must be FrontWheels, RearWheels or AllWheels", (int)Drive);
        NonNegative("brake torque", BrakeTorque);
        if (!float.IsFinite(BrakeBias) || BrakeBias < 0 || BrakeBias > 1)
            throw Bad("brake bias", "must be in 0..1", BrakeBias);
        NonNegative("handbrake torque", HandbrakeTorque);
        Positive("steer lock low", SteerLockLowDeg);
        Positive("steer lock high", SteerLockHighDeg);
        Positive("steer fade speed", SteerFadeSpeedKmh);
        Positive("steer rate", SteerRate);
        NonNegative("anti-roll front", AntiRollFront);
        NonNegative("anti-roll rear", AntiRollRear);
        NonNegative("downforce coefficient", DownforceCoefficient);
        NonNegative("drag coefficient", DragCoefficient);
        Positive("top speed", TopSpeedKmh);
        Positive("reverse top speed", ReverseTopSpeedKmh);
        NonNegative("air angular damping", AirAngularDamping);
        NonNegative("air righting", AirRighting);
    }

    private ArgumentException Bad(string field, string rule, float got) =>
        new(PhysicsWorld.Inv($"car setup '{Name}': {field} {rule} (got {got})"));

    /// <summary>Mount point of wheel i (0 FL, 1 FR, 2 RL, 3 RR) in chassis space, m.</summary>
    public Vector3 WheelMount(int i) => new((i & 1) == 0 ? -HalfTrack : HalfTrack, MountHeight, i < 2 ? FrontAxleZ : RearAxleZ);
}

/// <summary>The five selectable cars, from light and fast (0) to heavy and grippy (4).</summary>
public static class CarSetups
{
    public static CarSetup Sprint { get; } = new()
    {
        Name = "Sprint",
        Mass = 950f,
        ChassisHalfExtents = new(0.85f, 0.32f, 1.95f),
        FrontAxleZ = 1.25f,
        RearAxleZ = -1.2f,
        HalfTrack = 0.76f,
        WheelRadius = 0.32f,
        SpringStiffness = 30000f,
        DamperRate = 2200f,
        PeakGrip = 1.05f,
        PeakSlipAngleDeg = 7f,
        SlideGripFraction = 0.7f,
        PeakTorque = 250f,
        PeakTorqueRpm = 5200f,
        RedlineRpm = 7800f,
        ShiftUpRpm = 7200f,
        GearRatios = new[] { 3.3f, 2.2f, 1.6f, 1.25f, 1.0f, 0.82f },
        FinalDrive = 3.9f,
        BrakeTorque = 3600f,
        HandbrakeTorque = 2200f,
        SteerLockLowDeg = 38f,
        SteerLockHighDeg = 7f,
        SteerRate = 5f,
        AntiRollFront = 6000f,
        AntiRollRear = 4000f,
        DownforceCoefficient = 0.8f,
        DragCoefficient = 0.3f,
        TopSpeedKmh = 240f,
    };

    public static CarSetup Roadster { get; } = new()
    {
        Name = "Roadster",
        Mass = 1150f,
        PeakGrip = 1.15f,
        PeakTorque = 320f,
        SteerLockLowDeg = 36f,
        TopSpeedKmh = 225f,
    };

    public static CarSetup Coupe { get; } = new()
    {
        Name = "Coupe",
        Mass = 1350f,
        ChassisHalfExtents = new(0.92f, 0.36f, 2.2f),
        FrontAxleZ = 1.4f,
        RearAxleZ = -1.35f,
        HalfTrack = 0.82f,
        SpringStiffness = 42000f,
        DamperRate = 3200f,
        PeakGrip = 1.25f,
        PeakTorque = 400f,
        Drive = DriveLayout.AllWheels,
        BrakeTorque = 5600f,
        AntiRollFront = 11000f,
        AntiRollRear = 8000f,
        DownforceCoefficient = 1.6f,
        TopSpeedKmh = 210f,
    };

    public static CarSetup Rally { get; } = new()
    {
        Name = "Rally",
        Mass = 1450f,
        ChassisHalfExtents = new(0.9f, 0.4f, 2.1f),
        MountHeight = -0.15f,
        WheelRadius = 0.36f,
        SuspensionRestLength = 0.45f,
        SpringStiffness = 38000f,
        DamperRate = 3600f,
        PeakGrip = 1.3f,
        PeakSlipAngleDeg = 10f,
        SlideGripFraction = 0.85f,
        PeakTorque = 450f,
        PeakTorqueRpm = 4000f,
        RedlineRpm = 6800f,
        ShiftUpRpm = 6200f,
        GearRatios = new[] { 3.0f, 2.0f, 1.45f, 1.1f, 0.88f },
        Drive = DriveLayout.AllWheels,
        BrakeTorque = 6000f,
        HandbrakeTorque = 4000f,
        SteerLockLowDeg = 34f,
        SteerLockHighDeg = 9f,
        AntiRollFront = 8000f,
        AntiRollRear = 7000f,
        DownforceCoefficient = 1.0f,
        DragCoefficient = 0.5f,
        TopSpeedKmh = 195f,
    };

    public static CarSetup Brute { get; } = new()
    {
        Name = "Brute",
        Mass = 1900f,
        ChassisHalfExtents = new(1.0f, 0.42f, 2.4f),
        CenterOfMassOffset = new(0f, -0.35f, 0f),
        FrontAxleZ = 1.55f,
        RearAxleZ = -1.5f,
        HalfTrack = 0.9f,
        WheelRadius = 0.38f,
        SpringStiffness = 60000f,
        DamperRate = 5000f,
        PeakGrip = 1.45f,
        PeakSlipAngleDeg = 9f,
        SlideGripFraction = 0.85f,
        PeakTorque = 650f,
        IdleRpm = 800f,
        PeakTorqueRpm = 3500f,
        RedlineRpm = 6000f,
        ShiftUpRpm = 5500f,
        ShiftDownRpm = 2600f,
        GearRatios = new[] { 2.9f, 1.9f, 1.4f, 1.08f, 0.85f },
        FinalDrive = 3.5f,
        Drive = DriveLayout.AllWheels,
        BrakeTorque = 9000f,
        HandbrakeTorque = 5000f,
        SteerLockLowDeg = 32f,
        SteerLockHighDeg = 6f,
        SteerRate = 3f,
        AntiRollFront = 16000f,
        AntiRollRear = 12000f,
        DownforceCoefficient = 2.2f,
        DragCoefficient = 0.55f,
        TopSpeedKmh = 180f,
    };

    /// <summary>Index 0..4: Sprint (light, fast), Roadster, Coupe, Rally, Brute (heavy, grippy).</summary>
    public static IReadOnlyList<CarSetup> All { get; } = new[] { Sprint, Roadster, Coupe, Rally, Brute };
}
