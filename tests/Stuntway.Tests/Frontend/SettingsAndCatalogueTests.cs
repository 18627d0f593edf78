/*
 * Checks the settings file and the fixed tables that describe modes, scenes and car bodies. The
 * settings tests write good, damaged or out-of-range files to a private folder, load them, and
 * look at the values, the log lines, the files left behind and what the menu tells the player.
 * Further settings tests work the panel's buttons and slider and read back what was saved. The
 * catalogue tests use reflection to prove that member names held as strings exist, then build each
 * car to compare its wheels with its layout. Several tests change static state and put it back
 * afterwards.
 */
using System.Reflection;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Qa;
using Stuntway.Game.Services;
using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Frontend;

/// <summary>
/// The test runner makes a new instance for each test and each theory row, so every case gets its
/// own folder from the constructor and removes it in Dispose.
/// </summary>
public class SettingsTests : IDisposable
{
    /// <summary>
    /// Ten hex digits of a new GUID keep folders of tests running at the same time apart.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "stuntway-settings-" + Guid.NewGuid().ToString("N")[..10]);

    public SettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string FilePath => Path.Combine(_dir, Settings.FileName);

    [Fact]
    public void A_missing_file_gives_defaults_with_web_addresses()
    {
        var s = Settings.Load(_dir);
        Assert.Equal((1280, 720), (s.WindowWidth, s.WindowHeight));
        Assert.False(s.Fullscreen);
        Assert.Equal(1f, s.MasterVolume);
        Assert.Equal(4, s.OtherGamesUrls.Count);
        // The address itself is passed as the failure message, so a failing entry is named.
        Assert.All(s.OtherGamesUrls.Append(s.PrivacyPolicyUrl).Append(s.DeveloperPageUrl).Append(s.RatingPageUrl),
            u => Assert.True(DesktopPlatform.IsWebAddress(u) && u.StartsWith("https://", StringComparison.Ordinal), u));
        // Loading a missing file must not create one.
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Saved_settings_load_back_and_leave_no_temporary_file()
    {
        // Each value differs from its default, so a field that was not saved would come back
        // changed.
        var s = new Settings { WindowWidth = 1600, WindowHeight = 900, Fullscreen = true, MasterVolume = 0.25f, RatingPageUrl = "https://r.example.com/x" };
        Assert.True(s.Save(_dir));
        var back = Settings.Load(_dir);
        Assert.Equal((1600, 900, true, 0.25f, "https://r.example.com/x"), (back.WindowWidth, back.WindowHeight, back.Fullscreen, back.MasterVolume, back.RatingPageUrl));
        // The exact list of names also catches a temporary file left over from the save.
        Assert.Equal(new[] { Settings.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>A damaged settings file, or a folder where it should be, is told in the window when the menu opens, not only in the log.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_tells_the_player_the_settings_went_back_to_their_defaults(bool folder)
    {
        var path = Path.Combine(_dir, Settings.FileName);
        // A folder of that name cannot be read as a file. The other case mixes a wrongly typed
        // value with trailing junk after the closing brace.
        if (folder) Directory.CreateDirectory(path);
        else File.WriteAllText(path, "{ \"musicVolume\": \"loud\",\n\"uiScalePercent\": 400 }\njunk junk\njunk");
        using var f = new FrontendHost(_dir);
        f.Launch();
        var notice = SceneObject.Find(StartupNotice.ObjectName);
        Assert.NotNull(notice);
        // The notice text may be wrapped, so line breaks become spaces before phrases are searched
        // for.
        string text = notice.FindChild("NoticeBox")!.FindChild("NoticeText")!.GetComponent<UiText>()!.Text.ReplaceLineEndings(" ");
        Assert.Equal("ABOUT YOUR SETTINGS", notice.FindChild("NoticeBox")!.FindChild("NoticeTitle")!.GetComponent<UiText>()!.Text);
        if (folder) Assert.Contains("is a folder", text);
        else
        {
            Assert.Contains("went back to the defaults", text);
            var aside = Assert.Single(Directory.GetFiles(_dir, Settings.FileName + ".bad-*"));
            // Wrapping can split the long file name, so the spaces that replaced line breaks are
            // removed before it is looked for.
            Assert.Contains(Path.GetFileName(aside), text.Replace(" ", "", StringComparison.Ordinal));
        }
        f.Host.ClickButton(StartupNotice.OkButtonName);
        Assert.False(notice.ActiveSelf);
    }


    /// <summary>What a bad file holds, and the window width that survives it (the fields before a cut are kept).</summary>
    [Theory]
    [InlineData("{ \"windowWidth\": 1600, ", 1600)]
    [InlineData("{ \"windowWidth\": 1600, \"fullscreen\": tr", 1600)]
    [InlineData("not json at all", 1280)]
    [InlineData("{ \"masterVolume\": \"loud\", \"windowWidth\": 1600 }", 1600)]
    [InlineData("{ \"onScreenControls\": \"sometimes\", \"keyBindings\": { \"Accelerate\": [\"Up\"] } }", 1280)]
    [InlineData("null", 1280)]
    public void A_damaged_file_is_kept_aside_logged_and_rewritten_valid_with_defaults_for_the_bad_fields(string content, int width)
    {
        File.WriteAllText(FilePath, content);
        var lines = new List<string>();
        // The log event is static and may be raised from another thread, hence the lock around the
        // list.
        void Sink(string l) { lock (lines) lines.Add(l); }
        Log.LineWritten += Sink;
        Settings s;
        // Unsubscribing in finally keeps a failed load from leaving this sink attached for later
        // tests.
        try { s = Settings.Load(_dir); }
        finally { Log.LineWritten -= Sink; }
        // A width read before the cut or beside a bad field survives as 1600; rows without a
        // readable width fall back to 1280.
        Assert.Equal(width, s.WindowWidth);
        Assert.Equal(1f, s.MasterVolume);
        Assert.Equal(OnScreenControls.Auto, s.OnScreenControls);
        Assert.Equal(Settings.DefaultBindings(), s.KeyBindings);
        var aside = Assert.Single(Directory.GetFiles(_dir, Settings.FileName + ".bad-*"));
        // The file set aside must hold the damaged content unchanged, so the player's text can
        // still be recovered.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(lines, l => l.Contains("is damaged", StringComparison.Ordinal) && l.Contains(aside, StringComparison.Ordinal));

        // The file left behind is valid: loading it again changes and logs nothing.
        lines.Clear();
        Log.LineWritten += Sink;
        Settings again;
        try { again = Settings.Load(_dir); }
        finally { Log.LineWritten -= Sink; }
        Assert.Empty(lines);
        Assert.Equal(width, again.WindowWidth);
        // Still one file set aside: the second load found nothing to move.
        Assert.Single(Directory.GetFiles(_dir, Settings.FileName + ".bad-*"));
    }

    /// <summary>
    /// Runs the action with a sink attached to the log and returns the lines written meanwhile. The
    /// sink is removed even if the action throws.
    /// </summary>
    static List<string> LoggedBy(Action load)
    {
        var lines = new List<string>();
        void Sink(string l) { lock (lines) lines.Add(l); }
        Log.LineWritten += Sink;
        try { load(); }
        finally { Log.LineWritten -= Sink; }
        return lines;
    }

    [Fact]
    public void Megabytes_of_junk_over_many_lines_are_quoted_in_one_short_line()
    {
        // Each of the 100,000 pieces holds two line breaks and about 39 characters, giving nearly
        // 4 million characters over 200,000 lines.
        var junk = string.Concat(Enumerable.Range(0, 100_000).Select(i => $"{{\"k{i}\": [1, 2, \"three\"\n\tjunk, {{ }} ]\n"));
        // The valid width stands ahead of the junk, so it should be kept although the rest cannot
        // be parsed.
        File.WriteAllText(FilePath, "{ \"windowWidth\": 1600, \"x\": " + junk);
        // Assigned inside the lambda, which the compiler cannot follow, hence the null! start
        // value.
        Settings s = null!;
        var lines = LoggedBy(() => s = Settings.Load(_dir));
        Assert.Equal(1600, s.WindowWidth);
        var line = Assert.Single(lines);
        Assert.Contains("is damaged", line);
        // Both limits matter: the quoted content must be cut short and its line breaks must not
        // reach the log.
        Assert.True(line.Length < 600 && !line.Contains('\n'), line);
    }

    [Fact]
    public void A_settings_json_that_is_a_folder_gives_defaults_and_says_so()
    {
        Directory.CreateDirectory(FilePath);
        Settings s = null!;
        var lines = LoggedBy(() => s = Settings.Load(_dir));
        Assert.Equal(1280, s.WindowWidth);
        Assert.Contains(lines, l => l.Contains($"{FilePath} is a folder, not a file", StringComparison.Ordinal));
    }

    [Fact]
    public void Out_of_range_values_are_brought_back_into_range()
    {
        File.WriteAllText(FilePath, "{ \"windowWidth\": 20, \"windowHeight\": 10, \"masterVolume\": 7, \"otherGamesUrls\": [\"https://one.example.com\"] }");
        var s = Settings.Load(_dir);
        // A size that is too small goes back to the default, 20 to 1280 and 10 to 720, rather than
        // up to some minimum.
        Assert.Equal((1280, 720), (s.WindowWidth, s.WindowHeight));
        Assert.Equal(1f, s.MasterVolume);
        // One address was given, so the list is filled up to four and the given one keeps first
        // place.
        Assert.Equal(4, s.OtherGamesUrls.Count);
        Assert.Equal("https://one.example.com", s.OtherGamesUrls[0]);
    }

    /// <summary>
    /// Stands in for the real window and notes each call as text, in order, so both the values and
    /// the last call can be checked.
    /// </summary>
    sealed class RecordingDisplay : IDisplaySettings
    {
        public readonly List<string> Calls = new();
        public void SetWindowSize(int width, int height) => Calls.Add($"size {width}x{height}");
        public void SetFullscreen(bool fullscreen) => Calls.Add($"full {fullscreen}");
    }

    [Fact]
    public void The_settings_panel_changes_window_and_volume_and_keeps_them_out_of_the_saved_store()
    {
        using var f = new FrontendHost();
        var display = new RecordingDisplay();
        // Current is static and shared, so the finally block puts Headless back even when an
        // assertion fails.
        DisplaySettings.Current = display;
        try
        {
            var menu = f.StartMenu();
            menu.MenuSelection("setting");
            f.Host.RunFrames(1);
            f.Host.ClickButton("WindowSizeButton");
            f.Host.ClickButton("FullscreenButton");
            var slider = f.Panel(MainMenu.SettingsPanel).FindChild("VolumeSlider")!.GetComponent<UiSlider>()!;
            slider.Value = 0.4f;
            // The volume takes effect as the slider moves, before Done is clicked.
            Assert.Equal(0.4f, AudioListener.Master);
            f.Host.ClickButton("SettingsDoneButton");
            Assert.True(f.Shown(MainMenu.HomePanel));

            Assert.Contains("size 1600x900", display.Calls);
            // Fullscreen was clicked after the window size, so it must be the last call the
            // display received.
            Assert.Equal("full True", display.Calls[^1]);
            var saved = Settings.Load(f.Host.DataDir);
            Assert.Equal((1600, 900, true, 0.4f), (saved.WindowWidth, saved.WindowHeight, saved.Fullscreen, saved.MasterVolume));
            // Window settings belong in the settings file; a non-zero value here would mean the
            // width had also gone into the saved store.
            Assert.Equal(0, f.Get("WindowWidth"));
        }
        finally { DisplaySettings.Current = DisplaySettings.Headless; }
    }

    [Fact]
    public void Choosing_a_control_layout_in_settings_keeps_the_settings_open()
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        menu.MenuSelection("setting");
        f.Host.RunFrames(1);
        // The click must change the control type while leaving the player on the settings panel.
        f.Host.ClickButton("SteerButton");
        Assert.True(f.Shown(MainMenu.SettingsPanel));
        Assert.False(f.Shown(MainMenu.HomePanel));
        Assert.True(MainMenu.ControlTypeIsWheel);
    }
}

/// <summary>
/// Guards tables whose entries refer to code by name or must agree with geometry, where a mistake
/// would compile and show up at run time.
/// </summary>
public class CatalogueTests
{
    [Fact]
    public void Every_mode_names_members_that_exist_and_a_distinct_scene_and_command()
    {
        Assert.Equal(Enumerable.Range(1, 7), ModeCatalogue.All.Select(m => m.Mode));
        Assert.Equal(7, ModeCatalogue.All.Select(m => m.Command).Distinct().Count());
        foreach (var m in ModeCatalogue.All)
        {
            // Scenes 0 and 1 are the splash and the menu, so mode 1 is scene 2 and mode 7 is scene
            // 8.
            Assert.Equal(m.Mode + 1, m.Scene);
            // Handlers are named by string, so renaming a MainMenu method without changing the
            // catalogue fails here.
            Assert.NotNull(typeof(MainMenu).GetMethod(m.Handler, [typeof(int)]));
            Assert.NotNull(typeof(MainMenu).GetField(m.CounterName, BindingFlags.Public | BindingFlags.Static));
            Assert.NotNull(typeof(ModeOpen).GetField(m.PanelGroup));
            Assert.NotNull(typeof(LevelLockImages).GetField(m.LockGroup));
            // There must be a button for each level up to the last one, and for each one that
            // unlocking all of them opens.
            Assert.True(m.ButtonCount >= m.LastLevel && m.ButtonCount >= m.UnlockAllCount);
            // Writing 9 through the catalogue and reading the named field by reflection proves
            // that both reach the same counter.
            m.SetCounter(9);
            Assert.Equal(9, (int)typeof(MainMenu).GetField(m.CounterName)!.GetValue(null)!);
            // The counters are static, so each is set back to zero for the tests that follow.
            m.SetCounter(0);
        }
        Assert.Equal("NewMasterModeOrvask_GamePlay", ModeCatalogue.ForMode(7)!.SceneName);
        Assert.Equal("Multiplayer", ModeCatalogue.ForMode(2)!.SceneName);
        // Modes run from 1 to 7; the numbers just outside give null instead of throwing.
        Assert.Null(ModeCatalogue.ForMode(0));
        Assert.Null(ModeCatalogue.ForMode(8));
    }

    [Fact]
    public void The_game_registers_splash_menu_and_seven_named_gameplay_scenes()
    {
        using var host = new HeadlessHost();
        GameSetup.Install(host.Engine);
        Assert.Equal("Splash", host.Scenes.NameOf(0));
        Assert.Equal("MainMenu", host.Scenes.NameOf(1));
        foreach (var m in ModeCatalogue.All) Assert.Equal(m.SceneName, host.Scenes.NameOf(m.Scene));
        Assert.NotNull(Tours.Create(FrontendTour.Name, host.DataDir));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Each_car_body_has_four_named_wheels_where_its_layout_says(int car)
    {
        using var host = new HeadlessHost();
        // The body is built as a scene of its own, so Single below also proves that it makes
        // exactly one root object.
        host.Scenes.Register(70, "cars", _ => CarBodies.Build(car, null));
        host.Scenes.LoadNow(70);
        var root = host.Scenes.Active!.Roots.Single();
        var layout = CarBodies.Layout(car);
        Assert.InRange(layout.Length, 3.8f, 4.7f);
        Assert.InRange(layout.Width, 1.75f, 2.25f);
        for (int i = 0; i < 4; i++)
        {
            var wheel = root.FindChild(CarBodies.WheelNames[i])!;
            // A wheel has to be a direct child of the root, or its local position could not be
            // compared with the layout's coordinates.
            Assert.Same(root, wheel.Parent);
            Assert.Equal(layout.Wheels[i], wheel.Transform.LocalPosition);
            // With its centre one radius up, each wheel touches the ground at the root's height
            // zero.
            Assert.Equal(layout.WheelRadius, wheel.Transform.LocalPosition.Y);
        }
        // Front is positive Z and left is negative X, so swapped wheel names would fail here.
        Assert.True(layout.WheelFL.Z > 0 && layout.WheelRL.Z < 0 && layout.WheelFL.X < 0 && layout.WheelFR.X > 0);
        Assert.True(root.GetComponentsInChildren<MeshRenderer>().Count > 12);
    }

    [Fact]
    public void The_five_cars_look_different()
    {
        var layouts = Enumerable.Range(1, 5).Select(CarBodies.Layout).ToList();
        Assert.Equal(5, layouts.Select(l => l.Paint).Distinct().Count());
        // Height and wheel radius are compared as a pair: two cars may share one of them if the
        // other differs.
        Assert.Equal(5, layouts.Select(l => (l.Height, l.WheelRadius)).Distinct().Count());
    }
}
