/*
 * Lets the computer drive courses and traffic missions to their end and checks the outcome, the
 * printed line, the exit code and the completion panel. Drive serves the ordinary courses, whose
 * result appears in AutopilotRunner.Result; the traffic missions of mode 4 report through
 * TrafficAutopilotRunner.Result instead, so those tests start and wait for themselves. Other cases
 * cover a run lost on purpose, levels that cannot be started, and repeated touches of one car in
 * traffic.
 */
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Vehicle;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

/// <summary>The computer drives the player's car through each course with the real physics and car.</summary>
public class AutopilotTests
{
    public static TheoryData<int, int> BuiltLevels()
    {
        // The cases come from the level catalogue on disk, so a newly built level is tested
        // without an edit here.
        var data = new TheoryData<int, int>();
        foreach (var l in LevelCatalog.LoadAll(LevelCatalog.DefaultDirectory).BuiltLevels()) data.Add(l.Mode, l.Number);
        return data;
    }

    /// <summary>
    /// Runs one level to its result and returns it with the text printed. The optional meddle
    /// action is called once, five frames after the start, when the level's objects can be found
    /// and interfered with.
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
        Assert.Equal($"{result.Line}\n", output.ReplaceLineEndings("\n"));
        Assert.Matches($@"^level {mode}:{level} completed in \d+\.\d s$", result.Line);
        Assert.Equal(0, GameSetup.ExitCode);
        Assert.True(g.Controller.levelCompletePanel!.ActiveSelf);
        // Limits is indexed from zero, so level 1 reads Limits[0] and level 12 reads Limits[11];
        // the level bound keeps the index within the twelve entries used here.
        if (mode == 1 && level <= 12) Assert.True(result.Seconds < TimerTest.Limits[level - 1], $"{result.Seconds:0.0} s is over the level's limit");
    }

    [Fact]
    public void A_lost_run_prints_why_and_exits_with_1()
    {
        using var g = new GameplayHost();
        // The loss is forced by making the car enter the first child of the level's Fire part, so
        // the result does not depend on how the autopilot drives.
        var (result, output) = Drive(g, 1, 7, () => g.Enter(g.LevelPart("Fire").GetChild(0)));
        Assert.False(result.Completed);
        Assert.Equal("level 1:7 failed: into the fire\n", output.ReplaceLineEndings("\n"));
        Assert.Equal(1, GameSetup.ExitCode);
    }

    [Theory]
    [InlineData(8, 1, "there is no mode 8")]
    [InlineData(1, 17, "mode 1 has levels 1 to 16; there is no level 17")]
    [InlineData(4, 11, "mode 4 has levels 1 to 10; there is no level 11")]
    public void A_level_that_cannot_be_started_says_why(int mode, int level, string expected)
    {
        using var g = new GameplayHost();
        var error = GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false);
        // Only the beginning is compared, so the message may go on after the expected words.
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
        // Waiting on AutopilotRunner here would watch the wrong runner: a mission's outcome, with
        // its hits and close calls, is set on the traffic one.
        g.Host.RunUntil(() => TrafficAutopilotRunner.Result != null, 700f);
        var result = TrafficAutopilotRunner.Result;
        Assert.NotNull(result);
        Assert.True(result.Completed, result.Line);
        Assert.Matches($@"^level 4:{level} completed in \d+\.\d s; hits \d, close calls \d+$", result.Line);
        Assert.Equal($"{result.Line}\n", output.ToString().ReplaceLineEndings("\n"));
        Assert.InRange(result.Hits, 0, PlayerTrigers.HitsAllowed);
        // QuotaFor gives null for a level without a close-call quota, and the check is then
        // skipped.
        if (GameManagerRace.QuotaFor(level) is int quota) Assert.True(result.CloseCalls >= quota, result.Line);
        Assert.True(GameManagerRace.Instance!.levelCompletePanel!.ActiveSelf);
        Assert.Equal(0, GameSetup.ExitCode);
    }

    /// <summary>
    /// The careful driver side-swipes vans on 4:5 and is knocked back onto them a moment later: each such crash is one
    /// hit, so it finishes within the five allowed (each counted twice, it crashed out at the sixth).
    /// </summary>
    [Fact]
    public void A_crash_that_touches_the_same_car_twice_is_one_hit()
    {
        using var g = new GameplayHost();
        var touches = new List<(SceneObject Car, float At)>();
        void Touch(SceneObject o) => touches.Add((o, Time.Now));
        // Hit is a static event, so the handler must come off in the finally block even when an
        // assert throws; otherwise it would go on recording during later tests.
        PlayerTrigers.Hit += Touch;
        try
        {
            Assert.Null(GameSetup.StartLevel(g.Host.Engine, 4, 5, autopilot: true, new StringWriter(), quitWhenDone: false, profile: DriverProfile.Casual));
            g.Host.RunUntil(() => TrafficAutopilotRunner.Result != null, 700f);
        }
        finally { PlayerTrigers.Hit -= Touch; }
        var result = TrafficAutopilotRunner.Result;
        Assert.NotNull(result);
        Assert.True(result.Completed, result.Line);
        // Compares neighbouring hits only. Two in a row on the same car must be at least
        // SameCrashSeconds apart, while hits on different cars may follow at once. With fewer than
        // two hits the loop has nothing to check.
        for (int i = 1; i < touches.Count; i++)
            Assert.False(touches[i].Car == touches[i - 1].Car && touches[i].At - touches[i - 1].At < PlayerTrigers.SameCrashSeconds,
                $"two hits on '{touches[i].Car.Name}' {touches[i].At - touches[i - 1].At:0.00} s apart");
    }
}
