using System.Globalization;

namespace Stuntway.Engine;

/// <summary>
/// How large the window draws the 3D view. Full size unless a smaller view is measured to help:
/// on software GL the pixel threads often set the frame time, but the host's own hiccups (another
/// program's burst, a single slow swap) make frames late too, and drawing smaller does nothing for
/// those while the player sees a soft view. So a step down is a trial: after two windows in a row
/// with too many late frames the view is drawn at <see cref="Min"/>, and the frames there are
/// compared with the window before; unless they are faster (fewer late, a lower median) the view
/// climbs back at once and the next trial waits longer. The frames measured at the smaller size
/// include drawing into the smaller target and stretching it, so the stretch's cost counts
/// against the step. No step at 0.7: with its stretch it was no faster than full size (1:16, p95
/// 9.21 ms at 0.7 against 8.79 ms at 1 and 7.91 ms at 0.55). Fed each frame's working time (not
/// the time between frames, which the window's pacing holds at the target); the window reads
/// <see cref="Scale"/>.
/// </summary>
public sealed class ViewScale
{
    /// <summary>The shares the view is drawn at, largest first; the last is <see cref="Min"/>.</summary>
    public static IReadOnlyList<float> Steps => Shares;
    static readonly float[] Shares = [1f, Min];

    public const float Min = 0.55f;

    /// <summary>A frame working longer than this (ms) is late: at 60 a second, the rest is kept for the host's hiccups.</summary>
    public const double LateMs = 16.0;

    /// <summary>Frames per judgement, and how many of them may be late before the window counts as late.</summary>
    public const int Window = 60, LateAllowed = 3;

    /// <summary>Late windows in a row before a smaller view is tried: one is a spike of the host's, not the view's cost.</summary>
    public const int LateWindowsToStep = 2;

    /// <summary>Frames a trial at the smaller view is judged on (half a second: the player sees a failed trial briefly).</summary>
    public const int TrialFrames = 30;

    /// <summary>The trial's median must be at least this share below the window before it to count as faster.</summary>
    public const double TrialGain = 0.05;

    /// <summary>A frame this long is a load or a stall, not the view's cost: it is not counted.</summary>
    public const double HitchMs = 100.0;

    /// <summary>
    /// A climb back to full size is tried only after a window whose frames worked under this share
    /// of <see cref="LateMs"/> (all but <see cref="LateAllowed"/>); a climb that brings late frames
    /// steps down again at the window's end.
    /// </summary>
    public const double RaiseRoom = 0.85;

    /// <summary>
    /// Frames before the next try, doubling after each one that fails up to two minutes: at the
    /// smaller view before a climb, and after a trial that was not faster before the next trial.
    /// </summary>
    public const int FirstRaiseAfter = 600, LongestRaiseAfter = 60 * 120;

    enum Phase { Settled, Trial, Climb }

    readonly double[] _window = new double[Window];
    readonly double[] _sorted = new double[Window];
    int _step, _judged, _late, _tight, _lateWindows, _sinceChange, _failedTrials;
    int _raiseAfter = FirstRaiseAfter, _retryAfter = FirstRaiseAfter, _sinceTrial = int.MaxValue / 2;
    Phase _phase;
    double _refMedian, _refLateShare;
    readonly float[] _tallyScale = new float[4];
    readonly long[] _tallyFrames = new long[4];
    int _tallies;

    /// <summary>Share of the window's width and height the 3D view is drawn at (<see cref="Min"/> to 1).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>False while the scale is fixed.</summary>
    public bool Adapts { get; private set; } = true;

    /// <summary>Trials of the smaller view so far, and how many of them were kept (faster).</summary>
    public int Trials { get; private set; }
    public int TrialsKept { get; private set; }

    /// <summary>Fixes the scale (any share from <see cref="Min"/> to 1) and stops it adapting; null adapts again from full size.</summary>
    public void Fix(float? scale)
    {
        Adapts = scale == null;
        Scale = scale is { } s && float.IsFinite(s) ? Math.Clamp(s, Min, 1f) : 1f;
        Restart();
    }

    /// <summary>Back to the fixed scale or to full size, judging afresh (a new level's cost is its own); the tally is kept.</summary>
    public void Restart()
    {
        if (Adapts) Scale = 1f;
        _step = 0;
        _judged = _late = _tight = _lateWindows = _sinceChange = _failedTrials = 0;
        _raiseAfter = _retryAfter = FirstRaiseAfter;
        _sinceTrial = int.MaxValue / 2;
        _phase = Phase.Settled;
        Trials = TrialsKept = 0;
    }

