using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Vehicles;
using Stuntway.Game.Courses;
using Stuntway.Game.Presentation;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Frontend;

namespace Stuntway.Game.Scenes;

/// <summary>
/// The course editor's scene ("editor"): the course laid out by <see cref="CourseBuild"/> and drawn by the level
/// builder (<see cref="GameplayScene.BuildLevel"/>) in its scenery theme and sky, a cursor where the next piece
/// goes, the palette of every kind of <see cref="CoursePieces"/>, the list of pieces and the selected piece's
/// sizes. All it edits is in <see cref="CourseEditor.Session"/>, so a test-drive and back finds it as it was.
/// </summary>
public static class CourseEditorScene
{
    public const int Index = 102;
    public const string Name = "editor";

    public static void Register(SceneDirector d) => d.Register(Index, Name, Build);

    /// <summary>The coast's four skies, as the gameplay scene makes them (the coast is its own look).</summary>
    static readonly (string Name, uint Top, uint Horizon)[] CoastSkies =
        [("Sky day", 0x2F74D6, 0xCFE8F8), ("Sky evening", 0x4A4FA8, 0xF7C59A), ("Sky morning", 0x2E9BB8, 0xE4F4EE), ("Sky dusk", 0x2B1E5C, 0xE9878C)];

    /// <summary>The sky <paramref name="sky"/> (1-4) of a theme.</summary>
    public static Material SkyOf(SceneryTheme theme, int sky)
    {
        int i = Math.Clamp(sky, 1, CourseDocument.SkyCount) - 1;
        if (SceneryThemes.LookOf(theme).Skies is { } skies) return Skies.Make(skies[i].Name, Rgba.Hex(skies[i].Top), Rgba.Hex(skies[i].Horizon));
        return Skies.Make(CoastSkies[i].Name, Rgba.Hex(CoastSkies[i].Top), Rgba.Hex(CoastSkies[i].Horizon));
    }

    static void Build(Scene scene)
    {
        // A test-drive left from its pause panel or result: the editor runs in real time.
        Time.Scale = 1f;
        AudioListener.Pause = false;
        scene.Environment.FogStart = 400f;
        scene.Environment.FogEnd = 1400f;

        var world = new SceneObject("EditorWorld");
        var sea = world.CreateChild("Sea");
        sea.Transform.LocalPosition = new Vector3(0, GameplayScene.WaterLevel - 1f, 0);
        sea.Transform.LocalScale = new Vector3(6000f, 2f, 6000f);
        var seaRenderer = MeshRenderer.Add(sea, Primitives.Box, Mat.Water, isStatic: true);

        var cam = new SceneObject("EditorCamera");
        cam.AddComponent(new Camera { FarClip = 1800f, FieldOfView = 55f });

        var editor = new SceneObject("CourseEditor").AddComponent(new CourseEditor { Camera = cam, Sea = seaRenderer });
        editor.BuildUi();
    }
}

/// <summary>
/// The editor at work: keys, pad and mouse turned into edits of the session, the course laid out again after each,
/// the view, saving with the proof in the background, and test-drives through <see cref="CoursePlay"/>.
/// </summary>
public sealed class CourseEditor : Behaviour
{
    public const string StatusName = "EditorStatus", ProofName = "EditorProof", TitleName = "EditorTitle", SizesName = "EditorSizes";
    public const int PaletteSlots = 7, ListRows = 13, MaxSizes = 5;

    /// <summary>The editing session; it lives across the editor's scenes (a test-drive) until the game resets.</summary>
    public static CourseEditing? Session { get; set; }

    /// <summary>The proof of the last save, running or done; polled by the editor.</summary>
    public static CourseProof? Proof { get; private set; }

    /// <summary>The file of the last save, and where it went.</summary>
    public static CourseFile? SavedFile { get; private set; }
    public static string? SavedPath { get; private set; }

    /// <summary>A test-drive from the editor is on: Escape comes back here.</summary>
    public static bool TestDriving { get; private set; }

    /// <summary>Starts the proof of a saved course (tests give their own).</summary>
    public static Func<CourseFile, CourseProof> StartProof { get; set; } = DefaultProof;

    static CourseProof DefaultProof(CourseFile f) => new CourseProof(f, jobs: 4).Start();

