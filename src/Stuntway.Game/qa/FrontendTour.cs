using System.Collections;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;

namespace Stuntway.Game.Qa;

/// <summary>
/// The "frontend" screen tour: splash, home, the dialogs, the showroom with each car, the mode
/// panel, level selection and the loading screen, one screenshot per step. It presses the same
/// buttons a player would, by name.
/// </summary>
public static class FrontendTour
{
    public const string Name = "frontend";

    /// <summary>Levels shown open in the tour's level-selection shot; a tour saves nothing, so the player's progress is untouched.</summary>
    const int ShownProgress = 4;

    public static IEnumerator Create(string dir)
    {
        if (Saved.Get(SavedKeys.LevelComplete) < ShownProgress) Saved.Set(SavedKeys.LevelComplete, ShownProgress);

        yield return Wait.Until(() => SceneObject.Find("SplashCanvas")?.GetComponent<LoadingSplash>() is { currentamount: >= 45f } || MainMenu.Instance != null);
        yield return Shot(dir, "01-splash");

        yield return Wait.Until(() => MainMenu.Instance != null);
        yield return Wait.RealSeconds(1f);
        yield return Shot(dir, "02-home");

        yield return Press("SettingsButton", 0.4f);
        yield return Shot(dir, "03-settings");
        yield return Press("AccessibilityButton", 0.4f);
        yield return Shot(dir, "03-accessibility");
        yield return Press("AccessibilityDoneButton", 0.2f);
        yield return Press("ResetSettingsButton", 0.4f);
        yield return Shot(dir, "03b-reset-all");
        yield return Press("ResetSettingsPromptNoButton", 0.2f);
        yield return Press("SettingsDoneButton", 0.2f);

        yield return Press(ControlsScreen.MenuButtonName, 0.4f);
        yield return Shot(dir, "03c-controls");
        yield return Press("HandbrakeSpareKeyButton", 0.3f); // awaiting a key; DONE ends the wait
        yield return Shot(dir, "03d-controls-awaiting");
        yield return Press("ResetControlsButton", 0.4f);
        yield return Shot(dir, "03e-reset-controls");
        yield return Press("ResetControlsPromptNoButton", 0.2f);
        yield return Press("ControlsDoneButton", 0.2f);

        yield return Press("ShopButton", 0.4f);
        yield return Shot(dir, "04-shop");
        yield return Press("ShopBackButton", 0.2f);

        yield return Press("ExitButton", 0.4f);
        yield return Shot(dir, "05-exit");
        yield return Press("QuitNoButton", 0.4f);
        yield return Shot(dir, "06-popup");
        if (SceneObject.Find("PopupPanel") != null) MainMenu.Instance?.OnCancelPopup();
        yield return Wait.RealSeconds(0.2f);

        yield return Press("PrivacyButton", 0.4f);
        yield return Shot(dir, "06b-consent");
        yield return Press("AgreeButton", 0.2f);

        yield return Press("FreeCoinsButton", 0.4f);
        yield return Shot(dir, "06c-free-coins");
        yield return Press("CoinsBackButton", 0.3f);
        yield return Shot(dir, "06d-coins-message");
        yield return Wait.RealSeconds(2f);

        yield return Press("PlayButton", 1.2f);
        for (int n = 1; n <= CarCatalogue.Count; n++)
        {
            yield return Shot(dir, $"07-showroom-car{n}");
            yield return Press("RightArrow", 1.2f);
        }

        // Two quick buys, the second short of coins: both messages up at once. The purchase is
        // undone afterwards so the tour leaves the garage as it found it.
        int ownedBefore = Saved.Get(SavedKeys.Car1), coinsBefore = Saved.Get(SavedKeys.Coins);
        yield return Press("RightArrow", 1.2f);
        Saved.Set(SavedKeys.Coins, CarCatalogue.For(2)!.Price);
        yield return Press("BuyCar2Button", 0.2f);
        yield return Shot(dir, "07a-buy-question");
        yield return Press("ConfirmBuyButton", 0.2f);
        yield return Press("RightArrow", 0.6f);
        yield return Press("BuyCar3Button", 0.2f);
        yield return Press("ConfirmBuyButton", 0.2f);
        yield return Shot(dir, "07b-purchase-messages");
        yield return Press("LeftArrow", 0.2f);
        yield return Press("LeftArrow", 1.2f);
        Saved.Set(SavedKeys.Car1, ownedBefore);
        Saved.Set(SavedKeys.Coins, coinsBefore);
        yield return Wait.RealSeconds(2f);

        yield return Press("SelectCarButton", 0.6f);
        yield return Shot(dir, "08-modes");
        yield return Press("Mode1Button", 0.6f);
        yield return Shot(dir, "09-levels");
        yield return Press("Level 1-3", 1.6f);
        yield return Shot(dir, "10-loading");

        yield return Wait.Until(() => EngineHost.Current.Scenes.Active is { BuildIndex: 2 });
        yield return Wait.RealSeconds(0.5f);
        yield return Shot(dir, "11-level");
    }

    static IEnumerator Shot(string dir, string name)
    {
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, name);
    }

    /// <summary>Clicks a live button by object name, then lets the screen settle.</summary>
    static IEnumerator Press(string button, float settleSeconds)
    {
        var b = SceneObject.Find(button)?.GetComponent<UiButton>();
        if (b == null) Log.Warn($"tour: no live button named {button}");
        else if (!b.Click()) Log.Warn($"tour: button {button} did not take the click");
        yield return Wait.RealSeconds(settleSeconds);
    }
}
