/*
 * Follows a level launch from the button or menu call, through the loading cover and its
 * three-second wait, to the opened scene. The level buttons set a static level counter, but the
 * scene is picked from the saved Mode key when the wait ends. Gameplay scenes are empty here, so
 * only the menu's side of the launch is seen. An invalid mode takes the other way out, back to the
 * mode panel.
 */
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game;

namespace Stuntway.Tests.Frontend;

public class LevelLaunchTests
{
    public static TheoryData<int> Modes => new() { 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_level_button_sets_its_counter_covers_the_menu_and_opens_the_mode_scene_three_seconds_later(int mode)
    {
        using var f = new FrontendHost();
        var entry = ModeCatalogue.ForMode(mode)!;
        // Progress 3 opens the buttons up to the fourth, so the "-4" button clicked below is the
        // last open one.
        f.Set(entry.ProgressKey, 3);
        // A marker value: mode 1 must leave it at 77, while the other modes overwrite it with the
        // level number 4.
        f.Set(SavedKeys.Currentlvl, 77);
        var menu = f.StartMenu();
        menu.MenuSelection(entry.Command);
        f.Host.RunFrames(1);

        f.Host.ClickButton($"Level {mode}-4");

        Assert.Equal(4, entry.GetCounter());
        foreach (var other in ModeCatalogue.All.Where(m => m.Mode != mode)) Assert.Equal(0, other.GetCounter());
        Assert.Equal(mode == 1 ? 77 : 4, f.Get(SavedKeys.Currentlvl));
        Assert.False(f.Shown(MainMenu.LevelPanel));
        Assert.True(menu.LoadingCanvas!.ActiveSelf);
        Assert.True(menu.LoadingCam!.ActiveSelf);
        Assert.False(menu.Owner.GetComponent<Canvas>()!.Enabled);

        // At 2.8 seconds the menu must still be active, and the scene must open within the next
        // 0.4, which pins the delay to about three seconds.
        f.Host.RunSeconds(2.8f);
        Assert.Equal(ModeCatalogue.MenuScene, f.ActiveScene);
        Assert.True(f.Host.RunUntil(() => f.ActiveScene == mode + 1, 0.4f));
        Assert.True(f.Host.Logged(" Value of Mode is : " + mode));
        // Trace lines of the launch: in the log as debug lines only.
        if (entry.LogLine != null) Assert.Contains("debug: " + entry.LogLine, f.Host.LogLines);
        // For a mode without a log line the right-hand side is just "debug: ", so any line with
        // this text fails the test.
        Assert.DoesNotContain(f.Host.LogLines, l => l.Contains("Scene Swithced", StringComparison.Ordinal) && l != "debug: " + entry.LogLine);
    }

    [Fact]
    public void The_saved_mode_picks_the_scene_not_the_button()
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        f.Set(SavedKeys.Mode, 5);
        // The call sets levelNoM to 3, yet scene 6 opens, because the scene number is the saved
        // mode, 5, plus one.
        menu.MultiLevelSelection(3);
        Assert.Equal(3, MainMenu.levelNoM);
        Assert.Equal(0, MainMenu.levelNoS_H);
        Assert.True(f.Host.RunUntil(() => f.ActiveScene == 6, 3.5f));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Mode_one_buttons_click_with_their_own_sound_by_the_sound_switch(int soundWork, bool clicks)
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        f.Set(SavedKeys.SoundWork, soundWork);
        int general = f.Clicks("click");
        menu.select_level(2);
        f.Host.RunFrames(1);
        // A SoundWork of 0 means sound is on. The general "click" count must stay the same either
        // way, as this button has its own sound.
        Assert.Equal(clicks ? 1 : 0, f.Clicks("beep"));
        Assert.Equal(general, f.Clicks("click"));
        Assert.Equal(2, MainMenu.levelNo);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(-3)]
    public void A_launch_without_a_valid_mode_brings_the_player_back_to_the_mode_panel(int mode)
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        f.Set(SavedKeys.Mode, mode);
        menu.MenuSelection("exit");
        // "free" starts a launch without any level or mode being picked, so the saved Mode decides
        // how it ends.
        menu.MenuSelection("free");
        Assert.True(menu.LoadingCanvas!.ActiveSelf);

        // Long enough for the three-second wait to end and the launch to be cancelled.
        f.Host.RunSeconds(3.2f);

        Assert.True(f.Host.Logged(" Value of Mode is : " + mode));
        Assert.True(f.Host.Logged($"launch cancelled: the saved Mode is {mode}"));
        Assert.False(menu.LoadingCanvas.ActiveSelf);
        Assert.False(menu.LoadingCam!.ActiveSelf);
        Assert.True(menu.Owner.GetComponent<Canvas>()!.Enabled);
        Assert.True(f.Shown(MainMenu.ModePanel));
        Assert.False(f.Shown(MainMenu.HomePanel));
        Assert.False(f.Shown(MainMenu.ExitPanel));
        // Two more seconds show that no late launch follows the cancelled one.
        f.Host.RunSeconds(2f);
        Assert.Equal(ModeCatalogue.MenuScene, f.ActiveScene);

        // The player can pick a mode and launch straight away.
        f.Host.ClickButton("Mode2Button");
        f.Host.ClickButton("Level 2-1");
        Assert.True(f.Host.RunUntil(() => f.ActiveScene == 3, 3.5f));
    }
}
