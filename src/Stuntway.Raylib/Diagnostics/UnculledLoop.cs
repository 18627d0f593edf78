using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Stuntway.Engine;
using Color = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Stuntway.Raylib.Diagnostics;

/// <summary>
/// The unculled yardstick: every renderer of the scene, seen or not, from one frozen camera pose
/// (so a ratio against it is partly our culling; <see cref="CulledLoop"/> is the fair one). The same geometry and surface textures drawn through the
/// cheapest path raylib offers (everything baked into a few merged meshes per texture with lit
/// vertex colours and raylib's own shader, one gradient for the sky, plain rectangles and texts for
/// the UI), with no engine in between.
/// </summary>
public sealed class UnculledLoop : IDisposable
{
    readonly List<(RlMesh Mesh, TexturePattern Pattern)> _chunks;
    readonly Dictionary<TexturePattern, Raylib_cs.Material> _materials;
    readonly Camera3D _cam;
    readonly UiElement[] _ui;
    readonly float _scale;
    readonly Vector2 _offset;
    readonly Color _top, _horizon;
    readonly Stopwatch _sw = new();

    UnculledLoop(List<(RlMesh, TexturePattern)> chunks, Dictionary<TexturePattern, Raylib_cs.Material> materials, Camera3D cam, UiElement[] ui, float scale, Vector2 offset, Color top, Color horizon)
    {
        _chunks = chunks; _materials = materials; _cam = cam; _ui = ui; _scale = scale; _offset = offset; _top = top; _horizon = horizon;
    }

