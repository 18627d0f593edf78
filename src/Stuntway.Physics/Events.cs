using System.Numerics;

namespace Stuntway.Physics;

/// <summary>
/// Two solid shapes started touching during the last step. A is the shape with the lower index.
/// </summary>
/// <param name="Point">World contact point, m (the deepest point of the manifold).</param>
/// <param name="Normal">Unit normal pointing from A to B.</param>
/// <param name="NormalSpeed">Approach speed along the normal before the impact was resolved, m/s (&gt;= 0).</param>
public readonly record struct ContactEvent(
    ShapeHandle ShapeA, ShapeHandle ShapeB,
    BodyHandle BodyA, BodyHandle BodyB,
    int ShapeUserDataA, int ShapeUserDataB,
    Vector3 Point, Vector3 Normal, float NormalSpeed);

public enum TriggerEventKind { Enter, Stay, Exit }

/// <summary>
/// A trigger shape and a solid shape that overlap (Enter/Stay) or stopped overlapping (Exit).
/// An Exit caused by destroying or disabling a shape or body is reported at the start of the next step's
/// events; its handles may then already be stale, so the user data captured at removal time is included.
/// </summary>
public readonly record struct TriggerEvent(
    TriggerEventKind Kind,
    ShapeHandle Trigger, ShapeHandle Other,
    BodyHandle TriggerBody, BodyHandle OtherBody,
    int TriggerUserData, int OtherUserData);

/// <summary>Nearest hit of a ray or sphere cast.</summary>
/// <param name="Point">World point on the hit surface, m.</param>
/// <param name="Normal">Surface normal at the hit, facing the caster.</param>
/// <param name="Distance">Distance travelled along the direction until the hit, m (for a sphere cast: of its centre).</param>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, ShapeHandle Shape, BodyHandle Body);

/// <summary>Drawing seam for a backend; the physics never draws by itself (see <see cref="PhysicsWorld.DebugDraw"/>).</summary>
public interface IPhysicsDebugDraw
{
    /// <param name="color">0xRRGGBBAA</param>
    void DrawLine(Vector3 from, Vector3 to, uint color);
    void DrawBox(Vector3 center, Quaternion rotation, Vector3 halfExtents, uint color);
    void DrawSphere(Vector3 center, float radius, uint color);
}

[Flags]
public enum DebugDrawFlags
{
    None = 0,
    Shapes = 1,
    Bounds = 2,
    Contacts = 4,
    All = Shapes | Bounds | Contacts,
}
