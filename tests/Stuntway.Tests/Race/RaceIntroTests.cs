/*
 * Checks who controls what, and when, at the start of a level: the race intro with its skip
 * button, and the start-light sequences with their lamps, cameras and beeps. Tests open a level
 * for one frame, take the clock as the start and step with RaceFixture.RunTo to moments just
 * before and just after an expected switch. The Intro helper reads the race state, while Sequence
 * finds the light sequence of a level. Times are game time, so a pause does not use them up. The
 * saved key CameraChecking decides whether the lights run and must be set before the level is
 * opened.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Race;
using Stuntway.Game.Scenes;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;

namespace Stuntway.Tests.Race;

/// <summary>The race intros and the start-light sequences, on the shipped levels, by game time.</summary>
public class RaceIntroTests
{
    /// <summary>
    /// Looks the objects up again on every read, so one instance can be used through a whole test
    /// and shows the state at that moment.
    /// </summary>
    sealed class Intro(GameplayHost g)
    {
        public bool Controls => g.Controller._DynCanvas!.Enabled;
        public bool DrivingCamera => g.Find(GameplayScene.CameraName).GetComponent<Camera>()!.Enabled;
        public bool Music => g.Controller.Gameplaysound!.Enabled;
        public bool Counting => g.Find("RaceCanvas").FindChild("Counting")!.ActiveSelf;
        public bool Drivers(int rivals) => Enumerable.Range(1, rivals).All(n => RaceFixture.Driver(g, n).Enabled);
        /// <summary>
        /// Not the opposite of Drivers: with one of two rivals started, both are false. Tests use
        /// this one to show that nobody has set off yet.
        /// </summary>
        public bool NoDriver(int rivals) => Enumerable.Range(1, rivals).All(n => !RaceFixture.Driver(g, n).Enabled);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void Skip_at_3_s_starts_everything_in_that_frame_and_nothing_follows(int mode, int rivals)
    {
        using var g = new GameplayHost();
        g.Start(mode, 1, frames: 1);
        double start = g.Host.Clock.Time;
        var intro = new Intro(g);
        // The state before the skip is checked first, so the switches after the click can be put
        // down to the click.
        RaceFixture.RunTo(g, start, 3.0);
        Assert.False(intro.Controls || intro.DrivingCamera || intro.Music);
        Assert.True(intro.Counting && intro.NoDriver(rivals));

        g.Host.ClickButton("SkipButton");
        Assert.True(intro.Controls && intro.DrivingCamera && intro.Music && intro.Drivers(rivals));
        Assert.False(intro.Counting);

        // The routine is gone: what the test switches back stays so through 13.5 s and 14.8 s.
        g.Find(GameplayScene.CameraName).GetComponent<Camera>()!.Enabled = false;
        g.Controller._DynCanvas!.Enabled = false;
        // Past both hand-over times, so a routine still running would have switched the camera and
        // the controls on again by now.
        RaceFixture.RunTo(g, start, 15.5);
        Assert.False(intro.DrivingCamera);
        Assert.False(intro.Controls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Enter_or_the_pad_start_button_skips_the_intro(bool pad)
    {
        using var g = new GameplayHost();
        g.Start(2, 1, frames: 1);
        if (pad) g.Host.Tap(PadButton.Start);
        else g.Host.Tap(Key.Enter);
        // The key or pad press is read from input, so a frame is run for the intro to act on it
        // before the checks.
        g.Host.RunFrames(1);
        Assert.True(g.Controller._DynCanvas!.Enabled);
        Assert.True(RaceFixture.Driver(g, 1).Enabled);
    }

    [Fact]
    public void The_skip_button_goes_with_the_intro_so_it_cannot_restart_the_rivals_after_the_finish()
    {
        using var g = new GameplayHost();
        g.Start(2, 1, frames: 1);
        // The reference is taken while the button is up, so the test can still click it after it
        // has been hidden.
        var skip = g.Find("SkipButton").GetComponent<UiButton>()!;
        Assert.True(skip.Click());
        g.Host.RunFrames(1);
        Assert.False(skip.Owner.ActiveSelf);
        // The finish switches the rival's driver off in the following frame. The second click must
        // then be refused, since an accepted one would start the rival again.
        g.Enter(g.LevelPart("Finish"));
        g.Host.RunFrames(1);
        Assert.False(RaceFixture.Driver(g, 1).Enabled);
        Assert.False(skip.Click());
        Assert.False(RaceFixture.Driver(g, 1).Enabled);
    }

    /// <summary>
    /// The intro hands over in two stages, 1.3 s apart: the driving camera at 13.5 s, then the
    /// controls, music and rivals at 14.8 s. Checks shortly before and after each time pin both
    /// down.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void Without_skip_the_camera_comes_at_13_5_s_and_the_rest_at_14_8_s(int mode, int rivals)
    {
        using var g = new GameplayHost();
        g.Start(mode, 1, frames: 1);
        double start = g.Host.Clock.Time;
        var intro = new Intro(g);
        RaceFixture.RunTo(g, start, 13.4);
        Assert.False(intro.DrivingCamera);
        RaceFixture.RunTo(g, start, 13.55);
        Assert.True(intro.DrivingCamera);
        Assert.False(intro.Controls || intro.Music);
        Assert.True(intro.Counting && intro.NoDriver(rivals));
        RaceFixture.RunTo(g, start, 14.75);
        Assert.False(intro.Controls);
        // The count is 0 just before the hand-over and 1 just after, so the music must start then,
        // and only once.
        Assert.Equal(0, g.Sounds(GameMusic.For(mode).Name));
        RaceFixture.RunTo(g, start, 14.85);
        Assert.True(intro.Controls && intro.Music && intro.Drivers(rivals));
        Assert.Equal(1, g.Sounds(GameMusic.For(mode).Name));
        Assert.False(intro.Counting);
        Assert.Null(SceneObject.Find("SkipButton"));
    }

    [Fact]
    public void The_player_finishing_switches_the_rivals_drivers_off_in_the_next_frame()
    {
        using var g = new GameplayHost();
        g.Start(3, 1, frames: 1);
        g.Host.ClickButton("SkipButton");
        Assert.True(RaceFixture.Driver(g, 1).Enabled && RaceFixture.Driver(g, 2).Enabled);
        g.Enter(g.LevelPart("Finish"));
        // The finish only raises this flag; the next frame acts on it, switches the drivers off
        // and clears it. The assertion has to stand before that frame is run.
        Assert.True(MultiPlayerScript_2.compcheck);
        g.Host.RunFrames(1);
        Assert.False(RaceFixture.Driver(g, 1).Enabled || RaceFixture.Driver(g, 2).Enabled);
        Assert.False(MultiPlayerScript_2.compcheck);
        // The cars themselves stay where they are, only undriven.
        Assert.True(RaceFixture.Rival(g, 1).Owner.ActiveSelf && RaceFixture.Rival(g, 1).Enabled);
    }

    [Fact]
    public void A_rival_started_by_the_skip_is_not_held_on_the_grid_for_the_rest_of_the_hold()
    {
        using var g = new GameplayHost();
        g.Start(2, 1, frames: 1);
        var rival = RaceFixture.Rival(g, 1);
        // Taken before the skip, so the distance covers all the movement since the rival was
        // released.
        var grid = rival.Transform.Position;
        g.Host.ClickButton("SkipButton");
        // Well inside the 6.5 s the grid hold lasts.
        g.RunGameSeconds(3f);
        Assert.True(Vector3.Distance(rival.Transform.Position, grid) > 10f, $"the rival is still at {rival.Transform.Position}, its slot {grid}");
    }

    [Fact]
    public void A_player_who_cannot_see_the_controls_cannot_drive_off()
    {
        using var g = new GameplayHost();
        g.Start(2, 1, frames: 1);
        var z = g.Car.Transform.Position.Z;
        // The key stays down through the skip, so the car must respond to a throttle that was
        // already held when the controls came back.
        g.Host.Press(Key.Up);
        // Ten seconds is past the 6.5 s grid hold but short of the hand-over at 13.5 s, so it is
        // the hidden controls, not the hold, that keep the car in place.
        g.Host.RunSeconds(10f);
        Assert.InRange(g.Car.Transform.Position.Z, z - 1f, z + 1f);
        g.Host.ClickButton("SkipButton");
        g.Host.RunSeconds(3f);
        g.Host.Release(Key.Up);
        Assert.True(g.Car.Transform.Position.Z > z + 10f, "the car did not drive once the controls were back");
    }

    /// <summary>
    /// A lost life (the car dropped into the sea) with a race's three ways on: a reload at the start with too
    /// few coins, in place, a reload without a checkpoint; and two start-light levels.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 0)]
    [InlineData(2, 1, 50)]
    [InlineData(3, 1, 50)]
    [InlineData(6, 2, 0)]
    [InlineData(7, 1, 0)]
    public void After_a_lost_life_the_intro_does_not_play_again_but_after_a_restart_it_does(int mode, int level, int coins)
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.Coins, coins);
        g.Start(mode, level, frames: 1);
        // The 16 s leave room for the latest of the hand-overs, 14.8 s in a race without a skip.
        Assert.True(g.Host.RunUntil(() => g.Controller._DynCanvas!.Enabled, 16f), "the intro never handed over");

        LivesAndContinueTests.DriveInto(g, "sea");
        // AutoStart turning 1 is the sign that the life has been lost and the continue is on its
        // way.
        Assert.True(g.Host.RunUntil(() => g.Get(SavedKeys.AutoStart) == 1, 4f), "the sea cost no life");
        // The continue's reload, where there is one, and its first frame.
        g.Host.RunFrames(1);
        // Taken after the continue's first frame; the 1.5 s limit below is measured from here.
        double back = g.Host.Clock.Time;
        Assert.True(g.Controller._DynCanvas!.Enabled, "the controls are hidden after the continue");
        // Modes without rivals have no driver to look up, so the check is left out for them.
        if (LevelCatalog.RivalsOf(mode) > 0) Assert.True(RaceFixture.Driver(g, 1).Enabled, "the rival waits for an intro");
        g.Host.Press(Key.Up);
        var from = g.Car.Transform.Position;
        // Measures across the ground only, so a car dropping or settling on its springs does not
        // count as moving.
        bool Moved() => Vector2.Distance(new(g.Car.Transform.Position.X, g.Car.Transform.Position.Z), new(from.X, from.Z)) > 1f;
        for (int i = 0; i < 90 && !Moved(); i++)
        {
            // Checked before each frame until the car moves, so a countdown that flashes up only
            // briefly in that time is caught too.
            Assert.False(TimeToDriveTests.CountdownShown(), "the intro's countdown is back after the continue");
            g.Host.RunFrames(1);
        }
        Assert.True(Moved(), "the throttle did not move the car after the continue");
        Assert.True(g.Host.Clock.Time - back <= 1.5, $"the car moved {g.Host.Clock.Time - back:0.00} s after the continue");
        g.Host.Release(Key.Up);

        // A restart begins the attempt afresh, with its intro.
        g.Controller.Restart();
        // The restart takes effect through a scene load, so the intro can only be looked for once
        // that load is done.
        g.RunUntilLoad();
        g.RunGameSeconds(3f);
        Assert.False(g.Controller._DynCanvas!.Enabled);
        Assert.True(TimeToDriveTests.CountdownShown());
    }

    // ---- start sequences -----------------------------------------------------------------------------------

    /// <summary>A level of each start-light variant.</summary>
    public static TheoryData<int, int, string> Sequences => new()
    {
        { 1, 13, "StartPointsAnim" }, { 5, 1, "StartPoints2Anim" }, { 6, 2, "StartPoints3Anim" }, { 7, 1, "StartPoints4Anim" },
    };

    /// <summary>
    /// The object carries the name of its sequence type. Single throws if it has no such component
    /// or more than one, so a wrongly built level fails here.
    /// </summary>
    static StartSequenceBase Sequence(GameplayHost g, string kind) =>
        g.ActiveLevel.FindChild(kind)!.Components.OfType<StartSequenceBase>().Single();

    [Theory]
    [MemberData(nameof(Sequences))]
    public void CameraChecking_1_skips_the_sequence_and_hands_over_in_the_first_frame(int mode, int level, string kind)
    {
        using var g = new GameplayHost();
        // Set before the level is opened, because OpenLevel leaves the saved keys for this choice
        // as they are.
        g.Set(SavedKeys.CameraChecking, 1);
        RaceFixture.OpenLevel(g, mode, level);
        var s = Sequence(g, kind);
        Assert.False(s.camera1!.Enabled);
        Assert.True(s.Dyn_camera2!.Enabled && s.DynCanvas!.Enabled);
        // Long enough to pass the last hand-over, at 11.5 s, so a sequence that was merely delayed
        // would have beeped by now.
        g.Host.RunSeconds(12f);
        Assert.Equal(0, g.Sounds(ClipSynth.BeepHigh.Name));
        // Lamps are the children with Light in their name; the ones ending in housing are left
        // out, as they may stay visible while the lamps are dark.
        Assert.DoesNotContain(s.Owner.FindChild("Gantry")!.Children, o => o.Name.Contains("Light", StringComparison.Ordinal) && !o.Name.EndsWith("housing", StringComparison.Ordinal) && o.ActiveSelf);
        // The comparison works both ways: StartPointsAnim must log this line and the other
        // sequences must not.
        Assert.Equal(kind == "StartPointsAnim", g.Host.Logged("Camera Checking player Prefs :1"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(null)]
    public void Any_other_CameraChecking_runs_the_lights(int? value)
    {
        using var g = new GameplayHost();
        // With null the key is left unset, which covers a player who has no saved value.
        if (value is int v) g.Set(SavedKeys.CameraChecking, v);
        RaceFixture.OpenLevel(g, 1, 14, frames: 1);
        double start = g.Host.Clock.Time;
        var s = (StartPointsAnim)Sequence(g, "StartPointsAnim");
        Assert.True(s.camera1!.Enabled);
        Assert.False(s.Dyn_camera2!.Enabled || s.DynCanvas!.Enabled);
        Assert.True(s.objectsOff.All(o => o!.ActiveSelf));
        // The lamps change at about 6, 8 and 10.5 s, and each check falls 0.05 s after one. The
        // beeps stand at 1 with red and 3 with green.
        RaceFixture.RunTo(g, start, 6.05);
        Assert.True(s.RedLight1!.ActiveSelf && s.RedLight3!.ActiveSelf);
        Assert.Equal(1, g.Sounds(ClipSynth.BeepHigh.Name));
        RaceFixture.RunTo(g, start, 8.05);
        Assert.False(s.RedLight2!.ActiveSelf);
        Assert.True(s.YellowLight2!.ActiveSelf && s.dumble!.Enabled && s.dumble4!.Enabled);
        Assert.False(s.CarStand!.ActiveSelf);
        // Just before green the controls must still be off, which ties the hand-over to the green
        // lamp at 10.5 s.
        RaceFixture.RunTo(g, start, 10.45);
        Assert.False(s.DynCanvas.Enabled);
        RaceFixture.RunTo(g, start, 10.55);
        Assert.True(s.GreenLight1!.ActiveSelf && s.Dyn_camera2.Enabled && s.DynCanvas.Enabled);
        Assert.False(s.YellowLight1!.ActiveSelf || s.camera1.Enabled);
        Assert.Equal(3, g.Sounds(ClipSynth.BeepHigh.Name));
    }

    [Fact]
    public void Pausing_during_the_countdown_freezes_the_lights()
    {
        using var g = new GameplayHost();
        RaceFixture.OpenLevel(g, 5, 2, frames: 1);
        double start = g.Host.Clock.Time;
        var s = (StartPoints2Anim)Sequence(g, "StartPoints2Anim");
        // Red is lit and yellow is a second away, so there is still a change for the pause to hold
        // back.
        RaceFixture.RunTo(g, start, 7f);
        Assert.True(s.RedLight!.ActiveSelf);
        g.Controller.Pause();
        // At 60 frames a second this is 5 s of real time, far more than the second left before
        // yellow if the clock were still running.
        g.Host.RunFrames(60 * 5);
        Assert.True(s.RedLight.ActiveSelf);
        Assert.False(s.YellowLight!.ActiveSelf);
        g.Controller.Resume();
        // Still dark at 7.9 s of game time: the countdown goes on from where it stopped and does
        // not catch up the time spent paused.
        RaceFixture.RunTo(g, start, 7.9);
        Assert.False(s.YellowLight.ActiveSelf);
        RaceFixture.RunTo(g, start, 8.05);
        Assert.True(s.YellowLight.ActiveSelf);
        RaceFixture.RunTo(g, start, 10.55);
        Assert.True(s.GreenLight!.ActiveSelf);
        Assert.False(s.Water!.ActiveSelf);
        Assert.True(s.objectsOff.All(o => !o!.ActiveSelf));
    }

    /// <summary>
    /// This sequence splits the hand-over: the camera follows the car from 7.3 s, but the player
    /// gets the controls only 4.2 s later, so each is checked on its own.
    /// </summary>
    [Fact]
    public void StartPoints4Anim_hands_over_the_camera_at_7_3_s_and_the_controls_at_11_5_s()
    {
        using var g = new GameplayHost();
        RaceFixture.OpenLevel(g, 7, 2, frames: 1);
        double start = g.Host.Clock.Time;
        var s = (StartPoints4Anim)Sequence(g, "StartPoints4Anim");
        RaceFixture.RunTo(g, start, 7.25);
        Assert.True(s.Stand!.ActiveSelf && s.camera1!.Enabled);
        Assert.True(s.AnimCube!.Enabled);
        RaceFixture.RunTo(g, start, 7.35);
        Assert.False(s.Stand.ActiveSelf || s.camera1.Enabled);
        Assert.True(s.Dyn_camera2!.Enabled);
        Assert.False(s.DynCanvas!.Enabled);
        RaceFixture.RunTo(g, start, 11.45);
        Assert.False(s.DynCanvas.Enabled);
        RaceFixture.RunTo(g, start, 11.55);
        Assert.True(s.DynCanvas.Enabled);
    }

    [Fact]
    public void The_start_of_a_race_allocates_next_to_nothing()
    {
        using var g = new GameplayHost();
        g.Start(3, 1, frames: 1);
        double start = g.Host.Clock.Time;
        // Runs up to just before the hand-over at 14.8 s, which keeps the cost of loading the
        // level and of the earlier intro out of the count.
        RaceFixture.RunTo(g, start, 14.0);
        // Through the end of the intro, the driving controls, the rivals and the run's recording coming on.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RaceFixture.RunTo(g, start, 16.0);
        // Counts what this thread allocated, the test's own stepping included; work on other
        // threads is not seen.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Confirms that the hand-over fell within the measured stretch, without which a small
        // count would say nothing. It comes after the count is taken, so the helper object is not
        // included.
        Assert.True(new Intro(g).Controls);
        // The recording of the run used to be made a second time here: 252 KB.
        Assert.True(bytes < 16 * 1024, $"{bytes} B allocated over the race's start");
    }
}
