/*
 * Checks which level buttons are open and how cars are shown and bought, on a headless menu. The
 * lock tests write saved progress keys, open the level panel and read each button's clickability
 * and child images. The showroom tests set the static car number and then call the menu method
 * that reads it. Starting the menu resets both the coin balance and the car number, so tests that
 * need other values set them afterwards.
 */
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game;

namespace Stuntway.Tests.Frontend;

public class LockTests
{
    /// <summary>
    /// Each mode is tried with no progress, some progress and progress past its last button. The
    /// extra case of -1 for mode 1 locks even the first button.
    /// </summary>
    public static TheoryData<int, int> ProgressCases()
    {
        var d = new TheoryData<int, int>();
        foreach (var m in ModeCatalogue.All)
        {
            d.Add(m.Mode, 0);
            d.Add(m.Mode, 3);
            d.Add(m.Mode, m.ButtonCount);
        }
        d.Add(1, -1);
        return d;
    }

    static LevelLockImages Locks(FrontendHost f) => f.Panel(MainMenu.LevelPanel).GetComponent<LevelLockImages>()!;

    /// <summary>
    /// Shows the panel directly instead of through a mode command, which would overwrite the saved
    /// Mode. The two frames let the panel set up its locks.
    /// </summary>
    static void OpenLevelPanel(FrontendHost f)
    {
        f.Panel(MainMenu.LevelPanel).SetActive(true);
        f.Host.RunFrames(2);
    }

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void Level_buttons_open_up_to_one_past_the_progress_key(int mode, int progress)
    {
        using var f = new FrontendHost();
        var entry = ModeCatalogue.ForMode(mode)!;
        f.Set(entry.ProgressKey, progress);
        f.Set(SavedKeys.Mode, mode);
        f.StartMenu();
        OpenLevelPanel(f);
        var group = Locks(f).Group(entry);
        Assert.Equal(entry.ButtonCount, group.Count);
        for (int j = 0; j < group.Count; j++)
        {
            // Progress is compared with the zero-based index: progress 3 opens indexes 0 to 3,
            // which are levels 1 to 4.
            bool open = j <= progress;
            var b = group[j];
            Assert.Equal(open, b.GetComponent<UiButton>()!.Interactable);
            Assert.Equal(open, b.GetChild(0).ActiveSelf);
            Assert.Equal(open, b.GetChild(1).ActiveSelf);
            // The lock image is the reverse of the two open images, so a button never shows both
            // looks.
            Assert.Equal(!open, b.FindChild("Lock")!.ActiveSelf);
        }
        // The other modes have no stored progress, so their first button is open and their second
        // locked. This catches progress that leaks from one mode to another.
        foreach (var other in ModeCatalogue.All.Where(m => m.Mode != mode))
        {
            var og = Locks(f).Group(other);
            Assert.True(og[0].GetComponent<UiButton>()!.Interactable);
            Assert.False(og[1].GetComponent<UiButton>()!.Interactable);
        }
    }

    [Fact]
    public void Unlock_all_opens_the_first_fifteen_and_nines_but_nothing_of_mode_seven()
    {
        using var f = new FrontendHost();
        f.StartMenu();
        OpenLevelPanel(f);
        Locks(f).unlock_all();
        foreach (var m in ModeCatalogue.All)
        {
            var group = Locks(f).Group(m);
            for (int j = 0; j < group.Count; j++)
            {
                // The first button is open at progress 0 anyway, so it counts as open even in a
                // mode that unlock_all leaves alone.
                bool open = j < m.UnlockAllCount || j == 0;
                Assert.Equal(open, group[j].GetComponent<UiButton>()!.Interactable);
                Assert.Equal(open, group[j].GetChild(0).ActiveSelf);
            }
        }
        Assert.Equal(15, Locks(f).levels.Count(b => b.GetComponent<UiButton>()!.Interactable));
        // The single open button is the first one, open by progress and not by unlock_all.
        Assert.Equal(1, Locks(f).NewMasterLevels.Count(b => b.GetComponent<UiButton>()!.Interactable));
    }

