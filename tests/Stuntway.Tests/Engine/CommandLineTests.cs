namespace Stuntway.Tests.Engine;

public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "unknown argument '--bogus'")]
    [InlineData("--mode 9 --level 1", "--mode needs a number from 1 to 7")]
    [InlineData("--mode 2", "--mode and --level go together")]
    [InlineData("--windowed 12x", "--windowed needs a size")]
    [InlineData("--windowed 1280x720 --fullscreen", "cannot be used together")]
    [InlineData("--headless", "--headless needs")]
    [InlineData("--frames -3", "--frames needs a positive number")]
    [InlineData("--data-dir", "--data-dir needs a directory")]
    [InlineData("--headless --frames 5 --screenshot a.png", "--screenshot needs a window")]
    public void Bad_arguments_are_refused_with_a_reason(string args, string reason)
    {
        var (o, error) = Options.Parse(args.Split(' '));
        Assert.Null(o);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Good_arguments_are_read()
    {
        var (o, error) = Options.Parse(["--data-dir", "/tmp/x", "--mode", "3", "--level", "2", "--seed", "-7", "--windowed", "1600x900", "--headless", "--autopilot"]);
        Assert.Null(error);
        Assert.Equal(("/tmp/x", 3, 2, -7, 1600, 900, true), (o!.DataDir, o.Mode!.Value, o.Level!.Value, o.Seed, o.Width, o.Height, o.Autopilot));
    }
}
