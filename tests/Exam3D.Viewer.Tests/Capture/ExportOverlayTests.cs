/*
 * Checks the texts an exported video carries: the running clock and the end card with the score
 * and the deductions. The expected deductions are gathered by parsing the sample records directly,
 * apart from the timeline the overlay reads.
 */
using Exam3D.Content;
using Exam3D.Viewer.Capture;
using Exam3D.Viewer.Tests.Replay;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Capture;

public sealed class ExportOverlayTests
{
    /// <summary>
    /// Part seconds are dropped (48,900 ms shows 00:48), and a time past the end shows the exam's
    /// length.
    /// </summary>
    [Theory]
    [InlineData(0, 64_000, "00:00 / 01:04")]
    [InlineData(48_900, 64_000, "00:48 / 01:04")]
    [InlineData(70_000, 64_000, "01:04 / 01:04")]
    [InlineData(3_910_000, 3_960_000, "1:05:10 / 1:06:00")]
    public void The_clock_shows_the_time_played_and_the_exam_s_length(long ms, long duration, string text) =>
        Assert.Equal(text, ExportOverlay.ClockText(ms, duration));

    public static TheoryData<int> Subjects => new() { 20, 30 };

    [Theory]
    [MemberData(nameof(Subjects))]
    public void The_end_card_lists_the_score_and_every_deduction_of_the_sample_exam_with_its_time(int subject)
    {
        var records = (subject == 20 ? SampleTraces.Subject2() : SampleTraces.Subject3()).ToList();
        var expected = new List<string>();
        for (int i = 0; i < records.Count; i++)
        {
            // The callback reads the loop's shared i, so it must run inside parseTraceData below
            // to stamp the right record's time.
            var scan = new TraceData(null, k => expected.Add(TimeSpan.FromMilliseconds(i * 150L).ToString("mm\\:ss", System.Globalization.CultureInfo.InvariantCulture) + "  " + k),
                null, null, null, null, null);
            scan.parseTraceData(records[i], 0, null, 0);
        }
        // Without any deduction the comparison would cover the score line alone.
        Assert.NotEmpty(expected);
        using var f = new ReplayFixture("http://127.0.0.1:9");
        f.Replay.subject = subject;
        f.Replay.BuildTimeline(records);
        f.Panel.textScore!.Text = "85";

        var overlay = ExportOverlay.Apply(f.Replay, () => 0);
        Assert.Equal(["考试成绩 85 分", .. expected], overlay.EndCardLines());
    }
}
