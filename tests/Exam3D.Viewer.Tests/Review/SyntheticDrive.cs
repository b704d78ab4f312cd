using Exam3D.Content;

namespace Exam3D.Viewer.Tests.Review;

/// <summary>Writes small drives record by record (one a 150 ms): standing, driving along the heading, turning,
/// rolling back, with the flags held and item and deduction events where asked.</summary>
public sealed class SyntheticDrive
{
    readonly List<string> lines = [];
    readonly List<string> pending = [];
    double x, y; // centimetres
    double heading;

    public Signals Held { get; set; } = Signals.SeatBelt | Signals.PositionLights;
    public int Gear { get; set; } = 1;
    public string[] Lines => [.. lines];
    public int Count => lines.Count;

    public SyntheticDrive Item(int id, string name) { pending.Add(TraceWriter.Item(id, name)); return this; }
    public SyntheticDrive Deduct(string text) { pending.Add(TraceWriter.Deduction(text)); return this; }

    /// <summary><paramref name="records"/> records standing, the last <paramref name="withLast"/> of them with <paramref name="extra"/>.</summary>
    public SyntheticDrive Stand(int records, Signals extra = Signals.None, int withLast = int.MaxValue)
    {
        for (int i = 0; i < records; i++) Emit(0, records - i <= withLast ? extra : Signals.None);
        return this;
    }

    /// <summary>Forward at <paramref name="kmh"/>, turning <paramref name="degreesPerRecord"/> (clockwise positive)
    /// each record, <paramref name="extra"/> held on the first <paramref name="withFirst"/> records.</summary>
    public SyntheticDrive Drive(int records, int kmh, Signals extra = Signals.None, double degreesPerRecord = 0, int withFirst = int.MaxValue)
    {
        for (int i = 0; i < records; i++)
        {
            heading += degreesPerRecord;
            Move(kmh / 3.6 * 15); // cm in 150 ms
            Emit(kmh, i < withFirst ? extra : Signals.None);
        }
        return this;
    }

    /// <summary>Rolls back <paramref name="cm"/> centimetres over <paramref name="records"/> records, not in reverse gear.</summary>
    public SyntheticDrive RollBack(int cm, int records)
    {
        for (int i = 0; i < records; i++)
        {
            Move(-cm / (double)records);
            Emit(1, Signals.None);
        }
        return this;
    }

    void Move(double cm)
    {
        double r = heading * Math.PI / 180;
        x += cm * Math.Sin(r);
        y += cm * Math.Cos(r);
    }

    void Emit(int kmh, Signals extra)
    {
        int h = (int)Math.Round(heading);
        h = ((h % 360) + 360) % 360;
        var text = TraceWriter.Body((int)Math.Round(x), (int)Math.Round(y), h, Held | extra, kmh, kmh == 0 ? 0 : Gear, 900);
        lines.Add(text + string.Concat(pending));
        pending.Clear();
    }
}
