using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Services;

namespace Stuntway.Game.Frontend;

/// <summary>Measures how long the front end takes from the splash appearing to a menu that takes clicks.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "start-up time is a real-world measure: the game clock stands still while scenes load")]
public static class FrontendClock
{
    static readonly Stopwatch Watch = new();
    static bool _reported;

    /// <summary>Seconds from the splash scene being built to the menu's first frame, once measured.</summary>
    public static double? SplashToMenuSeconds { get; private set; }

    public static void SplashBuilt()
    {
        Watch.Restart();
        _reported = false;
    }

    /// <summary>Called on the menu's first frame, when its buttons already take input.</summary>
    internal static void MenuInteractive()
    {
        if (_reported || !Watch.IsRunning) return;
        _reported = true;
        Watch.Stop();
        SplashToMenuSeconds = Watch.Elapsed.TotalSeconds;
        double sinceProcess = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"front end: splash to interactive home in {SplashToMenuSeconds:0.00} s ({sinceProcess:0.00} s since the process started)"));
    }

    public static void Reset()
    {
        Watch.Reset();
        _reported = false;
        SplashToMenuSeconds = null;
    }
}

/// <summary>
/// Keyboard and gamepad focus for the menu: while a dialog (pop-up, shop, free coins, consent,
/// quit prompt) is open only its buttons take focus, and a newly shown screen focuses its main
/// button, so Enter acts at once whatever the mouse did before.
/// </summary>
public sealed class MenuFocus : Behaviour
{
    /// <summary>Dialogs from the topmost down.</summary>
    public List<SceneObject> Modals = new();

    /// <summary>Full screens, any order.</summary>
    public List<SceneObject> Screens = new();

    public Dictionary<SceneObject, UiButton> Defaults = new();

    /// <summary>Screens whose first button depends on the moment (level selection: the first open level).</summary>
    public Dictionary<SceneObject, Func<UiButton?>> Pickers = new();

    List<UiButton> _buttons = new();
    SceneObject? _scope;
    SceneObject? _top;
    bool _scoped;

    protected override void OnStart() => _buttons = Owner.GetComponentsInChildren<UiButton>(includeInactive: true);

    protected override void OnLateFrame()
    {
        SceneObject? modal = null;
        foreach (var m in Modals)
            if (m.ActiveInHierarchy) { modal = m; break; }
        if (modal != _scope || !_scoped)
        {
            _scope = modal;
            _scoped = true;
            foreach (var b in _buttons) b.Focusable = modal == null || IsUnder(b.Owner, modal);
        }

        var top = modal;
        if (top == null)
            foreach (var s in Screens)
                if (s.ActiveInHierarchy) { top = s; break; }
        if (top == _top) return;
        _top = top;
        var ui = EngineHost.Current.Ui;
        // Focused whatever the pointer did before: Enter must work on a screen as soon as it shows.
        if (top == null) return;
        // A dialog that closes may have handed the focus on itself (the garage's buy question does).
        if (ui.Focused is { IsLive: true, Focusable: true } kept && IsUnder(kept.Owner, top)) return;
        UiButton? d = Pickers.TryGetValue(top, out var pick) ? pick() : null;
        if (d is not { IsLive: true, Interactable: true }) d = Defaults.GetValueOrDefault(top);
        if (d is not { IsLive: true, Interactable: true })
            d = _buttons.Find(b => b.IsLive && b.Interactable && b.Focusable && IsUnder(b.Owner, top));
        if (d != null) ui.SetFocus(d);
    }

    static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}

/// <summary>
/// The showroom's read-out of the car on show: name, blurb, stat bars, owned or price, and the
/// drive button, which only takes a car the player owns. Also puts the showroom set on screen
/// whenever the showroom opens, however it was reached.
/// </summary>
public sealed class ShowroomInfo : Behaviour
{
    public MainMenu? Menu;
    public UiText? NameText, TaglineText, CounterText, StateText;
    public UiImage? SpeedBar, AccelBar, HandlingBar;
    public UiButton? DriveButton;
    public UiText? DriveLabel;
    public SceneObject? LockIcon, OwnedIcon;
    public UiImage? DriveIcon;

