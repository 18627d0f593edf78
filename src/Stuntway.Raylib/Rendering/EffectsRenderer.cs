using System.Numerics;
using Raylib_cs;
using Stuntway.Engine;

namespace Stuntway.Raylib;

/// <summary>
/// Draws a scene's <see cref="SceneEffects"/> through the window library's immediate batch: the
/// shadows and tyre marks as soft quads on the surface (depth tested, not written), then the
/// particles as camera-facing or velocity-stretched quads, smoke first and light last. One small
/// texture each, a handful of draws whatever the count; fog is worked out per quad on the CPU.
/// </summary>
internal sealed class EffectsRenderer : IDisposable
{
    const int TexSize = 64;
    readonly Texture2D _blob;
    readonly Texture2D _softBox;

    public EffectsRenderer()
    {
        _blob = Upload(Pixels(static (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            float a = Math.Clamp(1f - r, 0f, 1f);
            return a * a * (3f - 2f * a);
        }));
        _softBox = Upload(Pixels(static (x, y) =>
        {
            // A rounded rectangle with a wide soft rim: reads as a car's footprint without a hard edge.
            float dx = MathF.Max(MathF.Abs(x) - 0.55f, 0f), dy = MathF.Max(MathF.Abs(y) - 0.55f, 0f);
            float d = MathF.Sqrt(dx * dx + dy * dy) / 0.45f;
            float a = Math.Clamp(1f - d, 0f, 1f);
            return a * a * (3f - 2f * a);
        }));
    }

    /// <summary>Quads drawn by the last frame (benchmarks read them).</summary>
    public int Quads { get; private set; }

    public void ResetStats() => Quads = 0;

    static byte[] Pixels(Func<float, float, float> alpha)
    {
        var px = new byte[TexSize * TexSize * 4];
        for (int y = 0; y < TexSize; y++)
            for (int x = 0; x < TexSize; x++)
            {
                float u = (x + 0.5f) / TexSize * 2f - 1f, v = (y + 0.5f) / TexSize * 2f - 1f;
                int i = (y * TexSize + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)Math.Clamp(alpha(u, v) * 255f + 0.5f, 0f, 255f);
            }
        return px;
    }

