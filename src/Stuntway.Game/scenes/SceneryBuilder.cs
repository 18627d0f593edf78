using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;

namespace Stuntway.Game.Scenes;

/// <summary>
/// Builds a level's scenery under its root: the theme's world around the course (islands and
/// palms, canyon walls and rock pillars, towers with lit windows, snow hills and pines), the
/// trackside props (flags, banners, bend boards, start cones, finish stands, lamps at night) and
/// a ring of silhouettes on the horizon. None of it has a collider: the course plays as before.
/// </summary>
public static partial class SceneryBuilder
{
    // Metres from the camera at which each layer is dropped. The camera sees 900 m with fog from
    // about 200 m: the big shapes that make the world go at 600 m (half fogged), islands and hills
    // at 450 m, the small things (palms, pines, rocks) at 260 m, trackside props at 220 m.
    const float FarCull = 600f, MidCull = 450f, NearCull = 260f, TracksideCull = 220f;

    /// <summary>The scenery's mergers, one per cull distance.</summary>
    sealed record Layers(SceneryMerger Far, SceneryMerger Mid, SceneryMerger Near);

    /// <summary>Height the world's ground stands on: the water under every course.</summary>
    const float Ground = GameplayScene.WaterLevel;

    /// <summary>The object holding the finish line's grandstands, when the course left room for one.</summary>
    public const string FinishStandsName = "Finish stands";

    public static SceneObject Build(SceneObject root, LevelData level, SceneryThemes.Look look)
    {
        var course = new SceneryCourse(level);
        var rng = new RandomSource(7919 * level.Mode + 104729 * level.Number + (int)look.Theme);
        var scenery = root.CreateChild("Scenery");

        var world = new Layers(new SceneryMerger(FarCull, cellSize: SceneryMerger.BigCell), new SceneryMerger(MidCull, cellSize: SceneryMerger.BigCell), new SceneryMerger(NearCull));
        var placed = new List<(Vector2 At, float Radius)>();
        switch (look.Theme)
        {
            case SceneryTheme.Coast: Coast(world, course, rng, placed); break;
            case SceneryTheme.Canyon: Canyon(world, course, rng, placed); break;
            case SceneryTheme.CityDusk: City(world, course, rng, placed, night: false); break;
            case SceneryTheme.Snow: Snow(world, course, rng, placed); break;
            case SceneryTheme.Night: City(world, course, rng, placed, night: true); break;
        }
        var worldObj = scenery.CreateChild("World");
        world.Far.Emit(worldObj, "Scenery");
        world.Mid.Emit(worldObj, "Scenery");
        world.Near.Emit(worldObj, "Scenery");

        var trackside = new SceneryMerger(TracksideCull, cellSize: SceneryMerger.BigCell);
        Trackside(trackside, level, course, look.Theme, rng);
        trackside.Emit(scenery.CreateChild("Trackside"), "Trackside");
        var stands = new SceneryMerger(TracksideCull, cellSize: SceneryMerger.BigCell);
        if (FinishStands(stands, level, course, rng) > 0) stands.Emit(scenery.CreateChild(FinishStandsName), "Stand");

        var horizon = scenery.CreateChild("Horizon");
        var ring = new SceneryMerger(0f, cells: false);
        Horizon(ring, look.Theme, rng);
        // Moving with the player, the ring stays on the horizon however long the course; a few draws, never merged.
        horizon.Transform.LocalPosition = new Vector3(level.StartPoint1.Position.X, 0f, level.StartPoint1.Position.Z);
        ring.Emit(horizon, "Horizon", isStatic: false);
        horizon.AddComponent(new camera_follow { FixedHeight = 0f });
        return scenery;
    }

