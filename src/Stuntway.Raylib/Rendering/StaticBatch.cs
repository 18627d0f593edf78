using System.Numerics;
using Stuntway.Engine;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Stuntway.Raylib;

/// <summary>
/// A scene's live static renderers merged into a few meshes: one per pattern, transparency,
/// size class and 128 m cell (512 m for the big pieces that have a cull distance) (so whole cells are culled), each under 65,536 vertices and 16
/// materials. Vertices are baked in GL world space with the sun and ambient light per vertex
/// and world-sized pattern coordinates; colours and texture offsets stay per-material uniforms.
/// </summary>
internal sealed class StaticBatch : IDisposable
{
    public const int MaxSlots = 16;
    /// <summary>Metres; smaller cells cull more triangles but cost more draws (~10 us each under software GL).</summary>
    const float CellSize = 128f;
    /// <summary>Renderers wider than this (m) go to the "big" chunks drawn after the small ones.</summary>
    const float BigRadius = 40f;
    /// <summary>Metres; the big pieces with a cull distance are cut by this coarser cell, or one chunk would span the level and be drawn from anywhere in it.</summary>
    const float BigCellSize = 512f;

    readonly List<MeshRenderer> _baked = new();
    readonly List<Material> _bakedMaterials = new();
    readonly List<Engine.Mesh> _bakedMeshes = new();
    readonly List<int> _bakedVersions = new();
    int _version = -1;
    Vector3 _sunDir;
    Rgba _sunColor, _ambient;

