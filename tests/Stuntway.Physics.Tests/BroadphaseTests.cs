/*
 * Builds worlds of random boxes from a seed and checks that the physics world's broadphase returns
 * exactly the pairs that a plain double loop over the shapes finds. The test steps a world,
 * changes random bodies, then calls AssertSamePairs, which runs the broadphase and compares its
 * keys with BruteForce. That comparison uses the broadphase's own stored boxes, so separate checks
 * against WorldBox show that those boxes cover the shapes and that touched sleepers woke. The
 * brute-force pass must come after the broadphase, because the broadphase can wake bodies and so
 * change which pairs count.
 */
using System.Numerics;

namespace Stuntway.Physics.Tests;

/// <summary>The broadphase against a brute-force check of every shape pair, on seeded random worlds.</summary>
public class BroadphaseTests
{
    /// <summary>
    /// One step length serves the stepping, the broadphase call and the motion check; the box check
    /// holds only if all use the same value.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// Every random choice comes from one number stream, so a seed repeats its world exactly.
    /// Adding, removing or reordering a draw changes everything drawn after it.
    /// </summary>
    private sealed class RandomWorld
    {
        private uint _state;
        public readonly PhysicsWorld World = new();
        public readonly List<BodyHandle> Bodies = new();
        public readonly List<ShapeHandle> Shapes = new();

        public RandomWorld(int seed, int count)
        {
            // Spreads small neighbouring seeds far apart: seed 1 starts at 2654435762.
            _state = (uint)seed * 2654435761u + 1;
            World.Gravity = Vector3.Zero;
            // Layers are drawn from 0 to 3, so these two rules cover both a barred pair of
            // different layers and a layer that ignores itself.
            World.SetLayerCollision(1, 2, false);
            World.SetLayerCollision(3, 3, false);
            for (int i = 0; i < count; i++)
                Add(i);
        }

        /// <summary>
        /// Linear congruential step that relies on uint wrap-around. The division can round up to
        /// exactly 1, so the range includes both ends.
        /// </summary>
        public float Next() => (_state = _state * 1664525u + 1013904223u) / (float)uint.MaxValue;
        public float Range(float a, float b) => a + (b - a) * Next();
        /// <summary>
        /// The clamp covers a draw of exactly 1, which would otherwise give n, one past the last
        /// index.
        /// </summary>
        public int Pick(int n) => Math.Min(n - 1, (int)(Next() * n));
        public Vector3 Point(float r) => new(Range(-r, r), Range(-r, r), Range(-r, r));

        private Vector3 HalfExtents()
        {
            // mostly small pieces, some long planks and a few slabs, so sweep-and-prune meets boxes spanning many others
            float k = Next();
            // 70 % small, 25 % medium and 5 % large. Each axis then keeps 20 to 100 % of this
            // size, so half extents run from 0.01 to 20.
            float s = k < 0.7f ? Range(0.05f, 0.8f) : k < 0.95f ? Range(0.8f, 3f) : Range(6f, 20f);
            return new Vector3(s * Range(0.2f, 1f), s * Range(0.2f, 1f), s * Range(0.2f, 1f));
        }

        private void Add(int i)
        {
            float k = Next();
            // 30 % static, 55 % dynamic, 15 % kinematic.
            BodyType type = k < 0.3f ? BodyType.Static : k < 0.85f ? BodyType.Dynamic : BodyType.Kinematic;
            bool moving = type != BodyType.Static && Next() < 0.7f;
            var body = World.CreateBody(BodyDef.Default with
            {
                Name = $"piece {i}",
                Type = type,
                Position = Point(25f),
                Rotation = Quaternion.Normalize(new Quaternion(Point(1f), Range(0.1f, 1f))),
                LinearVelocity = moving ? Point(15f) : Vector3.Zero,
                AngularVelocity = moving ? Point(4f) : Vector3.Zero,
            });
            Bodies.Add(body);
            // Some bodies get a second, offset shape, so that overlapping shapes of one body occur
            // and must not be reported as a pair.
            int shapes = Next() < 0.15f ? 2 : 1;
            for (int s = 0; s < shapes; s++)
            {
                Shapes.Add(World.AddShape(body, ShapeDef.Box(HalfExtents()) with
                {
                    Position = s == 0 ? Vector3.Zero : Point(1.5f),
                    IsTrigger = Next() < 0.08f,
                    Layer = Pick(4),
                }));
            }
        }
    }

