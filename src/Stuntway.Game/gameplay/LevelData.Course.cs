using System.Text.Json;
using Stuntway.Game.Courses;

namespace Stuntway.Game.Gameplay;

public sealed partial class LevelCatalog
{
    /// <summary>One level object of a player's course, read and checked as the level files are (<paramref name="name"/> names it in messages).</summary>
    /// <exception cref="LevelDataException">A field is wrong (the builder never lays one so: this is the game's own check).</exception>
    public static LevelData ParseCourse(int mode, string json, string name)
    {
        using var doc = JsonDocument.Parse(json);
        return ParseLevel($"course \"{name}\"", mode, CoursePlay.Slot, doc.RootElement);
    }
}
