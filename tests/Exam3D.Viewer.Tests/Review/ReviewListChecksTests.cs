/*
 * Checks the review list's text when a checker's report is laid over an exam's timeline. One drive
 * yields each outcome once: a deduction the signals confirm, one they cannot check, and a failed
 * finding without a deduction.
 */
using Exam3D.Content;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Review;

public class ReviewListChecksTests
{
    [Fact]
    public void The_list_says_under_each_deduction_what_the_signals_make_of_it_and_lists_failed_findings_nobody_deducted()
    {
        // A late start signal, deducted; the belt unfastened at the second move-off, not deducted; a deduction
        // no rule can check.
        var d = new SyntheticDrive().Item(202, "起步").Stand(20, Signals.LeftTurn, 10).Drive(10, 15)
            .Deduct("起步时转向灯开启不足3秒，扣10分").Drive(10, 15).Deduct("未按规定观察后视镜，扣10分").Drive(5, 15)
            .Stand(5).With(x => x.Held = Signals.PositionLights).Drive(10, 15);
        // Setting Held to the position lights alone drops the seat belt from the second move-off
        // onward.
        var tracks = d.Lines;
        var report = new RuleChecker().Check(ExamRecords.Read(tracks, null, 30));
        var rows = ReviewList.RowsOf(ExamTimeline.Build(tracks, null, 30), report).Select(r => r.Text).ToList();

        Assert.Equal("信号核对：一致 1 · 未扣分 1 · 无法核对 1", rows[0]);
        int late = rows.FindIndex(r => r.Contains("转向灯开启不足", StringComparison.Ordinal));
        // The check stands directly under its deduction, hence the + 1; ten signalled records give
        // 1.5 s against the 3.0 s needed.
        Assert.Equal("    信号核对  ✓ 左转向 1.5 s / 需 3.0 s", rows[late + 1]);
        int mirror = rows.FindIndex(r => r.Contains("后视镜", StringComparison.Ordinal));
        Assert.Equal("    信号核对  无法从信号核对", rows[mirror + 1]);
        // This finding has no deduction to stand under, so it is searched for among all rows.
        Assert.Contains(rows, r => r.EndsWith("未扣分  安全带 未系 / 需 系好", StringComparison.Ordinal));
        // Without findings the list is as it was.
        Assert.DoesNotContain(ReviewList.RowsOf(ExamTimeline.Build(tracks, null, 30)), r => r.IsCheck);
    }
}
