/*
 * Checks what the world passes to a debug drawer, and how a kinematic lift carries a crate. The
 * drawing test simulates briefly so that contacts exist, then hands DebugDraw a Recorder and
 * compares the recorded calls with the world's own poses.
 */
using System.Numerics;

namespace Stuntway.Physics.Tests;

public class DebugDrawTests
{
    /// <summary>
    /// Stores the calls instead of drawing. Lines are only counted and rotations are dropped, so
    /// neither can be checked from here.
    /// </summary>
    private sealed class Recorder : IPhysicsDebugDraw
    {
        public readonly List<(Vector3 c, Vector3 h, uint color)> Boxes = new();
        public readonly List<(Vector3 c, float r)> Spheres = new();
        public int Lines;

        public void DrawLine(Vector3 from, Vector3 to, uint color) => Lines++;
        public void DrawBox(Vector3 center, Quaternion rotation, Vector3 halfExtents, uint color) => Boxes.Add((center, halfExtents, color));
        public void DrawSphere(Vector3 center, float radius, uint color) => Spheres.Add((center, radius));
    }

    [Fact]
    public void DebugDraw_ReportsEveryEnabledShapeAtItsPose_AndContacts()
    {
        var ctx = new PhysicsTestContext();
        ctx.CreateGround();
        var box = ctx.CreateBox(new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var ball = ctx.CreateSphere(new Vector3(3, 0.4f, 0), 0.4f);
        var hidden = ctx.CreateBox(new Vector3(-3, 0.5f, 0), new Vector3(0.25f));
        ctx.World.SetBodyEnabled(hidden, false);
        ctx.Simulate(0.1f);

        var rec = new Recorder();
        ctx.World.DebugDraw(rec, DebugDrawFlags.Shapes | DebugDrawFlags.Contacts);
        Assert.Equal(2, rec.Boxes.Count); // ground and box, not the disabled one
        // Compared with the current position, not the spawn point, since the box may have shifted
        // slightly while settling.
        Assert.Contains(rec.Boxes, b => Vector3.Distance(b.c, ctx.World.GetPosition(box)) < 1e-4f && b.h == new Vector3(0.5f));
        var s = Assert.Single(rec.Spheres);
        Assert.Equal(0.4f, s.r);
        Assert.True(Vector3.Distance(s.c, ctx.World.GetPosition(ball)) < 1e-4f);
        Assert.True(rec.Lines >= 5, "contact normals of the box (4) and the ball (1)");
    }

    [Fact]
    public void KinematicLift_MovesByItsVelocity_AndCarriesWhatRestsOnIt()
    {
        var ctx = new PhysicsTestContext();
        var lift = ctx.CreateBox(Vector3.Zero, new Vector3(2, 0.2f, 2), type: BodyType.Kinematic, name: "lift");
        // The lift's top is at 0.2 and the crate's half height is 0.5, so it starts just touching
        // at 0.7 and should reach 2.7 after 2 s at 1 m/s.
        var crate = ctx.CreateBox(new Vector3(0, 0.7f, 0), new Vector3(0.5f), 50f);
        ctx.World.SetLinearVelocity(lift, new Vector3(0, 1, 0));
        ctx.Simulate(2f);
        Assert.Equal(2f, ctx.World.GetPosition(lift).Y, 0.001f);
        // the crate rode up on top of it
        Assert.Equal(2.7f, ctx.World.GetPosition(crate).Y, 0.02f);
        Assert.Equal(1f, ctx.World.GetLinearVelocity(crate).Y, 0.05f);
    }
}
