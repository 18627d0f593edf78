using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Scenes;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Presentation;

/// <summary>The worlds the courses stand in: built from the real level data in the headless host.</summary>
public class SceneryTests
{
    [Fact]
    public void Every_theme_is_used_and_every_mode_shows_more_than_one()
    {
        var used = new HashSet<SceneryTheme>();
        foreach (var mode in GameplayScene.Modes)
        {
            var themes = LevelCatalog.Current.For(mode).Select(l => SceneryThemes.For(mode, l.Number)).ToHashSet();
            Assert.True(themes.Count >= 2, $"mode {mode} stands in one world only");
            used.UnionWith(themes);
        }
        Assert.Equal(Enum.GetValues<SceneryTheme>().ToHashSet(), used);
    }

    [Fact]
    public void Neighbouring_levels_stand_in_different_worlds_and_each_mode_goes_round_most_of_them()
    {
        foreach (var mode in GameplayScene.Modes)
        {
            var themes = LevelCatalog.Current.For(mode).Select(l => SceneryThemes.For(mode, l.Number)).ToList();
            for (int i = 1; i < themes.Count; i++)
            {
                Assert.True(themes[i] != themes[i - 1], $"{mode}:{i} and {mode}:{i + 1} both stand in {themes[i]}");
                // The two cities are one skyline by a different light: not side by side either.
                Assert.False((themes[i] is SceneryTheme.CityDusk or SceneryTheme.Night) && (themes[i - 1] is SceneryTheme.CityDusk or SceneryTheme.Night),
                    $"{mode}:{i} and {mode}:{i + 1} are both a city");
            }
            Assert.True(themes.Distinct().Count() >= (themes.Count >= 10 ? 5 : 4), $"mode {mode} uses {string.Join(", ", themes.Distinct())} only");
            // The late levels no longer share one world.
            Assert.True(themes.TakeLast(4).Distinct().Count() >= 3, $"the last levels of mode {mode}: {string.Join(", ", themes.TakeLast(4))}");
        }
        // The mystery mode's first level does not open in the first stunt level's world.
        Assert.NotEqual(SceneryThemes.For(1, 1), SceneryThemes.For(7, 1));
        // A level past a mode's list still differs from the one before it.
        Assert.NotEqual(SceneryThemes.For(2, 10), SceneryThemes.For(2, 11));
    }

