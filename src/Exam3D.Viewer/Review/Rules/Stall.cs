using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Review.Rules;

/// <summary>
/// The engine going off while the car moves, or while it stands inside an item (other than before the start and
/// after the final stop): one finding a time, measured 1. Without items a standing engine-off cannot be judged.
/// </summary>
public sealed class Stall : Rule
{
    public override string Id => "stall";
    public override string Name => "熄火";
    public override string Unit => "count";
    public override double DefaultThreshold => 0;

    public override IEnumerable<Finding> Check(RuleInput input)
    {
        var r = input.Records;
        bool any = false, undecided = false;
        for (int i = 0; i < r.Count; i++)
        {
            if (!r.Has(i, RecordFlags.EngineOff)) continue;
            int start = i;
            while (i < r.Count && r.Has(i, RecordFlags.EngineOff)) i++;
            bool moving = r.Moving(start) || (start > 0 && r.Moving(start - 1));
            bool counts = moving;
            if (!moving)
            {
                if (!input.HasItems) { undecided = true; continue; }
                counts = r.ItemAt(start) is { } item && !RuleItems.EngineOffAllowed.Contains(item.Id);
            }
            if (!counts) continue;
            any = true;
            yield return Measure(start, 1, input.Threshold) with { Row = RecordFlags.EngineOff, SpanStart = start, SpanEnd = i };
        }
        if (undecided) yield return NotCheckable();
        else if (!any) yield return Measure(0, 0, input.Threshold) with { Row = RecordFlags.EngineOff };
    }

    public override string Quantity(Finding f) => Name;
}
