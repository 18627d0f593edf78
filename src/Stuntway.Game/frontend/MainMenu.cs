using System.Collections;
using System.Globalization;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Services;

namespace Stuntway.Game.Frontend;

/// <summary>
/// The main menu controller of scene 1. Its object's children are the panels, addressed by
/// index: 1 home, 2 level selection, 3 exit, 4 settings, 5 consent, 6 showroom, 9 mode panel.
/// Buttons call <see cref="MenuSelection"/> with a command, or one of the other public handlers.
/// Statics here carry the player's choices into the gameplay scenes.
/// </summary>
public sealed partial class MainMenu : Behaviour
{
    public const int HomePanel = 1;
    public const int LevelPanel = 2;
    public const int ExitPanel = 3;
    public const int SettingsPanel = 4;
    public const int ConsentPanel = 5;
    public const int ShowroomPanel = 6;
    public const int ModePanel = 9;

    /// <summary>Balance the menu start sets, whatever was stored.</summary>
    public const int MenuCoinBalance = 55000;

    // ---- statics that cross scene loads ------------------------------------------------

    public static int levelNo, levelNoM, levelNoMR, levelNoRace, levelNoS_H, levelNoMM, levelNoNewMM;

    /// <summary>Car on show in the showroom and driven next, 1 to 5 (0 before the first menu start).</summary>
    public static int carNumber;

    /// <summary>Sound flag: 0 = listener muted, 1 = full volume; applied at every level start.</summary>
    public static int soundNo;

    /// <summary>Opens level selection at menu start; nothing raises it, the level controllers clear it.</summary>
    public static bool isNext;

    /// <summary>
    /// Sets the vehicle package's mobile control type (true = steering wheel, false = touch
    /// buttons). Wired at install by GameSetup.Install (the vehicle package knows nothing of the
    /// menu); the choice lives in memory only.
    /// </summary>
    public static Action<bool>? SetMobileControlType;

    /// <summary>The running menu, for tours and tests.</summary>
    public static MainMenu? Instance { get; private set; }

    /// <summary>Puts every static of the front end back to its process-start value (tests).</summary>
    public static void ResetStatics()
    {
        levelNo = levelNoM = levelNoMR = levelNoRace = levelNoS_H = levelNoMM = levelNoNewMM = 0;
        carNumber = 0;
        soundNo = 0;
        isNext = false;
        GamePlay.modenext = false;
        GamePlay.modecomp = false;
        GameManagerRace.modenextt = false;
        Instance = null;
        ControlTypeIsWheel = null;
        SetMobileControlType = null;
        FrontendClock.Reset();
        Settings.Reset();
    }

    // ---- scene fields ------------------------------------------------------------------

    public SceneObject? MainMenuLive, MenuLiveEnv, CarSelectionLive;
    public SceneObject? ShopPnl, FreeCoinsPnl;
    public UiText? totalCoins, MenuCoins;
    public SceneObject? SoundOnG, SoundOffG;
    public SceneObject? mainClip;
    public SceneObject? coinsMsg;
    public AudioSource? BtnSound;
    public SceneObject? PopupPannal, PopUp1, PopUp2, PopUp3;

    public SceneObject? car1, car2, car3, car4, car5;
    public SceneObject? progress_1, progress_2, progress_3, progress_4, progress_5, progress_6;
    public SceneObject? purchase1, purchase2, purchase3, purchase4;
    public UiText? CoinsCars;
    public SceneObject? LoadingCam, LoadingCanvas;

    public AudioSource? LevelSelectSound;

    public SceneObject? successMsg, notEnoughMsg;
    public SceneObject? leftPos, rightPos, MidPoint;
    public AudioSource? CarselectionSound;

    /// <summary>Told when a launch finds no valid mode (shown for a few seconds).</summary>
    public SceneObject? noModeMsg;

    SceneObject Child(int index) => Owner.GetChild(index);

    static void Show(SceneObject? o) => o?.SetActive(true);

    static void Hide(SceneObject? o) => o?.SetActive(false);

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    // ---- menu start --------------------------------------------------------------------

