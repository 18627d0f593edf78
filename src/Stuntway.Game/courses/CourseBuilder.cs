using static Stuntway.Game.Courses.CourseMath;

namespace Stuntway.Game.Courses;

/// <summary>
/// Lays a course out along a cursor (a position on the road and a heading): each piece starts where the last
/// one ended, so joints line up, and each lays the autopilot's line and speed through itself. The one place that
/// knows how pieces join; the level recipes (courses/Recipes) and <see cref="CourseLevels"/> drive it.
/// Metres and degrees; +Z forward, +X right, +Y up; a rotation is [pitch, yaw, roll], a negative pitch lifts the nose.
/// </summary>
public sealed partial class CourseBuilder
{
    public const double LoopWidth = 9.0;
    const int HeroCount = 7;

    double[] p;
    public double Yaw { get; private set; }
    public double Width { get; }
    public List<CourseJson.Obj> Pieces { get; } = [];
    public List<CourseJson.Obj> Hazards { get; } = [];
    public List<CourseJson.Obj> Fire { get; } = [];
    public List<CourseJson.Obj> Checkpoints { get; } = [];
    public List<List<Num>> Gems { get; } = [];
    public List<List<Num>> Waypoints { get; } = [];
    public List<CourseJson.Obj> SetPieces { get; } = [];
    public List<CourseJson.Obj> BoostPads { get; } = [];
    public CourseJson.Obj? HalfMarker { get; private set; }
    public CourseJson.Obj? Finish { get; private set; }
    /// <summary>Waypoints whose speed a slower computer car must keep (jump approaches).</summary>
    public HashSet<int> Fixed { get; } = [];
    public Num Speed { get; } = 120;
    /// <summary>Straight run-up at take-off speed laid before every jump.</summary>
    public double JumpLead { get; set; }
    /// <summary>Every checkpoint is a superhero pickup.</summary>
    public bool Heroes { get; init; }
    public int HeroNext { get; set; }
    int side = 1; // which lane the next one-sided obstacle takes

    public CourseBuilder(double width = 12.0, double baseHeight = 0.0)
    {
        p = [0.0, baseHeight, 0.0];
        Width = width;
    }

    public double[] Cursor => [p[0], p[1], p[2]];

    // ---- frame ----------------------------------------------------------------------------------
    public (double X, double Y, double Z) Fwd(double? yaw = null)
    {
        double a = (yaw ?? Yaw) * DegToRad;
        return (Math.Sin(a), 0.0, Math.Cos(a));
    }

    public (double X, double Y, double Z) Right(double? yaw = null)
    {
        double a = (yaw ?? Yaw) * DegToRad;
        return (Math.Cos(a), 0.0, -Math.Sin(a));
    }

    /// <summary>A point <paramref name="along"/> the heading, <paramref name="side"/> to the right and <paramref name="up"/> of the cursor.</summary>
    public double[] At(double along = 0.0, double side = 0.0, double up = 0.0)
    {
        var f = Fwd();
        var r = Right();
        return [p[0] + f.X * along + r.X * side, p[1] + up, p[2] + f.Z * along + r.Z * side];
    }

    public void Advance(double d, double rise = 0.0)
    {
        var f = Fwd();
        p = [p[0] + f.X * d, p[1] + rise, p[2] + f.Z * d];
    }

    public static List<Num> Vec(params Num[] v) => [.. v.Select(n => n.R2())];
    public static List<Num> Vec(double[] v) => [.. v.Select(n => ((Num)n).R2())];
    List<Num> Along() => [0, ((Num)Yaw).R2(), 0];

    // ---- the autopilot's line -------------------------------------------------------------------
    public void Wp(double along = 0.0, double side = 0.0, Num? speed = null)
    {
        var pt = At(along, side);
        if (Waypoints.Count > 0 && Dist([.. Waypoints[^1].Take(3).Select(n => n.Value)], pt) < 1.0) return;
        var w = Vec(pt);
        if (speed is { } s) w.Add(s);
        Waypoints.Add(w);
    }

    void Wp3(double[] pt, Num speed) => Waypoints.Add([.. Vec(pt), speed]);

    /// <summary>Sets the target speed on the last waypoints, so the car is up to speed when it gets here.</summary>
    public void SpeedUpTo(Num speed, int back = 2)
    {
        for (int i = Math.Max(0, Waypoints.Count - back); i < Waypoints.Count; i++)
        {
            Fixed.Add(i);
            var w = Waypoints[i];
            if (w.Count == 4) w[3] = speed; else w.Add(speed);
        }
    }

    // ---- pieces ---------------------------------------------------------------------------------
    public CourseJson.Obj Piece(string kind, double[] pos, Num[] rot, Num[] size, params (string Key, object Value)[] extra)
    {
        var d = new CourseJson.Obj { { "type", kind }, { "position", Vec(pos) } };
        if (rot.Any(a => Math.Abs(a.Value) > 1e-6)) d["rotation"] = Vec(rot);
        d["size"] = Vec(size);
        foreach (var (k, v) in extra) d[k] = v;
        Pieces.Add(d);
        return d;
    }

