using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Vehicles;
using Xunit.Abstractions;

namespace Stuntway.Tests.Gameplay;

/// <summary>The driving assist takes a player's car over real courses with the real physics and car.</summary>
public class DrivingAssistTests(ITestOutputHelper output)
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

    /// <summary>Starts a level of <paramref name="mode"/> at the given assist, driven on the keys, and runs its start lights until the driving controls show.</summary>
    static void StartOnKeys(GameplayHost g, int mode, int level, DriveAssistLevel assist)
    {
        Settings.Current.DriveAssist = assist;
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: false, TextWriter.Null, quitWhenDone: false, reportOutcome: true));
        g.Host.RunFrames(2);
        Assert.True(g.Host.RunUntil(() => g.Controller._DynCanvas is { Enabled: true }, 30f), "the driving controls never showed");
        Assert.Equal(assist, DrivingAssist.Level);
    }

    /// <summary>What the assist's HUD badge says.</summary>
    static string? Badge() => SceneObject.Find(AssistSetup.BadgeName)?.FindChild("Text")?.GetComponent<UiText>()?.Text;

    /// <summary>Counts the car's knocks on a wall to its left (the wall pushes it to +X).</summary>
    sealed class LeftWallKnocks : Behaviour
    {
        public int Count;
        public override void OnCollide(Contact contact) { if (contact.Normal.X > 0.6f && MathF.Abs(contact.Normal.Y) < 0.3f) Count++; }
    }

    /// <summary>
    /// Puts the live car of level 5-1 where a player holding the throttle would find the assist holding
    /// it short of the first ramp: at rest on the stop line, or (knock) sent at 14 m/s into the left wall
    /// just before the ramp, so that the assist brakes it to a stop there. Presses the throttle key.
    /// </summary>
    static void PutBeforeTheFirstRamp(GameplayHost g, CourseLine line, bool knock)
    {
        var jump = line.Jumps[0];
        if (knock)
        {
            float yaw = -30f * MathF.PI / 180f;
            g.Launch(line.PointAt(36f) + new Vector3(-3.5f, 0, 0), new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)), speed: 14f);
        }
        else
        {
            var at = line.PointAt(jump.StopAt);
            g.Launch(at, line.PointAt(jump.StopAt + 5f) - at, speed: 0f);
            g.Host.RunFrames(30); // settled on its wheels
        }
        g.Host.Press(Key.Up);
    }

    /// <summary>
    /// The report: on level 5-1 a car at a standstill just short of the first ramp, the throttle key
    /// held. Put there, or braked there by the assist after a knock on the left wall, it is backed up for
    /// a run-up, handed back and clears the gap, landing on the road beyond without a life lost, within
    /// 10 s of standing there; and it never stands still for 2 s with the key held.
    /// </summary>
    [Theory]
    [InlineData(DriveAssistLevel.Light, false)]
    [InlineData(DriveAssistLevel.Strong, false)]
    [InlineData(DriveAssistLevel.Light, true)]
    [InlineData(DriveAssistLevel.Strong, true)]
    public void A_car_held_before_a_ramp_with_the_throttle_held_backs_up_and_clears_it(DriveAssistLevel assist, bool knock)
    {
        using var g = new GameplayHost();
        int lives = 0;
        Action<int> lost = _ => lives++;
        PlayerScript.LifeLost += lost;
        try
        {
            StartOnKeys(g, 5, 1, assist);
            var line = new CourseLine(g.ActiveLevel.GetComponent<LevelRoot>()!.Data);
            var jump = line.Jumps[0];
            var knocks = g.Car.Owner.AddComponent(new LeftWallKnocks());
            PutBeforeTheFirstRamp(g, line, knock);

            int hint = 0;
            float along = 0f;
            bool braked = false;
            double start = g.Host.Clock.Time, stood = knock ? -1 : start, stillSince = -1, longestStill = 0, landed = -1;
            var captions = new HashSet<string>();
            g.Host.RunUntil(() =>
            {
                if (CarSelection.Current?.myCar is not { } car || lives > 0 || AutopilotRunner.Result != null) return true;
                double now = g.Host.Clock.Time;
                along = line.Locate(car.Transform.Position, ref hint, out _, out _);
                braked |= DrivingAssist.Current!.Stopping;
                if (Badge() is { } b) captions.Add(b);
                bool still = MathF.Abs(car.ForwardSpeed) < 0.5f;
                if (still && stood < 0 && braked) stood = now;
                if (still && stillSince < 0) stillSince = now;
                if (!still) stillSince = -1;
                if (stillSince >= 0) longestStill = Math.Max(longestStill, now - stillSince);
                if (landed < 0 && along > jump.LandAt + 1f && car.Grounded) landed = now;
                return landed >= 0 && now > landed + 1.5;
            }, 30f);

            string seen = string.Join(", ", captions);
            output.WriteLine($"{assist}{(knock ? ", knocked" : "")}: at rest {stood - start:0.00} s after the start, landed {landed - stood:0.00} s later; captions {seen}");
            Assert.Equal(0, lives);
            Assert.Null(AutopilotRunner.Result);
            if (knock)
            {
                Assert.True(knocks.Count > 0, "the car never touched the left wall");
                Assert.True(braked && stood >= 0, "the assist never stopped the knocked car");
            }
            Assert.True(landed >= 0, $"the car never landed beyond the gap; it is {along:0} m along, the gap ends at {jump.LandAt:0}");
            Assert.True(landed - stood <= 10.0, $"the car landed {landed - stood:0.00} s after it stood before the ramp");
            Assert.True(along > jump.LandAt, $"the car is back at {along:0} m, the gap ends at {jump.LandAt:0}");
            Assert.True(longestStill < 2.0, $"the car stood still {longestStill:0.00} s with the throttle held");
            Assert.Contains("ASSIST: BACKING UP", captions);
            Assert.Contains("ASSIST: RUN-UP", captions);
        }
        finally { PlayerScript.LifeLost -= lost; }
    }

    /// <summary>
    /// The throttle key pressed with the car at rest before the ramp of level 5-1, or held while the
    /// assist brakes a car too slow for it: 2 s after the car stood still it is moving again, backed up
    /// for a run-up, and the badge says so.
    /// </summary>
    [Theory]
    [InlineData(DriveAssistLevel.Light, false)]
    [InlineData(DriveAssistLevel.Strong, false)]
    [InlineData(DriveAssistLevel.Light, true)]
    [InlineData(DriveAssistLevel.Strong, true)]
    public void Within_2_s_of_the_throttle_held_the_car_is_no_longer_held_at_a_standstill(DriveAssistLevel assist, bool braking)
    {
        using var g = new GameplayHost();
        StartOnKeys(g, 5, 1, assist);
        var line = new CourseLine(g.ActiveLevel.GetComponent<LevelRoot>()!.Data);
        if (braking)
        {
            // Too slow for the jump at the foot of the ramp even flat out: the assist brakes it.
            var at = line.PointAt(34f);
            g.Launch(at, line.PointAt(39f) - at, speed: 9f);
            g.Host.Press(Key.Up);
            Assert.True(g.Host.RunUntil(() => DrivingAssist.Current!.Stopping, 2f), "the assist did not brake the car");
            Assert.True(g.Host.RunUntil(() => MathF.Abs(g.Car.ForwardSpeed) < 0.5f, 5f), "the car never came to rest");
        }
        else PutBeforeTheFirstRamp(g, line, knock: false);

        g.RunGameSeconds(2f);
        Assert.False(DrivingAssist.Current!.Stopping);
        Assert.True(DrivingAssist.Current.BackingUp);
        Assert.True(g.Car.ForwardSpeed < -1f, $"the car moves at {g.Car.ForwardSpeed:0.0} m/s");
        Assert.Equal("ASSIST: BACKING UP", Badge());
    }

    /// <summary>Strong, hands off, the car's nose pushed against the left wall: it backs out and drives on over the first jump.</summary>
    [Fact]
    public void Strong_assist_backs_a_car_out_of_a_wall_it_is_pushed_against()
    {
        using var g = new GameplayHost();
        int lives = 0;
        Action<int> lost = _ => lives++;
        PlayerScript.LifeLost += lost;
        try
        {
            StartOnKeys(g, 5, 1, DriveAssistLevel.Strong);
            var line = new CourseLine(g.ActiveLevel.GetComponent<LevelRoot>()!.Data);
            var jump = line.Jumps[0];
            var knocks = g.Car.Owner.AddComponent(new LeftWallKnocks());
            float yaw = -80f * MathF.PI / 180f;
            g.Launch(line.PointAt(25f) + new Vector3(-3.5f, 0, 0), new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)), speed: 4f);
            bool backedOut = false;
            int hint = 0;
            float along = 0f;
            g.Host.RunUntil(() =>
            {
                if (CarSelection.Current?.myCar is not { } car || lives > 0) return true;
                backedOut |= DrivingAssist.Current!.BackingUp && Badge() == "ASSIST: BACKING UP";
                along = line.Locate(car.Transform.Position, ref hint, out _, out _);
                return along > jump.LandAt + 20f;
            }, 40f);
            Assert.True(knocks.Count > 0, "the car never touched the wall");
            Assert.True(backedOut, "the assist never backed out");
            Assert.Equal(0, lives);
            Assert.True(along > jump.LandAt + 20f, $"the car is {along:0} m along, the gap ends at {jump.LandAt:0}");
        }
        finally { PlayerScript.LifeLost -= lost; }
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

            // Brought to rest by the assist (braking it, or already backing it up for the throttle held).
            bool Stood() => DrivingAssist.Current is { Stopping: true } or { BackingUp: true } && MathF.Abs(g.Car.ForwardSpeed) < 0.5f;
            g.Host.RunUntil(() => Decided() || Along() > jump.LandAt + 20f || Stood(), 60f);
            switch (expected)
            {
                case "falls":
                    Assert.True(Decided(), $"the car got over, {Along():0} m along the line");
                    Assert.True(Along() < jump.LandAt, $"the car is past the gap, {Along():0} m along the line");
                    break;
                case "stops":
                    Assert.False(Decided(), $"the car fell in: {AutopilotRunner.Result?.Line}, lives lost {lives}");
                    Assert.True(Stood(), $"the assist never stopped the car; it is {Along():0} m along, the take-off at {jump.TakeOffAt:0}");
                    Assert.True(Along() < jump.TakeOffAt, $"the car went past the take-off, at {g.Car.Transform.Position}");
                    // The throttle still on, it is not kept there: it backs up for a run-up, and goes
                    // again and again at what the light throttle gives, never over the edge.
                    g.RunGameSeconds(2f);
                    Assert.False(DrivingAssist.Current!.Stopping);
                    Assert.True(g.Car.ForwardSpeed < -1f, $"the car is not backing up: {g.Car.ForwardSpeed:0.0} m/s");
                    g.RunGameSeconds(30f);
                    Assert.False(Decided(), $"the car fell in: {AutopilotRunner.Result?.Line}, lives lost {lives}");
                    Assert.True(Along() < jump.TakeOffAt, $"the car went past the take-off, at {g.Car.Transform.Position}");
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
            Assert.True(least < from - 5f, $"the car backed up only to {least:0} m from {from:0} m");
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
