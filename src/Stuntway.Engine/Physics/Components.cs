using System.Numerics;
using Stuntway.Physics;

namespace Stuntway.Engine;

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>
/// Puts its object into the physics world as a moving body. The simulated pose is written back to
/// the transform after each step; moving the transform from game code teleports the body.
/// Settings made before the body exists are kept and applied when it is created (first physics step
/// after its object is live).
/// </summary>
public sealed class RigidBody : Component, IPhysicsComponent
{
    float _mass = 1f;
    Vector3 _velocity, _angularVelocity;
    float _linearDrag, _angularDrag = 0.05f;
    bool _kinematic, _gravity = true;
    Vector3? _com;
    bool _continuous;

    internal PhysicsSystem? System;
    internal BodyHandle Handle;
    internal int WrittenVersion = -1;

    bool Live => System != null && !Handle.IsNone && System.World.IsValid(Handle);
    PhysicsWorld W => System!.World;

    /// <summary>kg.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentException($"body '{Owner?.Name}': mass must be positive (got {value})");
            _mass = value;
            if (Live) W.SetMass(Handle, value);
        }
    }

    /// <summary>m/s, world space.</summary>
    public Vector3 Velocity
    {
        get => Live ? W.GetLinearVelocity(Handle) : _velocity;
        set { Check(value, "velocity"); _velocity = value; if (Live) W.SetLinearVelocity(Handle, value); }
    }

    /// <summary>rad/s, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Live ? W.GetAngularVelocity(Handle) : _angularVelocity;
        set { Check(value, "angular velocity"); _angularVelocity = value; if (Live) W.SetAngularVelocity(Handle, value); }
    }

    /// <summary>Per-second damping of linear velocity (0 = none).</summary>
    public float LinearDrag { get => _linearDrag; set { _linearDrag = value; if (Live) W.SetLinearDrag(Handle, value); } }

    public float AngularDrag { get => _angularDrag; set { _angularDrag = value; if (Live) W.SetAngularDrag(Handle, value); } }

    /// <summary>Moved only by game code (transform or MovePosition), pushes dynamic bodies, is not pushed.</summary>
    public bool IsKinematic { get => _kinematic; set { _kinematic = value; if (Live) W.SetKinematic(Handle, value); } }

    public bool UseGravity { get => _gravity; set { _gravity = value; if (Live) W.SetUseGravity(Handle, value); } }

    // Set when the body is made, or at any time through SetFreezeRotation / SetFreezePosition.
    bool _frx, _fry, _frz, _fpx, _fpy, _fpz;

    public bool FreezeRotationX { get => _frx; init => _frx = value; }
    public bool FreezeRotationY { get => _fry; init => _fry = value; }
    public bool FreezeRotationZ { get => _frz; init => _frz = value; }

    /// <summary>Locks (or frees) rotation about the world axes, at once on a live body.</summary>
    public void SetFreezeRotation(bool x, bool y, bool z)
    {
        _frx = x;
        _fry = y;
        _frz = z;
        if (Live) W.SetFreezeRotation(Handle, x, y, z);
    }

    /// <summary>Frees rotation and position on every axis.</summary>
    public void ClearConstraints()
    {
        SetFreezeRotation(false, false, false);
        SetFreezePosition(false, false, false);
    }
    public bool FreezePositionX { get => _fpx; init => _fpx = value; }
    public bool FreezePositionY { get => _fpy; init => _fpy = value; }
    public bool FreezePositionZ { get => _fpz; init => _fpz = value; }

    /// <summary>Locks (or frees) translation along the world axes, at once on a live body.</summary>
    public void SetFreezePosition(bool x, bool y, bool z)
    {
        _fpx = x;
        _fpy = y;
        _fpz = z;
        if (Live) W.SetFreezePosition(Handle, x, y, z);
    }

    /// <summary>Local offset of the centre of mass (null: from the colliders).</summary>
    public Vector3? CenterOfMass { get => _com; set { _com = value; if (Live) W.SetCenterOfMass(Handle, value); } }

    /// <summary>Swept collision for fast bodies (cars).</summary>
    public bool Continuous { get => _continuous; set { _continuous = value; if (Live) W.SetContinuous(Handle, value); } }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Live) return;
        switch (mode)
        {
            case ForceMode.Force: W.AddForce(Handle, force); break;
            case ForceMode.Acceleration: W.AddForce(Handle, force * _mass); break;
            case ForceMode.Impulse: W.AddImpulse(Handle, force); break;
            case ForceMode.VelocityChange: W.AddImpulse(Handle, force * _mass); break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!Live) return;
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) W.AddImpulseAtPosition(Handle, mode == ForceMode.Impulse ? force : force * _mass, worldPoint);
        else W.AddForceAtPosition(Handle, mode == ForceMode.Force ? force : force * _mass, worldPoint);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Live) return;
        if (mode == ForceMode.Force) W.AddTorque(Handle, torque);
        else W.SetAngularVelocity(Handle, W.GetAngularVelocity(Handle) + torque * (mode == ForceMode.Impulse ? 1f / _mass : 1f));
    }

    /// <summary>Kinematic bodies glide there over the next step; others teleport.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Live && _kinematic) W.MoveKinematic(Handle, position, W.GetRotation(Handle));
        else Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (Live && _kinematic) W.MoveKinematic(Handle, W.GetPosition(Handle), rotation);
        else Transform.Rotation = rotation;
    }

    /// <summary>Puts the body at a pose with no velocity.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        if (!Live) return;
        W.Teleport(Handle, position, rotation);
        W.SetLinearVelocity(Handle, Vector3.Zero);
        W.SetAngularVelocity(Handle, Vector3.Zero);
        WrittenVersion = Transform.Version;
    }

    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Live ? W.GetPointVelocity(Handle, worldPoint) : _velocity + Vector3.Cross(_angularVelocity, worldPoint - Transform.Position);

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Live ? W.GetCenterOfMass(Handle) : Transform.Position;

    public bool IsSleeping => Live && !W.IsAwake(Handle);
    public void Sleep() { if (Live) W.Sleep(Handle); }
    public void WakeUp() { if (Live) W.WakeUp(Handle); }

    internal BodyDef MakeDef() => new()
    {
        Name = Owner.Name,
        Type = _kinematic ? BodyType.Kinematic : BodyType.Dynamic,
        Position = Transform.Position,
        Rotation = Transform.Rotation,
        LinearVelocity = _velocity,
        AngularVelocity = _angularVelocity,
        Mass = _mass,
        LinearDrag = _linearDrag,
        AngularDrag = _angularDrag,
        CenterOfMass = _com,
        FreezeRotationX = FreezeRotationX, FreezeRotationY = FreezeRotationY, FreezeRotationZ = FreezeRotationZ,
        FreezePositionX = FreezePositionX, FreezePositionY = FreezePositionY, FreezePositionZ = FreezePositionZ,
        UseGravity = _gravity,
        Continuous = _continuous,
    };

    /// <summary>Keeps the last simulated velocities so they survive the body being rebuilt.</summary>
    internal void CacheState()
    {
        if (!Live) return;
        _velocity = W.GetLinearVelocity(Handle);
        _angularVelocity = W.GetAngularVelocity(Handle);
    }

    internal override void OnDetached() => System?.Remove(this);

    void Check(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"body '{Owner?.Name}': {what} must be finite (got {v})");
    }
}

public sealed class BoxCollider : Collider
{
    /// <summary>Local centre, in the object's unscaled units.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Local size, multiplied by the transform's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override ShapeDef MakeShape(Vector3 scale) =>
        ShapeDef.Box(Vector3.Abs(Size * scale) * 0.5f);
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    internal override ShapeDef MakeShape(Vector3 scale) =>
        ShapeDef.Sphere(Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
}

public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    /// <summary>Total height along local Y, caps included.</summary>
    public float Height { get; set; } = 2f;

    internal override ShapeDef MakeShape(Vector3 scale)
    {
        float r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float half = MathF.Max(0.001f, Height * MathF.Abs(scale.Y) * 0.5f - r);
        return ShapeDef.Capsule(r, half);
    }
}

public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider);
