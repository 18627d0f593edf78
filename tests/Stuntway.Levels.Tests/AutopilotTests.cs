/*
 * Starts levels with the autopilot at the wheel and checks the result, the printed line and
 * GameSetup.ExitCode. Course levels go through Drive, which steps frames until
 * AutopilotRunner.Result is set. Traffic missions, mode 4, report through
 * TrafficAutopilotRunner.Result instead, so their test starts and waits by itself. StartLevel
 * returns null once a level has started and otherwise the reason as text, which the test of
 * refused levels reads.
 */
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

/// <summary>The computer drives the player's car through each course with the real physics and car.</summary>
public class AutopilotTests
{
    /// <summary>
    /// The cases are read from the default levels directory, so a newly built level is driven
    /// without a change here.
    /// </summary>
    public static TheoryData<int, int> BuiltLevels()
    {
        var data = new TheoryData<int, int>();
        foreach (var l in LevelCatalog.LoadAll(LevelCatalog.DefaultDirectory).BuiltLevels()) data.Add(l.Mode, l.Number);
        return data;
    }

    /// <summary>
    /// The optional meddle action runs once, after five frames, so it acts on a level that is
    /// already under way and can disturb the run before its outcome is awaited.
    /// </summary>
    static (AutopilotResult Result, string Output) Drive(GameplayHost g, int mode, int level, Action? meddle = null)
    {
        var output = new StringWriter();
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: true, output, quitWhenDone: false));
        g.Host.RunFrames(5);
        meddle?.Invoke();
        // Ten minutes of game time at most; the runner itself gives up on a stuck car sooner.
        g.Host.RunUntil(() => AutopilotRunner.Result != null, 700f);
        Assert.NotNull(AutopilotRunner.Result);
        return (AutopilotRunner.Result!, output.ToString());
    }

    [Theory]
    [MemberData(nameof(BuiltLevels))]
    public void Every_built_level_can_be_driven_to_the_finish(int mode, int level)
    {
        using var g = new GameplayHost();
        var (result, output) = Drive(g, mode, level);
        Assert.True(result.Completed, $"{result.Line} ({result.LivesLost} lives lost)");
        // Comparing the whole output proves that the result line is printed once and nothing else
        // with it.
        Assert.Equal($"{result.Line}\n", output.ReplaceLineEndings("\n"));
        Assert.Matches($@"^level {mode}:{level} completed in \d+\.\d s$", result.Line);
        Assert.Equal(0, GameSetup.ExitCode);
        Assert.True(g.Controller.levelCompletePanel!.ActiveSelf);
        // Limits counts from zero: level 1 reads entry 0 and level 12 entry 11. Other levels and
        // modes are not held to a limit here.
        if (mode == 1 && level <= 12) Assert.True(result.Seconds < TimerTest.Limits[level - 1], $"{result.Seconds:0.0} s is over the level's limit");
    }

    [Fact]
    public void A_lost_run_prints_why_and_exits_with_1()
    {
        using var g = new GameplayHost();
        // Entering the fire by hand forces the loss, whatever way the autopilot would have driven.
        var (result, output) = Drive(g, 1, 7, () => g.Enter(g.LevelPart("Fire").GetChild(0)));
        Assert.False(result.Completed);
        Assert.Equal("level 1:7 failed: into the fire\n", output.ReplaceLineEndings("\n"));
        Assert.Equal(1, GameSetup.ExitCode);
    }

    /// <summary>
    /// The two level cases ask for one past the last level, 17 of 16 and 11 of 10, to pin the upper
    /// bound.
    /// </summary>
    [Theory]
    [InlineData(8, 1, "there is no mode 8")]
    [InlineData(1, 17, "mode 1 has levels 1 to 16; there is no level 17")]
    [InlineData(4, 11, "mode 4 has levels 1 to 10; there is no level 11")]
    public void A_level_that_cannot_be_started_says_why(int mode, int level, string expected)
    {
        using var g = new GameplayHost();
        var error = GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false);
        Assert.StartsWith(expected, error);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Every_traffic_mission_is_completed_by_the_autopilot(int level)
    {
        using var g = new GameplayHost();
        var output = new StringWriter();
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, 4, level, autopilot: true, output, quitWhenDone: false));
        g.Host.RunUntil(() => TrafficAutopilotRunner.Result != null, 700f);
        var result = TrafficAutopilotRunner.Result;
        Assert.NotNull(result);
        Assert.True(result.Completed, result.Line);
        Assert.Matches($@"^level 4:{level} completed in \d+\.\d s; hits \d, close calls \d+$", result.Line);
        Assert.Equal($"{result.Line}\n", output.ToString().ReplaceLineEndings("\n"));
        Assert.InRange(result.Hits, 0, PlayerTrigers.HitsAllowed);
        // A null quota means the level asks for no close calls, so there is nothing to compare.
        if (GameManagerRace.QuotaFor(level) is int quota) Assert.True(result.CloseCalls >= quota, result.Line);
        Assert.True(GameManagerRace.Instance!.levelCompletePanel!.ActiveSelf);
        Assert.Equal(0, GameSetup.ExitCode);
    }
}
