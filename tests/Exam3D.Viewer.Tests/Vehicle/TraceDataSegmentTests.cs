/*
 * Checks the "@" segments that may follow a record body, each of which can raise a callback of
 * TraceData. Recording wires the callbacks to a list of strings, so a test compares both the
 * arguments and the order of the events. Most texts start with TraceRecords.Typical, whose x of
 * 100 shows that the body was read too. The segments fall into three kinds: those that raise an
 * event, those skipped silently, and those that end the parse with one logged error.
 */
using Exam3D.Engine.Loop;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Vehicle;
using static Exam3D.Viewer.Tests.Vehicle.TraceRecords;

namespace Exam3D.Viewer.Tests.Vehicle;

public class TraceDataSegmentTests
{
    /// <summary>A record whose callbacks write down what they were raised with.</summary>
    static TraceData Recording(List<string> events, IWallClock? clock = null) => new(
        content => events.Add($"startAudio {content}"),
        koufen => events.Add($"koufen {koufen}"),
        dis => events.Add($"huiche {dis}"),
        (front, back) => events.Add($"park {front} {back}"),
        (distance, py) => events.Add($"keepLine {distance} {py:0.0}"),
        (id, name) => events.Add($"action {id} [{name}]"),
        zhongfen => events.Add($"zhongfen {zhongfen}"))
    {
        Clock = clock ?? SystemWallClock.Instance,
    };

    [Theory]
    [InlineData(@"@1\u5f00\u59cb@2", "startAudio \u5f00\u59cb")]
    [InlineData(@"@2\u95ef\u7ea2\u706f", "koufen \u95ef\u7ea2\u706f")]
    [InlineData("@3 1 -35", "huiche -35")]
    [InlineData("@3 2 10 20@3 3 5 7", "park 10 20|keepLine 5 7.0")]
    [InlineData(@"@4 12 \u5012\u8f66", "action 12 [\u5012\u8f66]")]
    [InlineData(@"@4 12 \u5012 extra", "action 12 [\u5012]")]
    [InlineData("@4 12 ", "action 12 []")]
    [InlineData("@5 90 ", "zhongfen 90")]
    [InlineData("@5+7", "zhongfen 7")]
    [InlineData("@3 2 10@5 90", "zhongfen 90")]
    [InlineData("@3 2 10  20@3 3 x 1@3 1 @5 90", "zhongfen 90")]
    [InlineData("@3 9 1 2@3 1@9 foo@1@@5 100", "zhongfen 100")]
    [InlineData("@141", "startAudio A")]
    public void Segments_raise_their_callbacks_in_order(string segments, string expected)
    {
        var events = new List<string>();
        var t = Recording(events);
        using var log = Log.Capture();

        t.parseTraceData(Typical + segments, 0, null, 0);

        // A "|" in the expected text separates events, so "park 10 20|keepLine 5 7.0" means two
        // callbacks in that order.
        Assert.Equal(expected.Split('|'), events);
        Assert.Empty(log.Entries);
        Assert.Equal(100, t.x);
    }

    [Fact]
    public void Segment_without_body_leaves_the_body_fields()
    {
        var events = new List<string>();
        var clock = new ManualWallClock(4_000);
        var t = Recording(events, clock);
        t.parseTraceData(Body(7, 8, signalA: 0x02, speed: 30), 0, null, 0);
        clock.Advance(1_000);

        t.parseTraceData("@5100", 0, null, 0);

        Assert.Equal(["zhongfen 100"], events);
        Assert.Equal((7, 8, true, (byte)30), (t.x, t.y, t.nearLight, t.carSpeed));
        Assert.Equal(5_000, t.parseTime);
    }

    [Theory]
    [InlineData("@5abc@1\\u41", "final score")]
    [InlineData("@4 12@5 1", "no name")]
    [InlineData("@4 x \\u41@5 1", "exam item id")]
    [InlineData("@1\\uzz@5 1", "not hexadecimal")]
    [InlineData("@2\\u123456789@5 1", "too long")]
    [InlineData("@4 1 \\uqq@5 1", "not hexadecimal")]
    public void Failing_segment_ends_the_parse_with_one_error(string segments, string mentioned)
    {
        var events = new List<string>();
        var t = Recording(events);
        using var log = Log.Capture();

        t.parseTraceData(Typical + segments, 0, null, 0);

        Assert.Empty(events);
        var line = Assert.Single(log.Lines(LogLevel.Error));
        Assert.StartsWith(Typical + segments + "\n", line);
        Assert.Contains(mentioned, line);
        // Body fields are set before the segments are read, so a failing segment does not undo
        // them.
        Assert.Equal((100, (short)3), (t.x, t.engieSpeed));
    }

    [Fact]
    public void No_listeners_means_segments_are_read_and_nothing_raised()
    {
        var t = new TraceData();
        using var log = Log.Capture();
        t.parseTraceData(Typical + "@1\\u41@2\\u42@3 1 5@3 2 1 2@3 3 1 2@4 1 \\u43@5 9", 0, null, 0);
        Assert.Empty(log.Entries);
        Assert.Equal(100, t.x);
    }

    [Fact]
    public void Raisers_call_the_listener_only_when_set()
    {
        var events = new List<string>();
        var t = Recording(events);
        t.onStartAudio("a"); t.onKoufen("k"); t.onHuicheDistance(1); t.onParkCarDistance(2, 3);
        t.onKeepLineDistance(4, 5.5); t.onAction(6, "n"); t.onZhongfen(7);
        new TraceData().onAction(1, "nobody listens");

        Assert.Equal(["startAudio a", "koufen k", "huiche 1", "park 2 3", "keepLine 4 5.5", "action 6 [n]", "zhongfen 7"], events);
    }

    [Fact]
    public void Subject_codes_and_tags()
    {
        Assert.Equal((20, 30), (TraceData.KE_MU_2, TraceData.KE_MU_3));
        Assert.Equal(["@1", "@2", "@3", "@3 1 ", "@3 2 ", "@3 3 ", "@4 ", "@5"],
            [TraceData.StartAudioTag, TraceData.KoufenTag, TraceData.DistanceTag, TraceData.HuiCheDistanceTag,
             TraceData.ParkDistanceTag, TraceData.KeepLineDistanceTag, TraceData.ActionTag, TraceData.ZhongfenTag]);
    }
}
