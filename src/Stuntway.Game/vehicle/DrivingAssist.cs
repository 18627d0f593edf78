using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Vehicles;

namespace Stuntway.Game.Vehicle;

/// <summary>How much the driving assist helps.</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(System.Text.Json.Serialization.JsonStringEnumConverter<DriveAssistLevel>))]
public enum DriveAssistLevel { Off, Light, Strong }

/// <summary>
/// Lays the autopilot's knowledge of the course over the player's input. Light: steering back
/// towards the line, more the further the car is off it or turned away from it, and a stop before
/// a gap the car is too slow to clear; asked for throttle there, it backs the car up for a run-up
/// and hands it back, so a stopped car is never kept from the throttle. Strong: the autopilot's own
/// driver steers and works the pedals whenever the player does not, so hands off the car finishes
/// any course the autopilot does. Whatever the player steers or brakes wins in proportion to how hard. In traffic missions the line is the lane being driven and the gap is to
/// the car ahead. One per level scene; it puts itself on the live car.
/// </summary>
public sealed class DrivingAssist : Behaviour, IDriveAssist
{
    /// <summary>The level in use; the settings write it, and it takes effect at the next physics step.</summary>
    public static DriveAssistLevel Level = DriveAssistLevel.Off;

    /// <summary>Firm braking the stop before a gap counts on, m/s² (the cars manage more).</summary>
    public const float StopDecel = 6f;

    /// <summary>Speed the cars gain at full throttle below their top speed, m/s² (they manage about 5).</summary>
    public const float FullThrottleGain = 4.5f;

    /// <summary>Seconds of throttle held against the stop before it gives way to a back-up.</summary>
    public const float HoldLimit = 2f;

    /// <summary>Longest back-up, s; what run-up there is by then has to do.</summary>
    public const float BackUpLimit = 8f;

    /// <summary>Braking of a reversing car once the throttle is on again, m/s² (the cars manage about 9).</summary>
    const float HandBackDecel = 8f;

    /// <summary>Degrees off the line up to which the car faces along it, to be stopped and backed up; turned further, it is left to come round first.</summary>
    const float FacingDeg = 50f;

    /// <summary>The assist of the running scene, if any.</summary>
    public static DrivingAssist? Current { get; private set; }

    /// <summary>The assist is braking the car to a stop short of a gap, or (nobody asking for throttle) holding it there.</summary>
    public bool Stopping => _stopFor >= 0 && !_backing;

    /// <summary>The assist is backing the car up: for a run-up at the gap ahead, or (strong) out of a wall it is pushed against.</summary>
    public bool BackingUp => (_stopFor >= 0 && _backing) || _outFor > 0f;

    /// <summary>The assist has handed the car back for the gap ahead after a full run-up.</summary>
    public bool RunningUp => _goFor >= 0 && _ranUp;

    /// <summary>The assist has let the car go at the gap ahead: with what run-up it could get (something stopped the back-up), or knocked round, until it faces the road again.</summary>
    public bool LetGo => (_goFor >= 0 && !_ranUp) || _turnedFor >= 0;

    /// <summary>Braking for the car ahead (traffic).</summary>
    public bool BrakingForTraffic { get; private set; }

    /// <summary>The line the assist follows on this level (none in traffic).</summary>
    public CourseLine? Line => _line;

    VehicleController? _car;
    LevelData? _data;
    CourseLine? _line;
    TrafficLevel? _traffic;
    // At strong, the autopilot's own driver, asked at every step and never put on the car: hands off,
    // the car drives the course exactly as the autopilot does.
    AIDriver? _pilot;
    bool _strongLast;
    int _hint, _index;
    int _stopFor = -1;
    bool _backing;
    float _backFor, _stillFor, _held;
    // The gap the assist has handed the car back for: it stops the car for it no more while the
    // player floors it (or the strong assist's driver does).
    int _goFor = -1;
    bool _ranUp;
    // The gap the car stood turned away from: no stop for it until the car faces along the road again.
    int _turnedFor = -1;
    // Strong: pushed against something without moving, it backs out with the wheel the other way.
    float _pushFor, _outFor, _outSteer;
    float _accel, _lastSpeed;
    Vector3 _lastPos;