    public static void ResetStatics()
    {
        // A proof still running is let finish on its own: a new game never reads its result.
        Proof = null;
        Session = null;
        SavedFile = null;
        SavedPath = null;
        TestDriving = false;
        StartProof = DefaultProof;
    }

    public SceneObject Camera = null!;
    public MeshRenderer? Sea;

    /// <summary>The course as last laid out, or null when it cannot be (the status says why).</summary>
    public BuiltCourse? Built { get; private set; }

    /// <summary>Why the document cannot be laid out now, or null.</summary>
    public string? Problem { get; private set; }

    SceneObject? _course, _scenery, _marks;
    int _builtVersion = -1;
    SceneryTheme? _sceneryTheme;
    float _sceneryDue = -1f;
    Vector3 _focus, _cursorAt, _cursorFwd = Vector3.UnitZ;
    bool _dragging;
    Vector2 _pressAt;

    UiText _title = null!, _status = null!, _proof = null!, _group = null!, _pieceTitle = null!;
    readonly UiButton[] _palette = new UiButton[PaletteSlots];
    readonly UiText[] _paletteText = new UiText[PaletteSlots];
    readonly int[] _paletteKind = new int[PaletteSlots];
    readonly UiButton[] _rows = new UiButton[ListRows];
    readonly UiText[] _rowText = new UiText[ListRows];
    readonly int[] _rowPiece = new int[ListRows];
    readonly UiText[] _sizeText = new UiText[MaxSizes];
    readonly SceneObject[] _sizeRow = new SceneObject[MaxSizes];

    static readonly Material Selection = new("Editor selection", Rgba.Hex(0x34E4F2).WithAlpha(110)) { Emissive = true };
    static readonly Material Failing = new("Editor failing piece", Rgba.Hex(0xFF3B30).WithAlpha(140)) { Emissive = true };
    static readonly Material CursorMat = new("Editor cursor", Rgba.Hex(0xFFC83D)) { Emissive = true };

    static CourseEditing S => Session ??= new CourseEditing();

    // ---- entering and leaving --------------------------------------------------------------------------

    /// <summary>Opens the editor (from the menu, --editor, or back from a test-drive).</summary>
    public static void Open(EngineHost host, bool now = false)
    {
        Session ??= new CourseEditing();
        if (now) host.Scenes.LoadNow(CourseEditorScene.Index);
        else host.Scenes.Load(CourseEditorScene.Index);
    }

    public static void Install(EngineHost host)
    {
        CoursesView.OpenEditor = h => Open(h);
        host.Scenes.Loaded += scene =>
        {
            if (!TestDriving) return;
            if (CoursePlay.Active != null && ModeCatalogue.ForScene(scene.Name) is { Mode: CoursePlay.Mode })
                new SceneObject("TestDriveReturn").AddComponent<TestDriveReturn>();
            else TestDriving = false;
        };
    }

    /// <summary>Drives the course (from the cursor: the selected piece on) with the player's car; null, or why it cannot.</summary>
    public string? TestDrive(bool fromCursor)
    {
        var doc = fromCursor ? S.FromCursor() : S.Document;
        if (doc.Validate() is { Count: > 0 } problems) return Say($"cannot drive it yet: {problems[0]}");
        TestDriving = true;
        if (CoursePlay.Play(EngineHost.Current, new CourseFile(doc), loadNow: false) is { } error)
        {
            TestDriving = false;
            return Say(error);
        }
        return null;
    }

    string Say(string message)
    {
        S.Tell(message);
        return message;
    }

    public void Leave()
    {
        EngineHost.Current.Scenes.Load(ModeCatalogue.MenuScene);
    }

    // ---- saving ----------------------------------------------------------------------------------------

    /// <summary>Writes the course to its file and, unless it is a draft, starts its proof; the editing goes on.</summary>
    public void Save()
    {
        var dataDir = EngineHost.Current.Platform.DataDirectory;
        var doc = S.Document;
        if (doc.Validate() is { Count: > 0 } problems) { S.Tell($"not saved: {problems[0]}"); return; }
        var file = new CourseFile(doc);
        if (CourseLibrary.Save(dataDir, file) is { } error) { S.Tell($"not saved: {error}"); return; }
        var path = CourseLibrary.PathFor(dataDir, file);
        // The last save of this session was the same course before these edits: one file per course, not per save.
        if (SavedPath != null && SavedPath != path && File.Exists(SavedPath))
            try { File.Delete(SavedPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"editor: cannot remove {SavedPath}: {e.Message}"); }
        SavedFile = file;
        SavedPath = path;
        Proof?.Cancel();
        Proof = null;
        if (doc.DraftReason() is { } draft) { S.Tell($"saved as a draft: {draft}"); return; }
        Proof = StartProof(file);
        S.Tell("saved: proving in the background");
    }

