using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Courses;
using Stuntway.Game.Presentation;

namespace Stuntway.Game.Frontend;

/// <summary>
/// "My courses" over the home screen: the course files of &lt;data dir&gt;/courses, read afresh each time it opens
/// (a file dropped in shows up), with their par and best times. A course is played as any level is (ghosts, stars,
/// the result panel); a refused file is listed with its reason. Back, Escape and the pad's back button close it.
/// </summary>
public sealed class CoursesView : Behaviour
{
    /// <summary>Opens the course editor; set by the editor's scene, which the screens do not know.</summary>
    public static Action<EngineHost>? OpenEditor;

    public const string PanelName = "CoursesPanel", ButtonName = "MyCoursesButton", BackName = "CoursesBackButton", EditorName = "CourseEditorButton";

    /// <summary>Rows the page shows; the folder's files past these are not listed.</summary>
    public const int Rows = 7;

    static readonly BackKeyHold Hold = new();

    public static bool HoldsBackKey => Hold.Holds;

    public static void ResetStatics()
    {
        Hold.Reset();
        OpenEditor = null;
    }

    readonly UiText[] _names = new UiText[Rows], _times = new UiText[Rows];
    readonly UiButton[] _play = new UiButton[Rows];
    readonly SceneObject[] _rows = new SceneObject[Rows];
    readonly CourseEntry?[] _shown = new CourseEntry?[Rows];
    UiText? _empty;

    /// <summary>The entries the page lists now (tests read them).</summary>
    public IReadOnlyList<CourseEntry> Listed { get; private set; } = [];

    protected override void OnEnabled()
    {
        Hold.Opened();
        Refresh();
    }

    protected override void OnDisabled()
    {
        Hold.Closed();
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed) Close();
    }

    public void Open() => Owner.SetActive(true);

    public void Close() => Owner.SetActive(false);

    /// <summary>Best time of a course in seconds, under its own key; null when it has none.</summary>
    public static float? BestSeconds(CourseFile f) => Saved.Get($"BestTime_course_{f.Key}") is > 0 and var t ? t / 100f : null;

    public void Refresh()
    {
        Listed = CourseLibrary.List(EngineHost.Current.Platform.DataDirectory);
        for (int i = 0; i < Rows; i++)
        {
            var e = i < Listed.Count ? Listed[i] : null;
            _shown[i] = e;
            _rows[i]?.SetActive(e != null);
            if (e == null) continue;
            if (e.File is not { } f)
            {
                _names[i].Text = Path.GetFileName(e.Path).ToUpperInvariant();
                _times[i].Text = "REFUSED: " + e.Refused!.ToUpperInvariant();
                _play[i].Owner.SetActive(false);
                continue;
            }
            _names[i].Text = f.Document.Name.ToUpperInvariant();
            string par = f.Proven && f.ParSeconds is float p ? "PAR " + LevelRecords.Format(p) : f.ProofFailure != null ? "DRAFT: " + f.ProofFailure.ToString().ToUpperInvariant() : "DRAFT";
            string best = BestSeconds(f) is float b ? "   BEST " + LevelRecords.Format(b) : "";
            _times[i].Text = par + best;
            _play[i].Owner.SetActive(f.Document.Validate().Count == 0);
        }
        _empty?.Owner.SetActive(Listed.Count == 0);
    }

    void Play(int row)
    {
        if (_shown[row]?.File is not { } f) return;
        if (CoursePlay.Play(EngineHost.Current, f, loadNow: false) is { } error)
        {
            Log.Warn($"course: {error}");
            _times[row].Text = error.ToUpperInvariant();
        }
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 0), TopLeft = new(0, 0), Bottom = new(0.5f, 1);

    public static CoursesView Build(SceneObject parent, out UiButton back)
    {
        var root = UiKit.Root(parent, PanelName, active: false);
        UiKit.Scrim_(root, "Shade", new Rgba(6, 10, 20, 190));
        var card = UiKit.Box(root, "Card", Centre, Vector2.Zero, new(980, 640), UiKit.Panel, 28f).Owner;
        var view = root.AddComponent<CoursesView>();
        UiKit.Label(card, "Title", "MY COURSES", Top, new(0, 22), new(900, 60), 46f, UiKit.Accent, bold: true);
        UiKit.Label(card, "Folder", "COURSE FILES IN THE COURSES FOLDER OF THE GAME'S DATA", Top, new(0, 80), new(900, 24), 16f, UiKit.Muted, bold: true);
        view._empty = UiKit.Label(card, "Empty", "NO COURSES YET: DROP A COURSE FILE IN THE FOLDER", Centre, Vector2.Zero, new(900, 30), 22f, Rgba.White);
        for (int i = 0; i < Rows; i++)
        {
            int row = i;
            var r = UiKit.Root(card, $"Course{i}");
            view._rows[i] = r;
            float y = 116 + i * 62;
            view._names[i] = UiKit.Label(r, $"CourseName{i}", "", TopLeft, new(40, y), new(700, 30), 22f, Rgba.White, bold: true, align: TextAlign.Left);
            view._times[i] = UiKit.Label(r, $"CourseTimes{i}", "", TopLeft, new(40, y + 30), new(740, 22), 15f, UiKit.Muted, align: TextAlign.Left);
            view._play[i] = UiKit.Button(r, $"PlayCourse{i}", "PLAY", TopLeft, new(800, y + 4), new(140, 50), () => view.Play(row), UiIcon.Play, fontSize: 20f);
        }
        back = UiKit.Button(card, BackName, "BACK", Bottom, new(0, -22), new(252, 58), view.Close, UiIcon.ArrowLeft);
        UiKit.Button(card, EditorName, "COURSE EDITOR", Bottom, new(300, -22), new(300, 58), () => OpenEditor?.Invoke(EngineHost.Current), UiIcon.Flag, UiKit.Style.Secondary, 22f);
        return view;
    }
}
