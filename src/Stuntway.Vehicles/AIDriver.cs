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
    /// <summary>Metres ahead on the path the driver steers at; grows with speed.</summary>
    public float LookAhead = 9f;
    /// <summary>0 to 1: how much a 90-degree bend ahead cuts the target speed.</summary>
    public float CornerSlowdown = 0.6f;
    public float TargetSpeedKmh = 120f;
    /// <summary>km/h over the target the driver lets the car run before it brakes.</summary>
    public float OverSpeedBand = 8f;
    /// <summary>Metres from the last waypoint that count as arrived.</summary>
    public float ArriveRadius = 8f;
    /// <summary>
    /// Measure the path in space, not on the ground plan, and bends in the car's own plane: for paths
    /// that pass over themselves (loops, corkscrews), whose ground plan folds back.
    /// </summary>
    public bool Spatial;

    public bool Finished { get; private set; }
    /// <summary>0 to 1 along the path.</summary>
    public float Progress { get; private set; }
    public int CurrentIndex => _index;

    VehicleController? _car;
    int _index;

    protected override void OnStart() => _car = Owner.GetComponent<VehicleController>();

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
        _index = Nearest();
    }

    protected override void OnPhysicsStep()
    {
        if (_car == null || Waypoints.Count < 2) return;
        _car.Input = VehicleInput.AI;
        var pos = _car.Transform.Position;
        Advance(pos);
        if (Finished)
        {
            _car.ThrottleInput = 0f;
            _car.brakeInput = 1f;
            _car.SteerInput = 0f;
            return;
        }
        float speedMs = MathF.Abs(_car.speed) / 3.6f;
        float reach = LookAhead + speedMs * 0.35f;
        var aim = PointAhead(pos, reach);
        var local = _car.Transform.InverseTransformDirection(aim - pos);
        // Round a loop the point ahead is over the car's nose, not before it: steer by how far it lies
        // to the side for the way there along the path.
        float ahead = Spatial ? reach : MathF.Max(0.1f, local.Z);
        float angle = MathF.Atan2(local.X, ahead) * 180f / MathF.PI;
        _car.SteerInput = Math.Clamp(angle / MathF.Max(5f, _car.MaxSteerAngle), -1f, 1f);

        float bend = BendAhead(pos, 15f + speedMs * 1.8f);
        float target = TargetSpeedKmh * (1f - CornerSlowdown * Math.Clamp(bend / 90f, 0f, 1f));
        target = MathF.Min(target, _car.maxspeed);
        float current = _car.speed;
        if (current < target - 3f) { _car.ThrottleInput = 1f; _car.brakeInput = 0f; }
        else if (current > target + OverSpeedBand) { _car.ThrottleInput = 0f; _car.brakeInput = Math.Clamp((current - target) / 30f, 0.2f, 1f); }
        else { _car.ThrottleInput = 0.35f; _car.brakeInput = 0f; }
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
