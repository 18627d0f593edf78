/*
 * Opens the about page from the main menu by keyboard, mouse and pad, and checks what it shows,
 * where the focus sits and how it closes. FrontendHost starts the menu and feeds the input; the
 * tests then look up scene objects by name to see the result.
 */
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game;

namespace Stuntway.Tests.Frontend;

public class AboutTests
{
    /// <summary>
    /// A panel that has not been built counts as closed, so this can be asked before the page was
    /// ever opened.
    /// </summary>
    static bool Open => SceneObject.Find(AboutView.PanelName)?.ActiveInHierarchy ?? false;

    static string Text(string name) => SceneObject.Find(name)!.GetComponent<UiText>()!.Text;

    [Fact]
    public void About_from_the_main_menu_by_keyboard_shows_version_licence_and_what_it_is_made_with_and_escape_goes_back()
    {
        using var f = new FrontendHost();
        f.StartMenu();
        // Stops as soon as the button has the focus. The limit of six steps keeps a missing button
        // from looping for ever, and the assert below then fails.
        for (int i = 0; i < 6 && f.FocusedName != AboutView.ButtonName; i++) f.Host.Tap(Key.Down);
        Assert.Equal(AboutView.ButtonName, f.FocusedName);
        f.Host.Tap(Key.Enter);
        Assert.True(Open);
        Assert.Equal(AboutView.BackName, f.FocusedName);
        Assert.Equal("VERSION " + Launcher.Version, Text("Version"));
        Assert.Equal("ALL RIGHTS RESERVED", Text("Licence"));
        Assert.Contains(".NET 10", Text("MadeWith0"));
        // Nothing of the home screen behind it takes the focus.
        for (int i = 0; i < 4; i++) f.Host.Tap(Key.Tab);
        f.Host.Tap(Key.Up);
        Assert.Equal(AboutView.BackName, f.FocusedName);

        f.Host.Tap(Key.Escape);
        Assert.False(Open);
        Assert.True(f.Shown(MainMenu.HomePanel));
        Assert.False(f.Shown(MainMenu.ExitPanel)); // the Escape was the page's, not the home screen's quit prompt
        f.Host.RunFrames(2);
        Assert.Equal(AboutView.ButtonName, f.FocusedName); // back on the button that opened it
    }

    /// <summary>
    /// After each way of closing, the exit prompt must stay hidden: the press that closes the page
    /// may not also reach the home screen.
    /// </summary>
    [Theory]
    [InlineData("mouse")]
    [InlineData("pad back")]
    [InlineData("pad south")]
    public void The_page_opens_by_mouse_and_closes_by_mouse_or_pad(string how)
    {
        using var f = new FrontendHost();
        f.StartMenu();
        f.Host.ClickButton(AboutView.ButtonName);
        Assert.True(Open);
        switch (how)
        {
            case "mouse": f.Host.ClickButton(AboutView.BackName); break;
            case "pad back": f.Host.Tap(PadButton.Back); break;
            default: f.Host.Tap(PadButton.South); break; // the back button has the focus
        }
        Assert.False(Open);
        Assert.True(f.Shown(MainMenu.HomePanel));
        Assert.False(f.Shown(MainMenu.ExitPanel));
    }
}
