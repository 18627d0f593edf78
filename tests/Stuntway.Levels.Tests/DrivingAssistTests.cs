using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Gameplay;

/// <summary>The driving assist takes a player's car over real courses with the real physics and car.</summary>
public class DrivingAssistTests
{
    /// <summary>Starts a level with nobody driving but <paramref name="input"/> on the controls, at the given assist.</summary>
    static void Start(GameplayHost g, int level, DriveAssistLevel assist, DriveInput input)
    {
        Settings.Current.DriveAssist = assist;
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, 1, level, autopilot: false, TextWriter.Null, quitWhenDone: false, reportOutcome: true));
        g.Host.RunFrames(2);
        Assert.Equal(assist, DrivingAssist.Level);
        g.Controller.obj!.Override = () => input;
        g.Host.RunFrames(1); // the controls read it at their next frame
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(12)]
    [InlineData(15)]
    public void Strong_assist_finishes_the_level_when_the_player_only_holds_the_wheel_straight(int level)
    {
        using var g = new GameplayHost();
        int lives = 0;
        Action<int> lost = _ => lives++;
        PlayerScript.LifeLost += lost;
        try
        {
            Start(g, level, DriveAssistLevel.Strong, default);
            g.Host.RunUntil(() => AutopilotRunner.Result != null, 400f);
            var result = AutopilotRunner.Result;
            Assert.NotNull(result);
            Assert.True(result.Completed, $"{result.Line}; car at {g.Car.Transform.Position}");
            Assert.Equal(0, lives);
        }
        finally { PlayerScript.LifeLost -= lost; }
    }

    /// <summary>
    /// A lightly held trigger: the car reaches the first jump too slow to clear it; full throttle is fast
    /// enough. Level 5's is a ring jump over a pit on a course the line measures in space (it has a loop).
    /// </summary>
    [Theory]
    [InlineData(1, DriveAssistLevel.Off, 0.15f, "falls")]
    [InlineData(1, DriveAssistLevel.Light, 0.15f, "stops")]
    [InlineData(1, DriveAssistLevel.Light, 1f, "clears")]
    [InlineData(5, DriveAssistLevel.Light, 0.15f, "stops")]
    [InlineData(5, DriveAssistLevel.Light, 1f, "clears")]
    public void Before_the_first_gap_the_light_assist_stops_a_car_too_slow_to_clear_it(int level, DriveAssistLevel assist, float throttle, string expected)
    {
        using var g = new GameplayHost();
        int lives = 0;
        Action<int> lost = _ => lives++;
        PlayerScript.LifeLost += lost;
        try
        {
            Start(g, level, assist, new DriveInput(0f, throttle, 0f, false, false));
            var line = new CourseLine(g.ActiveLevel.GetComponent<LevelRoot>()!.Data);
            var jump = line.Jumps[0];
            int hint = 0;
            float along = 0f;
            // The car is gone from the selector once the level is failed: its last place counts.
            float Along() => CarSelection.Current?.myCar is { } car ? along = line.Locate(car.Transform.Position, ref hint, out _, out _) : along;
            bool Decided() => AutopilotRunner.Result != null || lives > 0;

            g.Host.RunUntil(() => Decided() || Along() > jump.LandAt + 20f, 60f);
            switch (expected)
            {
                case "falls":
                    Assert.True(Decided(), $"the car got over, {Along():0} m along the line");
                    Assert.True(Along() < jump.LandAt, $"the car is past the gap, {Along():0} m along the line");
                    break;
                case "stops":
                    Assert.False(Decided(), $"the car fell in: {AutopilotRunner.Result?.Line}, lives lost {lives}");
                    Assert.True(Along() < jump.TakeOffAt, $"the car went past the take-off, at {g.Car.Transform.Position}");
                    Assert.True(MathF.Abs(g.Car.ForwardSpeed) < 0.5f, $"the car still moves at {g.Car.ForwardSpeed:0.0} m/s");
                    Assert.True(DrivingAssist.Current!.Stopping);
                    // It stays stopped while the player keeps the throttle on.
                    g.Host.RunSeconds(5f);
                    Assert.False(Decided());
                    Assert.True(Along() < jump.TakeOffAt);
                    break;
                default:
                    Assert.False(Decided(), $"{AutopilotRunner.Result?.Line}, lives lost {lives}");
                    Assert.True(Along() > jump.LandAt, $"the car did not get over, at {g.Car.Transform.Position}");
                    break;
            }
        }
        finally { PlayerScript.LifeLost -= lost; }
    }

    /// <summary>Put down at rest just before a jump, too close to reach its speed: the strong assist backs up for a run-up and clears it.</summary>
    [Fact]
    public void Strong_assist_backs_up_for_a_run_up_when_a_jump_is_too_close()
    {
        using var g = new GameplayHost();
        int lives = 0;
        Action<int> lost = _ => lives++;
        PlayerScript.LifeLost += lost;
        try
        {
            Start(g, 1, DriveAssistLevel.Strong, default);
            var line = new CourseLine(g.ActiveLevel.GetComponent<LevelRoot>()!.Data);
            var jump = line.Jumps[0];
            float from = jump.StopAt - 12f;
            var at = line.PointAt(from);
            g.Launch(at, line.PointAt(from + 5f) - at, speed: 0f);
            int hint = 0;
            float least = from, along = from;
            g.Host.RunUntil(() =>
            {
                along = line.Locate(g.Car.Transform.Position, ref hint, out _, out _);
                least = MathF.Min(least, along);
                return lives > 0 || AutopilotRunner.Result != null || along > jump.LandAt + 20f;
            }, 60f);
            Assert.Equal(0, lives);
            Assert.Null(AutopilotRunner.Result);
            Assert.True(along > jump.LandAt + 20f, $"the car is {along:0} m along, the gap ends at {jump.LandAt:0}");
            Assert.True(least < from - 10f, $"the car backed up only to {least:0} m from {from:0} m");
        }
        finally { PlayerScript.LifeLost -= lost; }
    }

    /// <summary>
    /// Sent towards the edge of an open straight with no steering: off, the car leaves the road; light
    /// and strong steer it back; a player steering hard the other way keeps the car theirs.
    /// </summary>
    [Theory]
    [InlineData(DriveAssistLevel.Off, 0f, "leaves")]
    [InlineData(DriveAssistLevel.Light, 0f, "back")]
    [InlineData(DriveAssistLevel.Strong, 0f, "back")]
    [InlineData(DriveAssistLevel.Light, 1f, "player")]
    public void The_assist_steers_a_drifting_car_back_towards_the_road(DriveAssistLevel assist, float steer, string expected)
    {
        using var g = new GameplayHost();
        int lives = 0;
        Action<int> lost = _ => lives++;
        PlayerScript.LifeLost += lost;
        try
        {
            Start(g, 1, assist, new DriveInput(steer, 0.4f, 0f, false, false));
            var line = new CourseLine(g.ActiveLevel.GetComponent<LevelRoot>()!.Data);
            // The open straight before the first ramp: no walls.
            var at = line.PointAt(55f) + new Vector3(1.5f, 0, 0);
            float yaw = 14f * MathF.PI / 180f;
            g.Launch(at, new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)), speed: 15f);
            float steerUsed = float.NaN, steerMin = 1f;
            g.Car.InputUsed = d => { steerUsed = d.Steer; steerMin = MathF.Min(steerMin, d.Steer); };
            int hint = 0;
            float worst = 0f;
            g.Host.RunUntil(() =>
            {
                if (CarSelection.Current?.myCar is { } car)
                {
                    line.Locate(car.Transform.Position, ref hint, out float offset, out _);
                    worst = MathF.Max(worst, MathF.Abs(offset));
                }
                return lives > 0 || AutopilotRunner.Result != null;
            }, 3f);
            if (expected == "leaves") Assert.True(lives > 0 || worst > 6f, $"the car stayed within {worst:0.0} m of the line");
            else if (expected == "player") Assert.Equal(1f, steerMin);
            else
            {
                Assert.Equal(0, lives);
                Assert.True(worst < 5f, $"the car drifted {worst:0.0} m off the line");
                line.Locate(g.Car.Transform.Position, ref hint, out float now, out _);
                Assert.True(MathF.Abs(now) < 3.5f, $"the car is still {now:0.0} m off the line");
                Assert.True(steerMin < -0.1f, "the assist never steered back");
            }
        }
        finally { PlayerScript.LifeLost -= lost; }
    }

    /// <summary>A traffic mission with the throttle held flat out and no steering: the assist keeps the lane and brakes for the car ahead.</summary>
    [Theory]
    [InlineData(DriveAssistLevel.Off, true)]
    [InlineData(DriveAssistLevel.Light, false)]
    [InlineData(DriveAssistLevel.Strong, false)]
    public void In_traffic_the_assist_brakes_for_the_car_ahead(DriveAssistLevel assist, bool hits)
    {
        using var g = new GameplayHost();
        Settings.Current.DriveAssist = assist;
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, 4, 1, autopilot: false, TextWriter.Null, quitWhenDone: false));
        g.Host.RunFrames(2);
        GameManagerRace.Instance!.obj!.Override = () => new DriveInput(0f, 1f, 0f, false, false);
        g.Host.RunUntil(() => MissionStats.Hits > 0, 60f);
        var car = GameManagerRace.Instance.Car!;
        Assert.Equal(hits, MissionStats.Hits > 0);
        if (!hits) Assert.True(car.Transform.Position.Z > 1000f, $"the car crawled: at {car.Transform.Position}");
    }
}
