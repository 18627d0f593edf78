using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;

namespace Stuntway.Game.Frontend;

/// <summary>
/// The accessibility page of the settings: colour-blind-safe palette, UI scale and reduced motion.
/// A dialog over the settings card; each change is applied to the running game and saved at once.
/// Escape and its back button return to the settings card.
/// </summary>
public sealed class AccessibilityView : Behaviour
{
    public UiText? PaletteText, ScaleText, MotionText, ShakeText;
    public UiSlider? Shake;

    /// <summary>The sample of the in-level look beside the card, which grows with every step of the UI scale.</summary>
    public const string SampleName = "UiScaleSample";

    static readonly BackKeyHold Hold = new();

    /// <summary>While the page is open (and in the frame it closed), Escape belongs to it, not to the menu.</summary>
    public static bool HoldsBackKey => Hold.Holds;

    public static void ResetStatics()
    {
        Hold.Reset();
    }

    protected override void OnEnabled()
    {
        Hold.Opened();
        Refresh();
    }

    protected override void OnDisabled()
    {
        Hold.Closed();
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed) Close();
    }

    public void Close() => Owner.SetActive(false);

    public void TogglePalette()
    {
        var s = Settings.Current;
        s.ColourBlindPalette = !s.ColourBlindPalette;
        Changed();
    }

    public void ToggleMotion()
    {
        var s = Settings.Current;
        s.ReducedMotion = !s.ReducedMotion;
        Changed();
    }

    /// <summary>The camera-shake slider moved (its arrows move it by a step): kept on the step grid, applied and saved.</summary>
    public void ShakeChanged(float percent)
    {
        var s = Settings.Current;
        int v = Math.Clamp((int)MathF.Round(percent / Settings.CameraShakeStep) * Settings.CameraShakeStep, 0, 100);
        if (v == s.CameraShakePercent) return;
        s.CameraShakePercent = v;
        Changed();
    }

    public void ScaleUp() => StepScale(1);

    public void ScaleDown() => StepScale(-1);

    void StepScale(int dir)
    {
        var s = Settings.Current;
        // Clamping makes a press at either limit leave the value as it is; Changed still runs and
        // saves.
        s.UiScalePercent = Math.Clamp(s.UiScalePercent + dir * Settings.UiScaleStep, Settings.UiScaleMin, Settings.UiScaleMax);
        Changed();
    }

    void Changed()
    {
        var s = Settings.Current;
        s.ApplyAccessibility();
        Settings.SaveCurrent();
        Log.Info($"accessibility: palette {(s.ColourBlindPalette ? "colour-blind safe" : "normal")}, UI scale {s.UiScalePercent}%, reduced motion {(s.ReducedMotion ? "on" : "off")}, camera shake {s.CameraShakePercent}%");
        Refresh();
    }

    void Refresh()
    {
        var s = Settings.Current;
        if (PaletteText != null) PaletteText.Text = s.ColourBlindPalette ? "ON" : "OFF";
        if (MotionText != null) MotionText.Text = s.ReducedMotion ? "ON" : "OFF";
        if (ShakeText != null) ShakeText.Text = s.CameraShakePercent.ToString(CultureInfo.InvariantCulture) + "%";
        if (Shake != null) Shake.Value = s.CameraShakePercent;
        if (ScaleText != null) ScaleText.Text = s.UiScalePercent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    static readonly Vector2 TopLeft = new(0, 0), Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 1), Top = new(0.5f, 0);

    /// <summary>Builds the page, hidden, over the settings panel <paramref name="settings"/>; returns its root.</summary>
    public static SceneObject Build(SceneObject settings)
    {
        var root = UiKit.Root(settings, "AccessibilityPanel", active: false);
        UiKit.Scrim_(root, "Shade", new Rgba(6, 10, 20, 170));
        var card = UiKit.Box(root, "Card", Centre, Vector2.Zero, new(760, 716), UiKit.Panel, 28f).Owner;
        card.GetComponent<UiImage>()!.Outline = 2f;
        card.GetComponent<UiImage>()!.OutlineColor = new Rgba(255, 255, 255, 40);
        var view = root.AddComponent<AccessibilityView>();
        UiKit.Label(card, "Title", "ACCESSIBILITY", Top, new(0, 24), new(700, 56), 42f, Rgba.White, bold: true);

        float y = 104;
        const float Step = 76f;
        void Row(string label, string hint)
        {
            UiKit.Label(card, label + " Label", label, TopLeft, new(44, y), new(330, 34), 23f, Rgba.White, bold: true, align: TextAlign.Left);
            UiKit.Label(card, label + " Hint", hint, TopLeft, new(44, y + 34), new(380, 26), 16f, UiKit.Muted, align: TextAlign.Left);
        }

        Row("COLOUR-BLIND PALETTE", "SHAPES AND SAFE COLOURS ON THE COURSE");
        var palette = UiKit.Button(card, "ColourBlindButton", "", TopLeft, new(470, y + 2), new(246, 54), view.TogglePalette, style: UiKit.Style.Secondary);
        view.PaletteText = UiKit.Label(palette.Owner, "Value", "OFF", Centre, Vector2.Zero, new(230, 36), 22f, Rgba.White, bold: true);
        y += Step;

        Row("UI SCALE", "BIGGER TYPE AND BUTTONS");
        UiKit.Button(card, "UiScaleDownButton", "", TopLeft, new(470, y + 4), new(50, 50), view.ScaleDown, UiIcon.ArrowLeft, UiKit.Style.Round);
        view.ScaleText = UiKit.Label(card, "UiScaleValue", "100%", TopLeft, new(526, y + 8), new(134, 42), 26f, UiKit.Accent, bold: true);
        UiKit.Button(card, "UiScaleUpButton", "", TopLeft, new(666, y + 4), new(50, 50), view.ScaleUp, UiIcon.ArrowRight, UiKit.Style.Round);
        y += Step;

        Row("REDUCED MOTION", "NO SHAKE, NO WIDENING VIEW OR SWINGS");
        var motion = UiKit.Button(card, "ReducedMotionButton", "", TopLeft, new(470, y + 2), new(246, 54), view.ToggleMotion, style: UiKit.Style.Secondary);
        view.MotionText = UiKit.Label(motion.Owner, "Value", "OFF", Centre, Vector2.Zero, new(230, 36), 22f, Rgba.White, bold: true);
        y += Step;

        Row("CAMERA SHAKE", "HOW HARD A HIT SHAKES THE VIEW");
        var shake = card.CreateChild("CameraShakeSlider").AddComponent<UiSlider>().At<UiSlider>(TopLeft, new(538, y + 12), new(110, 18));
        shake.MaxValue = 100f;
        shake.Interactable = true;
        shake.ShowHandle = true;
        shake.FillColor = UiKit.Accent;
        view.Shake = shake;
        view.ShakeText = UiKit.Label(card, "CameraShakeValue", "100%", TopLeft, new(526, y + 30), new(134, 30), 20f, UiKit.Accent, bold: true);
        UiKit.Button(card, "CameraShakeDownButton", "", TopLeft, new(470, y + 4), new(50, 50), () => shake.Value -= Settings.CameraShakeStep, UiIcon.ArrowLeft, UiKit.Style.Round);
        UiKit.Button(card, "CameraShakeUpButton", "", TopLeft, new(666, y + 4), new(50, 50), () => shake.Value += Settings.CameraShakeStep, UiIcon.ArrowRight, UiKit.Style.Round);
        shake.ValueChanged += view.ShakeChanged;
        y += Step;

        AssistSetup.AddSettingsRows(card, root, y, Step);

        UiKit.Button(card, "AccessibilityDoneButton", "BACK", Bottom, new(0, -28), new(252, 58), view.Close, UiIcon.Check);

        // The card nearly fills the screen and stops growing a little past 110 %; the HUD and the smaller
        // panels grow to 150 %. This sample beside it grows at every step, so each step shows where it is chosen.
        var sample = UiKit.Box(root, SampleName, new(1, 0.5f), new(-16, 0), new(108, 150), UiKit.Panel, 18f).Owner;
        UiKit.Label(sample, "Caption", "IN A LEVEL", Top, new(0, 10), new(100, 20), 13f, UiKit.Muted, bold: true);
        UiKit.Icon(sample, "Pause", UiIcon.Pause, Centre, new(0, -4), 46f);
        UiKit.Label(sample, "Time", "1:23.4", Bottom, new(0, -12), new(100, 30), 24f, Rgba.White, bold: true);
        return root;
    }
}
