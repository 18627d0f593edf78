/*
 * Pins down how the physics world refuses bad input: with an ArgumentException that names what was
 * wrong, and without changing any simulated state. BadCalls feeds one theory with a row per faulty
 * call, and the other tests cover the exact wording, stale handles, time steps, queries and world
 * settings. Assert.Throws accepts only the exact exception type, so throwing a subclass such as
 * ArgumentOutOfRangeException would fail these tests.
 */
using System.Numerics;

namespace Stuntway.Physics.Tests;

public class ValidationTests
{
    /// <summary>
    /// One bad component is enough: the checks have to look at x, y and z, not just at one of them.
    /// </summary>
    private static readonly Vector3 NaN3 = new(float.NaN, 0, 0);
    private static readonly Vector3 Inf3 = new(0, float.PositiveInfinity, 0);

    /// <summary>
    /// Each row holds the field name the message must give, a fragment of the reported value, and
    /// the call. Rows that create a body reuse the name "Crate 3", so one expected prefix fits both
    /// them and the rows that act on the existing body. "Infinity" is the invariant spelling, which
    /// many cultures replace by a symbol, so messages must be formatted independently of the
    /// current culture. Layer 32 is the first one past the 32 bits of a layer mask.
    /// </summary>
    public static TheoryData<string, string, Action<PhysicsWorld, BodyHandle>> BadCalls => new()
    {
        { "mass", "got 0", (w, _) => w.CreateBody(BodyDef.Default with { Name = "Crate 3", Mass = 0 }) },
        { "mass", "got -2", (w, b) => w.SetMass(b, -2) },
        { "mass", "got NaN", (w, _) => w.CreateBody(BodyDef.Default with { Name = "Crate 3", Mass = float.NaN }) },
        { "position", "NaN", (w, _) => w.CreateBody(BodyDef.Default with { Name = "Crate 3", Position = NaN3 }) },
        { "position", "Infinity", (w, b) => w.SetPosition(b, Inf3) },
        { "rotation", "got", (w, _) => w.CreateBody(BodyDef.Default with { Name = "Crate 3", Rotation = default }) },
        { "linear velocity", "NaN", (w, b) => w.SetLinearVelocity(b, NaN3) },
        { "angular velocity", "Infinity", (w, _) => w.CreateBody(BodyDef.Default with { Name = "Crate 3", AngularVelocity = Inf3 }) },
        { "linear drag", "got -1", (w, b) => w.SetLinearDrag(b, -1) },
        { "angular drag", "NaN", (w, _) => w.CreateBody(BodyDef.Default with { Name = "Crate 3", AngularDrag = float.NaN }) },
        { "center of mass", "NaN", (w, b) => w.SetCenterOfMass(b, NaN3) },
        { "force", "NaN", (w, b) => w.AddForce(b, NaN3) },
        { "force", "Infinity", (w, b) => w.AddForceAtPosition(b, Inf3, Vector3.Zero) },
        { "point", "NaN", (w, b) => w.AddForceAtPosition(b, Vector3.One, NaN3) },
        { "torque", "NaN", (w, b) => w.AddTorque(b, NaN3) },
        { "impulse", "Infinity", (w, b) => w.AddImpulse(b, Inf3) },
        { "impulse", "NaN", (w, b) => w.AddImpulseAtPosition(b, NaN3, Vector3.Zero) },
        { "target position", "NaN", (w, b) => { w.SetKinematic(b, true); w.MoveKinematic(b, NaN3, Quaternion.Identity); } },
        { "shape half extents", "got <0, 1, 1>", (w, b) => w.AddShape(b, ShapeDef.Box(new Vector3(0, 1, 1))) },
        { "shape half extents", "-1", (w, b) => w.AddShape(b, ShapeDef.Box(new Vector3(1, -1, 1))) },
        { "shape half extents", "NaN", (w, b) => w.AddShape(b, ShapeDef.Box(NaN3)) },
        { "shape radius", "got 0", (w, b) => w.AddShape(b, ShapeDef.Sphere(0)) },
        { "shape radius", "NaN", (w, b) => w.AddShape(b, ShapeDef.Capsule(float.NaN, 1)) },
        { "shape half height", "got -1", (w, b) => w.AddShape(b, ShapeDef.Capsule(0.5f, -1)) },
        { "shape position", "NaN", (w, b) => w.AddShape(b, ShapeDef.Sphere(1) with { Position = NaN3 }) },
        { "shape friction", "got -0.5", (w, b) => w.AddShape(b, ShapeDef.Sphere(1) with { Friction = -0.5f }) },
        { "shape restitution", "got 2", (w, b) => w.AddShape(b, ShapeDef.Sphere(1) with { Restitution = 2 }) },
        { "shape layer", "got 32", (w, b) => w.AddShape(b, ShapeDef.Sphere(1) with { Layer = 32 }) },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void BadValues_ThrowNamingTheBodyAndTheField(string field, string got, Action<PhysicsWorld, BodyHandle> call)
    {
        // A fresh world per row keeps one faulty call from affecting the next.
        var world = new PhysicsWorld();
        var body = world.CreateBody(BodyDef.Default with { Name = "Crate 3" });
        world.AddShape(body, ShapeDef.Box(new Vector3(0.5f)));
        // Taken after the valid setup and before the call, so any difference later comes from the
        // refused call. The "target position" row makes the body kinematic before the call that
        // throws, so its hash must also be unmoved by that switch.
        ulong before = world.ComputeStateHash();

        var ex = Assert.Throws<ArgumentException>(() => call(world, body));

        Assert.StartsWith($"body 'Crate 3': {field} must be", ex.Message);
        Assert.Contains(got, ex.Message);
        // nothing half-applied: the world is as it was and still steps normally
        Assert.Equal(before, world.ComputeStateHash());
        world.Step(0.02f);
        // A NaN that had slipped into the position, velocity or forces would spread into the
        // position during this step.
        Assert.True(float.IsFinite(world.GetPosition(body).Y));
    }

    [Fact]
    public void ExampleMessage_IsExact()
    {
        var world = new PhysicsWorld();
        var ex = Assert.Throws<ArgumentException>(() => world.CreateBody(BodyDef.Default with { Name = "Crate 3", Mass = 0 }));
        // ArgumentException appends the parameter name to Message when it is given one, so this
        // equality also requires that the exception is thrown without it.
        Assert.Equal("body 'Crate 3': mass must be positive (got 0)", ex.Message);
    }

    /// <summary>
    /// A handle must stop working once its body is destroyed, even when a new body takes over the
    /// same slot. Otherwise code holding the old handle would silently act on the new body.
    /// </summary>
    [Fact]
    public void StaleHandles_AreDetected_AfterTheSlotIsReused()
    {
        var world = new PhysicsWorld();
        var first = world.CreateBody(BodyDef.Default with { Name = "first" });
        var shape = world.AddShape(first, ShapeDef.Sphere(1));
        world.DestroyBody(first);
        var second = world.CreateBody(BodyDef.Default with { Name = "second" });
        var shape2 = world.AddShape(second, ShapeDef.Sphere(1));

        // Proves that the slot really was reused; without that, the checks below would not show
        // that handles with equal indexes are told apart.
        Assert.Equal(first.Index, second.Index);
        Assert.False(world.IsValid(first));
        // Destroying the body also ends its shapes, although the shape was never destroyed by
        // itself.
        Assert.False(world.IsValid(shape));
        Assert.True(world.IsValid(second));
        Assert.True(world.IsValid(shape2));
        Assert.Contains("stale", Assert.Throws<ArgumentException>(() => world.GetPosition(first)).Message);
        Assert.Throws<ArgumentException>(() => world.DestroyShape(shape));
        Assert.Throws<ArgumentException>(() => world.GetPosition(BodyHandle.None));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    public void Step_RejectsBadTimeSteps(float dt)
    {
        var world = new PhysicsWorld();
        // NaN fails every ordered comparison, so a check written as dt <= 0 would let it through;
        // that is why it has its own row.
        Assert.Contains("dt", Assert.Throws<ArgumentException>(() => world.Step(dt)).Message);
    }

    [Fact]
    public void QueriesAndWorldSettings_RejectBadArguments()
    {
        var world = new PhysicsWorld();
        // A zero direction cannot be normalised, so it is refused instead of being reported as a
        // miss.
        Assert.Throws<ArgumentException>(() => world.Raycast(Vector3.Zero, Vector3.Zero, 10, PhysicsWorld.AllLayers, out _));
        Assert.Throws<ArgumentException>(() => world.Raycast(NaN3, Vector3.UnitX, 10, PhysicsWorld.AllLayers, out _));
        Assert.Throws<ArgumentException>(() => world.SphereCast(Vector3.Zero, 0, Vector3.UnitX, 10, PhysicsWorld.AllLayers, out _));
        Assert.Throws<ArgumentException>(() => world.Gravity = NaN3);
        Assert.Throws<ArgumentException>(() => world.SetLayerCollision(0, 32, false));
        Assert.Throws<ArgumentException>(() => world.VelocityIterations = 0);
        // World settings have no body to name, so the message has to name the property.
        Assert.Contains("LinearSlop", Assert.Throws<ArgumentException>(() => world.LinearSlop = float.NaN).Message);
        Assert.Throws<ArgumentException>(() => world.MaxLinearSpeed = 0);
    }
}
