using System.Numerics;
using Stuntway.Engine;
using RlMesh = Raylib_cs.Mesh;

namespace Stuntway.Raylib;

/// <summary>
/// An engine mesh uploaded for the instanced shader: engine object-space positions and normals
/// (the instance matrix does the Z mirror), triangles re-wound for GL, and per-vertex pattern
/// scale data. Kept in <see cref="Engine.Mesh.BackendData"/>, once per window.
/// </summary>
internal sealed unsafe class GpuMesh
{
    public RlMesh Mesh;
    public readonly object Owner;
    public readonly bool Valid;

    GpuMesh(Engine.Mesh source, object owner)
    {
        Owner = owner;
        if (source.Positions.Length == 0 || source.Positions.Length > ushort.MaxValue || source.Indices.Length == 0)
        {
            Log.Warn($"mesh '{source.Name}' has {source.Positions.Length} vertices; drawn only with 1 to {ushort.MaxValue}");
            return;
        }
        int n = source.Positions.Length;
        var tu = new Vector3[n];
        var tv = new Vector3[n];
        UvFrames.Compute(source.Positions, source.Uvs, source.Indices, tu, tv);

        Mesh = new RlMesh(n, source.Indices.Length / 3);
        Mesh.AllocVertices();
        Mesh.AllocNormals();
        Mesh.AllocTexCoords();
        Mesh.AllocTexCoords2();
        Mesh.AllocTangents();
        Mesh.AllocIndices();
        var pos = Mesh.VerticesAs<Vector3>();
        var nor = Mesh.NormalsAs<Vector3>();
        var uv = Mesh.TexCoordsAs<Vector2>();
        var uv2 = Mesh.TexCoords2As<Vector2>();
        var tan = Mesh.TangentsAs<Vector4>();
        for (int i = 0; i < n; i++)
        {
            pos[i] = source.Positions[i];
            nor[i] = source.Normals[i];
            uv[i] = source.Uvs[i];
            float lu = tu[i].Length();
            var dir = lu > 1e-9f ? tu[i] / lu : Vector3.UnitX;
            tan[i] = new Vector4(dir, lu);
            uv2[i] = new Vector2(source.VInMetres ? 1f : tv[i].Length(), 0);
        }
        var idx = Mesh.IndicesAs<ushort>();
        var src = source.Indices;
        // The Z mirror reverses every triangle's turn, so swap two corners to keep outward faces front.
        for (int t = 0; t < src.Length; t += 3)
        {
            idx[t] = (ushort)src[t];
            idx[t + 1] = (ushort)src[t + 2];
            idx[t + 2] = (ushort)src[t + 1];
        }
        Raylib_cs.Raylib.UploadMesh(ref Mesh, false);
        Valid = true;
    }

    /// <summary>A private upload, not shared through the mesh (the sky sphere must not share a VAO with instanced draws).</summary>
    public static GpuMesh Upload(Engine.Mesh mesh, object owner) => new(mesh, owner);

    public static GpuMesh Get(Engine.Mesh mesh, object owner)
    {
        if (mesh.BackendData is GpuMesh g && g.Owner == owner) return g;
        g = new GpuMesh(mesh, owner);
        mesh.BackendData = g;
        return g;
    }
}

/// <summary>Per-vertex derivatives of position by texture coordinate: metres (and direction) per U and per V.</summary>
internal static class UvFrames
{
    [ThreadStatic] static int[]? _count;

    /// <summary>Fills <paramref name="tu"/> and <paramref name="tv"/> (length = vertex count) with dP/du and dP/dv averaged over each vertex's triangles.</summary>
    public static void Compute(ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> idx, Span<Vector3> tu, Span<Vector3> tv)
    {
        if (_count == null || _count.Length < p.Length) _count = new int[Math.Max(p.Length, 256)];
        var count = _count.AsSpan(0, p.Length);
        count.Clear();
        tu.Clear();
        tv.Clear();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var e1 = p[b] - p[a];
            var e2 = p[c] - p[a];
            float du1 = uv[b].X - uv[a].X, dv1 = uv[b].Y - uv[a].Y;
            float du2 = uv[c].X - uv[a].X, dv2 = uv[c].Y - uv[a].Y;
            float det = du1 * dv2 - du2 * dv1;
            // Degenerate in texture space (sphere poles): no frame from this triangle.
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            var dpdu = (e1 * dv2 - e2 * dv1) * inv;
            var dpdv = (e2 * du1 - e1 * du2) * inv;
            tu[a] += dpdu; tu[b] += dpdu; tu[c] += dpdu;
            tv[a] += dpdv; tv[b] += dpdv; tv[c] += dpdv;
            count[a]++; count[b]++; count[c]++;
        }
        for (int i = 0; i < p.Length; i++)
            if (count[i] > 1) { tu[i] /= count[i]; tv[i] /= count[i]; }
    }
}
