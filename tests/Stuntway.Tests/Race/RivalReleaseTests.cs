using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;
using Xunit.Abstractions;

namespace Stuntway.Tests.Race;

/// <summary>
/// No head start from the skip: the rivals get away at the moment the player can, whether the race intro
/// plays out or is skipped. A player holding the throttle from the first frame, and the rivals, each
/// "away" once 1 m from where they stood.
/// </summary>
public class RivalReleaseTests(ITestOutputHelper output)
{
    const float Away = 1f;

    [Fact]
    public void The_rivals_get_away_with_the_player_with_and_without_a_skip_at_1_s()
    {
        var rows = new List<string> { "level  intro          player away   rivals away (relative to the player)" };
        var faults = new List<string>();
        foreach (var (mode, level) in new[] { (2, 1), (3, 1), (3, 10) })
        {
            foreach (bool skip in new[] { false, true })
            {
                using var g = new GameplayHost();
                g.Host.Press(Key.Up);
                g.Start(mode, level, frames: 1);
                double start = g.Host.Clock.Time;
                int rivals = LevelCatalog.RivalsOf(mode);
                var car = g.Car;
                var from = car.Transform.Position;
                var rivalFrom = Enumerable.Range(1, rivals).Select(n => RaceFixture.Rival(g, n).Transform.Position).ToArray();
                double? playerAway = null;
                var rivalAway = new double?[rivals];
                bool skipped = false;
                for (int i = 0; i < 60 * 30 && (playerAway == null || rivalAway.Any(r => r == null)); i++)
                {
                    double t = g.Host.Clock.Time - start;
                    if (skip && !skipped && t >= 1.0 - 1e-6)
                    {
                        g.Host.ClickButton("SkipButton");
                        skipped = true;
                    }
                    g.Host.RunFrames(1);
                    t = g.Host.Clock.Time - start;
                    if (playerAway == null && Vector3.Distance(car.Transform.Position, from) > Away) playerAway = t;
                    for (int n = 0; n < rivals; n++)
                        if (rivalAway[n] == null && Vector3.Distance(RaceFixture.Rival(g, n + 1).Transform.Position, rivalFrom[n]) > Away) rivalAway[n] = t;
                }
                Assert.NotNull(playerAway);
                string rel = string.Join(", ", rivalAway.Select(r => r is double v ? string.Create(CultureInfo.InvariantCulture, $"{v - playerAway:+0.00;-0.00;0.00} s") : "never"));
                rows.Add(string.Create(CultureInfo.InvariantCulture, $"{mode}:{level,-4} {(skip ? "skipped at 1 s" : "played"),-14} {playerAway,8:0.00} s    {rel}"));
                // Cars of the same make off the same standing start: within three frames of each other.
                foreach (var r in rivalAway)
                    if (r is not double v || Math.Abs(v - playerAway.Value) > 0.05)
                        faults.Add($"{mode}:{level} {(skip ? "skipped" : "played")}: the player is away at {playerAway:0.00} s, a rival at {(r is double x ? x.ToString("0.00", CultureInfo.InvariantCulture) + " s" : "never")}");
            }
        }
        output.WriteLine(string.Join('\n', rows));
        Assert.True(faults.Count == 0, string.Join('\n', faults.Prepend(string.Join('\n', rows))));
    }
}
