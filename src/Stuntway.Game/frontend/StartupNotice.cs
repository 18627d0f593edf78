using Stuntway.Engine;
using Stuntway.Game.Services;

namespace Stuntway.Game.Frontend;

/// <summary>
/// A note over the menu, the first time it opens after a start that found something wrong with
/// the save (set aside, restored from its backup, a value dropped, a stray log moved away), with
/// the settings file (damaged and back to defaults, a folder in its place) or after a run that
/// stopped unexpectedly (with the log's path): a line on stderr is lost on a player who started
/// the game from the desktop. OK, Enter, the
/// gamepad's A, Escape or its back button close it.
/// </summary>
public sealed class StartupNotice : Behaviour
{
    public const string ObjectName = "StartupNotice";
    public const string OkButtonName = "NoticeOkButton";
    public const string CrashTitle = "STUNTWAY STOPPED UNEXPECTEDLY";

    /// <summary>Characters per line of the message; the box fits this many at its font size.</summary>
    const int LineChars = 84;

    static StartupNotice? _shown;

    /// <summary>
    /// Adds the note as the menu's last child, above every panel, and makes it the topmost
    /// dialog for keyboard and gamepad focus; only when the store has something to say, once a run.
    /// </summary>
    public static void Build(SceneObject menu, MenuFocus focus)
    {
        var crash = RunMarker.TakeNotice();
        var save = EngineHost.Current.Store.TakeStartupNotice();
        _ = Settings.Current;
        var settings = Settings.TakeNotice();
        if (crash == null && save == null && settings == null) return;
        if (crash != null) Log.Info("menu: telling the player the last run stopped unexpectedly");
        if (save != null) Log.Info("menu: telling the player about the saved progress");
        if (settings != null) Log.Info("menu: telling the player about the settings");
        string text = string.Join("\n", new[] { crash, save, settings }.Where(t => t != null));
        string title = crash != null ? CrashTitle : save != null ? "ABOUT YOUR SAVED PROGRESS" : "ABOUT YOUR SETTINGS";

        var root = UiKit.Root(menu, ObjectName);
        UiKit.Scrim_(root);
        string body = string.Join("\n", text.Split('\n').Select(paragraph => UiKit.Wrap(paragraph, LineChars)));
        int lines = body.Split('\n').Length;
        const float TextTop = 112f, LineHeight = 28f, ButtonHeight = 64f, Margin = 36f;
        float textHeight = lines * LineHeight;
        var box = UiKit.Box(root, "NoticeBox", new(0.5f, 0.5f), new(0, 0), new(1080, TextTop + textHeight + 28f + ButtonHeight + Margin), UiKit.Panel);
        box.Outline = 2f;
        box.OutlineColor = UiKit.Gold.WithAlpha((byte)160);
        UiKit.Label(box.Owner, "NoticeTitle", title, new(0.5f, 0), new(0, 40), new(1000, 48), 34f, UiKit.Gold, bold: true);
        UiKit.Label(box.Owner, "NoticeText", body, new(0.5f, 0), new(0, TextTop), new(1000, textHeight), 22f, Rgba.White, align: TextAlign.Left);
        var notice = root.AddComponent<StartupNotice>();
        var ok = UiKit.Button(box.Owner, OkButtonName, "OK", new(0.5f, 1), new(0, -Margin), new(220, ButtonHeight), notice.Close);
        focus.Modals.Insert(0, root);
        focus.Defaults[root] = ok;
    }

    protected override void OnStart() => _shown = this;

    protected override void OnDestroyed()
    {
        if (_shown == this) _shown = null;
    }

    public void Close()
    {
        Owner.SetActive(false);
        if (_shown == this) _shown = null;
    }

    /// <summary>The back key closes the note first; true when it did.</summary>
    internal static void ResetStatics() => _shown = null;

    public static bool CloseIfShown()
    {
        if (_shown is not { IsLive: true } shown) return false;
        shown.Close();
        return true;
    }
}
