using System.Numerics;

namespace Stuntway.Physics.Vehicles;

/// <summary>
/// The shared simulation scene for benchmarks and determinism checks: a closed road loop (a stadium of two straights
/// and two half circles) built from 2,000 static boxes — road slabs, side walls, ramps and roadside blocks —
/// with one player car, two more cars and 30 dynamic traffic boxes. <see cref="Step"/> drives all of them with simple
/// scripted inputs (a fixed function of the step number) and advances the world by <see cref="StepSeconds"/>.
/// </summary>
public sealed class SimBenchScene
{
    public const float StepSeconds = 0.02f;

    private const float SegmentLength = 4f;
    private const int Segments = 640;            // 3 boxes each: road + two walls = 1,920
    private const int Ramps = 16;
    private const int RoadsideBlocks = 64;       // 1,920 + 16 + 64 = 2,000
    private const float RoadHalfWidth = 7f;
    private const float Radius = 120f;
    private const float LaneOffset = 3.5f;       // player lane, with the ramps
    private const float TrafficLane = -5f;
    private const float TrafficSpeed = 14f;      // m/s

    private readonly float _straight;
    private readonly float _perimeter;
    private readonly RaycastCar[] _cars;
    private readonly float[] _carLanes;
    private readonly float[] _carThrottle;
    private readonly BodyHandle[] _traffic;

    public SimBenchScene(int trafficCount = 30)
    {
        if (trafficCount < 0)
            throw new ArgumentException(PhysicsWorld.Inv($"sim bench scene: traffic count must be zero or positive (got {trafficCount})"));
        _perimeter = Segments * SegmentLength;
        _straight = (_perimeter - 2f * MathF.PI * Radius) / 2f;
        World = new PhysicsWorld();
        BuildTrack();

        _cars = new RaycastCar[3];
        _carLanes = new[] { LaneOffset, -2.2f, 0f };
        _carThrottle = new[] { 1f, 0.9f, 0.85f };
        int[] setups = { 1, 2, 3 };
        float[] starts = { 20f, 20f, 40f };
        string[] names = { "player", "rival 1", "rival 2" };
        for (int i = 0; i < 3; i++)
        {
            Centerline(starts[i], out Vector3 p, out Vector3 dir);
            Vector3 at = p + Right(dir) * _carLanes[i] + new Vector3(0, 0.9f, 0);
            // The player's car drives with the yaw stability, as in the game.
            _cars[i] = new RaycastCar(World, CarSetups.All[setups[i]], at, Yaw(dir), names[i]) { YawStability = i == 0 ? 1f : 0f };
        }

        _traffic = new BodyHandle[trafficCount];
        for (int i = 0; i < trafficCount; i++)
        {
            float s = 120f + i * (_perimeter - 200f) / Math.Max(1, trafficCount);
            Centerline(s, out Vector3 p, out Vector3 dir);
            var body = World.CreateBody(BodyDef.Default with
            {
                Name = $"traffic {i}",
                Position = p + Right(dir) * TrafficLane + new Vector3(0, 0.76f, 0),
                Rotation = Yaw(dir),
                Mass = 1500f,
                LinearVelocity = dir * TrafficSpeed,
                AngularDrag = 1f,
            });
            // low friction: traffic glides along the lane, pushed by a speed controller
            World.AddShape(body, ShapeDef.Box(new Vector3(0.9f, 0.75f, 2.2f)) with { Friction = 0.05f });
            _traffic[i] = body;
        }
    }

    public PhysicsWorld World { get; }
    public RaycastCar Player => _cars[0];
    public IReadOnlyList<RaycastCar> Cars => _cars;
    public IReadOnlyList<BodyHandle> Traffic => _traffic;
    public int StaticColliderCount { get; private set; }
    public long Steps { get; private set; }

