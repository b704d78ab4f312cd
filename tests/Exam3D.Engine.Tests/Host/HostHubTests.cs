/*
 * Checks how HostHub routes callbacks between a bounded backlog and the one attached sink. While
 * no sink is attached, lines are kept up to the capacity; TryAttach hands them over in order, and
 * later calls go straight to the sink. Detach makes the hub keep lines again for the next host.
 */
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Tests.Host;

public class HostHubTests
{
    sealed class ListSink : IHostLineSink
    {
        public readonly List<string> Lines = new();
        public void Send(ReadOnlyMemory<byte> line) => Lines.Add(System.Text.Encoding.UTF8.GetString(line.Span));
    }

    [Fact]
    public void Keeps_the_newest_callbacks_while_no_host_is_connected_and_warns_once()
    {
        using var log = Log.Capture();
        var hub = new HostHub(capacity: 2);
        hub.Call("A");
        hub.Call("B", "b");
        // With room for two, C pushes out A and D pushes out B, yet the loss is warned of once.
        // The single byte 1 is written as AQ==.
        hub.Call("C", new byte[] { 1 });
        hub.Call("D");

        var sink = new ListSink();
        Assert.True(hub.TryAttach(sink));
        hub.Call("E");

        Assert.Equal(new[]
        {
            """{"callback":"C","bytes":"AQ=="}""",
            """{"callback":"D"}""",
            """{"callback":"E"}""",
        }, sink.Lines);
        Assert.Single(log.Lines(LogLevel.Warning), w => w.Contains("last 2 callbacks"));
    }

    [Fact]
    public void Takes_one_host_at_a_time_and_keeps_again_after_it_leaves()
    {
        var hub = new HostHub();
        var first = new ListSink();
        var second = new ListSink();
        Assert.True(hub.TryAttach(first));
        Assert.False(hub.TryAttach(second));

        hub.Detach(second); // not the connected one: no effect
        hub.Call("ToFirst");
        hub.Detach(first);
        hub.Call("Kept");
        Assert.True(hub.TryAttach(second));

        Assert.Equal(new[] { """{"callback":"ToFirst"}""" }, first.Lines);
        Assert.Equal(new[] { """{"callback":"Kept"}""" }, second.Lines);
    }
}
