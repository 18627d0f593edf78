using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Services;

namespace Stuntway.Game.Courses;

/// <summary>How a course's proof stands.</summary>
public enum CourseProofState { Running, Proven, Failed }

/// <summary>One drive of a course's proof: from the start (null) or from a checkpoint, and how it went.</summary>
public sealed record CourseProofRun(int? Checkpoint, bool Passed, string Line, float Seconds = 0f, CourseProblem? Failure = null)
{
    public string Name => Checkpoint is int k ? $"from checkpoint {k}" : "from start";
}

/// <summary>
/// Proves a player's course in the background: the autopilot drives it from its start and from every checkpoint,
/// each run a child process of the game (the game keeps its state in statics, and the frame that asked never
/// waits). Poll <see cref="State"/> from the game. A course passes only when every run finishes without losing a
/// life; it then is proven, with the start run's time as its par and that run as its par ghost
/// (<see cref="Result"/>). A failed one keeps the first failing piece and reason and stays a draft.
/// </summary>
public sealed class CourseProof : IDisposable
{
    /// <summary>The program and leading arguments that start this game again (<see cref="ChildRun.SelfCommand"/>).</summary>
    public static (string File, string[] Prefix) SelfCommand() => ChildRun.SelfCommand();

    public const int ChildTimeoutSeconds = 300;

    readonly CourseFile _file;
    readonly int _jobs;
    readonly CancellationTokenSource _cancel = new();
    readonly object _gate = new();
    readonly List<CourseProofRun> _runs = [];
    string? _scratch;

    readonly Func<(string File, string[] Prefix)> _command;

    /// <param name="command">How to start the game for a run (default <see cref="SelfCommand"/>).</param>
    public CourseProof(CourseFile file, int jobs = 4, Func<(string File, string[] Prefix)>? command = null)
    {
        _file = file;
        _jobs = Math.Max(1, jobs);
        _command = command ?? SelfCommand;
    }

    public CourseProofState State { get; private set; } = CourseProofState.Running;

    /// <summary>The course file as the proof leaves it: proven with par and par ghost, or a draft with its failure. Null while running.</summary>
    public CourseFile? Result { get; private set; }

    /// <summary>The runs done so far, in course order once all are done.</summary>
    public IReadOnlyList<CourseProofRun> Runs { get { lock (_gate) return [.. _runs.OrderBy(r => r.Checkpoint ?? 0)]; } }

    /// <summary>Runs the proof would drive: 1 + the checkpoints.</summary>
    public int RunCount { get; private set; }

    public Task? Task { get; private set; }

    /// <summary>Metres of the autopilot's line, once the course is built.</summary>
    public float Length { get; private set; }

    /// <summary>Starts the runs on worker threads; returns at once.</summary>
    public CourseProof Start()
    {
        Task = System.Threading.Tasks.Task.Run(RunAll);
        return this;
    }

    public void Cancel() => _cancel.Cancel();

