using System.Numerics;
using Stuntway.Game.Gameplay;

namespace Stuntway.Game.Vehicle;

/// <summary>
/// What the driving assist knows of a course, read from its data: the autopilot's line with its
/// target speeds, measured along the ground (in space on a course with loops, corkscrews or spirals,
/// whose ground plan folds back over itself), the stretches round a loop where the autopilot holds its
/// speed, and every gap on that line with the speed that clears it. Built once per level; every query
/// is allocation-free.
/// </summary>
public sealed class CourseLine
{
    /// <summary>
    /// A gap the line crosses: where to stop short of it, where the car takes off and lands, the speed
    /// needed where it would stop and at the lip, and from where a car at rest reaches the lip's speed
    /// at full throttle.
    /// </summary>
    public readonly record struct Jump(float StopAt, float TakeOffAt, float LandAt, float NeedMs, float LipNeedMs, float RunUpFrom);

    /// <summary>Metres past a gap's far edge the car must carry its body.</summary>
    public const float LandingMargin = 2.5f;
    /// <summary>Factor on the speed the flight needs (the sum leaves out the kick of the ramp, so it errs high already); the autopilot's own jump speed caps it.</summary>
    public const float SpeedMargin = 1.0f;
    /// <summary>Drop, m, the wheels take in their stride at the far edge.</summary>
    public const float DropAllowed = 0.3f;
    /// <summary>Metres short of a ramp's foot (or a bare gap's edge) where the assist stops the car.</summary>
    public const float StopShort = 2.5f;
    /// <summary>Factor on the run-up of a standing start: the lip speeds come out a little low on the longer gaps.</summary>
    public const float RunUpMargin = 1.15f;

    readonly Vector3[] _points;
    readonly float[] _along;
    readonly float[] _speedKmh;
    readonly Jump[] _jumps;
    readonly bool[] _committed;

    /// <summary>The line is measured in space, as the autopilot drives such a course.</summary>
    public bool Spatial { get; }

    public int Count => _points.Length;
    public float Length => _along.Length > 0 ? _along[^1] : 0f;
    public IReadOnlyList<Jump> Jumps => _jumps;

    public CourseLine(LevelData level)
    {
        var wps = level.Autopilot.Waypoints;
        _points = new Vector3[wps.Count];
        _along = new float[wps.Count];
        _speedKmh = new float[wps.Count];
        float speed = level.Autopilot.SpeedKmh;
        Spatial = level.Pieces.Any(p => p.Kind is PieceKind.Loop or PieceKind.Corkscrew or PieceKind.Spiral);
        for (int i = 0; i < wps.Count; i++)
        {
            _points[i] = wps[i].Position;
            if (wps[i].SpeedKmh is float s) speed = s;
            _speedKmh[i] = speed;
            _along[i] = i == 0 ? 0f : _along[i - 1] + Plan(_points[i] - _points[i - 1]).Length();
        }
        _committed = AutopilotRunner.Committed(level);
        _jumps = _points.Length < 2 ? [] : FindJumps(level);
    }

    /// <summary>Whether segment <paramref name="index"/> or the next two waypoints lie on a loop or corkscrew (or just before one): there the speed is held, with no slowing for bends.</summary>
    public bool CommittedAt(int index)
    {
        for (int i = Math.Max(0, index); i < Math.Min(index + 3, _committed.Length); i++)
            if (_committed[i]) return true;
        return false;
    }

    /// <summary>The autopilot's target speed, km/h, from waypoint <paramref name="index"/> on.</summary>
    public float SpeedAt(int index) => _speedKmh.Length == 0 ? 0f : _speedKmh[Math.Clamp(index, 0, _speedKmh.Length - 1)];

