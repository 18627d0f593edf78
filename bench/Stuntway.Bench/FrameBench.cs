namespace Stuntway.Bench; public static class FrameBench { public static string? Run(string[] args) { Console.Error.WriteLine("frame: not wired yet"); return null; } }