    async Task RunAll()
    {
        try
        {
            if (_file.Document.DraftReason() is { } draft) { Fail(new CourseProblem(null, draft)); return; }
            BuiltCourse built;
            try { built = CourseBuild.Build(_file.Document); }
            catch (CourseException e) { Fail(e.Problems[0]); return; }
            Length = built.Length;
            var (exe, prefix) = _command();
            _scratch = Directory.CreateTempSubdirectory("stuntway-course-proof-").FullName;
            string path = Path.Combine(_scratch, "course" + CourseFile.Extension);
            await File.WriteAllTextAsync(path, _file.ToJson(), _cancel.Token).ConfigureAwait(false);
            var checkpoints = RespawnPoints.Of(built.Data).Count;
            var starts = new List<int?> { null };
            for (int k = 1; k <= checkpoints; k++) starts.Add(k);
            RunCount = starts.Count;
            await Parallel.ForEachAsync(starts, new ParallelOptions { MaxDegreeOfParallelism = _jobs, CancellationToken = _cancel.Token }, async (k, token) =>
            {
                var run = await Drive(exe, prefix, path, k, token).ConfigureAwait(false);
                lock (_gate) _runs.Add(run);
            }).ConfigureAwait(false);
            var runs = Runs;
            if (runs.FirstOrDefault(r => !r.Passed) is { } failed)
            {
                Fail(failed.Failure ?? new CourseProblem(null, failed.Line));
                return;
            }
            var first = runs[0];
            string ghostPath = Path.Combine(_scratch, "run-start", Ghosts.Folder, $"course-{_file.Key}.par.ghost");
            byte[]? ghost = File.Exists(ghostPath) ? await File.ReadAllBytesAsync(ghostPath, _cancel.Token).ConfigureAwait(false) : null;
            Result = _file with { Proven = true, ParSeconds = first.Seconds, ParGhost = ghost, ProofFailure = null };
            State = CourseProofState.Proven;
        }
        catch (OperationCanceledException) { Fail(new CourseProblem(null, "the proof was stopped")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(new CourseProblem(null, $"the proof could not run ({e.Message})")); }
        finally
        {
            if (_scratch != null)
                try { Directory.Delete(_scratch, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"course proof: could not remove {_scratch}: {e.Message}"); }
        }
    }

    void Fail(CourseProblem why)
    {
        Result = _file with { Proven = false, ParSeconds = null, ParGhost = null, ProofFailure = why };
        State = CourseProofState.Failed;
    }

    static readonly Regex Outcome = new(@"^level \d+:\d+(?: from checkpoint \d+)?:? (completed in ([0-9.]+) s.*|failed: (.*))$");
    static readonly Regex Diagnosis = new(@"^course: piece (\d+) \([^)]*\): (.*)$");

    async Task<CourseProofRun> Drive(string exe, string[] prefix, string course, int? checkpoint, CancellationToken token)
    {
        var inv = CultureInfo.InvariantCulture;
        string dataDir = Path.Combine(_scratch!, checkpoint is int k ? $"run-{k}" : "run-start");
        var args = prefix.Concat(["--data-dir", dataDir, "--headless", "--autopilot", "--course", course, "--seed", "1"]);
        if (checkpoint is int cp) args = args.Concat(["--checkpoint", cp.ToString(inv)]);
        var name = checkpoint is int n ? $"from checkpoint {n}" : "from start";
        var child = await ChildRun.RunAsync(exe, args, ChildTimeoutSeconds, token).ConfigureAwait(false);
        if (child.StartError != null) return new CourseProofRun(checkpoint, false, $"{name}: failed: the game could not be started ({child.StartError})");
        if (child.TimedOut)
        {
            token.ThrowIfCancellationRequested();
            return new CourseProofRun(checkpoint, false, $"{name}: failed: the run did not end within {ChildTimeoutSeconds} s",
                Failure: new CourseProblem(null, "the drive took too long"));
        }
        var lines = child.Lines;
        var result = lines.Select(l => Outcome.Match(l)).LastOrDefault(m => m.Success);
        CourseProblem? diagnosis = lines.Select(l => Diagnosis.Match(l)).Where(m => m.Success)
            .Select(m => new CourseProblem(int.Parse(m.Groups[1].Value, inv) - 1, m.Groups[2].Value)).LastOrDefault();
        if (result == null)
        {
            var why = child.Why;
            return new CourseProofRun(checkpoint, false, $"{name}: failed: the game ended with exit code {child.ExitCode} and no result{(why != null ? $" ({why})" : "")}",
                Failure: diagnosis ?? new CourseProblem(null, why ?? "the game stopped"));
        }
        bool completed = child.ExitCode == 0 && result.Groups[2].Success;
        // A par run loses no life: a course that costs the autopilot one is not proven, whatever the continue saves.
        bool clean = diagnosis == null;
        if (completed && clean)
            return new CourseProofRun(checkpoint, true, $"{name}: {result.Groups[1].Value}", float.Parse(result.Groups[2].Value, inv));
        var failure = diagnosis ?? new CourseProblem(null, Words(result.Groups[3].Success ? result.Groups[3].Value : "a life was lost"));
        string where = failure.Piece is int i ? $"piece {i + 1}: " : "";
        return new CourseProofRun(checkpoint, false, $"{name}: failed: {where}{failure.Message}", Failure: failure);
    }

    /// <summary>An autopilot reason as a player reads it, when no life was lost to tell more.</summary>
    public static string Words(string reason)
    {
        if (reason.StartsWith("the car got stuck", StringComparison.Ordinal)) return "the car gets stuck and cannot go on";
        if (reason.StartsWith("no finish within", StringComparison.Ordinal)) return "the car does not reach the finish in time";
        int cut = reason.IndexOf(" (lives lost at", StringComparison.Ordinal);
        return cut > 0 ? reason[..cut] : reason;
    }

    public void Dispose() => _cancel.Dispose();
}
