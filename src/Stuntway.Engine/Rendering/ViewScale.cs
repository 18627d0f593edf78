namespace Stuntway.Engine;

/// <summary>
/// How large the window draws the 3D view. On software GL the pixel threads, not the game, set the
/// frame time: while frames run late the view steps down to 0.7 of the window's size, then to
/// <see cref="Min"/>, stretched to fit (the UI stays at full size), and it climbs back a step at a
/// time when frames are on time again. No step between full size and 0.7: stretching the view costs
/// a pass over the whole window, which a view drawn at 0.85 does not win back (measured on 3:4,
/// against the bare loop: 0.75 at full size, 0.75 at 0.85, 0.64 at 0.7). Fed each frame's working
/// time (not the time between frames, which the window's pacing holds at the target); the window
/// reads <see cref="Scale"/>.
/// </summary>
public sealed class ViewScale
{
    /// <summary>The shares the view is drawn at, largest first; the last is <see cref="Min"/>.</summary>
    public static IReadOnlyList<float> Steps => Shares;
    static readonly float[] Shares = [1f, 0.7f, Min];

    public const float Min = 0.55f;

    /// <summary>A frame working longer than this (ms) is late: at 60 a second, the rest is kept for the host's hiccups.</summary>
    public const double LateMs = 16.0;

    /// <summary>Frames per judgement, and how many of them may be late: one more steps the view down there and then.</summary>
    public const int Window = 60, LateAllowed = 3;

    /// <summary>A frame this long is a load or a stall, not the view's cost: it is not counted.</summary>
    public const double HitchMs = 100.0;

    /// <summary>
    /// A step up is tried only after a window whose frames worked under this share of
    /// <see cref="LateMs"/> (all but <see cref="LateAllowed"/>): a step costs about 15 % more
    /// (3:4 against the bare loop: 0.64 at 0.7, 0.75 at full size), and a climb that fails shows
    /// its late frames.
    /// </summary>
    public const double RaiseRoom = 0.85;

    /// <summary>Frames on time at a lowered step before the one above is tried again (doubling after each try that fails, up to two minutes).</summary>
    public const int FirstRaiseAfter = 600, LongestRaiseAfter = 60 * 120;

    int _step, _judged, _late, _tight, _sinceChange, _raiseAfter = FirstRaiseAfter;
    bool _justRaised;

    /// <summary>Share of the window's width and height the 3D view is drawn at (<see cref="Min"/> to 1).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>False while the scale is fixed.</summary>
    public bool Adapts { get; private set; } = true;

    /// <summary>Fixes the scale (any share from <see cref="Min"/> to 1) and stops it adapting; null adapts again from full size.</summary>
    public void Fix(float? scale)
    {
        Adapts = scale == null;
        Scale = scale is { } s && float.IsFinite(s) ? Math.Clamp(s, Min, 1f) : 1f;
        _step = 0;
        _judged = _late = _tight = _sinceChange = 0;
        _raiseAfter = FirstRaiseAfter;
        _justRaised = false;
    }

    /// <summary>Counts one frame of <paramref name="ms"/> milliseconds; steps down as soon as a window has too many late frames, up only at a window's end.</summary>
    public void Frame(double ms)
    {
        if (!Adapts || !(ms >= 0) || ms > HitchMs) return;
        _sinceChange++;
        _judged++;
        if (ms > LateMs) _late++;
        if (ms > LateMs * RaiseRoom) _tight++;
        // One late frame past the allowance steps down at once: waiting out the window would
        // show the player up to a second of late frames after every climb that fails.
        bool late = _late > LateAllowed;
        if (!late && _judged < Window) return;
        bool room = _tight <= LateAllowed;
        _judged = 0;
        _late = 0;
        _tight = 0;
        if (late && _step < Shares.Length - 1)
        {
            _step++;
            // A step up that made frames late waits twice as long before it is tried again.
            if (_justRaised) _raiseAfter = Math.Min(_raiseAfter * 2, LongestRaiseAfter);
            _justRaised = false;
            _sinceChange = 0;
        }
        else if (!late && room && _step > 0 && _sinceChange >= _raiseAfter)
        {
            _step--;
            _justRaised = true;
            _sinceChange = 0;
        }
        else if (!late && _sinceChange >= Window * 2) _justRaised = false;
        Scale = Shares[_step];
    }

    /// <summary>The view's size in pixels for a window of <paramref name="w"/> by <paramref name="h"/> (even numbers when scaled).</summary>
    public (int W, int H) Size(int w, int h) => Scale >= 1f
        ? (w, h)
        : (Math.Max(2, (int)MathF.Round(w * Scale / 2f) * 2), Math.Max(2, (int)MathF.Round(h * Scale / 2f) * 2));
}
