/*
 * Answers ray, sphere-cast and overlap questions against the world's shapes, and draws the world
 * for debugging. Casts check their input, then run one CastVisitor over the static solids, the
 * static triggers if asked for, and the list of moving shapes, each accepted hit shortening the
 * range left for the rest. Overlaps collect candidates by bounding box from the same three sources
 * and confirm each with the narrow phase. Both call EnsureBroadphase first, so shapes changed
 * since the last step are in the trees and lists. Overlaps fill the same _query list that pair
 * finding and the continuous sweep use, so the two must not interleave.
 */
using System.Numerics;

namespace Stuntway.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Mutable state of one cast, passed by ref: Visit writes the nearest hit here and Cast reads
    /// it back from the same instance, so working on a copy would lose the hit.
    /// </summary>
    private struct CastVisitor : IRayVisitor
    {
        public PhysicsWorld World;
        public Vector3 Origin, Dir;
        public float Inflate;
        public uint Mask;
        public int IgnoreBody;
        public bool HitTriggers;
        /// <summary>
        /// Starts as the cast's range and only shrinks; it is a hit distance only once BestShape is
        /// no longer -1.
        /// </summary>
        public float Best;
        public int BestShape;
        public Vector3 BestNormal;

        public readonly float MaxDistance => Best;

        public void Visit(int si)
        {
            ref Shape s = ref World._shapes[si];
            // The shift uses the low five bits of the layer, so the mask can tell layers 0 to 31
            // apart.
            if (s.Body == IgnoreBody || (Mask & (1u << s.Layer)) == 0 || (s.IsTrigger && !HitTriggers))
                return;
            // Equal distances go to the lower shape index, so the winner does not depend on
            // visiting order. The BestShape < 0 case admits a hit exactly at the end of the range:
            // with range 5 and a first hit at t = 5, t < Best fails but the hit still counts. If
            // that was shape 7, shape 3 also at 5 then replaces it.
            if (GeometryQueries.Cast(World.GeomOf(si), Origin, Dir, Best, Inflate, out float t, out Vector3 n) &&
                (t < Best || (t == Best && BestShape >= 0 && si < BestShape) || BestShape < 0) && t <= Best)
            {
                Best = t;
                BestShape = si;
                BestNormal = n;
            }
        }
    }

    /// <summary>
    /// Nearest hit of a ray within <paramref name="maxDistance"/> m on shapes whose layer is in <paramref name="layerMask"/>.
    /// Shapes of <paramref name="ignoreBody"/> are skipped (a car's wheel rays skip its chassis); triggers are skipped unless
    /// <paramref name="hitTriggers"/>. A ray starting inside a shape hits it at distance 0 with the normal facing back.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, uint layerMask, out RayHit hit,
        BodyHandle ignoreBody = default, bool hitTriggers = false)
        => Cast(origin, 0f, direction, maxDistance, layerMask, out hit, ignoreBody, hitTriggers, "raycast");

    /// <summary>
    /// Nearest hit of a sphere of <paramref name="radius"/> m moved along the direction. <see cref="RayHit.Distance"/> is how far
    /// the centre travelled; <see cref="RayHit.Point"/> is the touching point on the surface. Same filters as <see cref="Raycast"/>.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, uint layerMask, out RayHit hit,
        BodyHandle ignoreBody = default, bool hitTriggers = false)
    {
        // Zero is refused because Cast takes radius 0 to mean a plain ray.
        if (!float.IsFinite(radius) || radius <= 0)
            throw new ArgumentException(Inv($"sphere cast: radius must be positive (got {radius})"));
        return Cast(origin, radius, direction, maxDistance, layerMask, out hit, ignoreBody, hitTriggers, "sphere cast");
    }

    private bool Cast(Vector3 origin, float radius, Vector3 direction, float maxDistance, uint layerMask, out RayHit hit,
        BodyHandle ignoreBody, bool hitTriggers, string what)
    {
        if (!MathUtil.IsFinite(origin))
            throw new ArgumentException(Inv($"{what}: origin must be finite (got {origin})"));
        float len = direction.Length();
        if (!MathUtil.IsFinite(direction) || len < 1e-12f)
            throw new ArgumentException(Inv($"{what}: direction must be finite and non-zero (got {direction})"));
        // NaN needs its own test since NaN < 0 is false; positive infinity passes and is capped at
        // 1e7 below.
        if (float.IsNaN(maxDistance) || maxDistance < 0)
            throw new ArgumentException(Inv($"{what}: max distance must be zero or positive (got {maxDistance})"));
        EnsureBroadphase();
        // With a unit direction the hit parameter is a distance in metres, whatever length the
        // caller passed.
        Vector3 dir = direction / len;
        // An invalid or default ignoreBody becomes -1, which matches no body slot, so nothing is
        // skipped.
        var v = new CastVisitor
        {
            World = this,
            Origin = origin,
            Dir = dir,
            Inflate = radius,
            Mask = layerMask,
            IgnoreBody = IsValid(ignoreBody) ? ignoreBody.Index : -1,
            HitTriggers = hitTriggers,
            Best = MathF.Min(maxDistance, 1e7f),
            BestShape = -1,
        };
        _staticSolid.Raycast(origin, dir, radius, ref v);
        if (hitTriggers)
            _staticTriggers.Raycast(origin, dir, radius, ref v);
        // Reciprocals for the box test. A zero component is replaced by 1e-30, giving a finite
        // 1e30; an infinite reciprocal times a zero offset would be NaN.
        Vector3 inv = new(1f / (dir.X == 0 ? 1e-30f : dir.X), 1f / (dir.Y == 0 ? 1e-30f : dir.Y), 1f / (dir.Z == 0 ? 1e-30f : dir.Z));
        // Moving shapes have no tree, so they are scanned in full. Going last lets hits on statics
        // shorten v.Best and reject more boxes before the exact test.
        for (int k = 0; k < _moving.Count; k++)
        {
            int si = _moving[k];
            // Growing the box by the radius lets the path of the sphere's centre be tested as a
            // ray.
            Aabb b = radius > 0 ? _shapes[si].Bounds.Expanded(radius) : _shapes[si].Bounds;
            if (b.RayEntry(origin, inv, v.Best) != float.PositiveInfinity)
                v.Visit(si);
        }
        if (v.BestShape < 0)
        {
            hit = default;
            return false;
        }
        // Steps back from the sphere's centre to the surface. Radius 0.5 cast down from height 5
        // onto a floor at 0 gives Best 4.5, centre height 0.5 and point height 0. For a ray the
        // last term vanishes.
        Vector3 point = origin + dir * v.Best - v.BestNormal * radius;
        hit = new RayHit(point, v.BestNormal, v.Best, ShapeHandleOf(v.BestShape), HandleOf(_shapes[v.BestShape].Body));
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the shapes overlapping a sphere, filtered by layer mask and
    /// triggers like the casts; returns the count. Allocates only if the list must grow.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, uint layerMask, List<ShapeHandle> results, bool hitTriggers = false)
    {
        if (!MathUtil.IsFinite(center))
            throw new ArgumentException(Inv($"overlap: center must be finite (got {center})"));
        if (!float.IsFinite(radius) || radius <= 0)
            throw new ArgumentException(Inv($"overlap: radius must be positive (got {radius})"));
        var probe = new Geom { Kind = ShapeKind.Sphere, C = center, R = radius, X = Vector3.UnitX, Y = new Vector3(0, 1, 0), Z = Vector3.UnitZ };
        return Overlap(probe, new Aabb(center - new Vector3(radius), center + new Vector3(radius)), layerMask, results, hitTriggers);
    }

    /// <summary>Same as <see cref="OverlapSphere"/> for an oriented box (half extents in m).</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, uint layerMask, List<ShapeHandle> results, bool hitTriggers = false)
    {
        if (!MathUtil.IsFinite(center))
            throw new ArgumentException(Inv($"overlap: center must be finite (got {center})"));
        if (!MathUtil.IsFinite(halfExtents) || halfExtents.X <= 0 || halfExtents.Y <= 0 || halfExtents.Z <= 0)
            throw new ArgumentException(Inv($"overlap: half extents must be positive (got {halfExtents})"));
        // The rotation need not be unit length, but one near zero cannot be normalized.
        if (!MathUtil.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f)
            throw new ArgumentException(Inv($"overlap: rotation must be a finite non-zero quaternion (got {rotation})"));
        Mat3 r = Mat3.FromRotation(Quaternion.Normalize(rotation));
        var probe = new Geom { Kind = ShapeKind.Box, C = center, H = halfExtents, X = r.Col0, Y = r.Col1, Z = r.Col2 };
        // Half size of the world box around the rotated one. Half extents (1, 1, 1) turned 45
        // degrees about Z give about (1.41, 1.41, 1).
        Vector3 ext = Vector3.Abs(probe.X * halfExtents.X) + Vector3.Abs(probe.Y * halfExtents.Y) + Vector3.Abs(probe.Z * halfExtents.Z);
        return Overlap(probe, new Aabb(center - ext, center + ext), layerMask, results, hitTriggers);
    }

    /// <summary>
    /// Results come in gathering order, statics before moving shapes, and are not sorted by
    /// distance or index.
    /// </summary>
    private int Overlap(in Geom probe, Aabb box, uint layerMask, List<ShapeHandle> results, bool hitTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        EnsureBroadphase();
        results.Clear();
        _query.Clear();
        _staticSolid.Query(box, _query);
        if (hitTriggers)
            _staticTriggers.Query(box, _query);
        for (int k = 0; k < _moving.Count; k++)
            if (_shapes[_moving[k]].Bounds.Overlaps(box))
                _query.Add(_moving[k]);
        for (int q = 0; q < _query.Count; q++)
        {
            int si = _query[q];
            ref Shape s = ref _shapes[si];
            // _moving holds solids and triggers alike, so triggers must be filtered here even when
            // the trigger tree was not queried.
            if ((layerMask & (1u << s.Layer)) == 0 || (s.IsTrigger && !hitTriggers))
                continue;
            if (Narrowphase.Overlap(probe, GeomOf(si)))
                results.Add(ShapeHandleOf(si));
        }
        return results.Count;
    }

    // ---- debug draw ---------------------------------------------------------------------------------------

    /// <summary>Draws shapes (solid white-ish, triggers cyan, sleeping grey), bounds and contact normals through the given seam.</summary>
    public void DebugDraw(IPhysicsDebugDraw draw, DebugDrawFlags flags = DebugDrawFlags.Shapes)
    {
        ArgumentNullException.ThrowIfNull(draw);
        for (int i = 0; i < _shapeCount; i++)
        {
            if (!ShapeActive(i))
                continue;
            ref Shape s = ref _shapes[i];
            ref Body b = ref _bodies[s.Body];
            // The first match wins: a trigger keeps its colour on any body type, and Awake matters
            // only for bodies neither static nor kinematic.
            uint color = s.IsTrigger ? 0x00E5FFFFu : b.Type == BodyType.Static ? 0xB0B0B0FFu : b.Type == BodyType.Kinematic ? 0xFFB000FFu : b.Awake ? 0xFFFFFFFFu : 0x707070FFu;
            if ((flags & DebugDrawFlags.Shapes) != 0)
            {
                switch (s.Kind)
                {
                    case ShapeKind.Box:
                        draw.DrawBox(s.WorldPos, s.WorldRot, s.HalfExtents, color);
                        break;
                    case ShapeKind.Sphere:
                        draw.DrawSphere(s.WorldPos, s.Radius, color);
                        break;
                    default:
                    {
                        // HalfHeight reaches from the middle to the centre of each end sphere, so
                        // the drawn capsule is 2 * (HalfHeight + Radius) long.
                        Vector3 a = s.WorldPos - s.AxisY * s.HalfHeight, c = s.WorldPos + s.AxisY * s.HalfHeight;
                        draw.DrawSphere(a, s.Radius, color);
                        draw.DrawSphere(c, s.Radius, color);
                        draw.DrawLine(a + s.AxisX * s.Radius, c + s.AxisX * s.Radius, color);
                        draw.DrawLine(a - s.AxisX * s.Radius, c - s.AxisX * s.Radius, color);
                        draw.DrawLine(a + s.AxisZ * s.Radius, c + s.AxisZ * s.Radius, color);
                        draw.DrawLine(a - s.AxisZ * s.Radius, c - s.AxisZ * s.Radius, color);
                        break;
                    }
                }
            }
            if ((flags & DebugDrawFlags.Bounds) != 0)
                draw.DrawBox(s.Bounds.Center, Quaternion.Identity, (s.Bounds.Max - s.Bounds.Min) * 0.5f, 0x40FF40FFu);
        }
        if ((flags & DebugDrawFlags.Contacts) != 0)
        {
            // Includes manifolds BuildManifolds carried over for resting pairs, so sleeping stacks
            // still show their contacts.
            for (int mi = 0; mi < _manifolds.Count; mi++)
            {
                ref Manifold m = ref _manifolds[mi];
                for (int k = 0; k < m.Count; k++)
                {
                    ref ContactPoint cp = ref m.Points[k];
                    // RA was measured from body A's centre of mass in the narrow phase, so the
                    // drawn point follows that body's later movement but not its rotation.
                    Vector3 p = _bodies[m.BodyA].Com + cp.RA;
                    draw.DrawLine(p, p + cp.Normal * 0.3f, m.Touching ? 0xFF3030FFu : 0xFFFF30FFu);
                }
            }
        }
    }
}
