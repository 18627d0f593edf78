namespace Stuntway.Game.Services;

/// <summary>
/// The calendar clock, for the few things a person reads by date: screenshot names and the
/// stamps of the analytics lines. Game logic never reads it (it uses the host's clock). Tests
/// swap <see cref="LocalNow"/> for a fixed time.
/// </summary>
public static class WallClock
{
#pragma warning disable RS0030 // a file name and an event stamp are read by people, by the calendar
    static DateTime SystemLocal() => DateTime.Now;
    static DateTime SystemUtc() => DateTime.UtcNow;
#pragma warning restore RS0030

    public static Func<DateTime> LocalNow { get; set; } = SystemLocal;

    public static Func<DateTime> UtcNow { get; set; } = SystemUtc;

    /// <summary>Back to the system clock (tests).</summary>
    public static void Reset()
    {
        LocalNow = SystemLocal;
        UtcNow = SystemUtc;
    }
}
