using System.Numerics;

namespace Stuntway.Physics.Vehicles;

/// <summary>Per-wheel readout after <see cref="RaycastCar.Step"/>.</summary>
/// <param name="Compression">Suspension compression, m (0 = fully extended).</param>
/// <param name="CompressionRatio">Compression over the rest length, 0..1 (above 1 when bottomed out).</param>
/// <param name="SteerAngleDeg">Wheel steer angle, degrees (positive towards +X).</param>
/// <param name="SpinAngle">Accumulated roll angle for drawing, radians, wrapped to 0..2π.</param>
/// <param name="Load">Suspension force, N.</param>
/// <param name="Slipping">The tyre force hit the friction circle (wheelspin, lock-up or slide).</param>
public readonly record struct WheelState(
    bool Contact, float Compression, float CompressionRatio, Vector3 ContactPoint, Vector3 ContactNormal,
    float SteerAngleDeg, float SpinAngle, float Load, bool Slipping, BodyHandle Ground);

/// <summary>
/// A car made of one dynamic box body and four raycast wheels. Call <see cref="Step"/> once per fixed step
/// <b>before</b> <see cref="PhysicsWorld.Step"/>: it reads the body state the last world step left, casts the wheel rays and
/// adds suspension, tyre, drive, anti-roll, downforce and drag forces for the world step that follows.
/// Inputs are plain properties, so a player, an AI or a script can drive it.
/// </summary>
public sealed class RaycastCar
{
    private readonly PhysicsWorld _world;
    private readonly Wheel[] _wheels = new Wheel[4];
    private readonly float _cornerMass;
    private float _throttle, _steer, _brake, _steerOffset;
    private float _maxSpeedKmh;
    private float _torqueScale = 1f;
    private float _steerState;
    private int _gear = 1;
    private float _shiftCooldown;
    private float _rpm;
    private float _stability;
    private float _sinceHandbrake = HandbrakeGrace;

    /// <summary>Seconds after the handbrake is let go before the yaw stability takes hold again.</summary>
    public const float HandbrakeGrace = 0.6f;

    private struct Wheel
    {
        public bool Contact;
        public float Compression;
        public Vector3 Point, Normal;
        public float SteerDeg;
        public float Spin;
        public float Load;
        public bool Slipping;
        public BodyHandle Ground;
        public float Omega; // roll rate for the spin readout, rad/s
    }

    /// <param name="layer">Layer of the chassis shape.</param>
    /// <param name="wheelMask">Layers the wheel rays can stand on.</param>
    public RaycastCar(PhysicsWorld world, CarSetup setup, Vector3 position, Quaternion rotation, string name = "car",
        int layer = 0, uint wheelMask = PhysicsWorld.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(setup);
        setup.Validate();
        _world = world;
        Setup = setup;
        WheelMask = wheelMask;
        _maxSpeedKmh = setup.TopSpeedKmh;
        _cornerMass = setup.Mass / 4f;
        Body = world.CreateBody(BodyDef.Default with
        {
            Name = name,
            Position = position,
            Rotation = rotation,
            Mass = setup.Mass,
            CenterOfMass = setup.CenterOfMassOffset,
            AngularDrag = 0.3f,
            Continuous = true,
        });
        Chassis = world.AddShape(Body, ShapeDef.Box(setup.ChassisHalfExtents) with { Friction = 0.4f, Layer = layer });
    }

    public CarSetup Setup { get; }
    public BodyHandle Body { get; }
    public ShapeHandle Chassis { get; }
    public uint WheelMask { get; set; }

    /// <summary>-1..1; positive drives forward, negative brakes while rolling forward and then reverses.</summary>
    public float Throttle
    {
        get => _throttle;
        set => _throttle = Input(value, -1f, 1f, "throttle");
    }

