using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;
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

    /// <summary>
    /// Times the ghost's work in each physics step: a stopwatch starts in a system put just before
    /// the ghosts' step hook and stops in one just after it.
    /// </summary>
    public sealed class StepTimer
    {
        readonly Stopwatch _sw = new();
        public long Ticks, Steps;
        public bool On;

        public StepTimer(EngineHost host)
        {
            // The ghosts' hook is the system installed after the physics world's.
            int i = host.FixedSystems.FindIndex(s => s is PhysicsSystem) + 1;
            host.FixedSystems.Insert(i, new Edge(this, start: true));
            host.FixedSystems.Insert(i + 2, new Edge(this, start: false));
        }

        public double MicrosPerStep => Steps == 0 ? 0 : Ticks * 1e6 / Stopwatch.Frequency / Steps;

        sealed class Edge(StepTimer t, bool start) : IFixedStepSystem
        {
            public void Step(float dt)
            {
                if (!t.On) return;
                if (start) { t._sw.Restart(); return; }
                t.Ticks += t._sw.ElapsedTicks;
                t.Steps++;
            }

            public void SceneUnloading(Scene scene) { }
        }
    }

    /// <summary>
    /// The ghost's drawing, amplified above the noise of a shared machine: time stands still, the
    /// ghost and <see cref="Copies"/> - 1 copies of it (the same meshes and materials) stand in view
    /// around the car, and blocks of frames with all of them and with none take turns. The cost of
    /// one ghost is the difference of the medians over the number of copies.
    /// </summary>
    public static string DrawCost(EngineHost host, int blocks = 40, int blockFrames = 25)
    {
        if (GhostRun.Current is not { GhostCar: { } ghost } run || CarSelection.Current?.myCar is not { } car) return "";
        float scale = host.Clock.TimeScale;
        host.Clock.TimeScale = 0f;
        run.Enabled = false;
        var ghosts = new List<SceneObject> { ghost };
        for (int i = 1; i < Copies; i++)
        {
            var copy = new SceneObject("GhostCopy");
            foreach (var r in ghost.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                MeshRenderer.Add(copy.CreateChild(r.Owner.Name), r.Mesh, r.Material);
            ghosts.Add(copy);
        }
        var t = car.Transform;
        for (int i = 0; i < ghosts.Count; i++)
        {
            // A fan ahead of the car, 4 to 20 m out, every one in the chase camera's view.
            float side = (i % 5 - 2) * 3.2f, ahead = 4f + i / 5 * 4f;
            ghosts[i].SetActive(true);
            ghosts[i].Transform.SetPositionAndRotation(t.Position + t.Right * side + t.Forward * ahead, t.Rotation);
        }
        var with = new List<double>();
        var without = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 60; i++) host.Frame(1f / 60f);
        for (int b = 0; b < blocks * 2; b++)
        {
            bool on = b % 2 == 0;
            foreach (var g in ghosts) g.SetActive(on);
            for (int f = 0; f < blockFrames; f++)
            {
                sw.Restart();
                host.Frame(1f / 60f);
                // The first frames of a block may still carry the last block's work.
                if (f >= 3) (on ? with : without).Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        host.Clock.TimeScale = scale;
        double w = FrameBench.Percentile(with.ToArray(), 0.5), wo = FrameBench.Percentile(without.ToArray(), 0.5);
        return string.Create(CultureInfo.InvariantCulture,
            $",\"still_with_{Copies}_ghosts_p50_ms\":{w:0.###},\"still_without_ghosts_p50_ms\":{wo:0.###},\"ghost_draw_p50_cost_ms\":{(w - wo) / Copies:0.###}");
    }

    /// <summary>Ghosts drawn at once when the drawing is timed.</summary>
    public const int Copies = 20;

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

        public string Json(StepTimer steps)
        {
            double w = FrameBench.Percentile(_with.ToArray(), 0.5), wo = FrameBench.Percentile(_without.ToArray(), 0.5);
            return string.Create(CultureInfo.InvariantCulture,
                $",\"ghost\":true,\"ghost_shown\":{(GhostRun.Current?.Ghost != null ? "true" : "false")},\"with_ghost_p50_ms\":{w:0.###},\"without_ghost_p50_ms\":{wo:0.###},\"ghost_p50_cost_ms\":{w - wo:0.###},\"with_ghost_alloc_bytes_per_frame\":{_withBytes / (double)Math.Max(1, _with.Count):0.##},\"without_ghost_alloc_bytes_per_frame\":{_withoutBytes / (double)Math.Max(1, _without.Count):0.##},\"ghost_step_us\":{steps.MicrosPerStep:0.###},\"ghost_steps_timed\":{steps.Steps}");
        }
    }
}
