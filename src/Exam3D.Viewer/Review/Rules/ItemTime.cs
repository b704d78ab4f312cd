namespace Exam3D.Viewer.Review.Rules;

/// <summary>The reversing-into-a-bay and side-parking items finish within their limits (seconds per item id;
/// a number in the settings sets every limit): measured, the item's length.</summary>
public sealed class ItemTime : Rule
{
    public override string Id => "item-time";
    public override string Name => "项目用时";
    public override string Unit => "s";
    /// <summary>The reversing item's limit; each item's own is in <see cref="RuleItems.TimeLimits"/>.</summary>
    public override double DefaultThreshold => RuleItems.TimeLimits[RuleItems.Reversing];

    public override IEnumerable<Finding> Check(RuleInput input)
    {
        var r = input.Records;
        if (!input.HasItems) { yield return NotCheckable(); yield break; }
        var limits = input.ItemLimits ?? RuleItems.TimeLimits;
        foreach (var item in r.Items!)
        {
            if (!limits.TryGetValue(item.Id, out double limit)) continue;
            var f = Measure(item.End, RecordTime.Seconds(item.Count), limit) with { SpanStart = item.Start, SpanEnd = item.End + 1 };
            yield return f.Failed ? f with { Index = item.Start + RecordTime.AtLeast(limit) } : f;
        }
    }

    public override string Quantity(Finding f) => Name;
}
