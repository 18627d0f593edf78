using System.Numerics;

namespace Stuntway.Physics;

public sealed partial class PhysicsWorld
{
    // ---- pose ---------------------------------------------------------------------------------------------

    /// <summary>Body origin in world space, m.</summary>
    public Vector3 GetPosition(BodyHandle h) => _bodies[Resolve(h)].Position;
    public Quaternion GetRotation(BodyHandle h) => _bodies[Resolve(h)].Rotation;
    /// <summary>World centre of mass, m.</summary>
    public Vector3 GetCenterOfMass(BodyHandle h) => _bodies[Resolve(h)].Com;
    /// <summary>Centre of mass in body space, m.</summary>
    public Vector3 GetLocalCenterOfMass(BodyHandle h) => _bodies[Resolve(h)].LocalCom;

    /// <summary>Teleports the origin (keeps velocity, wakes the body). Moving a static body rebuilds the static broadphase: use kinematic for moving things.</summary>
    public void SetPosition(BodyHandle h, Vector3 position) => Teleport(h, position, GetRotation(h));

    public void SetRotation(BodyHandle h, Quaternion rotation) => Teleport(h, GetPosition(h), rotation);

    /// <summary>
    /// Moves the body instantly, without sweeping (no contacts or trigger crossings in between); keeps velocity and wakes it.
    /// </summary>
    public void Teleport(BodyHandle h, Vector3 position, Quaternion rotation)
    {
        int bi = Resolve(h);
        ref Body b = ref _bodies[bi];
        CheckFinite(b.Name, "position", position);
        CheckRotation(b.Name, "rotation", rotation);
        b.Position = position;
        b.Rotation = Quaternion.Normalize(rotation);
        b.Com = b.Position + Vector3.Transform(b.LocalCom, b.Rotation);
        b.StartCom = b.Com;
        b.HasTarget = false;
        UpdateWorldInertia(ref b);
        for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
            RemoveManifoldsOf(s);
        UpdateBodyShapes(bi);
        if (b.Type == BodyType.Static)
            WakeTouching(bi);
        else
            Wake(bi);
    }

    /// <summary>
    /// Kinematic bodies: move to the target pose over the next step, with the velocity that takes them there, pushing dynamic
    /// bodies on the way. Without a new target the body stops after that step. Throws for other body types.
    /// </summary>
    public void MoveKinematic(BodyHandle h, Vector3 targetPosition, Quaternion targetRotation)
    {
        int bi = Resolve(h);
        ref Body b = ref _bodies[bi];
        CheckFinite(b.Name, "target position", targetPosition);
        CheckRotation(b.Name, "target rotation", targetRotation);
        if (b.Type != BodyType.Kinematic)
            throw new ArgumentException(Inv($"body '{b.Name}': MoveKinematic needs a kinematic body (got {b.Type})"));
        b.HasTarget = true;
        b.TargetPos = targetPosition;
        b.TargetRot = Quaternion.Normalize(targetRotation);
    }

    // ---- velocity -----------------------------------------------------------------------------------------

    /// <summary>Velocity of the centre of mass, m/s.</summary>
    public Vector3 GetLinearVelocity(BodyHandle h) => _bodies[Resolve(h)].V;
    /// <summary>World angular velocity, rad/s.</summary>
    public Vector3 GetAngularVelocity(BodyHandle h) => _bodies[Resolve(h)].W;

    /// <summary>Sets the velocity (ignored for static bodies) and wakes the body. Kinematic bodies keep moving at it.</summary>
    public void SetLinearVelocity(BodyHandle h, Vector3 v)
    {
        int bi = Resolve(h);
        ref Body b = ref _bodies[bi];
        CheckFinite(b.Name, "linear velocity", v);
        if (b.Type == BodyType.Static)
            return;
        b.V = v * (b.Type == BodyType.Dynamic ? b.PosMask : Vector3.One);
        b.TargetDriven = false;
        Wake(bi);
    }

    public void SetAngularVelocity(BodyHandle h, Vector3 w)
    {
        int bi = Resolve(h);
        ref Body b = ref _bodies[bi];
        CheckFinite(b.Name, "angular velocity", w);
        if (b.Type == BodyType.Static)
            return;
        b.W = w * (b.Type == BodyType.Dynamic ? b.RotMask : Vector3.One);
        b.TargetDriven = false;
        Wake(bi);
    }

    /// <summary>Velocity of the body's material at a world point, m/s.</summary>
    public Vector3 GetPointVelocity(BodyHandle h, Vector3 worldPoint)
    {
        ref Body b = ref _bodies[Resolve(h)];
        return b.V + Vector3.Cross(b.W, worldPoint - b.Com);
    }

    // ---- forces -------------------------------------------------------------------------------------------

    /// <summary>Force through the centre of mass, N, applied during the next step. Ignored unless dynamic; wakes the body.</summary>
    public void AddForce(BodyHandle h, Vector3 force)
    {
        int bi = Resolve(h);
        ref Body b = ref _bodies[bi];
        CheckFinite(b.Name, "force", force);
        if (b.Type != BodyType.Dynamic || force == Vector3.Zero)
            return;
        b.Force += force;
        Wake(bi);
    }