    /// <summary>Takes a finished proof's file into the courses folder.</summary>
    void PollProof()
    {
        if (Proof is not { State: not CourseProofState.Running, Result: { } result } p || SavedFile == null) return;
        if (result.Hash == SavedFile.Hash)
        {
            if (CourseLibrary.Save(EngineHost.Current.Platform.DataDirectory, result) is { } error) Log.Warn($"editor: the proven course cannot be written: {error}");
            SavedFile = result;
            S.Tell(result.Proven ? "proven: the autopilot drove it from its start and every checkpoint" : "not proven: it is kept as a draft");
        }
        p.Dispose();
        Proof = null;
        Mark();
    }

    /// <summary>What the proof of the last save says, in the status line's words.</summary>
    public static string ProofText()
    {
        if (Proof is { State: CourseProofState.Running } p) return p.RunCount > 0 ? $"PROVING... {p.Runs.Count} OF {p.RunCount} RUNS DONE" : "PROVING...";
        if (SavedFile is not { } f) return "NOT SAVED YET";
        if (f.Proven && f.ParSeconds is float par) return "PROVEN: PAR " + LevelRecords.Format(par);
        if (f.ProofFailure is { } why) return "FAILED: " + Describe(f.Document, why).ToUpperInvariant();
        return f.Document.HasFinish ? "SAVED" : "SAVED AS A DRAFT";
    }

    static string Describe(CourseDocument doc, CourseProblem p)
    {
        if (p.Piece is not int i || i >= doc.Pieces.Count) return p.Message;
        return $"piece {i + 1} ({doc.Pieces[i].Info?.Caption ?? doc.Pieces[i].Kind}): {p.Message}";
    }

    /// <summary>The piece the last proof failed on, when the course shown is still the one it proved.</summary>
    int? FailingPiece => SavedFile is { ProofFailure.Piece: int i } f && f.Document.Equals(S.Document) ? i : null;

    // ---- the frame ---------------------------------------------------------------------------------------

    protected override void OnStart()
    {
        Relayout();
        RefreshUi();
    }

    protected override void OnFrame()
    {
        var s = S;
        HandleKeys(s);
        HandlePad(s);
        HandleMouse(s);
        PollProof();
        if (s.Version != _builtVersion) Relayout();
        if (_sceneryDue >= 0f && Time.RealNow >= _sceneryDue) BuildScenery();
        RefreshUi();
    }

    protected override void OnLateFrame() => PlaceCamera();

    void HandleKeys(CourseEditing s)
    {
        bool ctrl = Input.IsDown(Key.LeftControl) || Input.IsDown(Key.RightControl);
        bool shift = Input.IsDown(Key.LeftShift) || Input.IsDown(Key.RightShift);
        if (ctrl)
        {
            if (Input.WasPressed(Key.Z)) { if (shift) s.Redo(); else s.Undo(); }
            if (Input.WasPressed(Key.Y)) s.Redo();
            if (Input.WasPressed(Key.S)) Save();
            return;
        }
        if (Input.WasPressed(Key.Escape)) { Leave(); return; }
        if (Input.WasPressed(Key.Tab)) s.PickPalette(shift ? -1 : 1);
        if (Input.WasPressed(Key.Right)) s.PickPalette(1);
        if (Input.WasPressed(Key.Left)) s.PickPalette(-1);
        if (Input.WasPressed(Key.Enter)) s.Place();
        if (Input.WasPressed(Key.Up)) { if (shift) s.Move(-1); else s.Select(-1); }
        if (Input.WasPressed(Key.Down)) { if (shift) s.Move(1); else s.Select(1); }
        if (Input.WasPressed(Key.Backspace)) s.Delete();
        for (int i = 0; i < MaxSizes; i++)
            if (Input.WasPressed(Key.D1 + i)) s.PickSize(i);
        if (Input.WasPressed(Key.E)) s.Adjust(shift ? 5 : 1);
        if (Input.WasPressed(Key.Q)) s.Adjust(shift ? -5 : -1);
        if (Input.WasPressed(Key.V)) s.View = s.View == CourseEditorView.Orbit ? CourseEditorView.Top : CourseEditorView.Orbit;
        if (Input.WasPressed(Key.T)) s.CycleTheme();
        if (Input.WasPressed(Key.K)) s.CycleSky();
        if (Input.WasPressed(Key.F5)) TestDrive(fromCursor: false);
        if (Input.WasPressed(Key.F6)) TestDrive(fromCursor: true);
    }

