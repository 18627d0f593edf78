/*
 * Plays a recorded run back inside the level scene it belongs to. Register adds Extend to the
 * gameplay scene extensions, and Extend builds a hidden theatre that waits for the result panel's
 * button or for WatchOnLoad. Either way KeptRuns lists the candidates, OpenFirstKept loads the
 * first usable one, Open freezes and hides the level, and Show swaps in the run's figure and
 * distances. From then on the shared state is _pos, a fractional step index: OnFrame and the
 * buttons move it, Place turns it into a car pose and a camera, and Refresh writes it to the
 * slider and texts. Close undoes what Open did from the lists Open filled, so anything newly
 * hidden there has to be recorded too.
 */
using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Game.Services;
using Stuntway.Vehicles;

namespace Stuntway.Game.Presentation;

/// <summary>The ways the theatre looks at the car.</summary>
public enum ReplayView { Chase, Bonnet, Trackside, Orbit }

/// <summary>
/// The replay theatre: watches a kept run of the level (the run just driven, the best, the par run or
/// the last run) from its recorded poses, one per physics step. Nothing is simulated while watching:
/// time stands still (<c>Time.Scale</c> 0), the live cars and the ghosts are hidden, and a figure of
/// the recorded car takes each pose. Because every step's pose is at hand, any point of the run is
/// shown at once (scrubbing costs nothing, backwards as forwards), and what is shown is exactly what
/// the physics did, since the poses were read from it after each step. Nothing here writes the save.
/// </summary>
public sealed class ReplayTheatre : Behaviour
{
    /// <summary>
    /// Index 2 is normal speed; Open and the initial SpeedIndex name it by that number, so
    /// inserting a slower speed shifts the default.
    /// </summary>
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f];

    /// <summary>Metres of the run between two trackside cameras.</summary>
    public const float TracksideSpacing = 70f;

    /// <summary>Set by level select: the next level scene opens in the theatre instead of being driven.</summary>
    public static bool WatchOnLoad { get; set; }

    /// <summary>
    /// The theatre created last; level select and photo code reach the running one through this.
    /// </summary>
    public static ReplayTheatre? Current { get; private set; }

    /// <summary>
    /// True between Open and Close. Run outlives it, since Close leaves the last run in place.
    /// </summary>
    public bool Active { get; private set; }
    public bool Playing { get; private set; }
    public int SpeedIndex { get; private set; } = 2;
    public float Speed => Speeds[SpeedIndex];
    public ReplayView View { get; private set; }
    public bool HudHidden { get; private set; }

    /// <summary>The step shown (0 = the first pose of the run).</summary>
    public int Step => (int)MathF.Floor(_pos);

    /// <summary>The trackside camera in use while <see cref="View"/> is trackside.</summary>
    public int TracksideIndex { get; private set; } = -1;

    /// <summary>
    /// Null until the first Show, which is why the controls test it before touching _pos.
    /// </summary>
    public GhostFile? Run { get; private set; }
    public string RunCaption { get; private set; } = "";

    public Camera? Eye => _cam;
    public SceneObject? Figure => _figure;

    /// <summary>
    /// Extend fills in Mode alone; while Level is 0, LevelNumber takes the number from the loaded
    /// level, then the mode's counter, then 1.
    /// </summary>
    public int Mode, Level;

    // Which kept run R cycles to: the run just driven (from the result panel), best, par, last.
    readonly List<(string Caption, Func<GhostFile?> Load, Func<ReplayFile?> Input)> _runs = new();
    /// <summary>
    /// Index into _runs of the run shown. It survives a rebuild of the list because KeptRuns adds
    /// the entries in a fixed order, shared files last.
    /// </summary>
    int _runIndex;

    Camera? _cam;
    SceneObject? _figureRoot, _figure, _bar;
    Canvas? _canvas;
    UiSlider? _timeline;
    SceneObject? _marks;
    UiText? _title, _clock, _speedText, _viewText, _playLabel, _note;
    /// <summary>
    /// Metres driven up to each step, one entry per pose and never decreasing, as the binary search
    /// in TracksidePosition requires.
    /// </summary>
    float[] _distance = [];
    /// <summary>
    /// Place in the run, in steps with a fraction: 12.25 is a quarter of the way from pose 12 to
    /// pose 13. Kept within 0 and Run.Count - 1.
    /// </summary>
    float _pos;
    /// <summary>
    /// The time scale found by Open, for Close to put back.
    /// </summary>
    float _scaleBefore;
    /// <summary>
    /// _fromLevelSelect decides where Close leads; _settingSlider marks a slider change made by
    /// Refresh rather than by the player; _dragging lasts for one orbit drag.
    /// </summary>
    bool _fromLevelSelect, _settingSlider, _dragging;
    /// <summary>
    /// Frame in which the theatre opened; OnFrame ignores the keys of that frame, so the press that
    /// opened it does nothing more.
    /// </summary>
    long _openedFrame = -1;
    /// <summary>
    /// Degrees, degrees and metres, measured from a point one metre above the car.
    /// </summary>
    float _orbitYaw = 200f, _orbitPitch = 18f, _orbitDistance = 8f;
    /// <summary>
    /// These three lists hold what Open switched off, so that Close switches on those items and
    /// leaves alone what was off before.
    /// </summary>
    readonly List<Camera> _hiddenCameras = new();
    readonly List<Canvas> _hiddenCanvases = new();
    readonly List<MeshRenderer> _hiddenRenderers = new();
    /// <summary>
    /// Photo mode's own subject, held while the replay figure stands in for it.
    /// </summary>
    Func<SceneObject?>? _photoSubject;

    public static void Register(EngineHost host)
    {
        // The traffic missions have no theatre: a watch asked for there is dropped, never left for a later level.
        host.Scenes.Loaded += scene => { if (ModeCatalogue.ForScene(scene.Name) is { Mode: LevelCatalog.TrafficMode }) WatchOnLoad = false; };
        // Delegates to the same static method compare equal, so Contains finds an Extend added by
        // an earlier call and a scene does not get two theatres.
        Action<GameplayScene.Parts> extend = Extend;
        if (!GameplayScene.Extensions.Contains(extend)) GameplayScene.Extensions.Add(extend);
    }

    /// <summary>
    /// WatchOnLoad is static and outlives a scene; left set, it would open the next level as a
    /// replay.
    /// </summary>
    internal static void ResetStatics()
    {
        Current = null;
        WatchOnLoad = false;
    }

    /// <summary>
    /// Only the mode is passed on. The level number is looked up when a run is asked for, by which
    /// time the level has been loaded.
    /// </summary>
    static void Extend(GameplayScene.Parts p)
    {
        var o = new SceneObject("ReplayTheatre");
        var theatre = o.AddComponent(new ReplayTheatre { Mode = p.Mode });
        theatre.Build();
        // Beside the bonus video on the complete panel; the run just driven.
        if (p.Controller.levelCompletePanel?.FindChild("Box") is { } box)
            UiKit.Button(box, "WatchReplayButton", "WATCH REPLAY", new(0.5f, 0.5f), new(-250, 272), new(230, 46),
                theatre.OpenThisRun, UiIcon.Play, UiKit.Style.Secondary, 18f);
    }

    protected override void OnCreated() => Current = this;

    protected override void OnDestroyed()
    {
        // A newer theatre may already have taken Current; destroying the older one must not clear
        // it.
        if (Current == this) Current = null;
    }

    /// <summary>
    /// Makes the camera, figure root and canvas once and leaves them inactive; Open and Close only
    /// switch them. The controls hang under _bar rather than the root, so hiding the HUD keeps the
    /// pointer-blocking root in place.
    /// </summary>
    void Build()
    {
        var camObj = Owner.CreateChild("ReplayCamera");
        // PhotoMode.Enter starts from the live camera with the greatest Depth, so this value has a
        // say in which view a photo begins from.
        _cam = camObj.AddComponent(new Camera { FieldOfView = 60f, FarClip = 900f, Depth = 45f });
        camObj.SetActive(false);
        _figureRoot = Owner.CreateChild("ReplayFigure");
        _figureRoot.SetActive(false);

        var canvasObj = Owner.CreateChild("ReplayCanvas");
        _canvas = canvasObj.AddComponent(new Canvas { SortOrder = 80 });
        // Swallows the pointer over the whole window, so nothing of the level underneath is clicked or focused.
        var root = UiKit.Root(canvasObj, "ReplayRoot");
        root.GetComponent<UiImage>()!.BlocksPointer = true;
        canvasObj.SetActive(false);
        _bar = root.CreateChild("ReplayHud");

        var top = UiKit.Box(_bar, "ReplayTop", new(0.5f, 0), new(0, 14), new(900, 52), new Rgba(10, 14, 24, 180), 24f, blocks: false);
        _title = UiKit.Label(top.Owner, "ReplayTitle", "", new(0, 0.5f), new(22, 0), new(420, 42), 22f, UiKit.Gold, bold: true, align: TextAlign.Left);
        _viewText = UiKit.Label(top.Owner, "ReplayViewText", "", new(1, 0.5f), new(-22, 0), new(420, 42), 22f, Rgba.White, bold: true, align: TextAlign.Right);

        var export = UiKit.Button(_bar, "ReplayExportButton", "EXPORT (X)", new(0.5f, 0), new(545, 16), new(140, 48), () => Export(), UiIcon.None, UiKit.Style.Secondary, 18f);
        // The same reason as for the other buttons: the arrow keys belong to stepping and speed,
        // not to moving the focus.
        export.Focusable = false;
        _note = UiKit.Label(_bar, "ReplayNote", "", new(0.5f, 0), new(0, 72), new(1000, 28), 18f, UiKit.Good, bold: true);
        var box = UiKit.Box(_bar, "ReplayControls", new(0.5f, 1), new(0, -14), new(1200, 170), new Rgba(10, 14, 24, 190), 24f, blocks: false).Owner;
        _timeline = box.CreateChild("ReplayTimeline").AddComponent<UiSlider>().At<UiSlider>(new(0.5f, 0), new(0, 16), new(1000, 18));
        _timeline.Interactable = true;
        _timeline.ShowHandle = true;
        _timeline.FillColor = UiKit.Accent;
        // Refresh writes the slider as well; without the guard that write could come back through
        // Seek as if the player had dragged it.
        _timeline.ValueChanged += v => { if (!_settingSlider) Seek(v); };
        _marks = box.CreateChild("ReplayMarks");
        _clock = UiKit.Label(box, "ReplayClock", "", new(0.5f, 0), new(0, 40), new(600, 30), 22f, Rgba.White, bold: true);
        void Btn(string name, string label, float x, float width, Action click, UiIcon icon = UiIcon.None, UiKit.Style style = UiKit.Style.Secondary)
        {
            var b = UiKit.Button(box, name, label, new(0.5f, 1), new(x, -40), new(width, 48), click, icon, style, 18f);
            b.Focusable = false; // the arrows step frames here
        }
        Btn("ReplayStepBack", "<", -545, 70, () => StepBy(-1));
        Btn("ReplayPlay", "PLAY", -440, 120, TogglePlay, UiIcon.Play, UiKit.Style.Primary);
        // Looked up by name so that Refresh can switch it between PLAY and PAUSE; renaming the
        // button leaves this null and the label fixed.
        _playLabel = box.FindChild("ReplayPlay")?.FindChild("Label")?.GetComponent<UiText>();
        Btn("ReplayStepForward", ">", -335, 70, () => StepBy(1));
        for (int i = 0; i < Speeds.Length; i++)
        {
            // A for loop has one variable for all its passes. Without this copy each speed button
            // would call SetSpeed(4) after the loop, which clamps to 3, the 2x speed.
            int k = i;
            Btn($"ReplaySpeed{i + 1}", SpeedText(Speeds[i]), -240 + i * 82, 76, () => SetSpeed(k));
        }
        Btn("ReplayCameraButton", "CAMERA (C)", 150, 150, NextView, UiIcon.Camera);
        Btn("ReplayRunButton", "RUN (R)", 290, 110, NextRun);
        Btn("ReplayPhotoButton", "", 375, 48, Photo, UiIcon.Camera, UiKit.Style.Round);
        Btn("ReplayHudButton", "HUD (H)", 460, 100, ToggleHud);
        Btn("ReplayBackButton", "BACK", 550, 70, Close);
        _speedText = UiKit.Label(box, "ReplaySpeedText", "", new(0.5f, 0), new(470, 40), new(200, 30), 20f, UiKit.Muted, bold: true, align: TextAlign.Right);
        UiKit.Label(box, "ReplayHints",
            "SPACE / A PLAY    ARROWS / D-PAD STEP, SPEED    N B / BUMPERS CHECKPOINT    C / Y CAMERA    H / X HUD    P / R-STICK PHOTO    X EXPORT    DRAG / WASD / R-STICK ORBIT",
            new(0.5f, 1), new(0, -8), new(1180, 26), 13f, UiKit.Muted, bold: true);
    }

    /// <summary>Level select's switch: while on, a level button opens the level's kept runs in the theatre instead of driving it.</summary>
    public static void AddWatchToggle(SceneObject levelPanel)
    {
        // Declared before the button exists because Label closes over it; the null test in Label
        // covers the time in between.
        UiButton? b = null;
        void Label() { if (b?.Owner.FindChild("Label")?.GetComponent<UiText>() is { } t) t.Text = WatchOnLoad ? "WATCH REPLAY: ON" : "WATCH REPLAY: OFF"; }
        b = UiKit.Button(levelPanel, "WatchReplayToggle", "WATCH REPLAY: OFF", new(1, 0), new(-40, 36), new(290, 60), null, UiIcon.Play, UiKit.Style.Secondary, 20f);
        b.Clicked += () => { WatchOnLoad = !WatchOnLoad; Label(); };
        // WatchOnLoad also changes outside this button, for instance when a replay opens, so the
        // label is written again whenever the button is enabled.
        b.Owner.AddComponent(new OnShow { Shown = Label });
        Label();
    }

    sealed class OnShow : Behaviour
    {
        public Action? Shown;
        protected override void OnEnabled() => Shown?.Invoke();
    }

    /// <summary>
    /// At most two decimals and no trailing zeros: 0.25x, 0.5x, 1x.
    /// </summary>
    static string SpeedText(float s) => s.ToString("0.##", CultureInfo.InvariantCulture) + "x";

    // ---- opening and closing ------------------------------------------------------------------

    int LevelNumber => Level > 0 ? Level : LevelRoot.Active?.Data?.Number ?? ModeCatalogue.ForMode(Mode)?.GetCounter() ?? 1;

    /// <summary>
    /// Remembered so that NextRun can rebuild the list with the same first entry.
    /// </summary>
    GhostFile? _thisRun;

    /// <summary>
    /// Rebuilds _runs: this run if there is one, then best, par, last, then shared files. The three
    /// kept kinds are read from disk only when their Load or Input is called, so a missing file
    /// shows up there and not here.
    /// </summary>
    void KeptRuns(GhostFile? thisRun)
    {
        _thisRun = thisRun;
        _runs.Clear();
        var dir = EngineHost.Current.Platform.DataDirectory;
        int mode = Mode, level = LevelNumber;
        if (thisRun != null)
        {
            // Read now rather than inside the lambda, so the entry holds on to the recording that
            // was current when the list was made.
            var input = GhostRun.Current?.InputRecording;
            _runs.Add(("THIS RUN", () => thisRun, () => input));
        }
        foreach (var (caption, kind) in new[] { ("BEST RUN", GhostKind.Best), ("PAR RUN", GhostKind.Par), ("LAST RUN", GhostKind.Last) })
            _runs.Add((caption, () => GhostFile.Load(Ghosts.PathFor(dir, mode, level, kind), mode, level), () => RunReplays.LoadKept(dir, mode, level, kind)));
        // Runs dropped into DATA/replays/, or exported from here.
        foreach (var (path, input, poses) in RunReplays.Imported(dir, mode, level))
            _runs.Add(("SHARED " + Path.GetFileNameWithoutExtension(path).ToUpperInvariant(), () => poses, () => input));
    }

    /// <summary>"EXPORT": the run shown, its input and its poses, as one file in DATA/replays/ to share.</summary>
    public string? Export()
    {
        // Returns the path written, or null if nothing is open or no file could be made; the note
        // on screen reports both outcomes of an attempt.
        if (!Active || Run == null || _runIndex >= _runs.Count) return null;
        string? path = null;
        if (_runs[_runIndex].Input() is { } input)
        {
            // The first word of the caption labels the file: "BEST RUN" gives "best", "SHARED
            // MYRUN" gives "shared".
            var what = RunCaption.Split(' ')[0].ToLowerInvariant();
            path = RunReplays.Export(EngineHost.Current.Platform.DataDirectory, input, Run, what);
        }
        else Log.Warn($"replay: the {RunCaption.ToLowerInvariant()} of {Mode}:{LevelNumber} has no input recording to export");
        if (_note != null)
        {
            _note.Text = path != null ? "EXPORTED TO " + Path.Combine(RunReplays.Folder, Path.GetFileName(path)) : "THIS RUN CANNOT BE EXPORTED";
            _note.Color = path != null ? UiKit.Good : UiKit.Warn;
        }
        return path;
    }

    /// <summary>The result panel's "WATCH REPLAY": the run just finished.</summary>
    public void OpenThisRun()
    {
        // An attempt that has not finished is not offered; with null the list starts at the best
        // run.
        var run = GhostRun.Current is { Finished: true } g ? g.Recording : null;
        KeptRuns(run);
        OpenFirstKept(0);
    }

    /// <summary>Level select's way in: the first kept run of the level (best, then par, then last).</summary>
    public bool OpenKept()
    {
        // Set before opening, so that Close knows there is no driven level to go back to and loads
        // the menu.
        _fromLevelSelect = true;
        KeptRuns(null);
        return OpenFirstKept(0);
    }

    /// <summary>
    /// Goes once round the list from the given index and opens the first run with at least two
    /// poses, since a single pose holds no movement. False means that none loaded and the player
    /// has been told so.
    /// </summary>
    bool OpenFirstKept(int from)
    {
        for (int k = 0; k < _runs.Count; k++)
        {
            int i = (from + k) % _runs.Count;
            if (_runs[i].Load() is { Count: > 1 } run)
            {
                _runIndex = i;
                Open(run, _runs[i].Caption);
                return true;
            }
        }
        Log.Warn($"replay: no kept run of {Mode}:{LevelNumber} to watch");
        ShareScreenScript.Target?.Failed("NO RUN OF THIS LEVEL IS KEPT YET");
        return false;
    }

    /// <summary>R: the next kept run of the level, from where the timeline stands.</summary>
    public void NextRun()
    {
        if (!Active) return;
        // A file dropped into the folder or exported meanwhile is listed too; the kept runs keep their places.
        KeptRuns(_thisRun);
        // Starts at 1 and stops short of a full circle, so the run shown is not loaded again: from
        // index 3 of 4 it tries 0, 1, 2. If none loads, the present run stays.
        for (int k = 1; k < _runs.Count; k++)
        {
            int i = (_runIndex + k) % _runs.Count;
            if (_runs[i].Load() is { Count: > 1 } run)
            {
                _runIndex = i;
                Show(run, _runs[i].Caption);
                return;
            }
        }
    }

    public void Open(GhostFile run, string caption)
    {
        if (_cam == null || _canvas == null || _figureRoot == null) return;
        var scene = EngineHost.Current.Scenes.Active;
        if (scene == null) return;
        // Only the first opening records and hides. Doing it again while active would save a time
        // scale of 0 as the one to restore, and list things twice.
        if (!Active)
        {
            _scaleBefore = Time.Scale;
            Time.Scale = 0f;
            Camera? from = null;
            foreach (var c in scene.Cameras)
            {
                if (c == _cam || !c.IsLive) continue;
                // The camera with the greatest Depth, the later one on a tie; it serves only to
                // keep the replay's far clip at least as long as the level's.
                if (from == null || c.Depth >= from.Depth) from = c;
                _hiddenCameras.Add(c);
            }
            // Switched off in a second pass, after the walk over scene.Cameras has ended; the
            // canvases below are treated the same way.
            foreach (var c in _hiddenCameras) c.Enabled = false;
            _cam.FarClip = MathF.Max(900f, from?.FarClip ?? 0f);
            // Photo mode's own canvas stays: it opens from here and shows its bar on it.
            var photoCanvas = PhotoMode.Current?.Bar?.GetComponentInParent<Canvas>();
            foreach (var c in scene.Canvases)
                if (c != _canvas && c != photoCanvas && c.IsLive) _hiddenCanvases.Add(c);
            foreach (var c in _hiddenCanvases) c.Enabled = false;
            // The live cars stand where the attempt left them, and the ghost where its run ended: only the replay shows.
            foreach (var o in scene.AllObjects())
                if (o.ActiveInHierarchy && o.GetComponent<VehicleController>() != null) Hide(o);
            foreach (var lane in GhostRun.Current?.Lanes ?? [])
                if (lane.Car is { } ghost) Hide(ghost);
            _cam.Owner.SetActive(true);
            _canvas.Owner.SetActive(true);
            _figureRoot.SetActive(true);
            if (PhotoMode.Current is { } photo)
            {
                _photoSubject = photo.Subject;
                // Reads _figure at each call, because Show destroys the old figure and builds
                // another when the run changes.
                photo.Subject = () => _figure;
            }
            Active = true;
            _openedFrame = Time.FrameCount;
            HudHidden = false;
            _bar?.SetActive(true);
            Log.Info($"replay: watching {caption.ToLowerInvariant()} of {Mode}:{LevelNumber}");
        }
        Show(run, caption);
        Playing = true;
        SpeedIndex = 2;
        // Show has placed the camera for the previous view; the next OnLateFrame moves it to the
        // chase position.
        View = ReplayView.Chase;
        Refresh();
    }

    /// <summary>
    /// Switches off renderers and leaves the object itself active. Renderers already off are not
    /// listed, so Close does not reveal them, and hiding the same car twice adds nothing.
    /// </summary>
    void Hide(SceneObject o)
    {
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
            if (r.Enabled) { r.Enabled = false; _hiddenRenderers.Add(r); }
    }

    void Show(GhostFile run, string caption)
    {
        // An export message belongs to the run it was given for, so it goes when another run comes
        // up.
        if (_note != null && caption != RunCaption) _note.Text = "";
        Run = run;
        RunCaption = caption;
        if (_figure != null) SceneObject.Destroy(_figure);
        _figure = CarBodies.Build(run.Car, _figureRoot);
        // Entry 0 stays 0 and each later one adds the straight line from the pose before: poses
        // half a metre apart give 0, 0.5, 1.
        _distance = new float[run.Count];
        for (int i = 1; i < run.Count; i++) _distance[i] = _distance[i - 1] + Vector3.Distance(run.Positions[i - 1], run.Positions[i]);
        // The place in time is carried over between runs: step 900 becomes step 599 in a run of
        // 600 poses.
        _pos = Math.Clamp(_pos, 0f, run.Count - 1);
        if (_timeline != null) _timeline.MaxValue = run.Count - 1;
        BuildMarks(run);
        Place();
        Refresh();
    }

    void BuildMarks(GhostFile run)
    {
        if (_marks == null || _timeline == null) return;
        // Copied to a list first, because destroying children may change the collection being
        // walked.
        foreach (var c in _marks.Children.ToList()) SceneObject.Destroy(c);
        float width = _timeline.Size.X;
        for (int i = 0; i < run.GateCount; i++)
        {
            // The gate's share of the timeline: in a run of 601 poses, step 150 gives 0.25, which
            // on a 1000-wide slider lands at x = -250 from its centre. The lower limit of 1 avoids
            // dividing by zero for a single pose.
            float f = run.GateSteps[i] / (float)Math.Max(1, run.Count - 1);
            bool finish = run.GateIds[i] == GhostFile.FinishGate;
            UiKit.Box(_marks, $"Mark{i + 1}", new(0.5f, 0), new(-width / 2 + f * width, 10), new(6, 30), finish ? UiKit.Good : Rgba.Hex(0x34E4F2), 2f, blocks: false);
        }
    }

    /// <summary>Back to where the player came from: the result panel as it was, or from level select the menu.</summary>
    public void Close()
    {
        if (!Active) return;
        // Photo mode must go first: its Leave restores the time scale it found, which was the
        // theatre's 0, and would undo the restore below if it ran later.
        if (PhotoMode.Current is { Active: true } photo) photo.Leave();
        Active = false;
        Playing = false;
        _cam?.Owner.SetActive(false);
        _canvas?.Owner.SetActive(false);
        _figureRoot?.SetActive(false);
        // The scene may have destroyed some of these while the replay ran, so each owner is
        // checked before use.
        foreach (var c in _hiddenCameras) if (!c.Owner.IsDestroyed) c.Enabled = true;
        foreach (var c in _hiddenCanvases) if (!c.Owner.IsDestroyed) c.Enabled = true;
        foreach (var r in _hiddenRenderers) if (!r.Owner.IsDestroyed) r.Enabled = true;
        _hiddenCameras.Clear();
        _hiddenCanvases.Clear();
        _hiddenRenderers.Clear();
        // Without this, photo mode would go on aiming at the replay figure after the theatre has
        // closed.
        if (PhotoMode.Current is { } p && _photoSubject != null) p.Subject = _photoSubject;
        _photoSubject = null;
        Time.Scale = _scaleBefore;
        Log.Info("replay: closed");
        if (_fromLevelSelect)
        {
            // Replaces the scale just restored, so the menu runs at normal time whatever the level
            // had set.
            Time.Scale = 1f;
            EngineHost.Current.Scenes.Load(1);
        }
    }

    // ---- controls -----------------------------------------------------------------------------

    public void TogglePlay()
    {
        if (Run == null) return;
        // Pressing play at the last pose starts again from the first; otherwise the next frame
        // would stop at once.
        if (!Playing && _pos >= Run.Count - 1) _pos = 0f;
        Playing = !Playing;
        Refresh();
    }

    public void SetSpeed(int index)
    {
        // Clamped rather than wrapped, so a further press at the fastest or slowest speed changes
        // nothing.
        SpeedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
        Refresh();
    }

    /// <summary>One physics step forward or back; stepping pauses.</summary>
    public void StepBy(int steps)
    {
        if (Run == null) return;
        Playing = false;
        // Drops the fraction before stepping, so a step lands on a recorded pose: from 12.7,
        // forward gives 13 and back gives 11.
        _pos = Math.Clamp(MathF.Floor(_pos) + steps, 0f, Run.Count - 1);
        Place();
        Refresh();
    }

    /// <summary>
    /// Accepts fractions, as the slider sends them, and does not change whether the run is playing.
    /// </summary>
    public void Seek(float step)
    {
        if (Run == null) return;
        _pos = Math.Clamp(step, 0f, Run.Count - 1);
        Place();
        Refresh();
    }

    /// <summary>The next (or previous) checkpoint mark from where the timeline stands; past the last, the finish or the end.</summary>
    public void JumpCheckpoint(int direction)
    {
        if (Run == null) return;
        int at = Step;
        // Where the jump ends if no gate lies in that direction. The loop counts on gate steps in
        // ascending order: forward takes the first later one, back keeps the last earlier one.
        // With gates at 100, 250 and 400, step 250 leads to 400 or 100.
        int target = direction > 0 ? Run.Count - 1 : 0;
        for (int i = 0; i < Run.GateCount; i++)
        {
            int s = Run.GateSteps[i];
            if (direction > 0 && s > at) { target = s; break; }
            if (direction < 0 && s < at) target = s;
        }
        Seek(target);
    }

    public void NextView()
    {
        // The 4 is the number of ReplayView values and has to grow with them.
        View = (ReplayView)(((int)View + 1) % 4);
        if (View == ReplayView.Orbit && _cam != null && _figure != null)
        {
            // The orbit starts where the last view stood.
            var away = _cam.Transform.Position - (_figure.Transform.Position + new Vector3(0, 1f, 0));
            // A camera sitting on the target gives no direction; the previous orbit angles are
            // kept then.
            if (away.LengthSquared() > 1e-4f)
            {
                _orbitDistance = Math.Clamp(away.Length(), 3f, 30f);
                away = Vector3.Normalize(away);
                // The reverse of the direction built in Place: yaw 0 looks from +Z and 90 from +X.
                // Distance and pitch are clamped to Orbit's limits, so a trackside camera 50 m
                // away is drawn in to 30.
                _orbitYaw = MathF.Atan2(away.X, away.Z) * 180f / MathF.PI;
                _orbitPitch = Math.Clamp(MathF.Asin(Math.Clamp(away.Y, -1f, 1f)) * 180f / MathF.PI, -10f, 80f);
            }
        }
        Place();
        Refresh();
    }

    /// <summary>
    /// Hides only the controls; the keys still work and the root still blocks the pointer.
    /// </summary>
    public void ToggleHud()
    {
        HudHidden = !HudHidden;
        _bar?.SetActive(!HudHidden);
    }

    /// <summary>Photo mode on the frame shown; leaving it comes back here.</summary>
    public void Photo()
    {
        if (!Active || PhotoMode.Current is not { } photo) return;
        // Paused so that the run stays on this pose while photo mode is open.
        Playing = false;
        Refresh();
        photo.Enter();
    }

    protected override void OnFrame()
    {
        if (!Active)
        {
            if (WatchOnLoad && LevelRoot.Active?.Data != null && Time.FrameCount > 2)
            {
                // Cleared before the attempt, so that a level without a kept run is tried once and
                // not in each frame.
                WatchOnLoad = false;
                if (!OpenKept()) { Time.Scale = 1f; EngineHost.Current.Scenes.Load(1); }
            }
            return;
        }
        // Anything that sets the time scale during a replay is overruled here; photo mode looks
        // after its own while it is on.
        if (Time.Scale != 0f && PhotoMode.Current is not { Active: true }) Time.Scale = 0f;
        // HoldsBackKey is still true in the frame photo mode ends, so the Escape that left it does
        // not also close the theatre.
        if (PhotoMode.HoldsBackKey || Time.FrameCount == _openedFrame) return;
        var input = EngineHost.Current.Input;
        if (Input.BackPressed) { Close(); return; }
        if (Input.WasPressed(Key.Space) || Input.WasPressed(Key.K) || Input.WasPressed(PadButton.South)) TogglePlay();
        if (Input.WasPressed(Key.Left) || Input.WasPressed(PadButton.DpadLeft)) StepBy(-1);
        if (Input.WasPressed(Key.Right) || Input.WasPressed(PadButton.DpadRight)) StepBy(1);
        if (Input.WasPressed(Key.Up) || Input.WasPressed(PadButton.DpadUp)) SetSpeed(SpeedIndex + 1);
        if (Input.WasPressed(Key.Down) || Input.WasPressed(PadButton.DpadDown)) SetSpeed(SpeedIndex - 1);
        // Keys 1 to 4 choose Speeds[0] to Speeds[3]; this needs the digit keys to follow one
        // another in Key.
        for (int i = 0; i < Speeds.Length; i++)
            if (Input.WasPressed(Key.D1 + i)) SetSpeed(i);
        if (Input.WasPressed(Key.N) || Input.WasPressed(PadButton.RightBumper)) JumpCheckpoint(1);
        if (Input.WasPressed(Key.B) || Input.WasPressed(PadButton.LeftBumper)) JumpCheckpoint(-1);
        if (Input.WasPressed(Key.C) || Input.WasPressed(PadButton.North)) NextView();
        if (Input.WasPressed(Key.R)) NextRun();
        if (Input.WasPressed(Key.H) || Input.WasPressed(PadButton.West)) ToggleHud();
        if (Input.WasPressed(Key.X)) Export();
        if (Input.WasPressed(Key.P) || Input.WasPressed(PadButton.RightStick)) { Photo(); return; }

        // Real time, because the scaled delta is 0 here. The cap keeps a long hitch from skipping
        // far through the run.
        float dt = Math.Min(Time.RealDelta, 0.1f);
        // The triggers scrub at four times the run's pace, either way.
        float scrub = input.Axis(PadAxis.RightTrigger) - input.Axis(PadAxis.LeftTrigger);
        if (MathF.Abs(scrub) > 0.15f && Run != null)
        {
            Playing = false;
            // Seconds become steps by dividing by the step length: with steps of 0.02 s, a full
            // trigger over a 0.016 s frame moves 3.2 steps.
            _pos = Math.Clamp(_pos + scrub * 4f * dt / Clock.FixedDelta, 0f, Run.Count - 1);
        }
        else if (Playing && Run != null)
        {
            // With steps of 0.02 s, a 0.016 s frame at 2x advances 1.6 steps; Pose blends the
            // fraction, which keeps slow motion smooth.
            _pos += Speed * dt / Clock.FixedDelta;
            if (_pos >= Run.Count - 1) { _pos = Run.Count - 1; Playing = false; }
        }
        if (View == ReplayView.Orbit) Orbit(input, dt);
        Refresh();
    }

    /// <summary>
    /// Changes only the angles and the distance; Place turns them into a camera position. The mouse
    /// may push the pitch past its limits for a moment, but the clamp further down in the same call
    /// brings it back.
    /// </summary>
    void Orbit(InputState input, float dt)
    {
        // Decided at the press: the right button starts a drag anywhere, the left one only off
        // buttons and sliders, so scrubbing the timeline does not turn the view.
        if (input.WasPressed(MouseButton.Left) || input.WasPressed(MouseButton.Right))
            _dragging = input.IsDown(MouseButton.Right) || EngineHost.Current.Ui.TopAt(EngineHost.Current.Ui.Pointer) is not (UiButton or UiSlider);
        if (_dragging && (input.IsDown(MouseButton.Left) || input.IsDown(MouseButton.Right)))
        {
            _orbitYaw += input.MouseDelta.X * 0.3f;
            _orbitPitch += input.MouseDelta.Y * 0.25f;
        }
        else _dragging = false;
        float Axis(Key minus, Key plus) => (input.IsDown(plus) ? 1f : 0f) - (input.IsDown(minus) ? 1f : 0f);
        static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
        _orbitYaw += (Axis(Key.A, Key.D) + Dead(input.Axis(PadAxis.RightX))) * 90f * dt;
        _orbitPitch = Math.Clamp(_orbitPitch + (Axis(Key.S, Key.W) - Dead(input.Axis(PadAxis.RightY))) * 60f * dt, -10f, 80f);
        _orbitDistance = Math.Clamp(_orbitDistance - input.MouseWheel * 1f + (Axis(Key.Q, Key.E) - Dead(input.Axis(PadAxis.LeftY))) * 10f * dt, 3f, 30f);
    }

    protected override void OnLateFrame()
    {
        // Runs even when paused, so orbit changes and a new view show without the run moving.
        if (Active) Place();
    }

    // ---- the picture --------------------------------------------------------------------------

    (Vector3 Position, Quaternion Rotation) Pose(float at)
    {
        // The caller must have checked Run. Position 12.25 blends poses 12 and 13 by a quarter; at
        // the last pose both indices are the same, so nothing is read past the end.
        var run = Run!;
        int i = Math.Clamp((int)MathF.Floor(at), 0, run.Count - 1);
        int j = Math.Min(i + 1, run.Count - 1);
        float a = Math.Clamp(at - i, 0f, 1f);
        return (Vector3.Lerp(run.Positions[i], run.Positions[j], a), Quaternion.Normalize(Quaternion.Slerp(run.Rotations[i], run.Rotations[j], a)));
    }

    void Place()
    {
        if (Run == null || _cam == null || _figure == null) return;
        var (pos, rot) = Pose(_pos);
        _figure.Transform.SetPositionAndRotation(pos, rot);
        var t = _cam.Transform;
        var target = pos + new Vector3(0, 1f, 0);
        // Reset on each call, so the bonnet's and trackside's zoom and the camera index do not
        // carry over into another view.
        _cam.FieldOfView = 60f;
        TracksideIndex = -1;
        switch (View)
        {
            case ReplayView.Chase:
            {
                // Behind the way the car has been going for half a second: steady through flips and spins.
                var back = Run.Positions[Math.Max(0, Step - 25)];
                var dir = pos - back;
                dir.Y = 0;
                // Under half a metre of level movement (0.25 is the square) gives no steady
                // direction, so the car's own heading is used. A car pointing straight up flattens
                // to zero length, and the next line falls back to +Z.
                if (dir.LengthSquared() < 0.25f) { dir = Vector3.Transform(Vector3.UnitZ, rot); dir.Y = 0; }
                dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitZ;
                t.Position = pos - dir * 7f + new Vector3(0, 2.8f, 0);
                t.LookAt(target);
                break;
            }
            case ReplayView.Bonnet:
                t.Position = pos + Vector3.Transform(new Vector3(0, 1.3f, 0.5f), rot);
                // Passes the car's own up direction, so the picture rolls with the car.
                t.LookAt(pos + Vector3.Transform(new Vector3(0, 1.1f, 20f), rot), Vector3.Transform(new Vector3(0, 1, 0), rot));
                _cam.FieldOfView = 70f;
                break;
            case ReplayView.Trackside:
            {
                // Stretches are counted by metres driven, not time: 150 m into the run is 150 /
                // 70, camera 2.
                TracksideIndex = (int)(_distance[Step] / TracksideSpacing);
                t.Position = TracksidePosition(TracksideIndex);
                t.LookAt(target);
                // Far cameras zoom in, so the car fills about the same part of the picture.
                float d = Vector3.Distance(t.Position, target);
                // At 14 m or nearer the angle is 60 degrees, at 28 m it is 30, and from about 47 m
                // it stays at 18.
                _cam.FieldOfView = Math.Clamp(60f * 14f / MathF.Max(d, 1f), 18f, 60f);
                break;
            }
            case ReplayView.Orbit:
            {
                float yaw = _orbitYaw * MathF.PI / 180f, pitch = _orbitPitch * MathF.PI / 180f;
                var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
                t.Position = target + dir * _orbitDistance;
                t.LookAt(target);
                break;
            }
        }
    }

    /// <summary>
    /// Trackside camera <paramref name="index"/>: beside the run a little way past the start of its
    /// stretch, on alternate sides and up high, so the car comes at it, passes and the next one takes over.
    /// </summary>
    public Vector3 TracksidePosition(int index)
    {
        var run = Run!;
        // Camera 0 stands by the point 45.5 m into the run, camera 1 by 115.5 m.
        float at = (index + 0.65f) * TracksideSpacing;
        int s = Array.BinarySearch(_distance, at);
        // A miss returns the complement of the first later step. Beyond the end of the run that is
        // the array length, which the clamp turns into the last pose.
        if (s < 0) s = ~s;
        s = Math.Clamp(s, 0, run.Count - 1);
        var p = run.Positions[s];
        // Measured over up to ten steps around the point, which evens out a slide or a bump at one
        // pose.
        var heading = run.Positions[Math.Min(run.Count - 1, s + 5)] - run.Positions[Math.Max(0, s - 5)];
        heading.Y = 0;
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        // The level heading turned by a right angle: driving towards +Z, even cameras stand on the
        // +X side and odd ones on the -X side.
        var side = new Vector3(heading.Z, 0, -heading.X) * (index % 2 == 0 ? 1f : -1f);
        return p + side * 11f + new Vector3(0, 4.5f, 0);
    }

    void Refresh()
    {
        if (Run == null) return;
        if (_timeline != null)
        {
            // Tells the ValueChanged handler that this write is not the player's, so it does not
            // seek.
            _settingSlider = true;
            _timeline.Value = _pos;
            _settingSlider = false;
        }
        float seconds = Step * Clock.FixedDelta;
        float kmh = 0f;
        // Speed comes from the gap between two neighbouring poses: 0.4 m in 0.02 s is 20 m/s, or
        // 72 km/h. Step 0 has no earlier pose and shows 0.
        if (Step > 0) kmh = Vector3.Distance(Run.Positions[Step], Run.Positions[Step - 1]) / Clock.FixedDelta * 3.6f;
        if (_title != null) _title.Text = string.Create(CultureInfo.InvariantCulture, $"REPLAY  {RunCaption}  {Mode}:{LevelNumber}");
        if (_clock != null)
            _clock.Text = string.Create(CultureInfo.InvariantCulture, $"{LevelRecords.Format(seconds)} / {LevelRecords.Format(Run.Seconds)}   STEP {Step}   {kmh:0} KM/H");
        if (_speedText != null) _speedText.Text = (Playing ? "PLAYING " : "PAUSED ") + SpeedText(Speed);
        if (_playLabel != null) _playLabel.Text = Playing ? "PAUSE" : "PLAY";
        // The trackside number is shown from 1, and the index is held at 0 or more because it is
        // -1 until Place has chosen a camera.
        if (_viewText != null)
            _viewText.Text = View switch
            {
                ReplayView.Chase => "CHASE VIEW",
                ReplayView.Bonnet => "BONNET VIEW",
                ReplayView.Trackside => string.Create(CultureInfo.InvariantCulture, $"TRACKSIDE CAMERA {Math.Max(0, TracksideIndex) + 1}"),
                _ => "FREE ORBIT",
            };
    }
}
