using System.Diagnostics;
using System.Globalization;
using Stuntway.Engine.Storage;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Game;
using Stuntway.Raylib;

namespace Stuntway.Bench;

/// <summary>
/// The traffic missions: one fixed step of physics and game logic with a full traffic pool on the
/// headless host ("sim-traffic"), and every frame of a whole autopilot run in the real window
/// ("hitch"), where recycling cars must never stall a frame.
/// </summary>
public static class TrafficBench
{
    const int Warmup = 300;
    const int Steps = 6000;
    const int QuotaTopUp = 500;

    /// <summary>Level 10: 60 cars on a 10 km road, the autopilot driving the player's car through them.</summary>
    public static string Run()
    {
        using var host = new HeadlessHost(strict: false);
        Log.ToStderr = Environment.GetEnvironmentVariable("STUNTWAY_BENCH_LOG") != null;
        GameSetup.Install(host.Engine);
        if (GameSetup.StartLevel(host.Engine, 4, 10, autopilot: true, TextWriter.Null, quitWhenDone: false) is { } error)
            throw new InvalidOperationException(error);
        // One physics step per frame, so a frame's time is a step's time. The quota is topped up so
        // the run lasts the whole measurement instead of ending at the thirtieth close call; it stays
        // a HUD-sized number, as in a real mission, whose text is made once.
        // The warm-up also runs past the first close calls, whose handlers run once through reflection's
        // slow first calls and grow the delayed-call records: that is start-up, not a steady step.
        GameManagerRace.CloseCalles = QuotaTopUp;
        for (int i = 0; i < Warmup || MissionStats.CloseCalls < 3 && i < 20 * Warmup; i++) host.Engine.Frame(Clock.FixedDelta);
        var times = new double[Steps];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int steps = 0, allocating = 0;
        for (; steps < Steps && TrafficAutopilotRunner.Result == null; steps++)
        {
            if (GameManagerRace.CloseCalles < 10) GameManagerRace.CloseCalles = QuotaTopUp;
            long a = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Engine.Frame(Clock.FixedDelta);
            times[steps] = sw.Elapsed.TotalMilliseconds;
            if (GC.GetAllocatedBytesForCurrentThread() != a) allocating++;
        }
        double alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)steps;
        Log.ToStderr = true;
        if (TrafficAutopilotRunner.Result is { } ended) Console.Error.WriteLine($"sim-traffic: the run ended early: {ended.Line}");
        var level = TrafficLevel.Active!;
        float z = GameManagerRace.Instance?.Car?.Transform.Position.Z ?? 0f;
        var t = times.AsSpan(0, steps).ToArray();
        Array.Sort(t);
        double P(double p) => t[Math.Min(t.Length - 1, (int)(p * t.Length))];
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"case\":\"sim-traffic\",\"cars\":{level.Traffic!.Cars.Length},\"road_m\":{level.Data.Length:0},\"p50_ms\":{P(0.5):0.###},\"p95_ms\":{P(0.95):0.###},\"p99_ms\":{P(0.99):0.###},\"max_ms\":{t[^1]:0.###},\"alloc_bytes_per_step\":{alloc:0.##},\"allocating_steps\":{allocating},\"close_calls\":{MissionStats.CloseCalls},\"steps\":{steps},\"driven_m\":{z:0}}}");
    }

    static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    /// <summary>Frame times of a whole autopilot run of a traffic mission in the window; the worst after the first second.</summary>
    public static string? Hitch(string[] args)
    {
        int level = 7;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--level") level = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        using var game = BenchGame.Open("hitch");
        if (game == null) return null;
        var (backend, host) = (game.Backend, game.Host);
        if (GameSetup.StartLevel(host, 4, level, autopilot: true, TextWriter.Null, quitWhenDone: false) is { } startError)
        {
            Console.Error.WriteLine($"hitch: {startError}");
            return null;
        }
        var frames = new List<double>(20000);
        var recycling = new List<bool>(20000);
        var sw = new Stopwatch();
        var run = Stopwatch.StartNew();
        double firstSecondEnds = -1;
        while (TrafficAutopilotRunner.Result == null && frames.Count < 60 * 600)
        {
            int recycledBefore = TrafficLevel.Active?.Traffic?.Recycled ?? 0;
            int draws = backend.LastFrameStats.DrawCalls, tris = backend.LastFrameStats.Triangles;
            int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Frame(1f / 60f);
            frames.Add(sw.Elapsed.TotalMilliseconds);
            // What a slow frame coincided with, so a hitch can be traced to its cause.
            if (frames[^1] > 25.0 && run.Elapsed.TotalSeconds >= 1.0)
            {
                var car = GameManagerRace.Instance?.Car?.Transform.Position;
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"hitch: frame {frames.Count} took {frames[^1]:0.0} ms at game time {Time.Now:0.00} s, car z {car?.Z ?? 0f:0}; draws {backend.LastFrameStats.DrawCalls} (before {draws}), triangles {backend.LastFrameStats.Triangles} (before {tris}); collections gen0 +{GC.CollectionCount(0) - gc0}, gen1 +{GC.CollectionCount(1) - gc1}, gen2 +{GC.CollectionCount(2) - gc2}; allocated {GC.GetAllocatedBytesForCurrentThread() - bytes} B"));
            }
            recycling.Add((TrafficLevel.Active?.Traffic?.Recycled ?? 0) != recycledBefore);
            if (firstSecondEnds < 0 && run.Elapsed.TotalSeconds >= 1.0) firstSecondEnds = frames.Count;
        }
        var result = TrafficAutopilotRunner.Result;
        host.Dispose();
        int skip = (int)Math.Max(0, firstSecondEnds);
        var after = frames.Skip(skip).ToArray();
        var withRecycle = after.Where((_, i) => recycling[skip + i]).DefaultIfEmpty(0).ToArray();
        var without = after.Where((_, i) => !recycling[skip + i]).DefaultIfEmpty(0).ToArray();
        var sorted = (double[])after.Clone();
        Array.Sort(sorted);
        int over33 = after.Count(f => f > 33.0);
        double P(double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"case\":\"hitch\",\"level\":\"4:{level}\",\"completed\":{(result?.Completed == true ? "true" : "false")},\"frames\":{frames.Count},\"skipped_first_second\":{skip},\"p50_ms\":{P(0.5):0.###},\"p95_ms\":{P(0.95):0.###},\"p99_ms\":{P(0.99):0.###},\"max_ms\":{sorted[^1]:0.###},\"frames_over_33ms\":{over33},\"recycling_frames\":{withRecycle.Length},\"recycling_p50_ms\":{Median(withRecycle):0.###},\"recycling_max_ms\":{withRecycle.Max():0.###},\"other_p50_ms\":{Median(without):0.###},\"other_max_ms\":{without.Max():0.###}}}");
    }
}
