/*
 * Checks the countdown of a timed level: the limit it starts from, how the display follows it, and
 * what stops or ends it. The tests start a level on a GameplayHost, let time run and compare the
 * LevelTime text with the controller's panels. One test instead builds a small scene by hand,
 * because the levels past 12 tried here carry no timer. The timer and the level number are reached
 * through statics, TimerTest.Instance and MainMenu.levelNo.
 */
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

public class TimerTests
{
    static string Shown(GameplayHost g) => g.Find("LevelTime").GetComponent<UiText>()!.Text;

    [Theory]
    [InlineData(1, "150")]
    [InlineData(2, "100")]
    [InlineData(3, "115")]
    [InlineData(4, "100")]
    [InlineData(5, "120")]
    [InlineData(6, "100")]
    [InlineData(7, "120")]
    [InlineData(8, "120")]
    [InlineData(9, "130")]
    [InlineData(10, "100")]
    [InlineData(11, "100")]
    [InlineData(12, "100")]
    public void A_timed_level_starts_from_its_limit(int level, string expected)
    {
        using var g = new GameplayHost();
        g.Start(1, level, frames: 1);
        Assert.Equal(expected, Shown(g));
    }

    /// <summary>
    /// The display rounds to the nearest second: about 99.4 s left reads "99" and about 0.6 s left
    /// reads "01". It therefore reads "00" from half a second before the limit, and the level fails
    /// at that moment, near 99.5 s on the clock and not at 100.
    /// </summary>
    [Fact]
    public void The_time_running_out_fails_the_level_when_the_display_reads_00()
    {
        using var g = new GameplayHost();
        g.Start(1, 2, frames: 1);
        Assert.Equal("100", Shown(g));
        g.RunGameSeconds(0.55f);
        Assert.Equal("99", Shown(g));
        g.RunGameSeconds(98.8f);
        Assert.False(g.Controller.levelFailPanel!.ActiveSelf);
        Assert.Equal("01", Shown(g));
        g.Host.RunSeconds(0.3f);
        Assert.Equal("00", Shown(g));
        Assert.True(g.Controller.levelFailPanel!.ActiveSelf);
        Assert.Equal(0f, g.TimeScale);
        Assert.InRange(g.Host.Clock.Time, 99.45, 99.55);
        Assert.True(g.Host.Logged("Level is failed beacause time is finished."));
        Assert.Equal("Time's up", GamePlay.FailReason);
        Assert.Equal("Time's up", g.FailReasonShown);
    }

    [Fact]
    public void Paused_the_countdown_stands_still()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        g.Controller.Pause();
        var before = Shown(g);
        g.Host.RunSeconds(60f);
        Assert.Equal(before, Shown(g));
        g.Controller.Resume();
        g.RunGameSeconds(2f);
        Assert.NotEqual(before, Shown(g));
    }

    [Theory]
    [InlineData(1, 13)]
    [InlineData(1, 16)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    public void Levels_after_12_and_other_modes_carry_no_timer(int mode, int level)
    {
        using var g = new GameplayHost();
        g.Start(mode, level);
        Assert.Null(SceneObject.Find("LevelTime"));
        Assert.Null(TimerTest.Instance);
    }

    [Theory]
    [InlineData(13, "90", true, 90f)]
    [InlineData(14, "soon", false, 0f)]
    public void Past_level_12_the_display_text_is_the_limit(int level, string text, bool counts, float limit)
    {
        // Filled in by the scene builder below, which runs only when the scene is loaded, so the
        // level number must be set before LoadNow.
        TimerTest? timer = null;
        using var host = new HeadlessHost();
        MainMenu.levelNo = level;
        host.Scenes.Register(50, "timer", _ =>
        {
            var o = new SceneObject("Timer");
            o.AddComponent<Canvas>();
            var t = o.CreateChild("LevelTime").AddComponent(new UiText { Text = text });
            timer = o.AddComponent(new TimerTest { levelTime = t });
        });
        host.Scenes.LoadNow(50);
        host.RunFrames(1);
        // Puts the static level number back before the assertions, so a failing one cannot leak it
        // into another test.
        MainMenu.ResetStatics();
        Assert.Equal(counts, timer!.isTimer);
        Assert.Equal(counts, timer.Enabled);
        if (counts) Assert.InRange(timer.timer, limit - 0.1f, limit);
    }

    [Fact]
    public void A_finish_with_seconds_to_spare_is_not_failed_by_the_clock()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        // Two seconds left against a run of six: a clock still counting after the finish would
        // fail the level.
        TimerTest.Instance!.timer = 2f;
        g.Enter(g.LevelPart("Finish"));
        g.RunGameSeconds(6f);
        Assert.True(g.Controller.levelCompletePanel!.ActiveSelf);
        Assert.False(g.Controller.levelFailPanel!.ActiveSelf);
    }
}
