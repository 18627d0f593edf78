/*
 * Builds unit shapes from code and caches them, so repeated requests share one Mesh instead of
 * rebuilding it. A shape's property runs its build method on first read, while torus segments are
 * cached by sweep and tube thickness. The build methods add vertices and triangles to a Builder,
 * whose Build copies the lists into a Mesh, and the Mesh constructor then checks lengths and
 * indices. Triangle winding is settled in Builder.Tri from an outward direction, so corners may be
 * listed in either turning sense. Because callers share the instances, writing into a returned
 * mesh's arrays would change every object that uses it.
 */
using System.Numerics;

namespace Stuntway.Engine;

/// <summary>
/// Primitive meshes, built once and shared. Unit sizes: a box is 1 m on each side around its
/// centre, a sphere 1 m across, a cylinder 1 m across and 1 m tall along Y; scale the transform.
/// </summary>
public static class Primitives
{
    static Mesh? _box, _sphere, _cylinder, _plane, _ramp;
    /// <summary>
    /// Keyed by whole degrees and whole percent, so equal requests match exactly with no float
    /// rounding in the key.
    /// </summary>
    static readonly Dictionary<(int, int), Mesh> Tori = new();

    public static Mesh Box => _box ??= BuildBox();
    public static Mesh Sphere => _sphere ??= BuildSphere(16, 12);
    public static Mesh Cylinder => _cylinder ??= BuildCylinder(20);
    /// <summary>1 x 1 m, facing +Y, centred.</summary>
    public static Mesh Plane => _plane ??= BuildPlane();
    /// <summary>Wedge 1 m wide (X), 1 m tall (Y), 1 m long (Z): rises from height 0 at -Z to 1 at +Z, base centred.</summary>
    public static Mesh Ramp => _ramp ??= BuildRamp();

    /// <summary>A quarter (or any part) of a torus for loops and banked turns: ring radius 1, tube radius <paramref name="tubePercent"/>/100.</summary>
    public static Mesh TorusSegment(int degrees, int tubePercent)
    {
        // Lookup and insert happen under one lock, so two threads asking for the same pair get the
        // same mesh.
        lock (Tori)
        {
            if (!Tori.TryGetValue((degrees, tubePercent), out var m)) Tori[(degrees, tubePercent)] = m = BuildTorus(degrees, tubePercent / 100f);
            return m;
        }
    }

    sealed class Builder(string name)
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        /// <summary>
        /// Returns the new vertex's index, which Tri and Quad need; the three lists grow together
        /// and so stay equal in length, as Mesh requires.
        /// </summary>
        public int V(Vector3 p, Vector3 n, Vector2 uv) { P.Add(p); N.Add(n); U.Add(uv); return P.Count - 1; }

