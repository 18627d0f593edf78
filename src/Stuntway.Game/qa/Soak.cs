using System.Globalization;
using Stuntway.Engine.Storage;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Services;

namespace Stuntway.Game.Qa;

/// <summary>What one soak pass left behind, measured back at the menu after a full collection.</summary>
public sealed record SoakPass(int Pass, int Levels, int Completed, double ManagedMegabytes, int LiveObjects, IReadOnlyList<string> Failed);

/// <summary>
/// --headless --soak N: every built level of every mode (the traffic missions too), N times over in one game, driven by the
/// autopilot. After each pass the game goes back to the menu and the managed heap and the scene
/// objects still reachable are counted; growth over 5 % from the second pass to the last is a leak.
/// A level that is not completed fails the soak too: the levels before it can leave the game in a
/// state no single run sees.
/// </summary>
public sealed class Soak
{
    public const double AllowedGrowth = 0.05;
    const float FrameDelta = 1f / 60f;
    /// <summary>Past the autopilot's own limit: a run that never ends is reported, not waited for.</summary>
    const float LevelLimit = 700f;

    readonly EngineHost _host;
    readonly NullBackend _backend;

    public Soak(NullBackend backend, SavedStore store, string dataDir, int seed)
    {
        _backend = backend;
        SceneObject.TrackObjects();
        var platform = new DesktopPlatform(dataDir, false, () => null) { LaunchProcesses = false };
        _host = new EngineHost(backend, platform, store, seed);
        GameSetup.Install(_host);
        Settings.ApplyVolume();
    }

    public EngineHost Host => _host;

    public List<SoakPass> Passes { get; } = new();

    /// <summary>The levels a pass plays; every built level unless narrowed (tests).</summary>
    public IReadOnlyList<(int Mode, int Level)>? Levels { get; init; }

    /// <summary>Called after each level played (tests plant faults here).</summary>
    public Action<EngineHost>? LevelPlayed { get; init; }

    /// <summary>Runs the passes, printing a line after each and a verdict at the end. Exit code 0, or 1 on growth, an exception or a level not completed.</summary>
    public int Run(int passes, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        try
        {
            _host.Scenes.LoadNow(ModeCatalogue.MenuScene);
            for (int p = 1; p <= passes; p++)
            {
                var pass = RunPass(p);
                Passes.Add(pass);
                string failed = pass.Failed.Count == 0 ? "" : $" (failed: {string.Join("; ", pass.Failed)})";
                output.WriteLine(string.Create(inv,
                    $"soak pass {p}/{passes}: {pass.Completed} of {pass.Levels} levels completed, managed memory {pass.ManagedMegabytes:0.00} MB, live objects {pass.LiveObjects}{failed}"));
                output.Flush();
            }
        }
        finally
        {
            _host.Dispose();
            SceneObject.StopTracking();
        }
        int errors = _host.ScriptErrorCount;
        string? verdict = Verdict(Passes);
        int failures = Passes.Sum(p => p.Failed.Count);
        bool sound = verdict == null && errors == 0 && failures == 0;
        string notCompleted = failures == 0 ? "" : $", {failures} levels not completed";
        output.WriteLine(sound
            ? $"soak: {passes} passes, {errors} exceptions, every level completed, flat from pass 2 to the last"
            : $"soak: {passes} passes, {errors} exceptions{notCompleted}{(verdict == null ? "" : ", " + verdict)}");
        if (errors > 0) output.WriteLine($"soak: first exception: {_host.FirstScriptError}");
        output.Flush();
        return sound ? 0 : 1;
    }

    /// <summary>What grew by more than <see cref="AllowedGrowth"/> from the second pass to the last, or null.</summary>
    public static string? Verdict(IReadOnlyList<SoakPass> passes)
    {
        if (passes.Count < 2) return null;
        var (first, last) = (passes[1], passes[^1]);
        var grew = new List<string>();
        if (last.ManagedMegabytes > first.ManagedMegabytes * (1 + AllowedGrowth))
            grew.Add(string.Create(CultureInfo.InvariantCulture, $"managed memory grew from {first.ManagedMegabytes:0.00} MB to {last.ManagedMegabytes:0.00} MB"));
        if (last.LiveObjects > first.LiveObjects * (1 + AllowedGrowth))
            grew.Add(string.Create(CultureInfo.InvariantCulture, $"live objects grew from {first.LiveObjects} to {last.LiveObjects}"));
        return grew.Count == 0 ? null : string.Join(" and ", grew) + " from pass 2 to the last";
    }

    SoakPass RunPass(int pass)
    {
        int levels = 0, completed = 0;
        var failed = new List<string>();
        foreach (var (mode, number) in Levels ?? AllLevels())
        {
            levels++;
            if (PlayLevel(mode, number) is { } reason) failed.Add($"{mode}:{number} {reason}");
            else completed++;
            LevelPlayed?.Invoke(_host);
        }
        // Measured in the same place each pass: the menu, with the last level's scene gone.
        _host.Scenes.LoadNow(ModeCatalogue.MenuScene);
        Frames(30);
        double mb = Monkey.ManagedMegabytes();
        return new SoakPass(pass, levels, completed, mb, SceneObject.CountTracked(), failed);
    }

    /// <summary>Every built course level and every traffic mission, in mode order.</summary>
    public static List<(int Mode, int Level)> AllLevels()
    {
        var all = LevelCatalog.Current.BuiltLevels().Select(l => (l.Mode, l.Number)).ToList();
        if (ModeCatalogue.ForMode(LevelCatalog.TrafficMode) is { } traffic && GameSetup.HasAutopilot(LevelCatalog.TrafficMode))
            for (int n = 1; n <= traffic.LastLevel; n++) all.Add((LevelCatalog.TrafficMode, n));
        all.Sort();
        return all;
    }

    /// <summary>Plays one level with the autopilot; null when it was completed, else why not.</summary>
    string? PlayLevel(int mode, int level)
    {
        if (GameSetup.StartLevel(_host, mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false) is { } error) return error;
        bool traffic = mode == LevelCatalog.TrafficMode;
        bool Done() => traffic ? TrafficAutopilotRunner.Result != null : AutopilotRunner.Result != null;
        int limit = (int)(LevelLimit / FrameDelta);
        for (int i = 0; i < limit && !Done(); i++) Frames(1);
        var (ended, completed, reason) = traffic
            ? (TrafficAutopilotRunner.Result is { } t ? (true, t.Completed, t.Reason) : (false, false, null))
            : (AutopilotRunner.Result is { } r ? (true, r.Completed, r.Reason) : (false, false, null));
        // The runner stays across loads; each level gets a fresh one.
        if (AutopilotRunner.Current is { } runner) SceneObject.Destroy(runner.Owner);
        if (TrafficAutopilotRunner.Current is { } trafficRunner) SceneObject.Destroy(trafficRunner.Owner);
        Frames(1);
        if (!ended) return "no result";
        return completed ? null : reason ?? "failed";
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _backend.AdvanceTime(FrameDelta);
            _host.Frame(FrameDelta);
        }
    }
}
