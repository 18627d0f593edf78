using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Services;

namespace Stuntway.Game.Frontend;

/// <summary>
/// One way between menu panels: the command that takes it (null for the back key's own way off
/// home), whether it plays the button click, the children it shows and hides, and the panel
/// whose back key takes it.
/// </summary>
public sealed record MenuRoute(string? Command, bool Clicks, int[] Shows, int[] Hides)
{
    /// <summary>The panel on which the back key (Escape, gamepad back) takes this route.</summary>
    public int? BackFrom { get; init; }

    /// <summary>The panels switch only while this child is active; the click plays regardless.</summary>
    public int? OnlyFrom { get; init; }

    /// <summary>
    /// What the command does besides the panels. It runs before the panels switch, so a panel that
    /// reads the car or the mode as it opens sees the new value.
    /// </summary>
    public Action<MainMenu>? Effect { get; init; }
}

// The command table: the one description of the panel graph, read by the command handler and the back key.
public sealed partial class MainMenu
{
    /// <summary>
    /// Every menu command and the back key's way off home. The back key tries the rows that name a
    /// <see cref="MenuRoute.BackFrom"/> in this order: the consent dialog sits over home, so its
    /// row comes before home's.
    /// </summary>
    public static readonly IReadOnlyList<MenuRoute> Routes =
    [
        new("play", Clicks: true, Shows: [ShowroomPanel], Hides: [HomePanel]) { Effect = m => m.EnterShowroom() },
        new("backfromcar", Clicks: true, Shows: [HomePanel], Hides: [ShowroomPanel]) { BackFrom = ShowroomPanel, Effect = m => m.LeaveShowroom() },
        new("select", Clicks: true, Shows: [ModePanel], Hides: [ShowroomPanel]) { Effect = m => { Hide(m.car1); RememberCar(); } },
        new("backmodepnl", Clicks: true, Shows: [ShowroomPanel], Hides: [ModePanel]) { BackFrom = ModePanel, Effect = m => m.ShowFirstCar() },
        .. ModeCatalogue.All.Select(mode =>
            new MenuRoute(mode.Command, Clicks: true, Shows: [LevelPanel], Hides: [ModePanel]) { Effect = m => m.ChooseMode(mode) }),
        new("backfromlevel", Clicks: true, Shows: [ModePanel], Hides: [LevelPanel]) { BackFrom = LevelPanel, Effect = m => m.ShowFirstCar() },
        new("setting", Clicks: true, Shows: [SettingsPanel], Hides: [HomePanel]),
        new("cont", Clicks: true, Shows: [HomePanel], Hides: [SettingsPanel]) { BackFrom = SettingsPanel },
        new("tilt", Clicks: false, Shows: [HomePanel], Hides: [SettingsPanel]),
        new("steer", Clicks: false, Shows: [HomePanel], Hides: [ShowroomPanel]) { Effect = _ => ApplyControlType(steeringWheel: true) },
        new("touch", Clicks: false, Shows: [HomePanel], Hides: [ShowroomPanel]) { Effect = _ => ApplyControlType(steeringWheel: false) },
        new("soundon", Clicks: true, Shows: [], Hides: []) { Effect = m => m.SoundOn() },
        new("soundoff", Clicks: true, Shows: [], Hides: []) { Effect = m => m.SoundOff() },
        new("exit", Clicks: true, Shows: [ExitPanel], Hides: [HomePanel]) { OnlyFrom = HomePanel },
        new("yes", Clicks: true, Shows: [], Hides: []) { Effect = _ => EngineHost.Current.Platform.Quit() },
        new("no", Clicks: true, Shows: [], Hides: [ExitPanel]) { Effect = m => m.POpupshow() },
        new("agree", Clicks: false, Shows: [HomePanel], Hides: [ConsentPanel]) { Effect = m => m.Agree() },
        new("missions", Clicks: false, Shows: [ConsentPanel], Hides: []),
        new("checkpoint", Clicks: true, Shows: [ExitPanel], Hides: [ConsentPanel]) { BackFrom = ConsentPanel },
        // The back key on home asks to quit like "exit", but it is no button and makes no click.
        new(null, Clicks: false, Shows: [ExitPanel], Hides: [HomePanel]) { BackFrom = HomePanel, OnlyFrom = HomePanel },
        new("backfrommode", Clicks: true, Shows: [HomePanel], Hides: [ExitPanel]) { BackFrom = ExitPanel },
        new("challenging", Clicks: true, Shows: [LevelPanel], Hides: [ExitPanel]),
        new("free", Clicks: true, Shows: [], Hides: [ExitPanel]) { Effect = m => m.StartRoutine(nameof(load_Loading)) },
        new("policy", Clicks: true, Shows: [], Hides: []) { Effect = _ => Settings.Open(Settings.Current.PrivacyPolicyUrl) },
        new("more", Clicks: true, Shows: [], Hides: []) { Effect = _ => Settings.Open(Settings.Current.DeveloperPageUrl) },
        new("rateus", Clicks: true, Shows: [], Hides: []) { Effect = _ => Settings.Open(Settings.Current.RatingPageUrl) },
    ];

