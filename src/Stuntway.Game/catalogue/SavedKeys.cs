namespace Stuntway.Game.Catalogue;

/// <summary>
/// Every key of the saved store, letter for letter. The store holds only 32-bit integers;
/// a key never written reads 0, so 0 is also "absent".
/// </summary>
public static class SavedKeys
{
    // Currency
    public const string Coins = "coins";
    public const string Diamonds = "Diamonds";

    // Menu choices and settings
    public const string Mode = "Mode";
    /// <summary>Sound effects switch: 0 = on, 1 = off.</summary>
    public const string SoundWork = "SoundWork";
    /// <summary>Listener volume at menu start: 1 = mute, 2 = full, else unchanged. Nothing writes it.</summary>
    public const string Sound = "sound";
    /// <summary>Driving-control layout: 1 = steering wheel, 0 = touch buttons.</summary>
    public const string Control = "control";
    /// <summary>Which menu pop-up comes next: 1, 2 or 3.</summary>
    public const string Popup = "Popup";
    public const string Privacy = "privacy";
    /// <summary>Showroom marker, written once by the car arrows.</summary>
    public const string Pop = "pop";
    /// <summary>Guard of the showroom marker rule; nothing writes it.</summary>
    public const string Cars = "cars";

    // Car ownership: "car1" owns car 2 ... "car4" owns car 5; car 1 needs no key.
    public const string Car1 = "car1";
    public const string Car2 = "car2";
    public const string Car3 = "car3";
    public const string Car4 = "car4";
    /// <summary>The car last chosen in the showroom (1 to 5; 0 = none yet), for levels started from the command line.</summary>
    public const string ChosenCar = "chosenCar";

    // Level progress: highest level completed per mode.
    public const string LevelComplete = "levelcomplete";
    public const string LevelCompleteTwo = "levelcompletetwo";
    public const string LevelCompleteRace = "levelcompleterace";
    public const string LevelCompRacing = "levelcompracing";
    public const string LevelCompleteS_H = "levelcompleteS_H";
    public const string LevelCompleteMM = "levelcompleteMM";
    public const string LevelCompleteNewMM = "levelcompleteNewMM";

    // Reached-level keys (written on a first completion, read by nothing).
    public const string MulLevel = "MulLevel";
    public const string MulraceLevel = "MulraceLevel";
    public const string S_HLevel = "S_HLevel";
    public const string MMLevel = "MMLevel";
    public const string MMNewLevel = "MMNewLevel";

    // Other level keys
    public const string Currentlvl = "Currentlvl";
    public const string UnlockAll = "unlock_all";
    public const string Levels = "levels";

    // Level-run state
    /// <summary>Lives already used in the current level run: 0, 1, 2.</summary>
    public const string AutoStart = "AutoStart";
    /// <summary>Which of two start points the next fresh run uses: 0 or 1.</summary>
    public const string StartPoints = "StartPoints";
    /// <summary>1 = next level start resumes (skips start-point choice and intro).</summary>
    public const string CameraChecking = "CameraChecking";
}