    void HandlePad(CourseEditing s)
    {
        if (Input.WasPressed(PadButton.DpadRight)) s.PickPalette(1);
        if (Input.WasPressed(PadButton.DpadLeft)) s.PickPalette(-1);
        if (Input.WasPressed(PadButton.DpadUp)) s.Select(-1);
        if (Input.WasPressed(PadButton.DpadDown)) s.Select(1);
        if (Input.WasPressed(PadButton.South)) s.Place();
        if (Input.WasPressed(PadButton.East)) s.Delete();
        if (Input.WasPressed(PadButton.North)) s.NextSize();
        if (Input.WasPressed(PadButton.RightBumper)) s.Adjust(1);
        if (Input.WasPressed(PadButton.LeftBumper)) s.Adjust(-1);
        if (Input.WasPressed(PadButton.West)) s.Undo();
        if (Input.WasPressed(PadButton.Start)) TestDrive(fromCursor: true);
        if (Input.WasPressed(PadButton.Back)) Leave();
        if (Input.WasPressed(PadButton.RightStick)) s.View = s.View == CourseEditorView.Orbit ? CourseEditorView.Top : CourseEditorView.Orbit;
        float dt = Math.Min(Time.RealDelta, 0.1f);
        s.Yaw += Dead(Input.Axis(PadAxis.RightX)) * 90f * dt;
        s.Pitch = Math.Clamp(s.Pitch - Dead(Input.Axis(PadAxis.RightY)) * 60f * dt, 8f, 85f);
        s.Distance = Math.Clamp(s.Distance + (Input.Axis(PadAxis.LeftTrigger) - Input.Axis(PadAxis.RightTrigger)) * 80f * dt, 25f, 900f);
    }

    static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;

    void HandleMouse(CourseEditing s)
    {
        var input = EngineHost.Current.Input;
        var ui = EngineHost.Current.Ui;
        bool overUi = ui.TopAt(ui.Pointer) != null;
        if (input.WasPressed(MouseButton.Left) || input.WasPressed(MouseButton.Right))
        {
            _dragging = !overUi;
            _pressAt = input.MousePosition;
        }
        if (_dragging && (input.IsDown(MouseButton.Left) || input.IsDown(MouseButton.Right)))
        {
            s.Yaw += input.MouseDelta.X * 0.3f;
            s.Pitch = Math.Clamp(s.Pitch + input.MouseDelta.Y * 0.25f, 8f, 85f);
        }
        if (_dragging && input.WasReleased(MouseButton.Left) && Vector2.Distance(input.MousePosition, _pressAt) < 6f) s.SelectAt(PieceUnder(input.MousePosition));
        if (!input.IsDown(MouseButton.Left) && !input.IsDown(MouseButton.Right)) _dragging = false;
        if (!overUi && input.MouseWheel != 0f) s.Distance = Math.Clamp(s.Distance * MathF.Pow(0.9f, input.MouseWheel), 25f, 900f);
    }

    /// <summary>The piece under a pixel of the window: a ray from the camera to the track's colliders.</summary>
    int? PieceUnder(Vector2 pixel)
    {
        if (Built == null || Camera.GetComponent<Camera>() is not { } cam) return null;
        var screen = EngineHost.Current.Input.ScreenSize;
        float x = 2f * pixel.X / screen.X - 1f, y = 1f - 2f * pixel.Y / screen.Y;
        float t = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var rot = Camera.Transform.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(new Vector3(0, 1, 0), rot);
        // The camera looks down +Z with +X to its left on screen in this engine's handedness, or right: take the one that keeps right on the right.
        if (Vector3.Dot(Vector3.Cross(fwd, up), right) > 0) right = -right;
        var dir = Vector3.Normalize(fwd + right * (x * t * screen.X / screen.Y) + up * (y * t));
        if (!EngineHost.Current.Physics.Raycast(Camera.Transform.Position, dir, cam.FarClip, out var hit)) return null;
        return Built.PieceAt(hit.Point);
    }

