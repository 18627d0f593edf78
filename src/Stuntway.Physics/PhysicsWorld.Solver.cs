/*
 * Resolves contacts by pushing pairs of bodies apart with impulses, using the manifolds and bodies
 * shared with the rest of the step. PrepareContacts fixes the masses and target speeds, WarmStart
 * applies the impulses already stored in the contact points, and repeated SolveVelocities passes
 * refine those running totals. SolvePositions runs after integration and moves Com and Rotation
 * directly, leaving V and W alone so the correction adds no speed. Throughout, an impulse acts on
 * b as given and on a reversed, and a positive speed along the normal means separating.
 */
using System.Numerics;

namespace Stuntway.Physics;

// Solver: sequential impulses on the manifolds (prepare, warm start, velocity iterations) and the position
// correction after integration.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Impulse needed along dir to change the relative contact speed by 1. For two 2 kg bodies hit
    /// through their centres, k = 0.5 + 0.5 and the result is 1.
    /// </summary>
    private static float EffectiveMass(in Body a, in Body b, Vector3 ra, Vector3 rb, Vector3 dir)
    {
        Vector3 rna = Vector3.Cross(ra, dir), rnb = Vector3.Cross(rb, dir);
        float k = Vector3.Dot(dir, a.InvMassAxes * dir) + Vector3.Dot(dir, b.InvMassAxes * dir)
                + Vector3.Dot(rna, a.InvInertiaWorld * rna) + Vector3.Dot(rnb, b.InvInertiaWorld * rnb);
        // Two immovable bodies give k = 0; returning 0 turns their impulses into nothing instead
        // of dividing by zero.
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>
    /// Velocity of b's contact point as seen from a's, including the part due to spin.
    /// </summary>
    private static Vector3 RelativeVelocity(in Body a, in Body b, Vector3 ra, Vector3 rb) =>
        b.V + Vector3.Cross(b.W, rb) - a.V - Vector3.Cross(a.W, ra);

    /// <summary>
    /// Static and kinematic bodies have zero inverse mass and inertia, so they push others without
    /// being changed themselves.
    /// </summary>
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
                // Must be read before WarmStart changes the velocities, or the impact speed used
                // for the bounce would be wrong.
                float vn = Vector3.Dot(RelativeVelocity(a, b, cp.RA, cp.RB), cp.Normal);
                cp.ApproachSpeed = -vn;
                // speculative: allow closing exactly the gap this step
                float target = cp.Separation > 0 ? -cp.Separation * invDt : 0f;
                // With a 0.01 m gap and invDt 50, the target is -0.5 m/s, which just closes the
                // gap. An approach at 4 m/s with restitution 0.5 raises it to +2, since the larger
                // target wins.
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
                // Starts from the totals held in the contact point, so the passes only have to
                // correct the difference.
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
                // n1 and n2 are new totals, not increments: the old impulse plus what would stop
                // the sliding.
                float n1 = cp.T1i - cp.T1Mass * Vector3.Dot(dv, cp.T1);
                float n2 = cp.T2i - cp.T2Mass * Vector3.Dot(dv, cp.T2);
                float maxF = m.Friction * cp.Ni;
                float len2 = n1 * n1 + n2 * n2;
                // The limit is on the combined length, so friction is equal in all tangent
                // directions. Totals 3 and 4 with a limit of 2.5 scale by 0.5 to 1.5 and 2.
                if (len2 > maxF * maxF)
                {
                    float s = len2 > 0 ? maxF / MathF.Sqrt(len2) : 0;
                    n1 *= s;
                    n2 *= s;
                }
                // The old totals are already in the velocities, so only the change is applied.
                Vector3 p = cp.T1 * (n1 - cp.T1i) + cp.T2 * (n2 - cp.T2i);
                cp.T1i = n1;
                cp.T2i = n2;
                ApplyImpulse(ref a, ref b, cp.RA, cp.RB, p);
            }
            for (int k = 0; k < count; k++)
            {
                ref ContactPoint cp = ref m.Points[k];
                float vn = Vector3.Dot(RelativeVelocity(a, b, cp.RA, cp.RB), cp.Normal);
                // The clamp is on the total, not the change, so a later pass can take back an
                // earlier push. A total of 5 with a correction of -7 becomes 0 and applies -5;
                // contacts never pull.
                float newN = MathF.Max(cp.Ni - cp.NMass * (vn - cp.Bias), 0f);
                float d = newN - cp.Ni;
                cp.Ni = newN;
                ApplyImpulse(ref a, ref b, cp.RA, cp.RB, cp.Normal * d);
            }
        }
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
                // Anchors are transformed again because integration, and each correction before
                // this one, may have moved the bodies. The normal stays as it was.
                Vector3 pA = a.Com + Vector3.Transform(cp.LocalA, a.Rotation);
                Vector3 pB = b.Com + Vector3.Transform(cp.LocalB, b.Rotation);
                Vector3 n = cp.Normal;
                float s = Vector3.Dot(pB - pA, n);
                // Removes a fifth of the overlap beyond the slop, at most 0.2 m at a time. With
                // slop 0.005 and s = -0.055, c is -0.01; overlap within the slop gives 0 and is
                // skipped.
                float c = Math.Clamp(baumgarte * (s + LinearSlop), -maxCorrection, 0f);
                if (c >= 0)
                    continue;
                Vector3 p = (pA + pB) * 0.5f;
                Vector3 ra = p - a.Com, rb = p - b.Com;
                float mass = EffectiveMass(a, b, ra, rb, n);
                if (mass == 0)
                    continue;
                // c is negative, so this points along the normal and moves b away from a.
                Vector3 imp = n * (-c * mass);
                a.Com -= a.InvMassAxes * imp;
                b.Com += b.InvMassAxes * imp;
                Vector3 wa = a.InvInertiaWorld * Vector3.Cross(ra, imp);
                Vector3 wb = b.InvInertiaWorld * Vector3.Cross(rb, imp);
                // wa is a rotation rather than a speed, hence the time of 1.
                if (wa != Vector3.Zero)
                    a.Rotation = MathUtil.Integrate(a.Rotation, -wa, 1f);
                if (wb != Vector3.Zero)
                    b.Rotation = MathUtil.Integrate(b.Rotation, wb, 1f);
            }
        }
    }
}
