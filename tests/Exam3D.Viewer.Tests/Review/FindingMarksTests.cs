/*
 * Follows one failed signal check from a synthetic drive to the screen: as a mark on the review
 * timeline and as a note on the strip. The findings are attached and the panel bound to the replay
 * first; then the timeline is built and a frame run, after which marks and notes can be read.
 */
using Exam3D.Content;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;
using Exam3D.Viewer.Tests.Replay;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Review;

public class FindingMarksTests
{
    [Fact]
    public void A_failed_finding_has_a_mark_at_its_record_with_its_caption_and_the_strip_names_it_over_its_span()
    {
        using var f = new ReplayFixture("http://127.0.0.1:9");
        ReplayFindings.Attach(f.Replay);
        var parts = ReplayPanels.Create(f.Scene);
        parts.Root.SetActive(true);
        var review = parts.K3.review!;
        review.Bind(f.Replay);
        // The car stands for 20 records with the signal on for the last 10, so 10 × 150 ms = 1.5 s
        // are measured. The required 3.0 s reach back all 20 records from the move-off at record
        // 20.
        var tracks = new SyntheticDrive().Item(202, "起步").Stand(20, Signals.LeftTurn, 10).Drive(60, 15).Lines.ToList();
        f.Replay.subject = 30;
        f.Replay.tracks = tracks;
        f.Replay.BuildTimeline(tracks);
        f.Loop.RunFrame(0.02);

        var marks = review.Timeline.Owner.GetBehaviour<FindingMarks>()!;
        var mark = Assert.Single(marks.Marks);
        Assert.Equal((TimelineMarkKind.Finding, 20, "信号核对 左转向 1.5 s / 需 3.0 s"), (mark.mark!.Kind, mark.mark.Index, mark.mark.Text));
        // The mark must sit where the zoom places record 20, so the expected value is taken from
        // the zoom itself, to three decimals.
        Assert.Equal(review.Timeline.Zoom.Fraction(20), mark.Owner.GetBehaviour<UiRect>()!.AnchorMin.X, 3);

        var strip = review.Strip;
        Assert.Equal("左转向 1.5 s / 需 3.0 s", strip.Note!(15));   // in the measured span
        Assert.Equal("左转向 1.5 s / 需 3.0 s", strip.Note!(2));    // in the span it needed
        Assert.Null(strip.Note!(30));                                // after the move-off

        // Zoomed away from it, the mark has no element.
        review.Timeline.Zoom.ZoomAbout(1, 0.1);
        // The marks follow a zoom only on a frame, so one must run before they are counted.
        f.Loop.RunFrame(0.02);
        Assert.Empty(marks.Marks);
    }
}
