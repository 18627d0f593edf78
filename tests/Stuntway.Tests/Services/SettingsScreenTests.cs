/*
 * Works the settings panel of the main menu through its buttons and compares three places after a
 * change: the file on disk, the live values in DriveKeys or AudioListener, and the text shown.
 * OpenSettings brings a test to the open panel and OnDisk reads the file anew. Key bindings are
 * static, so the restart test resets them by hand before it builds a second host on the same
 * folder.
 */
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Tests.Frontend;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Services;

public class SettingsScreenTests
{
    /// <summary>
    /// Loads from the file instead of using the settings in memory, so a change that was applied
    /// but not saved is noticed.
    /// </summary>
    static Settings OnDisk(HeadlessHost h) => Settings.Load(h.DataDir);

    /// <summary>
    /// The caller owns the returned host and must dispose it. Passing a folder lets a later host
    /// read what this one saved.
    /// </summary>
    static FrontendHost OpenSettings(string? dir = null)
    {
        var f = new FrontendHost(dir, gameplay: true);
        f.StartMenu();
        f.Host.ClickButton("SettingsButton");
        Assert.True(f.Shown(MainMenu.SettingsPanel));
        return f;
    }

    [Fact]
    public void A_rebound_key_is_saved_at_once_and_drives_the_car_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-rebind-").FullName;
        try
        {
            // The inner block disposes the first host before the second one opens the same folder.
            using (var f = OpenSettings(dir))
            {
                f.Host.ClickButton("KeyAccelerateButton");
                f.Host.Tap(Key.I);
                // The new key takes first place and pushes out the old first key, while the second
                // stays: Up, W becomes I, W.
                Assert.Equal(["I", "W"], OnDisk(f.Host).KeyBindings["Accelerate"]);
                Assert.Equal([Key.I, Key.W], DriveKeys.For(DriveAction.Accelerate));
                Assert.Contains("I", SceneObject.Find("KeyAccelerateButton")!.FindChild("Key")!.GetComponent<UiText>()!.Text);
            }
            DriveKeys.Reset(); // a new process starts from the shipped keys and reads the file

            using var again = new FrontendHost(dir, gameplay: true);
            again.StartMenu();
            Assert.Equal([Key.I, Key.W], DriveKeys.For(DriveAction.Accelerate));
            Assert.Null(GameSetup.StartLevel(again.Host.Engine, 1, 1, autopilot: false, loadNow: false));
            // With loadNow false the call does not load the level itself, so frames have to run
            // before CarSelection.Current is read.
            again.Host.RunFrames(3);
            var car = CarSelection.Current!.myCar!;
            again.Host.Press(Key.Up);
            again.Host.RunSeconds(1f);
            again.Host.Release(Key.Up);
            Assert.True(car.speed < 3f, $"Up still drives the car ({car.speed:0.0} km/h)");
            again.Host.Press(Key.I);
            again.Host.RunSeconds(2f);
            Assert.True(car.speed > 15f, $"I does not drive the car ({car.speed:0.0} km/h)");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Escape_cancels_a_rebind_without_closing_the_panel_and_a_clash_is_refused()
    {
        using var f = OpenSettings();
        f.Host.ClickButton("KeyAccelerateButton");
        f.Host.Tap(Key.Escape);
        Assert.True(f.Shown(MainMenu.SettingsPanel));
        Assert.Equal([Key.Up, Key.W], DriveKeys.For(DriveAction.Accelerate));

        f.Host.ClickButton("KeyAccelerateButton");
        // S already belongs to Brake, so it is refused and both Accelerate keys stay. The refusal
        // does not end the wait: F12 and then K are pressed without another click on the button.
        f.Host.Tap(Key.S);
        Assert.Equal([Key.Up, Key.W], DriveKeys.For(DriveAction.Accelerate));
        var message = SceneObject.Find("KeyMessage")!.GetComponent<UiText>()!.Text;
        Assert.Contains("ALREADY BRAKE / REVERSE", message);
        f.Host.Tap(Key.F12);
        Assert.Contains("KEPT FOR THE GAME", SceneObject.Find("KeyMessage")!.GetComponent<UiText>()!.Text);
        f.Host.Tap(Key.K); // still waiting: the next free key takes
        Assert.Equal([Key.K, Key.W], DriveKeys.For(DriveAction.Accelerate));

        f.Host.Tap(Key.Escape); // nothing awaited now: the back key leaves the panel
        Assert.False(f.Shown(MainMenu.SettingsPanel));
    }

    [Fact]
    public void Rebinding_a_key_to_its_own_second_key_swaps_them_and_loses_neither()
    {
        using var f = OpenSettings();
        f.Host.ClickButton("KeyBrakeButton");
        // Brake starts as Down, S. Choosing S moves it to the front and Down takes its place,
        // where a plain replacement of the first key would have left S, S.
        f.Host.Tap(Key.S);
        Assert.Equal([Key.S, Key.Down], DriveKeys.For(DriveAction.Brake));
        Assert.Equal(["S", "Down"], OnDisk(f.Host).KeyBindings["Brake"]);
        Assert.True(f.Host.Logged("settings: Brake now on S, Down"), string.Join("\n", f.Host.LogLines.Where(l => l.Contains("now on"))));
        Assert.Equal("S / DOWN", SceneObject.Find("KeyBrakeButton")!.FindChild("Key")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void Volumes_on_screen_controls_and_analytics_are_applied_and_saved_at_once()
    {
        using var f = OpenSettings();
        f.Host.ClickButton("MusicSliderDown");
        f.Host.ClickButton("EffectsSliderDown");
        f.Host.ClickButton("EffectsSliderDown");
        // The slider changes get 0.4 seconds before the file is read; the button choices further
        // down are read straight after their click. One click is a step of 0.1, so two on effects
        // give 0.8 and one on music gives 0.9.
        f.Host.RunSeconds(0.4f);
        var disk = OnDisk(f.Host);
        Assert.Equal(0.9f, disk.MusicVolume, 3);
        Assert.Equal(0.8f, disk.EffectsVolume, 3);
        Assert.Equal(0.9f, AudioListener.MusicVolume, 3);
        Assert.Equal(0.8f, AudioListener.EffectsVolume, 3);
        Assert.Equal("80%", SceneObject.Find("EffectsValue")!.GetComponent<UiText>()!.Text);

        f.Host.ClickButton("OnScreenControlsButton");
        Assert.Equal(OnScreenControls.Always, OnDisk(f.Host).OnScreenControls);
        f.Host.ClickButton("OnScreenControlsButton");
        Assert.Equal(OnScreenControls.Never, OnDisk(f.Host).OnScreenControls);
        f.Host.ClickButton("AnalyticsButton");
        Assert.False(OnDisk(f.Host).AnalyticsEnabled);
        Assert.Equal("OFF", SceneObject.Find("AnalyticsButton")!.FindChild("Value")!.GetComponent<UiText>()!.Text);
    }
}
