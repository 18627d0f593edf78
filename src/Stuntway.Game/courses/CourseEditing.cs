using Stuntway.Game.Scenes;
namespace Stuntway.Game.Courses;

/// <summary>How the editor looks at the course.</summary>
public enum CourseEditorView { Orbit, Top }

/// <summary>
/// What the editor is doing, apart from any scene: the document and its undo and redo stacks (documents are
/// immutable, so a step is a reference), the selected piece (null: the cursor is at the end of the course), the
/// palette kind, the size being set and the view. It outlives a test-drive: the editor scene is built again
/// from it when the player comes back.
/// </summary>
public sealed class CourseEditing
{
    /// <summary>Steps of undo kept; older ones are let go, so a long session holds no more than this.</summary>
    public const int UndoDepth = 1000;

    readonly LinkedList<CourseDocument> _undo = new();
    readonly Stack<CourseDocument> _redo = new();

    public CourseEditing(CourseDocument? doc = null) => Document = doc ?? CourseDocument.New();

    public CourseDocument Document { get; private set; }

    /// <summary>The selected piece; null puts the cursor at the end (before the finish, once there is one).</summary>
    public int? Selected { get; private set; }

    /// <summary>Index into <see cref="CoursePieces.All"/> of the kind Enter places.</summary>
    public int Palette { get; private set; } = IndexOf("straight");

    /// <summary>Which of the selected piece's sizes the adjust keys change.</summary>
    public int Size { get; private set; }

    public CourseEditorView View { get; set; } = CourseEditorView.Orbit;
    public float Yaw { get; set; } = 35f;
    public float Pitch { get; set; } = 35f;
    public float Distance { get; set; } = 120f;

    /// <summary>The last thing the editor has to tell (a refused edit, a save), or null.</summary>
    public string? Message { get; private set; }

    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;

    /// <summary>Bumped at every change of the document, so the scene knows to lay it out again.</summary>
    public int Version { get; private set; }

    public CoursePieceKind PaletteKind => CoursePieces.All[Palette];

    /// <summary>The piece the sizes keys act on: the selected one, else the last placed.</summary>
    public int Target => Selected ?? Document.Pieces.Count - 1;

    /// <summary>Where the next piece goes: after the selected piece, else at the end (before the finish).</summary>
    public int Cursor => Document.HasFinish ? Math.Min(Selected is int s ? s + 1 : int.MaxValue, Document.Pieces.Count - 1) : Selected is int t ? t + 1 : Document.Pieces.Count;

    static int IndexOf(string key)
    {
        for (int i = 0; i < CoursePieces.All.Count; i++)
            if (CoursePieces.All[i].Key == key) return i;
        return 0;
    }

    public void PickPalette(int delta) => Palette = ((Palette + delta) % CoursePieces.All.Count + CoursePieces.All.Count) % CoursePieces.All.Count;

    public void PickPaletteAt(int index) => Palette = Math.Clamp(index, 0, CoursePieces.All.Count - 1);

    /// <summary>The document becomes <paramref name="next"/>, one step of undo.</summary>
    void Apply(CourseDocument next, int? select)
    {
        if (next.Equals(Document)) return;
        _undo.AddLast(Document);
        if (_undo.Count > UndoDepth) _undo.RemoveFirst();
        _redo.Clear();
        Document = next;
        Selected = select;
        Version++;
        Message = null;
    }

    /// <summary>Places the palette's kind at the cursor; the finish always goes last, and a course has one start.</summary>
    public bool Place() => Place(PaletteKind.Key);

    public bool Place(string kind)
    {
        var doc = Document;
        if (kind == CoursePieces.Start) return Refuse("a course has one start, at its beginning");
        if (doc.Pieces.Count >= CourseDocument.MaxPieces) return Refuse($"a course has at most {CourseDocument.MaxPieces} pieces");
        if (kind == CoursePieces.Finish)
        {
            if (doc.HasFinish) return Refuse("the course has its finish");
            Apply(doc.Add(kind), null);
            return true;
        }
        if (kind == CoursePieces.Halfway && doc.Pieces.Any(p => p.Kind == CoursePieces.Halfway)) return Refuse("a course has one halfway marker at most");
        int at = Cursor;
        Apply(doc.Insert(at, new CoursePiece(kind)), Selected is null ? null : at);
        Size = 0;
        return true;
    }

