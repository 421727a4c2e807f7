/*
 * Checks how UIEffectManager turns text stamps into wall time and back, and how it measures from
 * now to a stamp. Each test first calls UseZone, which stops the runtime's wall clock at Now in a
 * chosen zone; the expected values hold only for that clock. The world is a field, so it exists
 * before the constructor puts the manager on an object.
 */
using System.Globalization;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.UI;

[Collection("Engine")]
public sealed class UIEffectTimeStampTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly UIEffectManager _manager;

    public UIEffectTimeStampTests() => _manager = new SceneObject("GameManager").AddComponent<UIEffectManager>();

    public void Dispose() => _world.Dispose();

    // 2024-03-31 00:59:59.5 UTC: half a second before Central's clocks jump from 02:00 to 03:00.
    static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeMilliseconds(1711846799500);

    void UseZone(string zone) => _world.Runtime.WallClock = new StillClock(Now, TestZones.Named(zone));

    [Theory]
    [InlineData("Central", "0", true, "1970-01-01 01:00:00.000")]
    [InlineData("Central", "1711846799", true, "2024-03-31 01:59:59.000")] // the last second of winter time
    [InlineData("Central", "1711846800", true, "2024-03-31 03:00:00.000")] // one second on, an hour later on the wall
    [InlineData("Central", "1711846800123", false, "2024-03-31 03:00:00.123")]
    [InlineData("Central", "1720000000", true, "2024-07-03 11:46:40.000")] // summer: two hours ahead of UTC
    [InlineData("Central", "1729990800", true, "2024-10-27 02:00:00.000")] // back to winter time
    [InlineData("UTC+8", "0", true, "1970-01-01 08:00:00.000")]
    [InlineData("UTC+8", "1711846800", true, "2024-03-31 09:00:00.000")]
    [InlineData("UTC+8", "1720000000000", false, "2024-07-03 17:46:40.000")]
    public void Stamps_count_from_the_epoch_in_UTC_and_show_in_the_clock_zone(string zone, string stamp, bool seconds, string wall)
    {
        UseZone(zone);
        var local = _manager.ConvertLongToDateTime(stamp, seconds);
        Assert.Equal(wall, local.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
        // The October row is ambiguous on the wall: 02:00 comes twice that night, at 00:00 and
        // 01:00 UTC, and the way back must give the later one.
        Assert.Equal(long.Parse(stamp, CultureInfo.InvariantCulture), _manager.ConvertDateTimeToLong(local, seconds));
    }

    [Theory]
    [InlineData("Central")]
    [InlineData("UTC+8")]
    public void The_time_stamp_gives_only_the_seconds_or_milliseconds_part_of_the_span(string zone)
    {
        UseZone(zone);
        // The end lies 90.5 s ahead, past the daylight-saving change.
        Assert.Equal("30", _manager.GetTimeStamp("1711846890", returnType: true));
        // 90.5 s is 1 min 30 s 500 ms, so the parts are 30 and 500, not the totals.
        Assert.Equal("500", _manager.GetTimeStamp("1711846890000", returnType: false));
        // This stamp lies 89.5 s back, which is -1 min, -29 s and -500 ms.
        Assert.Equal("-29", _manager.GetTimeStamp("1711846710", returnType: true));
        Assert.Equal("1711846859", _manager.GetFutureTimeStamp(60, isSeconds: false));
    }

    [Theory]
    [InlineData("12a")]
    [InlineData("")]
    [InlineData("99999999999999999999")]
    public void A_stamp_that_is_not_an_integer_fails_to_the_caller(string stamp)
    {
        UseZone("Central");
        // The longest row is all digits but beyond the range of long, so the rows can fail with
        // different exception types; ThrowsAny accepts them all.
        Assert.ThrowsAny<Exception>(() => _manager.ConvertLongToDateTime(stamp, true));
        Assert.ThrowsAny<Exception>(() => _manager.GetTimeStamp(stamp, true));
    }
}
