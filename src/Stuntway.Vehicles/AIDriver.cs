using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Vehicles;

/// <summary>
/// Drives its car along a waypoint path: steers at a point <see cref="LookAhead"/> metres ahead on
/// the path and slows for the bends it sees coming. <see cref="Behaviour"/>'s Enabled is the on/off
/// switch; switched off, the car gets no input from it.
/// </summary>
public sealed class AIDriver : Behaviour
{
    public List<Vector3> Waypoints = new();
    public bool Loop;
    public const float DefaultLookAhead = 9f, DefaultCornerSlowdown = 0.6f;
    /// <summary>Metres ahead on the path the driver steers at; grows with speed.</summary>
    public float LookAhead = DefaultLookAhead;
    /// <summary>0 to 1: how much a 90-degree bend ahead cuts the target speed.</summary>
    public float CornerSlowdown = DefaultCornerSlowdown;
    public float TargetSpeedKmh = 120f;
    /// <summary>Speed never driven over, km/h, whatever the aim; the aim alone may overshoot it by a fifth on a long straight.</summary>
    public float SpeedLimitKmh = float.MaxValue;
    /// <summary>Metres from the last waypoint that count as arrived.</summary>
    public float ArriveRadius = 8f;
    /// <summary>How far ahead the driver looks, times the autopilot's distance (a careful driver looks further and turns less).</summary>
    public float SightScale = 1f;
    /// <summary>How hard the wheel is turned towards the aim point (1: sharply, as the autopilot; a slower hand needs a gentler one).</summary>
    public float SteerGain = 1f;
    /// <summary>Backs out, wheel turned the other way, when pushing against something without moving (a wall after a spin).</summary>
    public bool BacksOut;
    /// <summary>Seconds the wheel lags what the driver sees (0: none). A new player turns about 0.25 s late.</summary>
    public float SteerDelay;
    /// <summary>Slow wobble on the wheel, share of full lock (0: none); a few hundredths read as an unsteady hand.</summary>
    public float SteerNoise;
    /// <summary>Seed of the wobble, so a run repeats.</summary>
    public int NoiseSeed = 1;
    /// <summary>km/h over the target the driver lets the car run before it brakes.</summary>
    public float OverSpeedBand = 8f;
    /// <summary>
    /// Measure the path in space, not on the ground plan, and bends in the car's own plane: for paths
    /// that pass over themselves (loops, corkscrews), whose ground plan folds back.
    /// </summary>
    public bool Spatial;

    /// <summary>Per waypoint: from here to the next, steer by the path's own heading (<see cref="TangentSteer"/>), not at a point ahead. Waypoints there lie a few metres apart.</summary>
    public bool[]? SteerByTangent;

    /// <summary>How hard the tangent steering pulls back onto the path per metre off it.</summary>
    const float TangentPull = 2.5f;

    public bool Finished { get; private set; }
    /// <summary>0 to 1 along the path.</summary>
    public float Progress { get; private set; }
    public int CurrentIndex => _index;

    VehicleController? _car;
    int _index;
    readonly SteeringHand _hand = new();
    float _pushingFor, _backingFor, _backSteer;

    protected override void OnStart()
    {
        _car = Owner.GetComponent<VehicleController>();
        // Asked before it had its car (a driver added and restarted in one go), the start has to look again:
        // from waypoint 0 the index would sweep up to the first loop and stick at its rising segment.
        if (_restartAtStart) Restart();
    }

    bool _restartAtStart;

    protected override void OnEnabled()
    {
        if (_car != null) _car.Input = VehicleInput.AI;
    }

    protected override void OnDisabled()
    {
        if (_car == null) return;
        _car.ThrottleInput = 0f;
        _car.SteerInput = 0f;
        _car.brakeInput = 0f;
    }

    /// <summary>Starts over from the waypoint nearest the car.</summary>
    public void Restart()
    {
        Finished = false;
        _restartAtStart = _car == null;
        _index = Nearest();
        // A car put back somewhere else starts with its hands steady, not with the old lane's steering queued.
        _hand.Reset();
    }

    protected override void OnPhysicsStep()
    {
        if (_car == null || Waypoints.Count < 2) return;
        _car.Input = VehicleInput.AI;
        var d = Decide();
        _car.SteerInput = d.Steer;
        _car.ThrottleInput = d.Throttle;
        _car.brakeInput = d.Brake;
        if (BacksOut && !Finished) BackOut();
    }

    /// <summary>
    /// Drives a car without being one of its components: the driving assist asks it what to do at each
    /// step and lays that over the player's input.
    /// </summary>
    public void Attach(VehicleController car)
    {
        _car = car;
        Restart();
    }

