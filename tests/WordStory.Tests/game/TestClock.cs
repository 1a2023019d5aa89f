using WordStory.Game;

namespace WordStory.Tests.Game;

/// <summary>A clock that stands still until a test moves it, in a zone of the test's choice.</summary>
internal sealed class TestClock : TimeProvider
{
    public DateTimeOffset Now;
    public TimeZoneInfo Zone = TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => Zone;

    /// <summary>Makes a clock at <paramref name="utc"/> the game's clock.</summary>
    public static TestClock Use(DateTime utc, TimeZoneInfo? zone = null)
    {
        var clock = new TestClock { Now = new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)), Zone = zone ?? TimeZoneInfo.Utc };
        WordClock.Provider = clock;
        return clock;
    }

    public void Advance(TimeSpan by) => Now += by;
}
