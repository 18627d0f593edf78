using static Stuntway.Game.Courses.CourseMath;

namespace Stuntway.Game.Courses;

/// <summary>The stunt pieces and set pieces: each lays its piece kind of the level data and the autopilot's line and speed through it.</summary>
public sealed partial class CourseBuilder
{
    /// <summary>
    /// A teardrop loop (<c>GameplayScene.LoopLine</c>): top radius height / 2.8, foot radius three times that.
    /// Entry speed: v² = 2 g height + g r_top, measured against the car: with its engine pulling up the loop it keeps
    /// its wheels on at the top with room to spare, and a car 30 % slower comes away from the top and falls.
    /// </summary>
    public Num Loop(double height = 14.0, Num? speed = null)
    {
        double rTop = height / 2.8;
        Num v = speed ?? (int)Math.Round(Math.Sqrt(9.81 * rTop + 2 * 9.81 * height) * 3.6, MidpointRounding.ToEven);
        double drift = LoopWidth + 1.0;
        Straight(80, speed: v, step: 20);
        SpeedUpTo(v, back: 3);
        Piece("loop", At(0), Flat(Yaw), [LoopWidth, height, drift]);
        var pts = LoopLine(height, drift);
        for (int i = 12; i < pts.Count - 1; i += 12)
        {
            var (x, y, z) = pts[i];
            Wp3(At(z, x, y), v);
        }
        var end = pts[^1];
        p = At(end.Along, end.Side, 0);
        Straight(50, speed: v, step: 15);
        return v;
    }

    /// <summary>The loop's centre line as <c>GameplayScene.LoopLine</c> steps it: (sideways, up, along) every 0.25 m.</summary>
    static List<(double Side, double Up, double Along)> LoopLine(double height, double drift)
    {
        double rTop = height / 2.8, rFoot = 3 * rTop;
        double Radius(double a)
        {
            double u = (1 + Math.Cos(a)) / 2;
            return rTop + (rFoot - rTop) * Math.Pow(u, 4);
        }
        static double Ease(double x)
        {
            x = Math.Min(1.0, Math.Max(0.0, x));
            return x * x * (3 - 2 * x);
        }
        double a = 0, y = 0, z = 0;
        var pts = new List<(double A, double Y, double Z)> { (0, 0, 0) };
        while (a < 2 * Math.PI)
        {
            double da = Math.Min(0.25 / Radius(a), 2 * Math.PI - a);
            double mid = a + da / 2;
            double step = da * Radius(mid);
            y += Math.Sin(mid) * step;
            z += Math.Cos(mid) * step;
            a += da;
            pts.Add((a, y, z));
        }
        return [.. pts.Select(q => (drift * (0.5 * Ease((q.A - 50 * DegToRad) / (100 * DegToRad)) + 0.5 * Ease((q.A - 210 * DegToRad) / (100 * DegToRad))), q.Y, q.Z))];
    }

    /// <summary>
    /// One roll round an axis along the road (<c>GameplayScene.CorkscrewLine</c>): the turn round the axis grows from
    /// nothing to its fastest at the top and fades, and the road is rolled square to what the car feels at the design
    /// speed. The exit lies straight ahead. Design speed: the top's bend presses the car on with its own weight to spare
    /// after the 2r climb; a car 30 % slower comes away from the top and falls.
    /// </summary>
    public Num Corkscrew(double diameter = 10.0, double length = 110.0, int hand = 1, Num? speed = null, double? width = null)
    {
        double r = diameter / 2;
        Num v = speed ?? (int)Math.Round(CorkscrewSpeed(r, length) * 3.6 * 1.04, MidpointRounding.ToEven);
        Straight(60, speed: v, step: 20);
        SpeedUpTo(v, back: 3);
        Piece("corkscrew", At(0), Flat(Yaw), [width ?? LoopWidth, diameter, length], ("turn", (Num)(360 * hand)));
        double w = 2 * Math.PI / length;
        int n = (int)FloorDiv(length, 2.5);
        for (int i = 1; i < n; i++)
        {
            double z = length * i / n;
            double th = w * z - Math.Sin(w * z);
            Wp3(At(z, hand * r * Math.Sin(th), r * (1 - Math.Cos(th))), v);
        }
        p = At(length);
        Straight(50, speed: v, step: 15);
        return v;
    }

    /// <summary><c>GameplayScene.CorkscrewEntrySpeed</c>, m/s.</summary>
    static double CorkscrewSpeed(double r, double length)
    {
        double turnRate = 2 * 2 * Math.PI / length;
        double q = r * turnRate;
        double bendTop = r * turnRate * turnRate / (1 + q * q);
        return Math.Sqrt(2 * 9.81 / bendTop + 4 * 9.81 * r);
    }

