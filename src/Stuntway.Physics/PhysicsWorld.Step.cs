using System.Numerics;

namespace Stuntway.Physics;

public sealed partial class PhysicsWorld
{
    private bool _staticDirty = true;
    private bool _movingDirty = true;
    private readonly StaticBvh _staticSolid = new();
    private readonly StaticBvh _staticTriggers = new();
    // sized for a typical level up front so steady steps never grow them; they still grow when a world needs more
    private readonly PodList<int> _tmp = new();
    private readonly PodList<int> _tmp2 = new();
    private readonly PodList<int> _query = new(256);
    private readonly PodList<int> _moving = new();
    private readonly PodList<int> _movingSolids = new();
    private readonly PodList<int> _movingTriggers = new();
    private int[] _sap = new int[16];
    private readonly PodList<ulong> _sapPairs = new(256);
    private readonly PodList<ulong> _pairs = new(512);
    private PodList<Manifold> _manifolds = new(256);
    private PodList<Manifold> _prevManifolds = new(256);
    private readonly PodList<ContactEvent> _contactEvents = new(64);
    private readonly PodList<TriggerEvent> _triggerEvents = new(64);
    private readonly PodList<TriggerEvent> _pendingExits = new();
    private int[] _island = new int[16];
    private float[] _islandMin = new float[16];

    /// <summary>Contacts that began in the last step, ordered by shape pair. Valid until the next step.</summary>
    public ReadOnlySpan<ContactEvent> ContactEvents => _contactEvents.AsSpan();

    /// <summary>
    /// Trigger Enter/Stay/Exit of the last step: first the Exits caused by removals since the previous step (in removal order),
    /// then one event per trigger/other pair ordered by (trigger shape index, other shape index). Valid until the next step.
    /// </summary>
    public ReadOnlySpan<TriggerEvent> TriggerEvents => _triggerEvents.AsSpan();

    /// <summary>Number of contact manifolds kept after the last step (touching or speculative).</summary>
    public int ContactCount => _manifolds.Count;

    private void RebuildStatics()
    {
        _tmp.Clear();
        _tmp2.Clear();
        for (int i = 0; i < _shapeCount; i++)
        {
            if (!ShapeActive(i) || _bodies[_shapes[i].Body].Type != BodyType.Static)
                continue;
            (_shapes[i].IsTrigger ? _tmp2 : _tmp).Add(i);
        }
        _staticSolid.Build(_tmp, _shapes);
        _staticTriggers.Build(_tmp2, _shapes);
        _staticDirty = false;
    }

    private void RebuildMoving()
    {
        _moving.Clear();
        _movingSolids.Clear();
        _movingTriggers.Clear();
        for (int i = 0; i < _shapeCount; i++)
        {
            if (!ShapeActive(i) || _bodies[_shapes[i].Body].Type == BodyType.Static)
                continue;
            _moving.Add(i);
            (_shapes[i].IsTrigger ? _movingTriggers : _movingSolids).Add(i);
        }
        if (_sap.Length < _movingSolids.Count)
            _sap = new int[Math.Max(_movingSolids.Count, _sap.Length * 2)];
        for (int i = 0; i < _movingSolids.Count; i++)
            _sap[i] = _movingSolids[i];
        _movingDirty = false;
    }

    private void EnsureBroadphase()
    {
        if (_movingDirty)
            RebuildMoving();
        if (_staticDirty)
            RebuildStatics();
    }

