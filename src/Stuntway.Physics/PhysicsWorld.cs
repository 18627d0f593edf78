using System.Globalization;
using System.Numerics;

namespace Stuntway.Physics;

/// <summary>
/// A rigid-body world in metres, kilograms and seconds, +Y up (axes and handedness: README.md). Single-threaded and
/// deterministic: the same calls in the same order give bit-identical results. Nothing here knows about scenes.
/// <para>
/// Per <see cref="Step"/>: forces and gravity -> velocities; kinematic targets -> velocities; broadphase;
/// contact manifolds (with a speculative margin); sequential-impulse solve with warm starting; positions;
/// swept clamp for <see cref="BodyDef.Continuous"/> bodies; position correction; contact begin events;
/// trigger events (swept); sleeping. Read <see cref="ContactEvents"/> and <see cref="TriggerEvents"/> after the step;
/// they are valid until the next step.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    public const uint AllLayers = 0xFFFFFFFFu;

    private Body[] _bodies = new Body[64];
    private int _bodyCount; // slots used (alive or free)
    private readonly PodList<int> _freeBodies = new();
    private Shape[] _shapes = new Shape[64];
    private int _shapeCount;
    private readonly PodList<int> _freeShapes = new();

    private readonly uint[] _layerMasks = new uint[32];
    private Vector3 _gravity = new(0, -9.81f, 0);

    public PhysicsWorld()
    {
        for (int i = 0; i < 32; i++)
            _layerMasks[i] = AllLayers;
        // The pair sort's helper is made on its first real use: here, not in the step mid-drive
        // where a body first has two pairs to sort.
        Array.Sort(_pairs.Items, 0, 2);
    }

    /// <summary>Acceleration applied to bodies with <see cref="BodyDef.UseGravity"/>, m/s². Default (0, -9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!MathUtil.IsFinite(value))
                throw new ArgumentException(Inv($"world: gravity must be finite (got {value})"));
            _gravity = value;
            WakeAll();
        }
    }

    /// <summary>Solver passes over all contacts per step; more = stiffer stacks, linear cost.</summary>
    public int VelocityIterations
    {
        get => _velocityIterations;
        set => _velocityIterations = Setting(value, value >= 1, "VelocityIterations", "at least 1");
    }
    private int _velocityIterations = 8;
    /// <summary>Position-correction passes per step; they remove overlap without adding energy.</summary>
    public int PositionIterations
    {
        get => _positionIterations;
        set => _positionIterations = Setting(value, value >= 0, "PositionIterations", "zero or more");
    }
    private int _positionIterations = 3;
    /// <summary>Allowed overlap, m; a little keeps contacts alive between steps so resting bodies do not flicker.</summary>
    public float LinearSlop
    {
        get => _linearSlop;
        set => _linearSlop = Setting(value, float.IsFinite(value) && value >= 0, "LinearSlop", "zero or positive");
    }
    private float _linearSlop = 0.005f;
    /// <summary>Contacts are built while shapes are this close, m, so approaching bodies stop at the surface instead of inside it.</summary>
    public float SpeculativeDistance
    {
        get => _speculativeDistance;
        set => _speculativeDistance = Setting(value, float.IsFinite(value) && value >= 0, "SpeculativeDistance", "zero or positive");
    }
    private float _speculativeDistance = 0.04f;
    /// <summary>Impact speed along the normal, m/s, below which restitution is ignored so resting bodies do not bounce.</summary>
    public float RestitutionThreshold
    {
        get => _restitutionThreshold;
        set => _restitutionThreshold = Setting(value, float.IsFinite(value) && value >= 0, "RestitutionThreshold", "zero or positive");
    }
    private float _restitutionThreshold = 1f;
    /// <summary>Seconds a body (and everything touching it) must stay below the sleep speeds before it sleeps.</summary>
    public float TimeToSleep
    {
        get => _timeToSleep;
        set => _timeToSleep = Setting(value, float.IsFinite(value) && value >= 0, "TimeToSleep", "zero or positive");
    }
    private float _timeToSleep = 0.5f;
    /// <summary>Linear speed below which a body counts as resting, m/s.</summary>
    public float SleepLinearSpeed
    {
        get => _sleepLinearSpeed;
        set => _sleepLinearSpeed = Setting(value, float.IsFinite(value) && value >= 0, "SleepLinearSpeed", "zero or positive");
    }
    private float _sleepLinearSpeed = 0.05f;
    /// <summary>Angular speed below which a body counts as resting, rad/s.</summary>
    public float SleepAngularSpeed
    {
        get => _sleepAngularSpeed;
        set => _sleepAngularSpeed = Setting(value, float.IsFinite(value) && value >= 0, "SleepAngularSpeed", "zero or positive");
    }
    private float _sleepAngularSpeed = 0.08f;
    /// <summary>Safety clamp on linear speed, m/s; keeps a bad force from exploding the world.</summary>
    public float MaxLinearSpeed
    {
        get => _maxLinearSpeed;
        set => _maxLinearSpeed = Setting(value, float.IsFinite(value) && value > 0, "MaxLinearSpeed", "positive");
    }
    private float _maxLinearSpeed = 500f;
    /// <summary>Safety clamp on angular speed, rad/s.</summary>
    public float MaxAngularSpeed
    {
        get => _maxAngularSpeed;
        set => _maxAngularSpeed = Setting(value, float.IsFinite(value) && value > 0, "MaxAngularSpeed", "positive");
    }
    private float _maxAngularSpeed = 100f;

    private static T Setting<T>(T value, bool ok, string name, string rule)
    {
        if (!ok)
            throw new ArgumentException(Inv($"world: {name} must be {rule} (got {value})"));
        return value;
    }

    /// <summary>Number of steps taken so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount { get; private set; }
    public int ShapeCount { get; private set; }

    // ---- layers -------------------------------------------------------------------------------------------

    /// <summary>Whether shapes on layers a and b collide and report triggers. All pairs collide by default.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        WakeAll();
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerMasks[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31)
            throw new ArgumentException(Inv($"world: layer must be in 0..31 (got {layer})"));
    }

    private bool LayersCollide(int la, int lb) => (_layerMasks[la] & (1u << lb)) != 0;

    // ---- creation -----------------------------------------------------------------------------------------

    public BodyHandle CreateBody(in BodyDef def)
    {
        ValidateBodyDef(def);
        int index;
        if (_freeBodies.Count > 0)
            index = _freeBodies[--_freeBodies.Count];
        else
        {
            if (_bodyCount == _bodies.Length)
                Array.Resize(ref _bodies, _bodies.Length * 2);
            index = _bodyCount++;
        }
        ref Body b = ref _bodies[index];
        int gen = b.Generation + 1;
        b = new Body
        {
            Generation = gen,
            Alive = true,
            Enabled = true,
            Name = def.Name,
            Type = def.Type,
            Position = def.Position,
            Rotation = Quaternion.Normalize(def.Rotation),
            V = def.Type == BodyType.Static ? Vector3.Zero : def.LinearVelocity,
            W = def.Type == BodyType.Static ? Vector3.Zero : def.AngularVelocity,
            Mass = def.Mass,
            ExplicitCom = def.CenterOfMass,
            LinearDrag = def.LinearDrag,
            AngularDrag = def.AngularDrag,
            PosMask = new Vector3(def.FreezePositionX ? 0 : 1, def.FreezePositionY ? 0 : 1, def.FreezePositionZ ? 0 : 1),
            RotMask = new Vector3(def.FreezeRotationX ? 0 : 1, def.FreezeRotationY ? 0 : 1, def.FreezeRotationZ ? 0 : 1),
            UseGravity = def.UseGravity,
            AllowSleep = def.AllowSleep,
            Continuous = def.Continuous,
            Awake = def.Type != BodyType.Static,
            UserData = def.UserData,
            FirstShape = -1,
        };
        UpdateMassProperties(index);
        BodyCount++;
        return new BodyHandle(index, gen);
    }

    /// <summary>
    /// Removes the body and its shapes. Trigger pairs it was part of get an Exit at the start of the next step's
    /// <see cref="TriggerEvents"/>; bodies resting on it wake up.
    /// </summary>
    public void DestroyBody(BodyHandle handle)
    {
        int bi = Resolve(handle);
        while (_bodies[bi].FirstShape >= 0)
            RemoveShapeInternal(_bodies[bi].FirstShape);
        ref Body b = ref _bodies[bi];
        b.Alive = false;
        b.Name = "";
        _freeBodies.Add(bi);
        BodyCount--;
    }

    public bool IsValid(BodyHandle h) => h.Generation != 0 && (uint)h.Index < (uint)_bodyCount && _bodies[h.Index].Alive && _bodies[h.Index].Generation == h.Generation;
    public bool IsValid(ShapeHandle h) => h.Generation != 0 && (uint)h.Index < (uint)_shapeCount && _shapes[h.Index].Alive && _shapes[h.Index].Generation == h.Generation;

    public ShapeHandle AddShape(BodyHandle body, in ShapeDef def)
    {
        int bi = Resolve(body);
        ValidateShapeDef(_bodies[bi].Name, def);
        int index;
        if (_freeShapes.Count > 0)
            index = _freeShapes[--_freeShapes.Count];
        else
        {
            if (_shapeCount == _shapes.Length)
                Array.Resize(ref _shapes, _shapes.Length * 2);
            index = _shapeCount++;
        }
        ref Shape s = ref _shapes[index];
        int gen = s.Generation + 1;
        s = default;
        s.Generation = gen;
        s.Alive = true;
        s.Enabled = true;
        s.Body = bi;
        s.Next = -1;
        ApplyShapeDef(ref s, def);

        // append, so a body's shapes keep creation order
        ref Body b = ref _bodies[bi];
        if (b.FirstShape < 0)
            b.FirstShape = index;
        else
        {
            int last = b.FirstShape;
            while (_shapes[last].Next >= 0)
                last = _shapes[last].Next;
            _shapes[last].Next = index;
        }
        b.ShapeCount++;
        ShapeCount++;
        UpdateMassProperties(bi);
        UpdateShapePose(index);
        ShapesChanged(bi);
        return new ShapeHandle(index, gen);
    }

    /// <summary>Replaces geometry and material of an existing shape (e.g. a collider resized in a scene).</summary>
    public void UpdateShape(ShapeHandle handle, in ShapeDef def)
    {
        int si = Resolve(handle);
        int bi = _shapes[si].Body;
        ValidateShapeDef(_bodies[bi].Name, def);
        if (_shapes[si].IsTrigger != def.IsTrigger || _shapes[si].Layer != def.Layer)
            EndPairsOf(si);
        RemoveManifoldsOf(si);
        ApplyShapeDef(ref _shapes[si], def);
        UpdateMassProperties(bi);
        UpdateShapePose(si);
        ShapesChanged(bi);
    }

    private static void ApplyShapeDef(ref Shape s, in ShapeDef def)
    {
        s.Kind = def.Kind;
        s.HalfExtents = def.HalfExtents;
        s.Radius = def.Radius;
        s.HalfHeight = def.HalfHeight;
        s.LocalPos = def.Position;
        s.LocalRot = Quaternion.Normalize(def.Rotation);
        s.IsTrigger = def.IsTrigger;
        s.Friction = def.Friction;
        s.Restitution = def.Restitution;
        s.Layer = def.Layer;
        s.UserData = def.UserData;
    }

    /// <summary>Removes a shape. Trigger pairs it was in get an Exit at the start of the next step's events.</summary>
    public void DestroyShape(ShapeHandle handle) => RemoveShapeInternal(Resolve(handle));

    private void RemoveShapeInternal(int si)
    {
        EndPairsOf(si);
        RemoveManifoldsOf(si);
        ref Shape s = ref _shapes[si];
        int bi = s.Body;
        ref Body b = ref _bodies[bi];
        if (b.FirstShape == si)
            b.FirstShape = s.Next;
        else
        {
            int prev = b.FirstShape;
            while (_shapes[prev].Next != si)
                prev = _shapes[prev].Next;
            _shapes[prev].Next = s.Next;
        }
        b.ShapeCount--;
        s.Alive = false;
        s.Enabled = false;
        _freeShapes.Add(si);
        ShapeCount--;
        UpdateMassProperties(bi);
        ShapesChanged(bi);
    }

    /// <summary>
    /// Disabled shapes take no part in collisions, triggers or queries; a trigger pair that was touching gets an Exit
    /// at the start of the next step's events.
    /// </summary>
    public void SetShapeEnabled(ShapeHandle handle, bool enabled)
    {
        int si = Resolve(handle);
        if (_shapes[si].Enabled == enabled)
            return;
        if (!enabled)
        {
            EndPairsOf(si);
            RemoveManifoldsOf(si);
        }
        _shapes[si].Enabled = enabled;
        UpdateShapePose(si);
        ShapesChanged(_shapes[si].Body);
    }

    public bool IsShapeEnabled(ShapeHandle handle) => _shapes[Resolve(handle)].Enabled;

    /// <summary>
    /// A disabled body is left out of the simulation (its shapes too) and keeps its state for re-enabling;
    /// trigger pairs it was in get an Exit at the start of the next step's events.
    /// </summary>
    public void SetBodyEnabled(BodyHandle handle, bool enabled)
    {
        int bi = Resolve(handle);
        if (_bodies[bi].Enabled == enabled)
            return;
        if (!enabled)
        {
            for (int s = _bodies[bi].FirstShape; s >= 0; s = _shapes[s].Next)
            {
                EndPairsOf(s);
                RemoveManifoldsOf(s);
            }
        }
        ref Body b = ref _bodies[bi];
        b.Enabled = enabled;
        if (enabled && b.Type != BodyType.Static)
        {
            b.Awake = true;
            b.SleepTime = 0;
        }
        for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
            UpdateShapePose(s);
        ShapesChanged(bi);
    }

    public bool IsBodyEnabled(BodyHandle handle) => _bodies[Resolve(handle)].Enabled;

    // ---- internals ----------------------------------------------------------------------------------------

    private int Resolve(BodyHandle h)
    {
        if (!IsValid(h))
            throw new ArgumentException(Inv($"stale or invalid body handle {h}"));
        return h.Index;
    }

    private int Resolve(ShapeHandle h)
    {
        if (!IsValid(h))
            throw new ArgumentException(Inv($"stale or invalid shape handle {h}"));
        return h.Index;
    }

    private BodyHandle HandleOf(int body) => new(body, _bodies[body].Generation);
    private ShapeHandle ShapeHandleOf(int shape) => new(shape, _shapes[shape].Generation);

    private bool ShapeActive(int si) => _shapes[si].Alive && _shapes[si].Enabled && _bodies[_shapes[si].Body].Enabled;

    private void ShapesChanged(int bi)
    {
        _movingDirty = true;
        if (_bodies[bi].Type == BodyType.Static)
        {
            _staticDirty = true;
            WakeTouching(bi);
        }
        else
        {
            _bodies[bi].Awake = true;
            _bodies[bi].SleepTime = 0;
        }
    }

    private void WakeAll()
    {
        for (int i = 0; i < _bodyCount; i++)
            if (_bodies[i].Alive && _bodies[i].Type == BodyType.Dynamic)
                Wake(i);
    }

    /// <summary>Wakes the dynamic bodies whose bounds come near the shapes of body bi (a static that appeared, moved or vanished).</summary>
    private void WakeTouching(int bi)
    {
        for (int s = _bodies[bi].FirstShape; s >= 0; s = _shapes[s].Next)
        {
            Aabb box = _shapes[s].Bounds.Expanded(SpeculativeDistance);
            for (int k = 0; k < _shapeCount; k++)
            {
                ref Shape o = ref _shapes[k];
                if (o.Alive && o.Body != bi && _bodies[o.Body].Type == BodyType.Dynamic && o.Bounds.Overlaps(box))
                    Wake(o.Body);
            }
        }
    }

    private void Wake(int bi)
    {
        ref Body b = ref _bodies[bi];
        if (b.Type == BodyType.Static)
            return;
        b.Awake = true;
        b.SleepTime = 0;
    }

    private static float Volume(in Shape s) => s.Kind switch
    {
        ShapeKind.Sphere => 4f / 3f * MathF.PI * s.Radius * s.Radius * s.Radius,
        ShapeKind.Capsule => MathF.PI * s.Radius * s.Radius * (2f * s.HalfHeight + 4f / 3f * s.Radius),
        _ => 8f * s.HalfExtents.X * s.HalfExtents.Y * s.HalfExtents.Z,
    };

    /// <summary>Inertia of a shape of mass m about its own centre, in its own frame.</summary>
    private static Vector3 ShapeInertia(in Shape s, float m)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return new Vector3(0.4f * m * s.Radius * s.Radius);
            case ShapeKind.Capsule:
            {
                float r = s.Radius, h = s.HalfHeight;
                float vc = MathF.PI * r * r * 2f * h, vs = 4f / 3f * MathF.PI * r * r * r;
                float mc = m * vc / (vc + vs), ms = m - mc;
                float iy = mc * r * r * 0.5f + ms * 0.4f * r * r;
                float ix = mc * (r * r * 0.25f + h * h / 3f) + ms * (0.4f * r * r + h * h + 0.75f * h * r);
                return new Vector3(ix, iy, ix);
            }
            default:
            {
                Vector3 e = s.HalfExtents;
                return new Vector3(e.Y * e.Y + e.Z * e.Z, e.X * e.X + e.Z * e.Z, e.X * e.X + e.Y * e.Y) * (m / 3f);
            }
        }
    }

    private void UpdateMassProperties(int bi)
    {
        ref Body b = ref _bodies[bi];
        float totalVolume = 0;
        Vector3 centroid = Vector3.Zero;
        for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
        {
            ref Shape sh = ref _shapes[s];
            if (sh.IsTrigger)
                continue;
            float v = Volume(sh);
            totalVolume += v;
            centroid += sh.LocalPos * v;
        }
        Vector3 com = b.ExplicitCom ?? (totalVolume > 0 ? centroid / totalVolume : Vector3.Zero);
        Mat3 inertia = default;
        if (totalVolume > 0)
        {
            for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
            {
                ref Shape sh = ref _shapes[s];
                if (sh.IsTrigger)
                    continue;
                float m = b.Mass * Volume(sh) / totalVolume;
                Mat3 r = Mat3.FromRotation(sh.LocalRot);
                Mat3 local = r * Mat3.Diagonal(ShapeInertia(sh, m)) * r.Transposed();
                Vector3 d = sh.LocalPos - com;
                float dd = d.LengthSquared();
                // parallel axis theorem
                Mat3 shift = new(
                    new Vector3(dd - d.X * d.X, -d.X * d.Y, -d.X * d.Z),
                    new Vector3(-d.Y * d.X, dd - d.Y * d.Y, -d.Y * d.Z),
                    new Vector3(-d.Z * d.X, -d.Z * d.Y, dd - d.Z * d.Z));
                inertia = inertia + local + m * shift;
            }
        }
        else
        {
            inertia = Mat3.Diagonal(new Vector3(0.1f * b.Mass)); // a solid ball of radius 0.5 m
        }
        b.InertiaLocal = inertia;
        b.LocalCom = com;
        b.Com = b.Position + Vector3.Transform(com, b.Rotation);
        b.InvMass = b.Type == BodyType.Dynamic ? 1f / b.Mass : 0f;
        UpdateWorldInertia(ref b);
    }

    private static void UpdateWorldInertia(ref Body b)
    {
        if (b.Type != BodyType.Dynamic)
        {
            b.InvMassAxes = Vector3.Zero;
            b.InvInertiaWorld = default;
            return;
        }
        b.InvMassAxes = b.PosMask * b.InvMass;
        Mat3 r = Mat3.FromRotation(b.Rotation);
        Mat3 iw = r * b.InertiaLocal * r.Transposed();
        Vector3 f = b.RotMask;
        if (f != Vector3.One)
        {
            // lock world axes: invert only the free block, so the free axes keep their true inertia
            Vector3 one = Vector3.One - f;
            Mat3 m = new(iw.R0 * f * f.X + new Vector3(one.X, 0, 0), iw.R1 * f * f.Y + new Vector3(0, one.Y, 0), iw.R2 * f * f.Z + new Vector3(0, 0, one.Z));
            Mat3 inv = m.Inverted();
            b.InvInertiaWorld = new Mat3(inv.R0 * f * f.X, inv.R1 * f * f.Y, inv.R2 * f * f.Z);
            return;
        }
        b.InvInertiaWorld = iw.Inverted();
    }

    private void UpdateShapePose(int si)
    {
        ref Shape s = ref _shapes[si];
        ref Body b = ref _bodies[s.Body];
        s.WorldPos = b.Position + Vector3.Transform(s.LocalPos, b.Rotation);
        s.WorldRot = b.Rotation * s.LocalRot;
        Mat3 r = Mat3.FromRotation(s.WorldRot);
        s.AxisX = r.Col0;
        s.AxisY = r.Col1;
        s.AxisZ = r.Col2;
        Vector3 ext = s.Kind switch
        {
            ShapeKind.Sphere => new Vector3(s.Radius),
            ShapeKind.Capsule => Vector3.Abs(s.AxisY * s.HalfHeight) + new Vector3(s.Radius),
            _ => Vector3.Abs(s.AxisX * s.HalfExtents.X) + Vector3.Abs(s.AxisY * s.HalfExtents.Y) + Vector3.Abs(s.AxisZ * s.HalfExtents.Z),
        };
        s.Bounds = new Aabb(s.WorldPos - ext, s.WorldPos + ext);
        s.FatBounds = s.Bounds;
    }

    private void UpdateBodyShapes(int bi)
    {
        for (int s = _bodies[bi].FirstShape; s >= 0; s = _shapes[s].Next)
            UpdateShapePose(s);
        if (_bodies[bi].Type == BodyType.Static && _bodies[bi].FirstShape >= 0)
            _staticDirty = true;
    }

    private Geom GeomOf(int si)
    {
        ref Shape s = ref _shapes[si];
        return new Geom
        {
            Kind = s.Kind,
            C = s.WorldPos,
            X = s.AxisX,
            Y = s.AxisY,
            Z = s.AxisZ,
            H = s.HalfExtents,
            R = s.Radius,
            HH = s.HalfHeight,
        };
    }

    // ---- validation ---------------------------------------------------------------------------------------

    internal static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static ArgumentException Bad(string body, string field, string rule, FormattableString got) =>
        new(Inv($"body '{body}': {field} {rule} (got {got.ToString(CultureInfo.InvariantCulture)})"));

    internal static void CheckFinite(string body, string field, Vector3 v)
    {
        if (!MathUtil.IsFinite(v))
            throw Bad(body, field, "must be finite", $"{v}");
    }

    internal static void CheckFinite(string body, string field, float v)
    {
        if (!float.IsFinite(v))
            throw Bad(body, field, "must be finite", $"{v}");
    }

    internal static void CheckPositive(string body, string field, float v)
    {
        if (!float.IsFinite(v) || v <= 0)
            throw Bad(body, field, "must be positive", $"{v}");
    }

    internal static void CheckNonNegative(string body, string field, float v)
    {
        if (!float.IsFinite(v) || v < 0)
            throw Bad(body, field, "must be zero or positive", $"{v}");
    }

    internal static void CheckRotation(string body, string field, Quaternion q)
    {
        if (!MathUtil.IsFinite(q) || q.LengthSquared() < 1e-12f)
            throw Bad(body, field, "must be a finite non-zero quaternion", $"{q}");
    }

    private static void ValidateBodyDef(in BodyDef d)
    {
        if (d.Name is null)
            throw new ArgumentException("body name must not be null");
        string n = d.Name;
        if (!Enum.IsDefined(d.Type))
            throw Bad(n, "type", "must be Static, Dynamic or Kinematic", $"{(int)d.Type}");
        CheckFinite(n, "position", d.Position);
        CheckRotation(n, "rotation", d.Rotation);
        CheckFinite(n, "linear velocity", d.LinearVelocity);
        CheckFinite(n, "angular velocity", d.AngularVelocity);
        CheckPositive(n, "mass", d.Mass);
        CheckNonNegative(n, "linear drag", d.LinearDrag);
        CheckNonNegative(n, "angular drag", d.AngularDrag);
        if (d.CenterOfMass is Vector3 com)
            CheckFinite(n, "center of mass", com);
    }

    private static void ValidateShapeDef(string n, in ShapeDef d)
    {
        switch (d.Kind)
        {
            case ShapeKind.Box:
                if (!MathUtil.IsFinite(d.HalfExtents) || d.HalfExtents.X <= 0 || d.HalfExtents.Y <= 0 || d.HalfExtents.Z <= 0)
                    throw Bad(n, "shape half extents", "must be positive", $"{d.HalfExtents}");
                break;
            case ShapeKind.Sphere:
                CheckPositive(n, "shape radius", d.Radius);
                break;
            case ShapeKind.Capsule:
                CheckPositive(n, "shape radius", d.Radius);
                CheckNonNegative(n, "shape half height", d.HalfHeight);
                break;
            default:
                throw Bad(n, "shape kind", "must be Box, Sphere or Capsule", $"{(int)d.Kind}");
        }
        CheckFinite(n, "shape position", d.Position);
        CheckRotation(n, "shape rotation", d.Rotation);
        CheckNonNegative(n, "shape friction", d.Friction);
        if (!float.IsFinite(d.Restitution) || d.Restitution < 0 || d.Restitution > 1)
            throw Bad(n, "shape restitution", "must be in 0..1", $"{d.Restitution}");
        if ((uint)d.Layer > 31)
            throw Bad(n, "shape layer", "must be in 0..31", $"{d.Layer}");
    }
}
