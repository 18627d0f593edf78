/*
 * Builds the contact points between two shapes. Collide orders the pair by kind, so CollideOrdered
 * needs one routine per combination, and flips the manifold back if it swapped them. Round shapes
 * are reduced to spheres placed at the closest points of their segments, while BoxBox picks a
 * separating axis and builds either one edge contact or a clipped face patch. The helpers append
 * to the caller's manifold, so it must be emptied first, which Collide and BoxBox both do. Overlap
 * reuses the same path with a margin of zero.
 */
using System.Numerics;

namespace Stuntway.Physics;

/// <summary>
/// Contact generation between two shapes. Every point carries its own normal pointing from A to B,
/// a world position midway between the surfaces and a separation (negative = overlap).
/// Points are produced while the separation is below <c>margin</c> so the solver can act speculatively.
/// </summary>
internal static class Narrowphase
{
    public static void Collide(in Geom a, in Geom b, float margin, ref RawManifold m)
    {
        m.Count = 0;
        // Sphere ranks before capsule and capsule before box. A box given as A and a sphere as B
        // is computed as sphere against box; the flip then restores the caller's A-to-B direction.
        if (Rank(a.Kind) > Rank(b.Kind))
        {
            CollideOrdered(b, a, margin, ref m);
            m.Flip();
        }
        else
        {
            CollideOrdered(a, b, margin, ref m);
        }
    }

    private static int Rank(ShapeKind k) => k switch { ShapeKind.Sphere => 0, ShapeKind.Capsule => 1, _ => 2 };

    /// <summary>
    /// Requires the rank of a to be no higher than that of b. The unguarded cases depend on it: a
    /// sphere that reaches its last case must face a box, and default must be two boxes.
    /// </summary>
    private static void CollideOrdered(in Geom a, in Geom b, float margin, ref RawManifold m)
    {
        switch (a.Kind)
        {
            case ShapeKind.Sphere when b.Kind == ShapeKind.Sphere:
                SphereSphere(a.C, a.R, b.C, b.R, margin, ref m);
                break;
            case ShapeKind.Sphere when b.Kind == ShapeKind.Capsule:
            {
                // The closest point of the capsule's segment to the sphere centre acts as a second
                // sphere centre, since a capsule is a sphere swept along that segment.
                float t = MathUtil.ClosestOnSegment(a.C, b.SegA, b.SegB);
                SphereSphere(a.C, a.R, MathUtil.Lerp(b.SegA, b.SegB, t), b.R, margin, ref m);
                break;
            }
            case ShapeKind.Sphere:
                SphereBox(a.C, a.R, b, margin, ref m);
                break;
            case ShapeKind.Capsule when b.Kind == ShapeKind.Capsule:
                CapsuleCapsule(a, b, margin, ref m);
                break;
            case ShapeKind.Capsule:
                CapsuleBox(a, b, margin, ref m);
                break;
            default:
                BoxBox(a, b, margin, 0, ref m, out _);
                break;
        }
    }

