using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Engine.Storage;
using Stuntway.Game;
using Stuntway.Raylib;
using Stuntway.Raylib.Diagnostics;

namespace Stuntway.Bench;

/// <summary>
/// Frame time of a scene drawn by our engine in the real window, against a bare loop that draws
/// the same geometry through the cheapest path (all of it merged into few meshes, baked colours,
/// one gradient for the sky, the same UI rectangles and texts) in the same window and run.
/// </summary>
public static class FrameBench
{
    const int Warmup = 120;
    const int Frames = 600;

    public static string? Run(string[] args)
    {
        int? mode = null, level = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--mode") mode = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--level") level = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        var backend = RaylibBackend.TryCreate(1280, 720, false, "Stuntway bench", out var error);
        if (backend == null)
        {
            Console.Error.WriteLine($"frame: {error}");
            return null;
        }
        try
        {
            backend.TargetFps = 0; // measure the work, not the frame cap
            var dataDir = Path.Combine(Path.GetTempPath(), "stuntway-bench-" + Environment.ProcessId);
            Directory.CreateDirectory(dataDir);
            var platform = new DesktopPlatform(dataDir, false, backend.CaptureScreen) { LaunchProcesses = false };
            using var store = SavedStore.InMemory();
            var host = new EngineHost(backend, platform, store, 1);
            GameSetup.Install(host);
            string sceneName = "showcase";
            if (mode is int m && level is int l)
            {
                if (GameSetup.Start(host, new GameLaunch { Mode = m, Level = l }) is { } startError)
                {
                    Console.Error.WriteLine($"frame: {startError}");
                    return null;
                }
                sceneName = $"{m}:{l}";
            }
            else host.Scenes.LoadNow(GameSetup.ShowcaseIndex);

            for (int i = 0; i < Warmup; i++) host.Frame(1f / 60f);
            var ours = new double[Frames];
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            var sw = new Stopwatch();
            for (int i = 0; i < Frames; i++)
            {
                sw.Restart();
                host.Frame(1f / 60f);
                ours[i] = sw.Elapsed.TotalMilliseconds;
            }
            double allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / (double)Frames;

            var bare = BareLoop.Run(host, Warmup, Frames);
            host.Dispose();
            double op50 = Percentile(ours, 0.5), op95 = Percentile(ours, 0.95), bp50 = Percentile(bare, 0.5), bp95 = Percentile(bare, 0.95);
            var levelField = mode != null ? $",\"level\":\"{sceneName}\"" : "";
            return string.Create(CultureInfo.InvariantCulture,
                $"{{\"case\":\"frame\"{levelField},\"scene\":\"{sceneName}\",\"ours_p50_ms\":{op50:0.###},\"ours_p95_ms\":{op95:0.###},\"ours_p99_ms\":{Percentile(ours, 0.99):0.###},\"bare_p50_ms\":{bp50:0.###},\"bare_p95_ms\":{bp95:0.###},\"ratio\":{op95 / bp95:0.###},\"alloc_bytes_per_frame\":{allocPerFrame:0.##},\"frames\":{Frames}}}");
        }
        finally
        {
            backend.Dispose();
        }
    }

    static double Percentile(double[] samples, double p)
    {
        var s = (double[])samples.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(p * s.Length))];
    }
}