    /// <summary>A floor between two quarter pipes; the line swings up one side and the other.</summary>
    public void HalfPipe(double length = 160.0, double radius = 4.0, Num? speed = null)
    {
        Num v = speed ?? 75;
        double floor = Width - 2.0;
        Piece("halfpipe", At(length / 2), Flat(Yaw), [floor, radius, length]);
        // Once up each side and back, in long easy swings.
        int n = Math.Max(8, (int)FloorDiv(length, 8));
        for (int i = 0; i < n; i++)
        {
            double t = (i + 0.5) / n;
            Wp(length * t, Math.Sin(t * 2 * Math.PI) * (floor / 2 - 0.5), v);
        }
        Advance(length);
    }

    /// <summary>
    /// The centre line the game builds a spiral or wall ride on (<c>GameplayScene.TurnLine</c>): bend and bank ease
    /// in over 30 m and out again. Moves the cursor to its end; returns the points.
    /// </summary>
    List<double[]> TurnLine(double turn, double radius, double rise)
    {
        double tr = turn * DegToRad;
        double ease = Math.Min(30.0, Math.Abs(tr) * radius * 0.5);
        double total = Math.Abs(tr) * radius + ease;
        int n = Math.Max(2, (int)Math.Ceiling(total / 0.5));
        double ds = total / n;
        double kMax = Math.CopySign(1.0 / radius, tr);
        double climb = rise / total;
        double Lean(double s)
        {
            if (ease <= 0) return 1.0;
            double k = Math.Min(Math.Min(s, total - s) / ease, 1.0);
            return Math.Max(0.0, Math.Min(1.0, k * k * (3 - 2 * k)));
        }
        double[] pos = Cursor;
        double heading = Yaw * DegToRad;
        var pts = new List<double[]> { pos };
        for (int i = 0; i < n; i++)
        {
            double s = i * ds;
            double kMid = Lean(s + ds * 0.5);
            double hMid = heading + kMax * kMid * ds * 0.5;
            pos = [pos[0] + Math.Sin(hMid) * ds, pos[1] + climb * ds, pos[2] + Math.Cos(hMid) * ds];
            heading += kMax * kMid * ds;
            pts.Add(pos);
        }
        p = pos;
        Yaw = Norm(heading * RadToDeg);
        return pts;
    }

    void TurnPiece(string kind, double turn, double radius, double bank, double rise, Num speed)
    {
        var extra = new List<(string, object)> { ("turn", ((Num)turn).R2()), ("bank", ((Num)bank).R2()) };
        if (kind == "spiral") extra.Add(("rise", ((Num)rise).R2()));
        Piece(kind, At(0), Flat(Yaw), [Width, 1.0, radius], [.. extra]);
        var pts = TurnLine(turn, radius, rise);
        for (int i = 8; i < pts.Count; i += 12) Wp3(pts[i], speed);
    }

    /// <summary>A banked spiral climbing (or, with a negative rise, going down) by <paramref name="rise"/> over its turn.</summary>
    public void Spiral(double turn = 360.0, double radius = 45.0, double rise = 14.0, double bank = 14.0, Num? speed = null)
    {
        Num v = speed ?? 95;
        TurnPiece("spiral", turn, radius, bank, rise, v);
        Straight(30, speed: v);
    }

    /// <summary>A turn so steep the car rides the wall: the speed is the one the bank alone holds, g R tan(bank).</summary>
    public Num WallRide(double turn = 120.0, double radius = 32.0, double bank = 58.0, Num? speed = null)
    {
        Num v = speed ?? (int)Math.Round(Math.Sqrt(9.81 * radius * Math.Tan(bank * DegToRad)) * 3.6, MidpointRounding.ToEven);
        Straight(30, speed: v);
        TurnPiece("wallride", turn, radius, bank, 0.0, v);
        Straight(30, speed: v.Value < 100 ? v : (Num)100);
        return v;
    }

    /// <summary>A narrow girder over the water; the line holds the middle.</summary>
    public void Beam(double length = 80.0, double width = 3.4, Num? speed = null)
    {
        Num v = speed ?? 70;
        Straight(20, speed: v);
        Piece("beam", At(length / 2), Flat(Yaw), [width, 0.4, length]);
        int n = Math.Max(2, (int)FloorDiv(length, 10));
        for (int i = 0; i < n; i++) Wp(length * (i + 0.5) / n, 0, v);
        Advance(length);
        Straight(20, speed: v);
    }

