/*
 * Checks how TraceData.parseTraceData decodes the hexadecimal body of a record into position,
 * angles, light and control flags, speed, gear and engine speed. The text is first turned into
 * bytes as a whole, then fields are read in order, so a bad digit changes nothing while a short
 * body keeps the fields before the gap. Failures do not reach the caller: they appear as one error
 * entry in the log, which the tests capture. Parsing into an object that already has values shows
 * which fields were left alone.
 */
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Vehicle;
using static Exam3D.Viewer.Tests.Vehicle.TraceRecords;

namespace Exam3D.Viewer.Tests.Vehicle;

public class TraceDataBodyTests
{
    [Fact]
    public void Full_body_sets_every_field()
    {
        var t = new TraceData();
        using var log = Log.Capture();
        t.parseTraceData(Typical, 0, null, 0);

        Assert.Equal((100, 200, (short)90, (short)0), (t.x, t.y, t.carAngle, t.fxpAngle));
        Assert.Equal(((byte)5, (byte)0, (short)3), (t.carSpeed, t.dangWei, t.engieSpeed));
        Assert.All(Flags(t), f => Assert.False(f.Value));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Lower_case_digits_and_negative_values_are_read()
    {
        var t = new TraceData();
        // Negative numbers are two's complement, so −5 is written as fffffffb; lowering the case
        // exercises the digits a to f.
        t.parseTraceData(Body(-5, -100000, -90, 45, engine: -2).ToLowerInvariant(), 0, null, 0);
        Assert.Equal((-5, -100000, (short)-90, (short)45, (short)-2), (t.x, t.y, t.carAngle, t.fxpAngle, t.engieSpeed));
    }

    /// <summary>
    /// Sixteen bytes end just after the gear. Seventeen include half of the two-byte engine speed,
    /// and that lone byte must not be taken for a value.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(17)]
    public void Body_without_engine_speed_keeps_the_previous_one(int bytes)
    {
        var t = new TraceData();
        t.parseTraceData(Body(1, 2, engine: 800), 0, null, 0);
        using var log = Log.Capture();

        // Two characters make one byte, hence the doubled length.
        t.parseTraceData(Body(7, 8, speed: 9, gear: 2, engine: 0x7FFF)[..(bytes * 2)], 0, null, 0);

        Assert.Equal((7, 8, (byte)9, (byte)2), (t.x, t.y, t.carSpeed, t.dangWei));
        Assert.Equal(800, t.engieSpeed);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Fifteen_byte_body_reads_up_to_the_speed_then_fails_at_the_gear()
    {
        // The gear starts at 4 so that an untouched value can be told from a decoded 0.
        var t = new TraceData { dangWei = 4 };
        using var log = Log.Capture();
        var text = Body(10, 20, 30, 40, signalA: 0x01, signalB: 0x20, speed: 55)[..30];

        t.parseTraceData(text, 0, null, 0);

        Assert.Equal((10, 20, (short)30, (short)40, (byte)55), (t.x, t.y, t.carAngle, t.fxpAngle, t.carSpeed));
        // Both signal bytes come before the speed, so their flags are already set when reading
        // stops: 0x01 turns on farLight and 0x20 safeTie.
        Assert.True(t.farLight);
        Assert.True(t.safeTie);
        Assert.Equal(4, t.dangWei);
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith(text + "\n", line.Message);
        Assert.Contains("dangWei", line.Message);
    }

    /// <summary>
    /// Each row gives signalB first, then signalA. The last row sets all sixteen bits but yields
    /// fifteen flags, and the first row shows that the bit without a flag is one of its three.
    /// </summary>
    [Theory]
    [InlineData(0x81, 0x80, new[] { "leftLight", "xihuo" })]
    [InlineData(0x00, 0x7F, new[] { "farLight", "nearLight", "door", "laba", "areaLight", "fogLight", "emgLight" })]
    [InlineData(0x7E, 0x00, new[] { "rightLight", "footLock", "lihe", "handLock", "safeTie", "daoDang" })]
    [InlineData(0xFF, 0xFF, new[] { "leftLight", "rightLight", "footLock", "lihe", "handLock", "safeTie", "daoDang",
        "xihuo", "farLight", "nearLight", "door", "laba", "areaLight", "fogLight", "emgLight" })]
    public void Signal_bits_map_to_their_flags(int signalB, int signalA, string[] expectedOn)
    {
        var t = new TraceData();
        t.parseTraceData(Body(0, 0, signalA: (byte)signalA, signalB: (byte)signalB), 0, null, 0);

        var on = Flags(t).Where(f => f.Value).Select(f => f.Key).OrderBy(k => k);
        Assert.Equal(expectedOn.OrderBy(k => k), on);
        Assert.Equal(0, t.singal);
    }

    [Theory]
    // A bad digit anywhere fails the decode before any field is set; a short body keeps what it could read.
    [InlineData("00000064000000C8005A00000000050G", "'G'", 9)]
    [InlineData("0000006Z000000C8005A000000000500", "'Z'", 9)]
    [InlineData("00000064 00000C8005A000000000500", "' '", 9)]
    [InlineData("", "x", 9)]
    [InlineData("000000640000", "y", 100)]
    public void Bad_body_is_logged_once_and_decoded_as_a_whole(string text, string mentioned, int expectedX)
    {
        // The 9s mark untouched fields. In the last row six bytes fill x with 0x64 = 100 but leave
        // only two of the four that y needs, so y stays 9.
        var t = new TraceData { x = 9, y = 9 };
        using var log = Log.Capture();

        t.parseTraceData(text, 0, null, 0);

        var line = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains(mentioned, line);
        Assert.Equal(expectedX, t.x);
        Assert.Equal(9, t.y);
    }

    [Fact]
    public void Odd_last_digit_is_ignored()
    {
        var t = new TraceData();
        using var log = Log.Capture();
        // A single trailing character is half a byte and is dropped before its digit is checked,
        // so even Z raises no error.
        t.parseTraceData(Typical + "Z", 0, null, 0);
        Assert.Equal(3, t.engieSpeed);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Bytes_after_the_engine_speed_are_ignored()
    {
        var t = new TraceData();
        using var log = Log.Capture();
        t.parseTraceData(Typical + "ABCDEF", 0, null, 0);
        Assert.Equal((100, (short)3), (t.x, t.engieSpeed));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Log_line_cannot_be_forged_by_control_characters_in_the_record()
    {
        using var log = Log.Capture();
        new TraceData().parseTraceData("00\n12:00:00.000 E forged", 0, null, 0);

        var line = Assert.Single(log.Entries).Message;
        Assert.StartsWith("00\\u000a12:00:00.000 E forged\n", line);
        Assert.Single(line, '\n');
    }

    /// <summary>
    /// Lists flags by name so that tests can compare whole sets. A flag missing here would go
    /// unnoticed by the signal test.
    /// </summary>
    internal static Dictionary<string, bool> Flags(TraceData t) => new()
    {
        ["farLight"] = t.farLight, ["nearLight"] = t.nearLight, ["door"] = t.door, ["laba"] = t.laba,
        ["areaLight"] = t.areaLight, ["fogLight"] = t.fogLight, ["emgLight"] = t.emgLight,
        ["leftLight"] = t.leftLight, ["rightLight"] = t.rightLight, ["footLock"] = t.footLock, ["lihe"] = t.lihe,
        ["handLock"] = t.handLock, ["safeTie"] = t.safeTie, ["daoDang"] = t.daoDang, ["xihuo"] = t.xihuo,
    };
}
