using System.Globalization;

namespace Stuntway.Game;

/// <summary>
/// Texts of the small whole numbers the HUD shows every frame (speed, counts, seconds), each made
/// once, so a reading that changes every frame allocates nothing.
/// </summary>
public static class NumberText
{
    const int Cached = 1000;
    static readonly string[] Texts = Enumerable.Range(0, Cached).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int n) => (uint)n < Cached ? Texts[n] : n.ToString(CultureInfo.InvariantCulture);
}
