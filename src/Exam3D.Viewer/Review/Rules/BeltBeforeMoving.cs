using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Review.Rules;

/// <summary>Whenever the car starts to move, the belt is fastened: measured 1 (fastened) or 0. The span is the
/// stretch driven unbelted from there.</summary>
public sealed class BeltBeforeMoving : Rule
{
    public override string Id => "belt-before-moving";
    public override string Name => "起步安全带";
    public override string Unit => "fastened";
    public override double DefaultThreshold => 1;
    public override bool AtLeast => true;

    public override IEnumerable<Finding> Check(RuleInput input)
    {
        var r = input.Records;
        foreach (var stop in input.Motion.Standstills)
        {
            int m = stop.MoveOff;
            if (m < 0) continue;
            bool fastened = r.Has(m, RecordFlags.SeatBelt);
            int end = m;
            while (!fastened && end < r.Count && r.Moving(end) && !r.Has(end, RecordFlags.SeatBelt)) end++;
            yield return Measure(m, fastened ? 1 : 0, 1) with { Row = RecordFlags.SeatBelt, SpanStart = m, SpanEnd = end };
        }
    }

    public override string RequiredWord => "需";
    public override string Format(double value) => value >= 1 ? "系好" : "未系";
}
