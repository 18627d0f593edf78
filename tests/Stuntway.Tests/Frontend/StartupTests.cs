/*
 * Covers the way from launch to the home screen: what the splash and loader components write, how
 * long they wait and which scene they open. Some tests load the game's own splash scene; others
 * register a small scene 40 around one component, often with a scene 41 to follow it, and must do
 * so before LoadNow. Time moves only when a test runs frames or seconds, so a delay is pinned by a
 * check just before it ends and a short wait beyond it.
 */
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Scenes;
using Stuntway.Game;

namespace Stuntway.Tests.Frontend;

public class StartupTests
{
    /// <summary>
    /// Coins are the one value that depends on what was stored: the splash adds 50, so -40 becomes
    /// 10. The other keys end at the same values in each row.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(120, 0, 2, 1, 3, 0)]
    [InlineData(-40, 1, 5, 7, 9, 1)]
    public void Splash_writes_the_start_up_defaults_whatever_was_stored(int coins, int control, int autoStart, int startPoints, int popup, int cameraChecking)
    {
        using var f = new FrontendHost();
        f.Set(SavedKeys.Coins, coins);
        f.Set(SavedKeys.Control, control);
        f.Set(SavedKeys.AutoStart, autoStart);
        f.Set(SavedKeys.StartPoints, startPoints);
        f.Set(SavedKeys.Popup, popup);
        f.Set(SavedKeys.CameraChecking, cameraChecking);
        // Slowed down beforehand, so that the return to 1 can be seen.
        f.Host.Engine.Clock.TimeScale = 0.3f;

        f.Host.Scenes.LoadNow(ModeCatalogue.SplashScene);
        f.Host.RunFrames(1);

        Assert.Equal(coins + 50, f.Get(SavedKeys.Coins));
        Assert.Equal(1, f.Get(SavedKeys.Control));
        Assert.Equal(0, f.Get(SavedKeys.AutoStart));
        Assert.Equal(0, f.Get(SavedKeys.StartPoints));
        Assert.Equal(1, f.Get(SavedKeys.Popup));
        Assert.Equal(1, f.Get(SavedKeys.CameraChecking));
        Assert.Equal(1, MainMenu.soundNo);
        Assert.Equal(1f, f.Host.Engine.Clock.TimeScale);
    }

    [Fact]
    public void Launch_reaches_an_interactive_home_with_55000_coins_and_pop_up_one_prepared()
    {
        using var f = new FrontendHost();
        // This amount must not survive: the splash adds its 50, and the menu then replaces the sum
        // with its own balance.
        f.Set(SavedKeys.Coins, 777);
        f.Host.Scenes.LoadNow(ModeCatalogue.SplashScene);

        // The bar fills at FillSpeed percent a second, so 100 / FillSpeed is the whole fill time;
        // half a second is added as slack.
        Assert.True(f.Host.RunUntil(() => f.ActiveScene == ModeCatalogue.MenuScene, 100f / SplashScene.FillSpeed + 0.5f));
        f.Host.RunFrames(2);

        Assert.Equal(55000, f.Get(SavedKeys.Coins));
        Assert.Equal("55000", f.Menu.MenuCoins!.Text);
        Assert.Equal("55000", f.Menu.totalCoins!.Text);
        Assert.True(f.Shown(MainMenu.HomePanel));
        Assert.True(f.Menu.PopUp1!.ActiveSelf);
        // The key names the pop-up to show next. The splash sets it to 1, and the menu prepares
        // pop-up 1 and moves it on to 2.
        Assert.Equal(2, f.Get(SavedKeys.Popup));
        // The first showing of the pop-up panel after a launch shows pop-up 2.
        f.Menu.POpupshow();
        Assert.True(f.Menu.PopUp2!.ActiveSelf);
        Assert.False(f.Menu.PopUp1.ActiveSelf);
        // Home answers a real click once the pop-up is dismissed.
        f.Menu.OnCancelPopup();
        f.Host.ClickButton("PlayButton");
        Assert.True(f.Shown(MainMenu.ShowroomPanel));
    }

    [Fact]
    public void Splash_counts_percent_then_shows_DONE_and_opens_the_next_scene()
    {
        using var f = new FrontendHost();
        // These are filled in when LoadNow runs the scene's builder, so they can't be used before
        // that.
        LoadingSplash splash = null!;
        UiText indicator = null!;
        SceneObject label = null!;
        f.Host.Scenes.Register(40, "splash test", _ =>
        {
            var o = new SceneObject("Splash");
            o.AddComponent<Canvas>();
            indicator = o.CreateChild("Text").AddComponent<UiText>();
            label = o.CreateChild("Label");
            var bar = o.CreateChild("Bar").AddComponent<UiImage>();
            splash = o.AddComponent<LoadingSplash>();
            // At 50 percent a second the bar needs two seconds: about 50% after one, with a little
            // room for frame steps, and done within the further 1.5 seconds allowed.
            splash.speed = 50f;
            splash.currentamount = 0f;
            splash.textindicator = indicator.Transform;
            splash.loadingbar = bar.Transform;
            splash.textloading = label.Transform;
        });
        f.Host.Scenes.Register(41, "after splash", _ => new SceneObject("Next"));
        f.Host.Scenes.LoadNow(40);

        f.Host.RunSeconds(1f);
        Assert.InRange(int.Parse(indicator.Text.TrimEnd('%')), 48, 51);
        Assert.EndsWith("%", indicator.Text);
        Assert.True(label.ActiveSelf);
        Assert.Equal(40, f.ActiveScene);

        Assert.True(f.Host.RunUntil(() => f.ActiveScene == 41, 1.5f));
        // The first scene is gone by now, but the kept references still show the state in which it
        // ended.
        Assert.Equal("DONE!", indicator.Text);
        Assert.False(label.ActiveSelf);
    }

