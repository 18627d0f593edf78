using Stuntway.Engine;

namespace Stuntway.Game;

/// <summary>The mission line of the traffic level being played, shown when its panel first appears.</summary>
public sealed class TypingText : Behaviour
{
    public UiText? DlgBar_Text;

    /// <summary>Mission texts of traffic levels 1 to 10, letter for letter (spaces included).</summary>
    public static readonly string[] MissionTexts =
    [
        " Cover 2000M Distance without Hit any Other Vahical ",
        " Cover 3000M Distance without Hit any Other Vahical",
        "Cover 4000M Distance without Hit any Other Vahical",
        "OverTake 6 Vahicales without getting any Damanag.",
        "OverTake 10 Vahicales without getting any Damanag.",
        "Cover 6000M Distance without Hit any Other Vahical",
        "Cover 8000M Distance without Hit any Other Vahical",
        "OverTake 15 Vahicales without getting any Damanag.",
        "OverTake 20 Vahicales without getting any Damanag.",
        "OverTake 20 Vahicales without getting any Damanag.",
    ];

    protected override void OnStart()
    {
        int n = MainMenu.levelNoRace;
        if (DlgBar_Text != null && n >= 1 && n <= MissionTexts.Length) DlgBar_Text.Text = MissionTexts[n - 1];
    }
}
