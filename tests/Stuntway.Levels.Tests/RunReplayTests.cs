using Stuntway.Engine;
using Stuntway.Game;
using Stuntway.Vehicles;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Services;

namespace Stuntway.Tests.Gameplay;

/// <summary>A kept run's input recording, simulated again in a fresh game, ends on the run's own state.</summary>
public class RunReplayTests
{
    [Theory]
    [InlineData(1, 1)] // a stunt run
    [InlineData(2, 1)] // a race: a rival released with the player
    [InlineData(5, 4)] // set pieces
    [InlineData(6, 1)]
    public void A_kept_run_replayed_in_a_fresh_game_ends_on_the_state_hash_the_run_ended_on(int mode, int level)
    {
        string dataDir;
        ulong runEnd;
        using (var g = new GameplayHost())
        {
            Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false));
            Assert.True(g.Host.RunUntil(() => AutopilotRunner.Result != null, 400f) && AutopilotRunner.Result!.Completed, "the autopilot did not finish");
            var rec = GhostRun.Current!.InputRecording!;
            runEnd = rec.EndHash!.Value;
            dataDir = g.Host.DataDir;
            var kept = ReplayFile.Load(RunReplays.PathFor(dataDir, mode, level, GhostKind.Par));
            Assert.Equal(runEnd, kept.EndHash);
            Assert.Equal(rec.Steps.Count, kept.Steps.Count);
            Assert.True(File.Exists(RunReplays.PathFor(dataDir, mode, level, GhostKind.Last)));
            // Copied out before the host's folder goes.
            File.Copy(RunReplays.PathFor(dataDir, mode, level, GhostKind.Par), dataDir = Path.GetTempFileName(), overwrite: true);
        }
        try
        {
            using var r = new GameplayHost();
            var output = new StringWriter();
            var old = Console.Out;
            Console.SetOut(output);
            try
            {
                Assert.Null(GameSetup.Start(r.Host.Engine, new GameLaunch { Replay = dataDir }));
                Assert.True(r.Host.RunUntil(() => r.Host.Platform.QuitRequested, 400f), "the replay never ended");
            }
            finally { Console.SetOut(old); }
            var line = output.ToString().Trim();
            Assert.Contains($"state {runEnd:X16}, the same as the recorded run", line);
            // A replay keeps nothing: no ghost, no best time.
            Assert.False(Directory.Exists(Path.Combine(r.Host.DataDir, Ghosts.Folder)) && Directory.GetFiles(Path.Combine(r.Host.DataDir, Ghosts.Folder)).Length > 0);
        }
        finally { File.Delete(dataDir); }
    }
}
