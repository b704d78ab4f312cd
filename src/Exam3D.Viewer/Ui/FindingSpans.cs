using Exam3D.Engine;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;
using static Exam3D.Viewer.Ui.ReplayPanels;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The failed rule findings over the signals strip: the picture of <see cref="FindingSpansImage"/> laid over the
/// strip's own, made when the strip's is, and the finding's caption ("左转向 2.1 s / 需 3.0 s") added to the
/// strip's read-out while the pointer is over a span.
/// </summary>
public sealed class FindingSpans : Behaviour
{
    public ExamReplay? replay;
    public SignalStrip? strip;
    public UiRawImage? image;

    ExamTimeline? timeline;
    CheckReport report = CheckReport.Empty;

    public static FindingSpans Attach(SignalStrip strip, ExamReplay replay)
    {
        ArgumentNullException.ThrowIfNull(strip);
        var over = Stretch(strip.Scene, strip.image!.Owner, "FindingSpans").AddBehaviour<UiRawImage>();
        over.RaycastTarget = false;
        // Under the cursor.
        over.Owner.SiblingIndex = 0;
        var f = strip.Owner.AddBehaviour<FindingSpans>();
        (f.replay, f.strip, f.image) = (replay, strip, over);
        strip.Note = f.NoteAt;
        replay.TimelineReady += f.Show;
        if (replay.timeline != null) f.Show(replay.timeline);
        return f;
    }

    public void Show(ExamTimeline t)
    {
        timeline = t;
        report = ReplayFindings.Of(replay, t);
        if (image != null) image.Texture = null;
    }

    /// <summary>The captions of the failed findings whose measured or required span holds record <paramref name="index"/>.</summary>
    public string? NoteAt(int index)
    {
        string? note = null;
        foreach (var f in report.Findings)
        {
            if (!f.Failed || !f.HasSpan) continue;
            int start = Math.Min(f.SpanStart, f.SpanEnd - f.RequiredRecords), end = Math.Max(f.SpanEnd, f.SpanStart + 1);
            if (index < start || index >= end) continue;
            note = note == null ? f.Caption : note + "  " + f.Caption;
        }
        return note;
    }

    SignalColumns? paintedFor;

    /// <summary>Made with the strip's picture (its width and window): a column the same moment.</summary>
    protected override void OnAfterUpdate()
    {
        if (timeline == null || image == null || strip?.Columns is not { } columns) return;
        if (ReferenceEquals(paintedFor, columns) && image.Texture != null) return;
        paintedFor = columns;
        image.Texture = FindingSpansImage.Paint(columns, report, timeline.RecordCount);
    }
}
