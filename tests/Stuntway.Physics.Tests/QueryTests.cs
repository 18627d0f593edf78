/*
 * Checks ray casts, sphere casts and overlap queries against one small scene whose answers can be
 * worked out by hand. Each test builds its own copy through Scene and never steps the world, so
 * the bodies stay exactly where they were created and a query has to see new shapes without a
 * step. In the theories a negative expected distance stands for a miss; the other rows compare the
 * distance first and then the geometry of the reported point.
 */
using System.Numerics;

namespace Stuntway.Physics.Tests;

public class QueryTests
{
    /// <summary>
    /// The zone spans y 4 to 6 above the box, so a downward ray at x = 0 meets it before the box
    /// top at y = 1. There is no floor, so a query that gets past these shapes finds nothing.
    /// </summary>
    private static (PhysicsTestContext ctx, BodyHandle box, BodyHandle ball, BodyHandle trigger, BodyHandle capsule) Scene()
    {
        var ctx = new PhysicsTestContext();
        // The 45 degree turn puts the upright edges on the x and z axes at sqrt(2) = 1.414. A ray
        // along x from -5 therefore travels 5 - 1.414 = 3.586; a box treated as unrotated would
        // give 4.
        var box = ctx.CreateBox(new Vector3(0, 0, 0), new Vector3(1, 1, 1), type: BodyType.Static, name: "box",
            rotation: Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 4));
        var ball = ctx.CreateSphere(new Vector3(10, 0, 0), 0.5f, name: "ball");
        var trigger = ctx.CreateBox(new Vector3(0, 5, 0), new Vector3(1), type: BodyType.Static, name: "zone", isTrigger: true);
        var capsule = ctx.World.CreateBody(BodyDef.Default with { Name = "capsule", Type = BodyType.Kinematic, Position = new Vector3(-10, 0, 0) });
        // Radius 0.5 plus half height 1 puts the top of the cap at y = 1.5, hence 8.5 for a ray
        // from y = 10.
        ctx.World.AddShape(capsule, ShapeDef.Capsule(0.5f, 1f) with { Layer = 5 });
        return (ctx, box, ball, trigger, capsule);
    }

    [Theory]
    // origin, direction, expected distance (-1 = miss)
    [InlineData(0f, 10f, 0f, 0f, -1f, 0f, 9f)]          // down onto the box top
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, 3.5857864f)]   // edge-on into the rotated box: corner at sqrt(2)
    [InlineData(5f, 0f, 0f, 1f, 0f, 0f, 4.5f)]          // the ball
    [InlineData(-10f, 10f, 0f, 0f, -1f, 0f, 8.5f)]      // capsule top cap
    [InlineData(-10f, 0f, 5f, 0f, 0f, -1f, 4.5f)]       // capsule side
    [InlineData(0f, 10f, 3f, 0f, -1f, 0f, -1f)]         // misses everything
    [InlineData(0.2f, 0.1f, 0.3f, 0f, 1f, 0f, 0f)]      // starts inside the box
    public void Raycast_FindsTheNearestHit(float ox, float oy, float oz, float dx, float dy, float dz, float expected)
    {
        var (ctx, _, _, _, _) = Scene();
        bool hit = ctx.World.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), 100f, PhysicsWorld.AllLayers, out var h);
        if (expected < 0)
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit);
        Assert.Equal(expected, h.Distance, 0.001f);
        Vector3 o = new(ox, oy, oz), d = Vector3.Normalize(new Vector3(dx, dy, dz));
        Assert.True(Vector3.Distance(o + d * h.Distance, h.Point) < 0.001f);
        // The ray that starts inside the box is held to this as well: distance 0, its own origin
        // as the point, and a unit normal turned against the ray.
        Assert.True(Vector3.Dot(h.Normal, d) < 0, "normal faces the ray");
        Assert.Equal(1f, h.Normal.Length(), 0.001f);
    }

    /// <summary>
    /// With the box ignored the downward ray is expected to miss, because nothing lies below it and
    /// the zone above is still skipped.
    /// </summary>
    [Fact]
    public void Raycast_HonoursMaxDistanceLayersIgnoredBodyAndTriggers()
    {
        var (ctx, box, _, trigger, capsule) = Scene();
        var w = ctx.World;
        Vector3 down = new Vector3(0, -1, 0);
        // The box top is 9 away, so a limit of 8.9 stops just short of it.
        Assert.False(w.Raycast(new Vector3(0, 10, 0), down, 8.9f, PhysicsWorld.AllLayers, out _));
        // triggers are skipped unless asked for
        Assert.True(w.Raycast(new Vector3(0, 10, 0), down, 100, PhysicsWorld.AllLayers, out var h));
        Assert.Equal(box, h.Body);
        Assert.True(w.Raycast(new Vector3(0, 10, 0), down, 100, PhysicsWorld.AllLayers, out h, hitTriggers: true));
        Assert.Equal(trigger, h.Body);
        Assert.Equal(4f, h.Distance, 0.001f);
        // ignoring the body that owns the first hit finds what lies behind it
        Assert.False(w.Raycast(new Vector3(0, 10, 0), down, 100, PhysicsWorld.AllLayers, out _, ignoreBody: box));
        // layer mask: the capsule sits on layer 5
        Assert.False(w.Raycast(new Vector3(-10, 10, 0), down, 100, ~(1u << 5), out _));
        // A mask has one bit per layer: 1u << 5 selects only the capsule's layer, and its
        // complement above selects every other one.
        Assert.True(w.Raycast(new Vector3(-10, 10, 0), down, 100, 1u << 5, out h));
        Assert.Equal(capsule, h.Body);
    }

    /// <summary>
    /// The distance is how far the centre travels. At x = 1.6 the corner is 0.186 to the side, so
    /// the centre stops sqrt(0.25 - 0.0345) = 0.464 above the top: 10 - 1.464 = 8.536. For the ball
    /// the radii add up to 1 and the offset is 0.7, giving 5 - sqrt(1 - 0.49) = 4.286.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0f, -1f, 0f, 0.5f, 8.5f)]       // sphere onto the box top face
    [InlineData(1.6f, 10f, 0f, 0f, -1f, 0f, 0.5f, 8.5359f)]   // onto the top corner of the rotated box
    [InlineData(5f, 0.7f, 0f, 1f, 0f, 0f, 0.5f, 4.2859f)]     // grazes the ball off-centre
    [InlineData(0f, 10f, 2.0f, 0f, -1f, 0f, 0.5f, -1f)]       // passes beside the box
    public void SphereCast_FindsTheFirstTouch(float ox, float oy, float oz, float dx, float dy, float dz, float r, float expected)
    {
        var (ctx, _, _, _, _) = Scene();
        bool hit = ctx.World.SphereCast(new Vector3(ox, oy, oz), r, new Vector3(dx, dy, dz), 100f, PhysicsWorld.AllLayers, out var h);
        if (expected < 0)
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit);
        Assert.Equal(expected, h.Distance, 0.002f);
        // At first touch the contact point must lie exactly one radius from the moved centre.
        Vector3 centre = new Vector3(ox, oy, oz) + Vector3.Normalize(new Vector3(dx, dy, dz)) * h.Distance;
        Assert.Equal(r, Vector3.Distance(centre, h.Point), 0.002f);
    }

    [Fact]
    public void OverlapSphere_ListsTouchedShapes()
    {
        var (ctx, box, ball, _, _) = Scene();
        // One list serves all the calls. Reading found[0] after the second call only works if a
        // query replaces the earlier results instead of appending to them.
        var found = new List<ShapeHandle>();
        Assert.Equal(1, ctx.World.OverlapSphere(new Vector3(0, 1.2f, 0), 0.3f, PhysicsWorld.AllLayers, found));
        Assert.Equal(box, ctx.World.GetShapeBody(found[0]));
        // The centres are 0.7 apart and the radii add up to 0.8, so the two spheres overlap by
        // 0.1.
        Assert.Equal(1, ctx.World.OverlapSphere(new Vector3(10.7f, 0, 0), 0.3f, PhysicsWorld.AllLayers, found));
        Assert.Equal(ball, ctx.World.GetShapeBody(found[0]));
        Assert.Equal(0, ctx.World.OverlapSphere(new Vector3(5, 0, 0), 1f, PhysicsWorld.AllLayers, found));
        // a thin box reaching from the box to the ball touches both; turned a quarter it touches neither
        Assert.Equal(2, ctx.World.OverlapBox(new Vector3(5, 0, 0), new Vector3(5, 0.1f, 0.1f), Quaternion.Identity, PhysicsWorld.AllLayers, found));
        Assert.Equal(0, ctx.World.OverlapBox(new Vector3(5, 0, 0), new Vector3(5, 0.1f, 0.1f), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2), PhysicsWorld.AllLayers, found));
        // triggers only on request
        Assert.Equal(0, ctx.World.OverlapSphere(new Vector3(0, 5, 0), 0.5f, PhysicsWorld.AllLayers, found));
        Assert.Equal(1, ctx.World.OverlapSphere(new Vector3(0, 5, 0), 0.5f, PhysicsWorld.AllLayers, found, hitTriggers: true));
    }
}
