using Stuntway.Engine;

namespace Stuntway.Tests.Engine;

public class ViewScaleTests
{
    static void Run(ViewScale v, int frames, double ms)
    {
        for (int i = 0; i < frames; i++) v.Frame(ms);
    }

    /// <summary>
    /// A scripted host: frames take <paramref name="fullMs"/> at full size and <paramref name="smallMs"/>
    /// at any smaller view (the stretch included), with <paramref name="burstLen"/> frames of
    /// <paramref name="burstMs"/> every <paramref name="burstEvery"/> frames whatever the scale.
    /// </summary>
    static void Drive(ViewScale v, int frames, double fullMs, double smallMs, int burstEvery = 0, int burstLen = 0, double burstMs = 0)
    {
        for (int i = 0; i < frames; i++)
        {
            bool burst = burstEvery > 0 && i % burstEvery < burstLen;
            v.Frame(burst ? burstMs : v.Scale >= 1f ? fullMs : smallMs);
        }
    }

    [Theory]
    // Steady and on time: full size all along.
    [InlineData(10.0, 8.0, 0, 0, 0.0, 1f, 1.0)]
    // The host's hiccups: a late frame now and then, a short late burst, stalls of a quarter second.
    [InlineData(10.0, 8.0, 20, 1, 30.0, 1f, 1.0)]
    [InlineData(10.0, 8.0, 300, 8, 30.0, 1f, 1.0)]
    [InlineData(10.0, 8.0, 10, 1, 250.0, 1f, 1.0)]
    // Late at full size, on time when smaller: down, and kept there but for the climbs that fail.
    [InlineData(22.0, 12.0, 0, 0, 0.0, ViewScale.Min, 0.95)]
    // Late at full size and the smaller view no faster, or faster but still late: back to full size at once after each trial.
    [InlineData(22.0, 22.0, 0, 0, 0.0, 1f, 0.97)]
    [InlineData(22.0, 21.5, 0, 0, 0.0, 1f, 0.97)]
    [InlineData(22.0, 19.0, 0, 0, 0.0, 1f, 0.97)]
    public void The_view_steps_down_only_where_the_smaller_view_is_measured_faster(double fullMs, double smallMs, int burstEvery, int burstLen, double burstMs, float expected, double share)
    {
        var v = new ViewScale();
        Drive(v, 20_000, fullMs, smallMs, burstEvery, burstLen, burstMs);
        Assert.Equal(expected, v.Scale, 3);
        Assert.Equal(20_000, v.TalliedFrames);
        Assert.True(v.FramesAt(expected) >= share * 20_000, $"{v.FramesAt(expected)} frames at {expected}: {v.TallyText()}");
    }

    [Fact]
    public void A_failed_trial_climbs_back_within_half_a_second_and_the_next_waits_longer()
    {
        var v = new ViewScale();
        // Two late windows, then the trial.
        Drive(v, 2 * ViewScale.Window, 22.0, 22.0);
        Assert.Equal(ViewScale.Min, v.Scale, 3);
        Drive(v, ViewScale.TrialFrames, 22.0, 22.0);
        Assert.Equal(1f, v.Scale, 3);
        Assert.Equal((1, 0), (v.Trials, v.TrialsKept));
        // No trial before the wait is over, however late.
        Drive(v, ViewScale.FirstRaiseAfter - 1, 22.0, 22.0);
        Assert.Equal(1, v.Trials);
        Drive(v, ViewScale.Window, 22.0, 22.0);
        Assert.Equal(2, v.Trials);
        Drive(v, ViewScale.TrialFrames + 2 * ViewScale.FirstRaiseAfter - ViewScale.Window, 22.0, 22.0);
        Assert.Equal(2, v.Trials);
        Drive(v, 2 * ViewScale.Window, 22.0, 22.0);
        Assert.Equal(3, v.Trials);
    }

    [Fact]
    public void Once_the_load_is_gone_the_view_climbs_back_to_full_size_and_stays()
    {
        var v = new ViewScale();
        Drive(v, 3 * ViewScale.Window, 22.0, 12.0);
        Assert.Equal(ViewScale.Min, v.Scale, 3);
        Assert.Equal((1, 1), (v.Trials, v.TrialsKept));
        // A climb while full size is still late steps down again at the window's end.
        Drive(v, ViewScale.FirstRaiseAfter + ViewScale.Window, 22.0, 12.0);
        Assert.Equal(ViewScale.Min, v.Scale, 3);
        Drive(v, 2 * ViewScale.FirstRaiseAfter + ViewScale.Window, 10.0, 8.0);
        Assert.Equal(1f, v.Scale, 3);
        v.ClearTally();
        Drive(v, 10_000, 10.0, 8.0);
        Assert.Equal("100 % at full size", v.TallyText());
    }

    [Fact]
    public void A_restart_judges_afresh_from_full_size()
    {
        var v = new ViewScale();
        Drive(v, 3 * ViewScale.Window, 22.0, 12.0);
        Assert.Equal(ViewScale.Min, v.Scale, 3);
        v.Restart();
        Assert.Equal(1f, v.Scale);
        Assert.Equal(0, v.Trials);
        Assert.Equal("66.7 % at full size, 33.3 % at 0.55", v.TallyText());
    }

    [Theory]
    [InlineData(0.85f, 0.85f)]
    [InlineData(0.2f, ViewScale.Min)]
    [InlineData(float.NaN, 1f)]
    public void A_fixed_scale_does_not_adapt(float given, float expected)
    {
        var v = new ViewScale();
        v.Fix(given);
        Run(v, ViewScale.Window * 10, 40.0);
        Assert.Equal(expected, v.Scale, 3);
    }

    [Theory]
    [InlineData(1f, 1280, 720)]
    [InlineData(0.85f, 1088, 612)]
    [InlineData(0.7f, 896, 504)]
    [InlineData(0.55f, 704, 396)]
    public void The_view_is_drawn_at_its_share_of_the_window(float scale, int w, int h)
    {
        var v = new ViewScale();
        v.Fix(scale);
        Assert.Equal((w, h), v.Size(1280, 720));
    }
}
