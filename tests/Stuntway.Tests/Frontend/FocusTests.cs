/*
 * Checks which button holds the focus after real key taps, pointer moves and clicks in a headless
 * game. The menu tests run on FrontendHost and the pause and failed panel tests on GameplayHost.
 * Both read the focused button from the engine's UI by the name of its owner. Several tests finish
 * with Enter, because what Enter does shows where the focus really was.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;

namespace Stuntway.Tests.Frontend;

/// <summary>Keyboard focus as a desktop player meets it: where each screen starts, and what Tab, the arrows and Enter reach.</summary>
public class FocusTests
{
    /// <summary>
    /// Climbs from the object itself to the root, so an object counts as being under itself.
    /// </summary>
    static bool IsUnder(SceneObject o, SceneObject a)
    {
        for (var p = o; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    /// <summary>
    /// Null means that no button has the focus, which is the wanted state while driving.
    /// </summary>
    static string? Focused(HeadlessHost h) => h.Engine.Ui.Focused?.Owner.Name;

    [Fact]
    public void The_menu_opens_on_play_even_after_the_mouse_moved_and_enter_works_at_once()
    {
        using var f = new FrontendHost();
        // A pointer that moved during the splash (any desktop start) once left the menu unfocused.
        f.Host.Pointer(new Vector2(900, 600), down: false);
        // A frame runs after each pointer position, so the game sees two separate moves and not
        // just the last one.
        f.Host.RunFrames(1);
        f.Host.Pointer(new Vector2(910, 610), down: false);
        f.Host.RunFrames(1);
        f.StartMenu();
        Assert.Equal("PlayButton", f.FocusedName);
        f.Host.Tap(Key.Enter);
        Assert.True(f.Shown(MainMenu.ShowroomPanel));
    }

    [Fact]
    public void Level_selection_opens_on_the_first_open_level()
    {
        using var f = new FrontendHost();
        f.StartMenu();
        f.Menu.MenuSelection("play");
        f.Menu.MenuSelection("select");
        f.Menu.MenuSelection("freemode");
        f.Host.RunFrames(2);
        // Free mode is mode 1, and with no stored progress its first level is the only open one.
        // Enter then launches it, which hides the level panel.
        Assert.Equal("Level 1-1", f.FocusedName);
        f.Host.Tap(Key.Enter);
        f.Host.RunFrames(1);
        Assert.False(f.Shown(MainMenu.LevelPanel));
    }

    [Theory]
    [InlineData("SoundOnSetting", "VolumeSliderDown", "MusicSliderDown")]
    [InlineData("SoundOffSetting", "VolumeSliderUp", "MusicSliderUp")]
    public void Down_goes_to_the_next_row_in_settings(string from, string next, string after)
    {
        using var f = new FrontendHost();
        f.StartMenu();
        f.Menu.MenuSelection("setting");
        f.Host.RunFrames(2);
        // Places the focus directly, so each case starts from its own button whatever the panel
        // focuses on opening. The two cases go down through different buttons of the same rows.
        f.Host.Engine.Ui.SetFocus(f.Host.FindButton(from));
        f.Host.Tap(Key.Down);
        Assert.Equal(next, f.FocusedName);
        f.Host.Tap(Key.Down);
        Assert.Equal(after, f.FocusedName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tab_on_the_pause_and_failed_panels_cycles_only_their_own_buttons(bool failed)
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        // Failing is called on the controller, while pausing goes through the key. From here on
        // both cases are held to the same rules.
        if (failed) g.Controller.LevelFail(); else g.Host.Tap(Key.Escape);
        g.Host.RunFrames(2);
        var panel = failed ? g.Controller.levelFailPanel! : g.Controller.pausePanel!;
        Assert.True(panel.ActiveSelf);
        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            g.Host.Tap(Key.Tab);
            var b = g.Host.Engine.Ui.Focused;
            // Checked after every Tab, so a single step onto a HUD button fails the test and
            // reports which Tab it was. Having no focus at all fails too.
            Assert.True(b != null && IsUnder(b.Owner, panel), $"Tab {i + 1} reached {b?.Owner.Name}, not a button of {panel.Name}");
            seen.Add(b!.Owner.Name);
        }
        // Shows that Tab really reached a known button of the panel, and the loop has shown that
        // it never left the panel.
        Assert.Contains("RestartButton", seen);
        int loads = g.LoadCount;
        g.Host.Tap(Key.Enter); // acts on a panel button, never on the HUD behind it
        // Which button the twelfth Tab ends on is left open, so three outcomes pass: the panel
        // stays, a scene is loaded, or time runs again.
        Assert.True(panel.ActiveSelf || g.LoadCount > loads || g.TimeScale > 0f);
    }

    [Fact]
    public void The_pause_panel_opens_on_resume_and_down_goes_to_the_next_row()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        g.Host.Tap(Key.Escape);
        Assert.True(g.Controller.pausePanel!.ActiveSelf);
        Assert.Equal("ResumeButton", Focused(g.Host));
        g.Host.Tap(Key.Down);
        Assert.Equal("RestartButton", Focused(g.Host));
    }

    [Fact]
    public void After_a_resume_with_enter_neither_enter_nor_the_arrows_pause_again()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        g.Host.Tap(Key.Escape);
        Assert.True(g.Controller.pausePanel!.ActiveSelf);
        g.Host.Tap(Key.Enter);
        Assert.False(g.Controller.pausePanel.ActiveSelf);
        Assert.Equal(1f, g.TimeScale);
        // The arrows drive the car; they once put the focus on the HUD's pause button.
        g.Host.Tap(Key.Up);
        g.Host.Tap(Key.Down);
        // Nothing may hold the focus during play. If the pause button held it, the Enter below
        // would press that button and pause the game again.
        Assert.Null(g.Host.Engine.Ui.Focused?.Owner.Name);
        g.Host.Tap(Key.Enter);
        g.Host.RunFrames(2);
        Assert.False(g.Controller.pausePanel.ActiveSelf);
        Assert.Equal(1f, g.TimeScale);

        // And a mouse player's pause leaves nothing behind either.
        g.Host.ClickButton("PauseButton");
        Assert.True(g.Controller.pausePanel.ActiveSelf);
        // A pause opened with the mouse still focuses Resume, so the keyboard can take over from
        // there. After Resume is clicked, Enter must find nothing left to press.
        Assert.Equal("ResumeButton", Focused(g.Host));
        g.Host.ClickButton("ResumeButton");
        g.Host.Tap(Key.Enter);
        g.Host.RunFrames(2);
        Assert.False(g.Controller.pausePanel.ActiveSelf);
    }
}
