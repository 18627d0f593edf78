using System.Globalization;
using Stuntway.Engine;
using Stuntway.Game;

namespace Stuntway.Bench;

/// <summary>
/// The ghost case of the frame bench: the level is first driven to the finish by the autopilot,
/// which keeps its run as the par ghost, and the measured attempt then races that ghost. Blocks of
/// frames with and without the ghost take turns, so both see the same stretch of course and load.
/// </summary>
static class GhostBench
{
    public static bool Prepare(EngineHost host, int mode, int level)
    {
        if (GameSetup.StartLevel(host, mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false) is { } error)
        {
            Console.Error.WriteLine($"frame: {error}");
            return false;
        }
        for (int i = 0; i < 60 * 700 && AutopilotRunner.Result == null && TrafficAutopilotRunner.Result == null; i++) host.Frame(1f / 60f);
        var path = Ghosts.PathFor(host.Platform.DataDirectory, mode, level, par: true);
        if (GhostFile.Load(path, mode, level) == null)
        {
            Console.Error.WriteLine($"frame: the autopilot's run of {mode}:{level} left no par ghost ({AutopilotRunner.Result?.Line ?? TrafficAutopilotRunner.Result?.Line ?? "no outcome"})");
            return false;
        }
        Settings.Current.Ghosts = GhostChoice.Par;
        return true;
    }

    /// <summary>With: the run records and the ghost drives and is drawn. Without: neither.</summary>
    public static void Show(bool on)
    {
        if (GhostRun.Current is not { } run) return;
        run.Enabled = on;
        run.GhostCar?.SetActive(on);
    }

    public sealed class Blocks
    {
        readonly List<double> _with = new(), _without = new();
        long _withBytes, _withoutBytes;

        public void Add(bool withGhost, ReadOnlySpan<double> frames, long bytes)
        {
            (withGhost ? _with : _without).AddRange(frames.ToArray());
            if (withGhost) _withBytes += bytes; else _withoutBytes += bytes;
        }

        public string Json()
        {
            double w = FrameBench.Percentile(_with.ToArray(), 0.5), wo = FrameBench.Percentile(_without.ToArray(), 0.5);
            return string.Create(CultureInfo.InvariantCulture,
                $",\"ghost\":true,\"ghost_shown\":{(GhostRun.Current?.Ghost != null ? "true" : "false")},\"with_ghost_p50_ms\":{w:0.###},\"without_ghost_p50_ms\":{wo:0.###},\"ghost_p50_cost_ms\":{w - wo:0.###},\"with_ghost_alloc_bytes_per_frame\":{_withBytes / (double)Math.Max(1, _with.Count):0.##},\"without_ghost_alloc_bytes_per_frame\":{_withoutBytes / (double)Math.Max(1, _without.Count):0.##}");
        }
    }
}
