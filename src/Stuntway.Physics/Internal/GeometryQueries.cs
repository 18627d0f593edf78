/*
 * Finds where a ray, a moving sphere or a box moving in a straight line first meets a single
 * shape. Cast treats a sphere cast as a ray against the shape grown by the sphere's radius:
 * spheres and capsules just get a larger radius, while a box goes through RayRoundedBox, which
 * tries RayBox on a grown box and falls back to RayCapsule along the edges. Ray directions must
 * have unit length, because the roots are used directly as distances. A ray that starts inside a
 * shape hits at distance 0 with the reversed direction as normal. Box sweeps take another path:
 * SweepBox yields half extents of the kind SweepBoxes tests on separating axes.
 */
using System.Numerics;

namespace Stuntway.Physics;

/// <summary>Ray casts, sphere casts and linear box sweeps against single shapes.</summary>
internal static class GeometryQueries
{
    /// <summary>Ray (unit direction) against a shape inflated by <paramref name="inflate"/> (0 for a plain ray).</summary>
    public static bool Cast(in Geom g, Vector3 o, Vector3 d, float maxT, float inflate, out float t, out Vector3 n)
    {
        switch (g.Kind)
        {
            case ShapeKind.Sphere:
                return RaySphere(o, d, g.C, g.R + inflate, maxT, out t, out n);
            case ShapeKind.Capsule:
                return RayCapsule(o, d, g.SegA, g.SegB, g.R + inflate, maxT, out t, out n);
            default:
                // A box grown by a radius has round edges and corners, so a plain enlarged box
                // would report hits in the corner gaps; RayBox alone is exact only without
                // inflation.
                return inflate > 0 ? RayRoundedBox(o, d, g, inflate, maxT, out t, out n) : RayBox(o, d, g, g.H, maxT, out t, out n);
        }
    }

