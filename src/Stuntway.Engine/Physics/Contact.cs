using System.Numerics;
using Stuntway.Physics;

namespace Stuntway.Engine;

/// <summary>
/// A collider component: puts its object's shape into the physics world, on the body of the nearest
/// RigidBody up the tree, or as static geometry when there is none. Behaviours receive colliders in
/// their trigger calls.
/// </summary>
public abstract class Collider : Component, IPhysicsComponent
{
    bool _trigger;

    /// <summary>Reports overlaps (enter/stay/exit) instead of colliding.</summary>
    public bool IsTrigger { get => _trigger; set { if (_trigger == value) return; _trigger = value; Dirty = true; } }

    /// <summary>0 to 1; combined with the other collider's.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>0 to 1; bounce above a small impact speed.</summary>
    public float Bounciness { get; set; }

    /// <summary>The body on this object or the nearest parent; null for static colliders.</summary>
    public RigidBody? AttachedBody => Owner.GetComponentInParent<RigidBody>();

    internal override void OnDetached() => EngineHost.CurrentOrNull?.Physics.Remove(this);

    internal ShapeHandle Shape;
    internal BodyHandle StaticBody;
    internal RigidBody? Body;
    internal int WrittenVersion = -1;
    internal bool Dirty = true;
    internal int Index = -1;

    /// <summary>The shape for a world scale of <paramref name="scale"/>, centred on the shape's own origin.</summary>
    internal abstract ShapeDef MakeShape(Vector3 scale);

    internal Vector3 LocalCenter => this switch
    {
        BoxCollider b => b.Center,
        SphereCollider s => s.Center,
        CapsuleCollider c => c.Center,
        _ => Vector3.Zero,
    };
}

/// <summary>A collision report: the other collider, where, along which normal, how hard.</summary>
public readonly record struct Contact(Collider Other, Vector3 Point, Vector3 Normal, float RelativeSpeed)
{
    public SceneObject OtherObject => Other.Owner;
}
