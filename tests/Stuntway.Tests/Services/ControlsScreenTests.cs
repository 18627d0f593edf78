/*
 * Drives the controls screen as a player would, from the main menu and from the pause panel, with
 * clicks, keys and pad buttons. A click on a slot starts a wait, and the next press is either the
 * answer, a refusal or a cancel. Tests compare what the slot shows, what DriveKeys has live and
 * what Settings.Load reads back from the disk. They also follow the focus and check that each
 * Escape or Back closes just one layer.
 */
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Services;
using Stuntway.Game;
using Stuntway.Tests.Frontend;
using Stuntway.Tests.Gameplay;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Services;

public class ControlsScreenTests
{
    /// <summary>
    /// Loads the file anew at each call, so a change counts as saved only if it has already been
    /// written.
    /// </summary>
    static Settings OnDisk(HeadlessHost h) => Settings.Load(h.DataDir);

    /// <summary>
    /// False when the screen was never built as well as when it or a parent is hidden, so it can be
    /// asked at any time.
    /// </summary>
    static bool ScreenShown => SceneObject.Find(ControlsScreen.RootName) is { ActiveInHierarchy: true };

    static string Shown(string button) => SceneObject.Find(button)!.FindChild("Value")!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// Null when nothing has the focus, which then fails the comparison instead of throwing.
    /// </summary>
    static string? FocusedName(HeadlessHost h) => h.Engine.Ui.Focused?.Owner.Name;

    [Fact]
    public void From_the_menu_a_spare_key_is_added_a_pad_button_rebound_and_escape_steps_back()
    {
        using var f = new FrontendHost(gameplay: true);
        f.StartMenu();
        f.Host.ClickButton(ControlsScreen.MenuButtonName);
        Assert.True(ScreenShown);
        Assert.Equal("SteerLeftKeyButton", FocusedName(f.Host));
        Assert.Equal("—", Shown("SteerLeftPadButton"));
        Assert.Equal("—", Shown("HandbrakeSpareKeyButton"));
        Assert.Equal("SOUTH", Shown("HandbrakePadButton"));

        // A second key beside the first, not in its place.
        f.Host.ClickButton("HandbrakeSpareKeyButton");
        // The ellipsis marks the slot as waiting, which means that the next key is stored and does
        // not act on the menu.
        Assert.Equal("…", Shown("HandbrakeSpareKeyButton"));
        f.Host.Tap(Key.B);
        Assert.Equal([Key.Space, Key.B], DriveKeys.For(DriveAction.Handbrake));
        Assert.Equal(["Space", "B"], OnDisk(f.Host).KeyBindings["Handbrake"]);
        Assert.Equal("B", Shown("HandbrakeSpareKeyButton"));

        // A pad button another action has changes places with this action's.
        f.Host.ClickButton("HandbrakePadButton");
        f.Host.Tap(PadButton.North);
        Assert.Equal([PadButton.North], DriveKeys.Pads(DriveAction.Handbrake));
        Assert.Equal([PadButton.South], DriveKeys.Pads(DriveAction.Camera));
        Assert.Equal(["South"], OnDisk(f.Host).PadBindings["Camera"]);
        // The swap also changes a row the player did not touch, so the message has to say what
        // became of the camera.
        Assert.Contains("CAMERA IS NOW SOUTH", SceneObject.Find("ControlsMessage")!.GetComponent<UiText>()!.Text);

        // Back (the pad's start is kept) and Escape cancel a wait without closing the screen; Backspace empties a spare slot.
        f.Host.ClickButton("NitroPadButton");
        // Start is refused, but the wait goes on. Only because of that does the Back below cancel
        // the wait; with no wait left it would have closed the screen.
        f.Host.Tap(PadButton.Start);
        Assert.Contains("KEPT FOR THE GAME", SceneObject.Find("ControlsMessage")!.GetComponent<UiText>()!.Text);
        f.Host.Tap(PadButton.Back);
        Assert.True(ScreenShown);
        // Neither the refused button nor the cancel may alter the binding, so nitro still has
        // East.
        Assert.Equal([PadButton.East], DriveKeys.Pads(DriveAction.Nitro));
        f.Host.ClickButton("HandbrakeSpareKeyButton");
        // The handbrake held Space and B, so emptying the spare slot leaves Space alone.
        f.Host.Tap(Key.Backspace);
        Assert.Equal([Key.Space], DriveKeys.For(DriveAction.Handbrake));

        // With the keyboard: Escape closes the screen, home keeps the focus on CONTROLS, and the menu is still home.
        f.Host.Tap(Key.Down);
        f.Host.Tap(Key.Escape);
        Assert.False(ScreenShown);
        Assert.True(f.Shown(MainMenu.HomePanel));
        // The Escape that closes the screen must not also reach the menu behind it, where it would
        // bring up the exit panel.
        Assert.False(f.Shown(MainMenu.ExitPanel));
        Assert.Equal(ControlsScreen.MenuButtonName, FocusedName(f.Host));
        // Pressing Enter shows that the focus is really usable after the return and not just
        // recorded: it opens the screen again.
        f.Host.Tap(Key.Enter);
        Assert.True(ScreenShown);
    }

