/*
 * Drives the course editor through simulated key taps in a headless game and checks the document,
 * the built track, the on-screen texts and the saved files. Both tests share one static editing
 * session, which outlives the editor scene, so a test drive or a trip to the menu can be compared
 * with what came before. The helpers Place and Ctrl send the keys, and frames must run afterwards
 * before the rebuilt track or a finished proof can be read. Each test saves into its own temporary
 * directory, which is deleted at the end.
 */
using Stuntway.Engine;
using Stuntway.Game;
using Stuntway.Game.Courses;
using Stuntway.Game.Frontend;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Scenes;

namespace Stuntway.Tests.Frontend;

public class CourseEditorTests
{
    /// <summary>
    /// Read from the static on every use, so it follows the session as it is now. It needs an
    /// editor to have been opened first.
    /// </summary>
    static CourseEditing S => CourseEditor.Session!;

    static string Text(string name) => SceneObject.Find(name)!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// Looked up by name each time, because a test drive leaves the editor scene and a later visit
    /// has to find the component that is there then.
    /// </summary>
    static CourseEditor Editor => SceneObject.Find("CourseEditor")!.GetComponent<CourseEditor>()!;

    /// <summary>Tab through the palette to <paramref name="kind"/> and place it with Enter.</summary>
    static void Place(FrontendHost f, string kind)
    {
        // The loop stops after one Tab per palette entry. An unknown kind therefore fails on the
        // next assertion instead of looping for ever.
        for (int i = 0; i < CoursePieces.All.Count && S.PaletteKind.Key != kind; i++) f.Host.Tap(Key.Tab);
        Assert.Equal(kind, S.PaletteKind.Key);
        f.Host.Tap(Key.Enter);
    }

    /// <summary>
    /// Holds the modifiers down around a single tap, then runs one more frame so the editor can act
    /// on the changed document. Shift is released even if it was not pressed, which keeps the
    /// ending the same for both uses.
    /// </summary>
    static void Ctrl(FrontendHost f, Key k, bool shift = false)
    {
        f.Host.Press(Key.LeftControl);
        if (shift) f.Host.Press(Key.LeftShift);
        f.Host.Tap(k);
        f.Host.Release(Key.LeftShift);
        f.Host.Release(Key.LeftControl);
        f.Host.RunFrames(1);
    }

    /// <summary>
    /// The editor puts a "start" piece in front of these, so entry i becomes piece i + 1: the loop,
    /// entry 8 here, is piece 9 of the document.
    /// </summary>
    static readonly string[] Twelve = ["straight", "diamonds", "straight", "curve", "straight", "jump", CoursePieces.Checkpoint, "straight", "loop", "diamonds", "straight", CoursePieces.Finish];

