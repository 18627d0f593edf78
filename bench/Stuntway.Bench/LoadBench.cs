using System.Diagnostics;
using System.Globalization;
using Stuntway.Game.Catalogue;
using Stuntway.Game;

namespace Stuntway.Bench;

/// <summary>
/// The scene's own build time for every level, apart from the loading overlay's fixed seconds of
/// real time: from the start of the level to the end of its first frame drawn (the scene built,
/// its static geometry merged and uploaded, the pixel programs warmed). One line per mode with its
/// heaviest level, split into the build and the first frame.
/// </summary>
static class LoadBench
{
    public static string? Run(string[] args)
    {
        int? onlyMode = null;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--mode") onlyMode = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        using var game = BenchGame.Open("load");
        if (game == null) return null;
        var host = game.Host;
        var sw = new Stopwatch();
        // The first level pays for code compiled on first use; a player's first level does too, behind the menus' warm-up.
        sw.Restart();
        GameSetup.StartLevel(host, 1, 1, autopilot: false, TextWriter.Null, quitWhenDone: false);
        host.Frame(1f / 60f);
        double cold = sw.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 10; i++) host.Frame(1f / 60f);
        string worst = "";
        double worstMs = 0;
        for (int m = 1; m <= 7; m++)
        {
            if (ModeCatalogue.ForMode(m) is not { } entry || (onlyMode != null && m != onlyMode)) continue;
            (int Level, double Build, double First, double Next) heaviest = (0, 0, 0, 0);
            for (int l = 1; l <= entry.LastLevel; l++)
            {
                sw.Restart();
                if (GameSetup.StartLevel(host, m, l, autopilot: false, TextWriter.Null, quitWhenDone: false) is { } error)
                {
                    Console.Error.WriteLine($"load: {error}");
                    continue;
                }
                double build = sw.Elapsed.TotalMilliseconds;
                host.Frame(1f / 60f);
                double first = sw.Elapsed.TotalMilliseconds - build;
                // The frames after it, in case some of the building is left to them.
                double next = 0;
                for (int i = 0; i < 10; i++)
                {
                    sw.Restart();
                    host.Frame(1f / 60f);
                    next = Math.Max(next, sw.Elapsed.TotalMilliseconds);
                }
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load {m}:{l}: build {build:0} ms, first frame {first:0} ms, slowest of the next ten {next:0} ms"));
                if (build + first > heaviest.Build + heaviest.First) heaviest = (l, build, first, next);
            }
            if (heaviest.Level == 0) continue;
            double total = heaviest.Build + heaviest.First;
            if (total > worstMs) { worstMs = total; worst = $"{m}:{heaviest.Level}"; }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"case\":\"load\",\"mode\":{m},\"heaviest_level\":\"{m}:{heaviest.Level}\",\"build_ms\":{heaviest.Build:0.#},\"first_frame_ms\":{heaviest.First:0.#},\"total_ms\":{total:0.#},\"slowest_next_frame_ms\":{heaviest.Next:0.#}}}"));
        }
        host.Dispose();
        return string.Create(CultureInfo.InvariantCulture, $"{{\"case\":\"load-all\",\"first_load_in_process_ms\":{cold:0.#},\"worst_level\":\"{worst}\",\"worst_total_ms\":{worstMs:0.#},\"goal_ms\":1000}}");
    }
}
