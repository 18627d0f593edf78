using System.Numerics;

namespace Stuntway.Engine;

/// <summary>
/// A soft shadow of the object's footprint, cast along the scene's sunlight onto whatever collider
/// lies below (road, ramp, ground, water). One ray a frame; the shadow keeps the object's size but
/// softens and pales with height, so a car in the air sees its shadow far below it.
/// </summary>
public sealed class ShadowCaster : Behaviour
{
    /// <summary>Half the footprint across (local X) and along (local Z), metres.</summary>
    public Vector2 HalfSize { get; set; } = new(1f, 2f);

    /// <summary>Local point the shadow is cast from (inside the object, so the ray starts clear of the surface).</summary>
    public Vector3 Centre { get; set; } = new(0f, 0.3f, 0f);

    /// <summary>Darkness on the ground right under the object, 0 to 1.</summary>
    public float Darkness { get; set; } = 0.6f;

    /// <summary>Metres of height at which the shadow has faded to a third and stops being looked for.</summary>
    public float Reach { get; set; } = 80f;

    /// <summary>Layers the shadow falls on.</summary>
    public int LayerMask { get; set; } = ~0;

    /// <summary>Downward share of the cast direction at the least (cos 25 degrees).</summary>
    public const float SteepestY = 0.906f;

    RigidBody? _body;

    /// <summary>Where the last shadow fell and how far the ray went (tests and the stunt read-out use it).</summary>
    public bool HasShadow { get; private set; }
    public float LastDistance { get; private set; }
    public Vector3 LastPoint { get; private set; }
    public Collider? LastCollider { get; private set; }

    protected override void OnStart() => _body = Owner.GetComponent<RigidBody>();

    protected override void OnDisabled() => HasShadow = false;

    protected override void OnLateFrame()
    {
        HasShadow = false;
        var scene = Owner.Scene;
        var host = EngineHost.CurrentOrNull;
        if (scene == null || host == null) return;
        var dir = scene.Environment.SunDirection;
        if (dir.LengthSquared() < 1e-6f) return;
        dir = Vector3.Normalize(dir);
        // A low sun would throw the shadow of a flying car far off along the road, where it no longer
        // tells how high the car is: the cast leans towards the sun's side but stays within 25 degrees of straight down.
        if (dir.Y > -SteepestY)
        {
            var flat = new Vector3(dir.X, 0f, dir.Z);
            flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
            dir = flat * MathF.Sqrt(1f - SteepestY * SteepestY) + new Vector3(0f, -SteepestY, 0f);
        }

        var t = Transform;
        var from = t.TransformPoint(Centre);
        if (!host.Physics.Raycast(from, dir, Reach, out var hit, LayerMask, _body)) return;
        var n = hit.Normal;
        float dn = Vector3.Dot(dir, n);
        if (dn > -0.2f) return;

        // The footprint's axes carried along the light onto the surface's plane: a car banking in
        // the air throws a narrower shadow, as it should.
        var ax = Flatten(t.Right * HalfSize.X, dir, n, dn);
        var az = Flatten(t.Forward * HalfSize.Y, dir, n, dn);
        float h = hit.Distance;
        float grow = 1f + MathF.Min(h, Reach) * 0.012f;
        float dark = Darkness * (1f - 0.66f * Math.Clamp(h / Reach, 0f, 1f));
        LastDistance = h;
        LastPoint = hit.Point;
        LastCollider = hit.Collider;
        HasShadow = true;
        scene.Effects.AddShadow(hit.Point + n * 0.04f, ax * grow, az * grow, dark);
    }

    static Vector3 Flatten(Vector3 v, Vector3 dir, Vector3 n, float dn)
    {
        // Move v along the light until it lies in the plane through the hit with normal n.
        var p = v - dir * (Vector3.Dot(v, n) / dn);
        // A footprint seen edge-on still covers something: keep a minimum of a fifth of its size.
        float len = v.Length(), plen = p.Length();
        if (plen < len * 0.2f && plen > 1e-5f) p *= len * 0.2f / plen;
        return p;
    }
}
