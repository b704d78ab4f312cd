using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Review.Rules;

/// <summary>
/// After each standstill that ends moving forward, how far the car travelled backwards: the greatest distance
/// behind the place where it stopped, along the heading it stopped with, in centimetres, until it is a metre
/// ahead of that place, reverse gear is engaged, it stands again or 20 s have passed.
/// </summary>
public sealed class Rollback : Rule
{
    const int AheadCm = 100;
    /// <summary>20 s.</summary>
    const int Window = 134;

    public override string Id => "rollback";
    public override string Name => "后溜";
    public override string Unit => "cm";
    public override double DefaultThreshold => 30;

    public override IEnumerable<Finding> Check(RuleInput input)
    {
        var r = input.Records;
        var stops = input.Motion.Standstills;
        for (int k = 0; k < stops.Count; k++)
        {
            var stop = stops[k];
            int m = stop.MoveOff;
            if (m < 0 || r.Has(m, RecordFlags.Reverse)) continue;
            double rad = r.Heading[stop.Start] * Math.PI / 180;
            double fx = Math.Sin(rad), fy = Math.Cos(rad);
            int x0 = r.X[stop.Start], y0 = r.Y[stop.Start];
            int end = Math.Min(r.Count, stop.Start + Window);
            if (k + 1 < stops.Count) end = Math.Min(end, stops[k + 1].Start);
            double worst = 0;
            int at = m;
            for (int i = stop.Start; i < end; i++)
            {
                if (r.Has(i, RecordFlags.Reverse)) break;
                double along = (r.X[i] - x0) * fx + (r.Y[i] - y0) * fy;
                if (-along > worst) (worst, at) = (-along, i);
                if (along >= AheadCm) break;
            }
            yield return Measure(at, Math.Round(worst), input.Threshold) with { SpanStart = stop.Start, SpanEnd = at };
        }
    }
}
