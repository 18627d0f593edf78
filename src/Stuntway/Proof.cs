using Stuntway.Engine;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game;

namespace Stuntway;

/// <summary>
/// One drive of the proof: a level from its start or from one of its checkpoints by the autopilot, or by another
/// driver (<paramref name="Driver"/>: "casual", the careful new player; "keyboard careful", a person at a keyboard at the
/// careful pace, and the other paces).
/// </summary>
public sealed record ProofRun(int Mode, int Level, int? Checkpoint, string? Driver, bool FirstHalf, bool Built = true)
{
    public const string Casual = "casual", Keyboard = "keyboard careful";

    /// <summary>The start of the run's line, before ": completed …" or ": failed: …".</summary>
    public string Name => Driver != null ? $"{Driver} {Mode}:{Level}" : Checkpoint is int k ? $"level {Mode}:{Level} from checkpoint {k}" : $"level {Mode}:{Level} from start";

    /// <summary>Another driver's run of the second half of a mode is reported, not judged.</summary>
    public bool Judged => Driver == null || FirstHalf;

    /// <summary>Lives the driver may lose and still pass: the casual driver has the game's three, the keyboard one.</summary>
    public int LivesAllowed => Driver == Keyboard ? 1 : int.MaxValue;

    /// <summary>The seed the child runs with.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The game's arguments that make one child process drive this run.</summary>
    public List<string> Arguments(string dataDir, string? levelsDir)
    {
        var inv = CultureInfo.InvariantCulture;
        var a = new List<string> { "--data-dir", dataDir, "--headless", "--autopilot", "--mode", Mode.ToString(inv), "--level", Level.ToString(inv), "--seed", Seed.ToString(inv) };
        if (Checkpoint is int k) a.AddRange(["--checkpoint", k.ToString(inv)]);
        // "keyboard careful" is --keyboard careful.
        if (Driver != null) a.AddRange(("--" + Driver).Split(' '));
        if (levelsDir != null) a.AddRange(["--levels", levelsDir]);
        return a;
    }
}

/// <summary>How one run ended: its line as the proof prints it, and the lives it lost.</summary>
public sealed record ProofResult(ProofRun Run, bool Passed, string Line, bool Completed = false, int LivesLost = 0);

/// <summary>
/// --headless --prove: every course level driven by the autopilot from its start and again from each of its
/// checkpoints (the game's continue puts the car back there), every traffic mission from its start, then the
/// casual driver and the keyboard driver over every level. Each run is a child process of its own (the game keeps its state in
/// statics, one level at a time), as many at once as there are cores. Lines come out in list order.
/// </summary>
public static class Proof
{
    /// <summary>Wall seconds a child may take before it is stopped; a run ends itself within 600 game seconds, some 15 s here.</summary>
    public const int ChildTimeoutSeconds = 300;

    /// <summary>The runs of the proof, narrowed to a mode or one level.</summary>
    public static List<ProofRun> Runs(LevelCatalog catalog, int? mode = null, int? level = null)
    {
        var runs = new List<ProofRun>();
        var casual = new List<ProofRun>();
        var keyboard = new List<ProofRun>();
        foreach (var entry in ModeCatalogue.All.OrderBy(m => m.Mode))
        {
            if (mode != null && entry.Mode != mode) continue;
            int count = entry.LastLevel;
            for (int n = 1; n <= count; n++)
            {
                if (level != null && n != level) continue;
                bool firstHalf = n <= count / 2;
                if (entry.Mode == LevelCatalog.TrafficMode)
                {
                    runs.Add(new ProofRun(entry.Mode, n, null, null, firstHalf));
                    casual.Add(new ProofRun(entry.Mode, n, null, ProofRun.Casual, firstHalf));
                    keyboard.Add(new ProofRun(entry.Mode, n, null, ProofRun.Keyboard, firstHalf));
                    continue;
                }
                if (catalog.Level(entry.Mode, n) is not { Built: true } data)
                {
                    // A template is no course: it counts, and fails, so nothing unproven passes for proven.
                    runs.Add(new ProofRun(entry.Mode, n, null, null, firstHalf, Built: false));
                    continue;
                }
                runs.Add(new ProofRun(entry.Mode, n, null, null, firstHalf));
                foreach (var cp in RespawnPoints.Of(data)) runs.Add(new ProofRun(entry.Mode, n, cp.Number, null, firstHalf));
                casual.Add(new ProofRun(entry.Mode, n, null, ProofRun.Casual, firstHalf));
                keyboard.Add(new ProofRun(entry.Mode, n, null, ProofRun.Keyboard, firstHalf));
            }
        }
        runs.AddRange(casual);
        runs.AddRange(keyboard);
        return runs;
    }

