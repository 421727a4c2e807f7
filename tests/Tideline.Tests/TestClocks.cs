namespace Tideline.Tests;

/// <summary>A wall clock standing still at a given instant in a given zone.</summary>
public sealed class StillClock(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
    public override TimeZoneInfo LocalTimeZone => zone;
}

/// <summary>Time zones for time-stamp tables: one with daylight saving, one without.</summary>
public static class TestZones
{
    // Central European time: UTC+1, summer time +1 h from the last Sunday of March 02:00 to the last Sunday of October 03:00.
    public static readonly TimeZoneInfo Central = TimeZoneInfo.CreateCustomTimeZone("Central", TimeSpan.FromHours(1), "Central", "Central",
        "Central summer",
        [TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday))]);

    public static readonly TimeZoneInfo Eastern8 = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");

    public static TimeZoneInfo Named(string name) => name == "Central" ? Central : Eastern8;
}