        /// <summary>Adds a triangle, flipping it if needed so it faces <paramref name="outward"/>.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            // The cross product gives the side the corners face as listed; if it points against
            // outward, b and c are swapped. The vertices must already be added, since their
            // positions are read here.
            var n = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            if (Vector3.Dot(n, outward) >= 0) { I.Add(a); I.Add(b); I.Add(c); }
            else { I.Add(a); I.Add(c); I.Add(b); }
        }

        /// <summary>
        /// Corners must run around the edge, because the split is along a-c. Each call adds four
        /// vertices of its own, so neighbouring faces keep separate normals and a hard edge.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 size)
        {
            int i0 = V(a, n, new(0, 0)), i1 = V(b, n, new(size.X, 0)), i2 = V(c, n, new(size.X, size.Y)), i3 = V(d, n, new(0, size.Y));
            Tri(i0, i1, i2, n);
            Tri(i0, i2, i3, n);
        }

        public Mesh Build() => new(name, P.ToArray(), N.ToArray(), U.ToArray(), I.ToArray());
    }

    static Mesh BuildBox()
    {
        var b = new Builder("Box");
        const float h = 0.5f;
        Vector3[] n = [Vector3.UnitX, -Vector3.UnitX, new Vector3(0, 1, 0), new Vector3(0, -1, 0), Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var f in n)
        {
            // The helper axis must not be parallel to the face normal, or the cross product below
            // would be zero and the face would collapse to a line. Top and bottom therefore use X,
            // the other faces Y.
            var u = MathF.Abs(f.Y) > 0.5f ? Vector3.UnitX : new Vector3(0, 1, 0);
            var v = Vector3.Cross(f, u);
            var c = f * h;
            b.Quad(c - u * h - v * h, c + u * h - v * h, c + u * h + v * h, c - u * h + v * h, f, Vector2.One);
        }
        return b.Build();
    }

    static Mesh BuildPlane()
    {
        var b = new Builder("Plane");
        b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), new Vector3(0, 1, 0), Vector2.One);
        return b.Build();
    }

    static Mesh BuildRamp()
    {
        var b = new Builder("Ramp");
        // Perpendicular to the slope's direction (0, 1, 1). The slope is about 1.414 m long, which
        // is the V size given to its quad, so the pattern is not squashed.
        var slope = Vector3.Normalize(new Vector3(0, 1, -1));
        // Sloped top, from (z=-0.5, y=0) to (z=0.5, y=1).
        b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 1, 0.5f), new(-0.5f, 1, 0.5f), slope, new(1, 1.414f));
        // Back wall at +Z.
        b.Quad(new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 1, 0.5f), new(-0.5f, 1, 0.5f), Vector3.UnitZ, Vector2.One);
        // Bottom.
        b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), new Vector3(0, -1, 0), Vector2.One);
        // Two side triangles.
        foreach (var sx in new[] { -0.5f, 0.5f })
        {
            var nn = new Vector3(MathF.Sign(sx), 0, 0);
            int a = b.V(new(sx, 0, -0.5f), nn, new(0, 0)), c = b.V(new(sx, 0, 0.5f), nn, new(1, 0)), d = b.V(new(sx, 1, 0.5f), nn, new(1, 1));
            b.Tri(a, c, d, nn);
        }
        return b.Build();
    }

    static Mesh BuildSphere(int seg, int rings)
    {
        var b = new Builder("Sphere");
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings, phi = v * MathF.PI;
            // Runs to seg inclusive: the last column repeats the first one's positions with u = 1,
            // so the texture does not run backwards across the seam.
            for (int s = 0; s <= seg; s++)
            {
                float u = s / (float)seg, th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.V(n * 0.5f, n, new(u, v));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                // A row holds seg + 1 vertices, so c lies one ring below a: with seg 16, r = 1 and
                // s = 2 give a = 19 and c = 36.
                int a = r * (seg + 1) + s, c = a + seg + 1;
                var mid = Vector3.Normalize(b.P[a] + b.P[c + 1] + new Vector3(1e-6f));
                // In the first ring a and a + 1 both sit on the pole, and in the last c and c + 1
                // do; the triangle that would have no area is left out.
                if (r != 0) b.Tri(a, c, a + 1, mid);
                if (r != rings - 1) b.Tri(a + 1, c, c + 1, mid);
            }
        return b.Build();
    }

    static Mesh BuildCylinder(int seg)
    {
        var b = new Builder("Cylinder");
        for (int s = 0; s < seg; s++)
        {
            float a0 = s * MathF.Tau / seg, a1 = (s + 1) * MathF.Tau / seg;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            int i0 = b.V(d0 * 0.5f + new Vector3(0, -0.5f, 0), d0, new(s / (float)seg, 0));
            int i1 = b.V(d1 * 0.5f + new Vector3(0, -0.5f, 0), d1, new((s + 1) / (float)seg, 0));
            int i2 = b.V(d1 * 0.5f + new Vector3(0, 0.5f, 0), d1, new((s + 1) / (float)seg, 1));
            int i3 = b.V(d0 * 0.5f + new Vector3(0, 0.5f, 0), d0, new(s / (float)seg, 1));
            // The sum of the two edge directions points out through the middle of this side strip.
            var mid = d0 + d1;
            b.Tri(i0, i1, i2, mid);
            b.Tri(i0, i2, i3, mid);
            foreach (var y in new[] { -0.5f, 0.5f })
            {
                // Cap vertices are separate from the side's because they need a vertical normal
                // for a sharp rim.
                var n = new Vector3(0, MathF.Sign(y), 0);
                int c = b.V(new(0, y, 0), n, new(0.5f, 0.5f));
                int e0 = b.V(d0 * 0.5f + new Vector3(0, y, 0), n, new(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f));
                int e1 = b.V(d1 * 0.5f + new Vector3(0, y, 0), n, new(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f));
                b.Tri(c, e0, e1, n);
            }
        }
        return b.Build();
    }

    /// <summary>Ring in the YZ plane (a loop the car drives through along +Z), starting at the bottom.</summary>
    static Mesh BuildTorus(int degrees, float tube)
    {
        var b = new Builder($"Torus{degrees}");
        // One segment per 6 degrees but at least 4: 90 gives 15, while 10 would give 1 and is
        // raised to 4.
        int seg = Math.Max(4, degrees / 6), sides = 12;
        float sweep = degrees * MathF.PI / 180f;
        for (int s = 0; s <= seg; s++)
        {
            float t = s / (float)seg * sweep;
            // Centre of the tube: starts at the bottom (0,-1,0) and goes forward (+Z) and up.
            var centre = new Vector3(0, -MathF.Cos(t), MathF.Sin(t));
            // The ring is centred on the origin with radius 1, so the tube's centre is also the
            // unit direction away from the ring's middle.
            var outward = centre;
            for (int k = 0; k <= sides; k++)
            {
                float a = k / (float)sides * MathF.Tau;
                var n = Vector3.Normalize(outward * MathF.Cos(a) + Vector3.UnitX * MathF.Sin(a));
                b.V(centre + n * tube, n, new(k / (float)sides, s / (float)seg));
            }
        }
        for (int s = 0; s < seg; s++)
            for (int k = 0; k < sides; k++)
            {
                int a = s * (sides + 1) + k, c = a + sides + 1;
                // Summed vertex normals point away from the tube's own centre line. Directions
                // from the origin would turn the triangles on the ring's inner side the wrong way.
                var n = b.N[a] + b.N[c + 1];
                b.Tri(a, c, a + 1, n);
                b.Tri(a + 1, c, c + 1, n);
            }
        return b.Build();
    }
}
