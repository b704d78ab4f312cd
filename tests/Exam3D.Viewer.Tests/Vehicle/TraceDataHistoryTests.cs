/*
 * Checks what a TraceData carries from one parse to the next: the time, the gap, the previous
 * position and the last angle. Tests parse bodies from TraceRecords.Body into one record, so later
 * assertions rest on earlier parses. ManualWallClock makes the times exact, and Log.Capture counts
 * errors, since parseTraceData logs a failure instead of throwing. The closing tests turn fields
 * back into text.
 */
using Exam3D.Engine.Loop;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Vehicle;
using static Exam3D.Viewer.Tests.Vehicle.TraceRecords;

namespace Exam3D.Viewer.Tests.Vehicle;

public class TraceDataHistoryTests
{
    [Fact]
    public void New_record_is_empty()
    {
        var t = new TraceData();
        Assert.Equal((0, 0, (short)0, (short)0, (short)0), (t.x, t.y, t.carAngle, t.singal, t.engieSpeed));
        Assert.Equal((0L, 0L, 0f, 0f, 0f), (t.parseTime, t.parseTimeGap, t.lastX, t.lastY, t.lastCarAngle));
        Assert.Null(t.actionListener);
        Assert.Null(t.startAudio);
    }

    [Fact]
    public void Reuse_measures_the_gap_and_keeps_the_previous_position()
    {
        var clock = new ManualWallClock(1_000_000);
        var t = new TraceData { Clock = clock };

        // The first parse gives a gap of 0, not 1,000,000. lastX and lastY take the position held
        // before the parse, here 0, while lastCarAngle takes the angle passed as an argument, not
        // the one in the body.
        t.parseTraceData(Body(100, 200), 45f, null, 0);
        Assert.Equal((1_000_000L, 0L), (t.parseTime, t.parseTimeGap));
        Assert.Equal((0f, 0f, 45f), (t.lastX, t.lastY, t.lastCarAngle));

        clock.Advance(150);
        t.parseTraceData(Body(300, 400), 50f, null, 0);
        Assert.Equal((1_000_150L, 150L), (t.parseTime, t.parseTimeGap));
        Assert.Equal((100f, 200f, 50f), (t.lastX, t.lastY, t.lastCarAngle));
        Assert.Equal((300, 400), (t.x, t.y));
    }

    [Fact]
    public void Timing_and_history_move_on_even_when_the_parse_fails()
    {
        var clock = new ManualWallClock(2_000);
        using var log = Log.Capture();
        var t = new TraceData { Clock = clock };
        t.parseTraceData(Body(5, 6), 0, null, 0);

        clock.Advance(40);
        // This text has no readable body, yet the history still moves: lastX and lastY become the
        // 5 and 6 of the first parse, and the gap is 2,040 - 2,000 = 40.
        t.parseTraceData("not hex", 12f, null, 0);

        Assert.Equal((2_040L, 40L), (t.parseTime, t.parseTimeGap));
        Assert.Equal((5f, 6f, 12f), (t.lastX, t.lastY, t.lastCarAngle));
        Assert.Single(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Car_puts_the_record_at_its_tyre_centre()
    {
        var car = CarTests.FourTyreCar();
        var t = new TraceData();

        t.parseTraceData(Body(1000, 2000, angle: 90, fxp: 7, speed: 12, gear: 3), 0, car, 0);

        // Tyres centred 130 cm ahead of the reference point: with the car facing venue +x, that is +x.
        Assert.Equal((1130, 2000), (t.x, t.y));
        Assert.Equal(90f, car.mAngle);
        Assert.Equal(((short)7, (byte)12, (byte)3), (t.fxpAngle, t.carSpeed, t.dangWei));
    }

    [Fact]
    public void Car_without_outline_keeps_the_reported_position_and_leaves_the_rest_unread()
    {
        // A tyre without an outline stops the parse at the car step. Position and angle are read
        // before it, fxpAngle and carSpeed after it, so the preset 11 and 22 survive.
        var car = Car.loadCar("{\"Tire\":[{\"x\":0,\"y\":100}]}")!;
        var t = new TraceData { fxpAngle = 11, carSpeed = 22 };
        using var log = Log.Capture();

        t.parseTraceData(Body(1000, 2000, angle: 30, fxp: 1, speed: 2), 0, car, 0);

        Assert.Equal((1000, 2000, (short)30), (t.x, t.y, t.carAngle));
        Assert.Equal(((short)11, (byte)22), (t.fxpAngle, t.carSpeed));
        Assert.Equal(30f, car.mAngle);
        Assert.Single(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Tostring_of_one_and_minus_one()
    {
        var t = new TraceData { x = 1, y = -1 };
        Assert.Equal("00000001FFFFFFFF" + new string('0', 16), t.tostring());
    }

    [Fact]
    public void Tostring_writes_singal_in_place_of_the_signal_bytes_then_the_set_texts()
    {
        var t = new TraceData
        {
            x = 0x12AB, y = 0, carAngle = -90, fxpAngle = 1, singal = 0x0102, carSpeed = 0xFE, dangWei = 3,
            farLight = true, engieSpeed = 77,
            startAudio = "", koufei = "K", huicheStr = null, parkCarStr = "P", keepLineStr = "L",
        };
        // In order: x 000012AB, y 00000000, carAngle -90 as FFA6, fxpAngle 0001, singal 0102,
        // carSpeed FE, dangWei 03. farLight and engieSpeed leave no trace, and null or empty texts
        // add nothing.
        Assert.Equal("000012AB00000000FFA600010102FE03KPL", t.tostring());
    }
}
