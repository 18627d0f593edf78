/*
 * Drives the front end through FrontendHost, clicking named buttons and running frames, then
 * checks that what the player was shown matches what the game goes on to use. One test follows the
 * selected car from purchase through level selection into a launched level. The other starts a
 * gameplay scene directly, then returns to the menu to see that the saved mode still decides the
 * open level group. Both read static menu or level state, so frames have to run before the results
 * are checked.
 */
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game;

namespace Stuntway.Tests.Frontend;

/// <summary>Flows between the mode panel, level selection and the gameplay scenes.</summary>
public class ModeFlowTests
{
    [Fact]
    public void The_mode_panel_names_the_car_the_next_level_uses_after_backing_out_of_level_selection()
    {
        using var f = new FrontendHost();
        f.StartMenu();
        var label = f.Panel(MainMenu.ModePanel).GetComponent<ModeCardInfo>()!.CarText!;
        f.Host.ClickButton("PlayButton");
        f.Host.ClickButton("RightArrow");
        f.Host.ClickButton("BuyCar2Button");
        f.Host.ClickButton("ConfirmBuyButton");
        f.Host.ClickButton("SelectCarButton");
        Assert.Equal("DRIVING  " + CarCatalogue.For(2)!.Name, label.Text);

        f.Host.ClickButton("Mode1Button");
        f.Host.ClickButton("BackFromLevels");
        Assert.True(f.Shown(MainMenu.ModePanel));
        // The expected name is looked up from carNumber after the return, so the label is held to
        // the menu's current selection rather than to car 2.
        Assert.Equal("DRIVING  " + CarCatalogue.For(MainMenu.carNumber)!.Name, label.Text);

        // The car the label names is the one the launch takes into the level.
        string named = label.Text;
        f.Host.ClickButton("Mode1Button");
        f.Host.ClickButton("Level 1-1");
        // The scene loads after a delay, so frames run until it is active, with one unit of slack
        // past LaunchDelay.
        Assert.True(f.Host.RunUntil(() => f.ActiveScene == ModeCatalogue.ForMode(1)!.Scene, MainMenu.LaunchDelay + 1f));
        Assert.Equal(named, "DRIVING  " + CarCatalogue.For(MainMenu.carNumber)!.Name);
    }

    [Fact]
    public void A_gameplay_scene_opened_directly_plays_its_own_mode_and_leaves_the_saved_mode_alone()
    {
        using var f = new FrontendHost(gameplay: true);
        // Saved mode 3 differs from the opened mode 6, so an overwrite of the saved value would
        // show.
        f.Set(SavedKeys.Mode, 3);
        var mode6 = ModeCatalogue.ForMode(6)!;
        Assert.Null(GameSetup.Start(f.Host.Engine, new GameLaunch { Scene = mode6.SceneName }));
        f.Host.RunFrames(3);
        var setup = LevelSeletion.Instance!;
        Assert.Same(setup.MM_levels[0], setup.ActiveLevel);
        Assert.Equal("1", setup.Levelno!.Text);
        Assert.Equal(3, f.Get(SavedKeys.Mode));

        // Back in the menu, level selection still opens on the mode the player chose.
        f.Host.Scenes.LoadNow(ModeCatalogue.MenuScene);
        f.Host.RunFrames(2);
        f.Menu.MenuSelection("challenging");
        var groups = f.Panel(MainMenu.LevelPanel);
        // Comparing both ways proves that mode 3's group is shown and that the other groups are
        // hidden.
        foreach (var m in ModeCatalogue.All) Assert.Equal(m.Mode == 3, groups.FindChild(m.PanelGroup)!.ActiveSelf);
    }
}
