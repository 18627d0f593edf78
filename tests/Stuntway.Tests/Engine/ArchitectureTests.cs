using System.Reflection;

namespace Stuntway.Tests.Engine;

public class ArchitectureTests
{
    [Theory]
    [InlineData(typeof(Stuntway.Engine.EngineHost))]
    [InlineData(typeof(Stuntway.Physics.PhysicsWorld))]
    [InlineData(typeof(Stuntway.Vehicles.VehicleController))]
    [InlineData(typeof(Stuntway.Game.GameSetup))]
    public void Only_the_window_backend_talks_to_the_graphics_binding(Type inAssembly)
    {
        var refs = inAssembly.Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.DoesNotContain("Raylib-cs", refs);
        Assert.DoesNotContain("Stuntway.Raylib", refs);
    }

    [Fact]
    public void Physics_knows_nothing_of_scenes()
    {
        var refs = typeof(Stuntway.Physics.PhysicsWorld).Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain("Stuntway.Engine", refs);
    }
}

public class BannedApiTests
{
    // From this source file's own path, so it works wherever the build output goes.
    static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stuntway.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    // Same seed and same input must give the same run: one seeded source, no hidden clocks or threads.
    [Theory]
    [InlineData("new Random(", "RandomSource / GameRandom")]
    [InlineData("Random.Shared", "RandomSource / GameRandom")]
    [InlineData(".Wait()", "a routine with a wait")]
    [InlineData("Thread.Sleep(", "Wait.Seconds in a routine")]
    public void Simulation_code_avoids(string banned, string useInstead)
    {
        var root = RepoRoot();
        var hits = new List<string>();
        foreach (var project in new[] { "Stuntway.Engine", "Stuntway.Physics", "Stuntway.Vehicles", "Stuntway.Game" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", project), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                    if (lines[i].Contains(banned, StringComparison.Ordinal) && !lines[i].TrimStart().StartsWith("//"))
                        hits.Add($"{Path.GetRelativePath(root, file)}:{i + 1}");
            }
        Assert.True(hits.Count == 0, $"'{banned}' found (use {useInstead}): {string.Join(", ", hits)}");
    }
}
