using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Game.Scenes;

/// <summary>
/// Low-poly shapes for scenery, flat-shaded (one normal per face) so the baked sun reads on every
/// facet. All stand on their base: y runs from 0 to 1, x and z from -0.5 to 0.5.
/// </summary>
internal static class SceneryShapes
{
    // Under software GL every triangle costs vertex work on the main thread: these are as coarse
    // as reads well, and faces that stand on the ground or inside another shape are left out.

    /// <summary>A pole, a trunk, a stilt: five open sides.</summary>
    public static readonly Mesh Post = Frustum("Scenery post", 5, 0.5f, 0.5f, cap: false);
    /// <summary>A cone with no base: a traffic cone, a pine's tier, a mountain.</summary>
    public static readonly Mesh Cone = Frustum("Scenery cone", 6, 0.5f, 0f, cap: false);
    /// <summary>A blunt cone with its top: a mesa, a sea stack.</summary>
    public static readonly Mesh Mesa = Frustum("Scenery mesa", 7, 0.5f, 0.3f, cap: true);
    /// <summary>A mesa on the horizon: fewer sides and no top, which the player never sees from below it.</summary>
    public static readonly Mesh FarMesa = Frustum("Scenery far mesa", 5, 0.5f, 0.3f, cap: false);
    /// <summary>A low dome: an island, a snow hill, a rock.</summary>
    public static readonly Mesh Dome = BuildDome("Scenery dome", 7, 2);
    /// <summary>A box standing on its base.</summary>
    public static readonly Mesh Block = BuildBlock();
    /// <summary>A block with no base, for what stands on the water or inside another shape (a wall, a tower).</summary>
    public static readonly Mesh Standing = Faces(Block, "Scenery standing block", n => n.Y > -0.9f);
    /// <summary>The four sides of a block only: a band of lit windows round a tower, whose thin top and underside never read.</summary>
    public static readonly Mesh Band = Faces(Block, "Scenery band", n => MathF.Abs(n.Y) < 0.1f);
    /// <summary>A block seen from one side only (its -Z), standing on its base: a silhouette on the horizon, whose back is never turned to the player.</summary>
    public static readonly Mesh Facade = Faces(Block, "Scenery facade", n => n.Y > -0.9f && n.Z < 0.9f);
    /// <summary>The -Z face of a block alone: a lit window far away.</summary>
    public static readonly Mesh Pane = Faces(Block, "Scenery pane", n => n.Z < -0.9f);
    /// <summary>A palm frond: a bent blade seen from both sides, from its root at the origin along +Z.</summary>
    public static readonly Mesh Frond = BuildFrond();

