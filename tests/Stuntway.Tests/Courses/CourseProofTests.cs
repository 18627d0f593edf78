/*
 * Proves courses by really driving them, in a separate process running the built stuntway.dll.
 * Three tests go through Game, which returns the exit code and output, and then reload the course
 * file, because --prove writes its verdict back into the file it was given. The last test uses
 * CourseProof directly and reads the outcome from the object. Together they cover a course that
 * passes, one that fails at a known piece and a draft with no finish.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Stuntway.Game.Courses;
using Stuntway.Game.Services;
using Stuntway.Game;

namespace Stuntway.Tests.Courses;

/// <summary>A player's course driven and proven by the built program, as a player's command line runs it.</summary>
public class CourseProofTests
{
    /// <summary>
    /// Runs the program through the dotnet host, which must be on the path. Lines come back trimmed
    /// and without blanks, so Lines[^1] is the last line with text and patterns ending in $ match
    /// on any platform.
    /// </summary>
    static async Task<(int Code, string[] Lines, string Errors)> Game(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "stuntway.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody is draining would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A run past 280 seconds makes the wait throw, so a stuck game fails the test instead of
        // hanging it.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(280));
        await p.WaitForExitAsync(limit.Token);
        return (p.ExitCode, (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), await stderr);
    }

    [Fact]
    public async Task A_twelve_piece_course_is_driven_to_its_finish_and_proven_from_its_start_and_checkpoint_with_its_par_in_the_file()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-course-");
        try
        {
            var path = Path.Combine(dir.FullName, "twelve" + CourseFile.Extension);
            var doc = CourseDocumentTests.Twelve();
            Assert.True(doc.Pieces.Count >= 12);
            File.WriteAllText(path, new CourseFile(doc).ToJson());

            // The drive gets its own data folder and a fixed seed; it has to finish before the
            // file is proven below.
            var drive = await Game("--data-dir", Path.Combine(dir.FullName, "data"), "--headless", "--autopilot", "--course", path, "--seed", "1");
            Assert.True(drive.Code == 0, string.Join("\n", drive.Lines) + drive.Errors);
            Assert.Matches(@"^level 1:1 completed in \d+\.\d s", drive.Lines[^1]);
            // Played, it was kept in the courses folder under its key.
            Assert.True(File.Exists(Path.Combine(dir.FullName, "data", CourseLibrary.Folder, new CourseFile(doc).Key + CourseFile.Extension)));

            var prove = await Game("--headless", "--prove", "--course", path, "--jobs", "4");
            Assert.True(prove.Code == 0, string.Join("\n", prove.Lines) + prove.Errors);
            Assert.Contains(prove.Lines, l => Regex.IsMatch(l, @"^course ""Twelve Pieces"" from start: completed in \d+\.\d s"));
            Assert.Contains(prove.Lines, l => Regex.IsMatch(l, @"^course ""Twelve Pieces"" from checkpoint 1: completed in \d+\.\d s"));
            // One run from the start and one from the single checkpoint make the 2.
            Assert.Matches(@"^proved 2 of 2: par \d+\.\d s$", prove.Lines[^1]);
            // Loaded again from disk, since the par and ghost were written by the other process.
            // The document must still equal the one saved before the proof.
            var proven = CourseFile.Load(path);
            Assert.True(proven.Proven);
            Assert.InRange(proven.ParSeconds!.Value, 10f, 200f);
            Assert.NotNull(proven.ParGhost);
            Assert.Equal(doc, proven.Document);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public async Task A_gap_too_wide_for_its_ramp_is_refused_as_proven_with_the_piece_and_the_reason()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-course-");
        try
        {
            var path = Path.Combine(dir.FullName, "wide" + CourseFile.Extension);
            // A 60 m gap off the lowest, shortest ramp: no car at the ramp's speed reaches the deck.
            var doc = CourseDocument.New("Too Wide").Add("straight").Add(new CoursePiece("jump").With("gap", 60).With("rise", 1).With("ramp", 8)).Add("straight").Add(CoursePieces.Finish);
            File.WriteAllText(path, new CourseFile(doc).ToJson());
            var prove = await Game("--headless", "--prove", "--course", path, "--jobs", "4");
            Assert.Equal(1, prove.Code);
            var failed = Assert.Single(prove.Lines, l => l.Contains("from start: failed"));
            // The distance and speed are matched as digits, so tuning the car does not break the
            // test as long as it still falls short.
            Assert.Matches(@"failed: piece 3: the car lands \d+ m short of the deck at \d+ km/h$", failed);
            Assert.Contains("not proven, kept as a draft: piece 3: the car lands", prove.Lines[^1]);
            // A failed proof still leaves a loadable file, now carrying the failure so it can be
            // shown later without another run.
            var kept = CourseFile.Load(path);
            Assert.False(kept.Proven);
            Assert.Null(kept.ParSeconds);
            // Zero-based: start 0, straight 1, jump 2. The printed line calls the same jump "piece
            // 3".
            Assert.Equal(2, kept.ProofFailure!.Piece);
            Assert.Matches(@"^the car lands \d+ m short of the deck at \d+ km/h$", kept.ProofFailure.Message);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public async Task A_course_with_no_finish_is_kept_as_a_draft_and_never_proven()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-course-");
        try
        {
            var path = Path.Combine(dir.FullName, "draft" + CourseFile.Extension);
            // Saving needs no finish; the course is written as a draft, and proving is what turns
            // it down.
            File.WriteAllText(path, new CourseFile(CourseDocument.New("Draft").Add("straight").Add("loop")).ToJson());
            var prove = await Game("--headless", "--prove", "--course", path);
            Assert.Equal(1, prove.Code);
            // The reason concerns the whole course, so no piece number comes before it.
            Assert.Contains("not proven, kept as a draft: the course has no finish yet", prove.Lines[^1]);
            var kept = CourseFile.Load(path);
            Assert.False(kept.Proven);
            Assert.Contains("no finish", kept.ProofFailure!.Message);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public async Task The_proof_service_runs_in_the_background_and_leaves_a_proven_file_with_par_and_ghost_to_poll()
    {
        var file = new CourseFile(CourseDocumentTests.Twelve());
        // The worker command is given explicitly because the process running here is the test
        // host, not the game.
        using var proof = new CourseProof(file, command: () => ("dotnet", [Path.Combine(AppContext.BaseDirectory, "stuntway.dll")])).Start();
        // Recording the exception and expecting null makes both a faulted task and a timeout fail
        // the test at this line.
        Assert.Null(await Record.ExceptionAsync(() => proof.Task!.WaitAsync(TimeSpan.FromSeconds(280))));
        Assert.Equal(CourseProofState.Proven, proof.State);
        Assert.Equal(2, proof.RunCount);
        Assert.All(proof.Runs, r => Assert.True(r.Passed, r.Line));
        var proven = proof.Result!;
        Assert.True(proven.Proven);
        // Runs[0] is the run from the start, and its time alone is the par; the checkpoint run
        // covers just part of the course.
        Assert.Equal(proof.Runs[0].Seconds, proven.ParSeconds);
        // The par ghost is the start run's, in the ghost files' own format, for this course.
        var ghost = GhostFile.Parse(proven.ParGhost, CoursePlay.Mode, CoursePlay.Slot);
        // The recording need not end exactly at the par: for a par of 40 s, a ghost of 39 to 43 s
        // passes.
        Assert.InRange(ghost.Seconds, proven.ParSeconds!.Value - 1f, proven.ParSeconds.Value + 3f);
        // Adding a par and a ghost leaves the hash alone, since it covers the pieces.
        Assert.Equal(file.Hash, proven.Hash);
    }
}
