/*
 * Checks MyTime's millisecond clock, which reads a supplied wall clock or else the system's, and
 * its hh:mm:ss formatting.
 */
using Exam3D.Engine.Loop;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Vehicle;

public class MyTimeTests
{
    [Fact]
    public void Current_time_comes_from_the_wall_clock_given_else_the_systems()
    {
        Assert.Equal(1_234_567, MyTime.currentTimeMS(new ManualWallClock(1_234_567)));
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long now = MyTime.currentTimeMS();
        // The system clock cannot be pinned, so the reading is bracketed between two others.
        Assert.InRange(now, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), MyTime.Jan1st1970);
    }

    /// <summary>
    /// Hours wrap after a day and fractions of a second are cut off: 90,061,000 ms is 25:01:01 and
    /// prints 01:01:01.
    /// </summary>
    [Theory]
    [InlineData(3_723_000, "01:02:03")]
    [InlineData(90_061_000, "01:01:01")]
    [InlineData(999, "00:00:00")]
    [InlineData(0, "00:00:00")]
    [InlineData(86_399_999, "23:59:59")]
    [InlineData(345_600_000, "00:00:00")]
    public void Formats_hours_minutes_seconds(long ms, string expected) =>
        Assert.Equal(expected, MyTime.FormatMilliseconds(ms));

    [Fact]
    public void Extreme_values_do_not_overflow()
    {
        Assert.Matches(@"^\d\d:\d\d:\d\d$", MyTime.FormatMilliseconds(long.MaxValue));
        // Each part of a negative duration may carry its own minus sign.
        Assert.Matches(@"^-?\d\d:-?\d\d:-?\d\d$", MyTime.FormatMilliseconds(long.MinValue));
    }
}
