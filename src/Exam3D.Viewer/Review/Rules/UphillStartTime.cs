namespace Exam3D.Viewer.Review.Rules;

/// <summary>On the slope item, moving off within N seconds of stopping: each standstill that begins in the item,
/// from its first standing record to the first moving one.</summary>
public sealed class UphillStartTime : Rule
{
    public override string Id => "uphill-start-time";
    public override string Name => "坡道起步时间";
    public override string Unit => "s";
    public override double DefaultThreshold => 30;

    public override IEnumerable<Finding> Check(RuleInput input)
    {
        var r = input.Records;
        if (!input.HasItems) { yield return NotCheckable(); yield break; }
        foreach (var stop in input.Motion.Standstills)
        {
            if (r.ItemAt(stop.Start) is not { } item || !RuleItems.SlopeItems.Contains(item.Id)) continue;
            int end = stop.MoveOff < 0 ? r.Count : stop.MoveOff;
            var f = Measure(end, RecordTime.Seconds(end - stop.Start), input.Threshold) with { SpanStart = stop.Start, SpanEnd = end };
            yield return f.Failed ? f with { Index = stop.Start + RecordTime.AtLeast(input.Threshold) } : f;
        }
    }
}
