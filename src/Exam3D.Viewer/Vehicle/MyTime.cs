using System.Globalization;
using Exam3D.Engine.Loop;

namespace Exam3D.Viewer.Vehicle;

public static class MyTime
{
    public static readonly DateTime Jan1st1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Milliseconds since <see cref="Jan1st1970"/> on the system's clock.</summary>
    public static long currentTimeMS() => SystemWallClock.Instance.NowMs;

    /// <summary>Milliseconds since <see cref="Jan1st1970"/> on <paramref name="clock"/>, a view's own.</summary>
    public static long currentTimeMS(IWallClock clock) => clock.NowMs;

    /// <summary>"hh:mm:ss" of a duration; whole days and the sub-second part are dropped.</summary>
    public static string FormatMilliseconds(long milliseconds)
    {
        // Plain integer arithmetic: a TimeSpan would overflow near the ends of the long range.
        long totalSeconds = milliseconds / 1000;
        long hours = totalSeconds / 3600 % 24;
        long minutes = totalSeconds / 60 % 60;
        long seconds = totalSeconds % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", hours, minutes, seconds);
    }
}
