/*
 * Guards the layering between assemblies by reading, through reflection, which other assemblies
 * each one references. That list holds what the compiled code uses, so a project reference nothing
 * uses does not fail a test. Each type serves just to find its assembly.
 */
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
