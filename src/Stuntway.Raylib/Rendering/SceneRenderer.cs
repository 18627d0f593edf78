using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stuntway.Engine;
using RlMaterial = Raylib_cs.Material;
using Material = Stuntway.Engine.Material;
using Camera = Stuntway.Engine.Camera;
using RlRaylib = Raylib_cs.Raylib;

namespace Stuntway.Raylib;

/// <summary>
/// Draws the 3D part of a frame for every live camera, in order of depth: clear, opaque moving
/// renderers (instanced), merged static chunks near to far, the sky behind everything, then
/// transparent geometry far to near. Engine space is left-handed and GL right-handed; every
/// position, matrix and the camera are mirrored in Z (see BACKEND.md).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Passed to GpuMesh.Get as the cache key: a mesh last uploaded for another owner is uploaded
    /// again for this one.
    /// </summary>
    readonly object _owner;
    readonly PatternTextures _patterns;

    internal PatternTextures Patterns => _patterns;
    readonly ShaderSet _static, _dynamic, _sky, _skyNoSun, _staticGrey, _dynamicGrey;
    readonly RlMaterial[] _staticGreyMaterials;
    readonly RlMaterial[] _dynamicGreyMaterials;
    ShaderSet? _staticCount, _dynamicCount;
    RlMaterial _staticCountMaterial, _dynamicCountMaterial;
    readonly RlMaterial[] _staticMaterials;
    readonly RlMaterial[] _dynamicMaterials;
    RlMaterial _skyMaterial, _skyNoSunMaterial;
    readonly GpuMesh _skyMesh;
    readonly EffectsRenderer _effects = new();

    /// <summary>Shadow, mark and particle quads of the last frame.</summary>
    public int EffectQuads => _effects.Quads;

    readonly List<Camera> _cameras = new();
    readonly List<StaticBatch> _batches = new();
    readonly List<StaticChunk> _opaqueChunks = new();
    readonly List<StaticChunk> _transparentChunks = new();
    /// <summary>
    /// Kept across frames so the transform arrays are reused. The mesh in the key is the level of
    /// detail chosen, so one renderer can move between buckets as its distance changes.
    /// </summary>
    readonly Dictionary<(Engine.Mesh, Material), Bucket> _buckets = new();
    /// <summary>
    /// The buckets holding at least one instance for the current camera; the rest of _buckets stays
    /// with a count of 0.
    /// </summary>
    readonly List<Bucket> _liveBuckets = new();
    readonly List<TransparentItem> _transparent = new();
    // Renderers per bucket while prewarming (kept: a scene that adds renderers prewarms again).
    readonly Dictionary<Bucket, int> _sharing = new();
    /// <summary>
    /// Scratch for draws of a single instance, overwritten before each such draw.
    /// </summary>
    readonly Matrix4x4[] _one = new Matrix4x4[1];
    Scene? _lastActive;
    /// <summary>
    /// Stays set through frames without a camera, since Render returns before reading it; the
    /// warm-up then runs with the first camera that appears.
    /// </summary>
    bool _warm = true;
    float _pixelsPerUnitAtOneMetre = 600f;
    int _frame;

    /// <summary>Draw calls and instances of the last frame (benchmarks and tests read them).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>
    /// Counts what goes through DrawInstances; static chunks are counted in ChunksDrawn instead,
    /// and the sky adds to DrawCalls alone.
    /// </summary>
    public int Instances { get; private set; }
    public int ChunksDrawn { get; private set; }
    public int Triangles { get; private set; }

    public SceneRenderer(object owner)
    {
        _owner = owner;
        _patterns = new PatternTextures();
        _static = new ShaderSet(Shaders.StaticVertex, Shaders.PatternFragment, "static");
        _dynamic = new ShaderSet(Shaders.DynamicVertex, Shaders.PatternFragment, "dynamic");
        _sky = new ShaderSet(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        _skyNoSun = new ShaderSet(Shaders.SkyVertex, Shaders.SkyFragmentNoSun, "sky");
        // Instanced draws feed the per-instance matrix through the model-matrix slot.
        _dynamic.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RlRaylib.GetShaderLocationAttrib(_dynamic.Shader, "instanceTransform");
        _staticGrey = new ShaderSet(Shaders.StaticVertex, Shaders.GreyPatternFragment, "static grey");
        _dynamicGrey = new ShaderSet(Shaders.DynamicVertex, Shaders.GreyPatternFragment, "dynamic grey");
        _dynamicGrey.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RlRaylib.GetShaderLocationAttrib(_dynamicGrey.Shader, "instanceTransform");

        int patterns = (int)TexturePattern.Grid + 1;
        _staticMaterials = new RlMaterial[patterns];
        _dynamicMaterials = new RlMaterial[patterns];
        _staticGreyMaterials = new RlMaterial[patterns];
        _dynamicGreyMaterials = new RlMaterial[patterns];
        for (int p = 0; p < patterns; p++)
        {
            _staticMaterials[p] = MakeMaterial(_static.Shader, _patterns.For((TexturePattern)p));
            _dynamicMaterials[p] = MakeMaterial(_dynamic.Shader, _patterns.For((TexturePattern)p));
            _staticGreyMaterials[p] = MakeMaterial(_staticGrey.Shader, _patterns.For((TexturePattern)p));
            _dynamicGreyMaterials[p] = MakeMaterial(_dynamicGrey.Shader, _patterns.For((TexturePattern)p));
        }
        _skyMaterial = MakeMaterial(_sky.Shader, _patterns.Clouds);
        _skyNoSunMaterial = MakeMaterial(_skyNoSun.Shader, _patterns.Clouds);
        _skyMesh = GpuMesh.Upload(SkyDome(32, 24), owner);
    }

    /// <summary>A unit sphere fine enough for per-vertex sky colours (7.5 degree steps).</summary>
    static Engine.Mesh SkyDome(int segments, int rings)
    {
        var pos = new List<Vector3>();
        var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            // 180 / 24 = 7.5 degrees from ring to ring, and 360 / 32 = 11.25 degrees round each
            // ring.
            float phi = r * MathF.PI / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = s * MathF.Tau / segments;
                pos.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, c = a + segments + 1;
                // Unlike LodMeshes.Sphere, the empty triangles at the poles are kept and the
                // winding is not checked, because DrawSky turns face culling off.
                idx.AddRange([a, c, a + 1, a + 1, c, c + 1]);
            }
        var p = pos.ToArray();
        // On a unit sphere the position is also the normal, so one array serves both. The texture
        // coordinates are all zero, which UvFrames skips as degenerate.
        return new Engine.Mesh("SkyDome", p, p, new Vector2[p.Length], idx.ToArray());
    }

    /// <summary>
    /// The default material brings its own allocated map array, which Dispose must free. The shader
    /// and texture put into it stay owned by ShaderSet and PatternTextures.
    /// </summary>
    static RlMaterial MakeMaterial(Shader shader, Texture2D texture)
    {
        var m = RlRaylib.LoadMaterialDefault();
        m.Shader = shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        return m;
    }

    /// <summary>Sends what is drawn so far to software GL's threads, which fill its pixels while the caller goes on.</summary>
    internal static void Flush()
    {
        // Raylib's own queued vertices have to reach GL first, or glFlush would leave them behind.
        // glFlush submits the work without waiting for it to finish.
        Rlgl.DrawRenderBatchActive();
        glFlush();
    }

    // The library raylib draws through, so this flushes raylib's context.
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glFlush();

    /// <summary>
    /// Draws one frame over the whole window. The batches and buckets must be up to date before
    /// Warm, because Warm draws what it finds in them.
    /// </summary>
    public void Render(EngineHost host, int screenW, int screenH)
    {
        _frame++;
        DrawCalls = 0; Instances = 0; ChunksDrawn = 0; Triangles = 0;
        _effects.ResetStats();
        var scenes = host.Scenes;
        if (scenes.Active != _lastActive)
        {
            // The persistent scene's batch survives the change, so its static geometry is not
            // rebuilt for that reason.
            DropBatchesExcept(scenes.Active, scenes.Persistent);
            // The persistent scene's buckets go too, so its batch is marked with -1, a count no
            // list can have, which makes RefreshBatch prewarm it again.
            _buckets.Clear();
            foreach (var b in _batches) b.PrewarmedRenderers = -1;
            _lastActive = scenes.Active;
            _warm = true;
        }
        // The active scene's environment lights and fogs the persistent scene as well; the
        // persistent one applies only while no scene is active.
        var env = scenes.Active?.Environment ?? scenes.Persistent.Environment;
        if (scenes.Active != null) RefreshBatch(scenes.Active, env);
        RefreshBatch(scenes.Persistent, env);

        CollectCameras(scenes);
        if (_cameras.Count == 0)
        {
            RlRaylib.ClearBackground(new Color(16, 20, 28, 255));
            return;
        }
        // Must come before the cameras are drawn, since the first camera's clear is what removes
        // the warm-up pixel.
        if (_warm)
        {
            _warm = false;
            Warm(_cameras[0], scenes, env, screenW, screenH);
        }
        for (int i = 0; i < _cameras.Count; i++) DrawCamera(_cameras[i], host, env, screenW, screenH);
        // The last camera may have left a smaller viewport, and whatever is drawn next expects the
        // full window.
        Rlgl.Viewport(0, 0, screenW, screenH);
    }

    /// <summary>
    /// Finds or creates the scene's batch, then rebuilds it if it is stale for this environment and
    /// prewarms if the number of renderers has changed. A mesh or material swapped without a change
    /// in number is picked up by CollectDynamic, which uploads and adds buckets on demand.
    /// </summary>
    void RefreshBatch(Scene scene, SceneEnvironment env)
    {
        StaticBatch? batch = null;
        foreach (var b in _batches)
            if (b.Scene == scene) { batch = b; break; }
        if (batch == null) { batch = new StaticBatch(scene); _batches.Add(batch); }
        if (batch.IsStale(env))
        {
            batch.Rebuild(env);
            // Room for every chunk in view at once: a wide view first seen mid-drive grows no list.
            int chunks = 0;
            foreach (var b in _batches) chunks += b.Chunks.Count;
            _opaqueChunks.EnsureCapacity(chunks);
            _transparentChunks.EnsureCapacity(chunks);
        }
        if (scene.Renderers.Count != batch.PrewarmedRenderers) Prewarm(scene, batch);
    }

    // Uploads and buckets for every moving renderer, hidden ones included, while the scene loads:
    // a set piece that appears mid-drive then costs no upload and no allocation in that frame.
    void Prewarm(Scene scene, StaticBatch batch)
    {
        var list = scene.Renderers;
        // Recorded at once, so the next frame skips this work unless the count differs again.
        batch.PrewarmedRenderers = list.Count;
        // Each bucket gets room for all of the scene's renderers that share it, all in view at once.
        var sharing = _sharing;
        sharing.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsStatic || r.Mesh == null || r.Material == null) continue;
            PrewarmBucket(r.Mesh, r.Material, sharing);
            PrewarmBucket(LodMeshes.For(r.Mesh, 20f), r.Material, sharing);
            PrewarmBucket(LodMeshes.For(r.Mesh, 5f), r.Material, sharing);
            // Nothing is added to the list here, so this grows it by at most one step however many
            // transparent renderers there are. Beyond the spare 64 it grows while collecting.
            if (r.Material.Transparent && _transparent.Capacity < _transparent.Count + 64) _transparent.Capacity = _transparent.Count + 64;
        }
        foreach (var (b, n) in sharing) b.Reserve(n);
        _liveBuckets.EnsureCapacity(_buckets.Count);
    }

    /// <summary>
    /// The upload happens for transparent materials too, but they get no bucket: they are drawn one
    /// by one in order of distance, which instancing by material would break.
    /// </summary>
    void PrewarmBucket(Engine.Mesh mesh, Material material, Dictionary<Bucket, int> sharing)
    {
        var gpu = GpuMesh.Get(mesh, _owner);
        if (!gpu.Valid || material.Transparent) return;
        if (!_buckets.TryGetValue((mesh, material), out var b))
            _buckets[(mesh, material)] = b = new Bucket(gpu, material);
        b.Count = 0;
        // GetValueOrDefault gives 0 for a bucket not met yet, so the first renderer sets it to 1.
        sharing[b] = sharing.GetValueOrDefault(b) + 1;
    }

    void DropBatchesExcept(Scene? a, Scene b)
    {
        // Runs backwards so that RemoveAt does not shift an entry that is still to be visited.
        // With a null, only the batch of b is kept.
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            if (_batches[i].Scene == a || _batches[i].Scene == b) continue;
            _batches[i].Dispose();
            _batches.RemoveAt(i);
        }
    }

    void CollectCameras(SceneDirector scenes)
    {
        // The active scene's cameras are added first and equal depths keep their order, so at the
        // same depth a persistent camera draws later, on top. Active depths 0 and 1 with a
        // persistent 0 give active 0, persistent 0, active 1.
        _cameras.Clear();
        if (scenes.Active != null) AddCameras(scenes.Active);
        AddCameras(scenes.Persistent);
        // Insertion sort by depth: stable and allocation-free for the few cameras there are.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
    }

    void AddCameras(Scene s)
    {
        var list = s.Cameras;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsLive) _cameras.Add(list[i]);
    }

    void DrawCamera(Camera cam, EngineHost host, SceneEnvironment env, int screenW, int screenH)
    {
        var vp = cam.Viewport;
        int px = (int)MathF.Round(vp.X * screenW), py = (int)MathF.Round(vp.Y * screenH);
        int pw = Math.Max(1, (int)MathF.Round(vp.Z * screenW)), ph = Math.Max(1, (int)MathF.Round(vp.W * screenH));
        bool partial = px != 0 || py != 0 || pw != screenW || ph != screenH;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(px, py, pw, ph);
        if (partial) { Rlgl.EnableScissorTest(); Rlgl.Scissor(px, py, pw, ph); }
        switch (CountFragments && cam.Clear != CameraClear.DepthOnly ? CameraClear.Color : cam.Clear)
        {
            case CameraClear.Color:
                var bg = CountFragments ? new Rgba(0, 0, 0, 255) : cam.BackgroundColor;
                Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClear.Sky:
                var h = env.SkyHorizon;
                Rlgl.ClearColor(h.R, h.G, h.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            default:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        if (partial) Rlgl.DisableScissorTest();

        var t = cam.Transform;
        var eye = t.Position;
        var fwd = t.Forward;
        var up = t.Up;
        var right = t.Right;
        float aspect = pw / (float)ph;
        float near = MathF.Max(0.01f, cam.NearClip), far = MathF.Max(near + 0.1f, cam.FarClip);
        var frustum = Frustum.Create(eye, fwd, right, up, cam.FieldOfView, aspect, near, far);

        var eyeGl = Mirror(eye);
        var (oldProj, oldView) = BeginOpaque(env, eye, fwd, up, cam.FieldOfView, aspect, near, far);
        if (CountFragments)
        {
            EnsureCountShaders();
            if (!CountVisibleOnly) { Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(BlendMode.Additive); }
        }

        // Projected radius in pixels = radius / distance * this.
        _pixelsPerUnitAtOneMetre = ph * 0.5f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        CollectDynamic(host.Scenes, frustum, far);
        CollectChunks(frustum, far);
        if (Kept != null) ReportKept(Kept, eyeGl, Mirror(fwd), Mirror(up), cam.FieldOfView, aspect, near, far, px, py, pw, ph);

        for (int i = 0; i < _liveBuckets.Count; i++) DrawBucket(_liveBuckets[i]);
        // The chunks come near to far, so the first quarter holds most of the pixels: handed to the
        // GL's threads at once, they are filled while the rest are sent.
        int early = _opaqueChunks.Count / 4;
        for (int i = 0; i < _opaqueChunks.Count; i++)
        {
            DrawChunk(_opaqueChunks[i]);
            if (i == early) Flush();
        }

        if (cam.Clear == CameraClear.Sky && !CountFragments) DrawSky(env, eyeGl, fwd, right, up, near, cam.FieldOfView, px, py, pw, ph);

        var active = host.Scenes.Active;
        if (active != null && !CountFragments) _effects.DrawGround(active.Effects, env, eye, fwd, far);

        if (_transparentChunks.Count > 0 || _transparent.Count > 0)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(CountFragments ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparentChunks.Count; i++) DrawChunk(_transparentChunks[i]);
            for (int i = 0; i < _transparent.Count; i++)
            {
                var item = _transparent[i];
                _one[0] = item.Transform;
                DrawInstances(item.Mesh, item.Material, _one, 1);
            }
            Rlgl.EnableDepthMask();
        }
        if (active != null && !CountFragments) _effects.DrawParticles(active.Effects, env, eye, fwd, right, up, _pixelsPerUnitAtOneMetre, ph);

        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(oldProj);
        Rlgl.SetMatrixModelView(oldView);
    }

    /// <summary>
    /// While set, every 3D fragment that passes the depth test adds one unit to a channel instead of its
    /// colour (r: small static chunks, g: the big ones, b: moving and transparent geometry); the sky and
    /// effects are left out. The frame bench reads it back as the overdraw count.
    /// </summary>
    internal bool CountFragments;

    /// <summary>With <see cref="CountFragments"/>: each pixel shows only the class that ends up in front (no blending).</summary>
    internal bool CountVisibleOnly;

    void EnsureCountShaders()
    {
        if (_staticCount != null) return;
        _staticCount = new ShaderSet(Shaders.StaticVertex, Shaders.CountFragment, "static count");
        _dynamicCount = new ShaderSet(Shaders.DynamicVertex, Shaders.CountFragment, "dynamic count");
        _dynamicCount.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RlRaylib.GetShaderLocationAttrib(_dynamicCount.Shader, "instanceTransform");
        _staticCountMaterial = MakeMaterial(_staticCount.Shader, _patterns.For(TexturePattern.None));
        _dynamicCountMaterial = MakeMaterial(_dynamicCount.Shader, _patterns.For(TexturePattern.None));
    }

    Vector4 Unit(Vector4 u) => CountVisibleOnly ? new Vector4(u.X * 255f, u.Y * 255f, u.Z * 255f, 1f) : u;

    static readonly Vector4 CountUnitR = new(1f / 255f, 0, 0, 1), CountUnitG = new(0, 1f / 255f, 0, 1), CountUnitB = new(0, 0, 1f / 255f, 1);

    /// <summary>While set, each camera's view and what the culling kept for it go here (the frame bench's culled yardstick).</summary>
    internal IKeptSink? Kept;

    void ReportKept(IKeptSink sink, Vector3 eyeGl, Vector3 fwdGl, Vector3 upGl, float fov, float aspect, float near, float far, int px, int py, int pw, int ph)
    {
        sink.Camera(eyeGl, fwdGl, upGl, fov, aspect, near, far, px, py, pw, ph);
        for (int i = 0; i < _liveBuckets.Count; i++)
        {
            var b = _liveBuckets[i];
            for (int k = 0; k < b.Count; k++) sink.Instance(b.Mesh, b.Material, b.Transforms[k]);
        }
        for (int i = 0; i < _opaqueChunks.Count; i++) sink.Chunk(_opaqueChunks[i]);
        for (int i = 0; i < _transparentChunks.Count; i++) sink.Chunk(_transparentChunks[i]);
        for (int i = 0; i < _transparent.Count; i++) sink.Instance(_transparent[i].Mesh, _transparent[i].Material, _transparent[i].Transform);
    }

    /// <summary>
    /// Software GL builds a pixel program for each new mix of shader, texture and blending the first
    /// time it is drawn, which costs a frame or two: a set piece or a puff of smoke first seen
    /// mid-drive would stall it. So when a scene is first drawn, everything it can draw (every static
    /// chunk, every moving mesh and material, hidden ones too, and each kind of effect) is drawn once
    /// into one pixel in front of the camera, which the camera's clear then wipes.
    /// </summary>
    void Warm(Camera cam, SceneDirector scenes, SceneEnvironment env, int screenW, int screenH)
    {
        var t = cam.Transform;
        var eye = t.Position;
        var fwd = t.Forward;
        float near = MathF.Max(0.01f, cam.NearClip), far = MathF.Max(near + 0.1f, cam.FarClip);
        Rlgl.DrawRenderBatchActive();
        // A single pixel is enough to make the GL build each program and keeps the fill cost close
        // to nothing.
        Rlgl.Viewport(0, 0, 1, 1);
        var (oldProj, oldView) = BeginOpaque(env, eye, fwd, t.Up, cam.FieldOfView, screenW / (float)Math.Max(1, screenH), near, far);
        // Far enough to clear the near plane: a near clip of 0.1 gives 3 metres, and one of 2
        // gives 8.
        var ahead = eye + fwd * MathF.Max(3f, near * 4f);
        var at = ToGl(Matrix4x4.CreateTranslation(ahead));

        WarmChunks(ahead, transparent: false);
        // Prewarm has already filled the buckets with every level of detail, so this covers meshes
        // that are not in view yet.
        foreach (var b in _buckets.Values)
        {
            _one[0] = at;
            DrawInstances(b.Mesh, b.Material, _one, 1);
        }
        // The same blend and depth state as DrawCamera's transparent pass; with another mix the
        // programs built here would not be the ones needed later.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        WarmChunks(ahead, transparent: true);
        WarmTransparent(scenes.Active, at);
        WarmTransparent(scenes.Persistent, at);
        Rlgl.EnableDepthMask();
        _effects.Warm(ahead, fwd, t.Right, t.Up);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(oldProj);
        Rlgl.SetMatrixModelView(oldView);
        Rlgl.Viewport(0, 0, screenW, screenH);
        // The warm-up draws are taken out of the counters, so the first frame reports just what
        // its cameras draw.
        DrawCalls = 0; Instances = 0; ChunksDrawn = 0; Triangles = 0;
        _effects.ResetStats();
    }

    /// <summary>Each chunk of the kind with its middle brought to the point ahead, so some of it covers the pixel.</summary>
    void WarmChunks(Vector3 ahead, bool transparent)
    {
        // Chunk vertices are already in mirrored world space, so the shift is taken between
        // mirrored points. A middle of (10, 0, 5) and a point ahead of (0, 1, 3) give (-10, 1, 2).
        // The transpose turns the row-vector translation into the column form raylib expects.
        foreach (var batch in _batches)
            foreach (var c in batch.Chunks)
                if (c.Transparent == transparent)
                    DrawChunkAt(c, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(Mirror(ahead) - Mirror((c.Min + c.Max) * 0.5f))));
    }

    void WarmTransparent(Scene? scene, in Matrix4x4 at)
    {
        if (scene == null) return;
        var list = scene.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // The pattern also rejects a null material. IsLive is left out of the test on purpose
            // of the warm-up: hidden renderers must be drawn here too.
            if (r.IsStatic || r.Mesh == null || r.Material is not { Transparent: true }) continue;
            var gpu = GpuMesh.Get(r.Mesh, _owner);
            if (!gpu.Valid) continue;
            _one[0] = at;
            DrawInstances(gpu, r.Material, _one, 1);
        }
    }

    /// <summary>The camera's matrices and the opaque pass's state; returns the matrices to put back.</summary>
    (Matrix4x4 Projection, Matrix4x4 View) BeginOpaque(SceneEnvironment env, Vector3 eye, Vector3 fwd, Vector3 up, float fov, float aspect, float near, float far)
    {
        // Callers must have sent the queued batch first, since the matrices change here. Both
        // callers also have to set the returned pair back when they are done.
        var eyeGl = Mirror(eye);
        var old = (Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(fov * MathF.PI / 180f, aspect, near, far));
        // Eye, direction and up are all mirrored, matching the mirrored geometry. The mirror turns
        // the triangles round, which GpuMesh makes up for when it winds them, so back-face culling
        // stays correct.
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(eyeGl, eyeGl + Mirror(fwd), Mirror(up)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Opaque pixels need no blending; under software GL the read-back costs.
        Rlgl.DisableColorBlend();
        SetFrameUniforms(env, eyeGl, Mirror(fwd));
        return old;
    }

    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    static Vector4 ToVec4(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    void SetFrameUniforms(SceneEnvironment env, Vector3 eyeGl, Vector3 forwardGl)
    {
        var fog = env.FogEnabled && env.FogEnd > env.FogStart
            ? new Vector2(env.FogStart, 1f / (env.FogEnd - env.FogStart))
            : new Vector2(1e9f, 0f);
        var fogColor = StaticBatch.ToVec3(env.FogColor);
        foreach (var s in (ReadOnlySpan<ShaderSet>)[_static, _dynamic, _staticGrey, _dynamicGrey])
        {
            s.Set(s.CamPos, eyeGl);
            s.Set(s.CamForward, forwardGl);
            s.Set(s.FogColor, fogColor);
            s.Set(s.FogRange, fog);
        }
        foreach (var d in (ReadOnlySpan<ShaderSet>)[_dynamic, _dynamicGrey])
        {
            d.Set(d.SunDir, Mirror(-Vector3.Normalize(env.SunDirection)));
            d.Set(d.SunColor, StaticBatch.ToVec3(env.SunColor));
            d.Set(d.Ambient, StaticBatch.ToVec3(env.Ambient));
        }
    }

    void CollectDynamic(SceneDirector scenes, in Frustum frustum, float far)
    {
        // Counts are reset through the live list, so this has to happen before the list is
        // cleared; a bucket missed here would keep the last camera's instances.
        for (int i = 0; i < _liveBuckets.Count; i++) _liveBuckets[i].Count = 0;
        _liveBuckets.Clear();
        _transparent.Clear();
        if (scenes.Active != null) CollectDynamic(scenes.Active, frustum, far);
        CollectDynamic(scenes.Persistent, frustum, far);
        InsertionSort(CollectionsMarshal.AsSpan(_transparent), default(FarFirst));
    }

    /// <summary>
    /// Sorts one scene's visible moving renderers into buckets, or into the transparent list. It
    /// adds to what is there, so both scenes can share a bucket when mesh and material match.
    /// </summary>
    void CollectDynamic(Scene scene, in Frustum frustum, float far)
    {
        var list = scene.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsStatic || !r.IsLive || r.Mesh == null || r.Material == null) continue;
            var m = r.Transform.WorldMatrix;
            var centre = m.Translation;
            // The bounding sphere is centred on the transform's origin and grown by the largest
            // axis scale.
            float radius = r.Mesh.BoundingRadius * MaxScale(m);
            float limit = r.CullDistance > 0 ? MathF.Min(r.CullDistance, far) : far;
            float dist = Vector3.Distance(centre, frustum.Eye);
            // Measured to the near side of the sphere: at a limit of 100, a radius of 2 at
            // distance 101 still counts, because 99 is within it. A CullDistance of 0 leaves the
            // far plane as the limit.
            if (dist - radius > limit || !frustum.SphereVisible(centre, radius)) continue;
            // The floor of 0.01 keeps the division finite when the camera sits at the object's
            // centre.
            var mesh = LodMeshes.For(r.Mesh, radius * _pixelsPerUnitAtOneMetre / MathF.Max(dist, 0.01f));
            var gpu = GpuMesh.Get(mesh, _owner);
            if (!gpu.Valid) continue;
            var gl = ToGl(m);
            if (r.Material.Transparent)
            {
                _transparent.Add(new TransparentItem(dist, gpu, r.Material, gl));
                continue;
            }
            if (!_buckets.TryGetValue((mesh, r.Material), out var b))
                _buckets[(mesh, r.Material)] = b = new Bucket(gpu, r.Material);
            // An existing bucket may hold an older upload of the same mesh, so it is pointed at
            // the current one.
            b.Mesh = gpu;
            if (b.Count == 0) _liveBuckets.Add(b);
            b.Add(gl);
        }
    }

    /// <summary>Engine row-vector world matrix to a GL column matrix with the Z mirror applied after it.</summary>
    static Matrix4x4 ToGl(Matrix4x4 m)
    {
        // The third column produces Z for a row vector, so negating it mirrors the result. A
        // translation of (1, 2, 3) becomes (1, 2, -3) and ends up in the last column after the
        // transpose. The parameter is a copy, so the caller's matrix is untouched.
        m.M13 = -m.M13; m.M23 = -m.M23; m.M33 = -m.M33; m.M43 = -m.M43;
        return Matrix4x4.Transpose(m);
    }

    static float MaxScale(in Matrix4x4 m)
    {
        // The rows are the images of the three unit axes, so their lengths are the scales.
        // Comparing squares leaves one root to take: scales 1, 3 and 2 give 3.
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    void CollectChunks(in Frustum frustum, float far)
    {
        _opaqueChunks.Clear();
        _transparentChunks.Clear();
        var eye = frustum.Eye;
        foreach (var batch in _batches)
        {
            var chunks = batch.Chunks;
            for (int i = 0; i < chunks.Count; i++)
            {
                var c = chunks[i];
                // The point of the box closest to the eye, which is the eye itself when it is
                // inside, giving distance 0. Large chunks are therefore kept while any part is
                // within the limit.
                var nearest = Vector3.Clamp(eye, c.Min, c.Max);
                float d = Vector3.Distance(nearest, eye);
                float limit = c.CullDistance > 0f ? MathF.Min(c.CullDistance, far) : far;
                if (d > limit || !frustum.BoxVisible(c.Min, c.Max)) continue;
                // Near to far for early depth rejection; the big pieces (ground, long roads) last
                // so the small things in front of them have claimed their pixels.
                c.SortKey = (c.Big ? 1e7f : 0f) + Vector3.Distance((c.Min + c.Max) * 0.5f, eye);
                // Negating the key reverses the order under the same comparer. Distances 20 and 80
                // with a big piece at 30 sort as 20, 80, big when opaque, and as big, 80, 20 when
                // transparent.
                if (c.Transparent) { c.SortKey = -c.SortKey; _transparentChunks.Add(c); }
                else _opaqueChunks.Add(c);
            }
        }
        InsertionSort(CollectionsMarshal.AsSpan(_opaqueChunks), default(BySortKey));
        InsertionSort(CollectionsMarshal.AsSpan(_transparentChunks), default(BySortKey));
    }

    /// <summary>
    /// Stable and allocation-free (the framework sort wraps a struct comparer in a delegate);
    /// the lists are short and nearly sorted from one frame to the next.
    /// </summary>
    static void InsertionSort<T, TComparer>(Span<T> items, TComparer cmp) where TComparer : struct, IComparer<T>
    {
        for (int i = 1; i < items.Length; i++)
        {
            var x = items[i];
            int j = i - 1;
            // Moves an item just past strictly greater ones, so equal items keep their order and
            // do not swap from frame to frame.
            while (j >= 0 && cmp.Compare(items[j], x) > 0) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
    }

    /// <summary>
    /// The identity matrix fits because chunk vertices are stored in world space with the Z mirror
    /// already applied.
    /// </summary>
    void DrawChunk(StaticChunk c) => DrawChunkAt(c, Matrix4x4.Identity);

    void DrawChunkAt(StaticChunk c, Matrix4x4 model)
    {
        for (int s = 0; s < c.SlotCount; s++)
        {
            var m = c.Slots[s];
            var a = ToVec4(m.Color);
            var b = ToVec4(m.SecondColor);
            b.W = a.W;
            c.ColorA[s] = a;
            c.ColorB[s] = b;
            var off = m.MainOffset;
            c.Params[s] = new Vector4(off.X, off.Y, m.Emissive ? 1f : 0f, 0f);
        }
        bool grey = IsGrey(c.Pattern);
        var set = grey ? _staticGrey : _static;
        set.SetArray(set.SlotColorA, c.ColorA, c.SlotCount);
        set.SetArray(set.SlotColorB, c.ColorB, c.SlotCount);
        set.SetArray(set.SlotParams, c.Params, c.SlotCount);
        if (CountFragments && _staticCount != null)
        {
            _staticCount.Set(_staticCount.CountColor, Unit(c.Transparent ? CountUnitB : c.Big ? CountUnitG : CountUnitR));
            RlRaylib.DrawMesh(c.Mesh, _staticCountMaterial, model);
        }
        else RlRaylib.DrawMesh(c.Mesh, (grey ? _staticGreyMaterials : _staticMaterials)[(uint)c.Pattern < (uint)_staticMaterials.Length ? (int)c.Pattern : 0], model);
        DrawCalls++;
        Triangles += c.Mesh.TriangleCount;
        ChunksDrawn++;
    }

    /// <summary>Patterns that never blend to the second colour (plain, grass, noise): drawn without the mix.</summary>
    bool IsGrey(TexturePattern p) => _patterns.NoBlend(p) && !DrawTrials.Is("mix-all");

    void DrawBucket(Bucket b) => DrawInstances(b.Mesh, b.Material, b.Transforms, b.Count);

    void DrawInstances(GpuMesh mesh, Material m, Matrix4x4[] transforms, int count)
    {
        var a = ToVec4(m.Color);
        var b = ToVec4(m.SecondColor);
        b.W = a.W;
        var off = m.MainOffset;
        bool grey = IsGrey(m.Pattern);
        var set = grey ? _dynamicGrey : _dynamic;
        set.Set(set.ColorA, a);
        set.Set(set.ColorB, b);
        set.Set(set.Params, new Vector4(1f / MathF.Max(m.PatternScale, 1e-3f), m.Pattern == TexturePattern.Road ? 1f : 0f, off.X, off.Y));
        set.Set(set.Emissive, m.Emissive ? 1f : 0f);
        var pattern = (uint)m.Pattern < (uint)_dynamicMaterials.Length ? (int)m.Pattern : 0;
        if (CountFragments && _dynamicCount != null)
        {
            var d = _dynamicCount;
            d.Set(d.ColorA, a); d.Set(d.ColorB, b);
            d.Set(d.Params, new Vector4(1f / MathF.Max(m.PatternScale, 1e-3f), m.Pattern == TexturePattern.Road ? 1f : 0f, off.X, off.Y));
            d.Set(d.CountColor, Unit(CountUnitB));
            RlRaylib.DrawMeshInstanced(mesh.Mesh, _dynamicCountMaterial, transforms, count);
        }
        else RlRaylib.DrawMeshInstanced(mesh.Mesh, (grey ? _dynamicGreyMaterials : _dynamicMaterials)[pattern], transforms, count);
        DrawCalls++;
        Instances += count;
        Triangles += mesh.Mesh.TriangleCount * count;
    }

    void DrawSky(SceneEnvironment env, Vector3 eyeGl, Vector3 fwd, Vector3 right, Vector3 up, float near, float fov, int px, int py, int pw, int ph)
    {
        float turn = env.Sky.GetFloat("_Rotation") * MathF.PI / 180f;
        var toSunEngine = Vector3.Transform(-Vector3.Normalize(env.SunDirection), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), turn));
        var toSun = Mirror(toSunEngine);
        var clouds = new Vector4(MathF.Cos(turn), MathF.Sin(turn), env.Clouds ? 1f : 0f, 0f);
        foreach (var s in (ReadOnlySpan<ShaderSet>)[_sky, _skyNoSun])
        {
            s.Set(s.SkyTop, StaticBatch.ToVec3(env.SkyTop));
            s.Set(s.SkyHorizon, StaticBatch.ToVec3(env.SkyHorizon));
            s.Set(s.SkyGround, StaticBatch.ToVec3(env.Ground));
            s.Set(s.SunDir, toSun);
            s.Set(s.SunColor, StaticBatch.ToVec3(env.SunColor));
            s.Set(s.CloudParams, clouds);
        }
        // Inside the sphere: no face culling; the far-plane depth (xyww) keeps it behind everything.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // Any radius beyond the near plane will do: the far-plane depth comes from xyww, not distance.
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(MathF.Max(10f, near * 4f)) * Matrix4x4.CreateTranslation(eyeGl));
        if (DrawTrials.Is("sky-full"))
        {
            RlRaylib.DrawMesh(_skyMesh.Mesh, _skyMaterial, model);
            DrawCalls++;
        }
        else
        {
            // Most sky pixels are far from the sun: they skip its disc. The sky writes no depth, so
            // the full program drawn again in a box round the sun shades the same pixels, the disc added.
            RlRaylib.DrawMesh(_skyMesh.Mesh, _skyNoSunMaterial, model);
            DrawCalls++;
            var (x, y, w, h) = SunBox(toSunEngine, fwd, right, up, fov, px, py, pw, ph);
            if (w > 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, w, h);
                RlRaylib.DrawMesh(_skyMesh.Mesh, _skyMaterial, model);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                DrawCalls++;
            }
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The window pixels (GL's, y from the bottom) of a box holding the sun disc with room to spare,
    /// or an empty one when the disc is off this view.
    /// </summary>
    static (int X, int Y, int W, int H) SunBox(Vector3 toSun, Vector3 fwd, Vector3 right, Vector3 up, float fov, int px, int py, int pw, int ph)
    {
        float z = Vector3.Dot(toSun, fwd);
        if (z <= 0.05f) return default;
        float focal = ph * 0.5f / MathF.Tan(fov * MathF.PI / 360f);
        float sx = px + pw * 0.5f + Vector3.Dot(toSun, right) / z * focal;
        float sy = py + ph * 0.5f + Vector3.Dot(toSun, up) / z * focal;
        // The disc's angular radius, doubled, plus a few pixels; off the axis the lens stretches it
        // by up to 1 / cos^2 of the angle off it.
        float r = 2f * focal * MathF.Tan(MathF.Acos(Shaders.SunDiscEdgeCos)) / (z * z) + 4f;
        int x0 = Math.Max(px, (int)MathF.Floor(sx - r)), y0 = Math.Max(py, (int)MathF.Floor(sy - r));
        int x1 = Math.Min(px + pw, (int)MathF.Ceiling(sx + r)), y1 = Math.Min(py + ph, (int)MathF.Ceiling(sy + r));
        return x1 > x0 && y1 > y0 ? (x0, y0, x1 - x0, y1 - y0) : default;
    }

    public void Dispose()
    {
        foreach (var b in _batches) b.Dispose();
        _batches.Clear();
        foreach (var m in _staticMaterials) RlRaylib.MemFree(m.Maps);
        foreach (var m in _dynamicMaterials) RlRaylib.MemFree(m.Maps);
        foreach (var m in _staticGreyMaterials) RlRaylib.MemFree(m.Maps);
        foreach (var m in _dynamicGreyMaterials) RlRaylib.MemFree(m.Maps);
        RlRaylib.MemFree(_skyMaterial.Maps);
        RlRaylib.MemFree(_skyNoSunMaterial.Maps);
        Raylib_cs.Raylib.UnloadMesh(_skyMesh.Mesh);
        _static.Dispose();
        _dynamic.Dispose();
        _staticGrey.Dispose();
        _dynamicGrey.Dispose();
        _sky.Dispose();
        _skyNoSun.Dispose();
        if (_staticCount != null)
        {
            RlRaylib.MemFree(_staticCountMaterial.Maps);
            RlRaylib.MemFree(_dynamicCountMaterial.Maps);
            _staticCount.Dispose();
            _dynamicCount!.Dispose();
        }
        _patterns.Dispose();
        _effects.Dispose();
    }

    /// <summary>
    /// The instances of one mesh and material for the current camera. Entries of Transforms from
    /// Count upwards are leftovers, so readers must stop at Count.
    /// </summary>
    sealed class Bucket(GpuMesh mesh, Material material)
    {
        public GpuMesh Mesh = mesh;
        public readonly Material Material = material;
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public int Count;

        public void Reserve(int n)
        {
            // Grows but never shrinks, and Resize keeps the matrices already stored.
            if (Transforms.Length < n) Array.Resize(ref Transforms, n);
        }

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    readonly record struct TransparentItem(float Distance, GpuMesh Mesh, Material Material, Matrix4x4 Transform);

    readonly struct FarFirst : IComparer<TransparentItem>
    {
        /// <summary>
        /// The operands are swapped to put the greatest distance first, as blending needs.
        /// </summary>
        public int Compare(TransparentItem a, TransparentItem b) => b.Distance.CompareTo(a.Distance);
    }

    readonly struct BySortKey : IComparer<StaticChunk>
    {
        public int Compare(StaticChunk? a, StaticChunk? b) => a!.SortKey.CompareTo(b!.SortKey);
    }
}

/// <summary>Takes what the renderer's culling kept, camera by camera, in drawing order (opaque before transparent).</summary>
internal interface IKeptSink
{
    void Camera(Vector3 eyeGl, Vector3 forwardGl, Vector3 upGl, float fovY, float aspect, float near, float far, int x, int y, int w, int h);
    void Chunk(StaticChunk chunk);
    void Instance(GpuMesh mesh, Material material, in Matrix4x4 glTransform);
}

/// <summary>A compiled shader and the locations of the uniforms the renderer sets.</summary>
internal sealed class ShaderSet : IDisposable
{
    public readonly Shader Shader;
    public readonly int CamPos, CamForward, FogColor, FogRange, SunDir, SunColor, Ambient, ColorA, ColorB, Params, Emissive;
    public readonly int SlotColorA, SlotColorB, SlotParams;
    public readonly int SkyTop, SkyHorizon, SkyGround, CloudParams, CountColor;

    public ShaderSet(string vs, string fs, string name)
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib_cs.Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} shader did not compile; the GL driver's message is in the log above");
        CamPos = Loc("camPos"); CamForward = Loc("camForward"); FogColor = Loc("fogColor"); FogRange = Loc("fogRange");
        SunDir = Loc("sunDir"); SunColor = Loc("sunColor"); Ambient = Loc("ambient");
        ColorA = Loc("colorA"); ColorB = Loc("colorB"); Params = Loc("params"); Emissive = Loc("emissive");
        SlotColorA = Loc("slotColorA"); SlotColorB = Loc("slotColorB"); SlotParams = Loc("slotParams");
        SkyTop = Loc("skyTop"); SkyHorizon = Loc("skyHorizon"); SkyGround = Loc("skyGround"); CloudParams = Loc("cloudParams"); CountColor = Loc("countColor");
    }

    int Loc(string uniform) => Raylib_cs.Raylib.GetShaderLocation(Shader, uniform);

    public void Set(int loc, float v) { if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
    public void Set(int loc, Vector2 v) { if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    public void Set(int loc, Vector4 v) { if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }

    public void SetArray(int loc, Vector4[] values, int count)
    {
        // A count of 0 is skipped along with a missing uniform; count must not exceed the length
        // of the array, as it is passed on unchecked.
        if (loc >= 0 && count > 0) Raylib_cs.Raylib.SetShaderValueV(Shader, loc, values, ShaderUniformDataType.Vec4, count);
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadShader(Shader);
}