    /// <summary>Force at a world point, N: also turns the body.</summary>
    public void AddForceAtPosition(BodyHandle h, Vector3 force, Vector3 worldPoint)
    {
        int bi = Resolve(h);
        ref Body b = ref _bodies[bi];
        CheckFinite(b.Name, "force", force);
        CheckFinite(b.Name, "point", worldPoint);
        if (b.Type != BodyType.Dynamic || force == Vector3.Zero)
            return;
        b.Force += force;
        b.Torque += Vector3.Cross(worldPoint - b.Com, force);
        Wake(bi);
    }

    /// <summary>World torque, N·m, applied during the next step.</summary>
    public void AddTorque(BodyHandle h, Vector3 torque)
    {
        int bi = Resolve(h);
        ref Body b = ref _bodies[bi];
        CheckFinite(b.Name, "torque", torque);
        if (b.Type != BodyType.Dynamic || torque == Vector3.Zero)
            return;
        b.Torque += torque;
        Wake(bi);
    }

    /// <summary>Instant change of momentum through the centre of mass, N·s.</summary>
    public void AddImpulse(BodyHandle h, Vector3 impulse)
    {
        int bi = Resolve(h);
        ref Body b = ref _bodies[bi];
        CheckFinite(b.Name, "impulse", impulse);
        if (b.Type != BodyType.Dynamic || impulse == Vector3.Zero)
            return;
        b.V += b.PosMask * impulse * b.InvMass;
        Wake(bi);
    }

    /// <summary>Instant impulse at a world point, N·s.</summary>
    public void AddImpulseAtPosition(BodyHandle h, Vector3 impulse, Vector3 worldPoint)
    {
        int bi = Resolve(h);
        ref Body b = ref _bodies[bi];
        CheckFinite(b.Name, "impulse", impulse);
        CheckFinite(b.Name, "point", worldPoint);
        if (b.Type != BodyType.Dynamic || impulse == Vector3.Zero)
            return;
        UpdateWorldInertia(ref b);
        b.V += b.PosMask * impulse * b.InvMass;
        b.W += b.InvInertiaWorld * Vector3.Cross(worldPoint - b.Com, impulse);
        Wake(bi);
    }

    // ---- mass and type ------------------------------------------------------------------------------------

    public float GetMass(BodyHandle h) => _bodies[Resolve(h)].Mass;

    /// <summary>Total mass in kg (must be positive); the inertia scales with it.</summary>
    public void SetMass(BodyHandle h, float mass)
    {
        int bi = Resolve(h);
        CheckPositive(_bodies[bi].Name, "mass", mass);
        _bodies[bi].Mass = mass;
        UpdateMassProperties(bi);
        Wake(bi);
    }

    /// <summary>Centre of mass in body space, m; null = computed from the shapes again.</summary>
    public void SetCenterOfMass(BodyHandle h, Vector3? localCenter)
    {
        int bi = Resolve(h);
        ref Body b = ref _bodies[bi];
        if (localCenter is Vector3 c)
            CheckFinite(b.Name, "center of mass", c);
        b.ExplicitCom = localCenter;
        UpdateMassProperties(bi);
        Wake(bi);
    }

    public BodyType GetBodyType(BodyHandle h) => _bodies[Resolve(h)].Type;

    /// <summary>Switches the body type at run time; becoming static stops it, becoming dynamic wakes it.</summary>
    public void SetBodyType(BodyHandle h, BodyType type)
    {
        int bi = Resolve(h);
        ref Body b = ref _bodies[bi];
        if (!Enum.IsDefined(type))
            throw Bad(b.Name, "type", "must be Static, Dynamic or Kinematic", $"{(int)type}");
        if (b.Type == type)
            return;
        bool staticChange = b.Type == BodyType.Static || type == BodyType.Static;
        for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
            RemoveManifoldsOf(s);
        b.Type = type;
        b.HasTarget = false;
        b.TargetDriven = false;
        if (type == BodyType.Static)
        {
            b.V = Vector3.Zero;
            b.W = Vector3.Zero;
            b.Awake = false;
        }
        else
        {
            b.Awake = true;
            b.SleepTime = 0;
        }
        UpdateMassProperties(bi);
        _movingDirty = true;
        if (staticChange)
        {
            _staticDirty = true;
            WakeTouching(bi);
        }
    }

    /// <summary>Convenience for the kinematic switch: kinematic when true, dynamic when false.</summary>
    public void SetKinematic(BodyHandle h, bool kinematic) => SetBodyType(h, kinematic ? BodyType.Kinematic : BodyType.Dynamic);

    // ---- other properties ---------------------------------------------------------------------------------

    public string GetName(BodyHandle h) => _bodies[Resolve(h)].Name;

    public void SetName(BodyHandle h, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _bodies[Resolve(h)].Name = name;
    }

