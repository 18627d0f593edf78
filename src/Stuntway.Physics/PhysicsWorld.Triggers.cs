using System.Numerics;

namespace Stuntway.Physics;

public sealed partial class PhysicsWorld
{
    private readonly PodList<TriggerEvent> _triggerEvents = new(64);
    private readonly PodList<TriggerEvent> _pendingExits = new();
    private PodList<TriggerPair> _triggerPairs = new(64);
    private PodList<TriggerPair> _prevTriggerPairs = new(64);

    /// <summary>
    /// Trigger Enter/Stay/Exit of the last step: first the Exits caused by removals since the previous step (in removal order),
    /// then one event per trigger/other pair ordered by (trigger shape index, other shape index). Valid until the next step.
    /// </summary>
    public ReadOnlySpan<TriggerEvent> TriggerEvents => _triggerEvents.AsSpan();

    /// <summary>
    /// Finds every trigger/solid pair that overlaps now or was crossed during the step (swept), then diffs it with the
    /// pairs of the last step into Enter/Stay/Exit. Sleeping bodies take part, so a sleeping body inside a trigger keeps
    /// reporting Stay.
    /// </summary>
    private void UpdateTriggers()
    {
        (_triggerPairs, _prevTriggerPairs) = (_prevTriggerPairs, _triggerPairs);
        _triggerPairs.Clear();

        for (int k = 0; k < _moving.Count; k++)
        {
            int si = _moving[k];
            ref Shape s = ref _shapes[si];
            Vector3 disp = _bodies[s.Body].Com - _bodies[s.Body].StartCom;
            Aabb swept = Aabb.Union(s.Bounds, s.Bounds.Translated(-disp));
            _query.Clear();
            (s.IsTrigger ? _staticSolid : _staticTriggers).Query(swept, _query);
            for (int q = 0; q < _query.Count; q++)
            {
                if (s.IsTrigger)
                    TestTriggerPair(si, _query[q]);
                else
                    TestTriggerPair(_query[q], si);
            }
        }
        for (int t = 0; t < _movingTriggers.Count; t++)
        {
            int ti = _movingTriggers[t];
            ref Shape ts = ref _shapes[ti];
            Vector3 dt = _bodies[ts.Body].Com - _bodies[ts.Body].StartCom;
            Aabb tBox = Aabb.Union(ts.Bounds, ts.Bounds.Translated(-dt));
            for (int o = 0; o < _movingSolids.Count; o++)
            {
                int oi = _movingSolids[o];
                ref Shape os = ref _shapes[oi];
                if (os.Body == ts.Body)
                    continue;
                Vector3 dO = _bodies[os.Body].Com - _bodies[os.Body].StartCom;
                if (Aabb.Union(os.Bounds, os.Bounds.Translated(-dO)).Overlaps(tBox))
                    TestTriggerPair(ti, oi);
            }
        }

        Span<TriggerPair> cur = _triggerPairs.AsSpan();
        cur.Sort(static (a, b) => a.Key.CompareTo(b.Key));

        int i = 0, j = 0;
        int nc = _triggerPairs.Count, np = _prevTriggerPairs.Count;
        while (i < nc || j < np)
        {
            if (j < np && (i >= nc || _prevTriggerPairs[j].Key < _triggerPairs[i].Key))
            {
                EmitTrigger(TriggerEventKind.Exit, _prevTriggerPairs[j]);
                j++;
            }
            else if (j < np && _prevTriggerPairs[j].Key == _triggerPairs[i].Key)
            {
                EmitTrigger(TriggerEventKind.Stay, _triggerPairs[i]);
                i++;
                j++;
            }
            else
            {
                EmitTrigger(TriggerEventKind.Enter, _triggerPairs[i]);
                i++;
            }
        }
    }

    private void EmitTrigger(TriggerEventKind kind, in TriggerPair p)
    {
        _triggerEvents.Add(new TriggerEvent(kind,
            ShapeHandleOf(p.Trigger), ShapeHandleOf(p.Other),
            HandleOf(_shapes[p.Trigger].Body), HandleOf(_shapes[p.Other].Body),
            _shapes[p.Trigger].UserData, _shapes[p.Other].UserData));
    }

    private void TestTriggerPair(int trigger, int other)
    {
        ref Shape t = ref _shapes[trigger];
        ref Shape o = ref _shapes[other];
        if (t.Body == o.Body || !LayersCollide(t.Layer, o.Layer))
            return;
        Geom gt = GeomOf(trigger), go = GeomOf(other);
        bool hit = Narrowphase.Overlap(gt, go);
        if (!hit)
        {
            // swept: a fast body may cross the whole trigger within one step
            Vector3 rel = (_bodies[o.Body].Com - _bodies[o.Body].StartCom) - (_bodies[t.Body].Com - _bodies[t.Body].StartCom);
            GeometryQueries.SweepBox(gt, 0f, out Vector3 ht);
            GeometryQueries.SweepBox(go, 0f, out Vector3 ho);
            float thin = MathF.Min(ht.X, MathF.Min(ht.Y, ht.Z)) + MathF.Min(ho.X, MathF.Min(ho.Y, ho.Z));
            if (rel.LengthSquared() > thin * thin)
            {
                Geom start = go;
                start.C -= rel;
                // tEnter > 0: it entered during this step (a body that was inside at the start and is out now has left)
                hit = GeometryQueries.SweepBoxes(start, ho, rel, gt, ht, out float tEnter) && tEnter > 0;
            }
        }
        if (!hit)
            return;
        _triggerPairs.Add(new TriggerPair { Key = ((ulong)(uint)trigger << 32) | (uint)other, Trigger = trigger, Other = other });
    }

    /// <summary>Ends the trigger pairs of a shape that is being removed or disabled: Exit at the start of the next step.</summary>
    private void EndPairsOf(int si)
    {
        int w = 0;
        for (int i = 0; i < _triggerPairs.Count; i++)
        {
            TriggerPair p = _triggerPairs[i];
            if (p.Trigger != si && p.Other != si)
            {
                _triggerPairs[w++] = p;
                continue;
            }
            _pendingExits.Add(new TriggerEvent(TriggerEventKind.Exit,
                ShapeHandleOf(p.Trigger), ShapeHandleOf(p.Other),
                HandleOf(_shapes[p.Trigger].Body), HandleOf(_shapes[p.Other].Body),
                _shapes[p.Trigger].UserData, _shapes[p.Other].UserData));
        }
        _triggerPairs.Count = w;
    }
}