    /// <summary>
    /// Tries a spot <paramref name="lateral"/> metres beside a station (from the road's edge) and
    /// keeps it when the course and the scenery placed so far leave room for <paramref name="radius"/>.
    /// </summary>
    static bool Spot(SceneryCourse course, List<(Vector2 At, float Radius)> placed, in SceneryCourse.Station s, float side, float lateral, float along, float radius, float margin, out Vector3 at)
    {
        at = s.Position + s.Right * (side * (s.HalfWidth + lateral)) + s.Forward * along;
        at.Y = Ground;
        if (course.Clearance(at) < radius + margin || course.LineClearance(at) < radius + margin) return false;
        var q = new Vector2(at.X, at.Z);
        foreach (var (p, r) in placed)
            if (Vector2.DistanceSquared(p, q) < (r + radius) * (r + radius)) return false;
        placed.Add((q, radius));
        return true;
    }

    static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    // ---------------------------------------------------------------- the worlds

    static void Coast(Layers m, SceneryCourse course, RandomSource rng, List<(Vector2, float)> placed)
    {
        foreach (var s in course.Stations)
            foreach (var side in new[] { -1f, 1f })
            {
                if (rng.Range(0f, 1f) < 0.55f)
                {
                    float r = rng.Range(8f, 24f);
                    if (Spot(course, placed, s, side, rng.Range(30f, 200f), rng.Range(-14f, 14f), r, 12f, out var at)) Island(m, rng, at, r);
                }
                if (rng.Range(0f, 1f) < 0.3f)
                {
                    float r = rng.Range(2f, 5f);
                    if (Spot(course, placed, s, side, rng.Range(12f, 30f), rng.Range(-14f, 14f), r, 6f, out var at))
                        m.Near.Add(SceneryShapes.Dome, SceneryMat.SeaRock, at - new Vector3(0, 1f, 0), new Vector3(r * 2f, rng.Range(2.5f, 6f), r * 1.6f), rng.Range(0f, 180f));
                }
            }
    }

    static void Island(Layers m, RandomSource rng, Vector3 at, float r)
    {
        float h = rng.Range(3f, 6f);
        m.Mid.Add(SceneryShapes.Dome, SceneryMat.Sand, at - new Vector3(0, 1.5f, 0), new Vector3(r * 2f, h + 1.5f, r * 1.7f), rng.Range(0f, 180f));
        m.Mid.Add(SceneryShapes.Dome, SceneryMat.Grass, at + new Vector3(0, h * 0.35f, 0), new Vector3(r * 1.2f, h * 0.75f, r * 1.0f), rng.Range(0f, 180f));
        int palms = 1 + (int)(r / 7f);
        for (int i = 0; i < palms; i++)
        {
            float a = rng.Range(0f, MathF.Tau), d = rng.Range(0f, r * 0.45f);
            var foot = at + new Vector3(MathF.Cos(a) * d, h * 0.7f, MathF.Sin(a) * d * 0.8f);
            Palm(m, rng, foot, rng.Range(7f, 12f));
        }
    }