    /// <summary>
    /// A jump over a pit through a burning hoop that stands over its middle. The hoop's centre sits on the flight
    /// line at the pit's middle (ramp angle and speed give the line).
    /// </summary>
    public void RingJump(double gap = 16.0, double opening = 8.0, Num? speed = null)
    {
        Num sp = speed ?? 115;
        double rise = 3.0, ramp = 14.0;
        double theta = Math.Atan2(rise, ramp);
        double v = sp.Value / 3.6;
        double x = gap / 2;
        double h = x * Math.Tan(theta) - 9.81 * x * x / (2 * v * v * Math.Pow(Math.Cos(theta), 2));
        int lip = Pieces.Count;
        Jump(gap, rise, ramp, 70.0, false, sp);
        // The gap piece follows the ramp; the ring goes over its middle.
        var gapPiece = Pieces[lip + 1];
        var centre = new List<Num>((List<Num>)gapPiece["position"]);
        centre[1] = new Num(centre[1].Value + h + 0.7, false).R2();
        Pieces.Add(new CourseJson.Obj
        {
            { "type", "ring" }, { "position", centre }, { "rotation", gapPiece.Get("rotation") ?? new List<Num> { 0, 0, 0 } },
            { "size", new List<Num> { opening, 0.9, 1.0 } },
        });
    }

    /// <summary>Hazard blocks alternating lanes; the line holds the free lane past each block.</summary>
    public void Slalom(int count, double spacing = 55.0, Num? speed = null, bool moving = false)
    {
        Num v = speed ?? 85;
        const double lane = 3.0;
        Straight(20, speed: v);
        for (int i = 0; i < count; i++)
        {
            int s = NextSide();
            Piece("straight", At(spacing / 2), Flat(Yaw), [Width, 1.0, spacing + 0.4]);
            double blockAt = spacing * 0.55;
            var hz = new CourseJson.Obj { { "position", Vec(At(blockAt, s * lane)) }, { "rotation", Along() }, { "size", new List<Num> { 3.4, 1.6, 2.0 } } };
            var r = Right();
            if (moving)
            {
                hz["move"] = Vec(r.X * 1.2, 0, r.Z * 1.2);
                hz["period"] = (Num)3.0;
            }
            Hazards.Add(hz);
            if (moving)
            {
                // A yellow pusher in the same lane: it shoves the car about but costs nothing.
                Piece("moving", At(blockAt + 14, s * lane), Flat(Yaw), [2.6, 1.4, 2.6], ("move", Vec(r.X * 1.0, 0, r.Z * 1.0)), ("period", (Num)2.4));
            }
            Wp(blockAt - 16, -s * lane, v);
            Wp(blockAt, -s * lane, v);
            Wp(blockAt + 6, -s * lane, v);
            Advance(spacing);
        }
        Straight(25, speed: v);
    }

    /// <summary>A straight over which the line moves across, evenly, from one lane to the other.</summary>
    void LaneChange(double length, double fromLane, double toLane, Num speed, double step = 8.0)
    {
        Piece("straight", At(length / 2), Flat(Yaw), [Width, 1.0, length + 0.4]);
        int n = Math.Max(2, (int)FloorDiv(length, step));
        for (int i = 1; i <= n; i++)
        {
            double t = (double)i / n;
            Wp(length * t, fromLane + (toLane - fromLane) * t, speed);
        }
        Advance(length);
    }

    /// <summary>Fire over one half of the road; the line moves to the other half and back.</summary>
    public void FireStrip(double length = 30.0, Num? speed = null)
    {
        Num v = speed ?? 80;
        int s = NextSide();
        double lane = -s * Width / 4;
        SpeedUpTo(v);
        LaneChange(40, 0.0, lane, v);
        Piece("straight", At(length / 2), Flat(Yaw), [Width, 1.0, length + 0.4]);
        Fire.Add(new CourseJson.Obj { { "position", Vec(At(length / 2, s * Width / 4)) }, { "rotation", Along() }, { "size", Vec(Width / 2 - 0.4, 2.5, length) } });
        for (int i = 1; i < 4; i++) Wp(length * i / 3, lane, v);
        Advance(length);
        LaneChange(40, lane, 0.0, v);
    }

    // ---- set pieces -------------------------------------------------------------------------------
    /// <summary>Hammers over alternate lanes, swinging along the road; the line weaves to the clear lane.</summary>
    public void Hammers(int count = 3, double spacing = 45.0, Num? speed = null) =>
        OneLaneHazards("hammer", [Width, 8.0, 2.2], count, spacing, speed ?? 80, leadIn: 18, leadOut: 6);

    /// <summary>Bars turning over one lane each, from hubs beside the road; the line takes the other lane.</summary>
    public void Bars(int count = 2, double spacing = 50.0, Num? speed = null) =>
        OneLaneHazards("bar", [Width, 1.0, 0.6], count, spacing, speed ?? 80, leadIn: 20, leadOut: 8);