    // ---- laying out ----------------------------------------------------------------------------------------

    /// <summary>Lays the document out and draws it again: the track at once, the scenery once the edits settle.</summary>
    void Relayout()
    {
        var s = S;
        _builtVersion = s.Version;
        try
        {
            Built = CourseBuild.Build(s.Document);
            Problem = null;
        }
        catch (CourseException e)
        {
            Built = null;
            Problem = e.Problems[0].ToString();
        }
        if (_course != null) SceneObject.Destroy(_course);
        _course = null;
        var env = Owner.Scene!.Environment;
        var look = SceneryThemes.LookOf(s.Document.Theme);
        Skies.Apply(env, CourseEditorScene.SkyOf(s.Document.Theme, s.Document.Sky));
        env.Ground = look.Ground;
        env.Clouds = look.Clouds;
        if (Sea != null) Sea.Material = look.Sea;
        if (Built != null)
        {
            _course = new SceneObject("EditorCourse");
            var root = GameplayScene.BuildLevel(_course, Built.Data, new List<VehicleController>());
            root.SetActive(true);
        }
        // The scenery stands round the road: built again when the edits pause, or at once for a new theme.
        _sceneryDue = Time.RealNow + (_sceneryTheme == s.Document.Theme ? 0.6f : 0f);
        Mark();
    }

    void BuildScenery()
    {
        _sceneryDue = -1f;
        if (_scenery != null) SceneObject.Destroy(_scenery);
        _scenery = null;
        if (Built == null) return;
        _scenery = new SceneObject("EditorScenery");
        SceneryBuilder.Build(_scenery, Built.Data, SceneryThemes.LookOf(S.Document.Theme));
        _sceneryTheme = S.Document.Theme;
    }

    /// <summary>The cursor, the selected piece and the failing piece drawn over the track.</summary>
    void Mark()
    {
        if (_marks != null) SceneObject.Destroy(_marks);
        _marks = new SceneObject("EditorMarks");
        var s = S;
        var w = Built?.Data.Autopilot.Waypoints;
        if (Built == null || w == null || w.Count < 2)
        {
            _cursorAt = Vector3.Zero;
            _focus = _cursorAt;
            return;
        }
        // The cursor stands at the end of the piece before it, facing along the road.
        int before = s.Cursor - 1;
        var span = Built.SpanOf(Math.Max(0, before)) ?? Built.Spans[^1];
        int end = Math.Clamp(span.EndWaypoint - 1, 1, w.Count - 1);
        _cursorAt = w[end].Position;
        var d = w[end].Position - w[end - 1].Position;
        d.Y = 0;
        _cursorFwd = d.LengthSquared() > 1e-4f ? Vector3.Normalize(d) : Vector3.UnitZ;
        var cursor = _marks.CreateChild("Cursor");
        cursor.Transform.LocalPosition = _cursorAt + new Vector3(0, 0.6f, 0);
        cursor.Transform.LocalRotation = Transform.LookRotation(_cursorFwd, new Vector3(0, 1, 0));
        var bar = cursor.CreateChild("Bar");
        bar.Transform.LocalScale = new Vector3((float)CourseBuild.Width + 2f, 0.3f, 0.8f);
        MeshRenderer.Add(bar, Primitives.Box, CursorMat);
        var post = cursor.CreateChild("Arrow", new Vector3(0, 1.6f, 1.5f));
        post.Transform.LocalScale = new Vector3(1.2f, 1.2f, 3f);
        MeshRenderer.Add(post, Primitives.Box, CursorMat);

        if (s.Selected is int sel) Highlight(sel, Selection);
        if (FailingPiece is int bad) Highlight(bad, Failing);
        _focus = s.Selected is int f && Built.SpanOf(f) is { } fs && fs.EndWaypoint > fs.FirstWaypoint
            ? w[Math.Clamp((fs.FirstWaypoint + fs.EndWaypoint) / 2, 0, w.Count - 1)].Position
            : _cursorAt;
    }

