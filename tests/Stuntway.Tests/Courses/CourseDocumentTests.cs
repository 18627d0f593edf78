/*
 * Takes a course document through editing, validation, building, saving and play. Edits return new
 * documents that compare by content, so the tests keep old ones and check them against later
 * results. Twelve is the sample course shared with the file and proof tests, which search its JSON
 * for sizes such as a gap of 10 or a length of 60 and count on its piece order. Piece indexes in
 * code start at 0 with the start piece, while messages count from 1.
 */
using System.Text;
using Stuntway.Game.Courses;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Services;
using Stuntway.Game;

namespace Stuntway.Tests.Courses;

public class CourseDocumentTests
{
    /// <summary>The course the editor's first must-show builds: straights, a curve, a ramp and a gap, a loop, a checkpoint, diamonds and the finish.</summary>
    internal static CourseDocument Twelve() => CourseDocument.New("Twelve Pieces")
        .Add("straight")
        .Add("diamonds")
        .Add(new CoursePiece("straight").With("length", 60))
        .Add(new CoursePiece("curve").With("angle", 30))
        .Add("straight")
        .Add(new CoursePiece("jump").With("gap", 10))
        .Add(CoursePieces.Checkpoint)
        .Add("straight")
        .Add("loop")
        .Add(new CoursePiece("diamonds").With("lane", 2))
        .Add("straight")
        .Add(CoursePieces.Finish);

    /// <summary>
    /// Start and finish are left out because the theory supplies its own around the kind under
    /// test, and a second start is refused by validation.
    /// </summary>
    public static TheoryData<string> Kinds() => [.. CoursePieces.All.Select(k => k.Key).Where(k => k is not (CoursePieces.Start or CoursePieces.Finish))];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_at_its_defaults_is_laid_by_the_builder_and_passes_the_games_own_check(string kind)
    {
        // New supplies the start at index 0, so the pieces are start 0, straight 1, the kind 2,
        // straight 3 and finish 4; that is why SpanOf is asked for 2 below.
        var doc = CourseDocument.New().Add("straight").Add(kind).Add("straight").Add(CoursePieces.Finish);
        var built = CourseBuild.Build(doc);
        Assert.Equal("My course", built.Data.Caption);
        // Every piece of the document owns its stretch of the autopilot's line, in order.
        Assert.Equal(Enumerable.Range(0, doc.Pieces.Count), built.Spans.Select(s => s.Piece));
        var road = CoursePieces.Get(kind)!.Road;
        var span = built.SpanOf(2)!;
        // A kind that lays no road is excused here, but it must still have its span in the list
        // checked above.
        if (road) Assert.True(span.EndWaypoint > span.FirstWaypoint, $"{kind} laid no line");
    }

    [Fact]
    public void Edits_clamp_to_the_table_and_return_new_documents_leaving_the_old_as_it_was()
    {
        var a = CourseDocument.New().Add("jump");
        var b = a.Set(1, "gap", 1000);
        // Read after b was made from a: the default gap of 10 is still there, while b's 1000 was
        // held to the top of the range, 60.
        Assert.Equal(10, a.Pieces[1]["gap"]);
        Assert.Equal(60, b.Pieces[1]["gap"]);
        // A NaN must not stick: the next Set still clamps -5 to the bottom of the range, 4.
        Assert.Equal(4, a.Set(1, "gap", double.NaN).Set(1, "gap", -5).Pieces[1]["gap"]);
        // Sizes snap to a grid as well as clamp: 12.4 lands on 12.5.
        Assert.Equal(12.5, a.Set(1, "gap", 12.4).Pieces[1]["gap"]);
        var moved = a.Add("loop").Move(2, 1);
        Assert.Equal(["start", "loop", "jump"], moved.Pieces.Select(p => p.Kind));
        // Moving the loop back to index 2 and removing it leaves start and jump. That equals a
        // though it is another object, so equality goes by content.
        Assert.Equal(a, moved.Move(1, 2).Remove(2));
        Assert.Throws<ArgumentException>(() => a.Set(1, "height", 3));
    }

