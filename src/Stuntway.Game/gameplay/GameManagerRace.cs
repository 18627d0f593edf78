using System.Collections;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Presentation;
using Stuntway.Vehicles;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// Level controller of the traffic missions (mode 4): activates the level root itself, shows the
/// mission's objective, sets the close-call quota and shows what is left of it, and runs the pause,
/// restart, home, next and control-switch buttons. The player's car reports the outcome through
/// <see cref="Instance"/>. No continue, no checkpoints.
/// </summary>
public partial class GameManagerRace : Behaviour
{
    // ---- scene fields, in the order the scene wires them -------------------------------------------

    public Canvas? _DynCanvas;
    public SceneObject? pausePanel, levelFailPanel, levelCompletePanel;
    public SceneObject? Car;
    /// <summary>Throttle buttons of the touch layout and of the steering-wheel layout.</summary>
    public ControlButton? nos1, nos2;
    public MobileControls? obj;

    public static GameManagerRace? Instance;

    /// <summary>Level roots of mode 4; element k-1 is level k.</summary>
    public List<SceneObject?> Levels = new();

    public AudioSource? BtnSound;
    public AudioSource? Gameplaysound;

    /// <summary>Close calls still needed to complete the level.</summary>
    public static int CloseCalles = 50;
    public UiText? Closecalltext;
    public SceneObject? closecal;

    /// <summary>Ad-point flag, raised on the way home.</summary>
    public static bool switchads;

    public SceneObject? ObjectivePannal;

    /// <summary>Where the failed panel says why (the only way a traffic mission is lost).</summary>
    public UiText? FailReasonText;

    public const string CrashReason = FailReasons.Traffic;

    /// <summary>Why the last failure happened, in words (the failed panel and the autopilot's line).</summary>
    public static string? FailReason;

    /// <summary>Raised when the complete (true) or failed (false) panel is shown (the autopilot listens).</summary>
    public static event Action<bool>? OutcomeShown;

    /// <summary>What a level starts with before the quota table: every level that has none counts down from here.</summary>
    public const int DefaultCloseCalls = 50;

    /// <summary>Close calls that complete an overtaking mission, or null for a distance mission.</summary>
    public static int? QuotaFor(int level) => level switch
    {
        4 => 6,
        5 => 10,
        8 => 15,
        9 => 20,
        10 => 30,
        _ => null,
    };

    int _shownCount = int.MinValue;

    protected override void OnCreated()
    {
        Instance = this;
        CloseCalles = DefaultCloseCalls;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        MainMenu.isNext = false;
        ObjectivePannal?.SetActive(true);
        Time.Scale = 1f;
        FailReason = null;
        Car?.SetActive(true);

        if (MainMenu.soundNo == 0) AudioListener.Volume = 0f;
        else if (MainMenu.soundNo == 1) AudioListener.Volume = 1f;

        switch (Saved.Get(SavedKeys.Control))
        {
            case 1: if (obj != null) obj.gasButton = nos2; break;
            case 0: if (obj != null) obj.gasButton = nos1; break;
        }

        if (QuotaFor(MainMenu.levelNoRace) is int quota)
        {
            CloseCalles = quota;
            closecal?.SetActive(true);
        }

        if (Saved.Get(SavedKeys.Mode) != 4) return;
        foreach (var level in Levels) level?.SetActive(false);
        int index = MainMenu.levelNoRace - 1;
        if (index >= 0 && index < Levels.Count && Levels[index] is { IsDestroyed: false } root) root.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (Closecalltext == null || CloseCalles == _shownCount) return;
        // Formatted only when the count changes: the text is the same every frame in between.
        _shownCount = CloseCalles;
        Closecalltext.Text = NumberText.Of(CloseCalles);
    }

    void ClickSound() => LevelPanels.Click(BtnSound);

    void OwnSound() => GetComponent<AudioSource>()?.Play();

    static void ReloadScene() => LevelPanels.ReloadLevel();

    public void Pause() => LevelPanels.Pause(this, BtnSound, pausePanel);

    public void Resume() => LevelPanels.Resume(this, BtnSound, pausePanel);

    public void Restart()
    {
        ClickSound();
        ReloadScene();
        Time.Scale = 1f;
    }

    public void Menu()
    {
        ClickSound();
        Time.Scale = 1f;
        switchads = true;
        EngineHost.Current.Scenes.Load(ModeCatalogue.MenuScene);
        StopAllRoutines();
    }

    public void LevelFail()
    {
        levelFailPanel?.SetActive(true);
        Time.Scale = 0f;
        Gameplaysound?.Stop();
        if (FailReasonText != null) FailReasonText.Text = FailReason ?? CrashReason;
        OutcomeShown?.Invoke(false);
    }

    public void LevelComplete()
    {
        ClickOnConformed();
        Gameplaysound?.Stop();
    }

    public void ClickOnConformed()
    {
        if (_DynCanvas != null) _DynCanvas.Enabled = false;
        levelCompletePanel?.SetActive(true);
        Saved.Set(SavedKeys.CameraChecking, 0);
        Saved.Set(SavedKeys.AutoStart, 0);
        CloseCalles = 0;
        CallLater(nameof(Timeoff), 1f);
        OutcomeShown?.Invoke(true);
    }

    public void Timeoff() => Time.Scale = 0f;

    public void GameplaySoundOF() => Gameplaysound?.Stop();

    public void ChangeControl() => LevelPanels.SwitchControl(obj, nos1, nos2);

    public void Next()
    {
        Time.Scale = 1f;
        ClickSound();
        if (Saved.Get(SavedKeys.Mode) != 4) return;
        int n = MainMenu.levelNoRace;
        int p = Saved.Get(SavedKeys.LevelCompRacing);
        if (n > p && n <= 9)
        {
            Saved.Set(SavedKeys.LevelCompRacing, n);
            MainMenu.levelNoRace = n + 1;
            Saved.Set(SavedKeys.MulraceLevel, n + 1);
            StartRoutine(nameof(MoveTonext));
            Log.Info($"traffic level {n} completed for the first time; level {n + 1} is next");
        }
        else if (n < 10) StartRoutine(nameof(MoveToMode));
        else StartRoutine(nameof(MoveToMain));
    }

    IEnumerator MoveTonext()
    {
        Time.Scale = 1f;
        yield return Wait.Seconds(0.5f);
        ReloadScene();
    }

    IEnumerator MoveToMode()
    {
        yield return Wait.Seconds(3f);
        EngineHost.Current.Scenes.Load(ModeCatalogue.MenuScene);
        modenextt = true;
    }

    IEnumerator MoveToMain()
    {
        yield return Wait.Seconds(0.5f);
        EngineHost.Current.Scenes.Load(ModeCatalogue.MenuScene);
    }

    /// <summary>Puts the statics of this class back to their process-start values.</summary>
    public static void ResetStatics()
    {
        CloseCalles = DefaultCloseCalls;
        switchads = false;
        modenextt = false;
        Instance = null;
        FailReason = null;
        OutcomeShown = null;
    }
}
