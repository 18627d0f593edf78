using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Vehicles;

namespace Stuntway.Game.Services;

/// <summary>Which binding of an action a row sets: its keys as one (the main key is set), the main key, the spare key, or its gamepad button.</summary>
public enum BindSlot { Keys, MainKey, SpareKey, Pad }

/// <summary>A pressable binding on screen: the action and slot it sets, and the text that shows it.</summary>
public sealed record BindCell(DriveAction Action, BindSlot Slot, UiText Text);

/// <summary>
/// The binding rows of the settings panel and the controls screen: press a row, then the new key
/// (or gamepad button). Escape or the pad's back cancels, Backspace empties the slot. A key another
/// action uses, or one the game keeps for itself, is refused with a message; a gamepad button
/// another action uses changes places with this action's. Saved to settings.json and driving the
/// car at once.
/// </summary>
public sealed class KeyRebinding : Behaviour
{
    public readonly List<BindCell> Cells = new();
    public UiText? Message;

    BindCell? _waiting;
    UiButton? _row;
    long _startedFrame = -1, _endedFrame = -1;
    double _messageUntil;

    /// <summary>While a key is awaited (and in the frame it came), Escape belongs to this panel, not the menu's back key.</summary>
    public static bool HoldsBackKey { get; private set; }

    public DriveAction? Waiting => _waiting?.Action;

    public BindSlot? WaitingSlot => _waiting?.Slot;

    public static void ResetStatics() => HoldsBackKey = false;

    public static string Label(DriveAction a) => a switch
    {
        DriveAction.Accelerate => "ACCELERATE",
        DriveAction.Brake => "BRAKE / REVERSE",
        DriveAction.SteerLeft => "STEER LEFT",
        DriveAction.SteerRight => "STEER RIGHT",
        DriveAction.Handbrake => "HANDBRAKE",
        DriveAction.Nitro => "NITRO",
        _ => "CAMERA",
    };

    /// <summary>The stick or trigger that always drives the action, whatever button is bound.</summary>
    public static string? PadAxisName(DriveAction a) => a switch
    {
        DriveAction.Accelerate => "R-TRIGGER",
        DriveAction.Brake => "L-TRIGGER",
        DriveAction.SteerLeft => "L-STICK",
        DriveAction.SteerRight => "L-STICK",
        _ => null,
    };

    /// <summary>Adds a row: pressing <paramref name="button"/> awaits the new key or button for the slot.</summary>
    public void Add(UiButton button, DriveAction a, BindSlot slot, UiText text)
    {
        var cell = new BindCell(a, slot, text);
        Cells.Add(cell);
        button.Clicked += () => StartRebind(cell, button);
    }

    void StartRebind(BindCell cell, UiButton? row)
    {
        var input = EngineHost.Current.Input;
        // Enter and the pad's south both press the focused row: while a key or button is awaited that
        // press is the answer (refused, or bound), not a new wait.
        if (_waiting != null && (input.WasPressed(Key.Enter) || input.WasPressed(PadButton.South))) return;
        _waiting = cell;
        _row = row;
        _startedFrame = Time.FrameCount;
        HoldsBackKey = true;
        Say(cell.Slot == BindSlot.Pad
            ? "PRESS THE NEW PAD BUTTON FOR " + Label(cell.Action) + " (BACK CANCELS, BACKSPACE CLEARS)"
            : "PRESS THE NEW KEY FOR " + Label(cell.Action) + " (ESC CANCELS" + (cell.Slot == BindSlot.Keys ? ")" : ", BACKSPACE CLEARS)"), UiKit.Muted, 30f);
        Refresh();
    }

    protected override void OnEnabled()
    {
        _waiting = null;
        HoldsBackKey = false;
        if (Message != null) Message.Text = "";
        Refresh();
    }

    protected override void OnDisabled()
    {
        _waiting = null;
        HoldsBackKey = false;
    }

