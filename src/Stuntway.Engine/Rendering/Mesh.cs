using System.Numerics;

namespace Stuntway.Engine;

/// <summary>
/// Triangle mesh data in object space. Triangles are wound so that (b - a) x (c - a)
/// points outwards in engine coordinates (left-handed: +X right, +Y up, +Z forward).
/// Meshes are immutable once built; the renderer uploads each one once.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (positions.Length != normals.Length || positions.Length != uvs.Length)
            throw new ArgumentException($"mesh '{name}': positions, normals and uvs must have the same length");
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"mesh '{name}': index {i} out of range");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': index count must be a multiple of 3");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>
    /// The V coordinate already counts metres along the surface (a swept road's distance from its start), so the
    /// renderer must not scale it by the triangles' size: V runs to hundreds of metres, and the size measured at each
    /// vertex differs a little, which would shift the pattern by metres from one vertex to the next.
    /// </summary>
    public bool VInMetres { get; init; }

    /// <summary>Radius of a sphere around the object origin that holds the mesh, for culling.</summary>
    public float BoundingRadius => MathF.Max(BoundsMin.Length(), BoundsMax.Length());

    /// <summary>Backends keep their uploaded copy here.</summary>
    public object? BackendData { get; set; }

    public int TriangleCount => Indices.Length / 3;
}
