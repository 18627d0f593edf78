using System.Numerics;

namespace Stuntway.Engine;

/// <summary>
/// A collider component: puts its object's shape into the physics world. The physics
/// integration derives the concrete shapes; behaviours receive them in trigger calls.
/// </summary>
public abstract class Collider : Component, IPhysicsComponent
{
    public bool IsTrigger { get; set; }

    /// <summary>0 to 1; combined with the other collider's.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>0 to 1; bounce above a small impact speed.</summary>
    public float Bounciness { get; set; }

    /// <summary>The body on this object or the nearest parent; null for static colliders.</summary>
    public RigidBody? AttachedBody => Owner.GetComponentInParent<RigidBody>();
}

/// <summary>A collision report: the other collider, where, along which normal, how hard.</summary>
public readonly record struct Contact(Collider Other, Vector3 Point, Vector3 Normal, float RelativeSpeed)
{
    public SceneObject OtherObject => Other.Owner;
}