    [Fact]
    public void Pieces_placed_by_keys_are_laid_and_drawn_undone_and_redone_and_a_test_drive_comes_back_to_the_editor_as_it_was()
    {
        var dataDir = Directory.CreateTempSubdirectory("stuntway-editor-");
        try
        {
            // The real gameplay scenes are kept, because the test drive below has to run a course
            // in one of them.
            using var f = new FrontendHost(dataDir.FullName, gameplay: true);
            f.StartMenu();
            f.Host.ClickButton(CoursesView.ButtonName);
            f.Host.ClickButton(CoursesView.EditorName);
            Assert.True(f.Host.RunUntil(() => f.ActiveScene == CourseEditorScene.Index, 5f));
            f.Host.RunFrames(2);

            foreach (var kind in Twelve) Place(f, kind);
            Assert.Equal(["start", .. Twelve], S.Document.Pieces.Select(p => p.Kind));

            // Laid by the builder and drawn by the level builder: the track's pieces are in the scene.
            var built = Editor.Built!;
            Assert.Equal(S.Document, built.Document);
            // Start plus the twelve placed pieces makes 13. Distinct counts a piece once even if
            // it was laid as several spans.
            Assert.Equal(13, built.Spans.Select(s => s.Piece).Distinct().Count());
            var track = SceneObject.Find("EditorCourse")!.FindChild("Level 1")!.FindChild("Track")!;
            Assert.True(track.Children.Count >= built.Data.Pieces.Count);
            Assert.NotNull(SceneObject.Find("Cursor"));

            // Undo 3 (the finish, the straight, the diamonds), redo 1.
            var full = S.Document;
            for (int i = 0; i < 3; i++) Ctrl(f, Key.Z);
            Assert.Equal(10, S.Document.Pieces.Count);
            Ctrl(f, Key.Y);
            Assert.Equal(11, S.Document.Pieces.Count);
            // Shift turns Ctrl+Z into a redo like Ctrl+Y: the count goes 11 to 12 here, and the
            // last Ctrl+Y brings back the thirteenth piece and a document equal to the full one.
            Ctrl(f, Key.Z, shift: true);
            Assert.Equal(12, S.Document.Pieces.Count);
            Ctrl(f, Key.Y);
            Assert.Equal(full, S.Document);
            // Gives the editor a frame to rebuild, since Built is compared with the document next.
            f.Host.RunFrames(1);
            Assert.Equal(S.Document, Editor.Built!.Document);

            // The first straight made longer with its size keys: select it, pick its length, E three times.
            for (int i = 0; i < 12; i++) f.Host.Tap(Key.Up);
            // With nothing selected the first Up picks the last piece, 12, so twelve Ups end on
            // piece 1, the first straight.
            Assert.Equal(1, S.Selected);
            f.Host.Tap(Key.D1);
            for (int i = 0; i < 3; i++) f.Host.Tap(Key.E);
            Assert.Equal(55, S.Document.Pieces[1]["length"]);
            Assert.Equal("1. LENGTH 55m", Text("EditorSizeText0"));
            for (int i = 0; i < 13; i++) f.Host.Tap(Key.Down);
            // From piece 1, eleven Downs reach piece 12, the twelfth clears the selection and the
            // thirteenth leaves it clear.
            Assert.Null(S.Selected);

            // Theme, sky and view.
            f.Host.Tap(Key.T);
            f.Host.Tap(Key.K);
            f.Host.Tap(Key.V);
            Assert.Equal(SceneryTheme.Canyon, S.Document.Theme);
            Assert.Equal(2, S.Document.Sky);
            Assert.Equal(CourseEditorView.Top, S.View);

            // Test-drive from the cursor (the loop selected): the course from the loop on, with the player's car.
            for (int i = 0; i < 4; i++) f.Host.Tap(Key.Up);
            // Four Ups from no selection go 12, 11, 10, 9, and piece 9 is the loop.
            Assert.Equal("loop", S.Document.Pieces[S.Selected!.Value].Kind);
            // Taken just before the drive, so one comparison afterwards covers the document, the
            // selection and the view.
            var before = (S.Document, S.Selected, S.View);
            f.Host.Tap(Key.F6);
            Assert.True(f.Host.RunUntil(() => f.ActiveScene == ModeCatalogue.ForMode(1)!.Scene, 10f));
            f.Host.RunFrames(5);
            Assert.NotNull(CoursePlay.Active);
            // The driven course gets its own start followed by pieces 9 to 12. The pieces before
            // the loop, the checkpoint among them, are left out.
            Assert.Equal(["start", "loop", "diamonds", "straight", "finish"], CoursePlay.Active!.Course.Document.Pieces.Select(p => p.Kind));
            Assert.Equal(SceneryTheme.Canyon, CoursePlay.Active.Course.Document.Theme);
            f.Host.Tap(Key.Escape);
            Assert.True(f.Host.RunUntil(() => f.ActiveScene == CourseEditorScene.Index, 5f));
            f.Host.RunFrames(2);
            Assert.Equal(before, (S.Document, S.Selected, S.View));
            Assert.Null(CoursePlay.Active);
            // Leaving the drive with Escape must not leave the game's time stopped or slowed for
            // the editor.
            Assert.Equal(1f, Time.Scale);
            Assert.Equal(S.Document, Editor.Built!.Document);

            // Escape leaves for the menu; the editor opens again on the same course.
            f.Host.Tap(Key.Escape);
            Assert.True(f.Host.RunUntil(() => f.ActiveScene == ModeCatalogue.MenuScene, 5f));
            // The menu scene is active by now, so this reads a session that has outlived the
            // editor scene.
            Assert.Equal(before.Document, S.Document);
        }
        finally { dataDir.Delete(recursive: true); }
    }