    /// <summary>Runs the proof and prints its lines and verdict. Exit code 0 only when every judged run passed.</summary>
    public static int Run(Options o, TextWriter output, TextWriter err)
    {
        if (o.Mode is int m && o.Level is int l && ModeCatalogue.ForMode(m) is { } entry && l > entry.LastLevel)
        {
            err.WriteLine($"stuntway: --level {l}: mode {m} has levels 1 to {entry.LastLevel}");
            return 2;
        }
        var runs = Runs(LevelCatalog.Current, o.Mode, o.Level);
        if (runs.Count == 0)
        {
            err.WriteLine("stuntway: --prove: nothing to drive (no built level matches)");
            return 2;
        }
        var (file, prefix) = ChildRun.SelfCommand();
        string? levels = o.LevelsDir != null ? Path.GetFullPath(o.LevelsDir) : null;
        int jobs = Math.Max(1, Math.Min(o.Jobs ?? Environment.ProcessorCount, Environment.ProcessorCount));
        var scratch = Directory.CreateTempSubdirectory("stuntway-prove-").FullName;
        var results = new ProofResult?[runs.Count];
        int printed = 0;
        var gate = new object();
        long started = Stopwatch.GetTimestamp();
        try
        {
            // In list order, so lines come out as the runs end; the long traffic and casual runs come last.
            var options = new ParallelOptions { MaxDegreeOfParallelism = jobs };
            Parallel.ForEachAsync(Enumerable.Range(0, runs.Count), options, async (i, token) =>
            {
                var result = await Drive(runs[i], file, prefix, Path.Combine(scratch, $"run-{i}"), levels, token).ConfigureAwait(false);
                lock (gate)
                {
                    results[i] = result;
                    while (printed < results.Length && results[printed] is { } next)
                    {
                        output.WriteLine(next.Line);
                        printed++;
                    }
                    output.Flush();
                }
            }).GetAwaiter().GetResult();
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { err.WriteLine($"stuntway: could not remove {scratch}: {e.Message}"); }
        }

        var all = results.Select(r => r!).ToList();
        var proofRuns = all.Where(r => r.Run.Driver == null).ToList();
        var casualFirst = all.Where(r => r.Run.Driver == ProofRun.Casual && r.Run.FirstHalf).ToList();
        var casualRest = all.Where(r => r.Run.Driver == ProofRun.Casual && !r.Run.FirstHalf).ToList();
        var keys = all.Where(r => r.Run.Driver == ProofRun.Keyboard).ToList();
        var keysFirst = keys.Where(r => r.Run.FirstHalf).ToList();
        int proved = proofRuns.Count(r => r.Passed);
        output.WriteLine($"proved {proved} of {proofRuns.Count}");
        output.WriteLine($"casual driver: finished {casualFirst.Count(r => r.Passed)} of {casualFirst.Count} first-half levels within three lives"
            + (casualRest.Count > 0 ? $"; {casualRest.Count(r => r.Passed)} of {casualRest.Count} of the rest (information)" : ""));
        if (keys.Count > 0)
        {
            int done = keys.Count(r => r.Completed);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"keyboard driver (careful): finished {keysFirst.Count(r => r.Passed)} of {keysFirst.Count} first-half levels with at most one life lost; all levels: finished {done} of {keys.Count} ({100.0 * done / keys.Count:0} %), {keys.Sum(r => r.LivesLost)} lives lost"));
        }
        double wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
        err.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stuntway: proof of {runs.Count} runs took {wall:0} s with {jobs} processes at once"));
        output.Flush();
        return all.All(r => r.Passed || !r.Run.Judged) ? 0 : 1;
    }

    static readonly Regex Outcome = new(@"^(?:level|casual|keyboard(?: careful| average| expert)?) \d+:\d+(?: from checkpoint \d+)?:? (completed in .*|failed: .*)$");

    /// <summary>"…, 2 lives lost" on a completed run's line.</summary>
    static readonly Regex LivesOnLine = new(@", (\d+) li(?:fe|ves) lost");

    /// <summary>A failed run's reason lists where each life went: "(lives lost at (x, y, z), (x, y, z))".</summary>
    static readonly Regex LivesInReason = new(@"\(lives lost at ((?:\([^)]*\)(?:, )?)+)\)");

    /// <summary>Lives a run's line says were lost: counted on a completed run, the places listed on a failed one.</summary>
    internal static int LivesLost(string outcome)
    {
        if (LivesOnLine.Match(outcome) is { Success: true } m) return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return LivesInReason.Match(outcome) is { Success: true } r ? r.Groups[1].Value.Count(c => c == '(') : 0;
    }

    internal static async Task<ProofResult> Drive(ProofRun run, string file, string[] prefix, string dataDir, string? levels, CancellationToken token)
    {
        if (!run.Built) return new ProofResult(run, false, $"{run.Name}: failed: the level is not built (only its template exists)");
        var child = await ChildRun.RunAsync(file, prefix.Concat(run.Arguments(dataDir, levels)), ChildTimeoutSeconds, token).ConfigureAwait(false);
        if (child.StartError != null) return new ProofResult(run, false, $"{run.Name}: failed: the game could not be started ({child.StartError})");
        if (child.TimedOut) return new ProofResult(run, false, $"{run.Name}: failed: the run did not end within {ChildTimeoutSeconds} s");
        string lastLine = child.Lines.LastOrDefault() ?? "";
        var m = Outcome.Match(lastLine);
        if (!m.Success)
        {
            var why = child.Why;
            return new ProofResult(run, false, $"{run.Name}: failed: the game ended with exit code {child.ExitCode} and no result{(why != null ? $" ({why})" : "")}");
        }
        string outcome = m.Groups[1].Value;
        bool completed = child.ExitCode == 0 && outcome.StartsWith("completed", StringComparison.Ordinal);
        int lives = LivesLost(outcome);
        return new ProofResult(run, completed && lives <= run.LivesAllowed, $"{run.Name}: {outcome}{(run.Judged ? "" : " (information)")}", completed, lives);
    }
}