    /// <summary>This physics step's steering, throttle and brake, moving on along the path first.</summary>
    public DriveInput Decide()
    {
        if (_car == null || Waypoints.Count < 2) return default;
        var pos = _car.Transform.Position;
        Advance(pos);
        if (Finished) return new DriveInput(0f, 0f, 1f, false, false);
        float speedMs = MathF.Abs(_car.speed) / 3.6f;
        // A driver whose hands lag steers for where the car will be when they act: it carries on
        // at its speed and turn rate meanwhile. Without that foresight a late hand weaves ever wider.
        var from = pos;
        float yawAhead = 0f;
        if (SteerDelay > 0f && _car.Body is { } body)
        {
            from = pos + Flat(body.Velocity) * SteerDelay;
            yawAhead = body.AngularVelocity.Y * SteerDelay;
        }
        float reach = (LookAhead + speedMs * 0.35f) * SightScale;
        var aim = PointAhead(from, reach);
        var local = _car.Transform.InverseTransformDirection(aim - from);
        // Round a loop the point ahead is over the car's nose, not before it: steer by how far it lies
        // to the side for the way there along the path.
        float ahead = Spatial ? reach : MathF.Max(0.1f, local.Z);
        float angle = (MathF.Atan2(local.X, ahead) - yawAhead) * 180f / MathF.PI;
        if (SteerByTangent is { } along && _index < along.Length && along[_index]) angle = TangentSteer(pos, speedMs);
        float steer = Hand(Math.Clamp(angle * SteerGain / MathF.Max(5f, _car.MaxSteerAngle), -1f, 1f));

        float bend = BendAhead(pos, 15f + speedMs * 1.8f);
        float target = TargetSpeedKmh * (1f - CornerSlowdown * Math.Clamp(bend / 90f, 0f, 1f));
        target = MathF.Min(target, _car.maxspeed);
        float current = _car.speed;
        float throttle, brake;
        if (current < target - 3f) { throttle = 1f; brake = 0f; }
        else if (current > target + OverSpeedBand) { throttle = 0f; brake = Math.Clamp((current - target) / 30f, 0.2f, 1f); }
        else { throttle = 0.35f; brake = 0f; }
        // A hard ceiling on top of the aim: off the gas just under it, a touch of brake over it.
        if (current > SpeedLimitKmh - 1f) throttle = 0f;
        if (current > SpeedLimitKmh + 1f) brake = MathF.Max(brake, Math.Clamp((current - SpeedLimitKmh) / 10f, 0.1f, 1f));
        return new DriveInput(steer, throttle, brake, false, false);
    }

    /// <summary>After 1.5 s of gas without getting anywhere, 1.5 s in reverse with the wheel the other way swings the nose round.</summary>
    void BackOut()
    {
        float dt = Time.FixedDelta;
        if (_backingFor > 0f)
        {
            _backingFor -= dt;
            _car!.ThrottleInput = 0f;
            _car.brakeInput = 1f;
            _car.SteerInput = _backSteer;
            return;
        }
        bool pushing = _car!.ThrottleInput > 0.3f && MathF.Abs(_car.speed) < 3f;
        _pushingFor = pushing ? _pushingFor + dt : 0f;
        if (_pushingFor < 1.5f) return;
        _pushingFor = 0f;
        _backingFor = 1.5f;
        _backSteer = _car.SteerInput >= 0f ? -1f : 1f;
    }

    /// <summary>
    /// Degrees of steering on a road that rolls under the car: the way the path runs where the car is,
    /// in the car's own plane, plus a pull back onto it for the distance off it. A point ahead is no
    /// guide there: the road's roll carries it round to the car's side.
    /// </summary>
    float TangentSteer(Vector3 pos, float speedMs)
    {
        var t = _car!.Transform;
        var on = Closest(pos, _index);
        var way = PointAhead(pos, 2.5f) - on;
        float heading = MathF.Atan2(Vector3.Dot(way, t.Right), Vector3.Dot(way, t.Forward));
        float off = Vector3.Dot(on - pos, t.Right);
        return (heading + MathF.Atan2(TangentPull * off, speedMs + 1f)) * 180f / MathF.PI;
    }

    float Hand(float wanted)
    {
        _hand.Delay = SteerDelay;
        _hand.Noise = SteerNoise;
        _hand.Seed = NoiseSeed;
        return _hand.Turn(wanted);
    }

    void Advance(Vector3 pos)
    {
        // Move on while the next waypoint is at least as close as the current one, or the current is passed.
        int guard = Waypoints.Count;
        while (guard-- > 0)
        {
            int next = _index + 1;
            if (next >= Waypoints.Count)
            {
                if (!Loop)
                {
                    if (Plan(pos - Waypoints[^1]).Length() < ArriveRadius) Finished = true;
                    break;
                }
                next = 0;
            }
            var a = Waypoints[_index];
            var b = Waypoints[next];
            var seg = Plan(b - a);
            float t = seg.LengthSquared() > 1e-6f ? Vector3.Dot(Plan(pos - a), seg) / seg.LengthSquared() : 1f;
            if (t < 1f) break;
            _index = next;
        }
        Progress = Waypoints.Count > 1 ? _index / (float)(Waypoints.Count - 1) : 0f;
    }

