/*
 * Turns a level's set-piece list into scene objects. Build makes one holder per entry, places it,
 * and passes it to the method for its kind, which hangs shapes, colliders, animators and scripts
 * beneath it. Several pieces follow one pattern: the moving part starts switched off or inactive,
 * and a script on a trigger box holds a reference to it. Animation tracks find their targets by
 * child name, so the names given here must match those in the clips. LevelSetPieces carries the
 * level's waterfall to the cars whenever the level root is enabled.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Scenes;

/// <summary>Builds one level's set pieces from its data under the level root ("SetPieces").</summary>
internal static partial class SetPieceBuilder
{
    /// <summary>
    /// Call it once per level root: a second call would add another set of markers, holders and
    /// pickups beside the first. The cars list is kept as passed, by the LevelSetPieces component.
    /// </summary>
    public static void Build(SceneObject root, LevelData level, IReadOnlyList<VehicleController> cars)
    {
        // Markers come before the early return, so a level without set pieces still gets them.
        // Each marker goes under its own checkpoint, which leaves the list being walked unchanged.
        if (root.FindChild("Checkpoints") is { } checkpoints)
            foreach (var cp in checkpoints.Children) CheckpointMarker(cp);

        if (level.SetPieces.Count == 0) return;
        var parent = root.CreateChild("SetPieces");
        // Made before the loop because the Waterfall case stores its result here.
        var binder = root.AddComponent(new LevelSetPieces { Cars = cars });
        // Remembers whether a Magnet was built, so that diamonds get physics bodies only in levels
        // that need them.
        bool magnet = false;
        for (int i = 0; i < level.SetPieces.Count; i++)
        {
            var sp = level.SetPieces[i];
            var o = parent.CreateChild($"{sp.Kind} {i}");
            // The placement must be set before the switch: SuperheroPickup raises it, Waterfall
            // reads its height and Drawbridge replaces the position.
            o.Transform.LocalPosition = sp.Position;
            o.Transform.LocalRotation = Transform.FromEuler(sp.Rotation);
            // A kind without a case would leave just its empty holder. The list index goes to the
            // pieces that use it to vary their starting angle, phase or direction.
            switch (sp.Kind)
            {
                case SetPieceKind.Magnet: MagnetPickup(o); magnet = true; break;
                case SetPieceKind.Superhero: SuperheroPickup(o, sp.Hero); break;
                // The right side of ??= runs only while WaterFall is null, so the first waterfall
                // entry is built and a later one stays an empty holder.
                case SetPieceKind.Waterfall: binder.WaterFall ??= Waterfall(o); break;
                case SetPieceKind.Rbox: Rbox(o); break;
                case SetPieceKind.Fireworks: Fireworks(o); break;
                case SetPieceKind.Plane: Plane(o); break;
                case SetPieceKind.Drawbridge: Drawbridge(o, sp); break;
                case SetPieceKind.Blocks: Blocks(o, sp); break;
                case SetPieceKind.Gates: Gates(o, sp); break;
                case SetPieceKind.Dumble: Dumble(o, i); break;
                case SetPieceKind.Fan: Fan(o, i); break;
                case SetPieceKind.Arrows: Arrows(o); break;
                case SetPieceKind.Conveyor: Conveyor(o, sp); break;
                case SetPieceKind.Crate: Crate(o); break;
                case SetPieceKind.Hammer: Hammer(o, sp, i); break;
                case SetPieceKind.Bar: Bar(o, sp, i); break;
                case SetPieceKind.Collapse: Platform(o, sp, collapses: true); break;
                case SetPieceKind.Riser: Platform(o, sp, collapses: false); break;
            }
        }
        // A magnet has something to pull: the level's diamonds get bodies and cores the magnet's volume sees.
        if (magnet && root.FindChild("Diamonds") is { } diamonds)
            foreach (var d in diamonds.Children) Pullable(d);
    }

    /// <summary>
    /// The size becomes the object's local scale, so whatever is parented to the result is scaled
    /// with it. Parts that must keep their own proportions hang from a plain child instead, as the
    /// hinges and spinners do; Crate divides by its scale to undo the effect.
    /// </summary>
    static SceneObject Shape(SceneObject parent, string name, Vector3 at, Vector3 size, Mesh mesh, Material mat)
    {
        var o = parent.CreateChild(name, at);
        o.Transform.LocalScale = size;
        MeshRenderer.Add(o, mesh, mat);
        return o;
    }

    /// <summary>
    /// Tag and collider go on the piece itself, not on a child as in TriggerBefore. The centre is
    /// half the height up, so the box stands on the piece's origin: a height of 6 covers 0 to 6.
    /// </summary>
    static void Trigger(SceneObject o, string tag, Vector3 size)
    {
        o.Tag = tag;
        o.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, size.Y * 0.5f, 0), Size = size });
    }

    /// <summary>A trigger box across the road <paramref name="metres"/> before the piece (along its own backward axis).</summary>
    static SceneObject TriggerBefore(SceneObject o, float metres, float width)
    {
        // Forward is +Z, so the negative offset puts the box where the car arrives first. With
        // metres = 20 the 3 m deep box covers -21.5 to -18.5.
        var t = o.CreateChild("Trigger", new Vector3(0, 0, -metres));
        // The width gains 2 m on each side, so a car near the road's edge still crosses it. No
        // script is attached here; the caller adds the one that reacts.
        t.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, 3f, 0), Size = new Vector3(width + 4f, 6f, 3f) });
        return t;
    }

    /// <summary>
    /// The script turns the parent "Marker", so the ring keeps its own 90 degree tilt while it
    /// spins.
    /// </summary>
    static void CheckpointMarker(SceneObject checkpoint)
    {
        var m = checkpoint.CreateChild("Marker", new Vector3(0, 7.6f, 0));
        Shape(m, "Ring", Vector3.Zero, new Vector3(1.6f, 1.6f, 0.25f), Primitives.Cylinder, SetPieceMat.Marker).Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        Shape(m, "Core", Vector3.Zero, new Vector3(0.7f), Primitives.Sphere, Mat.CheckpointBar);
        m.AddComponent(new RotateCheckpoint { rotateY = true });
    }

    static void MagnetPickup(SceneObject o)
    {
        // The pickup sphere is a sibling of the horseshoe, so the turning model does not carry the
        // trigger round with it.
        var trigger = o.CreateChild("Trigger", new Vector3(0, 1.4f, 0));
        trigger.Tag = "magnate";
        trigger.AddComponent(new SphereCollider { IsTrigger = true, Radius = 2.2f });
        var shoe = o.CreateChild("Horseshoe", new Vector3(0, 1.8f, 0));
        Shape(shoe, "Left", new Vector3(-0.55f, 0, 0), new Vector3(0.38f, 1.3f, 0.38f), Primitives.Box, SetPieceMat.Magnet);
        Shape(shoe, "Right", new Vector3(0.55f, 0, 0), new Vector3(0.38f, 1.3f, 0.38f), Primitives.Box, SetPieceMat.Magnet);
        // 1.48 is the spacing of the legs plus one leg's thickness (2 x 0.55 + 0.38), which brings
        // the bend flush with their outer sides.
        Shape(shoe, "Bend", new Vector3(0, 0.65f, 0), new Vector3(1.48f, 0.38f, 0.38f), Primitives.Box, SetPieceMat.Magnet);
        Shape(shoe, "TipL", new Vector3(-0.55f, -0.75f, 0), new Vector3(0.4f, 0.25f, 0.4f), Primitives.Box, SetPieceMat.MagnetTip);
        Shape(shoe, "TipR", new Vector3(0.55f, -0.75f, 0), new Vector3(0.4f, 0.25f, 0.4f), Primitives.Box, SetPieceMat.MagnetTip);
        shoe.AddComponent(new Rotator { speed = 120f, ForwardY = true });
    }

    /// <summary>
    /// Prepares one diamond for the magnet: a light body that can be moved, and a small core for
    /// the magnet's volume to meet. Build calls it after the loop, and only if the level has a
    /// magnet.
    /// </summary>
    static void Pullable(SceneObject diamond)
    {
        // The diamond itself must not be turned by its spin (a turned body would be put back each frame): the gem turns instead.
        if (diamond.GetComponent<Spin>() is { } spin)
        {
            // The same speed is handed to the gem. A diamond without a "Gem" child simply stops
            // turning.
            spin.Enabled = false;
            if (diamond.FindChild("Gem") is { } gem) gem.AddComponent(new Spin { DegreesPerSecond = spin.DegreesPerSecond });
        }
        // Without gravity the diamond stays where the level put it until something pulls it.
        diamond.AddComponent(new RigidBody { UseGravity = false, Mass = 0.2f, LinearDrag = 0f });
        var core = diamond.CreateChild("Core");
        core.Tag = "Diamonds";
        // SetPieceScene lets this layer collide with the magnet's layer alone, so the core never
        // bumps cars or road. It is a separate child so that the diamond's own layer and tag stay
        // as they are.
        core.Layer = SetPieceScene.GemCoreLayer;
        core.AddComponent(new SphereCollider { Radius = 0.3f });
    }

    /// <summary>
    /// The hero number indexes superheroEnable.Pickups directly, so the level data must keep it
    /// within that table.
    /// </summary>
    static void SuperheroPickup(SceneObject o, int hero)
    {
        var (tag, _, _) = superheroEnable.Pickups[hero];
        // Like a checkpoint: the car is put back here, so it stands at car height facing along the road.
        o.Transform.LocalPosition += new Vector3(0, CarPlacement.Lift, 0);
        // Road level as seen from the raised object: y0 + h is h metres above the position in the
        // data. The trigger below, 5 m tall and centred at y0 + 2.5, therefore still starts at the
        // road.
        const float y0 = -CarPlacement.Lift;
        o.Tag = tag;
        o.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, y0 + 2.5f, 0), Size = new Vector3(14f, 5f, 2f) });
        // Child 0 shows on pickup, child 1 hides.
        var burst = o.CreateChild("Burst", new Vector3(0, y0 + 3f, 0));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            // The extra quarter turn lays each ray's long Y side along the radius. For i = 0 the
            // ray sits at (2.5, 0) and is turned 90 degrees, so it points outward along X.
            Shape(burst, "Ray", new Vector3(MathF.Cos(a) * 2.5f, MathF.Sin(a) * 2.5f, 0), new Vector3(0.3f, 1.6f, 0.3f), Primitives.Box, SetPieceMat.Burst)
                .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a + MathF.PI / 2f);
        }
        burst.SetActive(false);
        var emblem = o.CreateChild("Emblem", new Vector3(0, y0 + 4.2f, 0));
        // The three layers step forward in Z so that none hides the next: the shield's face is at
        // 0.2, the star's at 0.4 and the letter's at 0.55.
        Shape(emblem, "Shield", Vector3.Zero, new Vector3(2.6f, 3f, 0.4f), Primitives.Box, SetPieceMat.EmblemRim).Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Shape(emblem, "Star", new Vector3(0, 0, 0.25f), new Vector3(1.6f, 1.6f, 0.3f), Primitives.Box, SetPieceMat.Emblem).Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Shape(emblem, "Letter", new Vector3(0, 0, 0.45f), new Vector3(0.5f, 1.4f, 0.2f), Primitives.Box, SetPieceMat.EmblemRim);
        emblem.AddComponent(new Rotator { speed = 90f, ForwardY = true });
        // The posts are added last so that Burst and Emblem keep child indices 0 and 1.
        foreach (var side in new[] { -1f, 1f })
            Shape(o, "Post", new Vector3(side * 7.4f, y0 + 3f, 0), new Vector3(0.6f, 6f, 0.6f), Primitives.Cylinder, SetPieceMat.Emblem);
    }

    /// <summary>A cliff ahead beside the road whose fall lets loose, facing the car, when it crosses the trigger; returns the fall.</summary>
    static SceneObject Waterfall(SceneObject o)
    {
        Trigger(o, "WaterEffect", new Vector3(16f, 6f, 3f));
        // Heights below are from the road down to the sea and up the cliff.
        float sea = GameplayScene.WaterLevel - o.Transform.LocalPosition.Y, top = 34f;
        // Both ends are relative to the piece. If the sea lies 10 m below it, sea is -10 and the
        // box is 44 tall, centred at 12, so it runs from -10 to 34.
        var cliffAt = new Vector3(24f, (top + sea) * 0.5f, 95f);
        Shape(o, "Cliff", cliffAt, new Vector3(22f, top - sea, 16f), Primitives.Box, SetPieceMat.Cliff);
        // The fall hangs on the cliff's face towards the coming car.
        var fall = o.CreateChild("WaterFall", new Vector3(22f, 0, cliffAt.Z - 8.7f));
        // The cliff's near face is at Z 87 and the 1.2 thick sheet is centred at 86.3, so its back
        // stops at 86.9, just clear of the rock.
        var sheet = Shape(fall, "Sheet", new Vector3(0, (top + sea) * 0.5f, 0), new Vector3(12f, top - sea, 1.2f), Primitives.Box, SetPieceMat.Fall);
        sheet.AddComponent(new MovingTextures { speed = 1.6f });
        var pool = Shape(fall, "Pool", new Vector3(0, sea + 0.3f, -6f), new Vector3(20f, 0.6f, 12f), Primitives.Box, SetPieceMat.Pool);
        pool.AddComponent(new MovingTextures_2 { speed = 0.4f });
        for (int i = 0; i < 7; i++)
        {
            // Seven puffs spread from -6 to 6 over the sheet's 12 m width. The two remainders
            // stagger them over three heights and two depths so they do not form a row.
            var spray = Shape(fall, "Spray", new Vector3(-6f + i * 2f, sea + 1.5f + (i % 3) * 0.8f, -2.5f - (i % 2) * 1.5f), new Vector3(3f), Primitives.Sphere, SetPieceMat.Spray);
            spray.AddComponent(new Rotator { speed = 40f + i * 10f, ForwardX = true });
        }
        // Returned inactive; Build stores it in the binder, which passes it to the cars'
        // WaterfallEnable.
        fall.SetActive(false);
        return fall;
    }

    static void Rbox(SceneObject o)
    {
        // The tag and trigger stay on the holder while only the visible box inside rotates.
        Trigger(o, "Rbox", new Vector3(3f, 3f, 3f));
        Shape(o, "Box", new Vector3(0, 1.2f, 0), new Vector3(1.6f), Primitives.Box, SetPieceMat.Rbox).AddComponent(new Rotator { speed = 60f, ForwardY = true });
    }

    /// <summary>
    /// Builds 18 shells as nine left and right pairs and lists them, all inactive, in the
    /// FinishFire of the script that shares the object with the trigger.
    /// </summary>
    static void Fireworks(SceneObject o)
    {
        var fin = o.AddComponent<Finisnanim>();
        o.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, 3f, 0), Size = new Vector3(16f, 6f, 3f) });
        for (int i = 0; i < 18; i++)
        {
            // Even numbers go left and odd ones right, and both of a pair share a row. For i = 5:
            // right side, pair 2, X = 8 + 2 x 2.5 = 13, Z = 40 + 12 = 52.
            float side = i % 2 == 0 ? -1f : 1f;
            int pair = i / 2;
            // Ahead of the line and low enough to burst inside the chase view.
            var fw = o.CreateChild($"Firework {i + 1}", new Vector3(side * (8f + pair % 3 * 2.5f), 0, 40f + pair * 6f));
            var shell = fw.CreateChild("Shell");
            // The two shells of a pair take neighbouring colours, and the remainder wraps round:
            // pair 3 uses entries 3 and 0.
            var mat = SetPieceMat.Sparks[(pair + (i & 1)) % SetPieceMat.Sparks.Length];
            for (int s = 0; s < 12; s++)
            {
                // X and Z are the cosine and sine of one angle, so the vector is at least 1 long
                // and normalising it cannot divide by zero. The added 0.3 lifts the burst upward.
                var dir = Vector3.Normalize(new Vector3(MathF.Cos(s * 2.4f), MathF.Sin(s * 1.3f) * 0.8f + 0.3f, MathF.Sin(s * 2.4f)));
                Shape(shell, "Spark", dir * 3f, new Vector3(0.6f), Primitives.Sphere, mat);
            }
            float height = 9f + pair % 4 * 2.5f;
            // The shell climbs for 0.7 s while small, then swells as it sinks 4 m. Sparks sit 3 m
            // from its centre, so the final scale of 2.8 spreads them to 8.4 m.
            fw.AddComponent(new Animator
            {
                Clip = new AnimationClip("Burst", AnimationWrap.Once,
                    new AnimationTrack("Shell", AnimationChannel.Position, new Keyframe(0f, Vector3.Zero), new Keyframe(0.7f, new Vector3(0, height, 0)), new Keyframe(2.4f, new Vector3(0, height - 4f, 0))),
                    new AnimationTrack("Shell", AnimationChannel.Scale, new Keyframe(0f, new Vector3(0.1f)), new Keyframe(0.7f, new Vector3(0.3f)), new Keyframe(1.2f, new Vector3(2.2f)), new Keyframe(2.4f, new Vector3(2.8f)))),
            });
            shell.AddComponent(new Rotator { speed = 45f, ForwardY = true });
            fw.SetActive(false);
            fin.FinishFire.Add(fw);
        }
    }

    static void Plane(SceneObject o)
    {
        var pc = o.AddComponent<PlaneCam>();
        o.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, 3f, 0), Size = new Vector3(16f, 6f, 3f) });
        var plane = o.CreateChild("Plane", new Vector3(0, 24f, -60f));
        // The path moves "Plane" and the banking turns only "Body". Keeping them apart lets the
        // camera follow the flight without rolling.
        var body = plane.CreateChild("Body");
        Shape(body, "Fuselage", Vector3.Zero, new Vector3(2.2f, 2.2f, 12f), Primitives.Box, SetPieceMat.Plane);
        Shape(body, "Nose", new Vector3(0, 0, 6.4f), new Vector3(1.8f), Primitives.Sphere, SetPieceMat.PlaneTrim);
        Shape(body, "Wing", new Vector3(0, 0, 1f), new Vector3(18f, 0.35f, 3f), Primitives.Box, SetPieceMat.Plane);
        Shape(body, "WingTipL", new Vector3(-9f, 0, 1f), new Vector3(0.6f, 0.5f, 3.1f), Primitives.Box, SetPieceMat.PlaneTrim);
        Shape(body, "WingTipR", new Vector3(9f, 0, 1f), new Vector3(0.6f, 0.5f, 3.1f), Primitives.Box, SetPieceMat.PlaneTrim);
        Shape(body, "Tail", new Vector3(0, 1.4f, -5.4f), new Vector3(0.35f, 2.8f, 2f), Primitives.Box, SetPieceMat.PlaneTrim);
        Shape(body, "Stabiliser", new Vector3(0, 0.4f, -5.6f), new Vector3(6f, 0.3f, 1.6f), Primitives.Box, SetPieceMat.Plane);
        var prop = body.CreateChild("Propeller", new Vector3(0, 0, 7.3f));
        Shape(prop, "Blade", Vector3.Zero, new Vector3(0.35f, 4.2f, 0.15f), Primitives.Box, SetPieceMat.Sign);
        Shape(prop, "Blade2", Vector3.Zero, new Vector3(4.2f, 0.35f, 0.15f), Primitives.Box, SetPieceMat.Sign);
        prop.AddComponent<Rotate1>();
        // Flies the length of the stretch, banking gently, in game time (slowed with the scene).
        plane.AddComponent(new Animator
        {
            Clip = new AnimationClip("Flyover", AnimationWrap.Once,
                new AnimationTrack("", AnimationChannel.Position, new Keyframe(0f, new Vector3(0, 24f, -60f)), new Keyframe(9f, new Vector3(0, 30f, 330f))),
                new AnimationTrack("Body", AnimationChannel.Rotation, new Keyframe(0f, new Vector3(0, 0, -6)), new Keyframe(4.5f, new Vector3(-4, 0, 8)), new Keyframe(9f, new Vector3(0, 0, -6)))),
        });
        // Parented to the plane and not to Body, for a level view from behind and above.
        var camObj = plane.CreateChild("PlaneCamera", new Vector3(7f, 5f, -18f));
        camObj.Transform.LocalEulerAngles = new Vector3(24f, -14f, 0);
        var cam = camObj.AddComponent(new Camera { FieldOfView = 62f, Depth = 2f, Enabled = false });
        camObj.AddComponent(new lvl4Cam { _cam = cam });
        // The whole plane, camera included, waits inactive; PlaneCam receives both references
        // because a separate object has to hold what switches them on.
        plane.SetActive(false);
        pc.Plane = plane;
        pc.PlaneCamera = cam;
    }

    static void Drawbridge(SceneObject o, SetPieceData sp)
    {
        // o sits at the near edge of the span at road level; the leaf is hinged there and stands raised until the car comes.
        float w = sp.Size.X, len = sp.Size.Z;
        // The data gives the middle of the span, so this steps back half its length along the
        // piece's own forward axis: 10 m for a 20 m bridge. It replaces the position Build set.
        o.Transform.LocalPosition = sp.Position - Vector3.Transform(new Vector3(0, 0, len * 0.5f), Transform.FromEuler(sp.Rotation));
        var hinge = o.CreateChild("Hinge");
        // The animator starts disabled and cannot pose the hinge, so the raised angle is set by
        // hand. It must equal the clip's first key, or the leaf would jump when the clip starts.
        hinge.Transform.LocalEulerAngles = new Vector3(-72f, 0, 0);
        // At -0.5 with a thickness of 1, the lowered leaf's top is level with the hinge. Its
        // length runs from -0.2 to len + 0.4, overlapping both edges of the gap.
        var leaf = Shape(hinge, "Leaf", new Vector3(0, -0.5f, len * 0.5f + 0.1f), new Vector3(w, 1f, len + 0.6f), Primitives.Box, SetPieceMat.Bridge);
        // Kinematic, so the clip moves the leaf and neither gravity nor a car's weight does.
        leaf.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 5000f });
        leaf.AddComponent(new BoxCollider { Friction = 0.9f });
        foreach (var side in new[] { -1f, 1f })
            Shape(o, "Tower", new Vector3(side * (w * 0.5f + 1.2f), 4f, 0), new Vector3(1.6f, 8f, 1.6f), Primitives.Box, Mat.Pillar);
        var animator = o.AddComponent(new Animator
        {
            Enabled = false,
            Clip = new AnimationClip("Lower", AnimationWrap.Once,
                new AnimationTrack("Hinge", AnimationChannel.Rotation, new Keyframe(0f, new Vector3(-72f, 0, 0)), new Keyframe(2.2f, Vector3.Zero))),
        });
        // The distance counts from the near edge of the span, where the holder now stands.
        TriggerBefore(o, sp.Trigger, w).AddComponent(new LvlsAnimScripts { AnimCubes = animator });
    }

    static void Blocks(SceneObject o, SetPieceData sp)
    {
        var cubes = o.CreateChild("AnimCubes");
        for (int i = 0; i < 6; i++)
        {
            float side = i % 2 == 0 ? -4.9f : 4.9f;
            // The integer division comes first, so blocks stand in rows of two at 0, 9 and 18 m.
            float along = i / 2 * 9f;
            var block = cubes.CreateChild($"Block {i + 1}", new Vector3(side, 26f, along));
            // Raised by half its size, so the block's origin is its underside and a key at height
            // 0 rests it on the ground.
            var shape = Shape(block, "Stone", new Vector3(0, 1f, 0), new Vector3(2f), Primitives.Box, SetPieceMat.Block);
            shape.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 3000f });
            shape.AddComponent(new BoxCollider());
            float delay = i * 0.12f;
            // Each key repeats side and along because the track sets the whole position. The first
            // two keys are equal and hold the block up for its delay: the last one waits 0.6 s,
            // lands at 1.7 s, then bounces half a metre.
            block.AddComponent(new Animator
            {
                Clip = new AnimationClip("Fall", AnimationWrap.Once,
                    new AnimationTrack("", AnimationChannel.Position, new Keyframe(0f, new Vector3(side, 26f, along)), new Keyframe(delay, new Vector3(side, 26f, along)),
                        new Keyframe(delay + 1.1f, new Vector3(side, 0f, along)), new Keyframe(delay + 1.25f, new Vector3(side, 0.5f, along)), new Keyframe(delay + 1.4f, new Vector3(side, 0f, along)))),
            });
        }
        cubes.SetActive(false);
        // The trigger hangs from the holder, outside the inactive group, because it would
        // otherwise be switched off along with the blocks it has to release.
        TriggerBefore(o, sp.Trigger, 12f).AddComponent(new LvlsAnimOn { AnimCubes = cubes });
    }

    static void Gates(SceneObject o, SetPieceData sp)
    {
        float w = sp.Size.X, h = sp.Size.Y;
        // Opposite signs make the doors swing as mirror images. The tracks refer to the hinges by
        // name, although the hinges are only created below.
        var animator = o.AddComponent(new Animator
        {
            Enabled = false,
            Clip = new AnimationClip("Open", AnimationWrap.Once,
                new AnimationTrack("HingeL", AnimationChannel.Rotation, new Keyframe(0f, Vector3.Zero), new Keyframe(1.4f, new Vector3(0, -105f, 0))),
                new AnimationTrack("HingeR", AnimationChannel.Rotation, new Keyframe(0f, Vector3.Zero), new Keyframe(1.4f, new Vector3(0, 105f, 0)))),
        });
        foreach (var side in new[] { -1f, 1f })
        {
            var hinge = o.CreateChild(side < 0 ? "HingeL" : "HingeR", new Vector3(side * w * 0.5f, 0, 0));
            // The hinge is at the outer edge and the door reaches inward from it. With w = 12 the
            // hinges are at -6 and 6 and each door is 5.9 wide, leaving 0.1 between them in the
            // middle.
            var door = Shape(hinge, "Door", new Vector3(-side * w * 0.25f, h * 0.5f, 0), new Vector3(w * 0.5f - 0.1f, h, 0.5f), Primitives.Box, SetPieceMat.Gate);
            door.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 3000f });
            door.AddComponent(new BoxCollider());
            Shape(o, "Post", new Vector3(side * (w * 0.5f + 0.4f), h * 0.6f, 0), new Vector3(0.8f, h * 1.2f, 0.8f), Primitives.Box, Mat.Pillar);
        }
        TriggerBefore(o, sp.Trigger, w).AddComponent(new LvlsAnimScripts { AnimCubes = animator });
    }

    /// <summary>A giant dumbbell turning over at the roadside, alternate ones the other way.</summary>
    static void Dumble(SceneObject o, int index)
    {
        var spinner = o.CreateChild("Dumbbell", new Vector3(0, 3.2f, 0));
        var bar = Shape(spinner, "Bar", Vector3.Zero, new Vector3(0.6f, 0.6f, 7f), Primitives.Box, SetPieceMat.Dumble);
        // Only the bar has a body and collider; the end spheres are purely visual.
        bar.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 2000f });
        bar.AddComponent(new BoxCollider());
        Shape(spinner, "EndA", new Vector3(0, 0, 3.5f), new Vector3(2.4f), Primitives.Sphere, SetPieceMat.DumbleEnd);
        Shape(spinner, "EndB", new Vector3(0, 0, -3.5f), new Vector3(2.4f), Primitives.Sphere, SetPieceMat.DumbleEnd);
        // The index counts all set pieces of the level, so the direction depends on the place in
        // that list: entries 2 and 4 use the same script.
        if (index % 2 == 0) spinner.AddComponent<DumbleRotated>();
        else spinner.AddComponent<DumbleRotated1>();
        Shape(o, "Stand", new Vector3(0, 1.5f, 0), new Vector3(0.8f, 3f, 0.8f), Primitives.Cylinder, Mat.Pillar);
    }

    /// <summary>A fan lying at the roadside, its blades sweeping the verge at car height.</summary>
    static void Fan(SceneObject o, int index)
    {
        var hub = o.CreateChild("Fan", new Vector3(0, 1.1f, 0));
        Shape(hub, "Hub", Vector3.Zero, new Vector3(1.2f, 0.8f, 1.2f), Primitives.Cylinder, SetPieceMat.Dumble);
        for (int b = 0; b < 3; b++)
        {
            // An unscaled arm carries the angle and the vane is offset along it, so the vanes
            // point out at 0, 120 and 240 degrees and reach from 0.4 to 4.8 m.
            var blade = hub.CreateChild("Blade");
            blade.Transform.LocalEulerAngles = new Vector3(0, b * 120f, 0);
            var shape = Shape(blade, "Vane", new Vector3(0, 0, 2.6f), new Vector3(0.9f, 0.25f, 4.4f), Primitives.Box, SetPieceMat.Fan);
            shape.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 800f });
            shape.AddComponent(new BoxCollider());
        }
        if (index % 2 == 0) hub.AddComponent<FanPhysiceBased>();
        else hub.AddComponent<FanPhysiceBased1>();
    }

    static void Arrows(SceneObject o)
    {
        var sign = o.CreateChild("Sign", new Vector3(0, 2.6f, 0));
        Shape(sign, "Board", Vector3.Zero, new Vector3(4.6f, 1.8f, 0.3f), Primitives.Box, SetPieceMat.Sign);
        Shape(o, "Leg", new Vector3(0, 0.9f, 0), new Vector3(0.3f, 1.8f, 0.3f), Primitives.Box, Mat.Pillar);
        var arrows = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            // At -0.2 the arrows stand just in front of the 0.3 thick board, on the side the car
            // comes from. Two bars tilted opposite ways form each arrowhead.
            var a = sign.CreateChild($"Arrow {i + 1}", new Vector3(-1.4f + i * 1.4f, 0, -0.2f));
            Shape(a, "Up", new Vector3(0, 0.32f, 0), new Vector3(0.28f, 0.9f, 0.1f), Primitives.Box, SetPieceMat.Arrow).Transform.LocalEulerAngles = new Vector3(0, 0, 40);
            Shape(a, "Down", new Vector3(0, -0.32f, 0), new Vector3(0.28f, 0.9f, 0.1f), Primitives.Box, SetPieceMat.Arrow).Transform.LocalEulerAngles = new Vector3(0, 0, -40);
            arrows[i] = a;
        }
        // Rotate2 turns a warning wheel on the sign's top.
        var wheel = Shape(sign, "Lamp", new Vector3(0, 1.3f, 0), new Vector3(0.8f, 0.2f, 0.8f), Primitives.Cylinder, SetPieceMat.Arrow);
        wheel.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        wheel.CreateChild("Turner").AddComponent<Rotate2>();
        o.AddComponent(new MovingArrows { one = arrows[0], two = arrows[1], three = arrows[2], speed = 0.25f });
    }

    static void Conveyor(SceneObject o, SetPieceData sp)
    {
        // The strip has no collider: it lies 1 cm above the road and only its texture moves.
        var strip = Shape(o, "Strip", new Vector3(0, 0.03f, 0), new Vector3(sp.Size.X, 0.04f, sp.Size.Z), Primitives.Box, SetPieceMat.ConveyorArrows);
        strip.AddComponent(new MovingTextures_2 { speed = 0.8f });
    }

    static void Crate(SceneObject o)
    {
        var crate = Shape(o, "Crate", new Vector3(0, 0.8f, 0), new Vector3(1.6f), Primitives.Box, SetPieceMat.Crate);
        // Not set kinematic, unlike the doors and blocks, so a car can knock it about.
        crate.AddComponent(new RigidBody { Mass = 60f });
        crate.AddComponent(new BoxCollider());
        var smoke = crate.CreateChild("EngineSound");
        // The puffs inherit the crate's scale of 1.6. Dividing by it gives true sizes of 0.5, 0.8,
        // 1.1 and 1.4, while their heights are left to stretch with the crate.
        for (int i = 0; i < 4; i++)
            Shape(smoke, "Puff", new Vector3(0, 0.8f + i * 0.7f, 0), new Vector3(0.5f + i * 0.3f) / 1.6f, Primitives.Sphere, SetPieceMat.Smoke);
        // The sound starts on enabling, so activating this one object brings up smoke and hum
        // together. It stays inactive until CarAnimOn, which sits on the crate itself, makes use
        // of it.
        smoke.AddComponent(new AudioSource { Clip = ClipSynth.EngineHum, PlayOnEnable = true, Volume = 0.5f });
        smoke.SetActive(false);
        crate.AddComponent(new CarAnimOn { engineSound = smoke });
    }
}

/// <summary>On a level root: when the level is the one shown, the cars' waterfall switch points at this level's fall.</summary>
public sealed class LevelSetPieces : Behaviour
{
    public IReadOnlyList<VehicleController> Cars = [];
    /// <summary>
    /// Null when the level has no waterfall.
    /// </summary>
    public SceneObject? WaterFall;

    /// <summary>
    /// Null is passed on too, which clears the fall a previous level left on the cars. Cars without
    /// a WaterfallEnable are skipped, and later changes to WaterFall reach the cars only when this
    /// runs again.
    /// </summary>
    protected override void OnEnabled()
    {
        foreach (var car in Cars)
            if (car.Owner.GetComponent<WaterfallEnable>() is { } w) w.WaterFall = WaterFall;
    }
}
