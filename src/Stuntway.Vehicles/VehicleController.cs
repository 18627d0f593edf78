using System.Numerics;
using Stuntway.Engine;
using Stuntway.Physics.Vehicles;

namespace Stuntway.Vehicles;

public enum VehicleInput { Player, AI, None }

/// <summary>
/// A drivable car: the raycast car model on the object's rigid body, fed each physics step by the
/// player's controls, the AI driver or a recorded input. The role fields keep the names game code
/// writes (top speed <see cref="maxspeed"/>, speed reading <see cref="speed"/>, <see cref="engineTorque"/>,
/// <see cref="brakeInput"/>). Wheels named as in <see cref="CarBodies.WheelNames"/> are moved, steered
/// and spun to match the model.
/// </summary>
public sealed class VehicleController : Behaviour
{
    /// <summary>Engine torque the tuned curve stands for; writing more scales the curve up.</summary>
    public const float BaseTorque = 2500f;

#pragma warning disable IDE1006 // role fields: the game writes them under these names
    /// <summary>Top-speed setting, km/h; persists until written again.</summary>
    public float maxspeed = -1f;
    /// <summary>Speed reading, km/h; recomputed every physics step (a write lasts until the next step).</summary>
    public float speed;
    /// <summary>Engine torque, N·m; <see cref="BaseTorque"/> is the car as tuned.</summary>
    public float engineTorque = BaseTorque;
    /// <summary>Foot brake 0 to 1, added to the driver's.</summary>
    public float brakeInput;
#pragma warning restore IDE1006
    /// <summary>-1 to 1, set by the input source each step.</summary>
    public float SteerInput;
    /// <summary>-1 to 1: positive drives, negative brakes then reverses.</summary>
    public float ThrottleInput;
    public bool Handbrake;
    /// <summary>Steering lock at rest, degrees.</summary>
    public float MaxSteerAngle = 35f;
#pragma warning disable IDE1006 // the heading term's two names, as the game reads them
    /// <summary>Heading term, -1 to 1, recomputed every frame: the car's total rotation over 20 degrees, signed by its yaw side.</summary>
    public float verticalAngle;

    public float _verticalAngle { get => verticalAngle; set => verticalAngle = value; }
#pragma warning restore IDE1006

    /// <summary>Set by the factory before the object wakes.</summary>
    public CarSetup Setup { get; set; } = CarSetups.All[0];
    public VehicleInput Input { get; set; } = VehicleInput.Player;
    public int CarNumber { get; set; } = 1;

    /// <summary>Recorded or scripted input for the player's car; read every physics step instead of the controls.</summary>
    public Func<DriveInput>? StepInput { get; set; }

    /// <summary>
    /// Laid over the input of the player's controls each step (the driving assist). Not over
    /// <see cref="StepInput"/>: a recording already holds the input as the assist left it.
    /// </summary>
    public IDriveAssist? Assist { get; set; }

    /// <summary>Called every physics step with the input the car used (recording).</summary>
    public Action<DriveInput>? InputUsed { get; set; }

    /// <summary>The car's yaw stability, 0 to 1; null gives it to a person's input and not to a computer driver's. A replay sets what its run had.</summary>
    public float? YawStability { get; set; }

    /// <summary>The yaw stability the car drove with at the last step (recording).</summary>
    public float AppliedYawStability => _car?.YawStability ?? 0f;

    /// <summary>Every input is put on the replay grid before use, so a recording replays exactly.</summary>
    public bool QuantizeInput { get; set; }

    /// <summary>Extra torque factor while nitro is held.</summary>
    public float NitroBoost = 1.45f;

    public RigidBody? Body { get; private set; }
    public RaycastCar? Model => _car;
    public bool Grounded => _car?.Grounded ?? false;
    public bool NitroActive { get; private set; }
    public int Gear => _car?.Gear ?? 1;
    public float Rpm => _car?.EngineRpm ?? 0f;

    /// <summary>Signed speed along the car's forward axis, m/s.</summary>
    public float ForwardSpeed => _car != null ? _car.ForwardSpeedKmh / 3.6f : 0f;

    RaycastCar? _car;
    MobileControls? _controls;
    readonly SteeringFeel _feel = new();
    readonly Transform?[] _wheels = new Transform?[4];
    readonly float[] _wheelRestY = new float[4];

    /// <summary>Metres a drawn wheel may rise into its arch and drop below its place at rest; the physics travels
    /// further (to the bump stop), but past this the tyre would show through the bonnet.</summary>
    const float DrawnBump = 0.12f, DrawnDroop = 0.15f;
    Transform? _visual;
    float _restHeight, _sag;

    protected override void OnCreated()
    {
        Body = Owner.GetComponent<RigidBody>();
        var chassis = Owner.GetComponent<BoxCollider>();
        if (Body == null || chassis == null)
        {
            Log.Error($"car '{Owner.Name}' needs a RigidBody and a BoxCollider on its root object; it will not drive");
            return;
        }
        var physics = EngineHost.Current.Physics;
        _car = new RaycastCar(physics.World, Setup, Transform.Position, Transform.Rotation, Owner.Name, Owner.Layer, unchecked((uint)Barriers.AllButBarriers));
        physics.Adopt(Body, _car.Body, chassis, _car.Chassis);
        if (maxspeed <= 0f) maxspeed = Setup.TopSpeedKmh;
        MaxSteerAngle = Setup.SteerLockLowDeg;
        for (int i = 0; i < 4; i++)
        {
            _wheels[i] = Owner.FindChild(CarBodies.WheelNames[i])?.Transform;
            _wheelRestY[i] = _wheels[i]?.LocalPosition.Y ?? 0f;
        }
        _visual = _wheels[0]?.Owner.Parent?.Transform;
        _sag = Setup.Mass * 9.81f / 4f / Setup.SpringStiffness;
        _restHeight = -Setup.MountHeight + Setup.SuspensionRestLength - _sag + Setup.WheelRadius;
    }

