using System.Globalization;
using Stuntway.Engine;
using Stuntway.Game;

namespace Stuntway.Bench;

/// <summary>Bytes allocated per steady-state frame of the engine loop on the showcase scene (null backend).</summary>
public static class AllocBench
{
    public const int Frames = 600;

    public static string Run()
    {
        using var host = new HeadlessHost(strict: false);
        Log.ToStderr = false;
        GameSetup.Install(host.Engine);
        host.Scenes.LoadNow(GameSetup.ShowcaseIndex);
        host.RunFrames(240); // warm up: first calls, JIT, lazily built tables
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(Frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Log.ToStderr = true;
        double perFrame = bytes / (double)Frames;
        return string.Create(CultureInfo.InvariantCulture, $"{{\"case\":\"alloc\",\"bytes_per_frame\":{perFrame:0.##},\"frames\":{Frames},\"scene\":\"showcase\"}}");
    }
}
