using System.Numerics;

namespace Stuntway.Physics;

// Broadphase: static BVHs rebuilt when statics change, sweep-and-prune on x for moving shapes, and the pair list
// (sorted by shape pair) that the contact stage reads.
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

    /// <summary>
    /// Tests only: the broadphase part of a step on its own (rebuilds, fat bounds, pairs, waking touched sleepers). Returns
    /// the candidate pairs as sorted keys, lower shape index in the high half; valid until the next call or step.
    /// </summary>
    internal ReadOnlySpan<ulong> RunBroadphase(float dt)
    {
        EnsureBroadphase();
        UpdateFatBounds(dt);
        FindPairs(dt);
        return _pairs.AsSpan();
    }

    /// <summary>Tests only: the box the broadphase used for a shape (fat for moving shapes, tight for statics).</summary>
    internal Aabb BroadphaseBoundsOf(ShapeHandle h)
    {
        ref Shape s = ref _shapes[Resolve(h)];
        return _bodies[s.Body].Type == BodyType.Static ? s.Bounds : s.FatBounds;
    }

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
}
