/*
 * Compares simulated motion with worked-out physics: falling, stacking, sleeping, friction,
 * bouncing, kinematic pushing, frozen axes, layers, type changes and sliding over tile seams. Each
 * test builds its own PhysicsTestContext, adds bodies, advances time through Simulate or
 * World.Step and reads the results back by body handle. Where a brief bump or drift matters,
 * extremes are gathered in the Simulate callback, as the final state would hide them. Several
 * tolerances are derived from the step length or the world's LinearSlop, so changing either shifts
 * what passes.
 */
using System.Numerics;

namespace Stuntway.Physics.Tests;

public class DynamicsTests
{
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    public void FreeFall_MatchesAnalyticAnswer(float dt)
    {
        var ctx = new PhysicsTestContext(dt);
        var ball = ctx.CreateSphere(new Vector3(0, 100, 0), 0.5f);
        ctx.Simulate(2f);

        float t = 2f, g = 9.81f;
        int n = (int)MathF.Round(t / dt);
        // semi-implicit Euler: y_n = y0 - g dt² n(n+1)/2, within half a step's worth of the continuous answer
        float discrete = 100f - g * dt * dt * n * (n + 1) / 2f;
        float continuous = 100f - 0.5f * g * t * t;
        float y = ctx.World.GetPosition(ball).Y;
        Assert.Equal(discrete, y, 0.01f);
        // For dt = 0.02 the discrete answer is about 80.18 and the continuous one 80.38. The gap
        // of 0.196 fits under the bound of 0.206, and halving the step halves it.
        Assert.InRange(MathF.Abs(y - continuous), 0f, g * t * dt * 0.5f + 0.01f);
        // Velocity gains g dt per step, so it matches g t without the error that position has.
        Assert.Equal(-g * t, ctx.World.GetLinearVelocity(ball).Y, 0.01f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void BoxesDroppedOnGround_ComeToRestWithoutSinkingOrJitter_AndSleep(int stackHeight)
    {
        var ctx = new PhysicsTestContext();
        ctx.CreateGround();
        var boxes = new BodyHandle[stackHeight];
        // The lowest box starts 10 cm above the ground and the rest with 5 cm gaps, each 1 cm
        // further sideways, so the stack has real impacts and an offset to absorb.
        for (int i = 0; i < stackHeight; i++)
            boxes[i] = ctx.CreateBox(new Vector3(0.01f * i, 0.6f + 1.05f * i, 0), new Vector3(0.5f), 10f);

        ctx.Simulate(2f);
        // Poses after 2 s serve as the reference; drift is then the largest distance from them
        // during the next second.
        var settled = boxes.Select(ctx.World.GetPosition).ToArray();
        float maxDrift = 0;
        ctx.Simulate(1f, () =>
        {
            for (int i = 0; i < stackHeight; i++)
                maxDrift = MathF.Max(maxDrift, Vector3.Distance(ctx.World.GetPosition(boxes[i]), settled[i]));
        });

        Assert.InRange(maxDrift, 0f, 1e-3f);
        for (int i = 0; i < stackHeight; i++)
        {
            float expected = 0.5f + 1.0f * i;
            float y = ctx.World.GetPosition(boxes[i]).Y;
            // Positive means sunk. Box i rests on i + 1 contacts and each may give by LinearSlop,
            // so the third box is allowed three slops plus 2 mm; sitting too high is limited to 1
            // cm.
            Assert.InRange(expected - y, -0.01f, ctx.World.LinearSlop * (i + 1) + 0.002f);
            Assert.InRange(Vector3.Dot(Vector3.Transform(new Vector3(0, 1, 0), ctx.World.GetRotation(boxes[i])), new Vector3(0, 1, 0)), 0.999f, 1.001f);
            Assert.False(ctx.World.IsAwake(boxes[i]), $"box {i} still awake");
            // Exact zero, because a sleeping body must have no leftover velocity.
            Assert.Equal(Vector3.Zero, ctx.World.GetLinearVelocity(boxes[i]));
        }
    }

    [Fact]
    public void TumblingBox_LandsFlatOnItsFaces()
    {
        var ctx = new PhysicsTestContext();
        ctx.CreateGround();
        // Three different half extents and a twist about three axes; which face it lands on is
        // left open, so the checks accept any local axis as vertical.
        var box = ctx.CreateBox(new Vector3(0, 2, 0), new Vector3(0.5f, 0.3f, 0.7f), 10f, rotation: Quaternion.CreateFromYawPitchRoll(0.3f, 0.4f, 0.5f));
        ctx.Simulate(4f);
        Vector3 up = Vector3.Transform(new Vector3(0, 1, 0), ctx.World.GetRotation(box));
        float y = ctx.World.GetPosition(box).Y;
        // resting on one of its faces: some local axis is vertical and the height matches that half extent
        Assert.True(MathF.Abs(up.Y) > 0.999f || MathF.Abs(Vector3.Transform(Vector3.UnitX, ctx.World.GetRotation(box)).Y) > 0.999f
            || MathF.Abs(Vector3.Transform(Vector3.UnitZ, ctx.World.GetRotation(box)).Y) > 0.999f, $"not flat: up {up}");
        Assert.Contains(new[] { 0.3f, 0.5f, 0.7f }, h => MathF.Abs(h - y) < 0.01f);
        Assert.False(ctx.World.IsAwake(box));
    }

    [Theory]
    [InlineData(30f, 0.1f, true)]
    [InlineData(30f, 0.9f, false)]
    [InlineData(15f, 0.4f, false)]
    public void BoxOnTiltedRamp_SlidesOnlyWhenSteepAndSlippery(float angleDeg, float friction, bool slides)
    {
        var ctx = new PhysicsTestContext();
        float a = angleDeg * MathF.PI / 180f;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        var ramp = ctx.World.CreateBody(BodyDef.Default with { Name = "ramp", Type = BodyType.Static, Rotation = tilt });
        ctx.World.AddShape(ramp, ShapeDef.Box(new Vector3(20, 0.5f, 5)) with { Friction = friction });
        Vector3 up = Vector3.Transform(new Vector3(0, 1, 0), tilt);
        // A positive turn about Z lifts the ramp's +X end, so downhill is its local -X.
        Vector3 downSlope = -Vector3.Transform(Vector3.UnitX, tilt);
        // Half the slab plus half the box is 1.0 along the normal, so the box starts just
        // touching. It gets the ramp's friction value, which is also the mu in the expected
        // distance.
        var box = ctx.CreateBox(up * 1.0f, new Vector3(0.5f), 5f, rotation: tilt, friction: friction);

        ctx.Simulate(1.5f);
        Vector3 moved = ctx.World.GetPosition(box) - up * 1.0f;
        float along = Vector3.Dot(moved, downSlope);
        // A box slides when tan(angle) exceeds the friction: tan 30° = 0.577 lies above 0.1 but
        // below 0.9, and tan 15° = 0.268 lies below 0.4.
        if (slides)
        {
            // a = g (sin - mu cos) from rest: s = a t² / 2
            float g = 9.81f, t = 1.5f;
            // For 30° and 0.1 this is about 4.56 m, well within the 20 m from the ramp's middle to
            // its end.
            float expected = 0.5f * g * (MathF.Sin(a) - friction * MathF.Cos(a)) * t * t;
            Assert.InRange(along, expected * 0.85f, expected * 1.1f);
        }
        else
        {
            Assert.InRange(MathF.Abs(along), 0f, 0.02f);
        }
        // it never sinks into the ramp
        Assert.InRange(Vector3.Dot(moved, up), -(ctx.World.LinearSlop + 0.003f), 0.01f);
        Assert.InRange(Vector3.Dot(Vector3.Transform(new Vector3(0, 1, 0), ctx.World.GetRotation(box)), up), 0.999f, 1.001f);
    }

    [Fact]
    public void BouncyBall_ReboundsToAboutRestitutionSquaredTimesHeight()
    {
        // With 5 ms steps a ball arriving at 9.9 m/s moves only about 5 cm per step, which keeps
        // the error in the impact small.
        var ctx = new PhysicsTestContext(0.005f);
        var ground = ctx.CreateGround();
        var ball = ctx.World.CreateBody(BodyDef.Default with { Name = "ball", Position = new Vector3(0, 5.3f, 0) });
        ctx.World.AddShape(ball, ShapeDef.Sphere(0.3f) with { Restitution = 0.8f });
        float peakAfterBounce = 0;
        bool bounced = false;
        ctx.Simulate(3f, () =>
        {
            var v = ctx.World.GetLinearVelocity(ball);
            // Heights count only once the ball has moved upwards; otherwise the 5 m start would
            // win the maximum.
            if (v.Y > 0)
                bounced = true;
            if (bounced)
                peakAfterBounce = MathF.Max(peakAfterBounce, ctx.World.GetPosition(ball).Y - 0.3f);
        });
        Assert.True(bounced);
        // Rebound speed scales with restitution, so height scales with its square: 5 m × 0.64 =
        // 3.2 m, accepted from 2.72 to 3.52 m.
        Assert.InRange(peakAfterBounce, 5f * 0.64f * 0.85f, 5f * 0.64f * 1.1f);
        _ = ground;
    }

    [Fact]
    public void KinematicPlatform_FollowsItsTarget_PushesDynamics_AndIsNotPushed()
    {
        var ctx = new PhysicsTestContext();
        ctx.CreateGround();
        var pusher = ctx.CreateBox(new Vector3(-3, 1, 0), new Vector3(0.5f, 1, 2), type: BodyType.Kinematic, name: "pusher");
        var crate = ctx.CreateBox(new Vector3(0, 0.5f, 0), new Vector3(0.5f), 20f, name: "crate");
        var heavy = ctx.CreateBox(new Vector3(-8, 1, 0), new Vector3(1f), 5000f, name: "heavy");
        // Closes the 3.5 m gap to the pusher's back while the pusher moves away at 2 m/s, so they
        // meet after about 0.44 s, well within the 3 s loop.
        ctx.World.SetLinearVelocity(heavy, new Vector3(10, 0, 0)); // rams the pusher from behind

        for (int i = 1; i <= 150; i++)
        {
            var target = new Vector3(-3 + 0.04f * i, 1, 0); // 2 m/s
            var rot = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.001f * i);
            // The target is set anew before each step, and the body has to arrive on it by the end
            // of that step.
            ctx.World.MoveKinematic(pusher, target, rot);
            ctx.World.Step(ctx.Dt);
            // Compared without tolerance, so even a slight push from the heavy box would fail.
            Assert.Equal(target, ctx.World.GetPosition(pusher));
            Assert.True(Quaternion.Dot(rot, ctx.World.GetRotation(pusher)) > 0.99999f);
        }
        float pusherFront = -3 + 0.04f * 150 + 0.5f;
        float crateBack = ctx.World.GetPosition(crate).X - 0.5f;
        // The pusher's front ends at x = 3.5; the crate may overlap it by 2 cm or have slid up to
        // 0.5 m ahead.
        Assert.InRange(crateBack, pusherFront - 0.02f, pusherFront + 0.5f);
        // without a new target the kinematic body stops
        ctx.Simulate(0.5f);
        // The velocity used to reach the last target must not carry on into steps that have no
        // target.
        Assert.Equal(new Vector3(-3 + 0.04f * 150, 1, 0), ctx.World.GetPosition(pusher));
        Assert.Equal(Vector3.Zero, ctx.World.GetLinearVelocity(pusher));
    }

    [Fact]
    public void FrozenAxes_HoldAgainstOffCentreImpulsesAndForces()
    {
        var ctx = new PhysicsTestContext();
        ctx.World.Gravity = Vector3.Zero;
        var spinless = ctx.World.CreateBody(BodyDef.Default with { Name = "spinless", FreezeRotationX = true, FreezeRotationY = true, FreezeRotationZ = true });
        ctx.World.AddShape(spinless, ShapeDef.Box(new Vector3(0.5f)));
        var yOnly = ctx.World.CreateBody(BodyDef.Default with { Name = "yOnly", Position = new Vector3(5, 0, 0), FreezeRotationX = true, FreezeRotationZ = true, FreezePositionX = true });
        ctx.World.AddShape(yOnly, ShapeDef.Box(new Vector3(0.5f)));

        ctx.World.AddImpulseAtPosition(spinless, new Vector3(0, 0, 3), new Vector3(0.5f, 0.5f, 0));
        // Relative to the centre this acts at (0.5, 0.5, 0), giving an angular impulse of (1.5,
        // -1.5, -1). Only the Y part may turn the body, and only the Z part of the push may move
        // it.
        ctx.World.AddImpulseAtPosition(yOnly, new Vector3(2, 0, 3), new Vector3(5.5f, 0.5f, 0));
        ctx.World.AddForce(yOnly, new Vector3(50, 0, 0));
        ctx.Simulate(1f);

        Assert.Equal(Quaternion.Identity, ctx.World.GetRotation(spinless));
        // An impulse of 3 must move it 3 m in 1 s, which needs a mass of 1 and no loss of speed.
        Assert.Equal(3f, ctx.World.GetPosition(spinless).Z, 0.01f);
        Vector3 p = ctx.World.GetPosition(yOnly);
        // Exact, since neither the X impulse nor the 50 N force may shift a frozen axis at all.
        Assert.Equal(5f, p.X);
        Assert.True(p.Z > 1f);
        var r = ctx.World.GetRotation(yOnly);
        Assert.Equal(0f, r.X, 1e-5f);
        Assert.Equal(0f, r.Z, 1e-5f);
        Assert.True(MathF.Abs(r.Y) > 0.05f, "free Y rotation should have turned");
    }

    [Fact]
    public void SleepingBody_WakesOnForceAndOnTouch()
    {
        var ctx = new PhysicsTestContext();
        ctx.CreateGround();
        var a = ctx.CreateBox(new Vector3(0, 0.5f, 0), new Vector3(0.5f), 10f);
        var b = ctx.CreateBox(new Vector3(4, 0.5f, 0), new Vector3(0.5f), 10f);
        ctx.Simulate(1.5f);
        Assert.False(ctx.World.IsAwake(a));
        Assert.False(ctx.World.IsAwake(b));

        ctx.World.AddForce(a, new Vector3(0, 0, 100));
        // AddForce must wake the body at once, before any step has run.
        Assert.True(ctx.World.IsAwake(a));

        var dropped = ctx.CreateBox(new Vector3(4, 2.5f, 0), new Vector3(0.5f), 10f);
        bool woke = false;
        // Latched with |=, because b may have gone back to sleep by the end of the second.
        ctx.Simulate(1f, () => woke |= ctx.World.IsAwake(b));
        Assert.True(woke);
        Assert.Equal(1.5f, ctx.World.GetPosition(dropped).Y, 0.02f);
    }

    [Fact]
    public void LayerMatrix_LetsShapesPassThrough()
    {
        var ctx = new PhysicsTestContext();
        ctx.CreateGround();
        var ghost = ctx.CreateBox(new Vector3(0, 1, 0), new Vector3(0.5f), layer: 3);
        var solid = ctx.CreateBox(new Vector3(3, 1, 0), new Vector3(0.5f), layer: 4);
        // Switches off only the pair of layers 0 and 3, so the box on layer 4 still lands and acts
        // as the control.
        ctx.World.SetLayerCollision(0, 3, false);
        ctx.Simulate(1f);
        // Falling freely for 1 s from y = 1 takes the ghost to about -3.9.
        Assert.True(ctx.World.GetPosition(ghost).Y < -1f);
        Assert.Equal(0.5f, ctx.World.GetPosition(solid).Y, 0.01f);
        // Asked with the layers swapped, so the setting must hold in both orders.
        Assert.False(ctx.World.GetLayerCollision(3, 0));
        Assert.True(ctx.World.GetLayerCollision(4, 0));
    }

    [Fact]
    public void SwitchingTypes_AtRunTime()
    {
        var ctx = new PhysicsTestContext();
        ctx.CreateGround();
        var box = ctx.CreateBox(new Vector3(0, 3, 0), new Vector3(0.5f), type: BodyType.Kinematic);
        ctx.Simulate(0.5f);
        // Gravity must not move a kinematic body, hence no tolerance.
        Assert.Equal(3f, ctx.World.GetPosition(box).Y);
        ctx.World.SetKinematic(box, false);
        // The 2.5 m drop takes about 0.7 s, leaving the rest of the time to settle.
        ctx.Simulate(1.5f);
        Assert.Equal(0.5f, ctx.World.GetPosition(box).Y, 0.01f);
        // The box becomes static where it lies, with its top near y = 1, so the next box should
        // rest at 1.5.
        ctx.World.SetBodyType(box, BodyType.Static);
        var onTop = ctx.CreateBox(new Vector3(0, 2, 0), new Vector3(0.5f));
        ctx.Simulate(1f);
        Assert.Equal(1.5f, ctx.World.GetPosition(onTop).Y, 0.01f);
    }
}

public class TiledFloorTests
{
    [Theory]
    [InlineData(0f, 0f)]       // abutting tiles, box square to them
    [InlineData(0.04f, 0f)]    // tiles overlapping a little, as road pieces often do
    [InlineData(0f, 4f)]       // box yawed against the tile seams
    public void BoxSlidingOverTileSeams_DoesNotCatchOnHiddenFaces(float overlap, float yawDeg)
    {
        var ctx = new PhysicsTestContext();
        // Tiles 1 m apart cover x from -5.5 to 74.5 with their tops at y = 0. An overlap of 0.04
        // widens each tile on both sides, so neighbours share 8 cm.
        for (int i = 0; i < 80; i++)
        {
            var tile = ctx.World.CreateBody(BodyDef.Default with { Name = $"tile {i}", Type = BodyType.Static, Position = new Vector3(i * 1f - 5f, -0.5f, 0) });
            ctx.World.AddShape(tile, ShapeDef.Box(new Vector3(0.5f + overlap, 0.5f, 3f)) with { Friction = 0f });
        }
        var yaw = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), yawDeg * MathF.PI / 180f);
        // With zero friction on box and tiles, any loss of speed must come from catching on a
        // seam.
        var box = ctx.World.CreateBody(BodyDef.Default with { Name = "slider", Position = new Vector3(0, 0.5f, 0), Rotation = yaw, LinearVelocity = new Vector3(12, 0, 0) });
        ctx.World.AddShape(box, ShapeDef.Box(new Vector3(0.9f, 0.5f, 0.6f)) with { Friction = 0f });
        float minVx = float.MaxValue, maxVy = 0;
        ctx.Simulate(4f, () =>
        {
            var v = ctx.World.GetLinearVelocity(box);
            minVx = MathF.Min(minVx, v.X);
            maxVy = MathF.Max(maxVy, MathF.Abs(v.Y));
        });
        Assert.True(minVx > 11.9f, $"slowed to {minVx} m/s at a seam");
        Assert.True(maxVy < 0.3f, $"bumped up at {maxVy} m/s");
        // 12 m/s for 4 s is 48 m, so 47 leaves 1 m for small losses.
        Assert.True(ctx.World.GetPosition(box).X > 47f);
    }
}