    /// <summary>Scripted inputs for every car and traffic box, then one world step of <see cref="StepSeconds"/>.</summary>
    public void Step()
    {
        long n = Steps;
        for (int i = 0; i < _cars.Length; i++)
        {
            var car = _cars[i];
            Vector3 pos = World.GetPosition(car.Body);
            Vector3 fwd = Vector3.Transform(Vector3.UnitZ, World.GetRotation(car.Body));
            float s = Project(pos);
            float look = 12f + car.SpeedKmh / 3.6f * 0.6f;
            Centerline(s + look, out Vector3 target, out Vector3 dir);
            target += Right(dir) * _carLanes[i];
            Vector3 to = target - pos;
            float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(fwd, to), new Vector3(0, 1, 0)), Vector3.Dot(fwd, to));
            car.Steer = Math.Clamp(angle / 0.35f, -1f, 1f);
            // slow for the bends (the look-ahead point is off the nose), plus a fixed rhythm of lifts, brake taps and a handbrake flick
            bool bend = MathF.Abs(angle) > 0.06f || s % _perimeter > _straight - 60f && s % _perimeter < _straight + MathF.PI * Radius
                || s % _perimeter > 2 * _straight + MathF.PI * Radius - 60f;
            float cap = bend ? 105f : 400f;
            long phase = (n + 97 * i) % 600;
            car.Throttle = phase < 520 && car.SpeedKmh < cap ? _carThrottle[i] : 0f;
            car.Brake = (phase >= 540 && phase < 570) || car.SpeedKmh > cap + 12f ? 0.6f : 0f;
            car.Handbrake = phase >= 585 && phase < 590;
            car.Step(StepSeconds);
        }
        for (int i = 0; i < _traffic.Length; i++)
        {
            var b = _traffic[i];
            Vector3 pos = World.GetPosition(b);
            float s = Project(pos);
            Centerline(s + 6f, out Vector3 p, out Vector3 dir);
            Vector3 right = Right(dir);
            float lateral = Vector3.Dot(pos - p, right) - TrafficLane;
            Vector3 want = dir * TrafficSpeed - right * (lateral * 0.5f);
            Vector3 v = World.GetLinearVelocity(b);
            Vector3 dv = want - v;
            dv.Y = 0;
            float mass = World.GetMass(b);
            Vector3 force = dv * (mass * 2f);
            float maxF = mass * 4f;
            if (force.LengthSquared() > maxF * maxF)
                force *= maxF / force.Length();
            World.AddForce(b, force);
            Vector3 fwd = Vector3.Transform(Vector3.UnitZ, World.GetRotation(b));
            float yawErr = MathF.Atan2(Vector3.Dot(Vector3.Cross(fwd, dir), new Vector3(0, 1, 0)), Vector3.Dot(fwd, dir));
            Vector3 w = World.GetAngularVelocity(b);
            World.AddTorque(b, new Vector3(0, (yawErr * 2f - w.Y) * mass * 3f, 0));
        }
        World.Step(StepSeconds);
        Steps++;
    }

    /// <summary>
    /// Builds a fresh scene, runs the scripted inputs for <paramref name="seconds"/> and returns the world's state hash.
    /// The same build on the same machine must print the same value in every process.
    /// </summary>
    public static ulong RunScripted(float seconds, int trafficCount = 30)
    {
        var scene = new SimBenchScene(trafficCount);
        int steps = (int)MathF.Round(seconds / StepSeconds);
        for (int i = 0; i < steps; i++)
            scene.Step();
        return scene.World.ComputeStateHash();
    }

    // ---- track --------------------------------------------------------------------------------------------

    private void BuildTrack()
    {
        int count = 0;
        BodyHandle Static(string name, Vector3 position, Quaternion rotation, Vector3 half)
        {
            var b = World.CreateBody(BodyDef.Default with { Name = name, Type = BodyType.Static, Position = position, Rotation = rotation });
            World.AddShape(b, ShapeDef.Box(half) with { Friction = 0.9f });
            count++;
            return b;
        }
        for (int i = 0; i < Segments; i++)
        {
            Centerline((i + 0.5f) * SegmentLength, out Vector3 p, out Vector3 dir);
            Quaternion yaw = Yaw(dir);
            Vector3 right = Right(dir);
            // a little longer than the segment so the outer edge of the bends has no gaps
            Static("road", p - new Vector3(0, 0.5f, 0), yaw, new Vector3(RoadHalfWidth, 0.5f, SegmentLength * 0.54f));
            Static("wall", p + right * (RoadHalfWidth + 0.25f) + new Vector3(0, 0.6f, 0), yaw, new Vector3(0.25f, 0.6f, SegmentLength * 0.54f));
            Static("wall", p - right * (RoadHalfWidth + 0.25f) + new Vector3(0, 0.6f, 0), yaw, new Vector3(0.25f, 0.6f, SegmentLength * 0.54f));
        }
        // ramps in the player's lane on both straights: 8° wedges rising to 1.1 m
        float angle = 8f * MathF.PI / 180f;
        float len = 1.1f / MathF.Sin(angle);
        for (int k = 0; k < Ramps; k++)
        {
            bool first = k < Ramps / 2;
            float along = 80f + (k % (Ramps / 2)) * (_straight - 160f) / (Ramps / 2 - 1);
            float s0 = first ? along : _straight + MathF.PI * Radius + along;
            Centerline(s0, out Vector3 p, out Vector3 dir);
            Quaternion rot = Yaw(dir) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
            Vector3 centre = p + Right(dir) * LaneOffset + dir * (len / 2f * MathF.Cos(angle)) + new Vector3(0, 0.55f - 0.2f * MathF.Cos(angle), 0);
            Static("ramp", centre, rot, new Vector3(2.5f, 0.2f, len / 2f));
        }
        for (int k = 0; k < RoadsideBlocks; k++)
        {
            Centerline((k + 0.5f) * _perimeter / RoadsideBlocks, out Vector3 p, out Vector3 dir);
            float side = (k & 1) == 0 ? 1f : -1f;
            Static("block", p + Right(dir) * (side * (RoadHalfWidth + 4f)) + new Vector3(0, 1f, 0), Yaw(dir), new Vector3(1f));
        }
        StaticColliderCount = count;
    }

    private static Quaternion Yaw(Vector3 dir) => Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(dir.X, dir.Z));

    /// <summary>The side positive steer turns to (+X for a car facing +Z).</summary>
    private static Vector3 Right(Vector3 dir) => new(dir.Z, 0, -dir.X);

    /// <summary>Point and direction of the loop's centre line at distance s (wraps around).</summary>
    private void Centerline(float s, out Vector3 p, out Vector3 dir)
    {
        float L = _straight, R = Radius, arc = MathF.PI * R;
        s %= _perimeter;
        if (s < 0)
            s += _perimeter;
        if (s < L)
        {
            p = new Vector3(-L / 2 + s, 0, -R);
            dir = Vector3.UnitX;
        }
        else if (s < L + arc)
        {
            float t = (s - L) / R;
            p = new Vector3(L / 2 + R * MathF.Sin(t), 0, -R * MathF.Cos(t));
            dir = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
        }
        else if (s < 2 * L + arc)
        {
            p = new Vector3(L / 2 - (s - L - arc), 0, R);
            dir = -Vector3.UnitX;
        }
        else
        {
            float t = (s - 2 * L - arc) / R;
            p = new Vector3(-L / 2 - R * MathF.Sin(t), 0, R * MathF.Cos(t));
            dir = new Vector3(-MathF.Cos(t), 0, -MathF.Sin(t));
        }
    }

    /// <summary>Distance along the centre line of the point nearest to <paramref name="pos"/>.</summary>
    private float Project(Vector3 pos)
    {
        float L = _straight, R = Radius, arc = MathF.PI * R;
        if (pos.X >= -L / 2 && pos.X <= L / 2)
            return pos.Z < 0 ? pos.X + L / 2 : L + arc + (L / 2 - pos.X);
        if (pos.X > L / 2)
            return L + MathF.Atan2(pos.X - L / 2, -pos.Z) * R;
        return 2 * L + arc + MathF.Atan2(-(pos.X + L / 2), pos.Z) * R;
    }
}
