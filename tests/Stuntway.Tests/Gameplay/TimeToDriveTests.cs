using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Tests.Race;
using Stuntway.Vehicles;
using Xunit.Abstractions;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// A new player at the keyboard, holding the throttle from the moment a level shows: the throttle moves
/// the car within a second, or a countdown on screen says how long the wait is (the race intro's, the
/// start lights'). The clocks the player is timed by stand still until the car can be driven.
/// </summary>
public class TimeToDriveTests(ITestOutputHelper output)
{
    /// <summary>A level of each mode and one of each start-light variant; fresh (lights and intros play) and as the first level after start-up.</summary>
    public static TheoryData<int, int, int> Levels()
    {
        var d = new TheoryData<int, int, int>();
        foreach (var (mode, level) in new[] { (1, 1), (1, 13), (2, 1), (3, 1), (4, 1), (5, 1), (5, 3), (6, 2), (6, 3), (7, 1), (7, 3) })
            foreach (int cameraChecking in new[] { 0, 1 })
                d.Add(mode, level, cameraChecking);
        return d;
    }

    /// <summary>A countdown is on screen: the start lights' box, or the race intro's, with a text in it.</summary>
    internal static bool CountdownShown()
    {
        foreach (var name in new[] { "StartCountdown", "Counting" })
            if (SceneObject.Find(name) is { ActiveInHierarchy: true } box && RootOf(box).GetComponent<Canvas>() is { Enabled: true }
                && box.FindChild("Text")?.GetComponent<UiText>() is { Text.Length: > 0 })
                return true;
        return false;
    }

    static SceneObject RootOf(SceneObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_throttle_moves_the_car_within_a_second_or_a_countdown_shows_the_wait(int mode, int level, int cameraChecking)
    {
        using var g = new GameplayHost();
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: false));
        // Read at the level's first frame: 1 is how start-up leaves it for the first level played.
        g.Set(SavedKeys.CameraChecking, cameraChecking);
        g.Host.Press(Key.Up);
        g.Host.RunFrames(1);
        double shown = g.Host.Clock.Time;
        var car = mode == 4 ? GameManagerRace.Instance!.Car!.GetComponent<VehicleController>()! : g.Car;
        var controls = mode == 4 ? GameManagerRace.Instance!._DynCanvas! : g.Controller._DynCanvas!;
        var from = car.Transform.Position;
        var styleClock = SceneObject.Find("BonusClockCanvas")?.GetComponentInChildren<DeltaTimeExample>();
        float? limit = TimerTest.Instance is { isTimer: true } t ? t.timer : null;

        double? controlsOn = controls.Enabled ? 0 : null, moved = null;
        bool countdownThroughout = true;
        for (int i = 0; i < 60 * 20 && moved == null; i++)
        {
            if (controlsOn == null)
            {
                countdownThroughout &= CountdownShown();
                Assert.True(styleClock == null || styleClock.SecondsLeft == DeltaTimeExample.StartSeconds, $"the style clock ran before the car could be driven ({styleClock?.SecondsLeft} s)");
                Assert.True(limit == null || TimerTest.Instance!.timer == limit, "the level timer ran before the car could be driven");
            }
            g.Host.RunFrames(1);
            if (controlsOn == null && controls.Enabled) controlsOn = g.Host.Clock.Time - shown;
            if (Vector3.Distance(car.Transform.Position, from) > 1f) moved = g.Host.Clock.Time - shown;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"mode {mode} level {level}, CameraChecking {cameraChecking}: controls at {controlsOn:0.00} s, the car moves at {moved:0.00} s{(moved > 1 ? countdownThroughout ? ", a countdown on screen meanwhile" : ", NOTHING on screen meanwhile" : "")}"));
        Assert.NotNull(moved);
        Assert.True(moved - controlsOn <= 1.0, $"the car moved {moved - controlsOn:0.00} s after the controls showed");
        Assert.True(moved <= 1.0 || countdownThroughout, $"the car waited {moved:0.00} s for the throttle with no countdown on screen");
    }

    [Fact]
    public void The_time_on_the_complete_panel_counts_from_the_end_of_the_start_lights()
    {
        using var g = new GameplayHost();
        g.Start(1, 13, frames: 1);
        double shown = g.Host.Clock.Time;
        var controls = g.Controller._DynCanvas!;
        Assert.True(g.Host.RunUntil(() => controls.Enabled, 12f));
        double go = g.Host.Clock.Time;
        Assert.True(go - shown > 10, "the start lights did not hold the car");

        // The finish line through the physics, some seconds of driving after the green.
        g.RunGameSeconds(3f);
        var finish = LevelRoot.Active!.Data.Finish;
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(finish.Rotation));
        g.Launch(finish.Position - forward * (finish.Size.Z * 0.5f + 6f), forward, 12f);
        double? crossed = null;
        PlayerScript.FinishEntered += _ => crossed ??= g.Host.Clock.Time;
        Assert.True(g.Host.RunUntil(() => g.Controller.levelCompletePanel!.ActiveSelf, 20f), "the finish did not complete the level");
        var watch = g.Controller.Owner.GetComponent<LevelStopwatch>()!;
        Assert.NotNull(crossed);
        Assert.InRange(watch.FinishSeconds!.Value, crossed!.Value - go - 0.02, crossed.Value - go + 0.02);
    }
}
