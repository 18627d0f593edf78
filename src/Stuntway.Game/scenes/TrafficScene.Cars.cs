using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;

namespace Stuntway.Game.Scenes;

/// <summary>
/// The traffic cars, built from primitives like the player's cars. All cars share one set of
/// materials (a few paints), so the renderer draws the whole pool in a few instanced batches.
/// </summary>
public static class TrafficCars
{
    static readonly Material[] Paints =
    [
        new("Traffic paint red", Rgba.Hex(0xC8323A)), new("Traffic paint blue", Rgba.Hex(0x2F5FB8)),
        new("Traffic paint silver", Rgba.Hex(0xB9BFC8)), new("Traffic paint white", Rgba.Hex(0xEDEDED)),
        new("Traffic paint green", Rgba.Hex(0x2E8B57)), new("Traffic paint black", Rgba.Hex(0x2A2D33)),
        new("Traffic paint orange", Rgba.Hex(0xE8872A)), new("Traffic paint teal", Rgba.Hex(0x1E9AA0)),
    ];
    static readonly Material Glass = new("Traffic glass", Rgba.Hex(0x1B2A3C));
    static readonly Material Tyre = new("Traffic tyre", Rgba.Hex(0x1C1C1E));
    static readonly Material Lamp = new("Traffic headlight", Rgba.Hex(0xFFF6D8)) { Emissive = true };
    static readonly Material Tail = new("Traffic taillight", Rgba.Hex(0xFF2A2A)) { Emissive = true };
    static readonly Material Blinker = new("Traffic blinker", Rgba.Hex(0xFFB020)) { Emissive = true };
    static readonly Material Cargo = new("Traffic cargo box", Rgba.Hex(0xE4E6EA), TexturePattern.Noise) { PatternScale = 3f };
    static readonly Material Chassis = new("Traffic chassis", Rgba.Hex(0x33363C));

    /// <summary>Sizes (length, width, height, m) and masses (kg) of the four kinds.</summary>
    public static (float Length, float Width, float Height, float Mass) Size(TrafficKind kind) => kind switch
    {
        TrafficKind.Van => (5.2f, 2.0f, 2.35f, 2400f),
        TrafficKind.Bus => (11.5f, 2.5f, 3.2f, 11000f),
        TrafficKind.Truck => (9.5f, 2.5f, 3.5f, 14000f),
        _ => (4.5f, 1.85f, 1.45f, 1400f),
    };

    /// <summary>Height of the floating body's underside over the road, m: no road contact, still hit by a car's nose.</summary>
    public const float Clearance = 0.3f;

    /// <summary>
    /// Metres beyond which small parts are left out. A wheel is a few pixels at 150 m and half hidden
    /// under the body; the headlights face away from a camera that follows the traffic, so they only
    /// show near by (a car being passed, the orbit round a wreck); blinkers blink for cars close enough
    /// to matter. The tail lights are kept far out: at night they are what shows of a car in the haze.
    /// </summary>
    public const float WheelDistance = 150f, HeadlightDistance = 80f, BlinkerDistance = 220f;

    /// <summary>How much larger than the car the close-call volume is, m: at each side, and at each end.</summary>
    public const float CloseCallSide = 1.2f, CloseCallEnd = 1.5f;

