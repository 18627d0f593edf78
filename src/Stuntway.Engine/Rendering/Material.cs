using System.Numerics;

namespace Stuntway.Engine;

/// <summary>Procedural surface patterns drawn by the renderer (no image files ship with the game).</summary>
public enum TexturePattern
{
    None,
    /// <summary>Grey asphalt with a dashed centre line along V.</summary>
    Road,
    Checker,
    /// <summary>Diagonal warning stripes (hazards).</summary>
    Stripes,
    Grass,
    /// <summary>Soft noise for sand, dirt, concrete.</summary>
    Noise,
    /// <summary>Scrolling chevrons (boost pads, when the "_MainTex" offset moves).</summary>
    Chevrons,
    /// <summary>Flickering flame bands (fire).</summary>
    Flame,
    Water,
    Grid,
}

/// <summary>
/// Surface of a renderer: colour, pattern, emission, and named properties that game code sets
/// ("_MainTex" texture offset, "_Rotation" of a sky). Shared by many renderers; changing it changes them all.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Vector2> _offsets = new();

    public Material(string name, Rgba color, TexturePattern pattern = TexturePattern.None)
    {
        Name = name;
        Color = color;
        Pattern = pattern;
    }

    public string Name { get; }
    public Rgba Color { get; set; }

    /// <summary>Second colour of two-colour patterns (stripes, checker, road line).</summary>
    public Rgba SecondColor { get; set; } = Rgba.White;

    public TexturePattern Pattern { get; set; }

    /// <summary>World metres per pattern repeat.</summary>
    public float PatternScale { get; set; } = 4f;

    /// <summary>Unlit: drawn at full colour (glowing checkpoints, fire, UI-like signs).</summary>
    public bool Emissive { get; set; }

    /// <summary>Blended and drawn after opaque geometry when alpha is below 255.</summary>
    public bool Transparent => Color.A < 255;

    /// <summary>Grows on every change, so the renderer knows when merged geometry must be rebuilt.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"material '{Name}': {name} must be finite (got {value})");
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetTextureOffset(string name, Vector2 offset)
    {
        _offsets[name] = offset;
    }

    public Vector2 GetTextureOffset(string name) => _offsets.TryGetValue(name, out var v) ? v : Vector2.Zero;

    /// <summary>Offset of the main pattern ("_MainTex"), read by the renderer every frame.</summary>
    public Vector2 MainOffset => GetTextureOffset("_MainTex");
}
