namespace Stuntway.Engine;

/// <summary>
/// Game and real time of one host. Game time advances by the real frame time times
/// <see cref="TimeScale"/>; physics runs in fixed steps of <see cref="FixedDelta"/> game seconds.
/// </summary>
public sealed class Clock
{
    float _timeScale = 1f;

    /// <summary>Fixed physics step in game seconds.</summary>
    public const float FixedDelta = 0.02f;

    /// <summary>Longest real frame counted, so a stall (debugger, window drag) does not fire a burst of physics steps.</summary>
    public const float MaxFrameDelta = 0.1f;

    /// <summary>0 pauses game time (no physics steps, game-time waits stand still); 1 is normal speed.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), $"time scale must be a finite number >= 0 (got {value})");
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float Delta { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float RealDelta { get; private set; }

    /// <summary>Game seconds since the host started (scaled).</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the host started.</summary>
    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Game time not yet consumed by physics steps.</summary>
    internal float FixedAccumulator;

    /// <summary>Fraction of a fixed step between the last step and now, for smoothing visuals.</summary>
    public float FixedAlpha => FixedAccumulator / FixedDelta;

    internal void Advance(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        realDelta = MathF.Min(realDelta, MaxFrameDelta);
        RealDelta = realDelta;
        Delta = realDelta * _timeScale;
        RealTime += realDelta;
        Time += Delta;
        FixedAccumulator += Delta;
        FrameCount++;
    }
}

/// <summary>Shortcuts to the current host's clock, for game code.</summary>
public static class Time
{
    static Clock C => EngineHost.Current.Clock;

    public static float Scale { get => C.TimeScale; set => C.TimeScale = value; }
    public static float Delta => C.Delta;
    public static float RealDelta => C.RealDelta;
    public static float Now => (float)C.Time;
    public static float RealNow => (float)C.RealTime;
    public static float FixedDelta => Clock.FixedDelta;
    public static long FrameCount => C.FrameCount;
}
