namespace Stuntway.Game.Courses;

/// <summary>
/// The recipes of the game's levels, one entry per level, and the tables that dress them. The builder
/// (<see cref="CourseBuilder"/>) lays them out; <see cref="CourseFiles"/> writes them as levels/mode-N.json.
/// </summary>
public static partial class CourseRecipes
{
    /// <summary>Seconds on the level timer of mode-1 levels 1 to 12 (the game's fixed limits).</summary>
    public static readonly int[] Timers = [150, 100, 115, 100, 120, 100, 120, 120, 130, 100, 100, 100];

    /// <summary>Levels whose longest jump gets the big ramp.</summary>
    public static readonly HashSet<(int Mode, int Level)> BigRamps = [(1, 13), (1, 14), (1, 15), (1, 16), (6, 17), (6, 18), (6, 19), (6, 20)];

    public static readonly Dictionary<(int Mode, int Level), string> StartSequences = new()
    {
        [(1, 13)] = "StartPointsAnim", [(1, 14)] = "StartPointsAnim", [(5, 1)] = "StartPoints2Anim", [(5, 2)] = "StartPoints2Anim",
        [(6, 1)] = "StartPoints3Anim", [(6, 2)] = "StartPoints3Anim", [(7, 1)] = "StartPoints4Anim", [(7, 2)] = "StartPoints4Anim",
    };

    /// <summary>Two long descents: the held gas carries the car down them.</summary>
    public static readonly HashSet<(int Mode, int Level)> GasHold = [(1, 11)];

    /// <summary>A computer car that sets off 10 s after the player, at this share of the autopilot's speeds.</summary>
    public static readonly Dictionary<(int Mode, int Level), double> Pacers = new() { [(1, 15)] = 0.88, [(1, 16)] = 0.9, [(5, 3)] = 0.88 };

    /// <summary>
    /// A boost pad this many metres before the finish, on the home straight: a stunt level that then has every kind
    /// of course object (hazards, fire, checkpoints, a boost pad, the finish) side by side.
    /// </summary>
    public static readonly Dictionary<(int Mode, int Level), double> HomePads = new() { [(1, 7)] = 35.0 };
}