    /// <summary>The five models; each newly shown car starts from the same three-quarter pose.</summary>
    public SceneObject[] Cars = [];

    /// <summary>Yaw in degrees of a car as it arrives on the turntable.</summary>
    public float ArrivalYaw = -20f;

    int _shown = -1;
    bool _owned;

    protected override void OnEnabled()
    {
        _shown = -1;
        if (Menu == null) return;
        Menu.CarSelectionLive?.SetActive(true);
        Menu.MainMenuLive?.SetActive(false);
        Menu.MenuLiveEnv?.SetActive(false);
    }

    protected override void OnLateFrame()
    {
        int n = MainMenu.carNumber;
        if (CarCatalogue.For(n) is not { } car) return;
        bool owned = CarCatalogue.IsOwned(n);
        if (n == _shown && owned == _owned) return;
        bool boughtNow = n == _shown && owned && !_owned;
        if (n != _shown && n - 1 < Cars.Length) Cars[n - 1].Transform.LocalEulerAngles = new Vector3(0, ArrivalYaw, 0);
        _shown = n;
        _owned = owned;
        if (NameText != null) NameText.Text = car.Name;
        if (TaglineText != null) TaglineText.Text = car.Tagline;
        if (CounterText != null) CounterText.Text = $"{n} / {CarCatalogue.Count}";
        if (SpeedBar != null) SpeedBar.FillAmount = car.Speed;
        if (AccelBar != null) AccelBar.FillAmount = car.Acceleration;
        if (HandlingBar != null) HandlingBar.FillAmount = car.Handling;
        if (StateText != null) StateText.Text = owned ? "IN YOUR GARAGE" : "LOCKED";
        LockIcon?.SetActive(!owned);
        OwnedIcon?.SetActive(owned);
        if (DriveButton != null) DriveButton.Interactable = owned;
        if (DriveLabel != null) DriveLabel.Text = owned ? "DRIVE" : "BUY TO DRIVE";
        if (DriveIcon != null) DriveIcon.Icon = owned ? UiIcon.Check : UiIcon.Lock;
        if (boughtNow) FocusDriveAfterPurchase();
    }

    /// <summary>
    /// The buy button hides itself when it succeeds; a keyboard or gamepad player who pressed it
    /// would be left with no focus, and the next arrow would start again from the top left.
    /// </summary>
    void FocusDriveAfterPurchase()
    {
        var host = EngineHost.Current;
        if (host.Input.PointerActive || host.Ui.Focused is { IsLive: true } || DriveButton is not { IsLive: true }) return;
        host.Ui.SetFocus(DriveButton);
    }

    /// <summary>After the buy question is answered yes: the next press drives the car just bought.</summary>
    public void FocusDrive()
    {
        var host = EngineHost.Current;
        if (!host.Input.PointerActive && DriveButton is { IsLive: true }) host.Ui.SetFocus(DriveButton);
    }
}

/// <summary>
/// The menu's short messages share one spot at the bottom; while several are up at once (a
/// purchase message and "NOT ENOUGH COINS" after two quick buys) they stack upwards instead of
/// drawing over each other.
/// </summary>
public sealed class MessageStack : Behaviour
{
    /// <summary>Vertical offset of the lowest message from the bottom edge, reference units.</summary>
    public float BaseOffset = -150f;

    /// <summary>Space between stacked messages, reference units.</summary>
    public float Gap = 12f;

    /// <summary>
    /// While this screen is up the messages hang from the top instead (the garage keeps its car
    /// details, price and buy buttons along the bottom, and a message must not cover them).
    /// </summary>
    public SceneObject? TopWhile;

    /// <summary>Offset of the first message's top from the top edge (under the car's class badge) while <see cref="TopWhile"/> is up.</summary>
    public float TopOffset = 100f;

