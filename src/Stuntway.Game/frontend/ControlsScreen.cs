using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Services;
using Stuntway.Vehicles;

namespace Stuntway.Game.Frontend;

/// <summary>
/// The controls screen, from the main menu and from a level's pause panel: every driving action's
/// main key, spare key and gamepad button, each rebound by pressing it and then the new key or
/// button, and the keys that never change (back, menus, photo mode, screenshot, window). A reset
/// puts every key and button back, after a question. Escape or the pad's back closes it.
/// </summary>
public sealed class ControlsScreen : Behaviour
{
    public const string MenuButtonName = "ControlsButton";
    public const string PauseButtonName = "PauseControlsButton";
    public const string CanvasName = "PauseControlsCanvas";
    public const string RootName = "ControlsPanel";

    /// <summary>The rows in the order players look for them: steering first.</summary>
    public static readonly DriveAction[] Rows =
        [DriveAction.SteerLeft, DriveAction.SteerRight, DriveAction.Accelerate, DriveAction.Brake, DriveAction.Handbrake, DriveAction.Nitro, DriveAction.Camera];

    /// <summary>What never changes, as the screen lists it: the action, its keys, its gamepad button.</summary>
    public static readonly (string Action, string Keys, string Pad)[] Fixed =
    [
        ("BACK / PAUSE", "ESC", "BACK (EAST IN MENUS)"),
        ("MENUS", "ARROWS, TAB, ENTER", "D-PAD, SOUTH"),
        ("SKIP THE FLY-OVER", "ENTER", "START"),
        ("PHOTO MODE", "P", "R-STICK PRESS"),
        ("SCREENSHOT", "F12", "—"),
        ("FULL SCREEN", "F11, ALT+ENTER", "—"),
    ];

    static readonly BackKeyHold Hold = new();

    /// <summary>While the screen is open (and in the frame it closed), Escape belongs to it.</summary>
    public static bool HoldsBackKey => Hold.Holds;

    public static void ResetStatics()
    {
        Hold.Reset();
    }

    public KeyRebinding? Rebinding;

    /// <summary>The button that opened the screen: the focus goes back to it.</summary>
    public UiButton? Opener;

    protected override void OnEnabled() => Hold.Opened();

