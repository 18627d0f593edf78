/*
 * Runs the bench cases named on the command line in order, or alloc and store when there are none,
 * and reports the outcome as the exit code.
 */
using Stuntway.Bench;

// One JSON line per case on stdout; progress and notes on stderr.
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
    // These two take the arguments after their name as options, so the loop must end here: in
    // "alloc frame --all", --all would otherwise be looked up as a case. Null from them means exit
    // code 1.
    if (c is "frame" or "hitch") { if (line != null) Console.WriteLine(line); else code = 1; break; }
    // Names are not checked up front, so cases before an unknown one have already run and printed.
    if (line == null)
    {
        Console.Error.WriteLine($"unknown case '{c}'; cases: frame [--mode M --level L [--autopilot [--ghost]] [--assist light|strong]], alloc, store, sim, sim-traffic, hitch [--level L]");
        return 2;
    }
    Console.WriteLine(line);
}
return code;
