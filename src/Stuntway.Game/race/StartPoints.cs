using System.Collections;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Scenes;

namespace Stuntway.Game.Race;

/// <summary>
/// What all four start sequences share: the skip after a continue, the countdown on screen until the
/// car is handed over (a light-less sequence, or one whose lights come on late, shows nothing else), and the step helpers.
/// </summary>
public abstract class StartSequenceBase : Behaviour
{
    // The lengths the sequences wait, made with the level rather than when the lights change.
    static StartSequenceBase()
    {
        // These are the distinct lengths used by the routines below, including the two firstBeep
        // values 6 and 7; a new wait length there belongs in this list too.
        foreach (float s in (ReadOnlySpan<float>)[0.3f, 1.7f, 2f, 2.5f, 4f, 6f, 7f]) Wait.Seconds(s);
    }

    public Canvas? DynCanvas;
    public Camera? camera1, Dyn_camera2;
    public AudioSource? First2ndCountDown;
    public StartCountdown? Countdown;

    /// <summary>Game seconds from the first frame until the controls are shown.</summary>
    public abstract float ControlsAt { get; }

    /// <summary>
    /// No sequence with "CameraChecking" 1 (a continue at a checkpoint, or the first level after start-up),
    /// nor on any other continue of the attempt: the sequence opens an attempt, it is not played after each lost life.
    /// </summary>
    protected bool SkipsSequence()
    {
        int v = Saved.Get(SavedKeys.CameraChecking);
        if (v != 1 && !GamePlay.Continuing) return false;
        if (v == 1 && this is StartPointsAnim) Log.Debug("Camera Checking player Prefs :" + v);
        SwitchCamera();
        ShowControls();
        return true;
    }

    protected void SwitchCamera()
    {
        // Each camera is tested on its own, so a sequence with only one of them set still switches
        // that one.
        if (camera1 != null) camera1.Enabled = false;
        if (Dyn_camera2 != null) Dyn_camera2.Enabled = true;
    }

    protected void ShowControls()
    {
        if (DynCanvas != null) DynCanvas.Enabled = true;
    }

    protected void Beep() => First2ndCountDown?.Play();

    /// <summary>
    /// Sets a whole group of lamps in one call; null entries are passed over, so a variant may
    /// leave lamps unset.
    /// </summary>
    protected static void On(bool on, params ReadOnlySpan<SceneObject?> objects)
    {
        foreach (var o in objects) o?.SetActive(on);
    }

    /// <summary>
    /// Enabling a PropMotion is what starts it, since the props are built with the component
    /// disabled.
    /// </summary>
    protected static void Run(params ReadOnlySpan<Behaviour?> animators)
    {
        foreach (var a in animators) if (a != null) a.Enabled = true;
    }

    /// <summary>
    /// The light-less variants: beep and cube at <paramref name="firstBeep"/>, the stand 0.3 s later,
    /// beeps 2 s and 4.5 s after the first; the camera goes with the stand or with the last beep.
    /// </summary>
    protected IEnumerator CubeAndStand(Behaviour? cube, SceneObject? stand, float firstBeep, bool cameraWithStand)
    {
        // With firstBeep 6 the steps fall at 6, 6.3, 8 and 10.5 s; with 7 they fall at 7, 7.3, 9
        // and 11.5 s.
        yield return Wait.Seconds(firstBeep);
        Beep();
        Run(cube);
        yield return Wait.Seconds(0.3f);
        stand?.SetActive(false);
        if (cameraWithStand) SwitchCamera();
        // Together with the 0.3 s above this makes the 2 s between the first two beeps, so
        // changing one wait means adjusting the other.
        yield return Wait.Seconds(1.7f);
        Beep();
        yield return Wait.Seconds(2.5f);
        // The opposite test to the one above, so the camera switches exactly once per run, while
        // the controls wait for the last beep in both variants.
        if (!cameraWithStand) SwitchCamera();
        ShowControls();
        Beep();
    }
}

