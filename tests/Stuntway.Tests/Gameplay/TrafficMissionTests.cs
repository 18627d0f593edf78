/*
 * Runs the traffic missions on a headless host and checks how they are won, lost and left. The
 * controller tests call GameManagerRace or click its buttons, then look at panels, saved keys,
 * time scale and scene loads. The trigger tests first clear the road with HoldTraffic, then send
 * single cars past or into the player so that the physics makes the contacts. Hits, close calls
 * and the quota live in statics (PlayerTrigers.collided, MissionStats,
 * GameManagerRace.CloseCalles), which a started mission sets up. Many checks depend on whether a
 * wait runs in game time or real time, since winning slows the time scale to 0.5 and a finished
 * mission stops it.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Gameplay;

/// <summary>The traffic-mission controller: quota, panels, time, progression.</summary>
public class TrafficControllerTests
{
    /// <summary>
    /// Overtaking missions show their quota. Distance missions such as 2 and 7 also hold a counter,
    /// starting from 50, but keep it hidden.
    /// </summary>
    [Theory]
    [InlineData(4, 6, true)]
    [InlineData(5, 10, true)]
    [InlineData(8, 15, true)]
    [InlineData(9, 20, true)]
    [InlineData(10, 30, true)]
    [InlineData(2, 50, false)]
    [InlineData(7, 50, false)]
    public void The_first_frame_sets_the_quota_and_shows_it(int level, int quota, bool counterShown)
    {
        using var t = new TrafficHost();
        var gm = t.Start(level, frames: 1);
        Assert.Equal(quota, GameManagerRace.CloseCalles);
        Assert.Equal(counterShown, gm.closecal!.ActiveSelf);
        Assert.Equal(quota.ToString(System.Globalization.CultureInfo.InvariantCulture), gm.Closecalltext!.Text);
        Assert.True(gm.ObjectivePannal!.ActiveSelf);
        Assert.Equal(TypingText.MissionText(level), gm.ObjectivePannal.FindChild("DlgBar_Text")!.GetComponent<UiText>()!.Text);
        // Levels is indexed from 0, so level 4 is entry 3; the next check makes sure no other
        // level root is active with it.
        Assert.True(gm.Levels[level - 1]!.ActiveSelf);
        Assert.Single(gm.Levels, l => l!.ActiveSelf);
        Assert.True(gm.Car!.ActiveSelf);
        Assert.Equal(1f, t.G.TimeScale);
    }

    /// <summary>
    /// The spelling and the leading and trailing spaces are part of what is compared, so tidying a
    /// text breaks this test. Numbers 0 and 11 lie just outside the ten missions and give null.
    /// </summary>
    [Fact]
    public void The_mission_texts_are_the_games_own_letter_for_letter()
    {
        Assert.Equal(" Cover 2000M Distance without Hit any Other Vahical ", TypingText.MissionText(1));
        Assert.Equal(" Cover 3000M Distance without Hit any Other Vahical", TypingText.MissionText(2));
        Assert.Equal("OverTake 6 Vahicales without getting any Damanag.", TypingText.MissionText(4));
        Assert.Equal("OverTake 30 Vahicales without getting any Damanag.", TypingText.MissionText(10));
        Assert.Null(TypingText.MissionText(0));
        Assert.Null(TypingText.MissionText(11));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void The_mission_text_shown_names_the_real_quota_or_distance(int level)
    {
        using var t = new TrafficHost();
        var gm = t.Start(level, frames: 1);
        var shown = gm.ObjectivePannal!.FindChild("DlgBar_Text")!.GetComponent<UiText>()!.Text;
        // The first run of digits in the text: "OverTake 6 ..." gives "6" and "Cover 2000M ..."
        // gives "2000".
        var figure = System.Text.RegularExpressions.Regex.Match(shown, "[0-9]+").Value;
        if (GameManagerRace.QuotaFor(level) is int quota)
        {
            Assert.StartsWith("OverTake ", shown);
            Assert.Equal(quota, GameManagerRace.CloseCalles);
            Assert.Equal(quota.ToString(System.Globalization.CultureInfo.InvariantCulture), figure);
        }
        else
        {
            Assert.Contains("Cover ", shown);
            // The finish line's Z position serves as the distance, so a finish moved in the level
            // data must be matched in the text.
            Assert.Equal(t.Level.Owner.FindChild("Finish")!.Transform.Position.Z.ToString("0", System.Globalization.CultureInfo.InvariantCulture), figure);
        }
    }

    /// <summary>Level, progress before; progress, level counter and reached level after; where it goes and after how long.</summary>
    public static TheoryData<int, int, int, int, int, string, float> Nexts => new()
    {
        { 3, 2, 3, 4, 4, "reload", 0.5f },
        { 3, 7, 7, 3, 0, "levels", 3f },
        { 10, 9, 9, 10, 0, "menu", 0.5f },
    };

    /// <summary>
    /// Level 3 with progress 2 is a first completion: progress becomes 3 and level 4 loads. With
    /// progress 7 it is a repeat, so progress and counter stay and the menu scene opens after 3 s.
    /// Level 10 has no successor, and its progress stays at 9.
    /// </summary>
    [Theory]
    [MemberData(nameof(Nexts))]
    public void Next_records_a_first_completion_and_moves_on(int level, int progress, int progressAfter, int counterAfter, int reachedAfter, string goesTo, float delay)
    {
        using var t = new TrafficHost();
        t.G.Set(SavedKeys.LevelCompRacing, progress);
        var gm = t.Start(level);
        gm.LevelComplete();
        // 80 frames are about 1.3 s, enough to pass the freeze that comes 1 s after completion, so
        // Next is pressed with time stopped.
        t.Host.RunFrames(80);
        Assert.Equal(0f, t.G.TimeScale);

        gm.Next();
        Assert.Equal(1f, t.G.TimeScale);
        Assert.Equal(progressAfter, t.G.Get(SavedKeys.LevelCompRacing));
        Assert.Equal(counterAfter, MainMenu.levelNoRace);
        Assert.Equal(reachedAfter, t.G.Get(SavedKeys.MulraceLevel));
        double pressed = t.Now;
        int scene = t.G.RunUntilLoad();
        Assert.InRange(t.Now - pressed, delay, delay + 0.1);
        // "levels" and "menu" both load the menu scene; the modenextt flag checked next is what
        // tells them apart.
        Assert.Equal(goesTo == "reload" ? 5 : ModeCatalogue.MenuScene, scene);
        Assert.Equal(goesTo == "levels", GameManagerRace.modenextt);
        if (goesTo == "reload")
        {
            // Entry 3 is level 4, whose quota is 6, so the reload has picked up the raised level
            // counter.
            Assert.True(t.Gm.Levels[3]!.ActiveSelf);
            Assert.Equal(6, GameManagerRace.CloseCalles);
        }
    }

    [Fact]
    public void Completion_zeroes_the_counter_at_once_and_freezes_the_scene_a_second_later()
    {
        using var t = new TrafficHost();
        var gm = t.Start(9);
        // Both keys are set to non-zero values after the start, so that the reset to 0 by
        // LevelComplete can be seen.
        t.G.Set(SavedKeys.AutoStart, 2);
        t.G.Set(SavedKeys.CameraChecking, 1);
        double t0 = t.Now;
        gm.LevelComplete();
        Assert.Equal(0, GameManagerRace.CloseCalles);
        Assert.True(gm.levelCompletePanel!.ActiveSelf);
        Assert.False(gm._DynCanvas!.Enabled);
        Assert.False(gm.Gameplaysound!.IsPlaying);
        Assert.Equal(0, t.G.Get(SavedKeys.AutoStart));
        Assert.Equal(0, t.G.Get(SavedKeys.CameraChecking));
        // The counter itself is zeroed inside the call, but its text is checked after a frame has
        // run.
        t.Host.RunFrames(1);
        Assert.Equal("0", gm.Closecalltext!.Text);
        Assert.True(t.Host.RunUntil(() => t.G.TimeScale == 0f, 2f));
        // The upper bound allows one frame of 1/60 s beyond the second, because the wait can only
        // end on a frame.
        Assert.InRange(t.Now - t0, 1.0, 1.0 + 1.0 / 60 + 1e-4);
    }

    [Fact]
    public void A_failure_then_restart_leaves_the_lives_and_camera_keys_alone()
    {
        using var t = new TrafficHost();
        var gm = t.Start(2);
        // The same keys that completion clears; a failure and a restart must leave them at 2 and
        // 1.
        t.G.Set(SavedKeys.AutoStart, 2);
        t.G.Set(SavedKeys.CameraChecking, 1);
        gm.LevelFail();
        Assert.Equal(0f, t.G.TimeScale);
        Assert.True(gm.levelFailPanel!.ActiveSelf);
        Assert.Equal(GameManagerRace.CrashReason, gm.FailReasonText!.Text);
        int loads = t.G.LoadCount;
        t.Host.ClickButton("RestartButton");
        Assert.Equal(loads + 1, t.G.LoadCount);
        Assert.Equal(5, t.G.ActiveScene);
        Assert.Equal(2, t.G.Get(SavedKeys.AutoStart));
        Assert.Equal(1, t.G.Get(SavedKeys.CameraChecking));
        Assert.Equal(1f, t.G.TimeScale);
    }

    /// <summary>
    /// Two waits overlap here. At time scale 0.5 the first 0.5 s of real time uses 0.25 s of the
    /// one-second wait for the time stop. Next puts the scale back to 1, so the remaining 0.75 s
    /// passes at full speed and then time stops. Next's own 3 s wait has run for only those 0.75 s
    /// and is left hanging until a second press starts time again.
    /// </summary>
    [Fact]
    public void The_late_time_stop_holds_the_wait_of_an_early_next_until_next_is_pressed_again()
    {
        using var t = new TrafficHost();
        t.G.Set(SavedKeys.LevelCompRacing, 7);
        var gm = t.Start(3);
        // As the traffic handler reports it: at time scale 0.5.
        t.Host.Clock.TimeScale = 0.5f;
        gm.LevelComplete();
        t.Host.RunSeconds(0.5f);
        gm.Next();
        double pressed = t.Host.Clock.RealTime;
        Assert.True(t.Host.RunUntil(() => t.G.TimeScale == 0f, 2f));
        Assert.InRange(t.Host.Clock.RealTime - pressed, 0.75 - 1e-3, 0.75 + 1.0 / 60 + 1e-3);
        int loads = t.G.LoadCount;
        // Five real seconds are more than the 3 s wait needs, so no load here shows that the wait
        // runs in game time.
        t.Host.RunSeconds(5f);
        Assert.Equal(loads, t.G.LoadCount);

        gm.Next();
        pressed = t.Host.Clock.RealTime;
        Assert.Equal(ModeCatalogue.MenuScene, t.G.RunUntilLoad());
        // The first wait had 2.25 s left; the second press's own wait (3 s) never gets to finish.
        Assert.InRange(t.Host.Clock.RealTime - pressed, 2.25, 2.25 + 3.0 / 60 + 1e-3);
        Assert.True(GameManagerRace.modenextt);
    }

    [Fact]
    public void Next_in_another_mode_only_restores_time_and_clicks()
    {
        using var t = new TrafficHost();
        var gm = t.Start(3);
        // The mode is changed after the mission has started, so the running controller finds
        // another mode when Next is pressed.
        t.G.Set(SavedKeys.Mode, 2);
        t.Host.Clock.TimeScale = 0f;
        gm.Next();
        Assert.Equal(1f, t.G.TimeScale);
        int loads = t.G.LoadCount;
        // Longer than the longest delay Next uses, 3 s, so a load that was merely late would still
        // be caught.
        t.Host.RunSeconds(4f);
        Assert.Equal(loads, t.G.LoadCount);
        Assert.Equal(0, t.G.Get(SavedKeys.LevelCompRacing));
    }

    [Fact]
    public void Pause_resume_and_home()
    {
        using var t = new TrafficHost();
        var gm = t.Start(1);
        t.Host.Tap(Key.Escape);
        Assert.True(gm.pausePanel!.ActiveSelf);
        Assert.Equal(0f, t.G.TimeScale);
        t.Host.ClickButton("ResumeButton");
        Assert.False(gm.pausePanel.ActiveSelf);
        Assert.Equal(1f, t.G.TimeScale);
        gm.Pause();
        t.Host.ClickButton("HomeButton");
        Assert.True(GameManagerRace.switchads);
        Assert.Equal(ModeCatalogue.MenuScene, t.G.ActiveScene);
        // Home reaches the same menu scene as Next on a repeat, but without the flag that Next
        // sets there.
        Assert.False(GameManagerRace.modenextt);
    }

    [Fact]
    public void The_control_switch_swaps_layout_and_throttle_button()
    {
        using var t = new TrafficHost();
        // Saved before the start, which reads it: 1 gives the steering wheel with nos2 as throttle
        // button, 0 the touch layout with nos1. The switch must change the saved key, the button
        // and the control type together.
        t.G.Set(SavedKeys.Control, 1);
        var gm = t.Start(1);
        Assert.Same(gm.nos2, gm.obj!.gasButton);
        t.Host.ClickButton("ControlSwitch");
        Assert.Equal(0, t.G.Get(SavedKeys.Control));
        Assert.Same(gm.nos1, gm.obj.gasButton);
        Assert.Equal(ControlType.TouchScreen, gm.obj.controlType);
        gm.ChangeControl();
        Assert.Equal(1, t.G.Get(SavedKeys.Control));
        Assert.Equal(ControlType.SteeringWheel, gm.obj.controlType);
    }
}

/// <summary>The traffic handler on the player's car, its contacts made through the physics.</summary>
public class TrafficTriggerTests
{
    [Fact]
    public void A_traffic_car_driven_into_the_player_is_a_hit()
    {
        using var t = new TrafficHost();
        t.Start(2);
        t.HoldTraffic();
        // At 0 m sideways the car comes up on the player's own line, 15 m/s faster from 14 m
        // behind, so it closes the gap in under a second. The allowance then drops from 5 to 4.
        var c = t.SweepPast(0f, 1.5f);
        Assert.Equal(4, PlayerTrigers.collided);
        Assert.Equal("4", t.Triggers.collsiontext!.Text);
        Assert.True(c.Wrecked);
        Assert.Equal(1, MissionStats.Hits);
    }

    /// <summary>
    /// The close-call volume ends somewhere between 2.5 m and 4.2 m on the right, and between 2.5 m
    /// and 4.6 m on the left, measured between the centre lines.
    /// </summary>
    [Theory]
    [InlineData(2.5f, true)]
    [InlineData(-2.5f, true)]
    [InlineData(4.2f, false)]
    [InlineData(-4.6f, false)]
    public void A_pass_within_the_volume_is_a_close_call_and_outside_it_nothing(float sideways, bool closeCall)
    {
        using var t = new TrafficHost();
        t.Start(4);
        t.HoldTraffic();
        int coins = t.G.Get(SavedKeys.Coins);
        t.SweepPast(sideways);
        // The allowance is still 5, so the pass made no contact and the result below comes from
        // the distance alone.
        Assert.Equal(5, PlayerTrigers.collided);
        Assert.Equal(closeCall ? 5 : 6, GameManagerRace.CloseCalles);
        Assert.Equal(closeCall ? 100 : 0, t.G.Get(SavedKeys.Coins) - coins);
        Assert.Equal(closeCall ? 1 : 0, MissionStats.CloseCalls);
    }

    [Fact]
    public void The_close_call_banner_shows_for_1_7_seconds()
    {
        using var t = new TrafficHost();
        t.Start(4);
        t.HoldTraffic();
        var banner = t.Triggers.Closecall!;
        // Staged by hand because SweepPast runs for a fixed time and would return after the banner
        // had appeared, losing the moment the 1.7 s are measured from.
        var c = t.NextCar();
        var p = t.Car.Transform.Position;
        c.Body.Teleport(new Vector3(p.X + 2.5f, 0, p.Z - 14f), Quaternion.Identity);
        c.Body.Velocity = new Vector3(0, 0, t.Car.Body!.Velocity.Z + 15f);
        Assert.True(t.Host.RunUntil(() => banner.ActiveSelf, 2f));
        double shown = t.Now;
        Assert.True(t.Host.RunUntil(() => !banner.ActiveSelf, 3f));
        Assert.InRange(t.Now - shown, 1.7 - 1e-3, 1.7 + 1.0 / 60 + 1e-3);
    }

    [Fact]
    public void Five_hits_are_allowed_and_the_sixth_wrecks_the_car_then_fails_the_mission()
    {
        using var t = new TrafficHost();
        var gm = t.Start(2);
        t.HoldTraffic();
        for (int i = 1; i <= 5; i++)
        {
            t.SweepPast(0f, 1.5f);
            // Counts down 4, 3, 2, 1, 0; reaching 0 is not yet a crash, and only a hit taken at 0
            // is.
            Assert.Equal(5 - i, PlayerTrigers.collided);
        }
        Assert.False(t.Triggers.Decided);
        Assert.False(gm.levelFailPanel!.ActiveSelf);

        var cam = t.Triggers.HoodCamera!.GetComponent<RaceCamera>()!;
        // The sixth car is sent without SweepPast so that the run stops on the frame of the crash,
        // whose time and place are compared below.
        var c = t.NextCar();
        var p = t.Car.Transform.Position;
        c.Body.Teleport(new Vector3(p.X, 0, p.Z - 14f), Quaternion.Identity);
        c.Body.Velocity = new Vector3(0, 0, t.Car.Body!.Velocity.Z + 15f);
        Assert.True(t.Host.RunUntil(() => t.Triggers.Decided, 2f));
        double crashed = t.Now;
        var at = t.Car.Transform.Position;
        Assert.True(cam.gameOver);
        // A kinematic body is no longer pushed by forces or contacts, which keeps the wreck where
        // it crashed until the panel shows.
        Assert.True(t.Car.Body!.IsKinematic);
        // The crashing hit leaves the allowance at 0 and does not take it to -1.
        Assert.Equal(0, PlayerTrigers.collided);
        Assert.True(t.Host.RunUntil(() => gm.levelFailPanel.ActiveSelf, 2f));
        Assert.InRange(t.Now - crashed, 1.0, 1.0 + 1.0 / 60 + 1e-3);
        Assert.True(Vector3.Distance(at, t.Car.Transform.Position) < 0.01f, "the wreck moved");
        Assert.Equal(0f, t.G.TimeScale);
        Assert.Equal(GameManagerRace.CrashReason, gm.FailReasonText!.Text);
    }

    /// <summary>How the level was won before the hits: the finish line or the close-call goal.</summary>
    [Theory]
    [InlineData("finish")]
    [InlineData("goal")]
    public void After_the_finish_or_the_goal_no_hit_can_crash_the_car(string wonBy)
    {
        using var t = new TrafficHost();
        var gm = t.Start(wonBy == "finish" ? 1 : 4);
        t.HoldTraffic();
        // With no allowance left the next hit would crash the car, so surviving the sweep below
        // must come from the mission being decided already.
        PlayerTrigers.collided = 0;
        if (wonBy == "finish") DriveThrough(t, t.Level.Owner.FindChild("Finish")!);
        else t.Triggers.LevelComplete_CloseCall();
        Assert.True(t.Triggers.Decided);
        t.SweepPast(0f, 1.5f);
        Assert.False(t.Car.Body!.IsKinematic);
        Assert.False(t.Triggers.HoodCamera!.GetComponent<RaceCamera>()!.gameOver);
        Assert.True(t.Host.RunUntil(() => gm.levelCompletePanel!.ActiveSelf, 8f));
        Assert.False(gm.levelFailPanel!.ActiveSelf);
    }

    /// <summary>Puts the car 5 m before a trigger across the road, rolling at 10 m/s, and runs until it is through.</summary>
    static void DriveThrough(TrafficHost t, SceneObject zone)
    {
        var z = zone.Transform.Position.Z;
        var p = t.Car.Transform.Position;
        t.Car.Teleport(new Vector3(p.X, p.Y, z - 5f), Quaternion.Identity);
        // At 10 m/s the 5 m to the zone take about half a second, so the run of 1 s carries the
        // car through.
        t.Car.Body!.Velocity = new Vector3(0, 0, 10f);
        t.Host.RunSeconds(1f);
    }

    [Fact]
    public void The_sixth_close_call_of_quota_6_completes_the_mission_2_seconds_later_paying_600()
    {
        using var t = new TrafficHost();
        var gm = t.Start(4);
        t.HoldTraffic();
        int coins = t.G.Get(SavedKeys.Coins);
        // Five clean passes take the quota from 6 to 1, and time must still run at full speed.
        for (int i = 0; i < 5; i++) t.SweepPast(2.5f);
        Assert.Equal(1, GameManagerRace.CloseCalles);
        Assert.Equal(1f, t.G.TimeScale);

        // The last pass is staged by hand to stop on the frame the quota reaches 0, from which the
        // 2 s are measured.
        var c = t.NextCar();
        var p = t.Car.Transform.Position;
        c.Body.Teleport(new Vector3(p.X + 2.5f, 0, p.Z - 14f), Quaternion.Identity);
        c.Body.Velocity = new Vector3(0, 0, t.Car.Body!.Velocity.Z + 15f);
        Assert.True(t.Host.RunUntil(() => GameManagerRace.CloseCalles == 0, 2f));
        double goal = t.Now;
        Assert.Equal(0.5f, t.G.TimeScale);
        Assert.True(t.Triggers.CompleteText!.ActiveSelf);
        Assert.False(t.Triggers.HoodCamera!.GetComponent<RaceCamera>()!.Enabled);
        Assert.True(t.Host.RunUntil(() => gm.levelCompletePanel!.ActiveSelf, 5f));
        // Measured in game time, which runs at half speed here: 2 s take 4 s of real time, and one
        // frame adds 0.5/60 s. That is why the run above is allowed 5 s.
        Assert.InRange(t.Now - goal, 2.0, 2.0 + 0.5 / 60 + 1e-3);
        Assert.False(t.Triggers.CompleteText.ActiveSelf);
        // Six close calls at 100 coins each; completion has added nothing further by this point.
        Assert.Equal(600, t.G.Get(SavedKeys.Coins) - coins);
    }

    [Fact]
    public void A_distance_mission_completes_2_5_seconds_after_the_finish_whatever_the_counter()
    {
        using var t = new TrafficHost();
        var gm = t.Start(1);
        t.HoldTraffic();
        var finish = t.Level.Owner.FindChild("Finish")!;
        Assert.Equal("CompRace", finish.Tag);
        Assert.Equal(2000f, finish.Transform.Position.Z);
        var p = t.Car.Transform.Position;
        // Five metres before the finish at 2000 and rolling at 10 m/s, so the trigger is entered
        // by driving and not by the teleport.
        t.Car.Teleport(new Vector3(p.X, p.Y, 1995f), Quaternion.Identity);
        t.Car.Body!.Velocity = new Vector3(0, 0, 10f);
        Assert.True(t.Host.RunUntil(() => t.Triggers.Decided, 2f));
        double entered = t.Now;
        Assert.Equal(0.5f, t.G.TimeScale);
        Assert.False(t.Triggers.HoodCamera!.GetComponent<RaceCamera>()!.Enabled);
        // The close-call counter is untouched when the finish decides the mission, so the distance
        // alone has won it.
        Assert.Equal(50, GameManagerRace.CloseCalles);
        Assert.True(t.Host.RunUntil(() => gm.levelCompletePanel!.ActiveSelf, 8f));
        Assert.InRange(t.Now - entered, 2.5, 2.5 + 0.5 / 60 + 1e-3);
    }

    /// <summary>Level, zone, the car's top speed before and after it (the five cars top 180 to 240 km/h).</summary>
    [Theory]
    [InlineData(1, "SpeedUp210", 180f, 210f)]
    [InlineData(1, "SpeedUp210", 225f, 225f)]
    [InlineData(1, "SpeedUp210", 240f, 240f)]
    [InlineData(2, "SpeedUp240", 225f, 240f)]
    [InlineData(2, "SpeedUp240", 240f, 240f)]
    [InlineData(3, "SpeedUp260", 240f, 260f)]
    public void Speed_up_zones_raise_the_top_speed_by_their_name_and_never_lower_it(int level, string zone, float before, float top)
    {
        using var t = new TrafficHost();
        t.Start(level);
        t.HoldTraffic();
        // Stands in for the different cars' top speeds. The zone sets the higher of the two
        // values: 180 through the 210 zone gives 210, while 225 stays 225.
        t.Car.maxspeed = before;
        var o = t.Level.Owner.FindChild(zone)!;
        Assert.Equal("speedup", o.Tag);
        var z = o.Transform.Position.Z;
        var p = t.Car.Transform.Position;
        // Eight metres at 10 m/s take about 0.8 s, so 1.5 s are enough to cross; the position
        // check keeps a car that stopped short from passing the "never lower" rows.
        t.Car.Teleport(new Vector3(p.X, p.Y, z - 8f), Quaternion.Identity);
        t.Car.Body!.Velocity = new Vector3(0, 0, 10f);
        t.Host.RunSeconds(1.5f);
        Assert.True(t.Car.Transform.Position.Z > z + 2f, "the car never crossed the zone");
        Assert.Equal(top, t.Car.maxspeed);
        // And it stays: a run later on is no slower.
        t.Host.RunSeconds(2f);
        Assert.Equal(top, t.Car.maxspeed);
    }

    /// <summary>
    /// The player's car driven into six standing traffic cars: six hits, the sixth a crash, and not
    /// one close call, on a distance mission (counter from 50) and on an overtaking mission (quota 6).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Ramming_six_cars_makes_hits_only_never_a_close_call(int level)
    {
        using var t = new TrafficHost();
        var gm = t.Start(level);
        t.HoldTraffic();
        // Read after the start, since it is 50 on level 1 and 6 on level 4. It must stay there
        // through all six hits.
        int counter = GameManagerRace.CloseCalles;
        int coins = t.G.Get(SavedKeys.Coins);
        for (int i = 1; i <= 6; i++)
        {
            Assert.True(t.RamAhead(), $"ram {i} never reached the car");
            Assert.Equal(counter, GameManagerRace.CloseCalles);
            Assert.Equal(i, MissionStats.Hits);
        }
        Assert.Equal(0, MissionStats.CloseCalls);
        Assert.Equal(coins, t.G.Get(SavedKeys.Coins));
        Assert.True(t.Host.RunUntil(() => gm.levelFailPanel!.ActiveSelf, 2f));
        Assert.Equal(counter.ToString(System.Globalization.CultureInfo.InvariantCulture), gm.Closecalltext!.Text);
    }

    [Fact]
    public void A_pass_that_scrapes_the_car_is_a_hit_not_a_close_call()
    {
        using var t = new TrafficHost();
        t.Start(4);
        t.HoldTraffic();
        int coins = t.G.Get(SavedKeys.Coins);
        // At 1.5 m between the centre lines the bodies touch, while at 2.5 m they pass clear. The
        // contact has to cancel the close call, though the car also comes within its distance.
        t.SweepPast(1.5f);
        Assert.Equal(1, MissionStats.Hits);
        Assert.Equal(0, MissionStats.CloseCalls);
        Assert.Equal(6, GameManagerRace.CloseCalles);
        Assert.Equal(coins, t.G.Get(SavedKeys.Coins));
        // The next clean pass counts as usual.
        t.SweepPast(2.5f);
        Assert.Equal(5, GameManagerRace.CloseCalles);
        Assert.Equal(100, t.G.Get(SavedKeys.Coins) - coins);
    }

    /// <summary>Two close calls, then the finish of 4:1 (a repeat: progress 7), then a close pass in the second the complete panel is up.</summary>
    static GameManagerRace FinishThenPassBehindThePanel(TrafficHost t, out int coinsBefore)
    {
        // Must be saved before the start. Progress 7 makes level 1 a repeat, so Next later takes
        // the 3 s route to the menu scene.
        t.G.Set(SavedKeys.LevelCompRacing, 7);
        var gm = t.Start(1);
        t.HoldTraffic();
        coinsBefore = t.G.Get(SavedKeys.Coins);
        t.SweepPast(2.5f);
        t.SweepPast(-2.5f);
        Assert.Equal(2, MissionStats.CloseCalls);
        DriveThrough(t, t.Level.Owner.FindChild("Finish")!);
        Assert.True(t.Host.RunUntil(() => gm.levelCompletePanel!.ActiveSelf, 8f));
        // Time has to be running still, or the last car would not move and the pass would prove
        // nothing.
        Assert.True(t.G.TimeScale > 0f);
        // Quick enough to be by before time stops 1 s (game time) after the panel.
        t.SweepPast(2.5f, seconds: 1f, behind: 7f, faster: 30f);
        return gm;
    }

    [Fact]
    public void The_panel_the_run_and_the_wallet_count_the_same_close_calls()
    {
        using var t = new TrafficHost();
        var gm = FinishThenPassBehindThePanel(t, out int coins);
        var panel = gm.levelCompletePanel!.FindChild("CloseCallsMade")!.GetComponent<UiText>()!.Text;
        // Two counted passes at 100 coins each. The third, made behind the panel, must not show in
        // the text, the run's count, the wallet or the banner.
        Assert.Equal("CLOSE CALLS  2   (+200 coins)", panel);
        Assert.Equal(2, MissionStats.CloseCalls);
        Assert.Equal(200, t.G.Get(SavedKeys.Coins) - coins);
        Assert.False(t.Triggers.Closecall!.ActiveSelf);
    }

    [Fact]
    public void A_close_call_behind_the_complete_panel_completes_nothing_and_one_next_reaches_the_menu()
    {
        using var t = new TrafficHost();
        var gm = FinishThenPassBehindThePanel(t, out _);
        // Completion has zeroed the counter, and the late pass must not take it below 0.
        Assert.Equal(0, GameManagerRace.CloseCalles);
        Assert.True(t.Host.RunUntil(() => t.G.TimeScale == 0f, 4f));
        t.Host.ClickButton("NextButton");
        // Timed in real time from a single click. A second completion from the late pass could
        // stop time again and hold up the 3 s wait, which the range below would show.
        double pressed = t.Host.Clock.RealTime;
        Assert.Equal(ModeCatalogue.MenuScene, t.G.RunUntilLoad(6f));
        Assert.InRange(t.Host.Clock.RealTime - pressed, 3.0 - 0.1, 3.0 + 0.1);
        Assert.True(GameManagerRace.modenextt);
    }

    /// <summary>Only the close call that takes the counter from above 0 to 0 completes (here on a distance mission).</summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_close_call_completes_only_when_it_takes_the_counter_to_0(int counter, bool completes)
    {
        using var t = new TrafficHost();
        var gm = t.Start(1);
        t.HoldTraffic();
        // Set after the start, which would overwrite it. From 1 the pass reaches 0 and completes
        // the mission; from 0 it is still counted as a close call, but the counter stays put and
        // nothing completes.
        GameManagerRace.CloseCalles = counter;
        t.SweepPast(2.5f);
        Assert.Equal(1, MissionStats.CloseCalls);
        Assert.Equal(0, GameManagerRace.CloseCalles);
        Assert.Equal(completes, t.Triggers.Decided);
        // When no completion is due, RunUntil has to use up its 5 s and return false, which covers
        // a panel that comes late as well.
        Assert.Equal(completes, t.Host.RunUntil(() => gm.levelCompletePanel!.ActiveSelf, 5f));
    }

    [Theory]
    [InlineData(44f, false)]
    [InlineData(60f, true)]
    public void Below_45_km_h_a_held_brake_button_is_let_go(float kmh, bool stillHeld)
    {
        using var t = new TrafficHost();
        t.Start(1);
        t.HoldTraffic();
        // Dividing by 3.6 turns km/h into m/s: 44 km/h is about 12.2 m/s and 60 km/h about 16.7
        // m/s.
        t.Car.Body!.Velocity = new Vector3(0, 0, kmh / 3.6f);
        t.Host.RunFrames(1);
        t.Triggers.brakebtnL!.pressed = true;
        t.Triggers.brakebtnR!.pressed = true;
        // Set again because the car may have slowed during the frame before; the check must see a
        // speed on the intended side of 45.
        t.Car.Body!.Velocity = new Vector3(0, 0, kmh / 3.6f);
        t.Host.RunFrames(1);
        // Confirms that the speed read by the car is near the one set, so a released button can be
        // put down to the threshold.
        Assert.InRange(t.Car.speed, kmh - 1.5f, kmh + 0.5f);
        Assert.Equal(stillHeld, t.Triggers.brakebtnL.pressed);
        Assert.Equal(stillHeld, t.Triggers.brakebtnR.pressed);
    }
}