    protected override void OnLateFrame()
    {
        bool top = TopWhile is { ActiveInHierarchy: true };
        float y = top ? TopOffset : BaseOffset;
        for (int i = 0; i < Owner.ChildCount; i++)
        {
            var child = Owner.GetChild(i);
            if (!child.ActiveSelf || child.GetComponent<UiElement>() is not { } box) continue;
            box.Anchor = box.Pivot = new Vector2(0.5f, top ? 0f : 1f);
            box.Offset = new Vector2(box.Offset.X, y);
            y += (top ? 1 : -1) * (box.Size.Y + Gap);
        }
    }
}

/// <summary>Mode cards: each shows how far the player got in that mode, and which car is chosen.</summary>
public sealed class ModeCardInfo : Behaviour
{
    public List<UiText> ProgressTexts = new();
    public List<UiImage> ProgressBars = new();
    public UiText? CarText;

    int _car = -1;

    protected override void OnEnabled()
    {
        for (int i = 0; i < ModeCatalogue.All.Count; i++)
        {
            var m = ModeCatalogue.All[i];
            int done = Math.Clamp(Saved.Get(m.ProgressKey), 0, m.LastLevel);
            if (i < ProgressTexts.Count) ProgressTexts[i].Text = $"{done} / {m.LastLevel}";
            if (i < ProgressBars.Count) ProgressBars[i].FillAmount = done / (float)m.LastLevel;
        }
        _car = -1;
        ShowCar();
    }

    // A command may change the car after the panel is shown ("backfromlevel" resets it), so the
    // label follows the car number rather than the moment the panel opened.
    protected override void OnLateFrame() => ShowCar();

    void ShowCar()
    {
        int n = MainMenu.carNumber;
        if (n == _car) return;
        _car = n;
        if (CarText != null && CarCatalogue.For(n) is { } car) CarText.Text = "DRIVING  " + car.Name;
    }
}

/// <summary>Level-selection heading: the saved mode's name and how many of its levels are done.</summary>
public sealed class LevelPanelHeader : Behaviour
{
    public UiText? Title, Subtitle;
    public UiImage? ModeIcon;

    protected override void OnEnabled()
    {
        if (ModeCatalogue.ForMode(Saved.Get(SavedKeys.Mode)) is not { } m)
        {
            if (Title != null) Title.Text = "SELECT LEVEL";
            if (Subtitle != null) Subtitle.Text = "Pick a mode first";
            return;
        }
        int done = Math.Clamp(Saved.Get(m.ProgressKey), 0, m.LastLevel);
        if (Title != null) Title.Text = m.Title;
        if (Subtitle != null) Subtitle.Text = $"{m.Tagline}  ·  {done} of {m.LastLevel} completed";
        if (ModeIcon != null) ModeIcon.Icon = m.Icon;
    }
}

/// <summary>The loading screen's caption (mode and level about to start) and a rotating tip.</summary>
public sealed class LoadingCaption : Behaviour
{
    static readonly string[] Tips =
    [
        "Hold Shift for nitro on the long straights.",
        "Land a jump with the wheels straight to keep your speed.",
        "Checkpoints save your place: three lives per level.",
        "Near misses in Traffic Rush pay 100 coins each.",
        "Press C to switch the camera view.",
        "Every finished level opens the next one.",
    ];

    static int _tip;

    internal static void ResetStatics() => _tip = 0;

    public UiText? Title, Level, Tip;

    protected override void OnEnabled()
    {
        var m = ModeCatalogue.ForMode(Saved.Get(SavedKeys.Mode));
        if (Title != null) Title.Text = m?.Title ?? "LOADING";
        if (Level != null)
        {
            int n = m?.GetCounter() ?? 0;
            var name = m != null && n > 0 ? LevelCatalog.NameOf(m.Mode, n) : null;
            Level.Text = n <= 0 ? "" : "LEVEL " + n.ToString(CultureInfo.InvariantCulture) + (name != null ? "  " + name.ToUpperInvariant() : "");
        }
        if (Tip != null) Tip.Text = "TIP  " + Tips[_tip++ % Tips.Length];
    }
}

/// <summary>The dealership list in the shop: price or owned mark per car, refreshed when the shop opens.</summary>
public sealed class ShopList : Behaviour
{
    public List<UiText> States = new();
    public List<UiImage> Icons = new();

