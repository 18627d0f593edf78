/*
 * Opens the settings card over a paused level, once in a gameplay level and once in a traffic
 * mission, and checks that time stays stopped beneath it. Both tests take the same path: Escape
 * pauses, the button named by PauseSettings.ButtonName opens the card, and leaving the card
 * returns to a pause panel that is still active. In the longer test each step starts from the page
 * the previous one left, so its order matters.
 */
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Presentation;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Services;

public class PauseSettingsTests
{
    /// <summary>
    /// Looked up afresh on each use; the settings canvas must exist by then, so the tests read it
    /// only after clicking the settings button.
    /// </summary>
    static SceneObject Card => SceneObject.Find(PauseSettings.CanvasName)!.FindChild("SettingsPanel")!;

    [Fact]
    public void Settings_open_from_pause_and_each_change_reaches_the_running_level()
    {
        using var g = new GameplayHost();
        g.Start(1, 7); // checkpoints with palette markers
        var gate = g.Checkpoint(0);
        // Taken before the palette changes, so the later colour check shows that this very
        // material was recoloured while the level was paused.
        var post = gate.FindChild("Post")!.GetComponent<MeshRenderer>()!.Material;
        g.Host.Tap(Key.Escape);
        g.Host.ClickButton(PauseSettings.ButtonName);
        Assert.True(Card.ActiveSelf);
        Assert.True(g.Controller.pausePanel!.ActiveSelf);
        Assert.Equal(0f, g.TimeScale);

        g.Host.ClickButton("VolumeSliderDown");
        Assert.Equal(0.9f, AudioListener.Master, 3);
        g.Host.ClickButton("AccessibilityButton");
        g.Host.ClickButton("ColourBlindButton");
        g.Host.RunFrames(1);
        Assert.Equal(CoursePalette.Blue, post.Color);
        Assert.Contains(gate.Children, c => c.Name == "Ring" && c.ActiveSelf);
        g.Host.ClickButton("DriveAssistButton");
        Assert.Equal(DriveAssistLevel.Light, DrivingAssist.Level);

        // Escape steps back one page at a time: the accessibility page, the card, then the pause panel resumes.
        g.Host.Tap(Key.Escape);
        Assert.True(Card.ActiveSelf);
        g.Host.ClickButton("KeyAccelerateButton");
        g.Host.Tap(Key.I);
        Assert.Contains(Key.I, DriveKeys.For(DriveAction.Accelerate));
        g.Host.Tap(Key.Escape);
        Assert.False(Card.ActiveSelf);
        Assert.True(g.Controller.pausePanel.ActiveSelf);
        Assert.Equal(0f, g.TimeScale);
        g.Host.Tap(Key.Escape);
        Assert.Equal(1f, g.TimeScale);

        g.Host.Press(Key.I);
        g.Host.RunSeconds(1.5f);
        g.Host.Release(Key.I);
        Assert.True(g.Car.speed > 5f, $"the key bound while paused drives the car: {g.Car.speed}");
        var saved = Settings.Load(g.Host.DataDir);
        Assert.True(saved.ColourBlindPalette);
        Assert.Equal(0.9f, saved.MasterVolume, 3);
    }

    [Fact]
    public void A_traffic_mission_s_pause_panel_opens_settings_too_and_done_returns_to_it()
    {
        using var t = new TrafficHost();
        var gm = t.Start(1);
        t.Host.Tap(Key.Escape);
        Assert.True(gm.pausePanel!.ActiveSelf);
        t.Host.ClickButton(PauseSettings.ButtonName);
        Assert.True(Card.ActiveSelf);
        // Focus has to start on Done, because the Enter that follows goes to the focused button
        // and is what closes the card.
        Assert.Equal("SettingsDoneButton", t.Host.Engine.Ui.Focused?.Owner.Name);
        t.Host.Tap(Key.Enter);
        Assert.False(Card.ActiveSelf);
        Assert.True(gm.pausePanel.ActiveSelf);
        Assert.Equal(0f, t.G.TimeScale);
    }
}
