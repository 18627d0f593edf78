using Stuntway.Engine;
using Stuntway.Game.Courses;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;

namespace Stuntway.Game.Scenes;

/// <summary>The worlds a course can stand in.</summary>
public enum SceneryTheme { Coast, Canyon, CityDusk, Snow, Night }

/// <summary>
/// Which world each level of each gameplay mode stands in, and what that world looks like: its
/// four skies (in the level set-up's slots: day, evening, morning, dusk), the water, the fog. The
/// scenery itself is built by <see cref="SceneryBuilder"/> the first time a level is shown.
/// </summary>
public static class SceneryThemes
{
    const SceneryTheme Co = SceneryTheme.Coast, Ca = SceneryTheme.Canyon, Ci = SceneryTheme.CityDusk, Sn = SceneryTheme.Snow, Ni = SceneryTheme.Night;

    /// <summary>
    /// Each mode's levels in order. Neighbouring levels never share a world, and the city at dusk
    /// never stands next to the city at night; a world goes with a level's name where the name
    /// tells one ("Night Watch", "Black Ice", "Cape Run").
    /// </summary>
    static readonly Dictionary<int, SceneryTheme[]> Table = new()
    {
        [1] = [Co, Ca, Ci, Sn, Ni, Co, Ci, Ca, Sn, Ci, Co, Ca, Ni, Sn, Ca, Ni],
        [2] = [Co, Ci, Sn, Ca, Co, Ci, Sn, Ca, Ni, Co],
        [3] = [Ca, Co, Sn, Ca, Co, Ci, Sn, Ni, Ca, Co],
        [5] = [Ci, Sn, Ca, Co, Ca, Ni, Co, Ci, Sn, Ni],
        [6] = [Ca, Co, Ci, Sn, Ni, Co, Ca, Ci, Sn, Co, Ni, Ca, Co, Ni, Sn, Ci, Co, Ni, Ca, Sn],
        [7] = [Sn, Ca, Ci, Co, Ni, Ca, Sn, Ni, Co, Ci],
    };

    public static SceneryTheme For(int mode, int level)
    {
        if (CoursePlay.Is(mode, level)) return CoursePlay.Active!.Course.Document.Theme;
        if (!Table.TryGetValue(mode, out var themes)) return SceneryTheme.Coast;
        int i = Math.Max(level, 1) - 1;
        // A level past the list (a level file from elsewhere) goes on round the five from the last.
        return i < themes.Length ? themes[i] : (SceneryTheme)(((int)themes[^1] + i - themes.Length + 1) % 5);
    }

    /// <summary>One sky of a theme: gradient colours and its sun.</summary>
    public readonly record struct Sky(string Name, uint Top, uint Horizon, SkyLight.Light Light);

    /// <summary>
    /// A theme's environment. <see cref="Skies"/> null keeps the scene's own four (the coast is the
    /// game's first look). Fog in metres from the camera; the camera sees 900 m.
    /// </summary>
    public sealed record Look(SceneryTheme Theme, Sky[]? Skies, Rgba Ground, float FogStart, float FogEnd, bool Clouds, Material Sea, Material Cloud);

    static SkyLight.Light L(float elevation, float azimuth, uint sun, uint ambient) => new(elevation, azimuth, Rgba.Hex(sun), Rgba.Hex(ambient));

    // Suns under about 14 degrees turn the cars' headlights on: every sky of the city at dusk and of the night is that low.
    static readonly Look[] Looks =
    [
        new(SceneryTheme.Coast, null, Rgba.Hex(0x2F6E9A), 220f, 900f, true, SceneryMat.CoastSea, SetPieceMat.Cloud),
        new(SceneryTheme.Canyon,
        [
            new("Sky canyon noon", 0x3A7BC8, 0xF0D9B5, L(58f, 200f, 0xFFF0D0, 0x7A6A5E)),
            new("Sky canyon afternoon", 0x4A6FB8, 0xF4C48E, L(30f, 250f, 0xFFD5A0, 0x7A6060)),
            new("Sky canyon morning", 0x3F86C2, 0xEBDCC4, L(36f, 120f, 0xFFE8C8, 0x6E6E74)),
            new("Sky canyon dusk", 0x3A2A60, 0xF09A6A, L(9f, 285f, 0xFF9A60, 0x5A4868)),
        ], Rgba.Hex(0x7A5238), 240f, 900f, true, SceneryMat.River, SetPieceMat.Cloud),
        new(SceneryTheme.CityDusk,
        [
            new("Sky city dusk", 0x2B1E5C, 0xE9878C, L(9f, 290f, 0xFF8C6A, 0x4A4470)),
            new("Sky city sunset", 0x3A2F78, 0xF5A77A, L(12f, 260f, 0xFFA070, 0x5A5078)),
            new("Sky city twilight", 0x1E1E4E, 0xB87596, L(6f, 300f, 0xE88070, 0x443E6A)),
            new("Sky city last light", 0x24184A, 0xD9707E, L(7f, 280f, 0xFF7A5E, 0x463E6A)),
        ], Rgba.Hex(0x2E2A3A), 200f, 880f, true, SceneryMat.Harbour, SceneryMat.DuskCloud),
        new(SceneryTheme.Snow,
        [
            new("Sky snow day", 0x5E9FD8, 0xEAF3FA, L(40f, 200f, 0xF4F8FF, 0x8A98B0)),
            new("Sky snow afternoon", 0x6A8FC8, 0xF4DCD0, L(22f, 245f, 0xFFE2CC, 0x8090A8)),
            new("Sky snow morning", 0x7AB0DA, 0xF0F6FA, L(28f, 125f, 0xFFF4E8, 0x8898AE)),
            new("Sky snow dusk", 0x3C3C78, 0xE6A8B0, L(10f, 285f, 0xFFB090, 0x606688)),
        ], Rgba.Hex(0xDDE6EE), 180f, 840f, true, SceneryMat.Ice, SetPieceMat.Cloud),
        new(SceneryTheme.Night,
        [
            new("Sky night", 0x060A1C, 0x1E2848, L(12f, 230f, 0x5E6C92, 0x36405E)),
            new("Sky night moon", 0x0A1030, 0x283458, L(13f, 140f, 0x6A7AA0, 0x3A4464)),
            new("Sky night haze", 0x0C0E22, 0x2E2A48, L(11f, 300f, 0x5A6080, 0x383A5A)),
            new("Sky night deep", 0x04081A, 0x1A2240, L(10f, 200f, 0x54628A, 0x323C5A)),
        ], Rgba.Hex(0x0E1218), 160f, 820f, false, SceneryMat.NightSea, SceneryMat.NightCloud),
    ];

