using Stuntway.Engine;
using Stuntway.Game.Presentation;

namespace Stuntway.Game.Services;

/// <summary>
/// The platform services of the running game, on one object that lives across scenes: the first
/// share script (F12 anywhere), the share toast, the analytics start-up and the window keys. Each
/// scene gets its analytics bindings and ad points as it loads.
/// </summary>
public static class PlatformServices
{
    public const string ObjectName = "PlatformServices";

    /// <summary>The services of the running game (null before <see cref="Install"/>).</summary>
    public static ShareScreenScript? Share { get; private set; }

    public static ShareToast? Toast { get; private set; }

    public static void Install(EngineHost host)
    {
        ResetStatics();
        GameplayServices.Register();
        var o = new SceneObject(ObjectName);
        host.Scenes.KeepAlive(o);
        Share = o.AddComponent<ShareScreenScript>();
        Toast = ShareToast.Build(o);
        ShareScreenScript.Target = Toast;
        o.AddComponent<ScreenshotKey>().Share = Share;
        o.AddComponent<AnalyticsInit>();
        o.AddComponent<WindowKeys>();
        SaveWarning.Install(host);
        // The desktop entry's icon, drawn once, off the main thread (not by test hosts, which launch nothing).
        if (host.Platform is DesktopPlatform { LaunchProcesses: true })
        {
            string dir = host.Platform.DataDirectory;
            AppIcon.Writing = Task.Run(() => AppIcon.EnsureWritten(dir));
        }
        host.Scenes.Loaded += scene =>
        {
            GameplayServices.ExtendByNames(scene);
            AnalyticsBindings.Bind(scene);
            AdPoints.Place(scene);
        };
    }

    /// <summary>Every static of the services back to its process-start value (each new game, tests).</summary>
    public static void ResetStatics()
    {
        ShareScreenScript.instance = null;
        ShareScreenScript.Target = null;
        BannerPng.Instance = null;
        Levelscript.Completcheck = false;
        ShowInterstitial.Completed = 0;
        Share = null;
        Toast = null;
        WallClock.Reset();
        DrivingHabits.KeyboardDriving = false;
        KeyRebinding.ResetStatics();
        Stuntway.Vehicles.DriveKeys.Reset();
        Analytics.Shutdown();
    }
}

/// <summary>F12 takes a screenshot wherever the player is; Ctrl+F12 opens the screenshots folder.</summary>
public sealed class ScreenshotKey : Behaviour
{
    public ShareScreenScript? Share;

    protected override void OnFrame()
    {
        // In photo mode F12 takes the photo instead.
        if (!Input.WasPressed(Key.F12) || PhotoMode.Current is { Active: true }) return;
        if (Input.IsDown(Key.LeftControl) || Input.IsDown(Key.RightControl)) PlatformServices.Toast?.OpenScreenshotFolder();
        else Share?.ButtonShare();
    }
}

/// <summary>
/// F11 and Alt+Enter switch between the window and full screen; the choice is saved in settings.json
/// at once. A window resized by dragging its edges is saved too, once the size has settled.
/// </summary>
public sealed class WindowKeys : Behaviour
{
    /// <summary>Real seconds a dragged size must hold before it is saved (a drag reports many sizes, a full-screen switch a passing one).</summary>
    public const float ResizeSettleSeconds = 0.5f;

    (int W, int H) _seen, _handled = (-1, -1);
    double _seenSince;

    protected override void OnFrame()
    {
        bool alt = Input.IsDown(Key.LeftAlt) || Input.IsDown(Key.RightAlt);
        if (Input.WasPressed(Key.F11) || (alt && Input.WasPressed(Key.Enter))) ToggleFullscreen();
        WatchResize();
    }

    void WatchResize()
    {
        if (ReferenceEquals(DisplaySettings.Current, DisplaySettings.Headless)) return;
        var screen = EngineHost.Current.Input.ScreenSize;
        var size = ((int)screen.X, (int)screen.Y);
        if (_handled.W < 0) _handled = size; // the size the window opened at (--windowed included) is not a resize
        if (size != _seen)
        {
            _seen = size;
            _seenSince = Time.RealNow;
            return;
        }
        // Only a new size is a resize: a size chosen in the settings that the window has not reached yet is not undone.
        if (size == _handled || Time.RealNow - _seenSince < ResizeSettleSeconds) return;
        _handled = size;
        var s = Settings.Current;
        if (s.Fullscreen || size == (s.WindowWidth, s.WindowHeight) || size.Item1 < 320 || size.Item2 < 180) return;
        (s.WindowWidth, s.WindowHeight) = size;
        Settings.SaveCurrent();
        Log.Info($"window resized to {size.Item1}x{size.Item2}");
    }

    public static void ToggleFullscreen()
    {
        var s = Settings.Current;
        s.Fullscreen = !s.Fullscreen;
        DisplaySettings.Current.SetFullscreen(s.Fullscreen);
        Settings.SaveCurrent();
        Log.Info(s.Fullscreen ? "full screen on" : "full screen off");
    }
}
