using static Stuntway.Game.Courses.CourseSteps;

namespace Stuntway.Game.Courses;

/// <summary>One size of a piece a player can set: its default and the range the editor and a course file keep to.</summary>
public sealed record CourseParam(string Name, double Default, double Min, double Max, double Step, string Unit = "m")
{
    /// <summary>Within range and finite: what a course file must hold.</summary>
    public bool Allows(double v) => double.IsFinite(v) && v >= Min - 1e-9 && v <= Max + 1e-9;

    /// <summary>Into range and onto the step grid (from <see cref="Min"/>): what an edit keeps.</summary>
    public double Clamp(double v)
    {
        if (!double.IsFinite(v)) return Default;
        double snapped = Min + Math.Round((v - Min) / Step) * Step;
        return Math.Round(Math.Clamp(snapped, Min, Max), 6);
    }
}

/// <summary>
/// A kind of piece the course model knows: its key (as a course file writes it), a caption for the palette, its
/// sizes, and how it turns into the builder's step. <see cref="Group"/> sorts the palette; <see cref="Road"/> says
/// the piece lays road (a pickup or marker only dresses the road laid before or after it).
/// </summary>
public sealed record CoursePieceKind(string Key, string Caption, string Group, IReadOnlyList<CourseParam> Params, Func<Func<string, double>, CourseStep> Step, bool Road = true)
{
    public CourseParam? Param(string name) => Params.FirstOrDefault(p => p.Name == name);
}

/// <summary>
/// The table of every piece kind: kind → sizes with default, min, max and step. The editor's palette reads it, a
/// course file is checked against it, and each entry makes the <see cref="CourseStep"/> the shipped recipes are
/// written in, so a course is laid by the same builder as the game's own levels.
/// </summary>
public static class CoursePieces
{
    public const string Start = "start", Finish = "finish", Checkpoint = "checkpoint", Halfway = "halfway";

    static CourseParam P(string name, double def, double min, double max, double step, string unit = "m") => new(name, def, min, max, step, unit);
    static CourseParam Deg(string name, double def, double min, double max, double step) => new(name, def, min, max, step, "°");
    static CourseParam Count(string name, double def, double min, double max) => new(name, def, min, max, 1, "");
    static CourseParam Switch(string name) => new(name, 0, 0, 1, 1, "");

    static CoursePieceKind K(string key, string caption, string group, CourseParam[] ps, Func<Func<string, double>, CourseStep> step, bool road = true) =>
        new(key, caption, group, ps, step, road);

