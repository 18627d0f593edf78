using System.Collections;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;

namespace Stuntway.Game.Frontend;

/// <summary>
/// Splash of scene 0: writes the start-up defaults, fills a bar with a percentage, then opens the
/// next scene by build index. Asks for the load every frame once full, until the switch happens.
/// </summary>
public sealed class LoadingSplash : Behaviour
{
    public Transform? loadingbar;
    public Transform? textindicator;
    public Transform? textloading;
    /// <summary>Percent.</summary>
    public float currentamount;
    /// <summary>Percent per second of game time; above 0 or the splash never ends.</summary>
    public float speed = 50f;

    protected override void OnStart()
    {
        Time.Scale = 1f;
        Saved.Set(SavedKeys.Control, 1);
        Saved.Set(SavedKeys.AutoStart, 0);
        Saved.Set(SavedKeys.StartPoints, 0);
        MainMenu.soundNo = 1;
        Saved.Set(SavedKeys.Coins, Saved.Get(SavedKeys.Coins) + 50);
        Saved.Set(SavedKeys.Popup, 1);
        Saved.Set(SavedKeys.CameraChecking, 1);
    }

    protected override void OnFrame()
    {
        var indicator = textindicator?.Owner.GetComponent<UiText>();
        if (currentamount < 100f)
        {
            currentamount += speed * Time.Delta;
            if (indicator != null) indicator.Text = ((int)currentamount).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
            textloading?.Owner.SetActive(true);
        }
        else
        {
            textloading?.Owner.SetActive(false);
            if (indicator != null) indicator.Text = "DONE!";
            var scenes = EngineHost.Current.Scenes;
            if (scenes.Active != null) scenes.Load(scenes.Active.BuildIndex + 1);
        }
        if (loadingbar?.Owner.GetComponent<UiImage>() is { } bar) bar.FillAmount = currentamount / 100f;
    }
}

/// <summary>Timed splash: a reduced set of start-up defaults, then the next scene after 4 s.</summary>
public sealed class LoadingSplash1 : Behaviour
{
    public Transform? loadingbar;
    public float currentamount;
    public float speed;

    protected override void OnStart()
    {
        Time.Scale = 1f;
        Saved.Set(SavedKeys.Control, 1);
        Saved.Set(SavedKeys.AutoStart, 0);
        Saved.Set(SavedKeys.StartPoints, 0);
        StartRoutine(nameof(WaitNEXT));
    }

    IEnumerator WaitNEXT()
    {
        yield return Wait.Seconds(4f);
        var scenes = EngineHost.Current.Scenes;
        if (scenes.Active != null) scenes.Load(scenes.Active.BuildIndex + 1);
    }
}

/// <summary>Timed loader: opens the main menu 3 s after its first frame and frees the pointer.</summary>
public sealed class Loading1 : Behaviour
{
    /// <summary>Ad-point flag raised on the way back to the menu; nothing reads it (ads only log here).</summary>
    public static bool isAds;

    protected override void OnStart()
    {
        Time.Scale = 1f;
        StartRoutine(nameof(load));
        Input.CursorVisible = true;
        Input.CursorLocked = false;
    }

    IEnumerator load()
    {
        yield return Wait.Seconds(3f);
        EngineHost.Current.Scenes.Load(ModeCatalogue.MenuScene);
    }
}

/// <summary>
/// Loading bar that waits 0.8 s, then fills at <see cref="speed"/> percent per second of game
/// time and puts the time scale back to 1 when full.
/// </summary>
public sealed class Loading2 : Behaviour
{
    public Transform? loadingbar;
    public float currentamount;
    public float speed = 50f;
    public bool startcheck;

    float _initial;
    bool _again;

    protected override void OnCreated() => _initial = currentamount;

    protected override void OnStart() => StartRoutine(nameof(waitforsecc));

    protected override void OnEnabled()
    {
        if (!_again) return;
        _again = false;
        StartRoutine(nameof(waitforsecc));
    }

    IEnumerator waitforsecc()
    {
        yield return Wait.Seconds(0.8f);
        startcheck = true;
    }

    protected override void OnFrame()
    {
        if (!startcheck) return;
        if (currentamount < 100f) currentamount += speed * Time.Delta;
        else
        {
            startcheck = false;
            Time.Scale = 1f;
        }
        if (loadingbar?.Owner.GetComponent<UiImage>() is { } bar) bar.FillAmount = currentamount / 100f;
    }

    /// <summary>Empties the bar so the next showing of its object fills it again from the start.</summary>
    public void Rewind()
    {
        currentamount = _initial;
        startcheck = false;
        _again = true;
        if (loadingbar?.Owner.GetComponent<UiImage>() is { } bar) bar.FillAmount = currentamount / 100f;
    }
}

/// <summary>Shows an overlay every time its object is enabled and hides it after 4 s of real time (also while paused).</summary>
public sealed class LoadingAdScript : Behaviour
{
    public SceneObject? LoadingScreen;

    protected override void OnEnabled()
    {
        LoadingScreen?.SetActive(true);
        StartRoutine(nameof(OffLoadingScreen));
    }

    IEnumerator OffLoadingScreen()
    {
        yield return Wait.RealSeconds(2f);
        yield return Wait.RealSeconds(2f);
        LoadingScreen?.SetActive(false);
    }
}
