using System.Numerics;
using Raylib_cs;

namespace Stuntway.Raylib;

/// <summary>
/// Filled 2D shapes in window pixels through raylib's batched immediate mode: rounded
/// rectangles with an optional vertical gradient, outlines, circles, pie fills and convex
/// polygons. Face culling is off while the UI draws, so winding does not matter.
/// </summary>
internal static class Shapes2D
{
    static readonly Vector2[] Ring = new Vector2[4 * 17];
    static readonly Vector2[] Inner = new Vector2[4 * 17];
    static readonly Vector2[] Normals = new Vector2[4 * 17];

    /// <summary>Pixels of the soft edge: MSAA is off (it multiplies the fill cost), so edges fade out over this width instead.</summary>
    const float Feather = 1.1f;

    /// <summary>Circles and arcs smaller than this radius (px) get no soft edge: icon details are too small to show steps, and each soft segment is two more triangles.</summary>
    const float SoftFrom = 8f;

    static Color _current;
    static uint _texture;
    static Vector2 _white = new(0.5f, 0.5f);
    static int _corner;

    /// <summary>
    /// Shapes sample a white texel of this texture. Pointing it at the font atlas last used
    /// (raylib leaves white pixels in its corner) keeps text and shapes in one draw call;
    /// every texture or mode switch is a draw call, ~10 us each under software GL.
    /// </summary>
    public static void UseTexture(uint id, Vector2 whiteUv)
    {
        _texture = id;
        _white = whiteUv;
    }

    public static void UseDefaultTexture() => UseTexture(Rlgl.GetTextureIdDefault(), new(0.5f, 0.5f));

    static void Begin(int vertices)
    {
        // Quads like the text, so the two share a draw: a triangle is a quad with its last corner twice.
        Rlgl.CheckRenderBatchLimit(vertices / 3 * 4 + 4);
        Rlgl.SetTexture(_texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f(_white.X, _white.Y);
        // Text drawing changes the current colour and texture coordinate behind our back: set them anew per shape.
        _current = default;
        _corner = 0;
        Rlgl.Color4ub(0, 0, 0, 0);
    }

    static void End() => Rlgl.End();

    /// <summary>One corner of a triangle; the colour call (a native call of its own) only when it changes.</summary>
    static void V(Vector2 p, Color c)
    {
        if (c.R != _current.R || c.G != _current.G || c.B != _current.B || c.A != _current.A)
        {
            _current = c;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        }
        Rlgl.Vertex2f(p.X, p.Y);
        if (++_corner == 3)
        {
            Rlgl.Vertex2f(p.X, p.Y);
            _corner = 0;
        }
    }

    /// <summary>Segments for a quarter circle so the chord strays under half a pixel from the arc (each one is triangles to set up, ~0.3 us each under software GL).</summary>
    static int CornerSegments(float r) => Math.Clamp((int)MathF.Ceiling(ArcSegments(r) * 0.25f), 2, 16);

    /// <summary>Segments for a whole circle of radius <paramref name="r"/> pixels with under half a pixel of chord error (the soft edge hides the rest).</summary>
    static int ArcSegments(float r) => r <= 1f ? 6 : Math.Clamp((int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - 0.5f / r)), 6, 64);

    /// <summary>Points around a rounded rectangle, clockwise on screen from the top-left corner.</summary>
    static int Perimeter(Vector2[] into, float x, float y, float w, float h, float r)
    {
        r = Math.Clamp(r, 0f, MathF.Min(w, h) * 0.5f);
        if (r < 0.5f)
        {
            into[0] = new(x, y); into[1] = new(x + w, y); into[2] = new(x + w, y + h); into[3] = new(x, y + h);
            // Mitred corners: one pixel out from both edges.
            Normals[0] = new(-1, -1); Normals[1] = new(1, -1); Normals[2] = new(1, 1); Normals[3] = new(-1, 1);
            return 4;
        }
        return Corners(into, x, y, w, h, r, CornerSegments(r), withNormals: true);
    }

    /// <summary>The four rounded corners, <paramref name="seg"/> segments each; the outward normals go to <see cref="Normals"/> when asked.</summary>
    static int Corners(Vector2[] into, float x, float y, float w, float h, float r, int seg, bool withNormals)
    {
        int n = 0;
        Span<Vector2> centres = stackalloc Vector2[4];
        centres[0] = new(x + r, y + r); centres[1] = new(x + w - r, y + r); centres[2] = new(x + w - r, y + h - r); centres[3] = new(x + r, y + h - r);
        for (int c = 0; c < 4; c++)
        {
            float a0 = MathF.PI * (1f + c * 0.5f);
            for (int s = 0; s <= seg; s++)
            {
                float a = a0 + s * (MathF.PI * 0.5f) / seg;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                if (withNormals) Normals[n] = d;
                into[n++] = centres[c] + d * r;
            }
        }
        return n;
    }

    static Color Transparent(Color c) => new(c.R, c.G, c.B, (byte)0);

