using Stuntway.Game.Gameplay;

namespace Stuntway.Game.Courses;

/// <summary>The level files of the course modes, built from their recipes: <c>stuntway --write-levels DIR</c> writes them.</summary>
public static class CourseFiles
{
    /// <summary>The modes whose levels are built from recipes (mode 4's traffic missions are plain data).</summary>
    public static readonly int[] Modes = [1, 2, 3, 5, 6, 7];

    public static CourseJson.Obj Build(int mode)
    {
        List<CourseJson.Obj> levels = mode switch
        {
            1 => [.. CourseRecipes.Stunt.Select((r, i) => CourseLevels.Stunt(i + 1, r))],
            2 => [.. CourseRecipes.Race2.Select((r, i) => CourseLevels.Race(2, i + 1, r))],
            3 => [.. CourseRecipes.Race3.Select((r, i) => CourseLevels.Race(3, i + 1, r))],
            5 => [.. CourseRecipes.Hero.Select((r, i) => CourseLevels.SetPiece(5, i + 1, r, heroes: true, baseHeight: 30.0))],
            6 => [.. CourseRecipes.Master.Select((r, i) => CourseLevels.SetPiece(6, i + 1, r, width: 10.0))],
            7 => [.. CourseRecipes.Mystery.Select((r, i) => CourseLevels.SetPiece(7, i + 1, r))],
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "no recipes for this mode"),
        };
        return new CourseJson.Obj { { "mode", (Num)mode }, { "levels", levels } };
    }

    public static string Text(int mode) => CourseJson.Write(Build(mode));

    /// <summary>Writes mode-N.json of every recipe mode into <paramref name="dir"/>; returns the paths written.</summary>
    public static IReadOnlyList<string> WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (int mode in Modes)
        {
            string path = Path.Combine(dir, LevelCatalog.FileName(mode));
            File.WriteAllText(path, Text(mode));
            written.Add(path);
        }
        return written;
    }
}
