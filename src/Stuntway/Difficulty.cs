using Stuntway.Engine;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Text;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game;

namespace Stuntway;

/// <summary>One level's row of the difficulty table: for each pace, runs finished of those driven, lives lost in all, and the mean time of the finished runs.</summary>
public sealed record DifficultyRow(int Mode, int Level, string Name, float? Par, PaceResult Careful, PaceResult Average, PaceResult Expert)
{
    public string Key => $"{Mode}:{Level}";
}

/// <summary>A pace's runs of one level: finished of driven, lives lost over all of them (hits in a traffic mission), the mean and the best finishing time.</summary>
public sealed record PaceResult(int Finished, int Runs, int Lives, float? MeanSeconds, float? BestSeconds)
{
    public bool AllFinished => Runs > 0 && Finished == Runs;
}

/// <summary>
/// --headless --difficulty: the keyboard driver at each of its three paces over every level with three seeds each, in
/// child processes as the proof runs them; prints each run's line, then the table (Markdown) with the curve's rules
/// checked mode by mode. --runs FILE builds the table from a run's lines instead of driving.
/// </summary>
public static class Difficulty
{
    public static readonly int[] Seeds = [1, 2, 3];

    static readonly Regex RunLine = new(@"^keyboard (careful|average|expert) (\d+):(\d+) seed (\d+): (.*)$");
    static readonly Regex Hits = new(@"; hits (\d+)");
    static readonly Regex Seconds = new(@"^completed in ([\d.]+) s");

