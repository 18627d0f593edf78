/*
 * Runs player-made courses from files on disk through the menu list, into play and on to saved
 * results. The first test covers listing, a refused file, a file added later and the key that
 * results are stored under; the second lets the autopilot finish a course and checks what is
 * written. A course is played in mode 1's scene in place of level 1-1, so both tests also check
 * that level 1-1's own records stay empty. Each test has its own temporary data folder, deleted in
 * a finally block.
 */
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Courses;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Services;
using Stuntway.Game;
using Stuntway.Tests.Courses;

namespace Stuntway.Tests.Frontend;

public class MyCoursesTests
{
    /// <summary>
    /// Reads a label by object name from the loaded scenes; a missing object or UiText throws and
    /// so fails the test.
    /// </summary>
    static string Text(string name) => SceneObject.Find(name)!.GetComponent<UiText>()!.Text;

    [Fact]
    public void My_courses_lists_the_folder_with_par_and_best_and_plays_a_course_under_its_own_key()
    {
        var dataDir = Directory.CreateTempSubdirectory("stuntway-mycourses-");
        try
        {
            // Proven and ParSeconds are both set, which gives this course a par time in the list;
            // the dropped course further down sets neither and reads DRAFT.
            var file = new CourseFile(CourseDocumentTests.Twelve()) { Proven = true, ParSeconds = 40f };
            Assert.Null(CourseLibrary.Save(dataDir.FullName, file));
            File.WriteAllText(Path.Combine(CourseLibrary.Dir(dataDir.FullName), "zz-broken" + CourseFile.Extension), "{ not json");
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it uses.
            using var f = new FrontendHost(dataDir.FullName, gameplay: true);
            // Best times are stored as whole hundredths of a second: 3810 is 38.10 s and is listed
            // as 0:38.10.
            f.Set($"BestTime_course_{file.Key}", 3810);
            f.StartMenu();
            f.Host.ClickButton(CoursesView.ButtonName);
            Assert.True(SceneObject.Find(CoursesView.PanelName)!.ActiveInHierarchy);
            Assert.Equal(CoursesView.BackName, f.FocusedName);
            // In file name order: the course's own (its key, in hex), then the refused file.
            Assert.Equal("TWELVE PIECES", Text("CourseName0"));
            Assert.Equal("PAR 0:40.00   BEST 0:38.10", Text("CourseTimes0"));
            Assert.Equal("ZZ-BROKEN.COURSE", Text("CourseName1"));
            Assert.StartsWith("REFUSED: THIS IS NOT A COURSE FILE", Text("CourseTimes1"));
            Assert.NotNull(SceneObject.Find("PlayCourse0"));
            Assert.Null(SceneObject.Find("PlayCourse1")); // hidden: nothing to play

            // A file dropped in while the game runs is found when the page opens again.
            var dropped = new CourseFile(CourseDocument.New("Dropped").Add("straight").Add(CoursePieces.Finish));
            File.WriteAllText(Path.Combine(CourseLibrary.Dir(dataDir.FullName), "zzz-dropped" + CourseFile.Extension), dropped.ToJson());
            // Escape leaves the page, so the next click opens it afresh and the folder is read
            // again.
            f.Host.Tap(Key.Escape);
            f.Host.ClickButton(CoursesView.ButtonName);
            Assert.Equal("DROPPED", Text("CourseName2"));
            Assert.Equal("DRAFT", Text("CourseTimes2"));

            f.Host.ClickButton("PlayCourse0");
            Assert.True(f.Host.RunUntil(() => f.ActiveScene == ModeCatalogue.ForMode(1)!.Scene, 10f));
            f.Host.RunFrames(3);
            Assert.Equal("Twelve Pieces", LevelSeletion.Instance!.ActiveLevel!.GetComponent<LevelRoot>()!.Data.Caption);
            // While the course is played, the current catalogue returns it as mode 1, level 1,
            // which is why its par of 40 is found there.
            Assert.Equal(40f, LevelCatalog.Current.Level(1, 1)!.ParSeconds);
            // Its results go under its own key; level 1's stay as they were.
            LevelRecords.Record(1, 1, 3, 30f);
            // The 30 s run becomes 3000 hundredths and replaces the slower 3810 set at the start.
            Assert.Equal(3000, f.Get($"BestTime_course_{file.Key}"));
            Assert.Equal(0, f.Get("BestTime_1_1"));
        }
        finally { dataDir.Delete(recursive: true); }
    }

    [Fact]
    public void A_course_driven_to_its_finish_keeps_its_best_time_and_ghost_under_its_key_and_records_no_level_progress()
    {
        var dataDir = Directory.CreateTempSubdirectory("stuntway-mycourses-");
        try
        {
            var file = new CourseFile(CourseDocumentTests.Twelve()) { Proven = true, ParSeconds = 40f };
            using var f = new FrontendHost(dataDir.FullName, gameplay: true);
            f.StartMenu();
            // A null result means the course was started. With quitWhenDone false the host can go
            // on running for the checks after the finish.
            Assert.Null(CoursePlay.Play(f.Host.Engine, file, autopilot: true, output: TextWriter.Null, quitWhenDone: false));
            // The Levelno label exists once the gameplay display is built, so finding it marks the
            // level as loaded.
            Assert.True(f.Host.RunUntil(() => SceneObject.Find("Levelno") != null, 20f));
            f.Host.RunFrames(3);
            Assert.Equal(("MY COURSE", ""), (Text("LevelWord"), Text("Levelno")));
            Assert.True(f.Host.RunUntil(() => AutopilotRunner.Result != null, 200f));
            Assert.True(AutopilotRunner.Result!.Completed, AutopilotRunner.Result.Line);
            f.Host.RunFrames(5);
            // The range is 10 s to 200 s in hundredths; the exact time depends on how the
            // autopilot drives.
            Assert.InRange(f.Get($"BestTime_course_{file.Key}"), 1000, 20000);
            Assert.True(f.Get($"BestStars_course_{file.Key}") > 0);
            Assert.True(File.Exists(Path.Combine(dataDir.FullName, Ghosts.Folder, $"course-{file.Key}.par.ghost")));
            Assert.Equal(0, f.Get("BestTime_1_1"));
            Assert.False(File.Exists(Path.Combine(dataDir.FullName, Ghosts.Folder, "1-1.par.ghost")));
            // The result panel's next button goes home, and level 1 is not marked done.
            GamePlay.Instance!.Next();
            Assert.True(f.Host.RunUntil(() => f.ActiveScene == ModeCatalogue.MenuScene, 20f));
            Assert.Equal(0, f.Get(SavedKeys.LevelComplete));
            // Active is static, so a course left there would still count as being played after the
            // return to the menu.
            Assert.Null(CoursePlay.Active);
        }
        finally { dataDir.Delete(recursive: true); }
    }
}
