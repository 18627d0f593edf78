using Stuntway.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Game;

/// <summary>
/// The key rows of the settings panel: press an action's row, then the new key. Escape cancels; a
/// key another action uses, or one the game keeps for itself, is refused with a message. A new key
/// is saved to settings.json and drives the car at once.
/// </summary>
public sealed class KeyRebinding : Behaviour
{
    public readonly List<UiText?> KeyTexts = new();
    public UiText? Message;

    DriveAction? _waiting;
    long _startedFrame = -1, _endedFrame = -1;
    double _messageUntil;

    /// <summary>While a key is awaited (and in the frame it came), Escape belongs to this panel, not the menu's back key.</summary>
    public static bool HoldsBackKey { get; private set; }

    public DriveAction? Waiting => _waiting;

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

    public void StartRebind(DriveAction a)
    {
        _waiting = a;
        _startedFrame = Time.FrameCount;
        HoldsBackKey = true;
        Say("PRESS THE NEW KEY FOR " + Label(a) + " (ESC CANCELS)", UiKit.Muted, 30f);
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
        if (Time.FrameCount == _startedFrame) return; // the key or click that opened the wait
        var input = EngineHost.Current.Input;
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!input.WasPressed(k)) continue;
            Take(_waiting.Value, k);
            return;
        }
    }

    void Take(DriveAction a, Key k)
    {
        _endedFrame = Time.FrameCount;
        if (k == Key.Escape)
        {
            _waiting = null;
            Say("", UiKit.Muted, 0f);
            Refresh();
            return;
        }
        if (RebindRules.Reserved(k))
        {
            Say(RebindRules.Name(k) + " IS KEPT FOR THE GAME; PRESS ANOTHER KEY", UiKit.Warn, 30f);
            return;
        }
        var owner = DriveKeys.UsedBy(k);
        if (owner != null && owner != a)
        {
            Say(RebindRules.Name(k) + " ALREADY " + Label(owner.Value) + "; PRESS ANOTHER KEY", UiKit.Warn, 30f);
            Log.Info($"settings: {k} refused for {a}, it is already bound to {owner}");
            return;
        }
        var s = Settings.Current;
        s.Bind(a, k);
        Settings.SaveCurrent();
        Log.Info($"settings: {a} now on {string.Join(", ", DriveKeys.For(a))}");
        _waiting = null;
        Say(Label(a) + " IS NOW " + RebindRules.Name(k), UiKit.Good, 3f);
        Refresh();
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
        foreach (var a in DriveKeys.All)
        {
            int i = (int)a;
            if (i >= KeyTexts.Count || KeyTexts[i] is not { } t) continue;
            t.Text = _waiting == a ? "…" : string.Join(" / ", DriveKeys.For(a).Select(RebindRules.Name));
            t.Color = _waiting == a ? UiKit.Gold : UiKit.Accent;
        }
    }
}
