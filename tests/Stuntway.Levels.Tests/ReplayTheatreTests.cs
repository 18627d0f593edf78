/*
 * Works the replay theatre from the result panel of a real run and checks it against that run's
 * own recording. Both tests begin with FinishedRun, since the theatre is opened from the panel and
 * GhostRun.Current then holds the recording to compare with. The first brackets its visit with
 * Snapshot, so a changed saved value or ghost file shows. The second exports the run, carries the
 * file out of the first host and simulates it in a second one, where the printed state hash must
 * equal the recorded one.
 */
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Services;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

/// <summary>The replay theatre over a real autopilot run of 1:1: opened from the result panel, driven by the keys, left as it was found.</summary>
public class ReplayTheatreTests
{
    static void FinishedRun(GameplayHost g)
    {
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, 1, 1, autopilot: true, TextWriter.Null, quitWhenDone: false));
        // A result alone is not enough: the callers click a button of the complete panel, so the
        // wait also needs that panel active.
        Assert.True(g.Host.RunUntil(() => AutopilotRunner.Result != null && GamePlay.Instance?.levelCompletePanel is { ActiveInHierarchy: true }, 300f), "no complete panel");
        Assert.True(AutopilotRunner.Result!.Completed, AutopilotRunner.Result.Line);
        g.Host.RunFrames(10);
    }

    /// <summary>
    /// Flattens saved values and ghost files into one string, so a single comparison covers both.
    /// File names are sorted because GetFiles promises no order, and contents are hashed so that a
    /// rewrite under the same name still shows.
    /// </summary>
    static string Snapshot(GameplayHost g)
    {
        string[] keys = [SavedKeys.Coins, SavedKeys.LevelComplete, LevelRecords.TimeKey(1, 1), LevelRecords.StarsKey(1, 1), LevelRecords.StuntsKey(1, 1), SavedKeys.Currentlvl];
        var ghosts = Path.Combine(g.Host.DataDir, Ghosts.Folder);
        var files = Directory.GetFiles(ghosts).Order().Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));
        return string.Join(" ", keys.Select(k => $"{k}={g.Get(k)}").Concat(files));
    }

    [Fact]
    public void The_run_just_finished_is_watched_scrubbed_stepped_and_cut_between_cameras_and_nothing_saved_changes()
    {
        using var g = new GameplayHost();
        FinishedRun(g);
        var recording = GhostRun.Current!.Recording;
        Assert.True(File.Exists(Ghosts.LastPathFor(g.Host.DataDir, 1, 1)), "the last run is kept to be watched");
        var before = Snapshot(g);
        // Read before the click, because opening the theatre sets the time scale to 0 and closing
        // it must bring this value back.
        float scaleBefore = g.TimeScale;

        g.Host.ClickButton("WatchReplayButton");
        g.Host.RunFrames(2);
        var theatre = ReplayTheatre.Current!;
        Assert.True(theatre.Active);
        Assert.Same(recording, theatre.Run);
        Assert.Equal(0f, g.TimeScale);
        Assert.True(theatre.Playing);

        // Pause, then straight to the first checkpoint: the figure stands on the pose recorded there.
        g.Host.Tap(Key.Space);
        Assert.False(theatre.Playing);
        g.Host.Tap(Key.N);
        int first = recording.GateSteps[0];
        // GateSteps and GateIds run in parallel. The first gate must not be the finish, so that
        // there is run left to play after it.
        Assert.NotEqual(GhostFile.FinishGate, recording.GateIds[0]);
        Assert.Equal(first, theatre.Step);
        g.Host.RunFrames(1);
        Assert.Equal(recording.Positions[first], theatre.Figure!.Transform.Position);

        // A second of real time at 0.25x is a quarter second of the run: 12 or 13 steps at 50 a second.
        g.Host.Tap(Key.D1);
        Assert.Equal(0.25f, theatre.Speed);
        g.Host.Tap(Key.Space);
        g.Host.RunFrames(60);
        g.Host.Tap(Key.Space);
        // One second x 0.25 x 50 steps is 12.5, with about a step of slack either side.
        Assert.InRange(theatre.Step - first, 11, 14);
        int at = theatre.Step;
        for (int i = 0; i < 3; i++) g.Host.Tap(Key.Left);
        Assert.Equal(at - 3, theatre.Step);
        g.Host.RunFrames(1);
        Assert.Equal(recording.Positions[at - 3], theatre.Figure!.Transform.Position);

        // Chase, bonnet, trackside: along the whole run the trackside cameras only ever cut forward, several times.
        g.Host.Tap(Key.C);
        Assert.Equal(ReplayView.Bonnet, theatre.View);
        g.Host.Tap(Key.C);
        Assert.Equal(ReplayView.Trackside, theatre.View);
        // Starting at -1 lets the first camera pass the order check without being counted as a
        // cut.
        int cuts = 0, last = -1;
        for (int s = 0; s < recording.Count; s += 10)
        {
            theatre.Seek(s);
            Assert.True(theatre.TracksideIndex >= last, $"step {s}: camera {theatre.TracksideIndex} after {last}");
            if (last >= 0 && theatre.TracksideIndex != last) cuts++;
            last = theatre.TracksideIndex;
            // No frame runs after Seek, so this counts on Seek itself placing both the eye and the
            // figure.
            Assert.True(System.Numerics.Vector3.Distance(theatre.Eye!.Transform.Position, theatre.Figure!.Transform.Position) < 2.2f * ReplayTheatre.TracksideSpacing);
        }
        // A camera index that never moved would pass the order check above. Four cuts forward mean
        // at least five different cameras.
        Assert.True(cuts >= 4, $"{cuts} cuts over a run of {recording.Count} steps");

        // Hidden HUD, back to the result panel as it was; nothing saved moved.
        g.Host.Tap(Key.H);
        Assert.True(theatre.HudHidden);
        g.Host.Tap(Key.Escape);
        Assert.False(theatre.Active);
        g.Host.RunFrames(5);
        Assert.Equal(scaleBefore, g.TimeScale);
        Assert.True(GamePlay.Instance!.levelCompletePanel!.ActiveInHierarchy);
        Assert.Equal(before, Snapshot(g));
    }

    [Fact]
    public void Export_writes_the_run_as_one_file_the_theatre_lists_and_replay_simulates_to_the_runs_end()
    {
        string exported;
        GhostFile recording;
        ulong end;
        using (var g = new GameplayHost())
        {
            FinishedRun(g);
            recording = GhostRun.Current!.Recording;
            end = GhostRun.Current.InputRecording!.EndHash!.Value;
            g.Host.ClickButton("WatchReplayButton");
            g.Host.RunFrames(2);
            g.Host.ClickButton("ReplayExportButton");
            var files = Directory.GetFiles(Path.Combine(g.Host.DataDir, RunReplays.Folder));
            exported = Assert.Single(files);
            // The name carries the time in whole hundredths: 41.237 s would give 4124.
            Assert.Equal("1-1-this-" + (int)MathF.Round(recording.Seconds * 100f) + ".replay", Path.GetFileName(exported));
            Assert.StartsWith("EXPORTED TO replays/", g.Find("ReplayNote").GetComponent<UiText>()!.Text);

            // Listed beside the kept runs, pose for pose the run.
            var theatre = ReplayTheatre.Current!;
            // Each tap of R moves to another run. The loop gives up after four taps, and the
            // caption check below then fails.
            for (int i = 0; i < 4 && !theatre.RunCaption.StartsWith("SHARED", StringComparison.Ordinal); i++) g.Host.Tap(Key.R);
            Assert.Equal("SHARED 1-1-THIS-" + (int)MathF.Round(recording.Seconds * 100f), theatre.RunCaption);
            Assert.True(recording.SameRun(theatre.Run!));
            // Arguments are evaluated left to right, so the source is still the old path when the
            // variable takes the new one. The copy outlives the first host, and overwrite is
            // needed because GetTempFileName has already created the file.
            File.Copy(exported, exported = Path.GetTempFileName(), overwrite: true);
        }
        try
        {
            using var r = new GameplayHost();
            var output = new StringWriter();
            var old = Console.Out;
            Console.SetOut(output);
            try
            {
                Assert.Null(GameSetup.Start(r.Host.Engine, new GameLaunch { Replay = exported }));
                Assert.True(r.Host.RunUntil(() => r.Host.Platform.QuitRequested, 400f), "the replay never ended");
            }
            finally { Console.SetOut(old); }
            Assert.Contains($"state {end:X16}, the same as the recorded run", output.ToString());
        }
        finally { File.Delete(exported); }
    }
}