    /// <summary>A set piece on the road (pickups, gimmicks, moving scenery), turned along it.</summary>
    public void Set(string kind, double along = 0.0, double side = 0.0, double up = 0.0, params (string Key, object Value)[] extra)
    {
        var d = new CourseJson.Obj { { "type", kind }, { "position", Vec(At(along, side, up)) } };
        if (Math.Abs(Yaw) > 1e-6) d["rotation"] = Along();
        foreach (var (k, v) in extra) d[k] = v;
        SetPieces.Add(d);
    }

    Num[] Flat(double yaw) => [0, yaw, 0];

    // ---- road -----------------------------------------------------------------------------------
    public void Straight(Num length, bool walls = false, double? width = null, double lane = 0.0, Num? speed = null, double step = 25.0)
    {
        double len = length.Value, w = width ?? Width;
        Piece("straight", At(len / 2), Flat(Yaw), [w, 1.0, len + 0.4]);
        if (walls)
            foreach (int s in (int[])[-1, 1])
                Piece("wall", At(len / 2, s * (w / 2 + 0.3)), Flat(Yaw), [0.6, 1.0, length]);
        int n = Math.Max(1, (int)FloorDiv(len, step));
        for (int i = 0; i < n; i++) Wp(len * (i + 0.5) / n, lane, speed);
        Advance(len);
    }

    public void Slope(double length, double rise, double? width = null, Num? speed = null)
    {
        double w = width ?? Width;
        double pitch = -(Math.Atan2(rise, length) * RadToDeg);
        double surf = Hypot(length, rise);
        Piece("straight", At(length / 2, 0, rise / 2), [pitch, Yaw, 0], [w, 1.0, surf + 0.3]);
        Wp(length / 2, 0, speed);
        Advance(length, rise);
    }

    /// <summary>The hypotenuse to the last bit the slopes were first laid out with (a plain square root of the sum can land one unit off).</summary>
    static double Hypot(double x, double y)
    {
        double h = Math.Sqrt(x * x + y * y);
        // One Newton step on the residual, done exactly with fused multiply-adds.
        double r = Math.FusedMultiplyAdd(-h, h, Math.FusedMultiplyAdd(x, x, y * y));
        return h + r / (2 * h);
    }

    public void Hill(double rise = 5.0, double run = 45.0, Num? top = null, Num? speed = null)
    {
        Slope(run, rise, speed: speed);
        Straight(top ?? 25.0, speed: speed);
        Slope(run, -rise, speed: speed);
    }

    /// <summary>Turns by <paramref name="angle"/> degrees (positive: right). Bank rises in and out in small steps.</summary>
    public void Curve(double angle, double radius = 70.0, double bank = 6.0, Num? speed = null, bool walls = true)
    {
        const double seg = 7.5;
        int n = Math.Max(2, (int)Math.Round(Math.Abs(angle) / seg, MidpointRounding.ToEven));
        double da = angle / n;
        double segLen = Math.Abs(da * DegToRad) * radius;
        for (int i = 0; i < n; i++)
        {
            // Bank ramps up over the first two segments and down over the last two.
            double k = Math.Min(Math.Min(i + 1, n - i), 3) / 3.0;
            double roll = (angle > 0 ? -1 : 1) * bank * k;
            double midYaw = Yaw + da / 2;
            var f = Fwd(midYaw);
            double[] centre = [p[0] + f.X * segLen / 2, p[1], p[2] + f.Z * segLen / 2];
            Piece(bank > 0 ? "bank" : "straight", centre, [0, midYaw, roll], [Width, 1.0, segLen + 1.6]);
            if (walls)
            {
                int s = angle > 0 ? -1 : 1; // outer side
                var r = Right(midYaw);
                double lift = Math.Sin(Math.Abs(roll) * DegToRad) * Width / 2;
                double[] wall = [centre[0] + r.X * s * (Width / 2 + 0.3), centre[1] + lift - 0.2, centre[2] + r.Z * s * (Width / 2 + 0.3)];
                Piece("wall", wall, [0, midYaw, 0], [0.6, 1.4, segLen + 1.0]);
            }
            var w = Vec(centre);
            if (speed is { } v && v.Value != 0) w.Add(v);
            Waypoints.Add(w);
            p = [p[0] + f.X * segLen, p[1], p[2] + f.Z * segLen];
            Yaw = midYaw + da / 2;
        }
    }

    public void SBend(double angle = 30.0, double radius = 70.0, Num? speed = null)
    {
        Num v = speed ?? 100;
        Curve(angle, radius, speed: v);
        Straight(20, speed: v);
        Curve(-angle, radius, speed: v);
    }

