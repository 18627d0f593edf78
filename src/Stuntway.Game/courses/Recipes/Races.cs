namespace Stuntway.Game.Courses;

public static partial class CourseRecipes
{
    // Races: each course is drawn from its seed (2000 x mode + level); the count and sharpness of its bends, hills,
    // jumps and hazards grow with the level. Rival paces (share of the player's speeds) are tuned against the
    // keyboard driver. The first half teaches racing: its rivals drive some 40 % slower than the autopilot, so the
    // careful pace at the keys wins, and a player who does nothing still loses. Levels 6 and 7 take the average pace
    // to win, the last three the expert's, so the careful pace loses them. Mode 3 has two rivals, the second a little
    // slower.
    public static readonly RaceRecipe[] Race2 =
    [
        new("Harbour Dash", Par: 49, 0.56),
        new("Dockside", Par: 60, 0.575),
        new("Pier Pressure", Par: 70, 0.59),
        new("Salt Road", Par: 76, 0.605),
        new("Lighthouse Run", Par: 89, 0.62),
        new("Breakwater", Par: 107, 0.66),
        new("Tidal Rush", Par: 129, 0.68),
        new("Cliff Chase", Par: 124, 0.72),
        new("Storm Front", Par: 136, 0.75),
        new("Harbour Masters", Par: 134, 0.78),
    ];

    public static readonly RaceRecipe[] Race3 =
    [
        new("Three Way", Par: 48, 0.56, 0.545),
        new("Triple Threat", Par: 52, 0.5725, 0.5575),
        new("Pack Hunt", Par: 67, 0.585, 0.57),
        new("Crosswind", Par: 85, 0.5975, 0.5825),
        new("Reef Runner", Par: 90, 0.61, 0.595),
        new("High Tide", Par: 99, 0.66, 0.645),
        new("Riptide", Par: 138, 0.68, 0.665),
        new("Black Flag", Par: 124, 0.72, 0.705),
        new("Maelstrom", Par: 142, 0.745, 0.73),
        new("Grand Regatta", Par: 157, 0.77, 0.755),
    ];
}