    [Fact]
    public void Timed_splash_writes_only_the_reduced_defaults_and_opens_the_next_scene_after_four_seconds()
    {
        using var f = new FrontendHost();
        f.Set(SavedKeys.Coins, 10);
        f.Set(SavedKeys.Popup, 3);
        f.Set(SavedKeys.Control, 0);
        f.Host.Scenes.Register(40, "timed", _ => new SceneObject("S").AddComponent<LoadingSplash1>());
        f.Host.Scenes.Register(41, "next", _ => new SceneObject("Next"));
        f.Host.Scenes.LoadNow(40);
        // 3.9 seconds here and at most 0.3 more below pin the change of scene to about four
        // seconds.
        f.Host.RunSeconds(3.9f);
        Assert.Equal(40, f.ActiveScene);
        // Only the control key is rewritten. Coins and pop-up keep their stored values, unlike
        // with the full splash.
        Assert.Equal(1, f.Get(SavedKeys.Control));
        Assert.Equal(10, f.Get(SavedKeys.Coins));
        Assert.Equal(3, f.Get(SavedKeys.Popup));
        Assert.True(f.Host.RunUntil(() => f.ActiveScene == 41, 0.3f));
    }

    [Fact]
    public void Timed_loader_opens_the_menu_after_three_seconds_and_frees_the_pointer()
    {
        using var f = new FrontendHost();
        // Hidden and locked first, so that a change shows. The pointer must be free while the
        // loader is still waiting, not just once the menu is open.
        f.Host.Engine.Input.CursorVisible = false;
        f.Host.Engine.Input.CursorLocked = true;
        f.Host.Scenes.Register(40, "loader", _ => new SceneObject("L").AddComponent<Loading1>());
        f.Host.Scenes.LoadNow(40);
        f.Host.RunSeconds(2.9f);
        Assert.Equal(40, f.ActiveScene);
        Assert.True(f.Host.Engine.Input.CursorVisible);
        Assert.False(f.Host.Engine.Input.CursorLocked);
        Assert.True(f.Host.RunUntil(() => f.ActiveScene == ModeCatalogue.MenuScene, 0.3f));
    }

    [Fact]
    public void Loading_bar_waits_then_fills_and_restores_normal_time()
    {
        using var f = new FrontendHost();
        Loading2 bar = null!;
        UiImage fill = null!;
        f.Host.Scenes.Register(40, "bar", _ =>
        {
            var o = new SceneObject("Bar");
            fill = o.AddComponent<UiImage>();
            bar = o.AddComponent<Loading2>();
            bar.loadingbar = o.Transform;
            bar.speed = 100f;
            fill.FillAmount = 0f;
        });
        f.Host.Scenes.LoadNow(40);
        f.Host.Engine.Clock.TimeScale = 0.5f;
        f.Host.RunSeconds(1.5f); // 0.75 s of game time: still waiting
        Assert.False(bar.startcheck);
        Assert.Equal(0f, bar.currentamount);
        // At half speed this adds 0.5 s of game time, 1.25 s in all, so the wait has to end
        // between 0.75 and 1.25 s.
        f.Host.RunSeconds(1f);
        Assert.True(bar.startcheck);
        Assert.InRange(fill.FillAmount, 0.1f, 0.9f);
        // startcheck is true only while the bar fills. It had to be seen true above, or this wait
        // would end at once, before any filling.
        Assert.True(f.Host.RunUntil(() => !bar.startcheck, 3f));
        Assert.Equal(1f, f.Host.Engine.Clock.TimeScale);
        Assert.Equal(1f, fill.FillAmount);
    }

    [Fact]
    public void Ad_overlay_hides_four_real_seconds_after_each_enabling_even_while_paused()
    {
        using var f = new FrontendHost();
        SceneObject owner = null!, overlay = null!;
        f.Host.Scenes.Register(40, "ad", _ =>
        {
            overlay = new SceneObject("Overlay");
            overlay.SetActive(false);
            owner = new SceneObject("Owner");
            owner.AddComponent<LoadingAdScript>().LoadingScreen = overlay;
        });
        f.Host.Scenes.LoadNow(40);
        // With game time stopped, only a timer that runs on real time can hide the overlay.
        f.Host.Engine.Clock.TimeScale = 0f;
        f.Host.RunFrames(1);
        Assert.True(overlay.ActiveSelf);
        f.Host.RunSeconds(2.5f);
        // Switching the owner off and on must restart the four seconds. A timer left from the
        // first enabling would hide the overlay at 4 s, before the check at 6.3 s.
        owner.SetActive(false);
        owner.SetActive(true);
        f.Host.RunSeconds(3.8f); // 6.3 s after the first enabling, 3.8 s after the second
        Assert.True(overlay.ActiveSelf);
        // Now 4.2 s after the second enabling, so its own timer has run out.
        f.Host.RunSeconds(0.4f);
        Assert.False(overlay.ActiveSelf);
    }
}
