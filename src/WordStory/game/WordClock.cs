using System.Globalization;

namespace WordStory;

/// <summary>
/// The clock and time zone the game reads: the system's by default, replaced in tests.
/// Moments are whole seconds since 1970-01-01 00:00 UTC; days are local "yyyy/MM/dd" texts.
/// </summary>
public static class WordClock
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public static Func<TimeZoneInfo> Zone { get; set; } = () => TimeZoneInfo.Local;

    /// <summary>Puts the system clock and zone back.</summary>
    public static void UseSystem()
    {
        UtcNow = () => DateTime.UtcNow;
        Zone = () => TimeZoneInfo.Local;
    }

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC, rounded toward zero.</summary>
    public static long NowSeconds() => (UtcNow().ToUniversalTime().Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>
    /// Today's sign-in day: the time since 1970 added to the local time of 1970-01-01 00:00 UTC,
    /// so the zone's offset of that date applies all year.
    /// </summary>
    public static string TodayText()
    {
        TimeSpan since = UtcNow().ToUniversalTime() - Epoch;
        DateTime local = TimeZoneInfo.ConvertTimeFromUtc(Epoch, Zone()) + since;
        // invariant culture: "/" is a culture's date separator otherwise
        return local.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
    }
}
