using System.Collections;
using System.Collections.Concurrent;

namespace Stuntway.Engine;

/// <summary>What a routine yields to be resumed later. <c>yield return null</c> means the next frame.</summary>
public abstract class Wait
{
    /// <summary>Game seconds: stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) =>
        KeptGame.TryGetValue(seconds, out var w) ? w : Keep(KeptGame, seconds, new GameSeconds(seconds));

    /// <summary>Real seconds: goes on while paused.</summary>
    public static Wait RealSeconds(float seconds) =>
        KeptReal.TryGetValue(seconds, out var w) ? w : Keep(KeptReal, seconds, new RealSecondsWait(seconds));

    // A wait holds only its length, so one per length serves every routine: a start sequence's
    // lights then allocate nothing mid-level after the first time. Bounded for lengths made at random.
    const int MaxKept = 256;
    static readonly ConcurrentDictionary<float, Wait> KeptGame = new(), KeptReal = new();

    static Wait Keep(ConcurrentDictionary<float, Wait> kept, float seconds, Wait w) =>
        kept.Count < MaxKept ? kept.GetOrAdd(seconds, w) : w;

    /// <summary>After this frame has been drawn (screen captures see the finished frame).</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Until the condition is true, checked once a frame.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class GameSeconds(float s) : Wait { public readonly float S = s; }
    internal sealed class RealSecondsWait(float s) : Wait { public readonly float S = s; }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class NextFrameWait : Wait { }
    internal sealed class UntilWait(Func<bool> c) : Wait { public readonly Func<bool> C = c; }
}

/// <summary>A running timed routine. Ends when done, stopped, its object deactivated or its scene unloaded.</summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    internal readonly string? MethodName;
    /// <summary>The iterator running now; the ones it was started from wait in <see cref="Outer"/> (made only when a routine nests one).</summary>
    internal IEnumerator Top;
    internal Stack<IEnumerator>? Outer;
    internal WaitKind Kind;
    internal double Until;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    internal Routine(Behaviour owner, IEnumerator it, string? name)
    {
        Owner = owner;
        MethodName = name;
        Top = it;
    }

    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}

internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, Until, Routine }

/// <summary>
/// Resumes routines and fires delayed calls. Game-time, real-time, next-frame and condition
/// waits resume after OnFrame; end-of-frame waits after the frame is drawn.
/// </summary>
public sealed class RoutineScheduler
{
    readonly Clock _clock;
    readonly List<Routine> _routines = new();
    readonly List<Routine> _endOfFrame = new();
    readonly List<DelayedCall> _calls = new();

    /// <summary>Finished calls, reused: a call made on every close pass or hit allocates nothing.</summary>
    readonly Stack<DelayedCall> _freeCalls = new();

    sealed class DelayedCall
    {
        public Behaviour Owner = null!;
        public string Method = "";
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    internal RoutineScheduler(Clock clock) => _clock = clock;

    public int Count => _routines.Count;

    /// <summary>Routines started and calls put off so far (the bench tells event frames by it).</summary>
    public long Started { get; private set; }

    internal Routine Start(Behaviour owner, IEnumerator it, string? name)
    {
        Started++;
        var r = new Routine(owner, it, name);
        if (!owner.Owner.ActiveInHierarchy)
        {
            Log.Warn($"{owner.GetType().Name} on '{owner.Owner.Name}': routine {name ?? "?"} not started, its object is inactive");
            r.IsDone = true;
            return r;
        }
        Step(r);
        if (!r.IsDone) (r.Kind == WaitKind.EndOfFrame ? _endOfFrame : _routines).Add(r);
        return r;
    }

    internal void StopByName(Behaviour owner, string name)
    {
        foreach (var r in _routines) if (r.Owner == owner && r.MethodName == name) r.IsDone = true;
        foreach (var r in _endOfFrame) if (r.Owner == owner && r.MethodName == name) r.IsDone = true;
    }

    internal void StopAllRoutinesOf(Behaviour owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsDone = true;
        foreach (var r in _endOfFrame) if (r.Owner == owner) r.IsDone = true;
    }

    /// <summary>Deactivation or teardown: routines and delayed calls of the behaviour end.</summary>
    internal void StopAllFor(Behaviour owner)
    {
        StopAllRoutinesOf(owner);
        CancelCalls(owner, null);
    }

    internal void Call(Behaviour owner, string method, float delay, float interval)
    {
        if (owner.Hooks.Method(method) == null)
        {
            Log.Warn($"{owner.GetType().Name} on '{owner.Owner.Name}': no method named {method} to call later");
            return;
        }
        Started++;
        var c = _freeCalls.Count > 0 ? _freeCalls.Pop() : new DelayedCall();
        c.Owner = owner;
        c.Method = method;
        c.Due = _clock.Time + Math.Max(0f, delay);
        c.Interval = interval;
        c.Cancelled = false;
        _calls.Add(c);
    }

