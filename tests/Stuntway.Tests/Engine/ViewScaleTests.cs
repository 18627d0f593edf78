using Stuntway.Engine;

namespace Stuntway.Tests.Engine;

public class ViewScaleTests
{
    static void Run(ViewScale v, int frames, double ms)
    {
        for (int i = 0; i < frames; i++) v.Frame(ms);
    }

    [Theory]
    // Frames on time, a few late ones in each window, or loads and stalls: full size stays.
    [InlineData(12.0, 1f)]
    [InlineData(-1.0, 1f)]
    [InlineData(double.NaN, 1f)]
    [InlineData(250.0, 1f)]
    // Late all the time: down to the floor, and no further.
    [InlineData(22.0, ViewScale.Min)]
    public void Steady_frames_settle_the_scale(double ms, float expected)
    {
        var v = new ViewScale();
        Run(v, ViewScale.Window * 20, ms);
        Assert.Equal(expected, v.Scale, 3);
    }

    [Fact]
    public void A_few_late_frames_a_window_are_tolerated_and_one_more_steps_down_at_once()
    {
        var v = new ViewScale();
        for (int w = 0; w < 5; w++)
        {
            Run(v, ViewScale.Window - ViewScale.LateAllowed, 12.0);
            Run(v, ViewScale.LateAllowed, 30.0);
        }
        Assert.Equal(1f, v.Scale);
        // The step comes with the late frame that is one too many, not at the window's end.
        Run(v, 10, 12.0);
        Run(v, ViewScale.LateAllowed, 30.0);
        Assert.Equal(1f, v.Scale);
        Run(v, 1, 30.0);
        Assert.Equal(ViewScale.Steps[1], v.Scale, 3);
    }

    [Fact]
    public void The_scale_climbs_back_a_step_at_a_time_once_frames_are_on_time_and_waits_longer_after_a_failed_climb()
    {
        var v = new ViewScale();
        Run(v, ViewScale.Window * 2, 25.0);
        Assert.Equal(ViewScale.Min, v.Scale, 3);
        Run(v, ViewScale.FirstRaiseAfter, 12.0);
        Assert.Equal(ViewScale.Steps[1], v.Scale, 3);
        Run(v, ViewScale.Window * 2, 12.0);
        // Past the climb's trial, a late spell starts the waits afresh.
        Run(v, ViewScale.Window, 25.0);
        Assert.Equal(ViewScale.Min, v.Scale, 3);
        // On time: no climb before the wait is over, then one step.
        Run(v, ViewScale.FirstRaiseAfter - ViewScale.Window, 12.0);
        Assert.Equal(ViewScale.Min, v.Scale, 3);
        Run(v, ViewScale.Window, 12.0);
        Assert.Equal(ViewScale.Steps[1], v.Scale, 3);
        // Late again at once: down, and the next climb waits twice as long.
        Run(v, ViewScale.Window, 25.0);
        Assert.Equal(ViewScale.Min, v.Scale, 3);
        Run(v, ViewScale.FirstRaiseAfter, 12.0);
        Assert.Equal(ViewScale.Min, v.Scale, 3);
        Run(v, ViewScale.FirstRaiseAfter, 12.0);
        Assert.Equal(ViewScale.Steps[1], v.Scale, 3);
        Run(v, ViewScale.FirstRaiseAfter * 2, 12.0);
        Assert.Equal(1f, v.Scale, 3);
    }

    [Fact]
    public void Frames_on_time_but_with_no_room_for_the_step_above_hold_the_scale_where_it_is()
    {
        var v = new ViewScale();
        Run(v, ViewScale.LateAllowed + 1, 25.0);
        Assert.Equal(ViewScale.Steps[1], v.Scale, 3);
        double tight = (ViewScale.LateMs * ViewScale.RaiseRoom + ViewScale.LateMs) / 2;
        Run(v, ViewScale.FirstRaiseAfter * 3, tight);
        Assert.Equal(ViewScale.Steps[1], v.Scale, 3);
        // Room again: the climb comes with the next window.
        Run(v, ViewScale.Window, 12.0);
        Assert.Equal(1f, v.Scale, 3);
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