    public static int Run(Options o, TextWriter output, TextWriter err)
    {
        var catalog = LevelCatalog.Current;
        var lines = new List<string>();
        if (o.Runs != null)
        {
            if (!File.Exists(o.Runs)) { err.WriteLine($"stuntway: --runs {o.Runs}: no such file"); return 2; }
            lines.AddRange(File.ReadAllLines(o.Runs));
        }
        else
        {
            var runs = new List<ProofRun>();
            foreach (var pace in KeyboardPace.All)
                foreach (var (mode, level) in Levels(catalog, o.Mode, o.Level))
                    foreach (int seed in Seeds)
                        runs.Add(new ProofRun(mode, level, null, "keyboard " + pace.Name, FirstHalf: true) { Seed = seed });
            var (file, prefix) = ChildRun.SelfCommand();
            string? levelsDir = o.LevelsDir != null ? Path.GetFullPath(o.LevelsDir) : null;
            int jobs = Math.Max(1, Math.Min(o.Jobs ?? Environment.ProcessorCount, Environment.ProcessorCount));
            var scratch = Directory.CreateTempSubdirectory("stuntway-difficulty-").FullName;
            var results = new string?[runs.Count];
            int printed = 0;
            var gate = new object();
            try
            {
                Parallel.ForEachAsync(Enumerable.Range(0, runs.Count), new ParallelOptions { MaxDegreeOfParallelism = jobs }, async (i, token) =>
                {
                    var r = await Proof.Drive(runs[i], file, prefix, Path.Combine(scratch, $"run-{i}"), levelsDir, token).ConfigureAwait(false);
                    // "keyboard careful 5:3: …" as "keyboard careful 5:3 seed 2: …".
                    string line = $"{r.Run.Name} seed {runs[i].Seed}{r.Line[r.Run.Name.Length..]}";
                    lock (gate)
                    {
                        results[i] = line;
                        while (printed < results.Length && results[printed] is { } next) { output.WriteLine(next); printed++; }
                        output.Flush();
                    }
                }).GetAwaiter().GetResult();
            }
            finally
            {
                try { Directory.Delete(scratch, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { err.WriteLine($"stuntway: could not remove {scratch}: {e.Message}"); }
            }
            lines.AddRange(results!);
            output.WriteLine();
        }
        var rows = Table(catalog, lines);
        output.Write(Document(rows, Fingerprint(o.LevelsDir ?? LevelCatalog.DefaultDirectory)));
        output.Flush();
        return Curve.Check(rows).Count == 0 ? 0 : 1;
    }

    static IEnumerable<(int Mode, int Level)> Levels(LevelCatalog catalog, int? mode, int? level)
    {
        foreach (var entry in ModeCatalogue.All.OrderBy(m => m.Mode))
        {
            if (mode != null && entry.Mode != mode) continue;
            for (int n = 1; n <= entry.LastLevel; n++)
                if (level == null || n == level) yield return (entry.Mode, n);
        }
    }

    /// <summary>The rows of the levels the lines speak of, in mode and level order.</summary>
    public static List<DifficultyRow> Table(LevelCatalog catalog, IEnumerable<string> lines)
    {
        var runs = new Dictionary<(int, int, string), List<(bool Done, int Lives, float? Seconds)>>();
        foreach (var line in lines)
        {
            var m = RunLine.Match(line.Trim());
            if (!m.Success) continue;
            int mode = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), level = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            string outcome = m.Groups[5].Value;
            var s = Seconds.Match(outcome);
            int lives = mode == LevelCatalog.TrafficMode && Hits.Match(outcome) is { Success: true } h ? int.Parse(h.Groups[1].Value, CultureInfo.InvariantCulture) : Proof.LivesLost(outcome);
            var key = (mode, level, m.Groups[1].Value);
            if (!runs.TryGetValue(key, out var list)) runs[key] = list = new();
            list.Add((s.Success, lives, s.Success ? float.Parse(s.Groups[1].Value, CultureInfo.InvariantCulture) : null));
        }
        PaceResult Of(int mode, int level, string pace)
        {
            if (!runs.TryGetValue((mode, level, pace), out var list)) return new PaceResult(0, 0, 0, null, null);
            var times = list.Where(r => r.Seconds != null).Select(r => r.Seconds!.Value).ToList();
            return new PaceResult(times.Count, list.Count, list.Sum(r => r.Lives), times.Count > 0 ? times.Average() : null, times.Count > 0 ? times.Min() : null);
        }
        return runs.Keys.Select(k => (k.Item1, k.Item2)).Distinct().OrderBy(k => k.Item1).ThenBy(k => k.Item2).Select(k =>
        {
            var (mode, level) = k;
            string name = LevelCatalog.NameOf(mode, level) ?? "";
            float? par = mode == LevelCatalog.TrafficMode ? null : catalog.Level(mode, level)?.ParSeconds;
            return new DifficultyRow(mode, level, name, par, Of(mode, level, "careful"), Of(mode, level, "average"), Of(mode, level, "expert"));
        }).ToList();
    }

    const string Header = "| level | name | par s | careful finished | careful lives | careful time/par | average finished | average lives | average time/par | expert finished | expert lives | expert time/par | expert best s |";

    /// <summary>The table as docs/DIFFICULTY.md holds it: the levels' fingerprint, the table, then each mode's rules.</summary>
    public static string Document(IReadOnlyList<DifficultyRow> rows, string fingerprint)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("# Difficulty");
        sb.AppendLine();
        sb.AppendLine("The keyboard driver at its three paces (`--keyboard careful|average|expert`) over every level, seeds " + string.Join(", ", Seeds) + ".");
        sb.AppendLine("Written by `stuntway --headless --difficulty`; finished is runs finished of runs driven, lives are lost over all");
        sb.AppendLine("of them (hits in a traffic mission), time/par is the finished runs' mean time over the level's par.");
        sb.AppendLine();
        sb.AppendLine($"levels: {fingerprint}");
        sb.AppendLine();
        sb.AppendLine(Header);
        sb.AppendLine("|" + string.Concat(Enumerable.Repeat("---|", 13)));
        string Ratio(PaceResult p, float? par) => p.MeanSeconds is float t && par is float q ? (t / q).ToString("0.00", inv) : "-";
        foreach (var r in rows)
        {
            sb.Append(inv, $"| {r.Key} | {r.Name.Replace("|", "/", StringComparison.Ordinal)} | {(r.Par is float p ? p.ToString("0", inv) : "-")} |");
            foreach (var pace in new[] { r.Careful, r.Average, r.Expert })
                sb.Append(inv, $" {pace.Finished}/{pace.Runs} | {pace.Lives} | {Ratio(pace, r.Par)} |");
            sb.AppendLine(r.Expert.BestSeconds is float b ? $" {b.ToString("0.0", inv)} |" : " - |");
        }
        sb.AppendLine();
        sb.AppendLine("## The curve");
        sb.AppendLine();
        var broken = Curve.Check(rows);
        foreach (int mode in rows.Select(r => r.Mode).Distinct())
        {
            var mine = broken.Where(b => b.Mode == mode).ToList();
            var quarters = Curve.AverageLivesByQuarter(rows.Where(r => r.Mode == mode).ToList());
            sb.AppendLine($"- mode {mode}: " + (mine.Count == 0 ? "holds" : string.Join("; ", mine.Select(b => b.Text)))
                + $" (average's lives per level by quarter: {string.Join(", ", quarters.Select(q => q.ToString("0.0", inv)))})");
        }
        return sb.ToString();
    }