    void Highlight(int piece, Material mat)
    {
        if (Built?.SpanOf(piece) is not { } span) return;
        var pieces = Built.Data.Pieces;
        for (int i = span.FirstTrack; i < span.EndTrack && i < pieces.Count; i++)
        {
            var p = pieces[i];
            var o = _marks!.CreateChild($"Mark {piece}-{i}");
            o.Transform.LocalPosition = p.Position + new Vector3(0, 0.15f, 0);
            o.Transform.LocalRotation = Transform.FromEuler(p.Rotation);
            o.Transform.LocalScale = p.Size + new Vector3(0.6f, 0.3f, 0.6f);
            MeshRenderer.Add(o, Primitives.Box, mat);
        }
        // A piece that lays no road of its own (diamonds, a marker) shows where it stands on the line.
        if (span.EndTrack <= span.FirstTrack && Built.Data.Autopilot.Waypoints is { Count: > 0 } w)
        {
            var o = _marks!.CreateChild($"Mark {piece}");
            o.Transform.LocalPosition = w[Math.Clamp(span.FirstWaypoint, 0, w.Count - 1)].Position + new Vector3(0, 0.3f, 0);
            o.Transform.LocalScale = new Vector3(4f, 0.5f, 4f);
            MeshRenderer.Add(o, Primitives.Box, mat);
        }
    }

