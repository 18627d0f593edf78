using Stuntway.Game;
using Stuntway.Game.Courses;

namespace Stuntway.Tests.Courses;

public class CourseEditingTests
{
    /// <summary>One random edit of every sort the editor makes, as its keys do.</summary>
    static void RandomEdit(CourseEditing s, Random rng)
    {
        switch (rng.Next(8))
        {
            case 0 or 1:
                s.PickPaletteAt(rng.Next(CoursePieces.All.Count));
                s.Place();
                break;
            case 2: s.Delete(); break;
            case 3: s.Select(rng.Next(-3, 4)); break;
            case 4: s.Move(rng.Next(2) * 2 - 1); break;
            case 5:
                s.PickSize(rng.Next(5));
                s.Adjust(rng.Next(-6, 7));
                break;
            case 6: if (rng.Next(2) == 0) s.CycleTheme(); else s.CycleSky(); break;
            case 7: if (rng.Next(2) == 0) s.Undo(); else s.Redo(); break;
        }
    }

    [Fact]
    public void A_thousand_random_edits_with_undos_and_redos_undo_back_to_the_empty_course_and_memory_stays_flat()
    {
        var empty = CourseDocument.New();
        var rng = new Random(32);
        var after = new List<long>();
        for (int round = 0; round < 6; round++)
        {
            var s = new CourseEditing();
            int steps = 0;
            for (int i = 0; i < 1000; i++)
            {
                RandomEdit(s, rng);
                steps = Math.Max(steps, s.UndoCount);
                // Whatever was done, the document stays one the builder takes or says why not, never a broken one.
                Assert.Equal(CoursePieces.Start, s.Document.Pieces[0].Kind);
                Assert.True(s.Document.Pieces.Count(p => p.Kind == CoursePieces.Finish) <= 1);
            }
            Assert.True(steps >= 100, $"only {steps} steps of undo were kept");
            // Undoing all of it is the course the session began with; redoing all and undoing again, the same two ends.
            var top = s.Document;
            while (s.Undo()) { }
            Assert.Equal(empty, s.Document);
            while (s.Redo()) { }
            Assert.Equal(top, s.Document);
            while (s.Undo()) { }
            Assert.Equal(empty, s.Document);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            after.Add(GC.GetTotalMemory(forceFullCollection: true));
        }
        // After the first rounds warm up, a round leaves nothing behind: the last is no bigger than the second by more than noise.
        Assert.True(after[^1] - after[1] < 2_000_000, $"memory grew round on round: {string.Join(", ", after)}");
    }

    [Fact]
    public void More_than_a_hundred_steps_undo_in_order_and_a_new_edit_drops_the_redo()
    {
        var s = new CourseEditing();
        var seen = new List<CourseDocument> { s.Document };
        s.PickPaletteAt(CoursePieces.All.ToList().FindIndex(k => k.Key == "straight"));
        for (int i = 0; i < 150; i++)
        {
            if (i % 3 == 0) s.Place();
            else s.Adjust(i % 2 == 0 ? 1 : -2);
            seen.Add(s.Document);
        }
        for (int i = 149; i >= 0; i--)
        {
            Assert.True(s.Undo());
            Assert.Same(seen[i], s.Document);
        }
        Assert.False(s.Undo());
        Assert.True(s.Redo());
        Assert.Same(seen[1], s.Document);
        s.Place();
        Assert.False(s.Redo());
    }

    [Fact]
    public void Pieces_go_in_at_the_cursor_the_finish_goes_last_and_the_start_stays()
    {
        var s = new CourseEditing();
        Assert.False(s.Place(CoursePieces.Start));
        Assert.False(s.Delete());
        s.Place("straight");
        s.Place(CoursePieces.Finish);
        Assert.False(s.Place(CoursePieces.Finish));
        // With the finish down, the cursor stands before it.
        s.Place("loop");
        Assert.Equal(["start", "straight", "loop", "finish"], s.Document.Pieces.Select(p => p.Kind));
        // After a selected piece, and the new one is selected.
        s.SelectAt(1);
        s.Place("curve");
        Assert.Equal(["start", "straight", "curve", "loop", "finish"], s.Document.Pieces.Select(p => p.Kind));
        Assert.Equal(2, s.Selected);
        Assert.True(s.Move(1));
        Assert.Equal(["start", "straight", "loop", "curve", "finish"], s.Document.Pieces.Select(p => p.Kind));
        Assert.False(s.Move(1)); // never past the finish
        // Diamonds snap to the lanes of the table: a size off the grid lands on the next lane.
        s.Place("diamonds");
        s.PickSize(2);
        Assert.Equal("lane", s.SizeParam!.Name);
        s.Adjust(3);
        Assert.Equal(3, s.Document.Pieces[s.Target]["lane"]);
        s.Adjust(10);
        Assert.Equal(CoursePieces.Get("diamonds")!.Param("lane")!.Max, s.Document.Pieces[s.Target]["lane"]);
        // From the cursor: the start, then the selected piece on.
        s.SelectAt(2);
        Assert.Equal(["start", "loop", "curve", "diamonds", "finish"], s.FromCursor().Pieces.Select(p => p.Kind));
    }
}
