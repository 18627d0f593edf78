using System.Globalization;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Race;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;

namespace Stuntway.Tests.Race;

/// <summary>
/// Every race level both ways through the real physics: the autopilot beats the rivals, a player who
/// gives no input loses to them. On the first five levels of a mode each rival ends 20 to 60 % behind the
/// autopilot's race time, slow enough for a careful new player to win; from level 6 on it ends 15 to 45 % behind, for the average and the expert keyboard paces to beat.
/// </summary>
public class RaceOutcomeTests
{
    public static TheoryData<int, int> RaceLevels()
    {
        var data = new TheoryData<int, int>();
        foreach (int mode in new[] { 2, 3 })
            for (int level = 1; level <= 10; level++) data.Add(mode, level);
        return data;
    }

    /// <summary>Game time the race started (the controls came back) and the player's finish, from a run.</summary>
    sealed class Clock
    {
        public double? Go, PlayerFinish;
    }

    static (AutopilotResult Result, string Output, Clock Times) Run(GameplayHost g, int mode, int level, bool autopilot, Action<Clock>? afterOutcome = null)
    {
        var output = new StringWriter();
        var times = new Clock();
        PlayerScript.FinishEntered += _ => times.PlayerFinish ??= g.Host.Clock.Time;
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot, output, quitWhenDone: false, reportOutcome: !autopilot));
        // The driving player skips the intro (the race times count from the start either way); the idle one touches nothing.
        if (autopilot)
        {
            g.Host.RunFrames(1);
            g.Host.ClickButton("SkipButton");
        }
        for (int i = 0; i < 60 * 400 && AutopilotRunner.Result == null; i++)
        {
            g.Host.RunFrames(1);
            if (times.Go == null && g.Controller._DynCanvas is { Enabled: true }) times.Go = g.Host.Clock.Time;
        }
        Assert.NotNull(AutopilotRunner.Result);
        afterOutcome?.Invoke(times);
        return (AutopilotRunner.Result!, output.ToString(), times);
    }

    [Theory]
    [MemberData(nameof(RaceLevels))]
    public void The_autopilot_wins_and_an_idle_player_loses_to_rivals_a_little_slower(int mode, int level)
    {
        double playerTime;
        using (var g = new GameplayHost())
        {
            var (result, output, times) = Run(g, mode, level, autopilot: true);
            Assert.True(result.Completed, $"{result.Line} ({result.LivesLost} lives lost)");
            Assert.Matches($@"^level {mode}:{level} completed in \d+\.\d s\n$", output.ReplaceLineEndings("\n"));
            Assert.Equal(0, result.LivesLost);
            playerTime = times.PlayerFinish!.Value - times.Go!.Value;
        }

        var rivalTimes = new List<double>();
        using (var g = new GameplayHost())
        {
            var (result, output, times) = Run(g, mode, level, autopilot: false, afterOutcome: t =>
            {
                // Let the race run on past the decision to time every rival over the line.
                var rivals = new[] { RaceScene.Rival1Name, RaceScene.Rival2Name }.Take(LevelCatalog.RivalsOf(mode))
                    .Select(n => g.Find(n).GetComponent<AICarsStop>()!).ToList();
                for (int i = 0; i < 60 * 120 && rivals.Any(r => r.CrossedAt == null); i++)
                {
                    g.Host.Clock.TimeScale = 1f;
                    g.Host.RunFrames(1);
                }
                foreach (var r in rivals)
                {
                    Assert.True(r.CrossedAt != null, $"{r.Owner.Name} never reached the finish");
                    rivalTimes.Add(r.CrossedAt!.Value - t.Go!.Value);
                }
            });
            Assert.False(result.Completed);
            Assert.Equal($"level {mode}:{level} failed: a rival finished first\n", output.ReplaceLineEndings("\n"));
            Assert.Null(times.PlayerFinish);
        }

        var line = string.Create(CultureInfo.InvariantCulture,
            $"| {mode}:{level} | {playerTime:0.0} | {string.Join(" | ", rivalTimes.Select(t => $"{t:0.0} (+{(t / playerTime - 1) * 100:0.0} %)"))} |");
        Log.Info("race table: " + line);
        if (Environment.GetEnvironmentVariable("STUNTWAY_RACE_TABLE") is { Length: > 0 } file) File.AppendAllText(file, line + "\n");
        // Set against the keyboard paces (docs/DIFFICULTY.md): from level 6 the rivals are for the average and the
        // expert player to beat, who drive well behind the autopilot.
        var (least, most) = level <= 5 ? (0.20, 0.60) : (0.15, 0.45);
        foreach (var t in rivalTimes)
        {
            double behind = t / playerTime - 1;
            Assert.True(behind >= least && behind <= most, $"{line}: a rival must end {least:P0} to {most:P0} behind the autopilot");
        }
    }
}
