using Stuntway.Game.Catalogue;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// The difficulty table the level tool writes (stuntway --headless --difficulty, kept in docs/DIFFICULTY.md): it speaks
/// for the level files as they are, covers every level, and the curve holds in the modes tuned against it.
/// </summary>
public class DifficultyTests
{
    /// <summary>Modes whose levels have been tuned against the table; the others are measured, not yet tuned.</summary>
    static readonly int[] Tuned = [2, 3, 5, 7];

    static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stuntway.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Stuntway.sln above the test binaries");
    }

    [Fact]
    public void The_committed_table_is_of_the_levels_as_they_are_and_the_curve_holds_in_the_tuned_modes()
    {
        var root = Root();
        var (rows, fingerprint) = Difficulty.Parse(File.ReadAllText(Path.Combine(root, "docs", "DIFFICULTY.md")));
        // Made on other courses, the table would say nothing of these: run the tool again after a level change.
        Assert.Equal(Difficulty.Fingerprint(Path.Combine(root, "src", "Stuntway.Game", "levels")), fingerprint);
        var levels = ModeCatalogue.All.SelectMany(m => Enumerable.Range(1, m.LastLevel).Select(n => $"{m.Mode}:{n}")).OrderBy(k => k).ToList();
        Assert.Equal(levels, rows.Select(r => r.Key).OrderBy(k => k).ToList());
        Assert.All(rows, r => Assert.Equal(Difficulty.Seeds.Length, r.Expert.Runs));
        var broken = Curve.Check(rows.Where(r => Tuned.Contains(r.Mode)).ToList());
        Assert.True(broken.Count == 0, string.Join("\n", broken.Select(b => $"mode {b.Mode}: {b.Text}")));
    }

    static PaceResult P(int finished, int lives) => new(finished, 3, lives, null, null);

    /// <summary>A mode of eight levels (two a quarter) that keeps the curve, with one level's results changed.</summary>
    static List<DifficultyRow> Mode(int level, PaceResult? careful = null, PaceResult? average = null, PaceResult? expert = null)
    {
        var rows = new List<DifficultyRow>();
        for (int n = 1; n <= 8; n++)
        {
            var c = n <= 4 ? P(3, 0) : n <= 6 ? P(2, 1) : P(0, 9);
            var a = n <= 4 ? P(3, 0) : n <= 6 ? P(3, 3) : P(2, 4);
            if (n == level) (c, a) = (careful ?? c, average ?? a);
            rows.Add(new DifficultyRow(5, n, $"L{n}", 60f, c, a, n == level && expert != null ? expert : P(3, n / 4)));
        }
        return rows;
    }

    public static TheoryData<string, List<DifficultyRow>, string?> Cases => new()
    {
        { "kept", Mode(0), null },
        { "the expert falls short", Mode(8, expert: P(2, 3)), "the expert does not finish 5:8" },
        { "the average pace fails in the third quarter", Mode(5, average: P(2, 1)), "the average pace does not finish 5:5" },
        { "the careful pace fails in the first half", Mode(3, careful: P(2, 3)), "the careful pace does not finish 5:3" },
        { "the last quarter is easy for the careful pace", Mode(8, careful: P(3, 0)), "the careful pace finishes 5:8 without losing a life" },
        { "the average pace loses fewer lives later", Mode(8, average: P(3, 0), careful: P(3, 1)), "the average pace loses fewer lives in quarter 4 than in quarter 3" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_curve_names_the_rule_a_mode_breaks(string _, List<DifficultyRow> rows, string? broken)
    {
        var found = Curve.Check(rows).Select(b => b.Text).ToList();
        if (broken == null) Assert.Empty(found);
        else Assert.Equal([broken], found);
    }

    [Fact]
    public void The_table_reads_back_as_it_was_written()
    {
        var rows = Mode(0);
        var (back, fingerprint) = Difficulty.Parse(Difficulty.Document(rows, "0123456789abcdef"));
        Assert.Equal("0123456789abcdef", fingerprint);
        Assert.Equal(rows.Select(r => (r.Key, r.Par, r.Careful.Finished, r.Careful.Lives, r.Average.Lives, r.Expert.Finished)),
            back.Select(r => (r.Key, r.Par, r.Careful.Finished, r.Careful.Lives, r.Average.Lives, r.Expert.Finished)));
    }
}
