using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Review.Rules;

/// <summary>At every move-off the hand brake is released within N seconds: measured from the first moving record
/// to the first record without it, while the car keeps moving.</summary>
public sealed class HandBrakeReleased : Rule
{
    public override string Id => "handbrake-released";
    public override string Name => "起步驻车制动";
    public override string Unit => "s";
    public override double DefaultThreshold => 1;

    public override IEnumerable<Finding> Check(RuleInput input)
    {
        var r = input.Records;
        foreach (var stop in input.Motion.Standstills)
        {
            int m = stop.MoveOff;
            if (m < 0) continue;
            int end = m;
            while (end < r.Count && r.Moving(end) && r.Has(end, RecordFlags.HandBrake)) end++;
            var f = Measure(m, RecordTime.Seconds(end - m), input.Threshold) with { Row = RecordFlags.HandBrake, SpanStart = m, SpanEnd = end };
            // A failure is the moment the allowance ran out.
            yield return f.Failed ? f with { Index = m + RecordTime.AtLeast(input.Threshold) } : f;
        }
    }
}
