using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Frontend;

namespace Stuntway.Game.Services;

/// <summary>
/// The desktop's share target: a toast at the top of the screen with the saved file's path and a
/// button that opens its folder in the file manager (xdg-open with an argument list). Ctrl+F12 opens
/// the folder too, so the keyboard reaches it. Failures show here as well, in a few words.
/// </summary>
public sealed class ShareToast : Behaviour, IShareTarget
{
    /// <summary>Seconds of real time a toast stays up.</summary>
    public const float ShowSeconds = 5f;

    public SceneObject? Box;
    public UiText? Title, PathText;
    public UiButton? OpenFolder;

    /// <summary>Every intent received, in order (tests and the log read it).</summary>
    public List<ShareIntent> Received { get; } = new();

    /// <summary>The folder the open button opens.</summary>
    public string? Folder { get; private set; }

    double _hideAt;

    public bool Showing => Box is { ActiveSelf: true };

    public void Send(ShareIntent intent)
    {
        Received.Add(intent);
        var path = intent.StreamUri.StartsWith("file://", StringComparison.Ordinal) ? intent.StreamUri["file://".Length..] : intent.StreamUri;
        Folder = Path.GetDirectoryName(path);
        Log.Info($"share: {intent.Action} {intent.StreamUri} type {intent.Type}, subject \"{intent.Subject}\", text \"{intent.Text}\"");
        Show("SCREENSHOT SAVED", path, UiKit.Good, canOpen: true);
    }

    public void Failed(string message) => Show(message, "", UiKit.Warn, canOpen: false);

    void Show(string title, string detail, Rgba colour, bool canOpen)
    {
        if (Title != null) { Title.Text = title; Title.Color = colour; }
        if (PathText != null) PathText.Text = Ellipsis(detail, 64);
        OpenFolder?.Owner.SetActive(canOpen);
        Box?.SetActive(true);
        _hideAt = Time.RealNow + ShowSeconds;
    }

    /// <summary>Opens the screenshots folder (the toast's button, Ctrl+F12).</summary>
    public void OpenScreenshotFolder()
    {
        var dir = Folder ?? ShareScreenScript.DirectoryFor(EngineHost.Current.Platform.DataDirectory);
        EngineHost.Current.Platform.OpenFolder(dir);
    }

    protected override void OnFrame()
    {
        if (Showing && Time.RealNow >= _hideAt) Box!.SetActive(false);
    }

    static string Ellipsis(string s, int max) => s.Length <= max ? s : "…" + s[^(max - 1)..];

    /// <summary>Builds the toast on its own canvas above everything else, hidden.</summary>
    public static ShareToast Build(SceneObject parent)
    {
        var canvasObj = parent.CreateChild("ShareToastCanvas");
        canvasObj.AddComponent(new Canvas { SortOrder = 90 });
        var toast = canvasObj.AddComponent<ShareToast>();
        var box = UiKit.Box(canvasObj, "ShareToast", new(0.5f, 0), new(0, 14), new(760, 100), new Rgba(10, 14, 24, 230), 24f, blocks: false).Owner;
        toast.Box = box;
        UiKit.Icon(box, "Icon", UiIcon.Camera, new(0, 0.5f), new(22, 0), 44, Rgba.White);
        toast.Title = UiKit.Label(box, "Title", "SCREENSHOT SAVED", new(0, 0), new(84, 14), new(440, 36), 26f, UiKit.Good, bold: true, align: TextAlign.Left);
        toast.PathText = UiKit.Label(box, "Path", "", new(0, 1), new(84, -16), new(470, 30), 17f, UiKit.Muted, align: TextAlign.Left);
        toast.OpenFolder = UiKit.Button(box, "OpenFolderButton", "OPEN FOLDER", new(1, 0.5f), new(-20, 0), new(196, 56), toast.OpenScreenshotFolder, UiIcon.Share, UiKit.Style.Secondary, 19f);
        toast.OpenFolder.Focusable = false;
        box.SetActive(false);
        return toast;
    }
}
