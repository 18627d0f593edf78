/*
 * Checks what Options.Parse makes of an argument array, without starting the game. It returns a
 * pair: on a refusal the options are null and the message says why, and on success the message is
 * null and the options are filled in. The refusal table covers values that cannot be read, options
 * that need a partner and options that exclude each other; the other tests cover accepted lines
 * and their defaults. The last test also calls Launcher.PickSeed, which settles the seed that
 * Parse leaves open.
 */
namespace Stuntway.Tests.Engine;

public class CommandLineTests
{
    /// <summary>
    /// A row's reason need only be a part of the message, so a row pins the wording as far as it
    /// quotes it: "--windowed 12x" fixes the start and leaves the rest free.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown argument '--bogus'")]
    [InlineData("--mode 9 --level 1", "--mode needs a number from 1 to 7")]
    [InlineData("--mode 2", "--mode: goes together with --level")]
    [InlineData("--level 2", "--level: goes together with --mode")]
    [InlineData("--scene track --mode 1 --level 2", "--scene: cannot be used with --mode")]
    [InlineData("--seed", "--seed needs a whole number")]
    [InlineData("--seed 99999999999", "--seed needs a whole number, not '99999999999'")]
    [InlineData("--windowed 12x", "--windowed needs a size")]
    [InlineData("--windowed 1280x720 --fullscreen", "cannot be used together")]
    [InlineData("--headless", "--headless needs")]
    [InlineData("--frames -3", "--frames needs a positive number")]
    [InlineData("--data-dir", "--data-dir needs a directory")]
    [InlineData("--headless --frames 5 --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--prove", "--prove needs --headless")]
    [InlineData("--headless --prove --autopilot", "--prove: cannot be used together with --autopilot")]
    [InlineData("--headless --prove --level 3", "--level: goes together with --mode")]
    [InlineData("--headless --mode 1 --level 1 --checkpoint 2", "--checkpoint goes together with --autopilot")]
    [InlineData("--headless --autopilot --mode 1 --level 1 --checkpoint 2 --casual", "--checkpoint: cannot be used together with --casual")]
    [InlineData("--headless --frames 5 --jobs 4", "--jobs: goes together with --prove or --difficulty")]
    [InlineData("--headless --autopilot --mode 1 --level 1 --keyboard fast", "--keyboard: the pace is careful, average or expert, not 'fast'")]
    [InlineData("--headless --autopilot --mode 1 --level 1 --keyboard=", "--keyboard: the pace is careful, average or expert, not ''")]
    [InlineData("--difficulty", "--difficulty needs --headless")]
    [InlineData("--headless --difficulty --autopilot", "--difficulty: cannot be used together with --autopilot")]
    [InlineData("--headless --frames 5 --runs r.txt", "--runs: goes together with --difficulty")]
    [InlineData("--course", "--course needs a course file")]
    [InlineData("--headless --autopilot --course a.course --mode 1 --level 2", "--course: cannot be used together with --mode")]
    [InlineData("--render-scale 0.5", "--render-scale needs a share from 0.55 to 1, or auto, not '0.5'")]
    [InlineData("--render-scale NaN", "--render-scale needs a share")]
    [InlineData("--headless --frames 5 --render-scale 0.8", "--render-scale needs a window")]
    public void Bad_arguments_are_refused_with_a_reason(string args, string reason)
    {
        // Splitting on single spaces makes "--seed" an array of one, which is how a missing value
        // at the end of the line is tried.
        var (o, error) = Options.Parse(args.Split(' '));
        Assert.Null(o);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Good_arguments_are_read()
    {
        // The -7 must be taken as the value of --seed although it begins with a dash, and 1600x900
        // must come apart into Width and Height.
        var (o, error) = Options.Parse(["--data-dir", "/tmp/x", "--mode", "3", "--level", "2", "--seed", "-7", "--windowed", "1600x900", "--headless", "--autopilot"]);
        Assert.Null(error);
        Assert.Equal(("/tmp/x", 3, 2, -7, 1600, 900, true), (o!.DataDir, o.Mode!.Value, o.Level!.Value, o.Seed!.Value, o.Width, o.Height, o.Autopilot));
    }

    [Theory]
    [InlineData("--keyboard", "average")]
    [InlineData("--keyboard careful", "careful")]
    [InlineData("--keyboard=expert", "expert")]
    [InlineData("--keyboard average --mode 1 --level 1", "average")]
    public void The_keyboard_pace_is_the_one_named_and_the_average_when_none_is(string keyboard, string pace)
    {
        // The keyboard part goes last, so a bare --keyboard has nothing after it. The last row
        // repeats --mode and --level with the same values, which Parse accepts.
        var (o, error) = Options.Parse(["--headless", "--autopilot", "--mode", "1", "--level", "1", .. keyboard.Split(' ')]);
        Assert.Null(error);
        Assert.True(o!.Keyboard);
        // Pace may stay null when none is named; the average is then filled in here, as the reader
        // of the options has to do.
        Assert.Equal(pace, (o.Pace ?? Stuntway.Game.Gameplay.KeyboardPace.Average).Name);
    }

    [Theory]
    [InlineData("--render-scale 0.85", 0.85f)]
    [InlineData("--render-scale 1", 1f)]
    [InlineData("--render-scale auto", null)]
    [InlineData("--frames 5", null)]
    public void The_view_scale_is_fixed_only_when_given(string args, float? scale)
    {
        var (o, error) = Options.Parse(args.Split(' '));
        Assert.Null(error);
        // Null stands for both "auto" and no option at all, so a reader of RenderScale cannot tell
        // the two apart.
        Assert.Equal(scale, o!.RenderScale);
    }

    [Fact]
    public void A_headless_level_needs_nothing_more_and_runs_with_nobody_driving()
    {
        var (o, error) = Options.Parse(["--headless", "--mode", "2", "--level", "4"]);
        Assert.Null(error);
        // Frames stays null, not zero, when no limit is given. The cast only gives the null a type
        // inside the tuple.
        Assert.Equal((true, false, (int?)null), (o!.Headless, o.Autopilot, o.Frames));
    }

    [Fact]
    public void Without_seed_the_options_leave_it_to_the_launcher()
    {
        var (o, _) = Options.Parse(["--headless", "--frames", "3"]);
        Assert.Null(o!.Seed);
        // Two picks in a row must differ, so a constant fallback would fail here; a given seed
        // comes back unchanged.
        Assert.NotEqual(Launcher.PickSeed(null), Launcher.PickSeed(null));
        Assert.Equal(12, Launcher.PickSeed(12));
    }
}