    static void Palm(Layers m, RandomSource rng, Vector3 foot, float height)
    {
        // Two leaning trunk pieces, then a crown of drooping leaves.
        float lean = rng.Range(0.08f, 0.22f), dir = rng.Range(0f, MathF.Tau);
        var tilt = new Vector3(MathF.Cos(dir), 0, MathF.Sin(dir));
        var axis = Vector3.Normalize(Vector3.Cross(new Vector3(0, 1, 0), tilt));
        var p = foot;
        for (int k = 0; k < 2; k++)
        {
            var rot = Quaternion.CreateFromAxisAngle(axis, -lean * (k + 1));
            float len = height * 0.5f;
            m.Near.Add(SceneryShapes.Post, SceneryMat.Trunk, p, new Vector3(0.55f - k * 0.12f, len + 0.2f, 0.55f - k * 0.12f), rot);
            p += Vector3.Transform(new Vector3(0, len, 0), rot);
        }
        for (int l = 0; l < 5; l++)
        {
            float a = l * 72f + rng.Range(-14f, 14f);
            var rot = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), a * MathF.PI / 180f);
            m.Near.Add(SceneryShapes.Frond, SceneryMat.Leaves, p, new Vector3(1.1f, 1.8f, 4.6f), rot);
        }
    }

    static void Canyon(Layers m, SceneryCourse course, RandomSource rng, List<(Vector2, float)> placed)
    {
        foreach (var s in course.Stations)
            foreach (var side in new[] { -1f, 1f })
            {
                // Two rows of wall: a nearer, lower one and a high one behind, so the road runs in a gorge.
                for (int row = 0; row < 2; row++)
                {
                    float lateral = row == 0 ? rng.Range(55f, 70f) : rng.Range(95f, 120f);
                    var at = s.Position + s.Right * (side * (s.HalfWidth + lateral));
                    at.Y = Ground;
                    float depth = rng.Range(22f, 34f);
                    if (course.Clearance(at) < depth * 0.5f + 30f || course.LineClearance(at) < depth * 0.5f + 30f) continue;
                    float top = row == 0 ? rng.Range(18f, 40f) : rng.Range(38f, 58f);
                    float height = top - Ground;
                    float length = SceneryCourse.StationStep + rng.Range(4f, 14f);
                    float yaw = Yaw(s.Forward) + rng.Range(-8f, 8f);
                    var mat = rng.Range(0f, 1f) < 0.5f ? SceneryMat.CanyonRock : SceneryMat.CanyonRockDark;
                    // The back row only tops the front one: it goes with the islands and hills, the front row frames the gorge to the far layer.
                    if (row == 1)
                    {
                        // Its strata are hidden by the front row: one block.
                        m.Mid.Add(SceneryShapes.Standing, mat, at - new Vector3(0, 2f, 0), new Vector3(depth, height + 2f, length), yaw);
                        continue;
                    }
                    // One block; a ledge at a third of the height breaks it into strata.
                    m.Far.Add(SceneryShapes.Standing, mat, at - new Vector3(0, 2f, 0), new Vector3(depth, height + 2f, length), yaw);
                    m.Far.Add(SceneryShapes.Block, SceneryMat.CanyonCap, at + new Vector3(0, height * 0.35f, 0), new Vector3(depth + 1.2f, 1.6f, length * 0.96f), yaw);
                }
                if (rng.Range(0f, 1f) < 0.35f)
                {
                    float r = rng.Range(4f, 8f);
                    if (Spot(course, placed, s, side, rng.Range(18f, 40f), rng.Range(-12f, 12f), r, 10f, out var at)) RockPillar(m, rng, at, r);
                }
            }
    }

    static void RockPillar(Layers m, RandomSource rng, Vector3 at, float r)
    {
        float h = rng.Range(22f, 44f);
        m.Mid.Add(SceneryShapes.Mesa, SceneryMat.CanyonRockDark, at - new Vector3(0, 2f, 0), new Vector3(r * 2f, h * 0.6f, r * 2f), rng.Range(0f, 90f));
        var upper = at + new Vector3(rng.Range(-0.6f, 0.6f), h * 0.6f - 2.5f, rng.Range(-0.6f, 0.6f));
        m.Mid.Add(SceneryShapes.Mesa, SceneryMat.CanyonRock, upper, new Vector3(r * 1.3f, h * 0.4f, r * 1.3f), rng.Range(0f, 90f));
        m.Mid.Add(SceneryShapes.Block, SceneryMat.CanyonCap, upper + new Vector3(0, h * 0.4f - 0.5f, 0), new Vector3(r * 1.6f, 2f, r * 1.5f), rng.Range(0f, 90f));
    }

    static void City(Layers m, SceneryCourse course, RandomSource rng, List<(Vector2, float)> placed, bool night)
    {
        foreach (var s in course.Stations)
            foreach (var side in new[] { -1f, 1f })
                for (int k = 0; k < 2; k++)
                {
                    // Towers fill the view and cost pixels: a street of them, not a wall.
                    if (rng.Range(0f, 1f) < (night ? 0.5f : 0.4f)) continue;
                    float w = rng.Range(12f, 24f), d = rng.Range(12f, 22f);
                    float r = MathF.Sqrt(w * w + d * d) * 0.5f;
                    if (!Spot(course, placed, s, side, rng.Range(26f, 170f), rng.Range(-14f, 14f), r, 16f, out var at)) continue;
                    // Towers stay under 60 m over the water so each cell's mesh stays a small, culled piece.
                    float h = rng.Range(16f, 48f);
                    float yaw = Yaw(s.Forward) + rng.Range(-10f, 10f);
                    m.Far.Add(SceneryShapes.Standing, SceneryMat.Quay, at - new Vector3(0, 1f, 0), new Vector3(w + 4f, 2.6f, d + 4f), yaw);
                    if (night)
                    {
                        // A dark tower ringed by lit floors, some floors dark: windows at night, not a lantern.
                        m.Far.Add(SceneryShapes.Standing, SceneryMat.NightTower, at, new Vector3(w, h, d), yaw);
                        for (float y = 4f; y < h - 2f; y += 3.6f)
                            if (rng.Range(0f, 1f) < 0.55f)
                                m.Far.Add(SceneryShapes.Band, SceneryMat.NightWindows, at + new Vector3(0, y, 0), new Vector3(w + 0.3f, 1.4f, d + 0.3f), yaw);
                    }
                    else m.Far.Add(SceneryShapes.Standing, rng.Range(0f, 1f) < 0.6f ? SceneryMat.WarmWindows : SceneryMat.CoolWindows, at, new Vector3(w, h, d), yaw);
                    m.Far.Add(SceneryShapes.Block, SceneryMat.Roof, at + new Vector3(0, h, 0), new Vector3(w + 0.8f, 1.2f, d + 0.8f), yaw);
                    if (h > 36f)
                    {
                        m.Far.Add(SceneryShapes.Post, SceneryMat.Roof, at + new Vector3(0, h + 1.2f, 0), new Vector3(0.5f, 6f, 0.5f), 0f);
                        m.Far.Box(SceneryMat.Beacon, at + new Vector3(0, h + 7.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), Quaternion.Identity);
                    }
                }
    }

    static void Snow(Layers m, SceneryCourse course, RandomSource rng, List<(Vector2, float)> placed)
    {
        foreach (var s in course.Stations)
            foreach (var side in new[] { -1f, 1f })
            {
                if (rng.Range(0f, 1f) < 0.6f)
                {
                    float r = rng.Range(10f, 28f);
                    if (Spot(course, placed, s, side, rng.Range(28f, 200f), rng.Range(-14f, 14f), r, 12f, out var at))
                    {
                        float h = rng.Range(4f, 12f);
                        m.Mid.Add(SceneryShapes.Dome, SceneryMat.Snow, at - new Vector3(0, 1f, 0), new Vector3(r * 2f, h + 1f, r * 1.7f), rng.Range(0f, 180f));
                        int pines = 2 + (int)(r / 6f);
                        for (int i = 0; i < pines; i++)
                        {
                            float a = rng.Range(0f, MathF.Tau), dd = rng.Range(0f, r * 0.6f);
                            float u = dd / r;
                            var foot = at + new Vector3(MathF.Cos(a) * dd, h * (1f - u * u) - 0.8f, MathF.Sin(a) * dd * 0.85f);
                            Pine(m, rng, foot, rng.Range(6f, 13f));
                        }
                    }
                }
                if (rng.Range(0f, 1f) < 0.25f)
                {
                    float r = rng.Range(3f, 6f);
                    if (Spot(course, placed, s, side, rng.Range(14f, 30f), rng.Range(-14f, 14f), r, 6f, out var at))
                        m.Near.Add(SceneryShapes.Dome, SceneryMat.Snow, at - new Vector3(0, 1f, 0), new Vector3(r * 2f, rng.Range(2f, 4f), r * 1.6f), rng.Range(0f, 180f));
                }
            }
    }

    static void Pine(Layers m, RandomSource rng, Vector3 foot, float height)
    {
        m.Near.Add(SceneryShapes.Post, SceneryMat.PineTrunk, foot, new Vector3(0.5f, height * 0.3f, 0.5f), 0f);
        float yaw = rng.Range(0f, 45f);
        for (int t = 0; t < 3; t++)
        {
            float w = height * (0.55f - t * 0.13f);
            m.Near.Add(SceneryShapes.Cone, SceneryMat.Pine, foot + new Vector3(0, height * (0.2f + t * 0.25f), 0), new Vector3(w, height * 0.42f, w), yaw + t * 20f);
        }
    }

    // ---------------------------------------------------------------- the horizon

    /// <summary>Metres from the player to the silhouettes: inside the camera's 900 m, far enough to stand behind all the scenery.</summary>
    const float HorizonRadius = 620f;

    static void Horizon(SceneryMerger m, SceneryTheme theme, RandomSource rng)
    {
        float a = 0f;
        while (a < MathF.Tau)
        {
            float step;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var at = dir * (HorizonRadius + rng.Range(-30f, 60f)) + new Vector3(0, Ground - 2f, 0);
            float yaw = a * 180f / MathF.PI;
            switch (theme)
            {
                case SceneryTheme.Coast:
                {
                    float w = rng.Range(70f, 170f), h = rng.Range(18f, 55f);
                    m.Add(SceneryShapes.Dome, SceneryMat.FarIsland, at, new Vector3(w, h, w * 0.5f), yaw + 90f);
                    if (rng.Range(0f, 1f) < 0.25f) m.Add(SceneryShapes.Cone, SceneryMat.FarPeak, at + dir * 20f, new Vector3(w * 0.7f, h * 1.8f, w * 0.5f), yaw);
                    step = w / HorizonRadius + rng.Range(0.1f, 0.35f);
                    break;
                }
                case SceneryTheme.Canyon:
                {
                    float w = rng.Range(90f, 200f), h = rng.Range(45f, 110f);
                    m.Add(SceneryShapes.FarMesa, SceneryMat.FarMesa, at, new Vector3(w, h, w * 0.6f), yaw);
                    step = w * 0.7f / HorizonRadius + rng.Range(0f, 0.08f);
                    break;
                }
                case SceneryTheme.Snow:
                {
                    float w = rng.Range(140f, 280f), h = rng.Range(90f, 200f);
                    m.Add(SceneryShapes.Cone, SceneryMat.FarMountain, at, new Vector3(w, h, w * 0.6f), yaw + rng.Range(0f, 40f));
                    m.Add(SceneryShapes.Cone, SceneryMat.FarSnowCap, at + new Vector3(0, h * 0.6f, 0) - dir * 2f, new Vector3(w * 0.42f, h * 0.41f, w * 0.26f), yaw);
                    step = w * 0.55f / HorizonRadius;
                    break;
                }
                default:
                {
                    // A skyline: blocks in clusters; at night a few lights in the dark mass.
                    bool night = theme == SceneryTheme.Night;
                    int blocks = rng.Range(3, 8);
                    float span = 0f;
                    var side = new Vector3(dir.Z, 0, -dir.X);
                    for (int b = 0; b < blocks; b++)
                    {
                        float w = rng.Range(16f, 40f), h = rng.Range(30f, 130f);
                        var p = at + side * span + dir * rng.Range(-15f, 15f);
                        // The ring follows the player, so only the faces turned in are ever seen.
                        m.Add(SceneryShapes.Facade, night ? SceneryMat.NightSkyline : SceneryMat.FarSkyline, p, new Vector3(w, h, w), yaw);
                        if (night)
                            m.Add(SceneryShapes.Pane, SceneryMat.FarLights, p + new Vector3(0, h * rng.Range(0.3f, 0.9f) - 1.25f, 0) - dir * (w * 0.5f + 0.5f) + side * rng.Range(-w * 0.3f, w * 0.3f), new Vector3(4f, 2.5f, 1f), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), a));
                        span += w + rng.Range(2f, 10f);
                    }
                    step = (span + rng.Range(40f, 160f)) / HorizonRadius;
                    break;
                }
            }
            a += MathF.Max(step, 0.05f);
        }
    }
}
