/*
 * Runs the benchmark cases named on the command line, one after another, and turns their outcome
 * into the process exit code. The --busy option is checked and cut out of the arguments first, so
 * the loop sees just case names and the options of a windowed case. Each case hands back finished
 * JSON text, or null when it has no result. The exit code is 0 on success or help, 1 when a
 * windowed case returns null, and 2 for bad usage.
 */
using Stuntway.Bench;

// One JSON line per case on stdout; progress and notes on stderr.
const string Usage = """
    usage: Stuntway.Bench [--busy N] [CASE ...]   (no case: alloc store)
      --busy N               keep N background threads spinning while the cases run (at most one per core), as a
                             player's browser and music would
      alloc                  bytes a steady frame of the engine loop allocates (the showcase scene, headless)
      store                  the saved store's writes and reads, and the analytics sink
      sim                    one fixed physics step: three cars, 30 traffic bodies, 2,000 statics
      sim-traffic            a traffic mission's step with 60 cars
      frame [--mode M --level L [--autopilot [--ghost]] [--assist light|strong]] [--all [--mode M [--level L]] --frames N [--ab TRIAL] [--count]] [--render-scale S|auto] [--ui-share [--ui-shots DIR]]
                             frame times in a real window (needs a display, e.g. xvfb-run -a). One level (or the
                             showcase): timed at a fixed scale (S, or full size) after ten timed reloads, against the
                             culled bare loop (what our culling kept, drawn the cheapest way: the ratio), the unculled
                             bare loop (every renderer, one frozen pose) and the floor (an empty frame cleared and
                             swapped). --all: every level, each starting at full size (S fixes it), with the share of
                             frames at each view scale. --ui-share also times frames with and without the UI (taking
                             turns), cached and not; --ui-shots saves the last state drawn with and without the
                             cached UI layer. --ab TRIAL (with --all): the renderer's trial (sky-full: the sky in one
                             full pass; mix-all: the pattern mix on every pattern; ui-layer-off, ui-layer-tiny,
                             ui-live-off: the UI's cached layer left out or shown 2 px small, its live widgets
                             left out) on and off in blocks of 10 frames, the p50/p95 of each side per level.
                             --count (with --all): every 20th frame drawn again with each shaded fragment counted
                             (overdraw per pixel: small static chunks, big ones, the rest; and what stays visible)
      load [--mode M]        the scene's own build time of every level (the loading overlay's seconds apart); a line
                             per mode with its heaviest level (needs a display)
      hitch [--level L]      every frame of an autopilot run of a traffic mission (needs a display)
    """;
if (args.Length > 0 && args[0] is "--help" or "-h")
{
    Console.WriteLine(Usage);
    return 0;
}
// IndexOf gives -1 when the option is absent, which leaves the arguments untouched and the thread
// count at 0.
int busyAt = Array.IndexOf(args, "--busy");
int busyThreads = 0;
if (busyAt >= 0)
{
    // The bounds test must come first, since --busy may be the last argument. Zero is accepted; a
    // negative number is not.
    if (busyAt + 1 >= args.Length || !int.TryParse(args[busyAt + 1], out busyThreads) || busyThreads < 0)
    {
        Console.Error.WriteLine("--busy needs a number of threads");
        return 2;
    }
    // Drops the option and its number wherever they stand: "sim --busy 2 store" becomes "sim
    // store". Left in, "--busy" would reach the switch as an unknown case.
    args = args.Take(busyAt).Concat(args.Skip(busyAt + 2)).ToArray();
}
// Declared at the top level so that it is disposed on every return below, not before the cases
// have run.
using var busy = new Busy(busyThreads);
if (busy.Threads > 0) Console.Error.WriteLine($"busy: {busy.Threads} threads spinning");
var cases = args.Length > 0 ? args : ["alloc", "store"];
int code = 0;
for (int i = 0; i < cases.Length; i++)
{
    string c = cases[i];
    string? line = c switch
    {
        "alloc" => AllocBench.Run(),
        "store" => StoreBench.Run() + Environment.NewLine + StoreBench.RunAnalytics(),
        "frame" => FrameBench.Run(args.Skip(i + 1).ToArray()),
        "sim" => SimBench.Run(),
        "sim-traffic" => TrafficBench.Run(),
        "hitch" => TrafficBench.Hitch(args.Skip(i + 1).ToArray()),
        "load" => LoadBench.Run(args.Skip(i + 1).ToArray()),
        _ => null,
    };
    // These cases take all the arguments after their name as options, so the loop must end here:
    // "sim load --mode 4" runs sim, then load with "--mode 4". A case named after one of them
    // never runs.
    if (c is "frame" or "hitch" or "load") { if (line != null) Console.WriteLine(line); else code = 1; break; }
    // Names are checked only when their turn comes, so results of earlier cases are already
    // printed when a misspelt one stops the run.
    if (line == null)
    {
        Console.Error.WriteLine($"unknown case '{c}'");
        Console.Error.WriteLine(Usage);
        return 2;
    }
    Console.WriteLine(line);
}
return code;