    [Fact]
    public void The_unlock_all_key_at_start_shows_the_open_look_but_clickability_follows_progress()
    {
        using var f = new FrontendHost();
        f.Set(SavedKeys.UnlockAll, 1);
        // This value ends up in the field a and does not count as progress, so button 10 of mode 1
        // can't be clicked below.
        f.Set(SavedKeys.Levels, 42);
        f.Set(SavedKeys.LevelCompleteTwo, 2);
        f.StartMenu();
        OpenLevelPanel(f);
        var locks = Locks(f);
        Assert.Equal(42, locks.a);
        // The two halves disagree on purpose: the unlock-all key gives the button its open look,
        // but without progress it can't be clicked.
        Assert.True(locks.levels[10].GetChild(0).ActiveSelf);
        Assert.False(locks.levels[10].GetComponent<UiButton>()!.Interactable);
        // Progress 2 makes indexes 0 to 2 clickable, so index 3 is the first that is not.
        Assert.True(locks.MultiplayerLevels[2].GetComponent<UiButton>()!.Interactable);
        Assert.False(locks.MultiplayerLevels[3].GetComponent<UiButton>()!.Interactable);
        Assert.False(locks.NewMasterLevels[5].GetChild(0).ActiveSelf);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    public void The_level_panel_shows_only_the_saved_modes_group(int mode)
    {
        using var f = new FrontendHost();
        f.StartMenu();
        // Written after the menu has started but before the panel is shown, so the panel has to
        // read the mode when it opens.
        f.Set(SavedKeys.Mode, mode);
        OpenLevelPanel(f);
        var panel = f.Panel(MainMenu.LevelPanel);
        foreach (var m in ModeCatalogue.All) Assert.Equal(m.Mode == mode, panel.FindChild(m.PanelGroup)!.ActiveSelf);

        // A mode outside 1 to 7 leaves the groups as they were.
        panel.SetActive(false);
        f.Set(SavedKeys.Mode, 0);
        // Hiding and showing the panel again makes it meet the new mode. With mode 0 no group
        // matches, so the earlier group must still be the one on show.
        panel.SetActive(true);
        foreach (var m in ModeCatalogue.All) Assert.Equal(m.Mode == mode, panel.FindChild(m.PanelGroup)!.ActiveSelf);
    }

    [Fact]
    public void A_locked_button_cannot_be_clicked()
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        menu.MenuSelection("challangemode");
        f.Host.RunFrames(1);
        // The test host throws when asked to click a button that is not interactable. With no
        // progress in mode 2, only its first level is open.
        Assert.Throws<InvalidOperationException>(() => f.Host.ClickButton("Level 2-2"));
        // Neither the level counter nor the loading cover may change, so no launch has begun
        // behind the locked button.
        Assert.Equal(0, MainMenu.levelNoM);
        Assert.False(menu.LoadingCanvas!.ActiveSelf);
    }
}

/// <summary>
/// Covers stepping through the cars, the prices and purchase buttons, and the coins spent on them.
/// Cars are numbered from one, while the arrays used here start at zero.
/// </summary>
public class ShowroomTests
{
    [Theory]
    [InlineData(1, true, 2)]
    [InlineData(4, true, 5)]
    [InlineData(5, true, 1)]
    [InlineData(1, false, 5)]
    [InlineData(3, false, 2)]
    public void Arrows_step_and_wrap_through_the_five_cars(int from, bool right, int to)
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        // Opening the showroom resets the car number to 1, so the starting car has to be set after
        // this call.
        menu.MenuSelection("play");
        MainMenu.carNumber = from;
        if (right) menu.CarNumberIncrease(); else menu.CarNumberDecrease();
        // Stepping right from 5 wraps to 1, and stepping left from 1 wraps to 5.
        Assert.Equal(to, MainMenu.carNumber);
        SceneObject[] cars = [menu.car1!, menu.car2!, menu.car3!, menu.car4!, menu.car5!];
        SceneObject[] progress = [menu.progress_1!, menu.progress_2!, menu.progress_3!, menu.progress_4!, menu.progress_5!, menu.progress_6!];
        for (int i = 0; i < 5; i++) Assert.Equal(i + 1 == to, cars[i].ActiveSelf);
        // There are six progress objects but five cars, so the sixth must stay hidden in each
        // case.
        for (int i = 0; i < 6; i++) Assert.Equal(i + 1 == to, progress[i].ActiveSelf);
        Assert.Equal(CarCatalogue.For(to)!.PriceLabel, menu.CoinsCars!.Text);
        Assert.Equal(1, f.Clicks("whoosh"));