    static readonly Dictionary<string, MenuRoute> RoutesByCommand =
        Routes.Where(r => r.Command != null).ToDictionary(r => r.Command!, StringComparer.Ordinal);

    /// <summary>The route of a command as a button passes it (trimmed, any case), or null.</summary>
    public static MenuRoute? RouteFor(string? command) =>
        RoutesByCommand.GetValueOrDefault((command ?? "").Trim().ToLowerInvariant());

    /// <summary>Runs a menu command; strings that match none do nothing.</summary>
    public void MenuSelection(string command)
    {
        if (RouteFor(command) is { } route) Take(route);
    }

    void Take(MenuRoute route)
    {
        if (route.Clicks) ClickSound();
        if (route.OnlyFrom is int from && !Child(from).ActiveSelf) return;
        route.Effect?.Invoke(this);
        foreach (int i in route.Hides) Hide(Child(i));
        foreach (int i in route.Shows) Show(Child(i));
    }

    /// <summary>
    /// Escape (or the gamepad's back) closes the open dialog, asks to quit on home, and elsewhere
    /// takes the way the panel's back button takes, so a keyboard or gamepad player is never stuck.
    /// </summary>
    void BackKey()
    {
        if (StartupNotice.CloseIfShown()) return;
        if (PopupPannal is { ActiveSelf: true }) { OnCancelPopup(); return; }
        if (ShopPnl is { ActiveSelf: true }) { ShopBackBtn(); return; }
        if (FreeCoinsPnl is { ActiveSelf: true }) { CoinsBackBtn(); return; }
        foreach (var route in Routes)
            if (route.BackFrom is int panel && Child(panel).ActiveSelf) { Take(route); return; }
    }

    void ChooseMode(ModeEntry mode)
    {
        Saved.Set(SavedKeys.Mode, mode.Mode);
        if (mode.Mode == 3) Log.Debug("Mode is 3 ");
        Hide(car1);
    }

    void EnterShowroom()
    {
        ShowFirstCar();
        Hide(MainMenuLive);
        Hide(MenuLiveEnv);
        Show(CarSelectionLive);
    }

    void LeaveShowroom()
    {
        Hide(car1);
        Show(MainMenuLive);
        Show(MenuLiveEnv);
        Hide(CarSelectionLive);
    }

    void ShowFirstCar()
    {
        carNumber = 1;
        SelectCar();
    }

    void SoundOn()
    {
        SetSound(true);
        Show(SoundOnG);
        Hide(SoundOffG);
    }

    void SoundOff()
    {
        SetSound(false);
        Show(SoundOffG);
        Hide(SoundOnG);
    }

    /// <summary>The sound switch without the menu's icons: the listener, the sound flag and "SoundWork" (also from the pause panel's settings).</summary>
    internal static void SetSound(bool on)
    {
        AudioListener.Volume = on ? 1f : 0f;
        soundNo = on ? 1 : 0;
        Saved.Set(SavedKeys.SoundWork, on ? 0 : 1);
    }

    void Agree()
    {
        Saved.Set(SavedKeys.Privacy, 1);
        Show(mainClip);
    }

    /// <summary>The control type is the vehicle package's, in memory only; without its hook the choice is only logged.</summary>
    /// <summary>The car on show is the one driven; kept so that a level started without the menu drives it too.</summary>
    static void RememberCar()
    {
        if (CarCatalogue.IsOwned(carNumber)) Saved.Set(SavedKeys.ChosenCar, carNumber);
    }

    static void ApplyControlType(bool steeringWheel)
    {
        if (SetMobileControlType != null) SetMobileControlType(steeringWheel);
        else Log.Info($"mobile control type {(steeringWheel ? "steering wheel" : "touch screen")} chosen; no vehicle controls to apply it to yet");
        ControlTypeIsWheel = steeringWheel;
    }

    /// <summary>The last control type chosen in this process (the settings panel shows it).</summary>
    public static bool? ControlTypeIsWheel { get; private set; }
}
