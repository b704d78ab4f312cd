using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Cli.Commands;

/// <summary>
/// Decodes a piped trace, one JSON line per input line, with the reading, the decoding and the writing overlapped:
/// the input is cut into blocks of whole lines, blocks are decoded on worker threads (each with a decoder of its
/// own) and written out in input order. Lines end at "\n", "\r\n" or "\r", as a text reader's lines do, and are
/// read as UTF-8 (a leading byte-order mark is skipped, a malformed sequence becomes U+FFFD).
/// </summary>
public static class PipedTraceDecode
{
    /// <summary>Bytes of input a block holds (to its last line end): enough lines that handing a block to a worker
    /// costs nothing beside decoding it.</summary>
    public const int BlockBytes = 256 * 1024;

    sealed record Block(byte[] Input, int Length, byte[] Output, int Written, int Records, int Failed);

    /// <summary>Decodes every line of <paramref name="input"/> to <paramref name="output"/>; (lines, lines that failed).
    /// Once <paramref name="stop"/> is set no further block is read.</summary>
    public static async Task<(int Total, int Failed)> RunAsync(Stream input, Stream output, CancellationToken stop = default)
    {
        var decoders = new ConcurrentBag<TraceDecodeJson>();
        var pending = new Queue<Task<Block>>();
        int inFlight = Math.Clamp(Environment.ProcessorCount, 2, 8);
        int total = 0, failed = 0;
        var reader = new BlockReader(input);

        async Task WriteOldest()
        {
            var block = await pending.Dequeue();
            output.Write(block.Output, 0, block.Written);
            total += block.Records;
            failed += block.Failed;
            ArrayPool<byte>.Shared.Return(block.Input);
            ArrayPool<byte>.Shared.Return(block.Output);
        }

        while (!stop.IsCancellationRequested && reader.Next() is var (bytes, length))
        {
            pending.Enqueue(Task.Run(() => Decode(bytes, length, decoders)));
            if (pending.Count >= inFlight) await WriteOldest();
        }
        while (pending.Count > 0) await WriteOldest();
        output.Flush();
        stop.ThrowIfCancellationRequested();
        return (total, failed);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Block Decode(byte[] input, int length, ConcurrentBag<TraceDecodeJson> decoders)
    {
        if (!decoders.TryTake(out var decoder)) decoder = new TraceDecodeJson();
        // A decoded record is about ten times its text; the writer grows past that when a block needs more.
        var output = new PooledWriter(length * 12 + 4096);
        char[] chars = ArrayPool<char>.Shared.Rent(4096);
        int records = 0, failed = 0;
        try
        {
            var rest = input.AsSpan(0, length);
            while (!rest.IsEmpty)
            {
                int end = rest.IndexOfAny((byte)'\n', (byte)'\r');
                var line = end < 0 ? rest : rest[..end];
                int next = end < 0 ? rest.Length : end + (rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n' ? 2 : 1);
                rest = rest[next..];

                int count = Encoding.UTF8.GetMaxCharCount(line.Length);
                if (count > chars.Length)
                {
                    ArrayPool<char>.Shared.Return(chars);
                    chars = ArrayPool<char>.Shared.Rent(count);
                }
                int n = Encoding.UTF8.GetChars(line, chars);
                records++;
                if (!decoder.Write(chars.AsSpan(0, n), output)) failed++;
                output.Write("\n"u8);
            }
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
            decoders.Add(decoder);
        }
        return new Block(input, length, output.Buffer, output.WrittenCount, records, failed);
    }

    /// <summary>Reads the input in blocks that end at a line end; the part after the last one starts the next block.</summary>
    sealed class BlockReader(Stream input)
    {
        byte[] carry = [];
        int carried;
        bool first = true, ended;

        public (byte[] Bytes, int Length)? Next()
        {
            if (ended) return null;
            byte[] block = ArrayPool<byte>.Shared.Rent(Math.Max(BlockBytes, carried * 2));
            carry.AsSpan(0, carried).CopyTo(block);
            int length = carried;
            carried = 0;
            while (true)
            {
                int read = input.Read(block, length, block.Length - length);
                if (read == 0)
                {
                    ended = true;
                    length = SkipByteOrderMark(block, length);
                    if (length > 0) return (block, length);
                    ArrayPool<byte>.Shared.Return(block);
                    return null;
                }
                length += read;
                int lastEnd = block.AsSpan(0, length).LastIndexOf((byte)'\n');
                if (lastEnd >= 0)
                {
                    // A "\r" just before the block's end may be the first half of "\r\n": cut at the last "\n" only.
                    carried = length - (lastEnd + 1);
                    if (carry.Length < carried) carry = new byte[Math.Max(carried, BlockBytes)];
                    block.AsSpan(lastEnd + 1, carried).CopyTo(carry);
                    return (block, SkipByteOrderMark(block, lastEnd + 1));
                }
                if (length == block.Length)
                {
                    // One line longer than the block: grow it and read on.
                    byte[] larger = ArrayPool<byte>.Shared.Rent(block.Length * 2);
                    block.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(block);
                    block = larger;
                }
            }
        }

        int SkipByteOrderMark(byte[] block, int length)
        {
            if (!first) return length;
            first = false;
            if (!block.AsSpan(0, length).StartsWith(Encoding.UTF8.Preamble)) return length;
            block.AsSpan(3, length - 3).CopyTo(block);
            return length - 3;
        }
    }

    /// <summary>An output buffer from the shared pool that grows as a block's lines need.</summary>
    sealed class PooledWriter(int capacity) : IBufferWriter<byte>
    {
        public byte[] Buffer { get; private set; } = ArrayPool<byte>.Shared.Rent(capacity);
        public int WrittenCount { get; private set; }

        public void Advance(int count) => WrittenCount += count;

        public Memory<byte> GetMemory(int sizeHint = 0) => Buffer.AsMemory(Reserve(sizeHint));

        public Span<byte> GetSpan(int sizeHint = 0) => Buffer.AsSpan(Reserve(sizeHint));

        int Reserve(int sizeHint)
        {
            int need = WrittenCount + Math.Max(sizeHint, 256);
            if (need > Buffer.Length)
            {
                byte[] larger = ArrayPool<byte>.Shared.Rent(Math.Max(need, Buffer.Length * 2));
                Buffer.AsSpan(0, WrittenCount).CopyTo(larger);
                ArrayPool<byte>.Shared.Return(Buffer);
                Buffer = larger;
            }
            return WrittenCount;
        }
    }
}
