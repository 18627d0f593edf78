using System.Numerics;

namespace Stuntway.Physics;

// Contacts: manifolds from the broadphase pairs (narrow phase, warm-start matching against the last step),
// contact begin events, and dropping the manifolds of a removed shape.
public sealed partial class PhysicsWorld
{
    // sized for a typical level up front so steady steps never grow them; they still grow when a world needs more
    private PodList<Manifold> _manifolds = new(256);
    private PodList<Manifold> _prevManifolds = new(256);
    private readonly PodList<ContactEvent> _contactEvents = new(64);

    /// <summary>Contacts that began in the last step, ordered by shape pair. Valid until the next step.</summary>
    public ReadOnlySpan<ContactEvent> ContactEvents => _contactEvents.AsSpan();

    /// <summary>Number of contact manifolds kept after the last step (touching or speculative).</summary>
    public int ContactCount => _manifolds.Count;

    private void BuildManifolds()
    {
        (_manifolds, _prevManifolds) = (_prevManifolds, _manifolds);
        _manifolds.Clear();
        int i = 0, j = 0;
        int np = _pairs.Count, nm = _prevManifolds.Count;
        while (i < np || j < nm)
        {
            if (j < nm && (i >= np || _prevManifolds[j].Key < _pairs[i]))
            {
                // pair not found this step: keep it only while both sides rest, so sleeping stacks stay touching
                ref Manifold old = ref _prevManifolds[j];
                if (!IsActive(_bodies[old.BodyA]) && !IsActive(_bodies[old.BodyB]) && ShapeActive(old.ShapeA) && ShapeActive(old.ShapeB))
                {
                    ref Manifold kept = ref _manifolds.AddRef();
                    kept = old;
                    kept.Active = false;
                }
                j++;
            }
            else if (j < nm && _prevManifolds[j].Key == _pairs[i])
            {
                Collide(_pairs[i], j);
                i++;
                j++;
            }
            else
            {
                if (i + 1 >= np || _pairs[i + 1] != _pairs[i])
                    Collide(_pairs[i], -1);
                i++;
            }
        }
    }

    private static Vector3 InvRotate(Quaternion q, Vector3 v) => Vector3.Transform(v, Quaternion.Conjugate(q));

