/*
 * Turns each recipe entry into a deferred builder call. A factory captures its arguments in a
 * lambda and returns a step; nothing is laid until code holding a CourseBuilder invokes Lay, so
 * building the recipe lists touches no builder. List order is therefore laying order, as pieces go
 * down at the cursor. Kind, Length, Riser and FirePit are the parts of a step that can be read
 * without running it, so an argument not copied into one of them stays hidden inside the lambda.
 */
namespace Stuntway.Game.Courses;

/// <summary>
/// One step of a level recipe: a piece (or a run of pieces) the builder lays at the cursor, a checkpoint or the
/// halfway marker. <see cref="Kind"/> and <see cref="Length"/> let the recipe runner look ahead (run-ups, big ramps).
/// </summary>
public sealed record CourseStep(string Kind, Action<CourseBuilder> Lay)
{
    /// <summary>A straight's length, a jump's gap.</summary>
    public double Length { get; init; }
    /// <summary>A platform that rises from its pit (it needs a longer lead-in).</summary>
    public bool Riser { get; init; }
    /// <summary>A jump over a burning pit.</summary>
    public bool FirePit { get; init; }

    /// <summary>
    /// Replaces the record's generated text, which would also print the delegate. Jump(8.0) gives
    /// "jump 8", while a step whose Length stayed 0, such as Loop(14.0), gives just "loop".
    /// </summary>
    public override string ToString() => Length > 0 ? $"{Kind} {Length}" : Kind;
}

/// <summary>The steps recipes are written in, with the builder's knobs and defaults (<c>using static</c> them).</summary>
public static class CourseSteps
{
    /// <summary>
    /// Its Lay is empty, so invoking it leaves the builder unchanged; a checkpoint comes about only
    /// if the code walking the recipe recognises the kind "cp".
    /// </summary>
    public static readonly CourseStep Cp = new("cp", _ => { });
    /// <summary>
    /// Unlike Cp, this one acts through Lay, by calling MarkHalf on the builder.
    /// </summary>
    public static readonly CourseStep Halfway = new("half", c => c.MarkHalf());

    /// <summary>
    /// The builder receives the Num itself, while Length keeps only its Value: Straight(30) reports
    /// 30. A null width or speed is passed on as null, not replaced here.
    /// </summary>
    public static CourseStep Straight(Num length, bool walls = false, double? width = null, double lane = 0.0, Num? speed = null) =>
        new("straight", c => c.Straight(length, walls, width, lane, speed)) { Length = length.Value };

    public static CourseStep Hill(double rise = 5.0, double run = 45.0, Num? top = null, Num? speed = null) => new("hill", c => c.Hill(rise, run, top, speed));
    public static CourseStep Curve(double angle, double radius = 70.0, double bank = 6.0, Num? speed = null) => new("curve", c => c.Curve(angle, radius, bank, speed));
    public static CourseStep SBend(double angle = 30.0, double radius = 70.0, Num? speed = null) => new("s_bend", c => c.SBend(angle, radius, speed));

    /// <summary>
    /// Length is the gap alone, without ramp or landing: Jump(32.0, 3.0, 14.0, 70.0, true) reports
    /// 32 and sets FirePit.
    /// </summary>
    public static CourseStep Jump(double gap, double rise = 3.0, double ramp = 14.0, double landing = 70.0, bool firePit = false, Num? speed = null, double drop = 0.0) =>
        new("jump", c => c.Jump(gap, rise, ramp, landing, firePit, speed, drop)) { Length = gap, FirePit = firePit };