    void PlaceCamera()
    {
        var s = S;
        Vector3 pos;
        Quaternion rot;
        if (s.View == CourseEditorView.Top)
        {
            pos = _focus + new Vector3(0, s.Distance * 2.2f + 60f, 0);
            float yaw = s.Yaw * MathF.PI / 180f;
            rot = Transform.LookRotation(new Vector3(0, -1, 0), new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)));
        }
        else
        {
            float yaw = s.Yaw * MathF.PI / 180f, pitch = s.Pitch * MathF.PI / 180f;
            var back = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
            pos = _focus + back * s.Distance;
            rot = Transform.LookRotation(-back, new Vector3(0, 1, 0));
        }
        Camera.Transform.Position = pos;
        Camera.Transform.Rotation = rot;
    }

    // ---- the screen -----------------------------------------------------------------------------------------

    static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), Bottom = new(0.5f, 1), BottomLeft = new(0, 1), Left = new(0, 0);

    static UiButton B(SceneObject parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Action click, float font = 17f, UiKit.Style style = UiKit.Style.Secondary)
    {
        var b = UiKit.Button(parent, name, label, anchor, offset, size, click, style: style, fontSize: font);
        // The editor reads the arrows and Enter itself: its buttons are for the pointer.
        b.Focusable = false;
        return b;
    }

    internal void BuildUi()
    {
        var canvas = new SceneObject("EditorHud");
        canvas.AddComponent<Canvas>().SortOrder = 5;
        var top = UiKit.Box(canvas, "TopBar", TopLeft, new(0, 0), new(1280, 92), new Rgba(10, 14, 26, 200), 0f).Owner;
        _title = UiKit.Label(top, TitleName, "", TopLeft, new(18, 8), new(560, 34), 26f, UiKit.Accent, bold: true, align: TextAlign.Left);
        _proof = UiKit.Label(top, ProofName, "", TopLeft, new(18, 44), new(600, 22), 16f, Rgba.White, bold: true, align: TextAlign.Left);
        _status = UiKit.Label(top, StatusName, "", TopLeft, new(18, 66), new(600, 22), 15f, UiKit.Muted, align: TextAlign.Left);
        (string Name, string Label, Action Click)[] buttons =
        [
            ("EditorUndo", "UNDO", () => S.Undo()), ("EditorRedo", "REDO", () => S.Redo()),
            ("EditorView", "VIEW", () => S.View = S.View == CourseEditorView.Orbit ? CourseEditorView.Top : CourseEditorView.Orbit),
            ("EditorTheme", "THEME", S.CycleTheme), ("EditorSky", "SKY", S.CycleSky),
            ("EditorDrive", "DRIVE", () => TestDrive(false)), ("EditorDriveCursor", "DRIVE HERE", () => TestDrive(true)),
            ("EditorSave", "SAVE", Save), ("EditorBack", "BACK", Leave),
        ];
        for (int i = 0; i < buttons.Length; i++)
            B(top, buttons[i].Name, buttons[i].Label, TopLeft, new(630 + (i % 5) * 128, 6 + (i / 5) * 42), new(122, 38), buttons[i].Click, 15f,
                buttons[i].Name == "EditorSave" ? UiKit.Style.Primary : UiKit.Style.Secondary);

        var list = UiKit.Box(canvas, "PieceList", TopLeft, new(12, 104), new(250, 470), new Rgba(10, 14, 26, 180), 16f).Owner;
        UiKit.Label(list, "Heading", "PIECES  (UP / DOWN)", TopLeft, new(12, 6), new(230, 22), 14f, UiKit.Muted, bold: true, align: TextAlign.Left);
        for (int i = 0; i < ListRows; i++)
        {
            int row = i;
            _rows[i] = B(list, $"EditorPiece{i}", "", TopLeft, new(8, 32 + i * 33), new(234, 30), () => S.SelectAt(_rowPiece[row]), 14f);
            _rowText[i] = UiKit.Label(_rows[i].Owner, "Text", "", Left, new(10, 0), new(220, 30), 14f, Rgba.White, align: TextAlign.Left);
        }

        var sizes = UiKit.Box(canvas, SizesName, TopRight, new(-12, 104), new(300, 250), new Rgba(10, 14, 26, 180), 16f).Owner;
        _pieceTitle = UiKit.Label(sizes, "PieceTitle", "", TopLeft, new(14, 8), new(280, 26), 18f, UiKit.Accent, bold: true, align: TextAlign.Left);
        UiKit.Label(sizes, "Hint", "1-5 PICK A SIZE   Q / E CHANGE IT", TopLeft, new(14, 34), new(280, 20), 13f, UiKit.Muted, bold: true, align: TextAlign.Left);
        for (int i = 0; i < MaxSizes; i++)
        {
            int k = i;
            var r = UiKit.Root(sizes, $"Size{i}");
            _sizeRow[i] = r;
            _sizeText[i] = UiKit.Label(r, $"EditorSizeText{i}", "", TopLeft, new(14, 60 + i * 36), new(180, 30), 16f, Rgba.White, align: TextAlign.Left);
            B(r, $"EditorSizeMinus{i}", "-", TopLeft, new(196, 60 + i * 36), new(44, 30), () => { S.PickSize(k); S.Adjust(-1); }, 20f);
            B(r, $"EditorSizePlus{i}", "+", TopLeft, new(246, 60 + i * 36), new(44, 30), () => { S.PickSize(k); S.Adjust(1); }, 20f);
        }

        var bar = UiKit.Box(canvas, "Palette", Bottom, new(0, -36), new(1256, 96), new Rgba(10, 14, 26, 200), 16f).Owner;
        _group = UiKit.Label(bar, "Group", "", TopLeft, new(16, 6), new(600, 20), 14f, UiKit.Muted, bold: true, align: TextAlign.Left);
        B(bar, "EditorPaletteLeft", "<", TopLeft, new(10, 32), new(44, 54), () => S.PickPalette(-1), 22f);
        B(bar, "EditorPaletteRight", ">", TopLeft, new(1202, 32), new(44, 54), () => S.PickPalette(1), 22f);
        for (int i = 0; i < PaletteSlots; i++)
        {
            int slot = i;
            _palette[i] = B(bar, $"EditorPalette{i}", "", TopLeft, new(62 + i * 163, 32), new(157, 54), () => PaletteClicked(slot), 15f);
            _paletteText[i] = UiKit.Label(_palette[i].Owner, "Text", "", new(0.5f, 0.5f), Vector2.Zero, new(150, 50), 15f, Rgba.White, bold: true);
        }
        UiKit.Label(canvas, "Keys", "TAB/ARROWS PICK  ENTER PLACE  BACKSPACE DELETE  SHIFT+UP/DOWN MOVE  CTRL+Z/Y UNDO/REDO  V VIEW  T THEME  K SKY  F5/F6 DRIVE  CTRL+S SAVE  ESC BACK",
            Bottom, new(0, -8), new(1270, 22), 12.5f, UiKit.Muted, bold: true);
    }

    void PaletteClicked(int slot)
    {
        // A click on the kind already picked places it; on another picks it.
        if (_paletteKind[slot] == S.Palette) S.Place();
        else S.PickPaletteAt(_paletteKind[slot]);
    }

    void RefreshUi()
    {
        var s = S;
        var inv = CultureInfo.InvariantCulture;
        var doc = s.Document;
        string length = Built != null ? string.Create(inv, $"{Built.Length / 1000f:0.00} KM") : "-";
        _title.Text = $"COURSE EDITOR  ·  {doc.Name.ToUpperInvariant()}";
        _proof.Text = ProofText();
        // A failure names the piece and the reason in one line: smaller type keeps it clear of the buttons beside it.
        _proof.FontSize = _proof.Text.Length > 60 ? MathF.Max(11f, 16f * 60f / _proof.Text.Length) : 16f;
        _proof.Color = SavedFile is { Proven: true } && Proof == null ? UiKit.Good : SavedFile?.ProofFailure != null && Proof == null ? UiKit.Warn : Rgba.White;
        string view = s.View == CourseEditorView.Top ? "TOP" : "ORBIT";
        _status.Text = (s.Message ?? Problem ?? $"{doc.Pieces.Count} PIECES  ·  {length}  ·  {doc.Theme.ToString().ToUpperInvariant()}  ·  SKY {doc.Sky}  ·  {view} VIEW  ·  UNDO {s.UndoCount}")
            .ToUpperInvariant();

        // The palette: the picked kind in the middle slot.
        var all = CoursePieces.All;
        for (int i = 0; i < PaletteSlots; i++)
        {
            int k = ((s.Palette + i - PaletteSlots / 2) % all.Count + all.Count) % all.Count;
            _paletteKind[i] = k;
            _paletteText[i].Text = all[k].Caption.ToUpperInvariant();
            _palette[i].Color = k == s.Palette ? UiKit.Accent : UiKit.PanelLight;
        }
        _group.Text = $"PALETTE  ·  {s.PaletteKind.Group.ToUpperInvariant()}  ·  {all.Count} KINDS  ·  ENTER PLACES {s.PaletteKind.Caption.ToUpperInvariant()} AT THE CURSOR";

        // The list: a window round the selection (or the end).
        int focus = s.Selected ?? doc.Pieces.Count - 1;
        int first = Math.Clamp(focus - ListRows / 2, 0, Math.Max(0, doc.Pieces.Count - ListRows));
        int? failing = FailingPiece;
        for (int i = 0; i < ListRows; i++)
        {
            int p = first + i;
            _rowPiece[i] = p;
            bool shown = p < doc.Pieces.Count;
            if (_rows[i].Owner.ActiveSelf != shown) _rows[i].Owner.SetActive(shown);
            if (!shown) continue;
            var piece = doc.Pieces[p];
            _rowText[i].Text = $"{p + 1}. {(piece.Info?.Caption ?? piece.Kind).ToUpperInvariant()}{Sizes(piece)}";
            _rows[i].Color = p == s.Selected ? UiKit.Accent : p == failing ? UiKit.Warn : UiKit.PanelLight;
        }

        int target = s.Target;
        var tp = doc.Pieces[target];
        var ps = tp.Info?.Params ?? [];
        _pieceTitle.Text = (s.Selected is null ? "LAST: " : "SELECTED: ") + $"{target + 1}. {(tp.Info?.Caption ?? tp.Kind).ToUpperInvariant()}";
        for (int i = 0; i < MaxSizes; i++)
        {
            bool shown = i < ps.Count;
            if (_sizeRow[i].ActiveSelf != shown) _sizeRow[i].SetActive(shown);
            if (!shown) continue;
            var prm = ps[i];
            _sizeText[i].Text = string.Create(inv, $"{i + 1}. {prm.Name.ToUpperInvariant()} {tp[prm.Name]:0.##}{prm.Unit}");
            _sizeText[i].Color = i == s.Size ? UiKit.Accent : Rgba.White;
        }
    }

    static string Sizes(CoursePiece p) => p.Values.Count == 0 ? "" : " " + string.Join(" ", p.Values.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Value:0.##}")));
}

/// <summary>In a test-drive from the editor: Escape (or the pad's back) goes back to the editor, where it was.</summary>
public sealed class TestDriveReturn : Behaviour
{
    protected override void OnFrame()
    {
        if (!Input.WasPressed(Key.Escape) && !Input.WasPressed(PadButton.Back)) return;
        CourseEditor.Open(EngineHost.Current);
    }
}
