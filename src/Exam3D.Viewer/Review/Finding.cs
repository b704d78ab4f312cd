using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Review;

public enum FindingResult { Passed, Failed, NotCheckable }

/// <summary>
/// One measurement of one rule: at record <see cref="Index"/> (for a failed finding, the moment the records
/// first break the rule), the measured value against the required one. <see cref="Row"/> is the signals strip
/// row it belongs to (<see cref="RecordFlags.None"/>: the speed row); the measured span runs over the records
/// <see cref="SpanStart"/> to <see cref="SpanEnd"/> (exclusive), and a signal rule's required span is the
/// <see cref="RequiredRecords"/> records that end where the measured span ends.
/// </summary>
public sealed record Finding(Rule Rule, int Index, FindingResult Result, double? Measured, double? Required)
{
    public RecordFlags Row { get; init; }
    public int SpanStart { get; init; } = -1;
    public int SpanEnd { get; init; } = -1;
    public int RequiredRecords { get; init; }

    public long TimeMs => RecordTime.Ms(Index);
    public bool Failed => Result == FindingResult.Failed;
    public bool HasSpan => SpanStart >= 0 && SpanEnd >= SpanStart;

    /// <summary>"左转向 2.1 s / 需 3.0 s": the row or quantity, the measured value and what was required.</summary>
    public string Caption => Result == FindingResult.NotCheckable
        ? Rule.Name + "：无法核对"
        : $"{Rule.Quantity(this)} {Rule.Format(Measured ?? 0)} / {Rule.RequiredWord} {Rule.Format(Required ?? 0)}";
}
