using static Stuntway.Game.Courses.CourseSteps;

namespace Stuntway.Game.Courses;

public static partial class CourseRecipes
{
    // Mode 5: every checkpoint is a superhero pickup. Each mode's first levels teach its idea on short courses; later
    // ones are longer, with more hazards and checkpoints further apart. The first half of each mode stays within a
    // careful new player's reach: no loops or corkscrews there, whose line a soft, late hand does not hold.
    public static readonly SetPieceRecipe[] Hero =
    [
        new("Cloud Nine", "superhero pickups", Par: 36, Steps:
        [
            Diamonds(3), Jump(10.0), Cp, SteadyBoxes(), Halfway, Slalom(2), Cp, Jump(11.0)
        ], "fireworks"),
        new("Sky Hook", "magnet", Par: 34, Steps:
        [
            Jump(11.0), SteadyBoxes(), Cp, Turn(25.0), Straight(30), Halfway, MagnetField(4), Cp, Hill(4.0), Jump(12.0)
        ], "crates"),
        new("Stratos", "drawbridge", Par: 46, Steps:
        [
            ArrowStrip(), Jump(12.0), Cp, Drawbridge(14.0), Halfway, Slalom(3), Cp, Turn(-30.0), Straight(30), Jump(12.5)
        ], "fireworks"),
        new("Cape Run", "gates", Par: 49, Steps:
        [
            Diamonds(3), Jump(14.8), SteadyBoxes(), Cp, Turn(30.0), Straight(30), Halfway, Slalom(3), Cp, ArrowStrip(),
            Jump(14.8), SteadyBoxes(), Cp, Gates()
        ], "crates"),
        new("Hero Hill", "waterfall", Par: 49, Steps:
        [
            Jump(16.0), SteadyBoxes(), Cp, Drawbridge(14.0), Halfway, Turn(-30.0), Straight(30), Cp, Hill(5.0), Waterfall(),
            Cp, Spinners(), Jump(15.0)
        ], "fireworks"),
        new("Night Watch", "fire strip", Par: 56, Steps:
        [
            ArrowStrip(), Jump(17.2), Cp, Gates(), Turn(35.0), Straight(30), Halfway, FireStrip(30.0), Cp,
            Slalom(3, 55.0, 80, true), Cp, MagnetField(5), Jump(16.0)
        ], "fireworks", "crates"),
        new("Sidekick", "falling blocks", Par: 58, Steps:
        [
            MagnetField(5), Cp, Jump(18.4), SteadyBoxes(), Halfway, FallingBlocks(), Cp, Turn(-35.0), Straight(40),
            Jump(18.4), Cp, Hammers(2, 50.0, 80), Straight(30)
        ], "plane"),
        new("Power Surge", "fire jump", Par: 63, Steps:
        [
            Spinners(), Cp, Drawbridge(16.0), Turn(30.0), Straight(30), Halfway, ArrowStrip(),
            Jump(32.0, 3.0, 14.0, 70.0, true), Cp, Slalom(4), Cp, Bars(2, 48.0, 80), RingJump(15.0, 9.0)
        ], "fireworks"),
        new("Justice Road", "half-pipe", Par: 65, Steps:
        [
            Straight(40), Jump(20.8), SteadyBoxes(), Cp, Gates(), MagnetField(6), Halfway, Turn(-30.0), Straight(30), Cp,
            FireStrip(34.0), Waterfall(), Cp, HalfPipe(140.0, 4.0, 75), Hammers(3, 48.0, 80), Spinners()
        ], "crates"),
        new("Last Stand", "hammers", Par: 87, Steps:
        [
            ArrowStrip(), Jump(22.0), Cp, Hammers(3, 48.0, 80), Drawbridge(18.0), FallingBlocks(), Halfway, Turn(35.0),
            Straight(30), Cp, Slalom(4, 55.0, 80, true), Gates(), Cp, Jump(32.0, 3.0, 14.0, 70.0, true), Cp
        ], "plane", "fireworks"),
    ];
}
