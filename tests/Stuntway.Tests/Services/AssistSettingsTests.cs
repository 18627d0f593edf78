/*
 * Checks the driving helps and the steering sensitivity along their whole way: a press on the
 * settings or pause panel, the label shown, the live value the driving code reads, and the
 * settings file. Settings.Load is called afresh on the host's data folder to prove that a change
 * was saved at once, not just held in Settings.Current. The later tests start a level and judge
 * the effect by the car's speed and inputs.
 */
using Stuntway.Engine;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Tests.Frontend;
using Stuntway.Tests.Gameplay;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Services;

public class AssistSettingsTests
{
    /// <summary>
    /// Reads the caption in the button's "Value" child. A button, child or text that is missing
    /// throws here, which fails the test at the lookup.
    /// </summary>
    static string Value(string button) => SceneObject.Find(button)!.FindChild("Value")!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// Both rows walk the same path, once with Down and Enter and once with the d-pad and the South
    /// button, so neither device may need the other.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_settings_panel_changes_both_driving_helps_from_keyboard_or_gamepad_and_saves_them_at_once(bool gamepad)
    {
        using var f = new FrontendHost(gameplay: true);
        f.StartMenu();
        f.Host.ClickButton("SettingsButton");
        void Down()
        {
            if (gamepad) f.Host.Tap(PadButton.DpadDown);
            else f.Host.Tap(Key.Down);
        }
        void Confirm()
        {
            if (gamepad) f.Host.Tap(PadButton.South);
            else f.Host.Tap(Key.Enter);
        }
        // On the accessibility page, under the reduced-motion and camera-shake rows; the shake's arrow
        // lowers it a step and saves it.
        f.Host.ClickButton("AccessibilityButton");
        Assert.Equal("OFF", Value("DriveAssistButton"));
        Assert.Equal("ON", Value("HoldToAccelerateButton"));
        // Focus is placed by hand on a known row, so that each Down below tests the step to the
        // next row and not where the page happened to begin.
        f.Host.Engine.Ui.SetFocus(f.Host.FindButton("ReducedMotionButton"));
        Down();
        Assert.Equal("CameraShakeDownButton", f.FocusedName);
        Confirm();
        // The file keeps a whole percent and the game uses a factor, so one step down is 90 in the
        // one and 0.9 in the other. Both are compared together, which catches a change that is
        // saved but not applied, or the reverse.
        Assert.Equal((90, 0.9f), (Settings.Load(f.Host.DataDir).CameraShakePercent, AccessibilityOptions.CameraShake));
        Assert.Equal("90%", SceneObject.Find("CameraShakeValue")!.GetComponent<UiText>()!.Text);
        Down();
        Assert.Equal("DriveAssistButton", f.FocusedName);
        // Starting from Off, three presses go through the whole cycle, and the last proves that
        // Strong wraps round to Off.
        var expected = new[] { DriveAssistLevel.Light, DriveAssistLevel.Strong, DriveAssistLevel.Off };
        foreach (var level in expected)
        {
            Confirm();
            Assert.Equal(level, DrivingAssist.Level);
            Assert.Equal(level, Settings.Load(f.Host.DataDir).DriveAssist);
            // The caption is compared with the view's own LevelName, so a change of wording there
            // does not break this loop.
            Assert.Equal(AssistOptionsView.LevelName(level), Value("DriveAssistButton"));
        }

        Down();
        Assert.Equal("HoldToAccelerateButton", f.FocusedName);
        Confirm();
        Assert.False(MobileControls.HoldToAccelerate);
        Assert.False(Settings.Load(f.Host.DataDir).HoldToAccelerate);
        Assert.Equal("OFF (TAP)", Value("HoldToAccelerateButton"));
    }

    [Fact]
    public void The_steering_sensitivity_steps_within_its_range_and_is_saved_and_applied()
    {
        using var f = new FrontendHost(gameplay: true);
        f.StartMenu();
        f.Host.ClickButton("SettingsButton");
        f.Host.ClickButton("AccessibilityButton");
        string Shown() => SceneObject.Find("SteeringValue")!.GetComponent<UiText>()!.Text;
        Assert.Equal("100%", Shown());
        // Seven presses are more than it takes from 100 to 150, and the surplus must leave the
        // value at the top. The twelve downward presses below do the same for the lower end, 50.
        for (int i = 0; i < 7; i++) f.Host.ClickButton("SteeringUpButton");
        Assert.Equal("150%", Shown());
        Assert.Equal(1.5f, SteeringFeel.Sensitivity);
        Assert.Equal(150, Settings.Load(f.Host.DataDir).SteeringSensitivityPercent);
        for (int i = 0; i < 12; i++) f.Host.ClickButton("SteeringDownButton");
        Assert.Equal("50%", Shown());
        Assert.Equal(0.5f, SteeringFeel.Sensitivity);
    }

