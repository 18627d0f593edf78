/*
 * Checks the ad hooks left in the game: a banner that outlives scene loads, a component that hides
 * it, an interstitial point that only waits, and the flags raised on the way back to the menu.
 * Each test builds its own GameplayHost, drives scenes and frames by hand, and disposes the host
 * at the end. Results are read mostly from statics such as BannerPng.Instance and
 * ShowInterstitial.Completed.
 */
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Services;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;

namespace Stuntway.Tests.Services;

public class AdHookTests
{
    /// <summary>
    /// Looks in the persistent scene and the active one, since a surplus copy could sit in either.
    /// Objects already marked destroyed are skipped, and having no active scene counts as no roots.
    /// </summary>
    static int LiveBanners() =>
        EngineHost.Current.Scenes.Persistent.Roots.Concat(EngineHost.Current.Scenes.Active?.Roots ?? [])
            .Count(o => o.Name == AdPoints.BannerName && !o.IsDestroyed);

    [Fact]
    public void The_first_banner_lives_on_and_every_later_copy_removes_itself()
    {
        using var g = new GameplayHost();
        g.Host.Scenes.LoadNow(ModeCatalogue.MenuScene);
        g.Host.RunFrames(2);
        var first = BannerPng.Instance;
        Assert.NotNull(first);
        // Being in the persistent scene is what lets the banner survive the level load and the
        // restart below.
        Assert.Same(g.Host.Scenes.Persistent, first!.Owner.Scene);

        g.Start(1, 1);
        g.Host.RunFrames(2);
        g.Controller.Restart();
        g.Host.RunFrames(3);
        Assert.Same(first, BannerPng.Instance);
        Assert.False(first.Owner.IsDestroyed);
        Assert.Equal(1, LiveBanners());
    }

    [Fact]
    public void Banner_hide_without_a_banner_logs_nothing_and_with_one_hides_it_and_logs_the_camera_check()
    {
        using var g = new GameplayHost();
        g.Host.Scenes.LoadNow(ModeCatalogue.MenuScene);
        g.Set(SavedKeys.CameraChecking, 1);
        new SceneObject("Empty hide").AddComponent<BannerHide>();
        g.Host.RunFrames(2);
        Assert.DoesNotContain(g.Host.LogLines, l => l.Contains("Camer Check", StringComparison.Ordinal));

        var banner = new SceneObject("Some banner");
        new SceneObject("Hide").AddComponent(new BannerHide { banner = banner });
        g.Host.RunFrames(2);
        Assert.False(banner.ActiveSelf);
        Assert.Single(g.Host.LogLines, l => l.Contains("Value of Camer Check : 1", StringComparison.Ordinal));
    }

    [Fact]
    public void The_interstitial_wait_runs_out_in_real_time_while_paused()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        g.Controller.Pause();
        var o = new SceneObject("Interstitial point");
        // The component is added while its object is inactive, so its wait begins with
        // SetActive(true), as on a panel being shown.
        o.SetActive(false);
        o.AddComponent<ShowInterstitial>();
        o.SetActive(true);
        g.Host.RunSeconds(0.4f);
        Assert.Equal(0, ShowInterstitial.Completed);
        // The two runs bracket the wait: not over at 0.4 s, over by 0.55 s. The time scale is 0
        // throughout, so a wait on scaled time would never end.
        g.Host.RunSeconds(0.15f);
        Assert.Equal(1, ShowInterstitial.Completed);
        Assert.Equal(0f, g.TimeScale);
    }

    [Fact]
    public void The_outcome_panels_carry_an_interstitial_point_that_shows_nothing()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        g.Controller.LevelFail();
        g.Host.RunSeconds(0.6f);
        Assert.Equal(1, ShowInterstitial.Completed);
        Assert.True(g.Controller.levelFailPanel!.ActiveSelf);
    }

    [Fact]
    public void The_menu_clears_the_ad_flag_of_a_return_home()
    {
        // The real menu has to run here, because it is the menu that puts switchads back to false.
        using var g = new GameplayHost(stubMenu: false);
        g.Start(1, 1);
        g.Controller.Menu();
        Assert.True(GamePlay.switchads);
        Assert.True(Loading1.isAds);
        g.RunUntilLoad();
        Assert.False(GamePlay.switchads);
        Assert.True(Loading1.isAds); // never read
    }
}
