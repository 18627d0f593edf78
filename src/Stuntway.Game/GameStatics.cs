using Stuntway.Engine;
using Stuntway.Game.Courses;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Qa;
using Stuntway.Game.Race;
using Stuntway.Game.Scenes;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game;

/// <summary>
/// Every static of the game and the vehicle package that carries state between scenes. Statics
/// live for the life of the process and survive scene loads; only a new game (a new host, or a
/// test) puts them back to their process-start values, all in one place.
/// </summary>
public static class GameStatics
{
    // One line per owner. A new static is reset by its owner's reset, or by a line here.
    static readonly Action[] Resets =
    [
        MainMenu.ResetStatics,
        GamePlay.ResetStatics,
        CheckpointController.ResetStatics,
        PlayerScript.ResetStatics,
        StuntRun.ResetStatics,
        AutopilotRunner.ResetStatics,
        RaceFlags.Reset,
        LevelRoot.ResetStatics,
        CarSelection.ResetStatics,
        LoadingCaption.ResetStatics,
        Replays.ResetStatics,
        StartupNotice.ResetStatics,
        PlatformServices.ResetStatics,
        GameManagerRace.ResetStatics,
        PlayerTrigers.ResetStatics,
        PlayermapRacing.ResetStatics,
        MissionStats.ResetStatics,
        TrafficLevel.ResetStatics,
        TrafficAutopilotRunner.ResetStatics,
        DrivingAssist.ResetStatics,
        Ghosts.ResetStatics,
        DrivingGate.ResetStatics,
        AttemptClock.ResetStatics,
        Tours.ResetStatics,
        () => AppIcon.Writing = null,
        () => LevelSeletion.Instance = null,
        LevelSeletion.EndVisit,
        () => TimerTest.Instance = null,
        () => Loading1.isAds = false,
        () => GameSetup.ExitCode = 0,
        () => starFxController.myStarFxController = null,
        () => MainMenu.levels_bool = MainMenu.store_bool = false,
        () => DisplaySettings.Current = DisplaySettings.Headless,
        AccessibilityOptions.Reset,
        AccessibilityView.ResetStatics,
        AboutView.ResetStatics,
        CoursesView.ResetStatics,
        CoursePlay.End,
        CourseEditor.ResetStatics,
        PauseSettings.ResetStatics,
        ControlsScreen.ResetStatics,
        ConfirmPrompt.ResetStatics,
        () => PhotoCapture.Render = null,
        PhotoMode.ResetStatics,
        ScreenGrade.Reset,
        // The engine's listener, which the game's sound flag and settings drive.
        () =>
        {
            AudioListener.Volume = 1f;
            AudioListener.Pause = false;
            AudioListener.Master = 1f;
            AudioListener.MusicVolume = 1f;
            AudioListener.EffectsVolume = 1f;
            AudioListener.EngineVolume = 1f;
        },
        // The vehicle package's own statics.
        () => ChaseCamera.camcompcheck = false,
        () => ChaseCamera.ReducedMotion = false,
        () => MobileControls.CurrentType = ControlType.SteeringWheel,
        () => MobileControls.HoldToAccelerate = true,
        () => SteeringFeel.Sensitivity = 1f,
    ];

    /// <summary>Puts every cross-scene static back to its process-start value.</summary>
    public static void ResetAll()
    {
        foreach (var reset in Resets) reset();
    }
}
