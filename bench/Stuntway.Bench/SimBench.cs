namespace Stuntway.Bench; public static class SimBench { public static string? Run() { Console.Error.WriteLine("sim: the physics bench scene is not wired yet"); return null; } }
