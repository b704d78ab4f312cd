using System.Globalization;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Services.DataSet;

/// <summary>Drives a sample car over a venue and writes one trace record text per 150 ms: 18-byte bodies
/// (position in centimetres, heading, lamp and pedal flags, speed, gear, engine speed) and the "@" event
/// segments queued for the next record.</summary>
public sealed class TrackBuilder
{
    /// <summary>One record stands for this much exam time.</summary>
    public const double StepSeconds = 0.15;

    double x, y, heading;
    readonly List<string> records = [];
    readonly List<string> pending = [];
    int taken;

    /// <summary>Signal byte A bits.</summary>
    public bool NearLight, FarLight, AreaLight, FogLight, HazardLight, Horn, DoorOpen;
    /// <summary>Signal byte B bits.</summary>
    public bool LeftSignal, RightSignal, HandBrake, SeatBelt = true, EngineOff;

    public TrackBuilder(double startX, double startY, double startHeading)
    {
        x = startX;
        y = startY;
        heading = Normalize(startHeading);
    }

    public double X => x;
    public double Y => y;
    public double Heading => heading;
    public int Count => records.Count;

    /// <summary>A start announcement, spoken from the audio server; carried by the next record.</summary>
    public void Announce(string text) => pending.Add("@1" + UnicodeUtil.str2Unicode(text));

    /// <summary>A deduction, shown and spoken; carried by the next record.</summary>
    public void Deduct(string text) => pending.Add("@2" + UnicodeUtil.str2Unicode(text));

    /// <summary>The exam item being entered; carried by the next record.</summary>
    public void Item(int id, string name) => pending.Add("@4 " + id.ToString(CultureInfo.InvariantCulture) + " " + UnicodeUtil.str2Unicode(name));

    /// <summary>The final score; carried by the next record.</summary>
    public void FinalScore(int score) => pending.Add("@5" + score.ToString(CultureInfo.InvariantCulture));

    /// <summary>Standing still for <paramref name="seconds"/>, engine idling.</summary>
    public void Stop(double seconds, bool footBrake = true)
    {
        int n = Math.Max(1, (int)Math.Round(seconds / StepSeconds));
        for (int i = 0; i < n; i++) Emit(0, footBrake, reverse: false);
    }

    /// <summary>Forward along a straight line.</summary>
    public void Straight(double cm, double kmh) => Move(cm, 0, kmh);

    /// <summary>Forward along an arc of <paramref name="radiusCm"/> turning by <paramref name="degrees"/>
    /// (positive to the right, clockwise seen from above).</summary>
    public void Turn(double degrees, double radiusCm, double kmh) =>
        Move(Math.Abs(degrees) * Math.PI / 180 * radiusCm, Math.Sign(degrees) / radiusCm, kmh);

    /// <summary>Backward for <paramref name="cm"/>, steering along a curvature of 1/<paramref name="radiusCm"/>
    /// to the right (positive) or left (negative); 0 backs straight.</summary>
    public void Reverse(double cm, double kmh, double radiusCm = 0) =>
        Move(-cm, radiusCm == 0 ? 0 : 1 / radiusCm, kmh);

    /// <summary>The records written since the last call, for one exam item's track.</summary>
    public List<string> Take()
    {
        var part = records.GetRange(taken, records.Count - taken);
        taken = records.Count;
        return part;
    }

    /// <summary>Signed distance <paramref name="cm"/> (negative backs up) at a curvature (1/cm, positive to the
    /// right for forward motion); the heading changes by curvature × distance, so backing up on the same
    /// steering retraces a forward arc.</summary>
    void Move(double cm, double curvature, double kmh)
    {
        double speed = kmh / 3.6 * 100; // cm/s
        double step = speed * StepSeconds;
        int n = Math.Max(1, (int)Math.Ceiling(Math.Abs(cm) / step));
        double ds = cm / n;
        bool reverse = cm < 0;
        for (int i = 0; i < n; i++)
        {
            double mid = (heading + curvature * ds / 2 * 180 / Math.PI) * Math.PI / 180;
            x += Math.Sin(mid) * ds;
            y += Math.Cos(mid) * ds;
            heading = Normalize(heading + curvature * ds * 180 / Math.PI);
            Emit(kmh, footBrake: false, reverse);
        }
    }

    void Emit(double kmh, bool footBrake, bool reverse)
    {
        int a = Bit(FarLight, 0) | Bit(NearLight, 1) | Bit(DoorOpen, 2) | Bit(Horn, 3) | Bit(AreaLight, 4) | Bit(FogLight, 5) | Bit(HazardLight, 6);
        int b = Bit(LeftSignal, 0) | Bit(RightSignal, 1) | Bit(footBrake, 2) | Bit(HandBrake, 4) | Bit(SeatBelt, 5) | Bit(reverse, 6) | Bit(EngineOff, 7);
        int gear = reverse ? 1 : GearFor(kmh);
        int engine = EngineOff ? 0 : (int)Math.Round(800 + kmh * (reverse ? 60 : 2600.0 / Math.Max(1, GearTop(gear))));
        var body = HexUtil.intToHex((int)Math.Round(x)) + HexUtil.intToHex((int)Math.Round(y))
                   + HexUtil.shortToHex((short)((int)Math.Round(heading) % 360))
                   + HexUtil.shortToHex(0)
                   + HexUtil.byteToHex((byte)a) + HexUtil.byteToHex((byte)b)
                   + HexUtil.byteToHex((byte)Math.Clamp(Math.Round(kmh), 0, 255)) + HexUtil.byteToHex((byte)gear)
                   + HexUtil.shortToHex((short)engine);
        records.Add(pending.Count == 0 ? body : body + string.Concat(pending));
        pending.Clear();
    }

    static int GearFor(double kmh) => kmh < 1 ? 0 : kmh < 12 ? 1 : kmh < 22 ? 2 : kmh < 35 ? 3 : kmh < 50 ? 4 : 5;

    static double GearTop(int gear) => gear switch { 1 => 15, 2 => 25, 3 => 40, 4 => 55, _ => 80 };

    static int Bit(bool on, int bit) => on ? 1 << bit : 0;

    static double Normalize(double degrees)
    {
        var d = degrees % 360;
        return d < 0 ? d + 360 : d;
    }
}
