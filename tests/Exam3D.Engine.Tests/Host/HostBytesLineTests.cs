/*
 * Checks HostHub.Call with a memory block and a release callback, which is how a caller lends a
 * buffer it will reuse. With a HostLineWriter attached, the line must match the byte-array form,
 * and the release is checked after the writer completes. With no host attached, the hub has to
 * build the line inside the call and release at once. The last test drives
 * HostLineWriter.SendBase64 directly over a stream whose writes fail. Releases are counted, not
 * flagged, so that a double release also fails.
 */
using System.Text;
using Exam3D.Engine.Host;

namespace Exam3D.Engine.Tests.Host;

/// <summary>Byte-array callbacks from a caller's reused buffer: the line on the wire, and when the buffer is free again.</summary>
public class HostBytesLineTests
{
    /// <summary>
    /// The cast keeps the low byte, and i / 251 shifts the pattern as it goes on: index 0 gives 0,
    /// while index 256 gives 1792 + 1 = 1793, kept as 1.
    /// </summary>
    static byte[] Bytes(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 7 + i / 251)).ToArray();

    static HostCallback Parse(string line)
    {
        var callback = HostLineCodec.ParseCallback(line, out var error);
        Assert.Null(error);
        return callback!;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(49_151)]   // the base64 fills a block to the byte
    [InlineData(49_152)]
    [InlineData(300_001)]  // several blocks, a partial last quantum
    public async Task A_connected_host_gets_the_same_line_as_for_a_byte_array_and_the_buffer_is_released_once_written(int size)
    {
        var hub = new HostHub();
        using var wire = new MemoryStream();
        var writer = new HostLineWriter(wire);
        Assert.True(hub.TryAttach(writer));
        // 49,151 and 49,152 bytes both encode to 65,536 base64 characters, the first with one '='
        // of padding.
        var bytes = Bytes(size);
        int released = 0;

        hub.Call("Shot\"名", bytes.AsMemory(), () => released++);
        hub.Call("After");
        await writer.CompleteAsync();

        var lines = Encoding.UTF8.GetString(wire.ToArray()).Split('\n');
        Assert.Equal(3, lines.Length); // two lines, each ended by a newline
        Assert.Equal(HostLineCodec.FormatCallback("Shot\"名", bytes), lines[0]);
        Assert.Equal(bytes, Parse(lines[0]).Bytes);
        Assert.Equal("After", Parse(lines[1]).Name);
        Assert.Equal(1, released);
    }

    sealed class ListSink : IHostLineSink
    {
        public readonly List<string> Lines = new();
        public void Send(ReadOnlyMemory<byte> line) => Lines.Add(Encoding.UTF8.GetString(line.Span));
    }

    [Fact]
    public void Kept_for_a_later_host_the_line_is_made_whole_and_the_buffer_released_at_once()
    {
        var hub = new HostHub();
        var bytes = Bytes(1000);
        int released = 0;

        hub.Call("Shot", bytes.AsMemory(), () => released++);
        Assert.Equal(1, released);
        // Clearing the array proves that the kept line holds its own copy of the data; the
        // expected bytes are generated afresh below.
        Array.Clear(bytes); // the caller reuses its buffer

        var sink = new ListSink();
        hub.TryAttach(sink);
        Assert.Equal(Bytes(1000), Parse(Assert.Single(sink.Lines)).Bytes);
    }

    sealed class BrokenStream : MemoryStream
    {
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromException(new IOException("host gone"));
    }

    [Fact]
    public async Task A_failed_write_releases_every_queued_buffer()
    {
        int released = 0, failed = 0;
        var writer = new HostLineWriter(new BrokenStream(), onFailed: () => failed++);
        // The release may run on another thread than the test's, hence the interlocked increment.
        for (int i = 0; i < 5; i++) writer.SendBase64("h"u8.ToArray(), Bytes(10), "t"u8.ToArray(), () => Interlocked.Increment(ref released));
        await writer.CompleteAsync();
        // Sending after completion must still release, which makes the sixth release beside the
        // five queued ones.
        writer.SendBase64("h"u8.ToArray(), Bytes(10), "t"u8.ToArray(), () => Interlocked.Increment(ref released));

        Assert.Equal(6, released);
        Assert.Equal(1, failed);
    }
}