    /// <summary>A hazard over one lane per stretch, alternating sides; the line keeps to the other lane from
    /// <paramref name="leadIn"/> m before it to <paramref name="leadOut"/> m past it.</summary>
    void OneLaneHazards(string kind, List<Num> size, int count, double spacing, Num v, double leadIn, double leadOut)
    {
        const double lane = 3.0;
        Straight(20, speed: v);
        for (int i = 0; i < count; i++)
        {
            int s = NextSide();
            Piece("straight", At(spacing / 2), Flat(Yaw), [Width, 1.0, spacing + 0.4]);
            double at = spacing * 0.6;
            Set(kind, at, 0, 0, ("size", size), ("lane", (Num)(s * lane)));
            Wp(at - leadIn, -s * lane, v);
            Wp(at - 6, -s * lane, v);
            Wp(at + leadOut, -s * lane, v);
            Advance(spacing);
        }
        Straight(25, speed: v);
    }

    /// <summary>
    /// A deck over a pit: a collapsing one ("collapse") gives way behind a car at pace, a rising one ("riser") comes
    /// up from the pit when the car is 120 m away.
    /// </summary>
    public void Platform(string kind = "collapse", double span = 24.0, Num? speed = null)
    {
        Num v = speed ?? 95;
        Straight(kind == "collapse" ? 40 : 130, speed: v, step: 30);
        Piece("gap", At(span / 2), Flat(Yaw), [Width, 9.0, span]);
        Set(kind, span / 2, 0, 0, ("size", Vec(Width, 1.0, span)), ("trigger", (Num)(kind == "collapse" ? 10.0 : 120.0)));
        Wp(span / 2, 0, v);
        Advance(span);
        Straight(30, speed: v);
    }

    /// <summary>Two steadying boxes close together, passed within a third of a second.</summary>
    public void SteadyBoxes(Num? speed = null)
    {
        Set("rbox", 12, 0);
        Set("rbox", 17, 0);
        Straight(30, speed: speed);
    }

    /// <summary>Blinking arrows on the outside, then the curve.</summary>
    public void Turn(double angle, double radius = 80.0, Num? speed = null)
    {
        Num v = speed ?? 95;
        int s = angle > 0 ? -1 : 1;
        Set("arrows", 12, s * (Width / 2 + 2.0), 0, ("rotation", new List<Num> { 0, ((Num)Norm(Yaw + 180)).R2(), 0 }));
        Straight(40, speed: v);
        Curve(angle, radius, speed: v);
    }

    public void ArrowStrip(double length = 24.0)
    {
        Set("conveyor", length / 2 + 3, 0, 0, ("size", Vec(Width - 2, 0.1, length)));
        Straight(length + 6);
    }

    /// <summary>A pit the bridge leaf spans once it has come down; it starts lowering 140 m before.</summary>
    public void Drawbridge(double span = 16.0, Num? speed = null)
    {
        Num v = speed ?? 100;
        Straight(150, speed: v, step: 30);
        Piece("gap", At(span / 2), Flat(Yaw), [Width, 9.0, span]);
        Set("drawbridge", span / 2, 0, 0, ("size", Vec(Width, 1.0, span)), ("trigger", (Num)140.0));
        Wp(span / 2, 0, v);
        Advance(span);
        Straight(40, speed: v);
    }

    public void Gates(Num? speed = null)
    {
        Num v = speed ?? 95;
        Straight(150, speed: v, step: 30);
        Set("gates", -10, 0, 0, ("size", Vec(Width, 4.0, 1.0)), ("trigger", (Num)110.0));
        Straight(30, speed: v);
    }

    public void FallingBlocks(Num? speed = null)
    {
        Num v = speed ?? 95;
        Straight(60, speed: v);
        Set("blocks", 10, 0, 0, ("trigger", (Num)50.0));
        Straight(60, speed: v);
    }

    public void Waterfall(Num? speed = null)
    {
        Set("waterfall", 8, 0);
        Straight(90, speed: speed ?? 105);
    }

    /// <summary>A magnet, then a field of diamonds across all lanes: only the magnet brings in the outer ones.</summary>
    public void MagnetField(int rows = 6, Num? speed = null)
    {
        Num v = speed ?? 100;
        Set("magnet", 12, 0);
        Straight(20, speed: v);
        for (int i = 0; i < rows; i++)
            foreach (double lane in (double[])[-4.5, -1.5, 1.5, 4.5])
                DiamondAt(6 + i * 10, lane);
        Straight(rows * 10 + 20, speed: v);
    }

    /// <summary>Fans sweeping the verges and dumbbells turning over beside them.</summary>
    public void Spinners(Num? speed = null)
    {
        double edge = Width / 2;
        int i = 0;
        foreach (int along in (int[])[15, 45, 75])
        {
            int s = i++ % 2 == 0 ? 1 : -1;
            Set("fan", along, s * (edge + 2.2));
            Set("dumble", along + 15, -s * (edge + 3.5));
        }
        Straight(100, speed: speed ?? 90);
    }
}
