/*
 * Builds a demo world in code and holds the behaviours that animate it. Build sets up the
 * environment, camera, ground, scattered props and a ring of spinners, then passes the spinner
 * material and parent object to BuildCanvas, which creates the widgets and wires them into
 * ShowcaseHud. From there Spin, SkyTurn and OrbitCamera advance by Time.Delta, while the HUD's bar
 * and frame counter run on real time. The HUD reaches the world through three things: the shared
 * spinner material, the Spin components under the spinners object, and the global Time.Scale.
 */
using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Game.Scenes;

/// <summary>
/// The engine's show-and-tell: a turning sky, ground, a few hundred primitives (mostly static,
/// some spinning), and a canvas with text, a filling bar, a slider and buttons that click with a
/// sound and change something visible. Used by --scene showcase, the window check and the frame bench.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>
    /// Counts all the scattered props, not just boxes: the loop draws a mesh for each from a list
    /// that also holds cylinders, ramps and spheres.
    /// </summary>
    public const int StaticBoxes = 400;
    public const int Spinners = 60;

    public static void Build(Scene scene)
    {
        var env = scene.Environment;
        env.SkyTop = Rgba.Hex(0x2C6BD6);
        env.SkyHorizon = Rgba.Hex(0xCFE6F7);
        env.FogStart = 120f;
        env.FogEnd = 420f;

        var cameraRig = new SceneObject("Main Camera");
        var cam = cameraRig.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cameraRig.AddComponent<OrbitCamera>();

        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(400, 1, 400);
        MeshRenderer.Add(ground, Primitives.Plane, new Material("Grass", Rgba.Hex(0x5E9B45), TexturePattern.Grass) { PatternScale = 6f }, isStatic: true);

        var road = new SceneObject("Road");
        // The road plane sits 2 cm above the ground plane, because two surfaces at the same height
        // would flicker through each other.
        road.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        road.Transform.LocalScale = new Vector3(12, 1, 400);
        MeshRenderer.Add(road, Primitives.Plane, new Material("Road", Rgba.Hex(0x3C3F44), TexturePattern.Road) { PatternScale = 8f }, isStatic: true);

        // One source feeds every draw in a fixed order: angle, distance, three sizes, yaw, shape,
        // colour. Adding or moving a draw changes the value each later draw receives, and so the
        // layout.
        var rng = new RandomSource(7);
        Material[] palette =
        [
            new("Red", Rgba.Hex(0xE5533D)), new("Gold", Rgba.Hex(0xF2B134)), new("Teal", Rgba.Hex(0x2BB3A3)),
            new("White", Rgba.Hex(0xF2F2F2)), new("Blue", Rgba.Hex(0x3E7BE0)),
            new("Hazard", Rgba.Hex(0xF06A1F), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0x222222), PatternScale = 1f },
        ];
        // Box is listed twice, so an even draw picks it two times in five.
        Mesh[] shapes = [Primitives.Box, Primitives.Box, Primitives.Cylinder, Primitives.Ramp, Primitives.Sphere];
        var field = new SceneObject("Field");
        for (int i = 0; i < StaticBoxes; i++)
        {
            float angle = rng.Range(0f, MathF.Tau);
            // Starting at 14 m keeps props outside the spinner ring, which has a radius of 9 m.
            float dist = rng.Range(14f, 160f);
            var o = field.CreateChild($"Prop {i}", new Vector3(MathF.Cos(angle) * dist, 0, MathF.Sin(angle) * dist));
            var size = new Vector3(rng.Range(1f, 5f), rng.Range(1f, 7f), rng.Range(1f, 5f));
            o.Transform.LocalScale = size;
            // Lifts the prop by half its height so that a mesh centred on its origin rests on the
            // ground: a box 4 m tall gets y = 2. The ramp branch below takes the same amount off
            // again, leaving ramps at y = 0.
            o.Transform.LocalPosition += new Vector3(0, size.Y * 0.5f, 0);
            o.Transform.LocalEulerAngles = new Vector3(0, rng.Range(0f, 360f), 0);
            var mesh = shapes[rng.Range(0, shapes.Length)];
            if (mesh == Primitives.Ramp) o.Transform.LocalPosition -= new Vector3(0, size.Y * 0.5f, 0);
            MeshRenderer.Add(o, mesh, palette[rng.Range(0, palette.Length)], isStatic: true);
        }

        var spinMat = new Material("Spinner", Rgba.Hex(0xFFC83D)) { Emissive = false };
        var spinners = new SceneObject("Spinners");
        for (int i = 0; i < Spinners; i++)
        {
            // Spreads the spinners evenly round a full circle. With 60 of them each step is 6
            // degrees, so spinner 15 sits at 90 degrees, at x = 0 and z = 9.
            float a = i * MathF.Tau / Spinners;
            var o = spinners.CreateChild($"Spinner {i}", new Vector3(MathF.Cos(a) * 9f, 1.5f + (i % 3) * 0.6f, MathF.Sin(a) * 9f));
            o.Transform.LocalScale = new Vector3(0.8f);
            // Even spinners are boxes sharing spinMat, so one colour change on that material
            // recolours them together. Odd ones are spheres using the teal that static props also
            // use, so the colour button leaves them alone.
            MeshRenderer.Add(o, i % 2 == 0 ? Primitives.Box : Primitives.Sphere, i % 2 == 0 ? spinMat : palette[2]);
            // Starting speeds cycle through 40, 65, 90, 115 and 140 degrees per second, until a
            // slider change gives all spinners one speed.
            o.AddComponent<Spin>().DegreesPerSecond = 40f + (i % 5) * 25f;
        }

        var sky = new SceneObject("Sky");
        sky.AddComponent<SkyTurn>().Sky = env.Sky;

        BuildCanvas(spinMat, spinners);
    }

    static void BuildCanvas(Material spinMat, SceneObject spinners)
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();

        var panel = canvasObj.CreateChild("Panel").AddComponent<UiImage>().At<UiImage>(new(0, 0), new(24, 24), new(420, 300));
        panel.Color = new Rgba(12, 18, 30, 190);
        panel.CornerRadius = 18f;
        panel.BlocksPointer = true;

        var title = panel.Owner.CreateChild("Title").AddComponent<UiText>().At<UiText>(new(0.5f, 0), new(0, 18), new(400, 44));
        title.Text = "STUNTWAY ENGINE";
        title.FontSize = 36f;
        title.Bold = true;

        var caption = panel.Owner.CreateChild("Caption").AddComponent<UiText>().At<UiText>(new(0.5f, 0), new(0, 66), new(400, 30));
        caption.Text = "Click the buttons, or use arrows and Enter";
        caption.FontSize = 20f;
        caption.Color = Rgba.Hex(0xB8C7DD);

        var barBack = panel.Owner.CreateChild("Bar Back").AddComponent<UiImage>().At<UiImage>(new(0.5f, 0), new(0, 110), new(360, 22));
        barBack.Color = new Rgba(255, 255, 255, 40);
        barBack.CornerRadius = 11f;
        var bar = barBack.Owner.CreateChild("Bar").AddComponent<UiImage>();
        bar.Stretch = true;
        bar.Color = Rgba.Hex(0x39D98A);
        bar.CornerRadius = 11f;

        var slider = panel.Owner.CreateChild("Speed Slider").AddComponent<UiSlider>().At<UiSlider>(new(0.5f, 0), new(0, 150), new(360, 18));
        slider.MaxValue = 3f;
        slider.Value = 1f;
        slider.Interactable = true;
        slider.ShowHandle = true;

        // Offsets of -95 and 95 with a width of 170 put the buttons at -180 to -10 and 10 to 180,
        // which lines their outer edges up with the 360 wide bar and slider.
        var colour = MakeButton(panel.Owner, "ColourButton", "COLOUR", new(-95, 200), UiIcon.Star);
        var pause = MakeButton(panel.Owner, "PauseButton", "PAUSE", new(95, 200), UiIcon.Pause);

        var fps = canvasObj.CreateChild("Fps").AddComponent<UiText>().At<UiText>(new(1, 0), new(-24, 20), new(200, 30));
        fps.Align = TextAlign.Right;
        fps.FontSize = 22f;

        // ShowcaseHud's fields start as null and are filled only here, after AddComponent, so each
        // must be set before its OnStart and OnFrame use them.
        var driver = canvasObj.AddComponent<ShowcaseHud>();
        driver.Bar = bar;
        driver.Slider = slider;
        driver.Fps = fps;
        driver.Caption = caption;
        driver.SpinMaterial = spinMat;
        driver.Spinners = spinners;
        driver.ColourButton = colour;
        driver.PauseButton = pause;
        driver.Sound = canvasObj.AddComponent<AudioSource>();
    }

    static UiButton MakeButton(SceneObject parent, string name, string label, Vector2 offset, UiIcon icon)
    {
        var b = parent.CreateChild(name).AddComponent<UiButton>().At<UiButton>(new(0.5f, 0), offset, new(170, 56));
        b.Anchor = new(0.5f, 0);
        b.Pivot = new(0.5f, 0);
        b.Color = Rgba.Hex(0x2D7FF9);
        b.CornerRadius = 14f;
        var ic = b.Owner.CreateChild("Icon").AddComponent<UiImage>().At<UiImage>(new(0, 0.5f), new(14, 0), new(28, 28));
        ic.Shape = UiShape.Icon;
        ic.Icon = icon;
        // The icon covers 14 to 42 from the left edge, so text starting at 52 leaves a gap of 10
        // and its 110 width ends inside the 170 wide button.
        var t = b.Owner.CreateChild("Label").AddComponent<UiText>().At<UiText>(new(0, 0.5f), new(52, 0), new(110, 40));
        t.Align = TextAlign.Left;
        t.Text = label;
        t.FontSize = 24f;
        t.Bold = true;
        return b;
    }
}

