using System.Numerics;

namespace Stuntway.Engine;

/// <summary>Colour grades a picture can be given (photo mode).</summary>
public enum ColourGrade { None, Warm, Cool, Mono, Contrast }

/// <summary>
/// A colour grade and a vignette laid over the whole 3D view (the UI stays as it is). The window
/// draws it live while <see cref="Active"/>; <see cref="Apply"/> puts the very same arithmetic on a
/// captured picture, so a saved shot looks like what was on screen.
/// </summary>
public static class ScreenGrade
{
    public static ColourGrade Grade { get; set; }

    /// <summary>0 (none) to 1 (corners nearly black).</summary>
    public static float Vignette
    {
        get => _vignette;
        set => _vignette = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    static float _vignette;

    public static bool Active => Grade != ColourGrade.None || _vignette > 0f;

    public static void Reset()
    {
        Grade = ColourGrade.None;
        _vignette = 0f;
    }

    /// <summary>Rows of the colour transform over (r, g, b, 1), colours 0 to 1: out.r = dot(R, (c, 1)), and so on.</summary>
    public static (Vector4 R, Vector4 G, Vector4 B) Rows(ColourGrade g) => g switch
    {
        ColourGrade.Warm => (new(1.08f, 0.02f, 0f, 0.03f), new(0.01f, 1.0f, 0f, 0.01f), new(0f, 0f, 0.84f, 0f)),
        ColourGrade.Cool => (new(0.86f, 0f, 0f, 0f), new(0f, 1.0f, 0.02f, 0.01f), new(0f, 0.03f, 1.1f, 0.04f)),
        ColourGrade.Mono => (new(0.299f, 0.587f, 0.114f, 0f), new(0.299f, 0.587f, 0.114f, 0f), new(0.299f, 0.587f, 0.114f, 0f)),
        // Contrast about mid-grey, with a little more colour.
        ColourGrade.Contrast => (new(1.5f, -0.08f, -0.02f, -0.2f), new(-0.04f, 1.48f, -0.04f, -0.2f), new(-0.02f, -0.08f, 1.5f, -0.2f)),
        _ => (new(1f, 0f, 0f, 0f), new(0f, 1f, 0f, 0f), new(0f, 0f, 1f, 0f)),
    };

    /// <summary>Inner and outer radius of the vignette's fall-off, as fractions of the centre-to-corner distance.</summary>
    public const float VignetteInner = 0.35f, VignetteOuter = 1.05f;

    /// <summary>
    /// Brightness factor of the vignette at a point of the picture given in 0-1 coordinates:
    /// 1 in the middle, down to 1 - strength at the corners.
    /// </summary>
    public static float VignetteFactor(float u, float v, float strength)
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy) / 0.70710678f;
        float t = Math.Clamp((r - VignetteInner) / (VignetteOuter - VignetteInner), 0f, 1f);
        return 1f - strength * t * t * (3f - 2f * t);
    }

    /// <summary>Grades a picture in place with <paramref name="grade"/> and a vignette of <paramref name="vignette"/>.</summary>
    public static void Apply(RgbImage image, ColourGrade grade, float vignette)
    {
        if (grade == ColourGrade.None && vignette <= 0f) return;
        var (rr, rg, rb) = Rows(grade);
        var px = image.Pixels;
        int w = image.Width, h = image.Height;
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 3;
                var c = new Vector4(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, 1f);
                float k = vignette > 0f ? VignetteFactor((x + 0.5f) / w, v, vignette) : 1f;
                px[i] = ToByte(Vector4.Dot(rr, c) * k);
                px[i + 1] = ToByte(Vector4.Dot(rg, c) * k);
                px[i + 2] = ToByte(Vector4.Dot(rb, c) * k);
            }
        }
    }

    static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
}
