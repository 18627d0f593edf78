namespace Stuntway.Engine;

/// <summary>
/// Diagnostic log: every line but the debug ones goes to stderr and, once a data directory is known,
/// to stuntway.log in the log's folder (the XDG state folder, or the data directory given on the command line), which rolls over at 1 MB (three files at most, so a long session cannot fill the disk). Lines carry no behaviour; tests may capture them.
/// Thread-safe, because the analytics writer logs from its own thread.
/// </summary>
public static class Log
{
    public const string FileName = "stuntway.log";

    /// <summary>A log file rolls over past this size; the two before it are kept as stuntway.log.1 and .2.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    static readonly object Gate = new();
    static StreamWriter? _file;
    static string? _dir;
    static long _size;
    static bool _toStderr = true;

    /// <summary>Every line written, for tests and the in-game console; null when nobody listens.</summary>
    public static event Action<string>? LineWritten;

    /// <summary>Whether lines are echoed to stderr (the headless test host turns this off).</summary>
    public static bool ToStderr { get => _toStderr; set => _toStderr = value; }

    /// <summary>Opens (appends to) stuntway.log in <paramref name="dataDir"/> (the log's folder). Failure to open is logged, not fatal.</summary>
    public static void OpenFile(string dataDir)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _dir = dataDir;
            try
            {
                var path = Path.Combine(dataDir, FileName);
                if (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes) RollOver(dataDir);
                Open(dataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_toStderr) Console.Error.WriteLine($"stuntway: cannot write the log in {dataDir}: {e.Message}");
            }
        }
    }

    static void Open(string dataDir)
    {
        var stream = new FileStream(Path.Combine(dataDir, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _size = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>stuntway.log becomes .1 and .1 becomes .2; the oldest goes.</summary>
    static void RollOver(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path + ".1")) File.Move(path + ".1", path + ".2", overwrite: true);
        File.Move(path, path + ".1", overwrite: true);
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _dir = null;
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
            if (_file != null)
            {
#pragma warning disable RS0030 // a log line is stamped with the time a person reads it by, not game time
                string stamped = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}";
#pragma warning restore RS0030
                long bytes = System.Text.Encoding.UTF8.GetByteCount(stamped) + 1;
                if (_size > 0 && _size + bytes > MaxFileBytes && _dir != null)
                {
                    _file.Dispose();
                    _file = null;
                    try { RollOver(_dir); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { if (_toStderr) Console.Error.WriteLine($"stuntway: cannot roll the log over: {e.Message}"); }
                    try { Open(_dir); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { if (_toStderr) Console.Error.WriteLine($"stuntway: cannot write the log in {_dir}: {e.Message}"); }
                }
                _file?.WriteLine(stamped);
                _size += bytes;
            }
        }
        LineWritten?.Invoke(line);
    }
}
