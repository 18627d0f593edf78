/*
 * Drives the menu from the home screen through the showroom to a purchase, and checks focus,
 * ownership, coins and messages on the way. Each test builds a FrontendHost, calls StartMenu and
 * then presses keys or clicks buttons by name. The order of presses matters, because each one acts
 * on the car or question that the one before brought up. Results are read from static state
 * (MainMenu.carNumber, CarCatalogue), from the saved keys and from the menu's own objects.
 */
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Scenes;
using Stuntway.Game.Vehicle;
using Stuntway.Game;

namespace Stuntway.Tests.Frontend;

/// <summary>Buying a car in the showroom with keyboard, gamepad or mouse.</summary>
public class ShowroomFlowTests
{
    /// <summary>
    /// Confirm presses whatever holds the focus, so each check of FocusedName is also the
    /// precondition of the next press: if focus went astray, the later steps would act on another
    /// button.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_keyboard_or_gamepad_purchase_leaves_focus_on_the_drive_button_of_the_bought_car(bool gamepad)
    {
        using var f = new FrontendHost();
        f.StartMenu();
        f.Host.RunFrames(1);
        void Confirm()
        {
            if (gamepad) f.Host.Tap(PadButton.South);
            else f.Host.Tap(Key.Enter);
        }
        Assert.Equal("PlayButton", f.FocusedName);
        Confirm();
        Assert.True(f.Shown(MainMenu.ShowroomPanel));
        Assert.Equal("RightArrow", f.FocusedName);
        // The focus is on the right arrow, so this press steps the showroom from car 1 to car 2.
        Confirm();
        Assert.Equal(2, MainMenu.carNumber);

        f.Host.Engine.Ui.SetFocus(f.Host.FindButton("BuyCar2Button"));
        // The first press only opens the question and moves the focus to its confirm button;
        // ownership changes with the second press.
        Confirm();
        Assert.False(CarCatalogue.IsOwned(2));
        Assert.Equal("ConfirmBuyButton", f.FocusedName);
        Confirm();
        Assert.True(CarCatalogue.IsOwned(2));
        Assert.Equal("SelectCarButton", f.FocusedName);
        Confirm();
        Assert.True(f.Shown(MainMenu.ModePanel));
        Assert.Equal(2, MainMenu.carNumber);
    }

    /// <summary>
    /// The two Enter taps before the focus is set press Play and then the right arrow, which brings
    /// up car 2. The two after it ask and confirm.
    /// </summary>
    [Fact]
    public void After_a_purchase_the_next_arrow_press_moves_from_the_drive_button_not_from_the_top_left()
    {
        using var f = new FrontendHost();
        f.StartMenu();
        f.Host.RunFrames(1);
        f.Host.Tap(Key.Enter);
        f.Host.Tap(Key.Enter);
        f.Host.Engine.Ui.SetFocus(f.Host.FindButton("BuyCar2Button"));
        f.Host.Tap(Key.Enter);
        f.Host.Tap(Key.Enter);
        f.Host.Tap(Key.Up);
        // A lost focus gives null, which would pass the NotEqual check below, so it is ruled out
        // first.
        Assert.NotNull(f.FocusedName);
        Assert.NotEqual("BackFromCar", f.FocusedName);
    }