    protected override void OnEnabled()
    {
        for (int i = 0; i < CarCatalogue.Count && i < States.Count; i++)
        {
            var car = CarCatalogue.All[i];
            bool owned = CarCatalogue.IsOwned(car.Number);
            States[i].Text = owned ? "OWNED" : car.PriceLabel;
            States[i].Color = owned ? UiKit.Good : Rgba.White;
            if (i < Icons.Count)
            {
                Icons[i].Icon = owned ? UiIcon.Check : UiIcon.Coin;
                Icons[i].Color = owned ? UiKit.Good : UiKit.Gold;
            }
        }
    }
}

/// <summary>
/// Settings panel: window size, full screen, master, music and effects volume, on-screen controls,
/// analytics and ghosts from settings.json, and the control layout of the vehicle controls. Every change is
/// applied at once and saved at once (a dragged slider at most every 0.3 s, and when the panel closes).
/// </summary>
public sealed class SettingsView : Behaviour
{
    /// <summary>Seconds between saves while a slider is dragged.</summary>
    const float SliderSaveSeconds = 0.3f;

    public MainMenu? Menu;
    public UiText? WindowText, FullscreenText, VolumeText, ControlText, SoundText, OnScreenText, OnScreenHint, AnalyticsText;
    public UiText? GhostsText, GhostsHint;
    public UiSlider? Volume, Music, Effects;
    public readonly List<(UiSlider Slider, UiText Text)> VolumeTexts = new();

    bool _dirty, _refreshing;
    float _lastSave = float.NegativeInfinity;

    public void MasterChanged(float v) => VolumeChanged(() => { Settings.Current.MasterVolume = v; AudioListener.Master = v; });
    public void MusicChanged(float v) => VolumeChanged(() => { Settings.Current.MusicVolume = v; AudioListener.MusicVolume = v; });
    public void EffectsChanged(float v) => VolumeChanged(() => { Settings.Current.EffectsVolume = v; AudioListener.EffectsVolume = v; AudioListener.EngineVolume = v; });

    void VolumeChanged(Action set)
    {
        if (_refreshing) return;
        set();
        _dirty = true;
        Refresh();
    }

    protected override void OnEnabled()
    {
        _dirty = false;
        Refresh();
    }

    protected override void OnDisabled() => SaveIfDirty();

    protected override void OnLateFrame()
    {
        RefreshSound();
        // F11, Alt+Enter and a dragged window change these while the panel is open.
        var s = Settings.Current;
        if ((s.Fullscreen, s.WindowWidth, s.WindowHeight) != _window) Refresh();
        if (_dirty && Time.RealNow - _lastSave >= SliderSaveSeconds) SaveIfDirty();
    }

    (bool, int, int) _window;

    void SaveIfDirty()
    {
        if (!_dirty) return;
        Settings.SaveCurrent();
        _dirty = false;
        _lastSave = Time.RealNow;
    }

    public void CycleWindowSize()
    {
        var s = Settings.Current;
        var sizes = Settings.WindowSizesFor(DisplaySettings.Current.MonitorSize);
        int i = Array.FindIndex(sizes, z => z.W == s.WindowWidth && z.H == s.WindowHeight);
        // A dragged size is not on the list: on to the next bigger one.
        if (i < 0) i = Array.FindLastIndex(sizes, z => z.W * z.H <= s.WindowWidth * s.WindowHeight);
        var next = sizes[(i + 1) % sizes.Length];
        s.WindowWidth = next.W;
        s.WindowHeight = next.H;
        s.Fullscreen = false;
        Changed();
    }

    public void ToggleFullscreen()
    {
        Settings.Current.Fullscreen = !Settings.Current.Fullscreen;
        Changed();
    }

    public void CycleOnScreenControls()
    {
        var s = Settings.Current;
        s.OnScreenControls = s.OnScreenControls switch
        {
            OnScreenControls.Auto => OnScreenControls.Always,
            OnScreenControls.Always => OnScreenControls.Never,
            _ => OnScreenControls.Auto,
        };
        Settings.SaveCurrent();
        Refresh();
    }

