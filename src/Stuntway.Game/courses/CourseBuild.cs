using System.Numerics;
using System.Text.Json;
using Stuntway.Game.Gameplay;

namespace Stuntway.Game.Courses;

/// <summary>What a course document's piece became: its waypoints of the autopilot's line and its track pieces, as index ranges.</summary>
public sealed record CourseSpan(int Piece, int FirstWaypoint, int EndWaypoint, int FirstTrack, int EndTrack);

/// <summary>A course laid out: the level (as the level files hold one, and parsed as the game reads it) and where each piece went.</summary>
public sealed record BuiltCourse(CourseDocument Document, CourseJson.Obj Json, LevelData Data, IReadOnlyList<CourseSpan> Spans)
{
    /// <summary>Metres along the autopilot's line.</summary>
    public float Length
    {
        get
        {
            var w = Data.Autopilot.Waypoints;
            float sum = 0f;
            for (int i = 1; i < w.Count; i++) sum += Vector3.Distance(w[i - 1].Position, w[i].Position);
            return sum;
        }
    }

    /// <summary>The document piece whose stretch of road lies nearest <paramref name="point"/> along the line.</summary>
    public int PieceAt(Vector3 point)
    {
        var w = Data.Autopilot.Waypoints;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < w.Count; i++)
        {
            float d = Vector3.DistanceSquared(w[i].Position, point);
            if (d < bestD) { bestD = d; best = i; }
        }
        // The nearest waypoint may sit just past the piece the car was on: take the segment's start.
        if (best > 0 && best + 1 < w.Count && Vector3.DistanceSquared(w[best - 1].Position, point) < Vector3.DistanceSquared(w[best + 1].Position, point)) best--;
        foreach (var s in Spans)
            if (best >= s.FirstWaypoint && best < s.EndWaypoint) return s.Piece;
        return Spans.Count > 0 ? Spans[^1].Piece : 0;
    }

    public CourseSpan? SpanOf(int piece) => Spans.FirstOrDefault(s => s.Piece == piece);
}

/// <summary>A course that cannot be laid out: the problems say why.</summary>
public sealed class CourseException(IReadOnlyList<CourseProblem> problems) : Exception(string.Join("; ", problems))
{
    public IReadOnlyList<CourseProblem> Problems { get; } = problems;
}

/// <summary>
/// Lays a player's course out through the builder and runner the shipped levels use (<see cref="CourseBuilder"/>,
/// <see cref="CourseLevels.Run"/>): the start area, each piece's step, the finish. A draft without a finish gets the
/// finish line at its end, so it can still be test-driven; it is never proven.
/// </summary>
public static class CourseBuild
{
    /// <summary>Road width of a player's course, as the first stunt levels have it.</summary>
    public const double Width = 12.0;

    /// <exception cref="CourseException">The document has faults (<see cref="CourseDocument.Validate"/>).</exception>
    public static BuiltCourse Build(CourseDocument doc, float? parSeconds = null)
    {
        if (doc.Validate() is { Count: > 0 } problems) throw new CourseException(problems);
        // Every jump gets 60 m of straight at take-off speed first (as the first master stunts have): whatever a
        // player lays before it, the car is up to speed at the lip.
        var c = new CourseBuilder(Width) { JumpLead = 60.0 };
        var spans = new List<CourseSpan>();
        var sp = c.Start();
        spans.Add(new CourseSpan(0, 0, c.Waypoints.Count, 0, c.Pieces.Count));
        var steps = new List<CourseStep>();
        var pieceOf = new List<int>();
        for (int i = 1; i < doc.Pieces.Count; i++)
        {
            var piece = doc.Pieces[i];
            if (piece.Kind == CoursePieces.Finish) break;
            steps.Add(piece.Info!.Step(name => piece[name]));
            pieceOf.Add(i);
        }
        int wp = c.Waypoints.Count, track = c.Pieces.Count;
        CourseLevels.Run(c, steps, k =>
        {
            spans.Add(new CourseSpan(pieceOf[k], wp, c.Waypoints.Count, track, c.Pieces.Count));
            (wp, track) = (c.Waypoints.Count, c.Pieces.Count);
        });
        c.FinishLine();
        // The run to the line is the finish's own (a draft's too: its end of road).
        spans.Add(new CourseSpan(doc.HasFinish ? doc.Pieces.Count - 1 : Math.Max(0, doc.Pieces.Count - 1), wp, c.Waypoints.Count, track, c.Pieces.Count));
        var level = CourseLevels.Level(CoursePlay.Slot, doc.Name, c, sp, null);
        if (c.SetPieces.Count > 0) level["setPieces"] = c.SetPieces;
        if (c.BoostPads.Count > 0) level["boostPads"] = c.BoostPads;
        if (parSeconds is float par) level["par"] = (Num)Math.Round(par, 1);
        var data = LevelCatalog.ParseCourse(CoursePlay.Mode, CourseJson.Write(level), doc.Name);
        return new BuiltCourse(doc, level, data, spans);
    }
}
