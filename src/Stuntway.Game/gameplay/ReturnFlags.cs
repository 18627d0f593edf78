namespace Stuntway.Game.Gameplay;

// The level controllers themselves are other partial declarations of these classes. The flags
// live here because the menu reads them at its start and must compile without the gameplay scenes.

public partial class GamePlay
{
    /// <summary>Raised just before a gameplay scene returns to its mode's level list; the menu opens level selection and clears it.</summary>
    public static bool modenext;

    /// <summary>Raised when a mode's last level is completed; the menu opens the mode panel and clears it.</summary>
    public static bool modecomp;
}

public partial class GameManagerRace
{
    /// <summary>As <see cref="GamePlay.modenext"/>, for the traffic missions.</summary>
    public static bool modenextt;
}