    public StaticBatch(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>Renderer count of the scene when the renderer last prepared its moving meshes.</summary>
    public int PrewarmedRenderers { get; set; } = -1;

    public List<StaticChunk> Chunks { get; } = new();

    /// <summary>Cheap per-frame check of everything baked into the meshes.</summary>
    public bool IsStale(SceneEnvironment env)
    {
        if (Scene.StaticVersion != _version) return true;
        if (env.SunDirection != _sunDir || env.SunColor != _sunColor || env.Ambient != _ambient) return true;
        for (int i = 0; i < _baked.Count; i++)
        {
            var r = _baked[i];
            if (r.Material != _bakedMaterials[i] || r.Mesh != _bakedMeshes[i] || r.Transform.Version != _bakedVersions[i]) return true;
        }
        for (int c = 0; c < Chunks.Count; c++)
        {
            var ch = Chunks[c];
            for (int s = 0; s < ch.SlotCount; s++)
            {
                var m = ch.Slots[s];
                if (m.Pattern != ch.Pattern || m.Transparent != ch.Transparent || m.PatternScale != ch.SlotScales[s]) return true;
            }
        }
        return false;
    }

    public void Rebuild(SceneEnvironment env)
    {
        ReleaseChunks();
        _baked.Clear(); _bakedMaterials.Clear(); _bakedMeshes.Clear(); _bakedVersions.Clear();
        _version = Scene.StaticVersion;
        _sunDir = env.SunDirection; _sunColor = env.SunColor; _ambient = env.Ambient;

        var toSun = -Vector3.Normalize(env.SunDirection);
        var sun = ToVec3(env.SunColor);
        var amb = ToVec3(env.Ambient);
        var builders = new Dictionary<ChunkKey, ChunkBuilder>();
        var list = Scene.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsStatic || !r.IsLive || r.Mesh == null || r.Material == null || r.Mesh.Positions.Length == 0) continue;
            _baked.Add(r);
            _bakedMaterials.Add(r.Material);
            _bakedMeshes.Add(r.Mesh);
            _bakedVersions.Add(r.Transform.Version);

            var m = r.Transform.WorldMatrix;
            var centre = m.Translation;
            float radius = r.Mesh.BoundingRadius * MaxScale(m);
            bool big = radius > BigRadius;
            // A big piece drawn to the far clip gains little by its cell and costs a draw per cell; one with its own cull distance gains.
            float cell = !big ? CellSize : r.CullDistance > 0f ? BigCellSize : float.PositiveInfinity;
            var key = new ChunkKey(r.Material.Pattern, r.Material.Transparent, big,
                (int)MathF.Floor(centre.X / cell), (int)MathF.Floor(centre.Z / cell), (int)MathF.Ceiling(r.CullDistance));
            if (!builders.TryGetValue(key, out var b)) builders[key] = b = new ChunkBuilder(key);
            int needed = b.Prepare(r.Mesh, m);
            if (needed > ushort.MaxValue + 1) continue;
            if (!b.Fits(needed, r.Material))
            {
                Chunks.Add(b.Finish());
                b.Reset();
            }
            b.Commit(r.Mesh, r.Material, toSun, sun, amb);
        }
        foreach (var b in builders.Values)
            if (b.VertexCount > 0) Chunks.Add(b.Finish());
    }

    static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    internal static Vector3 ToVec3(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    void ReleaseChunks()
    {
        foreach (var c in Chunks) Raylib_cs.Raylib.UnloadMesh(c.Mesh);
        Chunks.Clear();
    }

    public void Dispose() => ReleaseChunks();

    /// <summary>Cull is the renderers' own cull distance in whole metres (0: the camera's far clip), so a chunk honours it.</summary>
    readonly record struct ChunkKey(TexturePattern Pattern, bool Transparent, bool Big, int CellX, int CellZ, int Cull);

    /// <summary>Collects one chunk's vertices on the CPU (rebuild time only).</summary>
    sealed class ChunkBuilder(ChunkKey key)
    {
        readonly List<Vector3> _pos = new();
        readonly List<Vector2> _uv = new();
        readonly List<Vector2> _slot = new();
        readonly List<Vector3> _light = new();
        readonly List<ushort> _idx = new();
        readonly List<Material> _slots = new();
        readonly List<float> _scales = new();
        Vector3 _min = new(float.MaxValue), _max = new(float.MinValue);
        Vector3[] _wp = new Vector3[64], _wn = new Vector3[64], _tu = new Vector3[64], _tv = new Vector3[64];

        public int VertexCount => _pos.Count;

        public bool Fits(int vertices, Material m) =>
            _pos.Count + vertices <= ushort.MaxValue + 1 && (_slots.Contains(m) || _slots.Count < MaxSlots);

        public void Reset()
        {
            _pos.Clear(); _uv.Clear(); _slot.Clear(); _light.Clear(); _idx.Clear(); _slots.Clear(); _scales.Clear();
            _min = new(float.MaxValue); _max = new(float.MinValue);
        }

        /// <summary>Transforms the mesh into scratch space; returns the vertices it will take.</summary>
        public int Prepare(Engine.Mesh mesh, in Matrix4x4 world)
        {
            int n = mesh.Positions.Length;
            if (_wp.Length < n)
            {
                int size = Math.Max(n, _wp.Length * 2);
                _wp = new Vector3[size]; _wn = new Vector3[size]; _tu = new Vector3[size]; _tv = new Vector3[size];
            }
            Matrix4x4.Invert(world, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            for (int i = 0; i < n; i++)
            {
                _wp[i] = Vector3.Transform(mesh.Positions[i], world);
                var wn = Vector3.TransformNormal(mesh.Normals[i], normalM);
                _wn[i] = wn.LengthSquared() > 1e-20f ? Vector3.Normalize(wn) : new Vector3(0, 1, 0);
            }
            return n;
        }

        /// <summary>Appends the prepared mesh with the material's slot, baked light and world-sized pattern coordinates.</summary>
        public void Commit(Engine.Mesh mesh, Material mat, Vector3 toSun, Vector3 sun, Vector3 amb)
        {
            int slot = _slots.IndexOf(mat);
            if (slot < 0) { slot = _slots.Count; _slots.Add(mat); _scales.Add(mat.PatternScale); }
            int n = mesh.Positions.Length;
            UvFrames.Compute(_wp.AsSpan(0, n), mesh.Uvs, mesh.Indices, _tu.AsSpan(0, n), _tv.AsSpan(0, n));
            float invScale = 1f / MathF.Max(mat.PatternScale, 1e-3f);
            bool road = mat.Pattern == TexturePattern.Road;
            int baseIndex = _pos.Count;
            for (int i = 0; i < n; i++)
            {
                var p = _wp[i];
                var nn = _wn[i];
                _min = Vector3.Min(_min, p);
                _max = Vector3.Max(_max, p);
                _pos.Add(new Vector3(p.X, p.Y, -p.Z));
                float su = _tu[i].Length(), sv = _tv[i].Length();
                var uv = mesh.Uvs[i];
                float u = road ? (su < 1.5f ? 0.25f : uv.X) : uv.X * su * invScale;
                _uv.Add(new Vector2(u, uv.Y * (mesh.VInMetres ? 1f : sv) * invScale));
                _slot.Add(new Vector2(slot, 0));
                _light.Add(amb * (0.85f + 0.3f * nn.Y) + sun * MathF.Max(0f, Vector3.Dot(nn, toSun)));
            }
            var src = mesh.Indices;
            for (int t = 0; t + 2 < src.Length; t += 3)
            {
                // Mirrored into GL space: swap two corners to keep the outward side in front.
                _idx.Add((ushort)(baseIndex + src[t]));
                _idx.Add((ushort)(baseIndex + src[t + 2]));
                _idx.Add((ushort)(baseIndex + src[t + 1]));
            }
        }

        static byte Half(float v) => (byte)Math.Clamp((int)(v * 127.5f + 0.5f), 0, 255);

        public unsafe StaticChunk Finish()
        {
            var mesh = new RlMesh(_pos.Count, _idx.Count / 3);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocTexCoords2();
            mesh.AllocColors();
            mesh.AllocIndices();
            var v = mesh.VerticesAs<Vector3>();
            var uv = mesh.TexCoordsAs<Vector2>();
            var uv2 = mesh.TexCoords2As<Vector2>();
            var col = mesh.ColorsAs<RlColor>();
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < _pos.Count; i++)
            {
                v[i] = _pos[i]; uv[i] = _uv[i]; uv2[i] = _slot[i];
                var l = _light[i];
                col[i] = new RlColor(Half(l.X), Half(l.Y), Half(l.Z), (byte)255);
            }
            for (int i = 0; i < _idx.Count; i++) idx[i] = _idx[i];
            Raylib_cs.Raylib.UploadMesh(ref mesh, false);
            return new StaticChunk(mesh, key.Pattern, key.Transparent, key.Big, _min, _max, _slots.ToArray(), _scales.ToArray()) { CullDistance = key.Cull };
        }
    }
}

/// <summary>One merged mesh and the materials whose colours and offsets its slots read.</summary>
internal sealed class StaticChunk(RlMesh mesh, TexturePattern pattern, bool transparent, bool big, Vector3 min, Vector3 max, Material[] slots, float[] scales)
{
    public RlMesh Mesh = mesh;
    public readonly TexturePattern Pattern = pattern;
    public readonly bool Transparent = transparent;
    public readonly bool Big = big;
    /// <summary>Metres from the camera beyond which the chunk is skipped (0: the camera's far clip).</summary>
    public float CullDistance { get; init; }
    public readonly Vector3 Min = min, Max = max;
    public readonly Material[] Slots = slots;
    public readonly float[] SlotScales = scales;
    public int SlotCount => Slots.Length;
    public readonly Vector4[] ColorA = new Vector4[StaticBatch.MaxSlots];
    public readonly Vector4[] ColorB = new Vector4[StaticBatch.MaxSlots];
    public readonly Vector4[] Params = new Vector4[StaticBatch.MaxSlots];

    /// <summary>Sort key of the frame (distance from the camera).</summary>
    public float SortKey;
}
