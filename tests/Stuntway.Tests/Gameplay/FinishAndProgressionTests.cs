/*
 * Plays levels in a headless game and checks what a finish, a fire, a diamond or the halfway
 * marker leads to, and where the next button then goes. Each test owns a GameplayHost, which
 * resets the game statics when built and again when disposed, so flags raised by one test don't
 * reach the next. Saved keys that matter at the start are set before Start; triggers are then
 * entered by direct calls, and frames are run up to just before and just after each expected
 * moment. Times are in game seconds, so slow motion lengthens the run in frames but not in the
 * numbers here.
 */
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Race;
using Stuntway.Game.Scenes;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Gameplay;

public class FinishAndProgressionTests
{
    /// <summary>
    /// The steps fall at 1.2, 1.6 and 4.8 s of game time after the finish. The waits add up to
    /// 1.21, 1.61 and 4.71 s, so the first two land just past a step and the third just short of
    /// the last one. Changing one delay in the game shifts every later check.
    /// </summary>
    [Fact]
    public void The_finish_plays_in_slow_motion_then_shows_the_complete_panel()
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.AutoStart, 1);
        g.Start(1, 2);
        var finish = g.LevelPart("Finish");
        var chase = g.Find(GameplayScene.CameraName).GetComponent<ChaseCamera>()!;
        // Taken before the trigger is entered, so the span measured at the end covers the whole
        // sequence.
        double t0 = g.Host.Clock.Time;
        g.Enter(finish);

        Assert.Equal(0.4f, g.TimeScale);
        Assert.True(g.Player.BreakBtn!.pressed);
        Assert.False(g.Player.GamePlayButtons!.ActiveSelf);
        Assert.True(finish.GetChild(0).ActiveSelf);
        Assert.False(g.Controller.Gameplaysound!.IsPlaying);

        // At scale 0.4 this takes about 182 frames of 1/60 s, not 73, because RunGameSeconds waits
        // on the scaled clock.
        g.RunGameSeconds(1.21f);
        Assert.False(chase.Enabled);
        Assert.Equal(0.8f, g.TimeScale);
        g.RunGameSeconds(0.4f);
        Assert.True(g.Player.LEVELCompText!.ActiveSelf);
        Assert.False(g.Controller.levelCompletePanel!.ActiveSelf);
        // Each wait can overshoot by up to one frame, under 0.04 s over the three, so the total
        // stays below 4.8 s and the panel must still be hidden.
        g.RunGameSeconds(3.1f);
        Assert.False(g.Controller.levelCompletePanel!.ActiveSelf);
        Assert.True(g.Host.RunUntil(() => g.Controller.levelCompletePanel!.ActiveSelf, 1f));
        // 1.2 + 0.4 + 3.2 s of game time, give or take the last frame (1/60 s at scale 0.8).
        Assert.InRange(g.Host.Clock.Time - t0, 4.8, 4.8 + 0.8 / 60 + 1e-4);
        Assert.False(g.Player.LEVELCompText!.ActiveSelf);
        Assert.Equal(0.6f, g.TimeScale);
        Assert.False(g.Controller._DynCanvas!.Enabled);
        Assert.Equal(0, g.Get(SavedKeys.AutoStart));
        Assert.Equal(0, g.Get(SavedKeys.CameraChecking));
        Assert.False(chase.Enabled);
    }

    /// <summary>
    /// Both ways to lose are tried straight after the finish. The 5 s wait outlasts the one-second
    /// delay of a fire as well as the 4.8 s to the complete panel, so a late failure would show up
    /// too.
    /// </summary>
    [Fact]
    public void After_the_finish_line_a_hazard_or_fire_cannot_lose_the_level()
    {
        using var g = new GameplayHost();
        g.Start(1, 7);
        g.Enter(g.LevelPart("Finish"));
        g.HitHazard();
        g.Enter(g.LevelPart("Fire").GetChild(0));
        g.RunGameSeconds(5f);
        Assert.Equal(0, g.Get(SavedKeys.AutoStart));
        Assert.True(g.Controller.levelCompletePanel!.ActiveSelf);
        Assert.False(g.Controller.levelFailPanel!.ActiveSelf);
    }

    /// <summary>Mode, level played, progress before; progress after, counter after, reached key and value, marker, where it goes.</summary>
    public static TheoryData<int, int, int, int, int, string?, int, int, string> Nexts => new()
    {
        { 1, 3, 2, 3, 4, null, 0, 2, "reload" },
        { 1, 3, 5, 5, 3, null, 0, -1, "levels" },
        { 1, 3, 3, 3, 3, null, 0, -1, "levels" }, // the level just beaten, played again
        { 2, 4, 4, 4, 4, SavedKeys.MulLevel, 0, -1, "levels" },
        { 1, 16, 15, 15, 16, null, 0, 15, "modes" },
        { 6, 20, 19, 19, 20, null, 0, 9, "modes" },
        { 2, 4, 3, 4, 5, SavedKeys.MulLevel, 5, 3, "reload" },
        { 3, 2, 1, 2, 3, SavedKeys.MulraceLevel, 3, 1, "reload" },
        { 3, 10, 9, 9, 10, SavedKeys.MulraceLevel, 0, 9, "modes" },
        { 7, 1, 0, 1, 2, SavedKeys.MMNewLevel, 2, 0, "reload" },
        { 5, 2, 7, 7, 2, SavedKeys.S_HLevel, 0, -1, "levels" },
    };

    /// <summary>
    /// A level above the saved progress counts as a first completion: level 3 with progress 2 saves
    /// 3, moves the counter to 4, lights marker 2 and reloads. Level 3 with progress 3 or 5 changes
    /// neither value, lights nothing and opens the level list. The "modes" rows light a marker but
    /// leave progress as it was, as 15 stays 15 after level 16. Markers aren't always level minus
    /// one: level 20 of mode 6 lights marker 9.
    /// </summary>
    [Theory]
    [MemberData(nameof(Nexts))]
    public void Next_records_a_first_completion_and_moves_on(int mode, int level, int progress, int progressAfter, int counterAfter,
        string? reachedKey, int reachedAfter, int marker, string goesTo)
    {
        using var g = new GameplayHost();
        var entry = ModeCatalogue.ForMode(mode)!;
        // Progress has to be in place before Next runs, since comparing it with the level played
        // decides between a first completion and a replay.
        g.Set(entry.ProgressKey, progress);
        g.Start(mode, level);
        var gp = g.Controller;
        // Called directly to skip the slow-motion sequence. The time scale is then set by hand to
        // 0.6, the value that sequence leaves, so the check for 1 after Next proves a change.
        gp.LevelComplete();
        Time.Scale = 0.6f;

        gp.Next();
        Assert.Equal(1f, g.TimeScale);
        Assert.Equal(progressAfter, g.Get(entry.ProgressKey));
        Assert.Equal(counterAfter, entry.GetCounter());
        if (reachedKey != null) Assert.Equal(reachedAfter, g.Get(reachedKey));
        // Gathers the index of every lit marker, so an extra one fails the comparison just as a
        // missing one does; -1 stands for none lit.
        var active = gp.completeanalysis.Select((o, i) => (o, i)).Where(p => p.o!.ActiveSelf).Select(p => p.i).ToList();
        Assert.Equal(marker < 0 ? [] : new List<int> { marker }, active);
        Assert.Equal(goesTo != "levels", gp.LoadingCanvas!.ActiveSelf);
        Assert.Equal(goesTo == "levels", gp.levelCompletePanel!.ActiveSelf);

        // The load must not come within 2.9 s. For a reload the scene index would look the same
        // either way, but RunUntilLoad counts loads from its own call, so one that came too early
        // would leave it waiting in vain.
        g.RunGameSeconds(2.9f);
        Assert.Equal(entry.Scene, g.ActiveScene);
        int scene = g.RunUntilLoad();
        Assert.Equal(goesTo == "reload" ? entry.Scene : ModeCatalogue.MenuScene, scene);
        // These flags are static, so they can still be read once the menu has replaced the level
        // scene.
        Assert.Equal(goesTo == "levels", GamePlay.modenext);
        Assert.Equal(goesTo == "modes", GamePlay.modecomp);
        if (goesTo == "reload") Assert.Equal($"Level {counterAfter}", g.ActiveLevel.Name);
    }

    /// <summary>
    /// A real level of mode 1 is started first and the saved mode is overwritten afterwards, so
    /// Next meets a mode it has no progression for while a controller is live. Progress must stay
    /// at 0 and neither menu flag may be raised.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(0)]
    public void Next_outside_the_gameplay_modes_just_goes_home(int mode)
    {
        using var g = new GameplayHost();
        g.Start(1, 3);
        g.Set(SavedKeys.Mode, mode);
        g.Controller.Next();
        Assert.Equal(0, g.Get(SavedKeys.LevelComplete));
        Assert.False(g.Controller.LoadingCanvas!.ActiveSelf);
        Assert.Equal(ModeCatalogue.MenuScene, g.RunUntilLoad());
        Assert.False(GamePlay.modenext || GamePlay.modecomp);
    }

    /// <summary>
    /// Goes through the button by its name, which covers the wiring that direct calls to Next leave
    /// out. The result is read from the saved progress, the level shown and the number on screen.
    /// </summary>
    [Fact]
    public void The_next_button_on_the_panel_runs_the_progression()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        g.Controller.LevelComplete();
        g.Host.ClickButton("NextButton");
        Assert.Equal(1, g.Get(SavedKeys.LevelComplete));
        Assert.Equal(ModeCatalogue.ForMode(1)!.Scene, g.RunUntilLoad());
        Assert.Equal("Level 2", g.ActiveLevel.Name);
        Assert.Equal("2", g.Find("Levelno").GetComponent<UiText>()!.Text);
    }

    /// <summary>
    /// Starting from 100 shows that the 20 is added to the balance rather than written over it:
    /// 100, 120, 140.
    /// </summary>
    [Fact]
    public void Diamonds_add_20_each_and_pop_their_icons()
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.Diamonds, 100);
        g.Start(1, 1);
        var gem = g.LevelPart("Diamonds").GetChild(0);
        g.Enter(gem);
        Assert.False(gem.ActiveSelf);
        Assert.Equal(120, g.Get(SavedKeys.Diamonds));
        Assert.True(g.Player.diamond!.ActiveSelf);
        Assert.False(g.Player.diamond2!.ActiveSelf);
        // The icons appear in turn: the third is up 0.32 s after the pickup. The second gem is
        // taken while they are showing, and all must be gone 1.5 s after that.
        g.RunGameSeconds(0.32f);
        Assert.True(g.Player.diomand3!.ActiveSelf);
        g.Enter(g.LevelPart("Diamonds").GetChild(1));
        Assert.Equal(140, g.Get(SavedKeys.Diamonds));
        g.RunGameSeconds(1.5f);
        Assert.False(g.Player.diamond!.ActiveSelf || g.Player.diamond2!.ActiveSelf || g.Player.diomand3!.ActiveSelf);
        g.Host.RunFrames(1);
        Assert.Equal("140", g.Player.Coins!.Text);
    }

    [Fact]
    public void Fire_fails_the_level_a_second_later()
    {
        using var g = new GameplayHost();
        g.Start(1, 7);
        g.Enter(g.LevelPart("Fire").GetChild(0));
        g.RunGameSeconds(0.95f);
        Assert.False(g.Controller.levelFailPanel!.ActiveSelf);
        // Failing stops game time at scale 0, so RunGameSeconds would never reach its end here and
        // would fail its own assertion; the host's RunSeconds is used instead.
        g.Host.RunSeconds(0.1f);
        Assert.True(g.Controller.levelFailPanel!.ActiveSelf);
        Assert.Equal(0f, g.TimeScale);
        Assert.True(PlayerMAp.complete);
    }

    [Fact]
    public void The_halfway_marker_swaps_the_arrows()
    {
        using var g = new GameplayHost();
        g.Start(1, 5);
        Assert.True(g.Player.arrow1!.ActiveSelf);
        g.Enter(g.LevelPart("Half"));
        Assert.False(g.Player.arrow1!.ActiveSelf);
        Assert.True(g.Player.arrow2!.ActiveSelf);
    }

    [Fact]
    public void A_race_finish_at_once_raises_every_race_flag_and_completes()
    {
        using var g = new GameplayHost();
        g.Start(3, 1);
        var finish = g.LevelPart("Finish");
        // The shipped races finish on "CompRace" (rivals can win there); the instant finish is the same line retagged.
        finish.Tag = "completeMulti";
        // No frame is run between entering the trigger and the checks, so the panel and all the
        // flags must be set within the call itself.
        g.Enter(finish);
        Assert.Equal(0.4f, g.TimeScale);
        Assert.True(g.Controller.levelCompletePanel!.ActiveSelf);
        Assert.True(PlayerMAp.complete && PlayerMAp_2.complete2 && MultiPlayerScript.Completcheck && MultiPlayerScript_2.compcheck && PlaneCam.compcam);
        Assert.False(finish.ActiveSelf);
    }

    /// <summary>
    /// The panel is due 2.5 s after the line: hidden at 2.45 s, shown at 2.55 s. The race flags go
    /// up at once, but unlike the instant finish this one leaves PlaneCam.compcam down, and
    /// ChaseCamera.camcompcheck is cleared again by about 3.15 s.
    /// </summary>
    [Fact]
    public void A_race_finish_with_delay_raises_the_flags_now_and_completes_later()
    {
        using var g = new GameplayHost();
        g.Start(2, 1);
        var finish = g.LevelPart("Finish");
        Assert.Equal("CompRace", finish.Tag);
        g.Enter(finish);
        Assert.Equal(0.6f, g.TimeScale);
        Assert.True(PlayerMAp.complete && PlayerMAp_2.complete2 && MultiPlayerScript.Completcheck && MultiPlayerScript_2.compcheck);
        Assert.True(ChaseCamera.camcompcheck);
        Assert.False(PlaneCam.compcam);
        g.RunGameSeconds(2.45f);
        Assert.False(g.Controller.levelCompletePanel!.ActiveSelf);
        g.RunGameSeconds(0.1f);
        Assert.True(g.Controller.levelCompletePanel!.ActiveSelf);
        g.RunGameSeconds(0.6f);
        Assert.False(ChaseCamera.camcompcheck);
    }
}
