/*
 * Checks analytics from the game's buttons down to the file. The upper tests call handlers, click
 * buttons or start level selectors inside a host, then compare the event names found in that
 * host's analytics.jsonl. The lower ones build an AnalyticsSink on a temporary folder to test its
 * queue, roll-over and failure counts without a game. Writing happens apart from the caller, so a
 * test must flush successfully before it reads the file or the Written and Failed counters.
 */
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Services;
using Stuntway.Game;
using Stuntway.Tests.Frontend;
using Stuntway.Tests.Gameplay;

namespace Stuntway.Tests.Services;

public class AnalyticsTests
{
    static string FileOf(HeadlessHost h) => Path.Combine(h.DataDir, "analytics.jsonl");

    /// <summary>The event names on disk, in order, once everything sent has been written.</summary>
    static List<string> Events(HeadlessHost h)
    {
        // Enqueued events reach the disk later, so reading without this flush could miss the last
        // ones. A missing file is then a valid result and means that no event was sent.
        Assert.True(Analytics.Flush(), "the analytics writer did not drain its queue");
        if (!File.Exists(FileOf(h))) return [];
        return File.ReadAllLines(FileOf(h)).Select(l =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(l);
            // Each line must parse as JSON by itself and carry a readable time; only the name is
            // returned, so tests can compare plain lists.
            Assert.True(DateTime.TryParse(doc.RootElement.GetProperty("time").GetString(), out _));
            return doc.RootElement.GetProperty("event").GetString()!;
        }).ToList();
    }

    [Fact]
    public void Pause_sends_nothing_and_resume_sends_its_event_once()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        g.Host.ClickButton("PauseButton");
        // Checked before the resume, so that an event sent by the pause can't be mistaken for one
        // sent by the resume.
        Assert.Empty(Events(g.Host));
        g.Host.ClickButton("ResumeButton");
        Assert.Equal(["GamePlayPause_Resume"], Events(g.Host));
    }

    /// <summary>
    /// The text is appended to "Main_Menu" with no separator: "Mode3" gives "Main_MenuMode3", while
    /// empty and null both leave the bare prefix.
    /// </summary>
    [Theory]
    [InlineData("Mode3", "Main_MenuMode3")]
    [InlineData("", "Main_Menu")]
    [InlineData(null, "Main_Menu")]
    public void Mode_selection_runs_the_text_into_the_name(string? text, string expected)
    {
        using var g = new GameplayHost();
        new SceneObject("A").AddComponent<analytics_script>().Mode_Selection(text);
        Assert.Equal([expected], Events(g.Host));
    }

    [Fact]
    public void Every_handler_sends_its_exact_name()
    {
        using var g = new GameplayHost();
        var a = new SceneObject("A").AddComponent<analytics_script>();
        // The order here must match the expected names below, position by position. A new handler
        // needs an entry at the same place in both lists.
        Action[] all =
        [
            a.Play_Mainmenu, a.Rate_us, a.MoreAPps, a.Privacy_Policy, a.Mainmenu_EXit, a.Exit_Yes, a.Exit_No,
            a.Charachter_Selection, a.Vehicle_Selection, a.Level_Selection, a.Pause_home, a.Pause_Restart, a.Pause_Resume,
            a.Success_Home, a.Success_Next, a.Success_Restart, a.Fail_Restart, a.Fail_Home,
        ];
        foreach (var send in all) send();
        // The names can't be derived from the handlers: Privacy_Policy sends
        // "Main_MenuPolicy_Policy" and MoreAPps sends "Main_MenuMore_Apps". That is why each is
        // spelled out here and compared exactly.
        Assert.Equal(
        [
            "Main_MenuPlay", "Main_MenuRate_us", "Main_MenuMore_Apps", "Main_MenuPolicy_Policy", "Main_MenuMainMenu_Exit",
            "Main_MenuExit_Yes", "Main_MenuExit_No", "Main_MenuCharachter_Select", "Main_MenuVehicle_Select",
            "Main_MenuLevel_Select", "GamePlayPause_home", "GamePlayPause_Restart", "GamePlayPause_Resume",
            "GamePlaySuccess_Home", "GamePlaySuccess_Next", "GamePlaySuccess_Restart", "GamePlayFail_Restart", "GamePlayFail_Home",
        ], Events(g.Host));
    }

    /// <summary>Mode, level counter, list length, elements active before (1-based), elements active after.</summary>
    public static TheoryData<int, int, int, int[], int[]> Selections => new()
    {
        { 6, 3, 10, [4], [3] },
        { 6, 10, 10, [], [10] },
        { 1, 11, 10, [2], [] },
        { 4, 2, 5, [], [2] },
        { 7, 3, 10, [4], [4] }, // mode 7 is not handled: the scene's state stays
    };

    /// <summary>
    /// The counter picks the element with the same 1-based number and the others go off: counter 3
    /// with element 4 lit leaves only element 3. A counter past the end, 11 of 10, switches element
    /// 2 off and lights nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Selections))]
    public void The_completion_selector_activates_the_level_just_played(int mode, int level, int count, int[] before, int[] after)
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.Mode, mode);
        // The catalogue must know the mode even when the selector does not handle it, as with mode
        // 7; otherwise the lookup gives null and the row fails here.
        ModeCatalogue.ForMode(mode)!.SetCounter(level);
        var holder = new SceneObject("Selector");
        // The holder stays inactive until the counter, the list and each element's starting state
        // are in place, so the selector meets the finished scene when it is switched on.
        holder.SetActive(false);
        var levels = Enumerable.Range(1, count).Select(k =>
        {
            var o = new SceneObject($"L{k}");
            o.SetActive(before.Contains(k));
            return (SceneObject?)o;
        }).ToList();
        holder.AddComponent(new Levelcompleteanalyticss { Levels = levels });
        holder.SetActive(true);
        // Indexes are turned into 1-based numbers to match the table, and the comparison covers
        // the whole list, so an extra active element fails as surely as a missing one.
        Assert.Equal(after, levels.Select((o, i) => (o, i)).Where(x => x.o!.ActiveSelf).Select(x => x.i + 1));
    }

    [Fact]
    public void The_race_selector_uses_the_traffic_counter_whatever_the_mode()
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.Mode, 1);
        // The two counters differ on purpose: element 1 would light if the selector followed
        // levelNo, element 2 lights because it follows levelNoRace, although the saved mode is 1.
        MainMenu.levelNo = 1;
        MainMenu.levelNoRace = 2;
        g.Host.Scenes.LoadNow(ModeCatalogue.MenuScene);
        var levels = Enumerable.Range(1, 3).Select(k => (SceneObject?)new SceneObject($"L{k}")).ToList();
        new SceneObject("Selector").AddComponent(new AnalyticsCompRace { Levels = levels });
        g.Host.RunFrames(1);
        Assert.Equal([false, true, false], levels.Select(o => o!.ActiveSelf));
    }

    [Fact]
    public void Completing_a_level_reports_that_level()
    {
        using var g = new GameplayHost();
        g.Start(2, 3);
        g.Controller.LevelComplete();
        g.Host.ClickButton("NextButton");
        // The level event comes from completing the level and precedes the button's own event. It
        // names level 3, the one just played, not the one that Next leads to.
        Assert.Equal(["Mode2_Level3_Complete", "GamePlaySuccess_Next"], Events(g.Host));
    }

    /// <summary>
    /// Shared by the tests with analytics on and off, so the second takes exactly the path that is
    /// known to produce six events in the first.
    /// </summary>
    static void MenuTour(FrontendHost f)
    {
        f.Launch();
        f.Host.ClickButton("PlayButton");
        f.Host.ClickButton("SelectCarButton");
        f.Host.ClickButton("Mode1Button");
        f.Host.ClickButton("Level 1-1");
        // The level arrives only after loading has run for some frames, so this steps the game
        // until GamePlay exists, for at most 10 s, before anything touches its buttons.
        Assert.True(f.Host.RunUntil(() => GamePlay.Instance != null, 10f));
        f.Host.RunFrames(2);
        f.Host.ClickButton("PauseButton");
        f.Host.ClickButton("ResumeButton");
        // The level is failed by a direct call, which makes the next RestartButton click count as
        // the fail panel's: the expected event is GamePlayFail_Restart, not GamePlayPause_Restart.
        GamePlay.Instance!.LevelFail();
        f.Host.ClickButton("RestartButton");
    }

    [Fact]
    public void A_tour_through_menu_and_level_leaves_its_events_in_order()
    {
        using var f = new FrontendHost(gameplay: true);
        MenuTour(f);
        // LevelFail adds no event of its own, and neither does the pause; the six names are those
        // of the menu choices, the resume and the restart.
        Assert.Equal(["Main_MenuPlay", "Main_MenuVehicle_Select", "Main_MenuMode1", "Main_MenuLevel_Select", "GamePlayPause_Resume", "GamePlayFail_Restart"], Events(f.Host));
        // With nothing dropped, the list above is known to be complete and not merely what was
        // left after an overflow.
        Assert.Equal(0, Analytics.Sink!.Dropped);
    }

    [Fact]
    public void Switched_off_the_file_is_never_touched_and_the_start_up_check_says_so()
    {
        using var f = new FrontendHost(gameplay: true);
        // Set before MenuTour launches the game, because the start-up check has to find analytics
        // already off in order to log SwitchedOff.
        Settings.Current.AnalyticsEnabled = false;
        MenuTour(f);
        Assert.False(File.Exists(FileOf(f.Host)));
        // The check's line does not come in step with the frames, so the test polls the log in
        // real time for up to 5000 ms.
        Assert.True(SpinWait.SpinUntil(() => f.Host.Logged("analytics: not available (SwitchedOff)"), 5000));
        // Lines of earlier games' checks may land in this log; this game's check says one line.
        Assert.Single(f.Host.LogLines, l => l.Contains("analytics:", StringComparison.Ordinal) && l.Contains(f.Host.DataDir, StringComparison.Ordinal));
    }

    [Fact]
    public void The_start_up_check_logs_one_line_once_ready()
    {
        using var g = new GameplayHost();
        g.Host.Scenes.LoadNow(ModeCatalogue.MenuScene);
        g.Host.RunFrames(2);
        // Running frames is not enough to be sure of the line, hence the real-time wait. The count
        // after it filters on this host's data folder, which tells this game's check from those of
        // earlier ones.
        Assert.True(SpinWait.SpinUntil(() => g.Host.Logged("analytics: initialised"), 5000));
        Assert.Single(g.Host.LogLines, l => l.Contains("analytics:", StringComparison.Ordinal) && l.Contains(g.Host.DataDir, StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_queue_drops_the_oldest_events_and_counts_them()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-analytics-").FullName;
        try
        {
            var path = Path.Combine(dir, "analytics.jsonl");
            // The writer is held back so that nothing leaves the queue while it fills. With a
            // running writer the number of dropped events would depend on timing.
            using (var sink = new AnalyticsSink(path, capacity: 3, startWriter: false))
            {
                foreach (var n in new[] { "e1", "e2", "e3", "e4", "e5" }) sink.Enqueue(n);
                // With room for three, e4 pushes out e1 and e5 pushes out e2, which makes two
                // dropped and leaves e3 to e5.
                Assert.Equal(2, sink.Dropped);
                sink.StartWriter();
                Assert.True(sink.Flush(TimeSpan.FromSeconds(5)));
                Assert.Equal(3, sink.Written);
            }
            // Read only after the sink is disposed, so its writer is finished with the file. Order
            // matters here: the survivors must be the newest, still in the order sent.
            Assert.Equal(["e3", "e4", "e5"], File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_file_rolls_over_at_a_megabyte_keeping_one_older_file()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-analytics-").FullName;
        try
        {
            var path = Path.Combine(dir, "analytics.jsonl");
            // Plain ASCII ending in a single \n, so the string's length is also its size in bytes.
            // The integer division below then fills the file to less than one line short of the
            // limit, and the next event is longer than that gap.
            var line = "{\"time\":\"2020-01-01T00:00:00.000Z\",\"event\":\"old\"}\n";
            // A file a few bytes short of the limit, from sessions before, and an older one still.
            File.WriteAllText(path, string.Concat(Enumerable.Repeat(line, (int)(AnalyticsSink.RollOverBytes / line.Length))));
            var full = File.ReadAllBytes(path);
            // An older file is already there, so the roll-over has to replace it; moving without
            // overwriting would fail, and numbering on would leave a third file.
            File.WriteAllText(path + ".1", "the oldest\n");
            using (var sink = new AnalyticsSink(path))
            {
                sink.Enqueue("Main_MenuPlay");
                // Flushing here completes the write that causes the roll-over before the next
                // three events are queued, so these are written to a file that is already new and
                // short.
                Assert.True(sink.Flush(TimeSpan.FromSeconds(5)));
                // Below the limit it appends as ever.
                for (int i = 0; i < 3; i++) sink.Enqueue("Main_MenuShop");
                Assert.True(sink.Flush(TimeSpan.FromSeconds(5)));
            }
            // Compared byte for byte: the full file is moved as it was, and the event that
            // triggered the move begins the new file instead of ending the old one.
            Assert.Equal(full, File.ReadAllBytes(path + ".1"));
            Assert.Equal(["Main_MenuPlay", "Main_MenuShop", "Main_MenuShop", "Main_MenuShop"],
                File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
            // Directory listings come in no promised order, hence the sort. Exactly two names also
            // proves that "the oldest" was not kept under another one.
            Assert.Equal(["analytics.jsonl", "analytics.jsonl.1"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void An_unwritable_file_loses_events_without_troubling_the_game()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-analytics-").FullName;
        try
        {
            var path = Path.Combine(dir, "analytics.jsonl");
            // Opening a path for writing fails when a directory has that name, which gives a write
            // error without relying on file permissions.
            Directory.CreateDirectory(path); // a folder where the file should be
            using var sink = new AnalyticsSink(path);
            sink.Enqueue("Main_MenuPlay");
            sink.Enqueue("Main_MenuPlay");
            // Flush succeeds although nothing reached the disk: an event that failed counts as
            // dealt with, so a bad file can't keep a caller waiting until the timeout.
            Assert.True(sink.Flush(TimeSpan.FromSeconds(5)));
            Assert.Equal(2, sink.Failed);
            Assert.Equal(0, sink.Written);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
