using System.Collections;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Scenes;

namespace Stuntway.Game.Vehicle;

#pragma warning disable IDE1006 // the scenes bind these names letter for letter

/// <summary>
/// On the player's car: a superhero pickup calls the hero, who appears in a flash, dances the
/// pickup's dance in the pickup's suit, and leaves in a flash.
/// </summary>
public sealed class superheroEnable : Behaviour
{
    public Animation? AnimDance;
    public SceneObject? Effect;
    public SceneObject? Superhero;
    public Material? hero1, hero2, hero3, hero4;
    public SceneObject? _herosoper;

    /// <summary>Game seconds of the flash before the hero shows, of the dance, and of the flash after.</summary>
    public const float FlashSeconds = 1.8f, DanceSeconds = 4.1f;

    /// <summary>Pickup tag, the dance it calls, and which of hero1..hero4 the hero wears.</summary>
    public static readonly (string Tag, string Dance, int Suit)[] Pickups =
    [
        ("superhero", "Dance1", 1), ("superhero1", "Dance2", 2), ("superhero2", "Dance3", 3), ("superhero3", "Dance4", 4),
        ("superhero4", "Dance5", 2), ("superhero5", "Dance6", 3), ("superhero6", "Dance7", 1),
    ];

    public override void OnEnterTrigger(Collider other)
    {
        var pickup = other.Owner;
        int row = PickupRow(pickup.Tag);
        if (row < 0) return;
        var (_, dance, suit) = Pickups[row];
        if (_herosoper?.GetComponent<FigureRenderer>() is { } figure)
            figure.Material = suit switch { 1 => hero1, 2 => hero2, 3 => hero3, _ => hero4 };
        if (pickup.ChildCount >= 2)
        {
            pickup.GetChild(0).SetActive(true);
            pickup.GetChild(1).SetActive(false);
        }
        AnimDance?.Play(dance);
        Effect?.SetActive(true);
        StartRoutine(_hero());
    }

    // A loop, not a predicate: the car enters triggers all the time and a capturing lambda allocates on each.
    static int PickupRow(string tag)
    {
        for (int i = 0; i < Pickups.Length; i++)
            if (Pickups[i].Tag == tag) return i;
        return -1;
    }

    IEnumerator _hero()
    {
        yield return Wait.Seconds(FlashSeconds);
        Superhero?.SetActive(true);
        Effect?.SetActive(false);
        yield return Wait.Seconds(DanceSeconds);
        Effect?.SetActive(true);
        yield return Wait.Seconds(FlashSeconds);
        Superhero?.SetActive(false);
        Effect?.SetActive(false);
    }
}