    protected override void OnDisabled()
    {
        Hold.Closed();
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed && !KeyRebinding.HoldsBackKey && !ConfirmPrompt.HoldsBackKey) Close();
    }

    public void Open(UiButton? opener)
    {
        Opener = opener;
        Owner.SetActive(true);
    }

    public void Close()
    {
        Owner.SetActive(false);
        ConfirmPrompt.FocusBack(Opener);
    }

    void ResetControls()
    {
        Settings.Current.ResetControls();
        Settings.SaveCurrent();
        Log.Info("settings: every key and gamepad button back to its default");
        Rebinding?.Refresh();
        if (Rebinding?.Message is { } m)
        {
            m.Text = "EVERY KEY AND PAD BUTTON IS BACK TO ITS DEFAULT";
            m.Color = UiKit.Good;
        }
    }

    static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), Centre = new(0.5f, 0.5f), BottomLeft = new(0, 1);

    /// <summary>Builds the screen, hidden, under <paramref name="parent"/>; <paramref name="first"/> is the first binding (where the focus starts).</summary>
    public static ControlsScreen Build(SceneObject parent, out UiButton first, out SceneObject prompt, out UiButton promptDefault)
    {
        var root = UiKit.Root(parent, RootName, active: false);
        UiKit.Scrim_(root, "Shade", new Rgba(8, 12, 24, 235));
        var card = UiKit.Box(root, "Card", Centre, Vector2.Zero, new(1220, 690), UiKit.Panel, 28f).Owner;
        UiKit.Label(card, "Title", "CONTROLS", TopLeft, new(40, 18), new(500, 56), 44f, Rgba.White, bold: true, align: TextAlign.Left);
        UiKit.Label(card, "Hint", "PRESS A BINDING, THEN THE NEW KEY OR PAD BUTTON", TopRight, new(-40, 34), new(640, 28), 17f, UiKit.Muted, align: TextAlign.Right);
        var screen = root.AddComponent<ControlsScreen>();
        var rebind = screen.Rebinding = root.AddComponent<KeyRebinding>();

        void Heading(string text, float x, float w) =>
            UiKit.Label(card, text + " Heading", text, TopLeft, new(x, 84), new(w, 26), 16f, UiKit.Muted, bold: true, align: TextAlign.Left);
        Heading("ACTION", 40, 200);
        Heading("KEY", 262, 170);
        Heading("SPARE KEY", 452, 170);
        Heading("GAMEPAD", 642, 240);

        UiButton? firstCell = null;
        UiButton Cell(DriveAction a, BindSlot slot, string name, float x, float w, float y)
        {
            var b = UiKit.Button(card, name, "", TopLeft, new(x, y), new(w, 46), null, style: UiKit.Style.Secondary);
            var text = UiKit.Label(b.Owner, "Value", "", new(1, 0.5f), new(-12, 0), new(w - 24, 32), 18f, UiKit.Accent, bold: true, align: TextAlign.Right);
            rebind.Add(b, a, slot, text);
            return b;
        }
        for (int i = 0; i < Rows.Length; i++)
        {
            var a = Rows[i];
            float y = 116 + i * 54;
            UiKit.Label(card, $"{a} Label", KeyRebinding.Label(a), TopLeft, new(40, y + 7), new(210, 32), 19f, Rgba.White, bold: true, align: TextAlign.Left);
            var main = Cell(a, BindSlot.MainKey, $"{a}KeyButton", 256, 180, y);
            firstCell ??= main;
            Cell(a, BindSlot.SpareKey, $"{a}SpareKeyButton", 446, 180, y);
            var pad = Cell(a, BindSlot.Pad, $"{a}PadButton", 636, 250, y);
            // The stick or trigger always drives; a bound button only adds to it.
            if (KeyRebinding.PadAxisName(a) is { } axis)
                UiKit.Label(pad.Owner, "Axis", axis + " +", new(0, 0.5f), new(12, 0), new(120, 30), 15f, UiKit.Muted, bold: true, align: TextAlign.Left);
        }
        first = firstCell!;

        // The keys that never change.
        var box = UiKit.Box(card, "Fixed", TopRight, new(-36, 84), new(270, 410), new Rgba(255, 255, 255, 16), 18f, blocks: false).Owner;
        UiKit.Label(box, "Heading", "ALWAYS THE SAME", TopLeft, new(18, 10), new(240, 26), 16f, UiKit.Muted, bold: true, align: TextAlign.Left);
        for (int i = 0; i < Fixed.Length; i++)
        {
            var (action, keys, pad) = Fixed[i];
            float y = 44 + i * 60;
            UiKit.Label(box, action + " Fixed", action, TopLeft, new(18, y), new(240, 22), 15f, UiKit.Muted, bold: true, align: TextAlign.Left);
            UiKit.Label(box, action + " Keys", keys, TopLeft, new(18, y + 20), new(240, 22), 17f, Rgba.White, bold: true, align: TextAlign.Left);
            if (pad.Length > 1) UiKit.Label(box, action + " Pad", "PAD  " + pad, TopLeft, new(18, y + 38), new(240, 20), 14f, UiKit.Muted, align: TextAlign.Left);
        }

        rebind.Message = UiKit.Label(card, "ControlsMessage", "", TopLeft, new(40, 506), new(846, 30), 17f, UiKit.Muted, bold: true, align: TextAlign.Left);
        UiKit.Label(card, "ClearHint", "BACKSPACE EMPTIES A SLOT  ·  THE STICK AND TRIGGERS ALWAYS DRIVE  ·  A PAD BUTTON TAKEN FROM ANOTHER ACTION CHANGES PLACES",
            TopLeft, new(40, 542), new(1140, 26), 14f, UiKit.Muted, align: TextAlign.Left);

        UiKit.Button(card, "ControlsDoneButton", "DONE", BottomLeft, new(40, -24), new(252, 58), screen.Close, UiIcon.Check);
        UiButton? reset = null;
        var ask = ConfirmPrompt.Build(root, "ResetControlsPrompt", "RESET CONTROLS?",
            "Every key and gamepad button goes back to the one the game ships with.", "RESET", screen.ResetControls, out promptDefault);
        prompt = ask.Owner;
        reset = UiKit.Button(card, "ResetControlsButton", "RESET CONTROLS", BottomLeft, new(312, -24), new(300, 58), () => ask.Open(reset), UiIcon.Restart, UiKit.Style.Secondary, 21f);
        return screen;
    }

    /// <summary>Adds the screen and a button beside the pause panel's settings gear to a level's pause panel box.</summary>
    internal static void AddToPause(SceneObject pauseBox)
    {
        var canvas = new SceneObject(CanvasName);
        canvas.AddComponent(new Canvas { SortOrder = 25 });
        var screen = Build(canvas, out var first, out var prompt, out var promptDefault);
        PanelFocus.Add(screen.Owner, first);
        PanelFocus.Add(prompt, promptDefault);
        UiButton? open = null;
        open = UiKit.Button(pauseBox, PauseButtonName, "", Vector2.Zero, new(92, 22), new(60, 60), () => screen.Open(open), UiIcon.Steering, UiKit.Style.Round);
    }
}