/// <summary>Red, yellow, green on three lamps each, the props set spinning and the car stand dropping away.</summary>
public sealed class StartPointsAnim : StartSequenceBase
{
    public SceneObject? CarStand;
    /// <summary>
    /// Motions of the four props, started together when the lamps turn yellow.
    /// </summary>
    public Behaviour? dumble, dumble2, dumble3, dumble4;
    public SceneObject? RedLight1, RedLight2, RedLight3, GreenLight1, GreenLight2, GreenLight3, YellowLight1, YellowLight2, YellowLight3;
    public AudioSource? GoSound;
    public List<SceneObject?> objectsOff = new();

    public override float ControlsAt => 10.5f;

    protected override void OnStart()
    {
        if (SkipsSequence()) return;
        StartRoutine(nameof(StartPoint_Rout));
        Countdown?.Run(ControlsAt);
        if (DynCanvas != null) DynCanvas.Enabled = false;
        foreach (var o in objectsOff) o?.SetActive(true);
    }

    /// <summary>
    /// Red comes at 6 s, yellow at 8 s and green at 10.5 s, each wait counting from the step
    /// before. The player gets the camera and controls in the same step as the green.
    /// </summary>
    public IEnumerator StartPoint_Rout()
    {
        yield return Wait.Seconds(6f);
        On(true, RedLight1, RedLight2, RedLight3);
        Beep();
        yield return Wait.Seconds(2f);
        Beep();
        // Old lamps go off and new ones on with no yield between, so no frame is left showing both
        // colours or neither.
        On(false, RedLight1, RedLight2, RedLight3);
        On(true, YellowLight1, YellowLight2, YellowLight3);
        Run(dumble, dumble2, dumble3, dumble4);
        CarStand?.SetActive(false);
        yield return Wait.Seconds(2.5f);
        SwitchCamera();
        ShowControls();
        Beep();
        On(false, YellowLight1, YellowLight2, YellowLight3);
        On(true, GreenLight1, GreenLight2, GreenLight3);
        GoSound?.Play();
    }
}

/// <summary>One lamp of each colour; the cube starts moving at 2 s and the water curtain drops at the green.</summary>
public sealed class StartPoints2Anim : StartSequenceBase
{
    public Behaviour? AnimCube;
    public SceneObject? RedLight, GreenLight, YellowLight;
    public AudioSource? Gosound;
    public SceneObject? Water;
    public List<SceneObject?> objectsOff = new();

    public override float ControlsAt => 10.5f;

    protected override void OnStart()
    {
        if (SkipsSequence()) return;
        StartRoutine(nameof(StartPoint_Rout));
        Countdown?.Run(ControlsAt);
        if (DynCanvas != null) DynCanvas.Enabled = false;
        foreach (var o in objectsOff) o?.SetActive(false);
    }

    /// <summary>
    /// The cube moves at 2 s, then red at 6 s, yellow at 8 s and green at 10.5 s. The first two
    /// waits add up to 6 s, which keeps the lamps on the same times as StartPointsAnim.
    /// </summary>
    public IEnumerator StartPoint_Rout()
    {
        yield return Wait.Seconds(2f);
        Run(AnimCube);
        yield return Wait.Seconds(4f);
        On(true, RedLight);
        Beep();
        yield return Wait.Seconds(2f);
        Beep();
        On(false, RedLight);
        On(true, YellowLight);
        yield return Wait.Seconds(2.5f);
        SwitchCamera();
        ShowControls();
        Beep();
        On(false, YellowLight);
        On(true, GreenLight);
        // The curtain is removed in the same step that hands over the controls, so it is gone by
        // the time the player can drive.
        Water?.SetActive(false);
        Gosound?.Play();
    }
}

