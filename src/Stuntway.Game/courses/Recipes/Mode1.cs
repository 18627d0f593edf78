using static Stuntway.Game.Courses.CourseSteps;

namespace Stuntway.Game.Courses;

public static partial class CourseRecipes
{
    // Mode 1: the stunt courses. Each level has a name, a signature set piece, and its own run of features. The first
    // levels teach one piece each on a wide road with checkpoints close together; later ones are longer and faster,
    // narrower, with more hazards and checkpoints further apart. Levels 1-12 fit the game's fixed timers. Loops come in
    // the second half (from level 10, which teaches them): a careful new player's soft, late hand does not follow a
    // loop's sideways drift, so the first eight levels have none.
    public static readonly StuntRecipe[] Stunt =
    [
        new("First Flight", "jump", 12.0, Par: 34, Steps:
        [
            Diamonds(3), Straight(30), Jump(8.0), Straight(20), Cp, SBend(20.0), Straight(30), Halfway, Diamonds(3),
            Jump(10.0), Cp, Hill(4.0), Straight(30), Cp
        ]),
        new("Hammer Time", "hammer", 12.0, Par: 46, Steps:
        [
            Diamonds(3), Straight(30), Hammers(2, 55.0, 75), Cp, Jump(10.0), Halfway, Hammers(3, 50.0, 80), Cp, SBend(-20.0)
        ]),
        new("Sweepers", "rotating bars", 11.0, Par: 63, Steps:
        [
            Diamonds(3), Straight(20), Bars(3, 48.0, 80), Cp, Jump(15.0), Beam(80.0, 4.0, 75), Halfway, Bars(2, 46.0, 80),
            Hammers(3, 46.0, 80), Cp, Spiral(180.0, 40.0, 8.0, 12.0, 90)
        ]),
        new("Steel Beam", "beam", 12.0, Par: 45, Steps:
        [
            Straight(30), Beam(70.0, 5.0, 70), Cp, Jump(12.0), Halfway, Hill(5.0), Beam(90.0, 4.6, 75), Cp, SBend(-25.0)
        ]),
        new("Ring of Fire", "ring", 12.0, Par: 47, Steps:
        [
            Diamonds(3), Straight(30), RingJump(14.0, 9.0), Cp, Hammers(2, 50.0, 80), Halfway, FireStrip(30.0),
            RingJump(16.0, 8.5), Cp, Jump(12.0)
        ]),
        new("Wall of Death", "wall ride", 12.0, Par: 58, Steps:
        [
            Straight(30), WallRide(120.0, 32.0, 55.0), Cp, Jump(13.0), Halfway, Beam(70.0, 4.4, 75),
            WallRide(-120.0, 30.0, 58.0), Cp, Hammers(2, 50.0, 80)
        ]),
        new("Spiral Stair", "banked spiral", 12.0, Par: 62, Steps:
        [
            Straight(20), FireStrip(30.0), Spiral(360.0, 42.0, 14.0, 14.0, 90), Cp, RingJump(15.0, 8.5), Halfway,
            Spiral(-270.0, 40.0, -12.0, 14.0, 90), Cp, Slalom(2, 55.0, 85), Jump(13.0)
        ]),
        new("Half-Pipe Hustle", "half-pipe", 12.0, Par: 50, Steps:
        [
            Straight(20), HalfPipe(160.0, 4.0, 75), Cp, Jump(14.0), Bars(2, 50.0, 80), Halfway, HalfPipe(140.0, 4.5, 78), Cp,
            Beam(70.0, 4.2, 75)
        ]),
        new("Falling Floor", "collapsing platforms", 11.0, Par: 60, Steps:
        [
            Straight(20), Platform("collapse", 24.0, 95), Platform("collapse", 28.0, 95), Cp, Loop(14.0),
            Hammers(3, 48.0, 80), Halfway, Platform("collapse", 30.0, 100), RingJump(16.0, 8.5), Cp,
            WallRide(100.0, 32.0, 56.0)
        ]),
        new("Loop the Loop", "loop", 12.0, Par: 47, Steps:
        [
            Diamonds(3), Straight(30), Jump(9.0), Loop(14.0), Cp, SBend(20.0), Halfway, Diamonds(3), Straight(30), Cp,
            Loop(14.0), Straight(30)
        ]),
        new("Rising Tide", "rising platforms", 11.0, Par: 55, Steps:
        [
            Straight(20), Platform("riser", 26.0, 95), Spiral(-180.0, 44.0, -8.0, 12.0, 90), Cp,
            Platform("riser", 30.0, 100), Halfway, WallRide(120.0, 30.0, 58.0), Spiral(180.0, 44.0, -8.0, 12.0, 95),
            Hammers(2, 46.0, 80), Cp
        ]),
        new("Corkscrew Alley", "corkscrews", 11.0, Par: 60, Steps:
        [
            Straight(20), Jump(13.0), Corkscrew(10.0, 120.0), Cp, Beam(80.0, 3.8, 72), Bars(2, 46.0, 80), Halfway,
            RingJump(17.0, 8.0), Cp, Corkscrew(12.0, 150.0, -1)
        ]),
        new("The Gauntlet", "hammers and bars", 10.0, Par: 108, Steps:
        [
            Straight(20), Hammers(4, 44.0, 80), Bars(3, 44.0, 80), Cp, Loop(14.0), Beam(90.0, 3.6, 70), Straight(60),
            Jump(20.0), Halfway, Platform("collapse", 30.0, 100), Hammers(4, 42.0, 80), RingJump(18.0, 8.0), Cp,
            WallRide(-110.0, 30.0, 58.0), Bars(3, 42.0, 80)
        ]),
        new("Sky Spiral", "tall spiral", 10.0, Par: 135, Steps:
        [
            Straight(20), Spiral(540.0, 40.0, 24.0, 14.0, 90), RingJump(18.0, 8.0), Cp, HalfPipe(140.0, 4.5, 78),
            Straight(60), Jump(20.0), Hammers(3, 44.0, 80), Halfway, WallRide(140.0, 30.0, 60.0),
            Spiral(-540.0, 40.0, -24.0, 14.0, 90), Cp, Loop(15.0), Beam(90.0, 3.4, 70)
        ]),
        new("Iron Nerve", "narrow beams", 10.0, Par: 115, Steps:
        [
            Straight(20), Beam(110.0, 3.4, 70), RingJump(18.0, 8.0), Bars(3, 42.0, 80), Cp, WallRide(120.0, 30.0, 60.0),
            Straight(60), Jump(20.0), Beam(120.0, 3.2, 68), Platform("riser", 30.0, 100), Halfway, Hammers(4, 42.0, 80),
            Spiral(360.0, 40.0, 16.0, 14.0, 90), Beam(100.0, 3.0, 66), Cp, RingJump(19.0, 8.0)
        ]),
        new("Grand Finale", "everything at once", 10.0, Par: 170, Steps:
        [
            Straight(20), RingJump(18.0, 8.0), Hammers(4, 42.0, 80), WallRide(-130.0, 30.0, 60.0), Cp,
            HalfPipe(140.0, 4.5, 78), Straight(60), Jump(20.0), Bars(4, 42.0, 80), Beam(120.0, 3.2, 68), Halfway,
            Spiral(360.0, 40.0, 18.0, 14.0, 90), Platform("riser", 30.0, 100), Hammers(4, 40.0, 80), Cp,
            Spiral(-360.0, 40.0, -18.0, 14.0, 90), RingJump(19.0, 8.0), Corkscrew(10.0, 120.0), Beam(100.0, 3.0, 66)
        ]),
    ];
}
