using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Services;
using Stuntway.Vehicles;

namespace Stuntway.Game.Presentation;

/// <summary>Where photo mode gets a picture of the 3D view at a size of its choosing; the window sets it at start.</summary>
public static class PhotoCapture
{
    /// <summary>Width, height to an RGB picture of the 3D view without UI and grade, or null. Null: no window.</summary>
    public static Func<int, int, RgbImage?>? Render { get; set; }
}

/// <summary>
/// Photo mode: time stands still, the HUD and panels go, and a free camera flies and orbits about
/// the player's car, kept within <see cref="FocusRadius"/> and <see cref="MaxDistance"/> of it, out
/// of the course's solid pieces and above the ground. Field of view, roll, a colour grade and a
/// vignette; the shot is saved at twice the window's size as a PNG under &lt;data dir&gt;/screenshots/
/// with the screenshot key's toast. Entered from the pause panel's photo button or by P (pad: right stick click)
/// while driving; leaving puts everything back as it was, the pause panel and its focus included.
/// </summary>
public sealed class PhotoMode : Behaviour
{
    /// <summary>Metres the point the camera looks at may fly from the car.</summary>
    public const float FocusRadius = 8f;

    /// <summary>Metres between camera and that point: close enough for a wheel, far enough for the whole car.</summary>
    public const float MinDistance = 1.2f, MaxDistance = 14f;

    /// <summary>Degrees of vertical field of view and of roll the player may pick.</summary>
    public const float MinFov = 20f, MaxFov = 100f, MaxRoll = 45f;

    /// <summary>Metres the camera keeps from any solid surface and above the ground under it.</summary>
    public const float Clearance = 0.35f, GroundClearance = 0.6f;

    /// <summary>The saved picture is this many times the window's size in each direction.</summary>
    public const int ShotScale = 2;

    /// <summary>Vignette strengths the V key steps through.</summary>
    public static readonly float[] VignetteSteps = [0f, 0.35f, 0.6f, 0.85f];

    /// <summary>The photo mode of the running scene, or null.</summary>
    public static PhotoMode? Current { get; private set; }

    /// <summary>True while photo mode is on (and in the frame it ended, so its Escape is not also the pause key's).</summary>
    public static bool HoldsBackKey => Current is { } p && (p.Active || p._leftFrame == Time.FrameCount);

    public Func<SceneObject?>? Subject;
    public Func<bool>? Driving;
    public SceneObject? Bar;
    public UiText? Readout;
    public Camera? View;

    public bool Active { get; private set; }

    /// <summary>Path of the last photo saved, or null.</summary>
    public string? LastShot { get; private set; }

    public float FieldOfView => _fov;
    public float Roll => _roll;
    public Vector3 Focus => _focus;

    readonly List<Canvas> _hiddenCanvases = new();
    readonly List<Camera> _hiddenCameras = new();
    Canvas? _own;
    float _scaleBefore;
    UiButton? _focusBefore;
    long _leftFrame = -1, _enteredFrame = -1;
    Vector3 _focus;
    float _yaw, _pitch, _distance, _fov, _roll;
    int _vignetteStep;
    bool _dragging;

    protected override void OnCreated() => Current = this;