    protected override void OnCreated() => Current = this;

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
        if (_car != null && _car.Assist == this) _car.Assist = null;
    }

    protected override void OnFrame()
    {
        var car = LiveCar(out var data, out var traffic);
        if (car != _car)
        {
            if (_car != null && _car.Assist == this) _car.Assist = null;
            _car = car;
            Reset();
        }
        if (_car != null) _car.Assist = this;
        _traffic = traffic;
        if (data != _data)
        {
            _data = data;
            _line = data == null ? null : new CourseLine(data);
            _pilot = null;
            Reset();
        }
        if (_car == null || _data == null || _line == null) _pilot = null;
        else
        {
            if (_pilot == null)
            {
                _pilot = new AIDriver { Waypoints = _data.Autopilot.Waypoints.Select(w => w.Position).ToList(), Loop = false, Spatial = _line.Spatial, SteerByTangent = AutopilotRunner.Rolling(_data) };
                _pilot.Attach(_car);
            }
            // As the autopilot tunes its driver each frame: round a loop a short look and the level's speed held.
            int at = _pilot.CurrentIndex;
            bool committed = _line.CommittedAt(at);
            _pilot.TargetSpeedKmh = _line.SpeedAt(at);
            _pilot.CornerSlowdown = committed ? 0f : AIDriver.DefaultCornerSlowdown;
            _pilot.LookAhead = committed ? 1f : AIDriver.DefaultLookAhead;
            _pilot.OverSpeedBand = committed ? 1.5f : 8f;
        }
    }


    void Reset()
    {
        _hint = 0;
        _index = _car != null && _line != null ? _line.NearestWaypoint(_car.Transform.Position) : 0;
        _stopFor = -1;
        _backing = false;
        _goFor = _turnedFor = -1;
        _pushFor = _outFor = 0f;
        _accel = 0f;
        _lastSpeed = 0f;
        if (_car != null) _lastPos = _car.Transform.Position;
        if (_car != null) _pilot?.Attach(_car);
    }

    static VehicleController? LiveCar(out LevelData? data, out TrafficLevel? traffic)
    {
        data = null;
        traffic = null;
        if (GameManagerRace.Instance is { } gm)
        {
            traffic = TrafficLevel.Active;
            return gm.Car is { ActiveInHierarchy: true } o ? o.GetComponent<VehicleController>() : null;
        }
        data = LevelSeletion.Instance?.ActiveLevel?.GetComponent<LevelRoot>()?.Data;
        return CarSelection.Current?.myCar;
    }

    static bool ControlsShown()
    {
        var canvas = GamePlay.Instance?._DynCanvas ?? GameManagerRace.Instance?._DynCanvas;
        return canvas is not { Enabled: false };
    }

    public DriveInput Apply(VehicleController car, DriveInput input)
    {
        var level = Level;
        if (level == DriveAssistLevel.Off || car != _car || !ControlsShown())
        {
            _stopFor = -1;
            _backing = false;
            _goFor = _turnedFor = -1;
            _outFor = 0f;
            _strongLast = false;
            BrakingForTraffic = false;
            return input;
        }
        var pos = car.Transform.Position;
        float v = car.ForwardSpeed;
        // A continue or a restart put the car somewhere else: start over from there.
        if (Vector3.DistanceSquared(pos, _lastPos) > 15f * 15f) Reset();
        _lastPos = pos;
        _accel += ((v - _lastSpeed) / Clock.FixedDelta - _accel) * 0.2f;
        _lastSpeed = v;

        if (_traffic?.Traffic is { } system) return Traffic(car, input, level, system, _traffic.Data, v);
        if (_line == null || _line.Count < 2) return input;
        return Course(car, input, level, _line, v);
    }

    DriveInput Course(VehicleController car, DriveInput input, DriveAssistLevel level, CourseLine line, float v)
    {
        var pos = car.Transform.Position;
        float along = line.Locate(pos, ref _hint, out float offset, out var direction);
        float steer = input.Steer, throttle = input.Throttle, brake = input.Brake;
        bool handbrake = input.Handbrake;
        float speed = MathF.Abs(v);

        // Round a loop the autopilot holds the level's speed and looks only a little ahead (the far point
        // of a long look is across the loop, not along it).
        if (line.Spatial) line.Advance(pos, ref _index);
        bool committed = line.CommittedAt(line.Spatial ? _index : _hint);

        // Switched to strong mid-drive, the driver picks the car up from where it is now.
        if (level == DriveAssistLevel.Strong && !_strongLast) _pilot?.Restart();
        _strongLast = level == DriveAssistLevel.Strong;
        var pilot = _strongLast && _pilot != null ? _pilot.Decide() : (DriveInput?)null;
        float lineSteer = pilot is { } p ? p.Steer : LineSteer(car, line, pos, along, speed, committed);
        var fwd = car.Transform.Forward;
        float headingOff = HeadingOff(fwd, direction);
        float help = level == DriveAssistLevel.Strong ? 1f : 0.85f * MathF.Max(Ramp(MathF.Abs(offset), 1f, 4f), Ramp(headingOff, 4f, 25f));
        // Up a loop the ground plan says nothing of where the car is; the aim alone does.
        if (committed && level == DriveAssistLevel.Light) help = 0.85f;
        if (v < -0.5f) help = 0f; // reversing: the player's own
        steer += help * (1f - MathF.Abs(steer)) * (lineSteer - steer);

        // Throttle at strong: the autopilot's, unless the player brakes; gas the player gives on top counts.
        if (pilot is { } q && brake < 0.1f)
        {
            if (throttle < 0.1f) { throttle = q.Throttle; brake = q.Brake; }
            else throttle = MathF.Max(throttle, q.Throttle);
        }

        // A gap ahead that this speed will not clear: stop short of it.
        int j = line.NextJump(along);
        if (_stopFor >= 0 && _stopFor != j) { _stopFor = -1; _backing = false; }
        if (_goFor >= 0 && _goFor != j) _goFor = -1;
        bool facing = headingOff < FacingDeg;
        if (_turnedFor >= 0 && (_turnedFor != j || facing)) _turnedFor = -1;
        if (input.Brake >= 0.3f) { _stopFor = -1; _backing = false; _goFor = _turnedFor = -1; }
        else if (j >= 0)
        {
            var jump = line.Jumps[j];
            float foot = jump.StopAt + CourseLine.StopShort;
            float need = along <= foot ? jump.NeedMs
                : jump.LipNeedMs + (jump.NeedMs - jump.LipNeedMs) * Math.Clamp((jump.TakeOffAt - along) / MathF.Max(0.1f, jump.TakeOffAt - foot), 0f, 1f);
            // What the car will gain before the ramp: at full throttle (the player's, or the strong assist's, which takes the autopilot's jump speeds) what it can do; else what it is doing.
            float gain = (throttle > 0.9f || level == DriveAssistLevel.Strong) && v * 3.6f < car.maxspeed - 10f ? FullThrottleGain : throttle > 0.1f ? MathF.Max(0f, 0.6f * _accel) : 0f;
            float reach = v * v + 2f * gain * MathF.Max(0f, foot - along);
            bool tooSlow = v < 0.3f || reach < need * need;
            float toStop = jump.StopAt - along;
            float stopping = speed * speed / (2f * StopDecel) + speed * 0.2f;
            // Only while a stop short of the edge is still possible: braking on the lip makes a fall certain.
            bool canStop = stopping < jump.TakeOffAt - along - 1f;
            bool aside = _turnedFor == j || (_goFor == j && (level == DriveAssistLevel.Strong || input.Throttle >= 0.9f));
            if (_stopFor != j && !aside && tooSlow && v > 0f && toStop - stopping < 1f && canStop && !(v < 0.3f && toStop > 1f))
            {
                _stopFor = j;
                _goFor = -1;
                _backing = false;
                _held = 0f;
            }
            if (_stopFor == j && !_backing)
            {
                // Throttle asked for at a standstill (the player's, or the strong assist's own), or held
                // against the brake for long: the car is never kept there.
                bool asked = input.Throttle > 0.1f;
                _held = asked ? _held + Clock.FixedDelta : 0f;
                bool goAgain = (v <= 0.4f && (asked || level == DriveAssistLevel.Strong)) || _held >= HoldLimit;
                if (!tooSlow && toStop > stopping + 3f) _stopFor = -1; // the player found the speed after all
                // Knocked round, a back-up leads nowhere: the car is the player's until it faces the road again.
                else if (goAgain && !facing) { _stopFor = -1; _turnedFor = j; }
                else if (goAgain)
                {
                    _backing = true; // for a run-up, then handed back
                    _backFor = _stillFor = 0f;
                }
            }
            if (_stopFor == j)
            {
                if (_backing)
                {
                    _backFor += Clock.FixedDelta;
                    _stillFor = MathF.Abs(v) < 0.3f ? _stillFor + Clock.FixedDelta : 0f;
                    // The car rolls on backwards while the throttle brakes it: hand it back that much early.
                    float rollBack = v < 0f ? v * v / (2f * HandBackDecel) : 0f;
                    bool there = along - rollBack <= MathF.Max(0.5f, jump.RunUpFrom);
                    if (headingOff > FacingDeg + 20f) { _backing = false; _stopFor = -1; _turnedFor = j; }
                    // Far enough, or stuck (something behind), or out of time: the car is the player's for this gap.
                    else if (there || _stillFor > 1f || _backFor > BackUpLimit)
                    {
                        _backing = false;
                        _stopFor = -1;
                        _goFor = j;
                        _ranUp = there;
                    }
                    else
                    {
                        throttle = 0f;
                        brake = 1f; // the brake reverses a standing car
                        steer = input.Steer + (1f - MathF.Abs(input.Steer)) * (BackSteer(car, line, pos, along) - input.Steer);
                    }
                }
                else if (v > 0.4f) { throttle = 0f; brake = 1f; }
                else { throttle = 0f; brake = 0f; } // stood still, nobody asking for throttle: the car parks
            }
            // Handed back while still rolling backwards: kept straight on the line until it stops.
            if (_goFor == j && v < -0.5f) steer = input.Steer + (1f - MathF.Abs(input.Steer)) * (BackSteer(car, line, pos, along) - input.Steer);
        }

        // Strong works the pedals, so it never leaves the car pushing at a wall: as the autopilot's
        // driver does, after 1.5 s of throttle without getting anywhere, 1.5 s in reverse with the wheel the other way.
        if (level != DriveAssistLevel.Strong || _stopFor >= 0 || input.Brake >= 0.3f) _pushFor = _outFor = 0f;
        else if (_outFor > 0f)
        {
            _outFor -= Clock.FixedDelta;
            throttle = 0f;
            brake = 1f;
            steer = _outSteer;
        }
        else
        {
            _pushFor = throttle > 0.3f && speed < 0.8f ? _pushFor + Clock.FixedDelta : 0f;
            if (_pushFor > 1.5f)
            {
                _pushFor = 0f;
                _outFor = 1.5f;
                _outSteer = steer >= 0f ? -1f : 1f;
            }
        }
        return new DriveInput(Math.Clamp(steer, -1f, 1f), throttle, brake, handbrake, input.Nitro);
    }

    DriveInput Traffic(VehicleController car, DriveInput input, DriveAssistLevel level, TrafficSystem traffic, TrafficLevelData d, float v)
    {
        var pos = car.Transform.Position;
        float steer = input.Steer, throttle = input.Throttle, brake = input.Brake;
        float half = car.Setup.ChassisHalfExtents.X + 0.1f;

        // Keep the lane the car is in: a sideways speed towards its middle, as a heading (the mission's heading assist taken off).
        float targetX = traffic.LaneX(traffic.LaneAt(pos.X));
        var fwd = car.Transform.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
        float vxWanted = Math.Clamp((targetX - pos.X) * 1.1f, -4f, 4f);
        float vx = car.Body?.Velocity.X ?? 0f;
        float headingWanted = MathF.Atan2(vxWanted, MathF.Max(1f, v)) * 180f / MathF.PI;
        float wheelWanted = (headingWanted - heading) * 1.6f + (vxWanted - vx) * 0.6f;
        var s = car.Setup;
        float lockDeg = s.SteerLockLowDeg + (s.SteerLockHighDeg - s.SteerLockLowDeg) * Math.Clamp(v * 3.6f / s.SteerFadeSpeedKmh, 0f, 1f);
        float headingAssist = VehicleController.HeadingAssistDeg(Saved.Get(SavedKeys.Mode), car.verticalAngle);
        float laneSteer = Math.Clamp((wheelWanted - headingAssist) / MathF.Max(1f, lockDeg), -1f, 1f);
        float help = level == DriveAssistLevel.Strong ? 1f : 0.85f * MathF.Max(Ramp(MathF.Abs(targetX - pos.X), 0.5f, 1.6f), Ramp(MathF.Abs(heading), 8f, 30f));
        if (v < 1f) help = 0f;
        steer += help * (1f - MathF.Abs(steer)) * (laneSteer - steer);

        // The car ahead in this lane: never faster than a firm stop short of it allows.
        float gap = float.MaxValue, lead = 0f;
        var cars = traffic.Cars;
        for (int i = 0; i < cars.Length; i++)
        {
            var c = cars[i];
            if (c.State == TrafficState.Parked) continue;
            var p = c.Position;
            float front = p.Z - pos.Z - c.Length * 0.5f - 2.4f;
            if (front <= -1f || front > 120f || MathF.Abs(p.X - pos.X) > c.Width * 0.5f + half + 0.8f) continue;
            if (front < gap) { gap = front; lead = c.Wrecked ? MathF.Max(0f, c.Body.Velocity.Z) : c.Speed; }
        }
        float safe = gap < float.MaxValue ? lead + MathF.Sqrt(2f * 4f * MathF.Max(0f, gap - 6f)) : float.MaxValue;
        if (level == DriveAssistLevel.Strong && brake < 0.1f)
        {
            float cruise = MathF.Min(d.AutopilotSpeedKmh / 3.6f, car.maxspeed / 3.6f - 1f);
            float target = MathF.Min(cruise, safe);
            throttle = v < target - 0.5f ? MathF.Max(throttle, Math.Clamp((target - v) * 0.5f, 0.3f, 1f)) : MathF.Max(throttle, 0.25f);
        }
        BrakingForTraffic = v > safe + 0.5f && input.Brake < 0.3f;
        if (BrakingForTraffic)
        {
            throttle = 0f;
            brake = MathF.Max(brake, Math.Clamp((v - safe) * 0.3f, 0.3f, 1f));
        }
        return new DriveInput(Math.Clamp(steer, -1f, 1f), throttle, brake, input.Handbrake, input.Nitro);
    }

    /// <summary>
    /// The autopilot's aim at a point ahead on the line; round a loop that point is over the car's
    /// nose, so it steers by how far it lies to the side for the way there.
    /// </summary>
    float LineSteer(VehicleController car, CourseLine line, Vector3 pos, float along, float speed, bool committed)
    {
        float sight = (committed ? 1f : 9f) + speed * 0.35f;
        var aim = line.Spatial ? line.PointAhead(pos, _index, sight) : line.PointAt(along + sight);
        var local = car.Transform.InverseTransformDirection(aim - pos);
        float angle = MathF.Atan2(local.X, line.Spatial ? sight : MathF.Max(0.1f, local.Z)) * 180f / MathF.PI;
        return Math.Clamp(angle / MathF.Max(5f, car.MaxSteerAngle), -1f, 1f);
    }

    /// <summary>Reversing: the tail aimed at a point behind on the line (the wheel turned the way the tail should go).</summary>
    static float BackSteer(VehicleController car, CourseLine line, Vector3 pos, float along)
    {
        var aim = line.PointAt(along - 6f);
        var local = car.Transform.InverseTransformDirection(aim - pos);
        float angle = MathF.Atan2(local.X, MathF.Max(0.1f, -local.Z)) * 180f / MathF.PI;
        return Math.Clamp(angle / MathF.Max(5f, car.MaxSteerAngle), -1f, 1f);
    }

    static float HeadingOff(Vector3 fwd, Vector3 direction)
    {
        var f = new Vector3(fwd.X, 0, fwd.Z);
        if (f.LengthSquared() < 1e-6f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(f), direction), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    static float Ramp(float x, float from, float to) => Math.Clamp((x - from) / (to - from), 0f, 1f);

    public static void ResetStatics()
    {
        Level = DriveAssistLevel.Off;
        Current = null;
    }
}