    [Fact]
    public async Task Saving_writes_the_file_and_proves_in_the_background_while_editing_goes_on_and_a_draft_is_kept_as_a_draft()
    {
        var dataDir = Directory.CreateTempSubdirectory("stuntway-editor-");
        try
        {
            using var f = new FrontendHost(dataDir.FullName, gameplay: true);
            // Runs the proof as a separate dotnet process on the stuntway.dll beside the tests,
            // with four jobs. It has to be set before the save that starts a proof.
            CourseEditor.StartProof = file => new CourseProof(file, jobs: 4, command: () => ("dotnet", [Path.Combine(AppContext.BaseDirectory, "stuntway.dll")])).Start();
            CourseEditor.Open(f.Host.Engine, now: true);
            f.Host.RunFrames(2);
            Place(f, "straight");
            Ctrl(f, Key.S);
            Assert.Equal("SAVED AS A DRAFT", Text(CourseEditor.ProofName));
            Assert.Contains("NO FINISH", Text(CourseEditor.StatusName));
            // A course without a finish is saved but not proven, so no proof may be running after
            // this save.
            Assert.Null(CourseEditor.Proof);
            var draft = Assert.Single(CourseLibrary.List(dataDir.FullName));
            Assert.False(draft.File!.Proven);

            // A 60 m gap off the lowest, shortest ramp: the proof fails on it, in words, and the piece is marked.
            Place(f, "jump");
            // Piece 0 is the start and piece 1 the straight, so the jump is piece 2. The steps of
            // 100 and -100 are large enough to push each size to its limit.
            S.SelectAt(2);
            S.PickSize(0);
            S.Adjust(100); // the gap at its most
            S.PickSize(1);
            S.Adjust(-100); // the lowest rise
            S.PickSize(2);
            S.Adjust(-100); // the shortest ramp
            // Clears the selection so that the straight and the finish go on at the end of the
            // course.
            S.SelectAt(null);
            Place(f, "straight");
            Place(f, CoursePieces.Finish);
            Ctrl(f, Key.S);
            Assert.StartsWith("PROVING", Text(CourseEditor.ProofName));
            // One file per course: the draft it was is gone.
            Assert.Equal(CourseLibrary.PathFor(dataDir.FullName, new CourseFile(S.Document)), Assert.Single(CourseLibrary.List(dataDir.FullName)).Path);
            // Editing goes on while it proves: a piece placed and undone.
            Place(f, "straight");
            Ctrl(f, Key.Z);
            // The wait runs no frames, so the editor can't take in the result until the next frame
            // does. A proof that takes over 280 seconds fails the test with a timeout.
            await CourseEditor.Proof!.Task!.WaitAsync(TimeSpan.FromSeconds(280));
            f.Host.RunFrames(1);
            Assert.Null(CourseEditor.Proof);
            f.Host.RunFrames(2);
            // The text counts pieces from one, so PIECE 3 is index 2 in the document. The distance
            // and speed are left open because they come out of the simulated drive.
            Assert.Matches(@"^FAILED: PIECE 3 \(RAMP AND GAP\): THE CAR LANDS \d+ M SHORT OF THE DECK AT \d+ KM/H$", Text(CourseEditor.ProofName));
            Assert.NotNull(SceneObject.Find("Mark 2-" + Editor.Built!.SpanOf(2)!.FirstTrack));
            var kept = Assert.Single(CourseLibrary.List(dataDir.FullName)).File!;
            Assert.False(kept.Proven);
            // The saved failure keeps the zero-based index, 2, for the piece the text calls 3.
            Assert.Equal(2, kept.ProofFailure!.Piece);
        }
        finally { dataDir.Delete(recursive: true); }
    }
}