    protected override void OnStart()
    {
        Input.CursorVisible = true;
        Input.CursorLocked = false;
        Time.Scale = 1f;

        carNumber = 1;
        // Whatever level was being played, its visit is over: the next one opened gets a sky of its own.
        LevelSeletion.EndVisit();

        Saved.Set(SavedKeys.Coins, MenuCoinBalance);
        ShowCoins();

        switch (Saved.Get(SavedKeys.Sound))
        {
            case 1: AudioListener.Volume = 0f; break;
            case 2: AudioListener.Volume = 1f; break;
            default:
                // "soundoff" mutes the listener and writes "SoundWork" 1, but only the key outlives
                // the process: without this a relaunch played music under an "off" switch.
                if (Saved.Get(SavedKeys.SoundWork) == 1) AudioListener.Volume = 0f;
                break;
        }

        if (AudioListener.Volume == 0f)
        {
            Hide(SoundOnG);
            Show(SoundOffG);
            soundNo = 0;
        }
        else if (AudioListener.Volume == 1f)
        {
            Show(SoundOnG);
            Hide(SoundOffG);
            soundNo = 1;
        }

        // The ad-point flags of a return from a level: cleared, nothing else (no advertisement is shown).
        if (GamePlay.switchads || GameManagerRace.switchads) GamePlay.switchads = GameManagerRace.switchads = false;

        if (isNext) ReturnToLevelSelection();
        if (GamePlay.modenext || GameManagerRace.modenextt)
        {
            ReturnToLevelSelection();
            GamePlay.modenext = false;
            GameManagerRace.modenextt = false;
        }

        PreparePopup();

        if (GamePlay.modecomp)
        {
            Show(Child(ModePanel));
            Hide(Child(HomePanel));
            GamePlay.modecomp = false;
        }
    }

    void ReturnToLevelSelection()
    {
        Show(Child(LevelPanel));
        Hide(Child(HomePanel));
        Hide(Child(ShowroomPanel));
        Show(mainClip);
    }

    void ShowCoins()
    {
        var text = Saved.Get(SavedKeys.Coins).ToString(CultureInfo.InvariantCulture);
        if (totalCoins != null) totalCoins.Text = text;
        if (MenuCoins != null) MenuCoins.Text = text;
    }

    protected override void OnFrame()
    {
        FrontendClock.MenuInteractive();
        if (Input.BackPressed && !KeyRebinding.HoldsBackKey && !AccessibilityView.HoldsBackKey && !AboutView.HoldsBackKey && !ControlsScreen.HoldsBackKey && !ConfirmPrompt.HoldsBackKey && !CoursesView.HoldsBackKey) BackKey();
        SlideCars();
    }

    void ClickSound()
    {
        if (Saved.Get(SavedKeys.SoundWork) == 0) BtnSound?.Play();
    }

    /// <summary>
    /// What the player hears, in the settings panel's words: "OFF" while the listener is muted
    /// (clicks included), "CLICKS OFF" when only the button clicks are switched off, else "ON".
    /// </summary>
    public static string SoundStateText =>
        AudioListener.Volume <= 0f ? "OFF" : Saved.Get(SavedKeys.SoundWork) == 0 ? "ON" : "CLICKS OFF";

    // ---- pop-ups -----------------------------------------------------------------------

    void PreparePopup()
    {
        switch (Saved.Get(SavedKeys.Popup))
        {
            case 1:
                Show(PopUp1); Hide(PopUp2); Hide(PopUp3);
                Saved.Set(SavedKeys.Popup, 2);
                break;
            case 2:
                Hide(PopUp1); Show(PopUp2); Hide(PopUp3);
                Saved.Set(SavedKeys.Popup, 3);
                break;
            case 3:
                Hide(PopUp1); Hide(PopUp2); Show(PopUp3);
                Saved.Set(SavedKeys.Popup, 1);
                break;
        }
    }

    public void POpupshow()
    {
        Show(PopupPannal);
        PreparePopup();
    }

    public void OnCancelPopup()
    {
        Hide(PopupPannal);
        MenuSelection("backfromcar");
    }

    // ---- small panels and links --------------------------------------------------------

    public void ShopBtn()
    {
        ClickSound();
        Show(ShopPnl);
    }

    public void ShopBackBtn() => Hide(ShopPnl);

    public void FreeCoins_Btn() => Show(FreeCoinsPnl);

    public void CoinsBackBtn() => Hide(FreeCoinsPnl);

    public void coinsMsgShow() => StartRoutine(nameof(load));

    IEnumerator load()
    {
        Show(coinsMsg);
        yield return Wait.Seconds(2f);
        Hide(coinsMsg);
    }

    public void CrossPromoOne() => Settings.Open(Settings.Current.OtherGamesUrls[0]);

    public void CrossPromoTwo() => Settings.Open(Settings.Current.OtherGamesUrls[1]);
}
