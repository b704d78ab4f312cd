namespace Exam3D.Viewer.Review.Rules;

/// <summary>No standstill longer than N seconds inside the curve and right-angle-turn items: each standstill
/// within such an item (cut to the item), or one passing finding for an item driven without stopping.</summary>
public sealed class StopInItem : Rule
{
    public override string Id => "stop-in-item";
    public override string Name => "项目中途停车";
    public override string Unit => "s";
    public override double DefaultThreshold => 2;

    public override IEnumerable<Finding> Check(RuleInput input)
    {
        var r = input.Records;
        if (!input.HasItems) { yield return NotCheckable(); yield break; }
        foreach (var item in r.Items!)
        {
            if (!RuleItems.NoStopItems.Contains(item.Id)) continue;
            bool stopped = false;
            foreach (var stop in input.Motion.Standstills)
            {
                int start = Math.Max(stop.Start, item.Start), end = Math.Min(stop.End, item.End);
                if (start > end) continue;
                stopped = true;
                var f = Measure(start, RecordTime.Seconds(end - start + 1), input.Threshold) with { SpanStart = start, SpanEnd = end + 1 };
                yield return f.Failed ? f with { Index = start + RecordTime.AtLeast(input.Threshold) } : f;
            }
            if (!stopped) yield return Measure(item.Start, 0, input.Threshold);
        }
    }
}
