using Stuntway.Engine;

namespace Stuntway.Game.Services;

/// <summary>
/// The analytics event service of the game: named events without parameters, appended to
/// &lt;data dir&gt;/analytics.jsonl by <see cref="AnalyticsSink"/>. Off when the player switched
/// analytics off in the settings; then the file is not touched at all.
/// </summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";

    static AnalyticsSink? _sink;
    static string? _dir;

    /// <summary>The sink of the running host's data directory, or null before the first event.</summary>
    public static AnalyticsSink? Sink => _sink;

    public static bool Enabled => Settings.Current.AnalyticsEnabled;

    /// <summary>Sends one event by its exact name. Returns at once; the disk is the writer thread's business.</summary>
    public static void LogEvent(string name)
    {
        if (!Enabled) return;
        SinkFor(EngineHost.Current.Platform.DataDirectory).Enqueue(name);
    }

    static AnalyticsSink SinkFor(string dir)
    {
        if (_sink == null || _dir != dir)
        {
            _sink?.Dispose();
            _sink = new AnalyticsSink(Path.Combine(dir, FileName));
            _dir = dir;
        }
        return _sink;
    }

    /// <summary>Waits for what was sent to reach the file (tests, quit).</summary>
    public static bool Flush() => _sink?.Flush(TimeSpan.FromSeconds(5)) ?? true;

    /// <summary>Writes what is left and stops the writer (the game's end; a new host starts afresh).</summary>
    public static void Shutdown()
    {
        if (_sink is { Constructed: true } s)
        {
            if (s.Dropped > 0) Log.Warn($"analytics: {s.Dropped} events were dropped because the queue was full");
            s.Dispose();
        }
        _sink = null;
        _dir = null;
    }
}

/// <summary>Result of the service's start-up check.</summary>
public enum AnalyticsStatus { Available, SwitchedOff, DataDirectoryMissing, FileNotWritable }

/// <summary>
/// Starts the analytics service at its first frame: the readiness check runs on a background
/// task and its completion writes one log line, nothing else. Events are sent whatever it finds.
/// </summary>
public sealed class AnalyticsInit : Behaviour
{
    /// <summary>The check of the last start, for tests (null while it runs).</summary>
    public Task<AnalyticsStatus>? Check { get; private set; }

    protected override void OnStart()
    {
        string dir = EngineHost.Current.Platform.DataDirectory;
        bool on = Analytics.Enabled;
        Check = Task.Run(() =>
        {
            var status = CheckDependencies(dir, on);
            if (status == AnalyticsStatus.Available) Log.Info($"analytics: initialised, events go to {Path.Combine(dir, Analytics.FileName)}");
            else Log.Warn($"analytics: not available ({status}) in {dir}; events are not recorded");
            return status;
        });
    }

    /// <summary>Can events be written? Touches nothing when analytics are off.</summary>
    public static AnalyticsStatus CheckDependencies(string dir, bool enabled)
    {
        if (!enabled) return AnalyticsStatus.SwitchedOff;
        if (!Directory.Exists(dir)) return AnalyticsStatus.DataDirectoryMissing;
        try
        {
            using var f = new FileStream(Path.Combine(dir, Analytics.FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return AnalyticsStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return AnalyticsStatus.FileNotWritable;
        }
    }
}
