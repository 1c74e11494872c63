/*
 * Checks LocalTime's conversion from DateTime ticks to Unix milliseconds and seconds, its
 * current-time properties and its unit constants.
 */
using DovFramework.Tools;

namespace Vorn.Host.Tests.Core;

public sealed class LocalTimeTests
{
    [Theory]
    [InlineData("1970-01-01T00:00:00.0000000Z", 0L, 0L)]
    [InlineData("1970-01-01T00:00:01.9999999Z", 1999L, 1L)]
    [InlineData("2024-03-07T09:05:03.250Z", 1709802303250L, 1709802303L)]
    public void Milliseconds_and_seconds_since_the_epoch_truncate(string utc, long ms, long s)
    {
        // AdjustToUniversal keeps the parsed value in UTC; by default a "Z" time would be
        // converted to the machine's zone and shift the ticks.
        long ticks = DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.AdjustToUniversal).Ticks;

        Assert.Equal(ms, LocalTime.MillisecondsAt(ticks));
        Assert.Equal(s, LocalTime.SecondsAt(ticks));
        // Both units must cut off and not round: 1.9999999 s gives 1999 ms and 1 s.
        Assert.Equal(ms / 1000, LocalTime.SecondsAt(ticks));
    }

    [Fact]
    public void The_current_values_follow_the_system_clock()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long ms = LocalTime.CurUtcMillisecond;
        long s = LocalTime.CurUtcSecond;
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // Bracketing the reading between two clock samples avoids depending on an exact instant.
        Assert.InRange(ms, before, after);
        Assert.InRange(s, before / 1000, after / 1000);
    }

    [Fact]
    public void Conversion_constants_match_the_epoch_and_units()
    {
        // Despite its name, this constant is a tick count.
        Assert.Equal(LocalTime.Millisecond_Start, DateTime.UnixEpoch.Ticks);
        Assert.Equal(24 * LocalTime.Millisecond_To_Hour, LocalTime.Millisecond_To_Day);
        Assert.Equal(60 * LocalTime.Millisecond_To_Minute, LocalTime.Millisecond_To_Hour);
        Assert.Equal(60 * LocalTime.Millisecond_To_Second, LocalTime.Millisecond_To_Minute);
        Assert.Equal(1000L, LocalTime.Millisecond_To_Second);
    }
}
