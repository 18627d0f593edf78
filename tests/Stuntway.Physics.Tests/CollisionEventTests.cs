/*
 * Checks that fast bodies do not skip thin walls or triggers, and that trigger and contact events
 * arrive in the right step, order and number. The world's event lists hold the latest step's
 * events, so tests that look at a longer run copy them out in the Simulate callback; Collect does
 * this for triggers. Tests that need one particular step call World.Step and read the list
 * straight after it. The fast-body tests repeat with shifted starts, because whether a step lands
 * inside thin geometry depends on where the body began.
 */
using System.Numerics;

namespace Stuntway.Physics.Tests;

public class CollisionEventTests
{
    /// <summary>
    /// Runs the simulation and returns the trigger events of the whole run in the order they were
    /// reported.
    /// </summary>
    private static List<TriggerEvent> Collect(PhysicsTestContext ctx, float seconds)
    {
        var events = new List<TriggerEvent>();
        ctx.Simulate(seconds, () =>
        {
            foreach (var e in ctx.World.TriggerEvents)
                events.Add(e);
        });
        return events;
    }

    [Theory]
    [InlineData("box", 0f)]
    [InlineData("box", 0.4f)]
    [InlineData("sphere", 0f)]
    [InlineData("box-spinning", 0.2f)]
    public void FastBody_NeverPassesThroughThinWall(string kind, float yawRad)
    {
        // several start offsets within one step's travel (1.44 m), so some runs arrive just before the wall and some just after
        for (int phase = 0; phase < 8; phase++)
        {
            var ctx = new PhysicsTestContext();
            ctx.World.Gravity = Vector3.Zero;
            ctx.CreateBox(new Vector3(10, 0, 0), new Vector3(0.15f, 5, 5), type: BodyType.Static, name: "wall");
            // Direction of flight; a yaw other than zero makes the body meet the wall at a slant
            // while still aimed at its centre.
            var dir = new Vector3(MathF.Cos(yawRad), 0, MathF.Sin(yawRad));
            // Starts 8 m from the wall's centre plus a phase offset in steps of 0.18 m. At 72 m/s
            // a step covers 1.44 m, far more than the wall's 0.3 m thickness.
            var body = ctx.World.CreateBody(BodyDef.Default with
            {
                Name = "bullet",
                Position = new Vector3(10, 0, 0) - dir * (8f + 1.44f * phase / 8f),
                LinearVelocity = dir * 72f,
                AngularVelocity = kind == "box-spinning" ? new Vector3(0, 0, 6) : Vector3.Zero,
                Continuous = true,
                Mass = 1200,
            });
            ctx.World.AddShape(body, kind == "sphere" ? ShapeDef.Sphere(0.3f) : ShapeDef.Box(new Vector3(0.75f)));
            float maxX = float.MinValue;
            // Tracks the furthest x over the run, so a body that passed through and came back
            // would still be caught.
            ctx.Simulate(1f, () => maxX = MathF.Max(maxX, ctx.World.GetPosition(body).X));
            // the centre never gets beyond the wall's near face
            Assert.True(maxX < 10f - 0.15f, $"phase {phase}: passed, max x {maxX}");
            // The centre must also end clear of the near face: x < 9.65, where a 0.3 m ball
            // touching the wall would sit at 9.55.
            Assert.True(ctx.World.GetPosition(body).X < 10f - 0.15f - 0.2f);
        }
    }

    [Theory]
    [InlineData(72f)]
    [InlineData(40f)]
    public void FastBody_ThroughThinTrigger_GetsEnterThenExitOnce(float speed)
    {
        // a 0.3 m ball and a 0.5 m gate overlap over 0.8 m of travel, less than one step at these speeds
        for (int phase = 0; phase < 8; phase++)
        {
            var ctx = new PhysicsTestContext();
            ctx.World.Gravity = Vector3.Zero;
            var gate = ctx.CreateBox(new Vector3(10, 0, 0), new Vector3(0.25f, 3, 3), type: BodyType.Static, name: "gate", isTrigger: true);
            var car = ctx.World.CreateBody(BodyDef.Default with
            {
                Name = "car",
                Position = new Vector3(-speed * 0.02f * phase / 8f, 0, 0),
                LinearVelocity = new Vector3(speed, 0, 0),
            });
            ctx.World.AddShape(car, ShapeDef.Sphere(0.15f));

            var events = Collect(ctx, 0.8f);
            // Stay events are dropped because some start offsets may put a step inside the gate
            // and others may not; Enter followed by Exit must hold for both.
            Assert.Equal(new[] { TriggerEventKind.Enter, TriggerEventKind.Exit }, events.Where(e => e.Kind != TriggerEventKind.Stay).Select(e => e.Kind));
            Assert.All(events, e => Assert.Equal(ctx.World.GetShapeBody(e.Trigger), gate));
            // Even the slower body covers 32 m in 0.8 s, so being beyond 20 m shows that the
            // trigger did not hold it back.
            Assert.True(ctx.World.GetPosition(car).X > 20f);
        }
    }