        // Every model starts at the arrow's side and glides a fifth of the way each frame.
        var start = (right ? menu.rightPos! : menu.leftPos!).Transform.Position;
        var mid = menu.MidPoint!.Transform.Position;
        // Car 1 is checked even when another car is the one shown, because the hidden models are
        // moved to the starting side too.
        Assert.Equal(start, cars[0].Transform.Position);
        var shown = cars[to - 1];
        f.Host.RunFrames(1);
        // One frame covers 0.2 of the remaining way, which leaves 0.8 of it.
        var expected = start + (mid - start) * 0.2f;
        Assert.True(System.Numerics.Vector3.Distance(expected, shown.Transform.Position) < 1e-3f);
        f.Host.RunFrames(60);
        // After 61 frames 0.8 to the power of 61 is left, about a millionth of the distance, so
        // the car counts as arrived.
        Assert.True(System.Numerics.Vector3.Distance(mid, shown.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// The columns are the car being left, the Cars key, and Pop before and after. An odd car or a
    /// Cars key of 1 leaves Pop at 0, and a Pop that is already 1 stays 1.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0, 1)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(4, 1, 0, 0)]
    [InlineData(2, 0, 1, 1)]
    public void The_showroom_marker_is_written_from_an_even_car_while_its_guards_allow(int car, int carsKey, int popBefore, int popAfter)
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        f.Set(SavedKeys.Cars, carsKey);
        f.Set(SavedKeys.Pop, popBefore);
        MainMenu.carNumber = car;
        // The car being left decides, not the one arrived at: stepping from 1 to 2 writes nothing,
        // while stepping from 2 to 3 writes the marker.
        menu.CarNumberIncrease();
        Assert.Equal(popAfter, f.Get(SavedKeys.Pop));
    }

    [Fact]
    public void Buying_every_car_in_turn_leaves_15000_and_owns_them_all()
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        f.Host.ClickButton("PlayButton");
        Assert.True(f.Host.FindButton("SelectCarButton")!.Interactable);
        // The key names run one behind the car numbers: Car1 records car 2. That is why car n uses
        // index n - 2 here and in the purchase buttons.
        string[] keys = [SavedKeys.Car1, SavedKeys.Car2, SavedKeys.Car3, SavedKeys.Car4];
        SceneObject[] purchase = [menu.purchase1!, menu.purchase2!, menu.purchase3!, menu.purchase4!];
        // The balance that the menu's start writes. The four prices must add up to 40000 for the
        // final 15000 to come out.
        int coins = 55000;
        for (int n = 2; n <= 5; n++)
        {
            f.Host.ClickButton("RightArrow");
            // Showing a car that is not owned blocks selection until it is bought.
            Assert.False(f.Host.FindButton("SelectCarButton")!.Interactable);
            f.Host.ClickButton($"BuyCar{n}Button");
            f.Host.ClickButton("ConfirmBuyButton");
            coins -= CarCatalogue.For(n)!.Price;
            Assert.Equal(coins, f.Get(SavedKeys.Coins));
            Assert.Equal(1, f.Get(keys[n - 2]));
            Assert.False(purchase[n - 2].ActiveSelf);
            Assert.Equal("", menu.CoinsCars!.Text);
            Assert.True(menu.successMsg!.ActiveSelf);
            Assert.Equal(coins.ToString(), menu.totalCoins!.Text);
            // The select button is brought up to date on a frame, so one has to run before it is
            // read.
            f.Host.RunFrames(1);
            Assert.True(f.Host.FindButton("SelectCarButton")!.Interactable);
        }
        Assert.Equal(15000, f.Get(SavedKeys.Coins));
        Assert.False(menu.progress_5!.ActiveSelf);
        // The success message goes away after two seconds, counted from the last purchase.
        f.Host.RunSeconds(2.1f);
        Assert.False(menu.successMsg!.ActiveSelf);

        // Owned cars show no price and no buy button when shown again; the next menu start restores 55000.
        MainMenu.carNumber = 3;
        // Setting the number alone redraws nothing. SelectCar is what updates the price text and
        // the buy buttons.
        menu.SelectCar();
        Assert.Equal("", menu.CoinsCars!.Text);
        Assert.False(menu.purchase2!.ActiveSelf);
        f.StartMenu();
        Assert.Equal(55000, f.Get(SavedKeys.Coins));
    }

