using System.Collections;
using System.Globalization;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Race;
using Stuntway.Vehicles;

namespace Stuntway.Game.Vehicle;

/// <summary>
/// On the player's car: turns its contacts into game events. Hazard hits cost one of three
/// lives; the finish plays a slow-motion finale and reports the level complete; fire fails it;
/// diamonds add to the total; the halfway marker swaps the direction arrows; the race finishes
/// raise the race-completion flags.
/// </summary>
public sealed class PlayerScript : Behaviour
{
    public SceneObject? diamond, diamond2, diomand3;
    public SceneObject? LifeHeart1, LifeHeart2, LifeHeart3;
    public ControlButton? BreakBtn;
    public UiText? Coins;
    public SceneObject? mainCam;
    public AudioSource? coinSound, explosionSound, LevelcompSound;
    public SceneObject? arrow1, arrow2;
    public SceneObject? GamePlayButtons;
    public SceneObject? LEVELCompText;
    /// <summary>The brief "-1 life" message shown after a hit that cost a life.</summary>
    public SceneObject? LifeLostMsg;
    /// <summary>The "-20 coins" line of the life-lost message, shown when the continue took coins.</summary>
    public SceneObject? LifeLostCoinsLine;
    /// <summary>Says that the level starts again from its start because the coins fell short of a continue.</summary>
    public SceneObject? RestartMsg;
    /// <summary>The impact sound of a hazard hit and of any hard knock.</summary>
    public AudioSource? crashSound;

    bool AutoChecker;

    /// <summary>
    /// Set once a finish sequence has begun: from then on hazards and fire are ignored, so a car
    /// sliding on after the line can no longer lose the level it has just won.
    /// </summary>
    bool _finished;
    /// <summary>True once the car has reached its finish (other things, like the waterfall, also stop the chase view).</summary>
    public bool Finished => _finished;

    public static PlayerScript? Instance;

    /// <summary>Diamonds a pickup adds to the saved total.</summary>
    public const int DiamondValue = 20;

    /// <summary>Raised when the car enters a finish (the tag), before the finale runs (the autopilot listens).</summary>
    public static event Action<string>? FinishEntered;

    /// <summary>Raised on each counted hazard hit with the lives used so far (the autopilot listens).</summary>
    public static event Action<int>? LifeLost;

    int _shownDiamonds = int.MinValue;

    /// <summary>Game seconds the "-1 life" message stays up.</summary>
    public const float LifeLostSeconds = 1.2f;

    /// <summary>Approach speed of a knock that sounds like a crash, m/s (kerb taps and landings on the wheels stay quiet).</summary>
    public const float CrashSpeed = 8f;

    /// <summary>
    /// A counted hit whose feedback is still to come. Most continues reload the scene in the frame of
    /// the hit, which would cut the shake, the sound and the message at once, so they are given by the
    /// first frame that runs on: the same scene when the car is put back in place, else the reloaded one.
    /// </summary>
    static bool _hitFeedbackDue;

    /// <summary>What cost each life lost so far in this attempt, oldest first (kept across the reloads of its continues).</summary>
    static readonly List<LifeLoss> _lostTo = new(2);

    /// <summary>Coins the continue of the life just lost took (shown with "-1 life"); set by the continue.</summary>
    public static int LifeLostCoins;

    /// <summary>The continue of the life just lost restarted the level for want of coins; set by the continue.</summary>
    public static bool RestartedForCoins;

    /// <summary>Game seconds the restart message stays up: long enough to read it once.</summary>
    public const float RestartMessageSeconds = 3.5f;

    /// <summary>Why the level is lost, set by the hit that cost the last life.</summary>
    string _failReason = FailReasons.Hazards;

