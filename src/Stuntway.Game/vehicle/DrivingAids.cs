using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Race;
using Stuntway.Game.Scenes;
using Stuntway.Game.Services;
using Stuntway.Vehicles;

namespace Stuntway.Game.Vehicle;

/// <summary>The driving aids bound to the live car: boost on and off, the brake view and the camera button.</summary>
public partial class CarSelection
{
    public const float BoostTopSpeed = 130f, BoostSpeedReading = 130f, BoostTorque = 4000f, BoostFovMin = 80f, BoostFovMax = 90f;
    public const float NormalTopSpeed = 120f, NormalSpeedReading = 90f, NormalTorque = 2500f, NormalFovMin = 50f, NormalFovMax = 70f;
    public const float BrakeFovMin = 65f, BrakeFovMax = 73f, BrakeViewAboveKmh = 50f;

    public void NitroSpeed_Down() => Boost(true);

    public void NitroSpeed_Up() => Boost(false);

    void Boost(bool on)
    {
        if (myCar == null) return;
        myCar.maxspeed = on ? BoostTopSpeed : NormalTopSpeed;
        myCar.speed = on ? BoostSpeedReading : NormalSpeedReading;
        myCar.engineTorque = on ? BoostTorque : NormalTorque;
        // Reduced motion: the boost keeps the normal view instead of kicking the field of view wide.
        if (myCam != null && !(on && AccessibilityOptions.ReducedMotion))
        {
            myCam.minFov = on ? BoostFovMin : NormalFovMin;
            myCam.maxFov = on ? BoostFovMax : NormalFovMax;
        }
        ParticalEffect?.SetActive(on);
        // The gas of the layout in use: the player may have switched layouts since the scene was built.
        var gas = GamePlay.Instance?.obj?.gasButton ?? gasbutton?.GetComponent<ControlButton>();
        if (gas != null) gas.pressed = on;
    }

    public void BrakesApplied()
    {
        if (myCar == null || myCam == null || !(myCar.speed > BrakeViewAboveKmh) || AccessibilityOptions.ReducedMotion) return;
        myCam.minFov = BrakeFovMin;
        myCam.maxFov = BrakeFovMax;
    }

    public void BrakesbtnRelease()
    {
        if (myCam == null) return;
        myCam.minFov = NormalFovMin;
        myCam.maxFov = NormalFovMax;
    }
}

/// <summary>A boost pad: while the player's car is on it the boost is on; leaving it turns it off.</summary>
#pragma warning disable CS8981 // the scenes bind this lower-case name
public sealed class booast : Behaviour
#pragma warning restore CS8981
{
    public CarSelection? cr;

    public override void OnStayInTrigger(Collider other)
    {
        if (other.Owner.Tag == "Anim") cr?.NitroSpeed_Down();
    }

    public override void OnExitTrigger(Collider other)
    {
        if (other.Owner.Tag == "Anim") cr?.NitroSpeed_Up();
    }
}

/// <summary>On the player's car: nitro zones show or hide the nitro control.</summary>
public sealed class LvlsNitroEnable : Behaviour
{
    public SceneObject? nitro;

    public override void OnEnterTrigger(Collider other)
    {
        if (other.Owner.Tag == "UseNitro") nitro?.SetActive(true);
        else if (other.Owner.Tag == "NotUseNitro") nitro?.SetActive(false);
    }
}

/// <summary>Holds the gas button down from the moment its object exists: the car rolls on by itself.</summary>
public sealed class RotationOfCarAndWheelManag : Behaviour
{
    public SceneObject? racebtn;

    protected override void OnCreated()
    {
        if (racebtn?.GetComponent<ControlButton>() is { } gas) gas.pressed = true;
    }
}

/// <summary>Starts a computer car 10 s into the level, or at once after a continue at a reached checkpoint.</summary>
public sealed class SartCar : Behaviour
{
    public const float DelaySeconds = 10f;

    protected override void OnStart()
    {
        if (GamePlay.carai)
        {
            EnableCar();
            GamePlay.carai = false;
        }
        else CallLater(nameof(EnableCar), DelaySeconds);
    }

    public void EnableCar()
    {
        if (GetComponent<AIDriver>() is { } ai) ai.Enabled = true;
    }
}

/// <summary>Calls the brake view's press and release as the live brake (button, key or trigger) goes on and off.</summary>
public sealed class BrakeView : Behaviour
{
    public MobileControls? Controls;
    public CarSelection? Selection;
    bool _down;

    protected override void OnFrame()
    {
        if (Controls == null || Selection == null) return;
        bool down = Controls.Brake > 0.5f;
        if (down == _down) return;
        _down = down;
        if (down) Selection.BrakesApplied();
        else Selection.BrakesbtnRelease();
    }
}

/// <summary>Keeps the boost effect behind the live car.</summary>
public sealed class BoostEffectFollow : Behaviour
{
    float _t;

    protected override void OnLateFrame()
    {
        if (CarSelection.Current?.myCar is not { } car) return;
        _t += Time.Delta;
        Transform.Position = car.Transform.Position - car.Transform.Forward * 2.6f + new Vector3(0, 0.55f, 0);
        Transform.Rotation = car.Transform.Rotation;
        float flicker = 1f + 0.25f * MathF.Sin(_t * 40f);
        Transform.LocalScale = new Vector3(1f, 1f, flicker);
    }
}

