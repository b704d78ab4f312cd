/*
 * Checks the JSON object that TraceDecodeJson makes of one trace text: the record fields, an
 * "events" array and an "error" that is null on success. Most tests go through the static Decode
 * and parse its result, and some also check the raw text, where escaping and property order show.
 * The last group calls Write on decoder instances, because a reused decoder must give the same
 * output as a new one. Failures are expected in the object and not in the log.
 */
using System.Text.Json;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Vehicle;
using static Exam3D.Viewer.Tests.Vehicle.TraceRecords;

namespace Exam3D.Viewer.Tests.Vehicle;

public class TraceDecodeJsonTests
{
    static JsonElement Decode(string text) => JsonDocument.Parse(TraceDecodeJson.Decode(text)).RootElement;

    [Fact]
    public void Record_fields_appear_by_their_names()
    {
        // 0x40 is bit 6 of the first signal byte, emgLight. 0x81 is bits 0 and 7 of the second,
        // leftLight and xihuo. The 15 booleans counted below are the seven flags of the first byte
        // and the eight of the second.
        var json = TraceDecodeJson.Decode(Body(100, -200, 90, 4, signalA: 0x40, signalB: 0x81, speed: 5, gear: 2, engine: 3));
        var o = JsonDocument.Parse(json).RootElement;

        Assert.Equal([100, -200, 90, 4, 5, 2, 3],
            new[] { "x", "y", "carAngle", "fxpAngle", "carSpeed", "dangWei", "engieSpeed" }.Select(n => o.GetProperty(n).GetInt32()));
        var on = o.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.True).Select(p => p.Name);
        Assert.Equal(["emgLight", "leftLight", "xihuo"], on.Order());
        Assert.Equal(15, o.EnumerateObject().Count(p => p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False));
        Assert.Equal(JsonValueKind.Null, o.GetProperty("error").ValueKind);
        Assert.Empty(o.GetProperty("events").EnumerateArray());
        Assert.DoesNotContain('\n', json);
    }

    /// <summary>
    /// The index of a name is its bit number, counted from the lowest bit. The first byte has no
    /// flag for bit 7, so setting that bit in both bytes lights only xihuo.
    /// </summary>
    static readonly string[] FlagsA = ["farLight", "nearLight", "door", "laba", "areaLight", "fogLight", "emgLight"];
    static readonly string[] FlagsB = ["leftLight", "rightLight", "footLock", "lihe", "handLock", "safeTie", "daoDang", "xihuo"];

    [Theory]
    [InlineData(0), InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5), InlineData(6), InlineData(7)]
    public void Each_signal_bit_shows_as_its_own_flag_in_the_record_order(int bit)
    {
        var o = Decode(Body(1, 2, signalA: (byte)(1 << bit), signalB: (byte)(1 << bit)));

        var on = o.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.True).Select(p => p.Name);
        Assert.Equal(bit < FlagsA.Length ? [FlagsA[bit], FlagsB[bit]] : [FlagsB[bit]], on);
        Assert.Equal(["x", "y", "carAngle", "fxpAngle", .. FlagsA, .. FlagsB, "carSpeed", "dangWei", "engieSpeed", "events", "error"],
            o.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Events_come_in_the_order_raised_with_their_parameters()
    {
        var json = TraceDecodeJson.Decode(Typical + @"@1\u5f00\u59cb@2\u95ef@3 1 8@3 2 10 20@3 3 5 7@4 12 \u5012\u8f66@5 90");
        // ToString on a JSON object returns its raw text, so the comparison below also fixes
        // property order, spacing and the unescaped Chinese letters.
        var events = JsonDocument.Parse(json).RootElement.GetProperty("events").EnumerateArray()
            .Select(e => e.ToString()).ToArray();

        Assert.Equal([
            """{"type":"startAudio","content":"开始"}""",
            """{"type":"koufen","koufen":"闯"}""",
            """{"type":"huicheDistance","dis":8}""",
            """{"type":"parkCarDistance","frontDistance":10,"backDistance":20}""",
            """{"type":"keepLineDistance","distance":5,"pyDistance":7}""",
            """{"type":"action","actionId":12,"actionName":"倒车"}""",
            """{"type":"zhongfen","zhongfen":90}""",
        ], events);
        Assert.Contains("开始", json);
    }

    [Theory]
    [InlineData(@"\u0022\u005c\u0001", "\"\\\u0001", @"\""\\\u0001")]     // quote, backslash, a control: escaped
    [InlineData(@"\u95ef\u2028", "闯\u2028", @"闯\u2028")]                    // a letter kept, a line separator escaped
    [InlineData(@"\ud800\u0041", "\uFFFDA", @"\uFFFDA")]                     // half a pair: the replacement character
    [InlineData(@"\ud83d\ude97", "\ud83d\ude97", @"\uD83D\uDE97")]           // a whole pair
    public void Texts_are_json_strings_of_what_the_escapes_say(string escaped, string text, string written)
    {
        var json = TraceDecodeJson.Decode(Typical + "@2" + escaped);

        Assert.Equal(text, JsonDocument.Parse(json).RootElement.GetProperty("events")[0].GetProperty("koufen").GetString());
        Assert.Contains($"\"koufen\":\"{written}\"", json);
    }

    /// <summary>
    /// The first text is 15 bytes long and ends after the speed 05, so the gear is missing while x
    /// is already 100. The other two never reach a body, so x stays 0.
    /// </summary>
    [Theory]
    [InlineData("00000064000000C8005A0000000005", "dangWei", 100)]
    [InlineData("xyz", "not a hex digit", 0)]
    [InlineData("@5abc", "final score", 0)]
    public void Failure_is_reported_with_what_was_read(string text, string mentioned, int x)
    {
        using var log = Log.Capture();
        var o = Decode(text);
        Assert.Contains(mentioned, o.GetProperty("error").GetString());
        Assert.Equal(x, o.GetProperty("x").GetInt32());
        // The object carries the failure; the log does not repeat it.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Failure_after_an_event_keeps_the_event()
    {
        var o = Decode(Typical + "@5 1@4 7");
        Assert.Single(o.GetProperty("events").EnumerateArray());
        Assert.Contains("name", o.GetProperty("error").GetString());
    }

    static string WriteWith(TraceDecodeJson decoder, string text)
    {
        // A new buffer for each call keeps the output of an earlier record out of the comparison;
        // only the decoder itself is shared.
        var line = new System.Buffers.ArrayBufferWriter<byte>();
        decoder.Write(text, line);
        return System.Text.Encoding.UTF8.GetString(line.WrittenSpan);
    }

    /// <summary>Every field set, every flag on, an event: whatever a later record could inherit from it.</summary>
    static readonly string EveryFieldSet =
        Body(-5, 7, 33, 44, signalA: 0x7F, signalB: 0xFF, speed: 60, gear: 4, engine: 2500) + "@5 90";

    /// <summary>
    /// These texts stop at different depths, because each field left unread is one where an old
    /// value could show through. The 17-byte case has only one of the two bytes of the engine
    /// speed.
    /// </summary>
    [Theory]
    [InlineData(@"@1\u0041")]                            // no body: only an event
    [InlineData("@5 85")]
    [InlineData("00000064000000C8005A000000")]             // fails at the signal bytes
    [InlineData("00000064000000C8005A0000000005")]         // fails at the gear
    [InlineData("00000064000000C8005A0000000005000003")] // a full record
    [InlineData("00000064000000C8005A00000000050000")]     // 17 bytes: no engine speed
    [InlineData("zz")]                                    // not hex: nothing read
    [InlineData("")]
    public void Each_record_decodes_alone_whatever_came_before(string text)
    {
        var fresh = new TraceDecodeJson();
        var reused = new TraceDecodeJson();
        // Fills the reused decoder with values that differ from the defaults; its output is
        // dropped. A TraceData keeps old body fields when a text has no body, but the decoder's
        // output must not show them.
        WriteWith(reused, EveryFieldSet);

        Assert.Equal(WriteWith(fresh, text), WriteWith(reused, text));
    }
}
