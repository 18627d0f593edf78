using System.Collections.Immutable;
using System.Globalization;
using Stuntway.Game.Scenes;

namespace Stuntway.Game.Courses;

/// <summary>
/// One piece of a player's course: its kind (a key of <see cref="CoursePieces"/>) and the sizes that differ from the
/// kind's defaults. Immutable: an edit makes a new piece.
/// </summary>
public sealed record CoursePiece(string Kind, ImmutableSortedDictionary<string, double> Values)
{
    public CoursePiece(string kind) : this(kind, ImmutableSortedDictionary.Create<string, double>(StringComparer.Ordinal)) { }

    public CoursePieceKind? Info => CoursePieces.Get(Kind);

    /// <summary>The size <paramref name="name"/>: the piece's own value, else the kind's default.</summary>
    public double this[string name] =>
        Values.TryGetValue(name, out var v) ? v : Info?.Param(name)?.Default ?? throw new ArgumentException($"a {Kind} has no size \"{name}\"");

    /// <summary>The piece with <paramref name="name"/> set, clamped into its range and onto its step.</summary>
    public CoursePiece With(string name, double value)
    {
        var p = Info?.Param(name) ?? throw new ArgumentException($"a {Kind} has no size \"{name}\"");
        return this with { Values = Values.SetItem(name, p.Clamp(value)) };
    }

    public bool Equals(CoursePiece? other) =>
        other is not null && Kind == other.Kind && Values.Count == other.Values.Count && Values.All(kv => other.Values.TryGetValue(kv.Key, out var v) && v == kv.Value);

    public override int GetHashCode() => HashCode.Combine(Kind, Values.Count);

    public override string ToString() =>
        Values.Count == 0 ? Kind : $"{Kind} {string.Join(" ", Values.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key}={kv.Value}")))}";
}

/// <summary>A fault of a course, tied to a piece (its index) or to the whole course (null).</summary>
public sealed record CourseProblem(int? Piece, string Message)
{
    public override string ToString() => Piece is int i ? $"piece {i + 1}: {Message}" : Message;
}

/// <summary>
/// A player's course as the editor edits it and a course file stores it: a name, a scenery theme and a sky, and an
/// ordered list of pieces from the start to the finish. The car is the player's choice, not the course's.
/// Immutable: every edit (<see cref="Add"/>, <see cref="Insert"/>, <see cref="Remove"/>, <see cref="Replace"/>,
/// <see cref="Set"/>, <see cref="Move"/>) returns a new document, so undo and redo are a stack of documents.
/// <see cref="Validate"/> says what is wrong; <see cref="CourseBuild.Build"/> lays it out.
/// </summary>
public sealed record CourseDocument(string Name, SceneryTheme Theme, int Sky, ImmutableList<CoursePiece> Pieces)
{
    public const int FormatVersion = 1;
    public const int MaxPieces = 400;
    public const int MaxNameLength = 40;
    /// <summary>The skies a course can have (the gameplay scene's four).</summary>
    public const int SkyCount = 4;

    /// <summary>A new course: a start and nothing else.</summary>
    public static CourseDocument New(string name = "My course") =>
        new(name, SceneryTheme.Coast, 1, [new CoursePiece(CoursePieces.Start)]);

    public CourseDocument Add(CoursePiece piece) => Insert(Pieces.Count, piece);
    public CourseDocument Add(string kind) => Add(new CoursePiece(kind));
    public CourseDocument Insert(int index, CoursePiece piece) => this with { Pieces = Pieces.Insert(index, piece) };
    public CourseDocument Remove(int index) => this with { Pieces = Pieces.RemoveAt(index) };
    public CourseDocument Replace(int index, CoursePiece piece) => this with { Pieces = Pieces.SetItem(index, piece) };
    public CourseDocument Set(int index, string size, double value) => Replace(index, Pieces[index].With(size, value));

    /// <summary>The piece at <paramref name="from"/> taken out and put in at <paramref name="to"/> (an index of the result).</summary>
    public CourseDocument Move(int from, int to)
    {
        var p = Pieces[from];
        return this with { Pieces = Pieces.RemoveAt(from).Insert(to, p) };
    }

    public CourseDocument Renamed(string name) => this with { Name = name };

    public bool HasFinish => Pieces.Count > 0 && Pieces[^1].Kind == CoursePieces.Finish;

    /// <summary>Faults that keep the course from being built at all; none means it can be test-driven.</summary>
    public IReadOnlyList<CourseProblem> Validate()
    {
        var problems = new List<CourseProblem>();
        if (string.IsNullOrWhiteSpace(Name)) problems.Add(new(null, "the course has no name"));
        else if (Name.Length > MaxNameLength) problems.Add(new(null, $"the name is longer than {MaxNameLength} letters"));
        if (Sky < 1 || Sky > SkyCount) problems.Add(new(null, $"the sky must be 1 to {SkyCount}"));
        if (!Enum.IsDefined(Theme)) problems.Add(new(null, "the scenery theme is not one the game has"));
        if (Pieces.Count > MaxPieces) problems.Add(new(null, $"the course has {Pieces.Count} pieces; at most {MaxPieces}"));
        if (Pieces.Count == 0 || Pieces[0].Kind != CoursePieces.Start) problems.Add(new(Pieces.Count == 0 ? null : 0, "a course begins with its start"));
        int checkpoints = 0;
        for (int i = 0; i < Pieces.Count; i++)
        {
            var piece = Pieces[i];
            if (piece.Info is not { } info)
            {
                problems.Add(new(i, $"\"{Clip(piece.Kind)}\" is not a piece the game has"));
                continue;
            }
            if (piece.Kind == CoursePieces.Start && i > 0) problems.Add(new(i, "a course has one start, at its beginning"));
            if (piece.Kind == CoursePieces.Finish && i != Pieces.Count - 1) problems.Add(new(i, "nothing can come after the finish"));
            if (piece.Kind == CoursePieces.Checkpoint) checkpoints++;
            foreach (var (name, value) in piece.Values)
            {
                if (info.Param(name) is not { } param) problems.Add(new(i, $"a {info.Caption.ToLowerInvariant()} has no size \"{Clip(name)}\""));
                else if (!param.Allows(value))
                    problems.Add(new(i, string.Create(CultureInfo.InvariantCulture, $"{info.Caption.ToLowerInvariant()} {name} {Show(value)}{param.Unit} is outside {param.Min} to {param.Max}{param.Unit}")));
            }
        }
        if (checkpoints > 60) problems.Add(new(null, "a course has at most 60 checkpoints"));
        if (Pieces.Count(p => p.Kind == CoursePieces.Halfway) > 1) problems.Add(new(null, "a course has one halfway marker at most"));
        if (Pieces.Count > 0 && Pieces.All(p => p.Info is { Road: false } || p.Kind is CoursePieces.Start or CoursePieces.Finish))
            problems.Add(new(null, "the course has no road yet"));
        return problems;

        static string Show(double v) => double.IsFinite(v) ? v.ToString("0.##", CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Why the course can only be kept as a draft (null: it may be proven): a fault, or no finish yet.
    /// </summary>
    public string? DraftReason()
    {
        var problems = Validate();
        if (problems.Count > 0) return problems[0].ToString();
        return HasFinish ? null : "the course has no finish yet: it is kept as a draft";
    }

    public bool Equals(CourseDocument? other) =>
        other is not null && Name == other.Name && Theme == other.Theme && Sky == other.Sky && Pieces.SequenceEqual(other.Pieces);

    public override int GetHashCode() => HashCode.Combine(Name, Theme, Sky, Pieces.Count);

    static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "...";
}
