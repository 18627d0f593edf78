/*
 * Plays real levels in a GameplayHost and checks what the player is shown and hears at a finish, a
 * failure, a lost life or a change of view. Each test makes its own host, starts a mode and level,
 * acts through keys, buttons, triggers or the controller, and runs frames before it looks, because
 * the effects come with the frames. Several of the values checked are static, such as
 * ChaseCamera.camcompcheck, CaeraShake.start and GamePlay.FailReason, and so can outlive a scene.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Scenes;
using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Gameplay;

/// <summary>What the player sees and hears around the outcome of an attempt: the view, the failed panel's reason, hit feedback, sounds.</summary>
public class LevelFeedbackTests
{
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    public void A_race_finish_removes_a_hazard_but_never_the_sea(int mode, int level)
    {
        using var g = new GameplayHost();
        g.Start(mode, level);
        // The objects are collected before the finish and kept by reference, so one that gets
        // switched off afterwards is still in the list. Assert.NotEmpty is needed because
        // Assert.All passes on an empty list.
        var drawn = g.Find("World").Children.Where(c => c.GetComponent<MeshRenderer>() != null).ToList();
        Assert.NotEmpty(drawn);
        g.Enter(g.LevelPart("Finish"));
        Assert.All(drawn, o => Assert.True(o.ActiveInHierarchy, $"'{o.Name}' vanished at the race finish"));
    }

    [Fact]
    public void The_finish_brakes_with_the_layout_switched_during_the_level()
    {
        using var g = new GameplayHost();
        // Saved before the level starts, so that the scene comes up with the steering wheel and
        // the switch below is a real change.
        g.Set(SavedKeys.Control, 1);
        g.Start(1, 3);
        Assert.Equal(ControlType.SteeringWheel, g.Controller.obj!.controlType);
        g.Controller.ChangeControl();
        Assert.Equal(ControlType.TouchScreen, g.Controller.obj!.controlType);
        // The finish must act on the layout in use now, not on the one the level started with, so
        // obj is read again for the brake.
        g.Enter(g.LevelPart("Finish"));
        g.Host.RunFrames(2);
        Assert.Equal(1f, g.Controller.obj!.Brake);
    }

    [Theory]
    [InlineData("RestartButton")]
    [InlineData("HomeButton")]
    public void Leaving_just_after_a_delayed_race_finish_does_not_lock_the_next_view(string button)
    {
        using var g = new GameplayHost();
        g.Start(2, 1);
        g.Enter(g.LevelPart("Finish"));
        // The panel comes some time after the finish is entered, so the test waits up to 6 seconds
        // for it. Only then is the camera flag known to be set, which is the state that must not
        // leak into the next level.
        Assert.True(g.Host.RunUntil(() => g.Controller.levelCompletePanel!.ActiveSelf, 6f));
        Assert.True(ChaseCamera.camcompcheck);
        // Taken before the click, so that exactly one scene load can be put down to the button.
        int loads = g.LoadCount;
        g.Host.ClickButton(button);
        g.Host.RunFrames(2);
        Assert.Equal(loads + 1, g.LoadCount);
        // After Home the flag must still be set, since no level has started yet; for Restart this
        // line asks nothing. Home therefore needs a level started before the last check, while
        // Restart has already loaded one.
        Assert.True(ChaseCamera.camcompcheck || button == "RestartButton");
        if (button == "HomeButton") g.Start(1, 3);
        Assert.False(ChaseCamera.camcompcheck);
    }

    [Fact]
    public void The_camera_key_and_button_cycle_the_live_cars_views_and_four_presses_return_to_the_chase_view()
    {
        using var g = new GameplayHost();
        g.Start(5, 2);
        var rig = g.Find(GameplayScene.CameraName);
        var car = g.Car.Owner;
        // Describes the whole camera state as one string. A car view showing while the chase rig
        // is still on gives its name plus "+chase", two car views give both names, and no view at
        // all gives an empty string. None of these match the expected list, so overlapping or
        // missing cameras fail the test.
        string Showing() =>
            rig.ActiveSelf && CameraChange.ViewNames.All(n => !car.FindChild(n)!.ActiveSelf) ? "chase"
            : string.Join("+", CameraChange.ViewNames.Where(n => car.FindChild(n)!.ActiveSelf)) + (rig.ActiveSelf ? "+chase" : "");
        var seen = new List<string> { Showing() };
        g.Host.Tap(Key.C);
        seen.Add(Showing());
        g.Host.Tap(PadButton.North);
        seen.Add(Showing());
        // Key, pad and screen button are mixed within one cycle, so they must all advance the same
        // position. The start and four presses give five readings, which leaves room for exactly
        // three views between the two "chase" entries.
        g.Host.ClickButton("CamButton");
        g.Host.RunFrames(1);
        seen.Add(Showing());
        g.Host.Tap(Key.C);
        seen.Add(Showing());
        Assert.Equal(["chase", .. CameraChange.ViewNames, "chase"], seen);
        Assert.Equal(4, g.Host.LogLines.Count(l => l.Contains("Change Camera")));
    }

    [Fact]
    public void The_failed_panel_says_why_and_other_controllers_can_say_it_too()
    {
        using var g = new GameplayHost();
        g.Start(1, 7);
        // The fail panel does not open at once, so the test runs 1.2 seconds before reading it.
        g.Enter(g.LevelPart("Fire").GetChild(0));
        g.Host.RunSeconds(1.2f);
        Assert.True(g.Controller.levelFailPanel!.ActiveSelf);
        Assert.Equal("Into the fire", g.FailReasonShown);

        // A controller of its own (traffic missions) reports through the same panel line.
        var line = g.Controller.levelFailPanel!.GetComponentInChildren<FailReasonLine>()!;
        line.Show(FailReasons.Traffic);
        Assert.Equal("Crashed into traffic", g.FailReasonShown);
        Assert.Equal("Crashed into traffic", GamePlay.FailReason);
        Assert.Equal(
            ["Hit a hazard three times", "Into the fire", "Time's up", "A rival finished first", "Crashed into traffic"],
            new[] { FailReasons.Hazards, FailReasons.Fire, FailReasons.TimeUp, FailReasons.Rival, FailReasons.Traffic });

        // The next attempt failed without a reason shows none rather than the old one.
        g.Controller.Restart();
        g.RunUntilLoad();
        // Fails the new attempt directly, without giving a reason. The reason is static, so it
        // would show again here if a new attempt did not clear it.
        g.Controller.LevelFail();
        g.Host.RunFrames(1);
        Assert.True(g.Controller.levelFailPanel!.ActiveSelf);
        Assert.Null(g.FailReasonShown);
    }

    [Theory]
    [InlineData(1, 3)] // the scene reloads for the continue: the feedback comes in the reloaded scene
    [InlineData(2, 1)] // the car is put back in place
    public void A_lost_life_shakes_the_view_sounds_and_says_minus_one_life(int mode, int level)
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.Coins, 0);
        g.Start(mode, level);
        // Counted before the hit, so crash sounds played earlier do not satisfy the check below.
        int crashes = g.Sounds(ClipSynth.Crash.Name);
        g.HitHazard();
        bool messageSeen = false, shaken = false;
        // Polls for up to a second and remembers each sighting, as message and shake need not show
        // in the same frame. Objects are looked up by name each time because in mode 1 the scene
        // reloads and a kept reference would point into the old one.
        Assert.True(g.Host.RunUntil(() =>
        {
            var msg = SceneObject.Find("LifeLostMsg");
            messageSeen |= msg != null && msg.GetComponentInChildren<UiText>()?.Text == "-1 life";
            shaken |= SceneObject.Find(GameplayScene.CameraName)?.GetComponent<CaeraShake>() is { Shaking: true };
            return messageSeen && shaken;
        }, 1f), $"message {messageSeen}, shake {shaken}");
        Assert.True(g.Sounds(ClipSynth.Crash.Name) > crashes);
        g.RunGameSeconds(2f);
        Assert.Null(SceneObject.Find("LifeLostMsg"));
        Assert.False(g.Find(GameplayScene.CameraName).GetComponent<CaeraShake>()!.Shaking);
    }

    [Fact]
    public void A_shake_ends_where_the_chase_camera_would_have_been_without_it()
    {
        // Two identical runs, one shaken: the shake moves the view while it lasts and leaves no trace.
        Vector3 Run(bool shake, out float shakenBy)
        {
            // A new host per run gives both the same start, so the shake flag is the one
            // difference between them.
            using var g = new GameplayHost();
            g.Start(1, 3);
            g.Host.Press(Key.W);
            g.Host.RunFrames(60);
            var cam = g.Find(GameplayScene.CameraName);
            var before = cam.Transform.Position;
            CaeraShake.start = shake;
            g.Host.RunFrames(3);
            // The flag is a one-time request: it must have been taken back within three frames.
            Assert.False(CaeraShake.start);
            shakenBy = (cam.Transform.Position - before).Length();
            g.Host.RunSeconds(1f);
            return cam.Transform.Position;
        }
        var plain = Run(false, out float plainMove);
        var shaken = Run(true, out float shakenMove);
        // The car is driving, so the camera moves in the plain run too. The shake shows only as a
        // difference between the two distances.
        Assert.True(MathF.Abs(shakenMove - plainMove) > 0.01f, $"the view moved {plainMove} m plain and {shakenMove} m shaken");
        // The tolerance is a tenth of a millimetre, so this also relies on the simulation
        // repeating itself for the same input.
        Assert.True(Vector3.Distance(plain, shaken) < 1e-4f, $"{Vector3.Distance(plain, shaken)} m off after the shake");
    }

    [Fact]
    public void The_player_car_hums_at_a_pitch_that_follows_the_engine()
    {
        using var g = new GameplayHost();
        g.Start(1, 3);
        // Single fails both when the hum is missing and when two sources play it on the car.
        var hum = g.Car.Owner.Components.OfType<AudioSource>().Single(s => s.Clip == ClipSynth.EngineHum);
        Assert.True(hum.Loop);
        Assert.True(hum.IsPlaying);
        // Read before the throttle is pressed, as the base that the later pitch must beat by more
        // than 0.2.
        float idle = hum.Pitch;
        g.Host.Press(Key.W);
        g.Host.RunSeconds(3f);
        g.Host.Release(Key.W);
        Assert.True(hum.Pitch > idle + 0.2f, $"pitch {idle} at idle, {hum.Pitch} under throttle");
        g.Controller.Pause();
        g.Host.RunFrames(2);
        Assert.False(hum.IsPlaying);
        g.Controller.Resume();
        g.Host.RunFrames(2);
        Assert.True(hum.IsPlaying);
    }
}
