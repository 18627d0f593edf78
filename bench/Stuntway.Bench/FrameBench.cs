using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Stuntway.Engine.Storage;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Raylib.Diagnostics;
using Stuntway.Raylib;

namespace Stuntway.Bench;

/// <summary>
/// Frame time of a scene drawn by our engine in the real window, against yardsticks drawn in the
/// same window and run, taking turns with it: the culled bare loop (each frame, what our culling
/// kept from the same camera path, drawn the cheapest way: the ratio is against it), the unculled
/// bare loop (every renderer merged, from one frozen pose) and the floor (an empty frame cleared
/// and swapped).
/// </summary>
public static class FrameBench
{
    const int Warmup = 120;
    const int Frames = 600;
    const int Block = 50;
    const int TrialBlock = 10;

    /// <summary>
    /// --render-scale S fixes the 3D view at S of the window (1: full size); without it the view's
    /// scale adapts as it does for a player, and the figures say what it was.
    /// </summary>
    static bool ScaleArg(string[] args, out float? scale)
    {
        scale = null;
        int i = Array.IndexOf(args, "--render-scale");
        if (i < 0 || i + 1 >= args.Length || args[i + 1] == "auto") return i < 0 || i + 1 < args.Length;
        if (float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= ViewScale.Min && s <= 1f) { scale = s; return true; }
        Console.Error.WriteLine($"frame: --render-scale {args[i + 1]}: a share from {ViewScale.Min} to 1, or auto");
        return false;
    }

