/*
 * Measures how long raylib alone takes to draw a frozen snapshot of the active scene. Run first
 * bakes the live renderers into merged, pre-lit meshes, then copies the camera, UI list and sky
 * colours, and finally draws the same picture repeatedly, returning one time in milliseconds per
 * counted frame. Baking gathers vertices in shared lists that the local Flush turns into uploaded
 * meshes. It needs an open raylib window, an active scene and at least one live camera.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Stuntway.Engine;
using Color = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Stuntway.Raylib.Diagnostics;

/// <summary>
/// The yardstick for our renderer: the same geometry drawn through the cheapest path raylib
/// offers (everything baked into a few merged meshes with lit vertex colours, one gradient for the
/// sky, plain rectangles and texts for the UI), with no engine in between.
/// </summary>
public static class BareLoop
{
    /// <summary>Bakes every live renderer of the scene at its current pose into merged meshes and draws them for <paramref name="frames"/> frames.</summary>
    public static double[] Run(EngineHost host, int warmup, int frames)
    {
        var scene = host.Scenes.Active!;
        var env = scene.Environment;
        var camera = scene.Cameras.First(c => c.IsLive);
        // Points against the sun's direction, so that the dot product with a normal is positive
        // for faces turned towards the light.
        var sun = Vector3.Normalize(-env.SunDirection);

        var chunks = new List<RlMesh>();
        var pos = new List<Vector3>();
        var col = new List<Color>();
        var idx = new List<ushort>();
        // Turns the gathered lists into one uploaded mesh and empties them, so the next renderer
        // counts its indices from zero. Empty lists produce no mesh.
        void Flush()
        {
            if (pos.Count == 0) return;
            var mesh = new RlMesh(pos.Count, idx.Count / 3);
            mesh.AllocVertices();
            mesh.AllocColors();
            mesh.AllocIndices();
            var v = mesh.VerticesAs<Vector3>();
            var c = mesh.ColorsAs<Color>();
            var ix = mesh.IndicesAs<ushort>();
            for (int i = 0; i < pos.Count; i++) { v[i] = pos[i]; c[i] = col[i]; }
            for (int i = 0; i < idx.Count; i++) ix[i] = idx[i];
            Raylib_cs.Raylib.UploadMesh(ref mesh, false);
            // The mesh is a struct, so it is stored only after the upload has written its buffer
            // ids into it.
            chunks.Add(mesh);
            pos.Clear(); col.Clear(); idx.Clear();
        }
        foreach (var r in scene.Renderers)
        {
            if (!r.IsLive) continue;
            var m = r.Mesh;
            // Indices are 16-bit and reach only 65535, so a chunk is closed before it would pass
            // 65000 vertices: with 64900 gathered, a mesh of 200 starts a new one.
            if (pos.Count + m.Positions.Length > 65000) Flush();
            var world = r.Transform.WorldMatrix;
            int baseIndex = pos.Count;
            var mc = r.Material.Color;
            for (int i = 0; i < m.Positions.Length; i++)
            {
                var p = Vector3.Transform(m.Positions[i], world);
                var n = Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], world));
                // Ranges from 0.45 for faces turned away to 1 for faces square to the sun, so the
                // byte casts below cannot overflow. At 60 degrees it is 0.45 + 0.55 * 0.5 = 0.725.
                float light = 0.45f + 0.55f * MathF.Max(0f, Vector3.Dot(n, sun));
                pos.Add(new Vector3(p.X, p.Y, -p.Z)); // engine space is left-handed
                col.Add(new Color((byte)(mc.R * light), (byte)(mc.G * light), (byte)(mc.B * light), (byte)255));
            }
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                // The mirror reverses winding.
                idx.Add((ushort)(baseIndex + m.Indices[i]));
                idx.Add((ushort)(baseIndex + m.Indices[i + 2]));
                idx.Add((ushort)(baseIndex + m.Indices[i + 1]));
            }
        }
        Flush();

        var material = Raylib_cs.Raylib.LoadMaterialDefault();
        var cp = camera.Transform.Position;
        var cf = camera.Transform.Forward;
        // raylib wants a target point, not a direction, so forward is added to the position. Z is
        // negated in both to match the baked vertices.
        var cam = new Camera3D(new Vector3(cp.X, cp.Y, -cp.Z), new Vector3(cp.X + cf.X, cp.Y + cf.Y, -(cp.Z + cf.Z)), Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective);
        var ui = host.Ui.DrawOrder.ToArray();
        var (scale, offset) = Canvas.Fit(new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        var top = new Color(env.SkyTop.R, env.SkyTop.G, env.SkyTop.B, (byte)255);
        var horizon = new Color(env.SkyHorizon.R, env.SkyHorizon.G, env.SkyHorizon.B, (byte)255);

        var times = new double[frames];
        var sw = new Stopwatch();
        // Negative frames are the warm-up, drawn but not stored: a warmup of 10 with 100 frames
        // draws 110 and keeps the last 100.
        for (int f = -warmup; f < frames; f++)
        {
            sw.Restart();
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.DrawRectangleGradientV(0, 0, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), top, horizon);
            Raylib_cs.Raylib.BeginMode3D(cam);
            foreach (var chunk in chunks) Raylib_cs.Raylib.DrawMesh(chunk, material, Matrix4x4.Identity);
            Raylib_cs.Raylib.EndMode3D();
            foreach (var e in ui)
            {
                var rect = e.Rect;
                // Maps canvas units to window pixels: with scale 2 and offset 10, an X of 100
                // lands at 210.
                var rr = new Rectangle(offset.X + rect.X * scale, offset.Y + rect.Y * scale, rect.W * scale, rect.H * scale);
                if (e is UiImage img) Raylib_cs.Raylib.DrawRectangleRounded(rr, 0.3f, 6, new Color(img.Color.R, img.Color.G, img.Color.B, img.Color.A));
                else if (e is UiText t) Raylib_cs.Raylib.DrawText(t.Text, (int)rr.X, (int)rr.Y, (int)(t.FontSize * scale), Color.White);
            }
            Raylib_cs.Raylib.EndDrawing();
            // Read after EndDrawing, so the time includes the buffer swap and any wait for a
            // frame-rate limit.
            if (f >= 0) times[f] = sw.Elapsed.TotalMilliseconds;
        }
        foreach (var chunk in chunks) Raylib_cs.Raylib.UnloadMesh(chunk);
        return times;
    }
}
