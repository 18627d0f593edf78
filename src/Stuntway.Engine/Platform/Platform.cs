using System.Diagnostics;

namespace Stuntway.Engine;

/// <summary>An RGB image, 3 bytes a pixel, rows top to bottom.</summary>
public sealed class RgbImage(int width, int height, byte[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = pixels;
}

/// <summary>Services of the machine the game runs on.</summary>
public interface IPlatform
{
    string DataDirectory { get; }

    /// <summary>Where settings.json lives (the data directory unless the game was given its XDG folders).</summary>
    string ConfigDirectory => DataDirectory;

    /// <summary>Where the log lives.</summary>
    string StateDirectory => DataDirectory;

    /// <summary>The --editor flag: development conveniences on.</summary>
    bool IsEditor { get; }

    /// <summary>Opens an http or https address in the browser; anything else is refused and logged.</summary>
    bool OpenUrl(string url);

    /// <summary>Opens a folder in the file manager.</summary>
    bool OpenFolder(string path);

    void Quit();

    bool QuitRequested { get; }

    /// <summary>The last drawn frame, or null where nothing is drawn.</summary>
    RgbImage? CaptureScreen();
}

/// <summary>The desktop: xdg-open with an argument list (never a shell string).</summary>
public class DesktopPlatform : IPlatform
{
    public DesktopPlatform(string dataDirectory, bool isEditor, Func<RgbImage?> capture)
    {
        DataDirectory = dataDirectory;
        IsEditor = isEditor;
        Capture = capture;
    }

    public string DataDirectory { get; }

    public string ConfigDirectory { get => _config ?? DataDirectory; init => _config = value; }

    public string StateDirectory { get => _state ?? DataDirectory; init => _state = value; }

    readonly string? _config, _state;

    /// <summary>Settable so a headless test can stand for an --editor run.</summary>
    public bool IsEditor { get; set; }

    /// <summary>Where <see cref="CaptureScreen"/> gets its frame (the window; a test may hand in a picture of its own).</summary>
    public Func<RgbImage?> Capture { get; set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Every address and folder handed to the desktop, in order (tests and the log read it).</summary>
    public List<string> Opened { get; } = new();

    /// <summary>Off in tests: record, but start no process.</summary>
    public bool LaunchProcesses { get; init; } = true;

    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);

    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warn($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        return Launch(url);
    }

    public bool OpenFolder(string path)
    {
        if (!Directory.Exists(path)) { Log.Warn($"cannot open folder {path}: it does not exist"); return false; }
        return Launch(Path.GetFullPath(path));
    }

    bool Launch(string target)
    {
        Opened.Add(target);
        Log.Info($"opening {target}");
        if (!LaunchProcesses) return true;
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(target);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"could not open {target}: {e.Message}");
            return false;
        }
    }

    public void Quit()
    {
        Log.Info("quit requested");
        QuitRequested = true;
    }

    public RgbImage? CaptureScreen() => Capture();
}