    /// <summary>
    /// Solves |m + d*t| = r for the nearer root. With the origin 5 m in front of a sphere of radius
    /// 1 and aimed at its centre, cc = 24, b = -5 and disc = 1, so t = 5 - 1 = 4. Read t and n only
    /// when the result is true.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 n)
    {
        Vector3 m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0)
        {
            t = 0;
            n = -d;
            return true;
        }
        float b = Vector3.Dot(m, d);
        float disc = b * b - cc;
        t = 0;
        n = default;
        // From outside, b > 0 means the ray is heading away from the centre, and a negative disc
        // means its line passes by the sphere.
        if (b > 0 || disc < 0)
            return false;
        t = -b - MathF.Sqrt(disc);
        if (t > maxT)
            return false;
        n = Vector3.Normalize(m + d * t);
        return true;
    }

    /// <summary>
    /// Tests the cylinder wall between a and b first, then a sphere at each end, and keeps the
    /// nearest hit. On a miss t is left at maxT.
    /// </summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 n)
    {
        float tc = MathUtil.ClosestOnSegment(o, a, b);
        if (Vector3.DistanceSquared(o, MathUtil.Lerp(a, b, tc)) <= r * r)
        {
            t = 0;
            n = -d;
            return true;
        }
        bool hit = false;
        t = maxT;
        n = default;
        Vector3 ab = b - a;
        float len = ab.Length();
        // A segment this short has no usable direction, so the two end spheres stand for the whole
        // capsule.
        if (len > 1e-6f)
        {
            Vector3 u = ab / len;
            Vector3 m = o - a;
            // Removing the part along the axis turns the wall test into a 2D ray against a circle
            // of radius r.
            Vector3 dp = d - u * Vector3.Dot(d, u);
            Vector3 mp = m - u * Vector3.Dot(m, u);
            float qa = Vector3.Dot(dp, dp);
            // A ray running along the axis cannot enter through the wall, and dividing by qa would
            // blow up; the end spheres handle it.
            if (qa > 1e-12f)
            {
                float qb = Vector3.Dot(mp, dp);
                float qc = Vector3.Dot(mp, mp) - r * r;
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    float tt = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tt >= 0 && tt <= t)
                    {
                        float h = Vector3.Dot(m + d * tt, u);
                        // The quadratic describes an endless cylinder, so a hit counts only if it
                        // lies between the two segment ends.
                        if (h >= 0 && h <= len)
                        {
                            t = tt;
                            n = (mp + dp * tt) / r;
                            hit = true;
                        }
                    }
                }
            }
        }
        // Passing t as the limit drops caps beyond the hit already found, while !hit still accepts
        // a cap exactly at maxT.
        if (RaySphere(o, d, a, r, t, out float ts, out Vector3 ns) && (!hit || ts < t))
        {
            t = ts;
            n = ns;
            hit = true;
        }
        if (RaySphere(o, d, b, r, t, out ts, out ns) && (!hit || ts < t))
        {
            t = ts;
            n = ns;
            hit = true;
        }
        if (hit)
            n = Vector3.Normalize(n);
        return hit;
    }

    /// <summary>
    /// ToLocal and ToWorld undo each other because the box axes are perpendicular unit vectors.
    /// They rotate only, so positions must have the centre subtracted first.
    /// </summary>
    private static Vector3 ToLocal(in Geom g, Vector3 v) => new(Vector3.Dot(v, g.X), Vector3.Dot(v, g.Y), Vector3.Dot(v, g.Z));
    private static Vector3 ToWorld(in Geom g, Vector3 v) => g.X * v.X + g.Y * v.Y + g.Z * v.Z;

    /// <summary>
    /// Intersects the intervals in which the ray is between each pair of opposite faces. With half
    /// extent 1, local origin -3 and direction 1, one axis gives 2 to 4. The largest entry is the
    /// hit and its axis gives the normal.
    /// </summary>
    public static bool RayBox(Vector3 o, Vector3 d, in Geom g, Vector3 h, float maxT, out float t, out Vector3 n)
    {
        Vector3 lo = ToLocal(g, o - g.C), ld = ToLocal(g, d);
        t = 0;
        n = default;
        float enter = 0, exit = maxT;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to these faces never crosses them: it is either between them all the
            // way or misses the box.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                    return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1;
            // Travelling towards negative coordinates meets the positive face first, so the
            // interval is swapped and the normal's sign becomes +1.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1;
            }
            if (t1 > enter)
            {
                enter = t1;
                axis = i;
                sign = s;
            }
            exit = MathF.Min(exit, t2);
            // As enter starts at 0 and exit at maxT, this also rejects boxes behind the origin or
            // out of range.
            if (enter > exit)
                return false;
        }
        t = enter;
        // No face was entered after t = 0, which also covers an origin lying on a face and moving
        // inwards.
        if (axis < 0)
        {
            n = -d; // origin inside
            return true;
        }
        Vector3 ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        n = ToWorld(g, ln);
        return true;
    }

    /// <summary>Ray against a box with edges rounded by r: the volume a sphere of radius r sweeps around the box.</summary>
    private static bool RayRoundedBox(Vector3 o, Vector3 d, in Geom g, float r, float maxT, out float t, out Vector3 n)
    {
        // The enlarged box contains the whole rounded volume, so missing it settles the query.
        if (!RayBox(o, d, g, g.H + new Vector3(r), maxT, out t, out n))
            return false;
        Vector3 lp = ToLocal(g, o + d * t - g.C);
        // Starting within the enlarged box does not prove contact: near a corner the origin can
        // still be farther than r from the real box, and then the edges must be tested.
        if (t == 0)
        {
            Vector3 q = Vector3.Clamp(lp, -g.H, g.H);
            if (Vector3.DistanceSquared(q, lp) <= r * r)
            {
                n = -d;
                return true;
            }
        }
        else
        {
            const float eps = 1e-4f;
            // Counts the coordinates within the original extents. For H = (1, 1, 1) and r = 0.5, a
            // hit at (1.5, 0.2, 0.3) counts two, so it is on a flat face and stands; (1.5, 1.3, 0)
            // counts one and needs the edge test. eps absorbs rounding in the hit point.
            int within = (MathF.Abs(lp.X) <= g.H.X + eps ? 1 : 0) + (MathF.Abs(lp.Y) <= g.H.Y + eps ? 1 : 0) + (MathF.Abs(lp.Z) <= g.H.Z + eps ? 1 : 0);
            if (within >= 2)
                return true;
        }
        // an edge or corner region: the rounded surface there is a capsule around an edge
        bool hit = false;
        float best = maxT;
        Vector3 bestN = default;
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 ea = g.Axis(axis) * (axis == 0 ? g.H.X : axis == 1 ? g.H.Y : g.H.Z);
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            Vector3 eu = g.Axis(u) * (u == 0 ? g.H.X : u == 1 ? g.H.Y : g.H.Z);
            Vector3 ev = g.Axis(v) * (v == 0 ? g.H.X : v == 1 ? g.H.Y : g.H.Z);
            for (int k = 0; k < 4; k++)
            {
                // The two bits of k choose the signs of the other two axes, giving the four edges
                // parallel to this axis. The capsule ends also cover the corners.
                Vector3 c = g.C + ((k & 1) != 0 ? eu : -eu) + ((k & 2) != 0 ? ev : -ev);
                if (RayCapsule(o, d, c - ea, c + ea, r, best, out float tt, out Vector3 nn) && (!hit || tt < best))
                {
                    hit = true;
                    best = tt;
                    bestN = nn;
                }
            }
        }
        t = best;
        n = bestN;
        return hit;
    }

    /// <summary>Half extents of the box used for sweeps: spheres and capsules by their bounding boxes, optionally shrunk.</summary>
    public static void SweepBox(in Geom g, float shrink, out Vector3 h)
    {
        h = g.Kind switch
        {
            ShapeKind.Sphere => new Vector3(g.R),
            ShapeKind.Capsule => new Vector3(g.R, g.HH + g.R, g.R),
            _ => g.H,
        };
        // The floor of 0.001 keeps a large shrink from giving zero or negative extents.
        h = Vector3.Max(h - new Vector3(shrink), new Vector3(0.001f));
    }

    /// <summary>
    /// Linear sweep of box A (moved by <paramref name="motion"/>) against box B by separating axes.
    /// Returns false when they never touch within 0..1; tEnter &lt;= 0 means they already overlap at the start.
    /// </summary>
    public static bool SweepBoxes(in Geom a, Vector3 ha, Vector3 motion, in Geom b, Vector3 hb, out float tEnter) =>
        SweepBoxes(a, ha, motion, b, hb, out tEnter, out _);

    /// <param name="normal">Axis of first touch, pointing from B towards A (against the motion).</param>
    public static bool SweepBoxes(in Geom a, Vector3 ha, Vector3 motion, in Geom b, Vector3 hb, out float tEnter, out Vector3 normal)
    {
        // If no axis sees any motion and the boxes overlap, the result is true with tEnter still
        // float.MinValue and a zero normal.
        tEnter = float.MinValue;
        normal = default;
        float tExit = float.MaxValue;
        Vector3 d = b.C - a.C;
        // Tests the three face axes of each box and the nine cross products of their edges.
        // Rotation during the motion is not considered.
        for (int k = 0; k < 15; k++)
        {
            Vector3 axis;
            if (k < 3)
                axis = a.Axis(k);
            else if (k < 6)
                axis = b.Axis(k - 3);
            else
            {
                axis = Vector3.Cross(a.Axis((k - 6) / 3), b.Axis((k - 6) % 3));
                float len = axis.Length();
                // Nearly parallel edges give a cross product too short to normalise reliably.
                if (len < 1e-3f)
                    continue;
                axis /= len;
            }
            float r = ha.X * MathF.Abs(Vector3.Dot(a.X, axis)) + ha.Y * MathF.Abs(Vector3.Dot(a.Y, axis)) + ha.Z * MathF.Abs(Vector3.Dot(a.Z, axis))
                    + hb.X * MathF.Abs(Vector3.Dot(b.X, axis)) + hb.Y * MathF.Abs(Vector3.Dot(b.Y, axis)) + hb.Z * MathF.Abs(Vector3.Dot(b.Z, axis));
            float dist = Vector3.Dot(d, axis);
            float v = Vector3.Dot(motion, axis);
            // Without motion along this axis the gap cannot change, so it either separates the
            // boxes for the whole sweep or sets no time limit.
            if (MathF.Abs(v) < 1e-9f)
            {
                if (MathF.Abs(dist) > r)
                    return false;
                continue;
            }
            // The projections overlap while |dist - v * t| <= r. With dist = 5, r = 2 and v = 10
            // that is t = 0.3 to 0.7.
            float t1 = (dist - r) / v, t2 = (dist + r) / v;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            // The boxes touch only once all axes overlap, so the latest entry is the time of
            // impact and its axis the contact direction.
            if (t1 > tEnter)
            {
                tEnter = t1;
                normal = v > 0 ? -axis : axis;
            }
            if (t2 < tExit)
                tExit = t2;
            // Gives up when one axis separates before another closes, when contact comes after the
            // end of the motion, or when it ended before the start.
            if (tEnter > tExit || tEnter > 1f || tExit < 0f)
                return false;
        }
        return true;
    }
}