    /// <summary>-1..1; positive turns towards the chassis +X side. The wheels follow at <see cref="CarSetup.SteerRate"/>.</summary>
    public float Steer
    {
        get => _steer;
        set => _steer = Input(value, -1f, 1f, "steer");
    }

    /// <summary>0..1 foot brake.</summary>
    public float Brake
    {
        get => _brake;
        set => _brake = Input(value, 0f, 1f, "brake");
    }

    public bool Handbrake { get; set; }

    /// <summary>
    /// Strength of the yaw stability, 0 (off, the car as tuned) to 1: at speed, with two or more wheels down, a yaw rate beyond what the
    /// front wheels ask for is damped away, so a sudden input does not spin the car. The handbrake switches it off while
    /// held and for a moment after, so slides stay possible on purpose.
    /// </summary>
    public float YawStability
    {
        get => _stability;
        set => _stability = Input(value, 0f, 1f, "yaw stability");
    }

    /// <summary>
    /// Degrees added to the front wheels' angle after the input and the speed-sensitive lock, not
    /// ramped and not clamped (a heading assist may steer past the lock). 0 = the car as tuned.
    /// </summary>
    public float SteerOffsetDeg
    {
        get => _steerOffset;
        set => _steerOffset = float.IsFinite(value) ? value : throw new ArgumentException(PhysicsWorld.Inv($"car '{Name}': steer offset must be a number (got {value})"));
    }

