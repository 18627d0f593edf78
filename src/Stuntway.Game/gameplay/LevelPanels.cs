using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Vehicles;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// What the two level controllers (the stunt and race levels' and the traffic missions') do alike
/// for their buttons: the click, pausing and resuming, reloading the level and the control switch.
/// </summary>
internal static class LevelPanels
{
    /// <summary>Plays the click only while the sound-effects switch ("SoundWork") is on (0).</summary>
    public static void Click(AudioSource? button)
    {
        if (Saved.Get(SavedKeys.SoundWork) == 0) button?.Play();
    }

    public static void ReloadLevel()
    {
        var scenes = EngineHost.Current.Scenes;
        if (scenes.Active != null) scenes.Load(scenes.Active.BuildIndex);
    }

    /// <summary>Stops time and shows the pause panel, with the click and the controller's own sound.</summary>
    public static void Pause(Behaviour controller, AudioSource? button, SceneObject? panel) => SetPaused(controller, button, panel, true);

    public static void Resume(Behaviour controller, AudioSource? button, SceneObject? panel) => SetPaused(controller, button, panel, false);

    static void SetPaused(Behaviour controller, AudioSource? button, SceneObject? panel, bool paused)
    {
        Click(button);
        controller.GetComponent<AudioSource>()?.Play();
        Time.Scale = paused ? 0f : 1f;
        panel?.SetActive(paused);
    }

    /// <summary>
    /// Flips the saved layout ("Control") between the touch pedals (0) and the wheel (1) and gives
    /// the car the gas button of the new one; true when it is now the wheel.
    /// </summary>
    public static bool SwitchControl(MobileControls? controls, ControlButton? touchGas, ControlButton? wheelGas)
    {
        bool wheel = Saved.Get(SavedKeys.Control) == 0;
        Saved.Set(SavedKeys.Control, wheel ? 1 : 0);
        if (controls != null)
        {
            controls.gasButton = wheel ? wheelGas : touchGas;
            controls.controlType = wheel ? ControlType.SteeringWheel : ControlType.TouchScreen;
        }
        return wheel;
    }
}

/// <summary>
/// Puts the keyboard focus on a level panel's main button as the panel shows, so Enter acts at
/// once (Resume on the pause panel); the HUD behind stays out of reach of the keys.
/// </summary>
public sealed class PanelFocus : Behaviour
{
    public UiButton? Default;

    public static void Add(SceneObject? panel, UiButton? main)
    {
        if (panel != null && main != null) panel.AddComponent(new PanelFocus { Default = main });
    }

    // The panel's own children learn they are shown only after this call, so no liveness test
    // here: the UI drops a focus that is not live by its next frame.
    protected override void OnEnabled()
    {
        if (Default is { Interactable: true }) EngineHost.Current.Ui.SetFocus(Default);
    }
}

/// <summary>
/// The HUD's buttons are for the pointer: the arrows and Enter drive and pause the car, so they
/// never take the focus (Escape pauses). Run at the scene's start, after every part added its own.
/// </summary>
public sealed class HudFocus : Behaviour
{
    public static void PointerOnly(SceneObject hud) => hud.AddComponent<HudFocus>();

    protected override void OnStart()
    {
        foreach (var b in Owner.GetComponentsInChildren<UiButton>(includeInactive: true)) b.Focusable = false;
    }
}
