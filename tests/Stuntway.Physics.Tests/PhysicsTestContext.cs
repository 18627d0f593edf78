using System.Numerics;

namespace Stuntway.Physics.Tests;

/// <summary>A world plus the few helpers most tests need: ground, boxes, and simulating for a while.</summary>
internal sealed class PhysicsTestContext
{
    public PhysicsTestContext(float dt = 0.02f)
    {
        Dt = dt;
    }

    public PhysicsWorld World { get; } = new();
    public float Dt { get; }

    /// <summary>A static slab whose top face is at y = <paramref name="top"/>.</summary>
    public BodyHandle CreateGround(float top = 0f, float friction = 0.6f, float halfSize = 50f)
    {
        var body = World.CreateBody(BodyDef.Default with { Name = "ground", Type = BodyType.Static, Position = new Vector3(0, top - 0.5f, 0) });
        World.AddShape(body, ShapeDef.Box(new Vector3(halfSize, 0.5f, halfSize)) with { Friction = friction });
        return body;
    }

    public BodyHandle CreateBox(Vector3 position, Vector3 halfExtents, float mass = 1f, BodyType type = BodyType.Dynamic,
        Quaternion? rotation = null, float friction = 0.6f, string name = "box", bool isTrigger = false, int layer = 0)
    {
        var body = World.CreateBody(BodyDef.Default with
        {
            Name = name,
            Type = type,
            Position = position,
            Rotation = rotation ?? Quaternion.Identity,
            Mass = mass,
        });
        World.AddShape(body, ShapeDef.Box(halfExtents) with { Friction = friction, IsTrigger = isTrigger, Layer = layer });
        return body;
    }

    public BodyHandle CreateSphere(Vector3 position, float radius, float mass = 1f, BodyType type = BodyType.Dynamic, string name = "ball")
    {
        var body = World.CreateBody(BodyDef.Default with { Name = name, Type = type, Position = position, Mass = mass });
        World.AddShape(body, ShapeDef.Sphere(radius));
        return body;
    }

    /// <summary>Steps for the given time; the callback runs after each step (for event collection or checks).</summary>
    public void Simulate(float seconds, Action? afterStep = null)
    {
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            World.Step(Dt);
            afterStep?.Invoke();
        }
    }
}