    /// <summary>
    /// The smaller index goes in the high half, so both orders give one key: shapes 7 and 3 give 3
    /// above, 7 below. Sorted keys run by smaller index, then larger.
    /// </summary>
    private static ulong Key(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    /// <summary>
    /// Boxes that only touch count as overlapping.
    /// </summary>
    private static bool Overlap(Aabb a, Aabb b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    /// <summary>
    /// A kinematic body counts as active only while it has linear or angular velocity; its sleep
    /// state is not asked.
    /// </summary>
    private static bool Active(PhysicsWorld w, BodyHandle b) => w.GetBodyType(b) switch
    {
        BodyType.Dynamic => w.IsAwake(b),
        BodyType.Kinematic => w.GetLinearVelocity(b) != Vector3.Zero || w.GetAngularVelocity(b) != Vector3.Zero,
        _ => false,
    };

    /// <summary>Every solid pair on different bodies whose layers collide, whose boxes overlap and that has something to do.</summary>
    private static List<ulong> BruteForce(RandomWorld r)
    {
        var w = r.World;
        var live = r.Shapes.Where(s => w.IsShapeEnabled(s) && w.IsBodyEnabled(w.GetShapeBody(s)) && !w.GetShapeDef(s).IsTrigger).ToList();
        var expected = new List<ulong>();
        for (int i = 0; i < live.Count; i++)
            for (int j = i + 1; j < live.Count; j++)
            {
                ShapeHandle a = live[i], b = live[j];
                BodyHandle ba = w.GetShapeBody(a), bb = w.GetShapeBody(b);
                if (ba == bb || !w.GetLayerCollision(w.GetShapeDef(a).Layer, w.GetShapeDef(b).Layer))
                    continue;
                BodyType ta = w.GetBodyType(ba), tb = w.GetBodyType(bb);
                // Two kinematic bodies never pair, nor does a kinematic with a static. A sleeping
                // dynamic body still pairs with a moving kinematic one.
                bool wanted = (ta, tb) switch
                {
                    (BodyType.Static, BodyType.Static) => false,
                    // against statics only an awake dynamic body looks
                    (BodyType.Static, _) => tb == BodyType.Dynamic && w.IsAwake(bb),
                    (_, BodyType.Static) => ta == BodyType.Dynamic && w.IsAwake(ba),
                    _ => (ta == BodyType.Dynamic || tb == BodyType.Dynamic) && (Active(w, ba) || Active(w, bb)),
                };
                // Compares the stored boxes, not tight ones, so any margin in them is the same on
                // both sides of the test.
                if (wanted && Overlap(w.BroadphaseBoundsOf(a), w.BroadphaseBoundsOf(b)))
                    expected.Add(Key(a.Index, b.Index));
            }
        expected.Sort();
        return expected;
    }

    private static void AssertSamePairs(RandomWorld r, string round)
    {
        var w = r.World;
        // Taken before the broadphase runs, since afterwards a sleeper it woke could not be told
        // from a body that was already active.
        var activeBefore = r.Bodies.Where(b => w.IsBodyEnabled(b) && Active(w, b)).ToHashSet();
        ulong[] found = w.RunBroadphase(Dt).ToArray();
        var expected = BruteForce(r);
        AssertTouchedSleepersWoke(r, activeBefore, round);
        // Strictly rising keys prove both the order and the absence of duplicates.
        for (int i = 1; i < found.Length; i++)
            Assert.True(found[i - 1] < found[i], $"{round}: pair list not sorted or has a duplicate at {i}");
        var missing = expected.Except(found).ToList();
        var extra = found.Except(expected).ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0,
            $"{round}: {missing.Count} overlapping pairs missed (first {Describe(missing)}), {extra.Count} extra (first {Describe(extra)}); "
            + $"{expected.Count} expected");

        // the moving boxes cover where each shape is and where it goes this step
        foreach (var s in r.Shapes)
        {
            BodyHandle b = w.GetShapeBody(s);
            if (!w.IsShapeEnabled(s) || !w.IsBodyEnabled(b) || w.GetBodyType(b) == BodyType.Static)
                continue;
            Aabb tight = WorldBox(w, s);
            Aabb fat = w.BroadphaseBoundsOf(s);
            Assert.True(Contains(fat, tight), $"{round}: fat box of {w.GetName(b)} misses the shape");
            if (Active(w, b))
            {
                // Straight travel over one step, such as 0.3 along an axis at speed 15.
                Vector3 d = w.GetLinearVelocity(b) * Dt;
                Assert.True(Contains(fat, new Aabb(tight.Min + d, tight.Max + d)), $"{round}: fat box of {w.GetName(b)} misses its motion");
            }
        }
    }

    /// <summary>A sleeper that an active body is about to touch (boxes within the speculative distance) wakes in the broadphase.</summary>
    private static void AssertTouchedSleepersWoke(RandomWorld r, HashSet<BodyHandle> activeBefore, string round)
    {
        var w = r.World;
        var live = r.Shapes.Where(s => w.IsShapeEnabled(s) && w.IsBodyEnabled(w.GetShapeBody(s)) && !w.GetShapeDef(s).IsTrigger
            && w.GetBodyType(w.GetShapeBody(s)) != BodyType.Static).ToList();
        foreach (var a in live)
        {
            BodyHandle ba = w.GetShapeBody(a);
            // Only bodies active beforehand must wake others; a sleeper woken in this pass is not
            // required to wake its own neighbours.
            if (!activeBefore.Contains(ba))
                continue;
            Aabb reach = WorldBox(w, a);
            reach = new Aabb(reach.Min - new Vector3(w.SpeculativeDistance), reach.Max + new Vector3(w.SpeculativeDistance));
            foreach (var b in live)
            {
                BodyHandle bb = w.GetShapeBody(b);
                if (bb == ba || w.GetBodyType(bb) != BodyType.Dynamic || activeBefore.Contains(bb)
                    || !w.GetLayerCollision(w.GetShapeDef(a).Layer, w.GetShapeDef(b).Layer) || !Overlap(reach, WorldBox(w, b)))
                    continue;
                Assert.True(w.IsAwake(bb), $"{round}: {w.GetName(bb)} sleeps on while {w.GetName(ba)} touches it");
            }
        }
    }

    /// <summary>
    /// Unpacks the first key as Key packed it.
    /// </summary>
    private static string Describe(List<ulong> keys) =>
        keys.Count == 0 ? "none" : $"shapes {(int)(keys[0] >> 32)} and {(int)(uint)keys[0]}";

    /// <summary>
    /// Tight box of a turned box shape: each axis is scaled by its half extent, rotated, made
    /// absolute and summed. Half extents (2, 1, 1) turned 90° about Y give (1, 1, 2).
    /// </summary>
    private static Aabb WorldBox(PhysicsWorld w, ShapeHandle s)
    {
        w.GetShapePose(s, out Vector3 p, out Quaternion q);
        Vector3 h = w.GetShapeDef(s).HalfExtents;
        Vector3 ext = Vector3.Abs(Vector3.Transform(Vector3.UnitX, q) * h.X) + Vector3.Abs(Vector3.Transform(new Vector3(0, 1, 0), q) * h.Y)
            + Vector3.Abs(Vector3.Transform(Vector3.UnitZ, q) * h.Z);
        return new Aabb(p - ext, p + ext);
    }

    private static bool Contains(Aabb outer, Aabb inner)
    {
        // Absorbs float rounding between the two ways of computing a box.
        const float eps = 1e-4f;
        return outer.Min.X <= inner.Min.X + eps && outer.Min.Y <= inner.Min.Y + eps && outer.Min.Z <= inner.Min.Z + eps
            && outer.Max.X >= inner.Max.X - eps && outer.Max.Y >= inner.Max.Y - eps && outer.Max.Z >= inner.Max.Z - eps;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void CandidatePairs_AreExactlyTheOverlappingPairs_AsBodiesMoveSleepAndChange(int seed)
    {
        var r = new RandomWorld(seed, 300);
        var w = r.World;
        AssertSamePairs(r, "fresh");
        for (int round = 0; round < 6; round++)
        {
            // real steps move everything and let some bodies fall asleep on their own
            for (int i = 0; i < 5; i++)
                w.Step(Dt);
            for (int k = 0; k < 25; k++)
            {
                BodyHandle b = r.Bodies[r.Pick(r.Bodies.Count)];
                // Half the picks of a disabled body bring it back; the others fall through, so
                // disabled bodies get changed too.
                if (!w.IsBodyEnabled(b) && r.Next() < 0.5f)
                {
                    w.SetBodyEnabled(b, true);
                    continue;
                }
                switch (r.Pick(6))
                {
                    case 0: // moved, statics too (their tree is rebuilt)
                        w.Teleport(b, r.Point(25f), Quaternion.Normalize(new Quaternion(r.Point(1f), 1f)));
                        break;
                    case 1:
                        w.Sleep(b);
                        break;
                    case 2:
                        if (w.GetBodyType(b) != BodyType.Static)
                            w.SetLinearVelocity(b, r.Point(20f));
                        break;
                    case 3:
                        w.SetBodyEnabled(b, false);
                        break;
                    case 4:
                        // Never empty, as each body is created with at least one shape.
                        var shapes = r.Shapes.Where(s => w.GetShapeBody(s) == b).ToList();
                        w.SetShapeEnabled(shapes[0], !w.IsShapeEnabled(shapes[0]));
                        break;
                    default:
                        if (w.GetBodyType(b) == BodyType.Kinematic)
                            w.SetLinearVelocity(b, Vector3.Zero);
                        else if (w.GetBodyType(b) == BodyType.Dynamic)
                            w.WakeUp(b);
                        break;
                }
            }
            AssertSamePairs(r, $"seed {seed} round {round}");
        }
        // Guards the test itself: with no dynamic body asleep at the end, the sleeping cases might
        // have gone unexercised.
        Assert.Contains(r.Bodies, b => w.GetBodyType(b) == BodyType.Dynamic && w.IsBodyEnabled(b) && !w.IsAwake(b));
    }
}