    /// <summary>Every kind, in palette order.</summary>
    public static readonly IReadOnlyList<CoursePieceKind> All =
    [
        K(Start, "Start", "course", [], _ => new CourseStep(Start, _ => { })),
        K(Finish, "Finish", "course", [], _ => new CourseStep(Finish, _ => { })),
        K(Checkpoint, "Checkpoint", "course", [], _ => Cp),
        K(Halfway, "Halfway marker", "course", [], _ => CourseSteps.Halfway, road: false),

        K("straight", "Straight", "road", [P("length", 40, 10, 400, 5), Switch("walls")], v => Straight(v("length"), walls: v("walls") > 0)),
        K("curve", "Curve", "road", [Deg("angle", 45, -180, 180, 15), P("radius", 70, 30, 200, 5), Deg("bank", 6, 0, 20, 1)],
            v => Curve(NonZero(v("angle"), 15), v("radius"), v("bank"), CornerSpeed(v("radius")))),
        K("s_bend", "S-bend", "road", [Deg("angle", 30, -45, 45, 5), P("radius", 70, 40, 150, 5)], v => SBend(NonZero(v("angle"), 5), v("radius"), CornerSpeed(v("radius")))),
        K("hill", "Hill", "road", [P("rise", 5, 1, 12, 0.5), P("run", 45, 20, 90, 5), P("top", 25, 10, 80, 5)], v => Hill(v("rise"), v("run"), v("top"))),
        K("turn", "Turn with arrows", "road", [Deg("angle", 30, -90, 90, 5), P("radius", 80, 40, 160, 5)], v => Turn(NonZero(v("angle"), 5), v("radius"), CornerSpeed(v("radius")))),

        K("jump", "Ramp and gap", "stunts", [P("gap", 10, 4, 60, 0.5), P("rise", 3, 1, 8, 0.5), P("ramp", 14, 8, 30, 1), P("landing", 70, 30, 150, 5), Switch("fire")],
            v => Jump(v("gap"), v("rise"), v("ramp"), v("landing"), firePit: v("fire") > 0)),
        K("ring_jump", "Jump through a ring", "stunts", [P("gap", 16, 8, 25, 0.5), P("opening", 8, 5, 12, 0.5)], v => RingJump(v("gap"), v("opening"))),
        K("loop", "Loop", "stunts", [P("height", 14, 8, 24, 1)], v => Loop(v("height"))),
        K("corkscrew", "Corkscrew", "stunts", [P("diameter", 10, 6, 16, 1), P("length", 110, 80, 200, 10), Count("hand", 1, -1, 1)],
            v => Corkscrew(v("diameter"), v("length"), v("hand") < 0 ? -1 : 1)),
        K("wallride", "Wall ride", "stunts", [Deg("turn", 120, -180, 180, 10), P("radius", 32, 20, 60, 1), Deg("bank", 58, 35, 70, 1)],
            v => WallRide(NonZero(v("turn"), 20), v("radius"), v("bank"))),
        K("halfpipe", "Half-pipe", "stunts", [P("length", 160, 60, 300, 10), P("radius", 4, 2, 8, 0.5)], v => HalfPipe(v("length"), v("radius"))),
        K("spiral", "Spiral", "stunts", [Deg("turn", 360, -720, 720, 45), P("radius", 45, 30, 80, 1), P("rise", 14, -40, 40, 1), Deg("bank", 14, 0, 30, 1)],
            v => Spiral(NonZero(v("turn"), 45), v("radius"), v("rise"), v("bank"))),
        K("beam", "Beam", "stunts", [P("length", 80, 20, 200, 5), P("width", 3.4, 2.4, 6, 0.2)], v => Beam(v("length"), v("width"))),
        K("boost_pad", "Boost pad", "stunts", [], _ => BoostPad()),

        K("slalom", "Hazard blocks", "hazards", [Count("count", 2, 1, 8), P("spacing", 55, 40, 80, 5), Switch("moving")],
            v => Slalom((int)v("count"), v("spacing"), moving: v("moving") > 0)),
        K("fire_strip", "Fire strip", "hazards", [P("length", 30, 10, 60, 5)], v => FireStrip(v("length"))),
        K("hammers", "Hammers", "hazards", [Count("count", 3, 1, 6), P("spacing", 45, 40, 70, 5)], v => Hammers((int)v("count"), v("spacing"))),
        K("bars", "Turning bars", "hazards", [Count("count", 2, 1, 6), P("spacing", 50, 40, 70, 5)], v => Bars((int)v("count"), v("spacing"))),

        K("diamonds", "Diamonds", "pickups", [Count("count", 3, 1, 10), P("spacing", 8, 4, 20, 1), P("lane", 0, -4, 4, 1)],
            v => Diamonds((int)v("count"), v("spacing"), v("lane")), road: false),
        K("magnet_field", "Magnet and diamond field", "pickups", [Count("rows", 6, 2, 8)], v => MagnetField((int)v("rows"))),

        K("collapse", "Collapsing deck", "set pieces", [P("span", 24, 16, 32, 1)], v => Platform("collapse", v("span"))),
        K("riser", "Rising deck", "set pieces", [P("span", 26, 16, 32, 1)], v => Platform("riser", v("span"))),
        K("drawbridge", "Drawbridge", "set pieces", [P("span", 16, 10, 22, 1)], v => Drawbridge(v("span"))),
        K("gates", "Gates", "set pieces", [], _ => Gates()),
        K("falling_blocks", "Falling blocks", "set pieces", [], _ => FallingBlocks()),
        K("waterfall", "Waterfall", "set pieces", [], _ => Waterfall()),
        K("spinners", "Fans and dumbbells", "set pieces", [], _ => Spinners()),
        K("steady_boxes", "Steadying boxes", "set pieces", [], _ => SteadyBoxes()),
        K("arrow_strip", "Arrow strip", "set pieces", [P("length", 24, 12, 60, 2)], v => ArrowStrip(v("length"))),
    ];

    static readonly Dictionary<string, CoursePieceKind> ByKey = All.ToDictionary(k => k.Key, StringComparer.Ordinal);

    /// <summary>The kind of this key; null for a key no course may hold.</summary>
    public static CoursePieceKind? Get(string key) => ByKey.GetValueOrDefault(key);

    /// <summary>
    /// The autopilot's speed round a bend of this radius, km/h: a sideways pull the tyres hold with room to spare
    /// (8.5 m/s², as the races' bends ask), at most 110. The shipped recipes set theirs by hand.
    /// </summary>
    public static Num CornerSpeed(double radius) => (int)Math.Min(110.0, Math.Round(3.6 * Math.Sqrt(8.5 * radius)));

    /// <summary>A bend of nothing is no bend: the builder needs a turn, so a zero takes the smallest step the right way.</summary>
    static double NonZero(double v, double least) => Math.Abs(v) >= least ? v : least;
}
