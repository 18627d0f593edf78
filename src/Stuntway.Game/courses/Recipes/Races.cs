namespace Stuntway.Game;

public static partial class CourseRecipes
{
    // Races: each course is drawn from its seed (2000 x mode + level); the count and sharpness of its bends, hills,
    // jumps and hazards grow with the level. Rival paces (share of the player's speeds) are tuned against the
    // autopilot. The first half teaches racing: its rivals drive some 30 % slower than the autopilot, so a careful new
    // player (85 % of its speed, late on the wheel) wins, and a player who does nothing still loses. From level 6 each
    // rival ends 1 to 12 % behind the autopilot, with less slack on later levels. Mode 3 has two rivals, the second a
    // little slower.
    public static readonly RaceRecipe[] Race2 =
    [
        new("Harbour Dash", Par: 47, 0.66),
        new("Dockside", Par: 57, 0.675),
        new("Pier Pressure", Par: 66, 0.69),
        new("Salt Road", Par: 72, 0.705),
        new("Lighthouse Run", Par: 88, 0.72),
        new("Breakwater", Par: 101, 0.89),
        new("Tidal Rush", Par: 120, 0.91),
        new("Cliff Chase", Par: 119, 0.93),
        new("Storm Front", Par: 130, 0.95),
        new("Harbour Masters", Par: 128, 0.97),
    ];

    public static readonly RaceRecipe[] Race3 =
    [
        new("Three Way", Par: 46, 0.66, 0.645),
        new("Triple Threat", Par: 50, 0.6725, 0.6575),
        new("Pack Hunt", Par: 66, 0.685, 0.67),
        new("Crosswind", Par: 80, 0.6975, 0.6825),
        new("Reef Runner", Par: 85, 0.71, 0.695),
        new("High Tide", Par: 94, 0.9, 0.885),
        new("Riptide", Par: 127, 0.9175, 0.9038),
        new("Black Flag", Par: 119, 0.935, 0.9225),
        new("Maelstrom", Par: 137, 0.9525, 0.9412),
        new("Grand Regatta", Par: 147, 0.97, 0.96),
    ];
}
