/*
 * Builds the menu scene in code. Build sets the sky, fog and sun, creates the MainMenu controller
 * with its click sounds and music, then passes that controller to one builder per area. Each
 * builder creates its own root objects and stores them in the controller's fields, which are the
 * link between the menu logic and the scenery. The roots sit at the origin, so local positions
 * under them can be compared directly. The yard is left active, while the showroom and the loading
 * screen are switched off once built, so the menu opens on the yard's camera.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Presentation;
using Stuntway.Game.Services;
using Stuntway.Vehicles;

namespace Stuntway.Game.Scenes;

/// <summary>
/// Scene 1, the main menu: a 3D backdrop (a stunt yard behind the home screen, a showroom with
/// the five cars on a turntable), the loading screen, and the menu controller whose children
/// are the panels in the order the controller addresses them.
/// </summary>
public static partial class MenuScene
{
    /// <summary>Names of the menu controller's children, by index.</summary>
    public static readonly string[] PanelNames =
    [
        "Vignette", "HomePanel", "LevelSelectionPanel", "ExitPanel", "SettingsPanel", "ConsentPanel",
        "ShowroomPanel", "ShopPanel", "FreeCoinsPanel", "ModePanel", "PopupPanel", "Messages",
    ];

    /// <summary>
    /// The controller has to exist before the builders at the end run, because they write straight
    /// into its fields.
    /// </summary>
    public static void Build(Scene scene)
    {
        var env = scene.Environment;
        env.SkyTop = Rgba.Hex(0x2A66C9);
        env.SkyHorizon = Rgba.Hex(0xCDE4F6);
        // Fog takes the horizon's colour, so distant props fade into the sky instead of ending in
        // a hard edge. The hills, 170 to 240 m out, fall inside the 90 to 320 range.
        env.FogColor = Rgba.Hex(0xCDE4F6);
        env.FogStart = 90f;
        env.FogEnd = 320f;
        env.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -0.9f, 0.35f));

        // Applied before any audio source exists, so the volume setting is in place when the
        // music, which plays on enable, can start.
        Settings.ApplyVolume();
        var menuObj = new SceneObject("MainMenu");
        menuObj.AddComponent<Canvas>();
        var menu = menuObj.AddComponent<MainMenu>();
        menu.BtnSound = Sound(menuObj, ClipSynth.Click);
        menu.LevelSelectSound = Sound(menuObj, ClipSynth.Beep);
        menu.CarselectionSound = Sound(menuObj, ClipSynth.Whoosh);

        var music = new SceneObject("MainClip");
        var musicSource = music.AddComponent(new AudioSource { Clip = GameMusic.Menu, Bus = AudioBus.Music, Loop = true, PlayOnEnable = true, Volume = 0.55f });
        _ = musicSource;
        menu.mainClip = music;

        BuildYard(menu);
        BuildShowroom(menu);
        BuildLoading(menu);
        BuildPanels(menu);
    }

    /// <summary>
    /// Each call adds one more source to the same object. The three menu sounds therefore share an
    /// owner and are told apart only by the controller fields that hold them.
    /// </summary>
    static AudioSource Sound(SceneObject o, AudioClip clip) => o.AddComponent(new AudioSource { Clip = clip });

    static Material M(string name, uint rgb, TexturePattern p = TexturePattern.None) => new(name, Rgba.Hex(rgb), p);

    /// <summary>
    /// Position, scale and rotation (in degrees) are relative to the parent. They are set before
    /// the renderer is added, so a static mesh already has its final placement by then. Props that
    /// get a Spin pass isStatic: false.
    /// </summary>
    static SceneObject Prop(SceneObject parent, string name, Mesh mesh, Material m, Vector3 at, Vector3 scale, Vector3 euler = default, bool isStatic = true)
    {
        var o = parent.CreateChild(name, at);
        o.Transform.LocalScale = scale;
        o.Transform.LocalEulerAngles = euler;
        MeshRenderer.Add(o, mesh, m, isStatic);
        return o;
    }

    // ---- the stunt yard behind the home screen ---------------------------------------------

    static void BuildYard(MainMenu menu)
    {
        // Two roots split the yard: the camera, cars and coins go under one, the fixed
        // surroundings under the other. They are seen together, so both must be active for the
        // full picture.
        var live = new SceneObject("MainMenuLive");
        var yard = new SceneObject("MenuLiveEnv");
        menu.MainMenuLive = live;
        menu.MenuLiveEnv = yard;

        var cam = live.CreateChild("MenuCamera");
        cam.AddComponent<Camera>().FieldOfView = 50f;
        var orbit = cam.AddComponent<MenuCamera>();
        orbit.Target = new Vector3(1f, 0.6f, 8f);
        orbit.Radius = 14f;
        orbit.Height = 3.4f;
        orbit.StartDegrees = 205f;
        orbit.SwingDegrees = 8f;
        orbit.DegreesPerSecond = 3f;

        var hero = CarBodies.Build(2, live);
        hero.Transform.LocalPosition = new Vector3(6.2f, 0, 3.2f);
        hero.Transform.LocalEulerAngles = new Vector3(0, -35f, 0);
        var suv = CarBodies.Build(4, live);
        suv.Transform.LocalPosition = new Vector3(11.5f, 0, 10f);
        suv.Transform.LocalEulerAngles = new Vector3(0, -12f, 0);
        // Caught in mid-jump: 3.9 up, tilted, over the road's centre line at x = 6, with z = 18
        // lying between the ramps at 10.5 and 27.
        var truck = CarBodies.Build(5, live);
        truck.Transform.LocalPosition = new Vector3(6f, 3.9f, 18f);
        truck.Transform.LocalEulerAngles = new Vector3(-9f, 4f, 3f);

        var grass = new Material("Grass", Rgba.Hex(0x67A74A), TexturePattern.Grass) { PatternScale = 6f };
        var road = new Material("Road", Rgba.Hex(0x3A3D44), TexturePattern.Road) { PatternScale = 8f };
        var ramp = new Material("Ramp", Rgba.Hex(0xF06A1F), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0x222222), PatternScale = 1.2f };
        var concrete = new Material("Concrete", Rgba.Hex(0xC9C3B8), TexturePattern.Noise);
        var cyan = new Material("Checkpoint", Rgba.Hex(0x3FE0F0)) { Emissive = true };
        var white = M("White", 0xF2F2F2);
        var trunk = M("Trunk", 0x6B4A2E);
        var leaves = M("Leaves", 0x3F8F3A);
                var gold = new Material("Gold", Rgba.Hex(0xFFC83D)) { Emissive = true };

        Prop(yard, "Ground", Primitives.Plane, grass, Vector3.Zero, new Vector3(500, 1, 500));
        // Raised 0.02 above the ground, and the ramps 0.03, so that overlapping flat surfaces
        // don't flicker against each other.
        Prop(yard, "Road", Primitives.Plane, road, new Vector3(6, 0.02f, 20), new Vector3(12, 1, 260));
        Prop(yard, "Jump Ramp", Primitives.Ramp, ramp, new Vector3(6f, 0.03f, 10.5f), new Vector3(6, 2.2f, 6));
        // The same mesh as the jump ramp, turned half round so that its slope runs the other way.
        Prop(yard, "Landing Ramp", Primitives.Ramp, ramp, new Vector3(6f, 0.03f, 27f), new Vector3(6, 2.2f, 6), new Vector3(0, 180, 0));
        // A loop off to the side: a full ring standing on the ground.
        Prop(yard, "Loop", Primitives.TorusSegment(360, 8), concrete, new Vector3(-12f, 7.5f, 34f), new Vector3(7.5f, 7.5f, 7.5f));
        Prop(yard, "Loop Base", Primitives.Box, concrete, new Vector3(-12f, 0.2f, 34f), new Vector3(3, 0.4f, 6));

        // Checkpoint arch across the road.
        Prop(yard, "Arch L", Primitives.Box, white, new Vector3(-0.5f, 3f, 40f), new Vector3(0.5f, 6f, 0.5f));
        Prop(yard, "Arch R", Primitives.Box, white, new Vector3(12.5f, 3f, 40f), new Vector3(0.5f, 6f, 0.5f));
        // Spans x from -0.75 to 12.75, flush with the outer faces of the posts, and its underside
        // at 5.85 overlaps their tops at 6 so no gap shows.
        Prop(yard, "Arch Top", Primitives.Box, cyan, new Vector3(6f, 6.2f, 40f), new Vector3(13.5f, 0.7f, 0.5f));

        // Barrels and cones along the road edge.
        var barrel = new Material("Barrel", Rgba.Hex(0xF06A1F), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0xF2F2F2), PatternScale = 0.6f };
        for (int i = 0; i < 8; i++)
        {
            // Even barrels stand at x = 13.2 and odd ones at -1.2, both 7.2 from the road's
            // centre, running from z = 2 to 33.5.
            float z = 2f + i * 4.5f;
            Prop(yard, $"Barrel {i}", Primitives.Cylinder, barrel, new Vector3(i % 2 == 0 ? 13.2f : -1.2f, 0.5f, z), new Vector3(0.8f, 1f, 0.8f));
        }

        // Coins floating over the jump.
        var coins = live.CreateChild("Coins");
        for (int i = 0; i < 5; i++)
        {
            // The sine makes an arch: heights of about 3.2, 4.7, 5.4, 4.9 and 3.5, with the peak
            // at z = 18.2, just above the truck. The 90 degree turn stands the flat disc on its
            // edge.
            var c = Prop(coins, $"Coin {i}", Primitives.Cylinder, gold, new Vector3(6f, 3.2f + MathF.Sin(i * 0.75f) * 2.2f, 13f + i * 2.6f), new Vector3(0.8f, 0.12f, 0.8f), new Vector3(90, 0, 0), isStatic: false);
            c.AddComponent<Spin>().DegreesPerSecond = 120f;
        }

        // A fixed seed gives the same yard on every run. Trees and hills draw from this one
        // sequence, so adding, removing or reordering a draw moves everything placed after it.
        var rng = new RandomSource(11);
        for (int i = 0; i < 40; i++)
        {
            // Trees alternate sides and start 14 from the road's centre, so even the widest crown,
            // 1.8 in radius, stays off the road.
            float side = i % 2 == 0 ? 1f : -1f;
            var at = new Vector3(6f + side * rng.Range(14f, 60f), 0, rng.Range(-30f, 140f));
            // Trunk and crown both scale with h. For h = 4 the trunk reaches from 0 to 2.8 and the
            // crown from 1.8 to 5, hiding the trunk's top.
            float h = rng.Range(2.5f, 4.5f);
            Prop(yard, $"Trunk {i}", Primitives.Cylinder, trunk, at + new Vector3(0, h * 0.35f, 0), new Vector3(0.4f, h * 0.7f, 0.4f));
            Prop(yard, $"Crown {i}", Primitives.Sphere, leaves, at + new Vector3(0, h * 0.85f, 0), new Vector3(h * 0.8f, h * 0.8f, h * 0.8f));
        }
        // Soft hills on the horizon, spread around the yard.
        var hill = M("Hill", 0x5C9A48);
        var far = M("Far Hill", 0x7FAF6A);
        for (int i = 0; i < 14; i++)
        {
            // One hill every 25.7 degrees or so. The jitter of at most 0.1 radians, about 5.7
            // degrees, is under half a step, so hills keep their order round the circle.
            float ang = i / 14f * MathF.Tau + rng.Range(-0.1f, 0.1f);
            float dist = rng.Range(170f, 240f);
            // The centre is sunk 4 below ground, so only a dome shows, between 9 and 21 high.
            var at = new Vector3(MathF.Cos(ang) * dist, -4f, MathF.Sin(ang) * dist);
            float w = rng.Range(70f, 120f), hgt = rng.Range(26f, 50f);
            Prop(yard, $"Hill {i}", Primitives.Sphere, i % 2 == 0 ? hill : far, at, new Vector3(w, hgt, w * 0.8f), new Vector3(0, rng.Range(0f, 180f), 0));
        }
    }

    // ---- the showroom --------------------------------------------------------------------

    static void BuildShowroom(MainMenu menu)
    {
        var live = new SceneObject("CarSelectionLive");
        menu.CarSelectionLive = live;
        // The spot where a car stands, 0.02 above the turntable's upper face at 0.125 + 0.015 =
        // 0.14.
        var mid = new Vector3(0, 0.16f, 0);

        var camObj = live.CreateChild("ShowroomCamera", new Vector3(5.0f, 2.6f, 6.3f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        // Must come before the slide points are worked out, since they use the camera's right-hand
        // direction.
        camObj.Transform.LookAt(mid + new Vector3(0.35f, 0.25f, -0.3f));

        var floor = new Material("Showroom Floor", Rgba.Hex(0x2B3140), TexturePattern.Grid) { PatternScale = 2f, SecondColor = Rgba.Hex(0x3A4256) };
        var wall = M("Showroom Wall", 0x1D2230);
        var table = M("Turntable", 0x59627A);
        var tableTop = new Material("Turntable Top", Rgba.Hex(0x8A94AD), TexturePattern.Checker) { PatternScale = 1.5f, SecondColor = Rgba.Hex(0x7A849C) };
        var glow = new Material("Glow", UiKit.Accent) { Emissive = true };
        var lampWhite = new Material("Lamp", Rgba.Hex(0xEAF2FF)) { Emissive = true };

        Prop(live, "Floor", Primitives.Cylinder, floor, new Vector3(0, -0.05f, 0), new Vector3(60, 0.1f, 60));
        var turntable = Prop(live, "Turntable", Primitives.Cylinder, table, new Vector3(0, 0.04f, 0), new Vector3(7.4f, 0.16f, 7.4f));
        _ = turntable;
        var top = Prop(live, "Turntable Top", Primitives.Cylinder, tableTop, new Vector3(0, 0.125f, 0), new Vector3(7.0f, 0.03f, 7.0f), isStatic: false);
        top.AddComponent<Spin>().DegreesPerSecond = 9f;
        // The ring mesh stands upright, as the yard's loop does, so it is laid flat here. Its
        // radius of 3.75 just clears the turntable's 3.7.
        Prop(live, "Glow Ring", Primitives.TorusSegment(360, 3), glow, new Vector3(0, 0.13f, 0), new Vector3(1f, 3.75f, 3.75f), new Vector3(0, 0, 90));

        // A curved back wall of panels with light strips, behind the car as the camera sees it.
        for (int i = 0; i < 11; i++)
        {
            // Eleven panels cover -100 to 100 degrees in steps of 20. The added 0.7 radians, about
            // 40 degrees, puts the middle panel (i = 5) directly opposite the camera. At 14 m
            // neighbouring centres are about 4.9 apart, so panels 5.2 wide overlap and leave no
            // gaps.
            float a = (-100f + i * 20f) * MathF.PI / 180f;
            var dir = new Vector3(-MathF.Sin(a + 0.7f), 0, -MathF.Cos(a + 0.7f));
            var at = dir * 14f;
            float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
            Prop(live, $"Wall {i}", Primitives.Box, wall, at + new Vector3(0, 4f, 0), new Vector3(5.2f, 8f, 0.4f), new Vector3(0, yaw, 0));
            // Pulled in to 13.79 m so the strip stands about 0.06 proud of the wall's inner face
            // at 13.8. Moved back to the panel's own distance it would vanish inside it.
            Prop(live, $"Strip {i}", Primitives.Box, i % 2 == 0 ? glow : lampWhite, at * 0.985f + new Vector3(0, 4f, 0), new Vector3(0.18f, 6.5f, 0.1f), new Vector3(0, yaw, 0));
        }
        Prop(live, "Ceiling Light", Primitives.Box, lampWhite, new Vector3(0, 7.5f, 0), new Vector3(6f, 0.1f, 0.6f));

        // Slide points to the sides of the view, so a new car glides in from the arrow's side.
        var right = camObj.Transform.Right;
        // Flattened and then brought back to unit length, so cars slide level and exactly 9 m to
        // either side.
        right.Y = 0;
        right = Vector3.Normalize(right);
        menu.MidPoint = live.CreateChild("MidPoint", mid);
        menu.rightPos = live.CreateChild("RightPos", mid + right * 9f);
        menu.leftPos = live.CreateChild("LeftPos", mid - right * 9f);

        var cars = new SceneObject[5];
        for (int n = 1; n <= 5; n++)
        {
            var car = CarBodies.Build(n, live);
            car.Transform.LocalPosition = mid;
            car.Transform.LocalEulerAngles = new Vector3(0, -20f, 0);
            // The same 9 degrees per second as the turntable top, so a car seems to be carried by
            // the disc. Change both together.
            car.AddComponent<Spin>().DegreesPerSecond = 9f;
            // Car numbers start at 1 and array slots at 0. Only the first car is visible at the
            // start, as all five stand on the same spot.
            car.SetActive(n == 1);
            cars[n - 1] = car;
        }
        (menu.car1, menu.car2, menu.car3, menu.car4, menu.car5) = (cars[0], cars[1], cars[2], cars[3], cars[4]);
        camObj.AddComponent(new ShowroomFraming { Cars = cars, Mid = mid });
        live.SetActive(false);
    }

    // ---- the loading screen --------------------------------------------------------------

    static void BuildLoading(MainMenu menu)
    {
        var camObj = new SceneObject("LoadingCam");
        var cam = camObj.AddComponent<Camera>();
        // Depth here and the canvas's sort order put the loading screen in front of the menu, and
        // the solid clear colour hides whatever was drawn before.
        cam.Depth = 10f;
        cam.Clear = CameraClear.Color;
        cam.BackgroundColor = Rgba.Hex(0x0B1020);
        camObj.SetActive(false);
        menu.LoadingCam = camObj;

        var canvasObj = new SceneObject("LoadingCanvas");
        canvasObj.AddComponent<Canvas>().SortOrder = 10;
        var root = canvasObj.CreateChild("Background").AddComponent<UiImage>();
        root.Stretch = true;
        root.Shape = UiShape.Rect;
        root.Color = Rgba.Hex(0x17264A);
        root.GradientBottom = Rgba.Hex(0x070B16);
        // Stops presses from reaching the menu panels underneath while loading.
        root.BlocksPointer = true;
        var bg = root.Owner;

        UiKit.Label(bg, "Logo", "STUNTWAY", new(0.5f, 0), new(0, 120), new(900, 110), 96f, UiKit.Accent, bold: true);
        var title = UiKit.Label(bg, "ModeTitle", "LOADING", new(0.5f, 0), new(0, 280), new(900, 60), 48f, Rgba.White, bold: true);
        var level = UiKit.Label(bg, "LevelCaption", "", new(0.5f, 0), new(0, 344), new(900, 44), 32f, UiKit.Muted, bold: true);
        var bar = UiKit.Bar(bg, "LoadingBar", new(0.5f, 0), new(0, 470), new(720, 22), 0f);
        UiKit.Label(bg, "LoadingLabel", "LOADING TRACK", new(0.5f, 0), new(0, 430), new(720, 32), 22f, UiKit.Muted, align: TextAlign.Center);
        var tip = UiKit.Label(bg, "Tip", "", new(0.5f, 1), new(0, -80), new(1100, 36), 24f, Rgba.White);

        var loader = canvasObj.AddComponent<Loading2>();
        loader.loadingbar = bar.Transform;
        // Counts from 0 to 100, starting level with the empty bar; at about 45.5 per second it is
        // full after 2.2 s.
        loader.currentamount = 0f;
        // Fills in the 2.2 s between its 0.8 s wait and the 3 s launch delay.
        loader.speed = 100f / 2.2f;
        var caption = canvasObj.AddComponent<LoadingCaption>();
        caption.Title = title;
        caption.Level = level;
        caption.Tip = tip;
        canvasObj.SetActive(false);
        menu.LoadingCanvas = canvasObj;
    }
}