    public void ToggleAnalytics()
    {
        Settings.Current.AnalyticsEnabled = !Settings.Current.AnalyticsEnabled;
        Settings.SaveCurrent();
        Log.Info(Settings.Current.AnalyticsEnabled ? "analytics switched on" : "analytics switched off");
        Refresh();
    }

    /// <summary>Off, the best run, the autopilot's par run: which ghost drives along from the next attempt.</summary>
    public void CycleGhosts()
    {
        var s = Settings.Current;
        s.Ghosts = s.Ghosts switch { GhostChoice.Off => GhostChoice.Best, GhostChoice.Best => GhostChoice.Par, _ => GhostChoice.Off };
        Settings.SaveCurrent();
        Refresh();
    }

    /// <summary>Runs a control-type command and keeps this panel open (the command itself returns home).</summary>
    public void ChooseControl(string command)
    {
        if (Menu == null) return;
        Menu.MenuSelection(command);
        Menu.MenuSelection("setting");
        Refresh();
    }

    void Changed()
    {
        Settings.Current.Apply();
        Settings.SaveCurrent();
        Refresh();
    }

    static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    public void Refresh()
    {
        var s = Settings.Current;
        _refreshing = true;
        if (Volume != null) Volume.Value = s.MasterVolume;
        if (Music != null) Music.Value = s.MusicVolume;
        if (Effects != null) Effects.Value = s.EffectsVolume;
        _refreshing = false;
        foreach (var (slider, text) in VolumeTexts) text.Text = Percent(slider.Value);
        if (VolumeText != null && Volume != null) VolumeText.Text = Percent(Volume.Value);
        _window = (s.Fullscreen, s.WindowWidth, s.WindowHeight);
        if (WindowText != null) WindowText.Text = s.Fullscreen ? "FULL SCREEN" : $"{s.WindowWidth} x {s.WindowHeight}";
        if (FullscreenText != null) FullscreenText.Text = s.Fullscreen ? "ON" : "OFF";
        if (ControlText != null)
            ControlText.Text = MainMenu.ControlTypeIsWheel switch { true => "STEERING WHEEL", false => "BUTTONS", null => "DEFAULT" };
        if (OnScreenText != null) OnScreenText.Text = s.OnScreenControls.ToString().ToUpperInvariant();
        if (OnScreenHint != null)
            OnScreenHint.Text = s.OnScreenControls switch
            {
                OnScreenControls.Auto => "HIDDEN WHILE ON KEYS",
                OnScreenControls.Always => "ALWAYS SHOWN",
                _ => "NEVER SHOWN",
            };
        if (AnalyticsText != null) AnalyticsText.Text = s.AnalyticsEnabled ? "ON" : "OFF";
        if (GhostsText != null) GhostsText.Text = s.Ghosts.ToString().ToUpperInvariant();
        if (GhostsHint != null)
            GhostsHint.Text = s.Ghosts switch { GhostChoice.Best => "YOUR FASTEST RUN", GhostChoice.Par => "THE AUTOPILOT'S RUN", _ => "NO GHOST" };
        RefreshSound();
    }

    void RefreshSound()
    {
        if (SoundText != null) SoundText.Text = MainMenu.SoundStateText;
    }
}

/// <summary>A slow camera sweep around a point, for the menu backdrop and the showroom.</summary>
public sealed class MenuCamera : Behaviour
{
    public Vector3 Target;
    public float Radius = 9f;
    public float Height = 2.5f;
    public float StartDegrees = 210f;
    /// <summary>Half-width of the sweep in degrees; 0 circles for ever.</summary>
    public float SwingDegrees = 18f;
    public float DegreesPerSecond = 6f;

    float _t;

    protected override void OnLateFrame()
    {
        _t += Time.RealDelta;
        float angle = SwingDegrees > 0f
            ? StartDegrees + SwingDegrees * MathF.Sin(_t * DegreesPerSecond / SwingDegrees)
            : StartDegrees + _t * DegreesPerSecond;
        float a = angle * MathF.PI / 180f;
        Transform.Position = Target + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.LookAt(Target + new Vector3(0, 0.6f, 0));
    }
}
