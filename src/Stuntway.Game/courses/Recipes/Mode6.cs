using static Stuntway.Game.Courses.CourseSteps;

namespace Stuntway.Game.Courses;

public static partial class CourseRecipes
{
    // Mode 6: the master stunts, on a 10 m road. Loops, corkscrews and tall spirals from level 11.
    public static readonly SetPieceRecipe[] Master =
    [
        new("Knife Edge", "spinning fans", Par: 38, Steps:
        [
            ArrowStrip(), Jump(14.0), SteadyBoxes(), Cp, Spinners(), Halfway, MagnetField(4), Cp, Jump(15.0)
        ], "fireworks"),
        new("No Mercy", "moving blocks", Par: 53, Steps:
        [
            Jump(15.0), SteadyBoxes(), Cp, Slalom(3, 55.0, 80, true), Halfway, Spinners(), Cp, Jump(16.0)
        ], "plane"),
        new("Master Class", "falling blocks", Par: 53, Steps:
        [
            ArrowStrip(), Jump(16.0), Cp, Gates(), FallingBlocks(), Halfway, MagnetField(5), Cp, Hammers(2, 50.0, 80),
            Spinners(), Jump(16.5)
        ], "crates"),
        new("Razor Line", "beam", Par: 61, Steps:
        [
            Jump(16.0), SteadyBoxes(), Cp, Beam(70.0, 4.2, 72), Spinners(), Halfway, Turn(-30.0), Straight(30),
            Drawbridge(15.0), Cp, MagnetField(4), Slalom(2), Jump(17.0)
        ], "fireworks", "crates"),
        new("Steel Nerve", "rotating bars", Par: 63, Steps:
        [
            ArrowStrip(), Jump(17.0), Cp, Bars(2, 48.0, 80), Gates(), Halfway, Slalom(3, 55.0, 80, true), Cp, MagnetField(5),
            Jump(17.5), SteadyBoxes()
        ], "plane", "fireworks"),
        new("Vertigo", "ring", Par: 64, Steps:
        [
            Jump(17.0), Cp, RingJump(15.0, 9.0), MagnetField(5), Halfway, Spinners(), Hammers(3, 48.0, 80), Cp,
            Drawbridge(16.0), Jump(18.0)
        ], "fireworks"),
        new("Dead Drop", "half-pipe", Par: 68, Steps:
        [
            ArrowStrip(), Jump(18.0), SteadyBoxes(), Cp, HalfPipe(140.0, 4.0, 75), Halfway, Spinners(), MagnetField(5), Cp,
            Slalom(3, 52.0, 80, true), Gates(), Jump(18.5), SteadyBoxes(), Cp
        ], "plane"),
        new("Grinder", "wall ride", Par: 71, Steps:
        [
            Jump(18.0), Cp, Bars(3, 46.0, 80), Drawbridge(16.0), Halfway, WallRide(110.0, 32.0, 56.0), Cp, Gates(),
            FallingBlocks(), MagnetField(5), Spinners(), Jump(19.0)
        ], "fireworks"),
        new("Fan Club", "banked spiral", Par: 69, Steps:
        [
            ArrowStrip(), Jump(19.0), Cp, Spinners(), Hammers(3, 46.0, 80), Halfway, Spiral(270.0, 42.0, 10.0, 12.0, 90), Cp,
            MagnetField(6), RingJump(16.0, 8.5), SteadyBoxes(), Cp, Jump(19.5)
        ], "crates"),
        new("Magnet Mile", "magnet", Par: 82, Steps:
        [
            MagnetField(6), Jump(20.0), Cp, Beam(90.0, 3.8, 72), Slalom(4, 52.0, 80, true), Halfway, Drawbridge(18.0),
            Bars(3, 44.0, 80), Cp, Turn(-35.0), Straight(30), HalfPipe(140.0, 4.5, 78), Jump(20.0), Cp
        ], "fireworks", "crates"),
        new("Sky Needle", "loop", Par: 82, Steps:
        [
            Straight(80), Jump(20.0), SteadyBoxes(), Cp, Loop(14.0), Spinners(), Halfway, FallingBlocks(),
            Hammers(3, 44.0, 80), Cp, MagnetField(5), RingJump(17.0, 8.5), Cp, Gates(), Spinners(), Jump(21.0)
        ], "plane"),
        new("Iron Gate", "corkscrew", Par: 89, Steps:
        [
            ArrowStrip(), Jump(21.0), Cp, Gates(), Corkscrew(10.0, 120.0), Halfway, Bars(3, 44.0, 80), Drawbridge(18.0), Cp,
            Spinners(), MagnetField(6), WallRide(-110.0, 30.0, 58.0), FallingBlocks(), Hammers(3, 44.0, 80), Jump(21.0),
            Cp
        ], "fireworks"),
        new("Big Drop", "collapsing platforms", Par: 99, Steps:
        [
            Straight(80), Jump(21.0), SteadyBoxes(), Cp, Platform("collapse", 26.0, 95), Spinners(), Halfway, Straight(60),
            Loop(14.0), Slalom(4, 50.0, 80, true), Cp, Bars(3, 44.0, 80), Gates(), HalfPipe(140.0, 4.5, 78),
            RingJump(18.0, 8.0), MagnetField(5), Cp, FallingBlocks(), Jump(22.0)
        ], "fireworks", "crates"),
        new("Torque Storm", "hammers and bars", Par: 96, Steps:
        [
            ArrowStrip(), Jump(22.0), Cp, Bars(4, 42.0, 80), Hammers(3, 44.0, 80), Halfway,
            Spiral(-360.0, 40.0, -14.0, 14.0, 90), Cp, MagnetField(6), RingJump(18.0, 8.0), FallingBlocks(), Cp,
            Spinners(), Drawbridge(18.0), Gates(), SteadyBoxes(), Jump(22.5)
        ], "plane", "fireworks"),
        new("Whirlwind", "corkscrew and wall ride", Par: 107, Steps:
        [
            Straight(80), Jump(22.0), Cp, Spinners(), WallRide(120.0, 30.0, 58.0), Spinners(), Halfway,
            Corkscrew(12.0, 150.0, -1), Drawbridge(18.0), Cp, Slalom(4, 50.0, 80, true), Loop(15.0), Cp,
            Hammers(4, 42.0, 80), MagnetField(6), Gates(), Jump(23.0)
        ], "fireworks"),
        new("Clockwork", "rising platforms", Par: 104, Steps:
        [
            ArrowStrip(), Jump(23.0), Cp, Hammers(4, 42.0, 80), Platform("riser", 28.0, 100), Halfway, Bars(4, 42.0, 80),
            MagnetField(6), Spinners(), Cp, HalfPipe(150.0, 4.5, 78), FallingBlocks(), RingJump(18.0, 8.0), Cp,
            Spiral(270.0, 42.0, 10.0, 12.0, 90), Drawbridge(18.0), Cp, Jump(23.5)
        ], "crates"),
        new("Broken Bridge", "drawbridges", Par: 119, Steps:
        [
            Straight(80), Jump(23.0), Cp, Drawbridge(18.0), Platform("collapse", 28.0, 100), Halfway, Beam(110.0, 3.6, 70),
            Loop(14.0), Cp, Drawbridge(20.0), MagnetField(6), Spinners(), Cp, WallRide(110.0, 32.0, 56.0),
            RingJump(18.0, 8.0), Hammers(3, 42.0, 80), Gates(), FallingBlocks(), Cp, Jump(22.0)
        ], "fireworks", "crates"),
        new("Thunder Run", "moving blocks and corkscrew", Par: 131, Steps:
        [
            ArrowStrip(), Jump(24.0), Cp, Slalom(5, 48.0, 80, true), Corkscrew(10.0, 120.0), Halfway, Hammers(4, 40.0, 80),
            WallRide(-110.0, 30.0, 58.0), Cp, Bars(4, 40.0, 80), MagnetField(6), Spiral(360.0, 40.0, 16.0, 14.0, 90), Cp,
            FallingBlocks(), Drawbridge(20.0), Spinners(), Jump(24.0)
        ], "plane"),
        new("Black Ice", "half-pipe and loop", Par: 125, Steps:
        [
            Straight(80), Jump(24.0), Cp, HalfPipe(150.0, 4.5, 78), Loop(15.0), Spinners(), Halfway,
            WallRide(110.0, 30.0, 58.0), RingJump(19.0, 8.0), Cp, Corkscrew(12.0, 150.0, -1), MagnetField(6),
            Hammers(4, 40.0, 80), Cp, Gates(), Bars(3, 40.0, 80), Spinners(), Platform("riser", 30.0, 100), Straight(60),
            Jump(24.0)
        ], "fireworks"),
        new("The Summit", "tall spiral", Par: 184, Steps:
        [
            ArrowStrip(), Jump(25.0), Cp, Straight(40), Spiral(540.0, 40.0, 24.0, 14.0, 90), RingJump(19.0, 8.0), Cp,
            Corkscrew(10.0, 120.0), Hammers(4, 40.0, 80), Bars(4, 40.0, 80), Halfway, Straight(40), Loop(14.0),
            WallRide(-130.0, 30.0, 60.0), Cp, Spiral(-540.0, 40.0, -24.0, 14.0, 90), Drawbridge(20.0), FallingBlocks(),
            MagnetField(6), Spinners(), Cp, Jump(25.0)
        ], "plane", "fireworks"),
    ];
}
