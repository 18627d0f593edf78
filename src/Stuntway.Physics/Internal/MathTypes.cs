using System.Numerics;
using System.Runtime.CompilerServices;

namespace Stuntway.Physics;

/// <summary>3x3 matrix stored by rows; used for rotations and inertia tensors.</summary>
internal struct Mat3
{
    public Vector3 R0, R1, R2;

    public Mat3(Vector3 r0, Vector3 r1, Vector3 r2)
    {
        R0 = r0;
        R1 = r1;
        R2 = r2;
    }

    public static Mat3 Diagonal(Vector3 d) => new(new(d.X, 0, 0), new(0, d.Y, 0), new(0, 0, d.Z));

    /// <summary>Matrix M with M * v == Vector3.Transform(v, q) for a unit quaternion.</summary>
    public static Mat3 FromRotation(Quaternion q)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        return new(
            new(1 - 2 * (yy + zz), 2 * (xy - wz), 2 * (xz + wy)),
            new(2 * (xy + wz), 1 - 2 * (xx + zz), 2 * (yz - wx)),
            new(2 * (xz - wy), 2 * (yz + wx), 1 - 2 * (xx + yy)));
    }

    public readonly Vector3 Col0 => new(R0.X, R1.X, R2.X);
    public readonly Vector3 Col1 => new(R0.Y, R1.Y, R2.Y);
    public readonly Vector3 Col2 => new(R0.Z, R1.Z, R2.Z);

    public readonly Mat3 Transposed() => new(Col0, Col1, Col2);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator *(in Mat3 m, Vector3 v) => new(Vector3.Dot(m.R0, v), Vector3.Dot(m.R1, v), Vector3.Dot(m.R2, v));

    public static Mat3 operator *(in Mat3 a, in Mat3 b)
    {
        Vector3 c0 = b.Col0, c1 = b.Col1, c2 = b.Col2;
        return new(
            new(Vector3.Dot(a.R0, c0), Vector3.Dot(a.R0, c1), Vector3.Dot(a.R0, c2)),
            new(Vector3.Dot(a.R1, c0), Vector3.Dot(a.R1, c1), Vector3.Dot(a.R1, c2)),
            new(Vector3.Dot(a.R2, c0), Vector3.Dot(a.R2, c1), Vector3.Dot(a.R2, c2)));
    }

    public static Mat3 operator +(in Mat3 a, in Mat3 b) => new(a.R0 + b.R0, a.R1 + b.R1, a.R2 + b.R2);
    public static Mat3 operator *(float s, in Mat3 a) => new(a.R0 * s, a.R1 * s, a.R2 * s);

    public readonly Mat3 Inverted()
    {
        Vector3 c0 = Vector3.Cross(R1, R2);
        Vector3 c1 = Vector3.Cross(R2, R0);
        Vector3 c2 = Vector3.Cross(R0, R1);
        float det = Vector3.Dot(R0, c0);
        if (MathF.Abs(det) < 1e-20f)
            return default;
        float inv = 1f / det;
        // the cross products are the columns of the inverse
        return new Mat3(c0 * inv, c1 * inv, c2 * inv).Transposed();
    }
}

internal struct Aabb
{
    public Vector3 Min, Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public static Aabb Empty => new(new Vector3(float.MaxValue), new Vector3(-float.MaxValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X &&
        Min.Y <= o.Max.Y && Max.Y >= o.Min.Y &&
        Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));
    public readonly Aabb Expanded(float r) => new(Min - new Vector3(r), Max + new Vector3(r));
    public readonly Aabb Translated(Vector3 d) => new(Min + d, Max + d);
    public readonly Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>Slab test; returns the entry distance or +inf. <paramref name="invDir"/> may contain infinities.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float RayEntry(Vector3 origin, Vector3 invDir, float maxT)
    {
        Vector3 t1 = (Min - origin) * invDir;
        Vector3 t2 = (Max - origin) * invDir;
        Vector3 tmin = Vector3.Min(t1, t2);
        Vector3 tmax = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return enter <= exit ? enter : float.PositiveInfinity;
    }
}

