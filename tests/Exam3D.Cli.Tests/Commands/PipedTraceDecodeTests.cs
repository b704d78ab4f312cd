/*
 * Checks how PipedTraceDecode.RunAsync turns a byte stream of trace records into one JSON line per
 * record, along with counts of all records and of failures. Run feeds it a byte array and parses
 * the output, and Failed reads the verdict of one line. The cancellation test bypasses Run and
 * hands over an EndlessTrace, because only a stream without an end shows that the token stops the
 * reading.
 */
using System.Text;
using System.Text.Json;
using Exam3D.Cli.Commands;

namespace Exam3D.Cli.Tests.Commands;

public class PipedTraceDecodeTests
{
    /// <summary>
    /// The first eight digits are x in hexadecimal: 00000064 decodes to 100, the value the
    /// cancellation test looks for.
    /// </summary>
    const string Record = "00000064000000C8005A0000000005000003";

    static async Task<(JsonElement[] Lines, int Total, int Failed)> Run(byte[] input)
    {
        var output = new MemoryStream();
        var (total, failed) = await PipedTraceDecode.RunAsync(new MemoryStream(input), output);
        var lines = Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();
        return (lines, total, failed);
    }

    /// <summary>
    /// A decoded line must still carry an "error" property, set to null; GetProperty throws if it
    /// is absent.
    /// </summary>
    static bool Failed(JsonElement line) => line.GetProperty("error").ValueKind != JsonValueKind.Null;

    [Theory]
    [InlineData("A\nB", new[] { false, false })]
    [InlineData("A\r\nB\r\n", new[] { false, false })]
    [InlineData("A\rB\r", new[] { false, false })]
    [InlineData("A\n\nB\n", new[] { false, true, false })] // an empty line is a record without a body
    [InlineData("\uFEFFA\nB", new[] { false, false })]     // a byte-order mark is not part of the first record
    [InlineData("", new bool[0])]
    public async Task Lines_end_as_a_text_reader_ends_them(string text, bool[] failed)
    {
        // A must be replaced before B: Record itself holds an 'A' (in 005A), which a later
        // replacement of A would expand again.
        var (lines, total, failures) = await Run(Encoding.UTF8.GetBytes(text.Replace("A", Record).Replace("B", Record + "@5 1")));

        Assert.Equal(failed, lines.Select(Failed));
        Assert.Equal(failed.Length, total);
        Assert.Equal(failed.Count(f => f), failures);
    }

    [Fact]
    public async Task Many_blocks_come_out_whole_and_in_order()
    {
        // About four blocks of input, with a "\r\n" and a long line among them.
        const int count = 30_000;
        var text = new StringBuilder();
        for (int i = 0; i < count; i++)
            text.Append($"{i:X8}000000C8005A0000000005000003").Append(i % 1000 == 0 ? "\r\n" : "\n");
        // This line is longer than two blocks, so it has to be pieced together from several reads.
        // It is no valid record and accounts for the single failure, in last place.
        text.Append('@').Append('1', 2 * PipedTraceDecode.BlockBytes).Append('\n');

        var (lines, total, failed) = await Run(Encoding.UTF8.GetBytes(text.ToString()));

        Assert.Equal(count + 1, total);
        // Each record's x is its own index, so a lost, doubled or swapped record breaks the
        // sequence.
        Assert.Equal(Enumerable.Range(0, count), lines.Take(count).Select(l => l.GetProperty("x").GetInt32()));
        Assert.Equal(1, failed);
        Assert.True(Failed(lines[^1]));
    }

    [Fact]
    public async Task A_malformed_byte_sequence_reads_as_the_replacement_character()
    {
        var (lines, _, _) = await Run([0xFF, .. Encoding.UTF8.GetBytes(Record), (byte)'\n']);

        Assert.StartsWith("'\uFFFD' at 0", lines.Single().GetProperty("error").GetString());
    }

    /// <summary>An endless trace that asks to stop once it has served its first reads.</summary>
    sealed class EndlessTrace(CancellationTokenSource stop) : Stream
    {
        static readonly byte[] Line = Encoding.UTF8.GetBytes(Record + "\n");
        int reads;

        /// <summary>
        /// Serves whole lines only, so each read can start again at Line[0]: with 37 bytes a line,
        /// a count of 100 returns 74. A count below 37 would return 0, which means end of stream.
        /// The third read cancels but still delivers its data.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (++reads == 3) stop.Cancel();
            for (int i = 0; i < count; i++) buffer[offset + i] = Line[i % Line.Length];
            return count - count % Line.Length;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public async Task Asked_to_stop_it_writes_what_it_decoded_and_reads_no_further()
    {
        using var stop = new CancellationTokenSource();
        var output = new MemoryStream();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => PipedTraceDecode.RunAsync(new EndlessTrace(stop), output, stop.Token));

        var lines = Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(lines);
        // A line cut off by the cancellation would fail to parse here.
        Assert.All(lines, l => Assert.Equal(100, JsonDocument.Parse(l).RootElement.GetProperty("x").GetInt32()));
    }
}