/// <summary>Builds each level's boost pads, nitro zones, gas hold and pacer cars.</summary>
internal static class DrivingAids
{
    internal static readonly Material PadMat = new("Boost pad", Rgba.Hex(0x19E3FF), TexturePattern.Chevrons) { SecondColor = Rgba.Hex(0x0B4D7A), Emissive = true, PatternScale = 2f };
    static readonly Material FlameMat = new("Boost flame", Rgba.Hex(0x5CE1FF)) { Emissive = true };
    static readonly Material FlameCore = new("Boost flame core", Rgba.Hex(0xFFFFFF)) { Emissive = true };
    /// <summary>Height of a nitro zone's see-through arch over the road, m: above the chase camera, even as it rises on a jump.</summary>
    internal const float ArchHeight = 8f;

    internal static readonly Material ZoneOn = new("Nitro on", Rgba.Hex(0x39D98A).WithAlpha((byte)90)) { Emissive = true };
    internal static readonly Material ZoneOff = new("Nitro off", Rgba.Hex(0xFF5A4E).WithAlpha((byte)90)) { Emissive = true };
    static readonly Rgba PacerPaint = Rgba.Hex(0x8E44AD);

    public static void Build(GameplayScene.Parts parts)
    {
        // The boost effect: two glowing exhaust flames behind the live car.
        var effect = new SceneObject("ParticalEffect");
        foreach (var x in new[] { -0.45f, 0.45f })
        {
            var flame = effect.CreateChild("Flame", new Vector3(x, 0, -0.6f));
            flame.Transform.LocalScale = new Vector3(0.35f, 0.3f, 1.6f);
            MeshRenderer.Add(flame, Primitives.Box, FlameMat);
            var core = effect.CreateChild("Core", new Vector3(x, 0, -0.3f));
            core.Transform.LocalScale = new Vector3(0.15f, 0.14f, 1.0f);
            MeshRenderer.Add(core, Primitives.Box, FlameCore);
        }
        effect.AddComponent<BoostEffectFollow>();
        effect.SetActive(false);
        parts.Selection.ParticalEffect = effect;
        parts.Selection.Owner.AddComponent(new BrakeView { Controls = parts.Controls, Selection = parts.Selection });

        for (int i = 0; i < parts.Levels.Count; i++)
        {
            var more = parts.Levels[i].More;
            if (more == LevelExtras.None) continue;
            var root = parts.LevelRoots[i];
            var aids = root.CreateChild("Aids");
            for (int k = 0; k < more.BoostPads.Count; k++)
            {
                var v = more.BoostPads[k];
                var pad = aids.CreateChild($"BoostPad {k}");
                pad.Transform.LocalPosition = v.Position;
                pad.Transform.LocalRotation = Transform.FromEuler(v.Rotation);
                pad.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, v.Size.Y * 0.5f, 0), Size = v.Size });
                pad.AddComponent(new booast { cr = parts.Selection });
                var look = pad.CreateChild("Pad", new Vector3(0, 0.03f, 0));
                look.Transform.LocalScale = new Vector3(v.Size.X, 0.05f, v.Size.Z);
                MeshRenderer.Add(look, Primitives.Box, PadMat, isStatic: true);
                if (root.GetComponent<MarkerSwitch>() is { } markers) CoursePalette.PadArrows(markers, pad, v.Size);
            }
            for (int k = 0; k < more.NitroZones.Count; k++)
            {
                var z = more.NitroZones[k];
                var zone = aids.CreateChild($"NitroZone {k}");
                zone.Tag = z.Show ? "UseNitro" : "NotUseNitro";
                zone.Transform.LocalPosition = z.Box.Position;
                zone.Transform.LocalRotation = Transform.FromEuler(z.Box.Rotation);
                zone.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, z.Box.Size.Y * 0.5f, 0), Size = z.Box.Size });
                // See-through, so it stands above the chase camera's path: at the zone's own 4 m it crossed the view
                // between the camera and the car as a red band.
                var arch = zone.CreateChild("Arch", new Vector3(0, MathF.Max(z.Box.Size.Y, ArchHeight), 0));
                arch.Transform.LocalScale = new Vector3(z.Box.Size.X, 0.4f, 0.4f);
                MeshRenderer.Add(arch, Primitives.Box, z.Show ? ZoneOn : ZoneOff, isStatic: true);
            }
            if (more.GasHold)
            {
                // The gas of the layout the level starts with (the controller picks the same one).
                var gas = Saved.Get(SavedKeys.Control) != 0 ? parts.Controls.WheelGas : parts.Controls.TouchGas;
                aids.CreateChild("GasHold").AddComponent(new RotationOfCarAndWheelManag { racebtn = (gas ?? parts.Controls.gasButton)?.Owner });
            }
            for (int k = 0; k < more.Pacers.Count; k++)
            {
                var p = more.Pacers[k];
                var car = VehicleFactory.Create(1, $"Pacer {k + 1}", p.Start.Position + new Vector3(0, CarPlacement.Lift, 0), Transform.FromEuler(p.Start.Rotation), isPlayer: false, parent: aids);
                var paint = new Material($"Pacer paint {k + 1}", PacerPaint);
                foreach (var part in car.Owner.Children.SelectMany(c => c.Children))
                    if (part.GetComponent<MeshRenderer>() is { } mr && mr.Material.Name == "Paint") mr.Material = paint;
                var ai = car.Owner.GetComponent<AIDriver>()!;
                ai.Enabled = false;
                car.Owner.AddComponent(new RivalPace()).Follow(p.Line);
                car.Owner.AddComponent<SartCar>();
                car.Owner.AddComponent<CollisoindetectTraffic>();
            }
        }
    }
}
