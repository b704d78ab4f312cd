using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Review.Rules;

/// <summary>
/// The gear fits the speed: while moving forward, the speed lies within the range of the gear engaged (the table
/// below); each unbroken run outside it is measured in seconds and may last N. Neutral and gears the table does
/// not list are not judged.
/// </summary>
public sealed class GearSpeed : Rule
{
    /// <summary>Gear → the speeds (km/h) it fits: those at which a small car's engine neither labours nor races.</summary>
    public static readonly IReadOnlyDictionary<int, (int Min, int Max)> Ranges = new Dictionary<int, (int, int)>
    {
        [1] = (0, 20), [2] = (5, 35), [3] = (15, 50), [4] = (25, 70), [5] = (35, 255), [6] = (45, 255),
    };

    public override string Id => "gear-speed";
    public override string Name => "挡位与车速";
    public override string Unit => "s";
    public override double DefaultThreshold => 3;

    bool OutOfRange(ExamRecords r, int i) =>
        r.Moving(i) && !r.Has(i, RecordFlags.Reverse) && Ranges.TryGetValue(r.Gear[i], out var range)
        && (r.Speed[i] < range.Min || r.Speed[i] > range.Max);

    public override IEnumerable<Finding> Check(RuleInput input)
    {
        var r = input.Records;
        bool any = false;
        for (int i = 0; i < r.Count; i++)
        {
            if (!OutOfRange(r, i)) continue;
            int start = i;
            while (i < r.Count && OutOfRange(r, i)) i++;
            any = true;
            var f = Measure(start, RecordTime.Seconds(i - start), input.Threshold) with { SpanStart = start, SpanEnd = i };
            yield return f.Failed ? f with { Index = start + RecordTime.AtLeast(input.Threshold) } : f;
        }
        if (!any) yield return Measure(0, 0, input.Threshold);
    }
}