    protected override void OnFrame()
    {
        if (_waiting == null)
        {
            if (_endedFrame != Time.FrameCount) HoldsBackKey = false;
            if (Message != null && Message.Text.Length > 0 && Time.RealNow > _messageUntil) Message.Text = "";
            return;
        }
        if (Time.FrameCount == _startedFrame) return; // the key, click or button that opened the wait
        var input = EngineHost.Current.Input;
        if (input.WasPressed(Key.Escape) || input.WasPressed(PadButton.Back)) { Cancel(); return; }
        if (input.WasPressed(Key.Backspace) && _waiting.Slot != BindSlot.Keys) { ClearSlot(_waiting); return; }
        if (_waiting.Slot == BindSlot.Pad)
        {
            for (var b = (PadButton)0; b < PadButton.Count; b++)
                if (input.WasPressed(b)) { TakePad(_waiting.Action, b); return; }
            return;
        }
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!input.WasPressed(k)) continue;
            Take(_waiting, k);
            return;
        }
    }

    void Cancel()
    {
        Say("", UiKit.Muted, 0f);
        End();
    }

    /// <summary>The wait is over: the row shows its binding again and keeps the focus the answer's arrow key may have moved.</summary>
    void End()
    {
        _endedFrame = Time.FrameCount;
        _waiting = null;
        var host = EngineHost.Current;
        if (_row is { IsLive: true } row && !host.Input.PointerActive) host.Ui.SetFocus(row);
        Refresh();
    }

    static int SlotIndex(BindSlot s) => s == BindSlot.SpareKey ? 1 : 0;

    void Take(BindCell cell, Key k)
    {
        var a = cell.Action;
        if (RebindRules.Reserved(k))
        {
            _endedFrame = Time.FrameCount;
            Say(RebindRules.Name(k) + " IS KEPT FOR THE GAME; PRESS ANOTHER KEY", UiKit.Warn, 30f);
            return;
        }
        var owner = DriveKeys.UsedBy(k);
        if (owner != null && owner != a)
        {
            _endedFrame = Time.FrameCount;
            Say(RebindRules.Name(k) + " ALREADY " + Label(owner.Value) + "; PRESS ANOTHER KEY", UiKit.Warn, 30f);
            Log.Info($"settings: {k} refused for {a}, it is already bound to {owner}");
            return;
        }
        var s = Settings.Current;
        s.Bind(a, SlotIndex(cell.Slot), k);
        Settings.SaveCurrent();
        Log.Info($"settings: {a} now on {string.Join(", ", DriveKeys.For(a))}");
        Say(Label(a) + " IS NOW " + KeysText(a), UiKit.Good, 3f);
        End();
    }

    void TakePad(DriveAction a, PadButton b)
    {
        if (RebindRules.Reserved(b))
        {
            _endedFrame = Time.FrameCount;
            Say(RebindRules.Name(b) + " IS KEPT FOR THE GAME; PRESS ANOTHER BUTTON", UiKit.Warn, 30f);
            return;
        }
        var from = Settings.Current.BindPad(a, b);
        Settings.SaveCurrent();
        var moved = from is { } f ? $"; {f} now on pad {string.Join(", ", DriveKeys.Pads(f))}" : "";
        Log.Info($"settings: {a} now on pad {b}{moved}");
        Say(Label(a) + " IS NOW " + RebindRules.Name(b) + (from is { } g ? "; " + Label(g) + " IS NOW " + PadText(g) : ""), UiKit.Good, 4f);
        End();
    }

    void ClearSlot(BindCell cell)
    {
        var s = Settings.Current;
        var a = cell.Action;
        bool done = cell.Slot == BindSlot.Pad ? s.ClearPad(a) : s.Clear(a, SlotIndex(cell.Slot));
        if (!done && cell.Slot != BindSlot.Pad && DriveKeys.For(a).Length < 2)
        {
            _endedFrame = Time.FrameCount;
            Say(Label(a) + " NEEDS A KEY; PRESS ONE", UiKit.Warn, 30f);
            return;
        }
        if (done)
        {
            Settings.SaveCurrent();
            Log.Info(cell.Slot == BindSlot.Pad ? $"settings: {a} has no pad button now" : $"settings: {a} now on {string.Join(", ", DriveKeys.For(a))}");
        }
        Say(Label(a) + " IS NOW " + (cell.Slot == BindSlot.Pad ? PadText(a) : KeysText(a)), UiKit.Good, 3f);
        End();
    }

    static string KeysText(DriveAction a) => string.Join(" / ", DriveKeys.For(a).Select(RebindRules.Name));

    /// <summary>The action's stick or trigger and its button, as the controls screen shows them.</summary>
    public static string PadText(DriveAction a)
    {
        var parts = new List<string>();
        if (PadAxisName(a) is { } axis) parts.Add(axis);
        parts.AddRange(DriveKeys.Pads(a).Select(RebindRules.Name));
        return parts.Count == 0 ? "NONE" : string.Join(" / ", parts);
    }

    /// <summary>What a slot shows when no key or button is awaited.</summary>
    public static string Text(DriveAction a, BindSlot slot)
    {
        var keys = DriveKeys.For(a);
        return slot switch
        {
            BindSlot.Keys => KeysText(a),
            BindSlot.MainKey => keys.Length > 0 ? RebindRules.Name(keys[0]) : "—",
            BindSlot.SpareKey => keys.Length > 1 ? string.Join(" / ", keys.Skip(1).Select(RebindRules.Name)) : "—",
            _ => DriveKeys.Pads(a).Length > 0 ? string.Join(" / ", DriveKeys.Pads(a).Select(RebindRules.Name)) : "—",
        };
    }

    void Say(string text, Rgba colour, float seconds)
    {
        if (Message == null) return;
        Message.Text = text;
        Message.Color = colour;
        _messageUntil = Time.RealNow + seconds;
    }

    public void Refresh()
    {
        foreach (var c in Cells)
        {
            bool waiting = _waiting != null && _waiting.Action == c.Action && _waiting.Slot == c.Slot;
            c.Text.Text = waiting ? "…" : Text(c.Action, c.Slot);
            c.Text.Color = waiting ? UiKit.Gold : UiKit.Accent;
        }
    }
}
