using System.Numerics;

namespace Stuntway.Physics;

public enum BodyType
{
    /// <summary>Never moves by simulation; its shapes live in the static broadphase, which is rebuilt when statics change.</summary>
    Static,
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,
    /// <summary>Moved only by the caller (velocity or <see cref="PhysicsWorld.MoveKinematic"/>); pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
}

/// <summary>
/// Everything needed to create a body. Start from <see cref="Default"/> and change what you need with <c>with</c>.
/// Position and Rotation are the body origin (the transform), not the centre of mass.
/// </summary>
public record struct BodyDef
{
    public BodyDef() { }

    public static BodyDef Default => new();

    /// <summary>Used in error messages, e.g. "body 'Crate 3': mass must be positive (got 0)".</summary>
    public string Name { get; init; } = "body";
    public BodyType Type { get; init; } = BodyType.Dynamic;
    /// <summary>World position of the body origin, m.</summary>
    public Vector3 Position { get; init; } = Vector3.Zero;
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    /// <summary>Velocity of the centre of mass, m/s.</summary>
    public Vector3 LinearVelocity { get; init; } = Vector3.Zero;
    /// <summary>World-space angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity { get; init; } = Vector3.Zero;
    /// <summary>Total mass in kg, spread over the solid shapes by volume for the inertia. Kept but unused while static or kinematic.</summary>
    public float Mass { get; init; } = 1f;
    /// <summary>Linear damping per second: each step v *= 1 / (1 + dt * drag). 0 = none; 1 roughly halves speed in a second.</summary>
    public float LinearDrag { get; init; } = 0f;
    /// <summary>Angular damping per second, same law as <see cref="LinearDrag"/>. A little keeps tumbling boxes from spinning forever.</summary>
    public float AngularDrag { get; init; } = 0.05f;
    /// <summary>Centre of mass as an offset from the origin in body space, m; null = volume-weighted centre of the solid shapes.</summary>
    public Vector3? CenterOfMass { get; init; } = null;
    /// <summary>Rotation locks about the world axes.</summary>
    public bool FreezeRotationX { get; init; }
    public bool FreezeRotationY { get; init; }
    public bool FreezeRotationZ { get; init; }
    /// <summary>Position locks along the world axes.</summary>
    public bool FreezePositionX { get; init; }
    public bool FreezePositionY { get; init; }
    public bool FreezePositionZ { get; init; }
    public bool UseGravity { get; init; } = true;
    /// <summary>Allows the body to sleep after resting about 0.5 s; sleeping bodies cost almost nothing and wake on touch, force or teleport.</summary>
    public bool AllowSleep { get; init; } = true;
    /// <summary>
    /// Continuous collision against static shapes: the motion of each step is swept so a fast body
    /// (a car at 72 m/s moves 1.44 m per 0.02 s step) cannot pass through a thin wall. Costs a broadphase query per step.
    /// </summary>
    public bool Continuous { get; init; }
    /// <summary>Free for the caller.</summary>
    public int UserData { get; init; }
}

public enum ShapeKind
{
    /// <summary>Oriented box with <see cref="ShapeDef.HalfExtents"/>.</summary>
    Box,
    /// <summary>Sphere with <see cref="ShapeDef.Radius"/>.</summary>
    Sphere,
    /// <summary>Segment from -HalfHeight to +HalfHeight along local Y, swept by <see cref="ShapeDef.Radius"/>; total height 2 * (HalfHeight + Radius).</summary>
    Capsule,
}

/// <summary>
/// A collider or trigger attached to a body. Start from <see cref="Default"/>, <see cref="Box"/>, <see cref="Sphere"/> or <see cref="Capsule"/>.
/// Friction of a pair is the geometric mean sqrt(fa * fb); restitution of a pair is the larger of the two.
/// </summary>
public record struct ShapeDef
{
    public ShapeDef() { }

    public static ShapeDef Default => new();
    public static ShapeDef Box(Vector3 halfExtents) => new() { Kind = ShapeKind.Box, HalfExtents = halfExtents };
    public static ShapeDef Sphere(float radius) => new() { Kind = ShapeKind.Sphere, Radius = radius };
    public static ShapeDef Capsule(float radius, float halfHeight) => new() { Kind = ShapeKind.Capsule, Radius = radius, HalfHeight = halfHeight };

    public ShapeKind Kind { get; init; } = ShapeKind.Box;
    /// <summary>Box half extents, m.</summary>
    public Vector3 HalfExtents { get; init; } = new(0.5f);
    /// <summary>Sphere or capsule radius, m.</summary>
    public float Radius { get; init; } = 0.5f;
    /// <summary>Capsule half length of the inner segment along local Y, m (0 makes a sphere).</summary>
    public float HalfHeight { get; init; } = 0.5f;
    /// <summary>Offset from the body origin in body space, m.</summary>
    public Vector3 Position { get; init; } = Vector3.Zero;
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    /// <summary>A trigger has no collision response; it reports Enter/Stay/Exit with overlapping solid shapes (not other triggers).</summary>
    public bool IsTrigger { get; init; }
    /// <summary>Coulomb friction coefficient, 0 = ice; 0.6 is rubber-ish on concrete.</summary>
    public float Friction { get; init; } = 0.6f;
    /// <summary>Bounciness 0..1, applied only above <see cref="PhysicsWorld.RestitutionThreshold"/> so resting bodies do not bounce.</summary>
    public float Restitution { get; init; } = 0f;
    /// <summary>Collision layer 0..31, see <see cref="PhysicsWorld.SetLayerCollision"/> and the layer masks of the queries.</summary>
    public int Layer { get; init; } = 0;
    public int UserData { get; init; }
}
