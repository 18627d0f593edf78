/*
 * Runs a car purchase from the home panel and checks where the focus lands and how the result
 * messages are placed. The focus tests mostly press confirm on whatever has focus, so each step
 * relies on where the one before left it. The message test clicks buttons by name instead.
 */
using Stuntway.Engine;
using Stuntway.Game;

namespace Stuntway.Tests.Frontend;

/// <summary>Buying a car in the showroom with keyboard, gamepad or mouse.</summary>
public class ShowroomFlowTests
{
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
        Confirm();
        Assert.Equal(2, MainMenu.carNumber);

        // Focus is placed on the buy button by hand, but the move to SelectCarButton afterwards
        // must come from the purchase itself.
        f.Host.Engine.Ui.SetFocus(f.Host.FindButton("BuyCar2Button"));
        Confirm();
        Assert.True(CarCatalogue.IsOwned(2));
        Assert.Equal("SelectCarButton", f.FocusedName);
        Confirm();
        Assert.True(f.Shown(MainMenu.ModePanel));
        Assert.Equal(2, MainMenu.carNumber);
    }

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
        f.Host.Tap(Key.Up);
        Assert.NotNull(f.FocusedName);
        // BackFromCar is the top-left control, where the press would land if the purchase had left
        // nothing focused.
        Assert.NotEqual("BackFromCar", f.FocusedName);
    }

    [Fact]
    public void Purchase_and_not_enough_messages_never_overlap()
    {
        using var f = new FrontendHost();
        var menu = f.StartMenu();
        // 5000 coins pay for car 2 but leave too few for car 3, so both messages are up together.
        f.Set(SavedKeys.Coins, 5000);
        f.Host.ClickButton("PlayButton");
        f.Host.ClickButton("RightArrow");
        f.Host.ClickButton("BuyCar2Button");
        f.Host.ClickButton("RightArrow");
        f.Host.ClickButton("BuyCar3Button");
        Assert.True(menu.successMsg!.ActiveInHierarchy);
        Assert.True(menu.notEnoughMsg!.ActiveInHierarchy);
        var a = menu.successMsg.GetComponent<UiImage>()!.Rect;
        var b = menu.notEnoughMsg.GetComponent<UiImage>()!.Rect;
        // Rectangles overlap only when their ranges cross on both axes. The comparisons are
        // strict, so touching edges pass: X 0 with width 10 does not overlap X 10.
        bool overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
        Assert.False(overlap, $"success at {a}, not enough at {b}");
        // Each still goes after its own two seconds.
        f.Host.RunSeconds(2.1f);
        Assert.False(menu.successMsg.ActiveSelf);
        Assert.False(menu.notEnoughMsg.ActiveSelf);
    }
}
