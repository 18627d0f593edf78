/*
 * Checks properties of the whole simulation on a random-looking but repeatable heap of bodies:
 * identical results for identical inputs, no allocation once warmed up, and a heap that comes to
 * rest. Pile builds the world from a seed, and each test then steps it, with or without moving the
 * sweeper.
 */
using System.Numerics;

namespace Stuntway.Physics.Tests;

public class WorldPropertiesTests
{
    /// <summary>Boxes, balls and capsules tumbling onto a floor and each other, with a trigger and a kinematic sweeper.</summary>
    private static (PhysicsWorld world, BodyHandle sweeper) Pile(int seed)
    {
        var ctx = new PhysicsTestContext();
        ctx.CreateGround();
        var w = ctx.World;
        var zone = w.CreateBody(BodyDef.Default with { Name = "zone", Type = BodyType.Static, Position = new Vector3(0, 1, 0) });
        w.AddShape(zone, ShapeDef.Box(new Vector3(3, 1, 3)) with { IsTrigger = true });
        uint state = (uint)seed;
        // A linear congruential generator whose uint arithmetic wraps, giving values from 0 to 1.
        // Seed 1 first yields 1015568748, or about 0.2365, which places piece 0 at x = -1.58. The
        // order of the calls is part of the scene: one extra draw changes everything after it.
        float Next() => (state = state * 1664525u + 1013904223u) / (float)uint.MaxValue;
        for (int i = 0; i < 24; i++)
        {
            var b = w.CreateBody(BodyDef.Default with
            {
                Name = $"piece {i}",
                Position = new Vector3(Next() * 6 - 3, 1 + i * 0.8f, Next() * 6 - 3),
                Rotation = Quaternion.Normalize(new Quaternion(Next(), Next(), Next(), 1)),
                Mass = 1 + Next() * 10,
            });
            w.AddShape(b, (i % 3) switch
            {
                0 => ShapeDef.Box(new Vector3(0.3f + Next() * 0.4f, 0.3f + Next() * 0.4f, 0.3f + Next() * 0.4f)),
                1 => ShapeDef.Sphere(0.3f + Next() * 0.3f),
                _ => ShapeDef.Capsule(0.25f, 0.4f),
            });
        }
        var sweeper = ctx.CreateBox(new Vector3(-8, 0.5f, 0), new Vector3(0.3f, 0.5f, 4), type: BodyType.Kinematic, name: "sweeper");
        return (w, sweeper);
    }

    private static ulong RunPile(int seed)
    {
        var (w, sweeper) = Pile(seed);
        for (int i = 0; i < 400; i++)
        {
            // Moves 0.03 per 0.02 s step, or 1.5 units a second, from x = -8 to 3.97, right across
            // the area where the pieces land.
            w.MoveKinematic(sweeper, new Vector3(-8 + 0.03f * i, 0.5f, 0), Quaternion.Identity);
            w.Step(0.02f);
        }
        return w.ComputeStateHash();
    }

    [Fact]
    public void SameInputs_GiveBitIdenticalState()
    {
        ulong a = RunPile(1), b = RunPile(1);
        Assert.Equal(a, b);
        // Guards against a hash that ignores the state and would pass the line above for any run.
        Assert.NotEqual(a, RunPile(2));
    }

    [Fact]
    public void SteadyStateSteps_AllocateNothing()
    {
        var (w, sweeper) = Pile(3);
        var hits = 0;
        // Warm-up: one-time allocations, such as buffers growing to their working size, belong
        // before the first reading.
        for (int i = 0; i < 100; i++)
        {
            w.MoveKinematic(sweeper, new Vector3(-8 + 0.03f * i, 0.5f, 0), Quaternion.Identity);
            w.Step(0.02f);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Carries on from i = 100 so the sweeper does not jump back. Anything this loop allocates
        // on the thread counts, the test's own code included.
        for (int i = 100; i < 400; i++)
        {
            w.MoveKinematic(sweeper, new Vector3(-8 + 0.03f * i, 0.5f, 0), Quaternion.Identity);
            w.Step(0.02f);
            if (w.Raycast(new Vector3(0, 10, 0), new Vector3(0, -1, 0), 20, PhysicsWorld.AllLayers, out _))
                hits++;
            w.SphereCast(new Vector3(0, 10, 0), 0.3f, new Vector3(0, -1, 0), 20, PhysicsWorld.AllLayers, out _);
            hits += w.TriggerEvents.Length + w.ContactEvents.Length;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(hits > 0);
    }

    [Fact]
    public void Pile_SettlesWithoutExploding()
    {
        var (w, sweeper) = Pile(4);
        for (int i = 0; i < 500; i++)
            w.Step(0.02f);
        _ = sweeper;
        var handles = new ShapeHandle[1];
        // Pile does not return the pieces, so their handles are rebuilt from slot indexes. 40 is
        // more than the 27 bodies created, and the check below skips empty slots and bodies that
        // are not dynamic.
        for (int i = 0; i < 40; i++)
        {
            // every piece ends on or above the floor, at rest
            var b = new BodyHandle(i, 1);
            if (!w.IsValid(b) || w.GetBodyType(b) != BodyType.Dynamic)
                continue;
            // The thinnest piece, a capsule lying down, rests with its centre at 0.25, so 0.15
            // leaves room for slight penetration.
            Assert.True(w.GetPosition(b).Y > 0.15f, $"{w.GetName(b)} sank to {w.GetPosition(b).Y}");
            // balls may keep rolling (no rolling resistance), nothing may fly off
            Assert.True(w.GetLinearVelocity(b).Length() < 6f, $"{w.GetName(b)} moving at {w.GetLinearVelocity(b)}");
            Assert.InRange(w.GetPosition(b).Y, 0.15f, 3f);
            Assert.Equal(1, w.GetShapes(b, handles));
        }
    }
}
