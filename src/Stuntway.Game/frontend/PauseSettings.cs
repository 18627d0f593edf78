using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Services;

namespace Stuntway.Game.Frontend;

/// <summary>
/// Settings from the pause panel of every level scene: a gear button in the panel's corner opens
/// the settings card over it, and each change reaches the running level at once (palette, keys,
/// volumes, assist, UI scale, window). Escape or DONE goes back to the pause panel, which stays up.
/// </summary>
public sealed class PauseSettings : Behaviour
{
    public const string ButtonName = "PauseSettingsButton";
    public const string CanvasName = "PauseSettingsCanvas";

    static readonly BackKeyHold Hold = new();

    /// <summary>While the card or the controls screen is open (and in the frame it closed), Escape belongs to it, not to the pause panel.</summary>
    public static bool HoldsBackKey => Hold.Holds || ControlsScreen.HoldsBackKey;

    public static void ResetStatics()
    {
        Hold.Reset();
    }

    public static void Install(EngineHost host) => host.Scenes.Loaded += AddTo;

    /// <summary>Adds the button and the card to a level scene, found by the pause panel every level scene names alike.</summary>
    static void AddTo(Scene scene)
    {
        if (scene.BuildIndex < 2 || scene.BuildIndex > 8) return;
        SceneObject? box = null;
        foreach (var r in scene.Roots)
            if (Find(r, "PausePanel")?.FindChild("Box") is { } b) { box = b; break; }
        if (box == null || box.FindChild(ButtonName) != null) return;

        var canvas = new SceneObject(CanvasName);
        // Over the level's panels, under its loading screen.
        canvas.AddComponent(new Canvas { SortOrder = 25 });
        SceneObject? root = null;
        root = SettingsPanel.Build(canvas, menu: null, close: () => root?.SetActive(false), out var done, out var access, out var accessDefault, out var reset, out var resetDefault);
        root.AddComponent<PauseSettings>();
        PanelFocus.Add(root, done);
        PanelFocus.Add(access, accessDefault);
        PanelFocus.Add(reset, resetDefault);
        var open = root;
        UiKit.Button(box, ButtonName, "", Vector2.Zero, new(20, 22), new(60, 60), () => open.SetActive(true), UiIcon.Gear, UiKit.Style.Round);
        ControlsScreen.AddToPause(box);
    }

    static SceneObject? Find(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        for (int i = 0; i < o.ChildCount; i++)
            if (Find(o.GetChild(i), name) is { } f) return f;
        return null;
    }

    protected override void OnEnabled() => Hold.Opened();

    protected override void OnDisabled()
    {
        Hold.Closed();
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed && !KeyRebinding.HoldsBackKey && !AccessibilityView.HoldsBackKey && !ConfirmPrompt.HoldsBackKey) Owner.SetActive(false);
    }
}
