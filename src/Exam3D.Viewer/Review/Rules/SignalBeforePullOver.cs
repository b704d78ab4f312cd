using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Review.Rules;

/// <summary>The final stop of the pull-over item: the right signal on for N seconds before the first standing record.</summary>
public sealed class SignalBeforePullOver : Rule
{
    public override string Id => "signal-before-pullover";
    public override string Name => "靠边停车转向灯";
    public override string Unit => "s";
    public override double DefaultThreshold => 3;
    public override bool AtLeast => true;

    public override IEnumerable<Finding> Check(RuleInput input)
    {
        var r = input.Records;
        if (!input.HasItems) { yield return NotCheckable(); yield break; }
        int required = RecordTime.AtLeast(input.Threshold);
        foreach (var item in r.Items!)
        {
            if (!RuleItems.PullOverItems.Contains(item.Id)) continue;
            // The last standstill that begins inside the item, after the car has moved in it.
            Standstill? last = null;
            foreach (var stop in input.Motion.Standstills)
                if (item.Holds(stop.Start) && stop.Start > item.Start) last = stop;
            if (last is not { } s) continue;
            int on = Motion.RecordsOnBefore(r, RecordFlags.RightSignal, s.Start);
            yield return Measure(s.Start, RecordTime.Seconds(on), input.Threshold) with
            {
                Row = RecordFlags.RightSignal, SpanStart = s.Start - on, SpanEnd = s.Start, RequiredRecords = required,
            };
        }
    }
}
