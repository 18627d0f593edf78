using Stuntway.Bench;

// One JSON line per case on stdout; progress and notes on stderr.
const string Usage = """
    usage: Stuntway.Bench [CASE ...]          (no case: alloc store)
      alloc                  bytes a steady frame of the engine loop allocates (the showcase scene, headless)
      store                  the saved store's writes and reads, and the analytics sink
      sim                    one fixed physics step: three cars, 30 traffic bodies, 2,000 statics
      sim-traffic            a traffic mission's step with 60 cars
      frame [--mode M --level L [--autopilot [--ghost]] [--assist light|strong]] [--all --frames N] [--render-scale S|auto] [--ui-share [--ui-shots DIR]]
                             frame times in a real window (needs a display, e.g. xvfb-run -a); --ui-share
                             also times frames with and without the UI (taking turns), cached and not; --ui-shots
                             saves the last state drawn with and without the cached UI layer
      hitch [--level L]      every frame of an autopilot run of a traffic mission (needs a display)
    """;
if (args.Length > 0 && args[0] is "--help" or "-h")
{
    Console.WriteLine(Usage);
    return 0;
}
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
        _ => null,
    };
    if (c is "frame" or "hitch") { if (line != null) Console.WriteLine(line); else code = 1; break; }
    if (line == null)
    {
        Console.Error.WriteLine($"unknown case '{c}'");
        Console.Error.WriteLine(Usage);
        return 2;
    }
    Console.WriteLine(line);
}
return code;
