namespace Tideline.Engine;

/// <summary>
/// Time stamps: seconds or milliseconds since 1970-01-01 00:00 UTC. They are counted in UTC and turned
/// into wall time of the clock's time zone only for the dates handed out, so a daylight-saving change
/// between the epoch and the stamp shifts nothing.
/// </summary>
public static class UnixTime
{
    /// <summary>The wall time (in the clock's zone (the runtime's wall clock when none is given)) of a stamp; fails when the stamp lies outside the calendar.</summary>
    public static DateTime ToLocal(long stamp, bool inSeconds, TimeProvider? clock = null)
    {
        var utc = inSeconds ? DateTimeOffset.FromUnixTimeSeconds(stamp) : DateTimeOffset.FromUnixTimeMilliseconds(stamp);
        return TimeZoneInfo.ConvertTime(utc, Zone(clock)).DateTime;
    }

    /// <summary>
    /// The stamp of a time, truncated towards zero: a UTC time as it is, any other as wall time of the
    /// clock's zone (an hour skipped by a daylight-saving change does not exist and fails).
    /// </summary>
    public static long FromDateTime(DateTime time, bool inSeconds, TimeProvider? clock = null)
    {
        var utc = time.Kind == DateTimeKind.Utc
            ? time
            : TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(time, DateTimeKind.Unspecified), Zone(clock));
        long ticks = utc.Ticks - DateTime.UnixEpoch.Ticks;
        return ticks / (inSeconds ? TimeSpan.TicksPerSecond : TimeSpan.TicksPerMillisecond);
    }

    static TimeZoneInfo Zone(TimeProvider? clock) => (clock ?? Runtime.Current.WallClock).LocalTimeZone;

    /// <summary>The stamp of now.</summary>
    public static long Now(bool inSeconds, TimeProvider? clock = null)
    {
        var now = (clock ?? Runtime.Current.WallClock).GetUtcNow();
        return inSeconds ? now.ToUnixTimeSeconds() : now.ToUnixTimeMilliseconds();
    }
}
