using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Replay;

/// <summary>The state flags the signals strip shows, one bit each, in the strip's top-to-bottom order.</summary>
[Flags]
public enum RecordFlags : ushort
{
    None = 0,
    LeftSignal = 1 << 0,
    RightSignal = 1 << 1,
    Hazard = 1 << 2,
    DippedBeam = 1 << 3,
    MainBeam = 1 << 4,
    FootBrake = 1 << 5,
    Clutch = 1 << 6,
    HandBrake = 1 << 7,
    SeatBelt = 1 << 8,
    Door = 1 << 9,
    Reverse = 1 << 10,
    EngineOff = 1 << 11,
}

/// <summary>Per record: place (venue centimetres), flags, speed and engine speed. About 15 bytes a record, so a
/// one-hour exam of 24,000 records holds well under a megabyte.</summary>
public sealed class RecordSeries
{
    public const int FlagCount = 12;

    public RecordSeries(int count)
    {
        X = new int[count];
        Y = new int[count];
        Flags = new RecordFlags[count];
        Speed = new byte[count];
        EngineSpeed = new short[count];
    }

    public int Count => X.Length;
    public int[] X { get; }
    public int[] Y { get; }
    public RecordFlags[] Flags { get; }
    public byte[] Speed { get; }
    public short[] EngineSpeed { get; }

    public void Set(int i, TraceData t)
    {
        X[i] = t.x;
        Y[i] = t.y;
        Speed[i] = t.carSpeed;
        EngineSpeed[i] = t.engieSpeed;
        Flags[i] = FlagsOf(t);
    }

    public static RecordFlags FlagsOf(TraceData t)
    {
        var f = RecordFlags.None;
        if (t.leftLight) f |= RecordFlags.LeftSignal;
        if (t.rightLight) f |= RecordFlags.RightSignal;
        if (t.emgLight) f |= RecordFlags.Hazard;
        if (t.nearLight) f |= RecordFlags.DippedBeam;
        if (t.farLight) f |= RecordFlags.MainBeam;
        if (t.footLock) f |= RecordFlags.FootBrake;
        if (t.lihe) f |= RecordFlags.Clutch;
        if (t.handLock) f |= RecordFlags.HandBrake;
        if (t.safeTie) f |= RecordFlags.SeatBelt;
        if (t.door) f |= RecordFlags.Door;
        if (t.daoDang) f |= RecordFlags.Reverse;
        if (t.xihuo) f |= RecordFlags.EngineOff;
        return f;
    }

    /// <summary>The strip's captions of the flags, in bit order.</summary>
    public static readonly string[] FlagNames = ["左转向", "右转向", "危险报警", "近光", "远光", "脚刹", "离合", "手刹", "安全带", "车门", "倒挡", "熄火"];
}