    public static CourseStep Loop(double height = 14.0, Num? speed = null) => new("loop", c => c.Loop(height, speed));
    /// <summary>
    /// The length argument goes only to the builder, so the step's own Length stays 0. Recipes pass
    /// 1 or -1 as hand.
    /// </summary>
    public static CourseStep Corkscrew(double diameter = 10.0, double length = 110.0, int hand = 1, Num? speed = null) =>
        new("corkscrew", c => c.Corkscrew(diameter, length, hand, speed));
    public static CourseStep HalfPipe(double length = 160.0, double radius = 4.0, Num? speed = null) => new("halfpipe", c => c.HalfPipe(length, radius, speed));
    /// <summary>
    /// Turn and rise carry independent signs: recipes use both Spiral(180.0, 44.0, -8.0) and
    /// Spiral(-180.0, 44.0, -8.0).
    /// </summary>
    public static CourseStep Spiral(double turn = 360.0, double radius = 45.0, double rise = 14.0, double bank = 14.0, Num? speed = null) =>
        new("spiral", c => c.Spiral(turn, radius, rise, bank, speed));
    public static CourseStep WallRide(double turn = 120.0, double radius = 32.0, double bank = 58.0, Num? speed = null) =>
        new("wallride", c => c.WallRide(turn, radius, bank, speed));
    public static CourseStep Beam(double length = 80.0, double width = 3.4, Num? speed = null) => new("beam", c => c.Beam(length, width, speed));
    /// <summary>
    /// The gap is not copied to Length, so a look-ahead comparing Length sees 0 here, unlike for
    /// Jump.
    /// </summary>
    public static CourseStep RingJump(double gap = 16.0, double opening = 8.0, Num? speed = null) => new("ring_jump", c => c.RingJump(gap, opening, speed));
    public static CourseStep Slalom(int count, double spacing = 55.0, Num? speed = null, bool moving = false) => new("slalom", c => c.Slalom(count, spacing, speed, moving));
    public static CourseStep FireStrip(double length = 30.0, Num? speed = null) => new("fire_strip", c => c.FireStrip(length, speed));
    public static CourseStep Diamonds(int count, double spacing = 8.0, double side = 0.0, double along = 6.0) => new("diamonds", c => c.Diamonds(count, spacing, side, along));
    public static CourseStep BoostPad(double along = 10.0, Num? speed = null) => new("boost_pad", c => c.BoostPad(along, speed));

    public static CourseStep Hammers(int count = 3, double spacing = 45.0, Num? speed = null) => new("hammers", c => c.Hammers(count, spacing, speed));
    public static CourseStep Bars(int count = 2, double spacing = 50.0, Num? speed = null) => new("bars", c => c.Bars(count, spacing, speed));
    /// <summary>
    /// Riser is set only by the exact, case-sensitive text "riser"; other text leaves it false
    /// without an error here. The step's Kind is "platform" either way.
    /// </summary>
    public static CourseStep Platform(string kind = "collapse", double span = 24.0, Num? speed = null) =>
        new("platform", c => c.Platform(kind, span, speed)) { Riser = kind == "riser" };
    public static CourseStep SteadyBoxes(Num? speed = null) => new("steady_boxes", c => c.SteadyBoxes(speed));
    public static CourseStep Turn(double angle, double radius = 80.0, Num? speed = null) => new("turn", c => c.Turn(angle, radius, speed));
    public static CourseStep ArrowStrip(double length = 24.0) => new("arrow_strip", c => c.ArrowStrip(length));
    public static CourseStep Drawbridge(double span = 16.0, Num? speed = null) => new("drawbridge", c => c.Drawbridge(span, speed));
    public static CourseStep Gates(Num? speed = null) => new("gates", c => c.Gates(speed));
    public static CourseStep FallingBlocks(Num? speed = null) => new("falling_blocks", c => c.FallingBlocks(speed));
    public static CourseStep Waterfall(Num? speed = null) => new("waterfall", c => c.Waterfall(speed));
    public static CourseStep MagnetField(int rows = 6, Num? speed = null) => new("magnet_field", c => c.MagnetField(rows, speed));
    public static CourseStep Spinners(Num? speed = null) => new("spinners", c => c.Spinners(speed));
}