/// <summary>Beeps only; the cube swings at 6 s and the stand drops at 6.3 s; the car is handed over at 10.5 s.</summary>
public sealed class StartPoints3Anim : StartSequenceBase
{
    public Behaviour? AnimCube;
    public SceneObject? Stand;

    public override float ControlsAt => 10.5f;

    protected override void OnStart()
    {
        if (SkipsSequence()) return;
        StartRoutine(nameof(StartPoint_Rout));
        Countdown?.Run(ControlsAt);
    }

    public IEnumerator StartPoint_Rout() => CubeAndStand(AnimCube, Stand, firstBeep: 6f, cameraWithStand: false);
}

/// <summary>As <see cref="StartPoints3Anim"/> one second later, with the driving camera on early (7.3 s) and the controls at 11.5 s.</summary>
public sealed class StartPoints4Anim : StartSequenceBase
{
    public Behaviour? AnimCube;
    public SceneObject? Stand;

    public override float ControlsAt => 11.5f;

    protected override void OnStart()
    {
        if (SkipsSequence()) return;
        StartRoutine(nameof(StartPoint_Rout));
        Countdown?.Run(ControlsAt);
    }

    public IEnumerator StartPoint_Rout() => CubeAndStand(AnimCube, Stand, firstBeep: 7f, cameraWithStand: true);
}

/// <summary>
/// The start sequence's countdown on screen: the whole seconds until the car is handed over, then "GO!"
/// for a second. Hidden until its sequence runs it; it counts game time, so it stands still while paused.
/// </summary>
public sealed class StartCountdown : Behaviour
{
    public UiText? Text;
    /// <summary>The "GET READY" line over the number; it goes at the "GO!".</summary>
    public SceneObject? Caption;
    public const string Go = "GO!";
    public const float GoSeconds = 1f;
    float _left;

    /// <summary>Seconds until the controls show, as the countdown stands (0 or less once it says "GO!").</summary>
    public float SecondsLeft => _left;

    public void Run(float seconds)
    {
        _left = seconds;
        Owner.SetActive(true);
        Show();
    }

    protected override void OnFrame()
    {
        _left -= Time.Delta;
        if (_left <= -GoSeconds) Owner.SetActive(false);
        else Show();
    }

    void Show()
    {
        // A hair over zero is the frame the controls come on, not a "0".
        bool counting = _left > 0.001f;
        Caption?.SetActive(counting);
        if (Text == null) return;
        var text = counting ? NumberText.Of((int)MathF.Ceiling(_left - 0.001f)) : Go;
        if (!ReferenceEquals(Text.Text, text)) Text.Text = text;
    }
}

/// <summary>A prop's animation: spins about its up axis, or swings to and fro; runs while enabled.</summary>
public sealed class PropMotion : Behaviour
{
    public float SpinDegreesPerSecond;
    /// <summary>
    /// SwingPeriod is the seconds for one full swing and must not be zero: it is a divisor, and a
    /// zero would turn the roll into NaN even with no swing set.
    /// </summary>
    public float SwingDegrees, SwingPeriod = 1.6f;
    /// <summary>
    /// Seconds of motion so far; it starts at zero, so a prop leaves its rest pose without a jump
    /// when it is enabled.
    /// </summary>
    float _t;

    protected override void OnFrame()
    {
        _t += Time.Delta;
        // Spin 180 gives a full turn every 2 s. Swing 30 with period 1.6 reaches +30 degrees at
        // 0.4 s, 0 at 0.8 s and -30 at 1.2 s.
        float yaw = SpinDegreesPerSecond * _t;
        float roll = SwingDegrees * MathF.Sin(_t / SwingPeriod * MathF.Tau);
        // The whole local rotation is overwritten each frame, so any rotation given to the prop
        // itself is lost; put a fixed tilt on a parent.
        Transform.LocalEulerAngles = new Vector3(0, yaw, roll);
    }
}