/// <summary>
/// A yes-or-no question over a screen (the resets ask one). NO has the focus, Escape or the pad's
/// back answers no, and the focus goes back to the button that asked.
/// </summary>
public sealed class ConfirmPrompt : Behaviour
{
    static readonly BackKeyHold Hold = new();

    /// <summary>While a question is up (and in the frame it closed), Escape belongs to it.</summary>
    public static bool HoldsBackKey => Hold.Holds;

    public static void ResetStatics()
    {
        Hold.Reset();
    }

    Action? _yes;
    UiButton? _asker;

    protected override void OnEnabled() => Hold.Opened();

    protected override void OnDisabled()
    {
        Hold.Closed();
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed) Answer(false);
    }

    public void Open(UiButton? asker)
    {
        _asker = asker;
        Owner.SetActive(true);
    }

    void Answer(bool yes)
    {
        Owner.SetActive(false);
        if (yes) _yes?.Invoke();
        FocusBack(_asker);
    }

    /// <summary>A keyboard or pad player keeps the focus on the button that opened what just closed.</summary>
    internal static void FocusBack(UiButton? b)
    {
        var host = EngineHost.Current;
        if (b is { IsLive: true } && !host.Input.PointerActive) host.Ui.SetFocus(b);
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 0), Bottom = new(0.5f, 1);

    public static ConfirmPrompt Build(SceneObject parent, string name, string title, string text, string yesLabel, Action yes, out UiButton no)
    {
        var root = UiKit.Root(parent, name, active: false);
        UiKit.Scrim_(root, "Shade", new Rgba(6, 10, 20, 190));
        var card = UiKit.Box(root, "Card", Centre, Vector2.Zero, new(640, 300), UiKit.Panel, 28f);
        card.Outline = 2f;
        card.OutlineColor = new Rgba(255, 255, 255, 40);
        UiKit.Label(card.Owner, "Title", title, Top, new(0, 28), new(600, 50), 36f, Rgba.White, bold: true);
        UiKit.Label(card.Owner, "Text", UiKit.Wrap(text, 52), Top, new(0, 90), new(580, 90), 20f, UiKit.Muted);
        var prompt = root.AddComponent<ConfirmPrompt>();
        prompt._yes = yes;
        UiKit.Button(card.Owner, name + "YesButton", yesLabel, Bottom, new(-130, -30), new(230, 60), () => prompt.Answer(true), UiIcon.Restart, UiKit.Style.Danger, 22f);
        no = UiKit.Button(card.Owner, name + "NoButton", "CANCEL", Bottom, new(130, -30), new(230, 60), () => prompt.Answer(false), UiIcon.Cross, UiKit.Style.Secondary, 22f);
        return prompt;
    }
}
