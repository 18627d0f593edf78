namespace Stuntway.Bench;

/// <summary>
/// Background threads that keep cores busy while a case runs, as a player's browser and music
/// would. Bounded: at most one per core, each stops at <see cref="Dispose"/> or after an hour.
/// </summary>
sealed class Busy : IDisposable
{
    static readonly TimeSpan Longest = TimeSpan.FromHours(1);
    readonly Thread[] _threads;
    volatile bool _stop;

    public Busy(int threads)
    {
        _threads = new Thread[Math.Clamp(threads, 0, Environment.ProcessorCount)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Spin) { IsBackground = true, Name = $"busy {i + 1}" };
            _threads[i].Start();
        }
    }

    public int Threads => _threads.Length;

    void Spin()
    {
        var end = DateTime.UtcNow + Longest;
        double x = 1;
        while (!_stop)
        {
            for (int i = 0; i < 100_000; i++) x = x * 1.0000001 + 1e-9;
            if (DateTime.UtcNow > end) break;
        }
        GC.KeepAlive(x);
    }

    public void Dispose()
    {
        _stop = true;
        foreach (var t in _threads) t.Join();
    }
}
