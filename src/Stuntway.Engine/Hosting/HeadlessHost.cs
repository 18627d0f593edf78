using System.Numerics;
using Stuntway.Engine.Storage;

namespace Stuntway.Engine;

/// <summary>
/// The engine on the null backend with a fixed 1/60 s frame and scripted input: press keys,
/// click buttons by name, run N frames or until a condition holds. Game flows are tested here;
/// --headless runs the executable's own loop on a <see cref="NullBackend"/> instead.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameDelta = 1f / 60f;

    readonly List<string> _log = new();
    readonly Action<string> _logSink;
    readonly bool _ownsDir;

    public HeadlessHost(int seed = 1, string? dataDir = null, bool persistentStore = false, bool strict = true)
    {
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "stuntway-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataDir);
        _logSink = line => { lock (_log) _log.Add(line); };
        Log.LineWritten += _logSink;
        Backend = new NullBackend();
        Platform = new DesktopPlatform(DataDir, isEditor: false, () => null) { LaunchProcesses = false };
        var store = persistentStore ? SavedStore.Open(DataDir) : SavedStore.InMemory();
        Engine = new EngineHost(Backend, Platform, store, seed) { RethrowScriptErrors = strict };
    }

    public EngineHost Engine { get; }
    public NullBackend Backend { get; }
    public DesktopPlatform Platform { get; }
    public string DataDir { get; }
    public SavedStore Store => Engine.Store;
    public Clock Clock => Engine.Clock;
    public SceneDirector Scenes => Engine.Scenes;

    /// <summary>Log lines written since the host started.</summary>
    public IReadOnlyList<string> LogLines { get { lock (_log) return _log.ToArray(); } }

    public bool Logged(string fragment) => LogLines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs frames for this many real (unscaled) seconds.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameDelta));

    /// <summary>Runs until the condition holds (checked after each frame); false if it never did within the real-time budget.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    void Step()
    {
        Backend.AdvanceTime(FrameDelta);
        Engine.Frame(FrameDelta);
    }

    public void Press(Key k) => Backend.SetKey(k, true);
    public void Release(Key k) => Backend.SetKey(k, false);

    /// <summary>Down for one frame, then up for one.</summary>
    public void Tap(Key k)
    {
        Press(k); RunFrames(1);
        Release(k); RunFrames(1);
    }

    /// <summary>Pressed and released between two frames (a quick tap on a slow frame), then one frame run.</summary>
    public void TapWithinFrame(Key k)
    {
        Backend.TapWithinFrame(k);
        RunFrames(1);
    }

    public void Tap(PadButton b)
    {
        Backend.SetPad(b, true); RunFrames(1);
        Backend.SetPad(b, false); RunFrames(1);
    }

    /// <summary>The live button on an object of this name, or null.</summary>
    public UiButton? FindButton(string name)
    {
        // The UI's draw order of the last frame holds exactly the live widgets.
        foreach (var e in Engine.Ui.DrawOrder)
            if (e is UiButton b && b.Owner.Name == name && b.IsLive) return b;
        return SceneObject.Find(name)?.GetComponent<UiButton>() is { IsLive: true } found ? found : null;
    }

    /// <summary>
    /// Moves the pointer to the centre of the named button, presses and releases it over two
    /// frames, as a player would. Fails loudly when no such live, interactable button is on top there.
    /// </summary>
    public void ClickButton(string name)
    {
        PointAt(name);
        Backend.SetMouseDown(true);
        RunFrames(1);
        Backend.SetMouseDown(false);
        RunFrames(1);
    }

    /// <summary>
    /// As <see cref="ClickButton"/>, but the press and the release both fall between two frames
    /// (a touchpad tap on a slow frame); runs that one frame.
    /// </summary>
    public void ClickButtonWithinFrame(string name)
    {
        PointAt(name);
        Backend.ClickWithinFrame();
        RunFrames(1);
    }

    void PointAt(string name)
    {
        if (Engine.Ui.DrawOrder.Count == 0) RunFrames(1);
        var b = FindButton(name) ?? throw new InvalidOperationException($"no live button named '{name}'");
        if (!b.Interactable) throw new InvalidOperationException($"button '{name}' is not interactable");
        var (scale, offset) = Canvas.Fit(Backend.ScreenSize);
        var c = b.Rect.Center;
        Backend.Mouse = offset + c * scale;
        RunFrames(1);
        var top = Engine.Ui.TopAt(c);
        if (top != b) throw new InvalidOperationException($"button '{name}' is covered by '{top?.Owner.Name}'");
    }

    /// <summary>Moves the pointer to a point in reference units (1280x720) and holds or releases the button.</summary>
    public void Pointer(Vector2 reference, bool down)
    {
        var (scale, offset) = Canvas.Fit(Backend.ScreenSize);
        Backend.Mouse = offset + reference * scale;
        Backend.SetMouseDown(down);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Engine.Store.Dispose();
        Log.LineWritten -= _logSink;
        if (_ownsDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