    /// <summary>
    /// The piece column is the zero-based index of the piece at fault, or null when the reason
    /// concerns the course as a whole.
    /// </summary>
    [Theory]
    [InlineData(new[] { "start", "straight" }, null, "no finish yet: it is kept as a draft")]
    [InlineData(new[] { "straight", "finish" }, 0, "begins with its start")]
    [InlineData(new[] { "start", "finish", "straight" }, 1, "nothing can come after the finish")]
    [InlineData(new[] { "start", "straight", "start", "finish" }, 2, "one start")]
    [InlineData(new[] { "start", "diamonds", "finish" }, null, "no road yet")]
    [InlineData(new[] { "start", "rocket", "finish" }, 1, "\"rocket\" is not a piece the game has")]
    public void Validation_names_the_piece_and_says_why(string[] kinds, int? piece, string why)
    {
        // Replaces the whole list, including the start that New puts in, so a row can begin with
        // another piece or hold a kind the game lacks.
        var doc = CourseDocument.New() with { Pieces = [.. kinds.Select(k => new CoursePiece(k))] };
        var reason = doc.DraftReason();
        Assert.NotNull(reason);
        Assert.Contains(why, reason);
        // Index 2 must read as "piece 3:" in the message.
        if (piece is int i) Assert.StartsWith($"piece {i + 1}:", reason);
        var problems = doc.Validate();
        // A course with no finish is a draft: it can be built and test-driven all the same.
        if (why.Contains("draft")) Assert.Empty(problems);
        else Assert.Throws<CourseException>(() => CourseBuild.Build(doc));
    }

    [Fact]
    public void A_file_keeps_the_course_its_hash_par_and_ghost_and_a_changed_piece_is_found()
    {
        // A par is set along with Proven because Parse refuses a proven claim without one. 61.25
        // is exact in binary, so it can be compared for equality after its trip through text.
        var file = new CourseFile(Twelve()) { Proven = true, ParSeconds = 61.25f, ParGhost = [1, 2, 3, 250] };
        var back = CourseFile.Parse(Encoding.UTF8.GetBytes(file.ToJson()));
        Assert.Equal(file.Document, back.Document);
        Assert.Equal(file.Hash, back.Hash);
        Assert.True(back.Proven);
        Assert.Equal(61.25f, back.ParSeconds);
        Assert.Equal(file.ParGhost, back.ParGhost);
        // As a text editor may save it, with a byte-order mark first.
        Assert.Equal(file.Hash, CourseFile.Parse([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(file.ToJson())]).Hash);
        // The hash is the pieces': a new name keeps it (and the bests), a changed size does not.
        Assert.Equal(file.Hash, new CourseFile(file.Document.Renamed("Other")).Hash);
        // The stored hash stays as it was and 12 is a legal gap, so the hash mismatch is what gets
        // this file refused. The search text must match ToJson's spacing, or nothing changes and
        // the Throws below fails.
        string tampered = file.ToJson().Replace("\"gap\": 10", "\"gap\": 12");
        var e = Assert.Throws<CourseFileException>(() => CourseFile.Parse(Encoding.UTF8.GetBytes(tampered)));
        Assert.Contains("damaged or was altered", e.Message);
    }

    [Fact]
    public void A_course_keeps_its_records_under_its_own_key_never_the_level_it_stands_in_for()
    {
        var file = new CourseFile(Twelve());
        Assert.Equal("BestTime_1_1", LevelRecords.TimeKey(1, 1));
        // Null means the course was accepted. From here until End it stands in for level 1:1
        // across the process, so End sits in a finally to keep later tests from seeing it.
        Assert.Null(CoursePlay.Begin(file));
        try
        {
            Assert.Equal($"BestTime_course_{file.Key}", LevelRecords.TimeKey(1, 1));
            Assert.EndsWith($"course-{file.Key}.par.ghost", Ghosts.PathFor("/d", 1, 1, par: true));
            // The neighbouring level keeps its ordinary key while the course is in play.
            Assert.Equal("BestTime_1_2", LevelRecords.TimeKey(1, 2));
            Assert.Equal("Twelve Pieces", LevelCatalog.Current.Level(1, 1)!.Caption);
        }
        finally { CoursePlay.End(); }
        Assert.NotEqual("Twelve Pieces", LevelCatalog.Current.Level(1, 1)!.Caption);
    }
}
