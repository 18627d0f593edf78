using static Stuntway.Game.Courses.CourseSteps;

namespace Stuntway.Game.Courses;

public static partial class CourseRecipes
{
    // Mode 7: any of four cars, the slowest included, must finish: jumps within its reach, wide roads, gentle turns.
    public static readonly SetPieceRecipe[] Mystery =
    [
        new("Mystery Mile", "jump", Par: 31, Steps:
        [
            Diamonds(3), Straight(30), Jump(10.0), Cp, Turn(20.0), Straight(30), Halfway, SteadyBoxes(), Cp, Jump(11.0)
        ], "crates"),
        new("Lucky Dip", "magnet", Par: 36, Steps:
        [
            Jump(11.0), Cp, ArrowStrip(), Slalom(2), Halfway, MagnetField(4), Cp, Hill(4.0), Jump(12.0)
        ], "fireworks"),
        new("Wild Card", "gates", Par: 54, Steps:
        [
            ArrowStrip(), Jump(12.0), SteadyBoxes(), Cp, Gates(), Halfway, Turn(-25.0), Straight(30),
            Slalom(2, 55.0, 80, true), Cp, Jump(12.5)
        ], "plane"),
        new("Dark Horse", "waterfall", Par: 56, Steps:
        [
            Jump(12.0), Cp, Waterfall(), Turn(25.0), Straight(30), Halfway, Slalom(2), Cp, Drawbridge(14.0), Gates(),
            Jump(13.0), SteadyBoxes(), Spinners()
        ], "crates"),
        new("Blind Date", "spinning fans", Par: 57, Steps:
        [
            ArrowStrip(), Jump(13.0), SteadyBoxes(), Cp, Gates(), Spinners(), Halfway, Hill(5.0), MagnetField(4), Cp,
            FallingBlocks(), Slalom(2), Spinners(), Jump(13.0)
        ], "fireworks"),
        new("Coin Toss", "drawbridge", Par: 62, Steps:
        [
            MagnetField(5), Cp, Drawbridge(14.0), Slalom(3), Halfway, Turn(-25.0), Straight(30), Jump(14.0), Cp,
            FallingBlocks(), Jump(14.0), SteadyBoxes(), Spinners()
        ], "plane"),
        new("Wildcard Way", "falling blocks", Par: 67, Steps:
        [
            Jump(14.0), SteadyBoxes(), Cp, FallingBlocks(), Spinners(), Halfway, Slalom(3), Waterfall(), Cp, Gates(),
            Drawbridge(14.0), MagnetField(4), Hill(5.0), Jump(14.5), Cp
        ], "fireworks", "crates"),
        new("Secret Route", "fire strip", Par: 70, Steps:
        [
            ArrowStrip(), Jump(15.0), Cp, Gates(), MagnetField(5), Halfway, Turn(30.0), Straight(30), FireStrip(30.0), Cp,
            Hammers(2, 52.0, 80), Drawbridge(16.0), Spinners(), Jump(30.0), Cp
        ], "plane"),
        new("Odd Garage", "moving blocks", Par: 73, Steps:
        [
            Drawbridge(16.0), Cp, Jump(15.0), SteadyBoxes(), Halfway, Spinners(), Waterfall(), Cp, Slalom(3, 55.0, 80, true),
            Bars(2, 50.0, 80), Cp, Gates(), MagnetField(4), Jump(30.0), SteadyBoxes()
        ], "fireworks"),
        new("Final Mystery", "everything", Par: 77, Steps:
        [
            ArrowStrip(), Jump(16.0), Cp, Gates(), FallingBlocks(), Halfway, Turn(-30.0), Straight(30), MagnetField(5), Cp,
            Drawbridge(16.0), Hammers(3, 50.0, 80), Jump(16.0), Cp, Spinners(), Jump(30.0)
        ], "plane", "fireworks", "crates"),
    ];
}