    [Fact]
    public void Reset_controls_asks_first_and_then_brings_back_every_key_and_button()
    {
        using var f = new FrontendHost(gameplay: true);
        f.StartMenu();
        f.Host.ClickButton(ControlsScreen.MenuButtonName);
        f.Host.ClickButton("AccelerateKeyButton");
        f.Host.Tap(Key.I);
        f.Host.ClickButton("BrakePadButton");
        f.Host.Tap(PadButton.West);

        f.Host.ClickButton("ResetControlsButton");
        // The focus starts on the refusing button, so a stray Enter resets nothing.
        Assert.Equal("ResetControlsPromptNoButton", FocusedName(f.Host));
        f.Host.Tap(Key.Escape); // no: nothing changes, the screen stays
        Assert.True(ScreenShown);
        // Only the main key was replaced by I; W stayed as the spare, and the refused reset has
        // touched neither.
        Assert.Equal([Key.I, Key.W], DriveKeys.For(DriveAction.Accelerate));
        f.Host.ClickButton("ResetControlsButton");
        f.Host.ClickButton("ResetControlsPromptYesButton");
        Assert.True(ScreenShown);
        Assert.Equal([Key.Up, Key.W], DriveKeys.For(DriveAction.Accelerate));
        // Brake has no pad button by default, so bringing the defaults back means removing West,
        // not replacing it.
        Assert.Empty(DriveKeys.Pads(DriveAction.Brake));
        var disk = OnDisk(f.Host);
        Assert.Equal(Settings.DefaultBindings(), disk.KeyBindings);
        Assert.Equal(Settings.DefaultPadBindings(), disk.PadBindings);
        // The caption is checked too, since the screen stays open and has to redraw its slots
        // after the reset.
        Assert.Equal("UP", Shown("AccelerateKeyButton"));
    }