    /// <summary>
    /// The cases sit on either side of the limit: 4999 is too little for car 2, and 5000 buys it
    /// and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(2, 4999, false)]
    [InlineData(2, 5000, true)]
    [InlineData(5, 14999, false)]
    [InlineData(3, 8000, true)]
    public void A_purchase_needs_at_least_the_price(int car, int coins, bool bought)
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        menu.MenuSelection("play");
        MainMenu.carNumber = car;
        menu.SelectCar();
        // Set after the menu has started, because the start would put the balance back to 55000.
        f.Set(SavedKeys.Coins, coins);
        menu.BuyMethod();
        var entry = CarCatalogue.For(car)!;
        Assert.Equal(bought ? coins - entry.Price : coins, f.Get(SavedKeys.Coins));
        Assert.Equal(bought ? 1 : 0, f.Get(entry.OwnershipKey!));
        Assert.Equal(bought, menu.successMsg!.ActiveSelf);
        // Exactly one of the two messages appears after an attempt at a car that is for sale.
        Assert.Equal(!bought, menu.notEnoughMsg!.ActiveSelf);
        Assert.Equal(bought ? "" : entry.PriceLabel, menu.CoinsCars!.Text);
        if (!bought)
        {
            f.Host.RunSeconds(2.1f);
            Assert.False(menu.notEnoughMsg.ActiveSelf);
            // Once the message is gone, the label must still show the unspent balance.
            Assert.Equal(coins.ToString(), menu.totalCoins!.Text);
        }
    }

    [Fact]
    public void Showing_car_three_with_only_car_two_owned_shows_its_price_and_leaves_car_twos_button()
    {
        using var f = new FrontendHost();
        // Key Car1 stands for car 2, so this makes car 2 the only purchased car.
        f.Set(SavedKeys.Car1, 1);
        var menu = f.StartMenu();
        menu.MenuSelection("play");
        MainMenu.carNumber = 3;
        menu.SelectCar();
        Assert.Equal("8000 coins", menu.CoinsCars!.Text);
        // Car 2's buy button is hidden when car 2 itself is shown, not whenever another car is
        // drawn.
        Assert.True(menu.purchase1!.ActiveSelf);
        MainMenu.carNumber = 2;
        menu.SelectCar();
        Assert.False(menu.purchase1.ActiveSelf);
        Assert.Equal("", menu.CoinsCars.Text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(6)]
    public void Buying_car_one_or_no_car_does_nothing(int car)
    {
        // Car 1 is not for sale, and 0 and 6 lie outside the five cars. Each must leave the coins
        // alone and show neither message.
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        MainMenu.carNumber = car;
        menu.BuyMethod();
        Assert.Equal(55000, f.Get(SavedKeys.Coins));
        Assert.False(menu.successMsg!.ActiveSelf);
        Assert.False(menu.notEnoughMsg!.ActiveSelf);
    }
}
