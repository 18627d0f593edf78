using System.Diagnostics;
using System.Globalization;
using Stuntway.Engine.Storage;

namespace Stuntway.Bench;

/// <summary>
/// Saved-store latency in a temporary directory: committed writes of changing values (with a
/// checkpoint every 1,000 writes, as scene loads would do) and reads from the mirror, timed in
/// batches of 1,000 because one read is far below the timer's resolution. Each checkpoint
/// that follows writes also refreshes save.db.bak; the backup's own share is timed apart as the
/// same durable copy (read, write, flush to disk, rename) of the file.
/// </summary>
public static class StoreBench
{
    const int Writes = 5_000;
    const int WritesPerCheckpoint = 1_000;
    const int ReadBatches = 1_000;
    const int ReadsPerBatch = 1_000;

    public static string Run()
    {
        string dir = Directory.CreateTempSubdirectory("stuntway-bench-store-").FullName;
        try
        {
            using var store = SavedStore.Open(dir);
            // Names shaped like the game's keys; a few never written, which read as 0.
            string[] keys = [.. Enumerable.Range(0, 48).Select(i => i switch
            {
                < 8 => $"car{i}",
                < 40 => $"mode{i % 8}level{i}",
                _ => $"Setting{i}",
            })];
            string[] readKeys = [.. Enumerable.Range(0, 1024).Select(i => i % 16 == 15 ? $"unwritten{i}" : keys[i % keys.Length])];

            for (int i = 0; i < 200; i++) store.Set(keys[i % keys.Length], i + 1);
            store.Checkpoint();

            var writeMs = new double[Writes];
            var checkpointMs = new List<double>();
            for (int i = 0; i < Writes; i++)
            {
                string key = keys[i % keys.Length];
                int value = store.Get(key) + 1;
                long start = Stopwatch.GetTimestamp();
                store.Set(key, value);
                writeMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if ((i + 1) % WritesPerCheckpoint != 0) continue;
                start = Stopwatch.GetTimestamp();
                store.Checkpoint();
                checkpointMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            var backupMs = new double[20];
            string file = Path.Combine(dir, SavedStore.FileName), copy = file + ".bench-copy";
            for (int i = 0; i < backupMs.Length; i++)
            {
                long start = Stopwatch.GetTimestamp();
                byte[] image = File.ReadAllBytes(file);
                using (var f = new FileStream(copy + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    f.Write(image);
                    f.Flush(flushToDisk: true);
                }
                File.Move(copy + ".tmp", copy, overwrite: true);
                backupMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            long fileBytes = new FileInfo(file).Length;

            long sink = 0;
            for (int j = 0; j < 100_000; j++) sink += store.Get(readKeys[j & 1023]);
            var readUs = new double[ReadBatches];
            for (int b = 0; b < ReadBatches; b++)
            {
                int offset = b * ReadsPerBatch;
                long start = Stopwatch.GetTimestamp();
                for (int j = 0; j < ReadsPerBatch; j++) sink += store.Get(readKeys[(offset + j) & 1023]);
                readUs[b] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / ReadsPerBatch;
            }
            GC.KeepAlive(sink);

            var c = CultureInfo.InvariantCulture;
            return string.Create(c,
                $"{{\"case\":\"store\",\"write_p50_ms\":{Percentile(writeMs, 50):0.0000},\"write_p99_ms\":{Percentile(writeMs, 99):0.0000}," +
                $"\"write_max_ms\":{writeMs.Max():0.0000},\"read_p50_us\":{Percentile(readUs, 50):0.0000},\"read_p99_us\":{Percentile(readUs, 99):0.0000}," +
                $"\"checkpoint_p50_ms\":{Percentile([.. checkpointMs], 50):0.000},\"backup_p50_ms\":{Percentile(backupMs, 50):0.000},\"save_bytes\":{fileBytes},\"writes\":{Writes},\"reads\":{ReadBatches * ReadsPerBatch}}}");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    const int AnalyticsEvents = 50_000;

    /// <summary>
    /// What an analytics event costs the main thread: one <c>Analytics.LogEvent</c> of a running game
    /// (settings check, stamp, queue), timed one by one while the writer thread appends to the file.
    /// Sent in bursts of 50 with a short pause, as clicks come, so the writer is busy during the timing.
    /// </summary>
    public static string RunAnalytics()
    {
        using var host = new Stuntway.Engine.HeadlessHost();
        Stuntway.Game.GameSetup.Install(host.Engine);
        string[] names = ["Main_MenuPlay", "Main_MenuLevel_Select", "GamePlayPause_Resume", "GamePlaySuccess_Next"];
        for (int i = 0; i < 2_000; i++) Stuntway.Game.Services.Analytics.LogEvent(names[i & 3]);
        Stuntway.Game.Services.Analytics.Flush();
        var us = new double[AnalyticsEvents];
        for (int i = 0; i < AnalyticsEvents; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Stuntway.Game.Services.Analytics.LogEvent(names[i & 3]);
            us[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            if (i % 50 == 49) Thread.Sleep(1);
        }
        var sink = Stuntway.Game.Services.Analytics.Sink!;
        Stuntway.Game.Services.Analytics.Flush();
        long dropped = sink.Dropped, written = sink.Written;
        Stuntway.Game.Services.Analytics.Shutdown();
        var c = CultureInfo.InvariantCulture;
        return string.Create(c,
            $"{{\"case\":\"analytics\",\"enqueue_p50_us\":{Percentile(us, 50):0.000},\"enqueue_p99_us\":{Percentile(us, 99):0.000}," +
            $"\"enqueue_max_us\":{us.Max():0.0},\"events\":{AnalyticsEvents},\"written\":{written},\"dropped\":{dropped}}}");
    }

    static double Percentile(double[] samples, double percent)
    {
        var sorted = samples.Order().ToArray();
        int index = Math.Clamp((int)Math.Ceiling(percent / 100 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }
}
