/*
 * Scans the records once, yielding one finding per open-door run, or a single zero-second finding
 * when there is none.
 */
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Review.Rules;

/// <summary>No door open while moving: each unbroken run of moving records with a door open, measured in seconds.</summary>
public sealed class DoorClosedMoving : Rule
{
    public override string Id => "door-closed-moving";
    public override string Name => "行驶中车门";
    public override string Unit => "s";
    /// <summary>
    /// Compared as an at-most limit, so any measured time above zero fails.
    /// </summary>
    public override double DefaultThreshold => 0;

    public override IEnumerable<Finding> Check(RuleInput input)
    {
        var r = input.Records;
        bool any = false;
        for (int i = 0; i < r.Count; i++)
        {
            if (!r.Moving(i) || !r.Has(i, RecordFlags.Door)) continue;
            // The inner loop leaves i one past the run: records 10 to 12 give start 10, i 13,
            // three records. The outer increment then skips 13, which already failed the test.
            int start = i;
            while (i < r.Count && r.Moving(i) && r.Has(i, RecordFlags.Door)) i++;
            any = true;
            yield return Measure(start, RecordTime.Seconds(i - start), input.Threshold) with { Row = RecordFlags.Door, SpanStart = start, SpanEnd = i };
        }
        if (!any) yield return Measure(0, 0, input.Threshold) with { Row = RecordFlags.Door };
    }
}
