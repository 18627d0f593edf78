using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Presentation;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Scenes;

/// <summary>
/// Adds to every gameplay scene what the set pieces need: the car-side scripts (magnet, superhero,
/// waterfall, steadying boxes, the three extra views), each level's set pieces from its data, the
/// spinning checkpoint markers, the turning sky, the audio switches on the panels and the result
/// effects of the complete panel.
/// </summary>
public static class SetPieceScene
{
    /// <summary>Physics layers of the magnet volume and of the cores it catches: they meet each other and nothing else.</summary>
    public const int MagnetLayer = 20, GemCoreLayer = 21;

    /// <summary>Pull of the car's magnet (see <see cref="SC_RigidbodyMagnet.magnetForce"/>): at 30 m/s a diamond trails the car by about 1.5 m, inside the pickup reach.</summary>
    public const float MagnetForce = 1000f;

    /// <summary>Size of the magnet's volume around the car, m: wide enough to sweep a diamond field, long enough to reach ahead.</summary>
    static readonly Vector3 MagnetVolume = new(26f, 10f, 36f);

    public static void Install()
    {
        if (!GameplayScene.Extensions.Contains(Extend)) GameplayScene.Extensions.Add(Extend);
    }

    static void Extend(GameplayScene.Parts p)
    {
        SetLayers();
        var chaseRig = p.Camera.Owner;
        for (int i = 0; i < p.Cars.Count; i++)
        {
            var car = p.Cars[i].Owner;
            var cams = CameraChange.Attach(car, chaseRig);
            switch (i)
            {
                case 0: p.Selection.Cams_1 = cams; break;
                case 1: p.Selection.Cams_2 = cams; break;
                case 2: p.Selection.Cams_3 = cams; break;
                case 3: p.Selection.Cams_4 = cams; break;
                default: p.Selection.Cams_5 = cams; break;
            }
            car.AddComponent(new MEgnatework { Cube = MagnetCube(i + 1), MegSound = car.AddComponent(new AudioSource { Clip = ClipSynth.Whoosh }) });
            HeroFigure.Attach(car);
            car.AddComponent(new WaterfallEnable { _Camera = chaseRig, WaterFallSound = car.AddComponent(new AudioSource { Clip = ClipSynth.Whoosh, Volume = 0.8f }) });
            car.AddComponent<playerscript1>();
            // What the cloud follower keeps to; FollowCar names whose it is.
            var mark = car.CreateChild("PlayerMark");
            mark.Tag = "Player";
            mark.AddComponent(new FollowCar { car = car });
        }

        for (int i = 0; i < p.Levels.Count; i++) SetPieceBuilder.Build(p.LevelRoots[i], p.Levels[i], p.Cars);

        // Clouds that keep over the player, wherever the course goes.
        var clouds = new SceneObject("Clouds");
        clouds.AddComponent<camera_follow>();
        var rng = new RandomSource(23);
        for (int c = 0; c < 7; c++)
        {
            var puff = clouds.CreateChild("Cloud", new Vector3(rng.Range(-160f, 160f), rng.Range(70f, 95f), rng.Range(-160f, 160f)));
            puff.Transform.LocalScale = new Vector3(rng.Range(30f, 60f), rng.Range(6f, 10f), rng.Range(20f, 40f));
            MeshRenderer.Add(puff, Primitives.Sphere, SetPieceMat.Cloud);
        }

        var sky = new SceneObject("Skybox");
        sky.AddComponent(new SkyboxRoataton { bowling = sky.AddComponent(new AudioSource { Clip = ClipSynth.Whoosh, Volume = 0.4f }) });

        p.Controller.pausePanel?.AddComponent<SoundsOff>();
        p.Controller.levelFailPanel?.AddComponent<SoundController>();
        if (p.Controller.levelCompletePanel is { } complete)
        {
            complete.AddComponent<SoundController>();
            ResultPanel.Build(complete, p.Controller);
        }
        BonusClock(p.Mode);
        // The on-screen camera button, beside the control-type switch.
        if (p.Controller.SteerBtn?.Parent is { } buttons)
            UiKit.Button(buttons, "CamButton", "", new(1, 0), new(-24, 222), new(60, 60), p.Selection.CamChange, UiIcon.Camera, UiKit.Style.Round);
    }

    static void SetLayers()
    {
        for (int l = 0; l < 32; l++)
        {
            PhysicsQuery.IgnoreLayerCollision(MagnetLayer, l, l != GemCoreLayer);
            PhysicsQuery.IgnoreLayerCollision(GemCoreLayer, l, l != MagnetLayer);
        }
    }

    static SceneObject MagnetCube(int car)
    {
        var cube = new SceneObject($"MagnetCube{car}") { Layer = MagnetLayer };
        cube.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        cube.AddComponent(new BoxCollider { IsTrigger = true, Size = MagnetVolume });
        cube.AddComponent(new SC_RigidbodyMagnet { magnetForce = MagnetForce, Enabled = false });
        return cube;
    }

