namespace Exam3D.Viewer.Review.Rules;

/// <summary>No stop on the way longer than N seconds: in the curve and right-angle-turn items every standstill (cut to
/// the item); in the reversing and side-parking items a standstill after which the car goes on the way it came,
/// forward or in reverse (a stop to change direction is the manoeuvre itself). An item driven without such a stop
/// gives one passing finding.</summary>
public sealed class StopInItem : Rule
{
    public override string Id => "stop-in-item";
    public override string Name => "项目中途停车";
    public override string Unit => "s";
    public override double DefaultThreshold => 2;

    static bool GoesOnTheWayItCame(ExamRecords r, Standstill stop) =>
        stop.Start > 0 && stop.MoveOff >= 0
        && r.Has(stop.Start - 1, Replay.RecordFlags.Reverse) == r.Has(stop.MoveOff, Replay.RecordFlags.Reverse);

    public override IEnumerable<Finding> Check(RuleInput input)
    {
        var r = input.Records;
        if (!input.HasItems) { yield return NotCheckable(); yield break; }
        foreach (var item in r.Items!)
        {
            bool every = RuleItems.NoStopItems.Contains(item.Id);
            if (!every && !RuleItems.ManoeuvreItems.Contains(item.Id)) continue;
            bool stopped = false;
            foreach (var stop in input.Motion.Standstills)
            {
                int start = Math.Max(stop.Start, item.Start), end = Math.Min(stop.End, item.End);
                if (start > end) continue;
                if (!every && !GoesOnTheWayItCame(r, stop)) continue;
                stopped = true;
                var f = Measure(start, RecordTime.Seconds(end - start + 1), input.Threshold) with { SpanStart = start, SpanEnd = end + 1 };
                yield return f.Failed ? f with { Index = start + RecordTime.AtLeast(input.Threshold) } : f;
            }
            if (!stopped) yield return Measure(item.Start, 0, input.Threshold);
        }
    }
}