    Vector3 PointAhead(Vector3 pos, float distance)
    {
        int i = _index;
        var from = Closest(pos, i);
        float left = distance;
        for (int n = 0; n < Waypoints.Count; n++)
        {
            int next = i + 1;
            if (next >= Waypoints.Count) { if (!Loop) return Waypoints[^1]; next = 0; }
            var to = Waypoints[next];
            float d = Plan(to - from).Length();
            if (d >= left) return from + (to - from) * (left / MathF.Max(d, 1e-4f));
            left -= d;
            from = to;
            i = next;
        }
        return from;
    }

    /// <summary>Largest change of heading, degrees, within <paramref name="distance"/> metres ahead.</summary>
    float BendAhead(Vector3 pos, float distance)
    {
        var carUp = _car!.Transform.Up;
        Vector3 Level(Vector3 v) => Spatial ? v - carUp * Vector3.Dot(v, carUp) : Flat(v);
        var heading = Level(_car.Transform.Forward);
        if (heading.LengthSquared() < 1e-6f) return 0f;
        heading = Vector3.Normalize(heading);
        var carRight = Vector3.Normalize(Vector3.Cross(carUp, heading));
        float worst = 0f, travelled = 0f;
        int i = _index;
        var prev = pos;
        for (int n = 0; n < Waypoints.Count && travelled < distance; n++)
        {
            int next = i + 1;
            if (next >= Waypoints.Count) { if (!Loop) break; next = 0; }
            var p = Waypoints[next];
            travelled += Plan(p - prev).Length();
            var d = Level(p - prev);
            if (Spatial)
            {
                // Up the loop the path leaves the car's plane, and its far side runs back over the car:
                // neither is a bend to brake for. What is left counts by its sideways part.
                float side = MathF.Abs(Vector3.Dot(d, carRight)), ahead = Vector3.Dot(d, heading);
                bool inPlane = d.LengthSquared() > 0.5f * (p - prev).LengthSquared();
                if (inPlane && ahead > 1e-3f) worst = MathF.Max(worst, MathF.Atan2(side, ahead) * 180f / MathF.PI);
            }
            else if (d.LengthSquared() > 1e-4f)
            {
                float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(d), heading), -1f, 1f);
                worst = MathF.Max(worst, MathF.Acos(cos) * 180f / MathF.PI);
            }
            prev = p;
            i = next;
        }
        return worst;
    }

    Vector3 Closest(Vector3 pos, int i)
    {
        int next = i + 1 < Waypoints.Count ? i + 1 : (Loop ? 0 : i);
        var a = Waypoints[i];
        var b = Waypoints[next];
        var seg = b - a;
        float len2 = Plan(seg).LengthSquared();
        if (len2 < 1e-6f) return a;
        float t = Math.Clamp(Vector3.Dot(Plan(pos - a), Plan(seg)) / len2, 0f, 1f);
        return a + seg * t;
    }

    int Nearest()
    {
        if (_car == null || Waypoints.Count == 0) return 0;
        var pos = _car.Transform.Position;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < Waypoints.Count; i++)
        {
            float d = Plan(Waypoints[i] - pos).LengthSquared();
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    Vector3 Plan(Vector3 v) => Spatial ? v : Flat(v);
}

/// <summary>
/// A driver's hands on the wheel: the steering they meant <see cref="Delay"/> seconds ago, plus a slow
/// seeded wobble of up to <see cref="Noise"/> of full lock. Call <see cref="Turn"/> once per physics step.
/// </summary>
public sealed class SteeringHand
{
    /// <summary>Seconds of reaction lag (0: none); whole physics steps, rounded up.</summary>
    public float Delay;
    /// <summary>Wobble amplitude, share of full lock (0: none).</summary>
    public float Noise;
    public int Seed = 1;

    readonly Queue<float> _lag = new();
    RandomSource? _random;
    float _wobble, _wobbleTarget, _wobbleFor;

    /// <summary>Physics steps the wheel lags behind.</summary>
    public int LagSteps => Delay > 0f ? Math.Max(1, (int)MathF.Ceiling(Delay / Time.FixedDelta - 1e-3f)) : 0;

    /// <summary>Forgets the queued steering (a car put back elsewhere starts with its wheel straight).</summary>
    public void Reset() => _lag.Clear();

    public float Turn(float wanted)
    {
        float steer = wanted;
        int lag = LagSteps;
        if (lag > 0)
        {
            _lag.Enqueue(wanted);
            // Until the lag has passed, the wheel stays where it was at the start: straight.
            steer = _lag.Count > lag ? _lag.Dequeue() : 0f;
        }
        if (Noise > 0f)
        {
            _random ??= new RandomSource(Seed);
            // A new aim every 0.4 to 1.2 s, eased towards, so the hand drifts rather than buzzes.
            _wobbleFor -= Time.FixedDelta;
            if (_wobbleFor <= 0f)
            {
                _wobbleTarget = _random.Range(-Noise, Noise);
                _wobbleFor = _random.Range(0.4f, 1.2f);
            }
            _wobble += (_wobbleTarget - _wobble) * MathF.Min(1f, Time.FixedDelta * 3f);
            steer += _wobble;
        }
        return Math.Clamp(steer, -1f, 1f);
    }
}