/// <summary>Turns an object about its vertical axis.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 90f;

    /// <summary>
    /// Multiplying on the right applies the new turn in the object's own frame, so a tilted object
    /// spins about its own Y axis. At 90 degrees per second, a 1/60 s frame adds 1.5 degrees.
    /// </summary>
    protected override void OnFrame() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), DegreesPerSecond * MathF.PI / 180f * Time.Delta);
}

/// <summary>Turns a sky material's "_Rotation" slowly.</summary>
public sealed class SkyTurn : Behaviour
{
    public Material? Sky;
    public float DegreesPerSecond = 1.5f;

    protected override void OnFrame()
    {
        if (Sky == null) return;
        // The angle is read back from the material, so the material itself holds the state. The
        // remainder keeps it within one turn, which takes 240 s at the default speed.
        Sky.SetFloat("_Rotation", (Sky.GetFloat("_Rotation") + DegreesPerSecond * Time.Delta) % 360f);
    }
}

/// <summary>Slow orbit around the showcase field.</summary>
public sealed class OrbitCamera : Behaviour
{
    public float Radius = 34f;
    public float Height = 12f;
    public float DegreesPerSecond = 6f;
    float _angle = 200f;

    protected override void OnLateFrame()
    {
        _angle += DegreesPerSecond * Time.Delta;
        float a = _angle * MathF.PI / 180f;
        // Position is rebuilt from the angle each frame, so the distance cannot drift and a new
        // Radius or Height applies at once. It must be set before LookAt, which aims from the
        // current position. At 6 degrees per second an orbit takes a minute.
        Transform.Position = new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius);
        Transform.LookAt(new Vector3(0, 2f, 0));
    }
}