/// <summary>Growable array of structs with access by ref; grows only when the world grows, never shrinks.</summary>
internal sealed class PodList<T> where T : struct
{
    public T[] Items;
    public int Count;

    public PodList(int capacity = 16) => Items = new T[Math.Max(capacity, 4)];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(in T item)
    {
        if (Count == Items.Length)
            Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = item;
    }

    public ref T AddRef()
    {
        if (Count == Items.Length)
            Array.Resize(ref Items, Items.Length * 2);
        Items[Count] = default;
        return ref Items[Count++];
    }

    public ref T this[int i] => ref Items[i];
    public void Clear() => Count = 0;
    public Span<T> AsSpan() => new(Items, 0, Count);

    public void RemoveAtOrdered(int i)
    {
        Array.Copy(Items, i + 1, Items, i, Count - i - 1);
        Count--;
    }
}

internal static class MathUtil
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Two unit vectors perpendicular to n and to each other.</summary>
    public static void Basis(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        // cross with the axis least aligned with n, for a well-conditioned result
        if (MathF.Abs(n.X) >= 0.57735f)
            t1 = Vector3.Normalize(new Vector3(n.Y, -n.X, 0f));
        else
            t1 = Vector3.Normalize(new Vector3(0f, n.Z, -n.Y));
        t2 = Vector3.Cross(n, t1);
    }

    /// <summary>
    /// a(1 - t) + bt with the first product fused, as <see cref="Vector3.Lerp(Vector3, Vector3, float)"/> computes it where the
    /// processor has fused multiply-add. Vector3.Lerp itself fuses only there, so its last bit differs between x86_64 machines
    /// and so would every run; this gives the same bits on all of them.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        float u = 1f - t;
        return new Vector3(MathF.FusedMultiplyAdd(a.X, u, b.X * t), MathF.FusedMultiplyAdd(a.Y, u, b.Y * t),
            MathF.FusedMultiplyAdd(a.Z, u, b.Z * t));
    }

    /// <summary>First-order quaternion integration of a world angular velocity, renormalised.</summary>
    public static Quaternion Integrate(Quaternion q, Vector3 w, float dt)
    {
        var spin = new Quaternion(w.X, w.Y, w.Z, 0f) * q;
        float h = 0.5f * dt;
        var r = new Quaternion(q.X + spin.X * h, q.Y + spin.Y * h, q.Z + spin.Z * h, q.W + spin.W * h);
        return Quaternion.Normalize(r);
    }

    /// <summary>Angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in dt seconds.</summary>
    public static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = to * Quaternion.Conjugate(from);
        if (dq.W < 0)
            dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        var v = new Vector3(dq.X, dq.Y, dq.Z);
        float s = v.Length();
        if (s < 1e-9f)
            return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, dq.W);
        return v * (angle / (s * dt));
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2; s and t are the parameters in 0..1.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out float s, out float t)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        const float eps = 1e-12f;
        if (a <= eps && e <= eps)
        {
            s = t = 0;
            return;
        }
        if (a <= eps)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
            return;
        }
        float c = Vector3.Dot(d1, r);
        if (e <= eps)
        {
            t = 0;
            s = Math.Clamp(-c / a, 0f, 1f);
            return;
        }
        float b = Vector3.Dot(d1, d2);
        float denom = a * e - b * b;
        s = denom > 1e-6f * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
        t = (b * s + f) / e;
        if (t < 0)
        {
            t = 0;
            s = Math.Clamp(-c / a, 0f, 1f);
        }
        else if (t > 1)
        {
            t = 1;
            s = Math.Clamp((b - c) / a, 0f, 1f);
        }
    }

    public static float ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        return len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
    }
}