    /// <summary>
    /// Bakes every live renderer of the scene at its current pose into merged meshes, one set per
    /// surface pattern with the renderer's own pattern texture (so both loops fetch the same texels),
    /// with the camera and UI as they are now.
    /// </summary>
    public static UnculledLoop Bake(EngineHost host)
    {
        var scene = host.Scenes.Active!;
        var env = scene.Environment;
        var camera = scene.Cameras.First(c => c.IsLive);
        var sun = Vector3.Normalize(-env.SunDirection);
        var patterns = ((RaylibBackend)host.Backend).Patterns;

        var chunks = new List<(RlMesh Mesh, TexturePattern Pattern)>();
        var groups = new Dictionary<TexturePattern, (List<Vector3> Pos, List<Vector2> Uv, List<Color> Col, List<ushort> Idx)>();
        void Flush(TexturePattern pattern)
        {
            var (pos, uvs, col, idx) = groups[pattern];
            if (pos.Count == 0) return;
            var mesh = new RlMesh(pos.Count, idx.Count / 3);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            var v = mesh.VerticesAs<Vector3>();
            var t = mesh.TexCoordsAs<Vector2>();
            var c = mesh.ColorsAs<Color>();
            var ix = mesh.IndicesAs<ushort>();
            for (int i = 0; i < pos.Count; i++) { v[i] = pos[i]; t[i] = uvs[i]; c[i] = col[i]; }
            for (int i = 0; i < idx.Count; i++) ix[i] = idx[i];
            Raylib_cs.Raylib.UploadMesh(ref mesh, false);
            chunks.Add((mesh, pattern));
            pos.Clear(); uvs.Clear(); col.Clear(); idx.Clear();
        }
        foreach (var r in scene.Renderers)
        {
            if (!r.IsLive) continue;
            var m = r.Mesh;
            var pattern = r.Material.Pattern;
            if (!groups.TryGetValue(pattern, out var g)) groups[pattern] = g = (new(), new(), new(), new());
            if (g.Pos.Count + m.Positions.Length > 65000) Flush(pattern);
            var world = r.Transform.WorldMatrix;
            int baseIndex = g.Pos.Count;
            var mc = r.Material.Color;
            float inv = 1f / MathF.Max(0.01f, r.Material.PatternScale);
            for (int i = 0; i < m.Positions.Length; i++)
            {
                var p = Vector3.Transform(m.Positions[i], world);
                var n = Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], world));
                float light = 0.45f + 0.55f * MathF.Max(0f, Vector3.Dot(n, sun));
                g.Pos.Add(new Vector3(p.X, p.Y, -p.Z)); // engine space is left-handed
                // World-space planar texture coordinates on the face's main axis, at the pattern's scale.
                var a = Vector3.Abs(n);
                g.Uv.Add((a.Y >= a.X && a.Y >= a.Z ? new Vector2(p.X, p.Z) : a.X >= a.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y)) * inv);
                g.Col.Add(new Color((byte)(mc.R * light), (byte)(mc.G * light), (byte)(mc.B * light), (byte)255));
            }
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                // The mirror reverses winding.
                g.Idx.Add((ushort)(baseIndex + m.Indices[i]));
                g.Idx.Add((ushort)(baseIndex + m.Indices[i + 2]));
                g.Idx.Add((ushort)(baseIndex + m.Indices[i + 1]));
            }
        }
        foreach (var pattern in groups.Keys.ToArray()) Flush(pattern);

        var materials = new Dictionary<TexturePattern, Raylib_cs.Material>();
        foreach (var (_, pattern) in chunks)
        {
            if (materials.ContainsKey(pattern)) continue;
            var material = Raylib_cs.Raylib.LoadMaterialDefault();
            Raylib_cs.Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, patterns.For(pattern));
            materials[pattern] = material;
        }
        var cp = camera.Transform.Position;
        var cf = camera.Transform.Forward;
        var cam = new Camera3D(new Vector3(cp.X, cp.Y, -cp.Z), new Vector3(cp.X + cf.X, cp.Y + cf.Y, -(cp.Z + cf.Z)), new Vector3(0, 1, 0), camera.FieldOfView, CameraProjection.Perspective);
        var ui = host.Ui.DrawOrder.ToArray();
        var (scale, offset) = Canvas.Fit(new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        var top = new Color(env.SkyTop.R, env.SkyTop.G, env.SkyTop.B, (byte)255);
        var horizon = new Color(env.SkyHorizon.R, env.SkyHorizon.G, env.SkyHorizon.B, (byte)255);
        return new UnculledLoop(chunks, materials, cam, ui, scale, offset, top, horizon);
    }

    /// <summary>Draws one frame and returns its time in milliseconds.</summary>
    public double DrawFrame()
    {
        // The game's last frame is shown first, on its own time.
        RaylibBackend.PresentOpenWindow();
        _sw.Restart();
        Raylib_cs.Raylib.BeginDrawing();
        // The depth buffer must start empty: last frame's depth would reject every hidden pixel
        // before shading, a saving only a camera that never moves could keep.
        Raylib_cs.Raylib.ClearBackground(_horizon);
        Raylib_cs.Raylib.DrawRectangleGradientV(0, 0, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), _top, _horizon);
        Raylib_cs.Raylib.BeginMode3D(_cam);
        foreach (var (mesh, pattern) in _chunks) Raylib_cs.Raylib.DrawMesh(mesh, _materials[pattern], Matrix4x4.Identity);
        Raylib_cs.Raylib.EndMode3D();
        DrawUi(_ui, _scale, _offset);
        Raylib_cs.Raylib.EndDrawing();
        return _sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>The UI as plain rounded rectangles and texts, the cheapest way.</summary>
    internal static void DrawUi(UiElement[] ui, float scale, Vector2 offset)
    {
        foreach (var e in ui)
        {
            var rect = e.Rect;
            var rr = new Rectangle(offset.X + rect.X * scale, offset.Y + rect.Y * scale, rect.W * scale, rect.H * scale);
            if (e is UiImage img) Raylib_cs.Raylib.DrawRectangleRounded(rr, 0.3f, 6, new Color(img.Color.R, img.Color.G, img.Color.B, img.Color.A));
            else if (e is UiText t) Raylib_cs.Raylib.DrawText(t.Text, (int)rr.X, (int)rr.Y, (int)(t.FontSize * scale), Color.White);
        }
    }

    /// <summary>The floor: an empty frame of the window's size cleared and swapped, in milliseconds.</summary>
    public static double DrawEmptyFrame(Stopwatch sw)
    {
        RaylibBackend.PresentOpenWindow();
        sw.Restart();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Color.Black);
        Raylib_cs.Raylib.EndDrawing();
        return sw.Elapsed.TotalMilliseconds;
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in _chunks) Raylib_cs.Raylib.UnloadMesh(mesh);
        _chunks.Clear();
    }
}