    /// <summary>Advances the world by dt seconds (the engine uses a fixed 0.02 s).</summary>
    public void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0)
            throw new ArgumentException(Inv($"world: step dt must be positive and finite (got {dt})"));
        _contactEvents.Clear();
        _triggerEvents.Clear();
        for (int i = 0; i < _pendingExits.Count; i++)
            _triggerEvents.Add(_pendingExits[i]);
        _pendingExits.Clear();
        EnsureBroadphase();
        float invDt = 1f / dt;

        IntegrateVelocities(dt, invDt);
        UpdateFatBounds(dt);
        FindPairs(dt);
        BuildManifolds();
        PrepareContacts(invDt);
        WarmStart();
        for (int it = 0; it < VelocityIterations; it++)
            SolveVelocities();
        IntegratePositions(dt);
        SweepContinuous();
        for (int it = 0; it < PositionIterations; it++)
            SolvePositions();
        FinishBodies();
        EmitContactEvents();
        UpdateTriggers();
        UpdateSleep(dt);
        StepCount++;
    }

    private void IntegrateVelocities(float dt, float invDt)
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            ref Body b = ref _bodies[i];
            if (!b.Alive || !b.Enabled)
                continue;
            b.StartCom = b.Com;
            if (b.Type == BodyType.Dynamic)
            {
                if (b.Awake)
                {
                    UpdateWorldInertia(ref b);
                    IntegrateVelocity(ref b, dt);
                }
                b.Force = Vector3.Zero;
                b.Torque = Vector3.Zero;
            }
            else if (b.Type == BodyType.Kinematic)
            {
                if (b.HasTarget)
                {
                    Vector3 targetCom = b.TargetPos + Vector3.Transform(b.LocalCom, b.TargetRot);
                    b.V = (targetCom - b.Com) * invDt;
                    b.W = MathUtil.AngularVelocityBetween(b.Rotation, b.TargetRot, dt);
                    b.TargetDriven = true;
                }
                else if (b.TargetDriven)
                {
                    // a target moves the body for one step only; without a new one it stops
                    b.V = Vector3.Zero;
                    b.W = Vector3.Zero;
                    b.TargetDriven = false;
                }
                b.Force = Vector3.Zero;
                b.Torque = Vector3.Zero;
            }
        }
    }

    private void IntegrateVelocity(ref Body b, float dt)
    {
        Vector3 acc = b.Force * b.InvMass;
        if (b.UseGravity)
            acc += _gravity;
        b.V += acc * dt;
        b.W += (b.InvInertiaWorld * b.Torque) * dt;
        b.V *= 1f / (1f + dt * b.LinearDrag);
        b.W *= 1f / (1f + dt * b.AngularDrag);
        b.V *= b.PosMask;
        b.W *= b.RotMask;
        float v2 = b.V.LengthSquared();
        if (v2 > MaxLinearSpeed * MaxLinearSpeed)
            b.V *= MaxLinearSpeed / MathF.Sqrt(v2);
        float w2 = b.W.LengthSquared();
        if (w2 > MaxAngularSpeed * MaxAngularSpeed)
            b.W *= MaxAngularSpeed / MathF.Sqrt(w2);
        b.Force = Vector3.Zero;
        b.Torque = Vector3.Zero;
    }

    private bool IsActive(in Body b) =>
        b.Type == BodyType.Dynamic ? b.Awake :
        b.Type == BodyType.Kinematic && (b.V != Vector3.Zero || b.W != Vector3.Zero);

    private void UpdateFatBounds(float dt)
    {
        for (int k = 0; k < _moving.Count; k++)
        {
            int si = _moving[k];
            ref Shape s = ref _shapes[si];
            ref Body b = ref _bodies[s.Body];
            Aabb box = s.Bounds.Expanded(SpeculativeDistance);
            if (IsActive(b))
            {
                Vector3 half = (s.Bounds.Max - s.Bounds.Min) * 0.5f;
                float reach = half.Length() + Vector3.Distance(s.WorldPos, b.Com);
                box = box.Expanded(b.W.Length() * dt * reach);
                box = Aabb.Union(box, box.Translated(b.V * dt));
            }
            s.FatBounds = box;
        }
    }

    private static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private void FindPairs(float dt)
    {
        _sapPairs.Clear();
        _pairs.Clear();
        int n = _movingSolids.Count;
        int[] sap = _sap;
        // insertion sort on min x: nearly sorted from the last step, so close to linear
        for (int i = 1; i < n; i++)
        {
            int v = sap[i];
            float key = _shapes[v].FatBounds.Min.X;
            int j = i - 1;
            while (j >= 0 && (_shapes[sap[j]].FatBounds.Min.X > key || (_shapes[sap[j]].FatBounds.Min.X == key && sap[j] > v)))
            {
                sap[j + 1] = sap[j];
                j--;
            }
            sap[j + 1] = v;
        }
        for (int i = 0; i < n; i++)
        {
            ref Shape a = ref _shapes[sap[i]];
            float maxX = a.FatBounds.Max.X;
            for (int j = i + 1; j < n; j++)
            {
                ref Shape b = ref _shapes[sap[j]];
                if (b.FatBounds.Min.X > maxX)
                    break;
                if (a.Body == b.Body || !a.FatBounds.Overlaps(b.FatBounds))
                    continue;
                if (_bodies[a.Body].Type != BodyType.Dynamic && _bodies[b.Body].Type != BodyType.Dynamic)
                    continue;
                if (!LayersCollide(a.Layer, b.Layer))
                    continue;
                _sapPairs.Add(PairKey(sap[i], sap[j]));
            }
        }

        // wake sleeping bodies that an active body is about to touch, a few hops deep through stacks
        for (int pass = 0; pass < 4; pass++)
        {
            bool changed = false;
            for (int k = 0; k < _sapPairs.Count; k++)
            {
                int sa = (int)(_sapPairs[k] >> 32), sb = (int)(uint)_sapPairs[k];
                int ba = _shapes[sa].Body, bb = _shapes[sb].Body;
                bool aa = IsActive(_bodies[ba]), ab = IsActive(_bodies[bb]);
                if (aa == ab)
                    continue;
                int sleeper = aa ? bb : ba;
                if (_bodies[sleeper].Type != BodyType.Dynamic)
                    continue;
                if (!_shapes[sa].Bounds.Expanded(SpeculativeDistance).Overlaps(_shapes[sb].Bounds))
                    continue;
                ref Body s = ref _bodies[sleeper];
                s.Awake = true;
                s.SleepTime = 0;
                UpdateWorldInertia(ref s);
                IntegrateVelocity(ref s, dt);
                changed = true;
            }
            if (!changed)
                break;
        }
        for (int k = 0; k < _sapPairs.Count; k++)
        {
            int sa = (int)(_sapPairs[k] >> 32), sb = (int)(uint)_sapPairs[k];
            if (IsActive(_bodies[_shapes[sa].Body]) || IsActive(_bodies[_shapes[sb].Body]))
                _pairs.Add(_sapPairs[k]);
        }

        for (int k = 0; k < n; k++)
        {
            int si = _movingSolids[k];
            ref Shape s = ref _shapes[si];
            ref Body b = ref _bodies[s.Body];
            if (b.Type != BodyType.Dynamic || !b.Awake)
                continue;
            _query.Clear();
            _staticSolid.Query(s.FatBounds, _query);
            for (int q = 0; q < _query.Count; q++)
            {
                int o = _query[q];
                if (LayersCollide(s.Layer, _shapes[o].Layer))
                    _pairs.Add(PairKey(si, o));
            }
        }
        Array.Sort(_pairs.Items, 0, _pairs.Count);
    }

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

    private static float EffectiveMass(in Body a, in Body b, Vector3 ra, Vector3 rb, Vector3 dir)
    {
        Vector3 rna = Vector3.Cross(ra, dir), rnb = Vector3.Cross(rb, dir);
        float k = Vector3.Dot(dir, a.InvMassAxes * dir) + Vector3.Dot(dir, b.InvMassAxes * dir)
                + Vector3.Dot(rna, a.InvInertiaWorld * rna) + Vector3.Dot(rnb, b.InvInertiaWorld * rnb);
        return k > 1e-12f ? 1f / k : 0f;
    }

    private static Vector3 RelativeVelocity(in Body a, in Body b, Vector3 ra, Vector3 rb) =>
        b.V + Vector3.Cross(b.W, rb) - a.V - Vector3.Cross(a.W, ra);

    private static void ApplyImpulse(ref Body a, ref Body b, Vector3 ra, Vector3 rb, Vector3 p)
    {
        a.V -= a.InvMassAxes * p;
        a.W -= a.InvInertiaWorld * Vector3.Cross(ra, p);
        b.V += b.InvMassAxes * p;
        b.W += b.InvInertiaWorld * Vector3.Cross(rb, p);
    }

    private void PrepareContacts(float invDt)
    {
        for (int mi = 0; mi < _manifolds.Count; mi++)
        {
            ref Manifold m = ref _manifolds[mi];
            if (!m.Active)
                continue;
            ref Body a = ref _bodies[m.BodyA];
            ref Body b = ref _bodies[m.BodyB];
            for (int k = 0; k < m.Count; k++)
            {
                ref ContactPoint cp = ref m.Points[k];
                cp.NMass = EffectiveMass(a, b, cp.RA, cp.RB, cp.Normal);
                cp.T1Mass = EffectiveMass(a, b, cp.RA, cp.RB, cp.T1);
                cp.T2Mass = EffectiveMass(a, b, cp.RA, cp.RB, cp.T2);
                float vn = Vector3.Dot(RelativeVelocity(a, b, cp.RA, cp.RB), cp.Normal);
                cp.ApproachSpeed = -vn;
                // speculative: allow closing exactly the gap this step
                float target = cp.Separation > 0 ? -cp.Separation * invDt : 0f;
                if (-vn > RestitutionThreshold && m.Restitution > 0)
                    target = MathF.Max(target, -m.Restitution * vn);
                cp.Bias = target;
            }
        }
    }

    private void WarmStart()
    {
        for (int mi = 0; mi < _manifolds.Count; mi++)
        {
            ref Manifold m = ref _manifolds[mi];
            if (!m.Active)
                continue;
            ref Body a = ref _bodies[m.BodyA];
            ref Body b = ref _bodies[m.BodyB];
            for (int k = 0; k < m.Count; k++)
            {
                ref ContactPoint cp = ref m.Points[k];
                Vector3 p = cp.Normal * cp.Ni + cp.T1 * cp.T1i + cp.T2 * cp.T2i;
                if (p != Vector3.Zero)
                    ApplyImpulse(ref a, ref b, cp.RA, cp.RB, p);
            }
        }
    }

    private void SolveVelocities()
    {
        for (int mi = 0; mi < _manifolds.Count; mi++)
        {
            ref Manifold m = ref _manifolds[mi];
            if (!m.Active)
                continue;
            ref Body a = ref _bodies[m.BodyA];
            ref Body b = ref _bodies[m.BodyB];
            int count = m.Count;
            // friction first: non-penetration has the last word
            for (int k = 0; k < count; k++)
            {
                ref ContactPoint cp = ref m.Points[k];
                Vector3 dv = RelativeVelocity(a, b, cp.RA, cp.RB);
                float n1 = cp.T1i - cp.T1Mass * Vector3.Dot(dv, cp.T1);
                float n2 = cp.T2i - cp.T2Mass * Vector3.Dot(dv, cp.T2);
                float maxF = m.Friction * cp.Ni;
                float len2 = n1 * n1 + n2 * n2;
                if (len2 > maxF * maxF)
                {
                    float s = len2 > 0 ? maxF / MathF.Sqrt(len2) : 0;
                    n1 *= s;
                    n2 *= s;
                }
                Vector3 p = cp.T1 * (n1 - cp.T1i) + cp.T2 * (n2 - cp.T2i);
                cp.T1i = n1;
                cp.T2i = n2;
                ApplyImpulse(ref a, ref b, cp.RA, cp.RB, p);
            }
            for (int k = 0; k < count; k++)
            {
                ref ContactPoint cp = ref m.Points[k];
                float vn = Vector3.Dot(RelativeVelocity(a, b, cp.RA, cp.RB), cp.Normal);
                float newN = MathF.Max(cp.Ni - cp.NMass * (vn - cp.Bias), 0f);
                float d = newN - cp.Ni;
                cp.Ni = newN;
                ApplyImpulse(ref a, ref b, cp.RA, cp.RB, cp.Normal * d);
            }
        }
    }

    private void IntegratePositions(float dt)
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            ref Body b = ref _bodies[i];
            if (!b.Alive || !b.Enabled || b.Type == BodyType.Static)
                continue;
            if (b.Type == BodyType.Kinematic && b.HasTarget)
            {
                b.Com = b.TargetPos + Vector3.Transform(b.LocalCom, b.TargetRot);
                b.Rotation = b.TargetRot;
                b.HasTarget = false;
                continue;
            }
            if (!IsActive(b))
                continue;
            b.Com += b.V * dt;
            if (b.W != Vector3.Zero)
                b.Rotation = MathUtil.Integrate(b.Rotation, b.W, dt);
        }
    }

    private void SweepContinuous()
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            ref Body b = ref _bodies[i];
            if (!b.Alive || !b.Enabled || b.Type != BodyType.Dynamic || !b.Awake || !b.Continuous)
                continue;
            Vector3 start = b.StartCom;
            Vector3 motion = b.Com - start;
            // stop at the first touch but keep the rest of the motion along the surface (a landing car keeps rolling);
            // the slide is swept again so it cannot carry the body through a second wall at a corner
            for (int pass = 0; pass < 3; pass++)
            {
                float dist = motion.Length();
                if (dist < 1e-4f)
                    break;
                float minT = SweepBody(ref b, start, motion, out Vector3 normal);
                if (minT >= 1f)
                {
                    start += motion;
                    break;
                }
                float t = MathF.Max(0f, minT - 0.002f / dist);
                start += motion * t;
                Vector3 rest = motion * (1f - t);
                float into = Vector3.Dot(rest, normal);
                if (into < 0)
                    rest -= normal * into;
                motion = pass < 2 ? rest : Vector3.Zero;
            }
            b.Com = start;
        }
    }

    /// <summary>Earliest time of impact (0..1, 1 = none) of the body's solid shapes moved from start by motion, against statics.</summary>
    private float SweepBody(ref Body b, Vector3 startCom, Vector3 motion, out Vector3 hitNormal)
    {
        hitNormal = default;
        float dist = motion.Length();
        Vector3 origin = startCom - Vector3.Transform(b.LocalCom, b.Rotation);
        float minT = 1f;
        for (int si = b.FirstShape; si >= 0; si = _shapes[si].Next)
        {
            ref Shape s = ref _shapes[si];
            if (!s.Enabled || s.IsTrigger)
                continue;
            Geom g = GeomOf(si);
            g.C = origin + Vector3.Transform(s.LocalPos, b.Rotation);
            Mat3 r = Mat3.FromRotation(b.Rotation * s.LocalRot);
            g.X = r.Col0;
            g.Y = r.Col1;
            g.Z = r.Col2;
            GeometryQueries.SweepBox(g, 0f, out Vector3 h);
            // a skin keeps resting and sliding contacts (a few mm deep) out of the sweep, so seams do not catch
            float skin = MathF.Min(0.1f, 0.25f * MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
            if (dist <= skin)
                continue;
            Vector3 hs = h - new Vector3(skin);
            Vector3 ext = Vector3.Abs(g.X * h.X) + Vector3.Abs(g.Y * h.Y) + Vector3.Abs(g.Z * h.Z);
            Aabb box = new(g.C - ext, g.C + ext);
            Aabb swept = Aabb.Union(box, box.Translated(motion));
            _query.Clear();
            _staticSolid.Query(swept, _query);
            for (int q = 0; q < _query.Count; q++)
            {
                int o = _query[q];
                if (!LayersCollide(s.Layer, _shapes[o].Layer))
                    continue;
                Geom go = GeomOf(o);
                GeometryQueries.SweepBox(go, 0f, out Vector3 ho);
                if (GeometryQueries.SweepBoxes(g, hs, motion, go, ho, out float t, out Vector3 n) && t > 0 && t < minT)
                {
                    minT = t;
                    hitNormal = n;
                }
            }
        }
        return minT;
    }

    private void SolvePositions()
    {
        const float baumgarte = 0.2f, maxCorrection = 0.2f;
        for (int mi = 0; mi < _manifolds.Count; mi++)
        {
            ref Manifold m = ref _manifolds[mi];
            if (!m.Active)
                continue;
            ref Body a = ref _bodies[m.BodyA];
            ref Body b = ref _bodies[m.BodyB];
            for (int k = 0; k < m.Count; k++)
            {
                ref ContactPoint cp = ref m.Points[k];
                Vector3 pA = a.Com + Vector3.Transform(cp.LocalA, a.Rotation);
                Vector3 pB = b.Com + Vector3.Transform(cp.LocalB, b.Rotation);
                Vector3 n = cp.Normal;
                float s = Vector3.Dot(pB - pA, n);
                float c = Math.Clamp(baumgarte * (s + LinearSlop), -maxCorrection, 0f);
                if (c >= 0)
                    continue;
                Vector3 p = (pA + pB) * 0.5f;
                Vector3 ra = p - a.Com, rb = p - b.Com;
                float mass = EffectiveMass(a, b, ra, rb, n);
                if (mass == 0)
                    continue;
                Vector3 imp = n * (-c * mass);
                a.Com -= a.InvMassAxes * imp;
                b.Com += b.InvMassAxes * imp;
                Vector3 wa = a.InvInertiaWorld * Vector3.Cross(ra, imp);
                Vector3 wb = b.InvInertiaWorld * Vector3.Cross(rb, imp);
                if (wa != Vector3.Zero)
                    a.Rotation = MathUtil.Integrate(a.Rotation, -wa, 1f);
                if (wb != Vector3.Zero)
                    b.Rotation = MathUtil.Integrate(b.Rotation, wb, 1f);
            }
        }
    }

    private void FinishBodies()
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            ref Body b = ref _bodies[i];
            if (!b.Alive || !b.Enabled || b.Type == BodyType.Static)
                continue;
            if (b.Com == b.StartCom && !IsActive(b))
                continue;
            b.Position = b.Com - Vector3.Transform(b.LocalCom, b.Rotation);
            for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
                UpdateShapePose(s);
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

    private int Find(int i)
    {
        while (_island[i] != i)
        {
            _island[i] = _island[_island[i]];
            i = _island[i];
        }
        return i;
    }

    private void UpdateSleep(float dt)
    {
        if (_island.Length < _bodyCount)
        {
            _island = new int[Math.Max(_bodyCount, _island.Length * 2)];
            _islandMin = new float[_island.Length];
        }
        float lin2 = SleepLinearSpeed * SleepLinearSpeed, ang2 = SleepAngularSpeed * SleepAngularSpeed;
        for (int i = 0; i < _bodyCount; i++)
        {
            _island[i] = i;
            ref Body b = ref _bodies[i];
            if (!b.Alive || !b.Enabled || b.Type != BodyType.Dynamic || !b.Awake)
                continue;
            if (!b.AllowSleep || b.V.LengthSquared() > lin2 || b.W.LengthSquared() > ang2)
                b.SleepTime = 0;
            else
                b.SleepTime += dt;
        }
        for (int mi = 0; mi < _manifolds.Count; mi++)
        {
            ref Manifold m = ref _manifolds[mi];
            if (!m.Active || !m.Touching)
                continue;
            ref Body a = ref _bodies[m.BodyA];
            ref Body b = ref _bodies[m.BodyB];
            if (a.Type == BodyType.Dynamic && b.Type == BodyType.Dynamic)
            {
                int ra = Find(m.BodyA), rb = Find(m.BodyB);
                if (ra != rb)
                {
                    if (ra < rb)
                        _island[rb] = ra;
                    else
                        _island[ra] = rb;
                }
            }
            else if (a.Type == BodyType.Kinematic && IsActive(a))
                b.SleepTime = 0;
            else if (b.Type == BodyType.Kinematic && IsActive(b))
                a.SleepTime = 0;
        }
        for (int i = 0; i < _bodyCount; i++)
            _islandMin[i] = float.MaxValue;
        for (int i = 0; i < _bodyCount; i++)
        {
            ref Body b = ref _bodies[i];
            if (!b.Alive || !b.Enabled || b.Type != BodyType.Dynamic || !b.Awake)
                continue;
            int r = Find(i);
            _islandMin[r] = MathF.Min(_islandMin[r], b.SleepTime);
        }
        for (int i = 0; i < _bodyCount; i++)
        {
            ref Body b = ref _bodies[i];
            if (!b.Alive || !b.Enabled || b.Type != BodyType.Dynamic || !b.Awake)
                continue;
            if (_islandMin[Find(i)] >= TimeToSleep)
            {
                b.Awake = false;
                b.V = Vector3.Zero;
                b.W = Vector3.Zero;
            }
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