    protected override void OnStart() => _controls = FindControls();

    static MobileControls? FindControls() => EngineHost.Current.Scenes.Active?.FirstComponent<MobileControls>();

    /// <summary>Puts the car at a pose, standing still, gear 1.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (_car != null)
        {
            _car.Reset(position, rotation);
            Body?.Teleport(position, rotation);
            _feel.Reset();
        }
        speed = 0f;
    }

    protected override void OnFrame()
    {
        verticalAngle = HeadingTerm(Transform.Rotation, Transform.EulerAngles.Y);
        UpdateWheels();
    }

    /// <summary>
    /// The car's whole rotation angle (yaw, pitch and roll together) over 20 degrees, negative when
    /// the yaw is 0 to 180 degrees (turned right), positive otherwise, clamped to -1..1.
    /// </summary>
    public static float HeadingTerm(Quaternion rotation, float yawDegrees)
    {
        var q = Quaternion.Normalize(rotation);
        float d = MathF.Min(MathF.Abs(q.W), 1f);
        float angle = d > 1f - 0.000001f ? 0f : 2f * MathF.Acos(d) * 180f / MathF.PI;
        float divisor = yawDegrees >= 0f && yawDegrees <= 180f ? -20f : 20f;
        return Math.Clamp(angle / divisor, -1f, 1f);
    }

    protected override void OnPhysicsStep()
    {
        if (_car == null) return;
        DriveInput input = default;
        switch (Input)
        {
            case VehicleInput.Player:
                if (StepInput != null) input = StepInput();
                else if (_controls != null)
                {
                    float steer = _controls.Scripted ? _controls.Steer
                        : _feel.Step(_controls.KeySteer, _controls.AnalogSteer, _car.ForwardSpeedKmh, Setup, Clock.FixedDelta);
                    input = new DriveInput(steer, _controls.Throttle, _controls.Brake, _controls.Handbrake, _controls.Nitro);
                    if (Assist != null) input = Assist.Apply(this, input);
                }
                break;
            case VehicleInput.AI:
                input = new DriveInput(SteerInput, MathF.Max(0f, ThrottleInput), MathF.Max(brakeInput, ThrottleInput < 0 ? -ThrottleInput : 0f), Handbrake, false);
                break;
        }
        if (QuantizeInput) input = ReplayFile.Quantize(input);
        InputUsed?.Invoke(input);
        if (Input == VehicleInput.Player)
        {
            SteerInput = input.Steer;
            ThrottleInput = input.Throttle - input.Brake;
            Handbrake = input.Handbrake;
        }
        NitroActive = input.Nitro && input.Throttle > 0.1f;

        _car.MaxSpeedKmh = MathF.Max(1f, maxspeed);
        float scale = MathF.Max(0f, engineTorque / BaseTorque) * (NitroActive ? NitroBoost : 1f);
        _car.EngineTorqueScale = scale;
        // The driver's brake pedal brakes then reverses; the game's brake input is a pure foot brake.
        _car.Throttle = Math.Clamp(Input == VehicleInput.AI ? input.Throttle - input.Brake : ThrottleInput, -1f, 1f);
        _car.Brake = Math.Clamp(Input == VehicleInput.AI ? 0f : brakeInput, 0f, 1f);
        _car.Handbrake = Handbrake;
        // A person's hands get the stability; the computer drivers steer smoothly and are tuned without it.
        _car.YawStability = YawStability ?? (Input == VehicleInput.Player ? 1f : 0f);
        _car.Steer = Math.Clamp(input.Steer, -1f, 1f);
        _car.SteerOffsetDeg = HeadingAssistDeg(Saved.Get("Mode"), verticalAngle);
        _car.Step(Clock.FixedDelta);
        speed = _car.SpeedKmh;
    }

    /// <summary>Largest extra steering of the heading assist, degrees either way.</summary>
    public const float HeadingAssistMaxDeg = 20f;

    /// <summary>
    /// In traffic missions ("Mode" 4) the wheels also steer back towards +Z by up to 20 degrees, on top
    /// of the input and past the usual lock; every other mode steers as tuned. Read at every step, so a
    /// change of the saved mode takes effect at once.
    /// </summary>
    public static float HeadingAssistDeg(int mode, float headingTerm) => mode == 4 ? HeadingAssistMaxDeg * headingTerm : 0f;

    void UpdateWheels()
    {
        if (_car == null) return;
        if (_visual != null) _visual.LocalPosition = new Vector3(0, -_restHeight, 0);
        for (int i = 0; i < 4; i++)
        {
            var t = _wheels[i];
            if (t == null) continue;
            var w = _car.GetWheel(i);
            // The body model puts each wheel where it stands at rest; it moves from there by the suspension's
            // compression against the static sag (up on a bump, down in the air).
            float travel = (w.Contact ? w.Compression : 0f) - _sag;
            t.LocalPosition = new Vector3(t.LocalPosition.X, _wheelRestY[i] + Math.Clamp(travel, -DrawnDroop, DrawnBump), t.LocalPosition.Z);
            float steerDeg = i < 2 ? w.SteerAngleDeg : 0f;
            t.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), steerDeg * MathF.PI / 180f)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle);
        }
    }
}