/// <summary>The hero figure, its four suits and its seven dances; all primitives.</summary>
public static class HeroFigure
{
    public static readonly Material Hero1 = new("hero1", Rgba.Hex(0xD7263D), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0x1B3A8C), PatternScale = 1.4f };
    public static readonly Material Hero2 = new("hero2", Rgba.Hex(0x1E88E5), TexturePattern.Checker) { SecondColor = Rgba.Hex(0xFFD23F), PatternScale = 0.6f };
    public static readonly Material Hero3 = new("hero3", Rgba.Hex(0x2E7D32), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0x111111), PatternScale = 0.8f };
    public static readonly Material Hero4 = new("hero4", Rgba.Hex(0x7B1FA2), TexturePattern.Noise) { SecondColor = Rgba.Hex(0xF0F0F0), PatternScale = 0.5f };
    static readonly Material Skin = new("Hero skin", Rgba.Hex(0xF1C6A0));
    static readonly Material Flash = new("Hero flash", Rgba.Hex(0xFFF4B0)) { Emissive = true };

    public static readonly string[] DanceNames = ["Dance1", "Dance2", "Dance3", "Dance4", "Dance5", "Dance6", "Dance7"];

    /// <summary>Parts the dances move: shoulders and hips are pivots, so a rotation swings the limb.</summary>
    const string Body = "Figure", Head = "Figure/Head", ArmL = "Figure/Suit/ArmL", ArmR = "Figure/Suit/ArmR",
        LegL = "Figure/Suit/LegL", LegR = "Figure/Suit/LegR", Cape = "Figure/Suit/Cape";

    /// <summary>Builds the hero, the flash and the switch on <paramref name="car"/>; both start hidden.</summary>
    public static superheroEnable Attach(SceneObject car)
    {
        var hero = car.CreateChild("Superhero", new Vector3(3.2f, 1.6f, 5f));
        // Faces back along the car, towards the chase view.
        hero.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI * 0.85f);
        hero.Transform.LocalScale = new Vector3(1.3f);
        var figure = hero.CreateChild("Figure");
        var head = figure.CreateChild("Head", new Vector3(0, 2.55f, 0));
        head.Transform.LocalScale = new Vector3(0.55f);
        MeshRenderer.Add(head, Primitives.Sphere, Skin);
        var suit = figure.CreateChild("Suit");
        Part(suit, "Torso", new Vector3(0, 1.75f, 0), new Vector3(0.8f, 1f, 0.45f), Primitives.Box);
        Part(suit, "Belt", new Vector3(0, 1.2f, 0), new Vector3(0.82f, 0.18f, 0.47f), Primitives.Box);
        Part(suit, "Mask", new Vector3(0, 2.62f, 0.02f), new Vector3(0.58f, 0.18f, 0.58f), Primitives.Box);
        Limb(suit, "ArmL", new Vector3(-0.55f, 2.15f, 0), 0.9f, 0.24f);
        Limb(suit, "ArmR", new Vector3(0.55f, 2.15f, 0), 0.9f, 0.24f);
        Limb(suit, "LegL", new Vector3(-0.22f, 1.15f, 0), 1.1f, 0.3f);
        Limb(suit, "LegR", new Vector3(0.22f, 1.15f, 0), 1.1f, 0.3f);
        var cape = suit.CreateChild("Cape", new Vector3(0, 2.2f, -0.3f));
        Part(cape, "Cloth", new Vector3(0, -0.75f, 0), new Vector3(0.95f, 1.5f, 0.06f), Primitives.Box);
        suit.AddComponent<FigureRenderer>().Material = Hero1;
        var anim = hero.AddComponent<Animation>();
        foreach (var clip in Dances) anim.AddClip(clip);
        hero.SetActive(false);

        var effect = car.CreateChild("SuperheroEffect", hero.Transform.LocalPosition);
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10f;
            var ray = effect.CreateChild("Ray", new Vector3(MathF.Cos(a) * 1.6f, 1.8f + MathF.Sin(a * 3f) * 0.6f, MathF.Sin(a) * 1.6f));
            ray.Transform.LocalScale = new Vector3(0.25f, 2.6f, 0.25f);
            ray.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            MeshRenderer.Add(ray, Primitives.Box, Flash);
        }
        effect.AddComponent(new Spin { DegreesPerSecond = 240f });
        effect.SetActive(false);

        return car.AddComponent(new superheroEnable
        {
            AnimDance = anim, Effect = effect, Superhero = hero, _herosoper = suit,
            hero1 = Hero1, hero2 = Hero2, hero3 = Hero3, hero4 = Hero4,
        });
    }

    static void Part(SceneObject parent, string name, Vector3 at, Vector3 size, Mesh mesh)
    {
        var o = parent.CreateChild(name, at);
        o.Transform.LocalScale = size;
        MeshRenderer.Add(o, mesh, Hero1);
    }

    // A limb hangs from its pivot, so rotating the pivot swings it.
    static void Limb(SceneObject suit, string name, Vector3 pivot, float length, float thickness)
    {
        var p = suit.CreateChild(name, pivot);
        Part(p, "Upper", new Vector3(0, -length * 0.5f, 0), new Vector3(thickness, length, thickness), Primitives.Box);
        Part(p, "End", new Vector3(0, -length - 0.1f, 0), new Vector3(thickness * 1.25f), Primitives.Sphere);
    }

    static AnimationTrack T(string path, AnimationChannel ch, float length, params Vector3[] values)
    {
        var keys = new Keyframe[values.Length];
        for (int i = 0; i < values.Length; i++) keys[i] = new Keyframe(length * i / (values.Length - 1), values[i]);
        return new AnimationTrack(path, ch, keys);
    }

    static AnimationTrack Rot(string path, float length, params Vector3[] degrees) => T(path, AnimationChannel.Rotation, length, degrees);

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Seven loops that each read differently from the chase view.</summary>
    public static readonly AnimationClip[] Dances =
    [
        // 1: the victory wave, both arms up, swaying.
        new("Dance1", AnimationWrap.Loop,
            Rot(ArmL, 1f, V(0, 0, -160), V(0, 0, -130), V(0, 0, -160)),
            Rot(ArmR, 1f, V(0, 0, 130), V(0, 0, 160), V(0, 0, 130)),
            Rot(Body, 1f, V(0, 0, 8), V(0, 0, -8), V(0, 0, 8)),
            Rot(Cape, 1f, V(20, 0, 0), V(35, 0, 0), V(20, 0, 0))),
        // 2: the jumping jack.
        new("Dance2", AnimationWrap.Loop,
            T(Body, AnimationChannel.Position, 0.8f, V(0, 0, 0), V(0, 0.6f, 0), V(0, 0, 0)),
            Rot(ArmL, 0.8f, V(0, 0, -10), V(0, 0, -170), V(0, 0, -10)),
            Rot(ArmR, 0.8f, V(0, 0, 10), V(0, 0, 170), V(0, 0, 10)),
            Rot(LegL, 0.8f, V(0, 0, 0), V(0, 0, -25), V(0, 0, 0)),
            Rot(LegR, 0.8f, V(0, 0, 0), V(0, 0, 25), V(0, 0, 0))),
        // 3: the spin with arms out, cape flying.
        new("Dance3", AnimationWrap.Loop,
            Rot(Body, 1.2f, V(0, 0, 0), V(0, 120, 0), V(0, 240, 0), V(0, 360, 0)),
            Rot(ArmL, 1.2f, V(0, 0, -90), V(0, 0, -90)),
            Rot(ArmR, 1.2f, V(0, 0, 90), V(0, 0, 90)),
            Rot(Cape, 1.2f, V(60, 0, 0), V(70, 0, 0), V(60, 0, 0), V(70, 0, 0))),
        // 4: the disco point, one arm up, one down, hips out.
        new("Dance4", AnimationWrap.Loop,
            Rot(ArmR, 1f, V(0, 0, 150), V(0, 0, 150), V(0, 0, 20), V(0, 0, 20), V(0, 0, 150)),
            Rot(ArmL, 1f, V(0, 0, -20), V(0, 0, -20), V(0, 0, -150), V(0, 0, -150), V(0, 0, -20)),
            T(Body, AnimationChannel.Position, 1f, V(0.2f, 0, 0), V(0.2f, 0, 0), V(-0.2f, 0, 0), V(-0.2f, 0, 0), V(0.2f, 0, 0)),
            Rot(Head, 1f, V(0, 25, 0), V(0, 25, 0), V(0, -25, 0), V(0, -25, 0), V(0, 25, 0))),
        // 5: the squat and punch.
        new("Dance5", AnimationWrap.Loop,
            T(Body, AnimationChannel.Position, 0.9f, V(0, 0, 0), V(0, -0.45f, 0), V(0, 0, 0)),
            Rot(LegL, 0.9f, V(0, 0, 0), V(-60, 0, -20), V(0, 0, 0)),
            Rot(LegR, 0.9f, V(0, 0, 0), V(-60, 0, 20), V(0, 0, 0)),
            Rot(ArmR, 0.9f, V(-90, 0, 0), V(-10, 0, 0), V(-90, 0, 0)),
            Rot(ArmL, 0.9f, V(-10, 0, 0), V(-90, 0, 0), V(-10, 0, 0))),
        // 6: the side-step with clapping hands over the head.
        new("Dance6", AnimationWrap.Loop,
            T(Body, AnimationChannel.Position, 1.2f, V(-0.4f, 0, 0), V(0.4f, 0.15f, 0), V(-0.4f, 0, 0)),
            Rot(ArmL, 0.6f, V(0, 0, -150), V(0, 0, -175), V(0, 0, -150)),
            Rot(ArmR, 0.6f, V(0, 0, 150), V(0, 0, 175), V(0, 0, 150)),
            Rot(LegL, 1.2f, V(0, 0, -15), V(0, 0, 0), V(0, 0, -15)),
            Rot(LegR, 1.2f, V(0, 0, 0), V(0, 0, 15), V(0, 0, 0))),
        // 7: the take-off: leaning into flight, one fist forward, cape streaming.
        new("Dance7", AnimationWrap.Loop,
            Rot(Body, 1.4f, V(0, 0, 0), V(-35, 0, 0), V(-35, 0, 0), V(0, 0, 0)),
            T(Body, AnimationChannel.Position, 1.4f, V(0, 0, 0), V(0, 0.9f, 0), V(0, 1.1f, 0), V(0, 0, 0)),
            Rot(ArmR, 1.4f, V(0, 0, 20), V(-175, 0, 0), V(-175, 0, 0), V(0, 0, 20)),
            Rot(Cape, 1.4f, V(15, 0, 0), V(80, 0, 0), V(85, 0, 0), V(15, 0, 0)),
            Rot(LegL, 1.4f, V(0, 0, 0), V(25, 0, 0), V(25, 0, 0), V(0, 0, 0))),
    ];
}
