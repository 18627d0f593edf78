using System.Diagnostics;
using Raylib_cs;
using Stuntway.Engine;
using RlRaylib = Raylib_cs.Raylib;

namespace Stuntway.Raylib;

/// <summary>
/// The desktop backend: one raylib window (software GL friendly: no MSAA, 60 FPS target),
/// keyboard, mouse and gamepad 0, the renderer, the UI and the sound device. Raylib keeps
/// global state, so there is at most one per process. All calls on the main thread.
/// </summary>
public sealed partial class RaylibBackend : IBackend
{
    static RaylibBackend? _open;

    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly SceneRenderer _scene;
    readonly UiRenderer _ui;
    readonly RaylibAudioDevice _audio;
    EngineHost? _lastHost;
    long _framesDrawn;
    int _windowedW, _windowedH;
    bool _disposed;

    RaylibBackend(int width, int height)
    {
        _windowedW = width;
        _windowedH = height;
        _scene = new SceneRenderer(this);
        _ui = new UiRenderer();
        _audio = RaylibAudioDevice.Open(() => Now);
        WarmScaledView();
    }

    /// <summary>
    /// Opens the window. Returns null with a message a player can act on when there is no display,
    /// the size is unusable, the GL driver refuses, or a window is already open.
    /// </summary>
    public static RaylibBackend? TryCreate(int width, int height, bool fullscreen, string title, out string? error)
    {
        error = null;
        if (_open != null) { error = "a window is already open in this process"; return null; }
        if (width < 160 || height < 120 || width > 16384 || height > 16384)
        {
            error = $"window size {width}x{height} is not usable (160x120 to 16384x16384)";
            return null;
        }
        var probe = IntPtr.Zero;
        if (OperatingSystem.IsLinux() && DisplayProblem(out probe) is { } problem)
        {
            error = problem;
            return null;
        }
        RlRaylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // MSAA stays off: under software GL it multiplies the fill cost.
        RlRaylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        try
        {
            RlRaylib.InitWindow(width, height, title);
        }
        finally
        {
            // Closed only now: a server whose last client leaves resets itself (Xvfb does), and a
            // window opened during that reset fails inside the native library.
            if (probe != IntPtr.Zero) XCloseDisplay(probe);
        }
        if (!RlRaylib.IsWindowReady())
        {
            // The native side has already printed why; any further raylib call would crash.
            error = $"could not open a window on display '{Environment.GetEnvironmentVariable("DISPLAY")}' (is OpenGL 3.3 available?); for a headless machine run under xvfb-run -a";
            return null;
        }
        RlRaylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not quit
        if (!XButtonEvents.Install())
            Log.Warn("mouse presses are read once a frame here: a click shorter than a frame may be missed");
        // The backend paces frames itself (see PresentPending), so raylib's own pacing stays off.
        RlRaylib.SetTargetFPS(0);
        RlRaylib.SetWindowMinSize(320, 180);
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(width, height);
        }
        catch (InvalidOperationException e)
        {
            RlRaylib.CloseWindow();
            error = e.Message;
            return null;
        }
        _open = backend;
        if (fullscreen) backend.SetFullscreen(true);
        return backend;
    }

    /// <summary>
    /// Why no X display can be used, or null with the open test connection in
    /// <paramref name="connection"/>. The native library's window layer is X11 only and crashes
    /// the process when it cannot connect, so the connection is tried here first.
    /// </summary>
    static string? DisplayProblem(out IntPtr connection)
    {
        connection = IntPtr.Zero;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland)
                ? "no display found: set DISPLAY, or run under xvfb-run -a"
                : "no X display found (DISPLAY is not set): the window needs X11; on Wayland turn on XWayland, or run under xvfb-run -a";
        try
        {
            var x = XOpenDisplay(IntPtr.Zero);
            if (x == IntPtr.Zero) return $"cannot connect to the X display '{display}': is it running? (or run under xvfb-run -a)";
            connection = x;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11 is missing: install the X11 client library (libx11-6), or run under xvfb-run -a";
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    public bool HasWindow => true;

    public bool CloseRequested => RlRaylib.WindowShouldClose();

    public IAudioDevice Audio => _audio;

    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Frames per second the window waits for at the end of each frame (0 = as fast as possible).</summary>
    public int TargetFps { set => _targetFps = Math.Max(0, value); }

    int _targetFps = 60;

    internal PatternTextures Patterns => _scene.Patterns;

    /// <summary>Where the renderer hands what its culling kept each frame (null: nowhere, the game's case).</summary>
    internal IKeptSink? KeptSink { set => _scene.Kept = value; }

    /// <summary>3D draw calls, instances, merged chunks and triangles of the last frame (UI not counted).</summary>
    public (int DrawCalls, int Instances, int Chunks, int Triangles, int EffectQuads) LastFrameStats => (_scene.DrawCalls, _scene.Instances, _scene.ChunksDrawn, _scene.Triangles, _scene.EffectQuads);

    public (int Width, int Height) WindowSize => (RlRaylib.GetScreenWidth(), RlRaylib.GetScreenHeight());

    public bool IsFullscreen => RlRaylib.IsWindowFullscreen();

    /// <summary>The size of the monitor the window is on, in its current mode; null where the window layer reports none.</summary>
    public (int Width, int Height)? MonitorSize
    {
        get
        {
            int monitor = RlRaylib.GetCurrentMonitor();
            int w = RlRaylib.GetMonitorWidth(monitor), h = RlRaylib.GetMonitorHeight(monitor);
            return w > 0 && h > 0 ? (w, h) : null;
        }
    }

    /// <summary>Fullscreen at the monitor's own resolution, or back to the last windowed size.</summary>
    public void SetFullscreen(bool on)
    {
        if (on == RlRaylib.IsWindowFullscreen()) return;
        if (on)
        {
            _windowedW = RlRaylib.GetScreenWidth();
            _windowedH = RlRaylib.GetScreenHeight();
            int monitor = RlRaylib.GetCurrentMonitor();
            int mw = RlRaylib.GetMonitorWidth(monitor), mh = RlRaylib.GetMonitorHeight(monitor);
            if (mw > 0 && mh > 0) RlRaylib.SetWindowSize(mw, mh);
            RlRaylib.ToggleFullscreen();
        }
        else
        {
            RlRaylib.ToggleFullscreen();
            RlRaylib.SetWindowSize(_windowedW, _windowedH);
        }
    }

    public void ToggleFullscreen() => SetFullscreen(!IsFullscreen);

    /// <summary>
    /// The window's own icon (RGBA, rows top to bottom), set through the window layer so task
    /// switchers and title bars show it without a desktop entry. The window layer keeps a copy.
    /// </summary>
    public unsafe void SetIcon(int size, byte[] rgba)
    {
        if (size <= 0 || rgba.Length != size * size * 4) throw new ArgumentException("the icon must be size x size RGBA", nameof(rgba));
        fixed (byte* p = rgba)
            RlRaylib.SetWindowIcon(new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>Resizes the window (in fullscreen: the size it returns to).</summary>
    public void SetWindowSize(int width, int height)
    {
        width = Math.Clamp(width, 320, 16384);
        height = Math.Clamp(height, 180, 16384);
        _windowedW = width;
        _windowedH = height;
        if (!RlRaylib.IsWindowFullscreen()) RlRaylib.SetWindowSize(width, height);
    }

    /// <summary>
    /// Shows the frame drawn last time and draws this one, leaving it to be shown by the next call.
    /// Software GL works out the pixels on its own threads once the commands are flushed: handed over
    /// here, they are worked on while the game steps the next frame (and the 3D view's while the UI
    /// is built), instead of the game waiting for them at the end of every frame. Input is still
    /// polled once a frame, by the buffer swap at the start of this call.
    /// </summary>
    public void Render(EngineHost host)
    {
        PresentPending();
        ViewSceneChanged(host);
        RlRaylib.BeginDrawing();
        DrawFrame(host);
        SceneRenderer.Flush();
        _pending = true;
        _lastHost = host;
        _framesDrawn++;
    }

    bool _pending;

    /// <summary>Off, frames are drawn without the UI: the bench weighs the UI's share of a frame with it.</summary>
    public bool DrawUi { get; set; } = true;

    /// <summary>Off, every widget is drawn each frame, none from the cached layer (the bench compares the two).</summary>
    public (int Widgets, int Cached, int Redraws, int Regions, float Pixels) UiLayerStats => (_ui.CachePlan.Count, _ui.CachePlan.CachedCount, _ui.CachePlan.Redraws, _ui.CachePlan.Regions.Length, _ui.CachePlan.RegionPixels);
    public bool CacheUi { get => _ui.CacheOn; set => _ui.CacheOn = value; }

    internal static void PresentOpenWindow() => _open?.PresentPending();

    /// <summary>Swaps in the frame <see cref="Render"/> left drawn (waiting for its pixels), polls input and paces to the target rate.</summary>
    internal void PresentPending()
    {
        if (!_pending) return;
        _pending = false;
        RlRaylib.EndDrawing();
        PaceFrame(_targetFps);
    }

    void DrawFrame(EngineHost host)
    {
        int w = RlRaylib.GetScreenWidth(), h = RlRaylib.GetScreenHeight();
        DrawScene(host, w, h);
        // The 3D view goes to the GL's threads now, while the UI is built.
        SceneRenderer.Flush();
        if (DrawUi) _ui.Render(host, w, h, Now);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        LogViewTally();
        _audio.Dispose();
        DisposePhoto();
        _ui.Dispose();
        _scene.Dispose();
        XButtonEvents.Uninstall();
        RlRaylib.CloseWindow();
        if (_open == this) _open = null;
    }
}
