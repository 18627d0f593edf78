/*
 * Builds the fixed palette of materials that scenery is drawn with, once, when the class is
 * initialised. Three small helpers cover the common forms (flat colour, noise, emissive); a
 * material that needs another pattern, a chosen second colour or transparency is constructed in
 * full. SceneryMerger keys its parts by material, so shapes that pass the same field here can
 * share a merged mesh, while a new material means at least one more mesh wherever it is used. The
 * instances are shared, so changing a colour here changes it for every user of that field.
 */
using Stuntway.Engine;

namespace Stuntway.Game.Scenes;

/// <summary>Materials of the scenery, shared by every level so each theme merges into few draws.</summary>
internal static class SceneryMat
{
    /// <summary>
    /// Colours are packed as 0xRRGGBB: 0xE8453C gives red 232, green 69, blue 60. No pattern is
    /// passed, so pattern and scale stay at the defaults of Material.
    /// </summary>
    static Material Plain(string name, uint color) => new(name, Rgba.Hex(color));
    /// <summary>
    /// Leaves SecondColor at its default. A noise material whose second colour matters, such as
    /// Sand or Snow, is built in full instead.
    /// </summary>
    static Material Noisy(string name, uint color, float scale) => new(name, Rgba.Hex(color), TexturePattern.Noise) { PatternScale = scale };
    /// <summary>
    /// Emissive is set on the whole material, so a prop with a lit part and an unlit part needs two
    /// materials.
    /// </summary>
    static Material Glow(string name, uint color) => new(name, Rgba.Hex(color)) { Emissive = true };

    // Water of each world (the sea object under every course wears one).
    public static readonly Material CoastSea = new("Coast sea", Rgba.Hex(0x1A7FB0), TexturePattern.Water) { SecondColor = Rgba.Hex(0x6CCBE6), PatternScale = 12f };
    public static readonly Material River = new("Canyon river", Rgba.Hex(0x2F6E66), TexturePattern.Water) { SecondColor = Rgba.Hex(0x79A88E), PatternScale = 12f };
    public static readonly Material Harbour = new("Harbour water", Rgba.Hex(0x23335E), TexturePattern.Water) { SecondColor = Rgba.Hex(0x6A5E96), PatternScale = 12f };
    /// <summary>
    /// Uses the Noise pattern, unlike the seas and the river, which use Water.
    /// </summary>
    public static readonly Material Ice = new("Ice", Rgba.Hex(0xC4D8E6), TexturePattern.Noise) { SecondColor = Rgba.Hex(0xEEF6FC), PatternScale = 14f };
    public static readonly Material NightSea = new("Night sea", Rgba.Hex(0x0C1A30), TexturePattern.Water) { SecondColor = Rgba.Hex(0x24406A), PatternScale = 12f };
    /// <summary>
    /// The hex value carries no alpha, so it is added afterwards: 190 of 255 is about 75% opaque,
    /// and the night cloud's 150 about 59%.
    /// </summary>
    public static readonly Material DuskCloud = new("Dusk cloud", Rgba.Hex(0xF2B4B8).WithAlpha(190));
    public static readonly Material NightCloud = new("Night cloud", Rgba.Hex(0x2A3050).WithAlpha(150));

    // Coast.
    public static readonly Material Sand = new("Sand", Rgba.Hex(0xE6CC92), TexturePattern.Noise) { SecondColor = Rgba.Hex(0xF3E2B8), PatternScale = 6f };
    public static readonly Material Grass = new("Island grass", Rgba.Hex(0x5E9B45), TexturePattern.Grass) { PatternScale = 8f };
    public static readonly Material Trunk = Noisy("Palm trunk", 0x8B6A45, 1f);
    public static readonly Material Leaves = Plain("Palm leaves", 0x2F8F3A);
    public static readonly Material SeaRock = Noisy("Sea rock", 0x8C8478, 4f);
    public static readonly Material FarIsland = Plain("Far island", 0x3E7A5C);
    public static readonly Material FarPeak = Plain("Far peak", 0x4F6E7E);

    // Canyon.
    public static readonly Material CanyonRock = new("Canyon rock", Rgba.Hex(0xB8643C), TexturePattern.Noise) { SecondColor = Rgba.Hex(0xD08A5A), PatternScale = 9f };
    /// <summary>
    /// Same pattern and scale as Canyon rock with only the two colours changed. It is still a
    /// separate material, so a cell holding both kinds of rock gets two meshes.
    /// </summary>
    public static readonly Material CanyonRockDark = new("Canyon rock dark", Rgba.Hex(0x94502F), TexturePattern.Noise) { SecondColor = Rgba.Hex(0xB06A42), PatternScale = 9f };
    public static readonly Material CanyonCap = Noisy("Canyon cap", 0xD9A070, 6f);
    /// <summary>
    /// When the merger runs without cells, shapes of one far material join into one mesh however
    /// widely they are spread, up to its vertex limit.
    /// </summary>
    public static readonly Material FarMesa = Plain("Far mesa", 0x8E5648);