    /// <summary>The style clock of the master stunts: 90 s to beat; at 00:00 it says the time is up and the level goes on.</summary>
    static void BonusClock(int mode)
    {
        if (mode != 6) return;
        var canvas = new SceneObject("BonusClockCanvas");
        canvas.AddComponent(new Canvas { SortOrder = 5 });
        var box = UiKit.Box(canvas, "BonusClock", new(0, 0), new(24, 100), new(210, 68), new Rgba(10, 14, 24, 170), 20f, blocks: false);
        box.Pivot = new(0, 0);
        UiKit.Label(box.Owner, "Caption", "STYLE CLOCK", new(0.5f, 0), new(0, 4), new(200, 20), 15f, UiKit.Muted, bold: true);
        var clock = UiKit.Label(box.Owner, "ClockText", "01:30", new(0.3f, 0.5f), new(0, 10), new(120, 36), 30f, UiKit.Gold, bold: true);
        var secs = UiKit.Label(box.Owner, "SecondsText", "90", new(0.8f, 0.5f), new(0, 10), new(70, 30), 20f, Rgba.White);
        var up = UiKit.Box(canvas, "StyleTimeUp", new(0, 0), new(24, 174), new(460, 40), new Rgba(10, 14, 24, 200), 20f, blocks: false);
        up.Pivot = new(0, 0);
        UiKit.Label(up.Owner, "Text", DeltaTimeExample.TimeUpText, new(0.5f, 0.5f), Vector2.Zero, new(440, 34), 19f, UiKit.Warn, bold: true);
        up.Owner.SetActive(false);
        canvas.AddComponent(new DeltaTimeExample { timeText = clock, timeText1 = secs, timeUp = up.Owner });
    }
}

/// <summary>Materials of the set pieces, shared so they draw together.</summary>
internal static class SetPieceMat
{
    public static readonly Material Magnet = new("Magnet", Rgba.Hex(0xE53935));
    public static readonly Material MagnetTip = new("Magnet tip", Rgba.Hex(0xECEFF1)) { Emissive = true };
    public static readonly Material Emblem = new("Hero emblem", Rgba.Hex(0xFFD23F)) { Emissive = true };
    public static readonly Material EmblemRim = new("Hero emblem rim", Rgba.Hex(0xD7263D));
    public static readonly Material Burst = new("Hero burst", Rgba.Hex(0xFFF4B0)) { Emissive = true };
    public static readonly Material Cliff = new("Cliff", Rgba.Hex(0x7D6B57), TexturePattern.Noise) { PatternScale = 6f };
    public static readonly Material Fall = new("Waterfall", Rgba.Hex(0x9ED8FF), TexturePattern.Water) { SecondColor = Rgba.Hex(0xFFFFFF), PatternScale = 4f };
    public static readonly Material Spray = new("Waterfall spray", Rgba.Hex(0xF2FAFF).WithAlpha(210));
    public static readonly Material Pool = new("Waterfall pool", Rgba.Hex(0x2A8BC9), TexturePattern.Water) { SecondColor = Rgba.Hex(0xBFE6FF), PatternScale = 5f };
    public static readonly Material Rbox = new("Steadying box", Rgba.Hex(0x29B6F6), TexturePattern.Grid) { PatternScale = 0.8f };
    public static readonly Material[] Sparks =
    [
        new("Spark red", Rgba.Hex(0xFF5252)) { Emissive = true },
        new("Spark gold", Rgba.Hex(0xFFD740)) { Emissive = true },
        new("Spark cyan", Rgba.Hex(0x40C4FF)) { Emissive = true },
        new("Spark green", Rgba.Hex(0x69F0AE)) { Emissive = true },
    ];
    public static readonly Material Plane = new("Plane", Rgba.Hex(0xF5F5F5));
    public static readonly Material PlaneTrim = new("Plane trim", Rgba.Hex(0xFF6F00));
    public static readonly Material Bridge = new("Drawbridge", Rgba.Hex(0x8D6E63), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0x5D4037), PatternScale = 1.5f };
    public static readonly Material Block = new("Falling block", Rgba.Hex(0xB0BEC5), TexturePattern.Noise) { PatternScale = 2f };
    public static readonly Material Gate = new("Gate", Rgba.Hex(0xFFB300), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0x212121), PatternScale = 1.2f };
    public static readonly Material Dumble = new("Dumbbell", Rgba.Hex(0x424242));
    public static readonly Material DumbleEnd = new("Dumbbell end", Rgba.Hex(0xEF5350));
    public static readonly Material Fan = new("Fan", Rgba.Hex(0x90A4AE), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0x37474F), PatternScale = 1f };
    public static readonly Material Arrow = new("Turn arrow", Rgba.Hex(0xFFEA00)) { Emissive = true };
    public static readonly Material Sign = new("Sign", Rgba.Hex(0x263238));
    public static readonly Material Crate = new("Crate", Rgba.Hex(0xA1887F), TexturePattern.Grid) { PatternScale = 0.7f };
    public static readonly Material Smoke = new("Engine smoke", Rgba.Hex(0x9E9E9E));
    public static readonly Material Marker = new("Checkpoint marker", Rgba.Hex(0x34E4F2)) { Emissive = true };
    public static readonly Material ConveyorArrows = new("Arrow strip", Rgba.Hex(0xFFD23F), TexturePattern.Chevrons) { SecondColor = Rgba.Hex(0x1E1E1E), PatternScale = 3f };
    public static readonly Material Cloud = new("Cloud", Rgba.Hex(0xFFFFFF).WithAlpha(200));
}