    static Mesh Frustum(string name, int sides, float bottom, float top, bool cap)
    {
        var b = new FlatBuilder(name);
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var p0 = d0 * bottom; var p1 = d1 * bottom;
            var q0 = d0 * top + new Vector3(0, 1, 0); var q1 = d1 * top + new Vector3(0, 1, 0);
            var outward = (d0 + d1) * 0.5f;
            float u0 = s / (float)sides, u1 = (s + 1) / (float)sides;
            if (top > 0f) b.Quad(p0, p1, q1, q0, outward, u0, u1);
            else b.Tri(p0, p1, q0, outward, new(u0, 0), new(u1, 0), new((u0 + u1) * 0.5f, 1));
            if (top > 0f && cap) b.Tri(new Vector3(0, 1, 0), q0, q1, new Vector3(0, 1, 0), new(0.5f, 0.5f), new(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f), new(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f));
        }
        return b.Build();
    }

    static Mesh BuildDome(string name, int sides, int rings)
    {
        var b = new FlatBuilder(name);
        Vector3 At(int s, int r)
        {
            float a = s * MathF.Tau / sides, phi = r * MathF.PI * 0.5f / rings;
            return new Vector3(MathF.Cos(a) * MathF.Cos(phi) * 0.5f, MathF.Sin(phi), MathF.Sin(a) * MathF.Cos(phi) * 0.5f);
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                var p0 = At(s, r); var p1 = At(s + 1, r); var q0 = At(s, r + 1); var q1 = At(s + 1, r + 1);
                var outward = (p0 + p1 + q0 + q1) * 0.25f - new Vector3(0, 0.2f, 0);
                float u0 = s / (float)sides, u1 = (s + 1) / (float)sides, v0 = r / (float)rings, v1 = (r + 1) / (float)rings;
                if (r == rings - 1) b.Tri(p0, p1, q0, outward, new(u0, v0), new(u1, v0), new(u0, v1));
                else
                {
                    b.Tri(p0, p1, q1, outward, new(u0, v0), new(u1, v0), new(u1, v1));
                    b.Tri(p0, q1, q0, outward, new(u0, v0), new(u1, v1), new(u0, v1));
                }
            }
        return b.Build();
    }

    static Mesh BuildFrond()
    {
        var b = new FlatBuilder("Scenery frond");
        Vector3 root = Vector3.Zero, mid = new(0, 0.25f, 0.5f), tip = new(0, -0.35f, 1f), l = new(-0.5f, 0.1f, 0.45f), r = new(0.5f, 0.1f, 0.45f);
        foreach (var up in new[] { 1f, -1f })
        {
            var n = new Vector3(0, up, 0);
            b.Tri(root, l, mid, n, new(0, 0), new(0, 1), new(0.5f, 0.5f));
            b.Tri(root, mid, r, n, new(0, 0), new(0.5f, 0.5f), new(1, 0));
            b.Tri(mid, l, tip, n, new(0.5f, 0.5f), new(0, 1), new(1, 1));
            b.Tri(mid, tip, r, n, new(0.5f, 0.5f), new(1, 1), new(1, 0));
        }
        return b.Build();
    }

    static Mesh Faces(Mesh source, string name, Func<Vector3, bool> keep)
    {
        var p = new List<Vector3>(); var n = new List<Vector3>(); var u = new List<Vector2>(); var idx = new List<int>();
        var map = new Dictionary<int, int>();
        for (int t = 0; t + 2 < source.Indices.Length; t += 3)
        {
            int a = source.Indices[t], b = source.Indices[t + 1], c = source.Indices[t + 2];
            if (!keep(Vector3.Normalize(Vector3.Cross(source.Positions[b] - source.Positions[a], source.Positions[c] - source.Positions[a])))) continue;
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
            {
                if (!map.TryGetValue(v, out int k))
                {
                    map[v] = k = p.Count;
                    p.Add(source.Positions[v]); n.Add(source.Normals[v]); u.Add(source.Uvs[v]);
                }
                idx.Add(k);
            }
        }
        return new Mesh(name, p.ToArray(), n.ToArray(), u.ToArray(), idx.ToArray());
    }

    static Mesh BuildBlock()
    {
        var box = Primitives.Box;
        var p = new Vector3[box.Positions.Length];
        for (int i = 0; i < p.Length; i++) p[i] = box.Positions[i] + new Vector3(0, 0.5f, 0);
        return new Mesh("Scenery block", p, box.Normals, box.Uvs, box.Indices);
    }

    sealed class FlatBuilder(string name)
    {
        readonly List<Vector3> _p = new(), _n = new();
        readonly List<Vector2> _u = new();
        readonly List<int> _i = new();

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) return;
            if (Vector3.Dot(n, outward) < 0) { (b, c) = (c, b); (ub, uc) = (uc, ub); n = -n; }
            n = Vector3.Normalize(n);
            int k = _p.Count;
            _p.AddRange([a, b, c]); _n.AddRange([n, n, n]); _u.AddRange([ua, ub, uc]); _i.AddRange([k, k + 1, k + 2]);
        }

        public void Quad(Vector3 p0, Vector3 p1, Vector3 q1, Vector3 q0, Vector3 outward, float u0, float u1)
        {
            Tri(p0, p1, q1, outward, new(u0, 0), new(u1, 0), new(u1, 1));
            Tri(p0, q1, q0, outward, new(u0, 0), new(u1, 1), new(u0, 1));
        }

        public Mesh Build() => new(name, _p.ToArray(), _n.ToArray(), _u.ToArray(), _i.ToArray());
    }
}

