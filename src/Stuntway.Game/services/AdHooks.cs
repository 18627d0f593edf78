using System.Collections;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;

namespace Stuntway.Game.Services;

// The advertising points of the game. None of them asks any service for an advertisement: they sit
// where a phone build would show one, and the desktop build leaves them quiet.

/// <summary>The banner object: the first one created lives on across scenes, later copies remove themselves.</summary>
public sealed class BannerPng : Behaviour
{
    public static BannerPng? Instance;

    protected override void OnStart()
    {
        if (Instance != null && Instance != this && !Instance.Owner.IsDestroyed)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        Instance = this;
        if (Owner.Parent == null) SceneObject.KeepAlive(Owner);
        Log.Info("ad point: banner object kept for the whole game (nothing is shown)");
    }
}

/// <summary>Hides the banner at its first frame and says what the camera check holds.</summary>
public sealed class BannerHide : Behaviour
{
    public SceneObject? banner;

    protected override void OnStart()
    {
        if (banner == null) return;
        banner.SetActive(false);
        Log.Debug("Value of Camer Check : " + Saved.Get(SavedKeys.CameraChecking).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>Each time its object is enabled, waits half a second of real time (paused or not); nothing is shown.</summary>
public sealed class ShowInterstitial : Behaviour
{
    public const float WaitSeconds = 0.5f;

    /// <summary>Waits finished since the process started (tests).</summary>
    public static int Completed;

    protected override void OnEnabled() => StartRoutine(Interstitial());

    IEnumerator Interstitial()
    {
        yield return Wait.RealSeconds(WaitSeconds);
        Completed++;
        Log.Info($"ad point: interstitial on '{Owner.Name}' (nothing is shown)");
    }
}

#pragma warning disable CS8981 // the scenes bind this name letter for letter
public sealed class loadads : Behaviour
{
    protected override void OnStart() { }

    protected override void OnEnabled() { }

    protected override void OnFrame() { }
}
#pragma warning restore CS8981

public sealed class GamePlayAds : Behaviour { }

public sealed class GamePlayAds_Race : Behaviour
{
    protected override void OnStart() { }

    protected override void OnDisabled() { }
}

public sealed class ShowHideBanner : Behaviour
{
    protected override void OnStart() { }
}

public sealed class ExitSettingAdds : Behaviour { }

public sealed class Levelscript : Behaviour
{
    public Canvas? _dynCanvas;

    public static bool Completcheck;
}

/// <summary>Puts the hook objects where the phone build has them: the banner in every front-end and level scene, the rest on their screens.</summary>
public static class AdPoints
{
    public const string BannerName = "Banner";

    /// <summary>Adds the scene's ad points as it loads (the menu, and the level scenes of every mode).</summary>
    public static void Place(Scene scene)
    {
        if (scene.BuildIndex < ModeCatalogue.MenuScene || scene.BuildIndex > 8) return;
        new SceneObject(BannerName).AddComponent<BannerPng>();
        var points = new SceneObject("AdPoints");
        if (scene.BuildIndex == ModeCatalogue.MenuScene)
        {
            points.AddComponent<loadads>();
            points.AddComponent<ShowHideBanner>();
            points.AddComponent<ExitSettingAdds>();
            return;
        }
        points.AddComponent<GamePlayAds>();
        points.AddComponent<Levelscript>();
        if (scene.Name == ModeCatalogue.ForMode(4)?.SceneName) points.AddComponent<GamePlayAds_Race>();
        // Where a phone shows a full-screen advertisement: the outcome panels.
        foreach (var panel in new[] { "LevelCompletePanel", "LevelFailPanel" })
            foreach (var root in scene.Roots)
                if (Find(root, panel) is { } p) { p.CreateChild("Interstitial").AddComponent<ShowInterstitial>(); break; }
    }

    static SceneObject? Find(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Children)
            if (Find(c, name) is { } f) return f;
        return null;
    }
}
