using System.Diagnostics;
using Stuntway.Engine;

namespace Stuntway.Raylib;

public sealed partial class RaylibBackend
{
    readonly ViewScale _viewScale = new();
    long _lastFrameStamp;

    /// <summary>Share of the window's width and height the 3D view is drawn at now.</summary>
    public float RenderScale => _viewScale.Scale;

    /// <summary>Fixes the 3D view's scale (1: the window's full size) and stops it adapting; null adapts again.</summary>
    public void FixRenderScale(float? scale) => _viewScale.Fix(scale);

    /// <summary>Once a frame: the time since the last one goes to the view's scale.</summary>
    void JudgeFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastFrameStamp != 0) _viewScale.Frame(Stopwatch.GetElapsedTime(_lastFrameStamp, now).TotalMilliseconds);
        _lastFrameStamp = now;
    }

    (int W, int H) ViewSize(int w, int h) => _viewScale.Size(w, h);
}
