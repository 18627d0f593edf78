/*
 * Checks the places and gaps of the standings against measures taken separately: the rank of each
 * map bar, and the clock time between two cars passing the same z. The tests step the shipped
 * races frame by frame, note when a car passes a spot, then wait a little over one sampling
 * interval before reading the gap, since an earlier reading could be stale. A gap is negative
 * while the player leads and positive while the player trails, and it is in metres until a time
 * can be given. The last test ties the "GO!" sign to the frame in which the controls are enabled.
 */
using Stuntway.Engine;
using Stuntway.Game.Race;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;

namespace Stuntway.Tests.Race;

/// <summary>The places and the gap of a race, and its "GO!", on the shipped races through the real physics.</summary>
public class RaceStandingsTests
{
    static RaceStandings Standings(GameplayHost g) => g.Find("RaceMap").GetComponent<RaceStandings>()!;

    static string Line(GameplayHost g) => g.Find("RacePlace").FindChild("Text")!.GetComponent<UiText>()!.Text;

    static string PlaceText(GameplayHost g, string bar) => g.Find(bar + "Place").GetComponent<UiText>()!.Text;

    /// <summary>
    /// The order matters: an index here is also the index given to PlaceOf, with 0 for the player
    /// and then the rivals.
    /// </summary>
    static readonly string[] Bars = ["PlayerBar", "Rival1Bar", "Rival2Bar"];

    static string[] BarNames(int rivals) => Bars[..(rivals + 1)];

    /// <summary>Each bar's place is its rank on the map: the further along, the better placed.</summary>
    static void AssertAgreesWithTheMap(GameplayHost g, int rivals)
    {
        var bars = BarNames(rivals).Select(n => g.Find(n).GetComponent<UiSlider>()!).ToArray();
        var s = Standings(g);
        for (int i = 0; i < bars.Length; i++)
        {
            if (s.PlaceOf(i) == 0) return; // nothing sampled yet
            int ahead = bars.Count(b => b.Value > bars[i].Value);
            // Takes one off because the bar counts itself. Cars level on the map may be placed in
            // either order, so bars at 50, 50 and 30 allow 1 to 2 for the first two and only 3 for
            // the last.
            int level = bars.Count(b => b.Value == bars[i].Value) - 1;
            Assert.InRange(s.PlaceOf(i), ahead + 1, ahead + 1 + level);
            Assert.Equal(new[] { "1st", "2nd", "3rd" }[s.PlaceOf(i) - 1], PlaceText(g, BarNames(rivals)[i]));
        }
    }

