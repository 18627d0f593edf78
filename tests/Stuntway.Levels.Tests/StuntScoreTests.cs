/*
 * Drives a level to its finish by autopilot, then checks that the stunt meter, the saved best and
 * the result panel's row agree on one score. The meter is read only after the run has ended, and
 * the last steps feed scores straight to LevelRecords to test how the best is replaced.
 */
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

/// <summary>The stunt score of whole autopilot runs through the real physics, and the best of it kept.</summary>
public class StuntScoreTests
{
    [Theory]
    [InlineData(1, 13, false)] // the big ramp: two seconds of air
    [InlineData(1, 10, true)]  // a loop
    public void An_autopilot_run_scores_its_air_and_clean_landings_or_its_loop_and_the_best_is_kept(int mode, int level, bool loop)
    {
        using var g = new GameplayHost();
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false));
        // The return value is not needed: a run that times out leaves Result null, which the next
        // check rejects.
        g.Host.RunUntil(() => AutopilotRunner.Result != null, 700f);
        Assert.True(AutopilotRunner.Result is { Completed: true }, AutopilotRunner.Result?.Line);
        var m = StuntRun.Meter;
        string table = $"{mode}:{level}: score {m.Score}, air {m.AirSeconds:0.0} s, flips {m.Flips}, rolls {m.Rolls}, wall {m.WallMetres:0} m, loop {m.LoopMetres:0} m, clean {m.CleanLandings}, crashes {m.CrashLandings}, best combo x{m.BestCombo}";
        Console.WriteLine(table);
        if (loop) Assert.True(m.LoopMetres >= 30f, table);
        else
        {
            Assert.True(m.AirSeconds >= 2f, table);
            Assert.True(m.CleanLandings >= 1, table);
        }
        Assert.Equal(0, m.CrashLandings);
        Assert.True(m.Score > 0, table);
        Assert.Equal(m.Score, g.Get(LevelRecords.StuntsKey(mode, level)));
        var line = SceneObject.Find("StuntsRow")!.FindChild("Value")!.GetComponent<UiText>()!.Text;
        // On a first run the score is also the best, so 1200 would read "1200   BEST 1200".
        Assert.Equal($"{m.Score}   BEST {m.Score}", line);

        // A lower score leaves the best as it is.
        int best = m.Score;
        // RecordStunts returns the best that stands, not the score passed in: with 1200 kept, 1199
        // gives 1200 and 1205 gives 1205.
        Assert.Equal(best, LevelRecords.RecordStunts(mode, level, best - 1));
        Assert.Equal(best, g.Get(LevelRecords.StuntsKey(mode, level)));
        Assert.Equal(best + 5, LevelRecords.RecordStunts(mode, level, best + 5));
    }
}
