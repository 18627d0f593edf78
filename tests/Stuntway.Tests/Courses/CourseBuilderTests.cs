/*
 * Builds the course text for each listed mode with CourseFiles.Text, parses it, and compares it
 * with that mode's JSON file in the levels folder beside the test binaries. FirstDifference walks
 * both trees together and stops at the first mismatch, so a failure names one path such as
 * mode-1.levels[0] instead of dumping two files.
 */
using System.Text.Json;
using Stuntway.Game.Courses;
using Stuntway.Game.Gameplay;
using Stuntway.Game;

namespace Stuntway.Tests.Courses;

public class CourseBuilderTests
{
    static string Shipped(int mode) => Path.Combine(AppContext.BaseDirectory, "levels", LevelCatalog.FileName(mode));

    /// <summary>The first place two JSON values differ, as a path; null when they are the same values.</summary>
    static string? FirstDifference(JsonElement built, JsonElement shipped, string path)
    {
        if (built.ValueKind != shipped.ValueKind) return $"{path}: {built.ValueKind} here, {shipped.ValueKind} in the file";
        switch (built.ValueKind)
        {
            case JsonValueKind.Object:
                var a = built.EnumerateObject().Select(p => p.Name).ToList();
                var b = shipped.EnumerateObject().Select(p => p.Name).ToList();
                // Key order counts, not just the set of keys. Passing this also means each
                // GetProperty call below finds its name on both sides.
                if (!a.SequenceEqual(b)) return $"{path}: keys [{string.Join(", ", a)}] here, [{string.Join(", ", b)}] in the file";
                foreach (var name in a)
                    if (FirstDifference(built.GetProperty(name), shipped.GetProperty(name), $"{path}.{name}") is { } d) return d;
                return null;
            case JsonValueKind.Array:
                // Equal lengths are settled first, so the loop can index both arrays by the same
                // i.
                if (built.GetArrayLength() != shipped.GetArrayLength()) return $"{path}: {built.GetArrayLength()} items here, {shipped.GetArrayLength()} in the file";
                for (int i = 0; i < built.GetArrayLength(); i++)
                    if (FirstDifference(built[i], shipped[i], $"{path}[{i}]") is { } d) return d;
                return null;
            case JsonValueKind.Number:
                // Compared as doubles, so 1 and 1.0 agree; the message shows the raw spellings.
                return built.GetDouble() == shipped.GetDouble() ? null : $"{path}: {built.GetRawText()} here, {shipped.GetRawText()} in the file";
            default:
                // Strings compare with their quotes and escapes as written. True, false and null
                // were already told apart by ValueKind.
                return built.GetRawText() == shipped.GetRawText() ? null : $"{path}: {built.GetRawText()} here, {shipped.GetRawText()} in the file";
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_recipes_build_the_shipped_level_files(int mode)
    {
        using var built = JsonDocument.Parse(CourseFiles.Text(mode));
        using var shipped = JsonDocument.Parse(File.ReadAllText(Shipped(mode)));
        Assert.Null(FirstDifference(built.RootElement, shipped.RootElement, $"mode-{mode}"));
    }
}
