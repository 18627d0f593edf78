using Raylib_cs;
using Stuntway.Engine;

namespace Stuntway.Raylib;

/// <summary>
/// The procedural surface patterns as small tiling textures with mipmaps. Each texel holds
/// r = blend from the material's first to its second colour and g = brightness / 2, so one
/// texture serves every colour pair. Built once per window.
/// </summary>
internal sealed class PatternTextures : IDisposable
{
    const int Size = 128;
    readonly Texture2D[] _textures = new Texture2D[(int)TexturePattern.Grid + 1];

    readonly bool[] _noBlend = new bool[(int)TexturePattern.Grid + 1];

    public PatternTextures()
    {
        for (int p = 0; p < _textures.Length; p++) _textures[p] = Build((TexturePattern)p, out _noBlend[p]);
        Clouds = Upload(CloudPixels(256), 256);
    }

    /// <summary>Grey fBm noise for the sky's cloud layer (r channel).</summary>
    public Texture2D Clouds { get; }

    public Texture2D For(TexturePattern p) => (uint)p < (uint)_textures.Length ? _textures[(int)p] : _textures[0];

    /// <summary>Every texel's blend to the second colour is 0 (mipmaps and filtering keep it 0): the pattern shows the first colour only.</summary>
    public bool NoBlend(TexturePattern p) => (uint)p < (uint)_noBlend.Length && _noBlend[(int)p];

    static Texture2D Build(TexturePattern p, out bool noBlend)
    {
        noBlend = true;
        if (p == TexturePattern.None)
        {
            return Upload([0, 128, 0, 255], 1);
        }
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                var (mix, bright) = Sample(p, u, v, x, y);
                int i = (y * Size + x) * 4;
                px[i] = ToByte(mix);
                if (px[i] != 0) noBlend = false;
                px[i + 1] = ToByte(bright * 0.5f);
                px[i + 2] = 0;
                px[i + 3] = 255;
            }
        return Upload(px, Size);
    }

    /// <summary>Blend factor to the second colour and brightness (1 = the colour as given).</summary>
    static (float Mix, float Bright) Sample(TexturePattern p, float u, float v, int x, int y)
    {
        switch (p)
        {
            case TexturePattern.Road:
            {
                float grain = 0.9f + 0.16f * Noise.Fbm(u * 16, v * 16, 16, 3) + 0.05f * Noise.Hash(x, y);
                // Dashed centre line along V (half the repeat), solid edge lines.
                bool centre = MathF.Abs(u - 0.5f) < 0.018f && v < 0.5f;
                bool edge = u < 0.03f || u > 0.97f;
                return (centre || edge ? 0.92f : 0f, grain);
            }
            case TexturePattern.Checker:
                return ((x < Size / 2) ^ (y < Size / 2) ? 1f : 0f, 1f);
            case TexturePattern.Stripes:
            {
                // Two diagonal bands per repeat, seamless because 64 divides the size both ways.
                int d = (x + y) % 64;
                float edgeSoft = Math.Clamp(MathF.Min(MathF.Abs(d - 32f), MathF.Min(d, 64 - d)) / 1.5f, 0f, 1f);
                float m = d < 32 ? 1f : 0f;
                return (m, 0.92f + 0.08f * edgeSoft);
            }
            case TexturePattern.Grass:
            {
                float patches = Noise.Fbm(u * 4, v * 4, 4, 3);
                float blades = Noise.Fbm(u * 32, v * 32, 32, 2);
                return (0f, 0.8f + 0.28f * patches + 0.12f * blades + 0.04f * Noise.Hash(x, y));
            }
            case TexturePattern.Noise:
                return (0f, 0.86f + 0.26f * Noise.Fbm(u * 8, v * 8, 8, 4));
            case TexturePattern.Chevrons:
            {
                // Arrows pointing along +V.
                float w = MathF.Abs(u - 0.5f);
                float band = Frac(v * 2f - w * 1.2f);
                return (band < 0.45f && w < 0.42f ? 1f : 0f, 1f);
            }
            case TexturePattern.Flame:
            {
                float wobble = 0.08f * MathF.Sin(u * MathF.Tau * 2f) + 0.12f * Noise.Fbm(u * 4, v * 4, 4, 2);
                float band = 0.5f + 0.5f * MathF.Sin((v * 3f + wobble) * MathF.Tau);
                return (band * band, 1f + 0.15f * band);
            }
            case TexturePattern.Water:
            {
                float n = Noise.Fbm(u * 6, v * 6, 6, 3);
                float ripple = 0.5f + 0.5f * MathF.Sin((v * 8f + n * 1.5f) * MathF.Tau);
                float glint = Math.Clamp((ripple - 0.82f) * 5f, 0f, 1f) * (0.6f + 0.4f * n);
                return (glint * 0.55f, 0.9f + 0.18f * n);
            }
            case TexturePattern.Grid:
            {
                int gx = x % 64, gy = y % 64;
                bool line = gx < 3 || gx > 60 || gy < 3 || gy > 60;
                return (line ? 1f : 0f, 1f);
            }
            default:
                return (0f, 1f);
        }
    }

    static float Frac(float f) => f - MathF.Floor(f);

    static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    static byte[] CloudPixels(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float n = Noise.Fbm(u * 5, v * 5, 5, 5);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = ToByte(n);
                px[i + 3] = 255;
            }
        return px;
    }

    static unsafe Texture2D Upload(byte[] rgba, int size)
    {
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        if (size > 1)
        {
            // Mipmaps keep distant patterns from shimmering; nearest-mip bilinear costs no more here than plain bilinear.
            Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
            Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib_cs.Raylib.UnloadTexture(t);
        Raylib_cs.Raylib.UnloadTexture(Clouds);
    }
}

/// <summary>Tileable value noise for the generated textures (deterministic, no Random).</summary>
internal static class Noise
{
    public static float Hash(int x, int y)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Value noise with lattice period <paramref name="period"/> (so it tiles over 0..period).</summary>
    public static float Value(float x, float y, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int Wrap(int a) => ((a % period) + period) % period;
        float a00 = Hash(Wrap(x0), Wrap(y0)), a10 = Hash(Wrap(x0 + 1), Wrap(y0));
        float a01 = Hash(Wrap(x0), Wrap(y0 + 1)), a11 = Hash(Wrap(x0 + 1), Wrap(y0 + 1));
        return a00 + (a10 - a00) * fx + (a01 - a00) * fy + (a00 - a10 - a01 + a11) * fx * fy;
    }

    /// <summary>Octaves of value noise, tiling with period <paramref name="period"/> at octave one; result 0..1.</summary>
    public static float Fbm(float x, float y, int period, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, period) * amp;
            norm += amp;
            x *= 2; y *= 2; period *= 2; amp *= 0.5f;
        }
        return sum / norm;
    }
}