    static unsafe Texture2D Upload(byte[] rgba)
    {
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = TexSize, Height = TexSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Fog of the scene at a point, as the pattern shader works it out (view depth).</summary>
    readonly struct Fog(SceneEnvironment env, Vector3 eye, Vector3 forward)
    {
        readonly float _start = env.FogEnabled && env.FogEnd > env.FogStart ? env.FogStart : 1e9f;
        readonly float _inv = env.FogEnabled && env.FogEnd > env.FogStart ? 1f / (env.FogEnd - env.FogStart) : 0f;

        public float At(Vector3 p) => Math.Clamp((Vector3.Dot(p - eye, forward) - _start) * _inv, 0f, 1f);
    }

    /// <summary>Shadows and marks; call with the 3D matrices set, after the opaque geometry.</summary>
    public void DrawGround(SceneEffects fx, SceneEnvironment env, Vector3 eye, Vector3 forward, float far)
    {
        int marks = fx.MarkCount, shadows = fx.Shadows.Length;
        if (fx.Glows.Length > 0) DrawGlows(fx, env, eye, forward);
        if (marks == 0 && shadows == 0) return;
        var fog = new Fog(env, eye, forward);
        float far2 = far * far;
        Begin(_softBox, BlendMode.Alpha);
        // Marks: dark rubber, soft only across (v held at the middle of the texture).
        for (int i = 0; i < marks; i++)
        {
            ref readonly var m = ref fx.MarkAt(i);
            if (Vector3.DistanceSquared(m.Centre, eye) > far2 * 0.25f) continue;
            float a = fx.MarkOpacity(m) * (1f - fog.At(m.Centre));
            if (a <= 0.01f) continue;
            Quad(m.Centre, m.HalfX, m.HalfZ, 18, 18, 20, (byte)(a * 255f), 0.5f);
        }
        var shadowSpan = fx.Shadows;
        for (int i = 0; i < shadowSpan.Length; i++)
        {
            ref readonly var s = ref shadowSpan[i];
            if (Vector3.DistanceSquared(s.Centre, eye) > far2) continue;
            float a = s.Opacity * (1f - fog.At(s.Centre));
            if (a <= 0.01f) continue;
            Quad(s.Centre, s.HalfX, s.HalfZ, 6, 8, 14, (byte)(a * 255f), -1f);
        }
        End();
    }

    void DrawGlows(SceneEffects fx, SceneEnvironment env, Vector3 eye, Vector3 forward)
    {
        var fog = new Fog(env, eye, forward);
        var glows = fx.Glows;
        var colors = fx.GlowColors;
        Begin(_blob, BlendMode.Additive);
        for (int i = 0; i < glows.Length; i++)
        {
            var c = colors[i];
            float a = c.A * (1f - fog.At(glows[i].Centre));
            if (a < 3f) continue;
            Quad(glows[i].Centre, glows[i].HalfX, glows[i].HalfZ, c.R, c.G, c.B, (byte)a, -1f);
        }
        End();
    }

    /// <summary>
    /// A puff of smoke or dust whose half-size on screen passes this share of the view's height fades
    /// out (gone at twice it): one that swells in front of the camera would hide the car and, blended
    /// over a third of the screen, cost software GL as much as the whole road.
    /// </summary>
    const float NearPuffShare = 0.12f;

    /// <summary>Particles: call after the transparent geometry. <paramref name="pixelsAtOneMetre"/> is the projected size of a metre one metre away.</summary>
    public void DrawParticles(SceneEffects fx, SceneEnvironment env, Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float pixelsAtOneMetre, int viewHeight)
    {
        float puffLimit = NearPuffShare * viewHeight;
        var ps = fx.Particles;
        if (ps.Length == 0) return;
        var fog = new Fog(env, eye, forward);
        var fogColor = env.FogColor;
        for (int pass = 0; pass < 2; pass++)
        {
            var blend = pass == 0 ? ParticleBlend.Alpha : ParticleBlend.Additive;
            bool begun = false;
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                var s = p.Style;
                if (s.Blend != blend) continue;
                var toP = p.Position - eye;
                float depth = Vector3.Dot(toP, forward);
                if (depth < 0.3f) continue;
                if (!begun) { Begin(_blob, blend == ParticleBlend.Alpha ? BlendMode.Alpha : BlendMode.Additive); begun = true; }
                float t = Math.Clamp(p.Age / p.Life, 0f, 1f);
                float half = (s.SizeStart + (s.SizeEnd - s.SizeStart) * t) * 0.5f;
                var c = Rgba.Lerp(s.ColorStart, s.ColorEnd, t);
                float f = fog.At(p.Position);
                if (blend == ParticleBlend.Alpha)
                {
                    c = Rgba.Lerp(c, fogColor.WithAlpha(c.A), f);
                    float px = half * pixelsAtOneMetre / depth;
                    if (px > puffLimit)
                    {
                        float keep = 2f - px / puffLimit;
                        if (keep <= 0f) continue;
                        c = c.WithAlpha((byte)(c.A * keep));
                    }
                }
                else c = c.WithAlpha((byte)(c.A * (1f - f)));
                if (c.A < 3) continue;
                if (s.Stretch > 0f)
                {
                    var along = p.Velocity * s.Stretch;
                    float len = along.Length();
                    if (len < half * 2f) along = len > 1e-4f ? along * (half * 2f / len) : right * half * 2f;
                    var side = Vector3.Cross(along, toP);
                    float sl = side.Length();
                    side = sl > 1e-5f ? side * (half / sl) : up * half;
                    // The head at the particle, the tail behind it along its travel.
                    Quad(p.Position - along * 0.5f, side, along * 0.5f, c.R, c.G, c.B, c.A, -1f);
                }
                else
                {
                    Quad(p.Position, right * half, up * half, c.R, c.G, c.B, c.A, -1f);
                }
            }
            if (begun) End();
        }
    }

    /// <summary>One quad of each texture and blending at <paramref name="at"/>, so their pixel programs exist before the first real one.</summary>
    public void Warm(Vector3 at, Vector3 forward, Vector3 right, Vector3 up)
    {
        foreach (var tex in (ReadOnlySpan<Texture2D>)[_blob, _softBox])
            foreach (var blend in (ReadOnlySpan<BlendMode>)[BlendMode.Alpha, BlendMode.Additive])
            {
                Begin(tex, blend);
                Quad(at, right, up, 255, 255, 255, 255, -1f);
                Quad(at, right, forward, 255, 255, 255, 255, 0.5f);
                End();
            }
    }

    void Begin(Texture2D tex, BlendMode blend)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(blend);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
    }

    static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
    }

    /// <summary>One quad, engine space in, GL space out (Z mirrored). v below 0 spans the texture, else is held.</summary>
    void Quad(Vector3 c, Vector3 hx, Vector3 hz, byte r, byte g, byte b, byte a, float vHeld)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(r, g, b, a);
        float v0 = vHeld < 0f ? 0f : vHeld, v1 = vHeld < 0f ? 1f : vHeld;
        V(c - hx - hz, 0f, v0);
        V(c + hx - hz, 1f, v0);
        V(c + hx + hz, 1f, v1);
        V(c - hx + hz, 0f, v1);
        Quads++;
    }

    static void V(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadTexture(_blob);
        Raylib_cs.Raylib.UnloadTexture(_softBox);
    }
}
