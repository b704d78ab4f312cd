/*
 * Checks that a duration prints as minutes and seconds below an hour, with hours from there
 * (3599.6 gives 1:00:00), and negatives as zero.
 */
using Exam3D.Cli.Commands;

namespace Exam3D.Cli.Tests.Export;

public sealed class ExportProgressLineTests
{
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(310, "05:10")]
    [InlineData(3599.6, "1:00:00")]
    [InlineData(3910, "1:05:10")]
    [InlineData(36610, "10:10:10")]
    [InlineData(-3, "00:00")]
    public void The_time_left_keeps_its_hours(double seconds, string text) => Assert.Equal(text, ExportProgressLine.Duration(seconds));
}
