using System.Collections;
using System.Globalization;
using Stuntway.Engine;

namespace Stuntway.Game.Services;

/// <summary>
/// What a phone's send intent carries, kept as a record: the action, the picture as a file://
/// stream, the text, the subject and the declared type (image/jpeg, although the file is a PNG).
/// </summary>
public sealed record ShareIntent(string Action, string StreamUri, string Text, string Subject, string Type)
{
    /// <summary>The send action, by the name phones give it.</summary>
    public const string ActionSend = "ACTION_SEND";
    public const string SubjectText = "SUBJECT";
    public const string DeclaredType = "image/jpeg";
}

/// <summary>Whoever receives a share: on the desktop, the toast that shows the file and opens its folder.</summary>
public interface IShareTarget
{
    void Send(ShareIntent intent);

    /// <summary>A share that could not be made, in a few words for the player.</summary>
    void Failed(string message);
}

/// <summary>
/// Takes a picture of the screen after the frame is drawn, saves it as a PNG under
/// &lt;data dir&gt;/screenshots/ named by the local time, and hands a send intent for it to the
/// share target (not with --editor). One share at a time; a failure leaves the button usable.
/// </summary>
public sealed class ShareScreenScript : Behaviour
{
    public const string Folder = "screenshots";
    public const string NamePattern = "yyyy-MM-dd-HHmmss";

    /// <summary>The first instance created; later ones do not replace it.</summary>
    public static ShareScreenScript? instance;

    /// <summary>Where intents go; the services object sets the desktop toast.</summary>
    public static IShareTarget? Target;

    bool isProcessing;

    /// <summary>The text sent with the picture.</summary>
    public string? message;

    public bool IsProcessing => isProcessing;

    /// <summary>Path of the last file written, or null.</summary>
    public string? LastFile { get; private set; }

    protected override void OnCreated() => instance ??= this;

    // A routine ends with its object; a share cut off that way must not keep the button blocked.
    protected override void OnDisabled() => isProcessing = false;

    public void ButtonShare()
    {
        if (isProcessing) return;
        StartRoutine(ShareScreenshot());
    }

    public IEnumerator ShareScreenshot()
    {
        isProcessing = true;
        yield return Wait.EndOfFrame;
        try { Share(); }
        finally { isProcessing = false; }
    }

    /// <summary>The file name for a capture at this local time.</summary>
    public static string FileNameFor(DateTime localTime) => localTime.ToString(NamePattern, CultureInfo.InvariantCulture) + ".png";

    public static string DirectoryFor(string dataDir) => Path.Combine(dataDir, Folder);

    void Share()
    {
        var image = EngineHost.Current.Platform.CaptureScreen();
        if (image == null)
        {
            Log.Warn("share: no frame has been drawn, so there is no picture to share");
            Target?.Failed("NO PICTURE TO SAVE");
            return;
        }
        if (SaveAndSend(image, "", message) is { } path) LastFile = path;
    }

    /// <summary>
    /// Saves a picture as a PNG under &lt;data dir&gt;/screenshots/ named <paramref name="prefix"/> and the
    /// local time (a second picture in the same second gets -2, -3...), and hands the send intent to
    /// the share target (not with --editor). Returns the path, or null when it could not be written.
    /// </summary>
    public static string? SaveAndSend(RgbImage image, string prefix, string? text)
    {
        var platform = EngineHost.Current.Platform;
        byte[] png = Png.Encode(image);
        var dir = DirectoryFor(platform.DataDirectory);
        var name = prefix + FileNameFor(WallClock.LocalNow());
        var path = Path.Combine(dir, name);
        for (int n = 2; File.Exists(path) && n < 1000; n++)
            path = Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(name)}-{n}.png");
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"share: cannot save the screenshot {path}: {e.Message}");
            Target?.Failed("SCREENSHOT NOT SAVED: " + ShortReason(e));
            return null;
        }
        Log.Info($"share: screenshot saved to {path}");
        if (platform.IsEditor) return path;

        var intent = new ShareIntent(ShareIntent.ActionSend, "file://" + path, text ?? "", ShareIntent.SubjectText, ShareIntent.DeclaredType);
        try { Target?.Send(intent); }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // The file stays; only the hand-over failed.
            Log.Warn($"share: the share target refused {path}: {e.Message}");
        }
        return path;
    }

    static string ShortReason(Exception e) => e switch
    {
        UnauthorizedAccessException => "FOLDER NOT WRITABLE",
        IOException io when (io.HResult & 0xFFFF) == 28 => "DISK FULL",
        _ => "CANNOT WRITE THE FILE",
    };
}