    float _quietUntil;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        AutoChecker = false;
        // A fresh attempt: what cost the lives of an earlier one no longer counts.
        if (Saved.Get(SavedKeys.AutoStart) == 0) _lostTo.Clear();
        ShowHearts(Saved.Get(SavedKeys.AutoStart));
    }

    protected override void OnFrame()
    {
        if (_hitFeedbackDue && EngineHost.Current.Scenes.PendingLoad == null)
        {
            _hitFeedbackDue = false;
            crashSound?.Play();
            CaeraShake.start = true;
            LifeLostCoinsLine?.SetActive(LifeLostCoins > 0);
            if (LifeLostMsg != null) StartRoutine(ShowLifeLost());
            if (RestartedForCoins && RestartMsg != null) StartRoutine(ShowRestart());
            LifeLostCoins = 0;
            RestartedForCoins = false;
        }
        if (Coins == null) return;
        int d = Saved.Get(SavedKeys.Diamonds);
        if (d == _shownDiamonds) return;
        _shownDiamonds = d;
        Coins.Text = d.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One heart per life left: three with none used, none once all three are gone.</summary>
    void ShowHearts(int used)
    {
        if (used < 0) return;
        LifeHeart3?.SetActive(used < 1);
        LifeHeart2?.SetActive(used < 2);
        LifeHeart1?.SetActive(used < 3);
    }

    /// <summary>After a continue in place: the camera follows again, hits count again, hearts redrawn.</summary>
    public void CameraOn()
    {
        if (mainCam?.GetComponent<ChaseCamera>() is { } cam) cam.Enabled = true;
        AutoChecker = false;
        ShowHearts(Saved.Get(SavedKeys.AutoStart));
    }

    public override void OnCollide(Contact contact)
    {
        if (contact.OtherObject.Tag != "fail")
        {
            if (contact.RelativeSpeed >= CrashSpeed && Time.Now >= _quietUntil)
            {
                // One bang per knock, not one per chassis corner that touches.
                _quietUntil = Time.Now + 0.3f;
                crashSound?.Play();
            }
            return;
        }
        HitHazard(LifeLossCause.Of(contact.OtherObject));
    }

    /// <summary>What a "fail" hazard (or the sea, or a fall) does to the car: a life, then the continue (or the failed level after the third).</summary>
    public void HitHazard(LifeLoss cause = LifeLoss.Hazard)
    {
        Log.Debug("Should Go Inside of Auto Checker..........." + AutoChecker);
        if (AutoChecker || _finished) return;
        AutoChecker = true;
        Log.Debug("Working inside Of Auto Checker...........");
        int used = Saved.Get(SavedKeys.AutoStart);
        _hitFeedbackDue = true;
        LifeLost?.Invoke(Math.Min(used + 1, 3));
        if (used >= 2)
        {
            _failReason = FailReasons.OutOfLives(cause, _lostTo);
            // "AutoStart" stays at 2 (the failure resets it); the hearts already show none left.
            ShowHearts(used + 1);
            StartRoutine(nameof(waitFail));
            return;
        }
        _lostTo.Add(cause);
        Saved.Set(SavedKeys.AutoStart, used + 1);
        GamePlay.Instance?.SetPositionsOfPlayer__2();
    }

    IEnumerator waitFail()
    {
        yield return Wait.Seconds(2f);
        GamePlay.Instance?.LevelFail(_failReason);
    }

    IEnumerator ShowLifeLost()
    {
        LifeLostMsg?.SetActive(true);
        yield return Wait.Seconds(LifeLostSeconds);
        LifeLostMsg?.SetActive(false);
    }

    IEnumerator ShowRestart()
    {
        RestartMsg?.SetActive(true);
        yield return Wait.Seconds(RestartMessageSeconds);
        RestartMsg?.SetActive(false);
    }

    /// <summary>One row per tag; the longer reactions run as timed routines of this car.</summary>
    public override void OnEnterTrigger(Collider other)
    {
        var o = other.Owner;
        switch (o.Tag)
        {
            case "complete":
                if (!_finished) StartRoutine(Finish(o));
                break;
            case "fire":
                if (!_finished) StartRoutine(Fire());
                break;
            case "Diamonds":
                o.SetActive(false);
                StartRoutine(nameof(diamond_On));
                StartRoutine(nameof(diamond_off));
                coinSound?.Play();
                Saved.Set(SavedKeys.Diamonds, Saved.Get(SavedKeys.Diamonds) + DiamondValue);
                break;
            case "half":
                arrow1?.SetActive(false);
                arrow2?.SetActive(true);
                break;
            case "completeMulti":
                if (!_finished) RaceFinishAtOnce(o);
                break;
            case "CompRace":
                if (!_finished) StartRoutine(RaceFinishDelayed(o));
                break;
        }
    }

    IEnumerator Fire()
    {
        explosionSound?.Play();
        CaeraShake.start = true;
        yield return Wait.Seconds(1f);
        GamePlay.Instance?.LevelFail(FailReasons.Fire);
    }

    IEnumerator Finish(SceneObject finish)
    {
        _finished = true;
        FinishEntered?.Invoke(finish.Tag);
        GamePlay.Instance?.GameplaySoundOF();
        LevelcompSound?.Play();
        HoldBrake();
        Time.Scale = 0.4f;
        GamePlayButtons?.SetActive(false);
        if (finish.ChildCount > 0) finish.GetChild(0).SetActive(true);
        yield return Wait.Seconds(1.2f);
        if (mainCam?.GetComponent<ChaseCamera>() is { } cam) cam.Enabled = false;
        Time.Scale = 0.8f;
        yield return Wait.Seconds(0.4f);
        LEVELCompText?.SetActive(true);
        yield return Wait.Seconds(3.2f);
        LEVELCompText?.SetActive(false);
        GamePlay.Instance?.LevelComplete();
        Time.Scale = 0.6f;
        LevelcompSound?.Stop();
    }

    void RaceFinishAtOnce(SceneObject finish)
    {
        BeginRaceFinish(finish, 0.4f);
        PlaneCam.compcam = true;
        GamePlay.Instance?.LevelComplete();
    }

    IEnumerator RaceFinishDelayed(SceneObject finish)
    {
        BeginRaceFinish(finish, 0.6f);
        ChaseCamera.camcompcheck = true;
        yield return Wait.Seconds(2.5f);
        GamePlay.Instance?.LevelComplete();
        yield return Wait.Seconds(0.6f);
        ChaseCamera.camcompcheck = false;
    }

    /// <summary>What every race finish does the moment the car crosses the line.</summary>
    void BeginRaceFinish(SceneObject finish, float timeScale)
    {
        _finished = true;
        FinishEntered?.Invoke(finish.Tag);
        Time.Scale = timeScale;
        GamePlay.Instance?.GameplaySoundOF();
        LevelcompSound?.Play();
        GamePlayButtons?.SetActive(false);
        RaiseRaceFlags();
        finish.SetActive(false);
        SceneObject.FindWithTag("fail")?.SetActive(false);
    }

    static void RaiseRaceFlags()
    {
        PlayerMAp.complete = true;
        PlayerMAp_2.complete2 = true;
        MultiPlayerScript.Completcheck = true;
        MultiPlayerScript_2.compcheck = true;
    }

    IEnumerator diamond_On()
    {
        diamond?.SetActive(true);
        yield return Wait.Seconds(0.15f);
        diamond2?.SetActive(true);
        yield return Wait.Seconds(0.15f);
        diomand3?.SetActive(true);
    }

    IEnumerator diamond_off()
    {
        yield return Wait.Seconds(0.6f);
        diamond?.SetActive(false);
        yield return Wait.Seconds(0.2f);
        diamond2?.SetActive(false);
        yield return Wait.Seconds(0.2f);
        diomand3?.SetActive(false);
    }

    /// <summary>
    /// Holds the brake button of the layout in use: the player may have switched layouts since the
    /// scene wired <see cref="BreakBtn"/>, and only the shown layout's button brakes.
    /// </summary>
    void HoldBrake()
    {
        var button = GamePlay.Instance?.obj?.BrakeInUse ?? BreakBtn;
        if (button != null) button.pressed = true;
    }

    /// <summary>Holds the car's brake fully on (the controller's brake input runs 0 to 1).</summary>
    public void BrakebtnPressed()
    {
        if (GetComponent<VehicleController>() is { } car) car.brakeInput = 1f;
    }

    public void Brakebtnrelease()
    {
        if (GetComponent<VehicleController>() is { } car) car.brakeInput = 0f;
    }

    public static void ResetStatics()
    {
        Instance = null;
        FinishEntered = null;
        LifeLost = null;
        _hitFeedbackDue = false;
        _lostTo.Clear();
        LifeLostCoins = 0;
        RestartedForCoins = false;
    }
}
