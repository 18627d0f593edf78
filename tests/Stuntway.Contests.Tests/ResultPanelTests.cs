/*
 * Drives whole levels on the autopilot in the headless host and checks what a finish leaves
 * behind: the panel's stars and texts, the stored records and the coins. Drive starts a level and
 * steps the game until the static AutopilotRunner.Result is set, and the panel test then reads the
 * scene and the saved values. The mystery-garage test starts its levels itself, because it has to
 * reseed the engine's random generator before the scene loads and see which car was drawn before
 * it spends a full run on it.
 */
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

/// <summary>The complete panel of a real run, and the mystery-garage courses with each of their cars.</summary>
public class ResultPanelTests
{
    /// <summary>
    /// StartLevel answers null when the level started and an error text when it did not, so the
    /// assert shows that text on failure. If no result comes within the 700 limit, this returns
    /// null and the caller fails at its first use of it.
    /// </summary>
    static AutopilotResult Drive(GameplayHost g, int mode, int level)
    {
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false));
        g.Host.RunUntil(() => AutopilotRunner.Result != null, 700f);
        return AutopilotRunner.Result!;
    }

    [Fact]
    public void A_run_within_par_gets_three_stars_a_bonus_and_the_breakdown_and_the_best_is_kept()
    {
        using var g = new GameplayHost();
        // Starting from an empty purse makes the final balance exactly what this run paid.
        g.Set(SavedKeys.Coins, 0);
        var result = Drive(g, 5, 4);
        Assert.True(result.Completed, result.Line);
        var panel = g.Controller.levelCompletePanel!;
        Assert.True(panel.ActiveSelf);
        g.RunGameSeconds(3f);
        var data = LevelRoot.Active!.Data;
        var lr = panel.GetComponent<LevelResult>()!;
        Assert.True(result.Seconds < data.ParSeconds, $"{result.Seconds} s against a par of {data.ParSeconds} s");
        Assert.Equal(3, lr.StarsEarned);
        Assert.Equal(3, starFxController.myStarFxController!.ea);
        Assert.Equal(3, new[] { "Star1", "Star2", "Star3" }.Count(n => panel.FindChild($"Box/Stars/{n}")!.ActiveSelf));
        Assert.Equal(3, g.Get(LevelRecords.StarsKey(5, 4)));
        float best = LevelRecords.BestSeconds(5, 4)!.Value;
        // The stored time may be up to 1 s shorter than the runner's but only 0.1 s longer: a run
        // of 40.0 s accepts 39.0 to 40.1.
        Assert.InRange(best, result.Seconds - 1f, result.Seconds + 0.1f);
        string Text(string path) => panel.FindChild($"Box/{path}")!.GetComponent<UiText>()!.Text;
        Assert.Equal(LevelRecords.Format(best), Text("Run/BestRow/Value"));
        Assert.Equal(LevelRecords.Format(data.ParSeconds!.Value), Text("Run/ParRow/Value"));
        Assert.Matches(@"^\d+$", Text("Run/DiamondsRow/Value"));
        int bonus = int.Parse(Text("Run/BonusPill/BonusText"));
        int total = int.Parse(Text("Breakdown/Text4/Value"));
        Assert.InRange(bonus, 500, 800);
        Assert.InRange(total, 490, 817);
        // Both amounts were parsed from the panel's own text, so this ties what the player reads
        // to what is saved: 600 and 700 shown must mean 1300 coins.
        Assert.Equal(bonus + total, g.Get(SavedKeys.Coins));
        // A worse result later does not lower what is kept.
        LevelRecords.Record(5, 4, 1, best + 30f);
        Assert.Equal(3, LevelRecords.BestStars(5, 4));
        Assert.Equal(best, LevelRecords.BestSeconds(5, 4));
    }

    public static TheoryData<int, int> MysteryRuns()
    {
        var d = new TheoryData<int, int>();
        for (int level = 4; level <= 10; level++)
            for (int car = 1; car <= 4; car++) d.Add(level, car);
        return d;
    }

    [Theory]
    [MemberData(nameof(MysteryRuns))]
    public void Every_mystery_garage_course_can_be_finished_by_each_random_car(int level, int car)
    {
        // The scene draws its car: try seeds until it draws this one.
        for (int seed = 1; seed < 200; seed++)
        {
            using var g = new GameplayHost();
            g.Host.Engine.Random.Reseed(seed);
            Assert.Null(GameSetup.StartLevel(g.Host.Engine, 7, level, autopilot: true, TextWriter.Null, quitWhenDone: false));
            g.Host.RunFrames(3);
            // The draw is read after a few frames of the scene. On another car, continue disposes
            // this host and the next seed gets a fresh one.
            if (MainMenu.carNumber != car) continue;
            g.Host.RunUntil(() => AutopilotRunner.Result != null, 700f);
            var r = AutopilotRunner.Result!;
            Assert.True(r.Completed, $"car {car}: {r.Line} ({r.LivesLost} lives lost)");
            return;
        }
        Assert.Fail($"no seed drew car {car}");
    }
}
