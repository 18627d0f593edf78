using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Stuntway.Engine;
using Color = Raylib_cs.Color;
using Material = Stuntway.Engine.Material;
using RlMaterial = Raylib_cs.Material;

namespace Stuntway.Raylib.Diagnostics;

/// <summary>
/// The fair yardstick for our renderer: while recording, the renderer hands over each frame's
/// cameras and exactly what its own culling kept for them (static chunks, moving meshes at their
/// level of detail and pose); replayed, the same frames are drawn the cheapest way: the same
/// vertex buffers through raylib's own shader with the pattern textures, no blending for the
/// opaque ones, one gradient for the sky and the UI as plain rectangles and texts. No effects,
/// no uniforms per draw, no game between the frames.
/// </summary>
public sealed unsafe class CulledLoop : IKeptSink, IDisposable
{
    const int MaxItems = 8192, MaxCameras = 4;

    struct Item
    {
        public StaticChunk? Chunk;
        public GpuMesh? Mesh;
        public TexturePattern Pattern;
        public bool Transparent;
        public Matrix4x4 Transform;
    }

    struct View
    {
        public Matrix4x4 Projection, ModelView;
        public int X, Y, W, H, First, End;
    }

    readonly RaylibBackend _backend;
    readonly Item[] _items;
    readonly View[] _views;
    readonly int[] _frameViews;
    readonly Dictionary<TexturePattern, RlMaterial> _materials = new();
    readonly UiElement[] _ui;
    readonly float _scale;
    readonly Vector2 _offset;
    readonly Color _top, _horizon;
    readonly Stopwatch _sw = new();
    int _itemCount, _viewCount, _frameCount;

    /// <summary>Items the culling kept that did not fit the recording (drawn neither way; told, not hidden).</summary>
    public long Dropped { get; private set; }

    /// <summary>Triangles of the last frame replayed.</summary>
    public long Triangles { get; private set; }

    CulledLoop(RaylibBackend backend, int frames, UiElement[] ui, float scale, Vector2 offset, Color top, Color horizon)
    {
        _backend = backend;
        _items = new Item[MaxItems * frames];
        _views = new View[MaxCameras * frames];
        _frameViews = new int[frames + 1];
        _ui = ui; _scale = scale; _offset = offset; _top = top; _horizon = horizon;
        foreach (var pattern in Enum.GetValues<TexturePattern>())
        {
            var m = Raylib_cs.Raylib.LoadMaterialDefault();
            Raylib_cs.Raylib.SetMaterialTexture(ref m, MaterialMapIndex.Albedo, backend.Patterns.For(pattern));
            _materials[pattern] = m;
        }
    }

    /// <summary>Room for <paramref name="frames"/> recorded frames, with the UI and sky as they are now.</summary>
    public static CulledLoop Create(EngineHost host, int frames)
    {
        var env = (host.Scenes.Active ?? host.Scenes.Persistent).Environment;
        var (scale, offset) = Canvas.Fit(new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        return new CulledLoop((RaylibBackend)host.Backend, frames, host.Ui.DrawOrder.ToArray(), scale, offset,
            new Color(env.SkyTop.R, env.SkyTop.G, env.SkyTop.B, (byte)255), new Color(env.SkyHorizon.R, env.SkyHorizon.G, env.SkyHorizon.B, (byte)255));
    }

    /// <summary>Forgets what was recorded and hands the renderer's next frames to this loop.</summary>
    public void StartRecording()
    {
        _itemCount = _viewCount = _frameCount = 0;
        _frameViews[0] = 0;
        _backend.KeptSink = this;
    }

    /// <summary>Closes the frame being recorded: call after each frame of ours.</summary>
    public void EndFrame()
    {
        if (_frameCount + 1 >= _frameViews.Length) return;
        _frameViews[++_frameCount] = _viewCount;
    }

    public void StopRecording() => _backend.KeptSink = null;

    /// <summary>Frames recorded since <see cref="StartRecording"/>.</summary>
    public int Recorded => _frameCount;

    void IKeptSink.Camera(Vector3 eyeGl, Vector3 forwardGl, Vector3 upGl, float fovY, float aspect, float near, float far, int x, int y, int w, int h)
    {
        if (_viewCount == _views.Length || _viewCount - _frameViews[_frameCount] >= MaxCameras) return;
        if (_viewCount > 0) _views[_viewCount - 1].End = _itemCount;
        _views[_viewCount++] = new View
        {
            Projection = Raymath.MatrixPerspective(fovY * MathF.PI / 180f, aspect, near, far),
            ModelView = Raymath.MatrixLookAt(eyeGl, eyeGl + forwardGl, upGl),
            X = x, Y = y, W = w, H = h, First = _itemCount, End = _itemCount,
        };
    }

    void IKeptSink.Chunk(StaticChunk chunk) => Add(new Item { Chunk = chunk, Pattern = chunk.Pattern, Transparent = chunk.Transparent, Transform = Matrix4x4.Identity });

    void IKeptSink.Instance(GpuMesh mesh, Material material, in Matrix4x4 glTransform) =>
        Add(new Item { Mesh = mesh, Pattern = material.Pattern, Transparent = material.Transparent, Transform = glTransform });

    void Add(in Item item)
    {
        if (_itemCount == _items.Length || _viewCount == 0) { Dropped++; return; }
        _items[_itemCount++] = item;
        _views[_viewCount - 1].End = _itemCount;
    }

    /// <summary>Draws recorded frame <paramref name="frame"/> and returns its time in milliseconds.</summary>
    public double DrawFrame(int frame)
    {
        frame = Math.Clamp(frame, 0, Math.Max(0, _frameCount - 1));
        RaylibBackend.PresentOpenWindow();
        _sw.Restart();
        Raylib_cs.Raylib.BeginDrawing();
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        Raylib_cs.Raylib.ClearBackground(_horizon);
        Raylib_cs.Raylib.DrawRectangleGradientV(0, 0, w, h, _top, _horizon);
        Rlgl.DrawRenderBatchActive();
        long tris = 0;
        var proj = Rlgl.GetMatrixProjection();
        var mv = Rlgl.GetMatrixModelview();
        for (int v = _frameViews[frame]; v < _frameViews[frame + 1]; v++)
        {
            ref var view = ref _views[v];
            Rlgl.Viewport(view.X, view.Y, view.W, view.H);
            Rlgl.SetMatrixProjection(view.Projection);
            Rlgl.SetMatrixModelView(view.ModelView);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableColorBlend();
            tris += DrawItems(view.First, view.End, transparent: false);
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            tris += DrawItems(view.First, view.End, transparent: true);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
        }
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(mv);
        UnculledLoop.DrawUi(_ui, _scale, _offset);
        Raylib_cs.Raylib.EndDrawing();
        Triangles = tris;
        return _sw.Elapsed.TotalMilliseconds;
    }

    long DrawItems(int first, int end, bool transparent)
    {
        long tris = 0;
        for (int i = first; i < end; i++)
        {
            ref var it = ref _items[i];
            if (it.Transparent != transparent) continue;
            var mesh = it.Chunk != null ? it.Chunk.Mesh : it.Mesh!.Mesh;
            Raylib_cs.Raylib.DrawMesh(mesh, _materials[it.Pattern], it.Transform);
            tris += mesh.TriangleCount;
        }
        return tris;
    }

    public void Dispose()
    {
        StopRecording();
        foreach (var m in _materials.Values) Raylib_cs.Raylib.MemFree(m.Maps);
        _materials.Clear();
    }
}