    /// <summary>A pooled car of a kind, parked and inactive, under <paramref name="parent"/>.</summary>
    public static TrafficCar Build(SceneObject parent, TrafficKind kind, int paint, int index)
    {
        var (len, wid, hgt, mass) = Size(kind);
        var root = parent.CreateChild($"Traffic {index} {kind}");
        root.Tag = "half";
        var body = root.AddComponent(new RigidBody
        {
            Mass = mass, UseGravity = false, AngularDrag = 0.5f,
            FreezePositionY = true, FreezeRotationX = true, FreezeRotationZ = true,
        });
        root.AddComponent(new BoxCollider { Center = new Vector3(0, (Clearance + hgt) * 0.5f, 0), Size = new Vector3(wid, hgt - Clearance, len), Friction = 0.3f });

        var volume = root.CreateChild("CloseCall");
        volume.Tag = "half";
        // From knee height up: the volume never reaches the road, so it only meets cars.
        volume.AddComponent(new BoxCollider
        {
            IsTrigger = true,
            Center = new Vector3(0, (0.45f + hgt + 0.3f) * 0.5f, 0),
            Size = new Vector3(wid + 2f * CloseCallSide, hgt + 0.3f - 0.45f, len + 2f * CloseCallEnd),
        });

        var look = root.CreateChild("Body");
        var p = Paints[paint % Paints.Length];
        switch (kind)
        {
            case TrafficKind.Saloon:
                Part(look, new(0, 0.62f, 0), new(wid, 0.62f, len), p);
                Part(look, new(0, 1.16f, -0.25f), new(wid * 0.84f, 0.5f, len * 0.48f), Glass);
                Part(look, new(0, 1.42f, -0.25f), new(wid * 0.8f, 0.07f, len * 0.42f), p);
                break;
            case TrafficKind.Van:
                Part(look, new(0, 0.78f, 0), new(wid, 0.9f, len), p);
                Part(look, new(0, 1.74f, -0.35f), new(wid * 0.96f, 1.1f, len * 0.78f), p);
                Part(look, new(0, 1.6f, len * 0.5f - 0.75f), new(wid * 0.9f, 0.6f, 0.5f), Glass);
                break;
            case TrafficKind.Bus:
                Part(look, new(0, 0.8f, 0), new(wid, 0.9f, len), p);
                Part(look, new(0, 1.75f, 0), new(wid * 1.0f, 1.0f, len * 0.98f), Glass);
                Part(look, new(0, 2.75f, 0), new(wid, 0.9f, len), Cargo);
                break;
            case TrafficKind.Truck:
                Part(look, new(0, 0.6f, 0), new(wid * 0.9f, 0.4f, len), Chassis);
                Part(look, new(0, 1.45f, len * 0.5f - 1.1f), new(wid, 1.7f, 2.2f), p);
                Part(look, new(0, 1.95f, len * 0.5f - 0.05f), new(wid * 0.86f, 0.7f, 0.1f), Glass);
                Part(look, new(0, 2.05f, -1.05f), new(wid, 2.9f, len - 2.6f), Cargo);
                break;
        }
        float wheelR = kind is TrafficKind.Saloon or TrafficKind.Van ? 0.34f : 0.5f;
        float axle = len * 0.5f - (kind == TrafficKind.Saloon ? 0.95f : 1.3f);
        foreach (var z in new[] { axle, -axle })
            foreach (var side in new[] { -1f, 1f })
            {
                var w = look.CreateChild("Wheel", new Vector3(side * (wid * 0.5f - 0.12f), wheelR, z));
                w.Transform.LocalScale = new Vector3(wheelR * 2f, 0.26f, wheelR * 2f);
                w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                MeshRenderer.Add(w, Primitives.Cylinder, Tyre).CullDistance = WheelDistance;
            }
        float front = len * 0.5f, lampY = kind == TrafficKind.Saloon ? 0.72f : 0.9f;
        foreach (var side in new[] { -1f, 1f })
        {
            Part(look, new(side * (wid * 0.5f - 0.3f), lampY, front), new(0.38f, 0.16f, 0.06f), Lamp).CullDistance = HeadlightDistance;
            Part(look, new(side * (wid * 0.5f - 0.3f), lampY, -front), new(0.38f, 0.18f, 0.06f), Tail).CullDistance = 450f;
        }
        var car = root.AddComponent(new TrafficCar { Kind = kind, Length = len, Width = wid, Body = body });
        car.BlinkLeft = BlinkerPair(look, "BlinkLeft", -1f, wid, len, lampY);
        car.BlinkRight = BlinkerPair(look, "BlinkRight", 1f, wid, len, lampY);
        return car;
    }

    static SceneObject BlinkerPair(SceneObject look, string name, float side, float wid, float len, float y)
    {
        var pair = look.CreateChild(name);
        foreach (var end in new[] { -1f, 1f })
            Part(pair, new(side * (wid * 0.5f + 0.01f), y, end * (len * 0.5f - 0.15f)), new(0.06f, 0.16f, 0.32f), Blinker).CullDistance = BlinkerDistance;
        pair.SetActive(false);
        return pair;
    }

    static MeshRenderer Part(SceneObject parent, Vector3 at, Vector3 size, Material m)
    {
        var o = parent.CreateChild("Part", at);
        o.Transform.LocalScale = size;
        return MeshRenderer.Add(o, Primitives.Box, m);
    }

    /// <summary>Kind of pool car <paramref name="index"/>: mostly saloons, then vans, some trucks and buses.</summary>
    public static TrafficKind KindFor(RandomSource rng)
    {
        float r = rng.Value();
        return r < 0.55f ? TrafficKind.Saloon : r < 0.8f ? TrafficKind.Van : r < 0.92f ? TrafficKind.Truck : TrafficKind.Bus;
    }
}
