/*
 * Tests spheres and boxes against a camera's view so that callers can skip what it cannot see.
 * Create builds the planes from perpendicular unit axes at the eye, and both tests then just read
 * them, so a camera that moves needs a new Create. The tests err towards visible: something just
 * outside a corner may pass, but nothing inside is rejected.
 */
using System.Numerics;

namespace Stuntway.Raylib;

/// <summary>A camera's view volume in engine space, as six inward-facing planes (n·x + d ≥ 0 inside).</summary>
internal struct Frustum
{
    Plane _near, _far, _left, _right, _top, _bottom;

    public Vector3 Eye;

    public static Frustum Create(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float fovYDegrees, float aspect, float near, float far)
    {
        // Dividing by 360 instead of 180 halves the angle: 60 degrees gives tan 30, about 0.577.
        float ty = MathF.Tan(fovYDegrees * MathF.PI / 360f);
        float tx = ty * aspect;
        var f = new Frustum { Eye = eye };
        f._near = Make(forward, eye + forward * near);
        f._far = Make(-forward, eye + forward * far);
        // Tilting right by forward * tx makes the normal perpendicular to the left edge, forward -
        // right * tx: their dot product is tx - tx = 0.
        f._left = Make(right + forward * tx, eye);
        f._right = Make(-right + forward * tx, eye);
        f._bottom = Make(up + forward * ty, eye);
        f._top = Make(-up + forward * ty, eye);
        return f;
    }

    static Plane Make(Vector3 normal, Vector3 through)
    {
        var n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, through));
    }

    public readonly bool SphereVisible(Vector3 c, float r) =>
        Side(_near, c) > -r && Side(_far, c) > -r && Side(_left, c) > -r && Side(_right, c) > -r && Side(_top, c) > -r && Side(_bottom, c) > -r;

    public readonly bool BoxVisible(Vector3 min, Vector3 max) =>
        Inside(_near, min, max) && Inside(_far, min, max) && Inside(_left, min, max) && Inside(_right, min, max) && Inside(_top, min, max) && Inside(_bottom, min, max);

    static float Side(in Plane p, Vector3 c) => Vector3.Dot(p.Normal, c) + p.D;

    /// <summary>The box corner furthest along the normal is on the inner side.</summary>
    static bool Inside(in Plane p, Vector3 min, Vector3 max)
    {
        var n = p.Normal;
        var v = new Vector3(n.X >= 0 ? max.X : min.X, n.Y >= 0 ? max.Y : min.Y, n.Z >= 0 ? max.Z : min.Z);
        return Vector3.Dot(n, v) + p.D >= 0;
    }
}