/// <summary>
/// The scene set-up a start sequence assumes, applied when its level is shown: intro camera on,
/// driving camera off, and, for the variants that do not hide it themselves, the controls hidden.
/// </summary>
public sealed class StartSequenceStage : Behaviour
{
    public Canvas? DynCanvas;
    public Camera? camera1, Dyn_camera2;
    public bool HideControls;

    /// <summary>
    /// Sets the state that SwitchCamera and ShowControls later undo. Run after them, it would put
    /// the player back on the intro camera without controls.
    /// </summary>
    protected override void OnEnabled()
    {
        if (camera1 != null) camera1.Enabled = true;
        if (Dyn_camera2 != null) Dyn_camera2.Enabled = false;
        if (HideControls && DynCanvas != null) DynCanvas.Enabled = false;
    }
}

/// <summary>Builds the start gantry, props and sequence script of every stunt level that names one.</summary>
internal static class StartLights
{
    /// <summary>
    /// Materials are shared by all the gantries, so changing one at run time would change it in
    /// every level.
    /// </summary>
    static readonly Material Red = new("Start red", Rgba.Hex(0xFF2D2D)) { Emissive = true };
    static readonly Material Yellow = new("Start yellow", Rgba.Hex(0xFFD23F)) { Emissive = true };
    static readonly Material Green = new("Start green", Rgba.Hex(0x39D98A)) { Emissive = true };
    static readonly Material Housing = new("Lamp housing", Rgba.Hex(0x1E2228));
    static readonly Material Truss = new("Gantry", Rgba.Hex(0xA9B2BE), TexturePattern.Grid) { PatternScale = 2f };
    static readonly Material Prop = new("Prop", Rgba.Hex(0xFF9F1C), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0x222222), PatternScale = 1.5f };
    static readonly Material Curtain = new("Water curtain", Rgba.Hex(0x5FB4E0).WithAlpha((byte)120));
    static readonly Material StandMat = new("Car stand", Rgba.Hex(0x707A88), TexturePattern.Grid) { PatternScale = 2f };
    static readonly Material Flag = new("Flag", Rgba.Hex(0xFFFFFF), TexturePattern.Checker) { SecondColor = Rgba.Hex(0x111111), PatternScale = 1f };

    public static void Build(GameplayScene.Parts parts)
    {
        var drivingCam = parts.Camera.Owner.GetComponent<Camera>();
        var canvas = parts.Controller._DynCanvas;
        StartCountdown? countdown = null;
        for (int i = 0; i < parts.Levels.Count; i++)
        {
            var level = parts.Levels[i];
            if (level.More.StartSequence is not { } kind) continue;
            countdown ??= Countdown();
            var seq = parts.LevelRoots[i].CreateChild(kind);
            var start = level.StartPoint1;
            var rot = Transform.FromEuler(start.Rotation);
            Vector3 At(float side, float up, float along) => start.Position + Vector3.Transform(new Vector3(side, up, along), rot);

            var camObj = seq.CreateChild("StartCamera");
            var cam = camObj.AddComponent(new Camera { FieldOfView = 55f, FarClip = 900f, Depth = 1f });
            camObj.Transform.Position = At(7f, 5f, -11f);
            camObj.Transform.LookAt(At(0, 3f, 14f));
            // Hidden from the moment the level is shown (the first two variants hide them again at their first frame).
            seq.AddComponent(new StartSequenceStage { DynCanvas = canvas, camera1 = cam, Dyn_camera2 = drivingCam, HideControls = true });

            var beep = seq.AddComponent(new AudioSource { Clip = ClipSynth.BeepHigh });
            var go = seq.AddComponent(new AudioSource { Clip = ClipSynth.Fanfare });

            // The gantry over the road 14 m ahead, lamps facing the car.
            var gantry = seq.CreateChild("Gantry");
            Box(gantry, "Beam", At(0, 6.2f, 14f), rot, new Vector3(13f, 0.6f, 0.6f), Truss);
            Box(gantry, "Post L", At(-6.3f, 3.1f, 14f), rot, new Vector3(0.5f, 6.2f, 0.5f), Truss);
            Box(gantry, "Post R", At(6.3f, 3.1f, 14f), rot, new Vector3(0.5f, 6.2f, 0.5f), Truss);
            SceneObject Lamp(string name, float x, float y, Material m)
            {
                Box(gantry, name + " housing", At(x, y, 13.75f), rot, new Vector3(0.9f, 0.9f, 0.3f), Housing);
                var l = Box(gantry, name, At(x, y, 13.55f), rot, new Vector3(0.7f, 0.7f, 0.15f), m);
                l.SetActive(false);
                return l;
            }

            switch (kind)
            {
                case "StartPointsAnim":
                {
                    var s = seq.AddComponent(new StartPointsAnim { Countdown = countdown, DynCanvas = canvas, camera1 = cam, Dyn_camera2 = drivingCam, First2ndCountDown = beep, GoSound = go });
                    s.RedLight1 = Lamp("RedLight1", -1.2f, 5.2f, Red); s.RedLight2 = Lamp("RedLight2", 0f, 5.2f, Red); s.RedLight3 = Lamp("RedLight3", 1.2f, 5.2f, Red);
                    s.YellowLight1 = Lamp("YellowLight1", -1.2f, 4.2f, Yellow); s.YellowLight2 = Lamp("YellowLight2", 0f, 4.2f, Yellow); s.YellowLight3 = Lamp("YellowLight3", 1.2f, 4.2f, Yellow);
                    s.GreenLight1 = Lamp("GreenLight1", -1.2f, 3.2f, Green); s.GreenLight2 = Lamp("GreenLight2", 0f, 3.2f, Green); s.GreenLight3 = Lamp("GreenLight3", 1.2f, 3.2f, Green);
                    s.dumble = Dumbbell(seq, "dumble", At(-8.5f, 1.5f, 10f), spin: 180f);
                    s.dumble2 = Dumbbell(seq, "dumble2", At(8.5f, 1.5f, 10f), spin: -180f);
                    s.dumble3 = Dumbbell(seq, "dumble3", At(-8.5f, 1.5f, 24f), swing: 30f);
                    s.dumble4 = Dumbbell(seq, "dumble4", At(8.5f, 1.5f, 24f), swing: -30f);
                    s.CarStand = Box(seq, "CarStand", At(0, -0.05f, 0), rot, new Vector3(3.4f, 0.12f, 5.2f), StandMat);
                    var flags = seq.CreateChild("Flags");
                    for (int f = 0; f < 6; f++) Box(flags, "Flag", At(f % 2 == 0 ? -7.5f : 7.5f, 2.5f, 4f + f * 6f), rot, new Vector3(0.1f, 1.2f, 1.8f), Flag);
                    flags.SetActive(false);
                    s.objectsOff.Add(flags);
                    break;
                }
                case "StartPoints2Anim":
                {
                    var s = seq.AddComponent(new StartPoints2Anim { Countdown = countdown, DynCanvas = canvas, camera1 = cam, Dyn_camera2 = drivingCam, First2ndCountDown = beep, Gosound = go });
                    s.RedLight = Lamp("RedLight", 0f, 5.2f, Red);
                    s.YellowLight = Lamp("YellowLight", 0f, 4.2f, Yellow);
                    s.GreenLight = Lamp("GreenLight", 0f, 3.2f, Green);
                    s.AnimCube = Dumbbell(seq, "AnimCube", At(0, 8.5f, 14f), spin: 120f);
                    s.Water = Box(seq, "Water", At(0, 3f, 18f), rot, new Vector3(12f, 6f, 0.3f), Curtain);
                    var cones = seq.CreateChild("Cones");
                    for (int f = 0; f < 4; f++) Box(cones, "Cone", At(-4.5f + f * 3f, 0.4f, 20f), rot, new Vector3(0.6f, 0.8f, 0.6f), Prop);
                    s.objectsOff.Add(cones);
                    break;
                }
                default:
                {
                    var stand = Box(seq, "Stand", At(0, -0.05f, 0), rot, new Vector3(3.4f, 0.12f, 5.2f), StandMat);
                    var cube = Dumbbell(seq, "AnimCube", At(0, 8.5f, 14f), swing: 35f);
                    if (kind == "StartPoints3Anim")
                        seq.AddComponent(new StartPoints3Anim { Countdown = countdown, DynCanvas = canvas, camera1 = cam, Dyn_camera2 = drivingCam, First2ndCountDown = beep, AnimCube = cube, Stand = stand });
                    else
                        seq.AddComponent(new StartPoints4Anim { Countdown = countdown, DynCanvas = canvas, camera1 = cam, Dyn_camera2 = drivingCam, First2ndCountDown = beep, AnimCube = cube, Stand = stand });
                    break;
                }
            }
        }
    }

    /// <summary>The countdown box of the scene's start sequences, hidden until one runs it.</summary>
    static StartCountdown Countdown()
    {
        var ui = new SceneObject("StartCountdownCanvas");
        ui.AddComponent(new Canvas { SortOrder = 12 });
        // High enough to leave the gantry's lamps in view under it.
        var box = UiKit.Box(ui, "StartCountdown", new(0.5f, 0.2f), Vector2.Zero, new(260, 124), new Rgba(10, 14, 24, 190), 36f, blocks: false).Owner;
        var caption = UiKit.Label(box, "Caption", "GET READY", new(0.5f, 0f), new(0, 22), new(240, 28), 22f, UiKit.Muted, bold: true);
        var number = UiKit.Label(box, "Text", "", new(0.5f, 0.5f), new(0, 12), new(240, 76), 60f, UiKit.Gold, bold: true);
        var countdown = box.AddComponent(new StartCountdown { Text = number, Caption = caption.Owner });
        box.SetActive(false);
        return countdown;
    }

    /// <summary>
    /// Position and rotation are given in world terms, but size is a local scale, so the parent
    /// must be unscaled for the size to hold.
    /// </summary>
    static SceneObject Box(SceneObject parent, string name, Vector3 worldCentre, Quaternion rot, Vector3 size, Material m)
    {
        var o = parent.CreateChild(name);
        o.Transform.Position = worldCentre;
        o.Transform.Rotation = rot;
        o.Transform.LocalScale = size;
        MeshRenderer.Add(o, Primitives.Box, m);
        return o;
    }

    /// <summary>A dumbbell-shaped prop whose motion (disabled at load) its sequence switches on.</summary>
    static PropMotion Dumbbell(SceneObject parent, string name, Vector3 at, float spin = 0f, float swing = 0f)
    {
        // The root keeps unit scale and only the bar and weights are scaled, so turning the root
        // moves the prop as one undistorted piece.
        var o = parent.CreateChild(name);
        o.Transform.Position = at;
        var bar = o.CreateChild("Bar");
        bar.Transform.LocalScale = new Vector3(2.4f, 0.25f, 0.25f);
        MeshRenderer.Add(bar, Primitives.Box, Truss);
        // Weights 0.6 wide at 1.3 from the middle reach inwards to 1.0, so they cover the bar's
        // ends at 1.2.
        foreach (var x in new[] { -1.3f, 1.3f })
        {
            var w = o.CreateChild("Weight", new Vector3(x, 0, 0));
            w.Transform.LocalScale = new Vector3(0.6f, 0.9f, 0.9f);
            MeshRenderer.Add(w, Primitives.Box, Prop);
        }
        var motion = o.AddComponent(new PropMotion { SpinDegreesPerSecond = spin, SwingDegrees = swing });
        motion.Enabled = false;
        return motion;
    }
}
