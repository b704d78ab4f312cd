using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Review.Rules;

/// <summary>A forward turn (the heading turning by at least 60° within 12 s, see <see cref="Motion"/>) begins with
/// the signal of its side on for N seconds. On the road every turn is checked; on the exam ground the turns of
/// the turning items.</summary>
public sealed class SignalBeforeTurn : Rule
{
    public override string Id => "signal-before-turn";
    public override string Name => "转弯转向灯";
    public override string Unit => "s";
    public override double DefaultThreshold => 3;
    public override bool AtLeast => true;

    public override IEnumerable<Finding> Check(RuleInput input)
    {
        var r = input.Records;
        bool everyTurn = input.Subject == 30;
        if (!everyTurn && !input.HasItems) { yield return NotCheckable(); yield break; }
        int required = RecordTime.AtLeast(input.Threshold);
        foreach (var turn in input.Motion.Turns)
        {
            int b = turn.Begin;
            if (r.Has(b, RecordFlags.Reverse)) continue;
            if (!everyTurn && (r.ItemAt(b) is not { } item || !RuleItems.TurnItems.Contains(item.Id))) continue;
            var side = turn.Right ? RecordFlags.RightSignal : RecordFlags.LeftSignal;
            int on = Motion.RecordsOnBefore(r, side, b);
            yield return Measure(b, RecordTime.Seconds(on), input.Threshold) with
            {
                Row = side, SpanStart = b - on, SpanEnd = b, RequiredRecords = required,
            };
        }
    }
}
