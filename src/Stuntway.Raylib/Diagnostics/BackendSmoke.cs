/*
 * Drives a fixed scene through the window backend and the engine host, then reports what it cost
 * and saves the picture. Run opens the backend, registers Build as scene 0 and steps the host:
 * warm-up, measured frames, then extra draws of the unchanged state. Build lays out the world and
 * BuildCanvas the interface, while the small Behaviour classes at the end keep parts of both
 * changing, so the measured frames include script work. The warm-up has to come before the
 * allocation counter is read, and the host and store are disposed before the backend.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Engine.Storage;

namespace Stuntway.Raylib.Diagnostics;

/// <summary>
/// A self-contained check of the window backend: a scene with ground, road, ~500 static props,
/// ~100 spinning ones, sky, fog, and a canvas with text, fills, a slider, buttons and every
/// icon; runs some frames, saves a screenshot and reports frame times. Orientation markers: a
/// red pillar at +X (must be on the right), a blue one at +Z (straight ahead).
/// </summary>
public static class BackendSmoke
{
    public const int StaticProps = 500;
    /// <summary>
    /// Also divides the circle in Build, so the spinners stay evenly spaced by angle when this
    /// changes.
    /// </summary>
    public const int Spinners = 100;

    /// <summary>120 frames at the normal 60 FPS cap, then the screenshot. 0 when all went well.</summary>
    public static int Run(string screenshotPath) => Run(screenshotPath, 120, uncapped: false, Console.Out);

    /// <summary>
    /// Runs <paramref name="frames"/> measured frames (after 60 warm-up frames), prints one line
    /// with the frame time p50/p95/p99 in ms, draw calls and managed bytes allocated per frame,
    /// and saves the last frame as PNG.
    /// </summary>
    public static int Run(string screenshotPath, int frames, bool uncapped, TextWriter report)
    {
        // Without a backend there is nothing to check: error holds the reason, and the data folder
        // doesn't exist yet, so nothing needs cleaning up.
        var backend = RaylibBackend.TryCreate(1280, 720, false, "Stuntway backend check", out var error);
        if (backend == null)
        {
            report.WriteLine($"backend check: {error}");
            return 1;
        }
        // The process id keeps simultaneous runs from sharing a folder, which matters because the
        // finally block deletes it with its contents.
        var dataDir = Path.Combine(Path.GetTempPath(), "stuntway-smoke-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        try
        {
            if (uncapped) backend.TargetFps = 0;
            var platform = new DesktopPlatform(dataDir, false, backend.CaptureScreen) { LaunchProcesses = false };
            // Declared inside the try, so both are disposed, host first, before the finally block
            // closes the backend.
            using var store = SavedStore.InMemory();
            using var host = new EngineHost(backend, platform, store, 1) { RethrowScriptErrors = true };
            host.Scenes.Register(0, "smoke", Build);
            host.Scenes.LoadNow(0);

            double last = backend.Now;
            void Step()
            {
                double now = backend.Now;
                // The step stays between 0.1 ms and 100 ms: two equal clock readings still give a
                // positive step, and a 250 ms stall moves the scene by only 0.1 s.
                host.Frame((float)Math.Clamp(now - last, 1e-4, 0.1));
                last = now;
            }
            // Keeps one-off costs, such as JIT compilation, out of the measured frames.
            for (int i = 0; i < 60; i++) Step();
            // At least one slot, so that a count of zero or less doesn't leave the average and the
            // percentiles without data.
            var times = new double[Math.Max(1, frames)];
            var sw = new Stopwatch();
            // Counts this thread's allocations only, and is read after the array and the stopwatch
            // exist so that they aren't included.
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < times.Length; i++)
            {
                sw.Restart();
                Step();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            double allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)times.Length;
            // The backend's own share: drawing the same state again allocates nothing in steady state.
            long render0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++) backend.Render(host);
            double renderAlloc = (GC.GetAllocatedBytesForCurrentThread() - render0) / 30.0;
            var stats = backend.LastFrameStats;
            Array.Sort(times);
            // Reads straight from the sorted times: with 120 frames, 0.5 gives index 60 and 0.99
            // gives index 118. The Min keeps q = 1 inside the array.
            double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
            report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"backend check: {times.Length} frames{(uncapped ? " uncapped" : "")} p50 {P(0.5):0.00} ms, p95 {P(0.95):0.00} ms, p99 {P(0.99):0.00} ms; {stats.DrawCalls} draw calls, {stats.Instances} instances, {stats.Chunks} static chunks, {stats.Triangles} triangles; {allocPerFrame:0} bytes allocated per frame ({renderAlloc:0} in the backend's drawing); audio {(backend.Audio.IsReal ? "on" : "silent")}"));

            var shot = backend.CaptureScreen();
            // The timing line is already printed by now, yet a missing picture still makes the run
            // fail.
            if (shot == null) { report.WriteLine("backend check: no frame to capture"); return 1; }
            var full = Path.GetFullPath(screenshotPath);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, Png.Encode(shot));
            report.WriteLine($"backend check: screenshot {full} ({shot.Width}x{shot.Height})");
            return 0;
        }
        finally
        {
            // Reached on success, failure and exceptions alike. An IOException while deleting the
            // folder doesn't change the result.
            backend.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    static void Build(Scene scene)
    {
        var env = scene.Environment;
        env.FogStart = 120f;
        env.FogEnd = 420f;

        var camObj = new SceneObject("Camera");
        // The camera stands behind the origin and looks along +Z, slightly downwards, which puts
        // +X on the right of the picture; the orientation markers depend on this.
        camObj.Transform.Position = new Vector3(0, 7, -34);
        camObj.Transform.LookAt(new Vector3(0, 2, 10));
        camObj.AddComponent<Camera>().FieldOfView = 60f;

        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(500, 1, 500);
        MeshRenderer.Add(ground, Primitives.Plane, new Material("Grass", Rgba.Hex(0x5E9B45), TexturePattern.Grass) { PatternScale = 6f }, isStatic: true);
        var road = new SceneObject("Road");
        // Raised 0.02 above the ground so that the two flat surfaces don't compete for the same
        // depth; the ramp further down sits at 0.03, just above the road.
        road.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        road.Transform.LocalScale = new Vector3(12, 1, 500);
        MeshRenderer.Add(road, Primitives.Plane, new Material("Road", Rgba.Hex(0x3C3F44), TexturePattern.Road) { PatternScale = 8f, SecondColor = Rgba.Hex(0xF4F4F4) }, isStatic: true);

        // With a fixed seed the field depends on the order of the draws: adding, removing or
        // moving an rng call in the loop changes the props after it, and with them the load and
        // the picture.
        var rng = new RandomSource(7);
        Material[] palette =
        [
            new("Red", Rgba.Hex(0xE5533D)), new("Gold", Rgba.Hex(0xF2B134)), new("Teal", Rgba.Hex(0x2BB3A3)),
            new("White", Rgba.Hex(0xF2F2F2)), new("Blue", Rgba.Hex(0x3E7BE0)),
            new("Hazard", Rgba.Hex(0xF06A1F), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0x222222), PatternScale = 1.2f },
            new("Check", Rgba.Hex(0xFFFFFF), TexturePattern.Checker) { SecondColor = Rgba.Hex(0x202020), PatternScale = 2f },
            new("Sand", Rgba.Hex(0xD9C28A), TexturePattern.Noise) { PatternScale = 3f },
            new("Pad", Rgba.Hex(0x1E88E5), TexturePattern.Chevrons) { SecondColor = Rgba.Hex(0x7FE7FF), PatternScale = 3f },
            new("Grid", Rgba.Hex(0x2A3140), TexturePattern.Grid) { SecondColor = Rgba.Hex(0x35D0FF), PatternScale = 2f },
        ];
        // Mostly boxes, as a course is: a few ramps, cylinders and spheres for the patterns on curves.
        Mesh[] shapes = [.. Enumerable.Repeat(Primitives.Box, 16), Primitives.Ramp, Primitives.Ramp, Primitives.Cylinder, Primitives.Sphere];
        var field = new SceneObject("Field");
        for (int i = 0; i < StaticProps; i++)
        {
            float angle = rng.Range(0f, MathF.Tau);
            float dist = rng.Range(16f, 170f);
            var pos = new Vector3(MathF.Cos(angle) * dist, 0, MathF.Sin(angle) * dist);
            // Keeps the road free: a prop nearer than 9 to the line X = 0 is moved 9 outwards, so
            // 3 becomes 12 and -3 becomes -12. The 0.01 matters at exactly 0, where the sign would
            // be 0 and the prop would stay put.
            if (MathF.Abs(pos.X) < 9f) pos.X += MathF.Sign(pos.X + 0.01f) * 9f;
            var o = field.CreateChild($"Prop {i}", pos);
            var size = new Vector3(rng.Range(1f, 5f), rng.Range(1f, 7f), rng.Range(1f, 5f));
            o.Transform.LocalScale = size;
            // 16 of the 20 entries are boxes, so about four props in five come out as one.
            var mesh = shapes[rng.Range(0, shapes.Length)];
            // Ramps are placed by their base, the other shapes by their centre, so those are
            // raised by half their height: a box 6 high goes up by 3 to rest on y = 0.
            if (mesh != Primitives.Ramp) o.Transform.LocalPosition += new Vector3(0, size.Y * 0.5f, 0);
            o.Transform.LocalEulerAngles = new Vector3(0, rng.Range(0f, 360f), 0);
            MeshRenderer.Add(o, mesh, palette[rng.Range(0, palette.Length)], isStatic: true);
        }

        // Orientation markers: red at +X, blue at +Z, a ramp rising towards +Z.
        var red = new SceneObject("PlusX") { };
        red.Transform.LocalPosition = new Vector3(14, 4, 0);
        red.Transform.LocalScale = new Vector3(2, 8, 2);
        MeshRenderer.Add(red, Primitives.Box, new Material("MarkX", Rgba.Hex(0xFF2020)), isStatic: true);
        var blue = new SceneObject("PlusZ");
        blue.Transform.LocalPosition = new Vector3(0, 5, 40);
        blue.Transform.LocalScale = new Vector3(3, 10, 3);
        MeshRenderer.Add(blue, Primitives.Box, new Material("MarkZ", Rgba.Hex(0x2040FF)), isStatic: true);
        var ramp = new SceneObject("Ramp");
        ramp.Transform.LocalPosition = new Vector3(0, 0.03f, 6);
        ramp.Transform.LocalScale = new Vector3(8, 2, 8);
        // palette[5] is the striped Hazard material, which a quarter of the spinners use too;
        // reordering the palette changes both.
        MeshRenderer.Add(ramp, Primitives.Ramp, palette[5], isStatic: true);

        var spinA = new Material("SpinGold", Rgba.Hex(0xFFC83D));
        var spinB = new Material("SpinTeal", Rgba.Hex(0x2BB3A3));
        var glow = new Material("Glow", Rgba.Hex(0x3CF0FF)) { Emissive = true };
        var glass = new Material("Glass", Rgba.Hex(0x9AD8FF, 110));
        var spinners = new SceneObject("Spinners");
        for (int i = 0; i < Spinners; i++)
        {
            float a = i * MathF.Tau / Spinners;
            // The same i % 4 picks radius and shape, so each ring has one kind of object, while
            // height follows i % 3 and speed i % 5. Spinner 7 gets radius 18.5, height 2.0, a
            // glowing cylinder and 90 degrees per second.
            float radius = 11f + (i % 4) * 2.5f;
            var o = spinners.CreateChild($"Spinner {i}", new Vector3(MathF.Cos(a) * radius, 1.2f + (i % 3) * 0.8f, MathF.Sin(a) * radius));
            o.Transform.LocalScale = new Vector3(0.9f);
            var (mesh, mat) = (i % 4) switch
            {
                0 => (Primitives.Box, spinA),
                1 => (Primitives.Sphere, spinB),
                2 => (Primitives.Box, palette[5]),
                _ => (Primitives.Cylinder, glow),
            };
            // Not marked static, because Spin turns these objects every frame.
            MeshRenderer.Add(o, mesh, mat);
            o.AddComponent<Spin>().DegreesPerSecond = 40f + (i % 5) * 25f;
        }
        for (int i = 0; i < 3; i++)
        {
            var g = new SceneObject($"Glass {i}");
            // The panes stand at x = -5, 0 and 5, between the camera and the ramp, so that opaque
            // things are seen through the translucent material.
            g.Transform.LocalPosition = new Vector3(-5 + i * 5, 1.5f, -8);
            g.Transform.LocalScale = new Vector3(2.5f, 3, 0.4f);
            MeshRenderer.Add(g, Primitives.Box, glass);
        }

        // Sky has to be set before the first OnFrame, which uses it without a null check.
        new SceneObject("Sky").AddComponent<SkyTurn>().Sky = env.Sky;
        BuildCanvas();
    }

    static void BuildCanvas()
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        // The three vectors are anchor, offset and size: (0, 0) is the parent's top left and (0.5,
        // 1) its bottom centre, so elements on the right or bottom edge need negative offsets to
        // move inwards.
        var panel = canvasObj.CreateChild("Panel").AddComponent<UiImage>().At<UiImage>(new(0, 0), new(24, 24), new(440, 330));
        panel.Color = new Rgba(12, 18, 30, 190);
        panel.CornerRadius = 18f;

        var title = panel.Owner.CreateChild("Title").AddComponent<UiText>().At<UiText>(new(0.5f, 0), new(0, 16), new(420, 44));
        title.Text = "BACKEND CHECK";
        title.FontSize = 36f;
        title.Bold = true;
        var caption = panel.Owner.CreateChild("Caption").AddComponent<UiText>().At<UiText>(new(0.5f, 0), new(0, 62), new(420, 52));
        caption.Text = "Red pillar right (+X), blue ahead (+Z)\nText, fills, slider, buttons, icons";
        caption.FontSize = 19f;
        caption.Color = Rgba.Hex(0xB8C7DD);

        var barBack = panel.Owner.CreateChild("Bar Back").AddComponent<UiImage>().At<UiImage>(new(0.5f, 0), new(-30, 128), new(320, 22));
        barBack.Color = new Rgba(255, 255, 255, 40);
        barBack.CornerRadius = 11f;
        var bar = barBack.Owner.CreateChild("Bar").AddComponent<UiImage>();
        bar.Stretch = true;
        bar.Color = Rgba.Hex(0x39D98A);
        bar.GradientBottom = Rgba.Hex(0x1E9E5C);
        bar.CornerRadius = 11f;
        // The bar stretches over its back plate and fills 65 percent of it with the default
        // method; the pie below covers the radial one.
        bar.FillAmount = 0.65f;
        var pie = panel.Owner.CreateChild("Timer").AddComponent<UiImage>().At<UiImage>(new(1, 0), new(-28, 118), new(42, 42));
        pie.Shape = UiShape.Circle;
        pie.Color = Rgba.Hex(0xFFB300);
        pie.FillMethod = FillMethod.Radial;
        pie.FillAmount = 0.7f;
        pie.Outline = 3f;

        var slider = panel.Owner.CreateChild("Slider").AddComponent<UiSlider>().At<UiSlider>(new(0.5f, 0), new(0, 176), new(380, 16));
        slider.MaxValue = 1f;
        slider.Value = 0.4f;
        slider.ShowHandle = true;

        var play = MakeButton(panel.Owner, "Play", "PLAY", new(-105, 216), UiIcon.Play, true);
        // Only there to show the look of a button that can't be used; Play alone is handed on, to
        // FocusFirst.
        var locked = MakeButton(panel.Owner, "Locked", "LOCKED", new(105, 216), UiIcon.Lock, false);
        canvasObj.AddComponent<FocusFirst>().Target = play;
        _ = locked;

        var fps = canvasObj.CreateChild("Fps").AddComponent<UiText>().At<UiText>(new(1, 0), new(-24, 20), new(300, 30));
        fps.Align = TextAlign.Right;
        fps.FontSize = 22f;
        fps.Text = "frame time";
        canvasObj.AddComponent<FrameText>().Text = fps;

        // Every icon in a strip along the bottom, in two colours.
        var strip = canvasObj.CreateChild("Icons").AddComponent<UiImage>().At<UiImage>(new(0.5f, 1), new(0, -16), new(1240, 104));
        strip.Color = new Rgba(12, 18, 30, 170);
        strip.CornerRadius = 14f;
        // Takes Gift as the highest icon value and skips 0: an icon numbered above Gift would not
        // appear in the strip.
        int count = (int)UiIcon.Gift;
        for (int i = 1; i <= count; i++)
        {
            // Odd icons sit 20 above the middle and even ones 20 below, in steps of 40.5: icon 1
            // at x = 14, icon 2 at 54.5. The whole row has to fit the strip's width of 1240.
            var ic = strip.Owner.CreateChild($"Icon {i}").AddComponent<UiImage>().At<UiImage>(new(0, 0.5f), new(14 + (i - 1) * 40.5f, i % 2 == 0 ? 20 : -20), new(34, 34));
            ic.Shape = UiShape.Icon;
            ic.Icon = (UiIcon)i;
            ic.Color = i % 3 == 0 ? Rgba.Hex(0xFFC83D) : Rgba.White;
        }
    }

    static UiButton MakeButton(SceneObject parent, string name, string label, Vector2 offset, UiIcon icon, bool interactable)
    {
        var b = parent.CreateChild(name).AddComponent<UiButton>().At<UiButton>(new(0.5f, 0), offset, new(190, 60));
        // Makes the offset count from the button's top centre: offsets -105 and 105 with a width
        // of 190 cover -200 to -10 and 10 to 200, leaving a gap of 20.
        b.Pivot = new(0.5f, 0);
        b.Color = Rgba.Hex(0x2D7FF9);
        b.GradientBottom = Rgba.Hex(0x1C5FCC);
        b.CornerRadius = 16f;
        b.Interactable = interactable;
        var ic = b.Owner.CreateChild("Icon").AddComponent<UiImage>().At<UiImage>(new(0, 0.5f), new(16, 0), new(30, 30));
        ic.Shape = UiShape.Icon;
        ic.Icon = icon;
        var t = b.Owner.CreateChild("Label").AddComponent<UiText>();
        t.Stretch = true;
        // Moves the label to the right, away from the icon at the left edge.
        t.Offset = new(20, 0);
        t.Text = label;
        t.FontSize = 24f;
        t.Bold = true;
        return b;
    }

    sealed class Spin : Behaviour
    {
        public float DegreesPerSecond { get; set; } = 90f;
        /// <summary>
        /// Scaling by the frame's delta keeps the speed independent of the frame rate: 90 degrees
        /// per second at 1/60 s is 1.5 degrees a frame.
        /// </summary>
        protected override void OnFrame() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.Delta, 0));
    }

    sealed class SkyTurn : Behaviour
    {
        public Material Sky { get; set; } = null!;
        /// <summary>
        /// Advances by 2 per second and wraps at 360, so one full turn takes 180 seconds.
        /// </summary>
        protected override void OnFrame() => Sky.SetFloat("_Rotation", (Time.Now * 2f) % 360f);
    }

    sealed class FocusFirst : Behaviour
    {
        public UiButton Target { get; set; } = null!;
        protected override void OnFrame()
        {
            // Checked every frame, so focus that has moved elsewhere comes back and the screenshot
            // shows the focused look.
            if (!Target.Focused) EngineHost.Current.Ui.SetFocus(Target);
        }
    }

    /// <summary>Shows the mean frame time of each half second, changing the text only when the value does.</summary>
    sealed class FrameText : Behaviour
    {
        public UiText Text { get; set; } = null!;
        /// <summary>
        /// The computed value isn't negative, so starting at -1 makes the first average count as a
        /// change.
        /// </summary>
        int _shown = -1, _frames;
        float _sum, _since;
        protected override void OnFrame()
        {
            _sum += Time.RealDelta;
            _frames++;
            _since += Time.RealDelta;
            if (_since < 0.5f) return;
            // Mean in tenths of a millisecond, cut off rather than rounded: 31 frames adding up to
            // 0.5167 s give 166, shown as 16.6 ms.
            int tenth = (int)(_sum / _frames * 10000f);
            _sum = 0; _frames = 0; _since = 0;
            // Skipping an unchanged value avoids building a new string, which would add to the
            // allocations Run measures.
            if (tenth == _shown) return;
            _shown = tenth;
            Text.Text = string.Create(CultureInfo.InvariantCulture, $"{tenth / 10f:0.0} ms / frame");
        }
    }
}
