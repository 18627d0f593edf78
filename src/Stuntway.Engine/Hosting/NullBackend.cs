using System.Numerics;

namespace Stuntway.Engine;

/// <summary>
/// No window, no GPU, no sound card: input comes from a script, time from the host's fixed
/// frame, and rendering only counts frames. Tests and the --headless mode run on it.
/// </summary>
public sealed class NullBackend : IBackend
{
    readonly HashSet<Key> _keys = new();
    readonly HashSet<PadButton> _pad = new();
    readonly Dictionary<PadAxis, float> _axes = new();
    readonly List<Key> _taps = new();
    readonly List<(bool Down, Vector2? At)> _mouseEvents = new();
    bool _mouseDown;
    double _now;

    public NullBackend() => Audio = new NullAudioDevice(() => _now);

    public bool HasWindow => false;
    public bool CloseRequested => false;
    public IAudioDevice Audio { get; }
    public double Now => _now;

    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public Vector2 Mouse { get; set; } = new(-1, -1);
    public long FramesRendered { get; private set; }

    /// <summary>Advanced by the host before each frame.</summary>
    public void AdvanceTime(double seconds) => _now += seconds;

    public void SetKey(Key k, bool down) { if (down) _keys.Add(k); else _keys.Remove(k); }
    public void SetPad(PadButton b, bool down) { if (down) _pad.Add(b); else _pad.Remove(b); }
    public void SetAxis(PadAxis a, float v) => _axes[a] = v;
    public void SetMouseDown(bool down) => _mouseDown = down;

    /// <summary>A key pressed and released again before the next frame, as a quick tap reaches a slow frame.</summary>
    public void TapWithinFrame(Key k) => _taps.Add(k);

    /// <summary>The left button pressed and released again before the next frame.</summary>
    public void ClickWithinFrame()
    {
        NoteMouse(true);
        NoteMouse(false);
    }

    /// <summary>
    /// A left-button press or release seen before the next frame, whatever <see cref="SetMouseDown"/> says at its end;
    /// <paramref name="at"/> is the window position the event itself carries, where it differs from <see cref="Mouse"/>.
    /// </summary>
    public void NoteMouse(bool down, Vector2? at = null) => _mouseEvents.Add((down, at));

    public void PollInput(InputState input)
    {
        input.BeginFrame();
        input.ScreenSize = ScreenSize;
        for (var k = Key.None + 1; k < Key.Count; k++) input.SetKey(k, _keys.Contains(k));
        for (var b = (PadButton)0; b < PadButton.Count; b++) input.SetPadButton(b, _pad.Contains(b));
        for (var a = (PadAxis)0; a < PadAxis.Count; a++) input.SetAxis(a, _axes.TryGetValue(a, out var v) ? v : 0f);
        input.MousePosition = Mouse;
        input.SetMouseButton(MouseButton.Left, _mouseDown);
        foreach (var k in _taps) input.QueueKeyPress(k);
        _taps.Clear();
        foreach (var (down, at) in _mouseEvents) input.NoteMouseButton(MouseButton.Left, down, at);
        _mouseEvents.Clear();
        input.EndFrame();
    }

    public void Render(EngineHost host) => FramesRendered++;

    public RgbImage? CaptureScreen() => null;

    public void Dispose() { }
}