    /// <summary>
    /// The point of the line nearest <paramref name="pos"/> (ground plane): its distance along the
    /// line, its segment, the signed sideways offset (positive: the car is right of the line) and the
    /// line's direction there. <paramref name="hint"/> is the segment found last time; a car far from
    /// it (a continue, a teleport) is searched for over the whole line.
    /// </summary>
    public float Locate(Vector3 pos, ref int hint, out float offset, out Vector3 direction)
    {
        offset = 0f;
        direction = new Vector3(0, 0, 1);
        if (_points.Length < 2) return 0f;
        int from = Math.Clamp(hint - 2, 0, _points.Length - 2), to = Math.Clamp(hint + 6, 0, _points.Length - 2);
        float best = Nearest(pos, from, to, out int seg, out float t);
        if (best > 12f * 12f) best = Nearest(pos, 0, _points.Length - 2, out seg, out t);
        hint = seg;
        var a = _points[seg];
        var d = Flat(_points[seg + 1] - a);
        float len = d.Length();
        if (len > 1e-4f) direction = d / len;
        var side = Flat(pos - a);
        offset = direction.Z * side.X - direction.X * side.Z;
        return _along[seg] + (_along[seg + 1] - _along[seg]) * t;
    }

    float Nearest(Vector3 pos, int from, int to, out int seg, out float t)
    {
        float best = float.MaxValue;
        seg = from;
        t = 0f;
        for (int i = from; i <= to; i++)
        {
            var a = Plan(_points[i]);
            var ab = Plan(_points[i + 1]) - a;
            float len2 = ab.LengthSquared();
            float u = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(Plan(pos) - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = (Plan(pos) - (a + ab * u)).LengthSquared();
            if (d2 < best) { best = d2; seg = i; t = u; }
        }
        return best;
    }

    /// <summary>The point of the line at <paramref name="along"/> metres from its start (its ends beyond).</summary>
    public Vector3 PointAt(float along)
    {
        if (_points.Length == 0) return Vector3.Zero;
        if (along <= 0f) return _points[0];
        for (int i = 1; i < _points.Length; i++)
        {
            if (_along[i] < along) continue;
            float span = _along[i] - _along[i - 1];
            float t = span > 1e-4f ? (along - _along[i - 1]) / span : 1f;
            return Vector3.Lerp(_points[i - 1], _points[i], t);
        }
        return _points[^1];
    }

    /// <summary>The waypoint nearest <paramref name="pos"/>: where the autopilot's driver starts from.</summary>
    public int NearestWaypoint(Vector3 pos)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < _points.Length; i++)
        {
            float d = Plan(_points[i] - pos).LengthSquared();
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Moves <paramref name="index"/> on past the waypoints the car has passed, as the autopilot's driver does.</summary>
    public void Advance(Vector3 pos, ref int index)
    {
        index = Math.Clamp(index, 0, Math.Max(0, _points.Length - 1));
        while (index + 1 < _points.Length)
        {
            var seg = Plan(_points[index + 1] - _points[index]);
            float t = seg.LengthSquared() > 1e-6f ? Vector3.Dot(Plan(pos - _points[index]), seg) / seg.LengthSquared() : 1f;
            if (t < 1f) break;
            index++;
        }
    }

    /// <summary>The point <paramref name="distance"/> metres on along the line from the car's place on segment <paramref name="index"/>, as the autopilot aims.</summary>
    public Vector3 PointAhead(Vector3 pos, int index, float distance)
    {
        if (_points.Length == 0) return pos;
        int i = Math.Clamp(index, 0, _points.Length - 1);
        if (i + 1 >= _points.Length) return _points[^1];
        var a = _points[i];
        var ab = _points[i + 1] - a;
        float len2 = Plan(ab).LengthSquared();
        var from = len2 < 1e-6f ? a : a + ab * Math.Clamp(Vector3.Dot(Plan(pos - a), Plan(ab)) / len2, 0f, 1f);
        float left = distance;
        for (; i + 1 < _points.Length; i++)
        {
            var to = _points[i + 1];
            float d = Plan(to - from).Length();
            if (d >= left) return from + (to - from) * (left / MathF.Max(d, 1e-4f));
            left -= d;
            from = to;
        }
        return _points[^1];
    }

    /// <summary>The first jump whose take-off lies ahead of <paramref name="along"/>, or -1.</summary>
    public int NextJump(float along)
    {
        for (int i = 0; i < _jumps.Length; i++)
            if (_jumps[i].TakeOffAt > along) return i;
        return -1;
    }

    Jump[] FindJumps(LevelData level)
    {
        var list = new List<Jump>();
        foreach (var gap in level.Pieces)
        {
            if (gap.Kind != PieceKind.Gap || Bridged(level, gap)) continue;
            var fwd = Forward(gap.Rotation);
            float half = gap.Size.Z * 0.5f;
            int h1 = 0, h2 = 0;
            float s1 = Locate(gap.Position - fwd * half, ref h1, out float o1, out _);
            float s2 = Locate(gap.Position + fwd * half, ref h2, out float o2, out _);
            // Off the line: not a gap the car is asked to cross.
            if (MathF.Abs(o1) > gap.Size.X * 0.5f + 2f || MathF.Abs(o2) > gap.Size.X * 0.5f + 2f || MathF.Abs(s2 - s1) < 0.5f) continue;
            var edge = s1 < s2 ? gap.Position - fwd * half : gap.Position + fwd * half;
            float takeOff = MathF.Min(s1, s2), land = MathF.Max(s1, s2);
            var travel = s1 < s2 ? fwd : -fwd;

            // The ramp that launches the car, if one ends at the edge.
            float angle = 0f, lipY = gap.Position.Y, rise = 0f, stop = takeOff - StopShort;
            foreach (var r in level.Pieces)
            {
                if (r.Kind != PieceKind.Ramp) continue;
                var rf = Forward(r.Rotation);
                if (Vector3.Dot(rf, travel) < 0.7f) continue;
                var top = r.Position + rf * r.Size.Z + new Vector3(0, r.Size.Y, 0);
                if (Flat(top - edge).Length() > 3f || MathF.Abs(top.Y - gap.Position.Y) > 1.5f) continue;
                angle = MathF.Atan2(r.Size.Y, MathF.Max(0.1f, r.Size.Z));
                lipY = top.Y;
                rise = r.Size.Y;
                int h = 0;
                stop = Locate(r.Position, ref h, out _, out _) - StopShort;
                break;
            }
            float lip = LipSpeed(land - takeOff + LandingMargin, angle, gap.Position.Y - lipY) * SpeedMargin;
            // The autopilot's speed into the jump is known to clear it.
            int hint = 0;
            Locate(edge, ref hint, out _, out _);
            lip = MathF.Min(lip, SpeedAt(hint) / 3.6f);
            // The climb takes speed off; the engine gives part of it back.
            float need = MathF.Sqrt(lip * lip + 2f * 9.81f * rise * 0.7f);
            // Flat out from rest the engine pulls all the way up the ramp: the lip's speed and the whole climb, over the run-up and the ramp.
            float runUp = (lip * lip + 2f * 9.81f * rise) * RunUpMargin / (2f * DrivingAssist.FullThrottleGain);
            list.Add(new Jump(stop, takeOff, land, need, lip, takeOff - runUp));
        }
        list.Sort((a, b) => a.TakeOffAt.CompareTo(b.TakeOffAt));
        return list.ToArray();
    }

    /// <summary>
    /// Speed, m/s, at which a car leaving a lip at <paramref name="angle"/> radians is still above a far
    /// edge <paramref name="distance"/> metres on and <paramref name="landingAbove"/> metres higher
    /// (less the drop the wheels take); infinite when no speed does.
    /// </summary>
    public static float LipSpeed(float distance, float angle, float landingAbove)
    {
        float cos = MathF.Cos(angle);
        float room = distance * MathF.Tan(angle) - landingAbove + DropAllowed;
        if (room <= 0.01f) return float.PositiveInfinity;
        return MathF.Sqrt(9.81f * distance * distance / (2f * cos * cos * room));
    }

    static bool Bridged(LevelData level, TrackPiece gap)
    {
        foreach (var sp in level.SetPieces)
            if (sp.Kind == SetPieceKind.Drawbridge && Flat(sp.Position - gap.Position).Length() < gap.Size.Z * 0.5f + 2f) return true;
        return false;
    }

    static Vector3 Forward(Vector3 euler)
    {
        float yaw = euler.Y * MathF.PI / 180f;
        return new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    Vector3 Plan(Vector3 v) => Spatial ? v : Flat(v);
}
