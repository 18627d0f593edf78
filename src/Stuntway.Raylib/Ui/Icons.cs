/*
 * Draws one UI icon per call to Draw out of filled triangles, boxes, circles, arcs and lines that
 * Shapes2D paints. Draw first stores the centre, half size and palette in static fields, then runs
 * the case for the requested icon. The small helpers turn box coordinates into pixels through
 * those fields, so they give the right result only once Draw has set them, and two draws must not
 * overlap in time. Two angle scales are in use, both in turns and clockwise on screen: Rot and
 * Arrow count from the right, Arc and Pie from the top.
 */
using System.Numerics;
using Stuntway.Engine;
using Color = Raylib_cs.Color;

namespace Stuntway.Raylib;

/// <summary>
/// The UI icons, drawn from 2D primitives in a unit box (-1..1 each way, y down) scaled into
/// the element's square. Details use a darker and a lighter shade of the icon colour so an
/// icon reads in any colour.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// Centre in pixels and pixels per box unit, overwritten by each Draw and read by P and by the
    /// helpers that scale a radius or thickness.
    /// </summary>
    static Vector2 _c;
    static float _s;
    static Color _col, _dark, _light, _accent;

    /// <summary>
    /// With a 64 px icon centred at (100, 100), _s is 32, so P(0.5, -1) gives (116, 68).
    /// </summary>
    static Vector2 P(float x, float y) => _c + new Vector2(x, y) * _s;

    /// <summary>
    /// Turns the point about the box centre before scaling it. Because y grows downwards, positive
    /// turns go clockwise: (1, 0) turned by 0.25 becomes (0, 1), the bottom of the box.
    /// </summary>
    static Vector2 Rot(float x, float y, float turns)
    {
        float a = turns * MathF.Tau, cs = MathF.Cos(a), sn = MathF.Sin(a);
        return P(x * cs - y * sn, x * sn + y * cs);
    }

    /// <summary>
    /// Corners come in both windings: the heart passes them clockwise on screen, the arrow head
    /// anticlockwise.
    /// </summary>
    static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col) => Shapes2D.Triangle(a, b, c, col);
    /// <summary>
    /// Corners must follow the outline in order and enclose a convex shape, since they are filled
    /// as one convex polygon.
    /// </summary>
    static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col) { Span<Vector2> q = [a, b, c, d]; Shapes2D.Convex(q, col); }
    static void Box(float x0, float y0, float x1, float y1, Color col) => Quad(P(x0, y0), P(x1, y0), P(x1, y1), P(x0, y1), col);
    /// <summary>
    /// Converts two opposite corners to an origin and a size, so x0 must be less than x1 and y0
    /// less than y1. The radius is in box units too.
    /// </summary>
    static void RBox(float x0, float y0, float x1, float y1, float r, Color col)
    {
        var a = P(x0, y0);
        var b = P(x1, y1);
        Shapes2D.RoundedRect(a.X, a.Y, b.X - a.X, b.Y - a.Y, r * _s, col, col);
    }
    static void Dot(float x, float y, float r, Color col) => Shapes2D.Circle(P(x, y), r * _s, col);
    static void Line(float x0, float y0, float x1, float y1, float t, Color col) => Shapes2D.Line(P(x0, y0), P(x1, y1), t * _s, col);
    /// <summary>
    /// Angles run from the top, so 0.25 is right and 0.5 is down. A range may pass 1 to cross the
    /// top: 0.75 to 1.25 is the upper half, as the lock's shackle uses it.
    /// </summary>
    static void Arc(float x, float y, float r0, float r1, float from, float to, Color col) => Shapes2D.Arc(P(x, y), r0 * _s, r1 * _s, from, to, col);

    /// <summary>
    /// Scales the channels and keeps alpha; 200 at 0.55 becomes 110. The clamp stops a factor above
    /// 1 from overflowing the byte.
    /// </summary>
    static Color Shade(Color c, float f) => new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);
    /// <summary>
    /// Moves each channel the fraction t of its way to white and keeps alpha. Nothing is clamped,
    /// so t must stay within 0 to 1.
    /// </summary>
    static Color Tint(Color c, float t) => new((byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t), c.A);

    /// <summary>Draws <paramref name="icon"/> centred at <paramref name="centre"/> in a square of <paramref name="size"/> pixels.</summary>
    public static void Draw(UiIcon icon, Vector2 centre, float size, Color col)
    {
        _c = centre;
        _s = size * 0.5f;
        _col = col;
        _dark = Shade(col, 0.55f);
        _light = Tint(col, 0.5f);
        // Inner details must contrast: darker on a light icon, lighter on a dark one.
        float luma = (0.3f * col.R + 0.59f * col.G + 0.11f * col.B) / 255f;
        // The weights add up to 1, so luma lies in 0..1. A yellow of (255, 210, 0) gives about
        // 0.79 and gets a darker accent; a red of (220, 40, 40) gives about 0.37 and gets a
        // lighter one.
        _accent = luma > 0.72f ? Shade(col, 0.62f) : Tint(col, 0.55f);
        // Within a case the order is the paint order: details come after the body they sit on. A
        // value without a case draws nothing.
        switch (icon)
        {
            case UiIcon.Heart:
                Dot(-0.45f, -0.32f, 0.5f, col);
                Dot(0.45f, -0.32f, 0.5f, col);
                // At y -0.15 the lobes' outer sides are about 0.92 from the middle, so the
                // straight sides carry on from the curves.
                Tri(P(-0.93f, -0.15f), P(0.93f, -0.15f), P(0f, 0.88f), col);
                Tri(P(-0.45f, -0.32f), P(0.45f, -0.32f), P(0f, 0.2f), col);
                Dot(-0.5f, -0.42f, 0.15f, _accent);
                break;
            case UiIcon.Coin:
                Dot(0, 0, 0.95f, _dark);
                // Smaller and raised by 0.05, which leaves a dark rim 0.14 thick below but only
                // 0.04 above, like a coin's edge.
                Dot(0, -0.05f, 0.86f, col);
                Arc(0, -0.05f, 0.6f, 0.69f, 0f, 1f, _accent);
                Star(0f, -0.03f, 0.44f, 0.19f, _accent);
                break;
            case UiIcon.Diamond:
                Quad(P(-0.55f, -0.62f), P(0.55f, -0.62f), P(0.95f, -0.16f), P(-0.95f, -0.16f), _light);
                Tri(P(-0.95f, -0.16f), P(0.95f, -0.16f), P(0f, 0.9f), col);
                Tri(P(-0.3f, -0.62f), P(0.3f, -0.62f), P(0f, -0.16f), Tint(col, 0.75f));
                Tri(P(-0.35f, -0.16f), P(0.35f, -0.16f), P(0f, 0.9f), _dark);
                break;
            case UiIcon.Lock:
                // The radii 0.34 and 0.52 equal the inner and outer x of the two legs below, so
                // the three pieces join flush; change them together.
                Arc(0, -0.3f, 0.34f, 0.52f, 0.75f, 1.25f, col);
                Box(-0.52f, -0.3f, -0.34f, 0f, col);
                Box(0.34f, -0.3f, 0.52f, 0f, col);
                RBox(-0.75f, -0.05f, 0.75f, 0.92f, 0.16f, col);
                Dot(0, 0.33f, 0.14f, _dark);
                Tri(P(-0.09f, 0.36f), P(0.09f, 0.36f), P(0f, 0.68f), _dark);
                break;
            case UiIcon.Star:
                Star(0, 0.06f, 1f, 0.45f, col);
                break;
            case UiIcon.ArrowLeft: Arrow(0.5f); break;
            case UiIcon.ArrowRight: Arrow(0f); break;
            case UiIcon.ArrowUp: Arrow(0.75f); break;
            case UiIcon.ArrowDown: Arrow(0.25f); break;
            case UiIcon.Pause:
                RBox(-0.62f, -0.75f, -0.16f, 0.75f, 0.1f, col);
                RBox(0.16f, -0.75f, 0.62f, 0.75f, 0.1f, col);
                break;
            case UiIcon.Play:
                Tri(P(-0.55f, -0.82f), P(0.85f, 0f), P(-0.55f, 0.82f), col);
                break;
            case UiIcon.Home:
                // Its foot at y -0.3 lies under the roof slope, which is at about -0.36 there, so
                // no gap shows.
                Box(0.38f, -0.8f, 0.62f, -0.3f, col);
                Tri(P(-1f, -0.02f), P(0f, -0.92f), P(1f, -0.02f), col);
                Box(-0.68f, -0.1f, 0.68f, 0.88f, col);
                RBox(-0.2f, 0.3f, 0.2f, 0.88f, 0.06f, _dark);
                break;
            case UiIcon.Restart:
            {
                // An open ring turning anticlockwise, the arrow head at its upper end.
                Arc(0, 0.05f, 0.5f, 0.76f, 0.1f, 0.92f, col);
                // The arc starts 0.1 turns from the top, while Cos and Sin count from the right,
                // hence the quarter turn taken off: -0.15 turns, or -54 degrees.
                float a = (0.1f - 0.25f) * MathF.Tau;
                var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // The radial direction turned a quarter anticlockwise on screen; here about
                // (-0.81, -0.59), up and to the left, into the ring's gap.
                var tangent = new Vector2(radial.Y, -radial.X);
                // 0.63 is the middle of the band from 0.5 to 0.76. These vectors stay in box units
                // until P scales them in the Tri call.
                var p = new Vector2(0, 0.05f) + radial * 0.63f;
                var tip = p + tangent * 0.42f;
                Tri(P(p.X + radial.X * 0.36f, p.Y + radial.Y * 0.36f), P(p.X - radial.X * 0.36f, p.Y - radial.Y * 0.36f), P(tip.X, tip.Y), col);
                break;
            }
            case UiIcon.Next:
                Tri(P(-0.8f, -0.78f), P(0.42f, 0f), P(-0.8f, 0.78f), col);
                RBox(0.48f, -0.78f, 0.8f, 0.78f, 0.08f, col);
                break;
            case UiIcon.SoundOn:
                Speaker(col);
                // Both waves are centred on 0.25 turns, which faces right, away from the speaker.
                Arc(0.05f, 0f, 0.36f, 0.5f, 0.12f, 0.38f, col);
                Arc(0.05f, 0f, 0.66f, 0.8f, 0.12f, 0.38f, col);
                break;
            case UiIcon.SoundOff:
                Speaker(col);
                Line(0.38f, -0.32f, 0.9f, 0.32f, 0.16f, col);
                Line(0.38f, 0.32f, 0.9f, -0.32f, 0.16f, col);
                break;
            case UiIcon.Music:
                Quad(P(-0.24f, -0.62f), P(0.9f, -0.86f), P(0.9f, -0.56f), P(-0.24f, -0.32f), col);
                Box(-0.24f, -0.62f, -0.1f, 0.56f, col);
                Box(0.76f, -0.86f, 0.9f, 0.38f, col);
                // Each head's centre is its own x radius, 0.3, left of its stem's right edge, so
                // head and stem meet.
                Ellipse(-0.4f, 0.58f, 0.3f, 0.22f, col);
                Ellipse(0.6f, 0.4f, 0.3f, 0.22f, col);
                break;
            case UiIcon.Gear:
                for (int i = 0; i < 8; i++)
                {
                    float t = i / 8f;
                    // A tooth drawn at the top and turned by eighths. Its root at 0.55 lies inside
                    // the ring's outer radius of 0.74, which hides the joint.
                    Quad(Rot(-0.17f, -0.97f, t), Rot(0.17f, -0.97f, t), Rot(0.21f, -0.55f, t), Rot(-0.21f, -0.55f, t), col);
                }
                Arc(0, 0, 0.28f, 0.74f, 0f, 1f, col);
                break;
            case UiIcon.Cart:
                Line(-1f, -0.78f, -0.72f, -0.78f, 0.14f, col);
                Line(-0.72f, -0.78f, -0.45f, 0.32f, 0.14f, col);
                // The left corners follow the slanting pole, which is at x -0.65 for y -0.5 and
                // about -0.47 for y 0.22.
                Quad(P(-0.66f, -0.5f), P(0.95f, -0.5f), P(0.72f, 0.22f), P(-0.48f, 0.22f), col);
                Line(-0.45f, 0.4f, 0.72f, 0.4f, 0.12f, col);
                Line(-0.28f, -0.4f, -0.18f, 0.12f, 0.07f, _dark);
                Line(0.14f, -0.4f, 0.14f, 0.12f, 0.07f, _dark);
                Line(0.56f, -0.4f, 0.46f, 0.12f, 0.07f, _dark);
                Dot(-0.32f, 0.72f, 0.17f, col);
                Dot(0.6f, 0.72f, 0.17f, col);
                break;
            case UiIcon.Check:
                Line(-0.72f, 0.05f, -0.22f, 0.55f, 0.3f, col);
                Line(-0.22f, 0.55f, 0.78f, -0.58f, 0.3f, col);
                break;
            case UiIcon.Cross:
                Line(-0.62f, -0.62f, 0.62f, 0.62f, 0.3f, col);
                Line(-0.62f, 0.62f, 0.62f, -0.62f, 0.3f, col);
                break;
            case UiIcon.Share:
                Line(0.55f, -0.6f, -0.55f, 0f, 0.13f, col);
                Line(-0.55f, 0f, 0.55f, 0.6f, 0.13f, col);
                Dot(0.55f, -0.6f, 0.28f, col);
                Dot(-0.55f, 0f, 0.28f, col);
                Dot(0.55f, 0.6f, 0.28f, col);
                break;
            case UiIcon.Steering:
                Arc(0, 0, 0.7f, 0.95f, 0f, 1f, col);
                Line(-0.8f, -0.05f, 0.8f, -0.05f, 0.2f, col);
                Line(0f, 0f, 0f, 0.8f, 0.22f, col);
                Dot(0, 0, 0.27f, col);
                Dot(0, 0, 0.13f, _dark);
                break;
            case UiIcon.Pedal:
                // A tilted plate with grip ridges on a hinge.
                Quad(P(-0.38f, -0.95f), P(0.48f, -0.84f), P(0.32f, 0.52f), P(-0.54f, 0.42f), col);
                for (int i = 0; i < 4; i++)
                {
                    float f = 0.18f + i * 0.2f;
                    // Interpolates down the plate's left and right edges by f, then pulls both
                    // ends in by 0.14. The constants are differences of the Quad's corners (0.42 +
                    // 0.95 = 1.37), so they must change with the plate.
                    Line(-0.38f + (-0.16f) * f + 0.14f, -0.95f + 1.37f * f, 0.48f + (-0.16f) * f - 0.14f, -0.84f + 1.36f * f, 0.09f, _accent);
                }
                Dot(-0.08f, 0.66f, 0.17f, col);
                RBox(-0.85f, 0.76f, 0.85f, 0.96f, 0.08f, col);
                break;
            case UiIcon.Nitro:
                Dot(0, 0.4f, 0.52f, col);
                Tri(P(-0.5f, 0.32f), P(0.5f, 0.32f), P(0.06f, -0.98f), col);
                Tri(P(-0.56f, 0.42f), P(-0.02f, 0.05f), P(-0.5f, -0.48f), col);
                Tri(P(0.56f, 0.42f), P(0.04f, 0.0f), P(0.58f, -0.55f), col);
                Dot(0, 0.54f, 0.27f, _accent);
                Tri(P(-0.26f, 0.52f), P(0.26f, 0.52f), P(0.03f, -0.28f), _accent);
                break;
            case UiIcon.Camera:
                RBox(-0.38f, -0.72f, 0.38f, -0.3f, 0.08f, col);
                RBox(-0.95f, -0.45f, 0.95f, 0.78f, 0.18f, col);
                Dot(0, 0.16f, 0.46f, _dark);
                Dot(0, 0.16f, 0.3f, _light);
                Dot(0.68f, -0.26f, 0.08f, _light);
                break;
            case UiIcon.Trophy:
                Arc(-0.6f, -0.42f, 0.18f, 0.32f, 0.5f, 1f, col);
                Arc(0.6f, -0.42f, 0.18f, 0.32f, 0f, 0.5f, col);
                Box(-0.62f, -0.85f, 0.62f, -0.3f, col);
                // Called directly, so the centre and radius are scaled here by hand. The lower
                // half disc has the cup's half width, 0.62, and continues its walls.
                Shapes2D.Pie(P(0, -0.3f), 0.62f * _s, 0.25f, 0.75f, col);
                Box(-0.11f, 0.2f, 0.11f, 0.58f, col);
                RBox(-0.48f, 0.55f, 0.48f, 0.9f, 0.08f, col);
                Box(-0.42f, -0.75f, -0.28f, -0.3f, _light);
                break;
            case UiIcon.Flag:
                Box(-0.82f, -0.92f, -0.66f, 0.95f, col);
                for (int row = 0; row < 3; row++)
                    for (int k = 0; k < 4; k++)
                    {
                        float x0 = -0.62f + k * 0.38f, y0 = -0.86f + row * 0.34f;
                        // The parity of row plus column alternates the two colours between
                        // neighbouring squares.
                        Box(x0, y0, x0 + 0.38f, y0 + 0.34f, (row + k) % 2 == 0 ? col : _dark);
                    }
                break;
            case UiIcon.Clock:
                Arc(0, 0, 0.76f, 0.95f, 0f, 1f, col);
                Line(0, 0, 0, -0.55f, 0.13f, col);
                Line(0, 0, 0.4f, 0.12f, 0.13f, col);
                Dot(0, 0, 0.12f, col);
                break;
            case UiIcon.Gift:
                Box(-0.76f, -0.18f, 0.76f, 0.9f, col);
                RBox(-0.92f, -0.48f, 0.92f, -0.12f, 0.06f, col);
                Box(-0.14f, -0.48f, 0.14f, 0.9f, _light);
                Arc(-0.3f, -0.66f, 0.08f, 0.22f, 0f, 1f, col);
                Arc(0.3f, -0.66f, 0.08f, 0.22f, 0f, 1f, col);
                break;
        }
    }

    /// <summary>
    /// Ten corners, 36 degrees apart from the top, alternate between the outer and inner radius to
    /// make five points.
    /// </summary>
    static void Star(float cx, float cy, float outer, float inner, Color col)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI * 0.5f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = P(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        var centre = P(cx, cy);
        // A star is not convex, so it is filled as a fan around its centre; the modulo joins the
        // last corner to the first.
        for (int i = 0; i < 10; i++) Tri(centre, pts[i], pts[(i + 1) % 10], col);
    }

    /// <summary>An arrow pointing along <paramref name="turns"/> (0 = right, 0.25 = down).</summary>
    static void Arrow(float turns)
    {
        // The head's base is at 0.05 and the shaft runs on to 0.1, so they overlap at any
        // rotation.
        Tri(Rot(0.92f, 0f, turns), Rot(0.05f, -0.78f, turns), Rot(0.05f, 0.78f, turns), _col);
        Quad(Rot(-0.85f, -0.24f, turns), Rot(0.1f, -0.24f, turns), Rot(0.1f, 0.24f, turns), Rot(-0.85f, 0.24f, turns), _col);
    }

    static void Speaker(Color col)
    {
        Box(-0.9f, -0.3f, -0.42f, 0.3f, col);
        Quad(P(-0.45f, -0.3f), P(0.08f, -0.78f), P(0.08f, 0.78f), P(-0.45f, 0.3f), col);
    }

    static void Ellipse(float cx, float cy, float rx, float ry, Color col)
    {
        Span<Vector2> pts = stackalloc Vector2[20];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * MathF.Tau / pts.Length;
            // Tilted like a note head.
            float x = MathF.Cos(a) * rx, y = MathF.Sin(a) * ry;
            // Radians, about 20 degrees; the minus sign lifts the right end, as y points down.
            const float tilt = -0.35f;
            pts[i] = P(cx + x * MathF.Cos(tilt) - y * MathF.Sin(tilt), cy + x * MathF.Sin(tilt) + y * MathF.Cos(tilt));
        }
        Shapes2D.Convex(pts, col);
    }
}