/// <summary>
/// Collects scenery shapes and hands them out as a few meshes: one per material and ground cell,
/// so a level's hundreds of props are tens of static renderers that the renderer merges further
/// and culls cell by cell.
/// </summary>
internal sealed class SceneryMerger
{
    /// <summary>
    /// Metres. A merged mesh must stay under the renderer's 40 m radius for "small" pieces, or it
    /// joins the big ones that are drawn whatever the distance: small props merge by 32 m cells,
    /// big shapes (towers, cliffs, islands) by 8 m cells, which is nearly one mesh per shape.
    /// </summary>
    public const float SmallCell = 32f, BigCell = 8f;
    readonly float _cellSize;

    /// <summary>The renderer skips meshes over 65,536 vertices; a part is cut well before.</summary>
    const int MaxVertices = 60000;

    sealed class Part
    {
        public readonly List<Vector3> P = new(), N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();
    }

    readonly Dictionary<(Material, int, int), Part> _parts = new();
    readonly List<(Material Mat, Part Part)> _done = new();
    readonly bool _cells;

    readonly float _cull;

    /// <param name="cullDistance">Metres from the camera beyond which the meshes are skipped (0: the camera's far clip).</param>
    /// <param name="cells">False: one mesh per material whatever the spread (the horizon ring).</param>
    public SceneryMerger(float cullDistance, bool cells = true, float cellSize = SmallCell)
    {
        _cull = cullDistance;
        _cells = cells;
        _cellSize = cellSize;
    }

    public int Shapes { get; private set; }

    /// <summary>Adds <paramref name="mesh"/> scaled, turned and placed; its own origin goes to <paramref name="at"/>.</summary>
    public void Add(Mesh mesh, Material mat, Vector3 at, Vector3 scale, Quaternion rotation)
    {
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(at);
        Add(mesh, mat, world);
    }

    public void Add(Mesh mesh, Material mat, Vector3 at, Vector3 scale, float yawDegrees = 0f) =>
        Add(mesh, mat, at, scale, Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), yawDegrees * MathF.PI / 180f));

    /// <summary>A box by its centre (the engine's unit box).</summary>
    public void Box(Material mat, Vector3 centre, Vector3 size, Quaternion rotation) => Add(Primitives.Box, mat, centre, size, rotation);

    public void Add(Mesh mesh, Material mat, in Matrix4x4 world)
    {
        var key = _cells
            ? (mat, (int)MathF.Floor(world.Translation.X / _cellSize), (int)MathF.Floor(world.Translation.Z / _cellSize))
            : (mat, 0, 0);
        if (!_parts.TryGetValue(key, out var part)) _parts[key] = part = new Part();
        if (part.P.Count + mesh.Positions.Length > MaxVertices)
        {
            _done.Add((mat, part));
            _parts[key] = part = new Part();
        }
        Matrix4x4.Invert(world, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        int k = part.P.Count;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            part.P.Add(Vector3.Transform(mesh.Positions[i], world));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalM);
            part.N.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : new Vector3(0, 1, 0));
            part.U.Add(mesh.Uvs[i]);
        }
        // A mirroring scale turns faces inside out; keep them facing out.
        bool flip = world.GetDeterminant() < 0f;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            part.I.Add(k + idx[t]);
            part.I.Add(k + (flip ? idx[t + 2] : idx[t + 1]));
            part.I.Add(k + (flip ? idx[t + 1] : idx[t + 2]));
        }
        Shapes++;
    }

    /// <summary>Creates the merged meshes as children of <paramref name="parent"/>, each at the centre of its own bounds.</summary>
    public List<SceneObject> Emit(SceneObject parent, string name, bool isStatic = true)
    {
        var made = new List<SceneObject>();
        foreach (var (mat, part) in _done.Concat(_parts.Select(kv => (kv.Key.Item1, kv.Value))))
        {
            if (part.I.Count == 0) continue;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in part.P) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            var centre = (min + max) * 0.5f;
            var pos = new Vector3[part.P.Count];
            for (int i = 0; i < pos.Length; i++) pos[i] = part.P[i] - centre;
            var mesh = new Mesh($"{name} {mat.Name}", pos, part.N.ToArray(), part.U.ToArray(), part.I.ToArray());
            var o = parent.CreateChild($"{name} {mat.Name}", centre);
            o.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat, IsStatic = isStatic, CullDistance = _cull });
            made.Add(o);
        }
        _parts.Clear();
        _done.Clear();
        return made;
    }
}
