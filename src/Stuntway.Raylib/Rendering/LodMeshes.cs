using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Raylib;

/// <summary>
/// Coarser stand-ins for the round primitives when they are small on screen: a sphere 30 px
/// across does not need 350 triangles, and under software GL every triangle costs vertex work
/// on the main thread. Same unit size and winding as <see cref="Primitives"/>.
/// </summary>
internal static class LodMeshes
{
    /// <summary>
    /// 12 by 8 gives 2 * 12 * 7 = 168 triangles and 8 by 6 gives 80; the cylinders have four per
    /// segment, 48 and 32.
    /// </summary>
    static readonly Engine.Mesh SphereMid = Sphere(12, 8), SphereLow = Sphere(8, 6);
    static readonly Engine.Mesh CylinderMid = Cylinder(12), CylinderLow = Cylinder(8);

    /// <summary>The mesh to draw for <paramref name="mesh"/> at a projected radius of <paramref name="pixels"/>.</summary>
    public static Engine.Mesh For(Engine.Mesh mesh, float pixels)
    {
        // At 40 px or more the full mesh stays, from 10 up to 40 the middle one is used and below
        // 10 the low one. Prewarming in SceneRenderer asks for 20 and 5 px to reach both, so move
        // those if these limits move.
        if (pixels >= 40f) return mesh;
        if (ReferenceEquals(mesh, Primitives.Sphere)) return pixels < 10f ? SphereLow : SphereMid;
        if (ReferenceEquals(mesh, Primitives.Cylinder)) return pixels < 10f ? CylinderLow : CylinderMid;
        return mesh;
    }

    static Engine.Mesh Sphere(int seg, int rings)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings, phi = v * MathF.PI;
            // The last column repeats the first position with u = 1, so the texture does not run
            // backwards across the seam.
            for (int s = 0; s <= seg; s++)
            {
                float u = s / (float)seg, th = u * MathF.Tau;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                p.Add(d * 0.5f); n.Add(d); uv.Add(new(u, v));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                int a = r * (seg + 1) + s, c = a + seg + 1;
                // In the first ring a and a + 1 meet at the pole, and in the last c and c + 1 do;
                // the triangle joining them would have no area.
                if (r != 0) Outward(p, idx, a, c, a + 1);
                if (r != rings - 1) Outward(p, idx, a + 1, c, c + 1);
            }
        return new Engine.Mesh($"SphereLod{seg}", p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    static Engine.Mesh Cylinder(int seg)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        int V(Vector3 pos, Vector3 nor, Vector2 t) { p.Add(pos); n.Add(nor); uv.Add(t); return p.Count - 1; }
        for (int s = 0; s < seg; s++)
        {
            float a0 = s * MathF.Tau / seg, a1 = (s + 1) * MathF.Tau / seg;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            int i0 = V(d0 * 0.5f - new Vector3(0, 1, 0) * 0.5f, d0, new(s / (float)seg, 0));
            int i1 = V(d1 * 0.5f - new Vector3(0, 1, 0) * 0.5f, d1, new((s + 1) / (float)seg, 0));
            int i2 = V(d1 * 0.5f + new Vector3(0, 1, 0) * 0.5f, d1, new((s + 1) / (float)seg, 1));
            int i3 = V(d0 * 0.5f + new Vector3(0, 1, 0) * 0.5f, d0, new(s / (float)seg, 1));
            Outward(p, idx, i0, i1, i2, d0 + d1);
            Outward(p, idx, i0, i2, i3, d0 + d1);
            foreach (var y in (ReadOnlySpan<float>)[-0.5f, 0.5f])
            {
                var up = new Vector3(0, MathF.Sign(y), 0);
                int c = V(new(0, y, 0), up, new(0.5f, 0.5f));
                int e0 = V(d0 * 0.5f + new Vector3(0, y, 0), up, new(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f));
                int e1 = V(d1 * 0.5f + new Vector3(0, y, 0), up, new(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f));
                Outward(p, idx, c, e0, e1, up);
            }
        }
        return new Engine.Mesh($"CylinderLod{seg}", p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>
    /// The corner sum points away from the centre because the sphere is built round the origin.
    /// </summary>
    static void Outward(List<Vector3> p, List<int> idx, int a, int b, int c) =>
        Outward(p, idx, a, b, c, p[a] + p[b] + p[c]);

    /// <summary>Adds the triangle wound so (b - a) x (c - a) points along <paramref name="outward"/>.</summary>
    static void Outward(List<Vector3> p, List<int> idx, int a, int b, int c, Vector3 outward)
    {
        var nrm = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (Vector3.Dot(nrm, outward) >= 0) { idx.Add(a); idx.Add(b); idx.Add(c); }
        else { idx.Add(a); idx.Add(c); idx.Add(b); }
    }
}
