using System.Diagnostics;
using System.Globalization;
using Stuntway.Physics.Vehicles;

namespace Stuntway.Bench;

/// <summary>
/// One fixed step of the simulation: a player car and two computer cars (raycast car models driven
/// by scripted inputs), 30 traffic bodies and a track of 2,000 static colliders.
/// </summary>
public static class SimBench
{
    const int Warmup = 500;
    const int Steps = 6000;

    public static string Run()
    {
        var scene = new SimBenchScene(trafficCount: 30);
        for (int i = 0; i < Warmup; i++) scene.Step();
        var times = new double[Steps];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < Steps; i++)
        {
            sw.Restart();
            scene.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        double alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Steps;
        Array.Sort(times);
        double P(double p) => times[Math.Min(times.Length - 1, (int)(p * times.Length))];
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"case\":\"sim\",\"p50_ms\":{P(0.5):0.###},\"p95_ms\":{P(0.95):0.###},\"p99_ms\":{P(0.99):0.###},\"alloc_bytes_per_step\":{alloc:0.##},\"static_colliders\":{scene.StaticColliderCount},\"cars\":3,\"traffic\":30,\"steps\":{Steps}}}");
    }
}