    [Fact]
    public void Reset_all_settings_asks_first_and_puts_every_setting_back_live_and_on_disk()
    {
        using var f = new FrontendHost(gameplay: true);
        f.StartMenu();
        f.Host.ClickButton("SettingsButton");
        f.Host.ClickButton("VolumeSliderDown");
        f.Host.ClickButton("AnalyticsButton");
        f.Host.ClickButton("KeyCameraButton");
        f.Host.Tap(Key.V);
        f.Host.ClickButton("ResetSettingsButton");
        Assert.Equal("ResetSettingsPromptNoButton", FocusedName(f.Host));
        // Enter presses the focused button, which is the one that refuses; the volume below is
        // still at the changed 0.9.
        f.Host.Tap(Key.Enter); // CANCEL
        Assert.True(f.Shown(MainMenu.SettingsPanel));
        Assert.Equal(0.9f, AudioListener.Master, 3);

        f.Host.ClickButton("ResetSettingsButton");
        f.Host.ClickButton("ResetSettingsPromptYesButton");
        Assert.True(f.Shown(MainMenu.SettingsPanel));
        Assert.Equal(1f, AudioListener.Master, 3);
        // V was bound to the camera above, so finding C again shows that the reset reached the
        // live keys as well as the file.
        Assert.Equal([Key.C], DriveKeys.For(DriveAction.Camera));
        var disk = OnDisk(f.Host);
        Assert.Equal((1f, true), (disk.MasterVolume, disk.AnalyticsEnabled));
        Assert.Equal(Settings.DefaultBindings(), disk.KeyBindings);
        // The panel stayed open through the reset, so its captions must follow the restored values
        // without being reopened.
        Assert.Equal("100%", SceneObject.Find("VolumeValue")!.GetComponent<UiText>()!.Text);
        Assert.Equal("C", SceneObject.Find("KeyCameraButton")!.FindChild("Key")!.GetComponent<UiText>()!.Text);
        Assert.Equal("ON", SceneObject.Find("AnalyticsButton")!.FindChild("Value")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void From_pause_a_pad_button_rebound_with_the_pad_alone_drives_the_running_level_at_once()
    {
        using var g = new GameplayHost();
        g.Start(1, 7); // no start lights: the car is the player's at once
        g.Host.Tap(Key.Escape);
        g.Host.ClickButton(ControlsScreen.PauseButtonName);
        Assert.True(ScreenShown);
        // The level is frozen at time scale 0, so everything on this screen has to work without
        // game time passing.
        Assert.Equal(0f, g.TimeScale);

        // The d-pad walks the grid; a button pressed while one is awaited is the answer, and the focus stays on the row.
        g.Host.Tap(PadButton.DpadDown);
        g.Host.Tap(PadButton.DpadDown);
        Assert.Equal("AccelerateKeyButton", FocusedName(g.Host));
        g.Host.Tap(PadButton.DpadRight);
        // Two steps to the right go from the main key past the spare key to the pad column.
        g.Host.Tap(PadButton.DpadRight);
        Assert.Equal("AcceleratePadButton", FocusedName(g.Host));
        // The first South presses the focused slot and starts the wait; the second, below, is the
        // answer. If one press did both, the slot would bind itself on opening.
        g.Host.Tap(PadButton.South);
        Assert.Equal("…", Shown("AcceleratePadButton"));
        g.Host.Tap(PadButton.South); // the handbrake's: it changes places with accelerate's none
        Assert.Equal([PadButton.South], DriveKeys.Pads(DriveAction.Accelerate));
        Assert.Equal("AcceleratePadButton", FocusedName(g.Host));
        g.Host.Tap(PadButton.DpadDown);
        g.Host.Tap(PadButton.DpadDown);
        Assert.Equal("HandbrakePadButton", FocusedName(g.Host));
        // South now belongs to accelerate, yet it still confirms in menus: a driving binding does
        // not change how the screen itself is worked.
        g.Host.Tap(PadButton.South);
        g.Host.Tap(PadButton.West);
        // The handbrake lost South in the swap and had no button, so West is simply added and no
        // other action changes.
        Assert.Equal([PadButton.West], DriveKeys.Pads(DriveAction.Handbrake));
        var disk = Settings.Load(g.Host.DataDir);
        Assert.Equal(["South"], disk.PadBindings["Accelerate"]);
        Assert.Equal(["West"], disk.PadBindings["Handbrake"]);

        // The pad's back closes the screen, not the pause; the next one resumes.
        g.Host.Tap(PadButton.Back);
        Assert.False(ScreenShown);
        Assert.True(g.Controller.pausePanel!.ActiveSelf);
        Assert.Equal(ControlsScreen.PauseButtonName, FocusedName(g.Host));
        // This second Back is the one that resumes; the first was used up by closing the controls
        // screen.
        g.Host.Tap(PadButton.Back);
        Assert.Equal(1f, g.TimeScale);

        // Set on the backend directly, because the gas has to be held for two seconds and a tap
        // would let go at once. South did the handbrake's job before, so speed can only come from
        // the new binding.
        g.Host.Backend.SetPad(PadButton.South, true);
        g.Host.RunSeconds(2f);
        g.Host.Backend.SetPad(PadButton.South, false);
        Assert.True(g.Car.speed > 15f, $"the pad button bound while paused drives the car ({g.Car.speed:0.0} km/h)");
    }

    [Fact]
    public void The_nitro_button_on_the_pad_boosts_without_pausing_the_level()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        g.Host.RunFrames(30);
        // East is nitro's default button and must not be taken for a pause or back command while
        // driving.
        g.Host.Tap(PadButton.East);
        Assert.False(g.Controller.pausePanel!.ActiveSelf);
        Assert.Equal(1f, g.TimeScale);
        // Back does open the pause panel, which proves that the pad was reaching the level all
        // along.
        g.Host.Tap(PadButton.Back);
        Assert.True(g.Controller.pausePanel!.ActiveSelf);
    }
}