    /// <summary>Removes the selected piece (else the last before the finish); the start stays.</summary>
    public bool Delete()
    {
        int i = Selected ?? Document.Pieces.Count - 1;
        if (i <= 0) return Refuse("the start stays: a course begins with it");
        var next = Document.Remove(i);
        Apply(next, Selected is null || i - 1 <= 0 ? null : i - 1);
        return true;
    }

    /// <summary>Selects the piece <paramref name="delta"/> along; past the last the cursor goes back to the end.</summary>
    public void Select(int delta)
    {
        int count = Document.Pieces.Count;
        int cur = Selected ?? count;
        int next = Math.Clamp(cur + delta, 0, count);
        Selected = next >= count ? null : next;
        Size = 0;
    }

    public void SelectAt(int? piece)
    {
        Selected = piece is int p && p >= 0 && p < Document.Pieces.Count ? p : null;
        Size = 0;
    }

    /// <summary>Moves the selected piece one place along (never before the start, never past the finish).</summary>
    public bool Move(int delta)
    {
        if (Selected is not int i) return Refuse("select a piece to move it");
        int to = i + delta;
        int last = Document.HasFinish ? Document.Pieces.Count - 2 : Document.Pieces.Count - 1;
        if (Document.Pieces[i].Kind is CoursePieces.Start or CoursePieces.Finish) return Refuse("the start and the finish stay where they are");
        if (to < 1 || to > last) return false;
        Apply(Document.Move(i, to), to);
        return true;
    }

    public void PickSize(int index)
    {
        var ps = Document.Pieces[Target].Info?.Params ?? [];
        if (ps.Count > 0) Size = Math.Clamp(index, 0, ps.Count - 1);
    }

    public void NextSize()
    {
        var ps = Document.Pieces[Target].Info?.Params ?? [];
        if (ps.Count > 0) Size = (Size + 1) % ps.Count;
    }

    /// <summary>The size being set on the target piece, or null when its kind has none.</summary>
    public CourseParam? SizeParam => Document.Pieces[Target].Info?.Params is { Count: > 0 } ps ? ps[Math.Min(Size, ps.Count - 1)] : null;

    /// <summary>Changes the target piece's chosen size by <paramref name="steps"/> of its step (clamped by the table).</summary>
    public bool Adjust(int steps)
    {
        if (SizeParam is not { } p) return Refuse("this piece has no sizes to set");
        int i = Target;
        Apply(Document.Set(i, p.Name, Document.Pieces[i][p.Name] + steps * p.Step), Selected);
        return true;
    }

    public void CycleTheme()
    {
        int n = Enum.GetValues<SceneryTheme>().Length;
        Apply(Document with { Theme = (SceneryTheme)(((int)Document.Theme + 1) % n) }, Selected);
    }

    public void CycleSky() => Apply(Document with { Sky = Document.Sky % CourseDocument.SkyCount + 1 }, Selected);

    public bool Undo()
    {
        if (_undo.Last is not { } last) return false;
        _undo.RemoveLast();
        _redo.Push(Document);
        Document = last.Value;
        Fit();
        return true;
    }

    public bool Redo()
    {
        if (!_redo.TryPop(out var next)) return false;
        _undo.AddLast(Document);
        Document = next;
        Fit();
        return true;
    }

    /// <summary>Replaces the whole document (a course opened from its file): the stacks start afresh.</summary>
    public void Open(CourseDocument doc)
    {
        _undo.Clear();
        _redo.Clear();
        Document = doc;
        Selected = null;
        Version++;
    }

    /// <summary>The selection kept inside the document after it changed under it.</summary>
    void Fit()
    {
        if (Selected is int s && s >= Document.Pieces.Count) Selected = null;
        Size = 0;
        Version++;
        Message = null;
    }

    public void Tell(string message) => Message = message;

    bool Refuse(string why)
    {
        Message = why;
        return false;
    }

    /// <summary>
    /// The course a drive from the cursor runs: the start, then the pieces from the selected one (else the last
    /// road piece) to the end. The builder lays a run-up before a jump, so a drive from a ramp reaches it at speed.
    /// </summary>
    public CourseDocument FromCursor()
    {
        var ps = Document.Pieces;
        int from = Selected ?? ps.Count - 1;
        while (from > 1 && (ps[from].Kind == CoursePieces.Finish || ps[from].Info is { Road: false })) from--;
        if (from < 1) return Document;
        return Document with { Pieces = ps.RemoveRange(1, from - 1) };
    }
}