    public static Look LookOf(SceneryTheme theme) => Looks[(int)theme];

    /// <summary>The sun of a theme's sky by the sky's name, or null for a sky no theme owns.</summary>
    public static SkyLight.Light? LightFor(string skyName)
    {
        foreach (var look in Looks)
            if (look.Skies != null)
                foreach (var s in look.Skies)
                    if (s.Name == skyName) return s.Light;
        return null;
    }

    internal static void Install()
    {
        if (!GameplayScene.Extensions.Contains(Extend)) GameplayScene.Extensions.Add(Extend);
    }

    static void Extend(GameplayScene.Parts p)
    {
        SceneObject? sea = null, clouds = null;
        foreach (var r in p.Scene.Roots)
        {
            if (r.Name == "World") sea = r.FindChild("Sea");
            if (r.Name == "Clouds") clouds = r;
        }
        for (int i = 0; i < p.Levels.Count; i++)
        {
            var level = p.Levels[i];
            p.LevelRoots[i].AddComponent(new LevelScenery
            {
                Level = level,
                Theme = For(p.Mode, level.Number),
                Setup = p.Setup,
                Sea = sea?.GetComponent<MeshRenderer>(),
                Clouds = clouds,
            });
        }
    }
}

/// <summary>
/// On a level root: while the level is the one shown, the scene wears its theme (skies, water,
/// fog, clouds), and the first time it is shown its scenery is built (only the level played is
/// ever made, which keeps the scene load short).
/// </summary>
public sealed class LevelScenery : Behaviour
{
    public LevelData Level = null!;
    public SceneryTheme Theme;
    public LevelSeletion? Setup;
    public MeshRenderer? Sea;
    public SceneObject? Clouds;

    Material[]? _skies;

    /// <summary>The scenery's root once built (tests look under it).</summary>
    public SceneObject? Built { get; private set; }

    protected override void OnEnabled()
    {
        var look = SceneryThemes.LookOf(Theme);
        if (Owner.Scene is { } scene) Wear(scene.Environment, look);
        if (Built == null) Built = SceneryBuilder.Build(Owner, Level, look);
    }

    void Wear(SceneEnvironment env, SceneryThemes.Look look)
    {
        if (look.Skies != null && Setup != null)
        {
            _skies ??= look.Skies.Select(s => Skies.Make(s.Name, Rgba.Hex(s.Top), Rgba.Hex(s.Horizon))).ToArray();
            // The set-up may have drawn its sky before or after showing the level: the theme keeps the slot it drew.
            int slot = Array.IndexOf(new[] { Setup.sky1, Setup.sky2, Setup.sky3, Setup.sky4 }, env.Sky);
            Setup.sky1 = _skies[0];
            Setup.sky2 = _skies[1];
            Setup.sky3 = _skies[2];
            Setup.sky4 = _skies[3];
            if (slot >= 0) Skies.Apply(env, _skies[slot]);
        }
        env.Ground = look.Ground;
        env.FogStart = look.FogStart;
        env.FogEnd = look.FogEnd;
        env.Clouds = look.Clouds;
        if (Sea != null) Sea.Material = look.Sea;
        if (Clouds != null)
            foreach (var puff in Clouds.Children)
                if (puff.GetComponent<MeshRenderer>() is { } r) r.Material = look.Cloud;
    }
}
