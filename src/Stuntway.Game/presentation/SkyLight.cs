using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Scenes;

namespace Stuntway.Game.Presentation;

/// <summary>
/// The sun of each sky: where it stands (the sky draws its disc there, lighting and shadows come
/// from there), its colour and the ambient light. A high white sun by day, a low warm one in the
/// evening, a red one grazing the sea at dusk.
/// </summary>
public static class SkyLight
{
    /// <summary>Elevation and azimuth (degrees, azimuth from +Z towards +X) of the sun, its colour and the ambient.</summary>
    public readonly record struct Light(float Elevation, float Azimuth, Rgba Sun, Rgba Ambient);

    public static readonly Light Day = new(62f, 215f, Rgba.Hex(0xFFF3DC), Rgba.Hex(0x6C7C92));
    public static readonly Light Morning = new(34f, 120f, Rgba.Hex(0xFFE6C4), Rgba.Hex(0x6A8290));
    public static readonly Light Evening = new(20f, 250f, Rgba.Hex(0xFFC08A), Rgba.Hex(0x6C6488));
    public static readonly Light Dusk = new(9f, 290f, Rgba.Hex(0xFF8C6A), Rgba.Hex(0x4A4470));

    /// <summary>The light for a sky material by its name (a theme's skies bring their own); an unknown sky gets the day's.</summary>
    public static Light For(Material sky) => sky.Name switch
    {
        "Sky morning" => Morning,
        "Sky evening" => Evening,
        "Sky dusk" => Dusk,
        _ => SceneryThemes.LightFor(sky.Name) ?? Day,
    };

    /// <summary>Direction the light travels (down and away from the sun).</summary>
    public static Vector3 Direction(in Light l)
    {
        float e = l.Elevation * MathF.PI / 180f, a = l.Azimuth * MathF.PI / 180f;
        var toSun = new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a));
        return -toSun;
    }

    public static void Apply(SceneEnvironment env, Material sky)
    {
        var l = For(sky);
        env.SunDirection = Direction(l);
        env.SunColor = l.Sun;
        env.Ambient = l.Ambient;
    }
}