    /// <summary>
    /// The level files without their pars, hashed: a table made on other courses no longer speaks for these. The pars
    /// are left out since they are set from the table itself.
    /// </summary>
    public static string Fingerprint(string levelsDir)
    {
        using var sha = SHA256.Create();
        var all = new StringBuilder();
        foreach (var path in Directory.GetFiles(levelsDir, "mode-*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            var doc = JsonNode.Parse(File.ReadAllText(path))!;
            if (doc["levels"] is JsonArray levels)
                foreach (var l in levels)
                    if (l is JsonObject o) o.Remove("par");
            all.Append(Path.GetFileName(path)).Append('\n').Append(doc.ToJsonString()).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(all.ToString())))[..16];
    }

    /// <summary>Reads the rows back from a table <see cref="Document"/> wrote; the fingerprint too.</summary>
    public static (List<DifficultyRow> Rows, string? Fingerprint) Parse(string document)
    {
        var rows = new List<DifficultyRow>();
        string? fingerprint = null;
        var inv = CultureInfo.InvariantCulture;
        foreach (var raw in document.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("levels: ", StringComparison.Ordinal)) fingerprint = line["levels: ".Length..];
            var m = Regex.Match(line, @"^\| (\d+):(\d+) \| (.*?) \| (\S+) \|(.*)\|$");
            if (!m.Success) continue;
            var cells = m.Groups[5].Value.Split('|').Select(c => c.Trim()).ToArray();
            PaceResult Pace(int at)
            {
                var f = cells[at].Split('/');
                return new PaceResult(int.Parse(f[0], inv), int.Parse(f[1], inv), int.Parse(cells[at + 1], inv), null, null);
            }
            rows.Add(new DifficultyRow(int.Parse(m.Groups[1].Value, inv), int.Parse(m.Groups[2].Value, inv), m.Groups[3].Value,
                m.Groups[4].Value == "-" ? null : float.Parse(m.Groups[4].Value, inv), Pace(0), Pace(3), Pace(6)));
        }
        return (rows, fingerprint);
    }
}

/// <summary>
/// The rules a mode's levels keep, by quarter of the mode (level n of N is in quarter ceil(4n / N)): the expert finishes
/// every level; the average pace finishes the first three quarters; the careful pace finishes the first half and, on
/// each level of the last quarter, loses a life or fails; the average pace's lives lost per level never fall from one
/// quarter to the next.
/// </summary>
public static class Curve
{
    public sealed record Broken(int Mode, string Text);

    public static int Quarter(int level, int count) => (int)Math.Ceiling(4.0 * level / count);

    public static float[] AverageLivesByQuarter(IReadOnlyList<DifficultyRow> mode)
    {
        var q = new float[4];
        for (int k = 1; k <= 4; k++)
        {
            var rows = mode.Where(r => Quarter(r.Level, mode.Count) == k).ToList();
            q[k - 1] = rows.Count == 0 ? 0f : (float)rows.Average(r => (double)r.Average.Lives / Math.Max(1, r.Average.Runs));
        }
        return q;
    }

    public static List<Broken> Check(IReadOnlyList<DifficultyRow> rows)
    {
        var broken = new List<Broken>();
        foreach (var group in rows.GroupBy(r => r.Mode))
        {
            var mode = group.OrderBy(r => r.Level).ToList();
            int n = mode.Count;
            string Levels(IEnumerable<DifficultyRow> bad) => string.Join(", ", bad.Select(r => r.Key));
            var expert = mode.Where(r => !r.Expert.AllFinished).ToList();
            if (expert.Count > 0) broken.Add(new(group.Key, $"the expert does not finish {Levels(expert)}"));
            var average = mode.Where(r => Quarter(r.Level, n) <= 3 && !r.Average.AllFinished).ToList();
            if (average.Count > 0) broken.Add(new(group.Key, $"the average pace does not finish {Levels(average)}"));
            var careful = mode.Where(r => Quarter(r.Level, n) <= 2 && !r.Careful.AllFinished).ToList();
            if (careful.Count > 0) broken.Add(new(group.Key, $"the careful pace does not finish {Levels(careful)}"));
            var easy = mode.Where(r => Quarter(r.Level, n) == 4 && r.Careful.AllFinished && r.Careful.Lives == 0).ToList();
            if (easy.Count > 0) broken.Add(new(group.Key, $"the careful pace finishes {Levels(easy)} without losing a life"));
            var q = AverageLivesByQuarter(mode);
            for (int k = 1; k < 4; k++)
                if (q[k] < q[k - 1] - 1e-4f) broken.Add(new(group.Key, $"the average pace loses fewer lives in quarter {k + 1} than in quarter {k}"));
        }
        return broken;
    }
}
