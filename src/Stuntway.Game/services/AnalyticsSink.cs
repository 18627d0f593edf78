using System.Globalization;
using System.Text;
using System.Text.Json;
using Stuntway.Engine;

namespace Stuntway.Game.Services;

/// <summary>
/// The local stand-in for an analytics service: events go into a bounded ring and one background
/// thread appends them to a JSON-lines file ({"time":…,"event":…} a line). <see cref="Enqueue"/> is
/// the only call the main thread makes: a short lock and a copy, never the disk. A full ring drops
/// its oldest events and counts them. Nothing is ever sent over the network.
/// </summary>
public sealed class AnalyticsSink : IDisposable
{
    /// <summary>Events held while the disk is slow; 4096 is minutes of menu clicks, and 64 KB of references.</summary>
    public const int DefaultCapacity = 4096;

    readonly object _gate = new();
    readonly long[] _ticks;
    readonly string[] _names;
    readonly Thread _writer;
    int _head, _count, _inFlight;
    long _dropped, _written, _failed;
    bool _stopping;
    FileStream? _file;
    bool _warned;

    /// <param name="startWriter">False holds the writer until <see cref="StartWriter"/> (tests fill a full queue with it).</param>
    /// <summary>Size at which the file is rolled over to PATH.1 (the older file before it is dropped).</summary>
    public const long RollOverBytes = 1024 * 1024;

    public AnalyticsSink(string path, int capacity = DefaultCapacity, bool startWriter = true)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), "the queue holds at least one event");
        Path = path;
        _ticks = new long[capacity];
        _names = new string[capacity];
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics writer" };
        if (startWriter) _writer.Start();
    }

    /// <summary>Starts a writer held back by the constructor.</summary>
    public void StartWriter()
    {
        if (!_writer.IsAlive) _writer.Start();
    }

    public string Path { get; }

    /// <summary>False for an object that never ran its constructor (a reset of statics may meet one).</summary>
    public bool Constructed => _writer != null;

    public int Capacity => _names.Length;

    /// <summary>Events pushed out of a full queue before they were written.</summary>
    public long Dropped { get { lock (_gate) return _dropped; } }

    /// <summary>Events appended to the file.</summary>
    public long Written { get { lock (_gate) return _written; } }

    /// <summary>Events lost because the file could not be written.</summary>
    public long Failed { get { lock (_gate) return _failed; } }

    /// <summary>Queues one event, stamped now. Never blocks on the disk; a full queue forgets its oldest event.</summary>
    public void Enqueue(string name)
    {
        long ticks = WallClock.UtcNow().Ticks;
        lock (_gate)
        {
            if (_stopping) return;
            int cap = _names.Length;
            if (_count == cap)
            {
                _names[_head] = null!;
                _head = (_head + 1) % cap;
                _count--;
                _dropped++;
            }
            int at = (_head + _count) % cap;
            _ticks[at] = ticks;
            _names[at] = name;
            _count++;
            // Waking the writer costs a system call; it looks by itself every PollMs, so only a
            // filling queue is worth one.
            if (_count == cap / 2) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>How often the idle writer looks for events, ms: the longest an event waits for the disk.</summary>
    public const int PollMs = 50;

    /// <summary>Waits until everything queued so far is on disk (quit, tests). False when the time ran out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        // Slices of 20 ms: the writer's pulse usually ends a slice early, and no clock is needed.
        long slices = Math.Max(1, (long)(timeout.TotalMilliseconds / 20));
        lock (_gate)
        {
            Monitor.PulseAll(_gate);
            while (_count > 0 || _inFlight > 0)
            {
                if (slices-- <= 0 || !_writer.IsAlive) return false;
#pragma warning disable RS0030 // only at quit and in tests: waiting for the disk is the point of a flush
                Monitor.Wait(_gate, 20);
#pragma warning restore RS0030
            }
            return true;
        }
    }

    void WriteLoop()
    {
        var ticks = new long[_names.Length];
        var names = new string[_names.Length];
        var line = new StringBuilder(96);
        var bytes = new MemoryStream();
        while (true)
        {
            int n;
            lock (_gate)
            {
#pragma warning disable RS0030 // the writer's own thread idles here; the main thread never does
                while (_count == 0 && !_stopping) Monitor.Wait(_gate, PollMs);
#pragma warning restore RS0030
                if (_count == 0) break;
                int cap = _names.Length;
                n = _count;
                for (int i = 0; i < n; i++)
                {
                    int at = (_head + i) % cap;
                    ticks[i] = _ticks[at];
                    names[i] = _names[at];
                    _names[at] = null!;
                }
                _head = 0;
                _count = 0;
                _inFlight = n;
            }

            bytes.SetLength(0);
            for (int i = 0; i < n; i++)
            {
                line.Clear();
                line.Append("{\"time\":\"")
                    .Append(new DateTime(ticks[i], DateTimeKind.Utc).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture))
                    .Append("\",\"event\":\"")
                    .Append(JsonEncodedText.Encode(names[i]).ToString())
                    .Append("\"}\n");
                var b = Encoding.UTF8.GetBytes(line.ToString());
                bytes.Write(b);
                names[i] = null!;
            }
            bool ok = Append(bytes);
            lock (_gate)
            {
                if (ok) _written += n; else _failed += n;
                _inFlight = 0;
                Monitor.PulseAll(_gate);
            }
        }
        _file?.Dispose();
        _file = null;
    }

    bool Append(MemoryStream bytes)
    {
        try
        {
            _file ??= new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            if (_file.Length > 0 && _file.Length + bytes.Length > RollOverBytes)
            {
                // One older file is kept beside the current one, so the pair never grows past about twice the limit.
                _file.Dispose();
                _file = null;
                File.Move(Path, Path + ".1", overwrite: true);
                _file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            bytes.Position = 0;
            bytes.CopyTo(_file);
            _file.Flush();
            _warned = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once per outage, not once per event.
            if (!_warned) Log.Warn($"analytics: cannot write {Path} ({e.Message}); events are dropped until it works again");
            _warned = true;
            try { _file?.Dispose(); } catch (IOException) { }
            _file = null;
            return false;
        }
    }

    /// <summary>Writes what is queued (up to two seconds) and ends the writer thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        if (_writer.ThreadState.HasFlag(ThreadState.Unstarted)) return;
#pragma warning disable RS0030 // at quit: the last events are written before the process ends
        bool ended = _writer.Join(TimeSpan.FromSeconds(2));
#pragma warning restore RS0030
        if (!ended) Log.Warn("analytics: the writer did not finish within 2 s; the last events may be missing");
    }
}
