/*
 * Stores a colour as four bytes and derives changed copies; Scale and Lerp work in float and
 * return to bytes through Sat.
 */
namespace Stuntway.Engine;

/// <summary>An 8-bit-per-channel colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>From 0xRRGGBB.</summary>
    public static Rgba Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// Truncates, so 0.5f gives 127. An integer literal picks the byte overload: 1 is nearly
    /// transparent, 1f opaque.
    /// </summary>
    public Rgba WithAlpha(float a) => this with { A = (byte)Math.Clamp(a * 255f, 0f, 255f) };

    /// <summary>Multiplies the colour channels (not alpha) by <paramref name="f"/>.</summary>
    public Rgba Scale(float f) => new(Sat(R * f), Sat(G * f), Sat(B * f), A);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Byte differences are ints and may be negative: 200 to 100 at 0.25 gives 175.
        return new(Sat(a.R + (b.R - a.R) * t), Sat(a.G + (b.G - a.G) * t), Sat(a.B + (b.B - a.B) * t), Sat(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// The added half makes the truncating cast round to nearest; the clamp caps 300 at 255.
    /// </summary>
    static byte Sat(float v) => (byte)Math.Clamp(v + 0.5f, 0f, 255f);
}
