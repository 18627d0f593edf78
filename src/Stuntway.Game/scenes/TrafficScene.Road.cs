/*
 * Turns a mission's data into a drivable level. Enabling a TrafficLevel places the player, builds
 * the world on the first occasion through TrafficScene.BuildLevel, then applies the sky and sets
 * up the distance bar. BuildLevel lays the road, adds one of four sceneries, the optional finish
 * and the speed-up zones, and ends by filling and starting the traffic pool. Data and the player
 * reference must be assigned before the first enable, since they are read at once. Random choices
 * are seeded from the mission number, so a mission looks the same each time, and materials are
 * shared between levels.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Race;
using Stuntway.Vehicles;

namespace Stuntway.Game.Scenes;

/// <summary>
/// One traffic mission's level root. The first time the controller shows it, it builds the road
/// (lanes along +Z, barriers, markings), the scenery of its kind, the finish "CompRace" and the
/// speed-up zones, and fills its traffic pool; then it sets the sky and puts the car on the start.
/// Building on demand keeps the scene load short: only the level played is ever made.
/// </summary>
public sealed class TrafficLevel : Behaviour
{
    /// <summary>
    /// Must be set before the object is first enabled; OnEnabled reads it without a null check.
    /// </summary>
    public TrafficLevelData Data = null!;
    /// <summary>
    /// When null, the car is not moved to the start. The traffic system is given this reference
    /// once, during the build, so a player assigned later does not reach it.
    /// </summary>
    public VehicleController? Player;
    /// <summary>
    /// Tested only for null in this class; the range is written to the PlayermapRacing component
    /// found on DistanceBox.
    /// </summary>
    public UiSlider? DistanceBar;
    public SceneObject? DistanceBox;

    /// <summary>
    /// Null until BuildLevel has finished and started the pool.
    /// </summary>
    public TrafficSystem? Traffic { get; private set; }
    public bool Built { get; private set; }

    /// <summary>
    /// The level enabled last. Disabling a level does not clear it; destroying that level or
    /// calling ResetStatics does.
    /// </summary>
    public static TrafficLevel? Active { get; private set; }

    /// <summary>
    /// Runs each time the level is shown, but only the build is limited to the first time. Placing
    /// the car, setting the sky and setting the bar are repeated, because the player, environment
    /// and HUD are passed in or looked up rather than owned by this level.
    /// </summary>
    protected override void OnEnabled()
    {
        Active = this;
        if (Player != null)
        {
            int lanes = Data.Lanes;
            // Puts the car in the middle of its starting lane at z = 0, raised by Lift and facing
            // +Z along the road. The slab begins at z = -80, so there is road behind it too.
            Player.Teleport(new Vector3(TrafficScene.LaneX(lanes, TrafficScene.StartLane(lanes)), CarPlacement.Lift, 0f), Quaternion.Identity);
        }
        if (!Built)
        {
            // Set before the build, so a second enable arriving while it runs cannot build the
            // level twice. It also means that a build that throws is not tried again.
            Built = true;
            TrafficScene.BuildLevel(this);
        }
        TrafficScene.ApplySky(EngineHost.Current.Scenes.Active?.Environment, Data);
        // Only missions with a finish show the box; endless ones have a null Finish.
        if (DistanceBox != null) DistanceBox.SetActive(Data.Finish != null);
        // Without a finish the road's length serves as the full distance. The lookup is skipped
        // when either HUD reference is null.
        if (DistanceBar != null && DistanceBox?.GetComponent<PlayermapRacing>() is { } map) map.maxDist = Data.Finish ?? Data.Length;
    }

    protected override void OnDestroyed()
    {
        // The comparison matters when another level has been enabled before this one is destroyed:
        // the newer reference must survive.
        if (Active == this) Active = null;
    }

    internal void SetTraffic(TrafficSystem t) => Traffic = t;

    /// <summary>
    /// A static reference outlives the scene, so it has to be dropped by hand when state is reset.
    /// </summary>
    public static void ResetStatics() => Active = null;
}

public static partial class TrafficScene
{
    /// <summary>Width of the hard shoulder beyond the outer lanes, m.</summary>
    public const float Shoulder = 1.6f;
    /// <summary>
    /// Length of one drawn road piece, m: short enough to be culled cell by cell. The renderer merges
    /// anything wider than about 46 m into chunks that span the whole level and are always drawn, so
    /// 50 m pieces put all 10 km of road into every frame.
    /// </summary>
    const float PieceLength = 40f;

    /// <summary>
    /// A third of a piece, 13.33 m: a 4 m dash followed by a gap of 9.33 m. It must divide
    /// PieceLength evenly, or the dashes would jump at each joint.
    /// </summary>
    const float DashPeriod = PieceLength / 3f;

    /// <summary>Tallest part a building is drawn in, m, for the same reason: it stays in its cell.</summary>
    const float StoreyBlock = 40f;

    /// <summary>
    /// From barrier to barrier: the lanes plus 3.2 m for the two shoulders. The road is centred on
    /// x = 0, so the builders below use half of this as the road's edge.
    /// </summary>
    public static float RoadWidth(TrafficLevelData d) => d.Lanes * LevelCatalog.LaneWidth + 2f * Shoulder;

    /// <summary>
    /// Created once and shared by all levels, so changing a property of one of these at run time
    /// would show wherever it is used.
    /// </summary>
    static class M
    {
        public static readonly Material Asphalt = new("Traffic asphalt", Rgba.Hex(0x3A3D42), TexturePattern.Noise) { PatternScale = 6f };
        public static readonly Material NightAsphalt = new("Traffic asphalt night", Rgba.Hex(0x2A2D33), TexturePattern.Noise) { PatternScale = 6f };
        public static readonly Material Line = new("Lane line", Rgba.Hex(0xF2F2F2));
        public static readonly Material EdgeLine = new("Edge line", Rgba.Hex(0xF5D547));
        public static readonly Material Barrier = new("Barrier", Rgba.Hex(0xC9CED6), TexturePattern.Noise) { PatternScale = 3f };
        public static readonly Material Rail = new("Guard rail", Rgba.Hex(0xD8DDE4));
        public static readonly Material Sea = new("Sea", Rgba.Hex(0x1C6FA8), TexturePattern.Water) { SecondColor = Rgba.Hex(0x5FB4E0), PatternScale = 14f };
        public static readonly Material Sand = new("Sand", Rgba.Hex(0xE3C88F), TexturePattern.Noise) { PatternScale = 9f };
        public static readonly Material DesertSand = new("Desert sand", Rgba.Hex(0xD9A86A), TexturePattern.Noise) { PatternScale = 12f };
        public static readonly Material Grass = new("Verge grass", Rgba.Hex(0x5E9B45), TexturePattern.Grass) { PatternScale = 10f };
        public static readonly Material DarkGround = new("Night ground", Rgba.Hex(0x1E2A22), TexturePattern.Grass) { PatternScale = 10f };
        public static readonly Material Pavement = new("Pavement", Rgba.Hex(0x8A8F98), TexturePattern.Grid) { SecondColor = Rgba.Hex(0x6E737C), PatternScale = 2f };
        public static readonly Material Trunk = new("Palm trunk", Rgba.Hex(0x8B6A45), TexturePattern.Noise) { PatternScale = 1f };
        public static readonly Material Leaves = new("Palm leaves", Rgba.Hex(0x2F8F3A));
        public static readonly Material Hill = new("Hill", Rgba.Hex(0x6FA05A), TexturePattern.Grass) { PatternScale = 14f };
        public static readonly Material Cactus = new("Cactus", Rgba.Hex(0x4E8A3E));
        public static readonly Material Mesa = new("Mesa", Rgba.Hex(0xB8643C), TexturePattern.Noise) { PatternScale = 10f };
        public static readonly Material Rock = new("Rock", Rgba.Hex(0x9C7A5A), TexturePattern.Noise) { PatternScale = 4f };
        /// <summary>
        /// City picks buildings by the array's length, so entries can be added freely. The first
        /// entry also colours the city's ground, so reordering changes that too.
        /// </summary>
        public static readonly Material[] Towers =
        [
            new("Tower grey", Rgba.Hex(0x5E6470), TexturePattern.Noise) { PatternScale = 6f },
            new("Tower sand", Rgba.Hex(0x9A8670), TexturePattern.Noise) { PatternScale = 6f },
            new("Tower blue", Rgba.Hex(0x3E5670), TexturePattern.Noise) { PatternScale = 6f },
            new("Tower brick", Rgba.Hex(0x7A4A3E), TexturePattern.Noise) { PatternScale = 6f },
        ];
        public static readonly Material Windows = new("Lit windows", Rgba.Hex(0xFFD98A), TexturePattern.Grid) { SecondColor = Rgba.Hex(0x30303A), PatternScale = 3f, Emissive = true };
        public static readonly Material NightTower = new("Night tower", Rgba.Hex(0x161A26));
        public static readonly Material Pole = new("Lamp pole", Rgba.Hex(0x5A6068));
        public static readonly Material LampHead = new("Lamp head", Rgba.Hex(0xFFE7A8)) { Emissive = true };
        public static readonly Material LampGlow = new("Lamp glow", new Rgba(255, 220, 150, 60)) { Emissive = true };
        public static readonly Material SpeedPad = new("Speed-up pad", Rgba.Hex(0x22E07A), TexturePattern.Chevrons) { SecondColor = Rgba.Hex(0x0C3A22), PatternScale = 4f, Emissive = true };
        public static readonly Material SignBoard = new("Sign board", Rgba.Hex(0x1B7A3E)) { Emissive = true };
        public static readonly Material FinishBanner = new("Traffic finish banner", Rgba.Hex(0x111111), TexturePattern.Checker) { SecondColor = Rgba.Hex(0xFFFFFF), PatternScale = 1f, Emissive = true };
        public static readonly Material FinishLine = new("Traffic finish line", Rgba.Hex(0xFFFFFF), TexturePattern.Checker) { SecondColor = Rgba.Hex(0x222222), PatternScale = 1f };
        public static readonly Material FinishPost = new("Traffic finish post", Rgba.Hex(0x34E4F2)) { Emissive = true };
    }

    /// <summary>
    /// The palette arms are tried from top to bottom, so their order decides overlaps. Night wins
    /// over any scenery; a city that is not at night gets the dusk colours, even at dawn; a desert
    /// gets its own palette only when it is neither night, dusk nor dawn. The last arm takes
    /// whatever remains, such as a coast by day.
    /// </summary>
    internal static void ApplySky(SceneEnvironment? env, TrafficLevelData d)
    {
        if (env == null) return;
        (uint top, uint horizon, uint sun, uint ambient, uint ground) = (d.Scenery, d.Sky) switch
        {
            (_, SkyTime.Night) => (0x060A1Cu, 0x1E2848u, 0x56648Au, 0x2A3350u, 0x101418u),
            (Scenery.City, _) or (_, SkyTime.Dusk) => (0x2B1E5Cu, 0xE9878Cu, 0xFFB27Au, 0x6A5A7Au, 0x4A4050u),
            (_, SkyTime.Dawn) => (0x4F6FB0u, 0xF7C9A0u, 0xFFD7A8u, 0x7A7A8Au, 0xC89A6Au),
            (Scenery.Desert, _) => (0x3C8DDBu, 0xF3E3C2u, 0xFFF1D6u, 0x8A7E70u, 0xD9A86Au),
            _ => (0x2F74D6u, 0xCFE8F8u, 0xFFF1D6u, 0x6A7A90u, 0x6B8E4Eu),
        };
        env.SkyTop = Rgba.Hex(top);
        env.SkyHorizon = Rgba.Hex(horizon);
        // Fog takes the horizon's colour so that distant road and scenery fade into the sky
        // without a visible edge.
        env.FogColor = Rgba.Hex(horizon);
        env.SunColor = Rgba.Hex(sun);
        env.Ambient = Rgba.Hex(ambient);
        env.Ground = Rgba.Hex(ground);
        env.Clouds = d.Sky != SkyTime.Night;
        // The name holds the two values that choose the palette, so different palettes do not
        // share a name.
        env.Sky = Skies.Make($"Sky {d.Scenery} {d.Sky}", Rgba.Hex(top), Rgba.Hex(horizon));
    }

    /// <summary>
    /// Called once per level, from OnEnabled. Everything is made as a child of the level's object,
    /// so it is shown, hidden and destroyed together with it.
    /// </summary>
    internal static void BuildLevel(TrafficLevel level)
    {
        var d = level.Data;
        var root = level.Owner;
        BuildRoad(root, d);
        var scenery = root.CreateChild("Scenery");
        // Scenery, car kinds and the traffic system have separate seeds; mission 3 uses 1003, 80
        // and 503. Adding a random draw to the scenery therefore leaves the choice of cars
        // unchanged.
        var rng = new RandomSource(1000 + d.Number);
        switch (d.Scenery)
        {
            case Scenery.Coast: Coast(scenery, d, rng); break;
            case Scenery.City: City(scenery, d, rng); break;
            case Scenery.Desert: Desert(scenery, d, rng); break;
            case Scenery.Night: Night(scenery, d, rng); break;
        }
        // The pattern matches only when Finish has a value, and unwraps it into f.
        if (d.Finish is float f) BuildFinish(root, d, f);
        for (int i = 0; i < d.SpeedUps.Count; i++) BuildSpeedUp(root, d, d.SpeedUps[i]);

        var trafficObj = root.CreateChild("Traffic");
        var cars = new TrafficCar[d.Traffic.Cars];
        var kinds = new RandomSource(77 + d.Number);
        // Arguments are evaluated left to right, so each car draws its kind first and its paint
        // second from the same source. Swapping them would change every mission's pool. The 8
        // matches the number of traffic paints.
        for (int i = 0; i < cars.Length; i++) cars[i] = TrafficCars.Build(trafficObj, TrafficCars.KindFor(kinds), kinds.Range(0, 8), i);
        var system = trafficObj.AddComponent(new TrafficSystem
        {
            Settings = d.Traffic, Lanes = d.Lanes, RoadLength = d.Length, Player = level.Player, Cars = cars, Seed = 500 + d.Number,
        });
        // Starts the system only now that its settings and the full car array are in place. The
        // level receives it afterwards, so a non-null Traffic has already begun.
        system.Begin();
        level.SetTraffic(system);
    }

    /// <summary>
    /// Size becomes the object's scale, which stretches both the mesh and the collider. A null
    /// material gives an invisible body for physics, and without the collider flag the box is only
    /// drawn. Drawn boxes are static and must not be moved afterwards.
    /// </summary>
    static SceneObject Box(SceneObject parent, string name, Vector3 centre, Vector3 size, Material? material, bool collider = false)
    {
        var o = parent.CreateChild(name, centre);
        o.Transform.LocalScale = size;
        if (material != null) MeshRenderer.Add(o, Primitives.Box, material, isStatic: true);
        if (collider) o.AddComponent(new BoxCollider { Friction = 0.9f });
        return o;
    }

    /// <summary>A marking painted on the road: a flat quad, 2 triangles where a thin box has 12 (most of them never seen).</summary>
    static void Flat(SceneObject parent, string name, Vector3 at, Vector2 size, Material material)
    {
        var o = parent.CreateChild(name, at);
        // The quad lies flat, so the second component of size is its length along Z; the Y scale
        // has no thickness to set.
        o.Transform.LocalScale = new Vector3(size.X, 1f, size.Y);
        MeshRenderer.Add(o, Primitives.Plane, material, isStatic: true);
    }

    /// <summary>A tall box drawn as a stack of parts no taller than <see cref="StoreyBlock"/>; no collider.</summary>
    static void TallBox(SceneObject parent, string name, Vector3 centre, Vector3 size, Material material)
    {
        // Rounds up so that no part exceeds the limit: a 70 m tower becomes 2 parts of 35 m, and a
        // 110 m one 3 of about 36.7 m. The minimum of 1 prevents a division by zero when the
        // height is 0.
        int parts = Math.Max(1, (int)MathF.Ceiling(size.Y / StoreyBlock));
        float h = size.Y / parts, bottom = centre.Y - size.Y * 0.5f;
        for (int i = 0; i < parts; i++)
            Box(parent, name, new(centre.X, bottom + h * (i + 0.5f), centre.Z), new(size.X, h, size.Z), material);
    }

    /// <summary>
    /// Keeps physics and drawing apart. The invisible slab is 1 m thick and centred at y = -0.5, so
    /// its top is y = 0, the same as the drawn asphalt's, and markings sit 2 cm above to avoid
    /// flickering against it.
    /// </summary>
    static void BuildRoad(SceneObject root, TrafficLevelData d)
    {
        var road = root.CreateChild("Road");
        float width = RoadWidth(d);
        // The road runs 80 m behind the start and 60 m past the mission's length, so it does not
        // stop in view at either limit.
        float start = -80f, end = d.Length + 60f;
        float length = end - start;
        // One long slab and two long barriers for the physics; the drawn road is cut into short pieces.
        Box(road, "Surface", new(0, -0.5f, (start + end) * 0.5f), new(width + 1.2f, 1f, length), null, collider: true);
        // The 0.3 m offset is half the barrier's 0.6 m width, which puts its inner face exactly on
        // the road's edge. The slab is 1.2 m wider than the road so that it reaches under both.
        foreach (var side in new[] { -1f, 1f })
            Box(road, side < 0 ? "Barrier left" : "Barrier right", new(side * (width * 0.5f + 0.3f), 0.45f, (start + end) * 0.5f), new(0.6f, 0.9f, length), null, collider: true);
        // Centred half its thickness past the end, so its face meets the slab's edge and a car
        // cannot drive off there. It is both drawn and solid.
        Box(road, "End wall", new(0, 1f, end + 0.5f), new(width + 2f, 2f, 1f), M.Barrier, collider: true);

        var asphalt = d.Sky == SkyTime.Night ? M.NightAsphalt : M.Asphalt;
        var draw = road.CreateChild("Drawn");
        for (float z = start; z < end; z += PieceLength)
        {
            // The last piece is cut to fit. A 1000 m mission has 1140 m of road: 28 pieces of 40 m
            // and one of 20 m.
            float len = MathF.Min(PieceLength, end - z);
            float mid = z + len * 0.5f;
            Box(draw, "Asphalt", new(0, -0.15f, mid), new(width, 0.3f, len), asphalt);
            foreach (var side in new[] { -1f, 1f })
            {
                // The line is 0.18 m wide and centred 0.15 m outside the outer lane, so it lies on
                // the shoulder and takes nothing from the lane.
                Flat(draw, "Edge", new(side * (width * 0.5f - Shoulder + 0.15f), 0.02f, mid), new(0.18f, len), M.EdgeLine);
                // Same cross-section and position as the invisible barrier above; change both
                // together, or cars will hit something other than what is seen.
                Box(draw, "Barrier", new(side * (width * 0.5f + 0.3f), 0.45f, mid), new(0.6f, 0.9f, len), M.Barrier);
            }
            // Starts at 1 and stops before Lanes, so only the borders between lanes get dashes; a
            // single lane gets none.
            for (int lane = 1; lane < d.Lanes; lane++)
            {
                // With 4 lanes the borders fall at -1, 0 and 1 lane widths. Dash centres in a full
                // piece are at 6.67, 20 and 33.33 m, and the next piece begins at 46.67, the same
                // step. The 2 m margin is half a dash, so none sticks out of a shortened piece:
                // one of 20 m gets a single dash.
                float x = (lane - d.Lanes * 0.5f) * LevelCatalog.LaneWidth;
                // Three dashes a piece, so the rhythm runs on unbroken from piece to piece.
                for (float dz = DashPeriod * 0.5f; dz < len - 2f; dz += DashPeriod)
                    Flat(draw, "Dash", new(x, 0.02f, z + dz), new(0.15f, 4f), M.Line);
            }
        }
    }

    static void Coast(SceneObject s, TrafficLevelData d, RandomSource rng)
    {
        float w = RoadWidth(d) * 0.5f;
        // The 400 m extra is shared by both ends, as the strips are centred on half the mission's
        // length.
        float len = d.Length + 400f;
        // The sea on the left, a beach between, green hills on the right.
        Box(s, "Sea", new(-w - 620f, -2.2f, d.Length * 0.5f), new(1200f, 0.2f, len + 1200f), M.Sea);
        // Reaches from the road's edge to 22 m out, while the sea starts at 20 m and about 2 m
        // lower, so the overlap hides the seam.
        Box(s, "Beach", new(-w - 11f, -0.35f, d.Length * 0.5f), new(22f, 0.5f, len), M.Sand);
        Box(s, "Verge", new(w + 300f, -0.35f, d.Length * 0.5f), new(600f, 0.5f, len + 1200f), M.Grass);
        // The step is drawn from the same source as the palms, and the right-hand palm draws more
        // numbers only when it is planted. Any added or removed draw therefore shifts all scenery
        // after it.
        for (float z = -40f; z < d.Length + 200f; z += rng.Range(26f, 44f))
        {
            float x = -w - rng.Range(5f, 16f);
            Palm(s, new Vector3(x, 0, z), rng);
            if (rng.Value() < 0.5f) Palm(s, new Vector3(w + rng.Range(6f, 14f), 0, z + 12f), rng);
        }
        for (float z = 0; z < d.Length + 600f; z += rng.Range(160f, 260f))
        {
            // The centre is 8 m below the road, so less than half of the sphere rises above the
            // grass and it reads as a hill rather than a ball.
            var hill = s.CreateChild("Hill", new Vector3(w + rng.Range(120f, 320f), -8f, z));
            hill.Transform.LocalScale = new Vector3(rng.Range(120f, 240f), rng.Range(50f, 110f), rng.Range(120f, 240f));
            // Not merged: a hill is too big for a cell, and merged it would be drawn for the whole
            // coast at full detail; on its own it is culled by distance and drawn coarser far off.
            MeshRenderer.Add(hill, Primitives.Sphere, M.Hill);
        }
        // Guard rail posts along the sea side.
        for (float z = -40f; z < d.Length + 60f; z += 8f)
            Box(s, "Rail post", new(-w - 1.2f, 0.45f, z), new(0.12f, 0.9f, 0.12f), M.Rail);
    }

    static void Palm(SceneObject s, Vector3 at, RandomSource rng)
    {
        float h = rng.Range(6f, 10f);
        var trunk = s.CreateChild("Palm", at + new Vector3(0, h * 0.5f, 0));
        trunk.Transform.LocalScale = new Vector3(0.45f, h, 0.45f);
        // The trunk tilts about its middle by up to 6 degrees on two axes, while the leaves stay
        // above the planting point. A much larger tilt would part them from the trunk.
        trunk.Transform.LocalEulerAngles = new Vector3(rng.Range(-6f, 6f), 0, rng.Range(-6f, 6f));
        MeshRenderer.Add(trunk, Primitives.Cylinder, M.Trunk, isStatic: true);
        for (int i = 0; i < 4; i++)
        {
            var leaf = s.CreateChild("Leaf", at + new Vector3(0, h, 0));
            leaf.Transform.LocalScale = new Vector3(0.5f, 0.18f, 4.2f);
            // Yaws of 45, 135, 225 and 315 degrees, each with an 18 degree pitch. A leaf is
            // centred on the crown, not hinged there, so it reaches 2.1 m to both sides.
            leaf.Transform.LocalEulerAngles = new Vector3(18f, i * 90f + 45f, 0);
            MeshRenderer.Add(leaf, Primitives.Box, M.Leaves, isStatic: true);
        }
    }

    static void City(SceneObject s, TrafficLevelData d, RandomSource rng)
    {
        float w = RoadWidth(d) * 0.5f;
        float len = d.Length + 400f;
        foreach (var side in new[] { -1f, 1f })
        {
            // The pavement covers the first 12 m beyond the road's edge. Ground and buildings
            // begin where it ends, so the three widths must change together.
            Box(s, "Pavement", new(side * (w + 6f), -0.1f, d.Length * 0.5f), new(12f, 0.2f, len), M.Pavement);
            Box(s, "Ground", new(side * (w + 412f), -0.3f, d.Length * 0.5f), new(800f, 0.2f, len + 1200f), M.Towers[0]);
            // The header has no step, because the advance depends on the building just placed; it
            // is made at the end of the body.
            for (float z = -60f; z < d.Length + 300f;)
            {
                float depth = rng.Range(14f, 26f), front = rng.Range(14f, 24f), height = rng.Range(12f, 70f);
                float x = side * (w + 12f + depth * 0.5f);
                var mat = M.Towers[rng.Range(0, M.Towers.Length)];
                // Half the height as centre stands the building on y = 0. The window panel that
                // follows covers from 15 to 95 percent of that height, and its offset of half its
                // own thickness lays it against the wall.
                TallBox(s, "Building", new(x, height * 0.5f, z + front * 0.5f), new(depth, height, front), mat);
                // Lit windows on the face towards the road, in a grid.
                TallBox(s, "Windows", new(x - side * (depth * 0.5f + 0.05f), height * 0.55f, z + front * 0.5f), new(0.1f, height * 0.8f, front * 0.8f), M.Windows);
                // Moves past this building's frontage plus a gap of 3 to 9 m, so neighbours on one
                // side do not overlap.
                z += front + rng.Range(3f, 9f);
            }
            for (float z = -40f; z < d.Length + 60f; z += 36f) Lamp(s, new Vector3(side * (w + 1.6f), 0, z), side);
        }
    }

    static void Desert(SceneObject s, TrafficLevelData d, RandomSource rng)
    {
        float w = RoadWidth(d) * 0.5f;
        // One sheet spans both sides and passes under the road. Its top is at y = -0.1, below the
        // asphalt's surface, so the road hides it.
        Box(s, "Sand", new(0, -0.35f, d.Length * 0.5f), new(2400f, 0.5f, d.Length + 1600f), M.DesertSand);
        for (float z = -40f; z < d.Length + 200f; z += rng.Range(25f, 60f))
        {
            float side = rng.Value() < 0.5f ? -1f : 1f;
            var at = new Vector3(side * (w + rng.Range(5f, 40f)), 0, z);
            float h = rng.Range(2f, 4.5f);
            Box(s, "Cactus", at + new Vector3(0, h * 0.5f, 0), new(0.6f, h, 0.6f), M.Cactus);
            // The arm starts 0.25 m from the centre, just inside the 0.3 m half-width of the stem,
            // so no gap shows. The upright part rises from the arm's height near its outer end.
            Box(s, "Cactus arm", at + new Vector3(0.7f, h * 0.6f, 0), new(0.9f, 0.4f, 0.4f), M.Cactus);
            Box(s, "Cactus arm up", at + new Vector3(1.0f, h * 0.6f + 0.6f, 0), new(0.4f, 1.2f, 0.4f), M.Cactus);
            if (rng.Value() < 0.4f)
            {
                // The negated side puts the rock across the road from the cactus, and the 10 m
                // shift keeps the two from lining up.
                var rock = s.CreateChild("Rock", new Vector3(-side * (w + rng.Range(4f, 30f)), 0.3f, z + 10f));
                rock.Transform.LocalScale = new Vector3(rng.Range(1.5f, 4f), rng.Range(1f, 2.5f), rng.Range(1.5f, 4f));
                MeshRenderer.Add(rock, Primitives.Sphere, M.Rock, isStatic: true);
            }
        }
        for (float z = 0; z < d.Length + 700f; z += rng.Range(220f, 380f))
            foreach (var side in new[] { -1f, 1f })
            {
                // Both sides share one step along the road, but each draws its own height, offset
                // and size. The base is sunk 2 m into the sand. At the nearest offset, 220 m, and
                // greatest width, 200 m, a mesa still stays 120 m from the road.
                float h = rng.Range(30f, 90f);
                Box(s, "Mesa", new(side * (w + rng.Range(220f, 480f)), h * 0.5f - 2f, z + rng.Range(-60f, 60f)), new(rng.Range(80f, 200f), h, rng.Range(60f, 160f)), M.Mesa);
            }
    }

    static void Night(SceneObject s, TrafficLevelData d, RandomSource rng)
    {
        float w = RoadWidth(d) * 0.5f;
        Box(s, "Ground", new(0, -0.35f, d.Length * 0.5f), new(2400f, 0.5f, d.Length + 1600f), M.DarkGround);
        foreach (var side in new[] { -1f, 1f })
        {
            // Right-hand lamps are shifted by half of the 40 m spacing, so the sides alternate and
            // a lamp comes up every 20 m.
            for (float z = -40f; z < d.Length + 60f; z += 40f) Lamp(s, new Vector3(side * (w + 1.4f), 0, z + (side > 0 ? 20f : 0f)), side);
            // A skyline set back from the road: dark towers with rows of lit windows.
            for (float z = -100f; z < d.Length + 600f; z += rng.Range(30f, 70f))
            {
                float height = rng.Range(20f, 110f), size = rng.Range(16f, 34f);
                // With a half-width of at most 17 m, even the nearest tower stays 43 m from the
                // road's edge, behind the lamps.
                float x = side * (w + rng.Range(60f, 220f));
                TallBox(s, "Tower", new(x, height * 0.5f, z), new(size, height, size), M.NightTower);
                // Subtracting side moves the panel to the face towards the road, on either side;
                // it leaves a dark margin of 7.5 percent at the top and bottom.
                TallBox(s, "Windows", new(x - side * (size * 0.5f + 0.05f), height * 0.5f, z), new(0.1f, height * 0.85f, size * 0.8f), M.Windows);
            }
        }
    }

    /// <summary>
    /// The arm extends against side, which is towards the road. City poles stand 1.6 m outside the
    /// edge, so the head, 2.1 m along, hangs 0.5 m inside it, over the shoulder. These parts have
    /// no colliders.
    /// </summary>
    static void Lamp(SceneObject s, Vector3 at, float side)
    {
        Box(s, "Lamp pole", at + new Vector3(0, 4.5f, 0), new(0.18f, 9f, 0.18f), M.Pole);
        Box(s, "Lamp arm", at + new Vector3(-side * 1.1f, 8.9f, 0), new(2.2f, 0.14f, 0.14f), M.Pole);
        Box(s, "Lamp head", at + new Vector3(-side * 2.1f, 8.75f, 0), new(0.7f, 0.2f, 0.35f), M.LampHead);
    }

    static void BuildFinish(SceneObject root, TrafficLevelData d, float at)
    {
        float width = RoadWidth(d);
        var o = root.CreateChild("Finish", new Vector3(0, 0, at));
        // Tag and trigger belong on the same object, so that whatever enters the volume can
        // recognise the finish by its tag. Posts, banner and line are only for show and have no
        // colliders.
        o.Tag = "CompRace";
        // Reaches from the road to 5 m up and from barrier to barrier, so no lane or shoulder
        // leads round it.
        o.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, 2.5f, 0), Size = new Vector3(width, 5f, 2f) });
        foreach (var side in new[] { -1f, 1f })
        {
            // The centre is 0.8 m beyond the road's edge, past the barrier's 0.6 m, which keeps
            // the posts off the driving surface.
            var post = o.CreateChild("Post", new Vector3(side * (width * 0.5f + 0.8f), 4f, 0));
            post.Transform.LocalScale = new Vector3(0.8f, 8f, 0.8f);
            MeshRenderer.Add(post, Primitives.Cylinder, M.FinishPost, isStatic: true);
        }
        // The lower edge is at 7.3 m, well over the tallest traffic, which is a 3.5 m truck.
        var banner = o.CreateChild("Banner", new Vector3(0, 8.2f, 0));
        banner.Transform.LocalScale = new Vector3(width + 2.4f, 1.8f, 0.4f);
        MeshRenderer.Add(banner, Primitives.Box, M.FinishBanner, isStatic: true);
        var line = o.CreateChild("Line", new Vector3(0, 0.03f, 0));
        // Spans the lanes without the shoulders. Its top, at 5 cm, covers the lane dashes, which
        // lie at 2 cm.
        line.Transform.LocalScale = new Vector3(width - 2f * Shoulder, 0.04f, 2f);
        MeshRenderer.Add(line, Primitives.Box, M.FinishLine, isStatic: true);
    }

    static void BuildSpeedUp(SceneObject root, TrafficLevelData d, SpeedUpZone zone)
    {
        float width = RoadWidth(d);
        var o = root.CreateChild(zone.Name, new Vector3(0, 0, zone.At));
        o.Tag = "speedup";
        // As long as the pad, 6 m, but wider: it includes the shoulders, so a car passing beside
        // the pad still enters the zone.
        o.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, 2f, 0), Size = new Vector3(width, 4f, 6f) });
        var pad = o.CreateChild("Pad", new Vector3(0, 0.02f, 0));
        // The top is at 3.5 cm, above the painted dashes, so they do not show through.
        pad.Transform.LocalScale = new Vector3(width - 2f * Shoulder, 0.03f, 6f);
        MeshRenderer.Add(pad, Primitives.Box, M.SpeedPad, isStatic: true);
        var sign = o.CreateChild("Sign", new Vector3(0, 7.5f, 0));
        sign.Transform.LocalScale = new Vector3(width * 0.6f, 1.6f, 0.3f);
        MeshRenderer.Add(sign, Primitives.Box, M.SignBoard, isStatic: true);
        foreach (var side in new[] { -1f, 1f })
        {
            // At 0.3 of the width the posts meet the ends of the sign, which spans 0.6. They stand
            // within the roadway but have no collider, so cars are not stopped by them. Their 7.4
            // m height ends inside the sign, whose lower edge is at 6.7 m.
            var post = o.CreateChild("Post", new Vector3(side * width * 0.3f, 3.7f, 0));
            post.Transform.LocalScale = new Vector3(0.3f, 7.4f, 0.3f);
            MeshRenderer.Add(post, Primitives.Box, M.Pole, isStatic: true);
        }
    }
}