    public static void ResetStatics() => Current = null;

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
        if (Active) ScreenGrade.Reset();
    }

    /// <summary>The pause panel's photo button, and P while driving.</summary>
    public void Enter()
    {
        if (Active || View == null) return;
        var subject = Subject?.Invoke();
        if (subject == null || !subject.ActiveInHierarchy)
        {
            Log.Warn("photo: no car to photograph");
            return;
        }
        var scene = EngineHost.Current.Scenes.Active;
        if (scene == null) return;
        _scaleBefore = Time.Scale;
        Time.Scale = 0f;
        _focusBefore = EngineHost.Current.Ui.Focused;
        _own ??= Bar?.GetComponentInParent<Canvas>();

        // The view the player had is where the free camera starts.
        Camera? from = null;
        _hiddenCameras.Clear();
        foreach (var c in scene.Cameras)
        {
            if (c == View || !c.IsLive) continue;
            if (from == null || c.Depth >= from.Depth) from = c;
            _hiddenCameras.Add(c);
        }
        foreach (var c in _hiddenCameras) c.Enabled = false;
        _hiddenCanvases.Clear();
        foreach (var c in scene.Canvases)
            if (c != _own && c.IsLive) _hiddenCanvases.Add(c);
        foreach (var c in _hiddenCanvases) c.Enabled = false;

        _focus = subject.Transform.Position + new Vector3(0, 1f, 0);
        var eye = from?.Transform.Position ?? _focus + new Vector3(0, 2.5f, -7f);
        var away = eye - _focus;
        _distance = Math.Clamp(away.Length(), MinDistance, MaxDistance);
        if (away.LengthSquared() < 1e-4f) away = new Vector3(0, 0.3f, -1f);
        away = Vector3.Normalize(away);
        _yaw = MathF.Atan2(away.X, away.Z) * 180f / MathF.PI;
        _pitch = MathF.Asin(Math.Clamp(away.Y, -1f, 1f)) * 180f / MathF.PI;
        _fov = Math.Clamp(from?.FieldOfView ?? 60f, MinFov, MaxFov);
        _roll = 0f;
        _vignetteStep = 0;
        ScreenGrade.Reset();
        View.FarClip = from?.FarClip ?? View.FarClip;
        View.Owner.SetActive(true);
        View.Enabled = true;
        Bar?.SetActive(true);
        Active = true;
        _enteredFrame = Time.FrameCount;
        _dragging = false;
        Place(subject);
        Refresh();
        Log.Info("photo mode on");
    }

    /// <summary>Back to where the player came from, exactly as it was.</summary>
    public void Leave()
    {
        if (!Active) return;
        Active = false;
        _leftFrame = Time.FrameCount;
        ScreenGrade.Reset();
        View?.Owner.SetActive(false);
        Bar?.SetActive(false);
        foreach (var c in _hiddenCameras) if (c.Owner != null && !c.Owner.IsDestroyed) c.Enabled = true;
        foreach (var c in _hiddenCanvases) if (c.Owner != null && !c.Owner.IsDestroyed) c.Enabled = true;
        _hiddenCameras.Clear();
        _hiddenCanvases.Clear();
        Time.Scale = _scaleBefore;
        if (_focusBefore is { IsLive: true }) EngineHost.Current.Ui.SetFocus(_focusBefore);
        Log.Info("photo mode off");
    }

    /// <summary>Points the camera from a heading and height at a point (tours frame their pictures with it); the limits still apply.</summary>
    public void Aim(Vector3 focus, float yawDegrees, float pitchDegrees, float distance)
    {
        _focus = focus;
        _yaw = yawDegrees;
        _pitch = Math.Clamp(pitchDegrees, -15f, 85f);
        _distance = Math.Clamp(distance, MinDistance, MaxDistance);
        if (Active && Subject?.Invoke() is { } subject) Place(subject);
    }

    public void NextGrade()
    {
        ScreenGrade.Grade = (ColourGrade)(((int)ScreenGrade.Grade + 1) % (int)(ColourGrade.Contrast + 1));
        Refresh();
    }

    public void NextVignette()
    {
        _vignetteStep = (_vignetteStep + 1) % VignetteSteps.Length;
        ScreenGrade.Vignette = VignetteSteps[_vignetteStep];
        Refresh();
    }

    /// <summary>Saves the view at twice the window's size, graded as shown, and shows the toast.</summary>
    public void TakePhoto()
    {
        if (!Active) return;
        var screen = EngineHost.Current.Input.ScreenSize;
        int w = Math.Max(1, (int)screen.X) * ShotScale, h = Math.Max(1, (int)screen.Y) * ShotScale;
        var image = PhotoCapture.Render?.Invoke(w, h);
        if (image == null)
        {
            Log.Warn($"photo: no picture of {w}x{h} could be drawn (no window, or the driver refused the size)");
            ShareScreenScript.Target?.Failed("NO PHOTO: NOTHING COULD BE DRAWN");
            return;
        }
        ScreenGrade.Apply(image, ScreenGrade.Grade, ScreenGrade.Vignette);
        if (ShareScreenScript.SaveAndSend(image, "photo-", "") is { } path)
        {
            LastShot = path;
            Log.Info($"photo: {image.Width}x{image.Height} saved to {path}");
        }
    }

    protected override void OnFrame()
    {
        if (!Active)
        {
            if ((Input.WasPressed(Key.P) || Input.WasPressed(PadButton.RightStick)) && Driving?.Invoke() == true) Enter();
            return;
        }
        // The press that opened photo mode must not also close it.
        if (Time.FrameCount == _enteredFrame) return;
        if (Input.BackPressed || Input.WasPressed(Key.P) || Input.WasPressed(PadButton.RightStick)) { Leave(); return; }
        if (Input.WasPressed(Key.Enter) || Input.WasPressed(Key.Space) || Input.WasPressed(Key.F12) || Input.WasPressed(PadButton.South)) TakePhoto();
        if (Input.WasPressed(Key.G) || Input.WasPressed(PadButton.North)) NextGrade();
        if (Input.WasPressed(Key.V) || Input.WasPressed(PadButton.West)) NextVignette();
    }

    protected override void OnLateFrame()
    {
        if (!Active) return;
        var subject = Subject?.Invoke();
        if (subject == null || !subject.ActiveInHierarchy) { Leave(); return; }
        Steer(Math.Min(Time.RealDelta, 0.1f));
        Place(subject);
        Refresh();
    }

    float Axis(Key minus, Key plus) => (Input.IsDown(plus) ? 1f : 0f) - (Input.IsDown(minus) ? 1f : 0f);

    static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;

    void Steer(float dt)
    {
        var input = EngineHost.Current.Input;
        // Orbit: a mouse drag that did not start on a button, the arrows, the right stick.
        if (input.WasPressed(MouseButton.Left) || input.WasPressed(MouseButton.Right))
            _dragging = input.IsDown(MouseButton.Right) || EngineHost.Current.Ui.TopAt(EngineHost.Current.Ui.Pointer) is not UiButton;
        if (_dragging && (input.IsDown(MouseButton.Left) || input.IsDown(MouseButton.Right)))
        {
            _yaw += input.MouseDelta.X * 0.3f;
            _pitch += input.MouseDelta.Y * 0.25f;
        }
        else _dragging = false;
        _yaw += (Axis(Key.Left, Key.Right) + Dead(input.Axis(PadAxis.RightX))) * 90f * dt;
        _pitch += (Axis(Key.Down, Key.Up) - Dead(input.Axis(PadAxis.RightY))) * 60f * dt;
        _pitch = Math.Clamp(_pitch, -15f, 85f);

        // Distance: the wheel, 1 and 2, the bumpers.
        float zoom = -input.MouseWheel * 0.8f + (Axis(Key.D1, Key.D2) + (input.IsDown(PadButton.RightBumper) ? 1f : 0f) - (input.IsDown(PadButton.LeftBumper) ? 1f : 0f)) * 6f * dt;
        _distance = Math.Clamp(_distance + zoom, MinDistance, MaxDistance);

        // Fly: WASD and the left stick along the view's heading, R and F and the triggers up and down.
        float yaw = _yaw * MathF.PI / 180f;
        var back = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var right = new Vector3(-back.Z, 0, back.X);
        float fwd = Axis(Key.S, Key.W) - Dead(input.Axis(PadAxis.LeftY));
        float side = Axis(Key.A, Key.D) + Dead(input.Axis(PadAxis.LeftX));
        float up = Axis(Key.F, Key.R) + input.Axis(PadAxis.RightTrigger) - input.Axis(PadAxis.LeftTrigger);
        _focus += (-back * fwd + right * side + new Vector3(0, up, 0)) * 6f * dt;

        _fov = Math.Clamp(_fov + (Axis(Key.Z, Key.X) + (input.IsDown(PadButton.DpadDown) ? 1f : 0f) - (input.IsDown(PadButton.DpadUp) ? 1f : 0f)) * 30f * dt, MinFov, MaxFov);
        _roll = Math.Clamp(_roll + (Axis(Key.Q, Key.E) + (input.IsDown(PadButton.DpadRight) ? 1f : 0f) - (input.IsDown(PadButton.DpadLeft) ? 1f : 0f)) * 30f * dt, -MaxRoll, MaxRoll);
    }

    /// <summary>Puts the camera where the controls ask, inside the limits round <paramref name="subject"/>.</summary>
    void Place(SceneObject subject)
    {
        if (View == null) return;
        var physics = EngineHost.Current.Physics;
        var body = subject.GetComponent<RigidBody>();
        var centre = subject.Transform.Position + new Vector3(0, 1f, 0);

        // The point looked at stays near the car and on this side of anything solid.
        var off = _focus - centre;
        if (off.Length() > FocusRadius) off = off / off.Length() * FocusRadius;
        float len = off.Length();
        if (len > 1e-3f && physics.Raycast(centre, off / len, len + Clearance, out var wall, Barriers.AllButBarriers, body))
            off = off / len * MathF.Max(0f, wall.Distance - Clearance);
        _focus = centre + off;

        float yaw = _yaw * MathF.PI / 180f, pitch = _pitch * MathF.PI / 180f;
        var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        float d = _distance;
        if (physics.Raycast(_focus, dir, d + Clearance, out var hit, Barriers.AllButBarriers, body)) d = MathF.Max(0.2f, hit.Distance - Clearance);
        var eye = _focus + dir * d;
        // Above the ground under the camera (the road, a ramp, the sea floor).
        var probe = eye + new Vector3(0, 3f, 0);
        if (physics.Raycast(probe, new Vector3(0, -1, 0), 3f + GroundClearance, out var ground, Barriers.AllButBarriers, body))
            eye.Y = MathF.Max(eye.Y, ground.Point.Y + GroundClearance);

        var t = View.Transform;
        t.Position = eye;
        t.LookAt(_focus);
        if (_roll != 0f) t.Rotation = t.Rotation * Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), _roll * MathF.PI / 180f);
        View.FieldOfView = _fov;
    }

    void Refresh()
    {
        if (Readout == null) return;
        Readout.Text = string.Create(CultureInfo.InvariantCulture,
            $"FOV {_fov:0}°   ROLL {_roll:0}°   GRADE {ScreenGrade.Grade.ToString().ToUpperInvariant()}   VIGNETTE {(int)MathF.Round(ScreenGrade.Vignette * 100f)}%");
    }

    /// <summary>Builds photo mode for a scene: its camera, its bar of buttons and hints, both hidden.</summary>
    public static PhotoMode Attach(Func<SceneObject?> subject, Func<bool> driving)
    {
        var o = new SceneObject("PhotoMode");
        var photo = o.AddComponent<PhotoMode>();
        photo.Subject = subject;
        photo.Driving = driving;

        var camObj = o.CreateChild("PhotoCamera");
        photo.View = camObj.AddComponent(new Camera { FieldOfView = 60f, FarClip = 900f, Depth = 50f });
        camObj.SetActive(false);

        var canvasObj = o.CreateChild("PhotoCanvas");
        canvasObj.AddComponent(new Canvas { SortOrder = 85 });
        var bar = UiKit.Root(canvasObj, "PhotoBar", active: false);
        photo.Bar = bar;
        // Above the controls, clear of the toast a saved photo brings up at the top.
        var top = UiKit.Box(bar, "PhotoTop", new(0.5f, 1), new(0, -156), new(900, 48), new Rgba(10, 14, 24, 170), 24f, blocks: false);
        UiKit.Icon(top.Owner, "Icon", UiIcon.Camera, new(0, 0.5f), new(16, 0), 32, UiKit.Accent);
        photo.Readout = UiKit.Label(top.Owner, "PhotoReadout", "", new(0.5f, 0.5f), new(20, 0), new(820, 40), 20f, Rgba.White, bold: true);

        var box = UiKit.Box(bar, "PhotoControls", new(0.5f, 1), new(0, -14), new(1200, 132), new Rgba(10, 14, 24, 180), 24f, blocks: true).Owner;
        UiKit.Label(box, "PhotoHints",
            "MOVE  WASD / L-STICK    UP-DOWN  R F / TRIGGERS    ORBIT  DRAG / ARROWS / R-STICK    DISTANCE  WHEEL / 1 2 / LB RB\n" +
            "FIELD OF VIEW  Z X / D-PAD UP-DOWN    ROLL  Q E / D-PAD LEFT-RIGHT    GRADE  G / Y    VIGNETTE  V / X",
            new(0.5f, 0), new(0, 8), new(1180, 50), 15f, UiKit.Muted, bold: true);
        void Btn(string name, string label, Vector2 at, float width, Action click, UiIcon icon, UiKit.Style style)
        {
            var b = UiKit.Button(box, name, label, new(0.5f, 1), at, new(width, 54), click, icon, style, 20f);
            b.Focusable = false; // the arrows fly the camera here
        }
        Btn("PhotoGradeButton", "GRADE  (G)", new(-420, -12), 250, photo.NextGrade, UiIcon.Star, UiKit.Style.Secondary);
        Btn("PhotoVignetteButton", "VIGNETTE  (V)", new(-150, -12), 260, photo.NextVignette, UiIcon.Camera, UiKit.Style.Secondary);
        Btn("PhotoShotButton", "SAVE PHOTO  (ENTER)", new(150, -12), 300, photo.TakePhoto, UiIcon.Camera, UiKit.Style.Primary);
        Btn("PhotoBackButton", "BACK  (ESC)", new(430, -12), 220, photo.Leave, UiIcon.Cross, UiKit.Style.Secondary);
        return photo;
    }

    /// <summary>The pause panel's button into photo mode, at the top right of its box.</summary>
    public static void AddPauseButton(SceneObject pauseBox)
    {
        UiKit.Button(pauseBox, "PhotoButton", "", new(1, 0), new(-20, 22), new(60, 60), () => Current?.Enter(), UiIcon.Camera, UiKit.Style.Round);
    }
}