    public int GetUserData(BodyHandle h) => _bodies[Resolve(h)].UserData;
    public void SetUserData(BodyHandle h, int value) => _bodies[Resolve(h)].UserData = value;

    public float GetLinearDrag(BodyHandle h) => _bodies[Resolve(h)].LinearDrag;
    public float GetAngularDrag(BodyHandle h) => _bodies[Resolve(h)].AngularDrag;

    public void SetLinearDrag(BodyHandle h, float drag)
    {
        int bi = Resolve(h);
        CheckNonNegative(_bodies[bi].Name, "linear drag", drag);
        _bodies[bi].LinearDrag = drag;
    }

    public void SetAngularDrag(BodyHandle h, float drag)
    {
        int bi = Resolve(h);
        CheckNonNegative(_bodies[bi].Name, "angular drag", drag);
        _bodies[bi].AngularDrag = drag;
    }

    public bool GetUseGravity(BodyHandle h) => _bodies[Resolve(h)].UseGravity;

    public void SetUseGravity(BodyHandle h, bool useGravity)
    {
        int bi = Resolve(h);
        _bodies[bi].UseGravity = useGravity;
        Wake(bi);
    }

    public void SetAllowSleep(BodyHandle h, bool allow)
    {
        int bi = Resolve(h);
        _bodies[bi].AllowSleep = allow;
        Wake(bi);
    }

    public void SetContinuous(BodyHandle h, bool continuous) => _bodies[Resolve(h)].Continuous = continuous;
    public bool GetContinuous(BodyHandle h) => _bodies[Resolve(h)].Continuous;

    /// <summary>Locks rotation about the world X/Y/Z axes.</summary>
    public void SetFreezeRotation(BodyHandle h, bool x, bool y, bool z)
    {
        int bi = Resolve(h);
        ref Body b = ref _bodies[bi];
        b.RotMask = new Vector3(x ? 0 : 1, y ? 0 : 1, z ? 0 : 1);
        b.W *= b.RotMask;
        UpdateWorldInertia(ref b);
        Wake(bi);
    }

    /// <summary>Locks translation along the world X/Y/Z axes.</summary>
    public void SetFreezePosition(BodyHandle h, bool x, bool y, bool z)
    {
        int bi = Resolve(h);
        ref Body b = ref _bodies[bi];
        b.PosMask = new Vector3(x ? 0 : 1, y ? 0 : 1, z ? 0 : 1);
        b.V *= b.PosMask;
        UpdateWorldInertia(ref b);
        Wake(bi);
    }

    // ---- sleep --------------------------------------------------------------------------------------------

    public bool IsAwake(BodyHandle h)
    {
        ref Body b = ref _bodies[Resolve(h)];
        return b.Type != BodyType.Static && b.Awake;
    }

    public void WakeUp(BodyHandle h) => Wake(Resolve(h));

    /// <summary>Puts a dynamic body to sleep now (velocity zeroed); it wakes on touch, force or teleport.</summary>
    public void Sleep(BodyHandle h)
    {
        ref Body b = ref _bodies[Resolve(h)];
        if (b.Type != BodyType.Dynamic)
            return;
        b.Awake = false;
        b.V = Vector3.Zero;
        b.W = Vector3.Zero;
    }

    // ---- shapes -------------------------------------------------------------------------------------------

    public BodyHandle GetShapeBody(ShapeHandle s) => HandleOf(_shapes[Resolve(s)].Body);
    public int GetShapeUserData(ShapeHandle s) => _shapes[Resolve(s)].UserData;
    public void SetShapeUserData(ShapeHandle s, int value) => _shapes[Resolve(s)].UserData = value;

    /// <summary>The definition the shape currently uses.</summary>
    public ShapeDef GetShapeDef(ShapeHandle handle)
    {
        ref Shape s = ref _shapes[Resolve(handle)];
        return new ShapeDef
        {
            Kind = s.Kind,
            HalfExtents = s.HalfExtents,
            Radius = s.Radius,
            HalfHeight = s.HalfHeight,
            Position = s.LocalPos,
            Rotation = s.LocalRot,
            IsTrigger = s.IsTrigger,
            Friction = s.Friction,
            Restitution = s.Restitution,
            Layer = s.Layer,
            UserData = s.UserData,
        };
    }

    /// <summary>World pose of a shape after the last step or teleport.</summary>
    public void GetShapePose(ShapeHandle handle, out Vector3 position, out Quaternion rotation)
    {
        ref Shape s = ref _shapes[Resolve(handle)];
        position = s.WorldPos;
        rotation = s.WorldRot;
    }

    /// <summary>Copies the body's shapes (creation order) into <paramref name="into"/>; returns how many there are.</summary>
    public int GetShapes(BodyHandle h, Span<ShapeHandle> into)
    {
        ref Body b = ref _bodies[Resolve(h)];
        int n = 0;
        for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next, n++)
            if (n < into.Length)
                into[n] = ShapeHandleOf(s);
        return n;
    }
}
