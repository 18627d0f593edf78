namespace Stuntway.Physics;

/// <summary>
/// Refers to a body in a <see cref="PhysicsWorld"/>. The generation changes when a slot is reused, so a handle
/// kept after <see cref="PhysicsWorld.DestroyBody"/> is detected as stale instead of reaching a new body.
/// <c>default</c> is <see cref="None"/>.
/// </summary>
public readonly struct BodyHandle : IEquatable<BodyHandle>
{
    internal BodyHandle(int index, int generation)
    {
        Index = index;
        Generation = generation;
    }

    /// <summary>Slot index, stable for the body's lifetime; handy as an array index in wrappers.</summary>
    public int Index { get; }

    /// <summary>Slot generation, never 0 for a handle that was handed out.</summary>
    public int Generation { get; }

    public static BodyHandle None => default;
    public bool IsNone => Generation == 0;

    public bool Equals(BodyHandle other) => Index == other.Index && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is BodyHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Index, Generation);
    public static bool operator ==(BodyHandle a, BodyHandle b) => a.Equals(b);
    public static bool operator !=(BodyHandle a, BodyHandle b) => !a.Equals(b);
    public override string ToString() => IsNone ? "Body(none)" : $"Body({Index}:{Generation})";
}

/// <summary>Refers to a shape (collider or trigger) attached to a body. Same stale detection as <see cref="BodyHandle"/>.</summary>
public readonly struct ShapeHandle : IEquatable<ShapeHandle>
{
    internal ShapeHandle(int index, int generation)
    {
        Index = index;
        Generation = generation;
    }

    public int Index { get; }
    public int Generation { get; }

    public static ShapeHandle None => default;
    public bool IsNone => Generation == 0;

    public bool Equals(ShapeHandle other) => Index == other.Index && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is ShapeHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Index, Generation);
    public static bool operator ==(ShapeHandle a, ShapeHandle b) => a.Equals(b);
    public static bool operator !=(ShapeHandle a, ShapeHandle b) => !a.Equals(b);
    public override string ToString() => IsNone ? "Shape(none)" : $"Shape({Index}:{Generation})";
}
