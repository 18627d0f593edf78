/*
 * Stores the simulation state as mutable structs that refer to one another by array index. A body
 * heads a linked list of its shapes, and each shape points back to its body. PhysicsWorld edits
 * bodies through ref locals into its array, because changes made to a copied struct would be lost.
 * Contact points sit inline in their manifolds, so filling one allocates nothing.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Stuntway.Physics;

internal struct Body
{
    public int Generation;
    public bool Alive;
    public bool Enabled;
    public string Name;
    public BodyType Type;

    /// <summary>Origin (transform) position; kept equal to Com - Rotation * LocalCom.</summary>
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Com;
    public Vector3 LocalCom;
    /// <summary>
    /// Null means LocalCom is computed from the shapes; UpdateMassProperties must run after a
    /// change.
    /// </summary>
    public Vector3? ExplicitCom;
    public Vector3 StartCom;

    public Vector3 V, W;
    public Vector3 Force, Torque;

    public float Mass, InvMass;
    /// <summary>Inverse mass per world axis; 0 on frozen axes and for non-dynamic bodies.</summary>
    public Vector3 InvMassAxes;
    public Mat3 InertiaLocal;
    public Mat3 InvInertiaWorld;

    public float LinearDrag, AngularDrag;
    /// <summary>
    /// World-axis factors, 0 for frozen and 1 for free: freezing only X gives (0, 1, 1), which is
    /// multiplied into velocities and impulses.
    /// </summary>
    public Vector3 PosMask, RotMask;
    public bool UseGravity, AllowSleep, Continuous, Awake;
    public float SleepTime;
    public int UserData;

    /// <summary>
    /// Index of the first shape; walks follow Shape.Next until a negative index, since 0 is a valid
    /// shape.
    /// </summary>
    public int FirstShape;
    public int ShapeCount;

    /// <summary>
    /// Set by MoveKinematic; a teleport or a change of body type cancels it.
    /// </summary>
    public bool HasTarget;
    public bool TargetDriven;
    public Vector3 TargetPos;
    public Quaternion TargetRot;
}

internal struct Shape
{
    public int Generation;
    public bool Alive;
    public bool Enabled;
    public int Body;
    public int Next;

    public ShapeKind Kind;
    public Vector3 HalfExtents;
    public float Radius, HalfHeight;
    public Vector3 LocalPos;
    public Quaternion LocalRot;
    public bool IsTrigger;
    public float Friction, Restitution;
    public int Layer;
    public int UserData;

    public Vector3 WorldPos;
    public Quaternion WorldRot;
    public Vector3 AxisX, AxisY, AxisZ;
    public Aabb Bounds;
    /// <summary>Bounds grown by the predicted motion of this step and the speculative margin.</summary>
    public Aabb FatBounds;
}

/// <summary>World-space snapshot of a shape for the narrow phase.</summary>
internal struct Geom
{
    public ShapeKind Kind;
    public Vector3 C;
    public Vector3 X, Y, Z;
    public Vector3 H;
    public float R, HH;

    public readonly Vector3 Axis(int i) => i == 0 ? X : i == 1 ? Y : Z;
    /// <summary>
    /// With C = (0, 5, 0), Y pointing up and HH = 1, the segment runs from (0, 4, 0) to (0, 6, 0).
    /// </summary>
    public readonly Vector3 SegA => C - Y * HH;
    public readonly Vector3 SegB => C + Y * HH;
}

internal struct ContactPoint
{
    public Vector3 Normal, T1, T2;
    public Vector3 RA, RB;
    public Vector3 LocalA, LocalB;
    public float Separation;
    public float Ni, T1i, T2i;
    public float NMass, T1Mass, T2Mass;
    public float Bias;
    public float ApproachSpeed;
}

[InlineArray(4)]
internal struct ContactPoints4
{
    private ContactPoint _e;
}

internal struct Manifold
{
    public ulong Key;
    public int ShapeA, ShapeB, BodyA, BodyB;
    public int Count;
    public ContactPoints4 Points;
    public float Friction, Restitution;
    public bool Touching;
    public bool WasTouching;
    public bool Active;
}

internal struct RawPoint
{
    public Vector3 P, N;
    public float S;
}

[InlineArray(4)]
internal struct RawPoints4
{
    private RawPoint _e;
}

internal struct RawManifold
{
    public RawPoints4 Pts;
    public int Count;

    public void Add(Vector3 p, Vector3 n, float s)
    {
        // A fifth point is dropped silently; this limit must match the inline array length.
        if (Count < 4)
            Pts[Count++] = new RawPoint { P = p, N = n, S = s };
    }

    /// <summary>
    /// Reverses only the normals; positions, S and point order stay the same.
    /// </summary>
    public void Flip()
    {
        for (int i = 0; i < Count; i++)
            Pts[i].N = -Pts[i].N;
    }
}

internal struct TriggerPair
{
    public ulong Key;
    public int Trigger, Other;
}