    /// <summary>Counts one frame of <paramref name="ms"/> milliseconds at the scale it was drawn at; the scale changes only at a window's or a trial's end.</summary>
    public void Frame(double ms)
    {
        Tally(Scale);
        if (!Adapts || !(ms >= 0) || ms > HitchMs) return;
        _sinceChange++;
        if (_sinceTrial < int.MaxValue / 2) _sinceTrial++;
        _window[_judged++] = ms;
        if (ms > LateMs) _late++;
        if (ms > LateMs * RaiseRoom) _tight++;
        if (_phase == Phase.Trial)
        {
            if (_judged < TrialFrames) return;
            JudgeTrial();
        }
        else if (_judged >= Window) JudgeWindow();
    }

    void JudgeWindow()
    {
        bool late = _late > LateAllowed, room = _tight <= LateAllowed;
        double lateShare = _late / (double)_judged;
        double median = Median();
        _judged = _late = _tight = 0;
        _lateWindows = late ? _lateWindows + 1 : 0;
        if (_phase == Phase.Climb)
        {
            // The climb back is judged on its first window: late frames there step down again at once,
            // the smaller view having been measured faster already.
            _phase = Phase.Settled;
            if (late)
            {
                _raiseAfter = Math.Min(_raiseAfter * 2, LongestRaiseAfter);
                SetStep(_step + 1);
                _lateWindows = 0;
            }
            return;
        }
        if (_step == 0)
        {
            if (_lateWindows >= LateWindowsToStep && _sinceTrial >= _retryAfter)
            {
                _refMedian = median;
                _refLateShare = lateShare;
                _lateWindows = 0;
                _phase = Phase.Trial;
                Trials++;
                SetStep(1);
            }
            return;
        }
        if (!late && room && _sinceChange >= _raiseAfter)
        {
            _phase = Phase.Climb;
            SetStep(_step - 1);
        }
    }

    void JudgeTrial()
    {
        double lateShare = _late / (double)_judged;
        bool faster = lateShare < _refLateShare && Median() < _refMedian * (1 - TrialGain);
        _judged = _late = _tight = 0;
        _phase = Phase.Settled;
        _sinceTrial = 0;
        if (faster)
        {
            TrialsKept++;
            _retryAfter = FirstRaiseAfter;
            return;
        }
        // Not faster: the soft view bought nothing, so full size at once, and a longer wait before the next trial.
        _retryAfter = _failedTrials++ == 0 ? FirstRaiseAfter : Math.Min(_retryAfter * 2, LongestRaiseAfter);
        SetStep(0);
    }

    void SetStep(int step)
    {
        _step = Math.Clamp(step, 0, Shares.Length - 1);
        _sinceChange = 0;
        Scale = Shares[_step];
    }

    double Median()
    {
        var s = _sorted.AsSpan(0, _judged);
        _window.AsSpan(0, _judged).CopyTo(s);
        s.Sort();
        return s[_judged / 2];
    }

    void Tally(float scale)
    {
        for (int i = 0; i < _tallies; i++)
            if (_tallyScale[i] == scale) { _tallyFrames[i]++; return; }
        if (_tallies == _tallyScale.Length) { _tallyFrames[^1]++; return; }
        _tallyScale[_tallies] = scale;
        _tallyFrames[_tallies++] = 1;
    }

    /// <summary>Frames drawn since the last <see cref="ClearTally"/>.</summary>
    public long TalliedFrames
    {
        get
        {
            long n = 0;
            for (int i = 0; i < _tallies; i++) n += _tallyFrames[i];
            return n;
        }
    }

    /// <summary>Frames drawn at <paramref name="scale"/> since the last <see cref="ClearTally"/>.</summary>
    public long FramesAt(float scale)
    {
        for (int i = 0; i < _tallies; i++)
            if (_tallyScale[i] == scale) return _tallyFrames[i];
        return 0;
    }

    /// <summary>Each scale the view was drawn at since the last <see cref="ClearTally"/>, largest first, with its frames.</summary>
    public IReadOnlyList<(float Scale, long Frames)> Tallies()
    {
        var list = new List<(float, long)>(_tallies);
        for (int i = 0; i < _tallies; i++) list.Add((_tallyScale[i], _tallyFrames[i]));
        list.Sort((a, b) => b.Item1.CompareTo(a.Item1));
        return list;
    }

    public void ClearTally() => _tallies = 0;

    /// <summary>The tally in words for the log: "97 % at full size, 3 % at 0.55".</summary>
    public string TallyText()
    {
        long all = TalliedFrames;
        if (all == 0) return "no frames";
        var parts = new List<string>();
        foreach (var (scale, frames) in Tallies())
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{100.0 * frames / all:0.#} % at {(scale >= 1f ? "full size" : scale.ToString("0.##", CultureInfo.InvariantCulture))}"));
        return string.Join(", ", parts);
    }

    /// <summary>The view's size in pixels for a window of <paramref name="w"/> by <paramref name="h"/> (even numbers when scaled).</summary>
    public (int W, int H) Size(int w, int h) => Scale >= 1f
        ? (w, h)
        : (Math.Max(2, (int)MathF.Round(w * Scale / 2f) * 2), Math.Max(2, (int)MathF.Round(h * Scale / 2f) * 2));
}
