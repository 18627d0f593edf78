/*
 * Turns a level's data into a tree of scene objects: BuildLevel creates the root, then the start
 * points, track, hazards, fire, checkpoints, diamonds, optional halfway trigger and finish, in
 * that order. Track pieces are sorted by kind in BuildPiece, and BuildRoads then draws the road
 * over the whole piece list. Solid parts mostly come from Box, while trigger volumes hang on
 * unscaled objects whose children carry the visible shapes. What a car touches and what is drawn
 * are often separate objects, so a change to one usually needs the other changed to match. Tags
 * set here, such as "fail", "fire" and "checkpoint", tell the kinds of collider apart. The
 * MarkerSwitch on the root is passed to the fire and checkpoint builders, so it must exist before
 * them.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Vehicles;

namespace Stuntway.Game.Scenes;

/// <summary>The shared look of every course: one material per kind of thing, so a level merges into few draws.</summary>
internal static class Mat
{
    public static readonly Material Road = new("Road", Rgba.Hex(0x3B3F46), TexturePattern.Road) { SecondColor = Rgba.Hex(0xF2F2F2), PatternScale = 10f };
    public static readonly Material Kerb = new("Kerb", Rgba.Hex(0xE8453C), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0xF6F6F6), PatternScale = 2f };
    public static readonly Material Ramp = new("Ramp", Rgba.Hex(0xF5B335), TexturePattern.Chevrons) { SecondColor = Rgba.Hex(0x2B2B2B), PatternScale = 3f };
    public static readonly Material Deck = new("Deck", Rgba.Hex(0x707A88), TexturePattern.Grid) { PatternScale = 4f };
    public static readonly Material Wall = new("Wall", Rgba.Hex(0xE3E8EF));
    public static readonly Material Pillar = new("Pillar", Rgba.Hex(0xA9B2BE), TexturePattern.Noise) { PatternScale = 3f };
    public static readonly Material Hazard = new("Hazard", Rgba.Hex(0xF2541B), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0x1E1E1E), PatternScale = 1.2f };
    public static readonly Material HazardTeeth = new("Hazard teeth", Rgba.Hex(0xFF7A2E));
    public static readonly Material Fire = new("Fire", Rgba.Hex(0xFF6A00), TexturePattern.Flame) { SecondColor = Rgba.Hex(0xFFD23F), Emissive = true, PatternScale = 2f };
    public static readonly Material Obstacle = new("Obstacle", Rgba.Hex(0xFFD23F), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0x222222), PatternScale = 1.5f };
    public static readonly Material CheckpointGlow = new("Checkpoint", Rgba.Hex(0x34E4F2)) { Emissive = true };
    public static readonly Material CheckpointBar = new("Checkpoint bar", Rgba.Hex(0xF4FDFF)) { Emissive = true };
    public static readonly Material FinishPost = new("Finish post", Rgba.Hex(0x34E4F2)) { Emissive = true };
    public static readonly Material FinishBanner = new("Finish banner", Rgba.Hex(0x111111), TexturePattern.Checker) { SecondColor = Rgba.Hex(0xFFFFFF), PatternScale = 1f, Emissive = true };
    public static readonly Material Gem = new("Diamond", Rgba.Hex(0xFFC83D)) { Emissive = true };
    public static readonly Material StartLine = new("Start line", Rgba.Hex(0xFFFFFF), TexturePattern.Checker) { SecondColor = Rgba.Hex(0x222222), PatternScale = 1f };
    public static readonly Material Water = new("Water", Rgba.Hex(0x1C6FA8), TexturePattern.Water) { SecondColor = Rgba.Hex(0x5FB4E0), PatternScale = 12f };
    public static readonly Material Island = new("Island", Rgba.Hex(0x5E9B45), TexturePattern.Grass) { PatternScale = 10f };
    public static readonly Material Rock = new("Rock", Rgba.Hex(0x9C8A74), TexturePattern.Noise) { PatternScale = 8f };
    /// <summary>
    /// BuildFinish picks from this array by index modulo its length, so colours can be added or
    /// removed freely as long as one remains; an empty array would make the modulo throw.
    /// </summary>
    public static readonly Material[] Confetti =
    [
        new("Confetti cyan", Rgba.Hex(0x34E4F2)) { Emissive = true },
        new("Confetti gold", Rgba.Hex(0xFFC83D)) { Emissive = true },
        new("Confetti white", Rgba.Hex(0xFFFFFF)) { Emissive = true },
    ];
}

public static partial class GameplayScene
{
    /// <summary>Thickness of ramp slabs, m (only their top face is driven on).</summary>
    const float SlabThickness = 0.8f;

    /// <summary>Builds one level under <paramref name="parent"/>; the root starts active and the caller deactivates it.</summary>
    public static SceneObject BuildLevel(SceneObject parent, LevelData level, List<VehicleController> cars)
    {
        // The group objects below are created without a placement of their own, so positions in
        // the level data can be used directly as local positions inside them.
        var root = parent.CreateChild($"Level {level.Number}");

        var sp1 = StartPoint(root, "StartPoint1", level.StartPoint1, cars);
        var sp2 = StartPoint(root, "StartPoint2", level.StartPoint2, cars);
        // Both start points are left switched off, so whoever wants one has to activate it after
        // the build.
        sp1.SetActive(false);
        sp2.SetActive(false);

        var markers = root.AddComponent<MarkerSwitch>();
        var track = root.CreateChild("Track");
        for (int i = 0; i < level.Pieces.Count; i++) BuildPiece(track, level.Pieces[i], i);
        // Needs the whole list rather than one piece at a time: BuildPiece gives straights and
        // banks a collider but no material, so their visible surface comes from here.
        BuildRoads(track, level.Pieces);

        var hazards = root.CreateChild("Hazards");
        for (int i = 0; i < level.Hazards.Count; i++) BuildHazard(hazards, level.Hazards[i], i);

        var fire = root.CreateChild("Fire");
        for (int i = 0; i < level.Fire.Count; i++) BuildFire(markers, fire, level.Fire[i], i);

        var checkpoints = root.CreateChild("Checkpoints");
        // The gate has no width in its own data; it is measured from the road pieces at its
        // position, so moving a checkpoint can also change the span of its trigger and posts.
        for (int i = 0; i < level.Checkpoints.Count; i++) BuildCheckpoint(markers, checkpoints, level.Checkpoints[i], i, RoadWidthAt(level, level.Checkpoints[i].Position));

        var diamonds = root.CreateChild("Diamonds");
        for (int i = 0; i < level.Diamonds.Count; i++) BuildDiamond(diamonds, level.Diamonds[i], i);

        // The halfway trigger is optional, and a level without one simply gets no such object.
        if (level.Half is { } half)
        {
            var h = root.CreateChild("Half");
            Place(h, half.Position, half.Rotation);
            h.Tag = "half";
            // The centre is raised by half the height so that the position in the data marks the
            // bottom of the volume. The fire and finish triggers follow the same rule.
            h.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, half.Size.Y * 0.5f, 0), Size = half.Size });
        }

        BuildFinish(root, level.Finish);
        return root;
    }

    /// <summary>
    /// Sets the local position and rotation only. Scale is left alone, so children and colliders of
    /// a placed object can be given in metres.
    /// </summary>
    static void Place(SceneObject o, Vector3 position, Vector3 eulerDegrees)
    {
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Transform.FromEuler(eulerDegrees);
    }

    static SceneObject StartPoint(SceneObject root, string name, Placement p, List<VehicleController> cars)
    {
        var o = root.CreateChild(name);
        Place(o, p.Position, p.Rotation);
        // Both start points receive the same list object, not a copy made here.
        o.AddComponent(new StartPointPlacer { Cars = cars });
        // A chequered line under the car marks the start lane it was given.
        var line = o.CreateChild("Line", new Vector3(0, 0.03f, 2.6f));
        // With its centre at 0.03 and a thickness of 0.04, the line spans 0.01 to 0.05 m above the
        // start point, which keeps it clear of a road surface at height 0.
        line.Transform.LocalScale = new Vector3(3.2f, 0.04f, 0.8f);
        MeshRenderer.Add(line, Primitives.Box, Mat.StartLine);
        return o;
    }

    /// <summary>Width of the widest road piece under a point (checkpoint gates span it), else 12 m.</summary>
    static float RoadWidthAt(LevelData level, Vector3 point)
    {
        // Stays at 0 until a piece matches, which is how the end of the method tells "nothing
        // found" from a real width.
        float best = 0f;
        foreach (var p in level.Pieces)
        {
            // Kinds left out here, such as loops, spirals and gaps, never set the width, so a
            // checkpoint that lies only on those gets the default.
            if (p.Kind is not (PieceKind.Straight or PieceKind.Bank or PieceKind.Ramp or PieceKind.Beam or PieceKind.HalfPipe)) continue;
            // The inverse rotation brings the point into the piece's own axes, so a turned or
            // banked piece can be tested with plain X and Z limits.
            var local = Vector3.Transform(point - p.Position, Quaternion.Inverse(Transform.FromEuler(p.Rotation)));
            // A ramp's position is the start of its run, so Z goes from 0 to Size.Z; the other
            // kinds are centred and go half the length either way. Each limit has half a metre of
            // slack: on a 12 m wide straight, 6.4 m off centre still counts and 6.6 m does not.
            // Local height is not tested, so a piece passing above or below the point counts as
            // well.
            bool inside = MathF.Abs(local.X) <= p.Size.X * 0.5f + 0.5f && (p.Kind == PieceKind.Ramp ? local.Z >= -0.5f && local.Z <= p.Size.Z + 0.5f : MathF.Abs(local.Z) <= p.Size.Z * 0.5f + 0.5f);
            if (inside) best = MathF.Max(best, p.Size.X);
        }
        return best > 0f ? best : 12f;
    }

    /// <summary>
    /// The position is the middle of the box, not its base, so callers shift by half the height
    /// themselves. Size is applied as scale, and the collider is left at its default size to follow
    /// it; children inherit that scale too. A null material gives a collider with nothing drawn,
    /// and collider: false gives the reverse.
    /// </summary>
    static SceneObject Box(SceneObject parent, string name, Vector3 centre, Quaternion rotation, Vector3 size, Material? material, bool collider, bool isStatic = true)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = centre;
        o.Transform.LocalRotation = rotation;
        o.Transform.LocalScale = size;
        if (material != null) MeshRenderer.Add(o, Primitives.Box, material, isStatic);
        if (collider) o.AddComponent(new BoxCollider { Friction = 0.9f });
        return o;
    }

    static void BuildPiece(SceneObject track, TrackPiece p, int index)
    {
        // The piece's axes in level space. Offsets below go along these rather than the level's
        // own axes, so tilted pieces stay in one part.
        var rot = Transform.FromEuler(p.Rotation);
        var up = Vector3.Transform(new Vector3(0, 1, 0), rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        string name = $"{p.Kind} {index}";
        switch (p.Kind)
        {
            // The position lies on the driven surface, so the box is lowered by half its thickness
            // along the piece's own up, which keeps the top face at the position whatever the
            // thickness.
            case PieceKind.Straight:
            case PieceKind.Bank:
                // What the wheels touch; the drawn road is swept over all the pieces at once (BuildRoads).
                Box(track, name, p.Position - up * (p.Size.Y * 0.5f), rot, p.Size, null, collider: true);
                break;
            case PieceKind.Ramp:
            {
                // Rise and run are the two short sides of a right triangle and slope is the long
                // one. A rise of 3 and a run of 4 give an angle of about 36.9 degrees and a slab 5
                // m long.
                float rise = p.Size.Y, run = p.Size.Z;
                float angle = MathF.Atan2(rise, run);
                float slope = MathF.Sqrt(rise * rise + run * run);
                // The wedge is what you see; a tilted slab under its top face is what the wheels touch.
                var wedge = track.CreateChild(name);
                wedge.Transform.LocalPosition = p.Position + fwd * (run * 0.5f);
                wedge.Transform.LocalRotation = rot;
                wedge.Transform.LocalScale = p.Size;
                MeshRenderer.Add(wedge, Primitives.Ramp, Mat.Ramp, isStatic: true);
                // The tilt is applied first, in the ramp's own axes, and the piece's rotation
                // after it. The minus sign matters: a negative turn about X lifts the forward end,
                // a positive one would sink it.
                var slabRot = Quaternion.Normalize(rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle));
                var slabUp = Vector3.Transform(new Vector3(0, 1, 0), slabRot);
                var slabFwd = Vector3.Transform(Vector3.UnitZ, slabRot);
                // Half the slope forward reaches the middle of the top face, then half the
                // thickness down gives the slab's centre. For a rise of 3 and a run of 4 that
                // middle is 2 m along and 1.5 m up, so the face runs exactly from the foot to the
                // lip.
                var centre = p.Position + slabFwd * (slope * 0.5f) - slabUp * (SlabThickness * 0.5f);
                Box(track, name + " surface", centre, slabRot, new Vector3(p.Size.X, SlabThickness, slope), null, collider: true);
                // A length of 2 always yields a single pillar, placed under the high end of the
                // ramp.
                Pillars(track, name, p.Position + fwd * run, fwd, 2f, p.Size.X);
                break;
            }
            case PieceKind.Gap:
            {
                // The pit floor: striped, and a hazard, so a short jump costs a life rather than a long fall.
                var floor = p.Position - up * (p.Size.Y + 0.5f);
                // The floor is 1 m thick and its centre lies half a metre below the pit depth, so
                // its top is exactly Size.Y under the track. It reaches 3 m past each side and 1 m
                // past each end.
                var pit = Box(track, name + " pit", floor, rot, new Vector3(p.Size.X + 6f, 1f, p.Size.Z + 2f), Mat.Hazard, collider: true);
                pit.Tag = "fail";
                foreach (var end in new[] { -1f, 1f })
                {
                    // Lowering the 0.9 m high lip by 0.45 m sets its top level with the track
                    // surface. It has no collider, so it cannot catch a wheel.
                    var lip = p.Position + fwd * (end * p.Size.Z * 0.5f) - up * 0.45f;
                    Box(track, name + " lip", lip, rot, new Vector3(p.Size.X, 0.9f, 0.6f), Mat.Kerb, collider: false);
                }
                break;
            }
            case PieceKind.Loop:
                BuildLoop(track, p, rot, name);
                break;
            case PieceKind.Corkscrew:
                BuildCorkscrew(track, p, rot, name);
                break;
            case PieceKind.HalfPipe:
                BuildHalfPipe(track, p, rot, name);
                break;
            case PieceKind.Spiral:
            case PieceKind.WallRide:
                BuildTurn(track, p, name);
                break;
            case PieceKind.Beam:
                BuildBeam(track, p, rot, name);
                break;
            case PieceKind.Ring:
                BuildRing(track, p, rot, name);
                break;
            case PieceKind.Wall:
            {
                // A barrier is built without Box's collider because MakeBarrier adds a taller one
                // with low friction; with both, the 0.9 friction box would still grip the car. A
                // wall 0.5 m thick and 2 m long already counts as a barrier, one 1.5 m thick does
                // not at any length.
                bool barrier = IsRoadsideBarrier(p);
                var wall = Box(track, name, p.Position + up * (p.Size.Y * 0.5f), rot, p.Size, Mat.Wall, collider: !barrier);
                if (barrier) MakeBarrier(wall, p.Size.Y);
                break;
            }
            case PieceKind.Moving:
            {
                // Not static, because the Mover shifts it while the level runs.
                var o = Box(track, name, p.Position + up * (p.Size.Y * 0.5f), rot, p.Size, Mat.Obstacle, collider: true, isStatic: false);
                // Kinematic and without gravity, so the Mover decides where it goes and neither a
                // crash nor its own weight pushes it off its path.
                o.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 2000f });
                o.AddComponent(new Mover { Move = p.Move, Period = p.Period });
                o.AddComponent(new ShadowCaster { HalfSize = new Vector2(p.Size.X, p.Size.Z) * 0.5f, Centre = Vector3.Zero });
                break;
            }
        }
    }

    /// <summary>Height of a roadside barrier's collider over its base, m: well over the roof of the tallest car, however it rolls against it.</summary>
    internal const float BarrierHeight = 2.5f;

    /// <summary>Friction of a barrier: low, so a car that strikes it is turned along it and glances off instead of being caught and spun round.</summary>
    internal const float BarrierFriction = 0.1f;

    /// <summary>
    /// A wall piece that lines the road: thin across and long along it. The others (the broad walls
    /// behind a start and at the end of a run-out) stay as they are.
    /// </summary>
    internal static bool IsRoadsideBarrier(TrackPiece p) => p.Kind == PieceKind.Wall && p.Size.X <= 1f && p.Size.Z >= 4f * p.Size.X;

    /// <summary>
    /// The wall as it is drawn, with a collider that goes on up unseen to <see cref="BarrierHeight"/>, on
    /// the layer the wheels do not stand on: a car pressed against it can neither climb its top on a
    /// wheel nor roll its body over it.
    /// </summary>
    static void MakeBarrier(SceneObject wall, float height)
    {
        wall.Layer = Barriers.Layer;
        // A 1 m wall gives a reach of 2.5 and a centre offset of 0.75, so the collider spans -0.5
        // to 2 in the wall's scale: from its base to 2.5 m up. A 3 m wall gives 1 and 0, which is
        // just the wall itself. The height is a divisor and must be above zero.
        float reach = MathF.Max(BarrierHeight, height) / height; // in the wall's own scale, where its height is 1
        wall.AddComponent(new BoxCollider { Center = new Vector3(0, (reach - 1f) * 0.5f, 0), Size = new Vector3(1, reach, 1), Friction = BarrierFriction });
    }

    /// <summary>Concrete legs under a piece, down to the water; looks only.</summary>
    static void Pillars(SceneObject track, string name, Vector3 underside, Vector3 forward, float length, float width)
    {
        float height = underside.Y - WaterLevel;
        // Less than a metre above the water there is no room for a leg worth drawing, and a point
        // below the water would give a negative height.
        if (height < 1f) return;
        // One leg for each full 45 m, and at least one for short pieces.
        int count = Math.Max(1, (int)(length / 45f));
        for (int i = 0; i < count; i++)
        {
            // Spreads the legs evenly about the middle, with the outer two 5 m in from the ends: a
            // length of 100 gives two legs, at -45 and +45. A lone leg needs its own case, since
            // count - 1 would be a division by zero.
            float t = count == 1 ? 0f : (i / (float)(count - 1) - 0.5f) * (length - 10f);
            var top = underside + forward * t;
            // The legs stand upright however the piece is tilted, with the centre halfway between
            // the water and the underside. They are 3 m wide at most, or 30 percent of a narrower
            // piece: 2.4 m under a width of 8.
            Box(track, name + " pillar", new Vector3(top.X, WaterLevel + height * 0.5f, top.Z), Quaternion.Identity,
                new Vector3(MathF.Min(3f, width * 0.3f), height, 3f), Mat.Pillar, collider: false);
        }
    }

    static void BuildHazard(SceneObject parent, HazardData h, int index)
    {
        var rot = Transform.FromEuler(h.Rotation);
        var up = Vector3.Transform(new Vector3(0, 1, 0), rot);
        // A period of zero marks a hazard that stands still; its Move value is then ignored and
        // its meshes are built as static.
        bool moves = h.Period > 0f;
        var o = Box(parent, $"Hazard {index}", h.Position + up * (h.Size.Y * 0.5f), rot, h.Size, Mat.Hazard, collider: true, isStatic: !moves);
        o.Tag = "fail";
        // Teeth on top: a hazard reads as spiky, a checkpoint as an open gate, whatever the colours.
        int teeth = Math.Clamp((int)(h.Size.X / 1.2f), 1, 8);
        for (int t = 0; t < teeth; t++)
        {
            // Centres the teeth in equal slots across the parent's unit width: five teeth land at
            // -0.4, -0.2, 0, 0.2 and 0.4. The height of 0.5 below is the hazard's top face in the
            // same scale.
            float x = (t + 0.5f) / teeth - 0.5f;
            var tooth = o.CreateChild("Tooth", new Vector3(x, 0.5f, 0));
            // The tooth inherits the hazard's size as scale, so dividing by that size keeps teeth
            // about equally big on large and small hazards. Below 1 m of width the divisor stays
            // at 1, so the teeth shrink along with the hazard.
            tooth.Transform.LocalScale = new Vector3(0.55f / MathF.Max(1f, h.Size.X), 0.5f / h.Size.Y, 0.55f / h.Size.Z);
            tooth.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f);
            MeshRenderer.Add(tooth, Primitives.Box, Mat.HazardTeeth, isStatic: !moves);
        }
        if (moves)
        {
            o.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 2000f });
            o.AddComponent(new Mover { Move = h.Move, Period = h.Period });
            o.AddComponent(new ShadowCaster { HalfSize = new Vector2(h.Size.X, h.Size.Z) * 0.5f, Centre = Vector3.Zero });
        }
    }

    static void BuildFire(MarkerSwitch markers, SceneObject parent, Volume f, int index)
    {
        var o = parent.CreateChild($"Fire {index}");
        Place(o, f.Position, f.Rotation);
        o.Tag = "fire";
        // The trigger sits on the unscaled parent, so its size is in metres and does not depend on
        // how the flames are drawn.
        o.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, f.Size.Y * 0.5f, 0), Size = f.Size });
        // The flame box fills the lower 70 percent of the volume: with a height of 2 it is drawn
        // up to 1.4 m, while the trigger reaches the full 2 m.
        var flames = o.CreateChild("Flames", new Vector3(0, f.Size.Y * 0.35f, 0));
        flames.Transform.LocalScale = new Vector3(f.Size.X, f.Size.Y * 0.7f, f.Size.Z);
        MeshRenderer.Add(flames, Primitives.Box, Mat.Fire, isStatic: true);
        CoursePalette.FireTongues(markers, o, f.Size);
    }

    static void BuildCheckpoint(MarkerSwitch markers, SceneObject parent, Placement c, int index, float width)
    {
        var o = parent.CreateChild($"Checkpoint {index + 1}");
        // The car is put back at this object's place, so it stands at car height over the road, facing along it.
        const float y0 = -CarPlacement.Lift;
        // The lift is added straight up and y0 takes it off again, so parts placed at y0 plus a
        // height are measured from the checkpoint's position in the data. Changing the lift moves
        // the respawn place without moving the gate.
        Place(o, c.Position + new Vector3(0, CarPlacement.Lift, 0), c.Rotation);
        o.Tag = "checkpoint";
        o.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, y0 + 2.5f, 0), Size = new Vector3(width, 5f, 2f) });
        // The posts stand 0.6 m outside the road edge: a 12 m road puts them at 6.6 m either side.
        // The trigger keeps the road's own width.
        float half = width * 0.5f + 0.6f;
        foreach (var side in new[] { -1f, 1f })
        {
            var post = o.CreateChild("Post", new Vector3(side * half, y0 + 3f, 0));
            post.Transform.LocalScale = new Vector3(0.6f, 6f, 0.6f);
            MeshRenderer.Add(post, Primitives.Cylinder, Mat.CheckpointGlow);
        }
        var bar = o.CreateChild("Bar", new Vector3(0, y0 + 6f, 0));
        // The extra 0.6 m is one post width, so the bar ends flush with the outer sides of the
        // posts.
        bar.Transform.LocalScale = new Vector3(half * 2f + 0.6f, 0.7f, 0.7f);
        MeshRenderer.Add(bar, Primitives.Box, Mat.CheckpointBar);
        var band = o.CreateChild("Band", new Vector3(0, y0 + 5.3f, 0));
        band.Transform.LocalScale = new Vector3(half * 2f, 0.25f, 0.25f);
        MeshRenderer.Add(band, Primitives.Box, Mat.CheckpointGlow);
        CoursePalette.CheckpointRings(markers, o, half, y0);
    }

    static void BuildDiamond(SceneObject parent, Vector3 position, int index)
    {
        var o = parent.CreateChild($"Diamond {index + 1}");
        o.Transform.LocalPosition = position;
        o.Tag = "Diamonds";
        // The pickup radius of 1.4 m is well beyond the 0.9 m gem, so a near miss still collects
        // it.
        o.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1.4f });
        var gem = o.CreateChild("Gem");
        gem.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        // Two turns of 45 degrees stand the cube nearly on one corner, which makes it look like a
        // cut gem. The tilt is on the child, so the Spin on the parent turns the tilted shape as a
        // whole.
        gem.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        MeshRenderer.Add(gem, Primitives.Box, Mat.Gem);
        o.AddComponent(new Spin { DegreesPerSecond = 120f });
    }

    static void BuildFinish(SceneObject root, FinishData f)
    {
        var o = root.CreateChild("Finish");
        Place(o, f.Position, f.Rotation);
        // The tag comes from the level data, unlike the fixed tags on the other triggers.
        o.Tag = f.Tag;
        o.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, f.Size.Y * 0.5f, 0), Size = f.Size });

        // Child 0 is the finish effect the finale switches on: confetti over the line.
        var effect = o.CreateChild("FinishEffect");
        // The seed depends only on the finish position. .NET does not promise the same hash code
        // from one run to the next, so nothing but looks should rest on these numbers. The draws
        // are made in the order written, and adding one shifts those after it.
        var rng = new RandomSource(f.Position.GetHashCode());
        for (int i = 0; i < 24; i++)
        {
            var bit = effect.CreateChild("Confetti", new Vector3(rng.Range(-f.Size.X * 0.5f, f.Size.X * 0.5f), rng.Range(2f, 8f), rng.Range(-4f, 4f)));
            bit.Transform.LocalScale = new Vector3(0.35f, 0.35f, 0.08f);
            bit.Transform.LocalEulerAngles = new Vector3(rng.Range(0f, 90f), rng.Range(0f, 90f), 0);
            // Cycles through the colours, so 24 bits in three colours give eight of each.
            MeshRenderer.Add(bit, Primitives.Box, Mat.Confetti[i % Mat.Confetti.Length]);
            bit.AddComponent(new Spin { DegreesPerSecond = rng.Range(90f, 300f) });
        }
        // Hidden until the finale turns it on; switching off the parent hides the confetti in one
        // go.
        effect.SetActive(false);

        // Same layout as a checkpoint gate, with the posts 0.6 m outside the finish width. A width
        // of 12 gives 6.6 m either side and a banner 14 m long, which covers both 0.8 m posts.
        float half = f.Size.X * 0.5f + 0.6f;
        foreach (var side in new[] { -1f, 1f })
        {
            var post = o.CreateChild("Post", new Vector3(side * half, 3.5f, 0));
            post.Transform.LocalScale = new Vector3(0.8f, 7f, 0.8f);
            MeshRenderer.Add(post, Primitives.Cylinder, Mat.FinishPost, isStatic: true);
        }
        var banner = o.CreateChild("Banner", new Vector3(0, 7.2f, 0));
        banner.Transform.LocalScale = new Vector3(half * 2f + 0.8f, 1.6f, 0.4f);
        MeshRenderer.Add(banner, Primitives.Box, Mat.FinishBanner, isStatic: true);
        var line = o.CreateChild("Line", new Vector3(0, 0.03f, 0));
        line.Transform.LocalScale = new Vector3(f.Size.X, 0.04f, 1.6f);
        MeshRenderer.Add(line, Primitives.Box, Mat.StartLine, isStatic: true);
    }
}
