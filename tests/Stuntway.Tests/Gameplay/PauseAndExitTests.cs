/*
 * Drives a running level through pausing, the back key, the control switch and the ways back to
 * another scene, and checks the time scale, the panels and the saved values. Most tests start the
 * level through GameplayHost and act either by clicking a named button or by calling the
 * controller. A button click goes through the interface and its sounds, a direct call tests the
 * action alone. Where a flag has to be in place before the scene is built, the test requests the
 * level with GameSetup.StartLevel, sets the flag and then runs the first frames.
 */
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Services;
using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Gameplay;

public class PauseAndExitTests
{
    /// <summary>
    /// Pause and resume are two presses: with 0 saved each gives the button's click and the
    /// controller's own, 4 in all, and with 1 only the controller's, 2.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 2)]
    public void Pause_stops_game_time_and_resume_starts_it(int soundWork, int clicks)
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.SoundWork, soundWork);
        g.Start(1, 1);
        g.Host.RunFrames(30);
        int before = g.Sounds("click");
        g.Host.ClickButton("PauseButton");
        Assert.Equal(0f, g.TimeScale);
        Assert.True(g.Controller.pausePanel!.ActiveSelf);
        // Taken after the pause, so the two real seconds that follow must add nothing at all; time
        // and position are compared exactly, with no tolerance.
        double t = g.Host.Clock.Time;
        var carAt = g.Car.Transform.Position;
        g.Host.RunSeconds(2f);
        Assert.Equal(t, g.Host.Clock.Time);
        Assert.Equal(carAt, g.Car.Transform.Position);

        g.Host.ClickButton("ResumeButton");
        Assert.Equal(1f, g.TimeScale);
        Assert.False(g.Controller.pausePanel!.ActiveSelf);
        Assert.Equal(clicks, g.Sounds("click") - before); // the button click (only while "SoundWork" is 0) and the controller's own
        g.Host.RunFrames(3);
        Assert.True(g.Host.Clock.Time > t);
    }

    [Fact]
    public void The_back_key_pauses_and_resumes_but_leaves_a_decided_level_alone()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        g.Host.Tap(Key.Escape);
        Assert.True(g.Controller.pausePanel!.ActiveSelf);
        g.Host.Tap(Key.Escape);
        Assert.False(g.Controller.pausePanel!.ActiveSelf);
        Assert.Equal(1f, g.TimeScale);
        // The failure has stopped time already. If the back key acted here it would open the pause
        // panel or start time again under the failed panel.
        g.Controller.LevelFail();
        g.Host.Tap(Key.Escape);
        Assert.False(g.Controller.pausePanel!.ActiveSelf);
        Assert.Equal(0f, g.TimeScale);
    }

    /// <summary>Every way out of a level, from the state it is taken in; where each one goes.</summary>
    public static TheoryData<string, string, int> WaysOut => new()
    {
        { "paused", "restart", 2 },
        { "paused", "home", 1 },
        { "failed", "restart", 2 },
        { "failed", "home", 1 },
        { "failed", "continue", 2 },
        { "finishing", "restart", 2 },
        { "complete", "next", 2 },
        { "complete", "home", 1 },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Every_way_out_sets_the_time_scale_back_to_1(string state, string action, int scene)
    {
        using var g = new GameplayHost();
        // The coins and the checkpoint are needed by the "continue" way alone, but are set up for
        // all cases so that they differ in nothing but state and action.
        g.Set(SavedKeys.Coins, 100);
        g.Start(1, 1);
        var gp = g.Controller;
        g.Enter(g.Checkpoint(0));
        switch (state)
        {
            case "paused": gp.Pause(); break;
            case "failed": gp.LevelFail(); break;
            // Entering the finish changes the time scale by itself, before the level counts as
            // complete.
            case "finishing": g.Enter(g.LevelPart("Finish")); break;
            // The scale is set by hand, so the case starts away from 1 whatever LevelComplete
            // leaves behind.
            case "complete": gp.LevelComplete(); Time.Scale = 0.6f; break;
        }
        // Without this a state that never touched the time scale would pass without anything being
        // set back.
        Assert.NotEqual(1f, g.TimeScale);
        switch (action)
        {
            case "restart": gp.Restart(); break;
            case "home": gp.Menu(); break;
            case "continue": gp.SetPositionsOfPlayer(); break;
            case "next": gp.Next(); break;
        }
        Assert.Equal(1f, g.TimeScale);
        // The scale is checked on both sides of the load, since starting the next scene could
        // change it again.
        Assert.Equal(scene, g.RunUntilLoad());
        Assert.Equal(1f, g.TimeScale);
    }

    [Fact]
    public void Home_from_the_pause_panel_keeps_the_attempt_and_raises_the_ad_flag()
    {
        using var g = new GameplayHost();
        GameSetup.StartLevel(g.Host.Engine, 1, 1, autopilot: false);
        // Saved after the level is requested and before its first frames, so the level begins as
        // an attempt with two lives used.
        g.Set(SavedKeys.AutoStart, 2);
        g.Set(SavedKeys.CameraChecking, 1);
        g.Host.RunFrames(2);
        g.Controller.Pause();
        g.Host.ClickButton("HomeButton");
        g.Host.RunFrames(1);
        Assert.Equal(ModeCatalogue.MenuScene, g.ActiveScene);
        // Going home must not count as giving up: both the lives used and the resume request are
        // still saved.
        Assert.Equal(2, g.Get(SavedKeys.AutoStart));
        Assert.Equal(1, g.Get(SavedKeys.CameraChecking));
        Assert.True(GamePlay.switchads);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_control_switch_twice_comes_back_to_the_first_layout(int control)
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.Control, control);
        g.Start(1, 1);
        var gp = g.Controller;
        // Puts the saved choice, the control type, the gas button in use and both steering objects
        // into one text, so a single comparison shows when any of them gets out of step.
        string Layout() =>
            $"{g.Get(SavedKeys.Control)} {gp.obj!.controlType} {(gp.obj.gasButton == gp.nos1 ? "nos1" : gp.obj.gasButton == gp.nos2 ? "nos2" : "?")} " +
            $"steer:{gp.SteerBtn!.ActiveSelf} touch:{gp.TouchBtn!.ActiveSelf}";
        var first = Layout();
        // Pins the first layout down, as coming back to a wrong one would otherwise pass.
        Assert.Equal(control == 1 ? "1 SteeringWheel nos2 steer:False touch:True" : "0 TouchScreen nos1 steer:True touch:False", first);
        gp.ChangeControl();
        // Makes sure that one switch has an effect; a switch that did nothing would pass the last
        // check too.
        Assert.NotEqual(first, Layout());
        gp.ChangeControl();
        Assert.Equal(first, Layout());
    }

    [Fact]
    public void The_level_start_applies_the_sound_flag_and_clears_the_menu_return_flag()
    {
        using var g = new GameplayHost();
        GameSetup.StartLevel(g.Host.Engine, 1, 16, autopilot: false);
        // Both flags are static and are set before the first frames, because it is the level's
        // start that reads them.
        MainMenu.soundNo = 0;
        MainMenu.isNext = true;
        g.Host.RunFrames(2);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(MainMenu.isNext);
        // Level 16 is the mode's last: no video offer there.
        Assert.False(g.Controller.watchvideo!.Owner.ActiveSelf);
    }

    [Fact]
    public void The_promotion_buttons_open_the_other_games_pages()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        g.Controller.Pause();
        g.Host.ClickButton("MoreGames1");
        g.Host.ClickButton("MoreGames2");
        var urls = Settings.Current.OtherGamesUrls;
        // Compares the whole list, so the order of the clicks counts and nothing else may have
        // been opened.
        Assert.Equal([urls[2], urls[3]], g.Host.Platform.Opened);
    }
}