    public static string? Run(string[] args)
    {
        if (!ScaleArg(args, out var fixedScale)) return null;
        if (args.Contains("--all")) return RunAll(args, fixedScale);
        int? mode = null, level = null;
        bool autopilot = args.Contains("--autopilot");
        var assist = DriveAssistLevel.Off;
        bool ghost = args.Contains("--ghost");
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--mode") mode = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--level") level = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            // The driving assist on the player's car; at strong it drives the course by itself.
            if (args[i] == "--assist" && !Enum.TryParse(args[i + 1], ignoreCase: true, out assist))
            {
                Console.Error.WriteLine($"frame: --assist {args[i + 1]}: the levels are off, light and strong");
                return null;
            }
        }
        using var game = BenchGame.Open("frame");
        if (game == null) return null;
        var (backend, host) = (game.Backend, game.Host);
        backend.FixRenderScale(fixedScale);
        var sw = new Stopwatch();
        Settings.Current.DriveAssist = assist;
        string sceneName = "showcase";
        string loadLine = "";
        if (ghost && (mode == null || level == null || !autopilot))
        {
            Console.Error.WriteLine("frame: --ghost needs --mode M --level L --autopilot");
            return null;
        }
        if (ghost && !GhostBench.Prepare(host, mode!.Value, level!.Value)) return null;
        if (mode is int m && level is int l)
        {
            if (GameSetup.StartLevel(host, m, l, autopilot, TextWriter.Null, quitWhenDone: false) is { } startError)
            {
                Console.Error.WriteLine($"frame: {startError}");
                return null;
            }
            sceneName = $"{m}:{l}";
            if (LoadTimes(host) is var (p50, worst)) loadLine = string.Create(CultureInfo.InvariantCulture, $",\"reload_p50_ms\":{p50:0.#},\"reload_max_ms\":{worst:0.#}");
        }
        else host.Scenes.LoadNow(GameSetup.ShowcaseIndex);

        // A race is measured racing: the intro is skipped and the grid hold let go, so the rivals drive.
        if (mode is 2 or 3)
        {
            host.Frame(1f / 60f);
            SceneObject.Find("SkipButton")?.GetComponent<UiButton>()?.Click();
            for (int i = 0; i < 7 * 60; i++) host.Frame(1f / 60f);
        }
        // Timed at one fixed scale, full size unless told: the reloads' stalls would have stepped an
        // adapting view down, and ours would be measured smaller than the yardsticks.
        float timedScale = fixedScale ?? 1f;
        backend.FixRenderScale(timedScale);
        for (int i = 0; i < Warmup; i++) host.Frame(1f / 60f);
        using var bareLoop = UnculledLoop.Bake(host);
        for (int i = 0; i < Warmup / 2; i++) bareLoop.DrawFrame();
        using var culledLoop = CulledLoop.Create(host, Block);
        // A block recorded and replayed once first: software GL builds its pixel programs on first use.
        culledLoop.StartRecording();
        for (int i = 0; i < Block; i++) { host.Frame(1f / 60f); culledLoop.EndFrame(); }
        culledLoop.StopRecording();
        for (int i = 0; i < Block; i++) culledLoop.DrawFrame(i);
        for (int i = 0; i < Warmup / 2; i++) UnculledLoop.DrawEmptyFrame(sw);
        // The game's first frame after the bare loop is baked allocates once (24 B, not on later switches).
        host.Frame(1f / 60f);

        // Ours and the bare loop take turns in short blocks, so a change in machine load
        // during the run weighs on both alike.
        var ours = new double[Frames];
        var bare = new double[Frames];
        var culled = new double[Frames];
        var floor = new double[Frames];
        long culledTris = 0;
        long allocated = 0, steadyAllocated = 0;
        int allocatingFrames = 0, eventFrames = 0;
        int draws = 0;
        long tris = 0, trisSum = 0;
        // Where the allocating frames were (told on stderr after the run, so telling allocates nothing inside it).
        var where = new List<(int Frame, float Time, Vector3 Car, long Bytes)>(32);
        // With --ghost, every other block of ours runs without the ghost (no recording, no playback, not drawn).
        var ghostBlocks = new GhostBench.Blocks();
        var ghostSteps = ghost ? new GhostBench.StepTimer(host) : null;
        for (int done = 0; done < Frames; done += Block)
        {
            bool withGhost = ghost && done / Block % 2 == 0;
            if (ghost) GhostBench.Show(withGhost);
            if (ghostSteps != null) ghostSteps.On = withGhost;
            culledLoop.StartRecording();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = done; i < done + Block; i++)
            {
                var step = Step(host, sw);
                culledLoop.EndFrame();
                ours[i] = step.Ms;
                if (step.Event) eventFrames++;
                if (step.Bytes != 0)
                {
                    allocatingFrames++;
                    if (!step.Event) steadyAllocated += step.Bytes;
                    if (where.Count < where.Capacity) where.Add((i, Time.Now, SceneObject.Find("Body_3")?.Transform.Position ?? default, step.Bytes));
                }
                var stats = backend.LastFrameStats;
                draws = Math.Max(draws, stats.DrawCalls);
                tris = Math.Max(tris, stats.Triangles);
                trisSum += stats.Triangles;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            culledLoop.StopRecording();
            allocated += bytes;
            if (ghost) ghostBlocks.Add(withGhost, ours.AsSpan(done, Block), bytes);
            for (int i = done; i < done + Block; i++) bare[i] = bareLoop.DrawFrame();
            for (int i = done; i < done + Block; i++) { culled[i] = culledLoop.DrawFrame(i - done); culledTris += culledLoop.Triangles; }
            for (int i = done; i < done + Block; i++) floor[i] = UnculledLoop.DrawEmptyFrame(sw);
        }
        foreach (var w in where)
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocating frame {w.Frame} at game time {w.Time:0.00} s, car at {w.Car}: {w.Bytes} B"));
        double allocPerFrame = allocated / (double)Frames;
        long stepBytes = ViewStepBytes(host, backend, fixedScale, sw);
        string uiLine = "";
        if (args.Contains("--ui-share"))
        {
            backend.CacheUi = false;
            uiLine = UiShare(host, backend, sw, "uncached_");
            backend.CacheUi = true;
            for (int i = 0; i < UiCachePlan.SettleFrames + 10; i++) Step(host, sw);
            int redraws = backend.UiLayerStats.Redraws;
            uiLine += UiShare(host, backend, sw, "");
            var ls = backend.UiLayerStats;
            // The same state drawn with and without the layer: what the player sees must not change.
            int ui = Array.IndexOf(args, "--ui-shots");
            if (ui >= 0 && ui + 1 < args.Length)
            {
                var cachedShot = backend.CaptureScreen();
                backend.CacheUi = false;
                var directShot = backend.CaptureScreen();
                backend.CacheUi = true;
                Directory.CreateDirectory(args[ui + 1]);
                File.WriteAllBytes(Path.Combine(args[ui + 1], $"{sceneName.Replace(':', '-')}-ui-cached.png"), Png.Encode(cachedShot!));
                File.WriteAllBytes(Path.Combine(args[ui + 1], $"{sceneName.Replace(':', '-')}-ui-direct.png"), Png.Encode(directShot!));
            }
            uiLine += $",\"ui_widgets\":{ls.Widgets},\"ui_cached_widgets\":{ls.Cached},\"ui_layer_redraws\":{ls.Redraws - redraws},\"ui_layer_regions\":{ls.Regions},\"ui_layer_pixels\":{ls.Pixels:0}";
        }
        string ghostLine = ghost ? ghostBlocks.Json(ghostSteps!) + GhostBench.DrawCost(host) : "";

        host.Dispose();
        double op50 = Percentile(ours, 0.5), op95 = Percentile(ours, 0.95), bp50 = Percentile(bare, 0.5), bp95 = Percentile(bare, 0.95);
        double cp50 = Percentile(culled, 0.5), cp95 = Percentile(culled, 0.95);
        var levelField = mode != null ? $",\"level\":\"{sceneName}\"" : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"case\":\"frame\"{levelField},\"scene\":\"{sceneName}\",\"autopilot\":{(autopilot ? "true" : "false")}{(assist != DriveAssistLevel.Off ? $",\"assist\":\"{assist.ToString().ToLowerInvariant()}\"" : "")}{loadLine}{ghostLine}{uiLine},\"ours_p50_ms\":{op50:0.###},\"ours_p95_ms\":{op95:0.###},\"ours_p99_ms\":{Percentile(ours, 0.99):0.###},\"culled_p50_ms\":{cp50:0.###},\"culled_p95_ms\":{cp95:0.###},\"ratio\":{op95 / cp95:0.###},\"culled_mean_triangles\":{culledTris / Frames},\"culled_dropped\":{culledLoop.Dropped},\"unculled_p50_ms\":{bp50:0.###},\"unculled_p95_ms\":{bp95:0.###},\"unculled_ratio\":{op95 / bp95:0.###},\"floor_p50_ms\":{Percentile(floor, 0.5):0.###},\"floor_p95_ms\":{Percentile(floor, 0.95):0.###},\"alloc_bytes_per_frame\":{allocPerFrame:0.##},\"allocating_frames\":{allocatingFrames},\"event_frames\":{eventFrames},\"steady_alloc_bytes\":{steadyAllocated},\"view_step_bytes\":{stepBytes},\"max_draws\":{draws},\"max_triangles\":{tris},\"mean_triangles\":{trisSum / Frames},\"view_scale\":{timedScale:0.##},\"frames\":{Frames}}}");
    }

    /// <summary>
    /// Every level of every mode (the traffic missions too) in one window, the autopilot driving: one line per level (frame
    /// time p50/p95/p99 over the steady frames after a warm-up, bytes allocated per frame, draws,
    /// triangles and effect quads of the worst frame's level, the share of frames at each view
    /// scale and, where the view stepped down, the p50/p95 of the frames at each), then a last line
    /// naming the worst and the share of all frames at full size. Each level starts at full size
    /// (or the fixed scale): no scale is carried from one level to the next.
    /// </summary>
    static string? RunAll(string[] args, float? fixedScale)
    {
        int frames = 200;
        int? onlyMode = null, onlyLevel = null;
        string? trial = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--mode") onlyMode = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--level") onlyLevel = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--ab") trial = args[i + 1];
        }
        bool count = args.Contains("--count");
        if (trial != null && !DrawTrials.Known.Contains(trial))
        {
            Console.Error.WriteLine($"frame: --ab {trial}: the trials are {string.Join(", ", DrawTrials.Known)}");
            return null;
        }
        DrawTrials.Name = trial;
        var trialOn = new List<double>(frames);
        var trialOff = new List<double>(frames);
        var trialGains = new List<double>();
        using var game = BenchGame.Open("frame");
        if (game == null) return null;
        var (backend, host) = (game.Backend, game.Host);
        var times = new double[frames];
        var drawnAt = new float[frames];
        var sw = new Stopwatch();
        string worst = "";
        double worstP95 = 0;
        int levels = 0, steadyAllocLevels = 0, levelsStepped = 0, trials = 0, trialsKept = 0;
        long allFrames = 0, fullFrames = 0;
        var over = new List<string>();
        var where = new List<(int Frame, long Bytes)>(32);
        for (int m = 1; m <= 7; m++)
        {
            if (!GameSetup.HasAutopilot(m) || ModeCatalogue.ForMode(m) is not { } entry || (onlyMode != null && m != onlyMode)) continue;
            for (int l = 1; l <= entry.LastLevel; l++)
            {
                if (onlyLevel != null && l != onlyLevel) continue;
                where.Clear();
                trialOn.Clear();
                trialOff.Clear();
                backend.FixRenderScale(fixedScale);
                if (GameSetup.StartLevel(host, m, l, autopilot: true, TextWriter.Null, quitWhenDone: false) is { } startError)
                {
                    Console.Error.WriteLine($"frame: {startError}");
                    continue;
                }
                for (int i = 0; i < 90; i++) host.Frame(1f / 60f);
                long before = GC.GetAllocatedBytesForCurrentThread();
                int draws = 0, quads = 0, allocating = 0, eventFrames = 0;
                long steadyBytes = 0;
                long tris = 0;
                long cPixels = 0, cCovered = 0, cSmall = 0, cBig = 0, cOther = 0, vSmall = 0, vBig = 0, vOther = 0;
                for (int i = 0; i < frames; i++)
                {
                    if (count && i % 20 == 10)
                    {
                        // With a trial named, the counts are of the trial's way (the timing is off anyway while counting).
                        DrawTrials.On = trial != null;
                        if (backend.CountShaded() is { } cs) { cPixels += cs.Pixels; cCovered += cs.Covered; cSmall += cs.Small; cBig += cs.Big; cOther += cs.Other; }
                        if (backend.CountShaded(visibleOnly: true) is { } vs) { vSmall += vs.Small / 255; vBig += vs.Big / 255; vOther += vs.Other / 255; }
                    }
                    // A frame's time is mostly the wait for the last frame's pixels: it goes to the scale that frame was drawn at.
                    drawnAt[i] = backend.RenderScale;
                    // A frame's time is mostly the wait for the frame before it, so a block's first frame goes to neither side.
                    DrawTrials.On = trial != null && i / TrialBlock % 2 == 1;
                    var step = Step(host, sw);
                    times[i] = step.Ms;
                    if (trial != null && i % TrialBlock != 0) (DrawTrials.On ? trialOn : trialOff).Add(step.Ms);
                    if (step.Event) eventFrames++;
                    if (step.Bytes != 0)
                    {
                        allocating++;
                        if (!step.Event) steadyBytes += step.Bytes;
                        if (where.Count < where.Capacity) where.Add((i, step.Bytes));
                    }
                    draws = Math.Max(draws, backend.LastFrameStats.DrawCalls);
                    tris = Math.Max(tris, backend.LastFrameStats.Triangles);
                    quads = Math.Max(quads, backend.LastFrameStats.EffectQuads);
                }
                double alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
                foreach (var w in where) Console.Error.WriteLine($"{m}:{l}: allocating frame {w.Frame}: {w.Bytes} B");
                double p95 = Percentile(times, 0.95);
                levels++;
                if (steadyBytes > 0) steadyAllocLevels++;
                if (p95 > worstP95) { worstP95 = p95; worst = $"{m}:{l}"; }
                if (p95 > 16.7) over.Add($"{m}:{l}");
                int full = 0;
                foreach (var d in drawnAt) if (d >= 1f) full++;
                allFrames += frames;
                fullFrames += full;
                var view = backend.View;
                trials += view.Trials;
                trialsKept += view.TrialsKept;
                string scales = ScaleShares(drawnAt, times);
                string trialLine = "";
                if (count && cPixels > 0)
                    trialLine = string.Create(CultureInfo.InvariantCulture, $",\"covered_share\":{cCovered / (double)cPixels:0.###},\"shaded_per_covered\":{(cSmall + cBig + cOther) / (double)Math.Max(1, cCovered):0.###},\"shaded_per_pixel\":{(cSmall + cBig + cOther) / (double)cPixels:0.###},\"shaded_small_big_other_per_pixel\":[{cSmall / (double)cPixels:0.###},{cBig / (double)cPixels:0.###},{cOther / (double)cPixels:0.###}],\"visible_small_big_other_per_pixel\":[{vSmall / (double)cPixels:0.###},{vBig / (double)cPixels:0.###},{vOther / (double)cPixels:0.###}]");
                if (trial != null)
                {
                    double on50 = Percentile([.. trialOn], 0.5), off50 = Percentile([.. trialOff], 0.5);
                    trialGains.Add(on50 - off50);
                    trialLine += string.Create(CultureInfo.InvariantCulture, $",\"ab\":\"{trial}\",\"ab_on_p50_ms\":{on50:0.###},\"ab_off_p50_ms\":{off50:0.###},\"ab_on_p95_ms\":{Percentile([.. trialOn], 0.95):0.###},\"ab_off_p95_ms\":{Percentile([.. trialOff], 0.95):0.###}");
                }
                if (full < frames && fixedScale == null) levelsStepped++;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{{\"case\":\"frame\",\"level\":\"{m}:{l}\",\"p50_ms\":{Percentile(times, 0.5):0.###},\"p95_ms\":{p95:0.###},\"p99_ms\":{Percentile(times, 0.99):0.###},\"alloc_bytes_per_frame\":{alloc:0.##},\"allocating_frames\":{allocating},\"event_frames\":{eventFrames},\"steady_alloc_bytes\":{steadyBytes},\"max_draws\":{draws},\"max_triangles\":{tris},\"max_effect_quads\":{quads},\"view_scales\":{scales},\"view_trials\":{view.Trials},\"view_trials_kept\":{view.TrialsKept}{trialLine},\"frames\":{frames}}}"));
            }
        }
        host.Dispose();
        DrawTrials.On = false;
        string abLine = "";
        if (trial != null && trialGains.Count > 0)
        {
            trialGains.Sort();
            abLine = string.Create(CultureInfo.InvariantCulture, $",\"ab\":\"{trial}\",\"ab_p50_on_minus_off_median_ms\":{trialGains[trialGains.Count / 2]:0.###},\"ab_p50_on_minus_off_min_ms\":{trialGains[0]:0.###},\"ab_p50_on_minus_off_max_ms\":{trialGains[^1]:0.###}");
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"case\":\"frame-all\"{abLine},\"levels\":{levels},\"worst_level\":\"{worst}\",\"worst_p95_ms\":{worstP95:0.###},\"levels_over_16_7_ms\":[{string.Join(",", over.Select(o => $"\"{o}\""))}],\"levels_allocating_on_steady_frames\":{steadyAllocLevels},\"frames\":{allFrames},\"full_size_share\":{(allFrames == 0 ? 0 : fullFrames / (double)allFrames):0.####},\"frames_stepped_down\":{allFrames - fullFrames},\"levels_stepped_down\":{levelsStepped},\"view_trials\":{trials},\"view_trials_kept\":{trialsKept}}}");
    }

    /// <summary>
    /// The share of the frames drawn at each scale, and the p50/p95 of those frames:
    /// {"1":{"share":0.9,"p50_ms":..,"p95_ms":..},"0.55":{..}}.
    /// </summary>
    static string ScaleShares(float[] drawnAt, double[] times)
    {
        var parts = new List<string>();
        foreach (var scale in drawnAt.Distinct().OrderByDescending(x => x))
        {
            var at = times.Where((_, i) => drawnAt[i] == scale).ToArray();
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"\"{scale:0.##}\":{{\"share\":{at.Length / (double)times.Length:0.###},\"p50_ms\":{Percentile(at, 0.5):0.###},\"p95_ms\":{Percentile(at, 0.95):0.###}}}"));
        }
        return "{" + string.Join(",", parts) + "}";
    }

    /// <summary>
    /// Reloads the level scene ten times (what restart and next level do) and times each from the
    /// request to the end of the first frame drawn with the new scene.
    /// </summary>
    static (double P50, double Max)? LoadTimes(EngineHost host)
    {
        for (int i = 0; i < 30; i++) host.Frame(1f / 60f);
        var times = new double[10];
        var sw = new Stopwatch();
        for (int i = 0; i < times.Length; i++)
        {
            sw.Restart();
            host.Scenes.Reload();
            host.Frame(1f / 60f); // the load happens at the end of this frame
            host.Frame(1f / 60f); // the new scene's first frame
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        return (Percentile(times, 0.5), times.Max());
    }

    /// <summary>
    /// Bytes allocated by the frames in which the view steps down twice and back to full size
    /// (a player's first step down comes mid-drive). After the run, so it does not touch its figures.
    /// </summary>
    static long ViewStepBytes(EngineHost host, RaylibBackend backend, float? fixedScale, Stopwatch sw)
    {
        long bytes = 0;
        foreach (var share in ViewScale.Steps.Skip(1).Append(1f))
        {
            backend.FixRenderScale(share);
            bytes += Step(host, sw).Bytes;
        }
        backend.FixRenderScale(fixedScale);
        return bytes;
    }

    /// <summary>
    /// The UI's share of a frame: blocks of frames drawn with and without it, taking turns, after the
    /// run; the share is the difference of the two medians.
    /// </summary>
    static string UiShare(EngineHost host, RaylibBackend backend, Stopwatch sw, string prefix)
    {
        const int blocks = 12, block = 25;
        var with = new double[blocks / 2 * block];
        var without = new double[blocks / 2 * block];
        for (int b = 0; b < blocks; b++)
        {
            backend.DrawUi = b % 2 == 1;
            var into = backend.DrawUi ? with : without;
            for (int i = 0; i < block; i++) into[b / 2 * block + i] = Step(host, sw).Ms;
        }
        backend.DrawUi = true;
        double w50 = Percentile(with, 0.5), o50 = Percentile(without, 0.5);
        return string.Create(CultureInfo.InvariantCulture,
            $",\"{prefix}ui_p50_ms\":{w50:0.###},\"{prefix}no_ui_p50_ms\":{o50:0.###},\"{prefix}ui_share_p50_ms\":{w50 - o50:0.###},\"{prefix}ui_share_p95_ms\":{Percentile(with, 0.95) - Percentile(without, 0.95):0.###}");
    }

    /// <summary>What has happened in the game so far that a frame can allocate for: routines started, calls put off, triggers entered.</summary>
    static long Events(EngineHost host) => host.Routines.Started + host.Physics.TriggerEntries;

    /// <summary>One timed frame: its length, the bytes it allocated, and whether something happened in it.</summary>
    static (double Ms, long Bytes, bool Event) Step(EngineHost host, Stopwatch sw)
    {
        long start = GC.GetAllocatedBytesForCurrentThread();
        long events = Events(host);
        sw.Restart();
        host.Frame(1f / 60f);
        double ms = sw.Elapsed.TotalMilliseconds;
        return (ms, GC.GetAllocatedBytesForCurrentThread() - start, Events(host) != events);
    }

    internal static double Percentile(double[] samples, double p)
    {
        var s = (double[])samples.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(p * s.Length))];
    }
}
