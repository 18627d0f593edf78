using System.Numerics;

namespace Stuntway.Physics;

// Continuous collision: Continuous bodies swept against the static solids after integration.
public sealed partial class PhysicsWorld
{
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
}
