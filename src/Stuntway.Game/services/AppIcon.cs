using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Game.Services;

/// <summary>
/// The game's icon, drawn by code: a road running to a warm sun on a blue rounded square, with the
/// yellow car on it. Written once as stuntway.png into the data directory at the first start, for the
/// desktop entry (see the README).
/// </summary>
public static class AppIcon
{
    public const string FileName = "stuntway.png";
    public const int Size = 256;

    /// <summary>The write under way off the main thread, if any: the game waits for it before it ends, so nothing writes into the data directory after.</summary>
    public static Task? Writing { get; set; }

    /// <summary>Writes DIR/stuntway.png unless it is there. Returns the path, or null when it cannot be written.</summary>
    public static string? EnsureWritten(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path)) return path;
        try
        {
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, Png.EncodeRgba(Size, Size, Draw(Size)));
            File.Move(tmp, path, overwrite: true);
            Log.Info($"icon drawn to {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot write the icon {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>RGBA, rows top to bottom; 4x4 samples a pixel for smooth edges.</summary>
    public static byte[] Draw(int size)
    {
        var px = new byte[size * size * 4];
        const int n = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                        sum += Sample((x + (sx + 0.5f) / n) / size, (y + (sy + 0.5f) / n) / size);
                var c = sum / (n * n);
                int i = (y * size + x) * 4;
                // Colours are premultiplied while summed; straight alpha in the file.
                float a = c.W;
                px[i] = Byte(a > 0 ? c.X / a : 0);
                px[i + 1] = Byte(a > 0 ? c.Y / a : 0);
                px[i + 2] = Byte(a > 0 ? c.Z / a : 0);
                px[i + 3] = Byte(a);
            }
        return px;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static Vector3 Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    /// <summary>Premultiplied colour at (u, v) in 0..1, v down.</summary>
    static Vector4 Sample(float u, float v)
    {
        // Rounded square, corner radius 0.19.
        const float r = 0.19f, m = 0.03f;
        float qx = MathF.Max(MathF.Abs(u - 0.5f) - (0.5f - m - r), 0f), qy = MathF.Max(MathF.Abs(v - 0.5f) - (0.5f - m - r), 0f);
        if (qx * qx + qy * qy > r * r) return Vector4.Zero;

        const float horizon = 0.5f;
        Vector3 c;
        if (v < horizon)
        {
            c = Vector3.Lerp(Hex(0x2F74D6), Hex(0xF7C59A), v / horizon);
            float sun = Vector2.Distance(new(u, v), new(0.5f, horizon - 0.02f));
            if (sun < 0.15f) c = Vector3.Lerp(Hex(0xFFC83D), Hex(0xFFE8A3), 1f - sun / 0.15f);
        }
        else c = Vector3.Lerp(Hex(0x2E9BB8), Hex(0x14305E), (v - horizon) / (1f - horizon));

        if (v >= horizon)
        {
            // The road narrows from the bottom edge to a point on the horizon.
            float t = (v - horizon) / (1f - horizon);
            float half = 0.02f + t * 0.36f;
            float d = MathF.Abs(u - 0.5f);
            if (d < half)
            {
                c = Hex(0x3C4250);
                if (d > half * 0.86f) c = Hex(0xF4F6FA); // edge lines
                float dash = (MathF.Sqrt(t) * 9f) % 1f;
                if (d < half * 0.05f + 0.004f && dash < 0.5f) c = Hex(0xF4F6FA);
            }
            // The car: a yellow body, a dark roof and red lights.
            if (MathF.Abs(u - 0.5f) < 0.17f && v > 0.72f && v < 0.87f)
            {
                c = Hex(0xF2C230);
                if (v < 0.775f && MathF.Abs(u - 0.5f) < 0.13f) c = Hex(0x1E2230);
                if (v > 0.8f && v < 0.83f && MathF.Abs(u - 0.5f) > 0.09f && MathF.Abs(u - 0.5f) < 0.15f) c = Hex(0xE5533D);
            }
            if (MathF.Abs(u - 0.5f) < 0.18f && v >= 0.87f && v < 0.9f) c = Hex(0x111318); // tyres' shadow
        }
        return new Vector4(c, 1f);
    }
}
