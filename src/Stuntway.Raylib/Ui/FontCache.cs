using System.Numerics;
using System.Text;
using Raylib_cs;
using Stuntway.Engine;
using RlFont = Raylib_cs.Font;

namespace Stuntway.Raylib;

/// <summary>
/// DejaVu Sans (regular and bold) rasterised at the pixel sizes the UI asks for, so text is drawn
/// 1:1 and stays crisp at any window size. Sizes load on first use; raylib's built-in font stands
/// in when the system fonts are missing.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    const string RegularPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const string BoldPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    const int MaxLoaded = 40;

    readonly Dictionary<int, RlFont> _fonts = new();
    readonly int[] _codepoints;
    readonly bool _haveRegular, _haveBold;
    bool _warned;

    public FontCache()
    {
        var cps = new List<int>();
        for (int c = 32; c <= 126; c++) cps.Add(c);
        for (int c = 160; c <= 255; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x00D7]);
        _codepoints = cps.ToArray();
        _haveRegular = File.Exists(RegularPath);
        _haveBold = File.Exists(BoldPath);
    }

    /// <summary>Few sizes left before later ones fall back to the nearest loaded (loading ahead stops here).</summary>
    public bool Full => _fonts.Count >= MaxLoaded - 8;

    /// <summary>The font for text <paramref name="px"/> pixels high; falls back to the nearest loaded size once many are loaded.</summary>
    public RlFont Get(bool bold, int px)
    {
        px = Math.Clamp(px, 6, 256);
        // Above 40 px a step of 2 is invisible and halves the number of atlases.
        if (px > 40) px &= ~1;
        int key = px * 2 + (bold ? 1 : 0);
        if (_fonts.TryGetValue(key, out var f)) return f;
        string? path = bold ? (_haveBold ? BoldPath : _haveRegular ? RegularPath : null) : (_haveRegular ? RegularPath : null);
        if (path == null)
        {
            if (!_warned) { Log.Warn($"DejaVu Sans not found in {Path.GetDirectoryName(RegularPath)}; using the built-in font"); _warned = true; }
            return Raylib_cs.Raylib.GetFontDefault();
        }
        if (_fonts.Count >= MaxLoaded) return Nearest(bold, px);
        f = Raylib_cs.Raylib.LoadFontEx(path, px, _codepoints, _codepoints.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
        {
            if (!_warned) { Log.Warn($"could not load {path}; using the built-in font"); _warned = true; }
            f = Raylib_cs.Raylib.GetFontDefault();
        }
        else Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[key] = f;
        if (HasWhiteCorner(f)) _whiteCorner.Add(f.Texture.Id);
        return f;
    }

    readonly HashSet<uint> _whiteCorner = new();

    /// <summary>Texture coordinate of an opaque white texel in the font's atlas, if it has one (shapes draw with it).</summary>
    public bool WhiteTexel(RlFont f, out Vector2 uv)
    {
        uv = new Vector2((f.Texture.Width - 1.5f) / f.Texture.Width, (f.Texture.Height - 1.5f) / f.Texture.Height);
        return _whiteCorner.Contains(f.Texture.Id);
    }

    /// <summary>Raylib's atlas generator leaves a 3x3 white block in the bottom-right corner; checked once per atlas rather than trusted.</summary>
    static bool HasWhiteCorner(RlFont f)
    {
        var img = Raylib_cs.Raylib.LoadImageFromTexture(f.Texture);
        try
        {
            var c = Raylib_cs.Raylib.GetImageColor(img, img.Width - 2, img.Height - 2);
            return c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255;
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    RlFont Nearest(bool bold, int px)
    {
        RlFont best = Raylib_cs.Raylib.GetFontDefault();
        int bestDiff = int.MaxValue;
        foreach (var (key, font) in _fonts)
        {
            if ((key & 1) != (bold ? 1 : 0)) continue;
            int diff = Math.Abs(key / 2 - px);
            if (diff < bestDiff) { bestDiff = diff; best = font; }
        }
        return best;
    }

    public void Dispose()
    {
        var def = Raylib_cs.Raylib.GetFontDefault();
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != def.Texture.Id) Raylib_cs.Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}

/// <summary>
/// A text element's lines as null-terminated UTF-8 with their measured widths, remade only when
/// the text, size or weight changes, so steady frames neither allocate nor marshal strings.
/// </summary>
internal sealed class TextLayout
{
    string? _text;
    int _px = -1;
    bool _bold;
    RlFont _font;
    // Room for one short line from the start: most texts are one, and are first shown mid-game.
    public byte[][] Lines = [new byte[32]];
    public float[] Widths = new float[1];
    public int Count;

    public unsafe bool Update(string text, int px, bool bold, RlFont font)
    {
        if (ReferenceEquals(text, _text) && px == _px && bold == _bold && font.Texture.Id == _font.Texture.Id) return false;
        if (px == _px && bold == _bold && font.Texture.Id == _font.Texture.Id && string.Equals(text, _text, StringComparison.Ordinal))
        {
            _text = text;
            return false;
        }
        _text = text;
        _px = px;
        _bold = bold;
        _font = font;
        int lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        if (Lines.Length < lines) { Lines = new byte[lines][]; Widths = new float[lines]; }
        Count = lines;
        int start = 0, li = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var span = text.AsSpan(start, i - start).TrimEnd('\r');
            // A line's buffer is kept while it is long enough (a HUD number changing every frame
            // then allocates nothing); it is read as a null-terminated string, so spare room is fine.
            int n = Encoding.UTF8.GetByteCount(span);
            var bytes = Lines[li];
            if (bytes == null || bytes.Length < n + 1) Lines[li] = bytes = new byte[(n + 16) & ~15];
            Encoding.UTF8.GetBytes(span, bytes);
            bytes[n] = 0;
            fixed (byte* p = bytes) Widths[li] = Raylib_cs.Raylib.MeasureTextEx(font, (sbyte*)p, px, 0f).X;
            li++;
            start = i + 1;
        }
        return true;
    }

    public static Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}