    // City at dusk and night.
    public static readonly Material WarmWindows = new("Warm windows", Rgba.Hex(0xFFD98A), TexturePattern.Grid) { SecondColor = Rgba.Hex(0x34323E), PatternScale = 3f, Emissive = true };
    public static readonly Material CoolWindows = new("Cool windows", Rgba.Hex(0xCFE4FF), TexturePattern.Grid) { SecondColor = Rgba.Hex(0x2C3244), PatternScale = 3.5f, Emissive = true };
    public static readonly Material NightWindows = new("Night windows", Rgba.Hex(0xFFD27A), TexturePattern.Grid) { SecondColor = Rgba.Hex(0x141822), PatternScale = 1.6f, Emissive = true };
    /// <summary>
    /// Keep this on the noise pattern: Roof and Beacon are grained only to match it.
    /// </summary>
    public static readonly Material NightTower = Noisy("Night tower", 0x1A1E2C, 5f);
    // Grained like the towers it caps, so it shares their merged meshes (a draw per cell fewer).
    public static readonly Material Roof = Noisy("Roof", 0x2A2C38, 4f);
    public static readonly Material Quay = Noisy("Quay", 0x5C5F6A, 3f);
    public static readonly Material FarSkyline = Plain("Far skyline", 0x3A3050);
    public static readonly Material NightSkyline = Plain("Night skyline", 0x0E1322);
    public static readonly Material FarLights = Glow("Far lights", 0xFFC870);
    // Grained (the grain does not show on a lamp) so it rides in the towers' merged meshes, not a draw of its own per cell.
    public static readonly Material Beacon = new("Beacon", Rgba.Hex(0xFF4A3A), TexturePattern.Noise) { Emissive = true, PatternScale = 4f };

    // Snow.
    public static readonly Material Snow = new("Snow", Rgba.Hex(0xEEF3F8), TexturePattern.Noise) { SecondColor = Rgba.Hex(0xD2DEEA), PatternScale = 7f };
    public static readonly Material Pine = Plain("Pine", 0x1F4A36);
    public static readonly Material PineTrunk = Plain("Pine trunk", 0x5A4030);
    public static readonly Material FarMountain = Plain("Far mountain", 0x6E7E9E);
    public static readonly Material FarSnowCap = Plain("Far snow cap", 0xF2F6FC);

    // Trackside.
    public static readonly Material Pole = Plain("Trackside pole", 0xD6DBE2);
    /// <summary>
    /// The first index picks a set of three and the second a flag in it: Flags[1][2] is Flag white.
    /// Only the last set is emissive. Callers select by position, so reordering the rows changes
    /// which colours they get.
    /// </summary>
    public static readonly Material[][] Flags =
    [
        [Plain("Flag red", 0xE8453C), Plain("Flag gold", 0xFFC83D), Plain("Flag cyan", 0x34C8E2)],
        [Plain("Flag ochre", 0xF2A93B), Plain("Flag teal", 0x1FA39A), Plain("Flag white", 0xF4F4F4)],
        [Plain("Flag magenta", 0xE0407A), Plain("Flag violet", 0x8A5CF2), Plain("Flag amber", 0xFFB03A)],
        [Plain("Flag blue", 0x2D7FF9), Plain("Flag crimson", 0xC8283A), Plain("Flag snow", 0xFFFFFF)],
        [Glow("Flag neon cyan", 0x34E4F2), Glow("Flag neon pink", 0xFF4AA8), Glow("Flag neon lime", 0xB6FF4A)],
    ];
    public static readonly Material Banner = new("Banner", Rgba.Hex(0x1E2A44), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0xFFC83D), PatternScale = 1.6f };
    public static readonly Material BannerChecker = new("Banner checker", Rgba.Hex(0x111111), TexturePattern.Checker) { SecondColor = Rgba.Hex(0xF6F6F6), PatternScale = 0.8f };
    public static readonly Material Chevron = new("Chevron board", Rgba.Hex(0xE8453C), TexturePattern.Chevrons) { SecondColor = Rgba.Hex(0xF6F6F6), PatternScale = 1.2f };
    public static readonly Material Cone = Plain("Cone", 0xFF6A1A);
    public static readonly Material ConeBand = Plain("Cone band", 0xF6F6F6);
    public static readonly Material StandFrame = Noisy("Stand frame", 0x9AA4B2, 3f);
    public static readonly Material StandSeats = new("Stand seats", Rgba.Hex(0x2D6FD9), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0x2357B0), PatternScale = 1f };
    public static readonly Material StandRoof = Plain("Stand roof", 0xF4F6F8);
    /// <summary>
    /// Each entry is its own material, so a crowd using all four colours in one cell makes four
    /// meshes there.
    /// </summary>
    public static readonly Material[] Crowd = [Plain("Crowd red", 0xD84A3A), Plain("Crowd yellow", 0xF2C83A), Plain("Crowd white", 0xEDEDED), Plain("Crowd green", 0x3AA860)];
    public static readonly Material LampPole = Plain("Lamp pole", 0x5A6068);
    /// <summary>
    /// Kept apart from the pole's material so that only the head is emissive.
    /// </summary>
    public static readonly Material LampHead = Glow("Lamp head", 0xFFE7A8);
}