    /// <summary>
    /// Adds at most one point, and none when the gap exceeds the margin. The test is on squared
    /// distances, so the square root is taken only for pairs in reach.
    /// </summary>
    private static void SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, float margin, ref RawManifold m)
    {
        Vector3 d = cb - ca;
        float dist2 = d.LengthSquared();
        float reach = ra + rb + margin;
        if (dist2 > reach * reach)
            return;
        float dist = MathF.Sqrt(dist2);
        // Coinciding centres give no direction, so straight up is used instead of dividing by
        // zero.
        Vector3 n = dist > 1e-6f ? d / dist : new Vector3(0, 1, 0);
        float s = dist - ra - rb;
        // Going ra + s/2 from A's centre lands midway between the surfaces. Two unit spheres 1.8
        // apart have s = -0.2, so the point is 0.9 from each centre.
        m.Add(ca + n * (ra + 0.5f * s), n, s);
    }

    /// <summary>Closest point of a box to p, in world space, and whether p lies inside.</summary>
    private static Vector3 ClosestOnBox(in Geom box, Vector3 p, out Vector3 local, out bool inside)
    {
        Vector3 d = p - box.C;
        local = new Vector3(Vector3.Dot(d, box.X), Vector3.Dot(d, box.Y), Vector3.Dot(d, box.Z));
        Vector3 q = Vector3.Clamp(local, -box.H, box.H);
        // Clamping leaves a point unchanged when it is in the box, so points exactly on the
        // surface also count as inside.
        inside = q == local;
        return box.C + box.X * q.X + box.Y * q.Y + box.Z * q.Z;
    }

    /// <summary>Sphere (A) against box (B).</summary>
    private static void SphereBox(Vector3 c, float r, in Geom box, float margin, ref RawManifold m)
    {
        if (SphereBoxPoint(c, r, box, margin, out Vector3 p, out Vector3 n, out float s))
            m.Add(p, n, s);
    }

    /// <summary>
    /// Computes a sphere-box contact without storing it, so CapsuleBox can compare separations
    /// before adding a point. The normal points from the sphere to the box; on false the outputs
    /// are zeroed.
    /// </summary>
    private static bool SphereBoxPoint(Vector3 c, float r, in Geom box, float margin, out Vector3 point, out Vector3 normal, out float sep)
    {
        Vector3 onBox = ClosestOnBox(box, c, out Vector3 local, out bool inside);
        if (!inside)
        {
            Vector3 d = c - onBox;
            float dist2 = d.LengthSquared();
            // A gap larger than the margin ends the test. This is needed only for an outside
            // centre, as an inside one already overlaps.
            if (dist2 > (r + margin) * (r + margin))
            {
                point = default;
                normal = default;
                sep = 0;
                return false;
            }
            float dist = MathF.Sqrt(dist2);
            Vector3 boxToSphere = dist > 1e-7f ? d / dist : new Vector3(0, 1, 0);
            sep = dist - r;
            normal = -boxToSphere;
            // The sphere's surface is sep away from onBox along boxToSphere, so half of that is
            // the midpoint. With r = 0.5 and dist = 0.4, sep is -0.1 and the point is 0.05 inside
            // the box.
            point = onBox + boxToSphere * (0.5f * sep);
            return true;
        }
        // centre inside: leave through the nearest face
        Vector3 depth = box.H - Vector3.Abs(local);
        // The smallest depth marks the nearest face; ties go to X, then Y.
        int axis = depth.X <= depth.Y && depth.X <= depth.Z ? 0 : depth.Y <= depth.Z ? 1 : 2;
        float l = axis == 0 ? local.X : axis == 1 ? local.Y : local.Z;
        float dd = axis == 0 ? depth.X : axis == 1 ? depth.Y : depth.Z;
        Vector3 faceN = box.Axis(axis) * (l >= 0 ? 1f : -1f);
        // Leaving the box takes the depth to the face plus the full radius. With H = (1, 1, 1), a
        // local centre of (0.9, 0.2, 0) and r = 0.5, the X face is 0.1 away and sep is -0.6.
        sep = -(dd + r);
        normal = -faceN;
        Vector3 facePoint = c + faceN * dd;
        point = facePoint + faceN * (0.5f * sep);
        return true;
    }

    /// <summary>
    /// Nearly parallel capsules can get two points at the ends of their shared length; other pairs
    /// get one at the closest points of their segments.
    /// </summary>
    private static void CapsuleCapsule(in Geom a, in Geom b, float margin, ref RawManifold m)
    {
        Vector3 a0 = a.SegA, a1 = a.SegB, b0 = b.SegA, b1 = b.SegB;
        Vector3 da = a1 - a0, db = b1 - b0;
        float la = da.Length(), lb = db.Length();
        // nearly parallel and overlapping along the axis: two points, so a capsule lying on another rests steadily
        if (la > 1e-4f && lb > 1e-4f)
        {
            Vector3 ua = da / la;
            // 0.995 is the cosine of about 5.7 degrees. The absolute value accepts segments that
            // run in opposite directions.
            if (MathF.Abs(Vector3.Dot(ua, db / lb)) > 0.995f)
            {
                float t0 = Vector3.Dot(b0 - a0, ua), t1 = Vector3.Dot(b1 - a0, ua);
                // Clips B's projection to A's length. If A is 2 long and B covers 1.5 to 3.5 along
                // it, the points go at 1.5 and 2. The inner min and max are needed because B may
                // run backwards.
                float lo = MathF.Max(0, MathF.Min(t0, t1)), hi = MathF.Min(la, MathF.Max(t0, t1));
                if (hi - lo > 0.01f)
                {
                    int before = m.Count;
                    for (int k = 0; k < 2; k++)
                    {
                        Vector3 pa = a0 + ua * (k == 0 ? lo : hi);
                        float tb = MathUtil.ClosestOnSegment(pa, b0, b1);
                        SphereSphere(pa, a.R, MathUtil.Lerp(b0, b1, tb), b.R, margin, ref m);
                    }
                    // If neither end was within the margin, the closest pair below still gets a
                    // chance.
                    if (m.Count > before)
                        return;
                }
            }
        }
        MathUtil.ClosestSegmentSegment(a0, a1, b0, b1, out float s, out float t);
        SphereSphere(MathUtil.Lerp(a0, a1, s), a.R, MathUtil.Lerp(b0, b1, t), b.R, margin, ref m);
    }

    /// <summary>Capsule (A) against box (B): both end spheres, plus the closest interior point when it is clearly nearer.</summary>
    private static void CapsuleBox(in Geom cap, in Geom box, float margin, ref RawManifold m)
    {
        Vector3 p0 = cap.SegA, p1 = cap.SegB;
        float best = float.MaxValue;
        if (SphereBoxPoint(p0, cap.R, box, margin, out Vector3 q, out Vector3 n, out float s))
        {
            m.Add(q, n, s);
            // Remembers the deepest end, so the interior point is added only when it says
            // something new. With no end in reach best stays at float.MaxValue and any interior
            // point within the margin qualifies.
            best = s;
        }
        if (SphereBoxPoint(p1, cap.R, box, margin, out q, out n, out s))
        {
            m.Add(q, n, s);
            best = MathF.Min(best, s);
        }
        // distance to a convex box is convex along the segment: a ternary search finds the interior minimum
        float lo = 0, hi = 1;
        // Each pass keeps two thirds of the range, so 24 passes narrow it to about 0.00006 of the
        // segment. Equal distances move the search towards p1.
        for (int i = 0; i < 24; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            Vector3 x1 = MathUtil.Lerp(p0, p1, m1), x2 = MathUtil.Lerp(p0, p1, m2);
            float d1 = Vector3.DistanceSquared(x1, ClosestOnBox(box, x1, out _, out _));
            float d2 = Vector3.DistanceSquared(x2, ClosestOnBox(box, x2, out _, out _));
            if (d1 < d2)
                hi = m2;
            else
                lo = m1;
        }
        float tm = 0.5f * (lo + hi);
        // Skips points that nearly coincide with an end or are less than 5 mm closer than the best
        // end. The third point matters when a capsule lies across a box with its ends sticking
        // out.
        if (tm > 0.02f && tm < 0.98f &&
            SphereBoxPoint(MathUtil.Lerp(p0, p1, tm), cap.R, box, margin, out q, out n, out s) && s < best - 0.005f)
        {
            m.Add(q, n, s);
        }
    }

    // face axes win over edge axes unless an edge separates clearly more; avoids flip-flopping between features
    private const float FaceTolerance = 0.002f;
    /// <summary>
    /// An edge pair must beat the better face by more than this, and a face of B must beat A's by
    /// more than FaceTolerance. With -0.05 for A, -0.049 for B and -0.045 for the edge, A's face is
    /// still used.
    /// </summary>
    private const float EdgeTolerance = 0.01f;

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// Box against box with some face axes left out of the choice (bit i: face i of A, bit 3 + j: face j of B, bit 6 + 3i + j: edge pair), used to skip
    /// faces that are hidden inside neighbouring static boxes. <paramref name="axis"/> is the chosen axis: 0-2 face of A,
    /// 3-5 face of B, 6+ edge pair, -1 none.
    /// </summary>
    public static void BoxBox(in Geom a, in Geom b, float margin, int exclude, ref RawManifold m, out int axis)
    {
        // Cleared here as well because BoxBox can be called directly. An early return leaves no
        // points and axis at -1.
        m.Count = 0;
        axis = -1;
        Vector3 d = b.C - a.C;
        Span<float> ac = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            Vector3 ai = a.Axis(i);
            // Entry i * 3 + j is |Ai . Bj|, shared by both face loops: A's axes read a row, B's a
            // column. The small addition makes the projected extents slightly larger, so rounding
            // leans towards contact instead of a gap.
            for (int j = 0; j < 3; j++)
                ac[i * 3 + j] = MathF.Abs(Vector3.Dot(ai, b.Axis(j))) + 1e-6f;
        }

        float bestA = float.MinValue;
        int faceA = 0;
        for (int i = 0; i < 3; i++)
        {
            float rb = b.H.X * ac[i * 3] + b.H.Y * ac[i * 3 + 1] + b.H.Z * ac[i * 3 + 2];
            // Centre distance along the axis minus both projected half extents: positive is a gap,
            // negative a penetration depth.
            float sep = MathF.Abs(Vector3.Dot(d, a.Axis(i))) - Get(a.H, i) - rb;
            // Any axis with a gap above the margin proves there is no contact, even an excluded
            // one. Exclusion only stops an axis from being chosen for the contact.
            if (sep > margin)
                return;
            if ((exclude & (1 << i)) == 0 && sep > bestA)
            {
                bestA = sep;
                faceA = i;
            }
        }
        float bestB = float.MinValue;
        int faceB = 0;
        for (int j = 0; j < 3; j++)
        {
            float ra = a.H.X * ac[j] + a.H.Y * ac[3 + j] + a.H.Z * ac[6 + j];
            float sep = MathF.Abs(Vector3.Dot(d, b.Axis(j))) - Get(b.H, j) - ra;
            if (sep > margin)
                return;
            // B's faces use bits 3 to 5, hence 8 << j.
            if ((exclude & (8 << j)) == 0 && sep > bestB)
            {
                bestB = sep;
                faceB = j;
            }
        }
        float bestE = float.MinValue;
        int edgeA = 0, edgeB = 0;
        Vector3 edgeAxis = default;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 ax = Vector3.Cross(a.Axis(i), b.Axis(j));
                float len = ax.Length();
                // Almost parallel edges give no dependable direction, so the pair is skipped.
                if (len < 1e-3f)
                    continue;
                ax /= len;
                float ra = a.H.X * MathF.Abs(Vector3.Dot(a.X, ax)) + a.H.Y * MathF.Abs(Vector3.Dot(a.Y, ax)) + a.H.Z * MathF.Abs(Vector3.Dot(a.Z, ax));
                float rb = b.H.X * MathF.Abs(Vector3.Dot(b.X, ax)) + b.H.Y * MathF.Abs(Vector3.Dot(b.Y, ax)) + b.H.Z * MathF.Abs(Vector3.Dot(b.Z, ax));
                float dp = Vector3.Dot(d, ax);
                float sep = MathF.Abs(dp) - ra - rb;
                if (sep > margin)
                    return;
                if ((exclude & (64 << (i * 3 + j))) == 0 && sep > bestE)
                {
                    bestE = sep;
                    edgeA = i;
                    edgeB = j;
                    // Turned to point from A to B, as EdgeContact relies on this to find the
                    // facing edges.
                    edgeAxis = dp >= 0 ? ax : -ax;
                }
            }
        }

        // The largest separation is the shallowest way out of an overlap, so it decides the
        // contact feature.
        float bestFace = MathF.Max(bestA, bestB);
        // When every face is excluded an edge may win without the tolerance; if the edges are
        // ruled out too, no contact is made.
        if (bestE > bestFace + EdgeTolerance || bestFace == float.MinValue)
        {
            if (bestE == float.MinValue)
                return;
            axis = 6 + edgeA * 3 + edgeB;
            EdgeContact(a, b, edgeA, edgeB, edgeAxis, ref m);
            return;
        }
        if (bestB > bestA + FaceTolerance)
        {
            axis = 3 + faceB;
            Vector3 nb = b.Axis(faceB);
            if (Vector3.Dot(d, nb) > 0)
                nb = -nb; // reference normal points from B towards A
            // B supplies the reference face here, so the clipping normal points from B to A and
            // flip turns it round for the output.
            FaceContact(b, a, faceB, nb, margin, flip: true, ref m);
        }
        else
        {
            axis = faceA;
            Vector3 na = a.Axis(faceA);
            if (Vector3.Dot(d, na) < 0)
                na = -na;
            FaceContact(a, b, faceA, na, margin, flip: false, ref m);
        }
    }

    /// <summary>
    /// Finds the two edges facing each other along n, which must point from A to B, and adds one
    /// point midway between their closest points.
    /// </summary>
    private static void EdgeContact(in Geom a, in Geom b, int i, int j, Vector3 n, ref RawManifold m)
    {
        Vector3 pa = a.C, pb = b.C;
        for (int k = 0; k < 3; k++)
        {
            if (k != i)
            {
                Vector3 ak = a.Axis(k);
                // Moves from A's centre to the middle of its edge farthest along n; B's edge is
                // found the same way in the opposite direction.
                pa += ak * (Vector3.Dot(n, ak) >= 0 ? Get(a.H, k) : -Get(a.H, k));
            }
            if (k != j)
            {
                Vector3 bk = b.Axis(k);
                pb -= bk * (Vector3.Dot(n, bk) >= 0 ? Get(b.H, k) : -Get(b.H, k));
            }
        }
        Vector3 ea = a.Axis(i) * Get(a.H, i), eb = b.Axis(j) * Get(b.H, j);
        MathUtil.ClosestSegmentSegment(pa - ea, pa + ea, pb - eb, pb + eb, out float s, out float t);
        Vector3 ca = MathUtil.Lerp(pa - ea, pa + ea, s), cb = MathUtil.Lerp(pb - eb, pb + eb, t);
        // Measured along n, so the value turns negative when the edges have passed each other.
        m.Add((ca + cb) * 0.5f, n, Vector3.Dot(cb - ca, n));
    }

    /// <summary>
    /// Clips the incident face of <paramref name="inc"/> against the side planes of the reference face of <paramref name="refBox"/>.
    /// <paramref name="n"/> is the reference face normal, pointing towards the incident box.
    /// </summary>
    private static void FaceContact(in Geom refBox, in Geom inc, int refAxis, Vector3 n, float margin, bool flip, ref RawManifold m)
    {
        int incAxis = 0;
        float bestDot = -1;
        for (int k = 0; k < 3; k++)
        {
            // The axis best aligned with n holds the incident face; the sign is then chosen so
            // that the face looks back at the reference box.
            float dk = MathF.Abs(Vector3.Dot(n, inc.Axis(k)));
            if (dk > bestDot)
            {
                bestDot = dk;
                incAxis = k;
            }
        }
        Vector3 incN = inc.Axis(incAxis);
        if (Vector3.Dot(incN, n) > 0)
            incN = -incN;
        int u = (incAxis + 1) % 3, v = (incAxis + 2) % 3;
        Vector3 fc = inc.C + incN * Get(inc.H, incAxis);
        Vector3 eu = inc.Axis(u) * Get(inc.H, u), ev = inc.Axis(v) * Get(inc.H, v);

        // Four corners clipped by four planes gain at most one vertex per plane, so eight entries
        // are enough.
        Span<Vector3> poly = stackalloc Vector3[8];
        Span<Vector3> tmp = stackalloc Vector3[8];
        // The corners go round the face in order, as Clip treats neighbouring entries as polygon
        // edges.
        poly[0] = fc + eu + ev;
        poly[1] = fc - eu + ev;
        poly[2] = fc - eu - ev;
        poly[3] = fc + eu - ev;
        int count = 4;

        int ru = (refAxis + 1) % 3, rv = (refAxis + 2) % 3;
        Vector3 au = refBox.Axis(ru), av = refBox.Axis(rv);
        float cu = Vector3.Dot(refBox.C, au), cv = Vector3.Dot(refBox.C, av);
        float hu = Get(refBox.H, ru), hv = Get(refBox.H, rv);
        // The four clips alternate between the buffers, so the result ends in poly. Changing the
        // number of clips would change which buffer holds it. For a centre at 3 and half extent 1,
        // this pair keeps 2 to 4.
        count = Clip(poly, count, tmp, au, cu + hu);
        count = Clip(tmp, count, poly, -au, -cu + hu);
        count = Clip(poly, count, tmp, av, cv + hv);
        count = Clip(tmp, count, poly, -av, -cv + hv);
        if (count == 0)
            return;

        float planeOffset = Vector3.Dot(refBox.C, n) + Get(refBox.H, refAxis);
        Span<float> seps = stackalloc float[8];
        int kept = 0;
        for (int k = 0; k < count; k++)
        {
            // Height above the reference face; negative means the vertex has sunk in.
            float s = Vector3.Dot(poly[k], n) - planeOffset;
            if (s <= margin)
            {
                // Compacting in place works because kept never runs ahead of k.
                poly[kept] = poly[k];
                seps[kept] = s;
                kept++;
            }
        }
        if (kept == 0)
            return;

        Vector3 outN = flip ? -n : n;
        if (kept <= 4)
        {
            // Half the separation back along n puts the point midway between the vertex and the
            // reference face.
            for (int k = 0; k < kept; k++)
                m.Add(poly[k] - n * (0.5f * seps[k]), outN, seps[k]);
            return;
        }

        // keep the deepest point, the one farthest from it, then the two that span the most area on either side
        int i0 = 0;
        for (int k = 1; k < kept; k++)
            if (seps[k] < seps[i0])
                i0 = k;
        int i1 = -1;
        float best = -1;
        for (int k = 0; k < kept; k++)
        {
            float dd = Vector3.DistanceSquared(poly[k], poly[i0]);
            if (k != i0 && dd > best)
            {
                best = dd;
                i1 = k;
            }
        }
        int i2 = -1;
        best = -1;
        float signedBest = 0;
        for (int k = 0; k < kept; k++)
        {
            if (k == i0 || k == i1)
                continue;
            // Twice the signed area of the triangle with the first two points. The sign tells on
            // which side of their line the candidate lies.
            float area = Vector3.Dot(Vector3.Cross(poly[i1] - poly[i0], poly[k] - poly[i0]), n);
            if (MathF.Abs(area) > best)
            {
                best = MathF.Abs(area);
                signedBest = area;
                i2 = k;
            }
        }
        int i3 = -1;
        best = 0;
        for (int k = 0; k < kept; k++)
        {
            if (k == i0 || k == i1 || k == i2)
                continue;
            // Positive only for points on the other side of that line from i2. As best starts at
            // 0, none may qualify, and then three points are kept.
            float area = -Vector3.Dot(Vector3.Cross(poly[i1] - poly[i0], poly[k] - poly[i0]), n) * MathF.Sign(signedBest);
            if (area > best)
            {
                best = area;
                i3 = k;
            }
        }
        m.Add(poly[i0] - n * (0.5f * seps[i0]), outN, seps[i0]);
        m.Add(poly[i1] - n * (0.5f * seps[i1]), outN, seps[i1]);
        if (i2 >= 0)
            m.Add(poly[i2] - n * (0.5f * seps[i2]), outN, seps[i2]);
        if (i3 >= 0)
            m.Add(poly[i3] - n * (0.5f * seps[i3]), outN, seps[i3]);
    }

    /// <summary>Sutherland-Hodgman against the half space dot(p, pn) &lt;= offset.</summary>
    private static int Clip(Span<Vector3> input, int count, Span<Vector3> output, Vector3 pn, float offset)
    {
        int outCount = 0;
        if (count == 0)
            return 0;
        // Starting with the last vertex includes the edge that closes the polygon.
        Vector3 prev = input[count - 1];
        float dPrev = Vector3.Dot(prev, pn) - offset;
        for (int k = 0; k < count; k++)
        {
            Vector3 cur = input[k];
            float dCur = Vector3.Dot(cur, pn) - offset;
            if (dCur <= 0)
            {
                // The edge comes back inside, so the crossing is written before the vertex to keep
                // the order. With dPrev = 1 and dCur = -3 it lies a quarter of the way from prev
                // to cur.
                if (dPrev > 0 && outCount < 8)
                    output[outCount++] = prev + (cur - prev) * (dPrev / (dPrev - dCur));
                if (outCount < 8)
                    output[outCount++] = cur;
            }
            else if (dPrev <= 0 && outCount < 8)
            {
                // The edge leaves the half space: the crossing is kept and the outside vertex
                // dropped.
                output[outCount++] = prev + (cur - prev) * (dPrev / (dPrev - dCur));
            }
            prev = cur;
            dPrev = dCur;
        }
        return outCount;
    }

    /// <summary>True when the shapes overlap (separation &lt;= 0 at some point).</summary>
    public static bool Overlap(in Geom a, in Geom b)
    {
        RawManifold m = default;
        // With a margin of 0 speculative points are not wanted, yet each separation is still
        // checked. Shapes that just touch count as overlapping.
        Collide(a, b, 0f, ref m);
        for (int i = 0; i < m.Count; i++)
            if (m.Pts[i].S <= 0)
                return true;
        return false;
    }
}