    [Fact]
    public void Purchase_and_not_enough_messages_never_overlap()
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        // Set after StartMenu, because the menu opens with its own coin balance. 5000 is exactly
        // the price of car 2: the first purchase leaves 0, so the one for car 3 must fail and both
        // messages come up.
        f.Set(SavedKeys.Coins, 5000);
        f.Host.ClickButton("PlayButton");
        f.Host.ClickButton("RightArrow");
        f.Host.ClickButton("BuyCar2Button");
        f.Host.ClickButton("ConfirmBuyButton");
        f.Host.ClickButton("RightArrow");
        f.Host.ClickButton("BuyCar3Button");
        f.Host.ClickButton("ConfirmBuyButton");
        // Both messages have to be up together, so the second purchase must be tried within the
        // two seconds of the first message.
        Assert.True(menu.successMsg!.ActiveInHierarchy);
        Assert.True(menu.notEnoughMsg!.ActiveInHierarchy);
        var a = menu.successMsg.GetComponent<UiImage>()!.Rect;
        var b = menu.notEnoughMsg.GetComponent<UiImage>()!.Rect;
        // Two rectangles overlap when their spans cross on both axes. The comparisons are strict,
        // so touching edges count as apart: with a from 0 to 10 and b starting at 10, 10 < 10 is
        // false.
        bool overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
        Assert.False(overlap, $"success at {a}, not enough at {b}");
        // Each still goes after its own two seconds.
        f.Host.RunSeconds(2.1f);
        Assert.False(menu.successMsg.ActiveSelf);
        Assert.False(menu.notEnoughMsg.ActiveSelf);
    }

    [Fact]
    public void The_garage_asks_before_it_spends_coins_and_prices_are_in_coins()
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        f.Host.ClickButton("PlayButton");
        f.Host.ClickButton("RightArrow");
        Assert.Equal("5000 coins", menu.CoinsCars!.Text);
        f.Host.ClickButton("BuyCar2Button");
        Assert.True(menu.buyConfirm!.ActiveInHierarchy);
        Assert.Contains("VORTEX GT for 5000 coins", menu.buyConfirmText!.Text);
        // Asking must cost nothing: the balance changes only after ConfirmBuyButton, and
        // cancelling leaves both coins and ownership as they were.
        Assert.Equal(MainMenu.MenuCoinBalance, f.Get(SavedKeys.Coins));
        f.Host.ClickButton("CancelBuyButton");
        Assert.False(menu.buyConfirm.ActiveInHierarchy);
        Assert.False(CarCatalogue.IsOwned(2));
        Assert.Equal(MainMenu.MenuCoinBalance, f.Get(SavedKeys.Coins));

        f.Host.ClickButton("BuyCar2Button");
        f.Host.ClickButton("ConfirmBuyButton");
        Assert.True(CarCatalogue.IsOwned(2));
        Assert.Equal(MainMenu.MenuCoinBalance - 5000, f.Get(SavedKeys.Coins));

        // Short of coins: the question says by how much, and a yes only brings the message.
        f.Set(SavedKeys.Coins, 100);
        f.Host.ClickButton("RightArrow");
        f.Host.ClickButton("BuyCar3Button");
        // The shortfall is price less balance: car 3 costs 8000, and 8000 - 100 = 7900.
        Assert.Contains("7900 short", menu.buyConfirmText.Text);
        f.Host.ClickButton("ConfirmBuyButton");
        Assert.False(CarCatalogue.IsOwned(3));
        Assert.True(menu.notEnoughMsg!.ActiveInHierarchy);
    }

    /// <summary>
    /// Reaches the same state as the overlap test, one purchase made and one refused, so that both
    /// messages are on screen when their rectangles are compared with the showroom's elements.
    /// </summary>
    [Fact]
    public void A_garage_message_covers_none_of_the_car_details_price_or_buttons()
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        f.Set(SavedKeys.Coins, 5000);
        f.Host.ClickButton("PlayButton");
        f.Host.ClickButton("RightArrow");
        f.Host.ClickButton("BuyCar2Button");
        f.Host.ClickButton("ConfirmBuyButton");
        f.Host.ClickButton("RightArrow");
        f.Host.ClickButton("BuyCar3Button");
        f.Host.ClickButton("ConfirmBuyButton");
        f.Host.RunFrames(1);
        var showroom = f.Panel(MainMenu.ShowroomPanel);
        // Each name is looked up under the showroom panel first and then in the whole scene. A
        // name found in neither throws with that name, so a renamed element fails the test instead
        // of dropping out of the comparison.
        var texts = new[] { "InfoCard", "StateRow", "SelectCarButton", "BuyCar3Button", "CoinPill", "Title", "Counter" }
            .Select(n => showroom.FindChild(n) ?? SceneObject.Find(n) ?? throw new InvalidOperationException(n)).ToList();
        foreach (var msg in new[] { menu.successMsg!, menu.notEnoughMsg! })
        {
            // A message that had already gone would prove nothing about what it covers.
            Assert.True(msg.ActiveInHierarchy);
            var a = msg.GetComponent<UiImage>()!.Rect;
            foreach (var t in texts)
            {
                var b = t.GetComponent<UiElement>()!.Rect;
                bool overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"{msg.Name} at {a} covers {t.Name} at {b}");
            }
        }
        Assert.True(showroom.ActiveSelf);
    }

    /// <summary>A level started from the command line drives the car chosen in the garage, as long as it is owned.</summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    public void A_level_started_directly_drives_the_car_chosen_in_the_garage(int mode, int level)
    {
        using var f = new FrontendHost(gameplay: true);
        f.StartMenu();
        f.Host.ClickButton("PlayButton");
        // Two steps to the right lead from car 1 past the unbought car 2 to car 3.
        f.Host.ClickButton("RightArrow");
        f.Host.ClickButton("RightArrow");
        f.Host.ClickButton("BuyCar3Button");
        f.Host.ClickButton("ConfirmBuyButton");
        f.Host.ClickButton("SelectCarButton");
        Assert.Equal(3, f.Get(SavedKeys.ChosenCar));

        Assert.Null(GameSetup.StartLevel(f.Host.Engine, mode, level, autopilot: false));
        f.Host.RunFrames(2);
        Assert.Equal(3, MainMenu.carNumber);
        // When CarSelection has no current car, the number is read from the controller on the
        // object named TrafficScene.CarName instead.
        Assert.Equal(3, CarSelection.Current?.myCar?.CarNumber ?? SceneObject.Find(TrafficScene.CarName)!.GetComponent<Stuntway.Vehicles.VehicleController>()!.CarNumber);

        // A chosen car that is no longer owned (a save from elsewhere) gives way to car 1.
        f.Set(SavedKeys.Car2, 0);
        // The key Car2 holds the ownership of car 3, so clearing it takes away the chosen car. No
        // frames are run before the next check: StartLevel itself has to settle carNumber.
        Assert.Null(GameSetup.StartLevel(f.Host.Engine, mode, level, autopilot: false));
        Assert.Equal(1, MainMenu.carNumber);
    }
}
