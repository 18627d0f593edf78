/*
 * Plays the scripted tours in a headless host with the real menu instead of its stub. A tour
 * signals its end by asking the platform to quit, so the tests step frames until that request or a
 * time limit, then judge by the log and the script error count.
 */
using Stuntway.Engine;
using Stuntway.Game.Qa;
using Stuntway.Game.Race;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

/// <summary>The scripted screen tours, run to their end in the headless host (no pictures, every step taken).</summary>
public class TourTests
{
    [Theory]
    [InlineData("gameplay", -1)]
    [InlineData("frontend", 0)]
    [InlineData("track", -1)]
    [InlineData("setpieces", -1)]
    [InlineData("traffic", -1)]
    [InlineData("races", -1)]
    [InlineData("ghosts", -1)]
    public void A_tour_runs_to_its_end(string name, int firstScene)
    {
        using var g = new GameplayHost(stubMenu: false);
        // A negative number means no scene is loaded here before the tour starts.
        if (firstScene >= 0) g.Host.Scenes.LoadNow(firstScene);
        Assert.True(Tours.Start(name, Path.Combine(g.Host.DataDir, "tour")));
        Assert.True(g.Host.RunUntil(() => g.Host.Platform.QuitRequested, 1200f), $"the {name} tour did not end");
        Assert.True(g.Host.Logged("tour finished"));
        Assert.Equal(0, g.Host.Engine.ScriptErrorCount);
    }

    [Fact]
    public void The_setpieces_tour_shows_the_three_views_once_the_start_camera_has_let_go()
    {
        using var g = new GameplayHost(stubMenu: false);
        Assert.True(Tours.Start("setpieces", Path.Combine(g.Host.DataDir, "tour")));
        var drivable = new List<bool>();
        int read = 0;
        bool TookViews()
        {
            // Polled repeatedly while the tour runs: read remembers how far the log was scanned,
            // so each view line samples the driving gate once, close to the moment it was logged.
            var lines = g.Host.LogLines;
            for (; read < lines.Count; read++)
                if (lines[read].Contains("tour step view-", StringComparison.Ordinal)) drivable.Add(DrivingGate.Open);
            return drivable.Count == 3;
        }
        Assert.True(g.Host.RunUntil(TookViews, 1200f), "the tour took no views");
        Assert.All(drivable, Assert.True);
    }
}
