/*
 * Assembles the start-up screen and leaves running it to two behaviours. Build notifies
 * FrontendClock and applies the volume setting first, then creates the camera, the stand with its
 * car, and the canvas. Spin turns the car, and LoadingSplash receives the transforms of the bar,
 * percentage and text along with the starting amount and fill speed.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Services;
using Stuntway.Vehicles;

namespace Stuntway.Game.Scenes;

/// <summary>
/// Scene 0: the logo, a car on a turning stand and a filling bar. Its <see cref="LoadingSplash"/>
/// writes the start-up defaults and opens the menu when the bar is full.
/// </summary>
public static class SplashScene
{
    /// <summary>Percent per second: the bar fills in about 1.3 s, so the menu answers well inside 3 s of the window opening.</summary>
    public const float FillSpeed = 75f;

    public static void Build(Scene scene)
    {
        FrontendClock.SplashBuilt();
        Settings.ApplyVolume();
        var env = scene.Environment;
        env.SkyTop = Rgba.Hex(0x142850);
        env.SkyHorizon = Rgba.Hex(0x3B5B8C);
        env.FogEnabled = false;
        env.Clouds = false;

        var camObj = new SceneObject("SplashCamera", null);
        camObj.Transform.Position = new Vector3(4.6f, 2.0f, 5.6f);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        // LookAt aims from the object's current position, so it has to follow the position
        // assignment above.
        camObj.Transform.LookAt(new Vector3(0, 0.9f, -0.4f));

        var stand = new SceneObject("Stand");
        var disc = stand.CreateChild("Disc", new Vector3(0, 0.06f, 0));
        disc.Transform.LocalScale = new Vector3(6.5f, 0.12f, 6.5f);
        MeshRenderer.Add(disc, Primitives.Cylinder, new Material("Stand", Rgba.Hex(0x2B3346)));
        // The disc is 0.12 thick and centred at 0.06, which puts its top at 0.12. The ring's
        // centre at 0.125 lets it show just above that surface.
        var ring = stand.CreateChild("Ring", new Vector3(0, 0.125f, 0));
        // The 90 degree roll below stands local X upright, so Y and Z scale the ring across while
        // X, left at 1, scales its height.
        ring.Transform.LocalScale = new Vector3(1f, 3.3f, 3.3f);
        ring.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        MeshRenderer.Add(ring, Primitives.TorusSegment(360, 3), new Material("Ring", UiKit.Accent) { Emissive = true });
        var car = CarBodies.Build(2, stand);
        car.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
        // Spin is on the car alone, so the disc and ring stay still. At 30 degrees per second the
        // car turns about 40 degrees while the bar fills.
        car.AddComponent<Spin>().DegreesPerSecond = 30f;

        var canvasObj = new SceneObject("SplashCanvas");
        canvasObj.AddComponent<Canvas>();
        var root = UiKit.Root(canvasObj, "Root");
        var top = UiKit.Box(root, "TopShade", new(0, 0), Vector2.Zero, new(1280, 260), new Rgba(8, 12, 26, 200), 0f, blocks: false);
        top.Shape = UiShape.Rect;
        // Both ends share the same red, green and blue, so only the opacity fades, from 200 at the
        // top to none. The bottom shade mirrors this.
        top.GradientBottom = new Rgba(8, 12, 26, 0);
        var bottom = UiKit.Box(root, "BottomShade", new(0, 1), Vector2.Zero, new(1280, 240), new Rgba(8, 12, 26, 0), 0f, blocks: false);
        bottom.Shape = UiShape.Rect;
        bottom.GradientBottom = new Rgba(8, 12, 26, 220);

        UiKit.Label(root, "Logo", "STUNTWAY", new(0.5f, 0), new(0, 48), new(1000, 130), 120f, UiKit.Accent, bold: true);
        UiKit.Label(root, "Tagline", "STUNTS  ·  RACES  ·  TRAFFIC", new(0.5f, 0), new(0, 176), new(900, 36), 26f, Rgba.White, bold: true);

        var bar = UiKit.Bar(root, "LoadingBar", new(0.5f, 1), new(0, -88), new(640, 20), 0f);
        var percent = UiKit.Label(root, "Percent", "0%", new(0.5f, 1), new(0, -118), new(300, 44), 34f, Rgba.White, bold: true);
        var label = UiKit.Label(root, "LoadingText", "STARTING ENGINES", new(0.5f, 1), new(0, -40), new(600, 30), 20f, UiKit.Muted, bold: true);

        var splash = canvasObj.AddComponent<LoadingSplash>();
        splash.loadingbar = bar.Transform;
        splash.textindicator = percent.Transform;
        splash.textloading = label.Transform;
        splash.currentamount = 0f;
        splash.speed = FillSpeed;
    }
}