    /// <summary>Ramp up, a gap over a pit, a landing deck at lip height (or <paramref name="drop"/> under it), a ramp back down.</summary>
    public void Jump(double gap, double rise = 3.0, double ramp = 14.0, double landing = 70.0, bool firePit = false, Num? speed = null, double drop = 0.0)
    {
        Num v = speed ?? 125;
        if (JumpLead > 0) Straight(JumpLead, speed: v, step: 20);
        SpeedUpTo(v);
        Piece("ramp", At(0), Flat(Yaw), [Width, rise, ramp]);
        Wp(ramp * 0.5, 0, v);
        Fixed.Add(Waypoints.Count - 1);
        Advance(ramp, rise);
        Piece("gap", At(gap / 2), Flat(Yaw), [Width, 9.0, gap]);
        if (firePit)
            Fire.Add(new CourseJson.Obj { { "position", Vec(At(gap / 2, 0, -9.0)) }, { "rotation", Along() }, { "size", Vec(Width + 4, 6.0, gap) } });
        Advance(gap, -drop);
        rise -= drop;
        Piece("straight", At(landing / 2), Flat(Yaw), [Width, 1.0, landing + 0.4]);
        foreach (int s in (int[])[-1, 1])
            Piece("wall", At(landing * 0.6, s * (Width / 2 + 0.3)), Flat(Yaw), [0.6, 1.0, landing * 0.8]);
        Wp(landing * 0.5, 0, 105);
        Wp(landing * 0.9, 0, 105);
        Advance(landing);
        double down = rise / Math.Tan(6.5 * DegToRad);
        Piece("ramp", At(down, 0, -rise), Flat(Norm(Yaw + 180.0)), [Width, rise, down]);
        Wp(down * 0.5, 0, 100);
        Advance(down, -rise);
        // Straight on after the landing, so the car has settled before anything asks it to steer.
        Straight(40, speed: 100, step: 20);
    }

    // ---- checkpoints, halfway, finish --------------------------------------------------------------
    public void Checkpoint(double runUp = 0.0, Num? speed = null)
    {
        Straight(15, speed: speed);
        if (Heroes)
        {
            Set("superhero", 0, 0, 0, ("hero", (Num)(HeroNext % HeroCount)));
            HeroNext++;
        }
        else
        {
            Checkpoints.Add(new CourseJson.Obj { { "position", Vec(At(0)) }, { "rotation", Along() } });
        }
        Straight(15 + runUp, speed: speed);
    }

    public void MarkHalf() =>
        HalfMarker = new CourseJson.Obj { { "position", Vec(At(0)) }, { "rotation", Along() }, { "size", Vec(Width, 6.0, 2.0) } };

    public void FinishLine(string tag = "complete")
    {
        Straight(30, walls: true, speed: 110);
        Finish = new CourseJson.Obj { { "position", Vec(At(0)) }, { "rotation", Along() }, { "size", Vec(Width, 6.0, 3.0) }, { "tag", tag } };
        // Run-out: nothing here can cost the finished level.
        Piece("straight", At(80), Flat(Yaw), [Width + 4, 1.0, 160.4]);
        foreach (int s in (int[])[-1, 1])
            Piece("wall", At(80, s * (Width / 2 + 2.3)), Flat(Yaw), [0.6, 1.2, 160]);
        Piece("wall", At(159, 0), Flat(Yaw), [Width + 4, 2.0, 1.0]);
        Wp(20, 0, 80);
        Wp(70, 0, 40);
    }

    /// <summary>Start area: the two start points side by side, a straight to get going.</summary>
    public (CourseJson.Obj First, CourseJson.Obj Second) Start()
    {
        var sp1 = new CourseJson.Obj { { "position", Vec(At(8, -2.6)) }, { "rotation", Along() } };
        var sp2 = new CourseJson.Obj { { "position", Vec(At(8, 2.6)) }, { "rotation", Along() } };
        Piece("straight", At(-10), [0, 0, 0], [Width + 6, 1.0, 20.4]);
        Piece("wall", At(-20, 0), [0, 0, 0], [Width + 6, 1.5, 1.0]);
        Straight(60, walls: true, step: 20);
        return (sp1, sp2);
    }

    public void BoostPad(double along = 10.0, Num? speed = null)
    {
        Straight(20, speed: speed);
        BoostPads.Add(new CourseJson.Obj { { "position", Vec(At(-10 + along * 0.5)) }, { "rotation", Along() }, { "size", Vec(6.0, 1.5, 6.0) } });
        Straight(40, speed: speed);
    }

    public void Diamonds(int count, double spacing = 8.0, double side = 0.0, double along = 6.0)
    {
        for (int i = 0; i < count; i++) DiamondAt(along + i * spacing, side);
    }

    public void DiamondAt(double along, double side) => Gems.Add(Vec(At(along, side, 1.2)));

    int NextSide()
    {
        int s = side;
        side = -side;
        return s;
    }
}
