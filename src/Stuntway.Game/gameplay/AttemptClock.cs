using Stuntway.Engine;
using Stuntway.Game.Race;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// The one time of an attempt at a level, read by the HUD's clock, the result panel, the best time and the
/// autopilot's line: game seconds from the moment the car can first be driven to the finish. A continue
/// does not start it again, even where it reloads the level part-way along, so a run that was put back at
/// a checkpoint is timed whole; it starts again only where the run starts again from the start line.
/// Kept in statics, which outlive the reload of a continue.
/// </summary>
public static class AttemptClock
{
    static float? _startedAt, _finishedAt;

    /// <summary>Game time the car could first be driven in this attempt; null until then.</summary>
    public static float? StartedAt => _startedAt;

    /// <summary>The attempt's time at the finish line; null until the car crosses it.</summary>
    public static float? FinishSeconds => _finishedAt - _startedAt;

    /// <summary>Seconds driven so far (stopped at the finish); 0 before the car can be driven.</summary>
    public static float Seconds => _startedAt is float s ? MathF.Max(0f, (_finishedAt ?? Time.Now) - s) : 0f;

    /// <summary>
    /// A level scene is being made: a run from the start line (a new level, a restart, a continue that sends
    /// the car back to the start line) is a new attempt; a continue that puts the car back part-way is not.
    /// </summary>
    internal static void SceneMade()
    {
        if (GamePlay.isCheck) return;
        _startedAt = _finishedAt = null;
    }

    /// <summary>Starts the clock in the frame the car can first be driven.</summary>
    internal static void Tick()
    {
        if (_startedAt == null && DrivingGate.Open) _startedAt = DrivingGate.Current?.OpenedAt ?? Time.Now;
    }

    /// <summary>The car crossed the finish: the time stops there (once).</summary>
    internal static void Finish()
    {
        Tick();
        if (_startedAt != null) _finishedAt ??= Time.Now;
    }

    internal static void ResetStatics() => _startedAt = _finishedAt = null;
}