    /// <summary>Top speed, km/h, starts at <see cref="CarSetup.TopSpeedKmh"/>; the reading on the flat never passes it.</summary>
    public float MaxSpeedKmh
    {
        get => _maxSpeedKmh;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
                throw new ArgumentException(PhysicsWorld.Inv($"car '{Name}': max speed must be positive (got {value})"));
            _maxSpeedKmh = value;
        }
    }

    /// <summary>Multiplier on the engine torque curve (1 = as tuned), e.g. for a boost or a handicap.</summary>
    public float EngineTorqueScale
    {
        get => _torqueScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentException(PhysicsWorld.Inv($"car '{Name}': engine torque scale must be zero or positive (got {value})"));
            _torqueScale = value;
        }
    }

    public string Name => _world.GetName(Body);

    /// <summary>Speed reading, km/h (magnitude of the chassis velocity).</summary>
    public float SpeedKmh => _world.GetLinearVelocity(Body).Length() * 3.6f;

    /// <summary>Speed along the chassis forward axis, km/h; negative when reversing.</summary>
    public float ForwardSpeedKmh => Vector3.Dot(_world.GetLinearVelocity(Body), Vector3.Transform(Vector3.UnitZ, _world.GetRotation(Body))) * 3.6f;

    /// <summary>-1 reverse, 1..n forward gears.</summary>
    public int Gear => _gear;
    public float EngineRpm => _rpm;
    /// <summary>Current front wheel steer angle, degrees.</summary>
    public float SteerAngleDeg => _wheels[0].SteerDeg;
    /// <summary>At least one wheel touches the ground.</summary>
    public bool Grounded { get; private set; }
    public int WheelsInContact { get; private set; }

    public WheelState GetWheel(int index)
    {
        if ((uint)index > 3)
            throw new ArgumentOutOfRangeException(nameof(index), index, "wheel index must be 0..3");
        ref Wheel w = ref _wheels[index];
        return new WheelState(w.Contact, w.Compression, w.Compression / Setup.SuspensionRestLength, w.Point, w.Normal,
            w.SteerDeg, w.Spin, w.Load, w.Slipping, w.Ground);
    }

    /// <summary>Places the car, clears its motion and the driver state (gear 1, steering centred).</summary>
    public void Reset(Vector3 position, Quaternion rotation)
    {
        _world.Teleport(Body, position, rotation);
        _world.SetLinearVelocity(Body, Vector3.Zero);
        _world.SetAngularVelocity(Body, Vector3.Zero);
        _steerState = 0;
        _sinceHandbrake = HandbrakeGrace;
        _gear = 1;
        _shiftCooldown = 0;
        for (int i = 0; i < 4; i++)
            _wheels[i] = default;
    }

    public void Destroy() => _world.DestroyBody(Body);

    private float Input(float v, float lo, float hi, string what)
    {
        if (float.IsNaN(v))
            throw new ArgumentException(PhysicsWorld.Inv($"car '{Name}': {what} must be a number (got NaN)"));
        return Math.Clamp(v, lo, hi);
    }

    private float TorqueCurve(float rpm)
    {
        var s = Setup;
        if (rpm >= s.RedlineRpm)
            return 0f; // limiter
        if (rpm <= s.PeakTorqueRpm)
        {
            float t = Math.Clamp((rpm - s.IdleRpm) / (s.PeakTorqueRpm - s.IdleRpm), 0f, 1f);
            return s.IdleTorqueFraction + (1f - s.IdleTorqueFraction) * t;
        }
        float u = (rpm - s.PeakTorqueRpm) / (s.RedlineRpm - s.PeakTorqueRpm);
        return 1f + (s.RedlineTorqueFraction - 1f) * u;
    }

    /// <summary>Lateral slip curve: rises to 1 at the peak angle, falls to the slide fraction by three times the peak.</summary>
    private float SlipCurve(float slipAngle)
    {
        float peak = Setup.PeakSlipAngleDeg * (MathF.PI / 180f);
        float a = MathF.Abs(slipAngle) / peak;
        if (a <= 1f)
            return MathF.Sin(a * MathF.PI * 0.5f);
        float fall = Math.Clamp((a - 1f) / 2f, 0f, 1f);
        return 1f + (Setup.SlideGripFraction - 1f) * fall;
    }

    private float RatioOf(int gear) => gear < 0 ? Setup.ReverseRatio : Setup.GearRatios[gear - 1];

    /// <summary>Reads the body, casts the wheels and adds this step's forces. Call before <see cref="PhysicsWorld.Step"/>.</summary>
    public void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0)
            throw new ArgumentException(PhysicsWorld.Inv($"car '{Name}': step dt must be positive (got {dt})"));
        var s = Setup;
        var w = _world;
        Vector3 pos = w.GetPosition(Body);
        Quaternion rot = w.GetRotation(Body);
        Vector3 vel = w.GetLinearVelocity(Body);
        Vector3 up = Vector3.Transform(new Vector3(0, 1, 0), rot);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float speed = vel.Length();
        float speedKmh = speed * 3.6f;
        float fwdSpeed = Vector3.Dot(vel, fwd);

        // steering: ramp towards the input, back to centre twice as fast; lock shrinks with speed
        float rate = s.SteerRate * (_steer == 0 || MathF.Sign(_steer) != MathF.Sign(_steerState) ? 2f : 1f);
        _steerState += Math.Clamp(_steer - _steerState, -rate * dt, rate * dt);
        float lockT = Math.Clamp(MathF.Abs(fwdSpeed) * 3.6f / s.SteerFadeSpeedKmh, 0f, 1f);
        float steerDeg = _steerState * (s.SteerLockLowDeg + (s.SteerLockHighDeg - s.SteerLockLowDeg) * lockT) + _steerOffset;

        // driver intent: negative throttle brakes while rolling forward, then selects reverse
        float drive = 0f, brake = _brake;
        if (_throttle < 0)
        {
            if (fwdSpeed > 1f && _gear > 0)
                brake = MathF.Max(brake, -_throttle);
            else
            {
                _gear = -1;
                drive = -_throttle;
            }
        }
        else if (_throttle > 0)
        {
            if (_gear < 0 && fwdSpeed < -1f)
                brake = MathF.Max(brake, _throttle);
            else
            {
                if (_gear < 0)
                    _gear = 1;
                drive = _throttle;
            }
        }

        // gearbox and engine from the driven wheels' rolling speed
        float wheelOmega = MathF.Abs(fwdSpeed) / s.WheelRadius;
        _shiftCooldown = MathF.Max(0f, _shiftCooldown - dt);
        if (_gear > 0 && _shiftCooldown == 0)
        {
            float rpmNow = wheelOmega * RatioOf(_gear) * s.FinalDrive * (60f / (2f * MathF.PI));
            if (rpmNow > s.ShiftUpRpm && _gear < s.GearRatios.Count)
            {
                _gear++;
                _shiftCooldown = 0.4f;
            }
            else if (rpmNow < s.ShiftDownRpm && _gear > 1)
            {
                _gear--;
                _shiftCooldown = 0.4f;
            }
        }
        float ratio = RatioOf(_gear) * s.FinalDrive;
        _rpm = Math.Clamp(wheelOmega * ratio * (60f / (2f * MathF.PI)), s.IdleRpm, s.RedlineRpm);
        float torque = TorqueCurve(_rpm) * s.PeakTorque * _torqueScale * drive;
        // top speed by a torque fade over the last 6 km/h, so the reading settles below it instead of overshooting
        float limit = _gear < 0 ? s.ReverseTopSpeedKmh : _maxSpeedKmh;
        torque *= Math.Clamp((limit - speedKmh) / 6f, 0f, 1f);
        int driven = s.Drive == DriveLayout.AllWheels ? 4 : 2;
        float driveForcePerWheel = torque * ratio / s.WheelRadius / driven * (_gear < 0 ? -1f : 1f);

        float rayLength = s.SuspensionRestLength + s.WheelRadius;
        int contacts = 0;
        for (int i = 0; i < 4; i++)
        {
            ref Wheel wh = ref _wheels[i];
            bool front = i < 2;
            wh.SteerDeg = front ? steerDeg : 0f;
            Vector3 mount = pos + Vector3.Transform(s.WheelMount(i), rot);
            if (!w.Raycast(mount, -up, rayLength, WheelMask, out RayHit hit, ignoreBody: Body))
            {
                wh.Contact = false;
                wh.Compression = 0;
                wh.Load = 0;
                wh.Slipping = false;
                wh.Ground = BodyHandle.None;
                // a free wheel keeps turning, slowly losing speed
                wh.Omega *= 0.99f;
                wh.Spin = Wrap(wh.Spin + wh.Omega * dt);
                continue;
            }
            contacts++;
            wh.Contact = true;
            wh.Point = hit.Point;
            wh.Normal = hit.Normal;
            wh.Ground = hit.Body;
            float x = rayLength - hit.Distance;
            wh.Compression = x;

            bool groundDynamic = w.GetBodyType(hit.Body) != BodyType.Static;
            Vector3 groundVel = groundDynamic ? w.GetPointVelocity(hit.Body, hit.Point) : Vector3.Zero;
            float compressionSpeed = -Vector3.Dot(w.GetPointVelocity(Body, mount) - groundVel, up);
            float spring = s.SpringStiffness * x;
            if (x > s.SuspensionRestLength)
                spring += 5f * s.SpringStiffness * (x - s.SuspensionRestLength); // bump stop
            float load = MathF.Max(0f, spring + s.DamperRate * compressionSpeed);
            wh.Load = load;
            Vector3 n = hit.Normal;
            w.AddForceAtPosition(Body, n * load, hit.Point);

            // tyre frame on the ground plane
            Vector3 wheelFwd = front ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, steerDeg * (MathF.PI / 180f))) : fwd;
            Vector3 f = wheelFwd - n * Vector3.Dot(wheelFwd, n);
            float fl = f.Length();
            if (fl < 1e-4f)
                continue;
            f /= fl;
            Vector3 lat = Vector3.Cross(n, f);
            Vector3 vc = w.GetPointVelocity(Body, hit.Point) - groundVel;
            float vLong = Vector3.Dot(vc, f);
            float vLat = Vector3.Dot(vc, lat);

            bool rear = !front;
            bool locked = rear && Handbrake;
            float mu = s.PeakGrip;
            float maxF = mu * load;
            // force that would stop the sliding of this corner within one step: never push past it
            float cancel = _cornerMass / dt;

            float slipAngle = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 0.5f));
            float latGrip = locked ? s.SlideGripFraction * 0.6f : SlipCurve(slipAngle);
            float fy = -MathF.Sign(vLat) * maxF * latGrip;
            float fyCancel = -vLat * cancel * 0.5f;
            if (MathF.Abs(fyCancel) < MathF.Abs(fy))
                fy = fyCancel;

            bool isDriven = s.Drive == DriveLayout.AllWheels || (s.Drive == DriveLayout.FrontWheels) == front;
            float fx = isDriven ? driveForcePerWheel : 0f;
            float brakeTorque = brake * s.BrakeTorque * (front ? s.BrakeBias : 1f - s.BrakeBias) * 0.5f;
            if (locked)
                brakeTorque += s.HandbrakeTorque * 0.5f;
            float resist = brakeTorque / s.WheelRadius + s.RollingResistance * load;
            float stop = MathF.Abs(vLong) * cancel * 0.5f;
            fx -= MathF.Sign(vLong) * MathF.Min(resist, stop);
            if (drive == 0f && speed < 1.5f)
                fx = -vLong * cancel * 0.5f; // parked: hold still instead of creeping on a slope or from solver noise

            float total = MathF.Sqrt(fx * fx + fy * fy);
            wh.Slipping = total > maxF;
            if (wh.Slipping && total > 0)
            {
                float k = maxF / total;
                fx *= k;
                fy *= k;
            }
            Vector3 force = f * fx + lat * fy;
            // at the wheel centre rather than the contact patch: less body roll, the anti-roll bars do the rest
            Vector3 at = hit.Point + n * s.WheelRadius;
            w.AddForceAtPosition(Body, force, at);
            if (w.GetBodyType(hit.Body) == BodyType.Dynamic)
                w.AddForceAtPosition(hit.Body, -(force + n * load), hit.Point);

            float omega = locked ? 0f : vLong / s.WheelRadius;
            if (wh.Slipping && isDriven && MathF.Abs(fx) > 0 && !locked)
                omega += MathF.Sign(driveForcePerWheel) * 8f; // visible wheelspin
            wh.Omega = omega;
            wh.Spin = Wrap(wh.Spin + omega * dt);
        }
        WheelsInContact = contacts;
        Grounded = contacts > 0;
        _sinceHandbrake = Handbrake ? 0f : _sinceHandbrake + dt;
        if (contacts >= 2)
            SteadyYaw(steerDeg, fwdSpeed, pos, rot, up, dt);

        AntiRoll(0, 1, s.AntiRollFront, up, pos, rot);
        AntiRoll(2, 3, s.AntiRollRear, up, pos, rot);

        if (speed > 0)
        {
            w.AddForce(Body, -vel * (speed * s.DragCoefficient));
            if (Grounded)
                w.AddForce(Body, -up * (s.DownforceCoefficient * speed * speed));
        }
        if (Grounded && speedKmh > limit + 0.5f && _gear != 0)
        {
            // engine braking keeps the reading at the limit, e.g. after a boost ended
            w.AddForce(Body, -vel / speed * (s.Mass * (speedKmh - limit) / 3.6f / dt * 0.2f));
        }
        if (!Grounded)
        {
            // air control: settle pitch and roll and turn gently back upright, leave yaw alone
            Vector3 av = w.GetAngularVelocity(Body);
            Vector3 yaw = up * Vector3.Dot(av, up);
            Vector3 tumble = (av - yaw) * MathF.Max(0f, 1f - s.AirAngularDamping * dt);
            Vector3 righting = Vector3.Cross(up, new Vector3(0, 1, 0)) * (s.AirRighting * dt);
            w.SetAngularVelocity(Body, yaw + tumble + righting);
        }
    }

    /// <summary>
    /// Damps the part of the yaw rate that the front wheels do not ask for (what a steady bend at this wheel angle gives,
    /// within the tyres' grip, with a little room), but only while the rear axle slides past its grip: a car that the road
    /// itself turns is left alone, a tail that steps out is caught. Only on roads within 20 to 30 degrees of level: in a
    /// loop, on a wall ride or up a half-pipe the road turns the car, not the wheels. Fades in from town speeds, where a
    /// spin is harmless and tight turns need all of the rate.
    /// </summary>
    private void SteadyYaw(float steerDeg, float fwdSpeed, Vector3 pos, Quaternion rot, Vector3 up, float dt)
    {
        float fade = Math.Clamp((MathF.Abs(fwdSpeed) - 7f) / 8f, 0f, 1f)
            * Math.Clamp(_sinceHandbrake / HandbrakeGrace, 0f, 1f) * Math.Clamp((up.Y - 0.866f) / 0.074f, 0f, 1f) * _stability;
        if (fade <= 0f)
            return;
        var s = Setup;
        Vector3 rear = pos + Vector3.Transform(new Vector3(0f, s.MountHeight, s.RearAxleZ), rot);
        Vector3 rv = _world.GetPointVelocity(Body, rear);
        float slip = MathF.Atan2(MathF.Abs(Vector3.Dot(rv, Vector3.Transform(Vector3.UnitX, rot))), MathF.Max(MathF.Abs(fwdSpeed), 0.5f));
        float peak = s.PeakSlipAngleDeg * (MathF.PI / 180f);
        float sliding = Math.Clamp((slip - 0.3f * peak) / (0.4f * peak), 0f, 1f);
        if (sliding <= 0f)
            return;
        float wheelbase = s.FrontAxleZ - s.RearAxleZ;
        float asked = fwdSpeed * MathF.Tan(steerDeg * (MathF.PI / 180f)) / wheelbase;
        float grip = s.PeakGrip * 9.81f / MathF.Abs(fwdSpeed) * 1.1f;
        asked = Math.Clamp(asked, -grip, grip);
        float room = 0.05f + 0.15f * MathF.Abs(asked);
        float lo = MathF.Min(asked, 0f) - room, hi = MathF.Max(asked, 0f) + room;
        Vector3 av = _world.GetAngularVelocity(Body);
        float yaw = Vector3.Dot(av, up);
        float excess = yaw > hi ? yaw - hi : yaw < lo ? yaw - lo : 0f;
        if (excess == 0f)
            return;
        float take = excess * MathF.Min(1f, YawStabilityRate * fade * sliding * dt);
        _world.SetAngularVelocity(Body, av - up * take);
    }

    /// <summary>How fast the stability takes the excess yaw rate away, 1/s.</summary>
    public const float YawStabilityRate = 10f;

    private static float Wrap(float a)
    {
        const float tau = 2f * MathF.PI;
        a %= tau;
        return a < 0 ? a + tau : a;
    }

    private void AntiRoll(int left, int right, float stiffness, Vector3 up, Vector3 pos, Quaternion rot)
    {
        if (stiffness == 0)
            return;
        ref Wheel l = ref _wheels[left];
        ref Wheel r = ref _wheels[right];
        float d = l.Compression - r.Compression;
        if (d == 0)
            return;
        float f = stiffness * d;
        // the more compressed side is pushed up, the other pulled down: resists roll, not bumps
        if (l.Contact)
            _world.AddForceAtPosition(Body, up * f, pos + Vector3.Transform(Setup.WheelMount(left), rot));
        if (r.Contact)
            _world.AddForceAtPosition(Body, -up * f, pos + Vector3.Transform(Setup.WheelMount(right), rot));
    }
}