    /// <summary>A band from each perimeter point out along its normal, fading to transparent.</summary>
    static void FeatherBand(Vector2[] pts, int n, float dir, float y, float h, Color top, Color bottom)
    {
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a = pts[i];
            var b = pts[j];
            var ao = a + Normals[i] * (Feather * dir);
            var bo = b + Normals[j] * (Feather * dir);
            var ca = GradientAt(a.Y, y, h, top, bottom);
            var cb = GradientAt(b.Y, y, h, top, bottom);
            V(a, ca); V(b, cb); V(bo, Transparent(cb));
            V(a, ca); V(bo, Transparent(cb)); V(ao, Transparent(ca));
        }
    }

    static Color GradientAt(float py, float y, float h, Color top, Color bottom)
    {
        // Field compare: Color has no typed Equals, and the object one boxes.
        if ((top.R == bottom.R && top.G == bottom.G && top.B == bottom.B && top.A == bottom.A) || h <= 0) return top;
        float t = Math.Clamp((py - y) / h, 0f, 1f);
        return new Color(
            (byte)(top.R + (bottom.R - top.R) * t), (byte)(top.G + (bottom.G - top.G) * t),
            (byte)(top.B + (bottom.B - top.B) * t), (byte)(top.A + (bottom.A - top.A) * t));
    }

    /// <summary>
    /// The inside as three rectangles and a small fan in each corner. A fan from the centre made
    /// slivers that each crossed half the shape: software GL sets up and bins every triangle over
    /// all the tiles it touches, so a panel of slivers cost many times its area.
    /// </summary>
    public static void RoundedRect(float x, float y, float w, float h, float r, Color top, Color bottom)
    {
        if (w <= 0 || h <= 0) return;
        r = Math.Clamp(r, 0f, MathF.Min(w, h) * 0.5f);
        int n = Perimeter(Ring, x, y, w, h, r);
        if (n == 4)
        {
            Begin(6 * 3 + n * 6);
            Rect(x, y, x + w, y + h, y, h, top, bottom);
            FeatherBand(Ring, n, 1f, y, h, top, bottom);
            End();
            return;
        }
        int seg = CornerSegments(r);
        Begin((6 + 4 * seg) * 3 + n * 6);
        Rect(x + r, y, x + w - r, y + h, y, h, top, bottom);
        Rect(x, y + r, x + r, y + h - r, y, h, top, bottom);
        Rect(x + w - r, y + r, x + w, y + h - r, y, h, top, bottom);
        Span<Vector2> centres = [new(x + r, y + r), new(x + w - r, y + r), new(x + w - r, y + h - r), new(x + r, y + h - r)];
        for (int c = 0; c < 4; c++)
        {
            var cc = GradientAt(centres[c].Y, y, h, top, bottom);
            for (int k = 0; k < seg; k++)
            {
                var a = Ring[c * (seg + 1) + k];
                var b = Ring[c * (seg + 1) + k + 1];
                V(centres[c], cc);
                V(a, GradientAt(a.Y, y, h, top, bottom));
                V(b, GradientAt(b.Y, y, h, top, bottom));
            }
        }
        FeatherBand(Ring, n, 1f, y, h, top, bottom);
        End();
    }

    /// <summary>Two triangles, coloured by the shape's gradient at their heights (exact: it only varies with y).</summary>
    static void Rect(float x0, float y0, float x1, float y1, float y, float h, Color top, Color bottom)
    {
        if (x1 <= x0 || y1 <= y0) return;
        var ct = GradientAt(y0, y, h, top, bottom);
        var cb = GradientAt(y1, y, h, top, bottom);
        V(new(x0, y0), ct); V(new(x1, y0), ct); V(new(x1, y1), cb);
        V(new(x0, y0), ct); V(new(x1, y1), cb); V(new(x0, y1), cb);
    }

    /// <summary>A band of <paramref name="thickness"/> pixels inside the rounded rectangle's edge.</summary>
    public static void RoundedOutline(float x, float y, float w, float h, float r, float thickness, Color c)
    {
        if (w <= 0 || h <= 0 || thickness <= 0) return;
        thickness = MathF.Min(thickness, MathF.Min(w, h) * 0.5f);
        r = Math.Clamp(r, 0f, MathF.Min(w, h) * 0.5f);
        int n = Perimeter(Ring, x, y, w, h, r);
        // Same point count inside: keep the corner tessellation by using the same segment count.
        int m = PerimeterMatching(Inner, x + thickness, y + thickness, w - 2 * thickness, h - 2 * thickness, MathF.Max(r - thickness, 0f), r);
        if (m != n) return;
        Begin(n * 12);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            V(Ring[i], c); V(Ring[j], c); V(Inner[j], c);
            V(Ring[i], c); V(Inner[j], c); V(Inner[i], c);
        }
        // Outer edge only: the inner one usually lies on a fill of its own.
        FeatherBand(Ring, n, 1f, y, h, c, c);
        End();
    }

    /// <summary>Like <see cref="Perimeter"/> but with the corner segmentation of radius <paramref name="segFrom"/>, so rings line up.</summary>
    static int PerimeterMatching(Vector2[] into, float x, float y, float w, float h, float r, float segFrom)
    {
        if (segFrom < 0.5f) return Perimeter(into, x, y, w, h, 0f);
        return Corners(into, x, y, w, h, r, CornerSegments(segFrom), withNormals: false);
    }

    public static void Circle(Vector2 c, float r, Color col) => Pie(c, r, 0f, 1f, col);

    /// <summary>A filled circle, or the part of it from 12 o'clock clockwise through <paramref name="to"/> turns.</summary>
    public static void Pie(Vector2 c, float r, float from, float to, Color col)
    {
        if (r <= 0 || to <= from) return;
        int seg = Math.Max(3, (int)MathF.Ceiling(ArcSegments(r) * (to - from)));
        Begin(seg * 9);
        float a0 = -MathF.PI * 0.5f + from * MathF.Tau, span = (to - from) * MathF.Tau;
        var clear = Transparent(col);
        bool soft = r >= SoftFrom;
        var prevD = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        for (int i = 1; i <= seg; i++)
        {
            float a = a0 + span * i / seg;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            V(c, col); V(c + prevD * r, col); V(c + d * r, col);
            if (soft)
            {
                V(c + prevD * r, col); V(c + d * r, col); V(c + d * (r + Feather), clear);
                V(c + prevD * r, col); V(c + d * (r + Feather), clear); V(c + prevD * (r + Feather), clear);
            }
            prevD = d;
        }
        End();
    }

    /// <summary>A ring between two radii over an arc (turns from 12 o'clock, clockwise).</summary>
    public static void Arc(Vector2 c, float inner, float outer, float from, float to, Color col)
    {
        if (outer <= 0 || to <= from) return;
        int seg = Math.Max(3, (int)MathF.Ceiling(ArcSegments(outer) * (to - from)));
        Begin(seg * 18);
        float a0 = -MathF.PI * 0.5f + from * MathF.Tau, span = (to - from) * MathF.Tau;
        var clear = Transparent(col);
        float innerSoft = MathF.Max(0f, inner - Feather), outerSoft = outer + Feather;
        bool soft = outer >= SoftFrom;
        for (int i = 0; i < seg; i++)
        {
            float a = a0 + span * i / seg, b = a0 + span * (i + 1) / seg;
            var da = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var db = new Vector2(MathF.Cos(b), MathF.Sin(b));
            V(c + da * inner, col); V(c + da * outer, col); V(c + db * outer, col);
            V(c + da * inner, col); V(c + db * outer, col); V(c + db * inner, col);
            if (!soft) continue;
            V(c + da * outer, col); V(c + db * outer, col); V(c + db * outerSoft, clear);
            V(c + da * outer, col); V(c + db * outerSoft, clear); V(c + da * outerSoft, clear);
            V(c + da * inner, col); V(c + db * inner, col); V(c + db * innerSoft, clear);
            V(c + da * inner, col); V(c + db * innerSoft, clear); V(c + da * innerSoft, clear);
        }
        End();
    }

    /// <summary>
    /// A rectangle's area swept clockwise from 12 o'clock through <paramref name="amount"/> turns
    /// (radial fill of rectangles): a fan whose rim follows the rectangle's edge.
    /// </summary>
    public static void RadialRect(float x, float y, float w, float h, float amount, Color col)
    {
        if (amount <= 0 || w <= 0 || h <= 0) return;
        var c = new Vector2(x + w * 0.5f, y + h * 0.5f);
        int seg = Math.Clamp((int)(amount * 96), 4, 96);
        Begin(seg * 3);
        var prev = RectEdge(c, w, h, 0f);
        for (int i = 1; i <= seg; i++)
        {
            var p = RectEdge(c, w, h, amount * i / seg);
            V(c, col); V(prev, col); V(p, col);
            prev = p;
        }
        End();
    }

    static Vector2 RectEdge(Vector2 c, float w, float h, float turns)
    {
        float a = -MathF.PI * 0.5f + turns * MathF.Tau;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float sx = MathF.Abs(d.X) > 1e-6f ? w * 0.5f / MathF.Abs(d.X) : float.MaxValue;
        float sy = MathF.Abs(d.Y) > 1e-6f ? h * 0.5f / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(sx, sy);
    }

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        Begin(3);
        V(a, col); V(b, col); V(c, col);
        End();
    }

    /// <summary>A convex polygon as a fan from its first point.</summary>
    public static void Convex(ReadOnlySpan<Vector2> pts, Color col)
    {
        if (pts.Length < 3) return;
        Begin((pts.Length - 2) * 3);
        for (int i = 1; i + 1 < pts.Length; i++) { V(pts[0], col); V(pts[i], col); V(pts[i + 1], col); }
        End();
    }

    /// <summary>A thick segment with round ends.</summary>
    public static void Line(Vector2 a, Vector2 b, float thick, Color col)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) { Circle(a, thick * 0.5f, col); return; }
        var n = new Vector2(-d.Y, d.X) / len * (thick * 0.5f);
        Span<Vector2> q = [a + n, b + n, b - n, a - n];
        Convex(q, col);
        Circle(a, thick * 0.5f, col);
        Circle(b, thick * 0.5f, col);
    }
}