    [Fact]
    public void Every_finish_has_a_grandstand_beside_it()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        var without = new List<string>();
        int levels = 0;
        foreach (var mode in GameplayScene.Modes)
            foreach (var level in LevelCatalog.Current.For(mode))
            {
                levels++;
                var probe = new SceneObject("stand probe");
                var built = SceneryBuilder.Build(probe, level, SceneryThemes.LookOf(SceneryThemes.For(mode, level.Number)));
                if (built.Children.All(c => c.Name != SceneryBuilder.FinishStandsName)) without.Add($"{mode}:{level.Number}");
                SceneObject.Destroy(probe);
                g.Host.RunFrames(1);
            }
        // A stand never takes a driving line's room: a set piece's footprint that reaches too wide leaves a finish without.
        Assert.True(without.Count == 0, $"{without.Count} of {levels} finishes have no stand: {string.Join(", ", without)}");
    }

    static SceneObject SceneryOf(GameplayHost g) =>
        g.ActiveLevel.GetComponent<LevelScenery>()?.Built ?? throw new InvalidOperationException("the level built no scenery");

    static IEnumerable<SceneObject> Tree(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children)
            foreach (var d in Tree(c)) yield return d;
    }

    /// <summary>The lines the player's autopilot and the computer cars drive, as segments.</summary>
    static List<(Vector3 A, Vector3 B)> Lines(LevelData level)
    {
        var lines = new List<(Vector3, Vector3)>();
        void Add(Vector3 start, AutopilotPath path)
        {
            var prev = start;
            foreach (var w in path.Waypoints) { lines.Add((prev, w.Position)); prev = w.Position; }
        }
        Add(level.StartPoint1.Position, level.Autopilot);
        foreach (var c in level.More.Rivals.Concat(level.More.Pacers)) Add(c.Start.Position, c.Line);
        return lines;
    }

    [Theory]
    [InlineData(1, 1)]   // coast, two jumps
    [InlineData(1, 8)]   // canyon with banks and moving pieces
    [InlineData(1, 9)]   // snow
    [InlineData(1, 13)]  // night: lamps lean over the road's edge
    [InlineData(2, 10)]  // coast, a race with many bends
    [InlineData(3, 4)]   // canyon race with two rivals
    [InlineData(5, 4)]   // high roads and set pieces off to the side
    [InlineData(6, 20)]  // snow, the longest sideways spread
    [InlineData(7, 3)]   // the mystery mode's city
    public void Scenery_has_no_colliders_and_stands_clear_of_every_driving_line(int mode, int level)
    {
        using var g = new GameplayHost();
        g.Start(mode, level);
        var data = LevelCatalog.Current.For(mode)[level - 1];
        var scenery = SceneryOf(g);
        var objects = Tree(scenery).ToList();
        Assert.DoesNotContain(objects, o => o.GetComponent<Collider>() != null);
        Assert.All(objects, o => Assert.True(string.IsNullOrEmpty(o.Tag) || o.Tag == "Untagged", $"'{o.Name}' carries the tag '{o.Tag}'"));

        var renderers = objects.Where(o => o.GetComponent<MeshRenderer>() != null).ToList();
        Assert.True(renderers.Count >= 5, "the level stands in an empty world");
        var lines = Lines(data);
        int vertices = 0;
        foreach (var o in renderers)
        {
            if (o.Parent?.Name == "Horizon") continue; // moves with the player, hundreds of metres out
            var r = o.GetComponent<MeshRenderer>()!;
            var world = o.Transform.WorldMatrix;
            foreach (var local in r.Mesh.Positions)
            {
                var p = Vector3.Transform(local, world);
                vertices++;
                foreach (var (a, b) in lines)
                {
                    // Across the line on the ground plane, and from just under it to well over a car's roof.
                    var ab = new Vector2(b.X - a.X, b.Z - a.Z);
                    var ap = new Vector2(p.X - a.X, p.Z - a.Z);
                    float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
                    float across = Vector2.Distance(ap, ab * t);
                    float above = p.Y - (a.Y + (b.Y - a.Y) * t);
                    Assert.False(across < 3.5f && above > -1f && above < 6f,
                        $"'{o.Name}' reaches into the driving line at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})");
                }
            }
        }
        Assert.True(vertices > 1000);
    }

    [Theory]
    [InlineData(1, 13, "Sky night")]
    [InlineData(5, 6, "Sky night")]
    [InlineData(6, 1, "Sky canyon")]
    [InlineData(2, 6, "Sky city")]
    public void A_level_wears_its_themes_sky_drawn_from_the_set_ups_slots(int mode, int level, string skyPrefix)
    {
        // Mode 1 shows the level before drawing the sky, the others draw it first: both must end in the theme's.
        for (int seed = 1; seed <= 3; seed++)
        {
            GameplayHost.ResetStatics();
            using var g = new GameplayHost();
            g.Host.Engine.Random.Reseed(seed);
            g.Start(mode, level);
            var env = g.Host.Scenes.Active!.Environment;
            var setup = LevelSeletion.Instance!;
            Assert.StartsWith(skyPrefix, env.Sky.Name);
            Assert.Contains(env.Sky, new[] { setup.sky1, setup.sky2, setup.sky3 });
            Assert.Equal(SkyLight.Direction(SkyLight.For(env.Sky)), env.SunDirection);
            Assert.Equal(env.SkyHorizon, env.FogColor);
        }
    }

    [Fact]
    public void At_night_the_headlights_come_on_and_by_a_coast_day_they_stay_off()
    {
        using (var g = new GameplayHost())
        {
            g.Start(1, 13);
            g.Host.RunFrames(3);
            Assert.True(g.Car.Owner.GetComponent<CarLights>()!.HeadlightsOn);
        }
        GameplayHost.ResetStatics();
        using (var g = new GameplayHost())
        {
            g.Host.Engine.Random.Reseed(1);
            g.Start(6, 6);
            g.Host.RunFrames(3);
            Assert.False(g.Car.Owner.GetComponent<CarLights>()!.HeadlightsOn);
        }
    }

    [Fact]
    public void Only_the_level_shown_builds_its_scenery_and_the_horizon_keeps_round_the_player()
    {
        using var g = new GameplayHost();
        g.Start(1, 12);
        foreach (var root in g.Find("Levels").Children)
            Assert.Equal(root.Name == "Level 12", root.GetComponent<LevelScenery>()!.Built != null);
        var horizon = SceneryOf(g).FindChild("Horizon")!;
        var car = g.Car.Transform;
        car.Owner.GetComponent<VehicleController>()!.Teleport(car.Position + new Vector3(0, 0, 300f), car.Rotation);
        g.Host.RunFrames(2);
        var d = horizon.Transform.Position - g.Car.Transform.Position;
        Assert.True(new Vector2(d.X, d.Z).Length() < 1f, "the horizon ring stayed behind");
    }
}