    /// <summary>
    /// Three repairs: 400 is cut to the upper end, 150; 77 lies within the range but moves to the
    /// nearest ten, 80; text where a number belongs gives the default, 100.
    /// </summary>
    [Theory]
    [InlineData("{ \"steeringSensitivityPercent\": 400 }", 150)]
    [InlineData("{ \"steeringSensitivityPercent\": 77 }", 80)]
    [InlineData("{ \"steeringSensitivityPercent\": \"x\" }", 100)]
    public void A_steering_sensitivity_out_of_range_in_the_file_is_brought_back_into_it(string json, int expected)
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-steer-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, Settings.FileName), json);
            Assert.Equal(expected, Settings.Load(dir).SteeringSensitivityPercent);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_pause_panel_switches_the_assist_mid_level_and_the_HUD_shows_it()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        // The badge is part of the HUD from the start and merely inactive while the assist is off,
        // so it can be fetched once and watched.
        var badge = g.Find("GamePlayButtons").FindChild(AssistSetup.BadgeName)!;
        Assert.False(badge.ActiveSelf);
        g.Host.ClickButton("PauseButton");
        g.Host.ClickButton(AssistSetup.PauseButtonName);
        Assert.Equal("ASSIST: LIGHT", Value(AssistSetup.PauseButtonName));
        Assert.Equal(DriveAssistLevel.Light, DrivingAssist.Level);
        Assert.Equal(DriveAssistLevel.Light, Settings.Load(g.Host.DataDir).DriveAssist);
        g.Host.ClickButton("ResumeButton");
        // The frames after resuming let the HUD catch up with the new level before the badge is
        // read.
        g.Host.RunFrames(2);
        Assert.True(badge.ActiveSelf);
        Assert.Equal("ASSIST: LIGHT", badge.FindChild("Text")!.GetComponent<UiText>()!.Text);
        // The car must be using the very object that is current now; holding on to the one from
        // the level's start would leave the change without effect until a restart.
        Assert.Same(DrivingAssist.Current, g.Car.Assist);
    }

    /// <summary>Keys tap or hold the gas; with hold-to-accelerate off a tap keeps it on, the brake still brakes and reverses, and a second tap lets go.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hold_to_accelerate_off_keeps_the_gas_on_after_a_tap(bool hold)
    {
        using var g = new GameplayHost();
        // Set before the level starts, so the controls work under this rule from their first
        // frame.
        Settings.Current.HoldToAccelerate = hold;
        g.Start(1, 1);
        var controls = g.Controller.obj!;
        g.Host.Tap(Key.Up);
        g.Host.RunSeconds(2f);
        if (hold)
        {
            Assert.Equal(0f, controls.Throttle);
            Assert.True(g.Car.speed < 5f, $"{g.Car.speed:0} km/h after a tap");
            return;
        }
        Assert.Equal(1f, controls.Throttle);
        Assert.True(g.Car.speed > 15f, $"{g.Car.speed:0} km/h after a tap");
        // The brake overrides the latched gas without clearing it: throttle and brake read 0 and 1
        // while Down is held, and the throttle returns to 1 on release with no new tap.
        g.Host.Press(Key.Down);
        g.Host.RunFrames(2);
        Assert.Equal((0f, 1f), (controls.Throttle, controls.Brake));
        g.Host.Release(Key.Down);
        g.Host.RunFrames(2);
        Assert.Equal(1f, controls.Throttle);
        g.Host.Tap(Key.Up);
        g.Host.RunFrames(30); // the gas button eases off
        Assert.Equal(0f, controls.Throttle);
    }

    [Fact]
    public void A_setting_out_of_range_falls_back_to_off_and_names_the_field()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-assist-").FullName;
        try
        {
            // "Wild" is no DriveAssistLevel. Only that field falls back to Off; holdToAccelerate
            // from the same file must still come through as false.
            File.WriteAllText(Path.Combine(dir, Settings.FileName), """{ "driveAssist": "Wild", "holdToAccelerate": false }""");
            var s = Settings.Load(dir);
            Assert.Equal(DriveAssistLevel.Off, s.DriveAssist);
            Assert.False(s.HoldToAccelerate);
            s.DriveAssist = DriveAssistLevel.Strong;
            s.Save(dir);
            // The level is written by name, not by number, so the file stays readable and does not
            // depend on the order of the enum.
            Assert.Contains("\"driveAssist\": \"Strong\"", File.ReadAllText(Path.Combine(dir, Settings.FileName)));
            Assert.Equal(DriveAssistLevel.Strong, Settings.Load(dir).DriveAssist);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// A recording holds the input as the assist left it, so input played back is not assisted again;
    /// the live controls with the same (empty) input are: the strong assist drives off.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Played_back_input_is_not_assisted_twice(bool playedBack)
    {
        using var g = new GameplayHost();
        Settings.Current.DriveAssist = DriveAssistLevel.Strong;
        g.Start(1, 1);
        var used = new List<DriveInput>();
        // Collects the input that the car really used at each step, which shows the assist's part
        // even when the player's input is empty.
        g.Car.InputUsed = used.Add;
        // The two hooks sit on either side of the assist: StepInput hands the car its final input,
        // as a playback does, while Override stands in for the player's hands and is still
        // assisted.
        if (playedBack) g.Car.StepInput = () => default;
        else g.Controller.obj!.Override = () => default;
        g.Host.RunSeconds(3f);
        if (playedBack)
        {
            Assert.True(g.Car.speed < 2f, $"{g.Car.speed:0} km/h");
            // Each recorded step must be exactly the empty input that was fed in; a single
            // assisted step would make a replay drift from its recording.
            Assert.All(used, d => Assert.Equal(default, d));
        }
        else
        {
            // The input was empty, so both the speed and a throttle above 0.9 can only have come
            // from the assist.
            Assert.True(g.Car.speed > 20f, $"{g.Car.speed:0} km/h");
            Assert.Contains(used, d => d.Throttle > 0.9f);
        }
    }
}
