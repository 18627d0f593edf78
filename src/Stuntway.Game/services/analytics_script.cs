using Stuntway.Engine;

namespace Stuntway.Game.Services;

/// <summary>
/// One handler per reported button, each sending one fixed event and doing nothing else. Bound
/// to the buttons that carry the menu and panel commands by <see cref="AnalyticsBindings"/>.
/// </summary>
public sealed class analytics_script : Behaviour
{
    public void Play_Mainmenu() => Analytics.LogEvent("Main_MenuPlay");
    public void Rate_us() => Analytics.LogEvent("Main_MenuRate_us");
    public void MoreAPps() => Analytics.LogEvent("Main_MenuMore_Apps");
    public void Privacy_Policy() => Analytics.LogEvent("Main_MenuPolicy_Policy");
    public void Mainmenu_EXit() => Analytics.LogEvent("Main_MenuMainMenu_Exit");
    public void Exit_Yes() => Analytics.LogEvent("Main_MenuExit_Yes");
    public void Exit_No() => Analytics.LogEvent("Main_MenuExit_No");
    public void Charachter_Selection() => Analytics.LogEvent("Main_MenuCharachter_Select");
    public void Vehicle_Selection() => Analytics.LogEvent("Main_MenuVehicle_Select");

    /// <summary>"Main_Menu" and the button's text run together; no text sends "Main_Menu" alone.</summary>
    public void Mode_Selection(string? mode) => Analytics.LogEvent("Main_Menu" + (mode ?? ""));

    public void Level_Selection() => Analytics.LogEvent("Main_MenuLevel_Select");
    public void Pause_home() => Analytics.LogEvent("GamePlayPause_home");
    public void Pause_Restart() => Analytics.LogEvent("GamePlayPause_Restart");
    public void Pause_Resume() => Analytics.LogEvent("GamePlayPause_Resume");
    public void Success_Home() => Analytics.LogEvent("GamePlaySuccess_Home");
    public void Success_Next() => Analytics.LogEvent("GamePlaySuccess_Next");
    public void Success_Restart() => Analytics.LogEvent("GamePlaySuccess_Restart");
    public void Fail_Restart() => Analytics.LogEvent("GamePlayFail_Restart");
    public void Fail_Home() => Analytics.LogEvent("GamePlayFail_Home");
}

/// <summary>
/// Which button sends which event: a button is known by its object name and, where the name
/// repeats (restart and home sit on three panels), by the panel it sits in. Every scene is bound
/// as it loads, so the builders stay free of analytics.
/// </summary>
public static class AnalyticsBindings
{
    public sealed record Row(string? Panel, string Button, Action<analytics_script, UiButton> Send);

    static Row R(string? panel, string button, Action<analytics_script> send) => new(panel, button, (a, _) => send(a));

    public static readonly Row[] Table =
    [
        R(null, "PlayButton", a => a.Play_Mainmenu()),
        R(null, "RateButton", a => a.Rate_us()),
        R(null, "RateUsButton", a => a.Rate_us()),
        R(null, "PopupRateButton", a => a.Rate_us()),
        R(null, "MoreGamesButton", a => a.MoreAPps()),
        R(null, "MoreButton", a => a.MoreAPps()),
        R(null, "PopupStudioButton", a => a.MoreAPps()),
        R(null, "PrivacyButton", a => a.Privacy_Policy()),
        R(null, "PolicyButton", a => a.Privacy_Policy()),
        R(null, "ExitButton", a => a.Mainmenu_EXit()),
        R(null, "QuitYesButton", a => a.Exit_Yes()),
        R(null, "QuitNoButton", a => a.Exit_No()),
        R(null, "SelectCarButton", a => a.Vehicle_Selection()),
        R("PausePanel", "HomeButton", a => a.Pause_home()),
        R("PausePanel", "RestartButton", a => a.Pause_Restart()),
        R("PausePanel", "ResumeButton", a => a.Pause_Resume()),
        R("LevelCompletePanel", "HomeButton", a => a.Success_Home()),
        R("LevelCompletePanel", "NextButton", a => a.Success_Next()),
        R("LevelCompletePanel", "RestartButton", a => a.Success_Restart()),
        R("LevelFailPanel", "RestartButton", a => a.Fail_Restart()),
        R("LevelFailPanel", "HomeButton", a => a.Fail_Home()),
    ];

    /// <summary>The text a mode button passes to <see cref="analytics_script.Mode_Selection"/>: "Mode3" for mode 3.</summary>
    public static string ModeText(int mode) => "Mode" + mode.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Adds an analytics object to the scene and binds its handlers to the scene's reporting buttons.</summary>
    public static analytics_script? Bind(Scene scene)
    {
        var buttons = new List<UiButton>();
        foreach (var root in scene.Roots) buttons.AddRange(root.GetComponentsInChildren<UiButton>(includeInactive: true));
        analytics_script? script = null;
        analytics_script Script() => script ??= new SceneObject("Analytics").AddComponent<analytics_script>();
        foreach (var b in buttons)
        {
            var send = Handler(b);
            if (send == null) continue;
            var s = Script();
            var button = b;
            b.Clicked += () => send(s, button);
        }
        return script;
    }

    static Action<analytics_script, UiButton>? Handler(UiButton b)
    {
        string name = b.Owner.Name;
        if (name.StartsWith("Mode", StringComparison.Ordinal) && name.EndsWith("Button", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(4, name.Length - 10), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int mode))
            return (a, _) => a.Mode_Selection(ModeText(mode));
        if (IsLevelButton(name)) return (a, _) => a.Level_Selection();
        foreach (var row in Table)
        {
            if (row.Button != name) continue;
            if (row.Panel == null || InPanel(b.Owner, row.Panel)) return row.Send;
        }
        return null;
    }

    /// <summary>"Level M-L", the level buttons of the menu.</summary>
    static bool IsLevelButton(string name)
    {
        if (!name.StartsWith("Level ", StringComparison.Ordinal)) return false;
        int dash = name.IndexOf('-', 6);
        return dash > 6 && int.TryParse(name.AsSpan(6, dash - 6), out _) && int.TryParse(name.AsSpan(dash + 1), out _);
    }

    static bool InPanel(SceneObject o, string panel)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.Name == panel) return true;
        return false;
    }
}
