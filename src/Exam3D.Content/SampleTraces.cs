using System.Numerics;

namespace Exam3D.Content;

/// <summary>
/// Sample drives as trace record texts, one record a 150 ms: a subject-two run over the exam ground and a
/// subject-three run along the road. Positions are the car's centre between the wheels, which is also the
/// reference point of its geometry document, so live and replay place the car alike.
/// </summary>
public static class SampleTraces
{
    const Signals Base = Signals.PositionLights | Signals.SeatBelt;

    /// <summary>How one attempt at the subject-two drive goes: the wait before moving off, the line through the
    /// S-bend (metres off the centre line at its middle), the reversing speed, a drift off the line on the
    /// straights, the wait on the slope, a stop half-way into the bay, and the score.</summary>
    sealed record Attempt(float StartWait, float BendOffset, float ReverseKmh, float Drift, float SlopeWait, float BayStop,
        bool ParkingOverLine, int Score);

    static readonly Attempt FirstAttempt = new(3, 0, 4, 0, 3, 0, ParkingOverLine: true, 90);
    static readonly Attempt SecondAttempt = new(4.5f, 1.2f, 2.5f, 0.4f, 5, 2.5f, ParkingOverLine: false, 95);

    /// <summary>The sample candidate's subject-two exam.</summary>
    public static string[] Subject2() => Subject2(FirstAttempt);

    /// <summary>The same candidate's second attempt: driven differently in every item (another line through the
    /// curve, a slower reversing with a stop in the bay, a little off the first attempt's line on the straights),
    /// so that the two can be compared item by item.</summary>
    public static string[] Subject2Second() => Subject2(SecondAttempt);

    static string[] Subject2(Attempt a)
    {
        var b = K2Venue.CarBorn;
        var d = new Drive(new Vector2(b.X, b.Z), 0, Base);
        d.Say(TraceWriter.StartAnnouncement("科目二考试开始，请起步"), TraceWriter.Item(9, "起点区域"));
        d.Indicator = Signals.LeftTurn;
        d.Wait(a.StartWait, Signals.FootBrake);
        d.Straight(6, 12);
        d.Indicator = Signals.None;

        // Slope: up, stop on the top with the nose at the stop line, start again, down.
        d.Say(TraceWriter.Item(2, "上坡起步"));
        float nose = SantanaCar.HalfLength;
        d.Straight(K2Venue.RampUp - d.Position.Y, 10);
        d.Straight(K2Venue.RampTop - K2Venue.RampUp, 8);
        d.Straight(K2Venue.RampStopLine - nose - K2Venue.RampTop, 0);
        d.Wait(a.SlopeWait, Signals.FootBrake | Signals.HandBrake);
        d.Wait(1, Signals.FootBrake);
        d.Straight(K2Venue.RampTopEnd - d.Position.Y, 8);
        d.Straight(K2Venue.RampDown - K2Venue.RampTopEnd, 12);

        // Right-angle turn into the north road.
        const float cornerR = 4;
        float turnZ = K2Venue.NorthZ - cornerR;
        Ahead(d, turnZ - 12 - d.Position.Y, 15, a.Drift);
        d.Say(TraceWriter.Item(5, "直角转弯"));
        d.Indicator = Signals.RightTurn;
        d.Straight(12, 8);
        d.Arc(cornerR, 90, 8);
        d.Indicator = Signals.None;

        // S-bend along the north road's centre line.
        d.Straight(K2Venue.BendX0 - d.Position.X, 15);
        d.Say(TraceWriter.Item(3, "曲线行驶"));
        d.Follow(Paths.Sample(t =>
        {
            float x = K2Venue.BendX0 + (K2Venue.BendX1 - K2Venue.BendX0) * t;
            return new Vector2(x, K2Venue.NorthCentreZ(x) + a.BendOffset * MathF.Sin(MathF.PI * t));
        }, 200), 12, endHeading: 90);

        // Corner into the east road.
        const float eastR = 8.5f;
        float cornerX = K2Venue.EastX - eastR;
        d.Straight(cornerX - 12 - d.Position.X, 15);
        d.Indicator = Signals.RightTurn;
        d.Straight(12, 10);
        d.Arc(eastR, 90, 10);
        d.Indicator = Signals.None;

        // Reversing into the middle bay: pass it, stop, reverse round into it, then drive out the way it came.
        const float bayR = 5;
        float stopX = K2Venue.BayMouthX + bayR, stopZ = K2Venue.BayCentreZ - bayR;
        d.Shift(10, -(stopX - d.Position.X), 12);
        d.Say(TraceWriter.Item(1, "倒车入库"));
        d.Straight(d.Position.Y - stopZ, 0);
        d.Wait(1.5f);
        d.Arc(bayR, -90, a.ReverseKmh, reverse: true);
        float parkedX = K2Venue.BayBackX + 0.5f + SantanaCar.HalfLength;
        if (a.BayStop > 0)
        {
            float half = (d.Position.X - parkedX) / 2;
            d.Straight(half, 0, reverse: true);
            d.Say(TraceWriter.Deduction("倒车入库中途停车，扣5分"));
            d.Wait(a.BayStop, Signals.FootBrake, reverse: true);
        }
        d.Straight(d.Position.X - parkedX, 0, reverse: true);
        d.Wait(2, Signals.FootBrake, reverse: true);
        d.Wait(1);
        d.Straight(K2Venue.BayMouthX - d.Position.X, 5);
        d.Indicator = Signals.RightTurn;
        d.Arc(bayR, 90, 8);
        d.Indicator = Signals.None;

        // Parallel parking: pass the box, stop, reverse sideways into it, drive out.
        float laneX = K2Venue.BayMouthX + 2.6f;
        d.Shift(12, d.Position.X - laneX, 10);
        d.Say(TraceWriter.Item(4, "侧方停车"));
        float boxMid = (K2Venue.BoxZ0 + K2Venue.BoxZ1) / 2;
        float reverseLength = 6.9f;
        d.Straight(d.Position.Y - (boxMid - reverseLength), 0);
        d.Wait(1.5f);
        d.Indicator = Signals.RightTurn;
        float boxX = (K2Venue.BoxInnerX + K2Venue.BayMouthX) / 2 + 0.05f;
        d.Shift(reverseLength, laneX - boxX, a.ReverseKmh, reverse: true);
        if (a.ParkingOverLine)
        {
            d.Straight(0.3f, 0, reverse: true);
            d.Say(TraceWriter.Deduction("侧方停车车身出线，扣10分"));
        }
        d.Wait(2, Signals.FootBrake, reverse: true);
        d.Indicator = Signals.LeftTurn;
        d.Wait(1.5f);
        d.Shift(8, -(laneX - boxX), 8);
        d.Indicator = Signals.None;

        // Round the last corner and back along the south road to finish.
        const float southR = 8;
        d.Straight(d.Position.Y - southR - 8, 12);
        d.Indicator = Signals.RightTurn;
        d.Straight(8, 10);
        d.Arc(southR, 90, 10);
        d.Indicator = Signals.None;
        Ahead(d, d.Position.X - (-20), 20, -a.Drift);
        d.Straight(20, 0);
        d.Say(TraceWriter.Score(a.Score));
        d.Wait(2, Signals.FootBrake | Signals.HandBrake);
        return d.Lines.ToArray();
    }

