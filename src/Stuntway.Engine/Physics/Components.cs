using System.Numerics;

namespace Stuntway.Engine;

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>
/// Puts its object into the physics world as a moving body. The simulated pose is written back to
/// the transform after each step; moving the transform from game code teleports the body.
/// </summary>
public sealed class RigidBody : Component, IPhysicsComponent
{
    /// <summary>kg.</summary>
    public float Mass { get; set; } = 1f;
    public Vector3 Velocity { get; set; }
    /// <summary>rad/s.</summary>
    public Vector3 AngularVelocity { get; set; }
    /// <summary>Per-second damping of linear velocity (0 = none).</summary>
    public float LinearDrag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public bool FreezeRotationX { get; set; }
    public bool FreezeRotationY { get; set; }
    public bool FreezeRotationZ { get; set; }
    public bool FreezePositionX { get; set; }
    public bool FreezePositionY { get; set; }
    public bool FreezePositionZ { get; set; }
    /// <summary>Local offset of the centre of mass (null: from the colliders).</summary>
    public Vector3? CenterOfMass { get; set; }
    /// <summary>Swept collision for fast bodies (cars).</summary>
    public bool Continuous { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Puts the body at a pose with no velocity.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
    }

    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Transform.Position);
    public bool IsSleeping => false;
    public void Sleep() { }
    public void WakeUp() { }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    /// <summary>Local size, multiplied by the transform's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    /// <summary>Total height along local Y, caps included.</summary>
    public float Height { get; set; } = 2f;
}

public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider);

/// <summary>Queries of the running host's physics world.</summary>
public static class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0)
    {
        hit = default;
        return false;
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0)
    {
        hit = default;
        return false;
    }

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) { }
}
