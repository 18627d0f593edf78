/*
 * Connects the driving assist, hold-to-accelerate and steering sensitivity to the screens that
 * show and change them. Install hooks scene loading: gameplay scenes hand over their HUD and pause
 * panel through the builder's extension list, the traffic scene is searched by object name, and
 * both routes end in Build. A press in AssistOptionsView changes Settings.Current, saves it,
 * copies it through Apply into static fields, then refreshes that view's own labels. AssistBadge
 * only reads: it polls DrivingAssist.Level and DrivingAssist.Current each late frame and redraws
 * the badge when its message changes.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Game.Services;
using Stuntway.Vehicles;

namespace Stuntway.Game.Vehicle;

/// <summary>
/// Puts the driving assist into every level scene (with its HUD badge and a switch on the pause
/// panel) and the two driving-help settings into the settings panel. Both settings are applied at
/// every scene load and at once when changed.
/// </summary>
public static class AssistSetup
{
    public const string ObjectName = "DrivingAssist";
    public const string BadgeName = "AssistBadge";
    public const string PauseButtonName = "AssistButton";

    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards, so a positive y offset moves
    /// an element down.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 0), Centre = new(0.5f, 0.5f), BottomLeft = new(0, 1);

    public static void Install(EngineHost host)
    {
        Action<GameplayScene.Parts> extend = Extend;
        // Delegates to the same static method compare equal, so a second Install does not add
        // Extend again and build everything twice.
        if (!GameplayScene.Extensions.Contains(extend)) GameplayScene.Extensions.Add(extend);
        host.Scenes.Loaded += scene =>
        {
            // Runs before the scene check below, so the saved settings reach the static fields in
            // every scene, menus included.
            Apply();
            // The traffic missions are not built by the gameplay builder: found by their names.
            if (scene.BuildIndex != ModeCatalogue.ForMode(LevelCatalog.TrafficMode)?.Scene) return;
            SceneObject? pause = null, hud = null;
            foreach (var r in scene.Roots)
            {
                // The first match in root order wins; the HUD is taken to be whatever object holds
                // the pause button.
                pause ??= FindIn(r, "PausePanel");
                hud ??= FindIn(r, "PauseButton")?.Parent;
            }
            Build(hud, pause?.FindChild("Box"));
        };
    }

    /// <summary>
    /// Depth-first search that tests the object itself before its children; null when nothing below
    /// it has the name.
    /// </summary>
    static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        for (int i = 0; i < o.ChildCount; i++)
            if (FindIn(o.GetChild(i), name) is { } f) return f;
        return null;
    }

    /// <summary>The saved settings onto the assist and the driving panel.</summary>
    public static void Apply()
    {
        var s = Settings.Current;
        DrivingAssist.Level = s.DriveAssist;
        MobileControls.HoldToAccelerate = s.HoldToAccelerate;
        // The setting is a percentage, the field a factor: 80 becomes 0.8.
        SteeringFeel.Sensitivity = s.SteeringSensitivityPercent / 100f;
    }

    static void Extend(GameplayScene.Parts p) =>
        Build(p.Controller.GetComponent<BackKeyPause>()?.GamePlayButtons, p.Controller.pausePanel?.FindChild("Box"));

    static void Build(SceneObject? hud, SceneObject? pauseBox)
    {
        // Created even when the scene has no HUD or pause box: the assist works without its badge
        // and switch.
        new SceneObject(ObjectName).AddComponent<DrivingAssist>();
        if (hud != null)
        {
            // Below the hearts and the race map.
            var badge = UiKit.Box(hud, BadgeName, TopLeft, new(24, 176), new(262, 42), new Rgba(10, 14, 24, 190), 21f, blocks: false);
            badge.Outline = 2f;
            badge.OutlineColor = UiKit.Accent.WithAlpha((byte)150);
            var icon = UiKit.Icon(badge.Owner, "Icon", UiIcon.Steering, new(0, 0.5f), new(10, 0), 28, UiKit.Accent);
            var text = UiKit.Label(badge.Owner, "Text", "", new(0, 0.5f), new(46, 0), new(210, 34), 19f, UiKit.Accent, bold: true, align: TextAlign.Left);
            // The component sits on the HUD, not on the badge, because the badge's object is the
            // one it switches off and on.
            hud.AddComponent(new AssistBadge { Badge = badge, Icon = icon, Text = text });
        }
        if (pauseBox != null)
        {
            var b = UiKit.Button(pauseBox, PauseButtonName, "", Centre, new(0, 158), new(300, 38), null, style: UiKit.Style.Secondary, fontSize: 18f);
            var view = pauseBox.AddComponent(new AssistOptionsView());
            // Left empty here: Refresh writes the text when the view is enabled or a button is
            // pressed.
            view.AssistText = UiKit.Label(b.Owner, "Value", "", Centre, Vector2.Zero, new(280, 30), 18f, Rgba.White, bold: true);
            view.AssistPrefix = "ASSIST: ";
            b.Clicked += view.CycleAssist;
        }
    }

    /// <summary>The driving-help settings as rows of the accessibility page: a caption, a hint and a button each, from <paramref name="y"/> down.</summary>
    public static void AddSettingsRows(SceneObject card, SceneObject panelRoot, float y, float step)
    {
        // The view has to exist before the rows, since their buttons are bound to its methods.
        var view = panelRoot.AddComponent(new AssistOptionsView());
        view.AssistText = Option(card, "DriveAssistButton", "DRIVING ASSIST", "HELP BACK TO THE ROAD, BRAKES BEFORE GAPS", y, view.CycleAssist);
        view.HoldText = Option(card, "HoldToAccelerateButton", "HOLD TO ACCELERATE", "OFF: A TAP OF THE GAS KEEPS IT ON", y + step, view.ToggleHold);
        y += 2 * step;
        UiKit.Label(card, "STEERING SENSITIVITY Label", "STEERING SENSITIVITY", TopLeft, new(44, y), new(400, 34), 23f, Rgba.White, bold: true, align: TextAlign.Left);
        UiKit.Label(card, "STEERING SENSITIVITY Hint", "HOW FAR THE KEYS TURN THE WHEEL AT SPEED", TopLeft, new(44, y + 34), new(420, 26), 16f, UiKit.Muted, align: TextAlign.Left);
        // This row is laid out by hand because it needs two buttons around a value: 470 to 520,
        // 526 to 660 and 666 to 716, ending at the same right edge as the single 246-wide button
        // of the other rows.
        UiKit.Button(card, "SteeringDownButton", "", TopLeft, new(470, y + 4), new(50, 50), view.SteeringDown, UiIcon.ArrowLeft, UiKit.Style.Round);
        view.SteeringText = UiKit.Label(card, "SteeringValue", "", TopLeft, new(526, y + 8), new(134, 42), 26f, UiKit.Accent, bold: true);
        UiKit.Button(card, "SteeringUpButton", "", TopLeft, new(666, y + 4), new(50, 50), view.SteeringUp, UiIcon.ArrowRight, UiKit.Style.Round);
    }

    /// <summary>
    /// Returns the empty label on the button, which the caller must store in the view for Refresh
    /// to fill.
    /// </summary>
    static UiText Option(SceneObject card, string name, string caption, string hint, float y, Action click)
    {
        UiKit.Label(card, caption + " Label", caption, TopLeft, new(44, y), new(330, 34), 23f, Rgba.White, bold: true, align: TextAlign.Left);
        UiKit.Label(card, caption + " Hint", hint, TopLeft, new(44, y + 34), new(420, 26), 16f, UiKit.Muted, align: TextAlign.Left);
        var b = UiKit.Button(card, name, "", TopLeft, new(470, y + 2), new(246, 54), click, style: UiKit.Style.Secondary);
        return UiKit.Label(b.Owner, "Value", "", Centre, Vector2.Zero, new(230, 36), 22f, Rgba.White, bold: true);
    }
}

/// <summary>The assist level and hold-to-accelerate buttons: each press changes the setting, applies it and saves it.</summary>
public sealed class AssistOptionsView : Behaviour
{
    /// <summary>
    /// Each may stay null: the pause panel has only the assist text, the settings panel has all
    /// three, and Refresh skips what is missing.
    /// </summary>
    public UiText? AssistText, HoldText, SteeringText;
    public string AssistPrefix = "";

    /// <summary>
    /// Two views can show the same settings, and a press refreshes only its own; the other catches
    /// up here when it is next enabled.
    /// </summary>
    protected override void OnEnabled() => Refresh();

    public void CycleAssist()
    {
        var s = Settings.Current;
        // Goes Off, Light, Strong and back to Off; the last arm also brings any unknown value back
        // to Off.
        s.DriveAssist = s.DriveAssist switch
        {
            DriveAssistLevel.Off => DriveAssistLevel.Light,
            DriveAssistLevel.Light => DriveAssistLevel.Strong,
            _ => DriveAssistLevel.Off,
        };
        Settings.SaveCurrent();
        // Without this the new value would be saved but not take effect until the next scene load.
        AssistSetup.Apply();
        Log.Info($"driving assist: {LevelName(s.DriveAssist)}");
        Refresh();
    }

    public void ToggleHold()
    {
        var s = Settings.Current;
        s.HoldToAccelerate = !s.HoldToAccelerate;
        Settings.SaveCurrent();
        AssistSetup.Apply();
        Refresh();
    }

    public void SteeringDown() => StepSteering(-Settings.SteeringStep);

    public void SteeringUp() => StepSteering(Settings.SteeringStep);

    void StepSteering(int by)
    {
        var s = Settings.Current;
        // A press that would pass a limit lands on it, and further presses that way leave the
        // value unchanged.
        s.SteeringSensitivityPercent = Math.Clamp(s.SteeringSensitivityPercent + by, Settings.SteeringMin, Settings.SteeringMax);
        Settings.SaveCurrent();
        AssistSetup.Apply();
        Refresh();
    }

    public static string LevelName(DriveAssistLevel l) => l switch
    {
        DriveAssistLevel.Light => "LIGHT",
        DriveAssistLevel.Strong => "STRONG",
        _ => "OFF",
    };

    void Refresh()
    {
        var s = Settings.Current;
        if (AssistText != null) AssistText.Text = AssistPrefix + LevelName(s.DriveAssist);
        if (HoldText != null) HoldText.Text = s.HoldToAccelerate ? "ON" : "OFF (TAP)";
        if (SteeringText != null) SteeringText.Text = s.SteeringSensitivityPercent + "%";
    }
}

/// <summary>
/// The HUD badge: shown while the assist is on, and saying what it does at a gap the car is too slow
/// for: braking, backing up for a run-up, the run-up handed back, or the car let go.
/// </summary>
public sealed class AssistBadge : Behaviour
{
    public UiImage? Badge, Icon;
    public UiText? Text;
    /// <summary>
    /// The text last written; null at first, so the first visible frame always writes text and
    /// colours.
    /// </summary>
    string? _shown;

    protected override void OnLateFrame()
    {
        var level = DrivingAssist.Level;
        // The level alone is not enough: it is static and outlives scenes, while Current is null
        // where no assist exists. This check also guards the Current! below.
        bool on = level != DriveAssistLevel.Off && DrivingAssist.Current != null;
        if (Badge != null && Badge.Owner.ActiveSelf != on) Badge.Owner.SetActive(on);
        if (!on || Text == null) return;
        var a = DrivingAssist.Current!;
        // Warning colour while the assist has the pedals.
        bool pedals = a.Stopping || a.BrakingForTraffic || a.BackingUp;
        // States can overlap, so the order decides: a car backing out of a wall during its run-up
        // reads BACKING UP, not RUN-UP. The level's name shows only when the assist reports no
        // action.
        string text = a.Stopping || a.BrakingForTraffic ? "ASSIST: AUTO BRAKE"
            : a.BackingUp ? "ASSIST: BACKING UP"
            : a.RunningUp ? "ASSIST: RUN-UP"
            : a.LetGo ? "ASSIST: LET GO"
            : level == DriveAssistLevel.Strong ? "ASSIST: STRONG" : "ASSIST: LIGHT";
        // Comparing references is enough because every choice above is a literal, and equal
        // literals share one object; a string built at run time would be rewritten every frame.
        // The colours can be skipped too, since the warning colour goes with exactly the AUTO
        // BRAKE and BACKING UP texts.
        if (ReferenceEquals(text, _shown)) return;
        _shown = text;
        Text.Text = text;
        var colour = pedals ? UiKit.Warn : UiKit.Accent;
        Text.Color = colour;
        if (Icon != null) Icon.Color = colour;
        if (Badge != null) Badge.OutlineColor = colour.WithAlpha((byte)150);
    }
}
