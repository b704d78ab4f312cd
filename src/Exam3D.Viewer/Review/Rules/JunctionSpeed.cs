namespace Exam3D.Viewer.Review.Rules;

/// <summary>Through each junction item the speed stays at or below N: measured, the highest speed in the item,
/// at its first record; the span is the stretch above the limit.</summary>
public sealed class JunctionSpeed : Rule
{
    public override string Id => "junction-speed";
    public override string Name => "路口车速";
    public override string Unit => "km/h";
    public override double DefaultThreshold => 30;

    public override IEnumerable<Finding> Check(RuleInput input)
    {
        var r = input.Records;
        if (!input.HasItems) { yield return NotCheckable(); yield break; }
        foreach (var item in r.Items!)
        {
            if (!RuleItems.JunctionItems.Contains(item.Id)) continue;
            int top = item.Start, first = -1, last = -1;
            for (int i = item.Start; i <= item.End; i++)
            {
                if (r.Speed[i] > r.Speed[top]) top = i;
                if (r.Speed[i] > input.Threshold) { if (first < 0) first = i; last = i; }
            }
            yield return Measure(top, r.Speed[top], input.Threshold) with
            {
                SpanStart = first < 0 ? top : first, SpanEnd = first < 0 ? top : last + 1,
            };
        }
    }
}
