using Exam3D.Engine;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;
using static Exam3D.Viewer.Ui.ReplayPanels;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The failed rule findings on the signals strip: painted by <see cref="FindingSpansImage"/> into each new picture of
/// the strip before it is first drawn, and the finding's caption ("左转向 2.1 s / 需 3.0 s") added to the
/// strip's read-out while the pointer is over a span.
/// </summary>
public sealed class FindingSpans : Behaviour
{
    public ExamReplay? replay;
    public SignalStrip? strip;

    ExamTimeline? timeline;
    CheckReport report = CheckReport.Empty;

    public static FindingSpans Attach(SignalStrip strip, ExamReplay replay)
    {
        ArgumentNullException.ThrowIfNull(strip);
        // After the strip on its object: the strip makes its picture, then the spans are painted into it.
        var f = strip.Owner.AddBehaviour<FindingSpans>();
        (f.replay, f.strip) = (replay, strip);
        strip.Note = f.NoteAt;
        replay.TimelineReady += f.Show;
        if (replay.timeline != null) f.Show(replay.timeline);
        return f;
    }

    public void Show(ExamTimeline t)
    {
        timeline = t;
        report = ReplayFindings.Of(replay, t);
    }

    /// <summary>The captions of the findings drawn on the strip whose measured or required span holds record
    /// <paramref name="index"/>: the failed ones, and the signal rules that passed.</summary>
    public string? NoteAt(int index)
    {
        string? note = null;
        foreach (var f in report.Findings)
        {
            bool drawn = f.Failed || (f.Result == FindingResult.Passed && f.Row != RecordFlags.None && f.RequiredRecords > 0);
            if (!drawn || !f.HasSpan) continue;
            int start = Math.Min(f.SpanStart, f.SpanEnd - f.RequiredRecords), end = Math.Max(f.SpanEnd, f.SpanStart + 1);
            if (index < start || index >= end) continue;
            note = note == null ? f.Caption : note + "  " + f.Caption;
        }
        return note;
    }

    Texture2D? painted;

    /// <summary>Each new picture of the strip (a width, a window) gets the spans before it is first drawn.</summary>
    protected override void OnAfterUpdate()
    {
        if (timeline == null || strip?.Columns is not { } columns || strip.image?.Texture is not Texture2D picture) return;
        if (ReferenceEquals(picture, painted) || picture.BackendHandle != null) return;
        painted = picture;
        FindingSpansImage.PaintOnto(picture, columns, report, timeline.RecordCount);
    }
}
