using System.Collections;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;

namespace Stuntway.Game.Frontend;

// Showroom: the car on show, the arrows with their slide-in, and buying.
public sealed partial class MainMenu
{
    /// <summary>Fraction of the remaining way to the display point a car covers each frame.</summary>
    const float SlideStep = 0.2f;

    SceneObject?[] Cars => [car1, car2, car3, car4, car5];

    SceneObject?[] Progress => [progress_1, progress_2, progress_3, progress_4, progress_5, progress_6];

    SceneObject? PurchaseOf(int car) => car switch { 2 => purchase1, 3 => purchase2, 4 => purchase3, 5 => purchase4, _ => null };

    /// <summary>Shows car <see cref="carNumber"/> with its display objects and price label.</summary>
    public void SelectCar()
    {
        int n = carNumber;
        if (CarCatalogue.For(n) is not { } entry) return;
        var cars = Cars;
        var progress = Progress;
        for (int i = 0; i < cars.Length; i++)
            if (i != n - 1) Hide(cars[i]);
        Show(cars[n - 1]);
        for (int i = 0; i < progress.Length; i++)
            if (i != n - 1) Hide(progress[i]);
        Show(progress[n - 1]);
        if (entry.OwnershipKey == null)
        {
            if (CoinsCars != null) CoinsCars.Text = "";
            return;
        }
        if (Saved.Get(entry.OwnershipKey) != 1)
        {
            if (CoinsCars != null) CoinsCars.Text = entry.PriceLabel;
        }
        else
        {
            if (CoinsCars != null) CoinsCars.Text = "";
            Hide(PurchaseOf(n));
        }
    }

    /// <summary>Right arrow: next car (5 wraps to 1), sliding in from the right.</summary>
    public void CarNumberIncrease() => StepCar(+1, rightPos);

    /// <summary>Left arrow: previous car (1 wraps to 5), sliding in from the left.</summary>
    public void CarNumberDecrease() => StepCar(-1, leftPos);

    void StepCar(int step, SceneObject? slideFrom)
    {
        if (carNumber % 2 == 0 && Saved.Get(SavedKeys.Cars) != 1 && Saved.Get(SavedKeys.Pop) != 1)
            Saved.Set(SavedKeys.Pop, 1);
        carNumber += step;
        if (carNumber > CarCatalogue.Count) carNumber = 1;
        else if (carNumber < 1) carNumber = CarCatalogue.Count;
        SelectCar();
        if (slideFrom != null)
        {
            var start = slideFrom.Transform.Position;
            foreach (var c in Cars)
                if (c != null) c.Transform.Position = start;
        }
        CarselectionSound?.Play();
    }

    /// <summary>Per frame, not per second: the slide takes as many frames at any frame rate.</summary>
    void SlideCars()
    {
        if (MidPoint == null) return;
        var mid = MidPoint.Transform.Position;
        foreach (var c in Cars)
        {
            if (c is not { ActiveInHierarchy: true }) continue;
            var p = c.Transform.Position;
            c.Transform.Position = p + (mid - p) * SlideStep;
        }
    }

    /// <summary>The garage's question before a purchase, and its text.</summary>
    public SceneObject? buyConfirm;
    public UiText? buyConfirmText;

    /// <summary>The buy button: asks before any coins are spent (the answer is <see cref="ConfirmBuy"/> or <see cref="CancelBuy"/>).</summary>
    public void AskToBuy()
    {
        if (CarCatalogue.For(carNumber) is not { OwnershipKey: not null } car || CarCatalogue.IsOwned(carNumber)) return;
        if (buyConfirm == null)
        {
            BuyMethod();
            return;
        }
        int coins = Saved.Get(SavedKeys.Coins);
        if (buyConfirmText != null)
            buyConfirmText.Text = coins >= car.Price
                ? $"{car.Name} for {car.PriceLabel}.\nYou have {coins} coins; {coins - car.Price} are left after."
                : $"{car.Name} costs {car.PriceLabel}.\nYou have {coins} coins: {car.Price - coins} short.";
        Show(buyConfirm);
    }

    public void ConfirmBuy()
    {
        Hide(buyConfirm);
        BuyMethod();
        if (CarCatalogue.IsOwned(carNumber)) Owner.GetComponentInChildren<ShowroomInfo>()?.FocusDrive();
    }

    public void CancelBuy() => Hide(buyConfirm);

    /// <summary>Buys the car on show when the stored coins cover its price.</summary>
    public void BuyMethod()
    {
        int n = carNumber;
        if (n < 2 || CarCatalogue.For(n) is not { OwnershipKey: { } key } entry) return;
        int coins = Saved.Get(SavedKeys.Coins);
        if (coins >= entry.Price)
        {
            if (CoinsCars != null) CoinsCars.Text = "";
            Saved.Set(SavedKeys.Coins, Saved.Get(SavedKeys.Coins) - entry.Price);
            Hide(PurchaseOf(n));
            if (n == 5) Hide(progress_5);
            Saved.Set(key, 1);
            StartRoutine(nameof(successLoad));
            // The balance shown would otherwise keep the old figure until the menu reloads.
            ShowCoins();
        }
        else StartRoutine(nameof(NotEnoughLoad));
    }

    IEnumerator successLoad()
    {
        Show(successMsg);
        yield return Wait.Seconds(2f);
        Hide(successMsg);
    }

    IEnumerator NotEnoughLoad()
    {
        Show(notEnoughMsg);
        yield return Wait.Seconds(2f);
        Hide(notEnoughMsg);
        ShowCoins();
    }

    /// <summary>Where the car models rest on the turntable.</summary>
    public Vector3 DisplayPoint => MidPoint?.Transform.Position ?? Vector3.Zero;
}
