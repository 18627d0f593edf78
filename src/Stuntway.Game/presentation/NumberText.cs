using System.Globalization;

namespace Stuntway.Game.Presentation;

/// <summary>
/// The texts of small whole numbers, all made at first use (some 30 KB): a HUD number that changes
/// every few frames (speed, close calls left, hits left) then allocates nothing.
/// </summary>
public static class NumberText
{
    /// <summary>Numbers from 0 up to this one are kept; others are formatted each time.</summary>
    public const int Cached = 999;

    static readonly string[] Texts = Make();

    static string[] Make()
    {
        var texts = new string[Cached + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    public static string Of(int n) => (uint)n <= Cached ? Texts[n] : n.ToString(CultureInfo.InvariantCulture);
}