    internal void CancelCalls(Behaviour owner, string? method)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (method == null || c.Method == method)) c.Cancelled = true;
    }

    internal bool IsCallPending(Behaviour owner, string method)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && c.Method == method) return true;
        return false;
    }

    /// <summary>Everything ends at a scene change, except what belongs to keep-alive objects.</summary>
    internal void DropScene(Scene scene)
    {
        foreach (var r in _routines) if (r.Owner.Owner.Scene == scene || r.Owner.Owner.IsDestroyed) r.IsDone = true;
        foreach (var r in _endOfFrame) if (r.Owner.Owner.Scene == scene || r.Owner.Owner.IsDestroyed) r.IsDone = true;
        foreach (var c in _calls) if (c.Owner.Owner.Scene == scene || c.Owner.Owner.IsDestroyed) c.Cancelled = true;
        Compact();
    }

    internal void ResumeFrame()
    {
        // Delayed calls first: they were due at a game time that has now passed.
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || _clock.Time < c.Due) continue;
            if (c.Interval > 0f) c.Due += Math.Max(c.Interval, 1e-4);
            else c.Cancelled = true;
            if (c.Owner.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            Fire(c);
        }
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !Ready(r)) continue;
            Step(r);
            if (!r.IsDone && r.Kind == WaitKind.EndOfFrame) { _endOfFrame.Add(r); _routines[i] = Done; }
        }
        Compact();
    }

    /// <summary>
    /// Out of the loop: a lambda there would capture the method per iteration, and the compiler
    /// makes its closure on every pass, so each frame with a call pending allocated.
    /// </summary>
    static void Fire(DelayedCall c)
    {
        var m = c.Owner.Hooks.Method(c.Method)!;
        try { m.Call(c.Owner); }
        catch (Exception e) { EngineHost.ReportScriptError(c.Owner, c.Method, e); }
    }

    static readonly Routine Done = MakeDone();

    static Routine MakeDone()
    {
        var r = (Routine)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(Routine));
        r.IsDone = true;
        return r;
    }

    internal void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        var batch = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var r in batch)
        {
            if (r.IsDone) continue;
            Step(r);
            if (r.IsDone) continue;
            (r.Kind == WaitKind.EndOfFrame ? _endOfFrame : _routines).Add(r);
        }
    }

    bool Ready(Routine r) => r.Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.GameTime => _clock.Time >= r.Until,
        WaitKind.RealTime => _clock.RealTime >= r.Until,
        WaitKind.Until => SafeCondition(r),
        WaitKind.Routine => r.Awaited!.IsDone,
        _ => false,
    };

    static bool SafeCondition(Routine r)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            EngineHost.ReportScriptError(r.Owner, "wait condition", e);
            r.IsDone = true;
            return false;
        }
    }

    void Step(Routine r)
    {
        while (true)
        {
            if (r.IsDone || r.Owner.Owner.IsDestroyed || !r.Owner.Owner.ActiveInHierarchy) { r.IsDone = true; return; }
            var top = r.Top;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                EngineHost.ReportScriptError(r.Owner, r.MethodName ?? "routine", e);
                r.IsDone = true;
                return;
            }
            if (!more)
            {
                if (r.Outer is not { Count: > 0 } outer) { r.IsDone = true; return; }
                r.Top = outer.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                case Wait.NextFrameWait:
                    r.Kind = WaitKind.NextFrame; return;
                case Wait.GameSeconds g:
                    r.Kind = WaitKind.GameTime; r.Until = _clock.Time + g.S; return;
                case Wait.RealSecondsWait w:
                    r.Kind = WaitKind.RealTime; r.Until = _clock.RealTime + w.S; return;
                case Wait.EndOfFrameWait:
                    r.Kind = WaitKind.EndOfFrame; return;
                case Wait.UntilWait u:
                    r.Kind = WaitKind.Until; r.Condition = u.C;
                    if (SafeCondition(r)) continue;
                    return;
                case Routine other:
                    r.Kind = WaitKind.Routine; r.Awaited = other;
                    if (other.IsDone) continue;
                    return;
                case IEnumerator nested:
                    (r.Outer ??= new()).Push(top);
                    r.Top = nested;
                    continue;
                default:
                    r.Kind = WaitKind.NextFrame; return;
            }
        }
    }

    void Compact()
    {
        _routines.RemoveAll(static r => r.IsDone);
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (!c.Cancelled) { _calls[kept++] = c; continue; }
            c.Owner = null!;
            _freeCalls.Push(c);
        }
        if (kept < _calls.Count) _calls.RemoveRange(kept, _calls.Count - kept);
    }
}
