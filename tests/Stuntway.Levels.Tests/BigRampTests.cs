/*
 * Flies the autopilot off the tall launch ramps and measures the flight and the camera while the
 * game runs. Both tests put their sampling inside the condition given to RunUntil, which is
 * evaluated again and again as the game advances, so the condition gathers maxima as well as
 * deciding when to stop. The asserts afterwards work on those gathered values.
 */
using System.Numerics;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Game.Vehicle;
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
        // Guards the test data: a level whose ramps were all lower than 5 would make the air time
        // below meaningless.
        Assert.Contains(data.Pieces, p => p.Kind == PieceKind.Ramp && p.Size.Y >= 5f);

        using var g = new GameplayHost();
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false));
        g.Host.RunFrames(5);
        float longest = 0f;
        int landings = 0;
        g.Host.RunUntil(() =>
        {
            var fx = CarSelection.Current?.myCar?.Owner.GetComponent<CarEffects>();
            // A changed flight count means a new LastAirTime to read. Counts going 0, 1, 2 with
            // air times of 1.2 and 2.3 s leave longest at 2.3. Moments without a car or its
            // effects are passed over.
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_view_hangs_back_on_the_big_jump_unless_motion_is_reduced(bool reduced)
    {
        using var g = new GameplayHost();
        // This setting is static and outlives the host, so the finally block puts it back to false
        // for the tests that follow.
        ChaseCamera.ReducedMotion = reduced;
        try
        {
            Assert.Null(GameSetup.StartLevel(g.Host.Engine, 1, 13, autopilot: true, TextWriter.Null, quitWhenDone: false));
            g.Host.RunFrames(5);
            var chase = g.Find(GameplayScene.CameraName).GetComponent<ChaseCamera>()!;
            float hang = 0f, takeOff = 0f, farAir = 0f;
            g.Host.RunUntil(() =>
            {
                var car = CarSelection.Current!.myCar!;
                float d = Vector3.Distance(chase.Transform.Position, car.Transform.Position);
                // While the view is not hanging back, each grounded sample overwrites takeOff,
                // which therefore ends as the camera distance last seen on the road; farAir keeps
                // the greatest distance during the hang. With 7 m at take-off, the air distance
                // must exceed 10 m.
                if (chase.Hang > 0f) farAir = MathF.Max(farAir, d);
                else if (car.Grounded) takeOff = d;
                hang = MathF.Max(hang, chase.Hang);
                // Stops at the first flight of two seconds or more, or when the run is decided, so
                // the rest of the course is not driven.
                return car.Owner.GetComponent<CarEffects>()!.LastAirTime >= 2f || AutopilotRunner.Result != null;
            }, 400f);
            if (reduced) Assert.Equal(0f, hang);
            else
            {
                Assert.True(hang > 0.8f, $"hang {hang:0.00}");
                Assert.True(farAir > takeOff + 3f, $"in the air {farAir:0.0} m, at take-off {takeOff:0.0} m");
            }
        }
        finally { ChaseCamera.ReducedMotion = false; }
    }
}
