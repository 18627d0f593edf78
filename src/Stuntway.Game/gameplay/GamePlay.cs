using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Presentation;
using Stuntway.Game.Race;
using Stuntway.Game.Services;
using Stuntway.Vehicles;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// Level controller of the gameplay scenes of modes 1, 2, 3, 5, 6 and 7: one attempt at a level,
/// from the first frame to the complete or failed panel. Its public handlers are bound to the
/// gameplay buttons and panels; the car, the timer and the computer cars report through
/// <see cref="Instance"/>. Progression lives in GamePlay.Progression.cs, the continues in
/// GamePlay.Continue.cs.
/// </summary>
public partial class GamePlay : Behaviour
{
    // ---- scene fields, in the order the scene wires them -------------------------------------------

    public Canvas? _DynCanvas;
    public SceneObject? pausePanel, levelFailPanel, levelCompletePanel;
    public SceneObject? SteerBtn, TouchBtn;
    public SceneObject? ratePanel;
    public SceneObject? myMsg, msg2, waitMsg;

    /// <summary>Checkpoint-resume request for the next start of the checkpoint memory.</summary>
    public static bool isCheck;

    /// <summary>Throttle buttons of the touch layout and of the steering-wheel layout.</summary>
    public ControlButton? nos1, nos2;
    public MobileControls? obj;

    public static GamePlay? Instance;

    public AudioSource? BtnSound, Gameplaysound;
    public SceneObject? LoadingCanvas, Loadingcam;
    public List<SceneObject?> completeanalysis = new();

    /// <summary>Ad-point flag, raised on the way home.</summary>
    public static bool switchads;

    public UiButton? watchvideo;

    /// <summary>Start the computer car at once at the next scene start.</summary>
    public static bool carai;

    /// <summary>
    /// The attempt goes on after a continue: the race intro and the start lights, which open an attempt,
    /// do not play again. Raised by the continues, lowered wherever an attempt ends or begins afresh.
    /// </summary>
    public static bool Continuing;

    /// <summary>Store pages of the two other games the promotion buttons open (indices into the settings' list).</summary>
    public const int CrossPromoThreeIndex = 2, CrossPromoFourIndex = 3;

    /// <summary>
    /// Why the last failure happened, one of <see cref="FailReasons"/> (set by whoever reports the
    /// failure; the failed panel's <see cref="FailReasonLine"/> shows it, the autopilot prints it).
    /// Cleared at every level start. Not part of the saved game state.
    /// </summary>
    public static string? FailReason;

    /// <summary>Raised when the complete or failed panel is shown (the autopilot listens).</summary>
    public static event Action<bool>? OutcomeShown;

    protected override void OnStart()
    {
        Instance = this;
        MainMenu.isNext = false;
        Time.Scale = 1f;
        FailReason = null;
        // A delayed race finish clears the finish view 0.6 s after completing; leaving sooner must not carry it into this level.
        ChaseCamera.camcompcheck = false;

        if (MainMenu.levelNo == 16 || MainMenu.levelNoM == 10) watchvideo?.Owner.SetActive(false);

        if (MainMenu.soundNo == 0) AudioListener.Volume = 0f;
        else if (MainMenu.soundNo == 1) AudioListener.Volume = 1f;

        switch (Saved.Get(SavedKeys.Control))
        {
            case 1:
                if (obj != null) obj.gasButton = nos2;
                SteerBtn?.SetActive(false);
                TouchBtn?.SetActive(true);
                break;
            case 0:
                if (obj != null) obj.gasButton = nos1;
                SteerBtn?.SetActive(true);
                TouchBtn?.SetActive(false);
                break;
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    void ClickSound() => LevelPanels.Click(BtnSound);

    void OwnSound() => GetComponent<AudioSource>()?.Play();

    static void ReloadScene() => LevelPanels.ReloadLevel();

    static string? ActiveSceneName => EngineHost.Current.Scenes.Active?.Name;

    public void Pause() => LevelPanels.Pause(this, BtnSound, pausePanel);

    public void Resume() => LevelPanels.Resume(this, BtnSound, pausePanel);

    public void Restart()
    {
        ClickSound();
        OwnSound();
        Time.Scale = 1f;
        Saved.Set(SavedKeys.AutoStart, 0);
        Saved.Set(SavedKeys.CameraChecking, 0);
        Continuing = false;
        ReloadScene();
    }

    public void Menu()
    {
        ClickSound();
        Time.Scale = 1f;
        Loading1.isAds = true;
        switchads = true;
        Continuing = false;
        EngineHost.Current.Scenes.Load(ModeCatalogue.MenuScene);
        StopAllRoutines();
    }

    public void LevelComplete() => ClickOnConformed();

    public void ClickOnConformed()
    {
        if (_DynCanvas != null) _DynCanvas.Enabled = false;
        levelCompletePanel?.SetActive(true);
        Saved.Set(SavedKeys.CameraChecking, 0);
        Saved.Set(SavedKeys.AutoStart, 0);
        Continuing = false;
        OutcomeShown?.Invoke(true);
    }

    /// <summary>Fails the level saying why (one of <see cref="FailReasons"/>).</summary>
    public void LevelFail(string reason)
    {
        FailReason = reason;
        LevelFail();
    }

    public void LevelFail()
    {
        levelFailPanel?.SetActive(true);
        Saved.Set(SavedKeys.CameraChecking, 0);
        Saved.Set(SavedKeys.AutoStart, 0);
        Continuing = false;
        PlayerMAp.complete = true;
        Time.Scale = 0f;
        Gameplaysound?.Stop();
        OutcomeShown?.Invoke(false);
    }

    public void GameplaySoundOF() => Gameplaysound?.Stop();

    public void ChangeControl()
    {
        bool wheel = LevelPanels.SwitchControl(obj, nos1, nos2);
        SteerBtn?.SetActive(!wheel);
        TouchBtn?.SetActive(wheel);
    }

    public void callRewards() => ClickSound();

    public void RateUs() => ratePanel?.SetActive(false);

    public void closeFailPanel() => ratePanel?.SetActive(false);

    public void CrossPromoThree() => OpenOtherGame(CrossPromoThreeIndex);

    public void CrossPromoFour() => OpenOtherGame(CrossPromoFourIndex);

    static void OpenOtherGame(int index)
    {
        var urls = Settings.Current.OtherGamesUrls;
        if (index < urls.Count) EngineHost.Current.Platform.OpenUrl(urls[index]);
        else Log.Warn($"no store page number {index + 1} in the settings; nothing opened");
    }

    public void CamInputDown() { }

    public void CamInputUp() { }

    /// <summary>Puts the statics of this class back to their process-start values (tests).</summary>
    public static void ResetStatics()
    {
        isCheck = modenext = modecomp = switchads = carai = Continuing = false;
        Instance = null;
        FailReason = null;
        OutcomeShown = null;
        // The shake request is raised by the level's hits; it has no controller of its own to reset it.
        CaeraShake.start = false;
    }
}