    /// <summary>Straight ahead, or drifting <paramref name="drift"/> metres to the right over the same length.</summary>
    static void Ahead(Drive d, float length, float endKmh, float drift)
    {
        if (drift == 0) d.Straight(length, endKmh);
        else d.Shift(length, drift, endKmh);
    }

    public static string[] Subject3()
    {
        float laneX = K3Road.Lane / 2;
        var d = new Drive(new Vector2(laneX, 0), 0, Base);
        d.Say(TraceWriter.StartAnnouncement("科目三考试开始"), TraceWriter.Item(201, "上车准备"));
        d.Wait(2, Signals.FootBrake | Signals.HandBrake);
        d.Say(TraceWriter.Item(202, "起步"));
        d.Indicator = Signals.LeftTurn;
        d.Wait(3, Signals.FootBrake);
        d.Straight(12, 20);
        d.Indicator = Signals.None;
        d.Say(TraceWriter.Item(203, "直线行驶"));
        d.Straight(100, 40);
        d.Straight(30, 40);

        // The junction: signal right well before it, then turn right into the cross road's near lane without
        // slowing down (about 40 km/h through the junction), which is what its deduction says. The arc is as wide
        // as the flared corner allows.
        d.Indicator = Signals.RightTurn;
        const float turnR = 12;
        float laneZ = K3Road.CrossZ - K3Road.Lane / 2;
        float itemZ = K3Road.StopLineZ - 28;
        d.Straight(itemZ - d.Position.Y, 40);
        d.Say(TraceWriter.Item(209, "路口右转弯"));
        d.Straight(laneZ - turnR - d.Position.Y, 40);
        d.Arc(turnR, 90, 36);
        d.Indicator = Signals.None;
        d.Say(TraceWriter.Deduction("通过路口未减速慢行，扣10分"));
        d.Straight(40, 30);
        d.Straight(30, 30);

        // Pull over to the right and stop.
        d.Say(TraceWriter.Item(206, "靠边停车"));
        d.Indicator = Signals.RightTurn;
        d.Shift(20, 1.0f, 10);
        d.Straight(10, 0);
        d.Say(TraceWriter.Score(90));
        d.Wait(3, Signals.FootBrake | Signals.HandBrake);
        return d.Lines.ToArray();
    }
}
