/*
 * Covers the main menu's start-up, its text commands, the back key, sound, links, pop-ups and
 * focus on a headless host. Commands go through MenuSelection, which shows and hides numbered
 * child panels, and the tests read those panels together with the saved keys and static fields.
 * Start-up consumes several statics and saved keys, so values meant for it are set before
 * StartMenu and values meant for a command after it. Sounds are checked as the difference between
 * two counts, since earlier steps may have clicked already.
 */
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Services;
using Stuntway.Game;

namespace Stuntway.Tests.Frontend;

public class MenuTests
{
    /// <summary>
    /// Turns "1,5" into 1 and 5. An empty text gives an empty array, because int.Parse would throw
    /// on the empty entry that Split returns.
    /// </summary>
    static int[] Ints(string csv) => csv.Length == 0 ? [] : csv.Split(',').Select(int.Parse).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(123)]
    [InlineData(999999)]
    public void Menu_start_sets_the_balance_to_55000_and_car_one(int stored)
    {
        using var f = new FrontendHost();
        f.Set(SavedKeys.Coins, stored);
        MainMenu.carNumber = 4;
        // Time is stopped and car 4 is set beforehand, so the checks show that the start resets
        // both and not that they were right already.
        f.Host.Engine.Clock.TimeScale = 0f;
        var menu = f.StartMenu();
        Assert.Equal(55000, f.Get(SavedKeys.Coins));
        Assert.Equal("55000", menu.totalCoins!.Text);
        Assert.Equal("55000", menu.MenuCoins!.Text);
        Assert.Equal(1, MainMenu.carNumber);
        Assert.Equal(1f, f.Host.Engine.Clock.TimeScale);
    }

    /// <summary>
    /// Key 1 mutes, key 2 sets full volume, and the other keys tried leave the volume alone.
    /// soundNo then follows the volume: 1 gives 1, 0 gives 0, and 0.5 leaves it as it was.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 0f, 0, false)]
    [InlineData(2, 0f, 1f, 1, true)]
    [InlineData(0, 1f, 1f, 1, true)]
    [InlineData(0, 0f, 0f, 0, false)]
    [InlineData(5, 0.5f, 0.5f, 7, false)]
    public void Menu_start_applies_the_sound_key_and_the_listener_volume(int soundKey, float volumeBefore, float volumeAfter, int soundNo, bool onIconShown)
    {
        using var f = new FrontendHost();
        f.Set(SavedKeys.Sound, soundKey);
        AudioListener.Volume = volumeBefore;
        // A marker outside 0 and 1, so the half-volume case can show that soundNo was not written.
        MainMenu.soundNo = 7;
        var menu = f.StartMenu();
        Assert.Equal(volumeAfter, AudioListener.Volume);
        Assert.Equal(soundNo, MainMenu.soundNo);
        Assert.Equal(onIconShown, menu.SoundOnG!.ActiveSelf);
        Assert.Equal(!onIconShown, menu.SoundOffG!.ActiveSelf);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the cases name a flag here and the test sets the
    /// matching static field.
    /// </summary>
    public enum Flag { ModeNext, ModeNextt, IsNext, ModeComp }

    [Theory]
    [InlineData(Flag.ModeNext, MainMenu.LevelPanel)]
    [InlineData(Flag.ModeNextt, MainMenu.LevelPanel)]
    [InlineData(Flag.IsNext, MainMenu.LevelPanel)]
    [InlineData(Flag.ModeComp, MainMenu.ModePanel)]
    public void Return_flags_open_the_panel_they_ask_for(Flag flag, int panel)
    {
        using var f = new FrontendHost();
        f.Set(SavedKeys.Mode, 3);
        // The flag has to be raised before the menu starts, because the start is what reads it and
        // picks the panel.
        switch (flag)
        {
            case Flag.ModeNext: GamePlay.modenext = true; break;
            case Flag.ModeNextt: GameManagerRace.modenextt = true; break;
            case Flag.IsNext: MainMenu.isNext = true; break;
            case Flag.ModeComp: GamePlay.modecomp = true; break;
        }
        f.StartMenu();
        Assert.True(f.Shown(panel));
        Assert.False(f.Shown(MainMenu.HomePanel));
        Assert.False(f.Shown(MainMenu.ShowroomPanel));
        // These three flags are used up by one menu start, so the next start opens the home panel
        // again.
        Assert.False(GamePlay.modenext || GameManagerRace.modenextt || GamePlay.modecomp);
        // Nothing raises isNext but nothing here clears it either.
        Assert.Equal(flag == Flag.IsNext, MainMenu.isNext);
        if (panel == MainMenu.LevelPanel)
        {
            Assert.True(f.Menu.mainClip!.ActiveSelf);
            // Only the saved mode's group of level buttons is on show.
            var groups = f.Panel(MainMenu.LevelPanel);
            foreach (var m in ModeCatalogue.All) Assert.Equal(m.Mode == 3, groups.FindChild(m.PanelGroup)!.ActiveSelf);
        }
    }

    /// <summary>
    /// Each row holds a command and the child indexes it must show and hide. The last two rows add
    /// spaces, a tab and capitals to show that commands are trimmed and matched without regard to
    /// case.
    /// </summary>
    [Theory]
    [InlineData("play", "6", "1")]
    [InlineData("backfromcar", "1", "6")]
    [InlineData("select", "9", "6")]
    [InlineData("backmodepnl", "6", "9")]
    [InlineData("freemode", "2", "9")]
    [InlineData("challangemode", "2", "9")]
    [InlineData("multirace", "2", "9")]
    [InlineData("racingmode", "2", "9")]
    [InlineData("superhero", "2", "9")]
    [InlineData("mastermode", "2", "9")]
    [InlineData("newmastermode", "2", "9")]
    [InlineData("backfromlevel", "9", "2")]
    [InlineData("setting", "4", "1")]
    [InlineData("cont", "1", "4")]
    [InlineData("tilt", "1", "4")]
    [InlineData("steer", "1", "6")]
    [InlineData("touch", "1", "6")]
    [InlineData("exit", "3", "1")]
    [InlineData("no", "", "3")]
    [InlineData("backfrommode", "1", "3")]
    [InlineData("agree", "1", "5")]
    [InlineData("missions", "5", "")]
    [InlineData("checkpoint", "3", "5")]
    [InlineData("challenging", "2", "3")]
    [InlineData("free", "", "3")]
    [InlineData("  PLAY ", "6", "1")]
    [InlineData("Select\t", "9", "6")]
    public void Each_command_shows_and_hides_the_panels_of_its_row(string command, string shown, string hidden)
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        // Sets up the opposite of the expected result: everything from child 1 on is hidden, then
        // the panels to be closed are opened. A command that does nothing therefore fails its row.
        for (int i = 1; i < menu.Owner.ChildCount; i++) f.Panel(i).SetActive(false);
        foreach (int i in Ints(hidden)) f.Panel(i).SetActive(true);
        menu.MenuSelection(command);
        foreach (int i in Ints(shown)) Assert.True(f.Shown(i), $"child {i} should be shown after '{command}'");
        foreach (int i in Ints(hidden)) Assert.False(f.Shown(i), $"child {i} should be hidden after '{command}'");
    }

    /// <summary>
    /// The last row has two panels open at once: the back key must act on panel 5 and leave panel 1
    /// alone.
    /// </summary>
    [Theory]
    // panels open -> shown, hidden, click, the back button that goes the same way
    [InlineData("1", "3", "1", false, "")]
    [InlineData("3", "1", "3", true, "CloseExitButton")]
    [InlineData("4", "1", "4", true, "SettingsDoneButton")]
    [InlineData("2", "9", "2", true, "BackFromLevels")]
    [InlineData("9", "6", "9", true, "BackFromModes")]
    [InlineData("6", "1", "6", true, "BackFromCar")]
    [InlineData("5", "3", "5", true, "DeclineButton")]
    [InlineData("1,5", "1,3", "5", true, "DeclineButton")]
    public void The_back_key_takes_the_way_of_the_panels_back_button(string open, string shown, string hidden, bool clicks, string button)
    {
        // Plays one case on a fresh host, by key or by button, so the two ways can't affect each
        // other. It checks the expected panels and returns the state of every child for the
        // comparison below.
        bool[] Run(bool escape, out int clicked)
        {
            using var f = new FrontendHost();
            var menu = f.StartMenu();
            // Child 11 keeps the state the start gave it, while the other children from 1 on are
            // closed before the case opens its own.
            for (int i = 1; i < menu.Owner.ChildCount; i++) if (i != 11) f.Panel(i).SetActive(false);
            foreach (int i in Ints(open)) f.Panel(i).SetActive(true);
            f.Host.RunFrames(1);
            // Counted after the setup, so only the back action itself adds to the difference.
            int before = f.Clicks("click");
            if (escape) f.Host.Tap(Key.Escape);
            else f.Host.ClickButton(button);
            clicked = f.Clicks("click") - before;
            foreach (int i in Ints(shown)) Assert.True(f.Shown(i), $"child {i} should be shown");
            foreach (int i in Ints(hidden)) Assert.False(f.Shown(i), $"child {i} should be hidden");
            return Enumerable.Range(0, menu.Owner.ChildCount).Select(f.Shown).ToArray();
        }
        var byKey = Run(escape: true, out int keyClicks);
        Assert.Equal(clicks ? 1 : 0, keyClicks);
        // The home panel has no back button to compare with. Escape there opens the quit prompt
        // without a click.
        if (button.Length == 0) return;
        // Compares the state of all children, so a panel missing from the row's lists still fails
        // if key and button treat it differently.
        Assert.Equal(byKey, Run(escape: false, out int buttonClicks));
        Assert.Equal(keyClicks, buttonClicks);
    }

    [Theory]
    [InlineData("freemode", 1)]
    [InlineData("challangemode", 2)]
    [InlineData("multirace", 3)]
    [InlineData("racingmode", 4)]
    [InlineData("superhero", 5)]
    [InlineData("mastermode", 6)]
    [InlineData("NewMasterMode", 7)]
    public void Mode_commands_write_the_mode_and_hide_the_first_car(string command, int mode)
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        menu.MenuSelection("play");
        menu.MenuSelection("select");
        Assert.False(menu.car1!.ActiveSelf);
        // "select" has already hidden the car, so it is shown again to prove that the mode command
        // hides it by itself.
        menu.car1.SetActive(true);
        menu.MenuSelection(command);
        Assert.Equal(mode, f.Get(SavedKeys.Mode));
        Assert.False(menu.car1.ActiveSelf);
        // Mode 3 is the one mode that logs this line, so the log must lack it for the others.
        Assert.Equal(mode == 3, f.Host.Logged("Mode is 3 "));
    }

    [Fact]
    public void Showroom_commands_switch_the_3d_sets_and_reset_the_car()
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        // A leftover car number, which opening the showroom must replace with 1.
        MainMenu.carNumber = 3;
        menu.MenuSelection("play");
        Assert.Equal(1, MainMenu.carNumber);
        Assert.True(menu.car1!.ActiveSelf);
        Assert.False(menu.MainMenuLive!.ActiveSelf);
        Assert.False(menu.MenuLiveEnv!.ActiveSelf);
        Assert.True(menu.CarSelectionLive!.ActiveSelf);

        menu.CarNumberIncrease();
        menu.MenuSelection("select");
        // Going on to the mode panel keeps the chosen car.
        Assert.Equal(2, MainMenu.carNumber);
        menu.MenuSelection("freemode");
        menu.MenuSelection("backfromlevel");
        // By the time the player is back from the level panel, the choice of car 2 has been
        // dropped for car 1.
        Assert.Equal(1, MainMenu.carNumber);

        menu.MenuSelection("backmodepnl");
        menu.MenuSelection("backfromcar");
        Assert.True(menu.MainMenuLive.ActiveSelf);
        Assert.True(menu.MenuLiveEnv.ActiveSelf);
        Assert.False(menu.CarSelectionLive.ActiveSelf);
    }

    [Fact]
    public void Unknown_commands_and_exit_away_from_home_change_nothing()
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        // Records each child's visibility, so a change to any panel shows up and not just to the
        // expected ones.
        bool[] Snapshot() => Enumerable.Range(0, menu.Owner.ChildCount).Select(f.Shown).ToArray();
        var before = Snapshot();
        menu.MenuSelection("dance");
        menu.MenuSelection("");
        // Starts with a known command, which shows that the whole text has to match.
        menu.MenuSelection("play now");
        Assert.Equal(before, Snapshot());

        menu.MenuSelection("setting");
        int clicks = f.Clicks("click");
        menu.MenuSelection("exit");
        Assert.True(f.Shown(MainMenu.SettingsPanel));
        Assert.False(f.Shown(MainMenu.ExitPanel));
        // "exit" still makes its click while settings are open, although it opens nothing there.
        Assert.Equal(clicks + 1, f.Clicks("click"));
    }

    /// <summary>
    /// The click follows the switch as it was before the command. With SoundWork 0, "soundoff"
    /// still clicks and then writes 1; with 1, "soundon" is silent and then writes 0.
    /// </summary>
    [Theory]
    [InlineData(0, "soundoff", true, 0f, 0, 1)]
    [InlineData(1, "soundoff", false, 0f, 0, 1)]
    [InlineData(0, "soundon", true, 1f, 1, 0)]
    [InlineData(1, "soundon", false, 1f, 1, 0)]
    public void Sound_commands_click_by_the_old_switch_and_set_volume_flag_and_switch(int soundWorkBefore, string command, bool clicks, float volume, int soundNo, int soundWorkAfter)
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        f.Set(SavedKeys.SoundWork, soundWorkBefore);
        int before = f.Clicks("click");
        menu.MenuSelection(command);
        f.Host.RunFrames(1);
        Assert.Equal(clicks ? before + 1 : before, f.Clicks("click"));
        Assert.Equal(volume, AudioListener.Volume);
        Assert.Equal(soundNo, MainMenu.soundNo);
        Assert.Equal(soundWorkAfter, f.Get(SavedKeys.SoundWork));
        Assert.Equal(volume == 1f, menu.SoundOnG!.ActiveSelf);
        Assert.Equal(volume == 0f, menu.SoundOffG!.ActiveSelf);
    }

    [Theory]
    [InlineData("steer", true)]
    [InlineData("touch", false)]
    public void Control_commands_set_the_vehicle_control_type_without_a_click(string command, bool wheel)
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        // Starts as null, so a callback that was never called can't be mistaken for one called
        // with false.
        bool? got = null;
        MainMenu.SetMobileControlType = w => got = w;
        int before = f.Clicks("click");
        menu.MenuSelection(command);
        Assert.Equal(wheel, got);
        Assert.Equal(before, f.Clicks("click"));
        // The choice goes through the callback, and the saved Control key stays as it was.
        Assert.Equal(0, f.Get(SavedKeys.Control));
    }

    [Fact]
    public void Quit_yes_asks_the_platform_to_quit_and_agree_records_consent()
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        menu.MenuSelection("agree");
        Assert.Equal(1, f.Get(SavedKeys.Privacy));
        // Agreeing only records consent. Quitting must wait for the "yes" below.
        Assert.False(f.Host.Platform.QuitRequested);
        menu.MenuSelection("yes");
        Assert.True(f.Host.Platform.QuitRequested);
    }

    [Theory]
    [InlineData("policy")]
    [InlineData("more")]
    [InlineData("rateus")]
    public void Link_commands_open_the_address_from_the_settings_file(string command)
    {
        using var f = new FrontendHost();
        var s = new Settings { PrivacyPolicyUrl = "https://a.example.com/p", DeveloperPageUrl = "https://a.example.com/d", RatingPageUrl = "https://a.example.com/r" };
        // The settings are written to the host's data directory before the menu starts, so the
        // commands can find them there.
        s.Save(f.Host.DataDir);
        var menu = f.StartMenu();
        menu.MenuSelection(command);
        var expected = command switch { "policy" => s.PrivacyPolicyUrl, "more" => s.DeveloperPageUrl, _ => s.RatingPageUrl };
        // The three addresses differ and the whole list is compared, so opening the wrong page or
        // a second one fails.
        Assert.Equal(new[] { expected }, f.Host.Platform.Opened);
    }

    [Fact]
    public void Cross_promotion_opens_the_first_two_other_games_and_refuses_other_schemes()
    {
        using var f = new FrontendHost();
        new Settings { OtherGamesUrls = ["https://g.example.com/1", "file:///etc/passwd", "https://g.example.com/3", "https://g.example.com/4"] }.Save(f.Host.DataDir);
        var menu = f.StartMenu();
        menu.CrossPromoOne();
        menu.CrossPromoTwo();
        // The second entry is refused because of its scheme, and the third does not move up to
        // take its place.
        Assert.Equal(new[] { "https://g.example.com/1" }, f.Host.Platform.Opened);
        Assert.True(f.Host.Logged("refused to open 'file:///etc/passwd'"));
    }

    /// <summary>
    /// The key names the pop-up to show, and the next number is written back: 1 to 2, 2 to 3, and 3
    /// round to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(2, 2, 3)]
    [InlineData(3, 3, 1)]
    public void Showing_the_pop_up_panel_rotates_the_pop_ups(int popup, int shown, int written)
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        f.Set(SavedKeys.Popup, popup);
        menu.POpupshow();
        Assert.True(menu.PopupPannal!.ActiveSelf);
        SceneObject[] pops = [menu.PopUp1!, menu.PopUp2!, menu.PopUp3!];
        for (int i = 0; i < 3; i++) Assert.Equal(i + 1 == shown, pops[i].ActiveSelf);
        Assert.Equal(written, f.Get(SavedKeys.Popup));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_popup_key_outside_one_to_three_changes_no_pop_up(int popup)
    {
        using var f = new FrontendHost();
        f.Set(SavedKeys.Popup, popup);
        var menu = f.StartMenu();
        SceneObject[] pops = [menu.PopUp1!, menu.PopUp2!, menu.PopUp3!];
        // Compared with the state after the start instead of with "all hidden", because the rule
        // is that nothing changes.
        var before = pops.Select(p => p.ActiveSelf).ToArray();
        menu.POpupshow();
        Assert.True(menu.PopupPannal!.ActiveSelf);
        Assert.Equal(before, pops.Select(p => p.ActiveSelf).ToArray());
        // The key is left as it was too, so an invalid value is not pulled back into the rotation.
        Assert.Equal(popup, f.Get(SavedKeys.Popup));
    }

    [Fact]
    public void Quit_prompt_no_then_cancel_comes_home_through_the_pop_up()
    {
        using var f = new FrontendHost();
        f.StartMenu();
        f.Host.ClickButton("ExitButton");
        Assert.True(f.Shown(MainMenu.ExitPanel));
        f.Host.ClickButton("QuitNoButton");
        Assert.False(f.Shown(MainMenu.ExitPanel));
        // Saying no does not lead straight home: the pop-up panel comes first, and Escape closes
        // it.
        Assert.True(f.Menu.PopupPannal!.ActiveSelf);
        f.Host.Tap(Key.Escape);
        Assert.False(f.Menu.PopupPannal.ActiveSelf);
        Assert.True(f.Shown(MainMenu.HomePanel));
    }

    [Fact]
    public void Escape_on_home_opens_the_quit_prompt_once_per_press_and_backs_out_elsewhere()
    {
        using var f = new FrontendHost();
        f.StartMenu();
        f.Host.Press(Key.Escape);
        // The key stays down for five frames. If each frame counted as a press, the second would
        // close the prompt again.
        f.Host.RunFrames(5);
        Assert.True(f.Shown(MainMenu.ExitPanel));
        Assert.False(f.Shown(MainMenu.HomePanel));
        // The key has to come up before the next tap can count as a new press.
        f.Host.Release(Key.Escape);
        f.Host.RunFrames(1);
        f.Host.Tap(Key.Escape);
        Assert.True(f.Shown(MainMenu.HomePanel));
        Assert.False(f.Shown(MainMenu.ExitPanel));

        f.Host.ClickButton("PlayButton");
        f.Host.ClickButton("SelectCarButton");
        Assert.True(f.Shown(MainMenu.ModePanel));
        // Each Escape goes back one panel, from modes to showroom to home, and the last one must
        // not open the quit prompt as well.
        f.Host.Tap(Key.Escape);
        Assert.True(f.Shown(MainMenu.ShowroomPanel));
        f.Host.Tap(Key.Escape);
        Assert.True(f.Shown(MainMenu.HomePanel));
        Assert.False(f.Shown(MainMenu.ExitPanel));
    }

    [Fact]
    public void Clicks_and_escape_taps_inside_one_frame_work_once()
    {
        using var f = new FrontendHost();
        f.StartMenu();
        int before = f.Clicks("click");
        f.Host.ClickButtonWithinFrame("PlayButton");
        Assert.True(f.Shown(MainMenu.ShowroomPanel));
        Assert.False(f.Shown(MainMenu.HomePanel));
        // Press and release fall inside one frame, so the count shows that the click was neither
        // missed nor handled twice.
        Assert.Equal(before + 1, f.Clicks("click"));

        f.Host.TapWithinFrame(Key.Escape);
        f.Host.RunFrames(3);
        Assert.True(f.Shown(MainMenu.HomePanel));
        Assert.False(f.Shown(MainMenu.ShowroomPanel));

        // Handled twice, the second would close the quit prompt again.
        f.Host.TapWithinFrame(Key.Escape);
        f.Host.RunFrames(3);
        Assert.True(f.Shown(MainMenu.ExitPanel));
        Assert.False(f.Shown(MainMenu.HomePanel));
    }

    [Fact]
    public void Keyboard_alone_reaches_the_showroom_and_dialog_focus_stays_inside_the_dialog()
    {
        using var f = new FrontendHost();
        f.StartMenu();
        f.Host.RunFrames(1);
        Assert.Equal("PlayButton", f.Host.Engine.Ui.Focused?.Owner.Name);
        f.Host.Tap(Key.Enter);
        Assert.True(f.Shown(MainMenu.ShowroomPanel));
        f.Host.Tap(Key.Escape);

        f.Menu.ShopBtn();
        f.Host.RunFrames(1);
        // Each of the six Downs is checked, so focus that slips to the menu behind the shop for
        // one step is caught.
        for (int i = 0; i < 6; i++)
        {
            f.Host.Tap(Key.Down);
            // The pattern also fails when nothing has the focus, so losing it counts as leaving
            // the dialog.
            Assert.True(f.Host.Engine.Ui.Focused is { } b && IsUnder(b.Owner, f.Menu.ShopPnl!), $"focus left the shop: {f.Host.Engine.Ui.Focused?.Owner.Name}");
        }
        f.Host.Tap(Key.Enter);
        Assert.False(f.Menu.ShopPnl!.ActiveSelf);
    }

    /// <summary>
    /// The walk begins at the object itself and ends after the root, whose parent is null.
    /// </summary>
    static bool IsUnder(SceneObject o, SceneObject a)
    {
        for (var p = o; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    [Fact]
    public void Coins_message_shows_for_two_seconds_and_the_small_panels_open_and_close()
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        // 0 turns the click sound on, which the counts below depend on.
        f.Set(SavedKeys.SoundWork, 0);
        int clicks = f.Clicks("click");
        menu.ShopBtn();
        f.Host.RunFrames(1);
        Assert.True(menu.ShopPnl!.ActiveSelf);
        Assert.Equal(clicks + 1, f.Clicks("click"));
        menu.ShopBackBtn();
        Assert.False(menu.ShopPnl.ActiveSelf);
        menu.FreeCoins_Btn();
        f.Host.RunFrames(1);
        Assert.True(menu.FreeCoinsPnl!.ActiveSelf);
        // Still one more than at the start: opening the shop clicked, while closing it and opening
        // the free coins panel did not.
        Assert.Equal(clicks + 1, f.Clicks("click"));
        menu.coinsMsgShow();
        menu.CoinsBackBtn();
        Assert.False(menu.FreeCoinsPnl.ActiveSelf);
        // The message was started before its panel closed and must stay visible without it.
        Assert.True(menu.coinsMsg!.ActiveSelf);
        // Still shown at 1.9 seconds and gone at 2.1, which pins its time to about two seconds.
        f.Host.RunSeconds(1.9f);
        Assert.True(menu.coinsMsg.ActiveSelf);
        f.Host.RunSeconds(0.2f);
        Assert.False(menu.coinsMsg.ActiveSelf);
    }
}
