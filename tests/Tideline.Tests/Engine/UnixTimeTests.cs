/*
 * Checks UnixTime's conversions between epoch stamps and the wall time of a clock's zone, in
 * seconds and in milliseconds. Most cases pass a StillClock that carries the zone, so the
 * machine's own zone plays no part; the last test sets the clock on the runtime and leaves the
 * argument out. Many stamps lie around daylight saving changes, where local times are skipped or
 * repeated.
 */
using System.Globalization;
using Tideline.Engine;

namespace Tideline.Tests.Engine;

public sealed class UnixTimeTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();

    public void Dispose() => _world.Dispose();

    static TimeZoneInfo ZoneNamed(string name) => TestZones.Named(name);

    [Theory]
    [InlineData("Central", 1774744200L, "2026-03-29 01:30:00")]   // 00:30 UTC, before the spring change
    [InlineData("Central", 1774747800L, "2026-03-29 03:30:00")]   // 01:30 UTC, after it: an epoch taken as local time would say 02:30
    [InlineData("Central", 1792888200L, "2026-10-25 02:30:00")]   // 00:30 UTC, the first 02:30 of the autumn change (summer time)
    [InlineData("Central", 1792891800L, "2026-10-25 02:30:00")]   // 01:30 UTC, the second one (standard time)
    [InlineData("Central", 0L, "1970-01-01 01:00:00")]
    [InlineData("UTC+8", 1774744200L, "2026-03-29 08:30:00")]
    [InlineData("UTC+8", 1774747800L, "2026-03-29 09:30:00")]
    public void A_stamp_is_counted_in_utc_and_shown_in_the_clock_zone(string zone, long seconds, string local)
    {
        var clock = new StillClock(DateTimeOffset.UnixEpoch, ZoneNamed(zone));
        var shown = UnixTime.ToLocal(seconds, inSeconds: true, clock);
        Assert.Equal(local, shown.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        // The same moment plus 999 ms must come back as exactly that much later, so the fraction
        // is neither dropped nor rounded up to the next second.
        Assert.Equal(shown, UnixTime.ToLocal(seconds * 1000 + 999, inSeconds: false, clock).AddMilliseconds(-999));
    }

    /// <summary>
    /// The repeated 02:30 of autumn is not listed here, as it belongs to two stamps.
    /// </summary>
    [Theory]
    [InlineData("Central", "2026-03-29 01:30:00", 1774744200L)]
    [InlineData("Central", "2026-03-29 03:30:00", 1774747800L)]
    [InlineData("UTC+8", "2026-03-29 09:30:00", 1774747800L)]
    [InlineData("UTC+8", "1970-01-01 07:59:59", -1L)]   // before the epoch: truncated towards zero
    public void Wall_time_of_the_zone_goes_back_to_its_stamp(string zone, string local, long seconds)
    {
        var clock = new StillClock(DateTimeOffset.UnixEpoch, ZoneNamed(zone));
        // ParseExact gives a time of unspecified kind, so the zone has to come from the clock.
        var time = DateTime.ParseExact(local, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        Assert.Equal(seconds, UnixTime.FromDateTime(time, inSeconds: true, clock));
        Assert.Equal(seconds * 1000, UnixTime.FromDateTime(time, inSeconds: false, clock));
    }

    [Fact]
    public void Now_and_an_hour_that_does_not_exist_come_from_the_runtime_wall_clock_unless_one_is_given()
    {
        _world.Runtime.WallClock = new StillClock(DateTimeOffset.FromUnixTimeMilliseconds(1774747800123), TestZones.Central);
        // In seconds the 123 ms are cut off.
        Assert.Equal((1774747800L, 1774747800123L), (UnixTime.Now(inSeconds: true), UnixTime.Now(inSeconds: false)));
        Assert.Equal("03:30", UnixTime.ToLocal(1774747800, inSeconds: true).ToString("HH:mm", CultureInfo.InvariantCulture));
        // Clocks go from 02:00 to 03:00 that night, so 02:30 has no stamp and the call throws.
        Assert.Throws<ArgumentException>(() => UnixTime.FromDateTime(new DateTime(2026, 3, 29, 2, 30, 0), inSeconds: true));
    }
}
