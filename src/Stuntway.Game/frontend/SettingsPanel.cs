/*
 * Lays out the settings card under a given object and wires its controls to the components that
 * act on them, keeping nothing between calls. Rows in the left column are stacked by a running
 * height, while the right column and the bottom buttons sit at fixed offsets. SettingsView
 * receives the value labels and handles most changes, KeyRebinding receives the key rows, and
 * AccessibilityView and ConfirmPrompt supply two further pages opened from the card. The caller
 * gets the hidden root, those two pages and one button for each of the three, which PauseSettings
 * registers with PanelFocus as pairs.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Services;

namespace Stuntway.Game.Frontend;

/// <summary>
/// The settings card, built once for the menu and once for each level's pause panel, so a change
/// made while paused reaches the running level at once (every row applies as it changes).
/// </summary>
public static class SettingsPanel
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards, so (0, 1) is bottom left.
    /// Offsets from a right or bottom anchor are negative to move inwards.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), Centre = new(0.5f, 0.5f),
        BottomLeft = new(0, 1), BottomRight = new(1, 1);

    /// <summary>
    /// Builds the panel, hidden, under <paramref name="o"/>. With <paramref name="menu"/> it is the
    /// menu's child 4 (its buttons run menu commands); without, it is the pause panel's settings,
    /// closed by <paramref name="close"/>, with the rows that only make sense in the menu left out.
    /// </summary>
    public static SceneObject Build(SceneObject o, MainMenu? menu, Action? close, out UiButton done, out SceneObject access, out UiButton accessDefault,
        out SceneObject reset, out UiButton resetDefault)
    {
        var root = UiKit.Root(o, "SettingsPanel", active: false);
        // Over a level the pause panel and the HUD lie under the card: shaded nearly away, so they do not read through it.
        UiKit.Scrim_(root, "Shade", new Rgba(8, 12, 24, (byte)(menu != null ? 120 : 235)));
        // The fixed numbers below assume this 1220 x 690 card. The left column reaches x = 696
        // (506 + 190) and the right one starts at 744 (1220 - 36 - 440), so widening either means
        // checking the other.
        var card = UiKit.Box(root, "Card", Centre, Vector2.Zero, new(1220, 690), UiKit.Panel, 28f).Owner;
        UiKit.Label(card, "Title", "SETTINGS", TopLeft, new(40, 18), new(500, 56), 44f, Rgba.White, bold: true, align: TextAlign.Left);
        var view = root.AddComponent<SettingsView>();
        // Null in a level.
        view.Menu = menu;

        // Top of the row being built. The local functions capture the variable itself, so they use
        // its value at the moment of the call: RowLabel must run before y advances. A step of 52
        // leaves 2 between buttons 50 high.
        float y = 84;
        const float Step = 52f;
        void RowLabel(string text) =>
            UiKit.Label(card, text + " Label", text, TopLeft, new(40, y + 6), new(200, 36), 21f, UiKit.Muted, bold: true, align: TextAlign.Left);
        // Unlike RowLabel, this advances y itself, so callers must not add Step again. Values run
        // up to 1, and the arrows move the slider by 0.1, a tenth of that.
        UiSlider VolumeRow(string label, string name, string valueName, Action<float> changed)
        {
            RowLabel(label);
            var slider = card.CreateChild(name).AddComponent<UiSlider>().At<UiSlider>(TopLeft, new(296, y + 16), new(222, 18));
            slider.MaxValue = 1f;
            slider.Interactable = true;
            slider.ShowHandle = true;
            slider.FillColor = UiKit.Accent;
            var text = UiKit.Label(card, valueName, "100%", TopLeft, new(600, y + 6), new(90, 36), 21f, UiKit.Accent, bold: true, align: TextAlign.Left);
            UiKit.Button(card, name + "Down", "", TopLeft, new(240, y + 4), new(42, 42), () => slider.Value -= 0.1f, UiIcon.ArrowLeft, UiKit.Style.Round);
            UiKit.Button(card, name + "Up", "", TopLeft, new(540, y + 4), new(42, 42), () => slider.Value += 0.1f, UiIcon.ArrowRight, UiKit.Style.Round);
            // The view gets slider and label as a pair; "100%" is only the text at build time.
            view.VolumeTexts.Add((slider, text));
            // Attached after the slider is set up, so nothing assigned above can reach the handler
            // as if the player had changed the volume.
            slider.ValueChanged += changed;
            y += Step;
            return slider;
        }

        // With a menu the click sends the command string to it and alone is ignored; without one
        // the click runs alone and the command is ignored. A button that is also built in a level
        // therefore needs both.
        UiButton Cmd(SceneObject parent, string name, string label, string command, Action? alone, Vector2 anchor, Vector2 offset, Vector2 size,
            UiIcon icon = UiIcon.None, UiKit.Style style = UiKit.Style.Primary, float font = 26f) =>
            UiKit.Button(parent, name, label, anchor, offset, size, menu != null ? () => menu.MenuSelection(command) : alone, icon, style, font);

        RowLabel("SOUND");
        // SetSound is static, so the level version works without a MainMenu instance.
        Cmd(card, "SoundOnSetting", "ON", "soundon", () => MainMenu.SetSound(true), TopLeft, new(240, y), new(120, 50), UiIcon.SoundOn, UiKit.Style.Secondary);
        Cmd(card, "SoundOffSetting", "OFF", "soundoff", () => MainMenu.SetSound(false), TopLeft, new(372, y), new(120, 50), UiIcon.SoundOff, UiKit.Style.Secondary);
        view.SoundText = UiKit.Label(card, "SoundState", "ON", TopLeft, new(506, y + 6), new(180, 36), 19f, UiKit.Accent, bold: true, align: TextAlign.Left);
        y += Step;

        view.Volume = VolumeRow("VOLUME", "VolumeSlider", "VolumeValue", view.MasterChanged);
        view.Music = VolumeRow("MUSIC", "MusicSlider", "MusicValue", view.MusicChanged);
        view.Effects = VolumeRow("EFFECTS", "EffectsSlider", "EffectsValue", view.EffectsChanged);

        RowLabel("WINDOW");
        // The button's own caption stays empty because the changing value is a separate child
        // label, handed to the view. The rows below that cycle or toggle a value are built the
        // same way.
        var size = UiKit.Button(card, "WindowSizeButton", "", TopLeft, new(240, y), new(252, 50), view.CycleWindowSize, style: UiKit.Style.Secondary);
        view.WindowText = UiKit.Label(size.Owner, "Value", "1280 x 720", Centre, Vector2.Zero, new(230, 36), 21f, Rgba.White, bold: true);
        y += Step;

        RowLabel("FULL SCREEN");
        var full = UiKit.Button(card, "FullscreenButton", "", TopLeft, new(240, y), new(252, 50), view.ToggleFullscreen, style: UiKit.Style.Secondary);
        view.FullscreenText = UiKit.Label(full.Owner, "Value", "OFF", Centre, Vector2.Zero, new(230, 36), 21f, Rgba.White, bold: true);
        UiKit.Label(card, "FullscreenHint", "F11 / ALT+ENTER", TopLeft, new(506, y + 6), new(180, 36), 17f, UiKit.Muted, align: TextAlign.Left);
        y += Step;

        // In a level the HUD's own switch changes the layout.
        if (menu != null)
        {
            // When this block is skipped y does not move, so the later rows close up: ON-SCREEN
            // sits at 448 in the menu and 396 in a level. ControlText is then left unassigned
            // here, so code using it can't count on a label.
            RowLabel("CONTROLS");
            UiKit.Button(card, "SteerButton", "WHEEL", TopLeft, new(240, y), new(120, 50), () => view.ChooseControl("steer"), UiIcon.Steering, UiKit.Style.Secondary, 19f);
            UiKit.Button(card, "TouchButton", "KEYS", TopLeft, new(372, y), new(120, 50), () => view.ChooseControl("touch"), UiIcon.Pedal, UiKit.Style.Secondary, 19f);
            view.ControlText = UiKit.Label(card, "ControlState", "DEFAULT", TopLeft, new(506, y + 6), new(190, 36), 18f, UiKit.Accent, bold: true, align: TextAlign.Left);
            y += Step;
        }

        RowLabel("ON-SCREEN");
        var onScreen = UiKit.Button(card, "OnScreenControlsButton", "", TopLeft, new(240, y), new(252, 50), view.CycleOnScreenControls, style: UiKit.Style.Secondary);
        view.OnScreenText = UiKit.Label(onScreen.Owner, "Value", "AUTO", Centre, Vector2.Zero, new(230, 36), 21f, Rgba.White, bold: true);
        view.OnScreenHint = UiKit.Label(card, "OnScreenHint", "", TopLeft, new(506, y + 6), new(190, 36), 16f, UiKit.Muted, align: TextAlign.Left);
        y += Step;

        RowLabel("ANALYTICS");
        var analytics = UiKit.Button(card, "AnalyticsButton", "", TopLeft, new(240, y), new(252, 50), view.ToggleAnalytics, style: UiKit.Style.Secondary);
        view.AnalyticsText = UiKit.Label(analytics.Owner, "Value", "ON", Centre, Vector2.Zero, new(230, 36), 21f, Rgba.White, bold: true);
        UiKit.Label(card, "AnalyticsHint", "LOCAL FILE ONLY", TopLeft, new(506, y + 6), new(190, 36), 17f, UiKit.Muted, align: TextAlign.Left);
        y += Step;

        // The last row, so y is not advanced. In the menu it starts at 84 + 9 * 52 = 552 and ends
        // at 602, just above the bottom buttons at 690 - 24 - 58 = 608; one more row would run
        // into them.
        RowLabel("GHOSTS");
        var ghosts = UiKit.Button(card, "GhostsButton", "", TopLeft, new(240, y), new(252, 50), view.CycleGhosts, style: UiKit.Style.Secondary);
        view.GhostsText = UiKit.Label(ghosts.Owner, "Value", "BEST", Centre, Vector2.Zero, new(230, 36), 21f, Rgba.White, bold: true);
        view.GhostsHint = UiKit.Label(card, "GhostsHint", "", TopLeft, new(506, y + 6), new(190, 36), 16f, UiKit.Muted, align: TextAlign.Left);

        // Right column: driving keys (press a row, then the key) and links.
        var keys = UiKit.Box(card, "Keys", TopRight, new(-36, 84), new(440, 400), new Rgba(255, 255, 255, 16), 18f, blocks: false).Owner;
        UiKit.Label(keys, "Heading", "DRIVING KEYS", TopLeft, new(20, 10), new(300, 30), 20f, UiKit.Muted, bold: true, align: TextAlign.Left);
        UiKit.Label(keys, "HeadingHint", "CLICK, THEN PRESS A KEY", TopRight, new(-20, 12), new(220, 28), 15f, UiKit.Muted, align: TextAlign.Right);
        var rebind = root.AddComponent<KeyRebinding>();
        foreach (var a in Stuntway.Vehicles.DriveKeys.All)
        {
            // The enum's number, not the loop position, picks the slot, so the values must stay
            // distinct and small. Value 6 ends at 46 + 6 * 49 + 44 = 384 inside the box of 400;
            // value 7 would end at 433, outside it.
            int k = (int)a;
            // No click action is given here; the button itself is passed to KeyRebinding below,
            // together with the label that shows its key.
            var row = UiKit.Button(keys, $"Key{a}Button", "", TopLeft, new(14, 46 + k * 49), new(412, 44), null, style: UiKit.Style.Secondary);
            UiKit.Label(row.Owner, "Action", KeyRebinding.Label(a), new(0, 0.5f), new(14, 0), new(200, 32), 18f, Rgba.White, align: TextAlign.Left);
            rebind.Add(row, a, BindSlot.Keys, UiKit.Label(row.Owner, "Key", "", new(1, 0.5f), new(-14, 0), new(190, 32), 18f, UiKit.Accent, bold: true, align: TextAlign.Right));
        }
        rebind.Message = UiKit.Label(card, "KeyMessage", "", TopRight, new(-36, 490), new(440, 30), 16f, UiKit.Muted, bold: true, align: TextAlign.Right);
        if (menu != null)
        {
            // These three links can pass null for alone because they are built only when a menu
            // exists to take the command.
            Cmd(card, "PolicyButton", "PRIVACY POLICY", "policy", null, TopRight, new(-36, 528), new(440, 50), UiIcon.Lock, UiKit.Style.Secondary, 19f);
            Cmd(card, "RateUsButton", "RATE US", "rateus", null, BottomRight, new(-262, -28), new(214, 54), UiIcon.Star, UiKit.Style.Secondary, 19f);
            Cmd(card, "MoreButton", "STUDIO", "more", null, BottomRight, new(-36, -28), new(214, 54), UiIcon.Share, UiKit.Style.Secondary, 19f);
        }

        // Build only stores close in the button and never calls it. PauseSettings relies on this:
        // its callback reads a variable that is assigned from Build's return value.
        done = Cmd(card, "SettingsDoneButton", "DONE", "cont", close, BottomLeft, new(40, -24), new(252, 58), UiIcon.Check);
        // A lambda can't capture an out parameter, so the click handler below uses this local
        // copy.
        var page = access = AccessibilityView.Build(root);
        UiKit.Button(card, "AccessibilityButton", "ACCESSIBILITY", BottomLeft, new(312, -24), new(250, 58), () => page.SetActive(true), UiIcon.Gear, UiKit.Style.Secondary, 21f);
        // After the reset both components are refreshed, since the value labels belong to the view
        // and the key labels to the rebinding component.
        var ask = ConfirmPrompt.Build(root, "ResetSettingsPrompt", "RESET ALL SETTINGS?",
            "Every setting goes back to its default: sound levels, window, keys and pad buttons, accessibility and assist. Progress and cars stay.",
            "RESET ALL", () => { Settings.ResetAll(); view.Refresh(); rebind.Refresh(); }, out resetDefault);
        reset = ask.Owner;
        // Declared before it is assigned because the lambda refers to the button being created.
        // The lambda reads the variable on click, when it already holds the button.
        UiButton? resetButton = null;
        resetButton = UiKit.Button(card, "ResetSettingsButton", "RESET ALL", BottomLeft, new(578, -24), new(150, 58), () => ask.Open(resetButton), style: UiKit.Style.Secondary, fontSize: 19f);
        // Depends on the object names used inside AccessibilityView. If either child is renamed
        // there, the lookup gives null and Build throws here, despite the null-forgiving marks.
        accessDefault = access.FindChild("Card")!.FindChild("ColourBlindButton")!.GetComponent<UiButton>()!;
        return root;
    }

}
