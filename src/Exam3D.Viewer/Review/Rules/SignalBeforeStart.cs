using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Review.Rules;

/// <summary>Moving off forward after a standstill of at least 2 s, in a start item: the left signal on for the
/// last N seconds before the first moving record.</summary>
public sealed class SignalBeforeStart : Rule
{
    public const double MinStandstillSeconds = 2;

    public override string Id => "signal-before-start";
    public override string Name => "起步转向灯";
    public override string Unit => "s";
    public override double DefaultThreshold => 3;
    public override bool AtLeast => true;

    public override IEnumerable<Finding> Check(RuleInput input)
    {
        var r = input.Records;
        if (!input.HasItems) { yield return NotCheckable(); yield break; }
        int required = RecordTime.AtLeast(input.Threshold);
        foreach (var stop in input.Motion.Standstills)
        {
            int m = stop.MoveOff;
            if (m < 0 || RecordTime.Seconds(m - stop.Start) < MinStandstillSeconds || r.Has(m, RecordFlags.Reverse)) continue;
            if (r.ItemAt(m) is not { } item || !RuleItems.StartItems.Contains(item.Id)) continue;
            int on = Motion.RecordsOnBefore(r, RecordFlags.LeftSignal, m);
            yield return Measure(m, RecordTime.Seconds(on), input.Threshold) with
            {
                Row = RecordFlags.LeftSignal, SpanStart = m - on, SpanEnd = m, RequiredRecords = required,
            };
        }
    }
}
