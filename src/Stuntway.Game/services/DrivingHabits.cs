using Stuntway.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Game.Services;

/// <summary>When the on-screen driving controls show: always, never, or auto (hidden while the player drives with keys or a pad).</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(System.Text.Json.Serialization.JsonStringEnumConverter<OnScreenControls>))]
public enum OnScreenControls { Auto, Always, Never }

/// <summary>
/// Desktop habits of a level: it pauses itself (the pause panel, as Escape would) when the window
/// loses focus; the mouse cursor hides while the player drives with keyboard or gamepad and comes
/// back when the mouse moves or a panel opens; and the on-screen controls follow the setting: in
/// auto they fade out at the first driving key and come back when the mouse moves over them.
/// </summary>
public sealed class DrivingHabits : Behaviour
{
    /// <summary>The level's pause, fail and complete panels (either level controller's).</summary>
    public SceneObject? PausePanel, FailPanel, CompletePanel;
    /// <summary>Pauses as the controller's pause button does.</summary>
    public Action? Pause;
    public SceneObject? GamePlayButtons;
    public MobileControls? Controls;

    /// <summary>Whether the last driving came from keys or a pad (kept across levels, so a keyboard player starts without the controls).</summary>
    public static bool KeyboardDriving;

    readonly List<UiElement> _controlElements = new();
    bool _wasFocused = true;
    bool _shown = true;
    bool _pointerOff;

    /// <summary>The on-screen controls are drawn (tests and the window check read it).</summary>
    public bool ControlsShown => _shown;

    protected override void OnStart()
    {
        if (Controls != null) CollectTopElements(Controls.Owner, _controlElements);
        _shown = Settings.Current.OnScreenControls switch
        {
            OnScreenControls.Always => true,
            OnScreenControls.Never => false,
            _ => !KeyboardDriving,
        };
        ApplyControls();
    }

    protected override void OnFrame()
    {
        var input = EngineHost.Current.Input;
        bool focused = input.WindowFocused;
        if (_wasFocused && !focused) PauseForFocus();
        _wasFocused = focused;

        bool driving = DrivingInputSeen(input);
        bool mouse = input.MouseDelta != System.Numerics.Vector2.Zero || input.WasPressed(MouseButton.Left);
        if (driving) KeyboardDriving = true;
        else if (mouse) KeyboardDriving = false;

        bool panelUp = PausePanel is { ActiveSelf: true } || FailPanel is { ActiveSelf: true } || CompletePanel is { ActiveSelf: true };
        if (panelUp || mouse) Input.CursorVisible = true;
        else if (driving) Input.CursorVisible = false;

        bool show = Settings.Current.OnScreenControls switch
        {
            OnScreenControls.Always => true,
            OnScreenControls.Never => false,
            _ => driving ? false : (mouse && PointerOverControls()) || _shown,
        };
        if (show != _shown || _pointerOff != (Settings.Current.OnScreenControls == OnScreenControls.Never))
        {
            if (show != _shown) Log.Info(show ? "on-screen controls shown" : "on-screen controls hidden while driving on keys or a pad");
            _shown = show;
            ApplyControls();
        }
    }

    protected override void OnDisabled() => Input.CursorVisible = true;

    void PauseForFocus()
    {
        if (Pause == null || PausePanel is { ActiveSelf: true }) return;
        if (FailPanel is { ActiveSelf: true } || CompletePanel is { ActiveSelf: true }) return;
        if (GamePlayButtons is { ActiveInHierarchy: false } || Time.Scale <= 0f) return;
        Log.Info("the window lost focus: level paused");
        Pause();
    }

    /// <summary>A key held that is not a window or back key, or a pad button or stick moved.</summary>
    static bool DrivingInputSeen(InputState input)
    {
        for (var k = Key.A; k < Key.Count; k++)
        {
            if (k is >= Key.F1 and <= Key.F12 or Key.Escape or Key.LeftAlt or Key.RightAlt or Key.LeftControl or Key.RightControl or Key.Tab or Key.Enter) continue;
            if (input.IsDown(k)) return true;
        }
        for (var b = (PadButton)0; b < PadButton.Count; b++)
            if (input.IsDown(b)) return true;
        for (var a = (PadAxis)0; a < PadAxis.Count; a++)
            if (MathF.Abs(input.Axis(a)) > 0.3f) return true;
        return false;
    }

    bool PointerOverControls()
    {
        var p = EngineHost.Current.Ui.Pointer;
        foreach (var e in _controlElements)
            if (e.Owner.ActiveInHierarchy && e.Rect.Contains(p)) return true;
        return false;
    }

    void ApplyControls()
    {
        _pointerOff = Settings.Current.OnScreenControls == OnScreenControls.Never;
        foreach (var e in _controlElements)
        {
            e.Alpha = _shown ? 1f : 0f;
            // Never shown: never in the mouse's way either. Hidden in auto: still there, so hovering brings them back.
            e.Enabled = !_pointerOff;
        }
    }

    /// <summary>The outermost widgets under a canvas (their alpha covers their children).</summary>
    static void CollectTopElements(SceneObject o, List<UiElement> into)
    {
        foreach (var c in o.Children)
        {
            if (c.GetComponent<UiElement>() is { } e) { into.Add(e); continue; }
            CollectTopElements(c, into);
        }
    }
}
