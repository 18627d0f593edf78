using System.Diagnostics;
using Stuntway.Engine;
using RlRaylib = Raylib_cs.Raylib;

namespace Stuntway.Raylib;

public sealed partial class RaylibBackend
{
    readonly ViewScale _viewScale = new();
    long _lastFrameStamp;

    /// <summary>Share of the window's width and height the 3D view is drawn at now.</summary>
    public float RenderScale => _viewScale.Scale;

    /// <summary>Fixes the 3D view's scale (1: the window's full size) and stops it adapting; null adapts again.</summary>
    public void FixRenderScale(float? scale) => _viewScale.Fix(scale);

    /// <summary>The view's scale with its tally of frames at each share (the frame bench reads it).</summary>
    public ViewScale View => _viewScale;

    Scene? _scaleScene;

    /// <summary>
    /// When the active scene changes, the log tells how the one that ended was drawn and the view
    /// judges afresh from full size: a level's cost is its own, and a step the last one needed is
    /// no reason for a soft view in this one.
    /// </summary>
    void ViewSceneChanged(EngineHost host)
    {
        var active = host.Scenes.Active;
        if (active == _scaleScene) return;
        LogViewTally();
        _scaleScene = active;
        _viewScale.ClearTally();
        _viewScale.Restart();
    }

    /// <summary>
    /// Once a frame, after the swap: the frame's working time (from the end of the last wait to
    /// now, the swap's wait for the pixels included) goes to the view's scale, then the rest of the
    /// frame is waited out. Judged on work rather than on the time between frames, which the wait
    /// holds at the target, the view can step down while a frame still has a little room.
    /// </summary>
    void PaceFrame(int fps)
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastFrameStamp != 0)
        {
            double work = Stopwatch.GetElapsedTime(_lastFrameStamp, now).TotalSeconds;
            _viewScale.Frame(work * 1000.0);
            if (fps > 0 && work < 1.0 / fps) RlRaylib.WaitTime(1.0 / fps - work);
        }
        _lastFrameStamp = Stopwatch.GetTimestamp();
    }

    void LogViewTally()
    {
        if (_scaleScene != null && _viewScale.TalliedFrames > 0)
            Log.Info($"view: '{_scaleScene.Name}' drew {_viewScale.TalliedFrames} frames, {_viewScale.TallyText()}" + (_viewScale.Trials > 0 ? $" ({_viewScale.Trials} trials of a smaller view, {_viewScale.TrialsKept} kept)" : ""));
    }

    (int W, int H) ViewSize(int w, int h) => _viewScale.Size(w, h);
}