/// <summary>The showcase canvas: a bar that fills, a slider for spin speed, two buttons.</summary>
public sealed class ShowcaseHud : Behaviour
{
    /// <summary>
    /// The first entry matches the spinner material's starting colour, so ColourIndex 0 is already
    /// true before any click.
    /// </summary>
    static readonly Rgba[] Colours = [Rgba.Hex(0xFFC83D), Rgba.Hex(0xE5533D), Rgba.Hex(0x39D98A), Rgba.Hex(0x8E6CF0)];

    // Made once so the frame-rate readout never allocates while the game runs.
    static readonly string[] FpsTexts = Enumerable.Range(0, 301).Select(i => $"{i} FPS").ToArray();

    public UiImage Bar = null!;
    public UiSlider Slider = null!;
    public UiText Fps = null!;
    public UiText Caption = null!;
    public Material SpinMaterial = null!;
    public SceneObject Spinners = null!;
    public UiButton ColourButton = null!;
    public UiButton PauseButton = null!;
    public AudioSource Sound = null!;

    public int ColourIndex { get; private set; }
    float _fpsTimer;
    int _fpsFrames;
    /// <summary>
    /// Starts at a value no reading can equal, so the first measurement is written to the label.
    /// </summary>
    int _shownFps = -1;

    protected override void OnStart()
    {
        Sound.Clip = ClipSynth.Click;
        ColourButton.Clicked += NextColour;
        PauseButton.Clicked += TogglePause;
        // Spinners are looked up on each change, so the handler needs no list of its own. The
        // value 1 means 60 degrees per second and the maximum of 3 means 180.
        Slider.ValueChanged += v => { foreach (var s in Spinners.GetComponentsInChildren<Spin>()) s.DegreesPerSecond = 60f * v; };
    }

    void NextColour()
    {
        Sound.Play();
        ColourIndex = (ColourIndex + 1) % Colours.Length;
        SpinMaterial.Color = Colours[ColourIndex];
        Caption.Text = $"Colour {ColourIndex + 1} of {Colours.Length}";
    }

    void TogglePause()
    {
        Sound.Play();
        // Any non-zero scale becomes 0, and resuming sets 1 rather than an earlier value.
        Time.Scale = Time.Scale == 0f ? 1f : 0f;
        Caption.Text = Time.Scale == 0f ? "Paused: game time stands still" : "Running";
    }

    protected override void OnFrame()
    {
        // Real time keeps the bar moving while paused. It refills every 4 s: at 6 s, 1.5 % 1 gives
        // a half-full bar.
        Bar.FillAmount = (Time.RealNow * 0.25f) % 1f;
        _fpsTimer += Time.RealDelta;
        _fpsFrames++;
        if (_fpsTimer >= 0.5f)
        {
            // Divides by the time that really passed, not by 0.5, so a late frame does not skew
            // the result: 30 frames in 0.5 s read 60. The clamp below keeps the index inside the
            // 301 prepared texts.
            int fps = (int)MathF.Round(_fpsFrames / _fpsTimer);
            if (fps != _shownFps) { _shownFps = fps; Fps.Text = FpsTexts[Math.Clamp(fps, 0, FpsTexts.Length - 1)]; }
            _fpsTimer = 0f;
            _fpsFrames = 0;
        }
    }
}