    private void Collide(ulong key, int oldIndex)
    {
        int sa = (int)(key >> 32), sb = (int)(uint)key;
        ref Shape A = ref _shapes[sa];
        ref Shape B = ref _shapes[sb];
        ref Body ba = ref _bodies[A.Body];
        ref Body bb = ref _bodies[B.Body];
        RawManifold raw = default;
        CollideShapes(sa, sb, ref raw);
        if (raw.Count == 0)
            return;
        ref Manifold m = ref _manifolds.AddRef();
        m.Key = key;
        m.ShapeA = sa;
        m.ShapeB = sb;
        m.BodyA = A.Body;
        m.BodyB = B.Body;
        m.Count = raw.Count;
        m.Friction = MathF.Sqrt(A.Friction * B.Friction);
        m.Restitution = MathF.Max(A.Restitution, B.Restitution);
        m.Active = true;
        m.WasTouching = oldIndex >= 0 && _prevManifolds[oldIndex].Touching;
        for (int k = 0; k < raw.Count; k++)
        {
            ref ContactPoint cp = ref m.Points[k];
            RawPoint rp = raw.Pts[k];
            cp.Normal = rp.N;
            MathUtil.Basis(rp.N, out cp.T1, out cp.T2);
            cp.Separation = rp.S;
            Vector3 pA = rp.P - rp.N * (0.5f * rp.S);
            Vector3 pB = rp.P + rp.N * (0.5f * rp.S);
            cp.RA = rp.P - ba.Com;
            cp.RB = rp.P - bb.Com;
            cp.LocalA = InvRotate(ba.Rotation, pA - ba.Com);
            cp.LocalB = InvRotate(bb.Rotation, pB - bb.Com);
            cp.Ni = cp.T1i = cp.T2i = 0;
            if (oldIndex >= 0)
            {
                // warm start from the old point nearest on body A (within 5 cm); friction re-projected on the new tangents
                ref Manifold old = ref _prevManifolds[oldIndex];
                int best = -1;
                float bestD = 0.05f * 0.05f;
                for (int o = 0; o < old.Count; o++)
                {
                    float d = Vector3.DistanceSquared(old.Points[o].LocalA, cp.LocalA);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = o;
                    }
                }
                if (best >= 0)
                {
                    ref ContactPoint op = ref old.Points[best];
                    cp.Ni = op.Ni;
                    Vector3 f = op.T1 * op.T1i + op.T2 * op.T2i;
                    cp.T1i = Vector3.Dot(f, cp.T1);
                    cp.T2i = Vector3.Dot(f, cp.T2);
                }
            }
        }
    }

    private readonly PodList<int> _pointQuery = new(16);

    /// <summary>
    /// Narrow phase for one pair. A box sliding over a floor tiled from static boxes would catch on the side faces of the
    /// next tile (a face hidden inside its neighbour), so for box against static box such hidden faces are left out of the
    /// choice of contact normal.
    /// </summary>
    private void CollideShapes(int sa, int sb, ref RawManifold raw)
    {
        Geom ga = GeomOf(sa), gb = GeomOf(sb);
        bool aStatic = _bodies[_shapes[sa].Body].Type == BodyType.Static;
        bool bStatic = _bodies[_shapes[sb].Body].Type == BodyType.Static;
        if (ga.Kind != ShapeKind.Box || gb.Kind != ShapeKind.Box || aStatic == bStatic)
        {
            Narrowphase.Collide(ga, gb, SpeculativeDistance, ref raw);
            return;
        }
        int exclude = 0;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Narrowphase.BoxBox(ga, gb, SpeculativeDistance, exclude, ref raw, out int axis);
            if (raw.Count == 0 || axis < 0)
                return;
            ref Geom st = ref aStatic ? ref ga : ref gb;
            Vector3 nOut = aStatic ? raw.Pts[0].N : -raw.Pts[0].N;
            int deepest = 0;
            for (int i = 1; i < raw.Count; i++)
                if (raw.Pts[i].S < raw.Pts[deepest].S)
                    deepest = i;
            if (!NormalBlocked(aStatic ? sa : sb, st, nOut, raw.Pts[deepest].P))
                return;
            // leave out this axis and every face or edge axis parallel to it, then choose again
            exclude |= 1 << axis;
            for (int i = 0; i < 3; i++)
            {
                if (MathF.Abs(Vector3.Dot(ga.Axis(i), nOut)) > 0.999f)
                    exclude |= 1 << i;
                if (MathF.Abs(Vector3.Dot(gb.Axis(i), nOut)) > 0.999f)
                    exclude |= 8 << i;
                for (int j = 0; j < 3; j++)
                {
                    Vector3 e = Vector3.Cross(ga.Axis(i), gb.Axis(j));
                    float len = e.Length();
                    if (len > 1e-3f && MathF.Abs(Vector3.Dot(e, nOut)) > 0.999f * len)
                        exclude |= 64 << (i * 3 + j);
                }
            }
        }
    }

    /// <summary>
    /// Whether stepping off static box <paramref name="self"/> near p along nOut lands inside another static shape:
    /// then the normal points into a neighbour and the face or edge it came from is hidden.
    /// </summary>
    private bool NormalBlocked(int self, in Geom box, Vector3 nOut, Vector3 p)
    {
        const float eps = 0.02f;
        Vector3 d = p - box.C;
        Vector3 local = new(Vector3.Dot(d, box.X), Vector3.Dot(d, box.Y), Vector3.Dot(d, box.Z));
        Vector3 inset = Vector3.Min(new Vector3(eps), box.H * 0.5f);
        local = Vector3.Clamp(local, -box.H + inset, box.H - inset);
        Vector3 q = box.C + box.X * local.X + box.Y * local.Y + box.Z * local.Z + nOut * (2f * eps);
        _pointQuery.Clear();
        _staticSolid.Query(new Aabb(q, q), _pointQuery);
        for (int i = 0; i < _pointQuery.Count; i++)
        {
            int o = _pointQuery[i];
            if (o != self && PointInside(o, q))
                return true;
        }
        return false;
    }

    private bool PointInside(int si, Vector3 q)
    {
        ref Shape s = ref _shapes[si];
        Vector3 d = q - s.WorldPos;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return d.LengthSquared() <= s.Radius * s.Radius;
            case ShapeKind.Capsule:
            {
                Vector3 a = s.WorldPos - s.AxisY * s.HalfHeight, b = s.WorldPos + s.AxisY * s.HalfHeight;
                return Vector3.DistanceSquared(q, MathUtil.Lerp(a, b, MathUtil.ClosestOnSegment(q, a, b))) <= s.Radius * s.Radius;
            }
            default:
                return MathF.Abs(Vector3.Dot(d, s.AxisX)) <= s.HalfExtents.X && MathF.Abs(Vector3.Dot(d, s.AxisY)) <= s.HalfExtents.Y
                    && MathF.Abs(Vector3.Dot(d, s.AxisZ)) <= s.HalfExtents.Z;
        }
    }

    private void EmitContactEvents()
    {
        float touch = 2f * LinearSlop;
        for (int mi = 0; mi < _manifolds.Count; mi++)
        {
            ref Manifold m = ref _manifolds[mi];
            if (!m.Active)
                continue;
            bool touching = false;
            int deepest = 0;
            float speed = 0;
            for (int k = 0; k < m.Count; k++)
            {
                ref ContactPoint cp = ref m.Points[k];
                if (cp.Separation < touch || cp.Ni > 0)
                    touching = true;
                if (cp.Separation < m.Points[deepest].Separation)
                    deepest = k;
                speed = MathF.Max(speed, cp.ApproachSpeed);
            }
            m.Touching = touching;
            if (!touching || m.WasTouching)
                continue;
            ref ContactPoint d = ref m.Points[deepest];
            Vector3 point = _bodies[m.BodyA].StartCom + d.RA;
            _contactEvents.Add(new ContactEvent(
                ShapeHandleOf(m.ShapeA), ShapeHandleOf(m.ShapeB), HandleOf(m.BodyA), HandleOf(m.BodyB),
                _shapes[m.ShapeA].UserData, _shapes[m.ShapeB].UserData, point, d.Normal, speed));
        }
    }

    private void RemoveManifoldsOf(int si)
    {
        for (int i = _manifolds.Count - 1; i >= 0; i--)
        {
            ref Manifold m = ref _manifolds[i];
            if (m.ShapeA != si && m.ShapeB != si)
                continue;
            Wake(m.BodyA);
            Wake(m.BodyB);
            _manifolds.RemoveAtOrdered(i);
        }
    }
}