    static float Z(GameplayHost g, string name) => g.Find(name).Transform.Position.Z;

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    public void The_autopilot_leads_by_the_time_the_next_car_takes_to_reach_where_it_was(int mode, int rivals)
    {
        using var g = new GameplayHost();
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, 1, autopilot: true, TextWriter.Null, quitWhenDone: false));
        g.Host.RunFrames(1);
        // Long enough for several samples, while the cars are still on the grid.
        g.RunGameSeconds(0.3f);
        // On the grid the first rival is behind and has never been where the player is: metres.
        Assert.Matches(@"^1st  -\d+ m$", Line(g));
        Assert.True(Standings(g).GapInMetres);
        // The lead in metres is the difference in z between the player's marker and the first
        // rival, negated because the player is in front.
        Assert.Equal(-(Z(g, RaceScene.PlayerMarker) - Z(g, RaceScene.Rival1Name)), Standings(g).Gap, 0.6);
        g.Host.ClickButton("SkipButton");

        // 20 s in: note where the player is, then time the next car to that spot.
        for (int i = 0; i < 60 * 20; i++)
        {
            g.Host.RunFrames(1);
            AssertAgreesWithTheMap(g, rivals);
        }
        double noted = g.Host.Clock.Time;
        float spot = Z(g, RaceScene.PlayerMarker);
        var s = Standings(g);
        Assert.Equal(1, s.PlaceOf(0));
        // Single throws unless exactly one rival is in second place, so a doubled or missing place
        // fails here.
        int next = Enumerable.Range(1, rivals).Single(i => s.PlaceOf(i) == 2);
        string nextName = next == 1 ? RaceScene.Rival1Name : RaceScene.Rival2Name;
        Assert.True(g.Host.RunUntil(() => Z(g, nextName) >= spot, 30f), "the next car never reached the spot");
        double behind = g.Host.Clock.Time - noted;
        // The standings sample every tenth of a second.
        g.RunGameSeconds(RaceStandings.SampleSeconds + 0.02f);
        Assert.False(s.GapInMetres);
        // If the next car needs 2.4 s to reach the spot, the gap must read about -2.4. The
        // tolerance covers the sampling interval and the frame steps.
        Assert.Equal(-behind, s.Gap, 0.25);
        Assert.StartsWith("1st  -", Line(g));
        Assert.True(behind > 1.0, $"the autopilot led by only {behind:0.00} s");

        // Once the player is over the line, the words stand still with the map.
        Assert.True(g.Host.RunUntil(() => PlayerMAp.complete || PlayerMAp_2.complete2, 200f), "the player never finished");
        g.Host.RunFrames(1);
        var atFinish = Line(g);
        // Sets game time to normal speed, so that unchanged words mean the standings stopped and
        // not the clock.
        g.Host.Clock.TimeScale = 1f;
        g.RunGameSeconds(1f);
        Assert.Equal(atFinish, Line(g));
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void A_player_who_waits_on_the_grid_is_last_by_the_time_since_the_car_ahead_passed(int mode, int rivals)
    {
        using var g = new GameplayHost();
        g.Start(mode, 1, frames: 1);
        g.Host.ClickButton("SkipButton");
        float grid = Z(g, RaceScene.PlayerMarker);
        // The car just ahead of a last-placed player is the last rival to go past.
        string lastRival = rivals == 1 ? RaceScene.Rival1Name : RaceScene.Rival2Name;
        double? passed = null;
        // Until the rival passes, the difference is zero and the loop goes on; after that it runs
        // 5 more seconds. The frame count caps a race in which nobody passes, and the NotNull
        // check then fails.
        for (int i = 0; i < 60 * 30 && g.Host.Clock.Time - (passed ?? g.Host.Clock.Time) < 5.0; i++)
        {
            g.Host.RunFrames(1);
            AssertAgreesWithTheMap(g, rivals);
            if (passed == null && Z(g, lastRival) >= grid) passed = g.Host.Clock.Time;
        }
        Assert.NotNull(passed);
        g.RunGameSeconds(RaceStandings.SampleSeconds + 0.02f);
        var s = Standings(g);
        Assert.Equal(rivals + 1, s.PlaceOf(0));
        Assert.False(s.GapInMetres);
        Assert.Equal(g.Host.Clock.Time - passed!.Value, s.Gap, 0.25);
        // The wait is 5 s plus a little over one sample, about 5.1 s, so the seconds digit is
        // fixed and the tenths are left open.
        Assert.Matches(rivals == 1 ? @"^2nd  \+5\.\d s$" : @"^3rd  \+5\.\d s$", Line(g));
    }

    /// <summary>
    /// A missing object, an inactive one or another text all count as not shown.
    /// </summary>
    static bool GoShown(GameplayHost g) =>
        SceneObject.Find("Go") is { ActiveInHierarchy: true } go && go.FindChild("Text")!.GetComponent<UiText>()!.Text == "GO!";

    [Theory]
    [InlineData(2, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void GO_shows_in_the_frame_the_controls_come_on_and_goes_a_second_later(int mode, bool skip)
    {
        using var g = new GameplayHost();
        g.Start(mode, 1, frames: 1);
        var controls = g.Controller._DynCanvas!;
        if (skip)
        {
            g.RunGameSeconds(2f);
            Assert.False(GoShown(g));
            g.Host.ClickButton("SkipButton");
        }
        // Checks before each step and leaves on the first frame with the controls enabled, so the
        // asserts below look at that very frame.
        for (int i = 0; i < 60 * 20 && !controls.Enabled; i++)
        {
            Assert.False(GoShown(g), "GO! before the controls came on");
            g.Host.RunFrames(1);
        }
        Assert.True(controls.Enabled);
        Assert.True(GoShown(g), "no GO! as the controls came on");
        Assert.False(TimeToDriveTests.CountdownShown());
        // Brackets the second: still shown after 0.9 s, gone after 1.1 s.
        g.RunGameSeconds(0.9f);
        Assert.True(GoShown(g));
        g.RunGameSeconds(0.2f);
        Assert.False(GoShown(g));
    }
}