    [Fact]
    public void SlowBody_TriggerEnterStayExit_ArriveOnceEachInOrder()
    {
        var ctx = new PhysicsTestContext();
        ctx.World.Gravity = Vector3.Zero;
        var gate = ctx.CreateBox(new Vector3(5, 0, 0), new Vector3(1f), type: BodyType.Static, name: "gate", isTrigger: true);
        // Lies 8 m off the walker's path and must stay silent; the check on event owners below
        // fails if it reports anything.
        var other = ctx.CreateBox(new Vector3(5, 0, 8), new Vector3(1f), type: BodyType.Static, name: "far gate", isTrigger: true);
        var walker = ctx.World.CreateBody(BodyDef.Default with { Name = "walker", LinearVelocity = new Vector3(2, 0, 0) });
        ctx.World.AddShape(walker, ShapeDef.Sphere(0.25f));

        var events = Collect(ctx, 6f);
        Assert.All(events, e => Assert.Equal(gate, ctx.World.GetShapeBody(e.Trigger)));
        Assert.Equal(TriggerEventKind.Enter, events[0].Kind);
        Assert.Equal(TriggerEventKind.Exit, events[^1].Kind);
        Assert.Single(events, e => e.Kind == TriggerEventKind.Enter);
        Assert.Single(events, e => e.Kind == TriggerEventKind.Exit);
        // inside from x = 3.75 to 6.25 at 2 m/s: about 1.25 s of steps
        int stays = events.Count(e => e.Kind == TriggerEventKind.Stay);
        // 1.25 s is 62.5 steps of 0.02 s; the range leaves room for the boundary steps that report
        // Enter and Exit.
        Assert.InRange(stays, 58, 64);
        _ = other;
    }

    [Theory]
    [InlineData("destroy shape")]
    [InlineData("destroy body")]
    [InlineData("disable shape")]
    [InlineData("disable body")]
    [InlineData("destroy trigger")]
    public void RemovingAShapeInsideATrigger_ReportsExitAtTheNextStep(string how)
    {
        var ctx = new PhysicsTestContext();
        ctx.CreateGround();
        var zoneBody = ctx.World.CreateBody(BodyDef.Default with { Name = "zone", Type = BodyType.Static, Position = new Vector3(0, 1, 0) });
        // The zone spans y from -1 to 3, so the crate resting at 0.5 is inside from the start. The
        // two user data values let the exit event be matched to its shapes.
        var zone = ctx.World.AddShape(zoneBody, ShapeDef.Box(new Vector3(2)) with { IsTrigger = true, UserData = 7 });
        var crate = ctx.World.CreateBody(BodyDef.Default with { Name = "crate", Position = new Vector3(0, 0.5f, 0) });
        var crateShape = ctx.World.AddShape(crate, ShapeDef.Box(new Vector3(0.5f)) with { UserData = 42 });
        // 1.5 s is long enough for the crate to fall asleep, which the Stay check below depends
        // on.
        var events = Collect(ctx, 1.5f);
        Assert.Equal(TriggerEventKind.Enter, events[0].Kind);
        Assert.False(ctx.World.IsAwake(crate));
        // triggers keep reporting for sleeping bodies
        ctx.World.Step(ctx.Dt);
        Assert.Equal(TriggerEventKind.Stay, Assert.Single(ctx.World.TriggerEvents.ToArray()).Kind);

        switch (how)
        {
            case "destroy shape": ctx.World.DestroyShape(crateShape); break;
            case "destroy body": ctx.World.DestroyBody(crate); break;
            case "disable shape": ctx.World.SetShapeEnabled(crateShape, false); break;
            case "disable body": ctx.World.SetBodyEnabled(crate, false); break;
            case "destroy trigger": ctx.World.DestroyShape(zone); break;
        }
        ctx.World.Step(ctx.Dt);
        // The Exit has to carry the handles and user data of both shapes even when one of them was
        // destroyed before this step, so they cannot be looked up from live shapes alone.
        var exit = Assert.Single(ctx.World.TriggerEvents.ToArray());
        Assert.Equal(TriggerEventKind.Exit, exit.Kind);
        Assert.Equal(7, exit.TriggerUserData);
        Assert.Equal(42, exit.OtherUserData);
        Assert.Equal(zone, exit.Trigger);
        Assert.Equal(crateShape, exit.Other);
        ctx.World.Step(ctx.Dt);
        // Exit is reported once; the step after it must be empty.
        Assert.Empty(ctx.World.TriggerEvents.ToArray());
    }

    [Fact]
    public void ContactBegin_IsReportedOnceWithTheImpactSpeed()
    {
        var ctx = new PhysicsTestContext();
        var ground = ctx.CreateGround();
        var box = ctx.CreateBox(new Vector3(0, 5.5f, 0), new Vector3(0.5f), 3f);
        var contacts = new List<ContactEvent>();
        ctx.Simulate(3f, () =>
        {
            foreach (var c in ctx.World.ContactEvents)
                contacts.Add(c);
        });
        // The fall takes about 1 s of the 3 s, so a single event also shows that resting contact
        // is not reported again.
        var hit = Assert.Single(contacts);
        // Either body may come first in the pair, which is also why the normal is compared by its
        // absolute Y.
        Assert.True((hit.BodyA == box && hit.BodyB == ground) || (hit.BodyA == ground && hit.BodyB == box));
        // Speed after a 5 m fall, sqrt(2gh), is about 9.9 m/s; the box starts at 5.5 with its
        // lower face at 5. The 5% band absorbs the error of stepping.
        float impact = MathF.Sqrt(2 * 9.81f * 5f);
        Assert.InRange(hit.NormalSpeed, impact * 0.95f, impact * 1.05f);
        Assert.Equal(1f, MathF.Abs(hit.Normal.Y), 0.001f);
        Assert.Equal(0f, hit.Point.Y, 0.05f);
    }
}
