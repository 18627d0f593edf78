using System.Globalization;
using System.Text.RegularExpressions;
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;

namespace Stuntway.Game.Presentation;

/// <summary>The mission line of the traffic level being played, shown when its panel first appears.</summary>
public sealed partial class TypingText : Behaviour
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
        "OverTake 30 Vahicales without getting any Damanag.",
    ];

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Figure();

    /// <summary>
    /// The mission text of a level with the figure the level is judged by: its close-call quota, or
    /// the distance to its finish (level files may move it); null outside 1 to 10.
    /// </summary>
    public static string? MissionText(int level)
    {
        if (level < 1 || level > MissionTexts.Length) return null;
        var text = MissionTexts[level - 1];
        float? figure = GameManagerRace.QuotaFor(level) is int quota ? quota : LevelCatalog.Current.TrafficLevel(level)?.Finish;
        if (figure is not float f) return text;
        return Figure().Replace(text, f.ToString("0", CultureInfo.InvariantCulture), 1);
    }

    protected override void OnStart()
    {
        if (DlgBar_Text != null && MissionText(MainMenu.levelNoRace) is { } text) DlgBar_Text.Text = text;
    }
}
