/*
 * Turns local poses into world poses through the chain of parents, and back. The local position,
 * rotation and scale are the stored truth; setting a world value solves for the local one and
 * passes it to the local setter, which checks it, stores it and calls MarkDirty. MarkDirty runs
 * down the tree flagging cached world values, and Refresh runs up it on the next read to rebuild
 * them. Code that changes the owner's parent must call MarkDirty itself, since the parent is
 * looked up through the owner.
 */
using System.Numerics;

namespace Stuntway.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// Axes: +X right, +Y up, +Z forward; a positive yaw turns from +Z towards +X
/// (clockwise seen from above). Euler angles are degrees, applied Z, then X, then Y.
/// World values are cached and recomputed lazily when a parent or this transform changes.
/// </summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _world = Matrix4x4.Identity;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    bool _dirty = true;
    int _version;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    /// <summary>Grows every time this transform or one above it moves; renderers use it to skip unchanged objects.</summary>
    public int Version { get { Refresh(); return _version; } }

    public Transform? Parent => Owner.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { Check(value, "position"); _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // The check comes first because normalizing a zero quaternion would store NaN.
        set { _localRotation = Quaternion.Normalize(CheckRotation(value)); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { Check(value, "scale"); _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            Check(value, "position");
            // A parent scaled to zero on an axis has no inverse matrix; the value is then stored
            // as the local position unchanged.
            if (Parent is { } p && Matrix4x4.Invert(p.WorldMatrix, out var inv)) LocalPosition = Vector3.Transform(value, inv);
            else LocalPosition = value;
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            value = CheckRotation(value);
            // World is parent * local, so the parent's inverse goes on the left: parent yaw 90 and
            // wanted yaw 120 give local yaw 30.
            LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
        }
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(new Vector3(0, 1, 0), Rotation);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics: v * M).</summary>
    public Matrix4x4 WorldMatrix { get { Refresh(); return _world; } }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, new Vector3(0, 1, 0));

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, worldUp);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>
    /// Uses the rotation alone, so position and scale have no effect and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(WorldMatrix, out var inv) ? Vector3.Transform(world, inv) : world;

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>
    /// The new turn is the right-hand factor and acts first, so it is about the object's own axes,
    /// not the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * FromEuler(eulerDegrees);

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // With up parallel to forward the cross product vanishes, so X stands in: looking straight
        // up gives right = +Z and up = +X.
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // The axes are rows because vectors multiply from the left: UnitX maps to r, UnitZ to f.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Degrees, applied Z then X then Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * k);
        var qy = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), degrees.Y * k);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * k);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Inverse of <see cref="FromEuler"/>; each angle in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix elements of q = qy*qx*qz (column-vector form).
        float m12 = 2f * (q.Y * q.Z - q.W * q.X);
        // m12 is minus the sine of the pitch; rounding can push it just past 1, where Asin would
        // return NaN.
        float sx = Math.Clamp(-m12, -1f, 1f);
        // Asin yields only -90 to 90 degrees, so other pitches come back as an equal rotation:
        // (120, 0, 0) reads as (60, 180, 180).
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            float m02 = 2f * (q.X * q.Z + q.W * q.Y);
            float m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
            float m10 = 2f * (q.X * q.Y + q.W * q.Z);
            float m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            float m01 = 2f * (q.X * q.Y - q.W * q.Z);
            float m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            // Looking straight up or down: yaw and roll share an axis, put it all in roll.
            y = 0f;
            // Within about 0.8 degrees of vertical the usual terms are near zero. Pitch 90 with
            // yaw 30 comes back as (90, 0, 330), the same rotation.
            z = MathF.Atan2(-m01, m00);
        }
        const float d = 180f / MathF.PI;
        return new Vector3(Wrap(x * d), Wrap(y * d), Wrap(z * d));
    }

    static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // Rounding noise such as -0.0001 would otherwise read as 359.9999 instead of 0.
        return a >= 359.9995f ? 0f : a;
    }

    internal void MarkDirty()
    {
        // Stopping here is sound because Refresh cleans parents before children, so everything
        // below a dirty transform is dirty already. Reading Version refreshes first, which lets
        // the next move reach that transform again.
        if (_dirty) { _version++; return; }
        _dirty = true;
        _version++;
        var children = Owner.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        // Leftmost acts first: scale, then rotation, then translation. Local (1, 0, 0) under a
        // parent at (10, 0, 0) with yaw 90 and scale 2 lands at (10, 0, -2).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is { } p)
        {
            _world = local * p.WorldMatrix;
            // Rotation is multiplied separately instead of read from the matrix, where scale is
            // mixed in.
            _worldRotation = Quaternion.Normalize(p.Rotation * _localRotation);
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _worldPosition = _world.Translation;
        _dirty = false;
    }

    void Check(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"object '{Owner.Name}': {what} must be finite (got {v})");
    }

    Quaternion CheckRotation(Quaternion q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) || q.LengthSquared() < 1e-12f)
            throw new ArgumentException($"object '{Owner.Name}': rotation must be a finite, non-zero quaternion (got {q})");
        return q;
    }
}
