using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Gameplay;

/// <summary>The big launch ramps of the later levels, flown by the autopilot at the level's own approach speed.</summary>
public class BigRampTests
{
    [Theory]
    [InlineData(1, 13)]
    [InlineData(1, 14)]
    [InlineData(1, 15)]
    [InlineData(1, 16)]
    [InlineData(6, 17)]
    [InlineData(6, 18)]
    [InlineData(6, 19)]
    [InlineData(6, 20)]
    public void The_big_ramp_gives_two_seconds_of_air_and_the_car_lands_and_finishes(int mode, int level)
    {
        var data = LevelCatalog.Current.For(mode).Single(l => l.Number == level);
        Assert.Contains(data.Pieces, p => p.Kind == PieceKind.Ramp && p.Size.Y >= 5f);

        using var g = new GameplayHost();
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false));
        g.Host.RunFrames(5);
        float longest = 0f;
        int landings = 0;
        g.Host.RunUntil(() =>
        {
            var fx = CarSelection.Current?.myCar?.Owner.GetComponent<CarEffects>();
            if (fx != null && fx.Flights != landings)
            {
                landings = fx.Flights;
                longest = MathF.Max(longest, fx.LastAirTime);
            }
            return AutopilotRunner.Result != null;
        }, 700f);
        var result = AutopilotRunner.Result;
        Assert.NotNull(result);
        Assert.True(result!.Completed, result.Line);
        Assert.True(longest >= 2f, $"longest flight {longest:0.00} s");
        Assert.Equal(0, result.LivesLost);
    }
}
