namespace Stuntway.Engine;

/// <summary>
/// Diagnostic log: every line but the debug ones goes to stderr and, once a data directory is known,
/// to stuntway.log there. Lines carry no behaviour; tests may capture them.
/// Thread-safe, because the analytics writer logs from its own thread.
/// </summary>
public static class Log
{
    public const string FileName = "stuntway.log";

    static readonly object Gate = new();
    static StreamWriter? _file;
    static bool _toStderr = true;

    /// <summary>Every line written, for tests and the in-game console; null when nobody listens.</summary>
    public static event Action<string>? LineWritten;

    /// <summary>Whether lines are echoed to stderr (the headless test host turns this off).</summary>
    public static bool ToStderr { get => _toStderr; set => _toStderr = value; }

    /// <summary>Opens (appends to) stuntway.log in <paramref name="dataDir"/>. Failure to open is logged, not fatal.</summary>
    public static void OpenFile(string dataDir)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                var stream = new FileStream(Path.Combine(dataDir, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(stream) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_toStderr) Console.Error.WriteLine($"stuntway: cannot write the log in {dataDir}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void Info(string line) => Write(line);

    public static void Warn(string line) => Write("warning: " + line);

    public static void Error(string line) => Write("error: " + line);

    /// <summary>
    /// A developer's trace line: kept in the log file (and for listeners), never echoed to the
    /// terminal, where a player only wants the run's own lines.
    /// </summary>
    public static void Debug(string line) => Write("debug: " + line, echo: false);

    static void Write(string line, bool echo = true)
    {
        lock (Gate)
        {
            if (_toStderr && echo) Console.Error.WriteLine(line);
#pragma warning disable RS0030 // a log line is stamped with the time a person reads it by, not game time
            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
#pragma warning restore RS0030
        }
        LineWritten?.Invoke(line);
    }
}
