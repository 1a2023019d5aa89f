using System.Globalization;

namespace WordStory.Game;

/// <summary>
/// The one clock the game reads: the system's by default, one started at a given moment by
/// <c>--now</c>, or a test's own <see cref="TimeProvider"/>. Moments are whole seconds since
/// 1970-01-01 00:00 UTC; days are local "yyyy/MM/dd" texts in the provider's time zone.
/// </summary>
public static class WordClock
{
    public const string DayFormat = "yyyy/MM/dd";

    public static TimeProvider Provider { get; set; } = TimeProvider.System;

    /// <summary>Puts the system clock back.</summary>
    public static void UseSystem() => Provider = TimeProvider.System;

    /// <summary>Starts the clock at <paramref name="start"/>; it runs on at the system clock's pace.</summary>
    public static void StartAt(DateTimeOffset start) => Provider = new RunningFrom(start, TimeProvider.System);

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC, rounded toward zero.</summary>
    public static long NowSeconds() => Provider.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The local date and time of the clock.</summary>
    public static DateTime LocalNow() => TimeZoneInfo.ConvertTime(Provider.GetUtcNow(), Provider.LocalTimeZone).DateTime;

    /// <summary>Today's sign-in day: the local calendar date of this moment.</summary>
    public static string TodayText() => DayText(NowSeconds());

    /// <summary>The local calendar date of a moment in the clock's time zone, as "yyyy/MM/dd".</summary>
    public static string DayText(long seconds)
    {
        long s = Math.Clamp(seconds, DateTimeOffset.MinValue.ToUnixTimeSeconds() + 86400, DateTimeOffset.MaxValue.ToUnixTimeSeconds() - 86400);
        var local = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(s), Provider.LocalTimeZone);
        // invariant culture: "/" is a culture's date separator otherwise, and the calendar its own
        return local.ToString(DayFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a stored "yyyy/MM/dd" day; false for anything else.</summary>
    public static bool TryReadDay(string? text, out DateOnly day)
        => DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>A clock that started at a given moment and runs on with another clock.</summary>
    private sealed class RunningFrom : TimeProvider
    {
        private readonly TimeProvider m_base;
        private readonly TimeSpan m_offset;

        public RunningFrom(DateTimeOffset start, TimeProvider baseClock)
        {
            m_base = baseClock;
            m_offset = start - baseClock.GetUtcNow();
        }

        public override DateTimeOffset GetUtcNow() => m_base.GetUtcNow() + m_offset;

        public override TimeZoneInfo LocalTimeZone => m_base.LocalTimeZone;
    }
}
