/*
 * Follows the camera through a waterfall's shot on each built level that has one. The test waits
 * for the water object to become active, checks that the chase camera is off, times its return,
 * and then tracks the widest gap to the car until the run ends.
 */
using System.Numerics;
using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Gameplay;

/// <summary>The waterfall's shot, met at speed by the autopilot: the view holds for the shot, then follows the car again.</summary>
public class WaterfallCameraTests
{
    public static TheoryData<int, int> WaterfallLevels()
    {
        // Any adds a level once, however many waterfalls it has.
        var data = new TheoryData<int, int>();
        foreach (var l in LevelCatalog.LoadAll(LevelCatalog.DefaultDirectory).BuiltLevels())
            if (l.SetPieces.Any(s => s.Kind == SetPieceKind.Waterfall)) data.Add(l.Mode, l.Number);
        return data;
    }

    [Theory]
    [MemberData(nameof(WaterfallLevels))]
    public void After_the_waterfall_the_view_follows_the_car_again_to_the_finish(int mode, int level)
    {
        using var g = new GameplayHost();
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false));
        g.Host.RunFrames(5);
        var fall = g.ActiveLevel.FindChild("SetPieces")!.Children.First(c => c.Name.StartsWith("Waterfall", StringComparison.Ordinal)).FindChild("WaterFall")!;
        var rig = g.Find(GameplayScene.CameraName);
        var chase = rig.GetComponent<ChaseCamera>()!;
        float Gap() => Vector3.Distance(rig.Transform.Position, g.Car.Transform.Position);

        Assert.True(g.Host.RunUntil(() => fall.ActiveSelf, 600f), "the car never crossed the waterfall's trigger");
        Assert.False(chase.Enabled);
        double crossed = g.Host.Clock.Time;
        // Being enabled is not enough: the camera must also have closed to within 15 m of the car.
        Assert.True(g.Host.RunUntil(() => chase.Enabled && Gap() < 15f, 30f), $"the view never came back ({Gap():0} m from the car)");
        // The time includes that catching up, so the upper margin is wider than the lower.
        Assert.InRange(g.Host.Clock.Time - crossed, WaterfallEnable.ShotSeconds - 0.1, WaterfallEnable.ShotSeconds + 1.0);

        // Measured only from here, so the distance during the shot does not count.
        float worst = 0f;
        // If the 300 s run out first, Result is still null and the completion check fails.
        while (AutopilotRunner.Result == null && g.Host.Clock.Time < crossed + 300)
        {
            g.Host.RunFrames(1);
            worst = MathF.Max(worst, Gap());
        }
        Assert.True(AutopilotRunner.Result?.Completed, AutopilotRunner.Result?.Line ?? "no result");
        Assert.True(worst < 25f, $"the view fell {worst:0} m behind the car after the shot");
    }
}
