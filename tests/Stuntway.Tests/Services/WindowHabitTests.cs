/*
 * Covers how the game behaves as a window: full screen keys, window sizes, pausing on lost focus,
 * hiding the controls and cursor, and the services a level scene receives. Window requests go to
 * the static DisplaySettings.Current, which some tests replace with a RecordingDisplay once their
 * host exists and set back to Headless in a finally. The recorder moves no window, so tests change
 * Backend.ScreenSize themselves to play the window's part. The later classes check share buttons,
 * speedometer and focus pause in scenes from different builders, including one put together by
 * hand.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Services;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Services;

public class WindowHabitTests
{
    /// <summary>
    /// Writes each request down as a short text, in order, and changes nothing. MonitorSize is null
    /// unless a test sets it, which stands for a window layer that cannot tell.
    /// </summary>
    sealed class RecordingDisplay : IDisplaySettings
    {
        public List<string> Calls { get; } = new();
        public void SetWindowSize(int width, int height) => Calls.Add($"size {width}x{height}");
        public void SetFullscreen(bool fullscreen) => Calls.Add(fullscreen ? "full" : "window");
        public (int W, int H)? MonitorSize { get; init; }
    }

    /// <summary>The gas button of the layout in use.</summary>
    static UiButton LiveGas => GamePlay.Instance!.obj!.gasButton!.Owner.GetComponent<UiButton>()!;

    /// <summary>
    /// Read through GamePlay.Instance on each use, so after a restart it answers for the current
    /// level and not for the one before.
    /// </summary>
    static DrivingHabits Habits => GamePlay.Instance!.GetComponent<DrivingHabits>()!;

    [Fact]
    public void F11_and_alt_enter_switch_full_screen_and_the_choice_is_saved_at_once()
    {
        var display = new RecordingDisplay();
        try
        {
            // Declared inside the try, so the host is disposed before the finally puts the
            // headless display back.
            using var g = new GameplayHost();
            DisplaySettings.Current = display; // after the host: a new game resets it
            g.Start(1, 1);
            g.Host.Tap(Key.F11);
            Assert.Equal(["full"], display.Calls);
            Assert.True(Settings.Load(g.Host.DataDir).Fullscreen);

            // Alt stays down for the whole tap, because Enter without it is the key that presses a
            // focused button.
            g.Host.Press(Key.LeftAlt);
            g.Host.Tap(Key.Enter);
            g.Host.Release(Key.LeftAlt);
            Assert.Equal(["full", "window"], display.Calls);
            Assert.False(Settings.Load(g.Host.DataDir).Fullscreen);
        }
        finally { DisplaySettings.Current = DisplaySettings.Headless; }
    }

    /// <summary>
    /// Walks from the panel through Card and the named button to its Value text; if a step on the
    /// way is missing, the test fails here.
    /// </summary>
    static string ValueOf(SceneObject settings, string button) =>
        settings.FindChild("Card")!.FindChild(button)!.FindChild("Value")!.GetComponent<UiText>()!.Text;

    [Fact]
    public void With_settings_open_F11_and_alt_enter_change_its_labels_too()
    {
        try
        {
            using var f = new Stuntway.Tests.Frontend.FrontendHost();
            DisplaySettings.Current = new RecordingDisplay();
            f.StartMenu();
            f.Menu.MenuSelection("setting");
            f.Host.RunFrames(1);
            var panel = f.Panel(MainMenu.SettingsPanel);
            Assert.Equal(("OFF", "1280 x 720"), (ValueOf(panel, "FullscreenButton"), ValueOf(panel, "WindowSizeButton")));
            f.Host.Tap(Key.F11);
            // In full screen the size button shows words in place of a size. Going back has to
            // bring the earlier 1280 x 720 label again.
            Assert.Equal(("ON", "FULL SCREEN"), (ValueOf(panel, "FullscreenButton"), ValueOf(panel, "WindowSizeButton")));
            f.Host.Press(Key.LeftAlt);
            f.Host.Tap(Key.Enter);
            f.Host.Release(Key.LeftAlt);
            Assert.Equal(("OFF", "1280 x 720"), (ValueOf(panel, "FullscreenButton"), ValueOf(panel, "WindowSizeButton")));
        }
        finally { DisplaySettings.Current = DisplaySettings.Headless; }
    }

    /// <summary>
    /// Each list is the order of labels seen when clicking on from 1280 x 720. On a 1920 x 1080
    /// monitor that is 1600 x 900 and 1920 x 1080, then round to the smallest, 960 x 540, and back
    /// to the start. Equal widths are ordered by height, as 1920 x 1080 before 1920 x 1200.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, "1600 x 900, 1920 x 1080, 960 x 540, 1280 x 720")]
    [InlineData(1280, 720, "960 x 540, 1280 x 720")]
    [InlineData(1024, 768, "800 x 600, 960 x 540, 1024 x 768, 800 x 600")] // 1280 x 720 does not fit: the smallest next
    [InlineData(2560, 1600, "1280 x 800, 1440 x 900, 1600 x 900, 1680 x 1050, 1920 x 1080, 1920 x 1200, 2560 x 1440, 2560 x 1600, 960 x 540")]
    [InlineData(0, 0, "1600 x 900, 1920 x 1080, 960 x 540, 1280 x 720")] // the window layer cannot tell: the usual sizes
    public void The_window_sizes_offered_are_those_that_fit_the_monitor(int monitorW, int monitorH, string offered)
    {
        // Attributes cannot carry a nullable pair, so a width of 0 stands for an unknown monitor
        // and becomes null.
        var display = new RecordingDisplay { MonitorSize = monitorW > 0 ? (monitorW, monitorH) : null };
        try
        {
            using var f = new Stuntway.Tests.Frontend.FrontendHost();
            DisplaySettings.Current = display;
            f.StartMenu();
            f.Menu.MenuSelection("setting");
            f.Host.RunFrames(1);
            var panel = f.Panel(MainMenu.SettingsPanel);
            var seen = new List<string>();
            // The expected sizes only set the number of clicks here; the labels are collected and
            // compared as one string, so a wrong order shows whole.
            foreach (var _ in offered.Split(", "))
            {
                f.Host.ClickButton("WindowSizeButton");
                seen.Add(ValueOf(panel, "WindowSizeButton"));
            }
            Assert.Equal(offered, string.Join(", ", seen));
            // The label has spaces round the x and the recorder writes none: "1280 x 720" becomes
            // "size 1280x720". This ties the last label to the size really asked for.
            Assert.Equal("size " + seen[^1].Replace(" x ", "x"), display.Calls[^1]);
        }
        finally { DisplaySettings.Current = DisplaySettings.Headless; }
    }

    [Fact]
    public void A_window_resized_by_dragging_is_saved_once_it_settles_and_labelled_with_its_size()
    {
        var display = new RecordingDisplay();
        try
        {
            using var f = new Stuntway.Tests.Frontend.FrontendHost();
            DisplaySettings.Current = display;
            f.StartMenu();
            f.Menu.MenuSelection("setting");
            f.Host.RunFrames(1);
            var panel = f.Panel(MainMenu.SettingsPanel);
            // A drag passes through sizes; only the one it stops at is kept.
            f.Host.Backend.ScreenSize = new(1400, 760);
            f.Host.RunFrames(3);
            f.Host.Backend.ScreenSize = new(1500, 800);
            f.Host.RunFrames(3);
            // Six frames after the drag began neither size has settled, so the file still holds
            // the starting width.
            Assert.Equal(1280, Settings.Load(f.Host.DataDir).WindowWidth);
            // The extra 0.2 seconds puts the run clearly past the settle time, not on its edge.
            f.Host.RunSeconds(WindowKeys.ResizeSettleSeconds + 0.2f);
            var saved = Settings.Load(f.Host.DataDir);
            Assert.Equal((1500, 800), (saved.WindowWidth, saved.WindowHeight));
            Assert.Equal("1500 x 800", ValueOf(panel, "WindowSizeButton"));
            Assert.Empty(display.Calls); // the window already has that size
            // The size choice goes on from a dragged size to the next bigger one.
            f.Host.ClickButton("WindowSizeButton");
            // 1500 x 800 is not one of the usual sizes, so the choice goes to the next one above
            // it, 1600 x 900, and not back to the smallest.
            Assert.Equal("size 1600x900", display.Calls[^1]);
            f.Host.Backend.ScreenSize = new(1600, 900); // what the window then does
            f.Host.RunFrames(1);
            Assert.Equal("1600 x 900", ValueOf(panel, "WindowSizeButton"));
            // Lets 1600 x 900 settle before full screen, so that a different width on disk
            // afterwards could only come from the 1920 x 1080 screen.
            f.Host.RunSeconds(WindowKeys.ResizeSettleSeconds + 0.2f);

            // Full screen fills the monitor: that is not a window size to come back to.
            f.Host.Tap(Key.F11);
            f.Host.Backend.ScreenSize = new(1920, 1080);
            f.Host.RunSeconds(1f);
            Assert.Equal("FULL SCREEN", ValueOf(panel, "WindowSizeButton"));
            Assert.Equal(1600, Settings.Load(f.Host.DataDir).WindowWidth);
        }
        finally { DisplaySettings.Current = DisplaySettings.Headless; }
    }

    [Fact]
    public void Alt_enter_does_not_press_the_focused_button()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        g.Controller.Pause();
        g.Host.RunFrames(1);
        g.Host.Tap(Key.Down); // focus a panel button
        Assert.NotNull(g.Host.Engine.Ui.Focused);
        // A pressed button might resume the level or load a scene. The panel, the time scale and
        // this count together would show either.
        int loads = g.LoadCount;
        g.Host.Press(Key.LeftAlt);
        g.Host.Tap(Key.Enter);
        g.Host.Release(Key.LeftAlt);
        Assert.True(g.Controller.pausePanel!.ActiveSelf);
        g.Host.RunFrames(2);
        Assert.Equal(loads, g.LoadCount);
        Assert.Equal(0f, g.TimeScale);
    }

    [Fact]
    public void Losing_focus_pauses_a_running_level_as_escape_would_and_leaves_a_decided_one_alone()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        g.Host.Engine.Input.WindowFocused = false;
        g.Host.RunFrames(1);
        Assert.True(g.Controller.pausePanel!.ActiveSelf);
        Assert.Equal(0f, g.TimeScale);
        g.Host.Engine.Input.WindowFocused = true;
        g.Host.RunFrames(5);
        Assert.True(g.Controller.pausePanel!.ActiveSelf); // coming back does not resume by itself

        // Resume clears the pause left by the first half and LevelFail then decides the level.
        // Lost focus must not lay the pause panel over that outcome.
        g.Controller.Resume();
        g.Controller.LevelFail();
        g.Host.Engine.Input.WindowFocused = false;
        g.Host.RunFrames(1);
        Assert.False(g.Controller.pausePanel!.ActiveSelf);
        g.Host.Engine.Input.WindowFocused = true;
    }

    [Fact]
    public void Driving_with_keys_hides_the_controls_and_the_cursor_and_the_mouse_over_them_brings_both_back()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        Assert.True(Habits.ControlsShown);
        g.Host.Press(Key.Up);
        g.Host.RunSeconds(2f);
        Assert.False(Habits.ControlsShown);
        Assert.False(g.Host.Engine.Input.CursorVisible);
        // The button still exists while hidden, with an alpha of 0, so its rectangle can be used
        // below to find where the mouse has to go.
        var gas = LiveGas;
        Assert.Equal(0f, gas.EffectiveAlpha);
        Assert.True(g.Car.speed > 20f, "the car drove on the keys with the controls hidden");
        g.Host.Release(Key.Up);

        // Puts the pointer at a known spot first, so the next call is a movement of exactly one
        // pixel, and that must be enough to show the cursor.
        g.Host.Pointer(new Vector2(640, 300), down: false);
        g.Host.RunFrames(2);
        g.Host.Pointer(new Vector2(641, 300), down: false);
        g.Host.RunFrames(1);
        Assert.True(g.Host.Engine.Input.CursorVisible);
        Assert.False(Habits.ControlsShown); // the mouse moved, but not over the controls

        // The button is not held down: hovering over the controls is enough to bring them back.
        g.Host.Pointer(gas.Rect.Center, down: false);
        g.Host.RunFrames(1);
        Assert.True(Habits.ControlsShown);
        Assert.Equal(1f, gas.EffectiveAlpha);

        // The next level remembers how the player drove last.
        g.Host.Press(Key.Up);
        g.Host.RunFrames(2);
        g.Host.Release(Key.Up);
        g.Controller.Restart();
        g.Host.RunFrames(3);
        Assert.False(Habits.ControlsShown);
    }

    [Theory]
    [InlineData(OnScreenControls.Always, true, true)]
    [InlineData(OnScreenControls.Never, false, false)]
    public void The_setting_can_keep_the_controls_up_or_away(OnScreenControls choice, bool shownWhileDriving, bool clickable)
    {
        using var g = new GameplayHost();
        // Set before Start, so the level begins with the choice already in place.
        Settings.Current.OnScreenControls = choice;
        g.Start(1, 1);
        g.Host.Press(Key.Up);
        g.Host.RunFrames(30);
        g.Host.Release(Key.Up);
        Assert.Equal(shownWhileDriving, Habits.ControlsShown);
        // FindButton returning null is how the test tells that the button cannot be clicked. With
        // Never it must be out of reach, not merely invisible.
        Assert.Equal(clickable, g.Host.FindButton(LiveGas.Owner.Name) != null);
        // The keys have to drive the car under both choices.
        Assert.True(g.Car.speed > 1f);
    }

    [Fact]
    public void The_speedometer_reads_the_live_car_in_km_per_h()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        var dial = g.Find("Speedometer").GetComponent<Speedometer>()!;
        Assert.Equal(0, dial.ShownKmh);
        g.Host.Press(Key.Up);
        g.Host.RunSeconds(3f);
        // The lower bound keeps the next check honest: a car that never moved would also match, 0
        // against 0.
        Assert.InRange(dial.ShownKmh, 30, 400);
        // The dial has to agree with MathF.Round, which sends halves to the even number, so 72.5
        // would read 72.
        Assert.Equal((int)MathF.Round(g.Car.speed), dial.ShownKmh);
        Assert.Equal(dial.ShownKmh.ToString(System.Globalization.CultureInfo.InvariantCulture), dial.Reading!.Text);
        Assert.InRange(dial.Bar!.FillAmount, 0.1f, 1f);
    }

    /// <summary>
    /// Mode 4 is left out because it starts a traffic mission under GameManagerRace, which
    /// TrafficServicesTests covers.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Every_gameplay_scene_has_the_speedometer_and_the_share_buttons(int mode)
    {
        using var g = new GameplayHost();
        g.Start(mode, 1);
        Assert.NotNull(g.Find("Speedometer").GetComponent<Speedometer>());
        Assert.NotNull(g.Controller.levelCompletePanel!.FindChild("ShareButton"));
        Assert.NotNull(g.Controller.levelFailPanel!.FindChild("ShareButton"));
    }
}

/// <summary>
/// Looks at services added to a scene by object name from two sides: a scene built by hand must
/// receive them, and a scene of the gameplay builder must not end up with two of each.
/// </summary>
public class ServicesByNameTests
{
    /// <summary>A level scene built elsewhere than the gameplay builder: panels and buttons by their usual names.</summary>
    static void OtherLevelScene(Scene scene, List<string> pauses)
    {
        var panels = new SceneObject("Panels");
        panels.AddComponent(new Canvas { SortOrder = 20 });
        SceneObject Panel(string name)
        {
            var root = UiKit.Root(panels, name);
            UiKit.Box(root, "Box", new(0.5f, 0.5f), System.Numerics.Vector2.Zero, new(520, 380));
            // The panels start hidden, as outcome panels do, so the share buttons have to be added
            // to inactive objects.
            root.SetActive(false);
            return root;
        }
        var pause = Panel("PausePanel");
        Panel("LevelFailPanel");
        Panel("LevelCompletePanel");
        var hud = new SceneObject("HUD");
        hud.AddComponent(new Canvas { SortOrder = 10 });
        var buttons = UiKit.Root(hud, "Buttons");
        // The caption is empty, so the object's name is what identifies the button. Its action
        // notes each press, which lets the test count them.
        UiKit.Button(buttons, "PauseButton", "", new(0, 0), new(24, 24), new(68, 68), () => { pauses.Add("pause"); pause.SetActive(true); });
        DrivingPanel.Build(null, "DynCanvas", 5);
    }

    [Fact]
    public void A_level_scene_of_another_builder_gets_share_buttons_a_speedometer_and_the_focus_pause()
    {
        using var g = new GameplayHost();
        var pauses = new List<string>();
        int index = ModeCatalogue.ForMode(4)!.Scene;
        // Takes the scene index of mode 4 for the hand-built level, so LoadNow on that index runs
        // OtherLevelScene.
        g.Host.Scenes.Register(index, "other level", s => OtherLevelScene(s, pauses));
        g.Host.Scenes.LoadNow(index);
        g.Host.RunFrames(2);
        SceneObject Panel(string name) => SceneObject.Find("Panels")!.FindChild(name)!;
        Assert.NotNull(Panel("LevelFailPanel").FindChild("ShareButton"));
        Assert.NotNull(Panel("LevelCompletePanel").FindChild("ShareButton"));
        Assert.NotNull(SceneObject.Find("Speedometer")!.GetComponent<Speedometer>());
        Assert.NotNull(Panel("LevelCompletePanel").FindChild("RaceCompleteAnalytics")!.GetComponent<AnalyticsCompRace>());
        g.Host.Engine.Input.WindowFocused = false;
        // Focus stays away for two frames, yet the list must hold a single "pause": the button is
        // pressed when focus is lost, not again on each frame without it.
        g.Host.RunFrames(2);
        g.Host.Engine.Input.WindowFocused = true;
        Assert.Equal(["pause"], pauses);
    }

    [Fact]
    public void The_gameplay_builder_s_scenes_get_their_services_once()
    {
        using var g = new GameplayHost();
        g.Start(1, 1);
        var scene = g.Host.Scenes.Active!;
        // Inactive objects are counted too, so a hidden duplicate would also fail the test.
        Assert.Single(scene.Roots.SelectMany(r => r.GetComponentsInChildren<Speedometer>(includeInactive: true)));
        Assert.Single(scene.Roots.SelectMany(r => r.GetComponentsInChildren<DrivingHabits>(includeInactive: true)));
        Assert.Single(g.Controller.levelFailPanel!.GetComponentsInChildren<UiButton>(includeInactive: true), b => b.Owner.Name == "ShareButton");
    }
}

/// <summary>
/// Repeats the service checks for a traffic mission, where GameManagerRace holds the panels, and
/// checks the ad flags that the menu clears.
/// </summary>
public class TrafficServicesTests
{
    [Fact]
    public void A_traffic_mission_has_the_speedometer_share_buttons_focus_pause_and_its_analytics()
    {
        using var g = new GameplayHost();
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, 4, 1, autopilot: false));
        g.Host.RunFrames(5);
        var gm = GameManagerRace.Instance!;
        Assert.NotNull(gm.levelFailPanel!.FindChild("ShareButton"));
        Assert.NotNull(gm.levelCompletePanel!.FindChild("ShareButton"));
        var dial = SceneObject.Find("Speedometer")!.GetComponent<Speedometer>()!;
        g.Host.Press(Key.Up);
        g.Host.RunSeconds(3f);
        g.Host.Release(Key.Up);
        Assert.InRange(dial.ShownKmh, 10, 400);

        g.Host.Engine.Input.WindowFocused = false;
        g.Host.RunFrames(2);
        g.Host.Engine.Input.WindowFocused = true;
        Assert.True(gm.pausePanel!.ActiveSelf);
        Assert.Equal(0f, g.TimeScale);
        g.Host.ClickButton("ResumeButton");
        // Flush comes before the file is read, so that pending events are in it. It holds one JSON
        // object per line, and the single expected entry means that the pause by lost focus logged
        // no event of its own.
        Assert.True(Analytics.Flush());
        Assert.Equal(["GamePlayPause_Resume"], File.ReadAllLines(Path.Combine(g.Host.DataDir, "analytics.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }

    [Fact]
    public void The_menu_clears_the_ad_flag_of_a_return_from_a_traffic_mission()
    {
        // stubMenu is false because the clearing under test is done when the menu scene loads.
        using var g = new GameplayHost(stubMenu: false);
        GameManagerRace.switchads = true;
        // Static flags can keep a value from an earlier test, so both are set here. Only the
        // traffic flag starts as true; the menu must clear it and leave the other false.
        GamePlay.switchads = false;
        g.Host.Scenes.LoadNow(ModeCatalogue.MenuScene);
        g.Host.RunFrames(2);
        Assert.False(GameManagerRace.switchads);
        Assert.False(GamePlay.switchads);
    }
}
